using System.Text;

namespace DevServer;

/// <summary>One request of the platform's: the web log's query, or the log upload's form fields and its file part.</summary>
public sealed record PlatformRecord(string Kind, IReadOnlyDictionary<string, string> Fields, byte[]? File);

/// <summary>
/// The update server's routes for the platform side: "/weblog" takes the first-run web log (a
/// GET, its query kept) and "/upload_log" the upload of the previous run's log (a multipart POST,
/// its text fields and the "clientLog" file kept). Both answer "ok". Thread-safe.
/// </summary>
public sealed class PlatformRoutes
{
    public const string WebLogPath = "/weblog";
    public const string UploadPath = "/upload_log";
    public const string WebLogKind = "weblog";
    public const string UploadKind = "upload";
    public const string FileField = "clientLog";

    private readonly object _lock = new();
    private readonly List<PlatformRecord> _records = [];

    public IReadOnlyList<PlatformRecord> Records
    {
        get
        {
            lock (_lock) return [.. _records];
        }
    }

    /// <summary>Answers a request of its routes; false for any other path.</summary>
    public async Task<bool> TryHandleAsync(HttpRequestInfo request, HttpResponseWriter response)
    {
        PlatformRecord? record = request.Path switch
        {
            WebLogPath => new PlatformRecord(WebLogKind, new Dictionary<string, string>(request.Query, StringComparer.Ordinal), null),
            UploadPath => ReadUpload(request),
            _ => null,
        };
        if (record is null) return false;
        lock (_lock) _records.Add(record);
        await response.WriteTextAsync(200, "OK", "ok").ConfigureAwait(false);
        return true;
    }

    /// <summary>The text fields of a multipart body and its file part (no file part: null).</summary>
    private static PlatformRecord ReadUpload(HttpRequestInfo request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? file = null;
        string type = request.Header("Content-Type") ?? "";
        int at = type.IndexOf("boundary=", StringComparison.OrdinalIgnoreCase);
        if (at >= 0)
        {
            byte[] boundary = Encoding.ASCII.GetBytes("--" + type[(at + 9)..].Trim('"', ' '));
            foreach ((string name, byte[] value, bool isFile) in Parts(request.Body, boundary))
            {
                if (isFile && name == FileField) file = value;
                else fields[name] = Encoding.UTF8.GetString(value);
            }
        }
        return new PlatformRecord(UploadKind, fields, file);
    }

    private static IEnumerable<(string Name, byte[] Value, bool IsFile)> Parts(byte[] body, byte[] boundary)
    {
        int start = IndexOf(body, boundary, 0);
        while (start >= 0)
        {
            int headStart = start + boundary.Length + 2;
            int next = IndexOf(body, boundary, headStart);
            if (next < 0 || headStart >= body.Length) yield break;
            int headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), headStart);
            if (headEnd < 0 || headEnd > next) yield break;
            string head = Encoding.UTF8.GetString(body, headStart, headEnd - headStart);
            string name = Attribute(head, "name") ?? "";
            bool isFile = Attribute(head, "filename") is not null;
            int valueStart = headEnd + 4;
            int valueEnd = Math.Max(valueStart, next - 2);
            yield return (name, body[valueStart..valueEnd], isFile);
            start = next;
        }
    }

    private static string? Attribute(string head, string attribute)
    {
        string key = " " + attribute + "=";
        int at = head.IndexOf(key, StringComparison.OrdinalIgnoreCase);
        if (at < 0) at = head.IndexOf(";" + attribute + "=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        int from = at + key.Length;
        if (from < head.Length && head[from] == '"')
        {
            int close = head.IndexOf('"', from + 1);
            return close < 0 ? null : head[(from + 1)..close];
        }
        int end = head.IndexOfAny([';', '\r', '\n'], from);
        return (end < 0 ? head[from..] : head[from..end]).Trim();
    }

    private static int IndexOf(byte[] data, byte[] pattern, int from) =>
        from > data.Length ? -1 : data.AsSpan(from).IndexOf(pattern) is var i and >= 0 ? from + i : -1;
}
