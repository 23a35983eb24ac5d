using Client.Host;
using Client.Platform;
using Client.Scripting;
using Client.Update;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The game out of the box with its packaged sound bundles, headless on the null mixer.</summary>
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

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        try
        {
            EngineHooks.ResetForTests();
            wubClientProxy.ResetForTests();
            UpdateMain.DestroyInstance();
            soundManager.DestroyInstance();
            Photography.DestroyInstance();
            var camera = new SceneObject("Main Camera") { Tag = MainStart.MainCameraTag };
            camera.AddComponent<Camera>();
            new SceneObject("GameMain").AddComponent<MainStart>();
            void Run(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                    Thread.Sleep(1);
                }
            }
            Run(20);
            soundManager.GetInstance().PlayBGMusic("scene/loading_music", true);
            LuaScriptMgr.Instance.CallLuaFunction("OnNetAsyncConnected", true, 1, 7);
            AudioSource music = soundManager.BackgroundSource!;
            Run(80);

            Assert.True(music.isPlaying);
            Assert.Equal("loading_music", music.clip!.Name);
            Assert.True(music.loop);
            AudioClip click = soundManager.GetInstance().ClipCache["ui/click"]!;
            Assert.Equal("click", click.Name);
            string log = roots.LogText;
            int at = log.IndexOf("[lua] photo /Photography/", StringComparison.Ordinal);
            Assert.True(at >= 0, log);
            string name = log[(at + "[lua] photo /Photography/".Length)..].Split('\n')[0].Trim();
            Assert.True(File.Exists(Path.Combine(roots.Writable, "Photography", name)), name);
            Assert.DoesNotContain("Engine (Error)", log);
            Assert.DoesNotContain("Engine (Warn)", log);
        }
        finally
        {
            loop.RequestQuit();
            clock.Advance(0.02);
            loop.Step();
            soundManager.DestroyInstance();
            Photography.DestroyInstance();
            AudioSystem.Reset();
            wubClientProxy.ResetForTests();
            _ = new EngineLoop();
        }
    }
}
