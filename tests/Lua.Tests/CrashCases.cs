namespace Lua.Tests;

/// <summary>Faults that used to end the process, each run in a child process that must survive it.</summary>
public sealed class CrashCases
{
    internal static void Register()
    {
        ChildProcess.Register("nil-key", NilKey);
        ChildProcess.Register("long-argument-list", LongArgumentList);
    }

    private static string NilKey()
    {
        using var state = new LuaState();
        using LuaTable table = state.NewTable();
        string refused = Assert.Throws<LuaException>(() => table[null!] = 1).Message;
        table["kept"] = 2;
        return refused + "|" + table["kept"];
    }

    private static string LongArgumentList()
    {
        using var lua = new TestLua();
        lua.Run("function count(...) return select('#', ...) end");
        LuaFunction count = lua.State.GetFunction("count")!;
        string refused = Assert.Throws<LuaException>(() => count.Call(new object?[1_000_000])).Message;
        string bound = lua.PcallError("Game.Util.Calc.Reserve(2000000)");
        object? small = count.Call(new object?[1000])[0];
        return refused + "|" + bound + "|" + lua.Eval("Game.Util.Calc.Reserve(100)") + "|" + small;
    }

    [Fact]
    public void A_call_with_more_values_than_the_stack_holds_is_refused()
    {
        (int code, string output, string error) = ChildProcess.Run("long-argument-list");
        Assert.True(code == 0, "child process ended with " + code + ": " + error);
        string[] parts = output.Split('|');
        Assert.Equal("stack overflow (cannot make room for 1000008 more values)", parts[0]);
        Assert.StartsWith("stack overflow (cannot make room for 2000000 more values):\n", parts[1]);
        Assert.Equal(["True", "1000"], parts[2..]);
    }

    [Fact]
    public void A_nil_key_written_through_a_table_reference_is_refused()
    {
        (int code, string output, string error) = ChildProcess.Run("nil-key");
        Assert.True(code == 0, "child process ended with " + code + ": " + error);
        Assert.Equal("table index is nil|2", output);
    }
}
