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
    public static string RepositoryRoot
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "GameClient.slnx"))) dir = Path.GetDirectoryName(dir);
            return dir ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
        }
    }

    public static string Folder
    {
        get
        {
            foreach (string config in new[] { "Release", "Debug" })
            {
                string folder = Path.Combine(RepositoryRoot, "src", "Desktop", "bin", config, "net10.0");
                if (File.Exists(Path.Combine(folder, "GameClient.dll"))) return folder;
            }
            throw new InvalidOperationException("the client is not built");
        }
    }

    /// <summary>
    /// Publishes the client ReadyToRun for this machine into <paramref name="output"/>, with the
    /// packaged root and update fixture the build makes beside it (the client finds both beside its program).
    /// Framework-dependent, each assembly compiled on its own; or self-contained, the runtime's
    /// assemblies (trimmed by the project to what the program uses) and the program's compiled
    /// together into one composite image, so that generic code over the program's types is
    /// compiled ahead of time too. Both for this machine's instruction set.
    /// </summary>
    public static void PublishReadyToRun(string output, bool selfContained = false, string? project = null)
    {
        const string Rid = "linux-x64";
        project ??= Path.Combine(RepositoryRoot, "src", "Desktop");
        // The two kinds share the project's intermediate folder, whose compiled images the other kind must not reuse.
        string compiled = Path.Combine(project, "obj", "Release", "net10.0", Rid, "R2R");
        if (Directory.Exists(compiled)) Directory.Delete(compiled, recursive: true);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] kind = selfContained ? ["--self-contained", "true", "-p:PublishReadyToRunComposite=true"] : ["--self-contained", "false"];
        string[] isa = MachineInstructionSet is { } set ? ["-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:" + set] : [];
        foreach (string a in (string[])["publish", project, "-c", "Release", "-r", Rid, .. kind, .. isa, "-p:PublishReadyToRun=true", "-o", output])
            info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("publishing the client failed:\n" + stdout.Result + stderr.Result);
        string built = Path.Combine(project, "bin", "Release", "net10.0", Rid);
        foreach (string folder in new[] { "packaged", "update-fixture" })
        {
            string from = Path.Combine(built, folder);
            if (Directory.Exists(from)) CopyFolder(from, Path.Combine(output, folder));
        }
    }

    /// <summary>
    /// The x64 level for the compiler, the program's own (x86-64-v3) unless this machine runs less:
    /// precompiled code that tests for a vector instruction set the image was not compiled for is
    /// thrown away at run time and compiled again, on the start's own thread (vector math, span
    /// searches), and so is x86-64-v4 code whose AVX-512 choices the runtime makes only when it
    /// runs. The hello-world is compiled for the same level. Null leaves the compiler's default.
    /// </summary>
    private static string? MachineInstructionSet
    {
        get
        {
            if (!System.Runtime.Intrinsics.X86.X86Base.IsSupported) return null;
            if (System.Runtime.Intrinsics.X86.Avx2.IsSupported && System.Runtime.Intrinsics.X86.Bmi1.IsSupported
                && System.Runtime.Intrinsics.X86.Bmi2.IsSupported && System.Runtime.Intrinsics.X86.Fma.IsSupported
                && System.Runtime.Intrinsics.X86.Lzcnt.IsSupported)
            {
                return "x86-64-v3";
            }
            return System.Runtime.Intrinsics.X86.Sse42.IsSupported && System.Runtime.Intrinsics.X86.Popcnt.IsSupported ? "x86-64-v2" : null;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public const string LuaStartedLine = "[keypath] wubClientProxy startLua";

    public static bool LogHas(string root, string text)
    {
        string log = Path.Combine(root, "client.log");
        if (!File.Exists(log)) return false;
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (FileNotFoundException)
        {
            // The client moves the last run's log aside as it starts.
            return false;
        }
    }
}

/// <summary>
/// The whole client in this process, after its Lua "start" and a warm-up: the allocated bytes
/// of one steady-state frame (the game's Lua tick running), headless or in a window.
/// </summary>
public abstract class ClientFrameRun
{
    private IRenderBackend _backend = null!;
    private EngineLoop _loop = null!;
    private string _root = null!;
    private IDisposable? _devServers;
    private IDisposable? _gameServers;

    protected abstract IRenderBackend OpenBackend();

    /// <summary>The device the loop reads keys from: the backend's own, if it has one.</summary>
    protected virtual Engine.Input.IInputSource? OpenInput(IRenderBackend backend) => backend as Engine.Input.IInputSource;

    /// <summary>The loopback update servers, as the program starts them beside this benchmark program.</summary>
    private protected virtual IDisposable? StartDevServers(Desktop.DesktopOptions options) => Desktop.DevServers.Start(options);

    /// <summary>What the set-up does once Lua "start" is reached, before the warm-up.</summary>
    protected virtual void AfterLuaStart()
    {
    }

    /// <summary>The client's log so far.</summary>
    protected string LogText()
    {
        using var stream = new FileStream(Path.Combine(_root, "client.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>How long the set-up runs the game after its start before frames are measured.</summary>
    public TimeSpan WarmUp { get; set; } = TimeSpan.FromSeconds(16);

    [GlobalSetup]
    public void Setup()
    {
        string client = ClientBuild.Folder;
        _root = Path.Combine(Path.GetTempPath(), "bench-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Application.SetFolders(client, _root, Path.Combine(client, "packaged"), Path.Combine(_root, "temp"));
        _backend = OpenBackend();
        _loop = new EngineLoop { InputSource = OpenInput(_backend), Renderer = new FrameRenderer(_backend) };
        Screen.SetMetrics(_backend.Width, _backend.Height, _backend.Dpi);
        // The loopback servers the program starts by default: the update's answer lets the host reach Lua.
        var options = new Desktop.DesktopOptions();
        _devServers = StartDevServers(options);
        _gameServers = Desktop.GameServers.Start(options);
        Desktop.StartupScene.Build();
        for (int frame = 0; !ClientBuild.LogHas(_root, ClientBuild.LuaStartedLine); frame++)
        {
            if (frame > 20_000) throw new InvalidOperationException("Lua \"start\" was not reached");
            Step(10);
        }
        AfterLuaStart();
        // Past the game's one-time work after its start (the photo after a second, connections, the
        // chat's first posts after ten seconds filling its list's items).
        var warm = Stopwatch.StartNew();
        do Step(1_000);
        while (warm.Elapsed < WarmUp);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.RequestQuit();
        _loop.Step();
        _backend.Dispose();
        _gameServers?.Dispose();
        _devServers?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A measuring mode outside the benchmark runner ("--steady-frames headless|window N [warm-up
    /// seconds]"): after the set-up, the bytes this thread allocated over N frames, per frame; then
    /// the frames that allocated, each with the log lines written during it (what the game did then).
    /// A longer warm-up shows the chat after its pools and lists have grown to what its messages need.
    /// </summary>
    public static int Measure(string mode, int frames, double warmUpSeconds = 16)
    {
        ClientFrameRun run = mode switch
        {
            "window" => new WindowedClientFrameBenchmark(),
            "town" => new TownFrameBenchmark(),
            _ => new ClientFrameBenchmark(),
        };
        run.WarmUp = TimeSpan.FromSeconds(warmUpSeconds);
        run.Setup();
        try
        {
            // One handle on the log for the whole run: its length is read every frame without allocating.
            using var log = new FileStream(Path.Combine(run._root, "client.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long logLength = log.Length;
            var perFrame = new long[frames];
            var linesOf = new Dictionary<int, string>();
            long total = 0;
            using var types = new AllocationTypes();
            types.Start();
            using var profile = new FrameProfile();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                run.Step(1);
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
                total += perFrame[i];
                // Outside the frame's count: what the log gained during it.
                long length = log.Length;
                if (perFrame[i] > 0 && length > logLength) linesOf[i] = ReadLog(log, logLength, length);
                logLength = length;
            }
            Console.WriteLine($"{mode}: {frames} frames, {(double)total / frames:0.##} B/frame, {watch.Elapsed.TotalMilliseconds * 1000 / frames:0.#} us/frame");
            profile.Print(Console.Out, frames, 12);
            types.Print(Console.Out);
            run.AfterMeasure();
            long[] allocating = [.. perFrame.Where(b => b > 0).Order()];
            if (allocating.Length == 0) return 0;
            Console.WriteLine($"  {allocating.Length} frames allocated: median {allocating[allocating.Length / 2]} B, largest {allocating[^1]} B");
            var common = allocating.GroupBy(b => b).OrderByDescending(g => g.Count()).Take(8).Select(g => $"{g.Key} B x{g.Count()}");
            Console.WriteLine("  most common: " + string.Join(", ", common));
            // Frames by the log lines they wrote (their dates and numbers left out), with their bytes.
            var byLines = Enumerable.Range(0, frames).Where(i => perFrame[i] > 0)
                .GroupBy(i => linesOf.TryGetValue(i, out string? lines) ? Shape(lines) : "(no log line)")
                .OrderByDescending(g => g.Sum(i => perFrame[i]));
            foreach (var group in byLines)
            {
                Console.WriteLine($"  {group.Sum(i => perFrame[i]),9} B in {group.Count(),5} frames (median {group.Select(i => perFrame[i]).Order().ElementAt(group.Count() / 2)} B): {group.Key}");
            }
        }
        finally
        {
            run.Cleanup();
        }
        return 0;
    }

    private static string ReadLog(FileStream log, long from, long to)
    {
        log.Seek(from, SeekOrigin.Begin);
        var bytes = new byte[to - from];
        log.ReadExactly(bytes);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static string Shape(string lines)
    {
        var shapes = lines.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => System.Text.RegularExpressions.Regex.Replace(line.Length > 90 ? line[..90] : line, @"^\[[^\]]*\]|\d+", "#"))
            .Distinct();
        return string.Join(" | ", shapes);
    }

    /// <summary>What the measuring mode checks after its frames.</summary>
    protected virtual void AfterMeasure()
    {
    }

    protected void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _backend.PollEvents();
            _loop.Step();
        }
    }
}

/// <summary>Headless steady-state frame.</summary>
[MemoryDiagnoser]
public class ClientFrameBenchmark : ClientFrameRun
{
    private const int FrameCount = 1_000;

    protected override IRenderBackend OpenBackend()
    {
        var backend = new HeadlessBackend();
        backend.Open(1280, 720, "GameClient");
        return backend;
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public void SteadyFrame() => Step(FrameCount);
}

/// <summary>
/// Steady-state frame in a real window, unpaced (run under a display, for example
/// `xvfb-run -a dotnet Bench.dll --filter *WindowedClientFrame*`).
/// </summary>
[MemoryDiagnoser]
public class WindowedClientFrameBenchmark : ClientFrameRun
{
    private const int FrameCount = 200;

    protected override IRenderBackend OpenBackend()
    {
        var backend = new Engine.Backend.Raylib.RaylibBackend { TargetFrameRate = 0 };
        try
        {
            backend.Open(1280, 720, "GameClient");
        }
        catch (BackendUnavailableException ex)
        {
            throw new InvalidOperationException("the windowed frame needs a display (run under xvfb-run): " + ex.Message, ex);
        }
        return backend;
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public void SteadyFrame() => Step(FrameCount);
}

/// <summary>
/// Process start to the client's Lua "start", headless, beside a hello-world process started
/// the same way (this benchmark program with "--hello"): the client as built, and as players
/// get it, published ReadyToRun (published once into a temporary folder), framework-dependent
/// and self-contained with one composite image.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmark
{
    private string _root = null!;
    private string? _published;
    private Process? _running;

    [Benchmark(Baseline = true)]
    public void HelloWorld()
    {
        using Process process = Start(typeof(StartupBenchmark).Assembly.Location, "--hello");
        process.WaitForExit();
    }

    /// <summary>
    /// One writable root for every start, as a player's, after a first start that runs on until it
    /// has written its start-up profile (the measured starts are stopped at Lua "start", before
    /// theirs is written): extraction, font search and profile are the warm-up's.
    /// </summary>
    [GlobalSetup(Target = nameof(HelloWorld))]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
    }

    [GlobalSetup(Target = nameof(ClientToLuaStart))]
    public void SetupBuilt()
    {
        Setup();
        FirstStart(Path.Combine(ClientBuild.Folder, "GameClient.dll"), Path.Combine(_root, "data"));
    }

    [GlobalSetup(Target = nameof(PublishedClientToLuaStart))]
    public void SetupPublished()
    {
        Setup();
        _published = Path.Combine(_root, "client");
        ClientBuild.PublishReadyToRun(_published);
        FirstStart(Path.Combine(_published, "GameClient.dll"), Path.Combine(_root, "data"));
    }

    [GlobalSetup(Target = nameof(SelfContainedClientToLuaStart))]
    public void SetupSelfContained()
    {
        Setup();
        _published = Path.Combine(_root, "client");
        ClientBuild.PublishReadyToRun(_published, selfContained: true);
        FirstStart(Path.Combine(_published, "GameClient.dll"), Path.Combine(_root, "data"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public void ClientToLuaStart() => _running = RunToLuaStart(Path.Combine(ClientBuild.Folder, "GameClient.dll"), Path.Combine(_root, "data"));

    [Benchmark]
    public void PublishedClientToLuaStart() => _running = RunToLuaStart(Path.Combine(_published!, "GameClient.dll"), Path.Combine(_root, "data"));

    [Benchmark]
    public void SelfContainedClientToLuaStart() => _running = RunToLuaStart(Path.Combine(_published!, "GameClient.dll"), Path.Combine(_root, "data"));

    /// <summary>
    /// The client reached Lua "start": stopping it is not what is measured. Every case has it, so
    /// all run in one job beside the hello-world.
    /// </summary>
    [IterationCleanup]
    public void StopClient()
    {
        if (_running is { } process) Stop(process);
        _running = null;
    }

    private static Process RunToLuaStart(string dll, string root, Func<bool>? until = null)
    {
        Directory.CreateDirectory(root);
        File.Delete(Path.Combine(root, "client.log"));
        Process process = Start(dll, "--headless", "--root", root);
        try
        {
            var watch = Stopwatch.StartNew();
            while (!ClientBuild.LogHas(root, ClientBuild.LuaStartedLine) || until?.Invoke() == false)
            {
                if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("Lua \"start\" was not reached");
                Thread.Sleep(1);
            }
            return process;
        }
        catch
        {
            Stop(process);
            throw;
        }
    }

    private static void Stop(Process process)
    {
        using (process)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static void FirstStart(string dll, string root)
    {
        Directory.CreateDirectory(root);
        string profile = Path.Combine(root, Desktop.StartupProfile.FileName);
        File.Delete(profile);
        Stop(RunToLuaStart(dll, root, () => File.Exists(profile) && new FileInfo(profile).Length > 0));
        // The profile's writer may still be at it when the file appears.
        Thread.Sleep(200);
    }

    // The runner raises its own priority and a started process inherits it from the starting
    // thread; a player's client starts at normal priority, and a raised one starts slower here.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    private static Process Start(string dll, params string[] args)
    {
        if (OperatingSystem.IsLinux()) SetPriority(0, 0, 0);
        return StartupRatio.Start("dotnet", [dll, .. args]);
    }
}
