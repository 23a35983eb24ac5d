using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

public partial class ChatWindowTests
{
    [GeneratedRegex(@"\[lua\] chat layout text (-?\d+),(-?\d+),(\d+),(\d+) emote (-?\d+),(-?\d+),(\d+),(\d+)")]
    private static partial Regex LayoutLine();

    [SkippableFact]
    public void The_town_s_chat_shows_a_name_in_glyphs_with_its_underline_and_an_emote()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the login button (apt-get install xdotool xvfb)");

        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root");
        // The chat comes with the town: the login button (centred 50 below the middle) leads there, and
        // the program's own servers hold the town's files. The picture is taken when the first message's
        // layout is logged, before a newer message can push it along, however slow the frames.
        ProgramRunner.DriveResult driven = ProgramRunner.RunDriving(["--frames", "900", "--root", root], Path.Combine(root, "client.log"),
            [ProgramRunner.LoginClick(640, 410), ProgramRunner.ShotStep("[lua] chat layout text", "chat", 0.3)]);
        ProgramRunner.Result run = driven.Run;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(driven.Done == 2, driven.Done == 0 ? "the login view never showed" : "the chat's layout was never logged");
        string log = File.ReadAllText(Path.Combine(root, "client.log"));
        Match m = LayoutLine().Match(log);
        Assert.True(m.Success, "no chat layout line in the log");
        int[] v = [.. Enumerable.Range(1, 8).Select(i => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture))];

        Assert.True(driven.Shots.TryGetValue("chat", out ProgramRunner.ScreenShot? image), "the screen was not read when the layout was logged");
        (int R, int G, int B) At(int x, int y) => image.At(x, y);
        // Rectangles are logged by their top-left corner with y up; the picture's rows go down.
        int Count(int x, int top, int w, int h, Func<(int R, int G, int B), bool> test)
        {
            int n = 0;
            for (int y = image.Height - top; y < image.Height - top + h; y++)
            {
                for (int x2 = x; x2 < x + w; x2++)
                {
                    if (test(At(x2, y))) n++;
                }
            }
            return n;
        }
        static bool Gold((int R, int G, int B) p) => p.R > 170 && p.G > 130 && p.B < 130;

        // The sender's name: gold glyph pixels in the first text child's rectangle.
        Assert.True(Count(v[0], v[1], v[2], v[3] - 2, Gold) > 30, "too few glyph pixels in the name's rectangle");
        // Its underline: the bottom row of that rectangle in the text's gold.
        Assert.True(Count(v[0], v[1] - v[3] + 1, v[2], 1, Gold) > v[2] / 2, "no underline along the name");
        // The emote's face in its image rectangle.
        Assert.True(Count(v[4], v[5], v[6], v[7], p => p.R > 200 && p.G > 150 && p.B < 110) > v[6] * v[7] / 3, "no emote face in its rectangle");
    }
}
