namespace Lua;

/// <summary>
/// The bridge's log hooks. The bridge sits below the host's log, so the host points these at its
/// own log when it opens it; until then lines go to the console.
/// </summary>
public static class LuaLog
{
    public static Action<string> Info { get; set; } = Console.WriteLine;
    public static Action<string> Warning { get; set; } = Console.WriteLine;
    public static Action<string> Error { get; set; } = Console.Error.WriteLine;

    /// <summary>The bridge's debug log ("Error {0}" of failed calls, translator snapshots).</summary>
    public static Action<string> Debug { get; set; } = Console.WriteLine;

    internal static void Safe(Action<string> sink, string text)
    {
        try
        {
            sink(text);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"lua log sink failed: {ex.Message}");
        }
    }
}
