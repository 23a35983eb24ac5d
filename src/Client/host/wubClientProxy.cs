using System.Collections;
using System.Globalization;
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
using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;

namespace Client.Host;

/// <summary>
/// The host: the one component that lives for the whole process. It starts the client over its
/// first three frames, pulls every manager once per frame in a fixed order, drives the late and
/// fixed Lua steps, forwards pause changes to Lua, shuts the services down at quit and runs
/// frame-stepped tasks for code without a component of its own. Placed on the "MainCamera"
/// object by <see cref="MainStart"/>. Main thread only.
/// </summary>
public sealed partial class wubClientProxy : Behaviour
{
    public const int HostEngineVersion = 47132;
    public const int NavMeshCornerCapacity = 128;
    public const string ShaderBundle = "shaderex";
    public const string LuaPause = "Pause";
    public const string LuaStop = "Stop";
    public const string DefaultScreenModeKey = "Screenmanager Fullscreen mode";

    private const string HostSideLabel = "C#";
    private const string ReportFormat = " type :{0} \t condition :{1}\n ";
    private const string ReportStackFormat = "  stackTrace :{0} \n";

    /// <summary>While true the per-frame, late and fixed steps do nothing.</summary>
    public static bool mPaused { get => Run.mPaused; set => Run.mPaused = value; }

    /// <summary>Set when Lua restarts the resource update; the reload task reads it.</summary>
    public static bool IsReConnect { get => Run.IsReConnect; set => Run.IsReConnect = value; }

    /// <summary>From "upload_csharp_error"; decides once, at the main initialisation, whether the error-upload hook is installed.</summary>
    public static bool mUploadCSharpError { get => Run.mUploadCSharpError; set => Run.mUploadCSharpError = value; }

    /// <summary>Set once "main.lua" has run; never cleared in a run.</summary>
    public static bool mMainLuaLoaded { get => Run.mMainLuaLoaded; set => Run.mMainLuaLoaded = value; }

    private bool m_initialised;
    private int m_frame_count;
    private bool m_lua_tick_skipped;
    private float m_last_lua_tick;
    private bool m_log_hook_installed;
    private readonly FrameSteps m_steps = new();
    private ClientHost? m_host;
    private bool m_owns_host;

    /// <summary>The current host, or null before the first creation step.</summary>
    public static wubClientProxy? Instance => Run.Proxy;

    // The component of the run and the switches and unload state it steps by.
    private static RunState Run => Singleton<RunState>.Instance;

    public bool IsInitialised => m_initialised;

    /// <summary>True in a frame whose Lua tick the minimum interval skipped.</summary>
    public bool LuaTickSkipped => m_lua_tick_skipped;

    // ---- task services ----------------------------------------------------------------

    /// <summary>Starts a frame-stepped task on the current host; it runs while the host's object lives.</summary>
    public static Coroutine StartCoroutineFunc(IEnumerator routine)
    {
        wubClientProxy host = Instance ?? throw new InvalidOperationException("No host: tasks start once the host component exists.");
        return host.StartCoroutine(routine);
    }

    public static void StopCoroutineFunc(Coroutine handle) => Instance?.StopCoroutine(handle);

    /// <summary>A task yielding float waits on the shared scheduler, independent of the host object.</summary>
    public static int RunCoroutine(IEnumerator<float> routine) => Engine.Tasks.TaskScheduler.RunCoroutine(routine);

    public static void Pause() => mPaused = true;

    public static void Resume() => mPaused = false;

    /// <summary>
    /// The host's own objects, which no script may destroy: its component, the object it lives on
    /// (and that object's transform) and every parent of that object.
    /// </summary>
    public static bool IsHostObject(EngineObject obj)
    {
        if (Instance is not { } host || host.IsDestroyed) return false;
        if (ReferenceEquals(obj, host)) return true;
        Transform? own = obj switch
        {
            SceneObject so => so.Transform,
            Transform t => t,
            _ => null,
        };
        if (own is null) return false;
        for (Transform? t = host.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, own)) return true;
        }
        return false;
    }

    /// <summary>Runs the quit sequence, as when the application quits (called by name from outside).</summary>
    public void OnCancleGameStart() => QuitGame();

    // ---- engine callbacks ---------------------------------------------------------------

    protected override void Awake()
    {
        // A new host component starts from the run state's defaults.
        Singleton<RunState>.DestroyInstance();
        m_initialised = false;
        m_lua_tick_skipped = false;
        m_last_lua_tick = 0f;
        Run.Proxy = this;
        // A test's host is used as it stands and stays the test's to dispose; the program makes the run's host here.
        m_owns_host = ClientHost.Current is null;
        m_host = ClientHost.Current ?? new ClientHost();

        Util.InitPaths();
        SetDelegate();
        VuskLog.OpenLog(5);
        AssetBundleConfig.Init();
        // The loading panel's background decodes on a worker while the services below start.
        Util.ReadPlatformTextureAhead(UILoadPanel.BackgroundImage);
        HardWareQuality.Init();
        ShaderManager.Instance.Init();
        global::UI.UIResManager.Instance?.Init();
        UIManager.Instance.Init();
        PlatformSDK.Instance.Init();

        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        VuskLog.Log("defaultScreenMode: " + PlayerPrefs.GetInt(DefaultScreenModeKey, 0).ToString(CultureInfo.InvariantCulture));
        ClientInfo.LoadConfigTables();
        VuskLog.EndEarlyLines();
        // With the log configured, engine messages go to it, those the engine kept since its start first.
        Application.LogMessageReceived -= OnEngineMessage;
        Application.LogMessageReceived += OnEngineMessage;

        ResService.Instance.OpenInfoDataBase();
        NavMeshInstance.Instance.Init(NavMeshCornerCapacity);
        PlatformMsgHandler.Init();
        UILoadPanel.Instance.OpenView();
        if (Application.IsDebugBuild) VuskLog.Log("wubClientProxy is a debug build");
        OrientationManager.CreateInstance();
        m_host.StageCreate();
    }

    protected override void Update()
    {
        // The log's worker-thread errors reach the alert window here.
        VuskLog.FlushPendingAlerts();
        if (mPaused) return;
        if (!m_initialised)
        {
            m_frame_count++;
            if (m_frame_count == 1) return;
            if (m_frame_count == 2)
            {
                FirstInit();
                return;
            }
            Init();
            m_initialised = true;
        }

        float dt = Time.DeltaTime;
        float now = Time.RealtimeSinceStartup;
        m_lua_tick_skipped = false;

        float interval = HardWareQuality.scriptUpdateDelta;
        StatHelper stat = StatHelper.Instance();
        if (interval > 0f && m_last_lua_tick > 0f && now - m_last_lua_tick < interval)
        {
            m_lua_tick_skipped = true;
        }
        else if (stat.mLuaMgrUpdate)
        {
            // A Lua error is this step's own: the managers below still run this frame.
            float since = now - m_last_lua_tick;
            m_last_lua_tick = now;
            m_steps.Run("LuaScriptMgr", static d => LuaScriptMgr.Instance.Update(d), since);
        }

        if (stat.mXClientUpdate)
        {
            foreach ((string name, Action<float> step) in s_managerSteps) m_steps.Run(name, step, dt);
        }

        m_steps.Run("CheckUnload", static () => CheckUnload());
        m_steps.Run("PlatformSDK", static () => PlatformSDK.Instance.Update());
    }

    /// <summary>The managers' frame steps, in their fixed order.</summary>
    private static readonly (string Name, Action<float> Step)[] s_managerSteps =
    [
        ("UpdateMain", static dt => UpdateMain.Instance.Update(dt)),
        ("ModelObjectManager", static _ => ModelObjectManager.Instance.UpdateAllModels()),
        ("FxManager", static dt => FxManager.Instance.OnUpdate(dt)),
        ("PoolManager", static _ => PoolManager.Instance.OnUpdate()),
        ("InputEventManager", static dt => InputEventManager.Instance.OnUpdate(dt)),
        ("Aoi", static _ => Aoi.Instance.OnUpdate()),
        ("HttpAccessor", static _ => HttpAccessor.Instance.OnUpdate()),
        ("DownloadManager", static _ => DownloadManager.Instance.Update()),
        ("ResService", static _ => ResService.Instance.Update()),
        ("ZipLoader", static _ => ZipLoader.Instance.Update()),
        ("SmoothModule", static _ => SmoothModule.Instance.OnUpdate()),
        ("GrassManager", static _ => GrassManager.Instance.Update()),
        ("ImageEffectManager", static _ => ImageEffectManager.Update()),
        ("MapInstance", static _ => MapInstance.Instance.DispatchFindPathResult()),
        ("TerrainHelper", static _ => TerrainHelper.Instance.OnUpdate()),
        ("TemplateFactoryManager", static _ => TemplateFactoryManager.Instance.OnUpdate()),
        ("ModelResourceManager", static _ => ModelResourceManager.Instance.OnUpdate()),
        ("CSSleepManager", static _ => CSSleepManager.Instance.OnTick()),
    ];

    protected override void LateUpdate()
    {
        if (mPaused) return;
        float dt = Time.DeltaTime;
        if (!m_initialised) return;
        m_steps.Run("FlushDelayCallBackModels", static () => ModelObjectManager.Instance.FlushDelayCallBackModels());
        m_steps.Run("BatchManager", static () => BatchManager.instance.OnLateUpdate());
        m_steps.Run("LuaLateTick", static d => LuaScriptMgr.Instance.LateTick(d), dt);
    }

    protected override void FixedUpdate()
    {
        if (mPaused || !m_initialised) return;
        m_steps.Run("LuaFixedTick", static () => LuaScriptMgr.Instance.FixedTick());
    }

    /// <summary>A pause and a resume alike call Lua "Pause" without arguments; <see cref="mPaused"/> stays.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        _ = paused;
        LuaScriptMgr.Instance.CallLuaFunction(LuaPause);
    }

    protected override void OnApplicationQuit() => QuitGame();

    protected override void OnDisable()
    {
        Application.LogMessageReceived -= OnEngineMessage;
        if (!m_log_hook_installed) return;
        Application.LogMessageReceived -= OnLogMessage;
        m_log_hook_installed = false;
    }

    /// <summary>
    /// Engine information and warnings into the log. Errors and exceptions are the error-upload
    /// hook's to report; without it they go to the log file at error level (an alert would upload
    /// them, which only the hook's switch may decide) and to standard error.
    /// </summary>
    internal static void OnEngineMessage(string condition, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Log:
                VuskLog.Log(condition);
                break;
            case LogType.Warning:
            case LogType.Assert:
                VuskLog.LogWarning(condition);
                break;
            default:
                if (Instance?.m_log_hook_installed == true) break;
                string text = stackTrace.Length > 0 ? $"{type}: {condition}\n{stackTrace}" : $"{type}: {condition}";
                VuskLog.FileLog(VuskLog.LevelError, text);
                Console.Error.WriteLine(text);
                break;
        }
    }

    // ---- start-up -----------------------------------------------------------------------

    private void FirstInit()
    {
        m_host!.StageFirst();
        VuskLog.Log("[keypath] wubClientProxy host engine version {0}", HostEngineVersion);
        VuskLog.Log("wubClientProxy FirstInit on Android");
        DontDestroyOnLoad(SceneObject);
        UILoadPanel.Instance.Init();
        VuskLog.Log("[keypath] wubClientProxy_FirstInit_end");
    }

    private void Init()
    {
        VuskLog.Log("[keypath] wubClientProxy_Init_begin");
        HardWareQuality.PrintDeviceInfo();
        if (mUploadCSharpError)
        {
            VuskLog.Log("wubClientProxy open csharp error upload");
            Application.LogMessageReceived += OnLogMessage;
            m_log_hook_installed = true;
        }
        m_host!.StageInit();
        mLastUnloadTime = Time.RealtimeSinceStartup;
        VuskLog.Log("[keypath] wubClientProxy_Init_end");
    }

    /// <summary>The quit's order is the host's; the program's own host is also released.</summary>
    private static void QuitGame()
    {
        wubClientProxy? proxy = Instance;
        ClientHost.Quit(proxy?.m_host, release: proxy is { m_owns_host: true });
    }

    /// <summary>Fills every engine hook, in a fixed order; a later host overwrites them.</summary>
    public static void SetDelegate()
    {
        EngineHooks.doGCCollect = DoGCCollect;
        EngineHooks.unloadUnusedAssets = UnloadUnusedAssets;
        EngineHooks.startCoroutine = StartCoroutineFunc;
        EngineHooks.stopCoroutine = StopCoroutineFunc;
        EngineHooks.loadTexture = SyncResLoader.LoadTexture;
        EngineHooks.loadSceneletFromBundle = SyncResLoader.LoadSceneObjectFromBundle;
        EngineHooks.LoadTextureFromBundle = SyncResLoader.LoadTextureFromBundle;
        EngineHooks.getAssetPath = Util.GetAssetPath;
        EngineHooks.getWritablePath = Util.GetWritablePath;
        // Through the door, so the hook reaches the current run's loader rather than the first run's.
        EngineHooks.clearLuaPak = static () => LuaLoader.Instance.ClearLuaPak();
        EngineHooks.setHttpCallBack = PlatformMsgHandler.SetHttpCallBack;
        EngineHooks.platformName = Client.Update.ClientInfo.GetOsType();
    }

    // ---- error upload -------------------------------------------------------------------

    /// <summary>
    /// The text without a leading time stamp "hh:mm:ss.fff-nnn: " (digits any Unicode decimal digits,
    /// the separator before the milliseconds any character but a line feed). Checked by hand: a
    /// regular expression would be built when the host starts.
    /// </summary>
    internal static string StripTimeStamp(string text)
    {
        const string Shape = "00:00:00.000-000: ";
        if (text.Length < Shape.Length) return text;
        for (int i = 0; i < Shape.Length; i++)
        {
            char c = text[i];
            bool fits = Shape[i] switch
            {
                '0' => char.IsDigit(c),
                '.' => c != '\n',
                char literal => c == literal,
            };
            if (!fits) return text;
        }
        return text[Shape.Length..];
    }

    /// <summary>Turns engine errors and exceptions into error reports, without their leading time stamp.</summary>
    internal static void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception) || string.IsNullOrEmpty(condition)) return;
        string stripped = StripTimeStamp(condition);
        var sb = CommonConst.StringBuffer;
        sb.Clear();
        sb.AppendFormat(CultureInfo.InvariantCulture, ReportFormat, type.ToString(), stripped);
        sb.Append(HostSideLabel);
        sb.AppendFormat(CultureInfo.InvariantCulture, ReportStackFormat, stackTrace);
        string text = sb.ToString();
        sb.Clear();
        if (condition.Contains("LuaScriptException", StringComparison.Ordinal) || condition.Contains("LuaLog", StringComparison.Ordinal))
        {
            VuskLog.LuaLog(VuskLog.LevelError, text);
        }
        else
        {
            VuskLog.LogError(text);
        }
        sb.Clear();
    }

    /// <summary>The host component's part of a run, each value at its default.</summary>
    internal sealed class RunState
    {
        public wubClientProxy? Proxy;
        public bool mPaused;
        public bool IsReConnect;
        public bool mUploadCSharpError;
        public bool mMainLuaLoaded;
        public double mGCDelayTime = DefaultGCDelayTime;
        public int mNeedUnloadUnusedAssetsThreshold = DefaultUnloadWeightThreshold;
        public bool mGetMemWarning;
        public bool mNeedUnloadUnusedAssets;
        public int mNeedUnloadUnusedAssetsWeight;
        public float mLastUnloadTime;
        public Func<AsyncOperation> StartAssetUnload = static () => CompletedUnload.Instance;
    }
}
