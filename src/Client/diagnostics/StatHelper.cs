using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Host;
using Client.Platform;
using Client.Update;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Client.Diagnostics;

/// <summary>The error window's content: id, title, rectangle, the oldest text's label and the close button.</summary>
public sealed record ErrorWindowView(int Id, string Title, Rect Rect, GuiLabel Text, Rect CloseButton, string CloseText);

/// <summary>
/// The statistics and debug-switch component, on its own scene object "StatHelper" that
/// survives scene loads. It measures the frame rate, keeps named timers, holds the switches the
/// host, the log and the effect code read, collects error texts for the error window and
/// uploads each distinct error once. The overlay and the error window are built as texts
/// (<see cref="BuildOverlayLabels"/>, <see cref="GetErrorWindow"/>) and drawn through
/// <see cref="DiagnosticsGui"/>. Main thread only; errors from worker threads arrive through
/// <see cref="VuskLog.FlushPendingAlerts"/>.
/// </summary>
public sealed class StatHelper : Behaviour
{
    public const string ObjectName = "StatHelper";
    public const string ErrorWindowTitle = "请截图和把client.log,last_client.log发到群里";
    public const string CloseButtonText = "close";
    public const string TimerTag = "[key_stat] ";

    /// <summary>The client's engine version, the first part of the upload's "res_ver".</summary>
    public const int EngineVersion = 47132;

    public const string ErrorUploadPath = "/api/game_error.php";
    public const int UploadTimeoutMs = 15000;
    public const int UploadRetries = 3;

    /// <summary>The window takes a text while it holds at most this many (so up to six wait).</summary>
    private const int MaxErrorTexts = 5;
    private const int DigestLength = 200;
    private const float MemPollInterval = 5f;

    private const string InteractionCaption = "帧，C#与Lua交互次数：";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The run's helper, never made here: any thread may read it.</summary>
    public static StatHelper? mInstance => Singleton<StatHelperRun>.GetInstance(0)?.Helper;

    // The two switches stay static: the configuration reader fills them by reference and scripts
    // see them as variables. The run's teardown puts them back (see StatHelperRun).

    /// <summary>Collect error texts for the error window.</summary>
    public static bool mErrorPrint;

    /// <summary>Particle-system count last taken from the performance module.</summary>
    public static int mPSCnt { get => Singleton<StatHelperRun>.Instance.PSCnt; set => Singleton<StatHelperRun>.Instance.PSCnt = value; }

    /// <summary>Upload errors passed to <see cref="AlertWindow"/> with upload asked.</summary>
    public static bool m_upload_lua_error;

    public bool m_enable_gui;
    public bool m_enable_gui_detail;
    public bool m_display_stats_performance;
    public bool enableFpsPanel;
    public bool mLuaMgrUpdate = true;
    public bool mXClientUpdate = true;
    private double mMemPollTime;
    private bool mDisplayFpsOnly = true;
    private bool mDisplayMemOnly = true;
    private bool mPrintStatSpf = true;
    private bool mOpenLogDebug;
    private bool mOpenLogEffectDebug;
    private bool mOpenLogModelDebug;
    private readonly float mRefWidth = 480f;
    private readonly float mRefHeight = 854f;
    private float mScaleX;
    private float mScaleY;
    private bool mHideAllEffect;
    private bool mHideMainRoleEffect;
    private bool mHideOtherRoleEffect;
    private bool mHideSceneEffect;
    private GuiLabelStyle? mLabelStyle;
    public float count_Fps;
    public float count_frame = 1f;
    public bool start_count;
    private float mFps;
    private readonly float mFpsInterval = 0.5f;
    private double mIntervalStart;
    private int mIntervalFrames;
    private int mUsedMemory;

    /// <summary>Error texts waiting in the error window, oldest first.</summary>
    public readonly List<string> mErrorTexts = [];

    private readonly Dictionary<string, int> mUploadedErrors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> mTimerStarts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> mTimerResults = new(StringComparer.Ordinal);

    /// <summary>Errors handed to the upload (one per distinct text), as (type, text), oldest first.</summary>
    internal readonly List<(string Type, string Text)> UploadRequests = [];

    /// <summary>The instance, with its persistent scene object made on first use.</summary>
    public static StatHelper CreateInstance()
    {
        StatHelperRun run = Singleton<StatHelperRun>.Instance;
        if (!run.Helper.IsAlive())
        {
            var holder = new SceneObject(ObjectName);
            DontDestroyOnLoad(holder);
            run.Helper = holder.AddComponent<StatHelper>();
        }
        return run.Helper!;
    }

    public static StatHelper Instance() => CreateInstance();

    // ---- lifecycle ------------------------------------------------------------------------

    protected override void Awake()
    {
        mScaleX = Screen.Width / mRefWidth;
        mScaleY = Screen.Height / mRefHeight;
    }

    protected override void Start()
    {
        mIntervalStart = Now();
        mIntervalFrames = 0;
        mLabelStyle = new GuiLabelStyle(Color.white, 15);
    }

    protected override void Update()
    {
        // Hand-overs from other threads, then the probe's per-frame aggregation.
        VuskLog.FlushPendingAlerts();
        if (PerformanceModule.mPrintFpsStatic) PerformanceModule.Instance.AggregateFrame();
        Tick();
    }

    /// <summary>The frame step: frame counting, the interaction report and, twice a second while the overlay is on, the measurements.</summary>
    internal void Tick()
    {
        mIntervalFrames++;
        if (start_count && count_Fps == count_frame)
        {
            VuskLog.Log("每" + G(count_frame) + InteractionCaption + DiagnosticsServices.LuaInteractionCount().ToString(Inv));
            count_Fps = 0;
            DiagnosticsServices.ResetLuaInteractionCount();
        }

        double now = Now();
        if (now < mIntervalStart + mFpsInterval || !m_enable_gui) return;
        mFps = (float)(mIntervalFrames / (now - mIntervalStart));
        mPSCnt = PerformanceModule.Instance.StatPSCnt();
        if (mPrintStatSpf && 1000f / mFps > 30f)
            VuskLog.Log("Now SPF bigger than 30ms ,  the time is " + G(1000f / mFps) + " ms");
        if (now - mMemPollTime > MemPollInterval)
        {
            mMemPollTime = now;
            if (mDisplayMemOnly) mUsedMemory = WubDevice.GetInstance().GetUsedMemory();
        }
        mIntervalFrames = 0;
        mIntervalStart = now;
        if (m_display_stats_performance) PerformanceModule.Instance.StatVerticesAndTriangles();
    }

    protected override void OnGUI()
    {
        ErrorWindowView? window = GetErrorWindow();
        if (window is not null) DiagnosticsGui.Window(window.Id, window.Rect, DrawErrorWindow, window.Title);
        if (!m_enable_gui) return;
        foreach (GuiLabel label in BuildOverlayLabels()) DiagnosticsGui.Label(label);
    }

    private void DrawErrorWindow(int id)
    {
        _ = id;
        ErrorWindowView? window = GetErrorWindow();
        if (window is null) return;
        DiagnosticsGui.Label(window.Text);
        if (DiagnosticsGui.Button(window.CloseButton, window.CloseText)) CloseOldestError();
    }

    // ---- overlay content ------------------------------------------------------------------

    /// <summary>The error window while texts wait (shown even with the overlay off); null otherwise.</summary>
    public ErrorWindowView? GetErrorWindow()
    {
        if (mErrorTexts.Count == 0) return null;
        var rect = new Rect(Screen.Width / 2 - 100f * mScaleX, Screen.Height / 2 - 75f * mScaleY, 300f * mScaleX, 528f * mScaleY);
        var text = new GuiLabel(new Rect(0f, 20f * mScaleY, 300f * mScaleX, 528f * mScaleY), mErrorTexts[0], null);
        var close = new Rect(226f * mScaleX, 420f * mScaleY, 38f * mScaleX, 35f * mScaleY);
        return new ErrorWindowView(0, ErrorWindowTitle, rect, text, close, CloseButtonText);
    }

    /// <summary>The "close" button: the oldest text leaves and the next one shows.</summary>
    public void CloseOldestError()
    {
        if (mErrorTexts.Count > 0) mErrorTexts.RemoveAt(0);
    }

    /// <summary>The overlay's labels in drawing order; empty while the overlay is off. Figures are queried now.</summary>
    public List<GuiLabel> BuildOverlayLabels()
    {
        var labels = new List<GuiLabel>();
        if (!m_enable_gui) return labels;
        if (mDisplayMemOnly)
        {
            labels.Add(new GuiLabel(new Rect(0f, 335f, 200f, 200f), "Mem:" + mUsedMemory.ToString("d", Inv), null));
            labels.Add(new GuiLabel(new Rect(0f, 350f, 200f, 200f), "PS:" + mPSCnt.ToString("d", Inv), null));
        }
        if (m_display_stats_performance)
        {
            PerformanceModule pm = PerformanceModule.Instance;
            GuiLabelStyle? white = mLabelStyle;
            AddRow(labels, 270, "FPS:" + mFps.ToString("f2", Inv), white);
            AddRow(labels, 285, "Mem:" + mUsedMemory.ToString("d", Inv), null);
            AddRow(labels, 300, "scenelet " + pm.StatSceneScenelets().ToString(Inv), white);
            AddRow(labels, 315, "Texture mem: " + pm.StatTextureMem().ToString("f2", Inv), null);
            AddRow(labels, 330, "Mesh mem: " + pm.StatMeshMem().ToString("f2", Inv), null);
            AddRow(labels, 345, "Animation mem: " + pm.StatAnimationClipsMem().ToString("f2", Inv), white);
            AddRow(labels, 360, "meshTriangles: " + pm.mMeshTriangleCount.ToString(Inv), white);
            AddRow(labels, 375, "skinnedMeshTriangles: " + pm.mSkinnedTriangleCount.ToString(Inv), white);
            AddRow(labels, 390, "vertices: " + pm.mVertexCount.ToString(Inv), white);
            AddRow(labels, 405, "meshCount: " + pm.StatMeshCnt().ToString(Inv), white);
        }
        if (m_enable_gui_detail) DrawTimers(labels);
        return labels;
    }

    private static void AddRow(List<GuiLabel> labels, float y, string text, GuiLabelStyle? style) =>
        labels.Add(new GuiLabel(new Rect(0f, y, 200f, 200f), text, style));

    /// <summary>One label per timer result, in the order the timers were first ended.</summary>
    private void DrawTimers(List<GuiLabel> labels)
    {
        int k = 0;
        foreach ((string name, float ms) in mTimerResults)
        {
            labels.Add(new GuiLabel(new Rect(0f, 115f + 15f * k, 500f, 200f), name + ":" + ms.ToString("f2", Inv) + "ms", null));
            k++;
        }
    }

    // ---- switches -------------------------------------------------------------------------

    public void setLuaMgrUpdate(bool on) => mLuaMgrUpdate = on;

    public void setXClientUpdate(bool on) => mXClientUpdate = on;

    public bool GetEnableGUI() => m_enable_gui;

    public void SetEnableGUI(bool on) => m_enable_gui = on;

    public bool GetEnableGUIDetail() => m_enable_gui_detail;

    public void SetEnableGUIDetail(bool on) => m_enable_gui_detail = on;

    public void SetEnableDisplayPerformance(bool on) => m_display_stats_performance = on;

    public void SetEnableDisplayFpsOnly(bool on) => mDisplayFpsOnly = on;

    public void SetEnableDisplayMemOnly(bool on) => mDisplayMemOnly = on;

    public void SetEnablePrintStatSpf(bool on) => mPrintStatSpf = on;

    public void SetHideAllEffect(bool on) => mHideAllEffect = on;

    public bool GetHideAllEffect() => mHideAllEffect;

    public void SetHideMainRoleEffect(bool on) => mHideMainRoleEffect = on;

    public bool GetHideMainRoleEffect() => mHideMainRoleEffect;

    public void SetHideOtherRoleEffect(bool on) => mHideOtherRoleEffect = on;

    public bool GetHideOtherRoleEffect() => mHideOtherRoleEffect;

    public void SetHideSceneEffect(bool on) => mHideSceneEffect = on;

    public bool GetHideSceneEffect() => mHideSceneEffect;

    public bool GetOpenLogDebug() => mOpenLogDebug;

    public void SetOpenLogDebug(bool on)
    {
        mOpenLogDebug = on;
        VuskLog.Log("set log debug : {0}", on);
    }

    public bool GetOpenLogModelDebug() => mOpenLogModelDebug;

    public void SetOpenLogModelDebug(bool on)
    {
        mOpenLogModelDebug = on;
        VuskLog.Log("set model log debug : {0}", on);
    }

    public bool GetOpenLogEffectDebug() => mOpenLogEffectDebug;

    public void SetOpenLogEffectDebug(bool on)
    {
        mOpenLogEffectDebug = on;
        VuskLog.Log("set effect log debug : {0}", on);
    }

    public bool getEnableFpsPanel() => enableFpsPanel;

    /// <summary>Stores the switch and creates or destroys the frame-rate graph at once.</summary>
    public void setEnableFpsPanel(bool on)
    {
        enableFpsPanel = on;
        if (on) StaticPanel.CreateInstance();
        else StaticPanel.Destroy();
    }

    /// <summary>Kept for scripts; nothing reads it.</summary>
    internal bool DisplayFpsOnly => mDisplayFpsOnly;

    internal bool DisplayMemOnly => mDisplayMemOnly;

    internal bool PrintStatSpf => mPrintStatSpf;

    // ---- measurements and timers ----------------------------------------------------------

    /// <summary>The last measured frames per second (0 before the first measurement).</summary>
    public float GetNowFPS() => mFps;

    public void BeginTimer(string name) => mTimerStarts[name] = Now();

    /// <summary>Stores and logs the milliseconds since the timer's start; returns seconds. The start stays.</summary>
    public float EndTimer(string name)
    {
        float elapsed = mTimerStarts.TryGetValue(name, out double start) ? (float)(Now() - start) : 0f;
        mTimerResults[name] = elapsed * 1000f;
        VuskLog.Log(TimerTag + name + ":" + (elapsed * 1000f).ToString("f2", Inv) + "ms");
        return elapsed;
    }

    public void BeginSample(string name) => _ = name;

    public void EndSample() { }

    /// <summary>Writes the text with the local time to the engine's own console.</summary>
    public void LogTime(string text) => Application.ReportLog(TimeText(DateTime.Now, "[yyyy/MM/dd/ hh:mm:ss]", text), "", LogType.Log);

    public void LogTimeMS(string text) => Application.ReportLog(TimeText(DateTime.Now, "[yyyy/MM/dd/ hh:mm:ss:ffff]", text), "", LogType.Log);

    internal static string TimeText(DateTime time, string timeFormat, string text) =>
        string.Format(Inv, "[{0}]: {1}", time.ToString(timeFormat, Inv), text);

    // ---- diagnostic dumps -----------------------------------------------------------------

    public void PrintMemPerformanceLog()
    {
        VuskLog.Log("print memory performance log");
        PerformanceModule.Instance.PrintLog(true);
        DiagnosticsServices.PrintObjectsTypeCount();
    }

    public void ShowTextureList()
    {
        VuskLog.Log("show texture list");
        PerformanceModule.Instance.ListTexture();
    }

    public void GetModelRootNodeAllInfo()
    {
        VuskLog.Log("log model root info");
        DiagnosticsServices.DumpModelRootInfo();
    }

    public void GetModelTemplatePoolNodeAllInfo()
    {
        VuskLog.Log("log model template info");
        DiagnosticsServices.DumpModelTemplatePoolInfo();
    }

    public void GetFXCreateCount()
    {
        VuskLog.Log("log fx create count info");
        DiagnosticsServices.LogFxStats();
    }

    public void OKCancleWindow() { }

    // ---- errors ---------------------------------------------------------------------------

    /// <summary>Shows an error in the error window (while at most five wait) and asks for its upload.</summary>
    public void AlertWindow(string type, string text, bool upload = true)
    {
        if (mErrorPrint && mErrorTexts.Count <= MaxErrorTexts) mErrorTexts.Add(text);
        if (m_upload_lua_error && upload) upLoadError(type, text);
    }

    /// <summary>
    /// Uploads an error report once per distinct text (digest of its first 200 characters, or
    /// 199 for longer texts) as a URL-encoded form POST to the configured error-report address.
    /// The digest is recorded first, so a text that found no address is not retried in this run.
    /// </summary>
    public void upLoadError(string type, string text)
    {
        type ??= "";
        text ??= "";
        string digestText = text.Length <= DigestLength ? text : text[..(DigestLength - 1)];
        string key = StrToMD5(digestText);
        if (!mUploadedErrors.TryAdd(key, 1)) return;
        UploadRequests.Add((type, text));
        VuskLog.Log("start upload {0} error", type);

        var fields = new List<KeyValuePair<string, string>>
        {
            new("sys_type", WubDevice.GetInstance().getDeviceModel()),
            new("res_ver", EngineVersion.ToString(Inv) + "|" + ClientInfo.GetLocalVersion().ToString(Inv) + "|" + ClientInfo.GetLocalLevel().ToString(Inv)),
            new("code_type", type),
            new("error_id", key),
        };
        int netId = DiagnosticsServices.CurrentNetMessageType();
        if (netId != 0) VuskLog.Log("upload error NetId = " + netId.ToString(Inv));
        fields.Add(new("msg", text));
        fields.Add(new("cur_time", DateTime.Now.ToString("MM/dd/yyyy HH:mm:ss", Inv)));
        fields.Add(new("code_ver", "0000"));
        fields.Add(new("plat_name", ClientInfo.PlatName ?? ""));

        string? url = ClientInfo.error_url;
        if (url is null)
        {
            VuskLog.Log("Have not get the ClientInfo.error_url, can't send wwwform");
            return;
        }
        var form = new Engine.Web.WebForm();
        foreach (KeyValuePair<string, string> field in fields) form.AddField(field.Key, field.Value);
        Client.Net.HttpAccessor.Instance.AddRequest(url, OnUploadErrorDone, UploadTimeoutMs, UploadRetries, form);
    }

    /// <summary>Main thread, when the upload finished.</summary>
    internal static void OnUploadErrorDone(Client.Net.HttpAccessorResponse response)
    {
        VuskLog.Log("Http Status Code :" + response.StatusCode.ToString(Inv));
        if (response.StatusCode == 200) VuskLog.Log("upload success");
        else VuskLog.Log("upload error fail :" + response.error);
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public string StrToMD5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    // ---- helpers --------------------------------------------------------------------------

    /// <summary>Real time in seconds from the loop's monotonic clock (double: no drift over long runs).</summary>
    private static double Now() => EngineLoop.Current.Clock.Seconds;

    private static string G(float value) => value.ToString("G7", Inv);
}

/// <summary>The run's statistics helper: its teardown destroys the helper's object and puts the static switches back.</summary>
internal sealed class StatHelperRun : IRunService
{
    public StatHelper? Helper;
    public int PSCnt;

    public void Release()
    {
        if (Helper.IsAlive()) EngineObject.DestroyImmediate(Helper!.SceneObject);
        Helper = null;
        StatHelper.mErrorPrint = false;
        StatHelper.m_upload_lua_error = false;
    }
}
