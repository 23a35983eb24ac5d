using System.Globalization;
using System.Text;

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
        public string FilePath = "";
    }

    private static readonly object s_lock = new();
    private static Dictionary<nint, Agent>? s_agents;
    private static nint s_lastHandle;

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
            a.FilePath = pathText;
            return 0;
        }
    }

    /// <summary>Appends one line to the agent's file. The trailing integer is accepted as passed.</summary>
    public static int LogManager_print2(nint agent, int level, ReadOnlySpan<byte> text, int flag)
    {
        _ = flag;
        string message = DecodeText(text);
        DateTime now = DateTime.Now;
        lock (s_lock)
        {
            if (!TryGetLive(agent, out Agent? a) || a.FilePath.Length == 0) return -1;
            string line = string.Create(CultureInfo.InvariantCulture,
                $"[{now:yyyy-MM-dd HH:mm:ss.fff}][{a.Category}][{level}] {message}\n");
            try
            {
                string? dir = Path.GetDirectoryName(a.FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Opened per line so the line lands in whatever file carries the name now:
                // the host log may delete and recreate the same file while an agent lives.
                using var stream = new FileStream(a.FilePath, FileMode.Append, FileAccess.Write,
                    FileShare.ReadWrite | FileShare.Delete);
                byte[] bytes = Encoding.UTF8.GetBytes(line);
                stream.Write(bytes, 0, bytes.Length);
                return 0;
            }
            catch (IOException)
            {
                return -1;
            }
            catch (UnauthorizedAccessException)
            {
                return -1;
            }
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
