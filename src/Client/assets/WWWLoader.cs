using System.Collections;
using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Client.World;
using Engine.Assets;
using Engine.Core;
using Engine.Tasks;
using TaskScheduler = Engine.Tasks.TaskScheduler;
using System.Numerics;

namespace Client.Assets;

/// <summary>The 0-to-9 priority of bundle loads and downloads; lower first.</summary>
public enum LoadPriority
{
    P0 = 0, P1, P2, P3, P4, P5, P6, P7, P8, P9,
}

/// <summary>
/// Loads one asset bundle, named by its logical path, and serves assets from it; shared by the
/// batches that want it and counted by reference. Reads the packaged copy in place after the
/// configured offset, a scrambled packaged copy or the writable copy from memory.
/// </summary>
public sealed class WWWLoader : Behaviour
{
    public delegate void LoadCompleteCallBack(LoaderHandle handle);
    public delegate void ResourceNotFoundCallBack(string url);
    public delegate void BatchCheckCallBack();

    private const int StateOk = 1;
    private const int StateFailed = 2;

    private AssetBundle? m_bundle;
    private AssetBundleCreateRequest? m_bundleRequest;
    private AssetBundleRequest? m_allRequest;
    private int m_state = StateOk;
    private EngineObject[]? m_allAssets;
    private string? m_url;
    private int mRefCount;
    private bool m_allLoaded;
    private bool m_isDone;
    private bool m_unloaded;

    public int assetPRIType = (int)LoadPriority.P5;
    public int assetType;
    public readonly List<object> assetParams = [];
    public bool loadAllAfterSelfComplete;
    public LoadCompleteCallBack? mLoadCompleteCallBack_UpLayer;
    public ResourceNotFoundCallBack? mResourceNotFoundCallBack;
    public event BatchCheckCallBack? mCurrLoadComplete_InvokeBatchCB;

    public string? url
    {
        get => m_url;
        set => m_url = value;
    }

    public int WWWLoaderRefCount
    {
        get => mRefCount;
        set => mRefCount = value;
    }

    public bool isDone => m_isDone;
    public bool loadedSuccess => m_state != StateFailed;
    public string error => m_state == StateFailed ? "error" : "";

    public AssetBundle? assetBundle
    {
        get
        {
            if (m_bundle is null && m_bundleRequest is not null && m_bundleRequest.IsDone) m_bundle = m_bundleRequest.assetBundle;
            return m_bundle;
        }
    }

    public void Reset()
    {
        m_state = StateOk;
        m_bundle = null;
        m_bundleRequest = null;
        m_allRequest = null;
        m_allAssets = null;
        m_url = null;
        mRefCount = 0;
        m_allLoaded = m_isDone = m_unloaded = false;
        loadAllAfterSelfComplete = false;
        assetPRIType = (int)LoadPriority.P5;
        assetType = 0;
        assetParams.Clear();
        mLoadCompleteCallBack_UpLayer = null;
        mResourceNotFoundCallBack = null;
        mCurrLoadComplete_InvokeBatchCB = null;
    }

    public void StartLoadRes()
    {
        if (ClientInfo.bPlayResDownload && !string.IsNullOrEmpty(m_url) && ResService.Instance.IsNeedUpdate(m_url))
        {
            mResourceNotFoundCallBack?.Invoke(m_url);
            BatchManager.instance.wwwDownloadingAssetCnt += 1;
            ResService.Instance.AddDownloadRequest(m_url, assetPRIType, OnDownloadFinished);
            return;
        }
        LoadBundle();
    }

    /// <summary>The download service's answer: 1 loads the fetched copy when the loader's turn comes again.</summary>
    public void OnDownloadFinished(DownloadFileEntry entry)
    {
        BatchManager.instance.wwwDownloadingAssetCnt -= 1;
        if (entry.status == DownloadResult.Success)
        {
            BatchManager.instance.OnOneWWWLoaderDownloadComplete(this);
            return;
        }
        m_isDone = true;
        m_state = StateFailed;
        OnLoadComplete();
        VuskLog.Log("Download Resource Failed: {0}", m_url);
    }

    private void LoadBundle()
    {
        if (string.IsNullOrEmpty(m_url))
        {
            m_isDone = true;
            m_state = StateFailed;
            OnLoadComplete();
            VuskLog.LogError("LoadFromFile: Assetbundle path is null!!");
            return;
        }
        if (m_bundleRequest is not null)
        {
            UnLoad(false);
            m_bundleRequest = null;
            m_allRequest = null;
        }
        bool sync = AssetBundleConfig.IsScrambledReadMode()
            || assetPRIType == (int)LoadPriority.P2
            || (assetPRIType == (int)LoadPriority.P3 && !TerrainHelper.Instance.IsLoadingScene());
        if (sync) LoadBundleSync();
        else wubClientProxy.RunCoroutine(CoroutineLoadResThroughLFF());
    }

    private void LoadBundleSync()
    {
        AssetBundle? bundle = OpenBundleSync(m_url!, out bool found);
        if (!found)
        {
            VuskLog.LogError("File NOT FOUND :{0} ..", m_url);
            m_isDone = true;
            m_state = StateFailed;
            OnLoadComplete();
            return;
        }
        m_bundle = bundle;
        m_isDone = true;
        m_state = bundle is not null ? StateOk : StateFailed;
        OnLoadComplete();
    }

    /// <summary>
    /// Opens a bundle now from its writable copy or its packaged copy (shifted or enciphered as
    /// configured); found is false when neither exists.
    /// </summary>
    internal static AssetBundle? OpenBundleSync(string url, out bool found)
    {
        ResLoadInfo info = ResService.Instance.GetResLoadInfo(url);
        found = info.IsExist();
        if (!found) return null;
        AssetBundle? bundle = null;
        try
        {
            if (info.CanLoadWithPath())
            {
                string? path = info.GetPathForRead();
                if (info.IsStreamingAssets() && AssetBundleConfig.EncryptSeed != 0)
                {
                    byte[]? bytes = FileHelper.GetInstance().ReadPackagedFile(url);
                    if (bytes is not null)
                    {
                        AssetBundleConfig.DecryptBundleBytes(bytes);
                        bundle = AssetBundle.LoadFromMemory(bytes, url);
                    }
                }
                else if (path is not null)
                {
                    bundle = AssetBundle.LoadFromFile(path, info.IsStreamingAssets() ? checked((long)AssetBundleConfig.offset) : 0);
                }
            }
            else if (info.GetData() is { } data)
            {
                bundle = AssetBundle.LoadFromMemory(data, url);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AssetBundleFormatException or ArgumentException or OverflowException)
        {
            VuskLog.LogError("LoadFromFile failed: {0} {1}", url, ex.Message);
        }
        return bundle;
    }

    /// <summary>The asynchronous load, one step per resumption of the host's scheduler.</summary>
    public IEnumerator<float> CoroutineLoadResThroughLFF()
    {
        ResLoadInfo info = ResService.Instance.GetResLoadInfo(m_url!);
        if (!info.IsExist())
        {
            VuskLog.LogError("File NOT FOUND :{0}", m_url);
            Finish(StateFailed);
            yield break;
        }
        string? path = info.GetPathForRead();
        bool packaged = info.CanLoadWithPath() && info.IsStreamingAssets();
        AssetBundleCreateRequest? request = null;
        if (path is not null)
        {
            request = AssetBundle.LoadFromFileAsync(path, packaged ? (long)Math.Min(AssetBundleConfig.offset, long.MaxValue) : 0);
            m_bundleRequest = request;
            yield return TaskScheduler.WaitUntilDone(request);
        }
        AssetBundle? bundle = assetBundle;
        if (bundle is not null)
        {
            if (loadAllAfterSelfComplete)
            {
                m_allRequest = bundle.LoadAllAssetsAsync();
                yield return TaskScheduler.WaitUntilDone(m_allRequest);
            }
            Finish(StateOk);
            yield break;
        }
        if (request is null || request.IsDone)
        {
            VuskLog.Log("WWWLoader::CoroutineLoadResThroughLFF Failed, try LoadFromFile; url:{0} path:{1}", m_url, path);
            LoadBundleSync();
            yield break;
        }
        VuskLog.Log(">>> WWWLoader::CoroutineLoadResThroughLFF4 Result_Error, url:{0}, resLoadInfo:{1}, CanLoadWithPath:{2}, IsStreamingAssets:{3}, path:{4}, isDone:{5}",
            m_url, info, info.CanLoadWithPath(), info.IsStreamingAssets(), path, request.IsDone);
        Finish(StateFailed);
    }

    private void Finish(int state)
    {
        m_isDone = true;
        m_state = state;
        OnLoadComplete();
    }

    private void OnLoadComplete()
    {
        BatchManager.instance.OnOneWWWLoaderComplete(this);
        mLoadCompleteCallBack_UpLayer?.Invoke(new LoaderHandle(this));
        mCurrLoadComplete_InvokeBatchCB?.Invoke();
    }

    public EngineObject? Load(string name) => assetBundle?.LoadAsset(name);

    public EngineObject? Load(string name, Type type) => assetBundle?.LoadAsset(name, type);

    public AssetBundleRequest? LoadAsync(string name) => assetBundle?.LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest? LoadAsync(string name, Type type) => assetBundle?.LoadAssetAsync(name, type);

    public EngineObject[]? LoadAll()
    {
        if (m_allLoaded) return m_allAssets;
        if (m_allRequest is not null) return m_allRequest.allAssets;
        AssetBundle? bundle = assetBundle;
        if (bundle is null || !bundle.IsLoaded) return null;
        m_allAssets = bundle.LoadAllAssets();
        m_allLoaded = true;
        m_unloaded = false;
        return m_allAssets;
    }

    public AssetBundleRequest? LoadAllAsync() => assetBundle?.LoadAllAssetsAsync();

    public void UnLoad(bool unloadAllLoadedObjects)
    {
        AssetBundle? bundle = assetBundle;
        if (bundle is null || m_unloaded) return;
        bundle.Unload(unloadAllLoadedObjects);
        m_allLoaded = false;
        m_unloaded = true;
        m_bundleRequest = null;
        m_allRequest = null;
    }

    /// <summary>A copy of the bundle's main asset (a template or a scene object), named like it; null without either.</summary>
    public SceneObject? Instantiate() => Instantiate(null);

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation) => Instantiate((position, rotation));

    private SceneObject? Instantiate((Vector3, Quaternion)? placement)
    {
        AssetBundle? bundle = assetBundle;
        if (bundle is null || !bundle.IsLoaded) return null;
        SceneObject? copy = bundle.MainAsset switch
        {
            Template t => placement is { } p ? Instantiation.Instantiate(t, p.Item1, p.Item2) : Instantiation.Instantiate(t),
            SceneObject so => placement is { } p ? Instantiation.Instantiate(so, p.Item1, p.Item2) : Instantiation.Instantiate(so),
            _ => null,
        };
        if (copy is not null) copy.Name = bundle.Info.MainAsset;
        return copy;
    }
}
