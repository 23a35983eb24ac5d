using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Client.Diagnostics;
using Client.Host;
using Client.Scripting;
using Engine.Runtime;

namespace Client.Update;

/// <summary>The result of a download batch.</summary>
public delegate void BatchDownloadCallback(DownloadResult result);

/// <summary>
/// Turns a diff list into a paced stream of single-file requests to the resource service, counts
/// what arrived, measures the speed and calls the batch's callbacks once: when every file has
/// arrived or at the first file that fails for good. The files not yet finished are kept in
/// "pack/rawpack/tmp_download.json" by a writer thread of its own, so an interrupted update
/// resumes with what was left. Main thread, except the writer.
/// </summary>
public sealed class DownloadManager : Singleton<DownloadManager>, IRunService
{
    public const string TmpDownloadPath = "pack/rawpack/tmp_download.json";
    private const int SpeedSampleCount = 5;
    private const int MaxRequestPriority = 6;

    private readonly List<BatchDownloadCallback> mBatchCallbacks = [];
    private bool mBatchRunning;
    private bool mPaused;
    private int mMaxUnhandledResNum;
    private int mMaxReqNumPerSecond = 5;
    private int mReqNumThisSecond;
    private float mSecondStart;
    private bool mSpeedTracking = true;
    private float mTotalMB;
    private float mRecentSpeed;
    private float mAverageSpeed;
    private float mLastSampleTime;
    private float mLastSampleBytes;
    private long mDownloadedBytes;
    private float mBatchStartTime;
    private int mTotalCount;
    private int mFinishedCount;
    private readonly float[] mSpeedSamples = new float[SpeedSampleCount];
    private readonly DiffFileList mWaitList = new();
    private readonly List<(string Path, int Priority)> mWaitQueue = [];
    private DiffFileList mUnfinishedList = new();
    private readonly List<string> mFinishedSinceSave = [];
    private string mTmpFilePath = "";
    private DiffFileList? mPendingSnapshot;
    private List<string> mPendingFinished = [];
    private Thread? mWriterThread;
    private volatile bool mWriterRunning;
    private readonly object mWriterLock = new();
    private static readonly AutoResetEvent sWriterEvent = new(false);
    private int mSaveEveryN;
    private int mSaveEveryNSetting;

    // Requests of an ended batch may still answer; each request carries its batch, so those stay out of later batches.
    private int mBatchId;

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal bool IsBatchRunning => mBatchRunning;

    internal bool IsPaused => mPaused;

    internal int WaitCount => mWaitQueue.Count;

    internal int TotalCount => mTotalCount;

    internal int FinishedCount => mFinishedCount;

    internal DiffFileList UnfinishedList => mUnfinishedList;

    internal bool WriterAlive => mWriterThread?.IsAlive ?? false;

    internal int SaveEveryN => mSaveEveryN;

    internal int MaxReqNumPerSecond => mMaxReqNumPerSecond;

    internal int SaveTmpDownloadPerReqNum => mSaveEveryNSetting;

    internal int MaxUnHandleResNum => mMaxUnhandledResNum;

    public void AddBatchDownload(DiffFileList list, BatchDownloadCallback callback, UpdateFileType fileType)
    {
        _ = fileType;
        if (!mBatchRunning) Reset();
        mWaitList.file_type = UpdateFileType.Single;
        int added = Merge(list, mWaitList);
        mTotalCount += added;
        mBatchCallbacks.Add(callback);

        mWaitQueue.Clear();
        foreach ((string path, DiffFileEntry entry) in mWaitList.list) mWaitQueue.Add((path, entry.priority));
        mWaitQueue.Sort((a, b) => a.Priority.CompareTo(b.Priority));

        mBatchRunning = true;
        mTotalMB = Megabytes(mWaitList.size);
        VuskLog.Log("AddBatchDownload1: need to download size:{0}M count:{1}", F(mTotalMB), mTotalCount);
        if (mTotalCount == 0)
        {
            mBatchRunning = false;
            foreach (BatchDownloadCallback c in mBatchCallbacks.ToArray()) c(DownloadResult.Success);
            return;
        }
        int merged = Merge(list, mUnfinishedList);
        VuskLog.Log("AddBatchDownload1: unfinished download size:{0}M merge_count:{1} total_count:{2}",
            F(Megabytes(mUnfinishedList.size)), merged, mUnfinishedList.list.Count);
        SyncTmpDownload(snapshot: true);
    }

    public void Update()
    {
        if (!mPaused && mWaitQueue.Count > 0)
        {
            ResService res = ResService.Instance;
            bool full = mMaxUnhandledResNum >= 1 && res.GetUnhandledRequestCount() + res.GetWaitingRequestCount() >= mMaxUnhandledResNum;
            bool handOver;
            if (mMaxReqNumPerSecond >= 1)
            {
                float now = Time.RealtimeSinceStartup;
                if (now > mSecondStart + 1f)
                {
                    mSecondStart = now;
                    mReqNumThisSecond = 0;
                }
                handOver = mReqNumThisSecond < mMaxReqNumPerSecond && !full;
            }
            else
            {
                handOver = !full;
            }
            if (handOver && !HandOverOne()) return;
        }
        SampleSpeed();
    }

    /// <summary>False when the head had no wait-list entry (the step ends without a sample).</summary>
    private bool HandOverOne()
    {
        string path = mWaitQueue[0].Path;
        if (!mWaitList.list.TryGetValue(path, out DiffFileEntry? diff))
        {
            mWaitQueue.RemoveAt(0);
            return false;
        }
        var entry = new DownloadFileEntry
        {
            path = path,
            md5 = diff.md5,
            priority = Math.Min(diff.priority, MaxRequestPriority),
            version = diff.version,
            size = diff.size,
            file_type = (int)mWaitList.file_type,
            callback = EachFileDownloadComplete,
            status = DownloadResult.NotFinished,
            batch_id = mBatchId,
        };
        if (Util.AcceptPath(path)) entry.save_path = Util.GetWritablePath(path);
        mWaitList.list.Remove(path);
        mWaitList.size -= diff.size;
        mWaitQueue.RemoveAt(0);
        ResService.Instance.AddDownloadRequest(entry);
        mReqNumThisSecond++;
        return true;
    }

    private void SampleSpeed()
    {
        if (!mSpeedTracking || !mBatchRunning) return;
        float now = Time.GameTime * 1000f;
        if (now < mLastSampleTime + 1000f) return;
        float elapsed = now - mLastSampleTime;
        float current = mDownloadedBytes + ResService.Instance.GetDownloadingBytes();
        float delta = 0;
        if (mLastSampleBytes < current)
        {
            delta = current - mLastSampleBytes;
            mLastSampleBytes = current;
        }
        mLastSampleTime = now;
        if (elapsed != 0)
        {
            Array.Copy(mSpeedSamples, 1, mSpeedSamples, 0, SpeedSampleCount - 1);
            mSpeedSamples[SpeedSampleCount - 1] = delta / elapsed;
            float sum = 0;
            foreach (float s in mSpeedSamples) sum += s;
            mRecentSpeed = sum / SpeedSampleCount;
        }
        if (now - mBatchStartTime != 0) mAverageSpeed = mDownloadedBytes / (now - mBatchStartTime);
    }

    public void EachFileDownloadComplete(DownloadFileEntry entry)
    {
        if (entry.batch_id != mBatchId || !mBatchRunning)
        {
            VuskLog.Log("EachFileDownloadComplete: {0} {1} of an ended batch", entry.path, entry.status);
            return;
        }
        if (entry.status != DownloadResult.Success)
        {
            VuskLog.Log("EachFileDownloadComplete: {0} {1} Fail", entry.path, entry.status);
            BatchDownloadCallback[] callbacks = [.. mBatchCallbacks];
            DownloadResult status = entry.status;
            Reset();
            foreach (BatchDownloadCallback c in callbacks) c(status);
            return;
        }
        mFinishedCount++;
        mDownloadedBytes += entry.received_size;
        if (mUnfinishedList.list.Remove(entry.path, out DiffFileEntry? done)) mUnfinishedList.size -= done.size;
        mFinishedSinceSave.Add(entry.path);
        if (mUnfinishedList.list.Count > 0)
        {
            if (mSaveEveryN != 0 && mFinishedCount % mSaveEveryN == 0) SyncTmpDownload(snapshot: false);
        }
        else
        {
            SyncTmpDownload(snapshot: true);
        }
        if (mTotalCount == mFinishedCount)
        {
            BatchDownloadCallback[] callbacks = [.. mBatchCallbacks];
            Reset();
            foreach (BatchDownloadCallback c in callbacks) c(DownloadResult.Success);
        }
    }

    public void Pause()
    {
        mPaused = true;
        VuskLog.Log("DownloadManager Pause, {0} files waiting for download, res service unhandle request num {1}, downloader queue num {2}",
            mWaitList.list.Count, ResService.Instance.GetUnhandledRequestCount(), ResService.Instance.GetWaitingRequestCount());
    }

    public void Resume()
    {
        mPaused = false;
        VuskLog.Log("DownloadManager Resume, {0} files waiting for download, res service unhandle request num {1}, downloader queue num {2}",
            mWaitList.list.Count, ResService.Instance.GetUnhandledRequestCount(), ResService.Instance.GetWaitingRequestCount());
    }

    public void SetMaxUnHandleResNum(int num)
    {
        mMaxUnhandledResNum = num;
        VuskLog.Log("DownloadManager SetMaxUnHandleResNum to {0}", num);
    }

    public void SetMaxReqNumPerSecond(int num)
    {
        mMaxReqNumPerSecond = num;
        VuskLog.Log("DownloadManager SetMaxReqNumPerSecond to {0}", num);
    }

    public void SetSaveTmpDownloadPerReqNum(int num)
    {
        mSaveEveryN = num;
        mSaveEveryNSetting = num;
        VuskLog.Log("DownloadManager SetSaveTmpDownloadPerReqNum to {0}", num);
    }

    public void OnQuitFileDownloadState()
    {
        mSpeedTracking = false;
        VuskLog.Log("DownloadManager OnQuitFileDownloadState");
    }

    /// <summary>Drops the batch; the writer keeps running with its last copy.</summary>
    public void Reset()
    {
        mTotalMB = 0;
        mRecentSpeed = 0;
        mAverageSpeed = 0;
        mDownloadedBytes = 0;
        mTotalCount = 0;
        mFinishedCount = 0;
        mBatchRunning = false;
        mBatchStartTime = Time.GameTime * 1000f;
        mBatchCallbacks.Clear();
        mBatchId++;
        mWaitList.list.Clear();
        mWaitList.size = 0;
        mWaitQueue.Clear();
        mUnfinishedList.list.Clear();
        mUnfinishedList.size = 0;

        int configured = ReadStoreCount();
        mSaveEveryN = mSaveEveryNSetting >= 1 ? mSaveEveryNSetting : Math.Max(configured, 3);
    }

    public float GetDownloadedMB() => Megabytes(mDownloadedBytes);

    public float GetTotalMB() => mTotalMB;

    public float GetSpeed() => 0.8f * mAverageSpeed + 0.2f * mRecentSpeed;

    /// <summary>Whole multiples of 8192 bytes, divided by 128.</summary>
    public static float Megabytes(long bytes) => (bytes >> 13) * 0.0078125f;

    /// <summary>The resumable list, or null when there is none or it cannot be read.</summary>
    public static DiffFileList? ReadTmpDownload(string fullPath)
    {
        try
        {
            if (!File.Exists(fullPath)) return null;
            return JsonSerializer.Deserialize<DiffFileList>(File.ReadAllBytes(fullPath), s_json);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            VuskLog.LogWarning("tmp_download unreadable: {0}", ex.Message);
            return null;
        }
    }

    void IRunService.Stop() => StopWriterKeepingFile();

    /// <summary>Stops the writer at quit without deleting the list (what the next start resumes from).</summary>
    internal void StopWriterKeepingFile()
    {
        Thread? writer = mWriterThread;
        if (writer is null) return;
        mKeepFileOnStop = true;
        mWriterRunning = false;
        sWriterEvent.Set();
        writer.Join(1000);
        mWriterThread = null;
        mKeepFileOnStop = false;
    }

    private volatile bool mKeepFileOnStop;

    // ---- the temporary list writer -----------------------------------------------------------

    private void SyncTmpDownload(bool snapshot)
    {
        if (mUnfinishedList.list.Count == 0)
        {
            mWriterRunning = false;
            sWriterEvent.Set();
            if (mWriterThread is not null)
            {
                mWriterThread.Join(10);
                mStoppingWriter = mWriterThread;
                mWriterThread = null;
                VuskLog.Log("SyncTmpDownload thread stop, time:{0}", F(Time.RealtimeSinceStartup));
            }
            return;
        }
        if (mWriterThread is null)
        {
            // The old writer's deletion of the file must come before the new writer's first write.
            mStoppingWriter?.Join();
            mStoppingWriter = null;
            mWriterRunning = true;
            mTmpFilePath = Util.GetWritablePath(TmpDownloadPath);
            mWriterThread = new Thread(WorkerGuard.Guard("TmpDownloadWriter", () => TmpDownloadWriter(0)), WorkerGuard.StackSize(ClientInfo.thread_stack_size))
            {
                IsBackground = true,
                Name = "TmpDownloadWriter",
            };
            mWriterThread.Start();
        }
        if (snapshot)
        {
            var copy = new DiffFileList(mUnfinishedList);
            lock (mWriterLock)
            {
                mPendingSnapshot = copy;
                mPendingFinished.Clear();
            }
        }
        else
        {
            lock (mWriterLock) mPendingFinished.AddRange(mFinishedSinceSave);
        }
        mFinishedSinceSave.Clear();
        sWriterEvent.Set();
    }

    private Thread? mStoppingWriter;

    private void TmpDownloadWriter(int index)
    {
        VuskLog.Log("TmpDownloadWriter Thread {0} Start", index);
        DiffFileList? own = null;
        while (mWriterRunning)
        {
            if (!WritePending(ref own)) sWriterEvent.WaitOne(200);
        }
        if (mKeepFileOnStop)
        {
            // Quitting: what was handed over last still reaches the file the next start resumes from.
            WritePending(ref own);
        }
        else if (File.Exists(mTmpFilePath))
        {
            try
            {
                File.Delete(mTmpFilePath);
                VuskLog.Log("TmpDownloadWriter delete tmp_download");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                VuskLog.LogWarning("TmpDownloadWriter cannot delete tmp_download: {0}", ex.Message);
            }
        }
        VuskLog.Log("TmpDownloadWriter thread {0} stop", index);
    }

    /// <summary>Takes what was handed over and writes the list; false when there was nothing to write.</summary>
    private bool WritePending(ref DiffFileList? own)
    {
        bool took = false;
        List<string>? finished = null;
        lock (mWriterLock)
        {
            if (mPendingSnapshot is not null)
            {
                own = mPendingSnapshot;
                mPendingSnapshot = null;
                took = true;
            }
            if (mPendingFinished.Count > 0)
            {
                finished = mPendingFinished;
                mPendingFinished = [];
                took = true;
            }
        }
        if (!took || own is null) return false;
        if (finished is not null)
        {
            foreach (string path in finished)
            {
                if (own.list.Remove(path, out DiffFileEntry? e)) own.size -= e.size;
            }
        }
        var text = CommonConst.TmpDownloadStringBuffer;
        text.Clear();
        text.Append(JsonSerializer.Serialize(own, s_json));
        FileHelper.GetInstance().WriteText(mTmpFilePath, text.ToString());
        ResService.Instance.SetTmpVersion(ClientInfo.remote_version);
        return true;
    }

    private static int Merge(DiffFileList from, DiffFileList into)
    {
        int count = 0;
        foreach ((string path, DiffFileEntry entry) in from.list)
        {
            if (into.list.ContainsKey(path)) continue;
            into.list[path] = entry;
            into.size += entry.size;
            count++;
        }
        return count;
    }

    private static int ReadStoreCount()
    {
        try
        {
            using Lua.LuaTable? table = LuaScriptMgr.GetInstance()?.GetLuaTable("ConfigTable");
            object? v = table?["EngineModule.download_store_count"];
            return v is null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or Lua.LuaException)
        {
            return 0;
        }
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
