namespace Client.Host;

/// <summary>
/// The log as seen from the plug-in layer (script manager, platform SDK base): four handler
/// slots that the log fills when it opens and empties when its run ends. Messages outside that are dropped.
/// </summary>
public static class LogFacade
{
    public delegate void LogHandler(string format, params object?[] args);

    public delegate void LuaLogHandler(int level, string text);

    public delegate void LuaLogTextHandler(int level, ReadOnlySpan<char> text);

    private const string ErrorTraceFormat = "{0} \n Lua statck trace:  {1}";
    private const string LuaErrorTraceFormat = "{0} \nstatck trace:  {1}";

    public static LogHandler? InfoHandler { get; private set; }
    public static LogHandler? WarningHandler { get; private set; }
    public static LogHandler? ErrorHandler { get; private set; }
    public static LuaLogHandler? LuaLogSink { get; private set; }

    /// <summary>The Lua sink for a text in the caller's buffer (a print makes no string); set by the log beside <see cref="LuaLogSink"/>.</summary>
    public static LuaLogTextHandler? LuaLogTextSink { get; internal set; }

    /// <summary>
    /// The current Lua call stack from the scripts' "traceback" function, set by the script
    /// manager once its Lua state exists. Unset, or answering null, gives the empty text.
    /// </summary>
    public static Func<string?>? LuaTraceback { get; set; }

    /// <summary>Installed by the log when it opens.</summary>
    public static void SetHandlers(LogHandler info, LogHandler warning, LogHandler error, LuaLogHandler luaLog)
    {
        InfoHandler = info;
        WarningHandler = warning;
        ErrorHandler = error;
        LuaLogSink = luaLog;
        // Another log's text sink would bypass the new Lua handler.
        LuaLogTextSink = null;
    }

    public static void Log(string format, params object?[] args) => InfoHandler?.Invoke(format, args);

    public static void LogWarning(string format, params object?[] args) => WarningHandler?.Invoke(format, args);

    /// <summary>Appends the Lua traceback to the format, which the handler then fills.</summary>
    public static void LogError(string format, params object?[] args)
    {
        LogHandler? handler = ErrorHandler;
        if (handler is null) return;
        handler(string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorTraceFormat, format, Traceback()), args);
    }

    /// <summary>Level 1 gets the Lua traceback appended; other levels pass the text unchanged.</summary>
    public static void LuaLog(int level, string text)
    {
        LuaLogHandler? handler = LuaLogSink;
        if (handler is null) return;
        if (level == 1) text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LuaErrorTraceFormat, text, Traceback());
        handler(level, text);
    }

    /// <summary>A text in the caller's buffer: made a string only for the error level's traceback or a log without the text sink.</summary>
    public static void LuaLog(int level, ReadOnlySpan<char> text)
    {
        if (level != 1 && LuaLogSink is not null && LuaLogTextSink is { } sink) sink(level, text);
        else LuaLog(level, text.ToString());
    }

    private static string Traceback() => LuaTraceback?.Invoke() ?? "";

    /// <summary>The log's run ended: its handlers and the script manager's traceback go with it.</summary>
    internal static void Clear()
    {
        InfoHandler = null;
        WarningHandler = null;
        ErrorHandler = null;
        LuaLogSink = null;
        LuaLogTextSink = null;
        LuaTraceback = null;
    }
}
