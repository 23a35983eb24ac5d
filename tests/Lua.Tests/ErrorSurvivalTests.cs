using Lua.Tests.Fixture;

namespace Lua.Tests;

/// <summary>Binding errors are Lua errors raised by Lua itself: scripts catch them and the process lives on.</summary>
public sealed class ErrorSurvivalTests
{
    [Fact]
    public void Thousands_of_caught_binding_errors_keep_their_exact_text()
    {
        using var lua = new TestLua();
        lua.State.SetGlobal("u", new Unit("u"));
        string first = lua.PcallError("u:Add('bad', 1)");
        const string text = "bad argument #2 to 'Unit.Add' (number expected, got string):\n";
        Assert.StartsWith(text, first);
        Assert.Contains(lua.Debugs, d => d.Contains("UnitWrap", StringComparison.Ordinal));

        object?[] r = RunWithFirst(lua, first);
        Assert.Equal(new object?[] { 5000.0, 5000.0, 5000.0, 5000.0, 3.0 }, r);
        lua.PcallError("u:Fail()");
        Assert.Equal("unit failed", Assert.IsType<InvalidOperationException>(lua.State.LastHostError).Message);
    }

    private static object?[] RunWithFirst(TestLua lua, string first)
    {
        lua.State.SetGlobal("first_error", first);
        return lua.Run(@"
            local same, counted, hosted, tracebacks = 0, 0, 0, 0
            for i = 1, 5000 do
                local ok, e = pcall(u.Add, u, 'bad', 1)
                if not ok and e == first_error then same = same + 1 end
                ok, e = pcall(u.Add, u, 1, 2, 3)
                if not ok and e:find(""no overload for method takes '4' arguments:\n"", 1, true) == 1 then counted = counted + 1 end
                ok, e = pcall(u.Fail, u)
                if not ok and e:find('unit failed:\n', 1, true) == 1 then hosted = hosted + 1 end
                ok, e = pcall(u.Pick, u, 1, 2, 3)
                if not ok and e:find('invalid arguments to method: Game.Unit.Pick\nstack traceback:', 1, true) == 1 then tracebacks = tracebacks + 1 end
            end
            return same, counted, hosted, tracebacks, u:Add(1, 2)");
    }

    [Fact]
    public void Errors_inside_coroutines_and_host_calls_unwind_only_lua_frames()
    {
        using var lua = new TestLua();
        lua.State.SetGlobal("u", new Unit("u"));
        object?[] r = lua.Run(@"
            local co = coroutine.create(function()
                for i = 1, 1000 do
                    local ok = pcall(u.Add, u, {}, 1)
                    coroutine.yield(ok)
                end
                return u:Add(2, 2)
            end)
            local failures = 0
            while true do
                local alive, v = coroutine.resume(co)
                if coroutine.status(co) == 'dead' then return failures, v end
                if v == false then failures = failures + 1 end
            end");
        Assert.Equal(new object?[] { 1000.0, 4.0 }, r);

        // An error raised by Lua code that host code called from a bound function.
        lua.Run("u.Transform = function(x) if x > 0 then error('deep') end return 0 end");
        for (int i = 0; i < 1000; i++) Assert.Contains("deep", lua.PcallError("u:ApplyTransform(1)"));
        Assert.Equal(0.0, lua.Eval("u:ApplyTransform(-1)"));
    }
}
