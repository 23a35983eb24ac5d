using StbImageSharp;

namespace Desktop.Tests;

public class LoginScreenTests
{
    [SkippableFact]
    public void The_login_screen_shows_its_button_and_the_glyphs_of_its_title()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "login.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "60", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("[lua] login view ready: FFD24DFF", File.ReadAllText(Path.Combine(dir, "root", "client.log")));

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The button (320 x 90, 50 below the middle) in its colour, away from its label.
        (int r, int g, int b) = At(640 - 140, 360 + 50 - 30);
        Assert.True(System.Math.Abs(r - 38) <= 6 && System.Math.Abs(g - 140) <= 6 && System.Math.Abs(b - 242) <= 6, $"button pixel ({r}, {g}, {b})");

        // The title's box (900 x 120, its centre 150 below the top) holds gold glyph pixels.
        int gold = 0;
        for (int y = 150 - 60; y < 150 + 60; y++)
        {
            for (int x = 640 - 450; x < 640 + 450; x++)
            {
                (int tr, int tg, int tb) = At(x, y);
                if (tr > 200 && tg > 170 && tb < 140) gold++;
            }
        }
        Assert.True(gold > 500, $"only {gold} glyph pixels in the title's box");
    }
}
