/*
 * Checks how ClientInfo turns Lua configuration tables into static settings across the client. The
 * first tests call single readers, which take the current value by reference and leave it alone,
 * change it or log, depending on what the lookup meets. The later ones write platform.lua and
 * engineconfig.lua into the fixture's folders, load them and compare the settings and log lines
 * that result. Many of those settings are static, so a test that changes them must put back what
 * the fixture does not. The last two cover loading texts.
 */
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Update;
using Engine.Runtime;

namespace Client.Tests;

public class ClientInfoTests
{
    /// <summary>
    /// Goes into the engine scripts the tests load, so that logging stays on while they check the
    /// log. A switch left out of a table that exists reads as off.
    /// </summary>
    private const string LogsOn = "log_by_stream_write = 1, PrintModule = { out_to_file = 1 }";

    /// <summary>
    /// Only 1, as a number or as text, turns a switch on; 2 or an absent member turns it off. When
    /// the table itself is missing, or the text is not a number, the initial value stays, which is
    /// why those rows start from true.
    /// </summary>
    [Theory]
    [InlineData("ConfigTable = { A = { b = 1 } }", "A.b", false, true)]
    [InlineData("ConfigTable = { A = { b = '1' } }", "A.b", false, true)]
    [InlineData("ConfigTable = { A = { b = 2 } }", "A.b", true, false)]
    [InlineData("ConfigTable = { A = { } }", "A.b", true, false)]
    [InlineData("ConfigTable = { b = 1 }", "b", false, true)]
    [InlineData("ConfigTable = { }", "A.b", true, true)]
    [InlineData("ConfigTable = { A = { b = 'yes' } }", "A.b", true, true)]
    [InlineData("ConfigTable = { A = { b = {} } }", "A.b", false, false)]
    public void ReadConfigBoolIsOnExactlyForOne(string config, string key, bool initial, bool expected)
    {
        using var f = new ScriptFixture();
        f.Lua.DoString(config);
        bool value = initial;
        ClientInfo.ReadConfigBool(key, ref value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void LookupFailuresAreLoggedByKind()
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("ConfigTable = { A = { s = 'x' } }");
        bool b = true;
        int i = 5;
        double d = 1.5;
        string s = "keep";
        ClientInfo.ReadConfigBool("Missing.flag", ref b);
        ClientInfo.ReadConfigInt("A.s", ref i);
        ClientInfo.ReadConfigDouble("A.s", ref d);
        ClientInfo.ReadConfigString("Missing.text", ref s);
        // None of the four failed reads touches its variable, whether the table is missing or the
        // text cannot be parsed.
        Assert.Equal((true, 5, 1.5, "keep"), (b, i, d, s));
        string log = f.Log;
        Assert.Contains("Engine (Info): Read Config Error flag ", log);
        Assert.Contains("Engine (Warn): Read Config Error ", log);
        // Both number reads fail on 'x', yet this Info line appears once, so the two readers do
        // not report the failure alike.
        Assert.Equal(1, f.Count("Engine (Info): Read Config Error The input string 'x'"));
        // A missing string is silent, apart from the bridge's missing-table line.
        Assert.Equal(2, f.Count("Lua table ConfigTable.Missing not exists"));
    }

    /// <summary>
    /// Zero counts as not set: c = 0 keeps the initial 3, just as an absent member does. A script
    /// therefore cannot set an integer to zero through this reader.
    /// </summary>
    [Theory]
    [InlineData("c = 7", 3, 7)]
    [InlineData("c = '12'", 3, 12)]
    [InlineData("c = 0", 3, 3)]
    [InlineData("", 3, 3)]
    public void ReadConfigIntKeepsTheDefaultForZero(string member, int initial, int expected)
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("ConfigTable = { A = { B = { " + member + " } } }");
        int value = initial;
        ClientInfo.ReadConfigInt("A.B.c", ref value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The empty member shows the difference: the string keeps its default, but the double drops
    /// from 9 to 0. Numbers read as text come without a trailing fraction, so 12 gives "12".
    /// </summary>
    [Theory]
    [InlineData("c = 'text'", "text", 9.0)]
    [InlineData("c = 2.5", "2.5", 2.5)]
    [InlineData("c = 12", "12", 12.0)]
    [InlineData("", "default", 0.0)]
    public void StringAndDoubleReadsDifferForAnAbsentMember(string member, string text, double number)
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("ConfigTable = { A = { " + member + " } }");
        string s = "default";
        double d = 9.0;
        ClientInfo.ReadConfigString("A.c", ref s);
        ClientInfo.ReadConfigDouble("A.c", ref d);
        Assert.Equal(text, s);
        Assert.Equal(number, d);
    }

    [Theory]
    [InlineData("EngineModule.max_download_thread", "ConfigTable.EngineModule", "max_download_thread")]
    [InlineData("A.B.c", "ConfigTable.A.B", "c")]
    [InlineData("upload_lua_error", "ConfigTable", "upload_lua_error")]
    public void DottedKeysSplitAtTheLastDot(string key, string table, string member)
    {
        // The call returns the table's path and also cuts the key down to the member through the
        // reference, so it has to run before the key is compared. A key without a dot belongs to
        // ConfigTable itself.
        Assert.Equal(table, ClientInfo.GetConfigTableName(ref key));
        Assert.Equal(member, key);
    }

    [Fact]
    public void TheConfigurationScriptsFillTheFieldsAndSwitches()
    {
        using var f = new ScriptFixture();
        _ = new EngineLoop();
        f.Roots.WritePackaged("platform/platform.lua", """
            PlatformTable = { common = { login_mode = 3, ditch_name = "d", plat_name = "p", plat_url = "http://u",
              config_url = "http://dwelp/c", config_url2 = "c2", sdk_version = "9", skip_update = 1, audit_day = 4,
              scene_res_download = 1, play_res_download = 2, plat_url_device_static = "s" } }
            """u8.ToArray());
        f.Roots.WritePackaged("scriptspak/engineconfig.lua", System.Text.Encoding.UTF8.GetBytes("ConfigTable = { " + LogsOn + """
            , upload_lua_error = 1, upload_csharp_error = 1, open_testin = 1, open_zvcrash = 0, pop_window = 0,
              out_log_to_server = 1, log_server_host_name = "logs", log_server_port = 9000, res_download_timeout_second = 30,
              check_md5 = 0, thread_stack_size = 1024, loading_background_images = "a,b",
              EngineModule = { gc_time = 7200, open_debug_module = 0 },
              DisplayModule = { display_stats = 1, display_stats_detail = 2 },
              PerformancePrintModule = { print_fps_static = 1, time_interval_print = 0 } }
            """));
        // The delay is only ever raised by a script, so it starts from the default here; a higher
        // value left by other code would hide the 7200.
        wubClientProxy.mGCDelayTime = wubClientProxy.DefaultGCDelayTime;
        int interval = PerformanceModule.mTimeIntervalPrint;
        try
        {
            ClientInfo.LoadConfigTables();

            Assert.Equal((3, "d", "p", "http://u", "c2", "9", "s"),
                (ClientInfo.login_mode, ClientInfo.DitchName, ClientInfo.PlatName, ClientInfo.PlatUrl, ClientInfo.config_url2, ClientInfo.sdk_version, ClientInfo.plat_url_device_static));
            // scene_res_download = 1 is on and play_res_download = 2 is off, by the same rule that
            // only 1 counts.
            Assert.Equal((true, true, false, 4), (ClientInfo.bSkipUpdate, ClientInfo.bSceneResDownload, ClientInfo.bPlayResDownload, ClientInfo.extAuditDay));
            Assert.Equal(4, UpdateModeFlags.Instance.mAuditDay);
            Assert.True(ClientInfo.IsDwelpPlatform());
            Assert.Equal((true, true), (StatHelper.m_upload_lua_error, wubClientProxy.mUploadCSharpError));
            // is_open_buggly has no member in the script and still reads false, while the zvcrash
            // and pop-up switches are turned off by an explicit 0.
            Assert.Equal((false, true, false, false), (PlatformMsgHandler.is_open_buggly, PlatformMsgHandler.is_open_TestinCrash, PlatformMsgHandler.is_open_zvcrash, PlatformMsgHandler.is_pop_window));
            Assert.Equal(("logs", 9000), (RemoteLog.GetInstance().Host, RemoteLog.GetInstance().Port));
            Assert.Equal((30, false), (ResService.Instance.m_download_timeout, ResService.Instance.m_check_md5));
            Assert.Equal((1024, "a,b", false), (ClientInfo.thread_stack_size, ClientInfo.loading_background_images, ClientInfo.open_debug_module));
            Assert.Equal(7200, wubClientProxy.mGCDelayTime);
            Assert.Equal((true, false), (StatHelper.Instance().GetEnableGUI(), StatHelper.Instance().GetEnableGUIDetail()));
            // time_interval_print = 0 leaves the interval at the value saved before the load.
            Assert.Equal((true, interval), (PerformanceModule.mPrintFpsStatic, PerformanceModule.mTimeIntervalPrint));
            Assert.Equal(0.2f, Time.FixedDeltaTime);
            Assert.Contains("ReadPlatformConfig bSkipUpdate:True bSceneResDownload:True bPlayResDownload:False extAuditDay:4", f.Log);
            Assert.Contains("VuskLog.m_out_to_file True", f.Log);

            // A smaller gc_time never lowers the delay.
            f.Roots.WritePackaged("scriptspak/engineconfig.lua", System.Text.Encoding.UTF8.GetBytes("ConfigTable = { " + LogsOn + ", EngineModule = { gc_time = 10 } }"));
            ClientInfo.LoadConfigTables();
            Assert.Equal(7200, wubClientProxy.mGCDelayTime);
            // An absent member of an existing table reads as off.
            Assert.Equal((false, false, false), (StatHelper.m_upload_lua_error, PlatformMsgHandler.is_pop_window, ClientInfo.open_debug_module));
        }
        finally
        {
            // These statics outlive the fixture, so they are put back even when an assertion
            // fails; otherwise later tests would inherit the long delay, the error upload or the
            // "logs" server.
            wubClientProxy.mGCDelayTime = wubClientProxy.DefaultGCDelayTime;
            wubClientProxy.mUploadCSharpError = false;
            VuskLog.m_out_to_log_server = false;
            RemoteLog.GetInstance().Connect(null!, 0);
        }
    }

    [Fact]
    public void AMissingEngineScriptLeavesEverySwitchAtItsDefault()
    {
        using var f = new ScriptFixture();
        f.Roots.WritePackaged("platform/platform.lua", "PlatformTable = { common = { plat_name = 'p' } }"u8.ToArray());
        // Turned on first, so that the false below shows the load switched it off and not that it
        // was never on.
        VuskLog.m_out_to_console = true;
        ClientInfo.LoadConfigTables();
        Assert.Contains("Load engineconfig error, stop the game : scriptspak/engineconfig.lua not found", f.Log);
        Assert.Equal((false, false, false, false), (VuskLog.m_out_to_console, VuskLog.m_out_to_file, VuskLog.m_log_by_stream_write, VuskLog.m_log_by_agent));
        // Without a script these keep their defaults, and three of them are true. That differs
        // from a script that merely omits a switch, where pop_window and open_debug_module read as
        // off.
        Assert.Equal((true, 120, true, true), (ResService.Instance.m_check_md5, ResService.Instance.m_download_timeout, PlatformMsgHandler.is_pop_window, ClientInfo.open_debug_module));
        Assert.Equal("p", ClientInfo.PlatName);
    }

    [Fact]
    public void APlatformScriptErrorStopsTheReadingWhereItHappened()
    {
        using var f = new ScriptFixture();
        // The fields are read in turn: login_mode is stored, then ditch_name fails because 5 is
        // not a text, and plat_name is never reached although it is valid.
        f.Roots.WritePackaged("platform/platform.lua", "PlatformTable = { common = { login_mode = 2, ditch_name = 5, plat_name = 'p' } }"u8.ToArray());
        ClientInfo.LoadPlatformConfig();
        Assert.Equal((2, null, null), (ClientInfo.login_mode, ClientInfo.DitchName, ClientInfo.PlatName));
        Assert.Contains("Load platform error, stop the game : a Double is not a text", f.Log);

        // This script breaks off in the middle and cannot be parsed at all. The error is logged
        // and not thrown, which brings the count to 2.
        f.Roots.WritePackaged("platform/platform.lua", "PlatformTable = { common = "u8.ToArray());
        ClientInfo.LoadPlatformConfig();
        Assert.Equal(2, f.Count("Load platform error, stop the game : "));
    }

    [Fact]
    public void ReadingOutsideFirstTakesTheWritableCopyAndAllLevelsLocalStopDownloads()
    {
        using var f = new ScriptFixture();
        f.Roots.WritePackaged("platform/platform.lua", "PlatformTable = { common = { plat_name = 'packaged', scene_res_download = 1, play_res_download = 1 } }"u8.ToArray());
        // The two copies differ only in plat_name, so the name that is read tells which file was
        // taken.
        f.Roots.WriteWritable("platform/platform.lua", "PlatformTable = { common = { plat_name = 'writable', scene_res_download = 1, play_res_download = 1 } }"u8.ToArray());
        f.Roots.WritePackaged("scriptspak/engineconfig.lua", System.Text.Encoding.UTF8.GetBytes("ConfigTable = { " + LogsOn + ", read_out_res_first = 1 }"));
        ResService.Instance.OpenInfoDataBase();
        // Both scripts ask for the downloads with 1, so the two false values below come from this
        // local level and not from the configuration.
        ResService.Instance.SetLocalLevel(9999);
        ClientInfo.LoadConfigTables();
        Assert.Equal("writable", ClientInfo.PlatName);
        Assert.True(ResService.Instance.BResReadOutSide);
        Assert.Equal((false, false), (ClientInfo.bSceneResDownload, ClientInfo.bPlayResDownload));
        Assert.Contains("ResService BResReadOutSide: True", f.Log);
    }

    [Fact]
    public void LoadingTipsKeepTheDefaultWhenMissing()
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("LoadingModule = { enter_game = 'in' }");
        string a = "default", b = "default";
        ClientInfo.GetLoadingText("enter_game", ref a);
        // A missing text keeps the caller's default but, unlike a missing configuration string, is
        // logged.
        ClientInfo.GetLoadingText("other", ref b);
        Assert.Equal(("in", "default"), (a, b));
        Assert.Contains("Read Config Error other is not a text", f.Log);
    }

    [Fact]
    public void TheGamesLoadingTableHasATextForEveryErrorCode()
    {
        using var f = new ScriptFixture();
        f.Lua.DoString(File.ReadAllText(Path.Combine(TestGame.GameDir, "packaged", "misc", "loading.lua")));
        foreach (Triple<int, string, string> row in UpdateErrorState.ErrorRows)
        {
            // Starts empty because a missing text leaves the variable alone, so an empty result
            // means the table lacks that key. A new row in ErrorRows needs an entry in the game's
            // loading.lua, or this fails with the key's name.
            string text = "";
            ClientInfo.GetLoadingText(row.Item2, ref text);
            Assert.False(text.Length == 0, row.Item2 + " has no text");
        }
        Assert.DoesNotContain("is not a text", f.Log);
    }
}
