/*
 * Runs the client for 450 frames on a virtual screen, then checks its exit code, its log and its
 * saved screenshot in that order, so a failed run or a missing log line is reported before any
 * pixels are counted.
 */
using StbImageSharp;

namespace Desktop.Tests;

public class HudWindowTests
{
    [SkippableFact]
    public void Damage_numbers_show_their_glyphs_above_the_start_up_shapes()
    {
        // With CI set to exactly "true" the skip is off, even where no virtual screen was found.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "hud.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "450", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        string log = File.ReadAllText(Path.Combine(dir, "root", "client.log"));
        Assert.Contains("[lua] hud demo on Cube and Sphere", log);
        Assert.Contains("[lua] damage 1 7 on Cube (48 x 32)", log);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The digits' orange (nothing else on screen has it) in the band over the shapes' tops, partly under the login view.
        int glyph = 0;
        for (int y = 100; y < 400; y++)
        {
            for (int x = 300; x < 900; x++)
            {
                // Three bytes a pixel, row by row: in an image 1280 wide, (300, 100) starts at
                // (100 * 1280 + 300) * 3 = 384900.
                int i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                // White fails the green and blue limits, and pure red the lower green one.
                if (r > 220 && g > 60 && g < 170 && b < 100) glyph++;
            }
        }
        Assert.True(glyph > 60, $"only {glyph} glyph pixels over the shapes");
    }
}
