using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;
using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Engine.Web;

namespace Client.Net;

/// <summary>One queued HTTP request; a retry enqueues the same record again under a new id.</summary>
public sealed class HttpAccessorRequest
{
    public int id;
    public int threadIndex;
    public string url = "";
    public int timeout;
    public WebForm? form;
    public int retryCount;
    public Action<HttpAccessorResponse> callback = static _ => { };

    /// <summary>Largest body read for this request; 0 takes the configured cap.</summary>
    public long maxBodyBytes;

    /// <summary>When set, the body streams into this file (checked inside the writable root) instead of memory.</summary>
    public string? saveTo;
}

/// <summary>A finished request, built on a worker and handed to its callback on the main thread.</summary>
public sealed class HttpAccessorResponse
{
    public int id;
    public string url = "";
    public HttpStatusCode status;
    public byte[]? data;
    private string? m_text;
    public string error = "";
    public Action<HttpAccessorResponse> callback = static _ => { };
    public HttpAccessorRequest request = new();

    /// <summary>The status as its number.</summary>
    public int StatusCode => (int)status;

    /// <summary>The body as UTF-8 text, made when first asked for (null without a body).</summary>
    public string? text
    {
        get => m_text ??= data is null ? null : Encoding.UTF8.GetString(data);
        set => m_text = value;
    }
}

/// <summary>
/// The host's HTTP engine. Requests queued on the main thread run on a small pool of worker
/// threads; the finished responses wait in a locked queue and <see cref="OnUpdate"/> hands at most
/// one of them per frame to its callback, or queues the request again while attempts remain. Any
/// failure that is not an error status of the server arrives as status 404 with the client's
/// message. Uploads run one at a time on an upload worker of their own, from a bounded queue.
/// Stopping cancels what is in flight without waiting for it.
/// </summary>
public sealed class HttpAccessor : Singleton<HttpAccessor>, IRunService
{
    public const int ReadBufferSize = 4096;
    public const int WaitMs = 200;
    public const int MaxConnectionsPerHost = 50;
    public const int UploadTimeoutMs = 15000;
    public const string WorkerCountKey = "EngineModule.http_thread";

    /// <summary>Settings key of the largest body read, in bytes.</summary>
    public const string MaxBodyBytesKey = "http_max_body_bytes";
    public const int DefaultMaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>What a request with no time limit of its own gets (the HTTP client's usual default).</summary>
    public const int DefaultTimeoutMs = 100_000;

    /// <summary>Uploads waiting for the upload worker at most; one more is refused.</summary>
    public const int MaxQueuedUploads = 8;

    /// <summary>The failure text of an upload refused because the queue is full.</summary>
    public const string UploadQueueFullFormat = "upload of {0} refused: {1} uploads are waiting already";

    /// <summary>The failure text of an upload asked for after the accessor stopped (the client is quitting).</summary>
    public const string UploadStoppedFormat = "upload of {0} refused: the uploads have stopped";

    /// <summary>True once the accessor was stopped: it takes no more work.</summary>
    public bool IsStopped => m_destroyed;

    private const string NullStreamText = "receive stream is null!!";
    private const string TimeoutText = "The operation has timed out.";

    private static readonly AutoResetEvent s_wakeEvent = new(false);
    private static int s_nextRequestId;

    public readonly List<Thread> workerThreads = [];
    public volatile bool running;
    private readonly Queue<HttpAccessorRequest> requestQueue = new();
    private readonly object requestLock = new();
    private readonly Queue<HttpAccessorResponse> responseQueue = new();
    private readonly object responseLock = new();
    private readonly List<byte[]> readBuffers = [];
    private readonly CancellationTokenSource m_stop = new();
    private volatile bool m_destroyed;
    private HttpClient? m_client;
    private readonly Queue<UploadJob> uploadQueue = new();
    private readonly SemaphoreSlim uploadWake = new(0);
    private Thread? uploadWorker;

    /// <summary>
    /// One queued upload. Cancelled while it waits it never runs; cancelled while it runs it
    /// delivers nothing.
    /// </summary>
    public sealed class UploadJob
    {
        internal readonly Action<CancellationToken> work;
        internal readonly CancellationTokenSource cancel = new();
        private volatile bool m_done;

        internal UploadJob(Action<CancellationToken> work) => this.work = work;

        /// <summary>True once the worker has run it or passed it over.</summary>
        public bool IsDone
        {
            get => m_done;
            internal set => m_done = value;
        }

        public void Cancel() => cancel.Cancel();
    }

    /// <summary>Requests waiting for a worker (tests).</summary>
    internal int QueuedRequests
    {
        get
        {
            lock (requestLock) return requestQueue.Count;
        }
    }

    /// <summary>Responses waiting for dispatch (tests).</summary>
    internal int QueuedResponses
    {
        get
        {
            lock (responseLock) return responseQueue.Count;
        }
    }

    /// <summary>Starts the worker threads ("EngineModule.http_thread", one unless configured).</summary>
    public void Start()
    {
        // Started once: a second start (a script's) would add workers every time.
        if (running) return;
        m_client ??= CreateClient();
        int count = 1;
        ClientInfo.ReadConfigInt(WorkerCountKey, ref count);
        count = Math.Clamp(count, 1, WWWDownloader2.MaxThreads);
        running = true;
        for (int i = 0; i < count; i++)
        {
            readBuffers.Add(new byte[ReadBufferSize]);
            int index = readBuffers.Count - 1;
            var thread = new Thread(WorkerGuard.Guard("HttpAccessor", () => WorkerLoop(index)), WorkerGuard.StackSize(ClientInfo.thread_stack_size))
            {
                IsBackground = true,
                Name = "HttpAccessor " + index.ToString(CultureInfo.InvariantCulture),
            };
            workerThreads.Add(thread);
            thread.Start();
        }
        VuskLog.Log("key-path>>>>HttpRequest Start With {0} Thread", count);
    }

    /// <summary>Queues a request; its id (the first one handed out is 0).</summary>
    public int AddRequest(string url, Action<HttpAccessorResponse> callback, int timeout, int retryCount, WebForm? form = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return AddRequest(new HttpAccessorRequest
        {
            url = url ?? "",
            callback = callback,
            timeout = timeout,
            retryCount = retryCount,
            form = form,
        });
    }

    /// <summary>
    /// Queues the record under the next id (also the retry path). A link over the limit is never
    /// sent: it answers at once as a failure that is not retried.
    /// </summary>
    public int AddRequest(HttpAccessorRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.id = NextId();
        VuskLog.Log("[key-path]HttpAccessor Request Enqueue {0}", NetLimits.ForLog(request.url));
        if (NetLimits.LinkRefusal(request.url) is { } refused)
        {
            VuskLog.LogWarning("HttpAccessor {0}", refused);
            QueueRefusal(request, refused);
            return request.id;
        }
        lock (requestLock) requestQueue.Enqueue(request);
        s_wakeEvent.Set();
        return request.id;
    }

    /// <summary>Answers a request that is never sent: its failure reaches the callback on the next dispatch and is not retried.</summary>
    internal int Refuse(HttpAccessorRequest request, string error)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.id = NextId();
        QueueRefusal(request, error);
        return request.id;
    }

    private void QueueRefusal(HttpAccessorRequest request, string error)
    {
        request.retryCount = 0;
        HttpAccessorResponse failure = Failure(request, HttpStatusCode.NotFound, error);
        lock (responseLock) responseQueue.Enqueue(failure);
    }

    /// <summary>Main thread, once per frame: one finished response goes to its callback or back into the queue.</summary>
    public void OnUpdate()
    {
        if (m_destroyed) return;
        HttpAccessorResponse? response;
        lock (responseLock)
        {
            if (!responseQueue.TryDequeue(out response)) return;
        }
        if (string.IsNullOrEmpty(response.error) || response.request.retryCount < 1)
        {
            try
            {
                response.callback(response);
            }
            catch (Exception ex)
            {
                // A failing callback must not stop the frame loop's other steps.
                VuskLog.LogError("HttpAccessor callback of {0} failed: {1}", NetLimits.ForLog(response.url), ex.Message);
            }
            return;
        }
        VuskLog.Log("[KeyPath]HttpAccessor Retry Request :{0}", NetLimits.ForLog(response.url));
        AddRequest(response.request);
    }

    /// <summary>
    /// Blocking multipart upload of one file (an upload thread of its caller). The reply, or the
    /// failure as a response with its error set, is queued for <see cref="OnUpdate"/> when a
    /// callback is given. The file part names the file without its folders. A cancelled upload
    /// delivers nothing.
    /// </summary>
    public void HttpUploadFile(string url, string filePath, string fieldName, string? contentType,
        IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpAccessorResponse>? callback, CancellationToken cancel = default)
    {
        VuskLog.Log("HttpAccessor::HttpUploadFile upload {0} to {1}", NetLimits.ForLog(filePath), NetLimits.ForLog(url));
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token, cancel);
        limit.CancelAfter(UploadTimeoutMs);
        HttpStatusCode status = HttpStatusCode.NotFound;
        string error;
        try
        {
            if (NetLimits.LinkRefusal(url) is { } refused) throw new UnauthorizedAccessException(refused);
            // The file is read at its resolved place: a link cannot lead the read out of the client's folders.
            string real = NetLimits.ResolveUpload(filePath, out string? outside) ?? throw new UnauthorizedAccessException(outside);
            string boundary = "---------------------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
            byte[] body = UploadBody(boundary, real, fieldName, contentType ?? "", fields, Path.GetFileName(filePath));
            using var message = new HttpRequestMessage(HttpMethod.Post, url);
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
            message.Content = content;
            using HttpResponseMessage reply = Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).GetAwaiter().GetResult();
            status = reply.StatusCode;
            if (status == HttpStatusCode.OK)
            {
                using Stream stream = reply.Content.ReadAsStream(limit.Token);
                byte[] replyBody = HttpBody.ReadAsync(stream, reply.Content.Headers.ContentLength, new byte[ReadBufferSize], MaxBodyBytes(), limit.Token).GetAwaiter().GetResult();
                VuskLog.Log("HttpAccessor::HttpUploadFile upload succ {0}", NetLimits.ForLog(filePath));
                if (callback is not null) QueueUploadResponse(url, callback, status, replyBody, "");
                return;
            }
            error = StatusText(reply);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && (cancel.IsCancellationRequested || m_stop.IsCancellationRequested))
        {
            return;
        }
        catch (OperationCanceledException)
        {
            error = TimeoutText;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException
                                       or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            error = ex.Message;
        }
        VuskLog.LogWarning("HttpAccessor::HttpUploadFile upload error {0}, exception {1}", NetLimits.ForLog(filePath), error);
        // A failed upload still reaches its caller, as a failure that is never retried.
        if (callback is not null && !cancel.IsCancellationRequested) QueueUploadResponse(url, callback, status, null, error);
    }

    /// <summary>
    /// Queues an upload for the one upload worker (started with the first); null when
    /// <see cref="MaxQueuedUploads"/> wait already or the accessor is stopped: a script calling
    /// in a loop gets refusals, not threads.
    /// </summary>
    public UploadJob? QueueUpload(Action<CancellationToken> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new UploadJob(work);
        lock (uploadQueue)
        {
            if (m_destroyed || uploadQueue.Count >= MaxQueuedUploads) return null;
            uploadQueue.Enqueue(job);
            if (uploadWorker is null)
            {
                uploadWorker = new Thread(WorkerGuard.Guard("HttpManager upload", UploadLoop), WorkerGuard.StackSize(ClientInfo.thread_stack_size))
                {
                    IsBackground = true,
                    Name = "HttpManager upload",
                };
                uploadWorker.Start();
            }
        }
        uploadWake.Release();
        return job;
    }

    /// <summary>Uploads waiting for the worker (tests).</summary>
    internal int QueuedUploads
    {
        get
        {
            lock (uploadQueue) return uploadQueue.Count;
        }
    }

    private void UploadLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            try
            {
                uploadWake.Wait(m_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            UploadJob? job;
            lock (uploadQueue)
            {
                if (!uploadQueue.TryDequeue(out job)) continue;
            }
            try
            {
                if (!job.cancel.IsCancellationRequested) job.work(job.cancel.Token);
            }
            catch (Exception ex)
            {
                // One failed upload; the worker goes on with the next.
                WorkerGuard.Report("HttpManager upload", ex);
            }
            finally
            {
                job.IsDone = true;
            }
        }
    }

    /// <summary>The multipart body of an upload, byte for byte.</summary>
    internal static byte[] UploadBody(string boundary, string filePath, string fieldName, string contentType,
        IReadOnlyList<KeyValuePair<string, string>> fields, string? partName = null)
    {
        using var body = new MemoryStream();
        byte[] boundaryLine = Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n");
        foreach (KeyValuePair<string, string> field in fields)
        {
            body.Write(boundaryLine);
            body.Write(Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"\r\n\r\n{1}", field.Key, field.Value)));
        }
        body.Write(boundaryLine);
        body.Write(Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture,
            "Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\nContent-Type: {2}\r\n\r\n",
            fieldName, partName ?? Path.GetFileName(filePath), contentType)));
        using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            byte[] chunk = new byte[ReadBufferSize];
            int n;
            while ((n = file.Read(chunk, 0, chunk.Length)) > 0) body.Write(chunk, 0, n);
        }
        body.Write(Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n"));
        return body.ToArray();
    }

    private void QueueUploadResponse(string url, Action<HttpAccessorResponse> callback, HttpStatusCode status, byte[]? body, string error)
    {
        var response = new HttpAccessorResponse
        {
            id = NextId(),
            url = url,
            status = status,
            data = body,
            error = error,
            callback = callback,
            request = new HttpAccessorRequest { callback = callback, url = url },
        };
        if (m_destroyed) return;
        lock (responseLock) responseQueue.Enqueue(response);
    }

    /// <summary>Bytes downloaded so far for a request: not counted, always 0.</summary>
    public long GetByteDownloaded(int requestId)
    {
        _ = requestId;
        return 0;
    }

    void IRunService.Stop() => OnDestroy();

    /// <summary>At quit: the workers stop and requests in flight are cancelled, without waiting for them.</summary>
    public void OnDestroy()
    {
        VuskLog.Log("HttpAccessor OnDestroy");
        running = false;
        m_destroyed = true;
        m_stop.Cancel();
        s_wakeEvent.Set();
        lock (uploadQueue) uploadQueue.Clear();
    }

    // ---- workers --------------------------------------------------------------------------

    private void WorkerLoop(int index)
    {
        while (running)
        {
            HttpAccessorRequest? request;
            lock (requestLock) requestQueue.TryDequeue(out request);
            if (request is null)
            {
                s_wakeEvent.WaitOne(WaitMs);
                continue;
            }
            request.threadIndex = index;
            ProcessRequest(request);
        }
    }

    private void ProcessRequest(HttpAccessorRequest request)
    {
        HttpAccessorResponse? response;
        try
        {
            response = ProcessRequestAsync(request).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (m_stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex)
        {
            // The request fails (its callback hears it on the main thread); the worker goes on.
            WorkerGuard.Report("HttpAccessor", ex);
            request.retryCount = 0;
            response = Failure(request, HttpStatusCode.NotFound, ex.Message);
        }
        if (response is null || m_destroyed) return;
        lock (responseLock) responseQueue.Enqueue(response);
    }

    private async Task<HttpAccessorResponse?> ProcessRequestAsync(HttpAccessorRequest request)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
        limit.CancelAfter(request.timeout > 0 ? request.timeout : DefaultTimeoutMs);
        HttpRequestMessage? message = null;
        HttpResponseMessage? reply = null;
        try
        {
            message = new HttpRequestMessage(request.form is null ? HttpMethod.Get : HttpMethod.Post, request.url);
            if (request.form is not null)
            {
                var content = new ByteArrayContent(request.form.Encode());
                content.Headers.TryAddWithoutValidation("Content-Type", request.form.ContentType);
                message.Content = content;
            }
            reply = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode && (int)reply.StatusCode >= 400)
            {
                // An error status is the server's answer: its status and the client's message; the error body is not read.
                return Failure(request, reply.StatusCode, StatusText(reply));
            }
            long max = request.maxBodyBytes > 0 ? request.maxBodyBytes : MaxBodyBytes();
            long? declared = reply.Content.Headers.ContentLength;
            // Refused before a byte of it is read: a declared size over the limit never gets a buffer.
            if (declared > max) return Failure(request, HttpStatusCode.NotFound, HttpBody.OverLimit(max));
            Stream? stream = await reply.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            if (stream is null)
            {
                VuskLog.Log(NullStreamText);
                return Failure(request, HttpStatusCode.NotFound, NullStreamText);
            }
            byte[]? body = null;
            await using (stream.ConfigureAwait(false))
            {
                Stream decoded = Decoder(reply, stream);
                // A decoded body's size is not the declared one.
                long? size = ReferenceEquals(decoded, stream) ? declared : null;
                await using (decoded.ConfigureAwait(false))
                {
                    // Only a 200 answer is saved, as the file mode's callback takes only that one.
                    if (request.saveTo is { } path && reply.StatusCode == HttpStatusCode.OK)
                    {
                        // Checked again here: a link may have been put in the way since the request was made.
                        if (!NetPaths.IsInsideWritableRoot(path)) throw new UnauthorizedAccessException(string.Format(CultureInfo.InvariantCulture, NetLimits.OutsideRootsFormat, NetLimits.ForLog(path)));
                        await HttpBody.SaveAsync(decoded, size, BufferOf(request), max, path, limit.Token).ConfigureAwait(false);
                    }
                    else
                    {
                        body = await HttpBody.ReadAsync(decoded, size, BufferOf(request), max, limit.Token).ConfigureAwait(false);
                    }
                }
            }
            return new HttpAccessorResponse
            {
                id = request.id,
                url = request.url,
                callback = request.callback,
                request = request,
                data = body,
                status = reply.StatusCode,
            };
        }
        catch (OperationCanceledException) when (m_stop.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return Failure(request, HttpStatusCode.NotFound, TimeoutText);
        }
        catch (Exception ex)
        {
            // The worker's boundary: whatever failed, the request ends as a failure, never as a dead thread.
            return Failure(request, HttpStatusCode.NotFound, ex.Message);
        }
        finally
        {
            reply?.Dispose();
            message?.Dispose();
        }
    }

    private static HttpAccessorResponse Failure(HttpAccessorRequest request, HttpStatusCode status, string error)
    {
        request.retryCount--;
        return new HttpAccessorResponse
        {
            id = request.id,
            url = request.url,
            callback = request.callback,
            request = request,
            status = status,
            error = error.Length == 0 ? status.ToString() : error,
        };
    }

    /// <summary>Only the exact codings "gzip" and "deflate" (zlib format), in any letter case, are decoded.</summary>
    private static Stream Decoder(HttpResponseMessage reply, Stream body)
    {
        string coding = reply.Content.Headers.TryGetValues("Content-Encoding", out IEnumerable<string>? values)
            ? string.Join(",", values).ToLowerInvariant()
            : "";
        return coding switch
        {
            "gzip" => new GZipStream(body, CompressionMode.Decompress),
            "deflate" => new ZLibStream(body, CompressionMode.Decompress),
            _ => body,
        };
    }

    private byte[] BufferOf(HttpAccessorRequest request) =>
        request.threadIndex >= 0 && request.threadIndex < readBuffers.Count ? readBuffers[request.threadIndex] : new byte[ReadBufferSize];

    private static string StatusText(HttpResponseMessage reply) =>
        string.Format(CultureInfo.InvariantCulture, "Response status code does not indicate success: {0} ({1}).", (int)reply.StatusCode, reply.ReasonPhrase);

    private static long MaxBodyBytes()
    {
        int max = ClientSettings.GetInt(MaxBodyBytesKey, DefaultMaxBodyBytes);
        return max > 0 ? max : DefaultMaxBodyBytes;
    }

    private static int NextId() => Interlocked.Increment(ref s_nextRequestId) - 1;

    private HttpClient Client => m_client ??= CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerHost,
            UseProxy = false,
            UseCookies = false,
            Credentials = null,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Limits come from each request's own token.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Restarts the id counter (tests).</summary>
    internal static void ResetIdsForTests() => s_nextRequestId = 0;
}
