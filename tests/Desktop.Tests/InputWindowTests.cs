using StbImageSharp;

namespace Desktop.Tests;

public class InputWindowTests
{
    [SkippableFact]
    public void The_server_list_is_cut_by_its_stencil_mask()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "input.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Well past the loading bar's end (a loaded machine loads in its own time while frames come
        // at 60 a second): the panel has given way to the login view.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "300", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("[lua] login view on layer", File.ReadAllText(Path.Combine(dir, "root", "client.log")));

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int d) =>
            System.Math.Abs(p.R - q.R) <= d && System.Math.Abs(p.G - q.G) <= d && System.Math.Abs(p.B - q.B) <= d;

        // The server list (300 x 300, right edge 20 from the screen's, rows 250 to 550 from the top):
        // the first entry inside it, its left margin in the list's own colour.
        (int, int, int) entry = At(980, 276);
        Assert.True(Near(entry, (51, 76, 128), 8), $"first entry pixel {entry}");
        Assert.True(Near(At(965, 276), (20, 26, 41), 8), $"list margin pixel {At(965, 276)}");
        // The content runs on below the list: the stencil cuts it there, so no entry colour shows.
        for (int y = 560; y < 700; y += 20)
        {
            (int, int, int) below = At(980, y);
            Assert.False(Near(below, (51, 76, 128), 12) || Near(below, (64, 89, 140), 12), $"an entry drawn outside the mask at y {y}: {below}");
        }
    }
}
