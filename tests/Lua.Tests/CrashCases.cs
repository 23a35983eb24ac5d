namespace Lua.Tests;

/// <summary>Faults that used to end the process, each run in a child process that must survive it.</summary>
public sealed class CrashCases
{
    internal static void Register()
    {
        ChildProcess.Register("nil-key", NilKey);
    }

    private static string NilKey()
    {
        using var state = new LuaState();
        using LuaTable table = state.NewTable();
        string refused = Assert.Throws<LuaException>(() => table[null!] = 1).Message;
        table["kept"] = 2;
        return refused + "|" + table["kept"];
    }

    [Fact]
    public void A_nil_key_written_through_a_table_reference_is_refused()
    {
        (int code, string output, string error) = ChildProcess.Run("nil-key");
        Assert.True(code == 0, "child process ended with " + code + ": " + error);
        Assert.Equal("table index is nil|2", output);
    }
}
