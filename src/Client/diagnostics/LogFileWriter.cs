using System.Text;
using Client.Host;

namespace Client.Diagnostics;

/// <summary>
/// A log file of its own for one owner (one download thread), with the log's levels, line
/// prefix and shortening of long messages but none of its switches. Used by one thread at a time.
/// </summary>
public sealed class LogFileWriter
{
    private readonly int m_log_level = VuskLog.LevelDebug;
    private string? m_file_name;
    private string m_log_dir = "";
    private string m_log_path = "";
    private FileStream? m_file_stream;
    private StreamWriter? m_stream_writer;
    private readonly Dictionary<int, string> m_level_names = [];
    private readonly string m_date_text = VuskLog.DateText();
    private readonly StringBuilder m_builder = new(400);
    private readonly VuskLog.LineBuffer m_line = new();
    private readonly VuskLog.LineBuffer m_short = new();
    private bool m_closed;
    private bool m_append_to_previous;

    /// <summary>Sets the directory, the level names and the file name; keeps the previous file as "last_" plus the name.</summary>
    public void Open(int unused, string name)
    {
        _ = unused;
        m_log_dir = Util.GetWritablePath("");
        // A second open fails here: the first level is already in the table.
        VuskLog.AddLevelNames(m_level_names);
        m_file_name = name;
        m_append_to_previous = !VuskLog.KeepPreviousFile(m_log_dir, name, "last_" + name, out string? failure);
        if (failure is not null) VuskLog.LogWarning(failure);
    }

    public void Log(string format, params object?[] args) => EngineLog(VuskLog.LevelInfo, format, args);

    /// <summary>Formats, alerts on errors, prefixes and writes one line.</summary>
    public void EngineLog(int level, string format, params object?[] args)
    {
        string message = VuskLog.FormatMessage(m_builder, format, args);
        if (level == VuskLog.LevelError) VuskLog.RaiseAlert(VuskLog.HostErrorKind, message);
        Write(level, VuskLog.BuildLine(m_date_text, m_level_names, level, VuskLog.Shorten(message, m_short), m_line));
    }

    /// <summary>The writer: the first line replaces the previous file; every line is flushed.</summary>
    public void Write(int level, ReadOnlySpan<char> line)
    {
        if (m_closed || level > m_log_level || line.Length == 0) return;
        if (m_log_path.Length == 0)
        {
            if (m_log_dir.Length == 0 || m_file_name is null) return;
            m_log_path = Path.Combine(m_log_dir, m_file_name).Replace('\\', '/');
            List<string>? failures = null;
            VuskLog.OpenStream(m_log_path, !m_append_to_previous, out m_file_stream, out m_stream_writer, ref failures);
            VuskLog.ReportFailures(failures);
        }
        VuskLog.WriteStreamLine(m_stream_writer, line);
    }

    /// <summary>Closes the file; later lines are dropped.</summary>
    public void Close()
    {
        m_closed = true;
        m_stream_writer?.Dispose();
        m_file_stream?.Dispose();
        m_stream_writer = null;
        m_file_stream = null;
    }
}
