using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Scripting;
using Engine.Backend;
using Engine.Input;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One steady frame of the town (scene "701") in the whole client on the headless device: the
/// change from the start-up scene, the demos' models, effects and screen, and the rain (key R once
/// the town is clear), measured after a warm-up in the rain. The rain lasts a minute of the game's
/// real-time clock, so the run is kept short enough to stay inside it; "--steady-frames town N"
/// measures the same frames with their allocation and a sampled profile of the frame's phases.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class TownFrameBenchmark : ClientFrameRun
{
    private const int FrameCount = 200;
    private const string Arrived = "[lua] weather now clear";
    private const string Raining = "[lua] weather now rain";
    private readonly ManualInputSource _keys = new();

    public TownFrameBenchmark() => WarmUp = TimeSpan.FromSeconds(4);

    protected override IRenderBackend OpenBackend()
    {
        var backend = new HeadlessBackend();
        backend.Open(1280, 720, "GameClient");
        return backend;
    }

    /// <summary>The fixture built beside the client, which serves the market's bundle the change fetches.</summary>
    private protected override IDisposable? StartDevServers(Desktop.DesktopOptions options)
    {
        var server = new DevServer.UpdateServer(Path.Combine(ClientBuild.Folder, Desktop.DevServers.FixtureFolder));
        server.Start();
        Client.Update.ClientInfo.ConfigUrlOverride = null;
        Client.Update.ClientInfo.DevConfigUrl = server.BaseUrl + "/config";
        return server;
    }

    protected override IInputSource? OpenInput(IRenderBackend backend) => _keys;

    protected override void AfterLuaStart()
    {
        LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
        StepUntil(Arrived);
        _keys.Tap(KeyCode.R);
        StepUntil(Raining);
    }

    protected override void AfterMeasure()
    {
        // Frames past the rain are not the frames meant.
        string log = LogText();
        int rain = log.LastIndexOf(Raining, StringComparison.Ordinal);
        if (log.IndexOf("[lua] weather now", rain + Raining.Length, StringComparison.Ordinal) >= 0)
            Console.WriteLine("  the weather changed during the measured frames: measure fewer");
        Time("skinning palettes", Engine.Rendering.SkinnedMeshRenderer.UpdateAll);
        Time("media frames", () => Engine.Video.MediaFrame.Step(1f / 60f));
        Time("particles", () => Engine.Particles.ParticleSystem.UpdateAll(1f / 60f));
        Time("canvas update", Engine.UI.CanvasUpdateRegistry.PerformUpdate);
        if (EngineLoop.Current.Renderer is { } renderer) Time("cameras", renderer.RenderCameras);
        TimeByType("Update", Engine.Core.DispatchList.Update, b => b.Update());
        TimeByType("LateUpdate", Engine.Core.DispatchList.LateUpdate, b => b.LateUpdate());
    }

    /// <summary>After the measured frames, one of the frame's engine steps called again by itself: its time and bytes per call.</summary>
    private static void Time(string name, Action step)
    {
        const int Rounds = 50;
        step();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Rounds; i++) step();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Rounds;
        Console.WriteLine($"  {name}: {us:0.0} us, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / Rounds} B per call");
    }

    /// <summary>
    /// After the measured frames, one phase's callbacks called again by themselves, timed per
    /// behaviour type: where inside a phase the sampled time goes.
    /// </summary>
    private static void TimeByType(string phase, int kind, Action<Engine.Core.Behaviour> call)
    {
        var all = new List<Engine.Core.Behaviour>();
        EngineLoop.Current.World.List(kind).CopyTo(all);
        var times = new Dictionary<string, (double Us, int Count)>();
        const int Rounds = 20;
        foreach (Engine.Core.Behaviour b in all)
        {
            long start = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Rounds; i++) call(b);
            if (GC.GetAllocatedBytesForCurrentThread() - bytes is > 0 and long allocated) Console.WriteLine($"    {b.GetType().Name} {phase}: {allocated / Rounds} B per call");
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Rounds;
            string type = b.GetType().Name;
            (double Us, int Count) t = times.GetValueOrDefault(type);
            times[type] = (t.Us + us, t.Count + 1);
        }
        Console.WriteLine($"  {phase} by type ({all.Count} behaviours):");
        foreach (var (type, (us, count)) in times.OrderByDescending(p => p.Value.Us).Take(6))
            Console.WriteLine($"    {us,8:0.0} us  {type} x{count}");
    }

    private void StepUntil(string line)
    {
        var wait = Stopwatch.StartNew();
        while (!LogText().Contains(line, StringComparison.Ordinal))
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(120)) throw new InvalidOperationException("missing: " + line);
            Step(10);
            // The market's bundle comes from the file server's thread.
            Thread.Sleep(1);
        }
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public void SteadyFrame() => Step(FrameCount);
}

/// <summary>
/// A profile of the main thread's frames, of our own: the loop adds up the time of each phase and
/// the host the time of each of its named steps (Stopwatch stamps at each change), while this is on.
/// </summary>
internal sealed class FrameProfile : IDisposable
{
    private readonly FramePhaseTimes _phases = new();
    private readonly Dictionary<string, (long Ticks, long Bytes)> _steps = new(64, StringComparer.Ordinal);
    private readonly long _start = Stopwatch.GetTimestamp();
    private TimeSpan _total;

    public FrameProfile()
    {
        EngineLoop.Current.PhaseTimes = _phases;
        Client.Host.FrameSteps.StepTicks = _steps;
    }

    public void Dispose()
    {
        if (EngineLoop.Current.PhaseTimes != _phases) return;
        _total = Stopwatch.GetElapsedTime(_start);
        EngineLoop.Current.PhaseTimes = null;
        Client.Host.FrameSteps.StepTicks = null;
    }

    /// <summary>The phases and the host's steps, largest first, as shares of the whole run's time.</summary>
    public void Print(TextWriter to, int frames, int largest)
    {
        Dispose();
        to.WriteLine($"  profile ({_total.TotalMilliseconds * 1000 / frames:0.0} us per frame, phases and the host's steps inside them):");
        var rows = Enum.GetValues<FramePhase>().Where(p => p != FramePhase.Idle).Select(p => ("phase " + p, _phases.Time(p), _phases.Bytes(p)))
            .Concat(_steps.Select(s => ("  step " + s.Key, Stopwatch.GetElapsedTime(0, s.Value.Ticks), s.Value.Bytes)));
        foreach ((string name, TimeSpan time, long bytes) in rows.OrderByDescending(r => r.Item2).Take(largest))
            to.WriteLine($"    {time.TotalMilliseconds * 1000 / frames,8:0.0} us {100 * time / _total,5:0.0}% {(double)bytes / frames,8:0.0} B  {name}");
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB allocated), by the type allocated: what a frame's bytes are.</summary>
internal sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _types = [];
    private volatile bool _on;

    public void Start() => _on = true;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public void Print(TextWriter to)
    {
        _on = false;
        lock (_types)
        {
            to.WriteLine("  allocation samples by type:");
            foreach (var (type, n) in _types.OrderByDescending(p => p.Value).Take(10)) to.WriteLine($"    {n,5}  {type}");
        }
    }
}
