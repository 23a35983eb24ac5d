using System.Globalization;

namespace Client.Diagnostics;

/// <summary>
/// The diagnostics' share of the configuration load: the log's outputs, the remote log, the
/// statistics helper's switches and the performance module's switches, from the client
/// configuration's keys. The configuration reader calls <see cref="Apply"/> after the log is
/// opened and again after every reload. A switch is on exactly when its key's value is 1.
/// </summary>
public static class DiagnosticsConfig
{
    public const string OutToConsoleKey = "PrintModule.out_to_console";
    public const string OutToLogServerKey = "out_log_to_server";
    public const string LogByStreamWriteKey = "log_by_stream_write";
    public const string LogByAgentKey = "log_by_agent_write";
    public const string OutToFileKey = "PrintModule.out_to_file";
    public const string LogServerHostKey = "log_server_host_name";
    public const string LogServerPortKey = "log_server_port";
    public const string DisplayStatsKey = "DisplayModule.display_stats";
    public const string DisplayStatsDetailKey = "DisplayModule.display_stats_detail";
    public const string DisplayStatsPerformanceKey = "DisplayModule.display_stats_performance";
    public const string DisplayStatsFpsOnlyKey = "DisplayModule.display_stats_fps_only";
    public const string DisplayStatsMemOnlyKey = "DisplayModule.display_stats_mem_only";
    public const string PrintStatsSpfKey = "PerformancePrintModule.print_stats_spf";
    public const string ErrorPrinterKey = "PrintModule.error_printer";
    public const string UploadLuaErrorKey = "upload_lua_error";
    public const string PrintPerformanceLogKey = "PerformancePrintModule.print_performance_log";
    public const string PrintFpsStaticKey = "PerformancePrintModule.print_fps_static";
    public const string PrintMemStaticKey = "PerformancePrintModule.print_mem_static";
    public const string TimeIntervalPrintKey = "PerformancePrintModule.time_interval_print";

    /// <summary>
    /// Sets every diagnostics switch from the configuration. <paramref name="lookup"/> gives a
    /// key's value as text (null when absent) and may throw when the key cannot be read, which
    /// logs "Read Config Error" and counts as absent. The log's outputs are all off unless
    /// configured; the performance switches are not reset first.
    /// </summary>
    public static void Apply(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        VuskLog.m_out_to_console = false;
        VuskLog.m_out_to_log_server = false;
        VuskLog.m_log_by_stream_write = false;
        VuskLog.m_log_by_agent = false;
        VuskLog.m_out_to_file = false;
        ReadBool(lookup, OutToConsoleKey, ref VuskLog.m_out_to_console);
        ReadBool(lookup, OutToLogServerKey, ref VuskLog.m_out_to_log_server);
        ReadBool(lookup, LogByStreamWriteKey, ref VuskLog.m_log_by_stream_write);
        ReadBool(lookup, LogByAgentKey, ref VuskLog.m_log_by_agent);
        if (VuskLog.m_out_to_log_server)
        {
            string host = ReadText(lookup, LogServerHostKey);
            int port = 0;
            ReadInt(lookup, LogServerPortKey, ref port);
            RemoteLog.GetInstance().Connect(host, port);
        }

        StatHelper helper = StatHelper.CreateInstance();
        helper.SetEnableGUI(ReadSwitch(lookup, DisplayStatsKey));
        helper.SetEnableGUIDetail(ReadSwitch(lookup, DisplayStatsDetailKey));
        helper.SetEnableDisplayPerformance(ReadSwitch(lookup, DisplayStatsPerformanceKey));
        helper.SetEnableDisplayFpsOnly(ReadSwitch(lookup, DisplayStatsFpsOnlyKey));
        helper.SetEnableDisplayMemOnly(ReadSwitch(lookup, DisplayStatsMemOnlyKey));
        helper.SetEnablePrintStatSpf(ReadSwitch(lookup, PrintStatsSpfKey));
        // A key that cannot be read keeps the earlier value of this one.
        ReadBool(lookup, ErrorPrinterKey, ref StatHelper.mErrorPrint);
        StatHelper.m_upload_lua_error = false;
        ReadBool(lookup, UploadLuaErrorKey, ref StatHelper.m_upload_lua_error);

        ReadBool(lookup, PrintPerformanceLogKey, ref PerformanceModule.mPrintPerformanceLog);
        ReadBool(lookup, PrintFpsStaticKey, ref PerformanceModule.mPrintFpsStatic);
        ReadBool(lookup, PrintMemStaticKey, ref PerformanceModule.mPrintMemStatic);
        ReadInt(lookup, TimeIntervalPrintKey, ref PerformanceModule.mTimeIntervalPrint);

        ReadBool(lookup, OutToFileKey, ref VuskLog.m_out_to_file);
        VuskLog.Log("VuskLog.m_out_to_file {0}", VuskLog.m_out_to_file);
    }

    private static bool ReadSwitch(Func<string, string?> lookup, string key)
    {
        bool value = false;
        ReadBool(lookup, key, ref value);
        return value;
    }

    /// <summary>True exactly when the value converts to the integer 1; a failed read leaves the value.</summary>
    private static void ReadBool(Func<string, string?> lookup, string key, ref bool value)
    {
        string? text;
        try
        {
            text = lookup(key);
        }
        catch (Exception ex)
        {
            VuskLog.Log("Read Config Error {0} {1}", key, ex.Message);
            return;
        }
        value = ToInt(text) == 1;
    }

    /// <summary>The value as an integer unless it is 0 (absent counts as 0 and keeps the old value).</summary>
    private static void ReadInt(Func<string, string?> lookup, string key, ref int value)
    {
        string? text;
        try
        {
            text = lookup(key);
        }
        catch (Exception ex)
        {
            VuskLog.LogWarning("Read Config Error {0}", ex.Message);
            return;
        }
        int n = ToInt(text);
        if (n != 0) value = n;
    }

    private static string ReadText(Func<string, string?> lookup, string key)
    {
        try
        {
            return lookup(key) ?? "";
        }
        catch (Exception ex)
        {
            VuskLog.Log("Read Config Error {0} {1}", key, ex.Message);
            return "";
        }
    }

    /// <summary>A number as scripts write it ("1", "1.0", " 25 "), truncated; anything else is 0.</summary>
    private static int ToInt(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || double.IsNaN(d)) return 0;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}
