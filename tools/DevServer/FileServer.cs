using System.Globalization;
using System.Text.RegularExpressions;

namespace DevServer;

/// <summary>One request the file server answered: the file path asked for, its Range header and the status sent.</summary>
public readonly record struct FileRequestRecord(string Path, string? Range, int Status);

/// <summary>
/// The resource file server: GET of files under its root by the client's download addresses
/// ("{root}//{path}?v={version}" and "{root}/mobileclient_version_{version}/{path}?v={version}";
/// the query is ignored), single Range requests (206, 416 past the end), paths leaving the root
/// refused with 403. Test switches: pace bodies, corrupt a named file, drop or stall a named
/// file after some bytes. Every request is logged with its Range header.
/// </summary>
public sealed partial class FileServer : LoopbackHttpServer
{
    private const int ChunkSize = 64 * 1024;
    private readonly string _root;
    private readonly object _lock = new();
    private readonly List<FileRequestRecord> _log = [];
    private readonly HashSet<string> _corrupt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Bytes, int Times)> _drop = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Bytes, int Times)> _stall = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Bytes, int Times)> _silent = new(StringComparer.Ordinal);

    public FileServer(string root, int port = 0) : base(port) => _root = Path.GetFullPath(root);

    public string Root => _root;

    /// <summary>Range headers are ignored: every answer is the whole file with 200.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Bytes per second of every body; 0 sends at full speed.</summary>
    public long PaceBytesPerSecond { get; set; }

    /// <summary>Serves the file with its first byte changed, so its md5 differs.</summary>
    public void Corrupt(string path)
    {
        lock (_lock) _corrupt.Add(Normalize(path));
    }

    /// <summary>Answers 404 for the file.</summary>
    public void Hide(string path)
    {
        lock (_lock) _missing.Add(Normalize(path));
    }

    /// <summary>The next <paramref name="times"/> bodies of the file are cut (connection closed) after that many bytes.</summary>
    public void DropAfter(string path, long bytes, int times = 1)
    {
        lock (_lock) _drop[Normalize(path)] = (bytes, times);
    }

    /// <summary>The next requests of the file get no answer at all (not even headers) until the client gives up.</summary>
    public void Silence(string path, int times = 1)
    {
        lock (_lock) _silent[Normalize(path)] = (0, times);
    }

    /// <summary>The next bodies of the file stop after that many bytes, the connection kept open.</summary>
    public void StallAfter(string path, long bytes, int times = 1)
    {
        lock (_lock) _stall[Normalize(path)] = (bytes, times);
    }

    public void ClearSwitches()
    {
        lock (_lock)
        {
            _corrupt.Clear();
            _drop.Clear();
            _stall.Clear();
            _missing.Clear();
            _silent.Clear();
            PaceBytesPerSecond = 0;
            IgnoreRange = false;
        }
    }

    public IReadOnlyList<FileRequestRecord> Requests
    {
        get
        {
            lock (_lock) return [.. _log];
        }
    }

    public void ClearLog()
    {
        lock (_lock) _log.Clear();
    }

    /// <summary>Prints each request as it is answered (the command line).</summary>
    public event Action<FileRequestRecord>? Answered;

    /// <summary>The file path of a download address: the version folder dropped, slashes collapsed, a leading "/".</summary>
    public static string Normalize(string path)
    {
        string p = "/" + path.TrimStart('/');
        p = MultipleSlashes().Replace(p, "/");
        Match m = VersionFolder().Match(p);
        if (m.Success) p = p[m.Length..];
        return p.Length == 0 ? "/" : p;
    }

    protected override async Task HandleAsync(HttpRequestInfo request, HttpResponseWriter response)
    {
        string path = Normalize(request.Path);
        string? range = request.Header("Range");
        if (request.Method != "GET" && request.Method != "HEAD")
        {
            await Answer(response, path, range, 405, "Method Not Allowed").ConfigureAwait(false);
            return;
        }
        string full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            await Answer(response, path, range, 403, "Forbidden").ConfigureAwait(false);
            return;
        }
        bool hidden;
        lock (_lock) hidden = _missing.Contains(path);
        if (hidden || !File.Exists(full))
        {
            await Answer(response, path, range, 404, "Not Found").ConfigureAwait(false);
            return;
        }

        bool silent;
        lock (_lock) silent = Take(_silent, path).Item2 > 0;
        if (silent)
        {
            Record(path, range, 0);
            await response.StallAsync().ConfigureAwait(false);
            return;
        }

        byte[] data = await File.ReadAllBytesAsync(full, response.Stop).ConfigureAwait(false);
        long start = 0;
        long end = data.Length - 1;
        bool partial = false;
        if (range is not null && !IgnoreRange)
        {
            if (!TryParseRange(range, data.Length, out start, out end))
            {
                Record(path, range, 416);
                await response.WriteHeadAsync(416, "Range Not Satisfiable", 0,
                    [("Content-Range", "bytes */" + data.Length.ToString(CultureInfo.InvariantCulture))]).ConfigureAwait(false);
                return;
            }
            partial = true;
        }
        bool corrupt;
        (long Bytes, int Times) drop, stall;
        lock (_lock)
        {
            corrupt = _corrupt.Contains(path);
            drop = Take(_drop, path);
            stall = Take(_stall, path);
        }
        if (corrupt && data.Length > 0)
        {
            data = (byte[])data.Clone();
            data[0] ^= 0xFF;
        }
        long length = end - start + 1;
        int status = partial ? 206 : 200;
        Record(path, range, status);
        var headers = new List<(string, string)> { ("Content-Type", "application/octet-stream"), ("Accept-Ranges", "bytes") };
        if (partial) headers.Add(("Content-Range", $"bytes {start}-{end}/{data.Length}"));
        await response.WriteHeadAsync(status, partial ? "Partial Content" : "OK", length, headers).ConfigureAwait(false);
        if (request.Method == "HEAD") return;

        long limit = length;
        bool cut = false, halt = false;
        if (drop.Times > 0 && drop.Bytes < limit)
        {
            limit = drop.Bytes;
            cut = true;
        }
        if (stall.Times > 0 && stall.Bytes < limit)
        {
            limit = stall.Bytes;
            halt = true;
            cut = false;
        }
        await SendBody(response, data, start, limit).ConfigureAwait(false);
        if (halt)
        {
            await response.FlushAsync().ConfigureAwait(false);
            await response.StallAsync().ConfigureAwait(false);
        }
        else if (cut)
        {
            await response.FlushAsync().ConfigureAwait(false);
            throw new IOException("dropped on purpose");
        }
    }

    private async Task SendBody(HttpResponseWriter response, byte[] data, long start, long count)
    {
        long pace = PaceBytesPerSecond;
        int chunk = pace > 0 ? (int)Math.Clamp(pace / 20, 1, ChunkSize) : ChunkSize;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (sent < count)
        {
            int n = (int)Math.Min(chunk, count - sent);
            await response.WriteAsync(data.AsMemory((int)(start + sent), n)).ConfigureAwait(false);
            sent += n;
            if (pace > 0)
            {
                double due = sent * 1000.0 / pace;
                double wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 1)
                {
                    await response.FlushAsync().ConfigureAwait(false);
                    await Task.Delay(TimeSpan.FromMilliseconds(wait), response.Stop).ConfigureAwait(false);
                }
            }
        }
    }

    private async Task Answer(HttpResponseWriter response, string path, string? range, int status, string reason)
    {
        Record(path, range, status);
        await response.WriteTextAsync(status, reason, reason).ConfigureAwait(false);
    }

    private void Record(string path, string? range, int status)
    {
        var record = new FileRequestRecord(path, range, status);
        lock (_lock) _log.Add(record);
        Answered?.Invoke(record);
    }

    private static (long, int) Take(Dictionary<string, (long Bytes, int Times)> switches, string path)
    {
        if (!switches.TryGetValue(path, out (long Bytes, int Times) s) || s.Times <= 0) return (0, 0);
        if (s.Times == 1) switches.Remove(path);
        else switches[path] = (s.Bytes, s.Times - 1);
        return s;
    }

    /// <summary>"bytes=N-", "bytes=N-M" or "bytes=-K" against the length; false when not satisfiable.</summary>
    private static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        Match m = RangeHeader().Match(header.Trim());
        if (!m.Success) return false;
        string a = m.Groups[1].Value, b = m.Groups[2].Value;
        if (a.Length == 0)
        {
            if (b.Length == 0) return false;
            long suffix = long.Parse(b, CultureInfo.InvariantCulture);
            if (suffix == 0 || length == 0) return false;
            start = Math.Max(0, length - suffix);
            return true;
        }
        start = long.Parse(a, CultureInfo.InvariantCulture);
        if (start >= length) return false;
        if (b.Length > 0) end = Math.Min(long.Parse(b, CultureInfo.InvariantCulture), length - 1);
        return end >= start;
    }

    [GeneratedRegex("/{2,}")]
    private static partial Regex MultipleSlashes();

    [GeneratedRegex("^/mobileclient_version_-?[0-9]+(?=/)")]
    private static partial Regex VersionFolder();

    [GeneratedRegex(@"^bytes=([0-9]*)-([0-9]*)$")]
    private static partial Regex RangeHeader();
}
