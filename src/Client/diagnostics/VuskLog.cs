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
/// <remarks>
/// The log is the process's: it is written before any host exists, from every thread and during
/// a host's teardown, so its state stays static. Opening it makes a <see cref="LogRun"/> that the
/// host keeps; the host's teardown ends the run (settings, agents, counters, the open stream), and
/// lines logged after that while no host runs are appended to the ended run's file.
/// </remarks>
public sealed partial class VuskLog
{
    public const string ClientLogFile = "client.log";
    public const string LastClientLogFile = "last_client.log";

    /// <summary>The earlier part of this run's "client.log" once it grew past <see cref="MaxLogFileBytes"/>.</summary>
    public const string RolledClientLogFile = "client.log.1";

    /// <summary>Longest message written whole, in UTF-8 bytes; a longer one keeps its start and "…(N bytes)".</summary>
    public const int MaxMessageBytes = 4096;

    /// <summary>Size past which "client.log" moves to <see cref="RolledClientLogFile"/> and starts afresh.</summary>
    public const long MaxLogFileBytes = 64L << 20;

    /// <summary>Most of the previous run's log that its copy keeps: the end.</summary>
    public const long MaxKeptPreviousBytes = 16L << 20;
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
    private const string NotRegularFormat = "keep previous log: {0} is a link, not a file: not read, and removed";
    private const string RollFailedFormat = "log: {0} could not move to {1} ({2}); started afresh";
    private const string RepeatedText = "last message repeated ";
    private const string RepeatedTimes = " more times";

    /// <summary>Times the same message is written in a row; the repeats after them are counted.</summary>
    public const int MaxRepeatsWritten = 10;

    /// <summary>While a message repeats, how often its count is written (milliseconds; tests shorten it).</summary>
    internal static long s_repeatCountIntervalMs = 10000;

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
    /// <summary>The host the kept lines were logged under; null for lines from before any host, which the first host takes over.</summary>
    private static ClientHost? s_earlyHost;
    /// <summary>When a stream that failed to open or write may be tried again.</summary>
    private static long s_retryAt;
    private static bool s_saidUnwritable;
    private static string m_date_text = DateText();

    private static readonly object s_lock = new();
    // Under the lock: a message formatted in place, and the prefixed line.
    private static readonly LineBuffer s_message = new();
    private static readonly LineBuffer s_line = new();
    // Under the lock: a shortened message, the last message written and the text of its count.
    private static readonly LineBuffer s_short = new();
    private static readonly LineBuffer s_last = new();
    private static readonly LineBuffer s_repeatLine = new();
    private static int s_lastLevel = -1;
    private static bool s_lastIsLua;
    private static int s_repeats;
    private static int s_counted;
    private static long s_countedSince;
    // Under the lock: "client.log" and about how many bytes it holds (both writers counted).
    private static string s_clientLogPath = "";
    private static long s_clientLogBytes;
    private static readonly ConcurrentQueue<(string Type, string Text)> s_pendingAlerts = new();
    private static int s_mainThreadId;
    // Under the lock: the file of the run that ended, written while no host or the host that ended it runs; level names for its lines.
    private static string s_tailPath = "";
    private static ClientHost? s_tailHost;
    private static readonly Dictionary<int, string> s_tailLevelNames = NamedLevels();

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
        StartRun();
        lock (s_lock)
        {
            s_tailPath = "";
            s_tailHost = null;
            m_log_dir = dir;
            s_mainThreadId = Environment.CurrentManagedThreadId;
            // A second open fails here: the first level is already in the table.
            AddLevelNames(m_level_names);
        }

        bool kept = KeepPreviousFile(dir, ClientLogFile, LastClientLogFile, out string? keepFailure);
        string clientLog = Path.Combine(dir, ClientLogFile);
        long length = FileLength(clientLog);
        lock (s_lock)
        {
            s_appendToPrevious = !kept;
            s_clientLogPath = clientLog;
            s_clientLogBytes = length;
        }
        if (keepFailure is not null) LogWarning(keepFailure);

        LogFacade.SetHandlers(Log, LogWarning, LogError, LuaLog);
        LogFacade.LuaLogTextSink = LuaLog;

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

    /// <summary>
    /// The current host (or, with none, the next) keeps the log's run, so its teardown ends it; the
    /// configuration read after the opening sets the diagnostics' static switches, whose runs end
    /// just before the log's.
    /// </summary>
    private static void StartRun()
    {
        Singleton<LogRun>.CreateInstance();
        Singleton<StatHelperRun>.CreateInstance();
        Singleton<PerformanceRun>.CreateInstance();
    }

    /// <summary>A host that logs on the main thread without having opened the log keeps its run all the same (not the one that ended it).</summary>
    private static void JoinRun()
    {
        if (Singleton<LogRun>.GetInstance(0) is not null || !IsMainThread()) return;
        ClientHost? host = ClientHost.Current;
        if (host is not null && !ReferenceEquals(host, Volatile.Read(ref s_tailHost))) StartRun();
    }

    /// <summary>Drops the agents and destroys the native log manager. The stream file stays usable.</summary>
    public static void QuitGame()
    {
        LogAgent?[] agents;
        List<string>? failures;
        lock (s_lock)
        {
            failures = WriteRepeats();
            agents = [m_engine_agent, m_lua_agent, m_performance_agent, m_debug_agent];
            m_engine_agent = null;
            m_lua_agent = null;
            m_performance_agent = null;
            m_debug_agent = null;
        }
        foreach (LogAgent? agent in agents) agent?.Dispose();
        LogManagerInterface.LogManager_Destroy();
        ReportFailures(failures);
    }

    public static void Log(string format, params object?[] args) => EngineLog(LevelInfo, format, args);

    public static void LogWarning(string format, params object?[] args) => EngineLog(LevelWarn, format, args);

    public static void LogError(string format, params object?[] args) => EngineLog(LevelError, format, args);

    /// <summary>The full path of a host message.</summary>
    public static void EngineLog(int level, string format, params object?[] args)
    {
        JoinRun();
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
            failures = Write(m_debug_agent, level, Shorten(result, s_short));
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
        lock (s_lock) failures = Write(m_performance_agent, level, Shorten(FormatMessage(format, args), s_short));
        ReportFailures(failures);
    }

    public static void PerformanceLog(string format, params object?[] args) => PerformanceLog(LevelInfo, format, args);

    public static void PerformanceLog(string text)
    {
        List<string>? failures;
        lock (s_lock) failures = Write(m_performance_agent, LevelInfo, Shorten(text, s_short));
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

    /// <summary>
    /// The message, or when it is longer than <see cref="MaxMessageBytes"/> in UTF-8, its start of
    /// at most that many bytes followed by "…(N bytes)" with the whole length, in the buffer.
    /// </summary>
    internal static ReadOnlySpan<char> Shorten(ReadOnlySpan<char> message, LineBuffer into)
    {
        // A UTF-16 unit takes at most three bytes.
        if (message.Length <= MaxMessageBytes / 3) return message;
        int bytes = Encoding.UTF8.GetByteCount(message);
        if (bytes <= MaxMessageBytes) return message;
        int cut = 0;
        int used = 0;
        while (cut < message.Length)
        {
            char c = message[cut];
            bool pair = char.IsHighSurrogate(c) && cut + 1 < message.Length && char.IsLowSurrogate(message[cut + 1]);
            int size = pair ? 4 : c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            if (used + size > MaxMessageBytes) break;
            used += size;
            cut += pair ? 2 : 1;
        }
        return into.Clear().Append(message[..cut]).Append("…(").Number(bytes).Append(" bytes)").Text;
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

        public LineBuffer Number(long value)
        {
            Span<char> digits = stackalloc char[20];
            value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
            return Append(digits[..written]);
        }

        /// <summary>Two digits, as a time's "HH", "mm" or "ss".</summary>
        public LineBuffer Digits(int value) => Append((char)('0' + value / 10 % 10)).Append((char)('0' + value % 10));
    }

    internal static string DateText() => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static Dictionary<int, string> NamedLevels()
    {
        var names = new Dictionary<int, string>();
        AddLevelNames(names);
        return names;
    }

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
    /// Copies an existing file to its "last" name, the file itself staying: at most its last
    /// <see cref="MaxKeptPreviousBytes"/>, and only a regular file. A link is not read but said
    /// and removed, so the log starts as a file of its own. Devices and pipes have a length of 0,
    /// so nothing of them is read either. The copy goes to a temporary
    /// name first and is moved over the older copy only when whole, so a full disk costs neither
    /// file. False, with the line to report, when the copy could not be made: the caller then
    /// appends to the file instead of starting it afresh.
    /// </summary>
    internal static bool KeepPreviousFile(string dir, string fileName, string lastName, out string? failure)
    {
        failure = null;
        string current = Path.Combine(dir, fileName);
        var info = new FileInfo(current);
        if (info.LinkTarget is not null)
        {
            failure = string.Format(CultureInfo.InvariantCulture, NotRegularFormat, current);
            TryDelete(current);
            return true;
        }
        // A folder of that name is no file to keep (and the log says it cannot write there).
        if (!info.Exists) return true;
        string last = Path.Combine(dir, lastName);
        string temp = last + TempSuffix;
        try
        {
            CopyEnd(current, info.Length, temp, MaxKeptPreviousBytes);
            File.Move(temp, last, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            failure = string.Format(CultureInfo.InvariantCulture, KeepFailedFormat, current, ex.Message);
            return false;
        }
    }

    /// <summary>Copies the end of a file of the given length, at most <paramref name="most"/> bytes; an empty file is not opened.</summary>
    private static void CopyEnd(string source, long length, string target, long most)
    {
        using var to = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
        if (length <= 0) return;
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long start = Math.Max(0, length - most);
        from.Seek(start, SeekOrigin.Begin);
        byte[] buffer = new byte[81920];
        long left = length - start;
        while (left > 0)
        {
            int n = from.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) break;
            to.Write(buffer, 0, n);
            left -= n;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static long FileLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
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
        JoinRun();
        List<string>? failures;
        lock (s_lock) failures = WriteLocked(level, message, isLua);
        ReportFailures(failures);
    }

    private static List<string>? WriteLocked(int level, ReadOnlySpan<char> message, bool isLua)
    {
        if (level > m_log_level) return null;
        message = Shorten(message, s_short);
        if (s_tailPath.Length != 0)
        {
            // The last lines of a quit come during and after its host's teardown; a new host starts a new run.
            ClientHost? host = ClientHost.Current;
            if (host is null || ReferenceEquals(host, s_tailHost))
            {
                WriteTail(level, message);
                return null;
            }
            s_tailPath = "";
            s_tailHost = null;
        }
        List<string>? failures = null;
        if (level == s_lastLevel && isLua == s_lastIsLua && message.SequenceEqual(s_last.Text))
        {
            // The same message again and again (an error raised every frame): past a few in a row
            // it is counted, and the count written now and then.
            if (++s_repeats >= MaxRepeatsWritten)
            {
                long now = Environment.TickCount64;
                if (s_counted++ == 0) s_countedSince = now;
                else if (now - s_countedSince >= s_repeatCountIntervalMs) failures = WriteRepeats();
                return failures;
            }
        }
        else
        {
            failures = WriteRepeats();
            s_last.Clear().Append(message);
            s_lastLevel = level;
            s_lastIsLua = isLua;
            s_repeats = 0;
        }
        // A line that opens the stream now is written with the kept ones, not kept itself.
        if (s_keepEarly && m_log_path.Length == 0 && (!m_log_by_stream_write || m_log_dir.Length == 0)) KeepEarly(level, message);
        ReadOnlySpan<char> line = m_log_by_stream_write ? BuildLine(m_date_text, m_level_names, level, message, s_line) : message;
        return Merge(failures, Write(isLua ? m_lua_agent : m_engine_agent, level, line));
    }

    /// <summary>Caller holds the lock. One line appended to the ended run's file; lost when its folder is gone.</summary>
    private static void WriteTail(int level, ReadOnlySpan<char> message)
    {
        try
        {
            using var stream = new FileStream(s_tailPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            WriteStreamLine(writer, BuildLine(m_date_text, s_tailLevelNames, level, message, s_line));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Caller holds the lock. Writes, as information, how often the last message repeated since it or its last count was written.</summary>
    private static List<string>? WriteRepeats()
    {
        if (s_counted == 0) return null;
        ReadOnlySpan<char> text = s_repeatLine.Clear().Append(RepeatedText).Number(s_counted).Append(RepeatedTimes).Text;
        s_counted = 0;
        ReadOnlySpan<char> line = m_log_by_stream_write ? BuildLine(m_date_text, m_level_names, LevelInfo, text, s_line) : text;
        return Write(s_lastIsLua ? m_lua_agent : m_engine_agent, LevelInfo, line);
    }

    private static List<string>? Merge(List<string>? first, List<string>? second)
    {
        if (first is null) return second;
        if (second is not null) first.AddRange(second);
        return first;
    }

    /// <summary>Caller holds the lock. A message the stream has not opened for yet, kept for when it does.</summary>
    private static void KeepEarly(int level, ReadOnlySpan<char> message)
    {
        if (level > m_log_level) return;
        ClientHost? host = ClientHost.Current;
        if (host is not null && !ReferenceEquals(host, s_earlyHost))
        {
            // Lines of an earlier host's run that never opened its stream are not this run's.
            if (s_earlyHost is not null) s_early.Clear();
            s_earlyHost = host;
        }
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
            s_earlyHost = null;
        }
    }

    /// <summary>Lines kept for a stream that has not opened yet are dropped.</summary>
    internal static void DropEarlyLines()
    {
        lock (s_lock)
        {
            s_early.Clear();
            s_earlyHost = null;
        }
    }

    /// <summary>
    /// Caller holds the lock and the stream has just opened (at its first line, or again after its
    /// first open failed): the kept lines go first, each with its own time, and no more are kept.
    /// </summary>
    private static void WriteEarlyLines()
    {
        s_keepEarly = false;
        if (s_earlyHost is not null && !ReferenceEquals(s_earlyHost, ClientHost.Current)) s_early.Clear();
        s_earlyHost = null;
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
        bool toAgent = agent is not null && m_log_by_agent;
        bool clientAgent = toAgent && (agent == m_engine_agent || agent == m_lua_agent);
        if (m_log_by_stream_write || clientAgent) failures = BoundClientLog(line, m_log_by_stream_write, clientAgent);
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
        if (toAgent) WriteToAgent(agent!, level, line);
        return failures;
    }

    /// <summary>
    /// Caller holds the lock. Counts a line about to go to "client.log"; when it would pass
    /// <see cref="MaxLogFileBytes"/> (as the file's real length confirms), the file moves to
    /// <see cref="RolledClientLogFile"/>, over the earlier part, and the log starts afresh.
    /// </summary>
    private static List<string>? BoundClientLog(ReadOnlySpan<char> line, bool stream, bool agent)
    {
        if (s_clientLogPath.Length == 0) return null;
        long bytes = Encoding.UTF8.GetByteCount(line);
        // The agent adds its own prefix to every piece of a line.
        long size = (stream ? bytes + 1 : 0) + (agent ? bytes + 48 * (line.Length / AgentPieceLength + 1) : 0);
        if (s_clientLogBytes + size > MaxLogFileBytes)
        {
            s_clientLogBytes = FileLength(s_clientLogPath);
            if (s_clientLogBytes + size > MaxLogFileBytes) return RollClientLog();
        }
        s_clientLogBytes += size;
        return null;
    }

    private static List<string>? RollClientLog()
    {
        bool reopen = m_stream_writer is not null;
        CloseStream();
        s_clientLogBytes = 0;
        List<string>? failures = null;
        string rolled = Path.Combine(Path.GetDirectoryName(s_clientLogPath) ?? "", RolledClientLogFile);
        try
        {
            File.Move(s_clientLogPath, rolled, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Bounded all the same: the file starts afresh without its earlier part.
            TryDelete(s_clientLogPath);
            (failures ??= []).Add(string.Format(CultureInfo.InvariantCulture, RollFailedFormat, s_clientLogPath, rolled, ex.Message));
        }
        if (reopen)
        {
            OpenStream(m_log_path, deletePrevious: false, out m_file_stream, out m_stream_writer, ref failures);
            if (m_stream_writer is null) StreamFailed(failures?[^1] ?? "");
        }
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

    /// <summary>
    /// The end of the log's run (its host's teardown): the agents go, the stream closes and every
    /// setting and counter is back to its first value, as is the remote log; the stream's file
    /// takes the lines logged until a host runs again.
    /// </summary>
    internal static void EndRun()
    {
        QuitGame();
        lock (s_lock)
        {
            m_out_to_console = false;
            m_out_to_file = true;
            m_out_to_log_server = false;
            m_log_by_stream_write = false;
            m_log_by_agent = true;
            s_tailPath = m_stream_writer is null ? "" : m_log_path;
            s_tailHost = ClientHost.Current;
            m_log_dir = "";
            m_log_path = "";
            s_appendToPrevious = false;
            CloseStream();
            s_early.Clear();
            s_earlyHost = null;
            s_keepEarly = true;
            s_retryAt = 0;
            s_retryIntervalMs = 1000;
            s_saidUnwritable = false;
            s_last.Clear();
            s_lastLevel = -1;
            s_lastIsLua = false;
            s_repeats = 0;
            s_counted = 0;
            s_repeatCountIntervalMs = 10000;
            s_clientLogPath = "";
            s_clientLogBytes = 0;
            m_level_names.Clear();
            m_date_text = DateText();
            s_pendingAlerts.Clear();
            s_mainThreadId = 0;
        }
        LogFacade.Clear();
        RemoteLog.GetInstance().Reset();
    }
}

/// <summary>The host's hold on the log's run: releasing it ends the run.</summary>
internal sealed class LogRun : IRunService
{
    public void Release() => VuskLog.EndRun();
}
