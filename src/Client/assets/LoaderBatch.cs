using Client.Diagnostics;

namespace Client.Assets;

/// <summary>One loader of a batch, as handed to the caller; stands for one reference on the loader.</summary>
public sealed class LoaderHandle(WWWLoader loader)
{
    public WWWLoader GetLoader() => loader;

    public bool IsDone() => loader.isDone;

    public bool HasError() => !string.IsNullOrEmpty(loader.error);
}

/// <summary>
/// A group of bundle loaders with one completion callback, run when every loader is done without
/// error; reference counted, pooled by the batch manager.
/// </summary>
public sealed class LoaderBatch : IPoolable
{
    public delegate void BatchCallBack(LoaderBatch batch);
    public delegate void BatchErrorCallBack(LoaderBatch batch, string url);

    public const string NoName = "NoName";

    private static int s_hashCounter;

    public int batchId;
    private string m_name = NoName;
    private int m_refCount;
    private bool m_allAdded;
    private bool m_callbackDone;
    private readonly List<object> m_userData = [];
    private readonly List<LoaderHandle> m_handles = [];
    // The first handle of each address, so a long list finds its handles by key, not by a scan.
    private readonly Dictionary<string, LoaderHandle> m_byUrl = new(StringComparer.Ordinal);
    // Handles before this index are known done (a loader never goes back): each check resumes here.
    private int m_doneUpTo;
    public BatchCallBack? mBatchCallBack;
    public BatchErrorCallBack? mBatchErrorCallBack;
    /// <summary>Called once when a loader of the batch ended with an error (the completion callback never comes then).</summary>
    public BatchCallBack? mBatchFailCallBack;
    private bool m_immediate;
    private int m_hashCode = -1;

    public LoaderBatch()
    {
        CheckCompleteHandler = CheckComplete;
        ResourceNotFoundHandler = OnResourceNotFound;
    }

    /// <summary>The batch's completion check and not-found handler as loaders hold them (made once per pooled batch).</summary>
    internal WWWLoader.BatchCheckCallBack CheckCompleteHandler { get; }

    internal WWWLoader.ResourceNotFoundCallBack ResourceNotFoundHandler { get; }

    public string Name => m_name;

    public void SetBatchName(string name) => m_name = name;

    public List<object> GetUserDataList() => m_userData;

    public List<LoaderHandle> GetLoaderHandles() => m_handles;

    public int GetLoaderCount() => m_handles.Count;

    public int GetRefCount() => m_refCount;

    public void SetRefCount(int count) => m_refCount = count;

    public bool IsImmediateCallBack => m_immediate;

    public void SetCompleteCallBack(BatchCallBack? callback)
    {
        mBatchCallBack = callback;
        m_callbackDone = false;
    }

    public void SetImmediateCallBack(bool immediate) => m_immediate = immediate;

    public void EndAddLoader()
    {
        m_allAdded = true;
        CheckComplete();
    }

    public static bool IsValid(LoaderBatch? batch)
    {
        if (batch is null)
        {
            VuskLog.LogWarning("Batch Invalid:Batch is Null");
            return false;
        }
        if (batch.m_handles.Count > 0 && batch.IsSuccess()) return true;
        batch.m_refCount -= 1;
        VuskLog.LogWarning("Batch Invalid:Batch name = " + batch.m_name);
        return false;
    }

    public static void Release(LoaderBatch? batch)
    {
        if (batch is null) return;
        batch.m_refCount = 0;
        batch.mBatchCallBack = null;
        BatchManager.instance.RemoveToDownloadedBatchList(batch);
    }

    public bool IsAllDone()
    {
        if (!m_allAdded) return false;
        while (m_doneUpTo < m_handles.Count)
        {
            if (!m_handles[m_doneUpTo].IsDone()) return false;
            m_doneUpTo++;
        }
        return true;
    }

    public bool HasError()
    {
        foreach (LoaderHandle h in m_handles)
        {
            if (h.HasError()) return true;
        }
        return false;
    }

    public bool IsSuccess() => IsAllDone() && !HasError();

    public LoaderHandle? FindLoaderHandle(string url) =>
        m_byUrl.TryGetValue(url, out LoaderHandle? h) && h.GetLoader().url == url ? h : null;

    public void CheckComplete()
    {
        try
        {
            if (!IsAllDone()) return;
            if (HasError())
            {
                m_refCount = 0;
                // Not wanted any more: to the finished list, so the late step drops its loader references.
                BatchManager.instance.RemoveToDownloadedBatchList(this);
                BatchCallBack? failed = mBatchFailCallBack;
                mBatchFailCallBack = null;
                failed?.Invoke(this);
                return;
            }
            if (m_immediate && BatchManager.instance.CanBatchCallBack()) InvokeCompleteCallBack();
            else BatchManager.instance.AddToCallbackQueue(this);
        }
        catch (Exception ex)
        {
            VuskLog.LogError("{0}, batchName={1}", ex.ToString(), m_name);
        }
    }

    public void InvokeCompleteCallBack()
    {
        BatchManager.instance.RemoveToDownloadedBatchList(this);
        if (mBatchCallBack is null || m_callbackDone) return;
        m_callbackDone = true;
        mBatchCallBack(this);
    }

    public void OnResourceNotFound(string url)
    {
        BatchErrorCallBack? callback = mBatchErrorCallBack;
        if (callback is null) return;
        mBatchErrorCallBack = null;
        callback(this, url);
    }

    /// <summary>Adds a loader that is still loading: the batch waits for it.</summary>
    public LoaderHandle AddLoader(WWWLoader loader, WWWLoader.LoadCompleteCallBack? callback)
    {
        loader.WWWLoaderRefCount += 1;
        loader.mLoadCompleteCallBack_UpLayer += callback;
        loader.mResourceNotFoundCallBack += ResourceNotFoundHandler;
        loader.mCurrLoadComplete_InvokeBatchCB += CheckCompleteHandler;
        return AddLoaderHandle(loader);
    }

    /// <summary>Adds a loader that is done: counted at once.</summary>
    public LoaderHandle AddLoadedLoader(WWWLoader loader, WWWLoader.LoadCompleteCallBack? callback)
    {
        loader.WWWLoaderRefCount += 1;
        LoaderHandle handle = AddLoaderHandle(loader);
        callback?.Invoke(handle);
        CheckComplete();
        return handle;
    }

    public LoaderHandle AddLoaderHandle(WWWLoader loader)
    {
        var handle = new LoaderHandle(loader);
        m_handles.Add(handle);
        if (loader.url is { } url) m_byUrl.TryAdd(url, handle);
        return handle;
    }

    public void Reset()
    {
        batchId = 0;
        m_refCount = 0;
        m_name = NoName;
        m_userData.Clear();
        m_handles.Clear();
        m_byUrl.Clear();
        m_doneUpTo = 0;
        m_allAdded = m_callbackDone = m_immediate = false;
        mBatchCallBack = null;
        mBatchErrorCallBack = null;
        mBatchFailCallBack = null;
    }

    public override int GetHashCode()
    {
        if (m_hashCode == -1)
        {
            int next = Interlocked.Increment(ref s_hashCounter);
            if (next == int.MaxValue) Interlocked.Exchange(ref s_hashCounter, 0);
            m_hashCode = next;
        }
        return m_hashCode;
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
