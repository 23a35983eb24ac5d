using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built client as a child process, as a user would.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The client's own build output, next to this test project's.</summary>
    public static string ClientDll
    {
        get
        {
            string testDir = AppContext.BaseDirectory;
            string sep = Path.DirectorySeparatorChar.ToString();
            string clientDir = testDir.Replace($"{sep}tests{sep}Desktop.Tests{sep}", $"{sep}src{sep}Desktop{sep}", StringComparison.Ordinal);
            string dll = Path.Combine(clientDir, "GameClient.dll");
            return File.Exists(dll) ? dll : Path.Combine(testDir, "GameClient.dll");
        }
    }

    /// <summary>
    /// An update server with nothing to download, started; runs that must reach the game scripts
    /// quickly pass it with "--update-server" instead of the program's own (which serves an update).
    /// </summary>
    public static DevServer.UpdateServer NoUpdateServer()
    {
        var server = new DevServer.UpdateServer(null);
        server.Start();
        return server;
    }

    public static string[] UpdateServerArgs(DevServer.UpdateServer server) => ["--update-server", server.BaseUrl + "/config"];

    // Two "xvfb-run -a" started at once can pick the same display; window runs go one at a time.
    private static readonly SemaphoreSlim s_screen = new(1, 1);

    public static Result Run(IEnumerable<string> args, bool virtualScreen = false, int timeoutMs = 120_000, string? clientDll = null, bool noDisplay = false)
    {
        if (!virtualScreen) return Start(args, false, timeoutMs, clientDll, noDisplay);
        s_screen.Wait();
        try
        {
            return Start(args, true, timeoutMs, clientDll);
        }
        finally
        {
            s_screen.Release();
        }
    }

    private static Result Start(IEnumerable<string> args, bool virtualScreen, int timeoutMs, string? clientDll, bool noDisplay = false)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (noDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (virtualScreen)
        {
            psi.FileName = "xvfb-run";
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(clientDll ?? ClientDll);
        foreach (string a in args) psi.ArgumentList.Add(a);

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the client");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not exit within {timeoutMs} ms");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A copy of the client's build output in <paramref name="dir"/> whose packaged root the test
    /// may change (the packaged root sits beside the program). The native libraries are linked,
    /// not copied. Returns the copy's program.
    /// </summary>
    public static string CopyClient(string dir)
    {
        string source = Path.GetDirectoryName(ClientDll)!;
        foreach (string file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        foreach (string sub in Directory.GetDirectories(source))
        {
            string target = Path.Combine(dir, Path.GetFileName(sub));
            if (Path.GetFileName(sub) == "packaged") CopyTree(sub, target);
            else LinkOrCopy(sub, target);
        }
        return Path.Combine(dir, Path.GetFileName(ClientDll));
    }

    private static void LinkOrCopy(string from, string to)
    {
        try
        {
            Directory.CreateSymbolicLink(to, from);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CopyTree(from, to);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string sub in Directory.GetDirectories(from)) CopyTree(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    public static bool HasVirtualScreen =>
        Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run"))) == true;

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gameclient-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
