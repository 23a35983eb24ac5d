/*
 * Checks how LuaStack.CheckArray turns a Lua table into a string array, and when it hands out an
 * earlier array again. Convert builds a new table on each call, so a repeated array can only have
 * been found by its texts and not by the table. Stack and reference are cleaned up inside Convert.
 */
namespace Lua.Tests;

/// <summary>Lua tables of texts handed to host functions as string arrays.</summary>
public sealed class TextArrayTests : IDisposable
{
    private readonly TestLua _lua = new(bind: false);

    public void Dispose() => _lua.State.Dispose();

    private string[]? Convert(string table)
    {
        using var t = (LuaTable?)_lua.Eval(table);
        nint L = _lua.State.Handle;
        int top = LuaNative.lua_gettop(L);
        // One value is pushed in either case, so -1 below always points at the argument, and nil
        // stands for a null table.
        if (t is null) LuaNative.lua_pushnil(L);
        else t.Push(L);
        try
        {
            return LuaStack.CheckArray<string>(L, -1, "string[]");
        }
        finally
        {
            // Also runs when the conversion throws, which keeps the stack level for the next call.
            LuaNative.lua_settop(L, top);
        }
    }

    [Theory]
    [InlineData("{ 'smile_1', 'smile_2' }")]
    [InlineData("{ 'a' }")]
    [InlineData("{ '大家好', 'b', 'c', 'd', 'e', 'f', 'g', 'h' }")]
    public void Another_table_of_the_same_texts_gives_the_same_array(string table)
    {
        string[] first = Convert(table)!;
        Assert.Same(first, Convert(table));
        Assert.Equal((string[])Convert(table)!, first);
    }

    [Theory]
    [InlineData("{ 'smile_1', 'smile_3' }")]
    [InlineData("{ 'smile_1' }")]
    [InlineData("{ 'smile_1', 'smile_2', 'smile_2' }")]
    [InlineData("{ 'smile_2', 'smile_1' }")]
    [InlineData("{ 1, 2 }")]
    public void Other_texts_give_their_own_array_and_leave_the_earlier_one_as_it_was(string table)
    {
        // Kept through the second conversion to show that its contents are not overwritten.
        string[] smile = Convert("{ 'smile_1', 'smile_2' }")!;
        string[] other = Convert(table)!;
        Assert.NotSame(smile, other);
        using var t = (LuaTable)_lua.Eval(table)!;
        // Numbers come back from ToArray as doubles, so { 1, 2 } is formatted to "1" and "2"
        // before comparing.
        var expected = t.ToArray().Select(v => v is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : (string?)v);
        Assert.Equal(expected, other);
        Assert.Equal(["smile_1", "smile_2"], smile);
        // The earlier texts still find their array after the other one took its place or another.
        Assert.Equal(["smile_1", "smile_2"], Convert("{ 'smile_1', 'smile_2' }")!);
    }

    [Fact]
    public void Long_and_empty_tables_convert_whole()
    {
        string[] nine = Convert("{ 'a', 'b', 'c', 'd', 'e', 'f', 'g', 'h', 'i' }")!;
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g", "h", "i"], nine);
        // An empty table gives an empty array, while nil gives null.
        Assert.Empty(Convert("{}")!);
        Assert.Null(Convert("nil"));
    }
}
