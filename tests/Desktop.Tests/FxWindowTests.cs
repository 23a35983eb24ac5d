using System.Globalization;
using System.Numerics;

namespace Desktop.Tests;

public class FxWindowTests
{
    private const int Width = 1280, Height = 720;

    [SkippableFact]
    public void A_click_on_the_town_ground_plays_a_burst_of_sparks_there()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        var ground = new Vector3(12f, 0f, -12f);
        (int x, int y) = TownWindowTests.Screen(ground);
        // The login button, then clicks on the ground one after another, the screen read after each
        // of the later ones: a burst lives 1.1 s and a click takes under half a second, so several
        // stand there at once. All in the town's first seconds, before its weather changes.
        const int Clicks = 8, FirstShot = 3;
        var steps = new List<ProgramRunner.DriveStep> { ProgramRunner.LoginClick(Width / 2, Height / 2 + 50) };
        for (int i = 0; i < Clicks; i++)
        {
            steps.Add(new("[lua] effects town_burst.prefab preloaded", ProgramRunner.ClickArgs(x, y), Until: "[lua] effects burst at",
                Shot: i >= FirstShot ? "burst " + i : null, UntilTimes: i + 1));
        }
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000000", "--root", root], log, steps, endAfterSteps: true);
        string text = File.ReadAllText(log);
        Assert.True(run.Done == steps.Count, $"only {run.Done} of {steps.Count} steps given:\n" + text);
        Assert.Contains("[lua] effects burst at ", text);
        Assert.DoesNotContain("not loaded:", text);

        // Warm spark pixels round the clicked point, where the grass is green, in the best picture.
        int Sparks(ProgramRunner.ScreenShot image)
        {
            int count = 0;
            for (int py = y - 80; py <= y + 40; py++)
            {
                for (int px = x - 60; px <= x + 60; px++)
                {
                    int i = (py * image.Width + px) * 3;
                    int r = image.Rgb[i], g = image.Rgb[i + 1], b = image.Rgb[i + 2];
                    if (r > 170 && r > g + 30 && b < 140) count++;
                }
            }
            return count;
        }
        Assert.Equal((Width, Height), (run.Shots["burst " + FirstShot].Width, run.Shots["burst " + FirstShot].Height));
        int sparks = run.Shots.Values.Max(Sparks);
        string counts = string.Join(", ", run.Shots.Select(s => s.Key + ": " + Sparks(s.Value)));
        Assert.True(sparks > 20, string.Create(CultureInfo.InvariantCulture, $"at most {sparks} spark pixels near ({x}, {y}) ({counts})"));
    }
}
