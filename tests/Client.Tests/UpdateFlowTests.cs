/*
 * Runs the client's update state machine frame by frame inside a HostFixture and checks which
 * state, player message, log text and stored versions come out. Most cases start from
 * InConfigRequest, which parks the machine in ConfigRequest with a silent server; Hand or Reply
 * then passes a reply straight to the state's callback, and StepUntil or StepWhileReading runs
 * frames until the effect shows. Other cases use the server's real replies, or call one state
 * object directly. The machine, the panel, ClientInfo and several override hooks are static, so a
 * case sets what it depends on before acting.
 */
using System.Net;
using Client.Net;
using Client.UI.Framework;
using Client.Update;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The update states inside the real host, against an in-test update server.</summary>
public class UpdateFlowTests
{
    /// <summary>
    /// Evaluated at each use instead of being kept in a field, so the code asks for the instance
    /// anew after another host has been made, as in the tests that build two hosts in turn.
    /// </summary>
    private static UpdateMain Main => UpdateMain.Instance;

    private static UILoadPanel Panel => UILoadPanel.Instance;

    /// <summary>Steps (real time allowed for the server's replies) until the update is in the state.</summary>
    private static void StepUntil(HostFixture f, string state, float seconds = HostFixture.Frame, int limitMs = 5000)
    {
        // Two clocks run here: seconds is the frame length handed to the game, while limitMs is
        // measured in real time. A large frame length gets the game through its timeouts in few
        // steps without loosening the real limit. The state is compared before the first step, so
        // no frame runs if it is already reached, and it is seen only between steps, so a state
        // entered and left within one step is missed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Main.CurrentStateName != state)
        {
            if (clock.ElapsedMilliseconds > limitMs) Assert.Fail($"the update did not reach {state} but stayed in {Main.CurrentStateName}:\n{f.Roots.LogText}");
            f.Step(1, seconds);
            // The server answers on real time, so without this pause the loop could use up many
            // game seconds before a reply has had a chance to arrive.
            Thread.Sleep(1);
        }
    }

    /// <summary>A host waiting in ConfigRequest: its server answers nothing, so replies come from the test.</summary>
    private static HostFixture InConfigRequest(params (string Path, string? Text)[] game)
    {
        // The server is silenced after the host is built but before the first frame is stepped
        // here, so the request sent on the way into ConfigRequest already goes unanswered. The
        // caller owns the returned fixture and has to dispose it.
        var f = new HostFixture(game: TestGame.Files(game));
        f.Server.Silence(1000);
        StepUntil(f, ConfigRequestState.StateName);
        return f;
    }

    /// <summary>
    /// The text is built from the server's settings at the moment of the call, so MobileOverrides,
    /// LuaPart and Status must be set before this runs; changing them afterwards leaves a text
    /// already built as it was.
    /// </summary>
    private static string GoodReply(HostFixture f) => f.Server.BuildReply(new Dictionary<string, string> { ["local_res_version"] = "1" });

    /// <summary>
    /// Calls the state's callback directly, with no HTTP in between. Only a null text is replaced
    /// by a good reply; an empty string is passed on as it is, which the 404 cases use.
    /// </summary>
    private static void Hand(HostFixture f, string? text = null, int status = 200) =>
        Main.mConfigRequest.MobileConfigCallBack(new HttpAccessorResponse { status = (HttpStatusCode)status, text = text ?? GoodReply(f) });

    /// <summary>Hands a reply to the state and steps frames while its Lua part is read; the frames stepped.</summary>
    private static int Reply(HostFixture f, string? text = null, int status = 200)
    {
        // The callback only starts the reading, which goes on over later frames, so asserting
        // right after Hand would look at an unfinished reply.
        Hand(f, text, status);
        return StepWhileReading(f);
    }

    /// <summary>
    /// Returns 0 without stepping when nothing is being read, for instance after a reply that
    /// needed no Lua work. The count therefore tells how many frames the game went on running
    /// during the reading.
    /// </summary>
    private static int StepWhileReading(HostFixture f)
    {
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Main.mConfigRequest.ReadingReply)
        {
            if (clock.ElapsedMilliseconds > 3000) Assert.Fail($"the reply was still read after {frames} frames:\n{f.Roots.LogText}");
            f.Step();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    [Fact]
    public void A_first_start_and_a_reinstall_seed_the_database_from_the_package()
    {
        // The platform file is given level 10 while rtype.txt says 20. All three levels below are
        // expected to be 20, so the platform's number must not win over the packaged file.
        string platform = TestGame.PlatformConfig.Replace("login_mode = 0,", "login_mode = 0, remote_level = 10,", StringComparison.Ordinal);
        using HostFixture f = InConfigRequest(("update/version.txt", "100"), ("update/rtype.txt", "20"), ("packaged/platform/platform.lua", platform));
        ResService res = ResService.Instance;
        Assert.Equal((20, 100, 100, 20, 100, 20, 100, false),
            (res.GetRemoteLevel(), res.GetClientInfo("remote_version"), res.GetOriginVersion(), res.GetOriginLevel(), res.GetClientInfo("local_version"),
             res.GetLocalLevel(), res.GetTmpVersion(), res.IsFirstGame()));

        // A packaged version of 101 against the stored 100 is what makes the next switch a
        // reinstall. The two files written next stand for a half-finished download, and they must
        // be gone afterwards, as the temporary version must be back at -1.
        File.WriteAllText(Path.Combine(f.Roots.Packaged, "version/version.txt"), "101");
        string tmp = f.Roots.WriteWritable(DownloadManager.TmpDownloadPath, "{}"u8.ToArray());
        string remote = f.Roots.WriteWritable(ResService.RemoteListJsonName, "{}"u8.ToArray());
        Main.SwitchToFirstTimeGame();
        Assert.Equal((101, 101, 101, -1), (res.GetOriginVersion(), res.GetClientInfo("remote_version"), res.GetClientInfo("local_version"), res.GetTmpVersion()));
        Assert.False(File.Exists(tmp) || File.Exists(remote));
        Assert.Contains("Re Install detected, change request version from 100 to 101 and level from 20 to 20", f.Roots.LogText);

        File.WriteAllText(Path.Combine(f.Roots.Packaged, "version/version.txt"), "not a number");
        // Entering the error state with 103 first makes the later 600 meaningful: the new error
        // has to replace one that is already shown, not merely appear on an empty panel.
        Main.SetError(103);
        Main.SwitchToFirstTimeGame();
        Assert.Equal("UpdateError", Main.CurrentStateName);
        Assert.Equal("本地配置文件有误   错误码(600)", Panel.TipText);
    }

    [Fact]
    public void A_plain_reply_finishes_a_forced_update_fails_and_a_second_reply_is_ignored()
    {
        using (HostFixture f = InConfigRequest())
        {
            // Mode 1 lets the update finish but leaves an alert on the panel, while mode 2 in the
            // second block stops with error 102. Each block has its own host, because a finished
            // update ignores further replies.
            f.Server.MobileOverrides["force_update"] = "1";
            Reply(f);
            Reply(f);
            Assert.True(Main.IsFinished);
            Assert.NotNull(Panel.UpdateAlert);
            Assert.Contains("[KeyPath] mobile config already success, ignore the second config", f.Roots.LogText);
            Assert.Equal(f.Server.Files.BaseUrl, ClientInfo.res_root);
        }
        using (HostFixture f = InConfigRequest())
        {
            f.Server.MobileOverrides["force_update"] = "2";
            Reply(f);
            Assert.Equal("当前客户端版本过低，请先更新客户端   错误码(102)", Panel.TipText);
        }
    }

    [Fact]
    public void Replies_that_arrive_while_one_is_read_wait_their_turn_and_the_first_good_one_wins()
    {
        using HostFixture f = InConfigRequest();
        f.Server.LuaPart = "while true do end";
        // Captures the endless loop in a reply text before LuaPart is cleared, so the two Hand
        // calls after it build good replies from the same server.
        string spinning = GoodReply(f);
        f.Server.LuaPart = null;
        Hand(f, spinning);
        Hand(f);
        Hand(f);
        Assert.True(Main.mConfigRequest.ReadingReply);
        // One wait covers all three replies. The log must afterwards hold the message about an
        // ignored second configuration, which only the third reply can cause, so the reading flag
        // has to stay set while replies are still queued.
        StepWhileReading(f);
        Assert.True(Main.IsFinished);
        string log = f.Roots.LogText;
        // The order of the two log entries shows that the spinning reply was given up before the
        // next one's table was reported, so the replies are handled in order of arrival.
        Assert.True(log.IndexOf("MobileTable ran past its", StringComparison.Ordinal) < log.IndexOf("[keypath]MobileTable_______", StringComparison.Ordinal));
        Assert.Contains("[KeyPath] mobile config already success, ignore the second config", log);
    }

    [Theory]
    [InlineData("'https://127.0.0.1/app.apk'", true)]
    [InlineData("'file:///etc/passwd'", false)]
    [InlineData("'http://127.0.0.1/' .. ('a'):rep(300000)", false)]
    [InlineData("'//127.0.0.1/app.apk'", false)]
    public void The_app_update_address_is_left_out_unless_it_is_a_bounded_http_address(string value, bool kept)
    {
        using HostFixture f = InConfigRequest();
        // The values are Lua source, hence the quotes inside the strings. The third case is short
        // in the reply but grows to 17 + 300000 = 300017 bytes when evaluated, so the 2048-byte
        // bound has to be checked on the result. A refused address is dropped by itself: the
        // update still finishes.
        f.Server.MobileOverrides["force_update"] = "1";
        f.Server.MobileOverrides["android_update_url"] = value;
        Reply(f);
        Assert.True(Main.IsFinished);
        Assert.Equal(kept, ClientInfo.update_url is not null);
        Assert.Equal(kept, Panel.UpdateAlert!.EndsWith(" https://127.0.0.1/app.apk", StringComparison.Ordinal));
        Assert.Equal(!kept, f.Roots.LogText.Contains("[KeyPath] the reply's \"android_update_url\" is not an absolute http or https address of at most 2048 bytes, left out:", StringComparison.Ordinal));
        // The refused value is part of the log message, so this holds only if the log shortens it;
        // the case with 300017 bytes would otherwise give one huge line.
        Assert.DoesNotContain(f.Roots.LogText.Split('\n'), line => line.Length > 4096);
    }

    [Theory]
    [InlineData(1, "请求配置文件失败，请检查网络   错误码(103)")]
    [InlineData(2, "差异文件生成失败   错误码(101)")]
    public void A_reply_status_ends_in_its_error(int status, string shown)
    {
        using HostFixture f = InConfigRequest();
        // Sets the status inside an otherwise good reply with HTTP code 200, so the error comes
        // from the reply's content and not from the transfer. Status 1 shows 103 and status 2
        // shows 101.
        f.Server.Status = status;
        Reply(f);
        Assert.Equal(shown, Panel.TipText);
    }

    [Fact]
    public void Skipping_with_in_maintain_6_keeps_only_the_play_downloads_and_switches_the_md5_check_off()
    {
        using HostFixture f = InConfigRequest();
        // Switched on beforehand so that the false expected below has to come from the reply. The
        // overrides are Lua source too: skip_download is sent as a string and in_maintain as a
        // number.
        ClientInfo.bSceneResDownload = true;
        f.Server.MobileOverrides["skip_download"] = "\"1\"";
        f.Server.MobileOverrides["in_maintain"] = "6";
        Reply(f);
        Assert.True(Main.IsFinished);
        Assert.Equal((false, true, false, 6), (ClientInfo.bSceneResDownload, ClientInfo.bPlayResDownload, ResService.Instance.m_check_md5, UpdateModeFlags.Instance.GetInMaintain()));
        Assert.Contains(Client.Platform.PlatformSDK.Calls, c => c.Function == "ios_check");
    }

    /// <summary>
    /// Put in front of cases whose fault lies in another field: with a valid res_root the reply can
    /// fail only for the reason under test. It is a constant because attribute arguments must be
    /// known at compile time.
    /// </summary>
    private const string Root = "res_root = 'http://127.0.0.1/r', ";

    [Theory]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end MobileTable = { res_root = s }", "MobileTable needed more than its 1048576 bytes of memory")]
    [InlineData("while true do pcall(function() local s = 'x' for i = 1, 40 do s = s .. s end end) end", "MobileTable ran past its ")]
    [InlineData("local t = {} for i = 1, 1e7 do t[i] = i end MobileTable = t", "MobileTable needed more than its 1048576 bytes of memory")]
    [InlineData("while true do end", "MobileTable ran past its 1000000 instructions")]
    [InlineData("while true do pcall(function() while true do end end) end", "MobileTable ran past its 1000000 instructions")]
    [InlineData("local function f() return 1 + f() end MobileTable = { remote_version = f() }", "MobileTable needed more than its 1048576 bytes of memory")]
    [InlineData("MobileTable = { " + Root + "remote_version = os.time() }", "attempt to ")]
    [InlineData("MobileTable = { " + Root + "v = io.open('x') }", "attempt to ")]
    [InlineData("MobileTable = { " + Root + "remote_version = require('x') }", "attempt to ")]
    [InlineData("MobileTable = { " + Root + "v = load('return 1')() }", "attempt to ")]
    [InlineData("MobileTable = { " + Root + "v = debug.getinfo(1) }", "attempt to ")]
    [InlineData("local t = setmetatable({}, {}) MobileTable = t", "attempt to ")]
    [InlineData("MobileTable = { " + Root + "v = string.find(('a'):rep(5000), '.-.-.-.-.-.-b') }", "attempt to ")]
    [InlineData("MobileTable = { " + Root + "v = table.move({}, 1, 1e15, 2) }", "attempt to ")]
    [InlineData("local e = string.rep('', 1e15) return e", "defines no MobileTable")]
    [InlineData("MobileTable = { res_root = ('a'):rep(4) }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { res_root = 'ftp://127.0.0.1/r' }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { res_root = 'file:///etc/r' }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { res_root = '/r' }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { res_root = 'http://127.0.0.1/\\n' .. 'x\\r\\nHost: y' }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { res_root = 'http://127.0.0.1/' .. ('a'):rep(2100) }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { " + Root + "res_root_bak = 'javascript:x' }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { " + Root + "error_url = 'http:/x' }", "is not an absolute http or https address")]
    [InlineData("MobileTable = { " + Root + "upLoad_clientLog_url = 12 }", "is not an absolute http or https address")]
    [InlineData("MobileTable = {", "unexpected symbol")]
    public void A_hostile_lua_part_is_an_unparsable_reply_in_bounded_memory_and_ends_in_103(string lua, string why)
    {
        using HostFixture f = InConfigRequest();
        // The cases meet different bounds. Doubling one byte 40 times would need 2^40 bytes, but
        // passes the limit of 1048576, which is 2^20, after about 20 rounds. A chunk that catches
        // its own errors with pcall in an endless loop must still be ended from outside. The long
        // res_root has 17 + 2100 = 2117 bytes, above the 2048 allowed for an address.
        f.Server.LuaPart = lua;
        // Cleared first because the field is static: an address left from an earlier reply would
        // make the null check below fail although this reply stored nothing.
        ClientInfo.res_root = null;
        Reply(f);
        Assert.Equal("ConfigRequest", Main.CurrentStateName);
        Assert.Contains("key-path>>>>>>>>http请求更新失败:", f.Roots.LogText);
        Assert.Contains(why, f.Roots.LogText);
        // The reply's chunk runs in a Lua state of its own, so a failed one must leave no
        // MobileTable behind in the game's state, not even a partly filled one.
        Assert.Null(f.Mgr.Lua.GetGlobal("MobileTable"));
        Assert.Null(ClientInfo.res_root);
        // The lower bound of 1 shows that the memory count was really taken, since a peak of 0
        // would satisfy the upper bound without proving anything.
        Assert.InRange(Lua.IsolatedChunk.LastPeakBytes, 1, ConfigRequestState.LuaMemoryLimit);
        Assert.DoesNotContain(f.Roots.LogText.Split('\n'), line => line.Length > 4096);

        // Unparsable replies are not answers: the state resends and gives up after the fourth resend.
        StepUntil(f, UpdateErrorState.StateName, seconds: 1f);
        Assert.Equal("请求配置文件失败，请检查网络   错误码(103)", Panel.TipText);
    }

    // A message handler would run with the hook off, so the state has no xpcall. The loops call C
    // functions on strings about as long as the memory limit allows: the instruction budget alone
    // would let each run for seconds.
    [Theory]
    [InlineData("xpcall(function() while true do end end, function() while true do end end)", "attempt to call a nil value (global 'xpcall')")]
    [InlineData("local a = ('a'):rep(250000) while true do local b = a:upper() end", "MobileTable ran past its 300 ms")]
    [InlineData("local a = ('a'):rep(250000) while true do pcall(string.upper, a) end", "MobileTable ran past its 300 ms")]
    [InlineData("while true do local s = ('ab'):rep(80000, ', ') end", "MobileTable ran past its 300 ms")]
    [InlineData("local t = {} for i = 1, 2000 do t[i] = ('x'):rep(100) end while true do local s = table.concat(t, ', ') end", "MobileTable ran past its 300 ms")]
    [InlineData("local a = ('a'):rep(250000) local b = a:sub(1, -2) .. 'b' while true do local c = a < b end", "MobileTable ran past its 300 ms")]
    public void A_lua_part_that_runs_long_ends_by_its_deadline_while_frames_go_on_and_ends_in_103(string lua, string why)
    {
        using HostFixture f = InConfigRequest();
        // In the comparison case b is 249999 times 'a' followed by 'b', so it differs from a only
        // in its last byte and each comparison has to walk the whole string. Both strings together
        // take about 500000 bytes and stay under the memory limit, which leaves the deadline to
        // end the loop.
        f.Server.LuaPart = lua;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = Reply(f);
        long ms = clock.ElapsedMilliseconds;
        // The line after the failure's first line carries its message.
        string failure = f.Roots.LogText.Split('\n').SkipWhile(l => !l.Contains("key-path>>>>>>>>http请求更新失败:", StringComparison.Ordinal)).Skip(1).FirstOrDefault() ?? "";
        // The failure text is also the assertion's message, so a wrong reason shows up in the test
        // output instead of a bare false.
        Assert.True(failure.Contains(why, StringComparison.Ordinal), failure);
        // Bounded by the deadline (with room for a loaded machine), and frames ran meanwhile.
        Assert.InRange(ms, 0, 2000);
        // Only the cases ended by the deadline last long enough to demand frames. The xpcall case
        // fails at its first call and may be over within a frame or less.
        if (why.EndsWith(" ms", StringComparison.Ordinal)) Assert.InRange(frames, 2, int.MaxValue);
        Assert.Null(f.Mgr.Lua.GetGlobal("MobileTable"));

        StepUntil(f, UpdateErrorState.StateName, seconds: 1f);
        Assert.Equal("请求配置文件失败，请检查网络   错误码(103)", Panel.TipText);
    }

    [Theory]
    [InlineData(ConfigRequestState.MaxReplyBytes, true)]
    [InlineData(ConfigRequestState.MaxReplyBytes + 1, false)]
    [InlineData(50 << 20, false)]
    public void A_reply_body_over_one_mebibyte_is_unparsable(int bytes, bool accepted)
    {
        using HostFixture f = InConfigRequest();
        // Padding goes in as a Lua comment after the start marker: two dashes, the x characters
        // and a newline. The 3 subtracted from the count are the dashes and the newline, so the
        // text grows by exactly bytes - reply.Length.
        string reply = f.Server.BuildReply(new Dictionary<string, string> { ["local_res_version"] = "1" });
        // A long comment fills the Lua part to the size; it costs the Lua state nothing.
        string padded = reply.Replace("zaq_lua_start:", "zaq_lua_start:--" + new string('x', bytes - reply.Length - 3) + "\n", StringComparison.Ordinal);
        // Guards the arithmetic above, which counts characters while the limit counts bytes. The
        // two agree only if the reply is plain ASCII and the marker occurs once.
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(padded));
        Reply(f, padded);
        Assert.Equal(accepted, Main.IsFinished);
        Assert.Equal(!accepted, f.Roots.LogText.Contains("key-path>>>>>>>> the reply has " + bytes + " bytes, more than 1048576", StringComparison.Ordinal));
        // The Lua part is logged, shortened.
        Assert.DoesNotContain(f.Roots.LogText.Split('\n'), line => line.Length > 4096);
    }

    [Fact]
    public void A_large_reply_is_read_only_up_to_the_cap()
    {
        // No silence here: the reply has to come over HTTP, because the cap under test applies
        // while the body is being received. A reply passed in through Hand would skip that stage.
        using var f = new HostFixture(game: TestGame.Files());
        // 4 << 20 is 4194304 characters, four times the cap, so the transfer must break off long
        // before the end of the comment. The state then sees the broken transfer as code 404.
        f.Server.LuaPart = "--" + new string('x', 4 << 20) + "\nMobileTable = {}";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!f.Roots.LogText.Contains("key-path>> MobileConfigCallBack nCode: 404", StringComparison.Ordinal) && clock.ElapsedMilliseconds < 10000)
        {
            f.Step();
            Thread.Sleep(2);
        }
        // If the wait above ran out of time, First finds no line and throws, so the timeout still
        // fails the test here.
        Assert.Contains("1048576", f.Roots.LogText.Split('\n').First(l => l.Contains("MobileConfigCallBack error:", StringComparison.Ordinal)));
        StepUntil(f, UpdateErrorState.StateName, seconds: 1f);
        Assert.Equal("请求配置文件失败，请检查网络   错误码(103)", Panel.TipText);
    }

    [Fact]
    public void Only_the_plain_values_of_the_lua_part_reach_the_game()
    {
        using HostFixture f = InConfigRequest();
        // Mixes what may pass with what may not: strings, a number and a boolean under string keys
        // are expected in the game's table, while the nested table and the entry under the number
        // key 1 must be missing. The local root shows that the chunk is executed, not just scanned
        // for literals.
        f.Server.LuaPart = "local root = 'http://127.0.0.1/r' MobileTable = { res_root = root, remote_version = '1', n = 2.5, b = true, f = print, t = {}, [1] = 'x' }";
        Reply(f);
        Assert.True(Main.IsFinished);
        Assert.Equal("http://127.0.0.1/r", ClientInfo.res_root);
        using var table = (Lua.LuaTable)f.Mgr.Lua.GetGlobal("MobileTable")!;
        // Sorting by ordinal and formatting with the invariant culture make the list independent
        // of table order and of the machine's language, where 2.5 could otherwise print as 2,5.
        Assert.Equal(
            ["b=True", "n=2.5", "remote_version=1", "res_root=http://127.0.0.1/r"],
            table.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_fourth_404_ends_in_103_and_escaped_values_cannot_add_query_keys()
    {
        // Put into the query unescaped, this name would add a second skip_update key with the
        // value 1. The server must get the whole text back as plat_name and still read skip_update
        // as 0.
        string platform = TestGame.PlatformConfig.Replace("plat_name = \"test\"", "plat_name = \"a&skip_update=1\"", StringComparison.Ordinal);
        using HostFixture f = InConfigRequest(("packaged/platform/platform.lua", platform));
        // Waits without stepping, since the request already left when the state was entered; only
        // its arrival at the server is still open. A silenced server still records what it
        // receives.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (f.Server.Requests.Count == 0 && wait.ElapsedMilliseconds < 3000) Thread.Sleep(2);
        Assert.Equal("a&skip_update=1", f.Server.Requests[0].Query["plat_name"]);
        Assert.Equal("0", f.Server.Requests[0].Query["skip_update"]);
        // Three failures keep the state waiting and the fourth ends it. The text is empty and not
        // null, because Hand would replace null by a good reply.
        for (int i = 0; i < 3; i++) Reply(f, "", 404);
        Assert.Equal("ConfigRequest", Main.CurrentStateName);
        Reply(f, "", 404);
        Assert.Equal("请求配置文件失败，请检查网络   错误码(103)", Panel.TipText);
    }

    [Fact]
    public void Without_replies_it_resends_twice_to_the_first_address_then_twice_to_the_second_then_fails()
    {
        // The placeholders stand in until the fixture exists, because the server's address is
        // known only then. This is also why the host is added later, after the real platform file
        // has been written.
        string platform = TestGame.PlatformConfig.Replace("login_mode = 0,", "login_mode = 0, config_url = \"%1\", config_url2 = \"%2\",", StringComparison.Ordinal);
        // Eight HTTP workers, so the unanswered requests do not queue behind each other.
        string engine = TestGame.EngineConfig.Replace("EngineModule = { open_debug_module = 1 }", "EngineModule = { open_debug_module = 1, http_thread = 8 }", StringComparison.Ordinal);
        var f = new HostFixture(addHost: false, game: TestGame.Files(("packaged/scriptspak/engineconfig.lua", engine)));
        try
        {
            string text = platform.Replace("%1", f.Server.BaseUrl + "/one", StringComparison.Ordinal).Replace("%2", f.Server.BaseUrl + "/two", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(f.Roots.Packaged, "platform/platform.lua"), text);
            f.Server.Silence(1000);
            f.AddHost();
            StepUntil(f, ConfigRequestState.StateName);
            // Frames of 0.3 game seconds let the waits between the resends pass quickly, while the
            // real time spent stays within the limit of StepUntil.
            StepUntil(f, UpdateErrorState.StateName, 0.3f);
            // Requests leave on worker threads, so the last one may reach the server after the
            // state has already given up. The expected five are the first request and two resends
            // to /one, then two to /two.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (f.Server.Requests.Count < 5 && clock.ElapsedMilliseconds < 3000) Thread.Sleep(5);
            Assert.Equal(["/one", "/one", "/one", "/two", "/two"], f.Server.Requests.Select(r => r.Path));
            Assert.Equal("请求配置文件失败，请检查网络   错误码(103)", Panel.TipText);
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void No_network_for_60_checks_ends_in_301()
    {
        using var f = new HostFixture();
        // Set after the fixture is built and before its first frame, so the very first network
        // check already fails. The value is static, and the finally block puts it back so that
        // later tests have a network again.
        Application.InternetReachability = NetworkReachability.NotReachable;
        try
        {
            StepUntil(f, ConfigRequestState.StateName);
            Assert.Contains("network is not reachable.", f.Roots.LogText);
            StepUntil(f, UpdateErrorState.StateName, 0.3f);
            Assert.Equal("没有网络，请检查网络连接   错误码(301)", Panel.TipText);
            Assert.Empty(f.Server.Requests);
        }
        finally
        {
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    [Fact]
    public void The_speed_line_and_percent_are_invariant_and_an_empty_batch_shows_10_percent()
    {
        // Works on a bare state object without a host, as the formatting needs no running update.
        // The two progress values fit 0.1 + 0.9 * done / total: 10 of 20 gives 0.55, and an empty
        // batch must give 0.1 instead of the NaN that 0 / 0 would yield.
        var state = new FileDownloadState();
        Assert.Equal("已下载10.00M/20.00M, 下载速度:512.00KB/s", state.SpeedLine(10, 20, 512));
        Assert.Equal("已下载1,234.50M/2,000.00M, 下载速度:0.00KB/s", state.SpeedLine(1234.5f, 2000, 0));
        Assert.Equal(0.55f, FileDownloadState.Progress(10, 20), 5);
        Assert.Equal(0.1f, FileDownloadState.Progress(0, 0));
    }

    /// <summary>
    /// Also sets the static ClientInfo.remote_version, so calling it changes state besides building
    /// the reply. Every path counts 1000 bytes and the remote list's zip 500 more, so two paths
    /// need 2500. Paths should be distinct: a repeated one would be counted twice but listed once.
    /// </summary>
    private static MobileConfigReply Needed(int remote, params string[] paths)
    {
        ClientInfo.remote_version = remote;
        var list = new DiffFileList();
        foreach (string p in paths)
        {
            list.list[p] = new DiffFileEntry { md5 = "m" + p, size = 1000, version = remote };
            list.size += 1000;
        }
        return new MobileConfigReply { diff_file_list = list, remote_file_md5 = "zipmd5", remote_file_size = 500 };
    }

    [Fact]
    public void The_decision_resumes_the_stored_list_without_finished_files_checks_storage_in_64_bits_and_asks_on_mobile_data()
    {
        using HostFixture f = InConfigRequest();
        ConfigRequestState config = Main.mConfigRequest;
        // The stored list is taken up again because its version, 7, equals the remote version of
        // the reply handed in below.
        ResService.Instance.SetTmpVersion(7);
        // "/b.ab" finished after the list's last write: its recorded md5 matches, so it is not fetched again.
        ResService.Instance.SetLocalFileInfo("/b.ab", 7, "BBB");
        f.Roots.WriteWritable(DownloadManager.TmpDownloadPath,
            """{"list":{"/a.ab":{"priority":0,"md5":"x","version":7,"size":100},"/b.ab":{"priority":0,"md5":"bbb","version":7,"size":1048576},"/c.ab":{"priority":0,"md5":"","version":7,"size":5}},"size":1048681,"file_type":0}"""u8.ToArray());
        // Room for exactly what is left: the dropped file's size no longer counts.
        UpdateDevice.FreeBytesOverride = () => 605;
        // Dropping /b.ab leaves 1048681 - 1048576 = 105 bytes, and the zip adds 500, so the 605
        // free bytes are just enough. The recorded md5 is BBB and the listed one bbb, so the
        // comparison must ignore case.
        config.DoUpdateStaff(Needed(7));
        Assert.Equal("FileDownload", Main.CurrentStateName);
        Assert.Equal(["/a.ab", "/c.ab", "/version/remote/android_remote_file.zip"], Main.mFileDownload.List.list.Keys);
        Assert.Equal(105 + Main.mFileDownload.List.list["/version/remote/android_remote_file.zip"].size, Main.mFileDownload.List.size);
        Assert.Contains("[KeyPath] tmp_download.json lists 1 files already downloaded, not fetched again", f.Roots.LogText);

        // One byte less than the 1000 + 1000 + 500 needed, which must fail; with exactly 2500 the
        // same call gets past the storage check and on to the question about mobile data.
        UpdateDevice.FreeBytesOverride = () => 2499;
        config.GoToDownload(Needed(8, "/b.ab", "/c.ab"), UpdateFileType.Single);
        Assert.Equal("内存空间不足   错误码(302)", Panel.TipText);
        UpdateDevice.FreeBytesOverride = () => 2500;

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        try
        {
            config.GoToDownload(Needed(8, "/b.ab", "/c.ab"), UpdateFileType.Single);
            Assert.StartsWith("你当前未使用Wifi，是否使用手机流量下载资源? (约0.00MB)", Panel.OpenQuestion!.Text);
            Assert.True(config.WaitingForMobileAnswer);
            Panel.AnswerQuestion(false);
            Assert.False(config.WaitingForMobileAnswer);
            Assert.Equal("您取消了更新", Panel.TipText);
        }
        finally
        {
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        // The network is local again at this point, so the question answered next comes from
        // notice mode 2 and not from mobile data.
        ClientInfo.resource_update_notice_mode = 2;
        config.GoToDownload(Needed(8, "/b.ab"), UpdateFileType.Single);
        Panel.AnswerQuestion(true);
        Assert.Equal("FileDownload", Main.CurrentStateName);
        ClientInfo.resource_update_notice_mode = 1;
    }

    [Fact]
    public void A_staged_logic_file_asks_for_a_restart_and_declining_still_reloads()
    {
        using HostFixture f = InConfigRequest();
        ClientInfo.open_dllupdate = true;
        ClientInfo.remote_version = 3;
        string staged = f.Roots.WriteWritable("misc/android/wub.bytes", [1, 2, 3]);
        bool restarted = false;
        // Replaces the real restart by a flag, so the test can tell whether one was asked for
        // without the process being touched.
        UpdateDevice.RestartOverride = () => restarted = true;
        // Finishing renames the staged file, writes the status file and stores the local version
        // before the player answers. The update itself stays unfinished until then, so whatever
        // the answer is, that work is already on disk.
        Main.SwitchToUpdateFinish();
        Assert.False(File.Exists(staged));
        Assert.True(File.Exists(staged + ".new"));
        Assert.Equal("""{"Replace":true,"Update":false}""", File.ReadAllText(Path.Combine(f.Roots.Writable, "dll_status.txt")));
        Assert.False(Main.IsFinished);
        Assert.Equal(3, ResService.Instance.GetClientInfo("local_version"));

        Panel.AnswerQuestion(false);
        Assert.True(Main.IsFinished);
        Assert.False(restarted);
        f.StepUntilLuaStarted();
    }

    [Fact]
    public void Regaining_focus_in_the_error_state_restarts_at_the_first_run_state()
    {
        using HostFixture f = InConfigRequest();
        Main.SetError(103);
        // Losing focus must leave the error state alone; only the return of focus starts the
        // update over.
        Panel.OnApplicationFocus(false);
        Assert.True(Main.IsInErrorState());
        Panel.OnApplicationFocus(true);
        Assert.Contains("[KeyPath] OnApplicationFocus reconnect", f.Roots.LogText);
        Assert.False(Main.IsInErrorState());
    }

    [Fact]
    public void Servers_still_starting_are_awaited_once_before_the_configuration_tables_take_their_address()
    {
        using var f = new HostFixture(addHost: false);
        string url = f.Server.BaseUrl + "/config";
        ClientInfo.DevConfigUrl = null;
        int waits = 0;
        // Stands for servers that come up late: the address exists only once the callback has run.
        // The count shows how often it was awaited.
        ClientInfo.AwaitProgramServers = () =>
        {
            waits++;
            ClientInfo.DevConfigUrl = url;
        };
        f.AddHost();
        f.StepUntilLuaStarted(200);
        // Loads the tables a second time on purpose. The callback is cleared after its first use,
        // so the count must stay at 1.
        ClientInfo.LoadConfigTables();

        Assert.Equal(1, waits);
        Assert.Null(ClientInfo.AwaitProgramServers);
        Assert.Contains("[KeyPath] update server of the program: " + url, f.Roots.LogText);
    }

    [Fact]
    public void An_update_from_the_fixture_downloads_and_reloads_the_changed_pack()
    {
        var f = new HostFixture(addHost: false, game: TestGame.Files(("update/next/version.txt", "2"),
            ("update/next/scripts/main.lua", TestGame.MainLua + "\nnextVersion = 2")));
        try
        {
            // Declared inside the try block, so the server is disposed when that block ends,
            // before the finally block disposes the fixture whose folder it serves.
            using var server = new DevServer.UpdateServer(Path.Combine(f.Roots.Root, Pack.UpdateFixtureWriter.FixtureFolder));
            server.Start();
            ClientInfo.DevConfigUrl = server.BaseUrl + "/config";
            f.AddHost();
            f.StepUntilLuaStarted(200);
            // Only the new main.lua sets nextVersion, so the value 2 shows that the downloaded
            // pack was really loaded and not just stored.
            Assert.Equal(2, f.Number("nextVersion"));
            Assert.Equal(2, ResService.Instance.GetClientInfo("local_version"));
            Assert.Equal(2, ResService.Instance.GetWritableFileVersion("/scriptspak/android64/scripts.pak"));
            Assert.Contains(server.Files.Requests, r => r.Path == "/update/filler.bin");
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void The_export_copies_matching_bundles_fifty_a_frame_and_is_done_only_when_every_copy_worked()
    {
        using TestRoots roots = ResServiceTests.Roots();
        var map = new List<KeyValuePair<string, string>>();
        // Each file holds its own index as its single byte, so reading 7 back from 7.ab proves
        // that names and contents were not mixed up.
        for (int i = 0; i < 120; i++)
        {
            roots.WritePackaged($"p/{i}.ab", [(byte)i]);
            map.Add(new($"/assetbundle/android/{i}.ab", $"p/{i}.ab"));
        }
        map.Add(new("/config/other.txt", "p/0.ab"));
        // The function returns the list itself, so the entry added to it later is seen by the
        // second export without setting the hook again.
        ExportFileState.NameMap = () => map;
        try
        {
            var state = new ExportFileState();
            var tips = new List<string>();
            System.Collections.IEnumerator task = state.CoroutineExportFile();
            int frames = 0;
            while (task.MoveNext())
            {
                frames++;
                tips.Add(Panel.TipText);
            }
            Assert.Equal(3, frames);   // set-up, then 50 entries a frame: the last 20 finish in the fourth
            // The first tip belongs to the set-up frame, so index 1 is the one after the first 50
            // entries. The total of 2 is 120 / 50 rounded down, and the last 20 entries add no
            // step of their own.
            Assert.EndsWith("(1/2)", tips[1]);
            Assert.EndsWith("(2/2)", Panel.TipText);
            Assert.Equal(1, ResService.Instance.GetExportFileFlag());
            Assert.Equal([(byte)7], File.ReadAllBytes(Path.Combine(roots.Writable, "assetbundle/android/7.ab")));
            Assert.False(File.Exists(Path.Combine(roots.Writable, "config/other.txt")));

            // The first run left the flag at 1. Putting it back to 0 makes the final check mean
            // that the second run, with one source file missing, did not set it.
            ResService.Instance.SetClientInfo("export_file", 0);
            map.Add(new("/assetbundle/android/missing.ab", "p/none.ab"));
            System.Collections.IEnumerator again = new ExportFileState().CoroutineExportFile();
            while (again.MoveNext()) { }
            Assert.Equal(0, ResService.Instance.GetExportFileFlag());
        }
        finally
        {
            // The hook is static, so it is pointed back at the asset bundle configuration; later
            // exports would otherwise read this test's list.
            ExportFileState.NameMap = () => Client.Assets.AssetBundleConfig.NameMapEntries;
        }
    }
}
