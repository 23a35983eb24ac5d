using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The screen effects out of the box: in the town the login panel burns away, and the fade key darkens the world but not the UI.</summary>
public class ScreenEffectsTownWindowTests
{
    private const int Width = 1280, Height = 720;

    [SkippableFact]
    public void In_the_town_the_login_panel_dissolves_and_the_fade_key_turns_the_world_black()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "fade.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000", "--screenshot", shot, "--root", root], log,
        [
            ProgramRunner.LoginClick(Width / 2, Height / 2 + 50),
            new ProgramRunner.DriveStep("[lua] effects login panel gone", ["keydown", "m", "sleep", "0.2", "keyup", "m"]),
        ]);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        string text = File.ReadAllText(log);
        Assert.True(run.Done == 2, "the town or the dissolve never came:\n" + text);
        Assert.Contains("[lua] effects overlay ready", text);
        Assert.Contains("[lua] effects login panel dissolves", text);
        Assert.Contains("[lua] effects play fade out", text);
        Assert.DoesNotContain("Texture Not Found", text);
        Assert.DoesNotContain("did not compile", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The town's ground and sky under the fade: black once it has run for more than 1.25 s.
        (int X, int Y) ground = TownWindowTests.Screen(new Vector3(12f, 0f, -8f));
        // The middle brightness of a box, so a raindrop the weather draws over the picture does not decide.
        foreach ((int x, int y) in new[] { ground, (Width / 2, 40) })
        {
            var sums = new List<int>();
            for (int dy = -5; dy <= 5; dy++)
                for (int dx = -5; dx <= 5; dx++) { (int r, int g, int b) = At(x + dx, y + dy); sums.Add(r + g + b); }
            sums.Sort();
            Assert.True(sums[sums.Count / 2] < 30, $"({x}, {y}) has a middle brightness of {sums[sums.Count / 2]}");
        }
    }
}
