using StbImageSharp;

namespace Desktop.Tests;

public class LoginEffectsWindowTests
{
    [SkippableFact]
    public void The_login_title_is_red_on_top_blue_below_with_its_outline_just_outside_the_glyphs()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "effects.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Frames come at 60 a second at most while the start loads in its own time: a loaded
        // machine gets to the login view well after the first 90.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "300", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The glyphs' own colours are saturated; the title's panel behind them is a dull blue.
        bool Red((int R, int G, int B) p) => p.R > 150 && p.R > p.B + 60 && p.G < 60;
        bool Blue((int R, int G, int B) p) => p.B > 150 && p.B > p.R + 60 && p.G < 60;
        bool Outline((int R, int G, int B) p) => p.G > 170 && p.R < 110 && p.B < 110;

        // The title's rows: where the glyphs' red and blue are, in the top band of the screen's middle.
        int left = 640 - 310, right = 640 + 310, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < 240; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (!Red(At(x, y)) && !Blue(At(x, y))) continue;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        Assert.True(bottom - top > 20, $"no title found (rows {top} to {bottom})");
        int middle = (top + bottom) / 2;
        int redAbove = 0, redBelow = 0, blueAbove = 0, blueBelow = 0, outlineNearGlyph = 0;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                (int, int, int) p = At(x, y);
                if (Red(p)) { if (y < middle) redAbove++; else redBelow++; }
                if (Blue(p)) { if (y < middle) blueAbove++; else blueBelow++; }
                if (Outline(p) && (Red(At(x + 3, y)) || Blue(At(x + 3, y)) || Red(At(x - 3, y)) || Blue(At(x - 3, y)))) outlineNearGlyph++;
            }
        }
        Assert.True(redAbove > 2 * redBelow && redAbove > 100, $"red above {redAbove}, below {redBelow}");
        Assert.True(blueBelow > 2 * blueAbove && blueBelow > 100, $"blue above {blueAbove}, below {blueBelow}");
        Assert.True(outlineNearGlyph > 50, $"only {outlineNearGlyph} outline pixels next to a glyph");
    }
}
