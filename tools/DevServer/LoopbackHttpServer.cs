using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>One parsed request: method, raw target, path (percent-decoded, without query), query values and headers.</summary>
public sealed class HttpRequestInfo
{
    public string Method { get; init; } = "";
    public string Target { get; init; } = "";
    public string Path { get; init; } = "";
    public Dictionary<string, string> Query { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public string? Header(string name) => Headers.TryGetValue(name, out string? v) ? v : null;

    /// <summary>The request's body (empty when it had none or it was larger than the server keeps).</summary>
    public byte[] Body { get; init; } = [];
}

/// <summary>Writes one response on a kept-alive connection; can also cut the connection or stop sending.</summary>
public sealed class HttpResponseWriter
{
    private readonly Stream _stream;
    private readonly CancellationToken _stop;

    internal HttpResponseWriter(Stream stream, CancellationToken stop)
    {
        _stream = stream;
        _stop = stop;
    }

    /// <summary>The connection is closed after this response.</summary>
    public bool CloseAfter { get; set; }

    public async Task WriteHeadAsync(int status, string reason, long contentLength, IEnumerable<(string Name, string Value)>? headers = null)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {contentLength}\r\n");
        if (headers is not null)
        {
            foreach ((string name, string value) in headers) sb.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }
        if (CloseAfter) sb.Append("Connection: close\r\n");
        sb.Append("\r\n");
        byte[] head = Encoding.ASCII.GetBytes(sb.ToString());
        await _stream.WriteAsync(head, _stop).ConfigureAwait(false);
    }

    public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes) => _stream.WriteAsync(bytes, _stop);

    public Task FlushAsync() => _stream.FlushAsync(_stop);

    /// <summary>A whole small response with a text body.</summary>
    public async Task WriteTextAsync(int status, string reason, string body, string contentType = "text/plain; charset=utf-8")
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(status, reason, bytes.Length, [("Content-Type", contentType)]).ConfigureAwait(false);
        await WriteAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>Waits, sending nothing, until the client goes away or the server stops.</summary>
    public async Task StallAsync()
    {
        CloseAfter = true;
        try
        {
            await Task.Delay(Timeout.Infinite, _stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal CancellationToken Stop => _stop;
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (port 0 picks a free one): keep-alive connections,
/// request bodies by Content-Length (kept up to 16 MiB), one handler call per request. Enough for
/// the client's downloads and requests; not a general web server.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private const int MaxHeaderBytes = 32 * 1024;
    private const int MaxKeptBodyBytes = 16 * 1024 * 1024;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = [];
    private readonly object _lock = new();
    private Task? _acceptLoop;

    protected LoopbackHttpServer(int port) => _listener = new TcpListener(IPAddress.Loopback, port);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>"http://127.0.0.1:port" (no trailing "/").</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public virtual void Start()
    {
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        Task[] pending;
        lock (_lock) pending = [.. _connections];
        try
        {
            Task.WaitAll([.. pending, _acceptLoop ?? Task.CompletedTask], 2000);
        }
        catch (AggregateException)
        {
        }
    }

    public virtual void Dispose()
    {
        Stop();
        _stop.Dispose();
        GC.SuppressFinalize(this);
    }

    protected abstract Task HandleAsync(HttpRequestInfo request, HttpResponseWriter response);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            Task task = Task.Run(() => Serve(client));
            lock (_lock)
            {
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(task);
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var reader = new BufferedReader(stream);
                while (!_stop.IsCancellationRequested)
                {
                    HttpRequestInfo? request = await ReadRequest(reader, _stop.Token).ConfigureAwait(false);
                    if (request is null) return;
                    var response = new HttpResponseWriter(stream, _stop.Token);
                    if (string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase)) response.CloseAfter = true;
                    await HandleAsync(request, response).ConfigureAwait(false);
                    await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                    if (response.CloseAfter) return;
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
            {
                // The client went away or sent something unreadable: that connection ends.
            }
        }
    }

    private static async Task<HttpRequestInfo?> ReadRequest(BufferedReader reader, CancellationToken stop)
    {
        string? line = await reader.ReadLineAsync(stop).ConfigureAwait(false);
        if (line is null) return null;
        string[] parts = line.Split(' ');
        if (parts.Length != 3) throw new InvalidDataException("bad request line");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int total = line.Length;
        while (true)
        {
            string? h = await reader.ReadLineAsync(stop).ConfigureAwait(false) ?? throw new InvalidDataException("headers cut short");
            if (h.Length == 0) break;
            total += h.Length;
            if (total > MaxHeaderBytes) throw new InvalidDataException("headers too long");
            int colon = h.IndexOf(':');
            if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out string? cl) && long.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out long length) && length > 0)
        {
            if (length <= MaxKeptBodyBytes) body = await reader.ReadAsync((int)length, stop).ConfigureAwait(false);
            else await reader.SkipAsync(length, stop).ConfigureAwait(false);
        }
        string target = parts[1];
        int q = target.IndexOf('?');
        string rawPath = q < 0 ? target : target[..q];
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (string pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
                string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                query[key] = value;
            }
        }
        return new HttpRequestInfo
        {
            Method = parts[0],
            Target = target,
            Path = Uri.UnescapeDataString(rawPath),
            Query = query,
            Headers = headers,
            Body = body,
        };
    }

    /// <summary>Line reads over a stream with a buffer of its own.</summary>
    private sealed class BufferedReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        private int _start;
        private int _end;

        public async Task<string?> ReadLineAsync(CancellationToken stop)
        {
            var line = new StringBuilder();
            while (true)
            {
                if (_start == _end)
                {
                    _start = 0;
                    _end = await stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
                    if (_end == 0) return line.Length == 0 ? null : throw new InvalidDataException("line cut short");
                }
                while (_start < _end)
                {
                    char c = (char)_buffer[_start++];
                    if (c == '\n')
                    {
                        if (line.Length > 0 && line[^1] == '\r') line.Length--;
                        return line.ToString();
                    }
                    line.Append(c);
                    if (line.Length > MaxHeaderBytes) throw new InvalidDataException("line too long");
                }
            }
        }

        public async Task<byte[]> ReadAsync(int count, CancellationToken stop)
        {
            var bytes = new byte[count];
            int at = 0;
            while (at < count)
            {
                if (_start == _end)
                {
                    _start = 0;
                    _end = await stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
                    if (_end == 0) throw new InvalidDataException("body cut short");
                }
                int take = Math.Min(count - at, _end - _start);
                Array.Copy(_buffer, _start, bytes, at, take);
                _start += take;
                at += take;
            }
            return bytes;
        }

        public async Task SkipAsync(long count, CancellationToken stop)
        {
            while (count > 0)
            {
                if (_start == _end)
                {
                    _start = 0;
                    _end = await stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
                    if (_end == 0) throw new InvalidDataException("body cut short");
                }
                int take = (int)Math.Min(count, _end - _start);
                _start += take;
                count -= take;
            }
        }
    }
}
