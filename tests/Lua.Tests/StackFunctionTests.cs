/*
 * Checks the LuaStack helpers through the raw functions of Calc, and how DelegateFactory turns Lua
 * functions into delegates and names their types. Scripts call Game.Util.Calc with values of many
 * kinds, and the test compares the pushed result or the error caught by pcall. The constructor
 * puts a Unit in the global u and a Hero in h, which the object cases use.
 */
using Lua.Tests.Fixture;

namespace Lua.Tests;

/// <summary>The stack functions that hand-written host functions use.</summary>
public sealed class StackFunctionTests : IDisposable
{
    private readonly TestLua _lua = new();

    public StackFunctionTests()
    {
        _lua.State.SetGlobal("u", new Unit("u"));
        _lua.State.SetGlobal("h", new Hero());
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Booleans take the .NET spelling, whole floats lose their fraction, and 1/3 is cut to 15
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("12", "12")]
    [InlineData("12.0", "12")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.333333333333333")]
    [InlineData("'s'", "s")]
    [InlineData("u", "u (Unit)")]
    public void Lua_string_of_values(string value, string expected)
    {
        Assert.Equal(expected, _lua.Eval("Game.Util.Calc.LuaString(" + value + ")"));
    }

    [Fact]
    public void Stack_functions_of_the_script_manager()
    {
        Assert.Null(_lua.Eval("Game.Util.Calc.LuaString(nil)"));
        Assert.StartsWith("table: ", (string)_lua.Eval("Game.Util.Calc.LuaString({})")!);
        Assert.StartsWith("V3", (string)_lua.Eval("Game.Util.Calc.LuaString(setmetatable({}, { __tostring = function() return 'V3' end }))")!);
        // Text that is no number and a table both read as 0 without an error, while '7.5' is
        // converted.
        Assert.Equal(new object?[] { 0.0, 0.0, 7.5, 3.0 }, _lua.Run(
            "local c = Game.Util.Calc return c.Number('x'), c.Number({}), c.Number('7.5'), c.Number(3)"));
        // The script sees the escape \0, so the buffer is a, a zero byte and b: length 3, not cut
        // at the zero.
        Assert.Equal(new object?[] { 3.0, -1.0 }, _lua.Run("return Game.Util.Calc.Buffer('a\\0b'), Game.Util.Calc.Buffer(nil)"));
        // A number is refused here and not turned into text.
        Assert.Contains("string expected, got number", _lua.PcallError("Game.Util.Calc.Buffer(5)"));
        Assert.Equal(true, _lua.Eval("Game.Util.Calc.HeroOf(h) == h"));
        Assert.Null(_lua.Eval("Game.Util.Calc.HeroOf(nil)"));
        // u is only a Unit, the base of Hero, so the type check must reject it.
        Assert.Contains("Hero expected, got Unit", _lua.PcallError("Game.Util.Calc.HeroOf(u)"));
        Assert.Equal("refused on purpose", _lua.PcallError("Game.Util.Calc.Refuse()"));
    }

    [Fact]
    public void A_missing_function_gives_the_shared_empty_delegate()
    {
        Formatter empty = DelegateFactory.CreateDelegate<Formatter>(null);
        Assert.Same(empty, DelegateFactory.CreateDelegate<Formatter>(null));
        // The empty delegate returns the default of its result type, null for a string.
        Assert.Null(empty(3));
        _lua.Run("function f(v) return 'f' .. v end");
        LuaFunction f = _lua.State.GetFunction("f")!;
        Assert.Equal("f3", DelegateFactory.CreateDelegate<Formatter>(f)(3));
        f.Dispose();
        // A disposed function counts as a missing one.
        Assert.Same(empty, DelegateFactory.CreateDelegate<Formatter>(f));
        // This delegate type throws even for the disposed f, where Formatter gets its empty
        // delegate.
        Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Action<string, string, string>), f));
    }

    /// <summary>
    /// Dots, nesting and type arguments all become underscores, and the generic arity is left out.
    /// A nested type carries the names of its enclosing types.
    /// </summary>
    public static TheoryData<Type, string> EntryNames => new()
    {
        { typeof(Action), "System_Action" },
        { typeof(Action<string, int>), "System_Action_System_String_System_Int32" },
        { typeof(Func<List<int>, string>), "System_Func_System_Collections_Generic_List_System_Int32_System_String" },
        { typeof(Formatter), "Lua_Tests_Fixture_Formatter" },
        { typeof(Nested.Handler<bool>), "Lua_Tests_StackFunctionTests_Nested_Handler_System_Boolean" },
    };

    [Theory]
    [MemberData(nameof(EntryNames))]
    public void Delegate_entries_are_named_by_namespace_name_and_type_arguments(Type type, string name) =>
        Assert.Equal(name, DelegateFactory.EntryName(type));

    public static class Nested
    {
        public delegate void Handler<T>(T value);
    }
}
