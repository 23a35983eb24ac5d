namespace Client.Diagnostics;

/// <summary>
/// Statistics and debug-switch helper: the switches the host and the log read and the error
/// alert window's text list. Main thread only; worker-thread errors arrive through
/// <see cref="VuskLog.FlushPendingAlerts"/>.
/// </summary>
/// <remarks>
/// Stand-in until the component with its overlay, timers and error upload exists; it keeps the
/// members and defaults that component has.
/// </remarks>
public sealed class StatHelper
{
    private const int MaxErrorTexts = 5;

    public static StatHelper? mInstance { get; private set; }

    /// <summary>Collect error texts for the error window.</summary>
    public static bool mErrorPrint;

    /// <summary>Upload errors passed to <see cref="AlertWindow"/> with upload asked.</summary>
    public static bool m_upload_lua_error;

    public bool mLuaMgrUpdate = true;
    public bool mXClientUpdate = true;
    public bool enableFpsPanel;
    private bool mOpenLogDebug;

    /// <summary>Overlay switches set by the configuration load; the overlay itself is not drawn yet.</summary>
    public bool m_enable_gui;
    public bool m_enable_gui_detail;
    public bool m_display_stats_performance;
    private bool mDisplayFpsOnly;
    private bool mDisplayMemOnly;
    private bool mPrintStatSpf;

    private readonly Dictionary<string, float> mTimerStarts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> mTimerResults = new(StringComparer.Ordinal);

    /// <summary>Error texts waiting in the error window, oldest first.</summary>
    public readonly List<string> mErrorTexts = [];

    /// <summary>Errors handed to the upload, as (type, text), oldest first.</summary>
    internal readonly List<(string Type, string Text)> UploadRequests = [];

    private StatHelper() { }

    public static StatHelper CreateInstance() => mInstance ??= new StatHelper();

    public static StatHelper Instance() => CreateInstance();

    public void setLuaMgrUpdate(bool on) => mLuaMgrUpdate = on;

    public void setXClientUpdate(bool on) => mXClientUpdate = on;

    public bool GetOpenLogDebug() => mOpenLogDebug;

    public bool GetEnableGUI() => m_enable_gui;

    public bool GetEnableGUIDetail() => m_enable_gui_detail;

    public void SetEnableGUI(bool on) => m_enable_gui = on;

    public void SetEnableGUIDetail(bool on) => m_enable_gui_detail = on;

    public void SetEnableDisplayPerformance(bool on) => m_display_stats_performance = on;

    public void SetEnableDisplayFpsOnly(bool on) => mDisplayFpsOnly = on;

    public void SetEnableDisplayMemOnly(bool on) => mDisplayMemOnly = on;

    public void SetEnablePrintStatSpf(bool on) => mPrintStatSpf = on;

    internal (bool FpsOnly, bool MemOnly, bool PrintSpf) DisplaySwitches => (mDisplayFpsOnly, mDisplayMemOnly, mPrintStatSpf);

    /// <summary>Starts (or restarts) the named timer at the real time now.</summary>
    public void BeginTimer(string name) => mTimerStarts[name] = Engine.Runtime.Time.RealtimeSinceStartup;

    /// <summary>Seconds since the named timer began (0 when it never did); logs "[key_stat] name:ms" and keeps the start.</summary>
    public float EndTimer(string name)
    {
        float elapsed = mTimerStarts.TryGetValue(name, out float start) ? Engine.Runtime.Time.RealtimeSinceStartup - start : 0f;
        mTimerResults[name] = elapsed * 1000f;
        VuskLog.Log("[key_stat] " + name + ":" + (elapsed * 1000f).ToString("f2", System.Globalization.CultureInfo.InvariantCulture) + "ms");
        return elapsed;
    }

    public void SetOpenLogDebug(bool on)
    {
        mOpenLogDebug = on;
        VuskLog.Log("set log debug : {0}", on);
    }

    /// <summary>Shows an error in the error window (at most six wait) and asks for its upload.</summary>
    public void AlertWindow(string type, string text, bool upload = true)
    {
        if (mErrorPrint && mErrorTexts.Count <= MaxErrorTexts) mErrorTexts.Add(text);
        if (m_upload_lua_error && upload) upLoadError(type, text);
    }

    /// <summary>Error upload; the HTTP side is not present yet, so the request is only recorded.</summary>
    public void upLoadError(string type, string text) => UploadRequests.Add((type, text));

    internal static void ResetForTests()
    {
        mInstance = null;
        mErrorPrint = false;
        m_upload_lua_error = false;
    }
}
