using System.IO.Compression;
using Client.Host;
using Client.Platform;
using Client.Render;
using Client.Update;

namespace Client.Tests;

public class ScriptStartTests
{
    private static List<string> Events() =>
        PlatformSDK.Calls.Where(c => c.Function == "reportEvent2" && c.Arg1.StartsWith("game_load", StringComparison.Ordinal)).Select(c => c.Arg1 + "|" + c.Arg2).ToList();

    private static int Lines(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartsLuaOnceWithTheLoadEventsAndReloadsWhatAnUpdateChanged(bool hasUpdate)
    {
        using var f = new HostFixture();
        f.Step(2);
        UpdateMain.Instance.HasUpdate = hasUpdate;
        f.StepUntilLuaStarted();
        f.Step(5);

        Assert.Equal(["game_load_start|", "game_load_success|"], Events());
        Assert.Equal(1, f.Number("mainRuns"));
        Assert.Equal(["start"], f.LuaCalls());
        Assert.True(f.LuaDeltas().Count >= 5);
        Assert.True(f.Number("lates") >= 5);
        Assert.Equal(true, f.Global("USE_BRIDGE_1"));
        Assert.Equal(true, f.Global("OPEN_LUA_GC"));
        Assert.Equal(true, f.Global("OPEN_DEBUG_MODULE"));
        Assert.Equal(true, f.Global("OPEN_JUDGE_FUNCTION_EXIST"));

        string log = f.Roots.LogText;
        int twice = hasUpdate ? 2 : 1;
        Assert.Equal(twice, Lines(log, "FxManager Reload"));
        Assert.Equal(twice, Lines(log, "ShaderManager Load All"));
        // Once in the creation step, and again for an update.
        Assert.Equal(hasUpdate ? 2 : 1, Lines(log, "ClientInfo Reload Debug Config"));
        Assert.Equal(hasUpdate ? 0 : 1, Lines(log, "[keypath] wubClientProxy_Reload StartLuaAfterShaderComplete Begin: "));
        Assert.Contains("[keypath] wubClientProxy_Reload_begin at Time: ", log);
        Assert.Contains(hasUpdate ? " True\n" : " False\n", log);
        int begin = log.IndexOf("[keypath] wubClientProxy_Reload_begin", StringComparison.Ordinal);
        int main = log.IndexOf("[keypath] wubClientProxy_Reload LoadMainLua End", StringComparison.Ordinal);
        int start = log.IndexOf("[keypath] wubClientProxy startLua", StringComparison.Ordinal);
        int success = log.IndexOf("\"reportEvent2\", \"game_load_success\"", StringComparison.Ordinal);
        Assert.True(begin >= 0 && begin < main && main < start && start < success, log);
    }

    [Fact]
    public void LuaWaitsForEveryShader()
    {
        using var f = new HostFixture();
        ShaderManager.Instance.HoldLoads = true;
        f.StepUntilUpdateFinished();
        f.Step(120);
        Assert.False(f.Mgr.HasUpdateHook);
        // Once a second at most: 2.4 s of waiting write the line three times.
        Assert.Equal(3, Lines(f.Roots.LogText, "Shader not load complete yet, can't start lua!!!"));
        Assert.Equal(["game_load_start|"], Events());

        ShaderManager.Instance.CompleteLoad();
        f.Step();
        Assert.True(f.Mgr.HasUpdateHook);
        Assert.Equal(["start"], f.LuaCalls());
        Assert.Equal(["game_load_start|", "game_load_success|"], Events());
    }

    [Fact]
    public void AReconnectReloadsTheScriptsInsteadOfStartingThemAgain()
    {
        using var f = new HostFixture();
        f.StepUntilLuaStarted();
        PlatformSDK.Instance.ReStartResourceUpdate();
        Assert.False(f.Mgr.HasUpdateHook);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!f.LuaCalls().Contains("ReConnectSuccess") && wait.ElapsedMilliseconds < 5000)
        {
            f.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(["start", "ReConnectSuccess"], f.LuaCalls());
        Assert.Equal(1, f.Number("mainRuns"));
        Assert.Equal(2, f.Number("reloadRuns"));
        Assert.Contains("Reload lua files over", f.Roots.LogText);
        int ticks = f.LuaDeltas().Count;
        int lates = f.Number("lates");
        f.Step(3);
        // Only "update" is hooked again.
        Assert.Equal(ticks + 3, f.LuaDeltas().Count);
        Assert.Equal(lates, f.Number("lates"));
        Assert.Equal(["game_load_start|", "game_load_success|", "game_load_start|"], Events());
    }

    [Fact]
    public void APackThatFailsToReadIsLoggedAndLuaStillStarts()
    {
        using var f = new HostFixture(addHost: false);
        using (var zip = new ZipArchive(File.Create(Path.Combine(f.Roots.Packaged, "scriptspak/android64/core.pak")), ZipArchiveMode.Create))
        {
            using Stream entry = zip.CreateEntry("core.pak").Open();
            entry.Write("not a pack"u8);
        }
        f.AddHost();
        f.StepUntilLuaStarted();
        string log = f.Roots.LogText;
        Assert.Contains("Lua Pak File Format Error!", log);
        Assert.Contains("/scriptspak/android/core.pak Read Failed !!\n", log);
        Assert.Equal(["game_load_start|", "game_load_success|"], Events());
    }
}
