using StbImageSharp;

namespace Desktop.Tests;

public class UIMaterialWindowTests
{
    [SkippableFact]
    public void The_locked_server_is_grey_and_the_frosted_panel_is_smoother_than_the_picture_behind_it()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "materials.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Well past the loading bar's end (a loaded machine loads in its own time while frames come
        // at 60 a second): the panel has given way to the login view.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "300", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        string log = File.ReadAllText(Path.Combine(dir, "root", "client.log"));
        // Every variant drawn compiled on the GPU.
        Assert.DoesNotContain("did not compile", log);
        Assert.Contains("[lua] login view ready", log);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The third server entry (locked) is grey, the fourth (its grey switched off) keeps its blue; rows from the top.
        (int r, int g, int b) = At(975, 364);
        Assert.True(r == g && g == b && r > 20, $"locked entry ({r}, {g}, {b})");
        (r, g, b) = At(975, 408);
        Assert.True(b > r + 40, $"open entry ({r}, {g}, {b})");

        // The checkered picture spans x 20..260 and the bottom 20..140; the glass covers its right half.
        int Roughness(int x0, int x1)
        {
            int most = 0;
            for (int y = 720 - 130; y < 720 - 30; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    (int r0, int g0, int b0) = At(x, y);
                    (int r1, int g1, int b1) = At(x + 1, y);
                    (int r2, int g2, int b2) = At(x, y + 1);
                    most = System.Math.Max(most, System.Math.Abs(r0 - r1) + System.Math.Abs(g0 - g1) + System.Math.Abs(b0 - b1));
                    most = System.Math.Max(most, System.Math.Abs(r0 - r2) + System.Math.Abs(g0 - g2) + System.Math.Abs(b0 - b2));
                }
            }
            return most;
        }
        int picture = Roughness(30, 130), glass = Roughness(150, 250);
        Assert.True(picture > 200 && glass * 3 < picture, $"picture step {picture}, glass step {glass}");
    }
}
