namespace Tests.Shared;

/// <summary>The "[keypath] " lines of a start-up that runs until it quits, in order.</summary>
internal static class StartKeyPath
{
    private const string Tag = "[keypath] ";

    /// <summary>Each keypath line starts with its entry (times and counts follow some of them).</summary>
    public static readonly string[] Expected =
    [
        "wubClientProxy host engine version 47132", "wubClientProxy_FirstInit_end", "wubClientProxy_Init_begin",
        "wubClientProxy_Init_end", "First Time Enter Game. local_version[1] local_level[100]", "wubClientProxy_Reload_begin at Time: ",
        "ZipLoader unzip_begin ", "ZipLoader unzip_begin ", "ZipLoader unzip_begin ",
        "ZipLoader unzip_begin ", "ZipLoader unzip_begin ", "ZipLoader unzip_begin ",
        "UIResManager Preload Begin, Time: ", "UIResManager Preload End, Time: ",
        "wubClientProxy_Reload LoadMainLua Begin: ", "wubClientProxy_Reload LoadMainLua End: ",
        "wubClientProxy_Reload StartLuaAfterShaderComplete Begin: ", "wubClientProxy startLua", "cookie common runs 1",
        "wubClientProxy_Reload StartLuaAfterShaderComplete End: ", "wubClientProxy_Reload_end at Time: ",
        "login answered, account desktop_", "wubClientProxy_OnQuitGame_begin", "wubClientProxy_OnQuitGame_end",
    ];

    // The shader bundle's two lines come when its load ends on a worker: after the start-up step, before Lua starts.
    private const string ShaderBegin = "AllShaderLoadManagerEx mainAssetLoader.LoadAll Begin: ";
    private const string ShaderEnd = "AllShaderLoadManagerEx mainAssetLoader.LoadAll End: ";

    /// <summary>Fails unless the log's keypath lines are the expected ones, in order, with the shader bundle's lines once between the start-up step and the Lua start.</summary>
    public static void AssertIn(IEnumerable<string> logLines)
    {
        string[] all = logLines
            .Where(l => l.Contains(Tag, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(Tag, StringComparison.Ordinal) + Tag.Length)..])
            .ToArray();
        string[] keyPath = all.Where(l => !l.StartsWith(ShaderBegin, StringComparison.Ordinal) && !l.StartsWith(ShaderEnd, StringComparison.Ordinal)).ToArray();
        string text = "keypath lines:\n" + string.Join("\n", all);
        Assert.True(Expected.Length == keyPath.Length && Expected.Zip(keyPath).All(p => p.Second.StartsWith(p.First, StringComparison.Ordinal)), text);
        int init = Array.FindIndex(all, l => l.StartsWith("wubClientProxy_Init_end", StringComparison.Ordinal));
        int begin = Array.FindIndex(all, l => l.StartsWith(ShaderBegin, StringComparison.Ordinal));
        int end = Array.FindIndex(all, l => l.StartsWith(ShaderEnd, StringComparison.Ordinal));
        int lua = Array.FindIndex(all, l => l.StartsWith("wubClientProxy startLua", StringComparison.Ordinal));
        Assert.True(all.Count(l => l.StartsWith(ShaderBegin, StringComparison.Ordinal)) == 1 && init < begin && begin + 1 == end && end < lua, text);
    }

    /// <summary>
    /// An error, or a warning other than the two a healthy start gives: the map's one allocation
    /// of its block layer, and the creation step's configuration read asking the scripts (not yet
    /// run) to drop its tables.
    /// </summary>
    public static bool IsTrouble(string line) =>
        line.Contains("Engine (Error)", StringComparison.Ordinal)
        || (line.Contains("Engine (Warn)", StringComparison.Ordinal)
            && !line.Contains("KeyPath: AStar AllocNewArray", StringComparison.Ordinal)
            && !line.Contains("Lua function DeleteTabel not exists", StringComparison.Ordinal)
            // A machine without a Chinese font is told so; that is its fact, not the start's fault.
            && !line.Contains(Engine.UI.FontLocator.NoChineseFontWarning, StringComparison.Ordinal));
}
