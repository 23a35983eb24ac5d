using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// Desktop stand-in for the log-agent entry points of the maker's native library "vusklib".
/// Each agent writes its lines to the file given with its category. Texts arrive as
/// NUL-terminated UTF-8, as they would across the native boundary. All entry points are
/// thread-safe; stop and destroy may be called any number of times.
/// </summary>
public static class VuskLib
{
    private sealed class Agent
    {
        public bool Initialised;
        public bool Stopped;
        public string Category = "";
        public byte[] CategoryBytes = [];
        public string FilePath = "";
    }

    private static readonly object s_lock = new();
    private static Dictionary<nint, Agent>? s_agents;
    private static nint s_lastHandle;
    // One line's bytes, under the lock: a line makes no strings.
    private static byte[] s_line = new byte[512];

    /// <summary>
    /// Formats one line into the line buffer and looks a handle up in an agent table of its own (no
    /// agent is made, nothing is written), so that the first agent and line find that code loaded.
    /// </summary>
    public static void Warm()
    {
        var table = new Dictionary<nint, Agent>();
        table[1] = new Agent();
        _ = table.TryGetValue(1, out _);
        lock (s_lock) FormatLine(DateTime.Now, "warm"u8, 4, "warm"u8);
    }

    /// <summary>Creates an agent (and the manager when there is none); returns its handle.</summary>
    public static nint LogManager_NewLogAgent()
    {
        lock (s_lock)
        {
            s_agents ??= [];
            nint handle = ++s_lastHandle;
            s_agents[handle] = new Agent();
            return handle;
        }
    }

    public static int LogManager_Init(nint agent)
    {
        lock (s_lock)
        {
            if (!TryGetLive(agent, out Agent? a)) return -1;
            a.Initialised = true;
            return 0;
        }
    }

    /// <summary>Gives the agent its category and file. The two trailing flags are accepted as passed.</summary>
    public static int LogManager_SetCatagory(nint agent, ReadOnlySpan<byte> category, ReadOnlySpan<byte> filePath, int flag1, int flag2)
    {
        _ = flag1;
        _ = flag2;
        string categoryText = DecodeText(category);
        string pathText = DecodeText(filePath);
        lock (s_lock)
        {
            if (!TryGetLive(agent, out Agent? a) || !a.Initialised) return -1;
            if (pathText.Length == 0) return -1;
            a.Category = categoryText;
            a.CategoryBytes = Encoding.UTF8.GetBytes(categoryText);
            a.FilePath = pathText;
            return 0;
        }
    }

    /// <summary>Appends one line to the agent's file. The trailing integer is accepted as passed.</summary>
    public static int LogManager_print2(nint agent, int level, ReadOnlySpan<byte> text, int flag)
    {
        _ = flag;
        int end = text.IndexOf((byte)0);
        if (end >= 0) text = text[..end];
        // Malformed bytes are written as their decoding shows them.
        if (!Utf8.IsValid(text)) text = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text));
        DateTime now = DateTime.Now;
        lock (s_lock)
        {
            if (!TryGetLive(agent, out Agent? a) || a.FilePath.Length == 0) return -1;
            int length = FormatLine(now, a.CategoryBytes, level, text);
            try
            {
                Append(s_line.AsSpan(0, length), a.FilePath);
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return -1;
            }
        }
    }

    /// <summary>"[yyyy-MM-dd HH:mm:ss.fff][category][level] text" and a line feed, in UTF-8 into the line buffer.</summary>
    private static int FormatLine(DateTime now, ReadOnlySpan<byte> category, int level, ReadOnlySpan<byte> text)
    {
        int needed = 40 + category.Length + text.Length;
        if (s_line.Length < needed) s_line = new byte[Math.Max(needed, s_line.Length * 2)];
        Span<byte> line = s_line;
        int n = 0;
        line[n++] = (byte)'[';
        n += Digits(line[n..], now.Year, 4);
        line[n++] = (byte)'-';
        n += Digits(line[n..], now.Month, 2);
        line[n++] = (byte)'-';
        n += Digits(line[n..], now.Day, 2);
        line[n++] = (byte)' ';
        n += Digits(line[n..], now.Hour, 2);
        line[n++] = (byte)':';
        n += Digits(line[n..], now.Minute, 2);
        line[n++] = (byte)':';
        n += Digits(line[n..], now.Second, 2);
        line[n++] = (byte)'.';
        n += Digits(line[n..], now.Millisecond, 3);
        line[n++] = (byte)']';
        line[n++] = (byte)'[';
        category.CopyTo(line[n..]);
        n += category.Length;
        line[n++] = (byte)']';
        line[n++] = (byte)'[';
        Utf8Formatter.TryFormat(level, line[n..], out int written);
        n += written;
        line[n++] = (byte)']';
        line[n++] = (byte)' ';
        text.CopyTo(line[n..]);
        n += text.Length;
        line[n++] = (byte)'\n';
        return n;
    }

    private static int Digits(Span<byte> into, int value, int width)
    {
        Utf8Formatter.TryFormat(value, into, out int written, new System.Buffers.StandardFormat('D', (byte)width));
        return written;
    }

    /// <summary>
    /// Opened per line so the line lands in whatever file carries the name now: the host log may
    /// delete and recreate the same file while an agent lives (file times are too coarse to tell).
    /// </summary>
    private static void Append(ReadOnlySpan<byte> bytes, string path)
    {
        using SafeFileHandle file = Open(path);
        RandomAccess.Write(file, bytes, RandomAccess.GetLength(file));
    }

    private static SafeFileHandle Open(string path)
    {
        const FileShare share = FileShare.ReadWrite | FileShare.Delete;
        try
        {
            return System.IO.File.OpenHandle(path, FileMode.Append, FileAccess.Write, share);
        }
        catch (DirectoryNotFoundException)
        {
            string? dir = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(dir)) throw;
            Directory.CreateDirectory(dir);
            return System.IO.File.OpenHandle(path, FileMode.Append, FileAccess.Write, share);
        }
    }

    /// <summary>Stops one agent; later prints to it are ignored. Harmless for unknown or stopped agents.</summary>
    public static int LogManager_Stop(nint agent)
    {
        lock (s_lock)
        {
            if (!TryGetLive(agent, out Agent? a)) return -1;
            a.Stopped = true;
            s_agents!.Remove(agent);
            return 0;
        }
    }

    /// <summary>Destroys the manager and every agent it still has. Harmless when there is no manager.</summary>
    public static int LogManager_Destroy()
    {
        lock (s_lock)
        {
            if (s_agents is null) return 0;
            foreach (Agent a in s_agents.Values) a.Stopped = true;
            s_agents = null;
            return 0;
        }
    }

    /// <summary>Number of live agents (for diagnostics and tests).</summary>
    public static int LiveAgentCount
    {
        get
        {
            lock (s_lock) return s_agents?.Count ?? 0;
        }
    }

    public static bool HasManager
    {
        get
        {
            lock (s_lock) return s_agents is not null;
        }
    }

    private static bool TryGetLive(nint handle, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Agent? agent)
    {
        agent = null;
        return s_agents is not null && s_agents.TryGetValue(handle, out agent) && !agent.Stopped;
    }

    private static string DecodeText(ReadOnlySpan<byte> text)
    {
        int end = text.IndexOf((byte)0);
        if (end >= 0) text = text[..end];
        return Encoding.UTF8.GetString(text);
    }
}
