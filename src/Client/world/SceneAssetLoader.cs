using System.Collections;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.World;

/// <summary>
/// The bundle and scene work of a scene change: the scene bundle, its dependency bundles from the
/// map manifest, the engine scene, then static batching one root child per frame. Also owns the
/// map manifest and the scene shader bundle, which the host loads outside scene changes.
/// </summary>
public sealed class SceneAssetLoader : Singleton<SceneAssetLoader>
{
    public delegate void SceneLoadedCallback();

    public SceneLoadedCallback? mOnSceneLoaded;
    public string mSceneName = "";
    public AssetBundle? mSceneShaderBundle;
    public AssetBundleManifest? mMapManifest;
    public LoaderBatch? mSceneBatch;

    private static float Now => TerrainHelper.Now;

    private static void MemMark(string text) => PerformanceModule.Instance.ProccessMemMark(text);

    public void LoadSceneAsset(string scene)
    {
        VuskLog.Log("[key-path] [ChangeScene] 2.1.1 - Load Scene Asset Begin {0}, Time:{1}", scene, Now);
        MemMark("[ChangeScene]  LoadEngineScene Begin:");
        mSceneName = scene;
        if (mSceneBatch is not null) LoaderBatch.Release(mSceneBatch);
        LoaderBatch batch = BatchManager.instance.CreateBatchLoader(LoadSceneAssetComplete, OnLoadSceneAssetNotFound, false);
        mSceneBatch = batch;
        batch.SetBatchName("LoadSceneAsset");
        LoaderHandle? handle = BatchManager.instance.AddDependentLoaderToBatch(batch, SceneBundlePath(scene), null, 0, false);
        if (handle is not null)
        {
            handle.GetLoader().assetParams.Clear();
            handle.GetLoader().assetParams.Add(scene);
        }
        if (batch.GetLoaderCount() < 1) LoaderBatch.Release(batch);
        else batch.EndAddLoader();
    }

    /// <summary>Both path forms of a bundle name the same file, so both load through one loader.</summary>
    internal static string SceneBundlePath(string scene) => Util.NormalizePath(Util.GetAssetPath(TerrainHelper.Instance.GetSceneFileBundle(scene)));

    internal static string DependencyPath(string name) => Util.NormalizePath(Util.GetAssetPath("map/" + name));

    private void OnLoadSceneAssetNotFound(LoaderBatch batch, string text)
    {
        _ = batch;
        VuskLog.Log("[key-path] [ChangeScene] 2.1.1 Load Scene Asset not found, scene:{0}, asset:{1}", mSceneName, text ?? "");
    }

    private void LoadSceneAssetComplete(LoaderBatch batch)
    {
        VuskLog.Log("[key-path] [ChangeScene] 2.1.2 - Load Scene Asset End, Time:{0}", Now);
        if (!ReferenceEquals(batch, mSceneBatch)) return;
        if (!LoaderBatch.IsValid(batch))
        {
            VuskLog.Log("[key-path] [ChangeScene] 2.1.2 - Load Scene Asset failed, invalid batch, Time:{0}", Now);
            return;
        }
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        if (handles.Count > 0 && handles[0]?.GetLoader() is { } loader && loader.assetParams.Count > 0)
        {
            TerrainHelper.Instance.mLoadEngineSceneComplete = true;
            return;
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
        mSceneBatch = null;
        VuskLog.LogError("LoadSceneAssetComplete Fail{0} ", mSceneName);
    }

    public void LoadSceneComponentAsset()
    {
        VuskLog.Log("[key-path] [ChangeScene] 4.1 - Load Scene Component Asset Begin {0}, Time:{1}", mSceneName, Now);
        LoaderBatch? batch = mSceneBatch;
        if (batch is null)
        {
            VuskLog.LogError("[key-path] [ChangeScene] 4.1.1 - Load Scene Component Asset invalid sceneBatch {0}, Time:{1}", mSceneName, Now);
            return;
        }
        batch.SetCompleteCallBack(LoadSceneComponentAssetComplete);
        if (!CreateSceneAsset(mSceneName, batch))
        {
            VuskLog.LogError("[key-path] [ChangeScene] 4.1.3 - Load Scene Component Asset CreateSceneAsset {0}, Time:{1}", mSceneName, Now);
            return;
        }
        VuskLog.Log("[key-path] [ChangeScene] 4.1 - Load Scene Component Asset Begin {0}, dependent asset number:{1}, Time:{2}", mSceneName, batch.GetLoaderCount(), Now);
        if (batch.GetLoaderCount() < 1)
        {
            LoaderBatch.Release(batch);
            mSceneBatch = null;
            VuskLog.LogError("[key-path] [ChangeScene] 4.1.2 - Load Scene Component Asset totalDependentAssetNumInQueueh {0}, Time:{1}", batch.GetLoaderCount(), Now);
            return;
        }
        batch.EndAddLoader();
    }

    private bool CreateSceneAsset(string? scene, LoaderBatch batch)
    {
        if (scene is null) return false;
        (bool ok, string[]? dependencies) = GetSceneDependencies(scene);
        if (!ok) return true;
        for (int i = 0; i < dependencies!.Length; i++)
        {
            string name = dependencies[i];
            if (name is "sceneshader" or "sceneshader_old") continue;
            string path = DependencyPath(name);
            VuskLog.Log("CreateSceneAsset {0} {1}", i, path);
            LoaderHandle? handle = BatchManager.instance.AddDependentLoaderToBatch(batch, path, null, 1, false);
            if (handle is null) continue;
            handle.GetLoader().assetParams.Clear();
            handle.GetLoader().assetParams.Add(name);
        }
        return true;
    }

    private void LoadSceneComponentAssetComplete(LoaderBatch batch)
    {
        VuskLog.Log("[key-path] [ChangeScene] 4.2 - Load Scene Component Asset End {0}, Time:{1}", mSceneName, Now);
        if (!ReferenceEquals(batch, mSceneBatch)) return;
        if (!LoaderBatch.IsValid(batch))
        {
            VuskLog.LogError("[key-path] [ChangeScene] 4.2.1 - Load Scene Component Asset Asset failed");
            return;
        }
        foreach (LoaderHandle? handle in batch.GetLoaderHandles())
        {
            if (handle?.GetLoader() is not { } l || l.assetParams.Count == 0)
            {
                batch.SetRefCount(batch.GetRefCount() - 1);
                mSceneBatch = null;
                VuskLog.LogError("[key-path] [ChangeScene] 4.2.2 - LoadSceneComponentAssetComplete Asset failed");
                return;
            }
        }
        WWWLoader? main = batch.GetLoaderHandles().Count > 0 ? batch.GetLoaderHandles()[0].GetLoader() : null;
        object? first = main is not null && main.assetParams.Count > 0 ? main.assetParams[0] : null;
        if (main is not null && Equals(first, mSceneName))
        {
            LoadScene(batch);
            return;
        }
        VuskLog.LogError("[key-path] [ChangeScene] 4.2.3 - LoadSceneComponentAssetComplete Asset failed, mainAssetLoader:{0}, assetParams[0]:{1}",
            main is not null ? "True" : "False", first?.ToString() ?? "");
    }

    private void LoadScene(LoaderBatch batch)
    {
        VuskLog.Log("[key-path] [ChangeScene] 5 - Load Scene Begin, Time:{0}", Now);
        TerrainHelper helper = TerrainHelper.Instance;
        helper.StartCoroutine(LoadSceneTask(mSceneName, batch, helper.CurrentChange));
        MemMark("[ChangeScene]  LoadEngineScene End: ");
    }

    private IEnumerator LoadSceneTask(string scene, LoaderBatch loaderBatch, int change)
    {
        SceneLoadOperation operation = SceneManager.LoadSceneAsync(scene);
        yield return null;
        while (!operation.IsDone) yield return null;
        TerrainHelper helper = TerrainHelper.Instance;
        // A later change owns the flags now: this scene's completion is stale.
        if (change != helper.CurrentChange) yield break;
        mOnSceneLoaded?.Invoke();
        VuskLog.Log("[key-path] [ChangeScene] 5 - Load Scene Async End, Time:{0}", Now);
        loaderBatch.SetRefCount(loaderBatch.GetRefCount() - 1);
        if (ReferenceEquals(mSceneBatch, loaderBatch)) mSceneBatch = null;
        helper.mLoadSceneFinish = true;
    }

    public void CombineSceneStaticBatches()
    {
        SceneObject? root = SceneObject.Find(mSceneName);
        if (!root.IsAlive())
        {
            VuskLog.LogError("root {0} not exist ", mSceneName);
            // The change has finished all the same: its unused assets still go.
            wubClientProxy.UnloadUnusedAssets(1);
            return;
        }
        var combineGroupList = new List<SceneObject>();
        for (int i = 0; i < root!.Transform.ChildCount; i++)
        {
            Transform child = root.Transform.GetChild(i);
            if (SystemInfo.SupportsInstancing && child.SceneObject.Tag == Tags.NoStaticBatch) continue;
            combineGroupList.Add(child.SceneObject);
        }
        TerrainHelper.Instance.StartCoroutine(StaticBatchTask(combineGroupList));
    }

    private static IEnumerator StaticBatchTask(List<SceneObject> combineGroupList)
    {
        foreach (SceneObject group in combineGroupList)
        {
            StaticBatching.Combine(group);
            yield return null;
        }
        wubClientProxy.UnloadUnusedAssets(1);
    }

    /// <summary>Every dependency the map manifest lists for the scene; false without a manifest.</summary>
    public (bool, string[]?) GetSceneDependencies(string scene)
    {
        if (mMapManifest is null) return (false, null);
        return (true, mMapManifest.GetAllDependencies("scene/" + scene));
    }

    public bool LoadMapManifest()
    {
        mMapManifest = null;
        AssetBundle? bundle = LoadBundle("map/map");
        if (bundle is null) return false;
        mMapManifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ManifestAssetName);
        bundle.Unload(false);
        return mMapManifest is not null;
    }

    private static AssetBundle? LoadBundle(string name)
    {
        string url = Util.GetAssetPath(name);
        // A bundle still open from the last load is reused: a second open of one file is refused.
        if (AssetBundle.FindOpen(url) is { } open) return open;
        AssetBundle? bundle = WWWLoader.OpenBundleSync(url, out _);
        if (bundle is null) VuskLog.LogWarning("SyncResLoader: Load AssetBundle Failed. filePath = {0}", url);
        return bundle;
    }

    public void ReadSceneShader()
    {
        VuskLog.Log("ReadSceneShader");
        if (mSceneShaderBundle is not null)
        {
            mSceneShaderBundle.Unload(true);
            mSceneShaderBundle = null;
        }
        mSceneShaderBundle = LoadBundle("map/sceneshader");
        if (mSceneShaderBundle is null) return;
        foreach (EngineObject asset in mSceneShaderBundle.LoadAllAssets())
        {
            ShaderManager.Instance.AddShader(asset as Shader);
        }
    }
}
