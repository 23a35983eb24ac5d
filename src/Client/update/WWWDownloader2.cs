using System.Net;
using System.Net.Http;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>A request of the threaded downloader: a copy of the caller's entry with its id, address and thread.</summary>
public sealed class WWWDownloadRequest : DownloadFileEntry
{
    public int request_id;
    public string request_url = "";
    public int thread_index;
    public string error_text = "";

    public WWWDownloadRequest(DownloadFileEntry entry) : base(entry)
    {
    }
}

/// <summary>
/// The threaded download provider: a pool of worker threads, each running one blocking request
/// at a time from a pending queue, answers handed back one per frame on the main thread. Each
/// thread writes its own log file. Threads end by their run flag or by cancellation, never abort.
/// </summary>
public sealed class WWWDownloader2
{
    public static int sBufferSize = 8192;

    /// <summary>Longest wait for one chunk of a body; shortened by tests.</summary>
    internal static int ReadTimeoutMs = 10000;

    private static readonly Lazy<HttpClient> s_client = new(() => DownloadTransfer.CreateClient(1024));

    private string mName = "normal";
    private List<Thread>? mThreads;
    private volatile bool mRunning;
    private readonly Queue<WWWDownloadRequest> mPendingQueue = new();
    private readonly object mPendingLock = new();
    private readonly Queue<WWWDownloadRequest> mFinishedQueue = new();
    private readonly object mFinishedLock = new();
    private readonly Dictionary<int, long> mBytesRead = [];
    private int mNextId;
    private int mRequestCount;
    private CancellationTokenSource mStop = new();

    // One per downloader: a shared one could wake another instance's thread and leave this
    // one's request waiting out the poll interval.
    private readonly AutoResetEvent mWakeEvent = new(false);

    public string Name => mName;

    public void SetName(string name) => mName = name;

    public void Start()
    {
        int count = 1;
        ClientInfo.ReadConfigInt("EngineModule.max_download_thread", ref count);
        Start(count);
    }

    /// <summary>Most download threads of one downloader, whatever the configuration or a script asks.</summary>
    public const int MaxThreads = 16;

    public void Start(int count)
    {
        count = Math.Clamp(count, 0, MaxThreads);
#pragma warning disable SYSLIB0014 // the process-wide default the client raises; the handler sets its own limit
        ServicePointManager.DefaultConnectionLimit = 1024;
#pragma warning restore SYSLIB0014
        if (mStop.IsCancellationRequested) mStop = new CancellationTokenSource();
        mRunning = true;
        mThreads ??= [];
        for (int i = 0; i < count; i++)
        {
            if (mThreads.Count < count && i >= mThreads.Count)
            {
                mThreads.Add(StartThread(i));
            }
            else if (!mThreads[i].IsAlive)
            {
                mThreads[i] = StartThread(i);
            }
        }
        VuskLog.Log("key-path >>> WWWDownloader2 Start With {0} Thread", count);
    }

    private Thread StartThread(int index)
    {
        var thread = new Thread(WorkerGuard.Guard("WWWDownloader2", () => HttpRequestThread(index)), WorkerGuard.StackSize(ClientInfo.thread_stack_size))
        {
            IsBackground = true,
            Name = "download " + mName + " " + index,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Main thread: copies the entry into a request and queues it; the address is built here.</summary>
    public int Enqueue(DownloadFileEntry entry)
    {
        var request = new WWWDownloadRequest(entry) { request_id = mNextId++ };
        try
        {
            request.request_url = Util.GetHTTPDownloadPath(entry.path, entry.version, entry.retry_count > 0);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // Failed by the thread: no address can be built (no resource root, or a refused path).
            request.request_url = "";
            request.error_text = ex.Message;
        }
        lock (mPendingLock) mPendingQueue.Enqueue(request);
        mRequestCount++;
        mWakeEvent.Set();
        return request.request_id;
    }

    public int GetRequestCount() => mRequestCount;

    public int GetWaitingCount()
    {
        lock (mPendingLock) return mPendingQueue.Count;
    }

    public long GetByteDownloaded(int requestId)
    {
        lock (mFinishedLock) return mBytesRead.TryGetValue(requestId, out long n) ? n : 0;
    }

    public void OnUpdate()
    {
        WWWDownloadRequest? request;
        lock (mFinishedLock)
        {
            if (!mFinishedQueue.TryDequeue(out request)) return;
            mBytesRead.Remove(request.request_id);
        }
        mRequestCount--;
        ResService.Instance.OnDownloadFinished(request);
    }

    public void SetRunning(bool running) => mRunning = running;

    public void Stop()
    {
        mRunning = false;
        mWakeEvent.Set();
        if (mThreads is null) return;
        for (int i = 0; i < mThreads.Count; i++)
        {
            Thread t = mThreads[i];
            if (!t.IsAlive) continue;
            t.Join(800);
            VuskLog.Log("key-path >>> WWWDownloader2 Stop Thread {0}", i);
        }
        mThreads = null;
    }

    /// <summary>Quit: the run flag is cleared and requests in progress are cancelled; nothing waits.</summary>
    public void OnDestroy()
    {
        VuskLog.Log("WWWDownloader2 OnDestroy");
        mRunning = false;
        mStop.Cancel();
        mWakeEvent.Set();
        mEnded = mThreads;
        mThreads = null;
    }

    private List<Thread>? mEnded;

    internal bool AnyThreadAlive => (mThreads?.Any(t => t.IsAlive) ?? false) || (mEnded?.Any(t => t.IsAlive) ?? false);

    private void HttpRequestThread(int index)
    {
        var log = new LogFileWriter();
        log.Open(0, string.Format(System.Globalization.CultureInfo.InvariantCulture, "client_download_{0}_{1}.log", mName, index));
        log.Log("HttpRequest Thread {0} Start", index);
        byte[] buffer = new byte[sBufferSize];
        CancellationToken stop = mStop.Token;
        try
        {
            while (mRunning && !stop.IsCancellationRequested)
            {
                WWWDownloadRequest? request;
                lock (mPendingLock) mPendingQueue.TryDequeue(out request);
                if (request is null)
                {
                    mWakeEvent.WaitOne(200);
                    continue;
                }
                request.thread_index = index;
                DoRequest(request, buffer, log, stop);
            }
            log.Log("[KeyPath] Download thread {0} stop", index);
        }
        finally
        {
            log.Close();
        }
    }

    private void DoRequest(WWWDownloadRequest request, byte[] buffer, LogFileWriter log, CancellationToken stop)
    {
        lock (mFinishedLock) mBytesRead[request.request_id] = 0;
        ResService res = ResService.Instance;
        if (request.request_url.Length == 0)
        {
            log.Log("http request Exception {0} error {1}", request.path, request.error_text);
            request.status = DownloadResult.DownloadError;
            AddToFinishQueue(request, log);
            return;
        }
        try
        {
            TransferOutcome outcome = DownloadTransfer.FetchAsync(s_client.Value, request, request.request_url, res.m_check_md5,
                res.m_download_timeout * 1000, ReadTimeoutMs, 0, buffer, n => AddBytes(request.request_id, n),
                line => log.Log("{0}", line), Record, stop).GetAwaiter().GetResult();
            if (outcome.Status != DownloadResult.Success && outcome.Status != DownloadResult.Md5Mismatch)
            {
                log.Log("http request WebException {0} error {1}", Util.LogValue(request.request_url), outcome.Message);
                request.error_text = outcome.Message;
                request.status = DownloadResult.DownloadError;
            }
            else
            {
                request.status = outcome.Status;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or HttpIOException)
        {
            log.Log("http request WebException {0} error {1}", Util.LogValue(request.request_url), ex.Message);
            request.error_text = ex.Message;
            request.status = DownloadResult.DownloadError;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Log("http request Exception {0} error {1}", Util.LogValue(request.request_url), ex.Message);
            log.Log("{0}", ex.StackTrace ?? "");
            request.error_text = ex.Message;
            request.status = DownloadResult.DownloadError;
        }
        AddToFinishQueue(request, log);
    }

    internal static bool Record(DownloadFileEntry entry, string bodyMd5)
    {
        _ = bodyMd5;
        return ResService.Instance.SetLocalFileInfo(entry.path, entry.version, entry.md5);
    }

    private void AddBytes(int id, int n)
    {
        lock (mFinishedLock)
        {
            mBytesRead.TryGetValue(id, out long sum);
            mBytesRead[id] = sum + n;
        }
    }

    private void AddToFinishQueue(WWWDownloadRequest request, LogFileWriter log)
    {
        if (request.status == DownloadResult.Success) log.Log("WWWDownloader2 AddToFinishQueue: {0}", request.path);
        lock (mFinishedLock) mFinishedQueue.Enqueue(request);
    }
}
