/*
 * Runs the client host headlessly on a manual clock against a small packed game, and checks
 * start-up, Lua ticking, pausing, quitting and error reporting. HostFixture sets up the engine
 * loop, the game and a local update server; tests then step frames and read back Lua globals and
 * log text. Much of the state involved is static (singletons, wubClientProxy flags, the tick
 * interval), so the fixture resets part of it when it is built and when it is disposed. Tests that
 * need running Lua call StepUntilLuaStarted first, while tests of start-up or log hooks count
 * frames themselves. The time stamp test at the end needs no fixture and compares the stripping
 * method with a regular expression.
 */
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.Scripting;
using Client.Update;
using Client.World;
using Engine.Core;
using Engine.Runtime;
using Lua;

namespace Client.Tests;

/// <summary>
/// A headless loop with a manual clock, a camera tagged "MainCamera" and a small test game packed
/// by the real pack tool; its Lua scripts record the host's calls in globals read back here.
/// </summary>
internal sealed class HostFixture : IDisposable
{
    /// <summary>
    /// Seconds the clock moves per frame unless a test passes its own value, so 50 default frames
    /// make one second of clock time.
    /// </summary>
    public const float Frame = 0.02f;
    public readonly TestRoots Roots = new(openLog: false);
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly SceneObject Camera;
    public readonly DevServer.UpdateServer Server;

    /// <summary>
    /// The update singleton and the tick interval are static, so leftovers of an earlier test are
    /// dropped before the game is built. The host comes last because adding it already reads the
    /// configuration scripts, which need the packed game.
    /// </summary>
    public HostFixture(bool addHost = true, Dictionary<string, string?>? game = null)
    {
        Loop = new EngineLoop(Clock);
        UpdateMain.DestroyInstance();
        HardWareQuality.scriptUpdateDelta = 0f;
        TestGame.Build(Roots, game ?? TestGame.Files());
        Server = TestGame.StartUpdateServer();
        Camera = new SceneObject("Main Camera") { Tag = MainStart.MainCameraTag };
        if (addHost) AddHost();
    }

    /// <summary>
    /// Stays null until AddHost has run, despite the non-nullable type. A host that MainStart
    /// places on the camera is not recorded here; such tests ask the camera for it.
    /// </summary>
    public wubClientProxy Host { get; private set; } = null!;

    /// <summary>
    /// Looked up again on each read, so it follows a replaced instance. It must not be used before
    /// a manager exists, which is why StepUntilLuaStarted asks GetInstance with a null check
    /// instead.
    /// </summary>
    public LuaScriptMgr Mgr => LuaScriptMgr.GetInstance()!;

    public void AddHost() => Host = Camera.AddComponent<wubClientProxy>();

    /// <summary>
    /// The clock moves before the loop runs, so the frame sees the new time. No real time passes:
    /// Step(10, 1f) plays ten seconds at once.
    /// </summary>
    public void Step(int frames = 1, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Loop.Step();
        }
    }

    /// <summary>Steps until the update has handed over to the script reload (5 s of real time at most).</summary>
    public void StepUntilUpdateFinished()
    {
        // Real time is measured because the manual clock moves only through Step, while the update
        // also waits for a server reply. Running out of time is not reported here; the caller's
        // own asserts have to show it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The pattern also holds for a null instance, so the frames before the update machine
        // exists are waited through as well.
        while (UpdateMain.GetInstance(0) is not { IsFinished: true } && clock.ElapsedMilliseconds < 5000)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until Lua "start" has run and the update hook is set; frames waiting for the update server's reply are not counted.</summary>
    public void StepUntilLuaStarted(int limit = 40)
    {
        // Bounds the uncounted frames below: after five real seconds each frame counts again, so
        // the loop ends even if a load or a reply never finishes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < limit; i++)
        {
            Step();
            // The hook is tested first, which also guarantees a manager before LuaCalls reads a
            // global through Mgr.
            if (LuaScriptMgr.GetInstance()?.HasUpdateHook == true && LuaCalls().Contains("start")) return;
            // Frames while bundles still load on workers (the shader bundle before Lua starts) do not count either.
            bool loading = Client.Assets.BatchManager.instance.LoadingCount > 0;
            if (((UpdateMain.GetInstance(0) is { IsFinished: false } && UpdateMain.Instance.CurrentStateName is not null) || loading) && clock.ElapsedMilliseconds < 5000)
            {
                Thread.Sleep(1);
                // Cancels the loop's own increment, so this frame does not use up the limit.
                i--;
            }
        }
        Assert.Fail("Lua did not start within " + limit + " frames:\n" + Roots.LogText);
    }

    /// <summary>
    /// Returns null for a global that Lua has not set; the typed readers below turn that into an
    /// empty list or zero.
    /// </summary>
    public object? Global(string name) => Mgr.Lua.GetGlobal(name);

    public void SetGlobal(string name, object? value) => Mgr.Lua.SetGlobal(name, value);

    /// <summary>The names the Lua scripts recorded, in order.</summary>
    public List<string> LuaCalls() => Global("calls") is LuaTable t ? t.ToArray().Cast<string>().ToList() : [];

    /// <summary>The deltas Lua "update" received.</summary>
    public List<double> LuaDeltas() => Global("deltas") is LuaTable t ? t.ToArray().Cast<double>().ToList() : [];

    /// <summary>
    /// Lua numbers arrive as doubles. A missing or non-numeric global reads as 0, so a counter can
    /// be compared before the script first raises it.
    /// </summary>
    public int Number(string name) => Global(name) is double d ? (int)d : 0;

    public void Dispose()
    {
        // The log event is static and would keep calling these handlers in later tests. Removing a
        // handler that was never added, or is already gone, does nothing.
        Application.LogMessageReceived -= wubClientProxy.OnLogMessage;
        Server.Dispose();
        Application.LogMessageReceived -= wubClientProxy.OnEngineMessage;
        HardWareQuality.scriptUpdateDelta = 0f;
        wubClientProxy.mPaused = false;
        _ = new EngineLoop();
        Roots.Dispose();
    }
}

public class HostStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartsOverThreeFramesAndAPauseDelaysIt(bool pausedFromCreation)
    {
        using var f = new HostFixture();
        // The creation step read the configuration scripts in the Lua state; no binding or script yet.
        Assert.Equal("test", ClientInfo.PlatName);
        Assert.False(f.Mgr.Lua.IsRegistered(typeof(VuskLog)));
        // Paused frames must not count towards start-up: after five of them the asserts below
        // still expect the bindings on the second frame and initialisation on the third.
        if (pausedFromCreation)
        {
            wubClientProxy.Pause();
            f.Step(5);
            Assert.False(f.Mgr.Lua.IsRegistered(typeof(VuskLog)));
            wubClientProxy.Resume();
        }

        f.Step();
        Assert.False(f.Mgr.Lua.IsRegistered(typeof(VuskLog)));
        f.Step();
        Assert.True(f.Mgr.Lua.IsRegistered(typeof(VuskLog)));
        Assert.False(f.Host.IsInitialised);

        f.Step();
        Assert.True(f.Host.IsInitialised);
        Assert.True(f.Camera.SurvivesSceneLoad);
        Assert.NotNull(EngineHooks.GetAssetPath("x"));
        Assert.Contains("[keypath] wubClientProxy_Init_end", f.Roots.LogText);
        // An initialised host has not run main.lua yet. That waits until the update has finished
        // and handed over, which the last asserts check.
        Assert.Equal(0, f.Number("mainRuns"));

        f.StepUntilLuaStarted();
        Assert.True(UpdateMain.Instance.IsFinished);
        Assert.Equal(1, f.Number("mainRuns"));
    }

    /// <summary>
    /// The fixture adds no host, so a host on the camera can only come from MainStart, which finds
    /// the camera by its tag.
    /// </summary>
    [Fact]
    public void EntryComponentPlacesTheHostOnTheMainCamera()
    {
        using var f = new HostFixture(addHost: false);
        new SceneObject("GameMain").AddComponent<MainStart>();
        f.Step();
        Assert.NotNull(f.Camera.GetComponent<wubClientProxy>());
        Assert.Same(wubClientProxy.Instance, f.Camera.GetComponent<wubClientProxy>());
    }

    [Fact]
    public void EntryComponentWithoutMainCameraLogsAndStartsNothing()
    {
        using var f = new HostFixture(addHost: false);
        f.Camera.Tag = "Untagged";
        // The fixture's roots leave the log closed and no host starts here, so the test opens the
        // log itself before the expected line is written.
        VuskLog.OpenLog(5);
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
        new SceneObject("GameMain").AddComponent<MainStart>();
        f.Step(3);
        Assert.Null(wubClientProxy.Instance);
        Assert.Contains("MainStart Start : find MainCamera failed ", f.Roots.LogText);
    }

    [Fact]
    public void LuaTickIntervalThinsTicksButNeverTheFirst()
    {
        using var f = new HostFixture();
        HardWareQuality.scriptUpdateDelta = 0.1f;
        // Three frames take only 0.05 s, yet no tick counts as skipped despite the 0.1 s interval.
        // The fourth frame comes 1/60 s later and is skipped.
        f.Step(3, 1f / 60);
        Assert.False(f.Host.LuaTickSkipped);
        f.Step(1, 1f / 60);
        Assert.True(f.Host.LuaTickSkipped);

        // An interval of zero ticks on each frame, so the start-up is not thinned and the counts
        // taken next have a plain baseline.
        HardWareQuality.scriptUpdateDelta = 0f;
        f.StepUntilLuaStarted();
        int before = f.LuaDeltas().Count;
        int latesBefore = f.Number("lates");
        HardWareQuality.scriptUpdateDelta = 0.1f;
        f.Step(61, 1f / 60);

        List<double> deltas = f.LuaDeltas().Skip(before).ToList();
        // About every sixth frame (six frames of 1/60 s may fall just short of 0.1 s in float time).
        Assert.InRange(deltas.Count, 8, 11);
        // Lua receives the whole gap since its previous tick, not the last frame's time: six
        // frames give 0.1 s and seven give about 0.117 s, both inside the range.
        Assert.All(deltas, d => Assert.InRange(d, 0.099, 0.12));
        // The late step still runs every frame.
        Assert.Equal(61, f.Number("lates") - latesBefore);
    }

    [Fact]
    public void LuaTickSwitchedOffKeepsTheGapForTheNextTick()
    {
        using var f = new HostFixture();
        f.StepUntilLuaStarted();
        int ticks = f.LuaDeltas().Count;
        StatHelper.Instance().setLuaMgrUpdate(false);
        // Ten frames of one second pass without a tick. The next frame adds 0.02 s, so the tick
        // after switching on should receive about 10.02 s in one piece.
        f.Step(10, 1f);
        Assert.Equal(ticks, f.LuaDeltas().Count);
        StatHelper.Instance().setLuaMgrUpdate(true);
        f.Step();
        Assert.Equal(ticks + 1, f.LuaDeltas().Count);
        Assert.InRange(f.LuaDeltas()[^1], 10.0, 10.05);
    }

    [Fact]
    public void ManagerSwitchOffStopsOnlyTheManagers()
    {
        using var f = new HostFixture();
        StatHelper.Instance().setXClientUpdate(false);
        // Twelve frames are far more than the three that initialise the host, so an unfinished
        // update here comes from the switch and not from too few frames.
        f.Step(12);
        // The update machine is a manager: it never hands over to the script start.
        Assert.False(UpdateMain.Instance.IsFinished);
        Assert.False(f.Mgr.HasUpdateHook);

        StatHelper.Instance().setXClientUpdate(true);
        // Lua has to be started with the managers on. They are then switched off again to show
        // that the tick and the late step do not depend on them.
        f.StepUntilLuaStarted();
        StatHelper.Instance().setXClientUpdate(false);
        int ticks = f.LuaDeltas().Count;
        int lates = f.Number("lates");
        f.Step();
        Assert.Equal(ticks + 1, f.LuaDeltas().Count);
        Assert.Equal(lates + 1, f.Number("lates"));

        // The periodic unload check still runs.
        wubClientProxy.mGCDelayTime = 0.5;
        // Start-up may already have added weight, so the log line is checked against this value
        // plus the one requested here.
        int before = wubClientProxy.mNeedUnloadUnusedAssetsWeight;
        wubClientProxy.UnloadUnusedAssets(1);
        f.Step(1, 1f);
        Assert.False(wubClientProxy.mNeedUnloadUnusedAssets);
        Assert.Contains($"mNeedUnloadUnusedAssetsWeight = {before + 1}", f.Roots.LogText);
    }

    [Fact]
    public void LuaErrorInTheTickIsThatStepsOwnAndReportedOncePerInterval()
    {
        using var f = new HostFixture();
        f.StepUntilLuaStarted();
        // The delay is shorter than one 0.02 s frame, so the unload check falls due in the same
        // frame in which the Lua tick fails.
        wubClientProxy.mGCDelayTime = 0.01;
        wubClientProxy.UnloadUnusedAssets(1);
        f.SetGlobal("failUpdate", true);
        int lates = f.Number("lates");
        f.Step();

        // The steps after the failing one (here the unload check) and the late step ran.
        Assert.False(wubClientProxy.mNeedUnloadUnusedAssets);
        Assert.Equal(lates + 1, f.Number("lates"));
        string log = f.Roots.LogText;
        Assert.Contains("wubClientProxy step LuaScriptMgr failed: LuaException: ", log);
        Assert.Contains("lua update failed", log);
        Assert.Contains("stack traceback:", log);

        // Failing every frame: one report per interval, with the count of the quiet ones.
        int reports = Count(f.Roots.LogText, "step LuaScriptMgr failed");
        // The first failure was reported at once. These ten frames cover only 0.2 s and stay
        // quiet; the following frame lasts a whole interval, so its failure is reported together
        // with the ten held back.
        f.Step(10);
        Assert.Equal(reports, Count(f.Roots.LogText, "step LuaScriptMgr failed"));
        f.Step(1, FrameSteps.ReportInterval);
        Assert.Contains("(10 more failures since the last report)", f.Roots.LogText);

        // Repeated failures must not switch the step off: once the script stops failing, the very
        // next frame ticks again.
        f.SetGlobal("failUpdate", false);
        int ticks = f.LuaDeltas().Count;
        f.Step();
        Assert.Equal(ticks + 1, f.LuaDeltas().Count);
    }

    /// <summary>
    /// Counts ordinal matches, overlapping ones included, because the search moves on by one
    /// character: "aa" is found twice in "aaa". The part must not be empty, or the search start
    /// would run past the end and throw.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void PauseAndResumeCallLuaPauseTwiceAndLeaveTheHostRunning()
    {
        using var f = new HostFixture();
        f.StepUntilLuaStarted();
        // The engine's pause and its resume each lead to one call of Lua "Pause", hence the two
        // recorded calls.
        f.Loop.SetPaused(true);
        f.Step();
        f.Loop.SetPaused(false);
        f.Step();
        Assert.Equal(2, f.LuaCalls().Count(c => c == "Pause"));
        Assert.False(wubClientProxy.mPaused);
    }

    [Fact]
    public void MissingEntryPointsOnlyWarn()
    {
        // This main.lua defines none of the entry points the host calls. StepUntilLuaStarted would
        // fail here because "start" is never recorded, so the test waits for the update and then
        // steps a fixed number of frames.
        using var f = new HostFixture(game: TestGame.Files(("scripts/main.lua", "function DeleteTabel(n) _G[n] = nil end")));
        f.StepUntilUpdateFinished();
        f.Step(12);
        // Pause and quit are played too, because "Pause" and "Stop" are only looked up on those
        // occasions.
        f.Loop.SetPaused(true);
        f.Step();
        f.Loop.RequestQuit();
        f.Step();
        string log = f.Roots.LogText;
        foreach (string name in new[] { "start", "update", "OnLateUpdate", "OnNetRecv", "Pause", "Stop" })
        {
            Assert.Contains("Engine (Warn): Lua function " + name + " not exists", log);
        }
        Assert.Contains("[android] CallPlatformFunc(\"reportEvent2\", \"game_load_success\", \"\")", log);
        Assert.Contains("[keypath] wubClientProxy_OnQuitGame_end", log);
    }

    [Fact]
    public void AHostComponentWithoutATestHostMakesItsOwnAndTearsItDownAtQuit()
    {
        using var f = new HostFixture(addHost: false);
        // With the test's host gone, the component added below finds none and creates its own,
        // which it then also has to tear down.
        f.Roots.Host.Dispose();
        // The program names its update server before its host exists; the test's host took the fixture's with it.
        ClientInfo.DevConfigUrl = f.Server.BaseUrl + "/config";
        f.AddHost();
        f.StepUntilLuaStarted();
        ClientHost host = ClientHost.Current!;
        MapInstance map = MapInstance.GetInstance(0)!;
        Assert.Contains(map, host.Services);
        // Taken before quitting, because the worker may no longer be reachable afterwards. It may
        // be null, and the join below accepts that.
        Thread? worker = MapInstance.Worker?.WorkerThread;
        f.Loop.RequestQuit();
        f.Step();
        Assert.Null(ClientHost.Current);
        Assert.Null(MapInstance.GetInstance(0));
        Assert.True(worker?.Join(TimeSpan.FromSeconds(5)) ?? true);
        string log = f.Roots.LogText;
        int stop = log.IndexOf("DijFindPathAsync thread stop.", StringComparison.Ordinal);
        // The index is also tested against zero because a missing line gives -1, which would pass
        // as being earlier than the end line.
        Assert.True(stop >= 0 && stop < log.IndexOf("[keypath] wubClientProxy_OnQuitGame_end", StringComparison.Ordinal), log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuitStopsLuaThenTheServicesInOrder(bool stopFails)
    {
        // In Lua a later global function of the same name replaces the earlier one. The failing
        // Stop logs the same marker before it fails, so the order check works for both cases.
        string main = TestGame.MainLua + (stopFails ? "\nfunction Stop() VuskLog.Log(\"[test] Lua Stop\") assert(false, \"stop failed\") end" : "");
        using var f = new HostFixture(game: TestGame.Files(("scripts/main.lua", main)));
        f.StepUntilLuaStarted();
        f.Loop.RequestQuit();
        f.Step();
        string log = f.Roots.LogText;
        int begin = log.IndexOf("[keypath] wubClientProxy_OnQuitGame_begin", StringComparison.Ordinal);
        int stop = log.IndexOf("[test] Lua Stop", StringComparison.Ordinal);
        int http = log.IndexOf("HttpAccessor OnDestroy", StringComparison.Ordinal);
        // The last occurrence is taken so that an earlier line with the same text is not mistaken
        // for the one written during quit.
        int res = log.LastIndexOf("[KeyPath]StopDownloadOrWriteFile", StringComparison.Ordinal);
        int end = log.IndexOf("[keypath] wubClientProxy_OnQuitGame_end", StringComparison.Ordinal);
        Assert.True(begin >= 0 && begin < stop && stop < http && http < res && res < end, log);
        Assert.Equal(stopFails, log.Contains("Lua Stop failed: ", StringComparison.Ordinal));
    }
}

public class HostErrorUploadTests
{
    /// <summary>
    /// Rows without a report expect no upload: types other than Error and Exception, and an error
    /// with an empty text. The others show that a stamp is cut only at the very start, and that a
    /// LuaScriptException is filed as "lua".
    /// </summary>
    [Theory]
    [InlineData(LogType.Warning, "boom", null, null)]
    [InlineData(LogType.Assert, "boom", null, null)]
    [InlineData(LogType.Log, "boom", null, null)]
    [InlineData(LogType.Error, "", null, null)]
    [InlineData(LogType.Error, "12:34:56.789-123: boom", "csharp", " type :Error \t condition :boom\n C#  stackTrace :st \n")]
    [InlineData(LogType.Error, "at 12:34:56.789-123: boom", "csharp", " type :Error \t condition :at 12:34:56.789-123: boom\n C#  stackTrace :st \n")]
    [InlineData(LogType.Exception, "LuaScriptException: bad", "lua", " type :Exception \t condition :LuaScriptException: bad\n C#  stackTrace :st \n")]
    public void ReportsOnlyErrorsWithoutTheirTimeStamp(LogType type, string condition, string? kind, string? report)
    {
        using var f = new HostFixture();
        // Set before the start-up frames because the upload hook is attached during them. The list
        // is cleared afterwards so that only the report raised below can be in it.
        wubClientProxy.mUploadCSharpError = true;
        f.Step(3);
        StatHelper.m_upload_lua_error = true;
        StatHelper.Instance().UploadRequests.Clear();

        Application.ReportLog(condition, "st", type);

        List<(string Type, string Text)> uploads = StatHelper.Instance().UploadRequests;
        if (report is null)
        {
            Assert.Empty(uploads);
            return;
        }
        (string Type, string Text) upload = Assert.Single(uploads);
        Assert.Equal(kind, upload.Type);
        Assert.StartsWith(report, upload.Text, StringComparison.Ordinal);
        // The report is built in a shared buffer, which must be left empty for its next user.
        Assert.Equal(0, CommonConst.StringBuffer.Length);
    }

    [Fact]
    public void EngineWarningsReachTheLogThoseRaisedBeforeTheHostFirst()
    {
        using var f = new HostFixture(addHost: false);
        // Without handlers the early warning reaches nobody when it is raised. It has to be kept
        // and delivered once the host attaches, ahead of later messages.
        Application.ClearLogHandlers();
        // The braces must come out unchanged, so the text may not be treated as a format string.
        Application.ReportLog("early {0} warning", "", LogType.Warning);
        f.AddHost();
        Application.ReportLog("late warning", "", LogType.Warning);
        Application.ReportLog("engine info", "", LogType.Log);

        string[] lines = f.Roots.LogText.Split('\n');
        int early = Array.FindIndex(lines, l => l.EndsWith("Engine (Warn): early {0} warning", StringComparison.Ordinal));
        int late = Array.FindIndex(lines, l => l.EndsWith("Engine (Warn): late warning", StringComparison.Ordinal));
        Assert.True(early >= 0 && late > early, f.Roots.LogText);
        Assert.Contains(lines, l => l.EndsWith("Engine (Info): engine info", StringComparison.Ordinal));
        f.Host.Enabled = false;
        Application.ReportLog("after disable", "", LogType.Warning);
        Assert.DoesNotContain("after disable", f.Roots.LogText);
    }

    [Fact]
    public void HookExistsOnlyWithTheSwitchAndGoesWithDisable()
    {
        // In this first half the switch is not turned on before start-up, so the error finds no
        // upload hook although uploading itself is enabled.
        using var f = new HostFixture();
        f.Step(3);
        StatHelper.m_upload_lua_error = true;
        Application.ReportLog("boom", "", LogType.Error);
        Assert.Empty(StatHelper.Instance().UploadRequests);

        using var g = new HostFixture();
        wubClientProxy.mUploadCSharpError = true;
        g.Step(3);
        StatHelper.m_upload_lua_error = true;
        // Here the hook was attached during start-up, so an empty list shows that disabling the
        // component removed it.
        g.Host.Enabled = false;
        Application.ReportLog("boom", "", LogType.Error);
        Assert.Empty(StatHelper.Instance().UploadRequests);
    }
}

public class HostErrorReportTests
{
    /// <summary>
    /// The reference for StripTimeStamp. The unescaped dot accepts any character except a line
    /// feed, and \d accepts decimal digits of other scripts too, so a hand-written matcher must do
    /// both.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex TimeStamp = new(@"^\d\d:\d\d:\d\d.\d\d\d-\d\d\d: ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The rows sit on the edges of the pattern: a missing space, a short last group, a letter
    /// among the digits, a stamp not at the start, and texts too short to hold one. Of two stamps
    /// in a row only the first is removed.
    /// </summary>
    [Theory]
    [InlineData("12:34:56.789-123: boom")]
    [InlineData("12:34:56,789-123: any separator before the milliseconds")]
    [InlineData("12:34:56\n789-123: a line feed is no separator")]
    [InlineData("12:34:56.789-123: ")]
    [InlineData("12:34:56.789-123:no space")]
    [InlineData("12:34:56.789-12: short")]
    [InlineData("1a:34:56.789-123: letter")]
    [InlineData("١٢:٣٤:٥٦.٧٨٩-١٢٣: other decimal digits")]
    [InlineData(" 12:34:56.789-123: not at the start")]
    [InlineData("12:34:56.789-123: 12:34:56.789-123: only the first")]
    [InlineData("")]
    [InlineData("12:34")]
    public void The_leading_time_stamp_is_removed_exactly_as_the_pattern_says(string text) =>
        Assert.Equal(TimeStamp.Replace(text, "", 1), wubClientProxy.StripTimeStamp(text));
}
