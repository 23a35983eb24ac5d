using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>One HTTP request as the server read it.</summary>
public sealed record WebRequestRecord(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Header(string name) => Headers.TryGetValue(name, out string? v) ? v : "";

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with the routes the client's network code is tried against:
/// <c>/echo</c> (the query, or a POST's body, back), <c>/encoding/CODING?text=T</c> (T compressed
/// with gzip for "gzip", zlib for "deflate", under that literal Content-Encoding), <c>/status/N</c>,
/// <c>/delay/MS</c>, <c>/upload</c> (kept, "ok"; <c>?status=N</c> answers N), <c>/motd</c>,
/// <c>/files/NAME</c> and <c>/image/NAME</c> (a tiny PNG). Every request is kept for the tests.
/// </summary>
public sealed class WebServer : IDisposable
{
    public const string MotdText = "Welcome to the development server.";
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>A 1x1 PNG.</summary>
    public static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<WebRequestRecord> _requests = new();
    private Task? _accept;

    public WebServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The message-of-the-day text (settable by tests).</summary>
    public string Motd { get; set; } = MotdText;

    public IReadOnlyList<WebRequestRecord> Requests => [.. _requests];

    /// <summary>Number of requests that reached a route.</summary>
    public int RequestCount => _requests.Count;

    public event Action<WebRequestRecord>? RequestReceived;

    public void Start()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoop);
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                while (!_stop.IsCancellationRequested)
                {
                    WebRequestRecord? request = await ReadRequest(stream).ConfigureAwait(false);
                    if (request is null) return;
                    _requests.Enqueue(request);
                    RequestReceived?.Invoke(request);
                    (int status, byte[] body, Dictionary<string, string> headers) = await Route(request).ConfigureAwait(false);
                    await WriteResponse(stream, status, body, headers).ConfigureAwait(false);
                    if (request.Header("connection").Equals("close", StringComparison.OrdinalIgnoreCase)) return;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
            {
                // The peer went away or sent something unreadable: this connection ends.
            }
        }
    }

    private async Task<(int, byte[], Dictionary<string, string>)> Route(WebRequestRecord r)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string[] segments = r.Path.Trim('/').Split('/', 2);
        string head = segments[0];
        string rest = segments.Length > 1 ? Uri.UnescapeDataString(segments[1]) : "";
        switch (head)
        {
            case "echo":
                headers["X-Request-Method"] = r.Method;
                headers["X-Request-Content-Type"] = r.Header("content-type");
                return (200, r.Method == "GET" ? Encoding.UTF8.GetBytes(r.Query) : r.Body, headers);
            case "encoding":
            {
                byte[] text = Encoding.UTF8.GetBytes(QueryValue(r.Query, "text") ?? "");
                string lower = rest.ToLowerInvariant();
                byte[] body = lower.Contains("gzip", StringComparison.Ordinal) ? Compress(text, gzip: true)
                    : lower.Contains("deflate", StringComparison.Ordinal) ? Compress(text, gzip: false) : text;
                headers["Content-Encoding"] = rest;
                return (200, body, headers);
            }
            case "status" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int code) && code is >= 100 and <= 999:
                return (code, Encoding.UTF8.GetBytes("status " + rest), headers);
            case "delay" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int ms):
                try
                {
                    await Task.Delay(ms, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    throw new IOException("server stopped");
                }
                return (200, Encoding.UTF8.GetBytes("delayed " + rest), headers);
            case "upload":
            {
                string? wanted = QueryValue(r.Query, "status");
                int status = wanted is not null && int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int s) ? s : 200;
                return (status, Encoding.UTF8.GetBytes("ok"), headers);
            }
            case "motd":
                return (200, Encoding.UTF8.GetBytes(Motd), headers);
            case "files":
                return (200, Encoding.UTF8.GetBytes("file " + rest), headers);
            case "image":
                headers["Content-Type"] = "image/png";
                return (200, TinyPng, headers);
            default:
                return (404, Encoding.UTF8.GetBytes("no route " + r.Path), headers);
        }
    }

    private static string? QueryValue(string query, string key)
    {
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string k = eq < 0 ? pair : pair[..eq];
            if (k == key) return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }

    private static byte[] Compress(byte[] data, bool gzip)
    {
        using var output = new MemoryStream();
        using (Stream z = gzip ? new GZipStream(output, CompressionLevel.Fastest) : new ZLibStream(output, CompressionLevel.Fastest))
            z.Write(data);
        return output.ToArray();
    }

    private static async Task<WebRequestRecord?> ReadRequest(Stream stream)
    {
        string? line = await ReadLine(stream).ConfigureAwait(false);
        if (string.IsNullOrEmpty(line)) return null;
        string[] parts = line.Split(' ');
        if (parts.Length < 2) throw new InvalidDataException("bad request line");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (true)
        {
            string? h = await ReadLine(stream).ConfigureAwait(false) ?? throw new InvalidDataException("headers cut short");
            if (h.Length == 0) break;
            int colon = h.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out string? cl) && int.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        if (length > MaxBodyBytes) throw new InvalidDataException("body too large");
        byte[] body = new byte[length];
        await stream.ReadExactlyAsync(body).ConfigureAwait(false);
        string target = parts[1];
        int q = target.IndexOf('?', StringComparison.Ordinal);
        return new WebRequestRecord(parts[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body);
    }

    private static async Task<string?> ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        byte[] one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one).ConfigureAwait(false);
            if (n == 0) return bytes.Count == 0 ? null : throw new InvalidDataException("line cut short");
            if (one[0] == (byte)'\n') break;
            if (bytes.Count > 16384) throw new InvalidDataException("line too long");
            bytes.Add(one[0]);
        }
        if (bytes.Count > 0 && bytes[^1] == (byte)'\r') bytes.RemoveAt(bytes.Count - 1);
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private static async Task WriteResponse(Stream stream, int status, byte[] body, Dictionary<string, string> headers)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
        if (!headers.ContainsKey("Content-Type")) sb.Append("Content-Type: text/plain; charset=utf-8\r\n");
        foreach ((string k, string v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString())).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    private static string Reason(int status) =>
        Enum.IsDefined(typeof(HttpStatusCode), status) ? ((HttpStatusCode)status).ToString() : "Status";
}
