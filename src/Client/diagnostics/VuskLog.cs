using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Client.Host;

namespace Client.Diagnostics;

/// <summary>
/// The log of the whole client. A message goes, each step under its own switch, to the remote
/// log, the error alert (errors only), the stream-written "client.log" and the native agent of
/// its category. Entered from the main thread and from worker threads: formatting and writing
/// run under one re-entrant lock; error alerts raised off the main thread wait in a queue that
/// <see cref="FlushPendingAlerts"/> drains on the main thread.
/// </summary>
public sealed partial class VuskLog
{
    public const string ClientLogFile = "client.log";
    public const string LastClientLogFile = "last_client.log";
    public const string DebugLogFile = "game_debug.log";
    public const string PerformanceLogFile = "game_performance.log";
    public const string EngineCategory = "Engine";
    public const string LuaCategory = "Lua";
    public const string PerformanceCategory = "performance";
    public const string DebugCategory = "DebugGame";

    /// <summary>Alert type of error-level host lines (the upload's "code_type"); Lua lines use "lua".</summary>
    public const string HostErrorKind = "csharp";
    public const string LuaErrorKind = "lua";

    public const int LevelCritical = 0;
    public const int LevelError = 1;
    public const int LevelMaintance = 2;
    public const int LevelWarn = 3;
    public const int LevelInfo = 4;
    public const int LevelDebug = 5;
    public const int LevelCount = 6;

    /// <summary>Longest piece handed to an agent in one call, in UTF-16 units.</summary>
    public const int AgentPieceLength = 2048;

    private const string DeleteFailedFormat = " delete file failed  {0} ";
    private const string OpenFailedFormat = "open log file failed  {0} ";
    private const string KeepFailedFormat = "keep previous log failed  {0}  {1} ; appending to it";
    private const string UnwritableFormat = "log: {0} cannot be written ({1}); its lines are lost until it can";

    /// <summary>Lines kept from before the stream opens, at most; older ones give way.</summary>
    private const int MaxEarlyLines = 512;

    /// <summary>After a failed open or write the stream is tried again at most this often (milliseconds; tests shorten it).</summary>
    internal static long s_retryIntervalMs = 1000;

    /// <summary>Suffix of the copy of the previous log while it is being written.</summary>
    internal const string TempSuffix = ".tmp";
    private const int MaxPendingAlerts = 256;

    public static bool m_out_to_console;
    public static bool m_out_to_file = true;
    public static bool m_out_to_log_server;
    public static bool m_log_by_stream_write;
    public static bool m_log_by_agent = true;
    public static readonly int m_log_level = LevelDebug;

    internal static LogAgent? m_engine_agent;
    internal static LogAgent? m_lua_agent;
    internal static LogAgent? m_performance_agent;
    internal static LogAgent? m_debug_agent;

    internal static string m_log_dir = "";
    internal static string m_log_path = "";
    /// <summary>The previous run's log could not be kept: append to it rather than start afresh.</summary>
    private static bool s_appendToPrevious;
    private static FileStream? m_file_stream;
    private static StreamWriter? m_stream_writer;
    private static readonly Dictionary<int, string> m_level_names = [];
    /// <summary>
    /// Lines logged before the stream opened (before the log opened, or before the configuration
    /// said how to write), written first when it opens: the stream starts the file afresh and
    /// would otherwise lose them. Kept until <see cref="EndEarlyLines"/>.
    /// </summary>
    private static readonly Queue<(int Level, DateTime Time, string Message)> s_early = new();
    private static bool s_keepEarly = true;
    /// <summary>When a stream that failed to open or write may be tried again.</summary>
    private static long s_retryAt;
    private static bool s_saidUnwritable;
    private static string m_date_text = DateText();

    private static readonly object s_lock = new();
    // Under the lock: a message formatted in place, and the prefixed line.
    private static readonly LineBuffer s_message = new();
    private static readonly LineBuffer s_line = new();
    private static readonly ConcurrentQueue<(string Type, string Text)> s_pendingAlerts = new();
    private static int s_mainThreadId;

    /// <summary>
    /// Runs the log's static set-up (its buffers and the date text, which loads the local time
    /// zone), the agents' line formatting and the naming of enumeration values on the calling
    /// worker, so that the main thread's <see cref="OpenLog"/> and first lines find them done.
    /// </summary>
    public static void Warm()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(VuskLog).TypeHandle);
        global::Platform.VuskLib.Warm();
        // Lines name enumeration values; the first name looked up loads code compiled at run time.
        _ = FormatMessage(new StringBuilder(), "{0}", [DayOfWeek.Monday]);
    }

    /// <summary>Opens the log: directory, level names, the previous run's copy, the facade and the agents.</summary>
    public static void OpenLog(int unused)
    {
        _ = unused;
        string dir = Util.GetWritablePath("");
        lock (s_lock)
        {
            m_log_dir = dir;
            s_mainThreadId = Environment.CurrentManagedThreadId;
            // A second open fails here: the first level is already in the table.
            AddLevelNames(m_level_names);
        }

        bool kept = KeepPreviousFile(dir, ClientLogFile, LastClientLogFile, out string? keepFailure);
        lock (s_lock) s_appendToPrevious = !kept;
        if (keepFailure is not null) LogWarning(keepFailure);

        LogFacade.SetHandlers(Log, LogWarning, LogError, LuaLog);
        LogFacade.LuaLogTextSink = LuaLog;

        string clientLog = Path.Combine(dir, ClientLogFile);
        var engineAgent = new LogAgent(clientLog, EngineCategory);
        var luaAgent = new LogAgent(clientLog, LuaCategory);
        LogAgent? performanceAgent = PerformanceModule.mPrintMemStatic
            ? new LogAgent(Path.Combine(dir, PerformanceLogFile), PerformanceCategory)
            : null;
        var debugAgent = new LogAgent(Path.Combine(dir, DebugLogFile), DebugCategory);
        lock (s_lock)
        {
            m_engine_agent = engineAgent;
            m_lua_agent = luaAgent;
            m_performance_agent = performanceAgent;
            m_debug_agent = debugAgent;
        }
    }

    /// <summary>Drops the agents and destroys the native log manager. The stream file stays usable.</summary>
    public static void QuitGame()
    {
        LogAgent?[] agents;
        lock (s_lock)
        {
            agents = [m_engine_agent, m_lua_agent, m_performance_agent, m_debug_agent];
            m_engine_agent = null;
            m_lua_agent = null;
            m_performance_agent = null;
            m_debug_agent = null;
        }
        foreach (LogAgent? agent in agents) agent?.Dispose();
        LogManagerInterface.LogManager_Destroy();
    }

    public static void Log(string format, params object?[] args) => EngineLog(LevelInfo, format, args);

    public static void LogWarning(string format, params object?[] args) => EngineLog(LevelWarn, format, args);

    public static void LogError(string format, params object?[] args) => EngineLog(LevelError, format, args);

    /// <summary>The full path of a host message.</summary>
    public static void EngineLog(int level, string format, params object?[] args)
    {
        string? message = null;
        List<string>? failures = null;
        lock (s_lock)
        {
            if (args is { Length: > 0 } && !NeedsText(level))
            {
                // Formatted straight into the line: a message no one keeps makes no string.
                StringBuilder sb = CommonConst.LogStringBuffer;
                FormatInto(sb, format, args);
                s_message.Clear().Append(sb);
                sb.Clear();
                failures = WriteLocked(level, s_message.Text, isLua: false);
            }
            else
            {
                message = FormatMessage(format, args);
            }
        }
        if (message is null) ReportFailures(failures);
        else LogLine(level, message, HostErrorKind, isLua: false);
    }

    /// <summary>
    /// A host message to the file steps alone (the stream and the engine agent): no remote log and
    /// no error alert, for messages whose reporting a switch of their own decides.
    /// </summary>
    public static void FileLog(int level, string message) => WriteLine(level, message, isLua: false);

    /// <summary>The full path of a Lua message; the type is the level.</summary>
    public static void LuaLog(int type, string text) => LogLine(type, text, LuaErrorKind, isLua: true);

    /// <summary>A Lua message in a caller's buffer: made a string only when the remote log, an alert or a listener keeps it.</summary>
    internal static void LuaLog(int type, ReadOnlySpan<char> text)
    {
        if (NeedsText(type)) LuaLog(type, text.ToString());
        else WriteLine(type, text, isLua: true);
    }

    private static bool NeedsText(int level) => m_out_to_log_server || level == LevelError || MessageLogged is not null;

    /// <summary>Writes to the DebugGame agent; never prefixed.</summary>
    public static void DebugLog(int level, string format, params object?[] args)
    {
        List<string>? failures;
        lock (s_lock)
        {
            string result;
            if (format.Contains("LuaLog", StringComparison.Ordinal))
            {
                StringBuilder sb = CommonConst.LogStringBuffer;
                sb.Clear();
                sb.Append(format);
                foreach (object? arg in args) sb.Append(' ').Append(ArgText(arg));
                result = sb.ToString();
                sb.Clear();
            }
            else
            {
                result = FormatMessage(format, args);
            }
            failures = Write(m_debug_agent, level, result);
        }
        ReportFailures(failures);
    }

    /// <summary><see cref="DebugLog"/> at level 5, only while the statistics helper's debug-log switch is on.</summary>
    public static void LogDebug(string format, params object?[] args)
    {
        // Reads the switch of an existing helper only: creating it is main-thread work.
        if (StatHelper.mInstance?.GetOpenLogDebug() == true) DebugLog(LevelDebug, format, args);
    }

    public static void PerformanceLog(int level, string format, params object?[] args)
    {
        List<string>? failures;
        lock (s_lock) failures = Write(m_performance_agent, level, FormatMessage(format, args));
        ReportFailures(failures);
    }

    public static void PerformanceLog(string format, params object?[] args) => PerformanceLog(LevelInfo, format, args);

    public static void PerformanceLog(string text)
    {
        List<string>? failures;
        lock (s_lock) failures = Write(m_performance_agent, LevelInfo, text);
        ReportFailures(failures);
    }

    /// <summary>
    /// Main thread: hands the error alerts raised on worker threads to the statistics helper,
    /// oldest first. Does nothing on any other thread.
    /// </summary>
    public static void FlushPendingAlerts()
    {
        if (!IsMainThread()) return;
        while (s_pendingAlerts.TryDequeue(out (string Type, string Text) alert))
        {
            StatHelper.Instance().AlertWindow(alert.Type, alert.Text, true);
        }
    }

    /// <summary>Raises the statistics helper's error alert, directly on the main thread, else through the queue.</summary>
    internal static void RaiseAlert(string type, string text)
    {
        if (IsMainThread())
        {
            FlushPendingAlerts();
            StatHelper.Instance().AlertWindow(type, text, true);
        }
        else if (s_pendingAlerts.Count < MaxPendingAlerts)
        {
            s_pendingAlerts.Enqueue((type, text));
        }
    }

    /// <summary>"[date time] Engine (level): message" in a line buffer.</summary>
    internal static ReadOnlySpan<char> BuildLine(string dateText, Dictionary<int, string> levelNames, int level, ReadOnlySpan<char> message, LineBuffer line) =>
        BuildLine(dateText, levelNames, level, message, line, DateTime.Now);

    internal static ReadOnlySpan<char> BuildLine(string dateText, Dictionary<int, string> levelNames, int level, ReadOnlySpan<char> message, LineBuffer line, DateTime now)
    {
        string name = levelNames.TryGetValue(level, out string? n) ? n : "Info";
        return line.Clear().Append('[').Append(dateText).Append(' ').Digits(now.Hour).Append(':').Digits(now.Minute).Append(':').Digits(now.Second)
            .Append("] Engine (").Append(name).Append("): ").Append(message).Text;
    }

    /// <summary>A line's characters, kept from line to line so that writing one makes no string.</summary>
    internal sealed class LineBuffer
    {
        private char[] _chars = new char[512];
        private int _length;

        public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        public LineBuffer Clear()
        {
            _length = 0;
            return this;
        }

        public LineBuffer Append(char c) => Append(new ReadOnlySpan<char>(in c));

        public LineBuffer Append(ReadOnlySpan<char> text)
        {
            if (_chars.Length - _length < text.Length) Array.Resize(ref _chars, Math.Max(_length + text.Length, _chars.Length * 2));
            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
            return this;
        }

        public LineBuffer Append(StringBuilder sb)
        {
            foreach (ReadOnlyMemory<char> chunk in sb.GetChunks()) Append(chunk.Span);
            return this;
        }

        /// <summary>Two digits, as a time's "HH", "mm" or "ss".</summary>
        public LineBuffer Digits(int value) => Append((char)('0' + value / 10 % 10)).Append((char)('0' + value % 10));
    }

    internal static string DateText() => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Fills the level-name table in the order the log and the file writer share.</summary>
    internal static void AddLevelNames(Dictionary<int, string> names)
    {
        names.Add(LevelError, "Error");
        names.Add(LevelInfo, "Info");
        names.Add(LevelDebug, "Debug");
        names.Add(LevelWarn, "Warn");
        names.Add(LevelCritical, "Critical");
        names.Add(LevelCount, "Count");
        names.Add(LevelMaintance, "Maintance");
    }

    /// <summary>
    /// Copies an existing file to its "last" name, the file itself staying. The copy goes to a
    /// temporary name first and is moved over the older copy only when whole, so a full disk
    /// costs neither file. False, with the line to report, when the copy could not be made: the
    /// caller then appends to the file instead of starting it afresh.
    /// </summary>
    internal static bool KeepPreviousFile(string dir, string fileName, string lastName, out string? failure)
    {
        failure = null;
        string current = Path.Combine(dir, fileName);
        if (!File.Exists(current)) return true;
        string last = Path.Combine(dir, lastName);
        string temp = last + TempSuffix;
        try
        {
            File.Copy(current, temp, overwrite: true);
            File.Move(temp, last, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            failure = string.Format(CultureInfo.InvariantCulture, KeepFailedFormat, current, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Composite formatting with the invariant culture; without arguments the format is the
    /// message, braces included. A format that does not fit its arguments keeps the format and
    /// appends the arguments rather than failing the caller. The builder belongs to the caller
    /// for the call (the log's shared builder only under the log's lock).
    /// </summary>
    private static string FormatMessage(string format, object?[]? args) => FormatMessage(CommonConst.LogStringBuffer, format, args);

    internal static string FormatMessage(StringBuilder sb, string format, object?[]? args)
    {
        if (args is null || args.Length == 0) return format;
        FormatInto(sb, format, args);
        string message = sb.ToString();
        sb.Clear();
        return message;
    }

    /// <summary>The message of a format and its arguments, left in the builder.</summary>
    private static void FormatInto(StringBuilder sb, string format, object?[] args)
    {
        sb.Clear();
        try
        {
            sb.AppendFormat(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            sb.Clear();
            sb.Append(format);
            foreach (object? arg in args) sb.Append(' ').Append(ArgText(arg));
        }
    }

    private static string ArgText(object? arg) => Convert.ToString(arg, CultureInfo.InvariantCulture) ?? "";

    private static void LogLine(int level, string message, string alertKind, bool isLua)
    {
        SendRemote(level, message);
        if (level == LevelError) RaiseAlert(alertKind, message);
        WriteLine(level, message, isLua);
        MessageLogged?.Invoke(message);
    }

    /// <summary>The file steps of a message: prefixed for the stream, written, failures reported once the lock is released.</summary>
    private static void WriteLine(int level, ReadOnlySpan<char> message, bool isLua)
    {
        List<string>? failures;
        lock (s_lock) failures = WriteLocked(level, message, isLua);
        ReportFailures(failures);
    }

    private static List<string>? WriteLocked(int level, ReadOnlySpan<char> message, bool isLua)
    {
        // A line that opens the stream now is written with the kept ones, not kept itself.
        if (s_keepEarly && m_log_path.Length == 0 && (!m_log_by_stream_write || m_log_dir.Length == 0)) KeepEarly(level, message);
        ReadOnlySpan<char> line = m_log_by_stream_write ? BuildLine(m_date_text, m_level_names, level, message, s_line) : message;
        return Write(isLua ? m_lua_agent : m_engine_agent, level, line);
    }

    /// <summary>Caller holds the lock. A message the stream has not opened for yet, kept for when it does.</summary>
    private static void KeepEarly(int level, ReadOnlySpan<char> message)
    {
        if (level > m_log_level) return;
        if (s_early.Count == MaxEarlyLines) s_early.Dequeue();
        s_early.Enqueue((level, DateTime.Now, message.ToString()));
    }

    /// <summary>
    /// The start is over (the configuration is read): lines still kept for the stream are dropped,
    /// since the stream is either open with them written or configured off.
    /// </summary>
    public static void EndEarlyLines()
    {
        lock (s_lock)
        {
            s_keepEarly = false;
            s_early.Clear();
        }
    }

    /// <summary>
    /// Caller holds the lock and the stream has just opened (at its first line, or again after its
    /// first open failed): the kept lines go first, each with its own time, and no more are kept.
    /// </summary>
    private static void WriteEarlyLines()
    {
        s_keepEarly = false;
        if (s_early.Count == 0) return;
        var line = new LineBuffer();
        while (s_early.TryDequeue(out (int Level, DateTime Time, string Message) early))
        {
            if (m_out_to_file) WriteStream(BuildLine(m_date_text, m_level_names, early.Level, early.Message, line, early.Time));
        }
    }

    /// <summary>Every engine and Lua message after it was written, on the thread that logged it.</summary>
    internal static event Action<string>? MessageLogged;

    private static void SendRemote(int level, string message)
    {
        if (!m_out_to_log_server) return;
        int type = level switch { LevelError => 0, LevelWarn => 2, _ => 3 };
        RemoteLog.GetInstance().Send(message, "", type);
    }

    /// <summary>
    /// The writer. Caller holds the lock. Failures to replace or open the stream file are returned,
    /// to be logged once the lock is released.
    /// </summary>
    private static List<string>? Write(LogAgent? agent, int level, ReadOnlySpan<char> line)
    {
        if (!m_out_to_file || level > m_log_level || line.Length == 0) return null;
        List<string>? failures = null;
        if (m_log_by_stream_write)
        {
            if (m_log_path.Length == 0)
            {
                if (m_log_dir.Length == 0) return null;
                m_log_path = Path.Combine(m_log_dir, ClientLogFile).Replace('\\', '/');
                OpenStream(m_log_path, !s_appendToPrevious, out m_file_stream, out m_stream_writer, ref failures);
                if (m_stream_writer is null) StreamFailed(failures?[^1] ?? "");
                else WriteEarlyLines();
            }
            else if (m_stream_writer is null ? Environment.TickCount64 >= s_retryAt : !File.Exists(m_log_path))
            {
                ReopenStream();
            }
            WriteStream(line);
        }
        if (agent is not null && m_log_by_agent) WriteToAgent(agent, level, line);
        return failures;
    }

    /// <summary>
    /// Caller holds the lock. The file went away (its folder removed, or cleared) or could not be
    /// written: a new one is opened in its place, appending, the folder made again when missing.
    /// </summary>
    private static void ReopenStream()
    {
        CloseStream();
        try
        {
            Directory.CreateDirectory(m_log_dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            StreamFailed(ex.Message);
            return;
        }
        List<string>? openFailures = null;
        OpenStream(m_log_path, deletePrevious: false, out m_file_stream, out m_stream_writer, ref openFailures);
        if (m_stream_writer is null) StreamFailed(openFailures?[^1] ?? "");
        else WriteEarlyLines();
    }

    /// <summary>Caller holds the lock. One line to the stream; a failed write closes it, to be tried again later.</summary>
    private static void WriteStream(ReadOnlySpan<char> line)
    {
        if (m_stream_writer is null) return;
        if (WriteStreamLine(m_stream_writer, line, out string? error)) return;
        CloseStream();
        StreamFailed(error ?? "");
    }

    private static void CloseStream()
    {
        try
        {
            m_stream_writer?.Dispose();
        }
        catch (IOException)
        {
            // The last buffered bytes could not go out either; the stream is gone all the same.
        }
        m_file_stream?.Dispose();
        m_stream_writer = null;
        m_file_stream = null;
    }

    /// <summary>
    /// Caller holds the lock. The stream cannot be written: said once on standard error (the log
    /// itself may be what cannot be written), and tried again after a while.
    /// </summary>
    private static void StreamFailed(string reason)
    {
        s_retryAt = Environment.TickCount64 + s_retryIntervalMs;
        if (s_saidUnwritable) return;
        s_saidUnwritable = true;
        try
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, UnwritableFormat, m_log_path, reason.Trim()));
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Deletes the previous file (unless told to keep it) and opens the file for appending, shared for reading and writing.</summary>
    internal static void OpenStream(string path, bool deletePrevious, out FileStream? stream, out StreamWriter? writer, ref List<string>? failures)
    {
        stream = null;
        writer = null;
        if (deletePrevious && File.Exists(path))
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                (failures ??= []).Add(string.Format(CultureInfo.InvariantCulture, DeleteFailedFormat, ex.Message));
            }
        }
        try
        {
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stream?.Dispose();
            stream = null;
            (failures ??= []).Add(string.Format(CultureInfo.InvariantCulture, OpenFailedFormat, ex.Message));
        }
    }

    /// <summary>
    /// One line and a line feed at the current end of the file, flushed at once; a failed write
    /// drops the line. Seeking to the end first keeps lines that the agent appended to the same
    /// file from being overwritten.
    /// </summary>
    internal static bool WriteStreamLine(StreamWriter? writer, ReadOnlySpan<char> line) => WriteStreamLine(writer, line, out _);

    /// <summary>As <see cref="WriteStreamLine(StreamWriter?, ReadOnlySpan{char})"/>; false with the reason when the line could not be written.</summary>
    internal static bool WriteStreamLine(StreamWriter? writer, ReadOnlySpan<char> line, out string? error)
    {
        error = null;
        if (writer is null) return false;
        try
        {
            writer.BaseStream.Seek(0, SeekOrigin.End);
            writer.Write(line);
            writer.Write('\n');
            writer.Flush();
            return true;
        }
        catch (IOException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static void WriteToAgent(LogAgent agent, int level, ReadOnlySpan<char> line)
    {
        ReadOnlySpan<char> rest = line;
        while (rest.Length > AgentPieceLength - 1)
        {
            agent.print(level, rest[..AgentPieceLength]);
            rest = rest[AgentPieceLength..];
        }
        if (!rest.IsEmpty) agent.print(level, rest);
    }

    internal static void ReportFailures(List<string>? failures)
    {
        if (failures is null) return;
        foreach (string failure in failures) LogError(failure);
    }

    private static bool IsMainThread()
    {
        int main = Volatile.Read(ref s_mainThreadId);
        // Before the log opens only the main thread runs client code.
        return main == 0 || main == Environment.CurrentManagedThreadId;
    }

    /// <summary>Back to the state of static initialisation (tests).</summary>
    internal static void ResetForTests()
    {
        QuitGame();
        lock (s_lock)
        {
            m_out_to_console = false;
            m_out_to_file = true;
            m_out_to_log_server = false;
            m_log_by_stream_write = false;
            m_log_by_agent = true;
            m_log_dir = "";
            m_log_path = "";
            s_appendToPrevious = false;
            CloseStream();
            s_early.Clear();
            s_keepEarly = true;
            s_retryAt = 0;
            s_retryIntervalMs = 1000;
            s_saidUnwritable = false;
            m_level_names.Clear();
            m_date_text = DateText();
            s_pendingAlerts.Clear();
            s_mainThreadId = 0;
        }
    }
}
