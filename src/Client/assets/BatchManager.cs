using Client.Diagnostics;
using Client.Host;
using Client.World;
using Engine.Core;
using Engine.Runtime;

namespace Client.Assets;

/// <summary>
/// The one entry point for asynchronous bundle loads: batches of loaders, one shared loader per
/// bundle path counted by reference, at most six loads at a time started by priority, batch
/// callbacks at once or spread over frames, and a late step that releases finished batches and
/// unloads bundles nobody references. A component on the persistent object "BatchManager".
/// </summary>
public sealed class BatchManager : Behaviour
{
    public const string ObjectName = "BatchManager";
    private const string LoadingCountError = "wwwAssetLoadingCnt is less than zero !!!";

    public int mMaxParallelLoad = 6;
    private int m_nextBatchId;
    private readonly List<LoaderBatch> m_liveBatches = new(5);
    private readonly List<LoaderBatch> m_finishedBatches = new(10);
    private readonly Dictionary<string, WWWLoader> m_loaderCache = new(50, StringComparer.Ordinal);
    private readonly List<WWWLoader> m_waiting = new(20);
    private readonly List<WWWLoader> m_loading = new(5);
    private readonly List<string> m_scratchUrls = [];
    private readonly Queue<LoaderBatch> m_callbackQueue = new(5);
    private readonly ComponentPool m_loaderPool = new();
    private readonly MonitoredObjectPool<LoaderBatch> m_batchPool = new();
    private bool m_canBatchCallBack = true;
    private int m_resumeFrame;
    private int m_downloadingCount;

    /// <summary>The run's manager, made on first use.</summary>
    public static BatchManager instance => RunComponent<BatchManager>.Get(ObjectName, static manager =>
    {
        manager.m_loaderPool.Initialize(typeof(WWWLoader), 20, 40, manager.SceneObject, "Asset");
        manager.m_batchPool.Initialize(typeof(LoaderBatch), null, 5, 10);
    });

    public int wwwDownloadingAssetCnt
    {
        get => m_downloadingCount;
        set
        {
            if (value >= 0) m_downloadingCount = value;
        }
    }

    internal int LoadingCount => m_loading.Count;
    internal int WaitingCount => m_waiting.Count;
    internal int CachedLoaderCount => m_loaderCache.Count;
    internal int LiveBatchCount => m_liveBatches.Count;
    internal int FinishedBatchCount => m_finishedBatches.Count;
    internal int QueuedCallbackCount => m_callbackQueue.Count;
    internal ComponentPool LoaderPool => m_loaderPool;
    internal MonitoredObjectPool<LoaderBatch> BatchPool => m_batchPool;

    internal WWWLoader? CachedLoader(string url) => m_loaderCache.GetValueOrDefault(url);

    public LoaderBatch CreateBatchLoader(LoaderBatch.BatchCallBack? complete, LoaderBatch.BatchErrorCallBack? error, bool immediate)
    {
        LoaderBatch batch = CreateLoaderBatch();
        batch.batchId = m_nextBatchId++;
        batch.mBatchCallBack = complete;
        batch.mBatchErrorCallBack = error;
        batch.SetImmediateCallBack(immediate);
        batch.SetRefCount(batch.GetRefCount() + 1);
        m_liveBatches.Add(batch);
        return batch;
    }

    /// <summary>The form with a name and a name list, which play no part.</summary>
    public LoaderBatch CreateBatchLoader(LoaderBatch.BatchCallBack? complete, string? name, List<string>? names, LoaderBatch.BatchErrorCallBack? error, bool immediate)
    {
        _ = name;
        _ = names;
        return CreateBatchLoader(complete, error, immediate);
    }

    /// <summary>
    /// Adds the bundle of <paramref name="url"/> to the batch: the cached loader of the url when there is
    /// one, else a new one. Null for no batch, an empty url, a dependency list (dependencies are added
    /// by the caller, one call each) or a url the batch already has.
    /// </summary>
    public LoaderHandle? AddDependentLoaderToBatch(LoaderBatch? batch, string? url, List<string>? dependencies,
        WWWLoader.LoadCompleteCallBack? callback, int priority, bool loadAll)
    {
        if (dependencies is not null) return null;
        return AddDependentLoaderToBatch(batch, url, callback, priority, loadAll);
    }

    public LoaderHandle? AddDependentLoaderToBatch(LoaderBatch? batch, string? url, WWWLoader.LoadCompleteCallBack? callback, int priority, bool loadAll)
    {
        if (batch is null || string.IsNullOrEmpty(url)) return null;
        if (m_loaderCache.TryGetValue(url, out WWWLoader? cached) && cached.IsAlive())
        {
            return cached.isDone ? batch.AddLoadedLoader(cached, callback) : batch.AddLoader(cached, callback);
        }
        if (batch.FindLoaderHandle(url) is not null) return null;
        WWWLoader? loader = NewLoader(batch, url, callback, priority, loadAll);
        if (loader is null) return null;
        LoaderHandle handle = batch.AddLoaderHandle(loader);
        return handle;
    }

    private WWWLoader? NewLoader(LoaderBatch batch, string url, WWWLoader.LoadCompleteCallBack? callback, int priority, bool loadAll)
    {
        WWWLoader? loader = CreateLoader();
        if (loader is null) return null;
        loader.SceneObject.Name = url;
        loader.Reset();
        loader.assetPRIType = priority > 6 ? 6 : priority;
        loader.assetType = 0;
        loader.url = url;
        loader.loadAllAfterSelfComplete = loadAll;
        loader.mLoadCompleteCallBack_UpLayer = callback;
        loader.mResourceNotFoundCallBack = batch.ResourceNotFoundHandler;
        loader.mCurrLoadComplete_InvokeBatchCB += batch.CheckCompleteHandler;
        loader.WWWLoaderRefCount += 1;
        m_loaderCache[url] = loader;
        int running = m_loading.Count - m_downloadingCount;
        if (running < 0) VuskLog.LogError(LoadingCountError);
        if (running < mMaxParallelLoad)
        {
            m_loading.Add(loader);
            loader.StartLoadRes();
        }
        else
        {
            m_waiting.Add(loader);
        }
        return loader;
    }

    public LoaderBatch CreateLoaderBatch() => m_batchPool.GetObject() ?? new LoaderBatch();

    public void DestroyLoaderBatch(LoaderBatch batch) => m_batchPool.GiveBackObject(batch.GetHashCode());

    public WWWLoader? CreateLoader() => m_loaderPool.GetObject() as WWWLoader;

    public void DestoryLoader(WWWLoader loader)
    {
        if (!loader.IsAlive()) return;
        loader.SceneObject.Name = "WWWLoader_pool_obj";
        m_loaderPool.GiveBackObject(loader.GetHashCode());
    }

    public void AddToCallbackQueue(LoaderBatch batch)
    {
        if (!m_callbackQueue.Contains(batch)) m_callbackQueue.Enqueue(batch);
    }

    public bool CanBatchCallBack()
    {
        if (!m_canBatchCallBack && Time.FrameCount >= m_resumeFrame + 2) m_canBatchCallBack = true;
        return m_canBatchCallBack;
    }

    public void OnOneWWWLoaderComplete(WWWLoader loader)
    {
        m_loading.Remove(loader);
        StartWaiting();
    }

    public void OnOneWWWLoaderDownloadComplete(WWWLoader loader)
    {
        m_loading.Remove(loader);
        m_waiting.Add(loader);
        if (m_loading.Count - m_downloadingCount < 0) VuskLog.LogError(LoadingCountError);
        StartWaiting();
    }

    private void StartWaiting()
    {
        while (m_loading.Count - m_downloadingCount < mMaxParallelLoad && m_waiting.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < m_waiting.Count; i++)
            {
                if (m_waiting[i].assetPRIType < m_waiting[best].assetPRIType) best = i;
            }
            if (m_loading.Count - m_downloadingCount < 0) VuskLog.LogError(LoadingCountError);
            WWWLoader next = m_waiting[best];
            m_waiting.RemoveAt(best);
            m_loading.Add(next);
            next.StartLoadRes();
        }
    }

    public void RemoveToDownloadedBatchList(LoaderBatch batch)
    {
        for (int i = m_liveBatches.Count - 1; i >= 0; i--)
        {
            if (m_liveBatches[i].batchId == batch.batchId) m_liveBatches.RemoveAt(i);
        }
        foreach (LoaderBatch finished in m_finishedBatches)
        {
            if (finished.batchId == batch.batchId) return;
        }
        m_finishedBatches.Add(batch);
    }

    public void OnLateUpdate()
    {
        ReleaseOneBatch();
        if (m_loaderCache.Count > 0 && CanBatchCallBack()) UnloadIdleLoaders();
        RunQueuedCallbacks();
    }

    private void ReleaseOneBatch()
    {
        for (int i = 0; i < m_finishedBatches.Count; i++)
        {
            LoaderBatch batch = m_finishedBatches[i];
            if (batch.GetRefCount() >= 1) continue;
            List<LoaderHandle> handles = batch.GetLoaderHandles();
            for (int h = handles.Count - 1; h >= 0; h--)
            {
                WWWLoader loader = handles[h].GetLoader();
                loader.WWWLoaderRefCount -= 1;
                // The batch no longer waits for a loader that is still loading.
                loader.mCurrLoadComplete_InvokeBatchCB -= batch.CheckCompleteHandler;
                loader.mResourceNotFoundCallBack -= batch.ResourceNotFoundHandler;
            }
            m_finishedBatches.RemoveAt(i);
            DestroyLoaderBatch(batch);
            return;
        }
    }

    private void UnloadIdleLoaders()
    {
        m_scratchUrls.Clear();
        int limit = TerrainHelper.Instance.IsLoadingScene() ? m_loaderCache.Count : 2;
        foreach ((string url, WWWLoader loader) in m_loaderCache)
        {
            if (m_scratchUrls.Count >= limit) break;
            if (loader.WWWLoaderRefCount > 0) continue;
            // A loader still reading its bundle is left until it ends.
            if (!loader.isDone) continue;
            loader.UnLoad(false);
            DestoryLoader(loader);
            m_scratchUrls.Add(url);
        }
        foreach (string url in m_scratchUrls) m_loaderCache.Remove(url);
        if (m_scratchUrls.Count > 0) wubClientProxy.UnloadUnusedAssets(1);
    }

    private void RunQueuedCallbacks()
    {
        for (int n = 0; n < CommonConst.BatchCallBackCntEachFrame && m_callbackQueue.Count > 0; n++)
        {
            LoaderBatch batch = m_callbackQueue.Dequeue();
            try
            {
                batch.InvokeCompleteCallBack();
            }
            catch (Exception ex)
            {
                VuskLog.LogError("{0}, batchName={1}", ex.ToString(), batch.Name);
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        VuskLog.Log("OnApplicationPause = {0}", paused);
        if (paused) m_canBatchCallBack = false;
        else m_resumeFrame = Time.FrameCount;
    }
}
