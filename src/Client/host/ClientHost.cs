using Client.Assets;
using Client.Diagnostics;
using Client.Fx;
using Client.Model;
using Client.Net;
using Client.Platform;
using Client.Render;
using Client.Scripting;
using Client.UI.Framework;
using Client.UI.Input;
using Client.Update;
using Client.World;

namespace Client.Host;

/// <summary>
/// Teardown work of a service its host runs at the end of the run: <see cref="Stop"/> for every
/// service first (last built first), then <see cref="Release"/> for every service, in the same order.
/// </summary>
public interface IRunService
{
    /// <summary>Cancels and joins workers, drops Lua callbacks and unhooks events.</summary>
    void Stop()
    {
    }

    /// <summary>Frees what the service holds: scene objects, bundles, files.</summary>
    void Release()
    {
    }
}

/// <summary>
/// The owner of one run's services. It builds them in start-up order, is the only writer of the
/// static doors (<c>X.Instance</c>) that C# and Lua use, and tears them down in the reverse of the
/// build order. A service reached before its host built it is created and kept by the current host
/// (or, with none, by a holding host the next host takes over). Main thread only.
/// </summary>
public sealed partial class ClientHost : IDisposable
{
    private const string StopFailedFormat = "host: stopping {0} failed: {1}";
    private const string ReleaseFailedFormat = "host: releasing {0} failed: {1}";

    private const int MaxTeardownRounds = 4;

    private static readonly object s_lock = new();

    // Keeps what a miss creates while no host runs, until a host takes it over.
    private static ClientHost? s_holding;

    private readonly List<Entry> _built = [];
    private bool _disposed;

    /// <summary>The running host, or null.</summary>
    public static ClientHost? Current { get; private set; }

    public ClientHost()
    {
        lock (s_lock)
        {
            if (Current != null) throw new InvalidOperationException("A host is already running: dispose it before making another.");
            if (s_holding != null)
            {
                _built.AddRange(s_holding._built);
                s_holding._built.Clear();
                s_holding = null;
            }
            Current = this;
        }
    }

    /// <summary>A host for a test: a running host is disposed first and what was made with none running is torn down, so nothing of earlier tests is kept.</summary>
    internal static ClientHost ForTests()
    {
        Current?.Dispose();
        new ClientHost().Dispose();
        // Lines logged while no host ran are another test's, not this run's start.
        VuskLog.DropEarlyLines();
        return new ClientHost();
    }

    /// <summary>The services in build order (their teardown runs the other way).</summary>
    public IReadOnlyList<object> Services
    {
        get
        {
            lock (s_lock) return _built.ConvertAll(e => e.Service);
        }
    }

    /// <summary>The services a door made on first use that no stage has listed since, in build order.</summary>
    internal IReadOnlyList<object> MadeOnFirstUse
    {
        get
        {
            lock (s_lock) return _built.FindAll(e => e.OnFirstUse).ConvertAll(e => e.Service);
        }
    }

    /// <summary>Puts <paramref name="service"/> behind its door, replacing (and tearing down) one there already.</summary>
    public T Add<T>(T service) where T : class, new() => Put(service, onFirstUse: false);

    private T Put<T>(T service, bool onFirstUse) where T : class, new()
    {
        lock (s_lock)
        {
            if (Singleton<T>.GetInstance(0) is { } old)
            {
                if (!ReferenceEquals(old, service)) Drop(old);
                else if (IndexOf(service) >= 0) return service;
            }
            Singleton<T>.Attach(service);
            _built.Add(new Entry(service, () => Singleton<T>.Detach(service)) { OnFirstUse = onFirstUse });
            return service;
        }
    }

    /// <summary>The service behind its door if one is there (a test's, or one made on first use), else a new one added.</summary>
    public T Add<T>() where T : class, new()
    {
        lock (s_lock)
        {
            if (Singleton<T>.GetInstance(0) is { } present)
            {
                int at = IndexOf(present);
                if (at >= 0)
                {
                    // Its place in the build order is here, so it is torn down before what it needs.
                    Entry entry = _built[at];
                    _built.RemoveAt(at);
                    entry.OnFirstUse = false;
                    _built.Add(entry);
                    return present;
                }
            }
            return Add(new T());
        }
    }

    // ---- the start-up: what each start-up step of the host component builds, in order ----

    /// <summary>
    /// The host component's creation step makes these through their doors, in this order, as it
    /// needs them (paths, hooks and the log first, the loading panel last); listed here once it
    /// has run, so the order they are torn down in is read in this file.
    /// </summary>
    internal void StageCreate()
    {
        Add<ClientInfoState>();
        Add<wubClientProxy.RunState>();
        Add<EngineHookSet>();
        Add<LogRun>();
        Add<StatHelperRun>();
        Add<PerformanceRun>();
        Add<AndroidSide>();
        Add<AssetBundleConfig.Config>();
        Add<UpdateModeFlags>();
        Add<ShaderManager>();
        Add<RunComponent<global::UI.UIResManager>>();
        Add<PlatformSDK>();
        Add<LuaScriptMgr>();
        Add<ResService>();
        Add<PlatformMsgHandler.RunState>();
        Add<SqliteTool>();
        Add<NavMeshInstance>();
        Add<UILoadPanel>();
        Add<OrientationManager>();
    }

    /// <summary>
    /// The first start-up step (the host component's second frame): the script packs are read;
    /// then what the loading panel's start needs: the sound manager for its music and the bundle
    /// loader's slot with its pools' monitor (their objects are made at their first use).
    /// </summary>
    internal void StageFirst()
    {
        Add<LuaLoader>().Init();
        Add<soundManager>();
        Add<RunComponent<BatchManager>>();
        Add<RunComponent<PoolMonitor>>();
    }

    /// <summary>
    /// The main initialisation (the third update): the workers start, the update takes over, the
    /// effects, common bundles and shaders load; then the services the per-frame step pulls, in
    /// its order, so none is first made inside a frame.
    /// </summary>
    internal void StageInit()
    {
        ResService.CreateInstance();
        Add<HttpAccessor>().Start();
        UpdateMain update = Add<UpdateMain>();
        update.Init();
        update.SwitchToFirstState();
        // The manager's clock and release switch first: its constructor reads them.
        Add<FxManager.RunState>();
        Add<FxManager>().Reload();
        Add<ModelObjectManager>().LoadCommonBundles();
        Add<SceneAssetLoader>().ReadSceneShader();
        Add<AllShaderLoadManagerEx>();
        ShaderManager.Instance.LoadAll(wubClientProxy.ShaderBundle, null);
        Add<PoolManager>();
        Add<Aoi>();
        Add<ZipLoader>();
        Add<SmoothModule>();
        Add<GrassManager>();
        Add<ImageEffectManager.EffectState>();
        Add<MapInstance>();
        Add<TerrainHelper.RunState>();
        // What the first frame steps reach: the update's first states ask the device, the pools
        // their template factory; then the steps' own managers not listed above, in their order.
        Add<WubDevice>();
        Add<RunComponent<TemplateFactoryManager>>();
        Add<InputEventManager>();
        Add<DownloadManager>();
        Add<RunComponent<ModelResourceManager>>();
        Add<CSSleepManager>();
        // The update's storage and restart answers (a test's replacements), asked by its configuration request.
        Add<UpdateDevice.Replacements>();
    }

    /// <summary>A door with no service: the service is created, put behind it and kept by the current host.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static T Miss<T>() where T : class, new()
    {
        lock (s_lock)
        {
            if (Singleton<T>.GetInstance(0) is { } made) return made;
            T service = new();
            // The constructor may have reached its own door.
            if (Singleton<T>.GetInstance(0) is { } raced) return raced;
            ClientHost owner = Current ?? (s_holding ??= new ClientHost(holding: true));
            return owner.Put(service, onFirstUse: true);
        }
    }

    /// <summary>Stops, releases and takes <paramref name="service"/> from behind its door, wherever it is kept.</summary>
    internal static void Drop(object service)
    {
        lock (s_lock)
        {
            foreach (ClientHost? host in (ReadOnlySpan<ClientHost?>)[Current, s_holding])
            {
                int at = host?.IndexOf(service) ?? -1;
                if (at < 0) continue;
                Entry entry = host!._built[at];
                host._built.RemoveAt(at);
                TearDown(entry);
                return;
            }
        }
    }

    /// <summary>
    /// The stop pass alone, last built first: workers end and Lua callbacks go while the services
    /// stay behind their doors (a quit whose host a test disposes later).
    /// </summary>
    public void Stop()
    {
        Entry[] built;
        lock (s_lock)
        {
            built = [.. _built];
        }
        Array.Reverse(built);
        foreach (Entry entry in built) Stop(entry);
    }

    /// <summary>
    /// Stops every service, last built first, then releases them in the same order, then empties
    /// their doors. A failing step is logged and the next still runs; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        lock (s_lock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Engine.Runtime.Application.Quitting -= OnQuitting;
        // A service its neighbours' teardown made on first use is torn down in a further round.
        for (int round = 0; round < MaxTeardownRounds; round++)
        {
            Entry[] built = Take();
            if (built.Length == 0) break;
            foreach (Entry entry in built) Stop(entry);
            foreach (Entry entry in built) Release(entry);
            lock (s_lock)
            {
                foreach (Entry entry in built) entry.Detach();
            }
        }
        lock (s_lock)
        {
            foreach (Entry entry in Take()) entry.Detach();
            if (ReferenceEquals(Current, this)) Current = null;
            if (ReferenceEquals(s_holding, this)) s_holding = null;
        }
    }

    /// <summary>The services kept so far, last built first, no longer kept.</summary>
    private Entry[] Take()
    {
        lock (s_lock)
        {
            Entry[] built = [.. _built];
            _built.Clear();
            Array.Reverse(built);
            return built;
        }
    }

    private ClientHost(bool holding) => _ = holding;

    private int IndexOf(object service) => _built.FindIndex(e => ReferenceEquals(e.Service, service));

    private static void TearDown(Entry entry)
    {
        Stop(entry);
        Release(entry);
        entry.Detach();
    }

    private static void Stop(Entry entry)
    {
        if (entry.Stopped) return;
        entry.Stopped = true;
        Run(entry, static s => s.Stop(), StopFailedFormat);
    }

    private static void Release(Entry entry) => Run(entry, static s => s.Release(), ReleaseFailedFormat);

    private static void Run(Entry entry, Action<IRunService> step, string failedFormat)
    {
        if (entry.Service is not IRunService service) return;
        try
        {
            step(service);
        }
        catch (Exception ex)
        {
            VuskLog.LogError(failedFormat, entry.Service.GetType().Name, ex.Message);
        }
    }

    private sealed class Entry(object service, Action detach)
    {
        public object Service { get; } = service;
        public Action Detach { get; } = detach;

        /// <summary>Set once its stop ran: a quit's stop pass and the later teardown stop it once.</summary>
        public bool Stopped { get; set; }

        /// <summary>Made by its door on first use rather than listed by a stage.</summary>
        public bool OnFirstUse { get; set; }
    }
}
