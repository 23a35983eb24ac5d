using System.Globalization;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Scripting;
using Engine.Runtime;
using Lua;

namespace Client.Update;

/// <summary>
/// The client's configuration: runs the platform script ("PlatformTable") and the engine
/// configuration script ("ConfigTable") in the Lua state, copies the platform values into its
/// fields, pushes the engine and debug switches into the classes that use them and gives typed
/// lookups of dotted "ConfigTable" keys. Script and lookup failures are logged and never stop
/// the program. Main thread only.
/// </summary>
public static class ClientInfo
{
    public const string OsType = "android";

    private const string PlatformScript = "platform/platform.lua";
    private const string EngineScript = "scriptspak/engineconfig.lua";
    private const string EngineDebugScript = "scriptspak/engineconfig_debug.lua";
    private const string PlatformTableName = "PlatformTable";
    private const string PlatformCommonTable = "PlatformTable.common";
    private const string ConfigTableName = "ConfigTable";
    private const string LoadingTableName = "LoadingModule";
    private const int AllLevelsLocal = 9999;

    /// <summary>The run's values; the names below are its doors, as the scripts read them.</summary>
    internal static ClientInfoState State => Singleton<ClientInfoState>.Instance;

    // ---- values of the configuration reply -------------------------------------------------

    /// <summary>Primary root of download addresses, from the configuration reply; null until then.</summary>
    public static string? res_root { get => State.res_root; set => State.res_root = value; }

    /// <summary>Backup root of download addresses; null until the configuration reply.</summary>
    public static string? res_root_bak { get => State.res_root_bak; set => State.res_root_bak = value; }

    public static int remote_version { get => State.remote_version; set => State.remote_version = value; }
    public static string? update_url { get => State.update_url; set => State.update_url = value; }
    public static string? error_url { get => State.error_url; set => State.error_url = value; }
    public static bool open_testin { get => State.open_testin; set => State.open_testin = value; }
    public static string upLoad_clientLog_url { get => State.upLoad_clientLog_url; set => State.upLoad_clientLog_url = value; }
    public static bool upLoad_last_clientLog_flag { get => State.upLoad_last_clientLog_flag; set => State.upLoad_last_clientLog_flag = value; }

    // ---- platform values and switches ------------------------------------------------------

    public static bool bSceneResDownload { get => State.bSceneResDownload; set => State.bSceneResDownload = value; }
    public static bool bPlayResDownload { get => State.bPlayResDownload; set => State.bPlayResDownload = value; }
    public static bool bSkipUpdate { get => State.bSkipUpdate; set => State.bSkipUpdate = value; }

    /// <summary>True when the configuration reply's "open_urlrewrite" is 1.</summary>
    public static bool open_urlrewrite { get => State.open_urlrewrite; set => State.open_urlrewrite = value; }

    /// <summary>"login_mode" of the platform table; 0 before it is read.</summary>
    public static int login_mode { get => State.login_mode; set => State.login_mode = value; }

    public static string? DitchName { get => State.DitchName; set => State.DitchName = value; }
    public static string? PlatName { get => State.PlatName; set => State.PlatName = value; }
    public static string? PlatUrl { get => State.PlatUrl; set => State.PlatUrl = value; }
    public static string? config_url { get => State.config_url; set => State.config_url = value; }
    public static string? config_url2 { get => State.config_url2; set => State.config_url2 = value; }
    public static string? plat_url_device_static { get => State.plat_url_device_static; set => State.plat_url_device_static = value; }
    public static string? sdk_version { get => State.sdk_version; set => State.sdk_version = value; }
    public static bool open_dllupdate { get => State.open_dllupdate; set => State.open_dllupdate = value; }

    /// <summary>The configuration server named on the command line; it replaces the packaged "config_url".</summary>
    public static string? ConfigUrlOverride { get => State.ConfigUrlOverride; set => State.ConfigUrlOverride = value; }

    /// <summary>The loopback development server's address, asked when the packaged "config_url" is empty.</summary>
    public static string? DevConfigUrl { get => State.DevConfigUrl; set => State.DevConfigUrl = value; }

    /// <summary>
    /// Set by a program whose loopback servers are still starting on a worker: the configuration
    /// tables wait for it (once) before they are read, as they take the servers' addresses.
    /// </summary>
    public static Action? AwaitProgramServers { get => State.AwaitProgramServers; set => State.AwaitProgramServers = value; }

    // ---- engine values ---------------------------------------------------------------------

    /// <summary>Stack size of the threads of the HTTP accessor, HttpManager and the zip extraction.</summary>
    public static int thread_stack_size { get => State.thread_stack_size; set => State.thread_stack_size = value; }

    /// <summary>Becomes the Lua global "OPEN_DEBUG_MODULE".</summary>
    public static bool open_debug_module { get => State.open_debug_module; set => State.open_debug_module = value; }

    public static int effect_load_mode { get => State.effect_load_mode; set => State.effect_load_mode = value; }
    public static int extAuditDay { get => State.extAuditDay; set => State.extAuditDay = value; }
    public static int resource_update_notice_mode { get => State.resource_update_notice_mode; set => State.resource_update_notice_mode = value; }
    public static string loading_background_images { get => State.loading_background_images; set => State.loading_background_images = value; }

    /// <summary>Reloads both configuration scripts and applies every switch.</summary>
    public static void LoadConfigTables()
    {
        Interlocked.Exchange(ref State.AwaitProgramServers, null)?.Invoke();
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.UnloadLuaTable(PlatformTableName);
        LoadPlatformConfig();
        mgr.UnloadLuaTable(ConfigTableName);
        LoadEngineConfig();
        ReloadDebugConfig();
    }

    /// <summary>Runs the platform script and reads "PlatformTable.common"; an error stops the reading where it happened.</summary>
    public static void LoadPlatformConfig()
    {
        LuaTable? common = null;
        try
        {
            LuaScriptMgr mgr = LuaScriptMgr.Instance;
            FileHelper files = FileHelper.GetInstance();
            byte[] bytes = (ResService.Instance.BResReadOutSide ? files.ReadBytes(PlatformScript) : files.ReadPackagedFile(PlatformScript))
                ?? throw new FileNotFoundException(PlatformScript + " not found");
            AssetBundleConfig.DecryptConfigBytes(bytes);
            mgr.DoBufferOnce(bytes, PlatformScript);

            common = mgr.GetLuaTable(PlatformCommonTable) ?? throw new InvalidDataException(PlatformCommonTable + " not found");
            login_mode = ToInt(common["login_mode"]);
            DitchName = ToText(common["ditch_name"]);
            PlatName = ToText(common["plat_name"]);
            PlatUrl = ToText(common["plat_url"]);
            config_url = ToText(common["config_url"]);
            config_url2 = ToText(common["config_url2"]);
            ApplyConfigUrlChoice();
            sdk_version = ToText(common["sdk_version"]);
            bSkipUpdate = ToInt(common["skip_update"]) == 1;
            extAuditDay = ToInt(common["audit_day"]);
            UpdateModeFlags.Instance.mAuditDay = extAuditDay;
            bSceneResDownload = ToInt(common["scene_res_download"]) == 1;
            bPlayResDownload = ToInt(common["play_res_download"]) == 1;
            if (GetLocalLevel() == AllLevelsLocal)
            {
                bSceneResDownload = false;
                bPlayResDownload = false;
            }
            plat_url_device_static = ToText(common["plat_url_device_static"]);

            VuskLog.Log("ReadPlatformConfig bSkipUpdate:{0} bSceneResDownload:{1} bPlayResDownload:{2} extAuditDay:{3}",
                bSkipUpdate, bSceneResDownload, bPlayResDownload, extAuditDay);
            VuskLog.Log("ReadPlatformConfig PlatName:{0} DitchName:{1} PlatUrl:{2}", PlatName, DitchName, PlatUrl);
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            VuskLog.Log("Load platform error, stop the game : {0}", ex.Message);
        }
        finally
        {
            common?.Dispose();
        }
    }

    /// <summary>Runs the engine configuration script (its debug variant in a development build); errors leave every default.</summary>
    public static void LoadEngineConfig()
    {
        string name = Application.IsDebugBuild || Application.IsEditor ? EngineDebugScript : EngineScript;
        VuskLog.Log("Load Engine Config {0}", name);
        try
        {
            byte[] bytes = FileHelper.GetInstance().ReadPackagedFile(name) ?? throw new FileNotFoundException(name + " not found");
            AssetBundleConfig.DecryptConfigBytes(bytes);
            LuaScriptMgr.Instance.DoBufferOnce(bytes, name);
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            VuskLog.Log("Load engineconfig error, stop the game : {0}", ex.Message);
        }
    }

    /// <summary>Reads the engine and debug switches and applies them, in a fixed order.</summary>
    public static void ReloadDebugConfig()
    {
        VuskLog.Log("ClientInfo Reload Debug Config");
        StatHelper stat = StatHelper.CreateInstance();
        ResService res = ResService.Instance;
        ClientInfoState info = State;

        ReadConfigBool("PrintModule.error_printer", ref StatHelper.mErrorPrint);
        VuskLog.m_out_to_console = false;
        ReadConfigBool("PrintModule.out_to_console", ref VuskLog.m_out_to_console);
        StatHelper.m_upload_lua_error = false;
        ReadConfigBool("upload_lua_error", ref StatHelper.m_upload_lua_error);
        bool uploadCSharpError = false;
        ReadConfigBool("upload_csharp_error", ref uploadCSharpError);
        wubClientProxy.mUploadCSharpError = uploadCSharpError;
        VuskLog.m_out_to_log_server = false;
        ReadConfigBool("out_log_to_server", ref VuskLog.m_out_to_log_server);
        PlatformMsgHandler.RunState platform = PlatformMsgHandler.Run;
        platform.is_open_buggly = false;
        ReadConfigBool("open_buggly", ref platform.is_open_buggly);
        platform.is_open_TestinCrash = false;
        ReadConfigBool("open_testin", ref platform.is_open_TestinCrash);
        platform.is_open_zvcrash = false;
        ReadConfigBool("open_zvcrash", ref platform.is_open_zvcrash);
        platform.is_pop_window = true;
        ReadConfigBool("pop_window", ref platform.is_pop_window);
        VuskLog.m_log_by_stream_write = false;
        ReadConfigBool("log_by_stream_write", ref VuskLog.m_log_by_stream_write);
        VuskLog.m_log_by_agent = false;
        ReadConfigBool("log_by_agent_write", ref VuskLog.m_log_by_agent);

        res.BResReadOutSide = false;
        ReadConfigBool("read_out_res_first", ref res.BResReadOutSide);
        VuskLog.Log("ResService BResReadOutSide: {0}", res.BResReadOutSide);
        if (res.BResReadOutSide)
        {
            LuaScriptMgr.Instance.UnloadLuaTable(PlatformTableName);
            LoadPlatformConfig();
        }
        // An absent "check_md5" keeps the check on; only an explicit value other than 1 turns it off.
        res.m_check_md5 = true;
        if (HasConfigMember("check_md5")) ReadConfigBool("check_md5", ref res.m_check_md5);
        res.m_download_timeout = ResService.DefaultDownloadTimeout;
        ReadConfigInt("res_download_timeout_second", ref res.m_download_timeout);

        if (VuskLog.m_out_to_log_server)
        {
            string host = "";
            int port = 0;
            ReadConfigString("log_server_host_name", ref host);
            ReadConfigInt("log_server_port", ref port);
            RemoteLog.GetInstance().Connect(host, port);
        }

        stat.SetEnableGUI(ReadSwitch("DisplayModule.display_stats"));
        stat.SetEnableGUIDetail(ReadSwitch("DisplayModule.display_stats_detail"));
        // "EngineModule.debug_ui_camera" has no UI camera to switch yet.
        double gcTime = 0;
        ReadConfigDouble("EngineModule.gc_time", ref gcTime);
        if (gcTime > wubClientProxy.mGCDelayTime) wubClientProxy.mGCDelayTime = gcTime;
        stat.SetEnableDisplayPerformance(ReadSwitch("DisplayModule.display_stats_performance"));
        stat.SetEnableDisplayFpsOnly(ReadSwitch("DisplayModule.display_stats_fps_only"));
        stat.SetEnableDisplayMemOnly(ReadSwitch("DisplayModule.display_stats_mem_only"));
        stat.SetEnablePrintStatSpf(ReadSwitch("PerformancePrintModule.print_stats_spf"));
        ReadConfigBool("PerformancePrintModule.print_performance_log", ref PerformanceModule.mPrintPerformanceLog);
        ReadConfigBool("PerformancePrintModule.print_fps_static", ref PerformanceModule.mPrintFpsStatic);
        ReadConfigBool("PerformancePrintModule.print_mem_static", ref PerformanceModule.mPrintMemStatic);
        ReadConfigInt("PerformancePrintModule.time_interval_print", ref PerformanceModule.mTimeIntervalPrint);

        VuskLog.m_out_to_file = false;
        ReadConfigBool("PrintModule.out_to_file", ref VuskLog.m_out_to_file);
        VuskLog.Log("VuskLog.m_out_to_file {0}", VuskLog.m_out_to_file);

        ReadConfigInt("thread_stack_size", ref info.thread_stack_size);
        ReadConfigInt("effect_load_mode", ref info.effect_load_mode);
        ReadConfigInt("resource_update_notice_mode", ref info.resource_update_notice_mode);
        ReadConfigString("loading_background_images", ref info.loading_background_images);
        if (ReadSwitch("StatisticModule.lua_object_statistic")) ObjectTranslator.EnableObjectTracking();
        ReadConfigBool("EngineModule.open_debug_module", ref info.open_debug_module);
        Time.FixedDeltaTime = 0.2f;
        ReadConfigBool("EngineModule.db_synchronous_off", ref res.m_db_sync_off);
    }

    // ---- typed lookups of dotted keys --------------------------------------------------------

    /// <summary>True exactly when the member converts to the integer 1 (absent: false); a missing table or bad value keeps it.</summary>
    public static void ReadConfigBool(string key, ref bool value)
    {
        string member = key;
        try
        {
            object? v = ReadMember(ref member);
            value = ToInt(v) == 1;
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            VuskLog.Log("Read Config Error {0} {1}", member, ex.Message);
        }
    }

    /// <summary>The member as an integer, unless that is 0 (absent reads 0): then the value stays.</summary>
    public static void ReadConfigInt(string key, ref int value)
    {
        try
        {
            int v = ToInt(ReadMember(ref key));
            if (v != 0) value = v;
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            VuskLog.LogWarning("Read Config Error {0}", ex.Message);
        }
    }

    /// <summary>The member's text; any failure, an absent member included, keeps the value silently.</summary>
    public static void ReadConfigString(string key, ref string value)
    {
        try
        {
            switch (ReadMember(ref key))
            {
                case string text:
                    value = text;
                    break;
                case double number:
                    value = LuaStack.FormatNumber(number);
                    break;
            }
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
        }
    }

    /// <summary>The member as a double (absent reads 0); a failure logs and keeps the value.</summary>
    public static void ReadConfigDouble(string key, ref double value)
    {
        try
        {
            value = ToDouble(ReadMember(ref key));
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            VuskLog.Log("Read Config Error {0}", ex.Message);
        }
    }

    /// <summary>"A.b" names member b of "ConfigTable.A" (split at the last "."); a key without "." a member of "ConfigTable".</summary>
    public static string GetConfigTableName(ref string key)
    {
        int dot = key.LastIndexOf('.');
        if (dot < 0) return ConfigTableName;
        string table = ConfigTableName + "." + key[..dot];
        key = key[(dot + 1)..];
        return table;
    }

    /// <summary>The loading tip of the key from "LoadingModule"; a failure logs and keeps the caller's default.</summary>
    public static void GetLoadingText(string key, ref string text)
    {
        LuaTable? table = null;
        try
        {
            table = LuaScriptMgr.Instance.GetLuaTable(LoadingTableName) ?? throw new InvalidDataException(LoadingTableName + " not found");
            object? v = table[key];
            text = v as string ?? throw new InvalidCastException(key + " is not a text");
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            VuskLog.Log("Read Config Error {0}", ex.Message);
        }
        finally
        {
            table?.Dispose();
        }
    }

    /// <summary>The platform folder name used in every resource path.</summary>
    public static string GetOsType() => OsType;

    public static bool IsDebugBuild() => false;

    public static bool IsDwelpPlatform() => config_url is not null && config_url.Contains("dwelp", StringComparison.Ordinal);

    public static int GetLocalVersion() => ResService.Instance.GetLocalVersion();

    public static void SetLocalVersion(int version) => ResService.Instance.SetLocalVersion(version);

    public static int GetLocalLevel() => ResService.Instance.GetLocalLevel();

    public static void SetLocalLevel(int level) => ResService.Instance.SetLocalLevel(level);

    public static void SetResLevel(int level) => SetLocalLevel(level);

    public static int GetRemoteLevel() => ResService.Instance.GetRemoteLevel();

    public static void SetRemoteLevel(int level) => ResService.Instance.SetRemoteLevel(level);

    private static void ApplyConfigUrlChoice()
    {
        if (ConfigUrlOverride is { Length: > 0 } chosen)
        {
            config_url = chosen;
            config_url2 = chosen;
            VuskLog.Log("[KeyPath] update server from the command line: {0}", chosen);
        }
        else if (string.IsNullOrEmpty(config_url) && DevConfigUrl is { Length: > 0 } dev)
        {
            config_url = dev;
            if (string.IsNullOrEmpty(config_url2)) config_url2 = dev;
            VuskLog.Log("[KeyPath] update server of the program: {0}", dev);
        }
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>An integer switch read as on exactly when it is 1 (default off).</summary>
    private static bool ReadSwitch(string key)
    {
        int v = 0;
        ReadConfigInt(key, ref v);
        return v == 1;
    }

    private static bool HasConfigMember(string key)
    {
        try
        {
            return ReadMember(ref key) is not null;
        }
        catch (Exception ex) when (IsConfigFailure(ex))
        {
            return false;
        }
    }

    /// <summary>The member named by a dotted key; the key becomes the member name. A missing table is an error.</summary>
    private static object? ReadMember(ref string key)
    {
        string table = GetConfigTableName(ref key);
        using LuaTable t = LuaScriptMgr.Instance.GetLuaTable(table) ?? throw new InvalidDataException("table " + table + " not exists");
        return t[key];
    }

    private static int ToInt(object? value) => value is LuaRef
        ? throw new InvalidCastException("a table or function is not a number")
        : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static double ToDouble(object? value) => value is LuaRef
        ? throw new InvalidCastException("a table or function is not a number")
        : Convert.ToDouble(value, CultureInfo.InvariantCulture);

    /// <summary>A text member: a string, or nil as null; any other kind of value is an error.</summary>
    private static string? ToText(object? value) => value switch
    {
        null => null,
        string s => s,
        _ => throw new InvalidCastException("a " + value.GetType().Name + " is not a text"),
    };

    private static bool IsConfigFailure(Exception ex) =>
        ex is LuaException or InvalidCastException or FormatException or OverflowException or InvalidDataException
            or IOException or UnauthorizedAccessException or ArgumentException or ObjectDisposedException;
}

/// <summary>The values and switches of <see cref="ClientInfo"/> for one run, each at its default.</summary>
internal sealed class ClientInfoState
{
    public string? res_root;
    public string? res_root_bak;
    public int remote_version;
    public string? update_url;
    public string? error_url;
    public bool open_testin;
    public string upLoad_clientLog_url = "";
    public bool upLoad_last_clientLog_flag = true;
    public bool bSceneResDownload;
    public bool bPlayResDownload;
    public bool bSkipUpdate;
    public bool open_urlrewrite;
    public int login_mode;
    public string? DitchName;
    public string? PlatName;
    public string? PlatUrl;
    public string? config_url;
    public string? config_url2;
    public string? plat_url_device_static;
    public string? sdk_version;
    public bool open_dllupdate;
    public string? ConfigUrlOverride;
    public string? DevConfigUrl;
    public Action? AwaitProgramServers;
    public int thread_stack_size = 8192000;
    public bool open_debug_module = true;
    public int effect_load_mode;
    public int extAuditDay;
    public int resource_update_notice_mode = 1;
    public string loading_background_images = "";
}
