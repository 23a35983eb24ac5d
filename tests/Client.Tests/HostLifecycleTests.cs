using Client.Host;
using Client.Net;
using Client.Platform;
using Client.Update;
using Engine.Runtime;
using Platform;

namespace Client.Tests;

/// <summary>How a run ends: cache clearing and the restart go through the host's teardown in its order.</summary>
public sealed class HostLifecycleTests
{
    // Made on first use after a start, and why no stage lists them.
    private static readonly string[] s_onDemand =
    [
        // The script start makes it, in the reload task the update starts once it has finished.
        "Client.Net.ProtocalAnalyze+RunState",
    ];

    /// <summary>A host component that makes its own host, as the program's does.</summary>
    private static HostFixture WithTheProgramsHost()
    {
        var f = new HostFixture(addHost: false);
        f.Roots.Host.Dispose();
        // The program names its update server before its host exists; the test's host took the fixture's with it.
        ClientInfo.DevConfigUrl = f.Server.BaseUrl + "/config";
        f.AddHost();
        return f;
    }

    [Fact]
    public void After_a_start_every_service_the_frames_reach_is_one_a_stage_listed_or_one_named_as_made_on_demand()
    {
        using HostFixture f = WithTheProgramsHost();
        ClientHost host = ClientHost.Current!;
        // The creation step builds what it needs through the doors, and its stage lists them.
        Assert.Empty(host.MadeOnFirstUse);

        f.StepUntilLuaStarted();
        f.Step(20);

        Assert.Equal(s_onDemand, host.MadeOnFirstUse.Select(s => s.GetType().FullName));
    }

    private sealed class Bystander : IRunService
    {
        public bool Stopped;

        public void Stop() => Stopped = true;
    }

    [Fact]
    public void Cache_clearing_stops_the_writers_before_the_folders_are_cleared_and_the_run_can_still_restart()
    {
        using var f = new PlatformFixture();
        ClientHost host = f.Scripts.Roots.Host;
        ResService res = host.Add<ResService>();
        res.OpenInfoDataBase();
        HttpAccessor http = host.Add<HttpAccessor>();
        http.Start();
        Bystander bystander = host.Add(new Bystander());
        var seen = new List<string>();
        f.Android.Answer("clearCache", a =>
        {
            seen.Add($"{a[0]} http stopped {http.IsStopped}, db open {res.info_db is not null}, other stopped {bystander.Stopped}");
            return -1;
        });

        AndroidBridge.ClearCache();

        Assert.Equal([$"{Application.PersistentDataPath} http stopped True, db open False, other stopped False",
            $"{Application.TemporaryCachePath} http stopped True, db open False, other stopped False"], seen);
        Assert.Same(http, HttpAccessor.GetInstance(0));

        AndroidBridge.RestartApp();
        Assert.Equal(["clearCache", "clearCache", "restartApp"], f.Android.Methods.Where(m => m is "clearCache" or "restartApp"));
        Assert.True(f.Loop.HasQuit);
        Assert.True(bystander.Stopped);
        host.Dispose();
        // Stopped once: the clearing's stop counts for the teardown's.
        Assert.Equal(1, f.Scripts.Count("HttpAccessor OnDestroy"));
        int clear = f.Log.IndexOf("ClearCache", StringComparison.Ordinal);
        Assert.True(clear >= 0 && clear < f.Log.IndexOf("HttpAccessor OnDestroy", StringComparison.Ordinal), f.Log);
    }

    [Theory]
    [InlineData("WubDevice.GetInstance():RestartApp()", new[] { "restartApp host gone" })]
    [InlineData("UILoadPanel.OneKeyClearCache()", new[] { "clearCache http stopped True", "clearCache http stopped True", "restartApp host gone" })]
    public void A_restart_a_script_asks_in_a_frame_ends_the_run_as_at_quit_then_starts_the_new_process(string script, string[] calls)
    {
        using HostFixture f = WithTheProgramsHost();
        f.StepUntilLuaStarted();
        var android = new FakeActivity();
        AndroidPlayer.CurrentActivity = android;
        var seen = new List<string>();
        string? logAtStart = null;
        android.Answer("clearCache", _ =>
        {
            seen.Add($"clearCache http stopped {HttpAccessor.GetInstance(0)?.IsStopped}");
            return 0;
        });
        android.Answer("restartApp", _ =>
        {
            logAtStart = f.Roots.LogText;
            bool gone = ClientHost.Current is null && Client.Scripting.LuaScriptMgr.GetInstance(0) is null;
            seen.Add("restartApp host " + (gone ? "gone" : "running"));
            return null;
        });
        // From inside a Lua call: the Lua state must outlive the script that asked.
        f.Camera.AddComponent<FrameProbe>().OnUpdate = () => f.Mgr.Lua.DoString(script);

        f.Step();

        Assert.Equal(calls, seen);
        Assert.True(f.Loop.HasQuit);
        string log = logAtStart!;
        int asked = log.IndexOf(": RestartApp\n", StringComparison.Ordinal);
        int begin = log.IndexOf("[keypath] wubClientProxy_OnQuitGame_begin", StringComparison.Ordinal);
        int end = log.IndexOf("[keypath] wubClientProxy_OnQuitGame_end", StringComparison.Ordinal);
        Assert.True(asked >= 0 && asked < begin && begin < end, log);
    }
}
