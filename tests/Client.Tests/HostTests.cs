using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.Scripting;
using Client.Update;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>A headless loop with a manual clock, a camera tagged "MainCamera" and the Lua calls of the host recorded.</summary>
internal sealed class HostFixture : IDisposable
{
    public const float Frame = 0.02f;
    public readonly TestRoots Roots = new(openLog: false);
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly List<(string Member, object?[] Args)> Calls = [];
    public readonly SceneObject Camera;

    public HostFixture(bool addHost = true)
    {
        Loop = new EngineLoop(Clock);
        LuaScriptMgr.ResetForTests();
        EngineHooks.ResetForTests();
        wubClientProxy.ResetForTests();
        UpdateMain.DestroyInstance();
        HardWareQuality.scriptUpdateDelta = 0f;
        LuaScriptMgr.Probe = (member, args) => Calls.Add((member, args));
        Camera = new SceneObject("Main Camera") { Tag = MainStart.MainCameraTag };
        if (addHost) AddHost();
    }

    public wubClientProxy Host { get; private set; } = null!;

    public void AddHost()
    {
        Host = Camera.AddComponent<wubClientProxy>();
        // The host opened the log; read it from client.log.
        VuskLog.m_log_by_stream_write = true;
        VuskLog.m_log_by_agent = false;
    }

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Loop.Step();
        }
    }

    public List<float> Deltas(string member) => Calls.Where(c => c.Member == member).Select(c => (float)c.Args[0]!).ToList();

    public int Count(string member) => Calls.Count(c => c.Member == member);

    public void Dispose()
    {
        Application.LogMessageReceived -= wubClientProxy.OnLogMessage;
        LuaScriptMgr.ResetForTests();
        EngineHooks.ResetForTests();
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
        if (pausedFromCreation)
        {
            wubClientProxy.Pause();
            f.Step(5);
            Assert.Null(LuaScriptMgr.GetInstance());
            Assert.Empty(f.Calls);
            wubClientProxy.Resume();
        }

        f.Step();
        Assert.Null(LuaScriptMgr.GetInstance());
        f.Step();
        Assert.NotNull(LuaScriptMgr.GetInstance());
        Assert.False(f.Host.IsInitialised);
        Assert.Empty(f.Calls);

        f.Step();
        Assert.True(f.Host.IsInitialised);
        Assert.Equal(1, f.Count("Update"));
        Assert.True(UpdateMain.Instance.IsFinished);
        Assert.Equal(1, f.Count("LateTick"));
        Assert.True(f.Camera.SurvivesSceneLoad);
        Assert.NotNull(EngineHooks.GetAssetPath("x"));
        Assert.Contains("[keypath] wubClientProxy_Init_end", f.Roots.LogText);
    }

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
        f.Step(2, 1f / 60);
        f.Step(61, 1f / 60);
        List<float> deltas = f.Deltas("Update");
        // The first tick gets the whole time since start; then about every sixth frame.
        Assert.InRange(deltas[0], 0.04f, 0.06f);
        Assert.InRange(deltas.Count, 10, 11);
        Assert.All(deltas.Skip(1), d => Assert.InRange(d, 0.099f, 0.12f));
        // The managers still run every frame, the late step too.
        Assert.Equal(61, f.Count("LateTick"));
    }

    [Fact]
    public void LuaTickSwitchedOffKeepsTheGapForTheNextTick()
    {
        using var f = new HostFixture();
        f.Step(3);
        StatHelper.Instance().setLuaMgrUpdate(false);
        f.Step(10, 1f);
        Assert.Equal(1, f.Count("Update"));
        StatHelper.Instance().setLuaMgrUpdate(true);
        f.Step();
        Assert.InRange(f.Deltas("Update")[^1], 10f, 10.05f);
    }

    [Fact]
    public void ManagerSwitchOffStopsOnlyTheManagers()
    {
        using var f = new HostFixture();
        StatHelper.Instance().setXClientUpdate(false);
        f.Step(3);
        Assert.False(UpdateMain.Instance.IsFinished);
        Assert.Equal(1, f.Count("Update"));
        Assert.Equal(1, f.Count("LateTick"));

        // The periodic unload check still runs.
        wubClientProxy.mGCDelayTime = 0.5;
        wubClientProxy.UnloadUnusedAssets(1);
        f.Step(1, 1f);
        Assert.False(wubClientProxy.mNeedUnloadUnusedAssets);
        Assert.Contains("mNeedUnloadUnusedAssetsWeight = 1", f.Roots.LogText);
    }

    [Fact]
    public void LuaErrorInTheTickEndsThatFrameStepOnly()
    {
        using var f = new HostFixture();
        f.Step(2);
        bool fail = true;
        LuaScriptMgr.Probe = (member, args) =>
        {
            f.Calls.Add((member, args));
            if (member == "Update" && fail) throw new InvalidOperationException("lua update failed");
        };
        f.Step();
        Assert.False(UpdateMain.Instance.IsFinished);
        fail = false;
        f.Step();
        Assert.True(UpdateMain.Instance.IsFinished);
    }

    [Fact]
    public void PauseAndResumeCallLuaPauseTwiceAndLeaveTheHostRunning()
    {
        using var f = new HostFixture();
        f.Step(3);
        f.Loop.SetPaused(true);
        f.Step();
        f.Loop.SetPaused(false);
        f.Step();
        Assert.Equal(2, f.Calls.Count(c => c.Member == "CallLuaFunction" && (string)c.Args[0]! == "Pause" && c.Args.Length == 1));
        Assert.False(wubClientProxy.mPaused);
    }

    [Fact]
    public void QuitStopsLuaThenTheServicesInOrder()
    {
        using var f = new HostFixture();
        f.Step(3);
        int stopAt = -1;
        LuaScriptMgr.Probe = (member, args) =>
        {
            if (member == "CallLuaFunction" && (string)args[0]! == "Stop") stopAt = f.Roots.LogText.Length;
        };
        f.Loop.RequestQuit();
        f.Step();
        string log = f.Roots.LogText;
        int begin = log.IndexOf("[keypath] wubClientProxy_OnQuitGame_begin", StringComparison.Ordinal);
        int http = log.IndexOf("HttpAccessor OnDestroy", StringComparison.Ordinal);
        int res = log.IndexOf("[KeyPath]StopDownloadOrWriteFile", StringComparison.Ordinal);
        int end = log.IndexOf("[keypath] wubClientProxy_OnQuitGame_end", StringComparison.Ordinal);
        Assert.True(begin >= 0 && begin < stopAt && stopAt <= http && http < res && res < end, log);
    }
}

public class HostErrorUploadTests
{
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
        Assert.Equal(0, CommonConst.StringBuffer.Length);
    }

    [Fact]
    public void HookExistsOnlyWithTheSwitchAndGoesWithDisable()
    {
        using var f = new HostFixture();
        f.Step(3);
        StatHelper.m_upload_lua_error = true;
        Application.ReportLog("boom", "", LogType.Error);
        Assert.Empty(StatHelper.Instance().UploadRequests);

        using var g = new HostFixture();
        wubClientProxy.mUploadCSharpError = true;
        g.Step(3);
        StatHelper.m_upload_lua_error = true;
        g.Host.Enabled = false;
        Application.ReportLog("boom", "", LogType.Error);
        Assert.Empty(StatHelper.Instance().UploadRequests);
    }
}
