using System.Runtime.CompilerServices;

namespace Lua.Tests;

/// <summary>Lua functions handed to the host: the same function comes back as the same live object, one use more.</summary>
public sealed class FunctionCacheTests : IDisposable
{
    private readonly TestLua _lua = new(bind: false);

    public FunctionCacheTests() => _lua.Run("calls = 0 function f(n) calls = calls + n end function make() return function() end end g = make() h = make()");

    public void Dispose() => _lua.State.Dispose();

    /// <summary>What a bound call receives for the global's value, checked at a relative or an absolute position.</summary>
    private LuaFunction? Check(string global, bool relative = true)
    {
        nint L = _lua.State.Handle;
        int top = LuaNative.lua_gettop(L);
        _lua.State.PushGlobal(global);
        LuaNative.lua_pushnil(L); // something above it, so a relative position is not the top
        try
        {
            return LuaStack.CheckLuaFunction(L, relative ? -2 : top + 1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    [Fact]
    public void The_same_function_is_the_same_object_until_every_use_is_disposed()
    {
        LuaFunction first = Check("f")!;
        Assert.Same(first, Check("f", relative: false));
        LuaFunction third = Check("f")!;
        Assert.Same(first, third);

        first.Dispose();
        first.Dispose();
        Assert.True(third.IsAlive);
        third.Invoke(2);
        Assert.Equal(2.0, _lua.Eval("calls"));
        third.Dispose();
        Assert.False(first.IsAlive);

        // Released: the next one is a new reference that works.
        LuaFunction again = Check("f")!;
        Assert.NotSame(first, again);
        again.Invoke(3);
        Assert.Equal(5.0, _lua.Eval("calls"));
    }

    [Fact]
    public void Other_functions_and_other_closures_of_one_function_get_their_own_objects()
    {
        LuaFunction f = Check("f")!, g = Check("g")!, h = Check("h")!;
        Assert.NotSame(f, g);
        Assert.NotSame(g, h);
        Assert.NotEqual(g, h);
        Assert.Same(g, Check("g"));
        Assert.Null(Check("nothing"));
        _lua.Run("k = 1");
        Assert.Throws<LuaException>(() => Check("k"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference DropUndisposed() => new(Check("f")!);

    [Fact]
    public void An_object_nobody_holds_is_still_finalized_and_released()
    {
        int before = LuaNative.lua_gettop(_lua.State.Handle);
        WeakReference dropped = DropUndisposed();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(dropped.IsAlive);
        Assert.True(_lua.State.PendingReleaseCount > 0);
        LuaFunction next = Check("f")!;
        next.Invoke(1);
        Assert.Equal(1.0, _lua.Eval("calls"));
        Assert.Equal(before, LuaNative.lua_gettop(_lua.State.Handle));
    }

    [Fact]
    public void A_long_run_of_new_closures_keeps_the_entries_within_the_slots_and_the_registry_flat()
    {
        // As a game hands a fresh callback with every spawn for hours.
        double Batch()
        {
            for (int i = 0; i < 20_000; i++)
            {
                _lua.Run("g = make()");
                Check("g")!.Dispose();
            }
            _lua.Run("collectgarbage() collectgarbage()");
            return Convert.ToDouble(_lua.Eval("collectgarbage('count')"));
        }
        double kilobytes = Batch();
        Assert.InRange(_lua.State.Functions.Entries, 1, 1024);
        Assert.InRange(Batch(), 0, kilobytes + 16);
        Assert.InRange(_lua.State.Functions.Entries, 1, 1024);
    }
}
