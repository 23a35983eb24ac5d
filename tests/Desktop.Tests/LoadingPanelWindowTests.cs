/*
 * Runs the client as a separate process against an update server told to stay silent, has it save
 * a screenshot after 30 frames, and judges the loading panel from that picture's pixels alone. The
 * checks compare brightness between places instead of matching exact colours. The run needs a
 * virtual screen; where none is installed the test is skipped, except under CI, where it goes
 * ahead and fails.
 */
using StbImageSharp;

namespace Desktop.Tests;

public class LoadingPanelWindowTests
{
    [SkippableFact]
    public void The_loading_panel_shows_its_background_and_bar_while_the_update_waits()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "panel.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        server.Silence(1000);
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "30", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            // Three bytes a pixel, rows from the top down, as the image was loaded as RGB.
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The background picture over the whole window: a sky above, the darker ground below.
        (int r, int g, int b) top = At(640, 300), bottom = At(640, 700);
        Assert.True(top.b > top.r && top.r + top.g + top.b > bottom.r + bottom.g + bottom.b + 150, $"background ({top}) to ({bottom})");

        // The bar's track: a row near the bottom darker than the background beside the bar.
        int track = 0;
        for (int y = 500; y < 700; y += 2)
        {
            (int br, int bg, int bb) = At(40, y);
            int row = 0;
            for (int x = 300; x < 1100; x += 10)
            {
                (int tr, int tg, int tb) = At(x, y);
                // Whole-number form of "under three quarters as bright": beside a background sum
                // of 200, a sum of 149 counts and 150 does not.
                if ((tr + tg + tb) * 4 < (br + bg + bb) * 3) row++;
            }
            track = Math.Max(track, row);
        }
        // Each row gives 80 samples, 10 pixels apart, so the best row must be dark over roughly
        // 460 pixels.
        Assert.True(track > 45, $"only {track} bar pixels");
    }
}
