using StbImageSharp;

namespace Desktop.Tests;

public class LoginScreenTests
{
    [SkippableFact]
    public void The_login_view_shows_alone_with_its_button_title_sliced_panel_clipped_server_list_checkmark_and_the_start_up_corner()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "login.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Well past the loading bar's end (a loaded machine loads in its own time while frames come
        // at 60 a second): the panel has given way to the login view.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "300", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        string log = File.ReadAllText(Path.Combine(dir, "root", "client.log"));
        Assert.Contains("[lua] login view ready: FFD24DFF", log);
        Assert.Contains("[lua] login view on layer 2, order 200", log);
        Assert.Contains("StartupContent: caption in mainfont", log);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // Screen pixels from the top left; the layout is in the 1280 x 720 design space.
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        static bool Near((int R, int G, int B) p, int r, int g, int b, int tolerance = 12) =>
            System.Math.Abs(p.R - r) <= tolerance && System.Math.Abs(p.G - g) <= tolerance && System.Math.Abs(p.B - b) <= tolerance;
        int Count(int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (match(At(x, y))) n++;
                }
            }
            return n;
        }

        // The button (320 x 90, 50 below the middle) in its colour, away from its label.
        Assert.True(Near(At(640 - 140, 360 + 50 - 30), 38, 140, 242), $"button pixel {At(640 - 140, 360 + 50 - 30)}");

        // The title's box (its centre 58 below the top, clear of the damage numbers' band) holds glyph pixels of the mainfont,
        // in its red-to-blue gradient.
        int glyphs = Count(640 - 450, 640 + 450, 58 - 48, 58, p => p.R > 150 && p.G < 100 && p.B < 150)
            + Count(640 - 450, 640 + 450, 58, 58 + 48, p => p.B > 150 && p.G < 100 && p.R < 150);
        Assert.True(glyphs > 500, $"only {glyphs} glyph pixels in the title's box");

        // The sliced panel (300 x 140 in the bottom right corner, 20 from both edges: x 960..1260, rows
        // 560..700): its 4-pixel gold frame keeps its width along the whole edge, the inside is dark.
        for (int y = 580; y <= 680; y += 25) Assert.True(Near(At(961, y), 236, 196, 92, 20), $"frame pixel at y {y}: {At(961, y)}");
        for (int x = 990; x <= 1230; x += 60) Assert.True(Near(At(x, 698), 236, 196, 92, 20), $"frame pixel at x {x}: {At(x, 698)}");
        Assert.True(Near(At(972, 600), 28, 36, 58), $"panel inside {At(972, 600)}");
        Assert.False(Near(At(967, 600), 236, 196, 92, 20), $"the frame is wider than its border: {At(967, 600)}");

        // The server list (300 x 300 at the right, rows 250..550): entry 7 runs past its bottom edge and is cut
        // there, with nothing of it below.
        static bool Entry((int R, int G, int B) p) => Near(p, 51, 77, 128, 16) || Near(p, 64, 89, 140, 16);
        Assert.True(Count(975, 1245, 544, 549, Entry) > 500, "no entry at the viewport's bottom edge");
        Assert.Equal(0, Count(975, 1245, 551, 558, Entry));

        // The start-up corner keeps the developer's caption to itself unless asked for.
        Assert.Equal(0, StartupCorner(Count));

        // "Remember me" starts on: the green checkmark in its box (36 x 36 at (-140, -118) from the middle).
        int check = Count(640 - 140 - 18, 640 - 140 + 18, 360 + 118 - 18, 360 + 118 + 18, p => p.G > 150 && p.R < 120 && p.B < 150);
        Assert.True(check > 30, $"only {check} checkmark pixels");

        // Alone: the chat, the demos and the HUD wait for the town.
        foreach (string line in (string[])["[lua] chat view ready", "[lua] grid panel ready", "[lua] input demo ready", "[lua] demo menu ready", "[lua] hud demo on", "[lua] damage "])
            Assert.DoesNotContain(line, log);
        static double Apart((int R, int G, int B) p, (int R, int G, int B) q) =>
            System.Math.Sqrt((p.R - q.R) * (p.R - q.R) + (p.G - q.G) * (p.G - q.G) + (p.B - q.B) * (p.B - q.B));
        Assert.Equal(0, Count(1084, 1264, 16, 72, p => Apart(p, (51, 153, 76)) < 12));
        Assert.Equal(0, Count(955, 1275, 80, 240, p => Apart(p, (37, 44, 59)) < 10));
        Assert.Equal(0, Count(0, 1280, 0, 720, p => p.R > 220 && p.G > 60 && p.G < 170 && p.B < 100));
    }

    /// <summary>
    /// The parts of the developer's caption found in the top left corner: the caption's glyphs, the
    /// counts line, then the atlas sprite (a yellow diamond) and the folder texture (bricks) the UI
    /// resource manager answered for no view.
    /// </summary>
    private static int StartupCorner(Func<int, int, int, int, Func<(int R, int G, int B), bool>, int> count) =>
        (count(20, 160, 18, 44, p => p.R > 200 && p.G > 200 && p.B > 200) > 80 ? 1 : 0)
        + (count(20, 300, 80, 96, p => p.R > 180 && p.G > 180 && p.B > 180) > 60 ? 1 : 0)
        + (count(22, 50, 106, 134, p => p.R > 200 && p.G > 160 && p.B < 80) > 150 ? 1 : 0)
        + (count(62, 90, 106, 134, p => p.R > 120 && p.G < 100 && p.B < 90) > 150 ? 1 : 0);

    [SkippableFact]
    public void The_setting_shows_the_developer_s_caption_and_F3_hides_it_again()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press F3 (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "client_settings.json"), """{ "show_debug_caption": "1" }""");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // The screen is read once the caption is back, however slowly the machine got there.
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000000", "--root", root, .. ProgramRunner.UpdateServerArgs(server)], log,
            [new("[lua] login view on layer", ["key", "F3"], "StartupContent: debug caption hidden"), new("StartupContent: debug caption hidden", ["key", "F3"], "StartupContent: debug caption shown"),
                ProgramRunner.ShotStep("StartupContent: debug caption shown", "caption")], endAfterSteps: true);
        Assert.True(run.Done == 3, $"{run.Done} of 3 steps: {run.Run.Error}");

        ProgramRunner.ScreenShot image = run.Shots["caption"];
        int Count(int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (match(image.At(x, y))) n++;
                }
            }
            return n;
        }
        Assert.Equal(4, StartupCorner(Count));
    }
}
