using System.Globalization;
using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests;

public class FxWindowTests
{
    private const int Width = 1280, Height = 720;

    [SkippableFact]
    public void A_click_on_the_town_ground_plays_a_burst_of_sparks_there()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "burst.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        var ground = new Vector3(12f, 0f, -12f);
        (int x, int y) = TownWindowTests.Screen(ground);
        // The login button, then clicks on the ground one after another until the run ends: a burst lives
        // 1.1 s and a click takes under half a second, so the last frame shows one (more clicks than a run can take).
        var steps = new List<ProgramRunner.DriveStep> { ProgramRunner.LoginClick(Width / 2, Height / 2 + 50) };
        for (int i = 0; i < 400; i++) steps.Add(new("[lua] effects town_burst.prefab preloaded", ProgramRunner.ClickArgs(x, y)));
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "900", "--screenshot", shot, "--root", root], log, steps);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        string text = File.ReadAllText(log);
        Assert.True(run.Done > 2, "the town's effects never loaded:\n" + text);
        Assert.Contains("[lua] effects burst at ", text);
        Assert.DoesNotContain("not loaded:", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Warm spark pixels round the clicked point, where the grass is green.
        int sparks = 0;
        for (int py = y - 80; py <= y + 40; py++)
        {
            for (int px = x - 60; px <= x + 60; px++)
            {
                int i = (py * image.Width + px) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (r > 170 && r > g + 30 && b < 140) sparks++;
            }
        }
        Assert.True(sparks > 20, string.Create(CultureInfo.InvariantCulture, $"only {sparks} spark pixels near ({x}, {y}); screenshot {shot}"));
    }
}
