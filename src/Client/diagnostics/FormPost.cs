using System.Collections.Concurrent;
using System.Net.Http.Headers;

namespace Client.Diagnostics;

/// <summary>The outcome of a form post: the HTTP status (0 when none arrived) and the error text of a failed request.</summary>
public sealed record FormPostResponse(int StatusCode, string? Error);

/// <summary>
/// HTTP form posts of the diagnostics, sent on worker tasks. A request that got no HTTP answer
/// (no connection, time-out) is tried again up to its retry count; an answer of any status is
/// final, so a report is never sent twice because the server answered with an error. Results of
/// <see cref="PostUrlEncoded"/> wait in a queue until <see cref="DeliverFinished"/> runs their
/// callbacks on the main thread.
/// </summary>
internal static class FormPost
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly ConcurrentQueue<(Action<FormPostResponse> Callback, FormPostResponse Response)> s_finished = new();

    /// <summary>Starts an URL-encoded POST of the fields, in order; the callback runs later on the main thread.</summary>
    public static void PostUrlEncoded(string url, IReadOnlyList<KeyValuePair<string, string>> fields, int timeoutMs, int retries, Action<FormPostResponse> callback)
    {
        KeyValuePair<string, string>[] copy = [.. fields];
        _ = Task.Run(async () =>
        {
            FormPostResponse response = await PostAsync(url, () => new FormUrlEncodedContent(copy), timeoutMs, retries).ConfigureAwait(false);
            s_finished.Enqueue((callback, response));
        });
    }

    /// <summary>Main thread: runs the callbacks of the posts that finished, oldest first.</summary>
    public static void DeliverFinished()
    {
        while (s_finished.TryDequeue(out (Action<FormPostResponse> Callback, FormPostResponse Response) done))
        {
            try
            {
                done.Callback(done.Response);
            }
            catch (Exception ex)
            {
                VuskLog.LogError("form post callback failed {0}", ex.Message);
            }
        }
    }

    /// <summary>Multipart form: text fields in order, then one file part.</summary>
    public static MultipartFormDataContent Multipart(IReadOnlyList<KeyValuePair<string, string>> fields, string fileField, byte[] data, string fileName, string contentType)
    {
        var form = new MultipartFormDataContent();
        foreach ((string name, string value) in fields) form.Add(new StringContent(value), name);
        var file = new ByteArrayContent(data);
        file.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        form.Add(file, fileField, fileName);
        return form;
    }

    /// <summary>Posts the content made by the factory (made again for each try); never throws.</summary>
    public static async Task<FormPostResponse> PostAsync(string url, Func<HttpContent> content, int timeoutMs, int retries)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new FormPostResponse(0, $"not an http address: {url}");
        string error = "";
        for (int attempt = 0; attempt <= retries; attempt++)
        {
            using var cancel = new CancellationTokenSource(timeoutMs);
            try
            {
                using HttpContent body = content();
                using HttpResponseMessage reply = await s_client.PostAsync(uri, body, cancel.Token).ConfigureAwait(false);
                return new FormPostResponse((int)reply.StatusCode, reply.IsSuccessStatusCode ? null : reply.ReasonPhrase ?? reply.StatusCode.ToString());
            }
            catch (OperationCanceledException)
            {
                error = $"timed out after {timeoutMs} ms";
            }
            catch (HttpRequestException ex)
            {
                error = ex.Message;
            }
        }
        return new FormPostResponse(0, error);
    }
}
