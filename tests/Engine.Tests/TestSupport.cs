using Engine.Core;
using Engine.Runtime;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A fresh loop per test, with every log message captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly List<(string Message, string Stack, LogType Type)> Logs = [];
    private readonly LogCallback _capture;

    protected EngineTest()
    {
        Application.ClearLogHandlers();
        Loop = new EngineLoop(new ManualClock());
        Recorder.Journal = [];
        _capture = (m, s, t) => Logs.Add((m, s, t));
        Application.LogMessageReceived += _capture;
    }

    protected IEnumerable<string> LogsOf(LogType type) => Logs.Where(l => l.Type == type).Select(l => l.Message);

    public virtual void Dispose()
    {
        foreach (Engine.Assets.AssetBundle bundle in Engine.Assets.AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        Application.LogMessageReceived -= _capture;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every callback it gets as "name.Callback" into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal = [];
    public Action<Recorder>? OnStartDo, OnUpdateDo, OnLateDo;

    private void Log(string what) => Journal.Add($"{Name}.{what}");

    protected internal override void Awake() => Log("Awake");

    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start()
    {
        Log("Start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void Update()
    {
        Log("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        Log("LateUpdate");
        OnLateDo?.Invoke(this);
    }

    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
}

/// <summary>A behaviour that runs a step given by the test in each Update.</summary>
public sealed class Driver : Behaviour
{
    public Action? Step;

    protected internal override void Update() => Step?.Invoke();
}

/// <summary>Overrides nothing: never listed for frames.</summary>
public sealed class Plain : Behaviour;
