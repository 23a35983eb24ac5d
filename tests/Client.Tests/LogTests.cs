using System.Text.RegularExpressions;
using Client.Diagnostics;
using Client.Host;
using Platform;

namespace Client.Tests;

public sealed partial class LogTests
{
    [GeneratedRegex(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\] Engine \((?<level>[A-Za-z]+)\): (?<message>.*)$")]
    private static partial Regex LinePattern();

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(0, "Critical")]
    [InlineData(1, "Error")]
    [InlineData(2, "Maintance")]
    [InlineData(3, "Warn")]
    [InlineData(4, "Info")]
    [InlineData(5, "Debug")]
    [InlineData(-1, "Info")]
    public void Written_levels_carry_their_name_in_the_prefix(int level, string name)
    {
        using var roots = new TestRoots();
        VuskLog.EngineLog(level, "message {0}", 7);

        Match m = LinePattern().Match(Lines(roots.LogText).Single());
        Assert.True(m.Success, roots.LogText);
        Assert.Equal(name, m.Groups["level"].Value);
        Assert.Equal("message 7", m.Groups["message"].Value);
        Assert.StartsWith("[" + DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), roots.LogText);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void Levels_above_the_threshold_are_written_nowhere_but_still_reach_the_remote_log(int level)
    {
        using var roots = new TestRoots();
        VuskLog.m_out_to_log_server = true;
        VuskLog.EngineLog(level, "dropped");

        Assert.Equal("", roots.LogText);
        Assert.Equal(("dropped", "", 3), Assert.Single(RemoteLog.GetInstance().TakePending()));
    }

    [Fact]
    public void Remote_types_follow_the_level_and_lua_lines_use_the_same_path()
    {
        using var roots = new TestRoots();
        VuskLog.m_out_to_log_server = true;
        for (int level = 0; level <= 4; level++) VuskLog.EngineLog(level, "l{0}", level);
        VuskLog.LuaLog(1, "from lua");

        int[] types = RemoteLog.GetInstance().TakePending().Select(p => p.Type).ToArray();
        Assert.Equal([3, 0, 3, 2, 3, 0], types);
    }

    [Fact]
    public void Formatting_keeps_braces_without_arguments_and_uses_the_invariant_culture()
    {
        using var roots = new TestRoots();
        VuskLog.Log("{0} stays");
        VuskLog.Log("{0} and {1}", 1.5, "x");
        VuskLog.Log("bad {1}", "only one");

        Assert.Equal(["{0} stays", "1.5 and x", "bad {1} only one"],
            Lines(roots.LogText).Select(l => LinePattern().Match(l).Groups["message"].Value));
    }

    [Fact]
    public void An_empty_message_with_stream_writing_on_is_a_prefixed_line()
    {
        using var roots = new TestRoots();
        VuskLog.Log("");
        Assert.EndsWith("Engine (Info): ", Lines(roots.LogText).Single());
    }

    [Fact]
    public void A_hosts_teardown_ends_the_log_run_and_its_file_takes_the_lines_until_a_host_runs_again()
    {
        using var roots = new TestRoots(openLog: false);
        roots.Host.Add(new LogsWhenReleased());
        VuskLog.OpenLog(5);
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
        VuskLog.m_out_to_log_server = true;
        StatHelper.mErrorPrint = true;
        VuskLog.Log("in the run");
        roots.Host.Dispose();

        // The quit's last lines come during and after its host's teardown.
        VuskLog.Log("after the teardown");
        Assert.Equal((false, true, false, false), (VuskLog.m_log_by_stream_write, VuskLog.m_log_by_agent, VuskLog.m_out_to_log_server, StatHelper.mErrorPrint));
        Assert.Null(LogFacade.InfoHandler);
        Assert.Empty(RemoteLog.GetInstance().TakePending());
        Assert.Equal(["in the run", "released after the log's run", "after the teardown"],
            Lines(roots.LogText).Select(l => LinePattern().Match(l).Groups["message"].Value));

        using (ClientHost.ForTests())
        {
            // A host that never opens the log has its settings put back all the same.
            VuskLog.m_log_by_stream_write = true;
            VuskLog.Log("a host that never opens the log");
        }
        Assert.False(VuskLog.m_log_by_stream_write);
        using var next = new TestRoots();
        VuskLog.Log("next run");
        Assert.Equal(3, Lines(roots.LogText).Length);
        Assert.EndsWith("Engine (Info): next run", Lines(next.LogText).Single());
    }

    private sealed class LogsWhenReleased : IRunService
    {
        public void Release() => VuskLog.Log("released after the log's run");
    }

    [Fact]
    public void Opening_keeps_the_previous_run_as_last_client_log_and_the_first_line_starts_afresh()
    {
        using var roots = new TestRoots(openLog: false);
        roots.WriteWritable("client.log", "previous run\n"u8.ToArray());
        roots.WriteWritable("last_client.log", "older run\n"u8.ToArray());

        VuskLog.OpenLog(5);
        VuskLog.m_log_by_agent = false;
        Assert.Equal("previous run\n", TestRoots.ReadShared(Path.Combine(roots.Writable, "last_client.log")));
        Assert.Equal("previous run\n", roots.LogText);

        VuskLog.m_log_by_stream_write = true;
        VuskLog.Log("new run");
        Assert.EndsWith("Engine (Info): new run", Lines(roots.LogText).Single());
    }

    [Theory]
    [InlineData("client.log")]
    [InlineData("client_download_back_1.log")]
    public void A_previous_log_that_cannot_be_copied_keeps_both_files_and_is_appended_to(string name)
    {
        using var roots = new TestRoots(openLog: false);
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
        string current = roots.WriteWritable(name, "previous run\n"u8.ToArray());
        string last = roots.WriteWritable("last_" + name, "older run\n"u8.ToArray());
        // The copy cannot be written (as on a full disk).
        Directory.CreateDirectory(last + VuskLog.TempSuffix);

        var writer = new LogFileWriter();
        VuskLog.OpenLog(5);
        if (name != VuskLog.ClientLogFile) writer.Open(5, name);
        VuskLog.Log("new run");
        writer.Log("new run");

        Assert.Equal("older run\n", TestRoots.ReadShared(last));
        string[] lines = Lines(TestRoots.ReadShared(current));
        Assert.Equal("previous run", lines[0]);
        Assert.EndsWith("Engine (Info): new run", lines[^1]);
        Assert.Contains(Lines(roots.LogText), l => l.Contains("keep previous log failed", StringComparison.Ordinal));
        writer.Close();
    }

    [Fact]
    public void Lines_before_opening_are_written_nowhere_yet_errors_still_alert()
    {
        using var roots = new TestRoots(openLog: false);
        StatHelper.mErrorPrint = true;
        VuskLog.m_log_by_stream_write = true;
        VuskLog.LogError("early {0}", 1);

        Assert.False(File.Exists(roots.ClientLogPath));
        Assert.Equal(["early 1"], StatHelper.Instance().mErrorTexts);
    }

    [Fact]
    public void With_file_output_off_nothing_is_written_but_alert_and_remote_still_happen()
    {
        using var roots = new TestRoots();
        StatHelper.mErrorPrint = true;
        VuskLog.m_out_to_log_server = true;
        VuskLog.m_out_to_file = false;
        VuskLog.LogError("lost");

        Assert.Equal("", roots.LogText);
        Assert.Equal(["lost"], StatHelper.Instance().mErrorTexts);
        Assert.Single(RemoteLog.GetInstance().TakePending());
    }

    [Fact]
    public void Agents_write_their_category_files_and_close_at_quit()
    {
        using var roots = new TestRoots();
        VuskLog.m_log_by_stream_write = false;
        VuskLog.m_log_by_agent = true;
        StatHelper.Instance().SetOpenLogDebug(true);
        VuskLog.Log("engine line");
        VuskLog.LuaLog(4, "lua line");
        VuskLog.LogDebug("debug {0}", 1);
        VuskLog.PerformanceLog("perf line");

        string client = roots.LogText;
        Assert.Contains("[Engine][4] engine line", client);
        Assert.Contains("[Lua][4] lua line", client);
        Assert.Contains("[DebugGame][5] debug 1", TestRoots.ReadShared(Path.Combine(roots.Writable, "game_debug.log")));
        // The performance agent exists only when memory marks were on at opening.
        Assert.False(File.Exists(Path.Combine(roots.Writable, "game_performance.log")));
        Assert.Equal(3, LogAgent.mLiveCount);

        VuskLog.QuitGame();
        VuskLog.QuitGame();
        Assert.Equal(0, LogAgent.mLiveCount);
        Assert.Equal(0, VuskLib.LiveAgentCount);
        Assert.False(VuskLib.HasManager);
        VuskLog.Log("after quit");
        Assert.DoesNotContain("after quit", roots.LogText);
    }

    [Fact]
    public void An_agent_follows_its_file_when_it_is_deleted_recreated_or_its_folder_removed()
    {
        using var roots = new TestRoots(openLog: false);
        string dir = Path.Combine(roots.Root, "agent");
        string path = Path.Combine(dir, "a.log");
        nint agent = VuskLib.LogManager_NewLogAgent();
        VuskLib.LogManager_Init(agent);
        VuskLib.LogManager_SetCatagory(agent, "Cat\0"u8, System.Text.Encoding.UTF8.GetBytes(path + "\0"), 1, 0);
        try
        {
            VuskLib.LogManager_print2(agent, 4, "one\0"u8, 0);
            File.Delete(path);
            File.WriteAllText(path, "host\n");
            VuskLib.LogManager_print2(agent, 3, "two\0ignored"u8, 0);
            Assert.Equal(["host", "two"], Lines(TestRoots.ReadShared(path)).Select(MessageOf));
            Directory.Delete(dir, recursive: true);
            // Bytes that are not UTF-8 are written as their decoding shows them.
            VuskLib.LogManager_print2(agent, -1, [0x61, 0xFF, 0x62, 0], 0);
            string line = Lines(TestRoots.ReadShared(path)).Single();
            Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]\[Cat\]\[-1\] a\uFFFDb$", line);
        }
        finally
        {
            VuskLib.LogManager_Stop(agent);
        }

        static string MessageOf(string line) => line.StartsWith('[') ? line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..] : line;
    }

    [Fact]
    public void Performance_agent_opens_when_memory_marks_are_on()
    {
        using var roots = new TestRoots(openLog: false);
        PerformanceModule.mPrintMemStatic = true;
        VuskLog.OpenLog(5);
        VuskLog.PerformanceLog(3, "mark {0}", 2);
        Assert.Contains("[performance][3] mark 2", TestRoots.ReadShared(Path.Combine(roots.Writable, "game_performance.log")));
    }

    [Theory]
    [InlineData(2047, 1)]
    [InlineData(2048, 1)]
    [InlineData(2049, 2)]
    [InlineData(4096, 2)]
    public void Agents_get_long_lines_in_pieces_of_at_most_2048_characters(int length, int pieces)
    {
        using var roots = new TestRoots();
        VuskLog.m_log_by_stream_write = false;
        VuskLog.m_log_by_agent = true;
        VuskLog.Log(new string('x', length));

        string[] lines = Lines(roots.LogText);
        Assert.Equal(pieces, lines.Length);
        Assert.Equal(length, lines.Sum(l => l.Length - l.IndexOf("] ", StringComparison.Ordinal) - 2));
    }

    [Theory]
    [InlineData("x", 4096, false, 4096, "")]
    [InlineData("x", 4097, false, 4096, "…(4097 bytes)")]
    [InlineData("x", 4097, true, 4096, "…(4097 bytes)")]
    [InlineData("中", 1366, false, 1365, "…(4098 bytes)")]
    [InlineData("\U0001F600", 1025, false, 2048, "…(4100 bytes)")]
    [InlineData("x", 1 << 20, true, 4096, "…(1048576 bytes)")]
    public void A_message_past_4_KB_keeps_its_start_and_its_length_in_every_writer(string unit, int count, bool agent, int kept, string end)
    {
        using var roots = new TestRoots();
        VuskLog.m_log_by_stream_write = !agent;
        VuskLog.m_log_by_agent = agent;
        string message = string.Concat(Enumerable.Repeat(unit, count));
        VuskLog.Log(message);
        VuskLog.LuaLog(1, message);
        VuskLog.DebugLog(4, message);

        // Agents write a long line in pieces, each with its prefix; the stream writes the debug line bare.
        static string Joined(string text, string marker) => string.Concat(Lines(text)
            .Where(l => l.Contains(marker, StringComparison.Ordinal)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        string expected = message[..kept] + end;
        string client = roots.LogText;
        if (agent)
        {
            Assert.Equal(expected, Joined(client, "][Engine]["));
            Assert.Equal(expected, Joined(client, "][Lua]["));
            Assert.Equal(expected, Joined(TestRoots.ReadShared(Path.Combine(roots.Writable, VuskLog.DebugLogFile)), "][DebugGame]["));
        }
        else
        {
            string[] lines = Lines(client);
            Assert.Equal([expected, expected, expected], [LinePattern().Match(lines[0]).Groups["message"].Value, LinePattern().Match(lines[1]).Groups["message"].Value, lines[2]]);
        }
    }

    [Fact]
    public void The_same_message_repeated_is_written_a_few_times_then_counted_now_and_then_and_at_quit()
    {
        using var roots = new TestRoots();
        // A script error of 1 MB raised every frame.
        string error = "boom\n" + new string('e', 1 << 20);
        for (int frame = 0; frame < 1000; frame++) VuskLog.LuaLog(1, error);
        VuskLog.Log("next");
        VuskLog.Log("next");
        VuskLog.LuaLog(4, "next");
        VuskLog.s_repeatCountIntervalMs = 50;
        for (int i = 0; i < 12; i++) VuskLog.Log("again");
        Thread.Sleep(60);
        VuskLog.Log("again");
        VuskLog.Log("again");
        VuskLog.QuitGame();

        Assert.InRange(new FileInfo(roots.ClientLogPath).Length, 1, 64 * 1024);
        int n = VuskLog.MaxRepeatsWritten;
        // The error's second line holds the shortened rest.
        string[] messages = Lines(roots.LogText).Where(l => !l.StartsWith('e')).Select(l => LinePattern().Match(l).Groups["message"].Value).ToArray();
        Assert.Equal(
            [.. Enumerable.Repeat("boom", n), "last message repeated " + (1000 - n) + " more times", "next", "next", "next", .. Enumerable.Repeat("again", n),
             "last message repeated 3 more times", "last message repeated 1 more times"],
            messages);
        Assert.DoesNotContain("Engine (Error): last message", roots.LogText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_64_MiB_the_log_moves_to_its_earlier_part_and_starts_afresh(bool agent)
    {
        using var roots = new TestRoots();
        VuskLog.m_log_by_stream_write = !agent;
        VuskLog.m_log_by_agent = agent;
        string rolled = Path.Combine(roots.Writable, VuskLog.RolledClientLogFile);
        File.WriteAllText(rolled, "an older part\n");
        string tail = new('t', 4000);
        int lines = (int)(VuskLog.MaxLogFileBytes / 4000) + 100;
        for (int i = 0; i < lines; i++) VuskLog.Log("line {0} {1}", i, tail);

        long earlier = new FileInfo(rolled).Length;
        Assert.InRange(earlier, VuskLog.MaxLogFileBytes - 16 * 1024, VuskLog.MaxLogFileBytes);
        Assert.InRange(new FileInfo(roots.ClientLogPath).Length, 1, 2 * 1024 * 1024);
        Assert.Contains("line " + (lines - 1) + " ", roots.LogText);
        Assert.DoesNotContain("an older part", TestRoots.ReadShared(rolled)[..100]);
        Assert.Contains(" line 0 ", TestRoots.ReadShared(rolled)[..100]);
    }

    [Fact]
    public void The_previous_log_is_kept_only_from_a_regular_file_and_only_its_last_16_MiB()
    {
        using var roots = new TestRoots(openLog: false);
        string last = Path.Combine(roots.Writable, "last_client.log");
        // A log longer than the bound: its end is kept.
        byte[] big = new byte[20 << 20];
        for (int i = 0; i < big.Length; i++) big[i] = (byte)('a' + i % 26);
        roots.WriteWritable("client.log", big);
        VuskLog.OpenLog(5);
        Assert.Equal(big.AsSpan(big.Length - (16 << 20)).ToArray(), File.ReadAllBytes(last));

        // A link (to a file outside the root, or to a device that never ends) is not read, and goes.
        string outside = Path.Combine(roots.Root, "outside.txt");
        File.WriteAllText(outside, "not the log");
        foreach (string target in new[] { outside, "/dev/zero" })
        {
            roots.NewRun();
            File.WriteAllText(last, "kept before");
            File.Delete(roots.ClientLogPath);
            File.CreateSymbolicLink(roots.ClientLogPath, target);
            VuskLog.OpenLog(5);
            VuskLog.m_log_by_stream_write = true;
            VuskLog.m_log_by_agent = false;
            VuskLog.Log("new run");
            Assert.Equal("kept before", File.ReadAllText(last));
            Assert.Null(new FileInfo(roots.ClientLogPath).LinkTarget);
            Assert.Contains("is a link, not a file: not read, and removed", roots.LogText);
            Assert.EndsWith("new run", Lines(roots.LogText)[^1]);
        }
        Assert.Equal("not the log", File.ReadAllText(outside));
    }

    [Fact]
    public void Debug_log_appends_arguments_to_lua_formats_and_log_debug_follows_the_switch()
    {
        using var roots = new TestRoots();
        VuskLog.LogDebug("silent {0}", 1);
        StatHelper.Instance().SetOpenLogDebug(true);
        VuskLog.DebugLog(5, "LuaLog {0}", 3, "x");

        Assert.DoesNotContain("silent", roots.LogText);
        Assert.Contains("LuaLog {0} 3 x", Lines(roots.LogText));
    }

    [Fact]
    public void A_second_open_fails_and_leaves_the_log_working()
    {
        using var roots = new TestRoots();
        Assert.Throws<ArgumentException>(() => VuskLog.OpenLog(5));
        VuskLog.Log("still here");
        Assert.Contains("still here", roots.LogText);
    }

    [Fact]
    public void Many_threads_write_whole_lines_and_their_errors_wait_for_the_main_thread()
    {
        using var roots = new TestRoots();
        VuskLog.m_log_by_agent = true;
        StatHelper.mErrorPrint = true;
        StatHelper.m_upload_lua_error = true;
        const int threads = 8;
        const int perThread = 400;
        string tail = new('y', 300);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) VuskLog.Log("t{0} i{1} {2}", t, i, tail);
            VuskLog.LogError("worker {0} failed", t);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(StatHelper.Instance().mErrorTexts);
        Assert.Empty(StatHelper.Instance().UploadRequests);
        string[] lines = Lines(roots.LogText);
        Assert.Equal(threads * (perThread + 1) * 2, lines.Length);
        string[] streamLines = lines.Where(l => l.StartsWith("[2", StringComparison.Ordinal) && LinePattern().IsMatch(l)).ToArray();
        string[] agentLines = lines.Where(l => l.Contains("][Engine][", StringComparison.Ordinal)).ToArray();
        Assert.Equal(threads * (perThread + 1), streamLines.Length);
        Assert.Equal(threads * (perThread + 1), agentLines.Length);
        Assert.All(streamLines.Concat(agentLines).Where(l => l.Contains(" i")), l => Assert.EndsWith(tail, l));

        VuskLog.FlushPendingAlerts();
        Assert.Equal(threads, StatHelper.Instance().UploadRequests.Count(r => r.Type == VuskLog.HostErrorKind));
        Assert.Equal(6, StatHelper.Instance().mErrorTexts.Count);
        Assert.All(StatHelper.Instance().mErrorTexts, t => Assert.Matches("^worker [0-7] failed$", t));
    }

    [Fact]
    public void Facade_drops_messages_before_opening_and_adds_the_lua_traceback_to_errors()
    {
        using var roots = new TestRoots(openLog: false);
        LogFacade.Log("before {0}", 1);

        VuskLog.OpenLog(5);
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
        LogFacade.LuaLog(4, "A");
        LogFacade.LogError("no traceback {0}", 1);
        LogFacade.LuaTraceback = () => "stack {x}";
        LogFacade.LuaLog(1, "B");

        string text = roots.LogText;
        Assert.DoesNotContain("before", text);
        Assert.Contains("Engine (Info): A\n", text);
        Assert.Contains("Engine (Error): no traceback 1 \n Lua statck trace:  \n", text);
        Assert.Contains("Engine (Error): B \nstatck trace:  stack {x}\n", text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stream_opens_again_when_its_file_or_the_whole_root_is_removed(bool wholeRoot)
    {
        using var roots = new TestRoots();
        VuskLog.Log("one");
        if (wholeRoot) Directory.Delete(roots.Writable, recursive: true);
        else File.Delete(roots.ClientLogPath);
        VuskLog.Log("two");
        VuskLog.Log("three");

        Assert.Equal(["two", "three"], Lines(roots.LogText).Select(l => LinePattern().Match(l).Groups["message"].Value));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_said_once_on_standard_error_and_written_once_it_can()
    {
        using var roots = new TestRoots(openLog: false);
        // A folder where the file should be: nothing can open it.
        Directory.CreateDirectory(roots.ClientLogPath);
        VuskLog.Log("before the log opened");
        VuskLog.OpenLog(5);
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
        VuskLog.s_retryIntervalMs = 0;
        TextWriter stderr = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            VuskLog.Log("lost one");
            VuskLog.Log("lost two");
            Directory.Delete(roots.ClientLogPath);
            VuskLog.Log("written");
        }
        finally
        {
            Console.SetError(stderr);
        }

        string[] told = Lines(said.ToString());
        Assert.Single(told);
        Assert.Contains(roots.ClientLogPath.Replace('\\', '/') + " cannot be written", told[0]);
        Assert.Equal(["before the log opened", "written"], Lines(roots.LogText).Select(l => LinePattern().Match(l).Groups["message"].Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_from_before_the_stream_opened_are_written_first_unless_the_start_ended_without_it(bool endedFirst)
    {
        using var roots = new TestRoots(openLog: false);
        VuskLog.Log("before the log opened");
        VuskLog.OpenLog(5);
        // Until the configuration is read the stream is off and the agent writes the same file.
        VuskLog.Log("configuration read, {0} entries", 36);
        VuskLog.LogWarning("early warning");
        if (endedFirst) VuskLog.EndEarlyLines();
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
        VuskLog.Log("first streamed");
        VuskLog.Log("second streamed");

        (string, string)[] expected = endedFirst
            ? [("Info", "first streamed"), ("Info", "second streamed")]
            : [("Info", "before the log opened"), ("Info", "configuration read, 36 entries"), ("Warn", "early warning"), ("Info", "first streamed"), ("Info", "second streamed")];
        Assert.Equal(expected, Lines(roots.LogText).Select(l => LinePattern().Match(l)).Select(m => (m.Groups["level"].Value, m.Groups["message"].Value)));
    }

    [Theory]
    [InlineData(Engine.Runtime.LogType.Error)]
    [InlineData(Engine.Runtime.LogType.Exception)]
    public void Engine_errors_reach_the_log_file_at_error_level_without_an_alert(Engine.Runtime.LogType type)
    {
        using var roots = new TestRoots();
        StatHelper.mErrorPrint = true;
        TextWriter stderr = Console.Error;
        Console.SetError(new StringWriter());
        Engine.Runtime.Application.LogMessageReceived += wubClientProxy.OnEngineMessage;
        try
        {
            Engine.Runtime.Application.ReportLog("a second bundle named ui_main", "at the loader", type);
        }
        finally
        {
            Engine.Runtime.Application.LogMessageReceived -= wubClientProxy.OnEngineMessage;
            Console.SetError(stderr);
        }

        string[] lines = Lines(roots.LogText);
        Assert.EndsWith($"Engine (Error): {type}: a second bundle named ui_main", lines[0]);
        Assert.Equal("at the loader", lines[1]);
        Assert.Empty(StatHelper.Instance().mErrorTexts);
    }
}
