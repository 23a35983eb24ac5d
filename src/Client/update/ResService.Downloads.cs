using System.Collections;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.World;
using Engine.Runtime;
using Engine.Tasks;
using Lua;

namespace Client.Update;

/// <summary>
/// The download half of the service: at most one pending request per path, a normal and a
/// background queue ordered by priority then arrival, dispatch to the workers under a limit,
/// finished downloads taken back on the main thread, up to three retries, and every waiting
/// caller called once. Only <see cref="OnDownloadFinished"/> and <see cref="SetLocalFileInfo"/>
/// are called from other threads.
/// </summary>
public sealed partial class ResService
{
    public const int NormalQueueMaxPriority = 6;
    public const int BackgroundPriority = 8;
    private const int MaxRetries = 2;
    private const int SequenceBits = 56;
    private const ulong SequenceMask = (1UL << SequenceBits) - 1;

    private readonly List<BatchRequest> m_batch_requests = [];
    private ulong m_request_seq;
    private int m_normal_thread_num = 3;
    private int m_back_thread_num = 1;
    private int m_download_every_frame_num = 6;
    private int m_back_download_diff_num_per_frame = 60;
    private int m_download_check_num_per_frame = 20;
    private ResCompleteCallback? m_all_complete_callback;
    private bool m_all_success = true;
    private readonly Dictionary<string, Queue<DownloadCompleteCallback?>> m_res_callbacks = new(StringComparer.Ordinal);
    private readonly SortedDictionary<ulong, DownloadFileEntry> m_unhandle_res_request_list = [];
    private readonly SortedDictionary<ulong, DownloadFileEntry> m_back_res_request_list = [];
    private readonly Dictionary<string, ulong> m_back_res_request_keys = new(StringComparer.Ordinal);
    // Keys of the normal queue by path, so a repeated request finds its entry without a scan.
    private readonly Dictionary<string, ulong> m_unhandle_res_request_keys = new(StringComparer.Ordinal);
    private Coroutine? m_back_download_task;
    private readonly Queue<DownloadFileEntry> m_finished_queue = new();
    private readonly object m_finished_lock = new();
    private float m_back_total_size;
    private float m_back_downloaded_size;
    private bool m_back_download_enable = true;
    private bool m_started;
    private DownloadProvider m_download_provider = DownloadProvider.WebRequest;
    private readonly List<WebRequestDownloader> m_web_downloaders = [];
    private readonly WWWDownloader2 m_normal_downloader;
    private readonly Dictionary<string, int> m_downloading = new(StringComparer.Ordinal);
    private WWWDownloader2? m_back_downloader;

    internal DownloadProvider Provider => m_download_provider;

    internal bool BackDownloadEnabled => m_back_download_enable;

    internal int DownloadingCount => m_downloading.Count;

    internal int BackQueueCount => m_back_res_request_list.Count;

    internal IEnumerable<DownloadFileEntry> NormalQueue => m_unhandle_res_request_list.Values;

    internal IEnumerable<DownloadFileEntry> BackQueue => m_back_res_request_list.Values;

    internal WWWDownloader2? BackDownloader => m_back_downloader;

    internal WWWDownloader2 NormalDownloader => m_normal_downloader;

    /// <summary>Reads the download settings and creates the workers.</summary>
    public void Start()
    {
        int threads = 3;
        ClientInfo.ReadConfigInt("EngineModule.max_download_thread", ref threads);
        int provider = 0;
        ClientInfo.ReadConfigInt("download_provider", ref provider);
        StartWith(provider == 0 ? DownloadProvider.WebRequest : DownloadProvider.Threaded, threads);
    }

    internal void StartWith(DownloadProvider provider, int threads)
    {
        m_normal_thread_num = Math.Clamp(threads, 1, WWWDownloader2.MaxThreads);
        VuskLog.Log("Use {0} thread to download file", m_normal_thread_num);
        m_download_provider = provider;
        VuskLog.Log("[KeyPath]Download Provider: {0}", m_download_provider);
        if (m_download_provider == DownloadProvider.WebRequest)
        {
            m_web_downloaders.Clear();
            for (int i = 0; i < m_normal_thread_num; i++) m_web_downloaders.Add(new WebRequestDownloader());
        }
        else
        {
            m_normal_downloader.Start(m_normal_thread_num);
        }
        m_started = true;
    }

    public void AddDownloadRequest(string path, int priority, DownloadCompleteCallback? callback)
    {
        string key = Util.NormalizePath(path);
        var entry = new DownloadFileEntry
        {
            path = key,
            md5 = GetRemoteMd5(key),
            priority = priority,
            status = DownloadResult.NotFinished,
            version = GetRemoteVersion(key),
            size = GetRemoteSize(key),
            callback = callback,
        };
        if (!Util.AcceptPath(key))
        {
            FailAtOnce(entry);
            return;
        }
        entry.save_path = Util.GetWritablePath(key);
        AddDownloadRequest(entry);
    }

    public void AddDownloadRequest(DownloadFileEntry entry)
    {
        entry.path = Util.NormalizePath(entry.path);
        string path = entry.path;
        if (!m_res_callbacks.TryGetValue(path, out Queue<DownloadCompleteCallback?>? callbacks))
        {
            if (entry.save_path.Length == 0 && !TrySetSavePath(entry))
            {
                FailAtOnce(entry);
                return;
            }
            Enqueue(entry);
            m_res_callbacks[path] = callbacks = new Queue<DownloadCompleteCallback?>();
            callbacks.Enqueue(entry.callback);
            return;
        }

        if (m_back_res_request_keys.TryGetValue(path, out ulong backKey))
        {
            if (entry.priority <= NormalQueueMaxPriority && (entry.save_path.Length != 0 || TrySetSavePath(entry)))
            {
                m_back_res_request_list.Remove(backKey);
                m_back_res_request_keys.Remove(path);
                Enqueue(entry);
            }
        }
        else if (m_unhandle_res_request_keys.TryGetValue(path, out ulong oldKey))
        {
            if (entry.priority < (int)(oldKey >> SequenceBits))
            {
                m_unhandle_res_request_list.Remove(oldKey);
                ulong newKey = NextKey(entry.priority);
                m_unhandle_res_request_list[newKey] = entry;
                m_unhandle_res_request_keys[path] = newKey;
                VuskLog.Log("m_unhandle_res_request_list {0} {1} {2}", path, oldKey, newKey);
            }
        }
        callbacks.Enqueue(entry.callback);
    }

    /// <summary>Any thread: hands a finished download back to the main thread.</summary>
    public void OnDownloadFinished(DownloadFileEntry entry)
    {
        lock (m_finished_lock) m_finished_queue.Enqueue(entry);
    }

    public void Update()
    {
        if (!m_started) return;
        if (m_all_complete_callback is not null && m_downloading.Count == 0
            && m_unhandle_res_request_list.Count == 0 && m_back_res_request_list.Count == 0)
        {
            ResCompleteCallback callback = m_all_complete_callback;
            m_all_complete_callback = null;
            int result = m_all_success ? 1 : 2;
            m_all_success = true;
            callback(result, null);
        }
        Dispatch();
        if (m_download_provider == DownloadProvider.Threaded) m_normal_downloader.OnUpdate();
        m_back_downloader?.OnUpdate();
        DrainFinished();
    }

    private void Dispatch()
    {
        if (m_unhandle_res_request_list.Count == 0 && m_back_res_request_list.Count == 0) return;
        if (m_download_provider == DownloadProvider.WebRequest)
        {
            foreach (WebRequestDownloader downloader in m_web_downloaders)
            {
                if (m_unhandle_res_request_list.Count == 0) break;
                if (downloader.mBusy) continue;
                DownloadFileEntry entry = TakeFirst(m_unhandle_res_request_list, m_unhandle_res_request_keys);
                VuskLog.Log("CreateWWWDownloader {0}", entry.path);
                m_downloading.TryAdd(entry.path, -1);
                downloader.Start(entry);
            }
            if (m_unhandle_res_request_list.Count == 0) DispatchBackground(m_web_downloaders.Count(d => d.mBusy));
            return;
        }
        if (m_downloading.Count >= m_normal_thread_num) return;
        if (m_unhandle_res_request_list.Count == 0)
        {
            DispatchBackground(m_normal_downloader.GetRequestCount());
            return;
        }
        DownloadFileEntry next = TakeFirst(m_unhandle_res_request_list, m_unhandle_res_request_keys);
        int id = m_normal_downloader.Enqueue(next);
        m_downloading.TryAdd(next.path, id);
    }

    private void DispatchBackground(int normalBusy)
    {
        if (m_back_res_request_list.Count == 0 || normalBusy != 0 || m_back_downloader is null
            || m_back_downloader.GetRequestCount() >= m_back_thread_num || !m_back_download_enable)
        {
            return;
        }
        DownloadFileEntry entry = TakeFirst(m_back_res_request_list, null);
        m_back_res_request_keys.Remove(entry.path);
        int id = m_back_downloader.Enqueue(entry);
        m_downloading.TryAdd(entry.path, id);
    }

    private void DrainFinished()
    {
        while (true)
        {
            DownloadFileEntry entry;
            lock (m_finished_lock)
            {
                if (!m_finished_queue.TryDequeue(out DownloadFileEntry? next)) return;
                entry = next;
            }
            m_downloading.Remove(entry.path);
            if (entry.status == DownloadResult.Success || entry.retry_count > MaxRetries)
            {
                string path = Util.NormalizePath(entry.path);
                if (!m_res_callbacks.Remove(path, out Queue<DownloadCompleteCallback?>? callbacks))
                {
                    VuskLog.Log("[key-path] ResService callback error, not in callback queue  {0}", entry.path);
                    continue;
                }
                while (callbacks.TryDequeue(out DownloadCompleteCallback? callback))
                {
                    if (callback is null) continue;
                    try
                    {
                        callback(entry);
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        VuskLog.LogError("download callback of {0} failed: {1}", entry.path, ex.Message);
                    }
                }
            }
            else
            {
                entry.retry_count++;
                entry.status = DownloadResult.NotFinished;
                if (m_unhandle_res_request_keys.Remove(entry.path, out ulong stale)) m_unhandle_res_request_list.Remove(stale);
                ulong key = NextKey(entry.priority);
                m_unhandle_res_request_list[key] = entry;
                m_unhandle_res_request_keys[entry.path] = key;
                VuskLog.Log("[key-path] Retry_Download_Resource: {0}", entry.path);
            }
        }
    }

    // ---- batches of Lua ----------------------------------------------------------------------

    public void BatchEnsureFileList(string[] names, int priority, LuaFunction? onStart, LuaFunction? onError, LuaFunction? onComplete)
    {
        var paths = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            string path = Util.NormalizePath(Util.GetAssetPath(name));
            if (seen.Add(path)) paths.Add(path);
        }
        var toDownload = new List<string>();
        long total = BatchEnsureFileList(paths, toDownload);
        if (toDownload.Count == 0)
        {
            VuskLog.Log("BatchEnsureFileList call onDownloadComplete toDownLoadFiles.Count == 0");
            CallLua(onComplete, paths.ToArray(), Array.Empty<string>());
            return;
        }
        CallLua(onStart, total, toDownload.ToArray());
        var batch = new BatchRequest { onError = onError, onComplete = onComplete };
        foreach (string path in toDownload) batch.files[path] = DownloadResult.NotFinished;
        m_batch_requests.Add(batch);
        foreach (string path in toDownload)
        {
            VuskLog.Log("BatchEnsureFileList CreateNewLoadQuest file: {0}", path);
            AddDownloadRequest(path, priority, OnBatchEnsureFileDownloadComplete);
        }
    }

    /// <summary>Total remote size (64-bit) of the paths that need a download; the list receives them.</summary>
    public long BatchEnsureFileList(IEnumerable<string> paths, List<string> toDownload)
    {
        long total = 0;
        foreach (string p in paths)
        {
            if (!IsNeedUpdate(p)) continue;
            string path = Util.NormalizePath(p);
            toDownload.Add(path);
            total += GetRemoteSize(path);
        }
        return total;
    }

    public void OnBatchEnsureFileDownloadComplete(DownloadFileEntry entry)
    {
        VuskLog.Log("OnBatchEnsureFileDownloadComplete file: {0}", entry.path);
        foreach (BatchRequest batch in m_batch_requests.ToArray())
        {
            if (!batch.files.ContainsKey(entry.path)) continue;
            batch.files[entry.path] = entry.status;
            if (entry.status != DownloadResult.Success && batch.onError is { IsAlive: true }) CallLua(batch.onError, entry.path, (int)entry.status);
        }
        for (int i = m_batch_requests.Count - 1; i >= 0; i--)
        {
            BatchRequest batch = m_batch_requests[i];
            if (!batch.IsComplete()) continue;
            CallLua(batch.onComplete);
            batch.onError?.Dispose();
            batch.onComplete?.Dispose();
            batch.files.Clear();
            m_batch_requests.RemoveAt(i);
        }
    }

    private static void CallLua(LuaFunction? function, params object?[] args)
    {
        if (function is not { IsAlive: true }) return;
        try
        {
            function.Call(args);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("{0}", ex.Message);
        }
    }

    // ---- background download -----------------------------------------------------------------

    public void StartDownLoadResBack(int DownloadingLevel, int newLevel, Dictionary<string, int> ResPriorityDict, ResCompleteCallback? allCallback)
    {
        VuskLog.Log("[KeyPath] ResService StartDownLoadResBack begin, DownloadingLevel:{0} level:{1} thread num:{2}",
            DownloadingLevel, newLevel, m_back_thread_num);
        if (ResPriorityDict.Count == 0) return;
        EnsureBackDownloader();
        StopBackDownload();
        m_back_download_task = EngineHooks.StartCoroutine(CheckDownloadResBack(DownloadingLevel, newLevel, ResPriorityDict, allCallback));
    }

    private void EnsureBackDownloader()
    {
        if (m_back_downloader is not null) return;
        m_back_downloader = new WWWDownloader2();
        m_back_downloader.SetName("back");
        m_back_downloader.Start(m_back_thread_num);
    }

    internal IEnumerator CheckDownloadResBackForTests(int newLevel, Dictionary<string, int> priorities, ResCompleteCallback? allCallback)
    {
        EnsureBackDownloader();
        return CheckDownloadResBack(0, newLevel, priorities, allCallback);
    }

    /// <summary>Waits until no worker of this service is still running a transfer (tests).</summary>
    internal bool WaitWorkersForTests(int ms)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            bool busy = m_normal_downloader.AnyThreadAlive || (m_back_downloader?.AnyThreadAlive ?? false)
                || m_web_downloaders.Any(d => d.CurrentTask is { IsCompleted: false });
            if (!busy) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    internal void SetRequestSequenceForTests(ulong sequence) => m_request_seq = sequence;

    public void StopBackDownload()
    {
        if (m_back_download_task is not null) EngineHooks.StopCoroutine(m_back_download_task);
        m_back_download_task = null;
    }

    internal IEnumerator CheckDownloadResBack(int downloadingLevel, int newLevel, Dictionary<string, int> priorities, ResCompleteCallback? allCallback)
    {
        m_all_complete_callback = null;
        m_all_success = true;
        yield return null;

        VuskLog.Log("[KeyPath] ResService CheckDownloadResBack begin, DownloadingLevel:{0} level:{1} time:{2}", downloadingLevel, newLevel, Time.RealtimeSinceStartup);
        if (m_remote_res_list is null)
        {
            bool loaded = true;
            try
            {
                LoadRemoteFileList();
            }
            catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                VuskLog.LogError("[KeyPath] ResService CheckDownloadResBack remote list failed: {0}", ex.Message);
                loaded = false;
            }
            VuskLog.Log("[KeyPath] ResService CheckDownloadResBack reload, time:{0}", Time.RealtimeSinceStartup);
            if (!loaded) yield break;
            yield return null;
        }
        RemoteFileList? list = m_remote_res_list;
        if (list is null) yield break;
        VuskLog.Log("[KeyPath] ResService CheckDownloadResBack, remote_res_list count:{0} time:{1}", list.Count, Time.RealtimeSinceStartup);

        var heap = new BinaryHeap<PriorityInfo>();
        heap.SetCapacity(10240);
        long total = 0;
        int counter = 0;
        foreach (string path in list.Paths)
        {
            counter++;
            if (counter > m_back_download_diff_num_per_frame)
            {
                counter = 0;
                yield return null;
            }
            list.TryGet(path, out RemoteFileList.Entry e);
            if (e.Proprity is not int priority || e.Size is not int size)
            {
                VuskLog.LogWarning("[KeyPath] ResService CheckDownloadResBack skips {0}: no integer proprity or size", path);
                continue;
            }
            if (priorities.TryGetValue(path, out int p) && p < priority) priority = p;
            if (priority <= newLevel && IsNeedUpdate(path))
            {
                heap.Push(new PriorityInfo(path, priority, size));
                total += size;
            }
        }
        m_back_total_size = total;
        VuskLog.Log("[KeyPath] ResService CheckDownloadResBack diff, outResList count:{0} size:{1} time:{2}", heap.Count, total, Time.RealtimeSinceStartup);

        int requests = 0;
        long requested = 0;
        while (heap.Count > 0)
        {
            heap.Peek(out PriorityInfo info);
            heap.Pop();
            int skipped = 0;
            while (string.IsNullOrEmpty(info.path) && heap.Count > 0 && skipped < m_download_check_num_per_frame)
            {
                heap.Peek(out info);
                heap.Pop();
                skipped++;
            }
            if (!string.IsNullOrEmpty(info.path))
            {
                AddDownloadRequest(info.path, BackgroundPriority, EachResDownload);
                requests++;
                requested += info.size;
            }
            for (int i = 0; i < m_download_every_frame_num - 1; i++) yield return null;
        }
        if (allCallback is not null) m_all_complete_callback = allCallback;
        VuskLog.Log("[KeyPath] ResService CheckDownloadResBack done, num:{0} size:{1} time:{2}", requests, requested, Time.RealtimeSinceStartup);
    }

    public void EachResDownload(DownloadFileEntry entry)
    {
        if (entry.status == DownloadResult.Success)
        {
            m_back_downloaded_size += entry.received_size;
            return;
        }
        VuskLog.Log("[KeyPath] EachResDownload res download error, path:{0} error:{1}", entry.path, (int)entry.status);
        m_all_success = false;
        if (m_all_complete_callback is not null)
        {
            ResCompleteCallback callback = m_all_complete_callback;
            m_all_complete_callback = null;
            callback(2, null);
        }
    }

    public void UpdateBackDownloadFlag(bool wifiFlag, bool mobileFlag)
    {
        m_back_download_enable = false;
        bool wifi = AndroidBridge.IsWifiConnected();
        if (wifi && wifiFlag) m_back_download_enable = true;
        bool mobile = AndroidBridge.Is4GConnected() || AndroidBridge.Is3GConnected() || AndroidBridge.Is2GConnected() || AndroidBridge.IsCarrierDataNetwork();
        if (mobile && mobileFlag) m_back_download_enable = true;
        VuskLog.Log("UpdateBackDownloadFlag back_download_flag:{0} wifi_flag:{1} wifi_connect:{2}, mobile_flag:{3} mobile_connect:{4}",
            m_back_download_enable, wifiFlag, wifi, mobileFlag, mobile);
    }

    public void SetNormalThreadNum(int threadNum)
    {
        m_normal_thread_num = Math.Clamp(threadNum, 1, WWWDownloader2.MaxThreads);
        VuskLog.Log("ResService SetNormalThreadNum, threadNum:{0}", threadNum);
    }

    public void SetBackThreadNum(int threadNum, int downloadEveryFrameNum, int downloadCheckNumPerFrame)
    {
        m_back_thread_num = Math.Clamp(threadNum, 1, WWWDownloader2.MaxThreads);
        m_download_every_frame_num = downloadEveryFrameNum;
        m_download_check_num_per_frame = downloadCheckNumPerFrame;
        VuskLog.Log("ResService SetBackThreadNum, threadNum:{0} downloadEveryFrameNum:{1} downloadCheckNumPerFrame:{2}",
            threadNum, downloadEveryFrameNum, downloadCheckNumPerFrame);
    }

    public void SetBackDownloadDiffNumPerFrame(int num)
    {
        m_back_download_diff_num_per_frame = num;
        VuskLog.Log("ResService SetBackDownloadDiffNumPerFrame, Num:{0}", num);
    }

    public int GetUnhandledRequestCount() => m_unhandle_res_request_list.Count;

    public int GetWaitingRequestCount() => m_download_provider == DownloadProvider.Threaded ? m_normal_downloader.GetWaitingCount() : 0;

    public long GetDownloadingBytes()
    {
        long total = 0;
        if (m_download_provider == DownloadProvider.WebRequest)
        {
            foreach (WebRequestDownloader d in m_web_downloaders)
            {
                if (d.mBusy) total += d.GetReceivedBytes();
            }
            return total;
        }
        foreach (int id in m_downloading.Values) total += m_normal_downloader.GetByteDownloaded(id);
        return total;
    }

    public float GetDownloadedSize() => m_back_total_size;

    public float GetDownloadSpeed() => m_back_downloaded_size;

    public void StopDownloadOrWriteFile()
    {
        VuskLog.Log("[KeyPath]StopDownloadOrWriteFile");
        m_res_callbacks.Clear();
        m_unhandle_res_request_list.Clear();
        m_unhandle_res_request_keys.Clear();
        m_back_res_request_list.Clear();
        m_back_res_request_keys.Clear();
        lock (m_finished_lock) m_finished_queue.Clear();
    }

    public void StopDownloadThread()
    {
        VuskLog.Log("[KeyPath] stop download thread");
        if (m_download_provider != DownloadProvider.Threaded) return;
        m_normal_downloader.SetRunning(false);
        m_back_downloader?.SetRunning(false);
    }

    public void OnDestroy()
    {
        StopDownloadOrWriteFile();
        m_normal_downloader.OnDestroy();
        m_back_downloader?.OnDestroy();
        foreach (WebRequestDownloader d in m_web_downloaders) d.OnDestroy();
        DownloadManager.GetInstance(0)?.StopWriterKeepingFile();
        CloseDB();
    }

    /// <summary>At teardown as at quit: the workers end, the list writer stops and the database closes.</summary>
    void IRunService.Stop() => OnDestroy();

    // ---- helpers -----------------------------------------------------------------------------

    private ulong NextKey(int priority)
    {
        m_request_seq++;
        ulong level = (ulong)Math.Clamp(priority, 0, 255);
        return (level << SequenceBits) | (m_request_seq & SequenceMask);
    }

    private void Enqueue(DownloadFileEntry entry)
    {
        ulong key = NextKey(entry.priority);
        if (entry.priority <= NormalQueueMaxPriority)
        {
            m_unhandle_res_request_list[key] = entry;
            m_unhandle_res_request_keys[entry.path] = key;
        }
        else
        {
            m_back_res_request_list[key] = entry;
            m_back_res_request_keys[entry.path] = key;
        }
    }

    private static DownloadFileEntry TakeFirst(SortedDictionary<ulong, DownloadFileEntry> queue, Dictionary<string, ulong>? keys)
    {
        KeyValuePair<ulong, DownloadFileEntry> first = queue.First();
        queue.Remove(first.Key);
        keys?.Remove(first.Value.path);
        return first.Value;
    }

    private static bool TrySetSavePath(DownloadFileEntry entry)
    {
        if (!Util.AcceptPath(entry.path)) return false;
        entry.save_path = Util.GetWritablePath(entry.path);
        return true;
    }

    /// <summary>A request that cannot be made (a path leaving the writable root) fails as a download error, through the finished queue.</summary>
    private void FailAtOnce(DownloadFileEntry entry)
    {
        VuskLog.LogError("[KeyPath] download refused: {0}", entry.path);
        entry.status = DownloadResult.DownloadError;
        entry.retry_count = MaxRetries + 1;
        if (!m_res_callbacks.TryGetValue(entry.path, out Queue<DownloadCompleteCallback?>? callbacks))
        {
            m_res_callbacks[entry.path] = callbacks = new Queue<DownloadCompleteCallback?>();
        }
        callbacks.Enqueue(entry.callback);
        OnDownloadFinished(entry);
    }
}
