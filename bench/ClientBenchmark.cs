using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Backend;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench;

/// <summary>Where the client's build output is: the Desktop project's, found from the repository root.</summary>
internal static class ClientBuild
{
    public static string Folder
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "GameClient.slnx"))) dir = Path.GetDirectoryName(dir);
            if (dir is null) throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
            foreach (string config in new[] { "Release", "Debug" })
            {
                string folder = Path.Combine(dir, "src", "Desktop", "bin", config, "net10.0");
                if (File.Exists(Path.Combine(folder, "GameClient.dll"))) return folder;
            }
            throw new InvalidOperationException("the client is not built");
        }
    }

    public const string LuaStartedLine = "[keypath] wubClientProxy startLua";

    public static bool LogHas(string root, string text)
    {
        string log = Path.Combine(root, "client.log");
        if (!File.Exists(log)) return false;
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
    }
}

/// <summary>
/// The whole client headless in this process, after its Lua "start" and a warm-up: the
/// allocated bytes of one steady-state frame (the game's Lua tick running).
/// </summary>
[MemoryDiagnoser]
public class ClientFrameBenchmark
{
    private const int Frames = 1_000;

    private HeadlessBackend _backend = null!;
    private EngineLoop _loop = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        string client = ClientBuild.Folder;
        _root = Path.Combine(Path.GetTempPath(), "bench-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Application.SetFolders(client, _root, Path.Combine(client, "packaged"), Path.Combine(_root, "temp"));
        _backend = new HeadlessBackend();
        _backend.Open(1280, 720, "GameClient");
        _loop = new EngineLoop { Renderer = new FrameRenderer(_backend) };
        Screen.SetMetrics(_backend.Width, _backend.Height, _backend.Dpi);
        Desktop.StartupScene.Build();
        for (int frame = 0; !ClientBuild.LogHas(_root, ClientBuild.LuaStartedLine); frame++)
        {
            if (frame > 20_000) throw new InvalidOperationException("Lua \"start\" was not reached");
            Step(10);
        }
        Step(Frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.RequestQuit();
        _loop.Step();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _backend.PollEvents();
            _loop.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrame() => Step(Frames);
}

/// <summary>
/// Process start to the client's Lua "start", headless, beside a hello-world process started
/// the same way (this benchmark program with "--hello").
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StartupBenchmark
{
    [Benchmark(Baseline = true)]
    public void HelloWorld()
    {
        using Process process = Start(typeof(StartupBenchmark).Assembly.Location, "--hello");
        process.WaitForExit();
    }

    private string _root = null!;

    /// <summary>One writable root for every start, as a player's: the first start (extraction, font search) is the warm-up.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public void ClientToLuaStart()
    {
        File.Delete(Path.Combine(_root, "client.log"));
        using Process process = Start(Path.Combine(ClientBuild.Folder, "GameClient.dll"), "--headless", "--root", _root);
        try
        {
            var watch = Stopwatch.StartNew();
            while (!ClientBuild.LogHas(_root, ClientBuild.LuaStartedLine))
            {
                if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("Lua \"start\" was not reached");
                Thread.Sleep(1);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        Process process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
