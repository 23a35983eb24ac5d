using System.Net.Http;
using System.Net.Http.Headers;

namespace Client.Platform;

/// <summary>
/// One HTTP request of the platform code, run on a worker; the main thread polls
/// <see cref="IsDone"/> each frame and then reads the body or the error text. A request that got
/// no answer (no connection, time-out) is tried again up to its retry count.
/// </summary>
internal sealed class HttpJob
{
    /// <summary>Bodies larger than this are refused.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Task<byte[]> _task;

    private HttpJob(Task<byte[]> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The error text of a failed request; null while running or after a success.</summary>
    public string? Error => !_task.IsCompleted || _task.IsCompletedSuccessfully ? null : _task.Exception?.GetBaseException().Message ?? "Request aborted";

    public byte[]? Body => _task.IsCompletedSuccessfully ? _task.Result : null;

    public static HttpJob Get(string url, int timeoutMs, int retries) =>
        Start(url, timeoutMs, retries, uri => new HttpRequestMessage(HttpMethod.Get, uri));

    /// <summary>Multipart POST: the text fields in order, then the file part when there is one.</summary>
    public static HttpJob PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string fileField, byte[]? file, string fileName,
        int timeoutMs, int retries)
    {
        KeyValuePair<string, string>[] copy = [.. fields];
        return Start(url, timeoutMs, retries, uri =>
        {
            var form = new MultipartFormDataContent();
            foreach ((string name, string value) in copy) form.Add(new StringContent(value), name);
            if (file is not null)
            {
                var part = new ByteArrayContent(file);
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
                form.Add(part, fileField, fileName);
            }
            return new HttpRequestMessage(HttpMethod.Post, uri) { Content = form };
        });
    }

    private static HttpJob Start(string url, int timeoutMs, int retries, Func<Uri, HttpRequestMessage> request)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpJob(Task.FromException<byte[]>(new HttpRequestException("not an http address: " + url)));
        return new HttpJob(Task.Run(() => Send(uri, timeoutMs, retries, request)));
    }

    private static async Task<byte[]> Send(Uri uri, int timeoutMs, int retries, Func<Uri, HttpRequestMessage> request)
    {
        string error = "";
        for (int attempt = 0; attempt <= retries; attempt++)
        {
            using var cancel = new CancellationTokenSource(timeoutMs);
            try
            {
                using HttpRequestMessage message = request(uri);
                using HttpResponseMessage reply = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode) throw new InvalidOperationException("HTTP/1.1 " + (int)reply.StatusCode + " " + reply.ReasonPhrase);
                if (reply.Content.Headers.ContentLength > MaxBodyBytes) throw new InvalidOperationException("the reply is too large");
                return await reply.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                error = "timed out after " + timeoutMs + " ms";
            }
            catch (HttpRequestException ex)
            {
                error = ex.Message;
            }
        }
        throw new HttpRequestException(error);
    }
}
