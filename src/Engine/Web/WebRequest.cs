using System.Globalization;
using System.Net;
using System.Text;
using Engine.Rendering;
using Engine.Tasks;

namespace Engine.Web;

/// <summary>Receives a web request's body; the I/O side only ever fills <see cref="Data"/>.</summary>
public class DownloadHandler
{
    private volatile byte[]? _data;

    /// <summary>The body, or null until the request is done (or when it failed before one arrived).</summary>
    public byte[]? Data => _data;

    /// <summary>The body decoded as UTF-8 ("" for no body).</summary>
    public string Text => _data is { } d ? Encoding.UTF8.GetString(d) : "";

    internal void Complete(byte[]? data) => _data = data;
}

/// <summary>A body that is an image: the texture is made from it on first use, on the thread that asks (the main thread).</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private Texture2D? _texture;
    private bool _decoded;

    /// <summary>The decoded image, or null when the body is no PNG or JPEG image.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_decoded) return _texture;
            if (Data is not { } data) return null;
            _decoded = true;
            var texture = new Texture2D(2, 2);
            _texture = texture.LoadImage(data) ? texture : null;
            return _texture;
        }
    }
}

/// <summary>What a task yields on to wait for a <see cref="WebRequest"/>.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;

    public override float Progress => Request.IsDone ? 1f : 0f;
}

/// <summary>
/// One HTTP request: a GET, or a POST of a <see cref="WebForm"/>. Sending runs on async I/O that
/// touches no engine object; the status, headers, body and error appear together when
/// <see cref="IsDone"/> turns true. An error status (400 and above) is an error, with its body
/// kept. The body read is bounded by the time limit and <see cref="MaxBodyBytes"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const int DefaultTimeoutSeconds = 100;
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        UseCookies = false,
        Credentials = null,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();
    private readonly object _lock = new();
    private Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private volatile bool _done;
    private bool _started;

    public WebRequest(string url, string method = "GET", WebForm? form = null)
    {
        Url = url ?? "";
        Method = method;
        Form = form;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>A GET whose body becomes a texture on the main thread.</summary>
    public static WebRequest GetTexture(string url) => new(url) { downloadHandler = new DownloadHandlerTexture() };

    public string Url { get; }

    public string Method { get; }

    public WebForm? Form { get; }

    /// <summary>Seconds for the whole request, body included; 0 or less: <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int Timeout { get; set; }

    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    public DownloadHandler downloadHandler { get; set; } = new();

    public bool IsDone => _done;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Null on success; the failure's text otherwise.</summary>
    public string? Error { get; private set; }

    public string Text => downloadHandler.Text;

    public byte[]? Data => downloadHandler.Data;

    public string? GetResponseHeader(string name)
    {
        lock (_lock) return _headers.TryGetValue(name, out string? v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            lock (_lock) return new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>Starts the request (once); a task can yield on the result.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        lock (_lock)
        {
            if (!_started)
            {
                _started = true;
                _ = Task.Run(RunAsync);
            }
        }
        return new WebRequestAsyncOperation(this);
    }

    /// <summary>Cancels the request; it finishes with an error.</summary>
    public void Abort() => _cancel.Cancel();

    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(Timeout > 0 ? Timeout : DefaultTimeoutSeconds));
        long code = 0;
        string? error = null;
        byte[]? body = null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (Form is not null)
            {
                var content = new ByteArrayContent(Form.Encode());
                content.Headers.TryAddWithoutValidation("Content-Type", Form.ContentType);
                message.Content = content;
            }
            using HttpResponseMessage reply = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            code = (int)reply.StatusCode;
            foreach (KeyValuePair<string, IEnumerable<string>> h in reply.Headers.Concat(reply.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            Stream stream = await reply.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false)) body = await ReadBounded(stream, MaxBodyBytes, limit.Token).ConfigureAwait(false);
            if (code >= 400) error = string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", code, reply.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            error = _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception ex)
        {
            // The I/O boundary: every failure becomes the request's error.
            error = ex.Message;
        }
        lock (_lock)
        {
            ResponseCode = code;
            Error = error;
            _headers = headers;
        }
        downloadHandler.Complete(body);
        _done = true;
    }

    private static async Task<byte[]> ReadBounded(Stream stream, long max, CancellationToken token)
    {
        using var output = new MemoryStream();
        byte[] buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (output.Length + n > max) throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "response body over {0} bytes", max));
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}
