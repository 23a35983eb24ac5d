using System.Collections;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Engine.Assets;

namespace Client.World;

/// <summary>
/// Step 2.2 of a scene change: loads the scene's data bundle and stores the obstacle's map data
/// and the scene's two info texts in <see cref="TerrainHelper.SceneConfigFile"/>, one loader per frame.
/// </summary>
public sealed class SceneConfigLoader : Singleton<SceneConfigLoader>
{
    public delegate void ConfigLoadedCallback();

    public ConfigLoadedCallback? mOnConfigLoadedCallback;

    private static void MemMark(string text) => PerformanceModule.Instance.ProccessMemMark(text);

    internal static string DataBundlePath(string scene) => Util.NormalizePath(Util.GetAssetPath(TerrainHelper.Instance.GetSceneDataFileBundle(scene)));

    public void LoadSceneConfig(string? scene, string obstacle)
    {
        VuskLog.Log("[key-path] [ChangeScene] 2.2.1 - Load Scene Config Begin {0} {1}, Time:{2}", scene, obstacle, TerrainHelper.Now);
        if (TerrainHelper.Instance.SceneConfigFile.ContainsKey(obstacle))
        {
            mOnConfigLoadedCallback?.Invoke();
            return;
        }
        MemMark("[ChangeScene]  LoadSceneConfig Begin: ");
        int change = TerrainHelper.Instance.CurrentChange;
        LoaderBatch batch = BatchManager.instance.CreateBatchLoader(b => OnSceneConfigBatchComplete(b, change), null, false);
        batch.SetBatchName("SceneConfigLoad");
        if (scene is null)
        {
            VuskLog.LogError("SceneConfigLoader: no scene id for the obstacle {0}", obstacle);
        }
        else if (BatchManager.instance.AddDependentLoaderToBatch(batch, DataBundlePath(scene), null, 2, false) is { } handle)
        {
            // A loader still cached from an earlier batch would bring that batch's values along.
            List<object> p = handle.GetLoader().assetParams;
            p.Clear();
            p.Add(scene);
            p.Add(obstacle);
            p.Add(false);
        }
        if (batch.GetLoaderCount() < 1) LoaderBatch.Release(batch);
        else batch.EndAddLoader();
    }

    private void OnSceneConfigBatchComplete(LoaderBatch batch, int change)
    {
        TerrainHelper.Instance.StartCoroutine(LoadAsset(batch, change));
    }

    private IEnumerator LoadAsset(LoaderBatch batch, int change)
    {
        TerrainHelper helper = TerrainHelper.Instance;
        VuskLog.Log("[key-path] [ChangeScene] 2.2.2 - Load Scene Config End, Start Coroutine LoadAsset, Time:{0}", TerrainHelper.Now);
        if (change == helper.CurrentChange) helper.NotifyTips("terrain_init_config");
        if (!LoaderBatch.IsValid(batch)) yield break;
        int count = batch.GetLoaderCount();
        for (int i = 0; i < count; i++)
        {
            if (change == helper.CurrentChange) helper.NotifyProgress("CoroutineLoadSceneConfig", (int)Math.Round(10.0 * i / count, MidpointRounding.ToEven));
            yield return null;
            List<LoaderHandle> handles = batch.GetLoaderHandles();
            LoaderHandle? handle = i < handles.Count ? handles[i] : null;
            if (handle?.GetLoader() is not { } loader || loader.assetParams.Count < 2) break;
            // The reading of an earlier, replaced change is dropped: its results would be stale.
            if (change == helper.CurrentChange && loader.assetBundle is { } bundle)
            {
                string scene = loader.assetParams[0] as string ?? "";
                string obstacle = loader.assetParams[1] as string ?? "";
                var set = new SceneTextAssetSet();
                Store(set, "map_data", bundle, obstacle);
                if (!WubDevice.Instance.IsIos512M()) Store(set, "map_effect_info", bundle, scene + "_effect_info");
                Store(set, "map_prefab_info", bundle, scene + "_prefab_info");
                helper.SceneConfigFile[obstacle] = set;
                mOnConfigLoadedCallback?.Invoke();
            }
            yield return null;
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
        MemMark("[ChangeScene]  LoadSceneConfig End: ");
    }

    internal static void Store(SceneTextAssetSet set, string key, AssetBundle bundle, string asset)
    {
        if (bundle.Contains(asset) && bundle.LoadAsset(asset) is TextAsset text) set.TextAssets[key] = text;
    }
}

/// <summary>Loads the map data of another obstacle of the current scene.</summary>
public sealed class SceneObstacleLoader : Singleton<SceneObstacleLoader>
{
    public delegate void ObstacleLoadedCallback();

    public ObstacleLoadedCallback? mOnObstacleLoaded;

    public void LoadSceneObstacle(string? scene, string obstacle)
    {
        if (TerrainHelper.Instance.SceneConfigFile.ContainsKey(obstacle))
        {
            mOnObstacleLoaded?.Invoke();
            return;
        }
        LoaderBatch batch = BatchManager.instance.CreateBatchLoader(OnSceneObstacleBatchComplete, null, true);
        batch.SetBatchName("SceneObstacleLoad");
        if (scene is null)
        {
            VuskLog.LogError("SceneObstacleLoader: no scene id for the obstacle {0}", obstacle);
        }
        else if (BatchManager.instance.AddDependentLoaderToBatch(batch, SceneConfigLoader.DataBundlePath(scene), null, 2, false) is { } handle)
        {
            handle.GetLoader().assetParams.Clear();
            handle.GetLoader().assetParams.Add(obstacle);
        }
        if (batch.GetLoaderCount() < 1) LoaderBatch.Release(batch);
        else batch.EndAddLoader();
    }

    private void OnSceneObstacleBatchComplete(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        if (batch.GetLoaderCount() > 0)
        {
            LoaderHandle? handle = batch.GetLoaderHandles()[0];
            if (handle?.GetLoader() is { } loader && loader.assetParams.Count > 0 && loader.assetBundle is { } bundle)
            {
                string name = loader.assetParams[0] as string ?? "";
                var set = new SceneTextAssetSet();
                SceneConfigLoader.Store(set, "map_data", bundle, name);
                TerrainHelper.Instance.SceneConfigFile[name] = set;
                mOnObstacleLoaded?.Invoke();
            }
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
    }
}
