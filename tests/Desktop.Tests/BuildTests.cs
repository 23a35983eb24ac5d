using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The client's build and publish as a developer runs them, on this repository's project.</summary>
public class BuildTests
{
    private static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
            }
            throw new DirectoryNotFoundException("GameClient.slnx");
        }
    }

    private static string Project => Path.Combine(RepositoryRoot, "src", "Desktop", "Desktop.csproj");

    private static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";

    private static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, string? workingDirectory = null, int timeoutMs = 900_000)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process process = Process.Start(psi)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not exit within {timeoutMs} ms");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_change_of_the_machines_font_choice_packs_the_root_again()
    {
        string dir = ProgramRunner.TempDir();
        string record = Path.Combine(dir, "obj", "pack-system-font.txt");
        (int, string) Pack() => Run("dotnet", ["msbuild", Project, "-nologo", "-v:n", "-t:BuildPackagedRoot", "-p:Configuration=" + Configuration,
            $"-p:TargetDir={dir}/bin/", $"-p:IntermediateOutputPath={dir}/obj/"]);
        const string Packed = "Pack: bundle configuration";

        (int code, string output) = Pack();
        Assert.True(code == 0, output);
        Assert.Contains(Packed, output);
        string[] chosen = File.ReadAllLines(record);
        (code, output) = Pack();
        Assert.True(code == 0, output);
        Assert.DoesNotContain(Packed, output);

        // What an earlier build recorded when the machine had another font.
        File.WriteAllLines(record, ["/usr/share/fonts/old.ttf", "1", "1"]);
        (code, output) = Pack();
        Assert.True(code == 0, output);
        Assert.Contains(Packed, output);
        Assert.Equal(chosen, File.ReadAllLines(record));
    }

    [Fact]
    public void The_self_contained_publish_is_one_composite_image_and_starts_from_its_own_folder_to_the_login()
    {
        string dir = ProgramRunner.TempDir();
        string published = Path.Combine(dir, "client");
        // A framework-dependent publish leaves its own compiled images in the shared intermediate folder.
        string compiled = Path.Combine(Path.GetDirectoryName(Project)!, "obj", "Release", "net10.0", "linux-x64", "R2R");
        if (Directory.Exists(compiled)) Directory.Delete(compiled, recursive: true);
        (int code, string output) = Run("dotnet", ["publish", Path.GetDirectoryName(Project)!, "-r", "linux-x64", "--self-contained", "true", "-o", published]);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(published, "packaged", "scriptspak", "android64", "core.pak")), "no packaged root");
        Assert.True(File.Exists(Path.Combine(published, DevServers.FixtureFolder, "fixture.json")), "no update fixture");
        Assert.NotEmpty(Directory.GetFiles(published, "*.r2r.dll"));

        string root = Path.Combine(dir, "root");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // Until the login, however many frames that takes: a fast start's frames would run out before a slow reply.
        (code, output) = RunUntilLogged(Path.Combine(published, "GameClient"), ["--headless", "--root", root, .. ProgramRunner.UpdateServerArgs(server)],
            published, Path.Combine(root, "client.log"), "[lua] login view ready");
        Assert.True(code == QuitOnTerminate, output);
        string log = File.ReadAllText(Path.Combine(root, "client.log"));
        Assert.Contains("[lua] login view ready", log);
        Assert.DoesNotContain("错误码", log);
    }

    /// <summary>The exit code of a client that quits on the terminate signal (128 + 15).</summary>
    private const int QuitOnTerminate = 143;

    /// <summary>Runs the program until its log has the line (or it exits, or the time is up), then asks it to quit with the terminate signal.</summary>
    private static (int ExitCode, string Output) RunUntilLogged(string program, IEnumerable<string> args, string workingDirectory, string log, string line, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process process = Process.Start(psi)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!process.HasExited && clock.ElapsedMilliseconds < timeoutMs && ProgramRunner.LogCount(log, line) == 0) Thread.Sleep(50);
        if (!process.HasExited)
        {
            using Process? signal = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            signal?.WaitForExit();
        }
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not quit within {timeoutMs} ms of the terminate signal");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
