/*
 * Drives the Lua script manager with scripts held in a dictionary and checks loading, the update
 * hook, function lookup, printing, error logging and reloading. ScriptFixture opens a log,
 * installs its own path resolver and reader, and only then takes the manager. Tests add script
 * texts, run Lua through the manager or Eval, and read the outcome from Lua globals, the recorded
 * reads or the log. The resolver, reader and manager are reached through statics, and the first
 * resolver and reader installed stay, so every test makes its own fixture and disposes it.
 */
using Client.Host;
using Client.Scripting;
using Lua;

namespace Client.Tests;

/// <summary>A script manager over scripts held in memory, resolved like the packs resolve them ("/" + path).</summary>
internal sealed class ScriptFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the roots and their log exist
    /// before the manager is touched. The fixture owns them and Dispose releases them.
    /// </summary>
    public readonly TestRoots Roots = new();
    /// <summary>
    /// Keys are resolved paths with the leading slash, such as "/main.lua". A null value makes a
    /// script that resolves but that the reader cannot deliver.
    /// </summary>
    public readonly Dictionary<string, string?> Scripts = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths in the order the reader was asked for them, failed reads included, so a test can tell
    /// a skipped load from a repeated one.
    /// </summary>
    public readonly List<string> Reads = [];
    public readonly LuaScriptMgr Mgr;

    /// <summary>
    /// With start false the manager exists but its Start has not run, which the facade test uses to
    /// get a state without the traceback function.
    /// </summary>
    public ScriptFixture(bool start = true)
    {
        // The lambda looks into Scripts at call time, so tests can add scripts after construction.
        // The empty string stands for "not found".
        LuaScriptMgr.SetPathResolver(path => Scripts.ContainsKey("/" + path) ? "/" + path : "");
        LuaScriptMgr.SetScriptReader(Read);
        Mgr = LuaScriptMgr.Instance;
        if (start) Mgr.Start();
    }

    public LuaState Lua => Mgr.Lua;

    public string Log => Roots.LogText;

    /// <summary>
    /// Gives only the first result, and null both for no result and for Lua nil. Lua numbers arrive
    /// as double, so callers compare with 1.0 and not 1.
    /// </summary>
    public object? Eval(string expression) => Lua.DoString("return " + expression) is { Length: > 0 } r ? r[0] : null;

    /// <summary>The error message a protected call of the chunk gets.</summary>
    public string PcallError(string chunk)
    {
        // The chunk becomes the body of a function, so an error raised in it returns as false plus
        // its message. A chunk that succeeds fails the next assertion.
        object?[] r = Lua.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    /// <summary>
    /// Counts log lines and not occurrences: a line holding the text twice adds one, and a text
    /// containing a line break never matches.
    /// </summary>
    public int Count(string text) => Log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Hands the script over as a managed array, leaving address and length at zero. A missing key
    /// and a null text both return null.
    /// </summary>
    private byte[]? Read(string path, out nint address, out int length)
    {
        address = 0;
        length = 0;
        Reads.Add(path);
        return Scripts.TryGetValue(path, out string? text) && text is not null ? System.Text.Encoding.UTF8.GetBytes(text) : null;
    }

    public void Dispose() => Roots.Dispose();
}

public class LuaScriptMgrTests
{
    /// <summary>
    /// The script counts its own runs in a global. "main.lua" is recorded under that very name, so
    /// the second call is skipped. "logic.boot" is turned into "/logic/boot.lua" and executes on
    /// both calls, leaving 2.
    /// </summary>
    [Theory]
    [InlineData("main.lua", "/main.lua", 1)]
    [InlineData("reload", "/reload.lua", 2)]
    [InlineData("logic.boot", "/logic/boot.lua", 2)]
    public void DoFileRunsANormalisedNameOnceAndAShortNameEveryTime(string name, string entry, int runs)
    {
        using var f = new ScriptFixture();
        f.Scripts[entry] = "runs = (runs or 0) + 1";
        f.Mgr.DoFile(name);
        f.Mgr.DoFile(name);
        Assert.Equal((double)runs, f.Eval("runs"));
    }

    [Fact]
    public void AnUnresolvedScriptIsLoggedEachTimeAndNotRecorded()
    {
        using var f = new ScriptFixture();
        // Scripts has no such entry, so the resolver answers with the empty string. As the failure
        // is not recorded, the second call tries again and logs a second error.
        f.Mgr.DoFile("missing.lua");
        f.Mgr.DoFile("missing.lua");
        Assert.Equal(2, f.Count("Engine (Error): lua error"));
        Assert.Contains("lua error\n   loader missing.lua lua file  faild:  \nstatck trace:  ", f.Log);
        Assert.DoesNotContain("missing.lua", f.Mgr.LoadedScripts);
    }

    [Theory]
    [InlineData("core/nowhere")]
    [InlineData("nowhere")]
    public void AScriptFoundNeitherInThePacksNorInTheBridgeLogsTheLoaderFailure(string name)
    {
        using var f = new ScriptFixture();
        // Scripts holds no core/global either, yet it loads without an error, which shows the
        // bridge's own scripts serve as the fallback before the failing names are tried.
        f.Mgr.DoFile("core/global");
        Assert.Equal(0, f.Count("Engine (Error)"));

        f.Mgr.DoFile(name);
        Assert.Contains($"lua error\n   loader {name}.lua lua file  faild: ", f.Log);
        // A failing require raises in Lua and also logs the loader line, so the count reaches 2:
        // one from DoFile and one from here.
        f.PcallError($"require '{name}'");
        Assert.Equal(2, f.Count($"loader {name}.lua lua file  faild"));
    }

    [Fact]
    public void AScriptTheReaderLacksCountsAsLoadedBeforeAnythingRuns()
    {
        using var f = new ScriptFixture();
        f.Scripts["/empty.lua"] = null;
        f.Scripts["/broken.lua"] = "this is not lua";
        f.Mgr.DoFile("empty.lua");
        f.Mgr.DoFile("empty.lua");
        // The compile error reaches the caller, but the name was recorded first. The next call
        // therefore returns quietly without asking the reader again.
        Assert.Throws<LuaException>(() => f.Mgr.DoFile("broken.lua"));
        f.Mgr.DoFile("broken.lua");
        Assert.Equal(1, f.Reads.Count(r => r == "/empty.lua"));
        Assert.Equal(1, f.Reads.Count(r => r == "/broken.lua"));
        Assert.Contains("empty.lua", f.Mgr.LoadedScripts);
    }

    [Fact]
    public void TheFirstResolverAndReaderStay()
    {
        using var f = new ScriptFixture();
        LuaScriptMgr.ScriptPathResolver first = LuaScriptMgr.PathResolver!;
        // The fixture's constructor already installed a resolver, so this later one must be
        // ignored.
        LuaScriptMgr.SetPathResolver(_ => "/other.lua");
        LuaScriptMgr.ScriptBytesReader reader = LuaScriptMgr.ScriptReader!;
        LuaScriptMgr.SetScriptReader((string _, out nint a, out int l) => { a = 0; l = 0; return null; });
        Assert.Same(first, LuaScriptMgr.PathResolver);
        Assert.Same(reader, LuaScriptMgr.ScriptReader);
    }

    [Fact]
    public void UpdateRunsNothingWithoutAHookThenTheHookAndTheStateStep()
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("ticks = {} function update(d) ticks[#ticks + 1] = d end");
        LuaTable deferred = f.Lua.NewTable();
        // This table serves as a probe: it is released only when the Lua state steps, so IsAlive
        // tells whether Update got that far.
        f.Lua.DeferDispose(deferred);

        // Defining a global named update is not enough. Until SetUpdateFunction names it, Update
        // neither calls it nor steps the state.
        f.Mgr.Update(0.25f);
        Assert.True(deferred.IsAlive);
        Assert.Equal(0.0, f.Eval("#ticks"));

        f.Mgr.SetUpdateFunction("update");
        f.Mgr.Update(0.25f);
        Assert.Equal(0.25, f.Eval("ticks[1]"));
        Assert.False(deferred.IsAlive);

        // An empty name clears the hook. An unknown name then leaves it unset and adds a warning.
        f.Mgr.SetUpdateFunction("");
        Assert.False(f.Mgr.HasUpdateHook);
        f.Mgr.SetUpdateFunction("nope");
        Assert.False(f.Mgr.HasUpdateHook);
        Assert.Contains("Engine (Warn): Lua function nope not exists", f.Log);
    }

    [Fact]
    public void AFailingHookRaisesToTheCallerAndSkipsTheStateStep()
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("function update() local t = nil; return t.x end");
        f.Mgr.SetUpdateFunction("update");
        LuaTable deferred = f.Lua.NewTable();
        f.Lua.DeferDispose(deferred);
        // Indexing nil raises inside the hook, and the exception leaves Update before the state
        // step, so the deferred table stays alive.
        var e = Assert.Throws<LuaException>(() => f.Mgr.Update(0.1f));
        Assert.Contains("attempt to index", e.Message);
        Assert.True(deferred.IsAlive);
        // The bridge's failed-call line is information; the error level would raise the alert window.
        Assert.Contains("Engine (Info): Error ", f.Log);
        Assert.DoesNotContain("Engine (Error): Error ", f.Log);
        // The stack is restored: the next call works.
        f.Lua.DoString("function update() end");
        f.Mgr.SetUpdateFunction("update");
        f.Mgr.Update(0.1f);
        // The table deferred before the failure goes with the first successful update, so a failed
        // frame only postpones the release.
        Assert.False(deferred.IsAlive);
    }

    [Fact]
    public void FunctionsAreLookedUpByNameAndFollowARedefinition()
    {
        using var f = new ScriptFixture();
        f.Lua.DoString("function pair(a) return a, a * 2 end function none() end");
        LuaFunction first = f.Mgr.GetLuaFunction("pair")!;
        Assert.Same(first, f.Mgr.GetLuaFunction("pair"));
        Assert.Equal([3.0, 6.0], f.Mgr.CallLuaFunction("pair", 3)!);
        // A function without results and a missing function both give null; the warning in the log
        // is what tells them apart.
        Assert.Null(f.Mgr.CallLuaFunction("none"));
        Assert.Null(f.Mgr.CallLuaFunction("missing.path"));
        Assert.Contains("Engine (Warn): Lua function missing.path not exists", f.Log);

        f.Lua.DoString("function pair(a) return a end");
        // Redefinition puts a new function in the global, so the cached one must not be returned.
        // A stale entry would still answer 3 and 6 instead of 3 alone.
        Assert.NotSame(first, f.Mgr.GetLuaFunction("pair"));
        Assert.Equal([3.0], f.Mgr.CallLuaFunction("pair", 3)!);
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData(null, true, false)]
    [InlineData("flag", false, true)]
    [InlineData("flag", true, true)]
    public void SetGlobalBoolNeedsAName(string? name, bool value, bool result)
    {
        using var f = new ScriptFixture();
        Assert.Equal(result, f.Mgr.SetGlobalBool(name, value));
        // With a rejected name the global stays nil and Eval gives null, which differs from the
        // stored false of the third case.
        Assert.Equal(result ? value : null, f.Eval("flag"));
    }

    /// <summary>
    /// Without ConfigTable printing stays on, with a note that the table is missing. With it,
    /// open_lua_print must match the text 1: the values 1, '1' and 1.0 print, while '01', true, 2
    /// and an absent field silence it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("ConfigTable = {}", false)]
    [InlineData("ConfigTable = { open_lua_print = 0 }", false)]
    [InlineData("ConfigTable = { open_lua_print = 1 }", true)]
    [InlineData("ConfigTable = { open_lua_print = '1' }", true)]
    [InlineData("ConfigTable = { open_lua_print = 1.0 }", true)]
    [InlineData("ConfigTable = { open_lua_print = 2 }", false)]
    [InlineData("ConfigTable = { open_lua_print = '01' }", false)]
    [InlineData("ConfigTable = { open_lua_print = true }", false)]
    public void PrintLogsTabJoinedTextsUnlessTheConfigurationSilencesIt(string? config, bool printed)
    {
        using var f = new ScriptFixture();
        if (config is not null) f.Lua.DoString(config);
        f.Lua.DoString("print(1, nil, 'a', 2.5)");
        Assert.Equal(printed, f.Log.Contains("Engine (Info): 1\tnil\ta\t2.5\n", StringComparison.Ordinal));
        Assert.Equal(config is null, f.Log.Contains("Lua table ConfigTable not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void PrintJoinsLongAndWideTextsAndAPrintInsideATostringKeepsItsOwnLine()
    {
        using var f = new ScriptFixture();
        // The inner print runs while the outer one is still collecting its texts, so the two must
        // not share a half-filled line. The long and multi-byte strings check that nothing is cut
        // or garbled on the way.
        f.Lua.DoString("""
            local inner = setmetatable({}, { __tostring = function() print('inner ' .. string.rep('y', 300)) return 'v' end })
            print(string.rep('x', 600), 'é中', inner)
            """);
        string log = f.Log;
        Assert.Contains("Engine (Info): inner " + new string('y', 300) + "\n", log);
        Assert.Contains("Engine (Info): " + new string('x', 600) + "\té中\tv\n", log);
    }

    [Fact]
    public void PrintOfAValueWithoutATextLogsTheFixedLineOnly()
    {
        using var f = new ScriptFixture();
        // The __tostring here returns a table, so the second argument has no text. The 'a'
        // collected before it must be dropped and not logged as a partial line.
        f.Lua.DoString("print('a', setmetatable({}, { __tostring = function() return {} end }))");
        Assert.Contains("Engine (Error): must return a string to print\n", f.Log);
        Assert.DoesNotContain("Engine (Info): a", f.Log);
    }

    [Fact]
    public void ErrorLogsWithTheTracebackTwiceAndReturnsToTheScript()
    {
        using var f = new ScriptFixture();
        // Standard Lua error unwinds the caller. Here it logs and returns, so the assignment after
        // it still runs.
        f.Lua.DoString("function fails() error('x marks') after = true end fails()");
        Assert.Equal(true, f.Eval("after"));
        string log = f.Log;
        int at = log.IndexOf("Engine (Error): x marks", StringComparison.Ordinal);
        Assert.True(at >= 0, log);
        string entry = log[at..];
        Assert.Contains("\nstatck trace:  ", entry);
        // Splitting yields one piece more than there are markers, hence the minus one.
        Assert.True(entry.Split("stack traceback:").Length - 1 >= 2, entry);
    }

    [Fact]
    public void TheFacadeAppendsTheScriptsTracebackOrNothingWithoutOne()
    {
        using (var f = new ScriptFixture())
        {
            // Level 4 is logged as information without a trace, level 1 as an error with Lua's
            // traceback appended.
            LogFacade.LuaLog(4, "plain A");
            LogFacade.LuaLog(1, "failed A");
            Assert.Contains("Engine (Info): plain A\n", f.Log);
            Assert.Contains("Engine (Error): failed A \nstatck trace:  \nstack traceback:", f.Log);
        }
        using (var g = new ScriptFixture(start: false))
        {
            LogFacade.LogError("no trace {0}", 7);
            string log = g.Log;
            int warn = log.IndexOf("Engine (Warn): Lua function traceback not exists", StringComparison.Ordinal);
            int error = log.IndexOf("Engine (Error): no trace 7 \n Lua statck trace:  \n", StringComparison.Ordinal);
            // The traceback is looked up before the error line is written, so the warning about
            // the missing function has to come first.
            Assert.True(warn >= 0 && warn < error, log);
        }
    }

    [Fact]
    public void ClearingTheLoadedScriptsRunsEveryModuleAgain()
    {
        using var f = new ScriptFixture();
        f.Scripts["/logic/part.lua"] = "partRuns = (partRuns or 0) + 1 return {}";
        f.Lua.DoString("require('logic.part') require('logic.part')");
        Assert.Equal(1.0, f.Eval("partRuns"));
        f.Mgr.ClearLoadedScripts();
        Assert.Empty(f.Mgr.LoadedScripts);
        // The clear empties package.loaded down to the standard library's entries, so the next
        // require finds nothing cached and runs the file a second time.
        Assert.Null(f.Eval("package.loaded.string"));
        f.Lua.DoString("require('logic.part')");
        Assert.Equal(2.0, f.Eval("partRuns"));
        Assert.Contains("Engine (Info): Reload lua files over", f.Log);
    }

    [Fact]
    public void TheReconnectReloadRunsReloadAroundTheClear()
    {
        using var f = new ScriptFixture();
        f.Scripts["/reload.lua"] = "reloadRuns = (reloadRuns or 0) + 1 require('logic.part')";
        f.Scripts["/logic/part.lua"] = "partRuns = (partRuns or 0) + 1 return {}";
        // Reload runs the script, clears the loaded modules and runs it again. Without the clear
        // in between, the second require would hit the cache and partRuns would stay at 1.
        f.Mgr.Reload("reload");
        Assert.Equal(2.0, f.Eval("reloadRuns"));
        Assert.Equal(2.0, f.Eval("partRuns"));
    }

    [Fact]
    public unsafe void VerifyArgCountLogsAndRaisesNothing()
    {
        using var f = new ScriptFixture();
        nint L = f.Lua.Handle;
        Assert.True(LuaScriptMgr.VerifyArgCount(L, 0));
        LuaScriptMgr.Push(L, 1);
        LuaScriptMgr.Push(L, ulong.MaxValue);
        LuaScriptMgr.Push(L, "three");
        // Three values are on the stack, so a count of 2 fails. The mismatch shows only in the
        // return value and the log, and the stack can still be read afterwards.
        Assert.False(LuaScriptMgr.VerifyArgCount(L, 2));
        Assert.Contains("Engine (Error): no overload for method '' takes '3' arguments \nstatck trace:  ", f.Log);
        // Past the integer range a value goes as a float instead of wrapping negative.
        Assert.Equal(18446744073709551615.0, LuaScriptMgr.GetNumber(L, 2));
        Assert.Equal("three", LuaScriptMgr.GetString(L, 3));
        Assert.Same(f.Lua.Translator, LuaScriptMgr.GetTranslator(L));
    }

    [Fact]
    public void TheManagerIsMadeOnceAndStartsOnce()
    {
        using var f = new ScriptFixture();
        Assert.Same(f.Mgr, LuaScriptMgr.GetInstance());
        Assert.Equal(0.0, f.Eval("_LuaScriptMgr"));
        f.Lua.DoString("v = Vector3.New(1, 2, 3)");
        f.Mgr.Start();
        // A second start keeps the first value types, so values made before stay recognised.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), f.Eval("v"));
    }
}

public class LuaScriptMgrThreadTests
{
    [Fact]
    public void AnErrorLoggedOffTheMainThreadTakesNoTracebackFromLua()
    {
        // The manager is started here, so the traceback function exists and the empty trace comes
        // from the calling thread alone.
        using var f = new ScriptFixture();
        var worker = new Thread(() => LogFacade.LuaLog(1, "worker failed"));
        worker.Start();
        // Joining makes sure the worker has finished logging before the log is read and the
        // fixture disposed.
        worker.Join();
        Assert.Contains("Engine (Error): worker failed \nstatck trace:  \n", f.Log);
    }
}
