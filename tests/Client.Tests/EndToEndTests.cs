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
        using DevServer.UpdateServer server = TestGame.StartUpdateServer();
        try
        {
            TestGame.BuildStartScene();
            TestGame.StepGame(loop, clock, 300);
            loop.RequestQuit();
            clock.Advance(0.02);
            loop.Step();
            Assert.True(loop.HasQuit);

            string[] log = roots.LogText.Split('\n');
            StartKeyPath.AssertIn(log);

            Assert.Equal([("reportEvent2", "game_load_start", ""), ("reportEvent2", "game_load_success", "")],
                PlatformSDK.Calls.Where(c => c.Arg1.StartsWith("game_load", StringComparison.Ordinal)));
            int loadStart = Index(log, "[android] CallPlatformFunc(\"reportEvent2\", \"game_load_start\", \"\")");
            int main = Index(log, "[lua] main.lua loaded, client version 1");
            int start = Index(log, "[lua] start on desktop (/assetbundle/android/ui), debug module true");
            int bits = Index(log, "[lua] bit check\t8\t-9223372036854775808");
            int success = Index(log, "[android] CallPlatformFunc(\"reportEvent2\", \"game_load_success\", \"\")");
            int tick = Index(log, "[lua] tick 5: ");
            int quit = Index(log, "[keypath] wubClientProxy_OnQuitGame_begin");
            int stop = Index(log, "[lua] Stop after ");
            Assert.True(loadStart < main && main < start && start < bits && bits < success && success < tick && tick < quit && quit < stop,
                string.Join("\n", log));
            Assert.DoesNotContain(log, StartKeyPath.IsTrouble);

            // The map and the area of interest: a walk, a route across the river, figures coming and going.
            Index(log, "[lua] world walk (2,2) (12,12) (15,12)");
            Index(log, "[lua] world route true: [5,10 ... 18,10 ... Walk] [18,10 ... 22,10 ... Jump] [22,10 ... 35,10 ... Walk]");
            Assert.True(Index(log, "[lua] aoi enter figure ") < Index(log, "[lua] aoi leave figure "));
            Assert.Equal(6, LuaLoader.Instance.GetPakFileCount());

            // The login went to the desktop side and came back as "LoginResult" to "GameMain":
            // its uid is the game's account.
            int login = Index(log, "[android] OpenLogin()");
            int answered = Index(log, "[keypath] login answered, account desktop_");
            Assert.True(start < login && login < answered, string.Join("\n", log));
            string deviceId = File.ReadAllText(Path.Combine(roots.Writable, global::Platform.DesktopActivity.DeviceIdFile));
            Assert.Equal("desktop_" + deviceId[..12], LuaScriptMgr.Instance.Lua.GetGlobal("Game.account"));
            Assert.Single(log, l => l.Contains("[lua] device ", StringComparison.Ordinal) && l.Contains("memory used", StringComparison.Ordinal));
        }
        finally
        {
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
