using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using Lua;

namespace Client.World;

/// <summary>The progress shares of the resource check, as Lua reads them.</summary>
public enum CheckType
{
    One = 1,
    Two = 2,
    Three = 3,
}

/// <summary>
/// Drives a scene change in numbered steps over many frames: the scene bundle and its
/// configuration side by side, the configuration check, Lua's resource check and download, the
/// component bundles, the engine scene, the map data. Every step tells Lua through the progress
/// and tip functions. A component on the kept object "TerrainHelper".
/// </summary>
public sealed partial class TerrainHelper : Behaviour
{
    public const string ObjectName = "TerrainHelper";

    public TerrainLoader? mTerrainLoader;
    public Dictionary<string, SceneTextAssetSet> SceneConfigFile = new(StringComparer.Ordinal);
    public bool mLoadEngineSceneComplete;
    public bool mLoadSceneConfigComplete;
    public bool mConfigDeserialized;
    public bool mReadyToFinish;
    public bool mLoadSceneObstacleComplete;
    public bool mDownloadingSceneRes;
    public bool mSceneResReady;
    public bool mLoadSceneFinish;
    public List<string> mNeedCacheConfigFileSceneList = [];
    public string mCurrentSceneId = "701";
    public string mCurrentObstacleName = "701";
    public LuaFunction? mOnConfigLoaded;
    public LuaFunction? mOnSceneResDownloaded;
    public LuaFunction? mOnLoading;
    public LuaFunction? mOnUnLoadResComplete;
    public LuaFunction? NotifyProgressStage;
    public LuaFunction? NotifyTipsStage;
    public LuaFunction? mOnResLevelDownloaded;
    public string? current_load_tips;
    public static bool changingScenetimeDelayFlag
    {
        get => Kept.ChangingSceneDelay;
        set => Kept.ChangingSceneDelay = value;
    }

    public ulong mLoadingEndSeconds;
    public bool mIsLoadingScene;
    public CheckType checkType = CheckType.One;
    public bool checkUIResource;
    public int DownloadingLevel;
    public SceneObject? SceneRoot;
    public Transform? SceneRootTransform;
    public SceneObject? SceneEffectRoot;
    public Transform? SceneEffectRootTransform;
    public float mLoadSceneBeginTime;
    public List<string> mSceneResList = [];
    public List<string> mSceneResNeedDownload = [];
    public Dictionary<string, int> mSceneResPriority = new(StringComparer.Ordinal);
    public List<string> mPriorResList = [];
    public int mDownloadTotalCount;
    public int mDownloadSuccessCount;
    public int mDownloadFailCount;
    // Bytes in 64 bits: a scene's files may pass 2 GiB in total.
    public long mDownloadTotalSize;
    public long mDownloadedSize;

    // Each change gets a number; completions and tasks of an earlier change are stale and ignored.
    private int m_change;
    private readonly List<string> m_failedPaths = [];
    private readonly Random m_random = new();

    /// <summary>The change number that loaders capture when they start work.</summary>
    internal int CurrentChange => m_change;

    /// <summary>Now, in seconds since start-up; tests inject a clock through the engine loop.</summary>
    internal static float Now => Time.RealtimeSinceStartup;

    public static TerrainHelper Instance
    {
        get
        {
            RunState kept = Kept;
            if (kept.Helper.IsAlive()) return kept.Helper!;
            var holder = new SceneObject(ObjectName);
            holder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            holder.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            holder.Transform.LocalScale = System.Numerics.Vector3.One;
            DontDestroyOnLoad(holder);
            kept.Helper = holder.AddComponent<TerrainHelper>();
            return kept.Helper;
        }
    }

    public static TerrainHelper GetInstance() => Instance;

    public string GetSceneFileBundle(string scene) => Format("map/scene/{0}", scene);

    public string GetSceneFilePrefabBundle(string scene) => Format("map/scene/{0}_prefab", scene);

    public string GetSceneDataFileBundle(string scene) => Format("map/data/{0}data", scene);

    public string GetLightMapFileBundle(string scene) => Format("map/scene/{0}lightmap", scene);

    public string GetSceneModelAssetFileBundle(string scene, string name) => Format("map/components/{0}_{1}", scene, name);

    private static string Format(string format, params object?[] args)
    {
        System.Text.StringBuilder sb = CommonConst.StringBuffer;
        sb.Clear();
        sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, format, args);
        string result = sb.ToString();
        sb.Clear();
        return result;
    }

    public bool IsLoadingScene() => mIsLoadingScene;

    public float GetLoadSceneBeginTime() => mLoadSceneBeginTime;

    public bool GetChangingScenetimeDelayFlag() => changingScenetimeDelayFlag;

    public string GetCurrentSceneId() => mCurrentSceneId;

    public TerrainLoader? GetTerrainLoader() => mTerrainLoader;

    public void SetNeedCacheConfigFileSceneList(string[]? ids) => mNeedCacheConfigFileSceneList = ids is null ? [] : [.. ids];

    public List<string> GetNeedCacheConfigFileSceneList() => mNeedCacheConfigFileSceneList;

    public void ChangeScene(string scene, string obstacle, System.Numerics.Vector3 position,
        LuaFunction? onLoading, LuaFunction? onConfigLoaded, LuaFunction? notifyProgress, LuaFunction? notifyTips)
    {
        _ = position;
        m_change++;
        float now = Now;
        mLoadSceneBeginTime = now;
        VuskLog.Log("[key-path] [ChangeScene] 1 - Change Scene Begin {0}, Used Memory:{1}, Time:{2}", scene, UsedMemory(), now);
        MemMark("[ChangeScene] ChangeScene Begin:" + scene);
        wubClientProxy.Reset();
        TrimSceneConfigCache();
        mLoadEngineSceneComplete = mLoadSceneConfigComplete = mConfigDeserialized = false;
        mReadyToFinish = mLoadSceneObstacleComplete = mDownloadingSceneRes = mSceneResReady = false;
        mOnLoading = onLoading;
        mOnConfigLoaded = onConfigLoaded;
        NotifyProgressStage = notifyProgress;
        NotifyTipsStage = notifyTips;
        mCurrentSceneId = scene;
        mIsLoadingScene = true;
        mCurrentObstacleName = obstacle;
        NotifyProgress("ChangerScene");
        NotifyTips("terrain_init_config");
        SceneAssetLoader.Instance.mOnSceneLoaded = OnLoadSceneEngineComplete;
        SceneAssetLoader.Instance.LoadSceneAsset(scene);
        SceneConfigLoader.Instance.mOnConfigLoadedCallback = OnLoadSceneConfigComplete;
        SceneConfigLoader.Instance.LoadSceneConfig(scene, obstacle);
    }

    /// <summary>The short form: no per-frame or notify functions; the flag is not used.</summary>
    public void ChangeScene(string scene, string obstacle, System.Numerics.Vector3 position, bool flag, LuaFunction? onConfigLoaded)
    {
        _ = flag;
        ChangeScene(scene, obstacle, position, null, onConfigLoaded, null, null);
    }

    public void OnUpdate()
    {
        if (mLoadSceneConfigComplete && mLoadEngineSceneComplete)
        {
            mLoadSceneConfigComplete = false;
            DeserializeSceneAllConfig(mCurrentSceneId, mCurrentObstacleName);
        }
        if (mConfigDeserialized)
        {
            mConfigDeserialized = false;
            if (mOnConfigLoaded is not null)
            {
                LuaFunction f = mOnConfigLoaded;
                CallLua(f);
                f.Dispose();
                if (ReferenceEquals(mOnConfigLoaded, f)) mOnConfigLoaded = null;
            }
        }
        if (mDownloadingSceneRes)
        {
            float d = MB(mDownloadedSize);
            float t = MB(mDownloadTotalSize);
            // Below one step of 1/128 MB the share comes from the bytes themselves.
            float share = t > 0 ? d / t : mDownloadTotalSize > 0 ? (float)mDownloadedSize / mDownloadTotalSize : 0f;
            NotifyProgress("isDownLoadingRes", share);
            NotifyTips("isDownLoadingRes", d, t, m_random.Next(200, 300));
        }
        if (mSceneResReady)
        {
            mSceneResReady = false;
            SceneAssetLoader.Instance.LoadSceneComponentAsset();
        }
        if (mLoadSceneFinish)
        {
            mLoadSceneFinish = false;
            SceneEffectRoot = new SceneObject(mCurrentSceneId + "_effect");
            SceneEffectRootTransform = SceneEffectRoot.Transform;
            LoadSceneObstacleInfo();
        }
        if (mLoadSceneObstacleComplete)
        {
            mLoadSceneObstacleComplete = false;
            mReadyToFinish = true;
        }
        if (mIsLoadingScene)
        {
            if (mOnLoading is not null) CallLua(mOnLoading);
        }
        changingScenetimeDelayFlag = mIsLoadingScene || Now - (float)mLoadingEndSeconds < 10f;
        if (mReadyToFinish && mLoadEngineSceneComplete)
        {
            if (StatHelper.mInstance is { } stat && stat.enableFpsPanel) StaticPanel.CreateInstance();
            else StaticPanel.Destroy();
            mLoadEngineSceneComplete = false;
            mReadyToFinish = false;
            ChangeSceneEnd();
            SceneAssetLoader.Instance.CombineSceneStaticBatches();
        }
    }

    private void DeserializeSceneAllConfig(string scene, string obstacle)
    {
        VuskLog.Log("[key-path] [ChangeScene] 3 - Deserialize Scene All Config {0} {1} Begin, Time:{2}", scene, obstacle, Now);
        NotifyTips("terrain_load_model");
        if (!SceneConfigFile.ContainsKey(obstacle))
        {
            VuskLog.LogWarning("Error: [ChangeScene] 3.1.1 - Load scene config error!");
            return;
        }
        NotifyProgress("OnLoadSceneAllConfigComplete", 0);
        VuskLog.Log("[key-path] [ChangeScene] 3 - Deserialize Scene All Config End, Time:{0}", Now);
        mConfigDeserialized = true;
    }

    public void AddSceneResInfo(string name)
    {
        string path = Util.NormalizePath(Util.GetAssetPath(name));
        if (!mSceneResList.Contains(path)) mSceneResList.Add(path);
    }

    public void DownloadSceneResEx(LuaFunction? callback, bool flag)
    {
        _ = flag;
        DownloadSceneRes(callback);
    }

    public void DownloadSceneRes(LuaFunction? callback)
    {
        NotifyTips("terrain_check_res");
        NotifyProgress("DownloadSceneRes");
        mOnSceneResDownloaded = callback;
        if (!mResources.DownloadsOn)
        {
            DownloadSceneResComplete(true);
            return;
        }
        mSceneResNeedDownload.Clear();
        long total = mResources.BatchEnsureFileList(mSceneResList, mSceneResNeedDownload);
        mSceneResList.Clear();
        VuskLog.Log("DownloadSceneRes size:{0} num:{1}", total, mSceneResNeedDownload.Count);
        // Files listed with size 0 still need fetching: only an empty list means nothing to do.
        if (mSceneResNeedDownload.Count == 0)
        {
            DownloadSceneResComplete(true);
            return;
        }
        NotifyTips("terrain_download_res");
        mResources.PauseBatch();
        mDownloadingSceneRes = true;
        mDownloadTotalCount = mSceneResNeedDownload.Count;
        mDownloadSuccessCount = mDownloadFailCount = 0;
        mDownloadTotalSize = total;
        mDownloadedSize = 0;
        m_failedPaths.Clear();
        int change = m_change;
        foreach (string path in mSceneResNeedDownload.ToArray())
        {
            mResources.AddDownloadRequest(path, entry => PriorResDownloadDelegate(entry, change));
        }
    }

    private void PriorResDownloadDelegate(DownloadFileEntry entry, int change)
    {
        if (change != m_change || !mDownloadingSceneRes) return;
        if (entry.status == DownloadResult.Success)
        {
            mDownloadSuccessCount++;
            mDownloadedSize += entry.size;
            VuskLog.LogDebug("PriorResDownloadDelegate success:{0} {1}", entry.path, mDownloadSuccessCount);
        }
        else
        {
            mDownloadFailCount++;
            m_failedPaths.Add(entry.path);
            VuskLog.LogDebug("PriorResDownloadDelegate Failed:{0} {1}", entry.path, mDownloadFailCount);
        }
        if (mDownloadSuccessCount + mDownloadFailCount >= mDownloadTotalCount) DownloadSceneResComplete(mDownloadFailCount < 1);
    }

    private void DownloadSceneResComplete(bool ok)
    {
        VuskLog.Log("DownloadSceneResComplete {0}", ok ? "True" : "False");
        mResources.ResumeBatch();
        mDownloadingSceneRes = false;
        if (ok)
        {
            NotifyTips("scene_loading_finish");
            NotifyProgress("DownloadSceneResComplete");
            mSceneResReady = true;
            return;
        }
        // The failed files are checked again by the next DownloadSceneRes.
        foreach (string path in m_failedPaths)
        {
            if (!mSceneResList.Contains(path)) mSceneResList.Add(path);
        }
        m_failedPaths.Clear();
        NotifyTips("terrain_download_failed");
    }

    /// <summary>MB in steps of 1/128.</summary>
    internal static float MB(long bytes) => (bytes >> 13) * 0.0078125f;

    public void OnLoadSceneConfigComplete()
    {
        NotifyProgress("OnLoadSceneConfigComplete", 0);
        mLoadSceneConfigComplete = true;
    }

    public void OnLoadSceneEngineComplete()
    {
        Client.Render.RainManager.RegisterSceneFloorTiles();
        NotifyProgress("OnLoadSceneEngineComplete", 0);
    }

    public void OnLoadSceneObstacleComplete() => LoadSceneObstacleInfo();

    private void LoadSceneObstacleInfo()
    {
        if (!SceneConfigFile.TryGetValue(mCurrentObstacleName, out SceneTextAssetSet? set))
        {
            VuskLog.Log("Error: [ChangeScene] 6 - Load Scene Obstacle Info Error, Time:{0}", Now);
            return;
        }
        TextAsset? mapData = set.TextAssets.GetValueOrDefault("map_data");
        if (mapData is null && !mCurrentObstacleName.Contains("chuangjue", StringComparison.Ordinal))
        {
            VuskLog.LogWarning("Error : no scene map_data data!!");
            return;
        }
        if (mapData is not null) ApplyMapData(mapData.Bytes);
        mLoadSceneObstacleComplete = true;
        NotifyProgress("LoadMapComplete");
        VuskLog.Log("[key-path] [ChangeScene] 6 - Load Scene Obstacle Info End, Time:{0}", Now);
        MemMark("[ChangeScene]  Parse Scene ObstacleInfo end: ");
    }

    private void ApplyMapData(byte[] bytes)
    {
        var loader = new TerrainLoader();
        mTerrainLoader = loader;
        loader.AnalyseFileToMgr(bytes);
        MapInstance.Instance.CreateZoneInfo(loader.m_zone, loader.m_width, loader.m_height);
        MapInstance.Instance.CreateAreaNoInfo(loader.m_area_no, loader.m_width, loader.m_height);
        BakeNavigation(loader);
    }

    /// <summary>
    /// The navigation grid of the loaded scene from its map: map cell (x, y) covers world x in
    /// [x, x + 1) and z in (-y - 1, -y]; a cell walks when it is not blocked and has ground.
    /// </summary>
    internal static void BakeNavigation(TerrainLoader loader)
    {
        int w = loader.m_width, h = loader.m_height;
        if (loader.m_zone is null || w == 0 || h == 0)
        {
            Engine.Navigation.NavMesh.ClearGrid();
            return;
        }
        var walkable = new bool[w * h];
        var heights = new float[w * h];
        for (int k = 0; k < h; k++)
        {
            int y = h - 1 - k;
            for (int x = 0; x < w; x++)
            {
                float ground = Instance.GetNowPosHeight(x + 0.5f, -y - 0.5f);
                heights[x + k * w] = ground;
                walkable[x + k * w] = ground >= 0 && (loader.m_zone[x][y] & MapFileConst.FLAG_BLOCK) == 0;
            }
        }
        Engine.Navigation.NavMesh.SetGrid(new System.Numerics.Vector2(0, -h), 1f, w, h, walkable, heights);
    }

    private void ChangeSceneEnd()
    {
        TrimSceneConfigCache();
        VuskLog.Log("KeyPath: TerrainHelper do UnloadUnusedAssets and GC");
        NotifyProgress("TerrainLoadSuccess");
        MemMark("[ChangeScene]  ChangeScene End:" + mCurrentSceneId);
        float now = Now;
        VuskLog.Log("[key-path] Change Scene End. Change Scene {0},  Used Time:{1}, Used Memory:{2}, Time:{3}",
            mCurrentSceneId, now - mLoadSceneBeginTime, UsedMemory(), now);
    }

    private void TrimSceneConfigCache()
    {
        if (WubDevice.Instance.IsIos512M())
        {
            SceneConfigFile.Clear();
            return;
        }
        if (!mNeedCacheConfigFileSceneList.Contains(mCurrentSceneId)) SceneConfigFile.Remove(mCurrentObstacleName);
    }

    public void ChangeSceneObstacle(string obstacle)
    {
        VuskLog.Log("[key-path] [ChangeScene] Change Scene Obstacle From {0} To {1}, Time:{2}", mCurrentObstacleName, obstacle, Now);
        if (string.Equals(obstacle, mCurrentObstacleName, StringComparison.Ordinal)) return;
        mCurrentObstacleName = obstacle;
        SceneObstacleLoader.Instance.mOnObstacleLoaded = OnLoadSceneObstacleComplete;
        SceneObstacleLoader.Instance.LoadSceneObstacle(mCurrentSceneId, obstacle);
    }

    public void loadingEnd()
    {
        mIsLoadingScene = false;
        if (mOnSceneResDownloaded is not null)
        {
            mDownloadingSceneRes = false;
            LuaFunction f = mOnSceneResDownloaded;
            mOnSceneResDownloaded = null;
            CallLua(f, true);
            f.Dispose();
        }
        mOnLoading?.Dispose();
        mOnLoading = null;
        NotifyProgressStage?.Dispose();
        NotifyProgressStage = null;
        NotifyTipsStage?.Dispose();
        NotifyTipsStage = null;
        mLoadingEndSeconds = (ulong)Math.Max(0f, Now);
    }

    public void LoadLoadingScene()
    {
        PoolManager.Instance.ClearAllCache(false);
        TemplateFactoryManager.Instance.SubCacheTimeAfterChangeScene();
        ModelResourceManager.Instance.SubCacheTimeAfterChangeScene();
        ModelResourceManager.Instance.ReleaseAllIdleMeshHolder();
        ModelResourceManager.Instance.UnloadAllCommonTexture2D();
        Client.Fx.FxManager.GetInstance().ClearUnusedShareTextures();
        TemplateFactoryManager.Instance.PrintWarningInfo();
        soundManager.Instance.ClearSoundCache();
        VuskLog.Log("KeyPath: TerrainHelper load empty scene");
        MemMark("[ChangeScene]  Load EmptyScene Begin: ");
        SceneManager.LoadSceneAsync(SceneManager.LoadingSceneName);
        MemMark("[ChangeScene]  Load EmptyScene End: ");
    }

    public void RegisterUnLoadResCompleteCallBack(LuaFunction? callback) => mOnUnLoadResComplete = callback;

    public void UnLoadResourceInPool()
    {
        Client.Render.RainManager.GetInstance();
        Client.Render.RainManager.ChangeSceneToClear();
        Client.Render.SnowManager.ForceCloseSnow();
        if (mOnUnLoadResComplete is not null) CallLua(mOnUnLoadResComplete);
    }

    internal void NotifyProgress(string stage, params object?[] extra)
    {
        if (NotifyProgressStage is null) return;
        CallLua(NotifyProgressStage, [stage, .. extra]);
    }

    internal void NotifyTips(string key, params object?[] extra)
    {
        if (NotifyTipsStage is null) return;
        CallLua(NotifyTipsStage, [key, .. extra]);
    }

    private static void CallLua(LuaFunction f, params object?[] args)
    {
        if (!f.IsAlive) return;
        try
        {
            f.Call(args);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("TerrainHelper Lua call failed: {0}", ex.Message);
        }
    }

    private static int UsedMemory() => WubDevice.Instance.GetUsedMemory();

    private static void MemMark(string text) => PerformanceModule.Instance.ProccessMemMark(text);

    /// <summary>What the scene's resource check asks of the update; tests put a fake in its place.</summary>
    internal ISceneResources mResources = UpdateSceneResources.Shared;

    private static RunState Kept => Singleton<RunState>.Instance;

    /// <summary>The run's helper and its scene-change delay flag; the run's end destroys the helper's kept object.</summary>
    internal sealed class RunState : IRunService
    {
        public TerrainHelper? Helper;
        public bool ChangingSceneDelay;

        public void Release()
        {
            if (Helper.IsAlive()) DestroyImmediate(Helper!.SceneObject);
            Helper = null;
        }
    }
}

/// <summary>The configuration text assets of one obstacle, by key.</summary>
public sealed class SceneTextAssetSet
{
    public Dictionary<string, TextAsset> TextAssets = new(StringComparer.Ordinal);
}

/// <summary>
/// The update's side of the scene resource check: the download switch, the check of the listed
/// files, single downloads at priority 0 and the pause of the update's batch download meanwhile.
/// </summary>
internal interface ISceneResources
{
    /// <summary>Off when the platform table's switch is off or every resource is local (level 9999).</summary>
    bool DownloadsOn { get; }

    long BatchEnsureFileList(IEnumerable<string> paths, List<string> toDownload);

    void AddDownloadRequest(string path, DownloadCompleteCallback callback);

    void PauseBatch();

    void ResumeBatch();
}

internal sealed class UpdateSceneResources : ISceneResources
{
    public static readonly UpdateSceneResources Shared = new();

    public bool DownloadsOn => ClientInfo.bSceneResDownload && ClientInfo.GetLocalLevel() != 9999;

    public long BatchEnsureFileList(IEnumerable<string> paths, List<string> toDownload) => ResService.Instance.BatchEnsureFileList(paths, toDownload);

    public void AddDownloadRequest(string path, DownloadCompleteCallback callback) => ResService.Instance.AddDownloadRequest(path, 0, callback);

    public void PauseBatch() => DownloadManager.Instance.Pause();

    public void ResumeBatch() => DownloadManager.Instance.Resume();
}
