using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Scripting;
using Client.Update;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;
using Tests.Shared;

namespace Client.Tests;

/// <summary>The game out of the box: the real packs built from game/ and the host run headless as the program runs it.</summary>
public class EndToEndTests
{
    [Fact]
    public void TheGameStartsTicksAndStopsHeadless()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        try
        {
            EngineHooks.ResetForTests();
            wubClientProxy.ResetForTests();
            UpdateMain.DestroyInstance();
            var camera = new SceneObject("Main Camera") { Tag = MainStart.MainCameraTag };
            camera.AddComponent<Camera>();
            new SceneObject("GameMain").AddComponent<MainStart>();
            for (int i = 0; i < 300; i++)
            {
                clock.Advance(0.02);
                loop.Step();
            }
            loop.RequestQuit();
            clock.Advance(0.02);
            loop.Step();
            Assert.True(loop.HasQuit);

            string[] log = roots.LogText.Split('\n');
            StartKeyPath.AssertIn(log);

            Assert.Equal([("reportEvent2", "game_load_start", ""), ("reportEvent2", "game_load_success", "")], PlatformSDK.Calls);
            int loadStart = Index(log, "PlatformSDK CallPlatformFunc reportEvent2 game_load_start");
            int main = Index(log, "[lua] main.lua loaded, client version 1");
            int start = Index(log, "[lua] start on desktop (/assetbundle/android/ui), debug module true");
            int bits = Index(log, "[lua] bit check\t8\t-9223372036854775808");
            int success = Index(log, "PlatformSDK CallPlatformFunc reportEvent2 game_load_success");
            int tick = Index(log, "[lua] tick 5: ");
            int quit = Index(log, "[keypath] wubClientProxy_OnQuitGame_begin");
            int stop = Index(log, "[lua] Stop after ");
            Assert.True(loadStart < main && main < start && start < bits && bits < success && success < tick && tick < quit && quit < stop,
                string.Join("\n", log));
            Assert.DoesNotContain(log, l => l.Contains("Engine (Error)", StringComparison.Ordinal) || l.Contains("Engine (Warn)", StringComparison.Ordinal));
            Assert.Equal(6, LuaLoader.Instance.GetPakFileCount());
        }
        finally
        {
            wubClientProxy.ResetForTests();
            _ = new EngineLoop();
        }
    }

    private static int Index(string[] log, string text)
    {
        int at = Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(at >= 0, "missing: " + text + "\n" + string.Join("\n", log));
        return at;
    }
}
