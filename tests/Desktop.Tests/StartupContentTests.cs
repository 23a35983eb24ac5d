using StbImageSharp;
using Tests.Shared;

namespace Desktop.Tests;

public class StartupContentTests
{
    /// <summary>The content tool's build output, next to this test project's.</summary>
    private static string PackDll
    {
        get
        {
            string sep = Path.DirectorySeparatorChar.ToString();
            return Path.Combine(AppContext.BaseDirectory.Replace($"{sep}tests{sep}Desktop.Tests{sep}", $"{sep}tools{sep}Pack{sep}", StringComparison.Ordinal), "Pack.dll");
        }
    }

    private static string GameDir
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "game");
            }
            throw new DirectoryNotFoundException("game");
        }
    }

    [Fact]
    public void Content_built_with_both_keys_set_shows_the_start_up_tree_headless()
    {
        string dir = ProgramRunner.TempDir();
        string client = ProgramRunner.CopyClient(dir);
        string packaged = Path.Combine(dir, "packaged");
        Directory.Delete(packaged, recursive: true);
        var pack = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { PackDll, GameDir, packaged, "--seed", "305419896", "--t", "2271560481" }) pack.ArgumentList.Add(a);
        using (var process = System.Diagnostics.Process.Start(pack)!)
        {
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, output);
            Assert.Contains("bundles enciphered, texts enciphered", output);
        }

        string root = Path.Combine(dir, "root");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Headless frames are short: enough of them to hear the update server's reply on a loaded machine (4,000 ended before it there).
        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "100000", "--root", root, .. ProgramRunner.UpdateServerArgs(server)], clientDll: client);
        Assert.True(run.ExitCode == 0, run.Error);
        string[] log = File.ReadAllLines(Path.Combine(root, "client.log"));
        Assert.Contains(log, l => l.EndsWith("StartupContent: Startup(Ground)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[lua] start on desktop", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Read loading.lua error", StringComparison.Ordinal));
        Assert.DoesNotContain(log, StartKeyPath.IsTrouble);
    }

    [SkippableFact]
    public void The_login_stands_on_the_title_screen_s_bundled_landscape()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "frame.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Well past the loading bar's end (a loaded machine loads in its own time while frames come
        // at 60 a second), when the panel has given way to the scene and the login view.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "300", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The login's backdrop (the tool's landscape in the login's texture bundle): a blue sky in the
        // upper half, the town's dark silhouette with lit windows and the hills in the lower half.
        int sky = 0, town = 0, windows = 0, hills = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (y < image.Height / 2 && b > r + 40 && b > 150) sky++;
                if (y > image.Height / 2 && r < 45 && g < 60 && b < 80 && b > r) town++;
                if (y > image.Height / 2 && r > 220 && g > 190 && b > 110 && b < 170) windows++;
                if (y > image.Height / 2 && g > r + 30 && g > 90 && System.Math.Abs(g - b) < 15) hills++;
            }
        }
        Assert.True(sky > 100_000 && town > 5000 && windows > 200 && hills > 20_000, $"sky {sky}, town {town}, windows {windows}, hills {hills}");
    }
}
