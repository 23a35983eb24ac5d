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
        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "4000", "--root", root, .. ProgramRunner.UpdateServerArgs(server)], clientDll: client);
        Assert.True(run.ExitCode == 0, run.Error);
        string[] log = File.ReadAllLines(Path.Combine(root, "client.log"));
        Assert.Contains(log, l => l.EndsWith("StartupContent: Startup(Ground, Cube, Sphere)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[lua] start on desktop", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Read loading.lua error", StringComparison.Ordinal));
        Assert.DoesNotContain(log, StartKeyPath.IsTrouble);
    }

    [SkippableFact]
    public void The_window_shows_the_bundled_textures()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "frame.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Past the loading bar's end, when the panel gives way to the scene and the login view.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "150", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server)],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int bricks = 0, stripes = 0, grass = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // Every material is white: these colours come only from the bundled textures.
            if (r > 90 && r > 2 * g && r > 2 * b) bricks++;
            if (b > 120 && b > r + 60 && b > g + 40) stripes++;
            if (g > 80 && g > r + 30 && g > b + 30) grass++;
        }
        Assert.True(bricks > 500 && stripes > 300 && grass > 20000, $"bricks {bricks}, stripes {stripes}, grass {grass}");
    }
}
