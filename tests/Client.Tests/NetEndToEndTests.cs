using Client.Host;
using Client.Net;
using Client.Update;
using DevServer;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The real packs headless against the in-process game and web servers, twice in one writable root.</summary>
public class NetEndToEndTests
{
    [Fact]
    public void The_game_logs_in_ciphers_beats_echoes_fetches_the_motd_and_counts_its_runs()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        using var game = new GameServer();
        using var web = new WebServer { Motd = "hello from the test" };
        game.Start();
        web.Start();
        try
        {
            for (int run = 1; run <= 2; run++)
            {
                if (run == 2) roots.NewRun();
                string log = Run(roots, game, web);
                Assert.Contains("[keypath] cookie common runs " + run, log);
            }
            Assert.Equal(2, game.Packets.Count(p => p.Type == GameServer.Login));
            Assert.True(game.HeartbeatCount >= 2);
            Assert.Equal(0, game.BadFrameCount);
            Assert.Equal(2, web.Requests.Count(r => r.Path == "/motd"));
        }
        finally
        {
            GameServerConfig.Set("", 0, "");
            HeartbeatThread.Instance.Stop();
            NetManager.DestroyInstance();
            HttpAccessor.DestroyInstance();
            _ = new EngineLoop();
        }
    }

    private static string Run(TestRoots roots, GameServer game, WebServer web)
    {
        GameServerConfig.Set("127.0.0.1", game.Port, web.BaseUrl);
        // The resource update asks this server first; it has nothing to download.
        using UpdateServer update = TestGame.StartUpdateServer();
        HttpAccessor.DestroyInstance();
        NetManager.DestroyInstance();
        HeartbeatThread.DestroyInstance();
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        UpdateMain.DestroyInstance();
        var camera = new SceneObject("Main Camera") { Tag = MainStart.MainCameraTag };
        camera.AddComponent<Camera>();
        new SceneObject("GameMain").AddComponent<MainStart>();
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        int echoes = game.Packets.Count(p => p.Type == GameServer.Echo) + 2;
        while (!(roots.LogText.Contains("[keypath] motd: hello from the test", StringComparison.Ordinal)
                 && roots.LogText.Contains("[keypath] net echo 1 ping", StringComparison.Ordinal)
                 && game.Packets.Count(p => p.Type == GameServer.Echo) >= echoes))
        {
            Assert.True(DateTime.UtcNow < end, roots.LogText);
            Thread.Sleep(2);
            clock.Advance(0.1);
            loop.Step();
        }
        loop.RequestQuit();
        clock.Advance(0.02);
        loop.Step();
        Assert.True(loop.HasQuit);
        string log = roots.LogText;
        Assert.Contains("[keypath] net logged in: welcome desktop, ciphered True", log);
        Assert.Contains("[keypath] HeartbeatThread run msg_type:1005", log);
        Assert.DoesNotContain("Engine (Error)", log);
        return log;
    }
}
