/*
 * Packs the sample game, starts the game, web and update servers in process, and steps the engine
 * on a manual clock until the loading music plays, the click sound is cached and a photo is
 * reported. Log lines written by the running game tell the test how far it has come. Network,
 * sound and photo managers are singletons, so they are torn down in the finally block.
 */
using Client.Host;
using Client.Net;
using Client.Platform;
using Client.Update;
using DevServer;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The game out of the box with its packaged sound bundles against the in-process servers, headless on the null mixer.</summary>
public class MediaEndToEndTests
{
    [Fact]
    public void The_loading_music_and_the_click_play_and_the_game_takes_a_photo()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        Assert.Contains("Pack: bundle sound/scene/loading_music 1 assets", build.ToString());
        Assert.True(File.Exists(Path.Combine(roots.Packaged, "video", "colours.mjv")));
        using var game = new GameServer();
        using var web = new WebServer { Motd = "media" };
        game.Start();
        web.Start();
        GameServerConfig.Set("127.0.0.1", game.Port, web.BaseUrl);
        HttpAccessor.DestroyInstance();
        NetManager.DestroyInstance();
        HeartbeatThread.DestroyInstance();

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        using DevServer.UpdateServer update = TestGame.StartUpdateServer();
        try
        {
            TestGame.BuildStartScene();
            // One real-time deadline of 20 seconds covers all the StepUntil calls together, not
            // each of them.
            DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            string log = "";
            void StepUntil(Func<bool> condition)
            {
                while (!condition())
                {
                    Assert.True(DateTime.UtcNow < end, log);
                    // The short real sleep gives server and network threads time to answer, while
                    // game time moves 0.05 seconds per pass. The log text is refreshed only after
                    // a step.
                    Thread.Sleep(2);
                    clock.Advance(0.05);
                    loop.Step();
                    log = roots.LogText;
                }
            }
            StepUntil(() => log.Contains("wubClientProxy_Reload_end", StringComparison.Ordinal));
            // The configuration step's call (made on the platforms that show the loading music).
            UpdateDevice.PlayBGMusic("scene/loading_music", true);
            AudioSource music = soundManager.BackgroundSource!;
            StepUntil(() => music.isPlaying && soundManager.GetInstance().ClipCache.ContainsKey("ui/click")
                && log.Contains("[lua] photo /Photography/", StringComparison.Ordinal));

            Assert.Equal(("loading_music", true), (music.clip!.Name, music.loop));
            Assert.Equal("click", soundManager.GetInstance().ClipCache["ui/click"]!.Name);
            // Takes what follows the marker up to the end of its line: "[lua] photo
            // /Photography/a.png" would give "a.png".
            string name = log[(log.IndexOf("[lua] photo /Photography/", StringComparison.Ordinal) + "[lua] photo /Photography/".Length)..].Split('\n')[0].Trim();
            Assert.True(File.Exists(Path.Combine(roots.Writable, "Photography", name)), name);
        }
        finally
        {
            // The quit request needs one more step to be handled, so the loop runs once before the
            // singletons go.
            loop.RequestQuit();
            clock.Advance(0.02);
            loop.Step();
            soundManager.DestroyInstance();
            Photography.DestroyInstance();
            AudioSystem.Reset();
            GameServerConfig.Set("", 0, "");
            HeartbeatThread.Instance.Stop();
            NetManager.DestroyInstance();
            HttpAccessor.DestroyInstance();
            _ = new EngineLoop();
        }
    }
}
