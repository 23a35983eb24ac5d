using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Engine.Physics;
using Lua;

namespace Client.World;

// Resource levels, ground queries and the asset lists for Lua.
public sealed partial class TerrainHelper
{
    public void SetResLevel(int level, LuaFunction? callback)
    {
        if (DownloadingLevel == 0) DownloadingLevel = ClientInfo.GetRemoteLevel();
        int remote = ClientInfo.GetRemoteLevel();
        if (DownloadingLevel < level)
        {
            if (callback is not null) mOnResLevelDownloaded = callback;
            VuskLog.Log("[KeyPath] TerrainHelper SetResLevel DownloadingLevel:{0}, ResRemoteLevel:{1} level:{2} luacallback:{3} time:{4}",
                DownloadingLevel, remote, level, callback is not null ? "True" : "False", Now);
            int previous = DownloadingLevel;
            DownloadingLevel = level;
            if (mSceneResPriority.Count == 0)
            {
                // Nothing would ever run or report: the level stays where it was and Lua hears so now.
                DownloadingLevel = previous;
                VuskLog.Log("[KeyPath] TerrainHelper SetResLevel empty priority table, nothing to download");
                LuaFunction? f = mOnResLevelDownloaded;
                mOnResLevelDownloaded = null;
                if (f is not null)
                {
                    CallLua(f, ClientInfo.GetRemoteLevel(), false);
                    f.Dispose();
                }
            }
            else
            {
                m_levelBeforeDownload = previous;
                ResService.Instance.StartDownLoadResBack(previous, level, mSceneResPriority, OnLevelResDownloadComplete);
            }
            VuskLog.Log("[keypath] TerrainHelper LevelDownloadCheck done, time:{0}", Now);
            return;
        }
        if (callback is not null)
        {
            CallLua(callback, remote, true);
            callback.Dispose();
        }
        VuskLog.Log("[KeyPath] TerrainHelper SetResLevel DownloadingLevel:{0}, ResRemoteLevel:{1}, level:{2}, return", DownloadingLevel, remote, level);
    }

    private int m_levelBeforeDownload;

    private void OnLevelResDownloadComplete(int result, List<string>? files)
    {
        _ = files;
        if (result == 1)
        {
            ClientInfo.SetLocalLevel(DownloadingLevel);
            ClientInfo.SetRemoteLevel(DownloadingLevel);
            VuskLog.Log("KeyPath: Download Level Resource Completed complete !!! luacallback:{0}", mOnResLevelDownloaded is not null ? "True" : "False");
        }
        else
        {
            VuskLog.Log("KeyPath: Download Level Resource failed !!!");
            // The level was not reached: a later SetResLevel for it must try again.
            DownloadingLevel = m_levelBeforeDownload;
        }
        LuaFunction? f = mOnResLevelDownloaded;
        mOnResLevelDownloaded = null;
        if (f is not null)
        {
            CallLua(f, ClientInfo.GetRemoteLevel(), result == 1);
            f.Dispose();
        }
    }

    public void StartDownLoadResBack(int level)
    {
        VuskLog.Log("[KeyPath] TerrainHelper StartDownLoadResBack");
        ResService.Instance.StartDownLoadResBack(0, level, mSceneResPriority, null);
    }

    public void SetSceneResPriority(string name, int level) => mSceneResPriority.TryAdd(Util.NormalizePath(Util.GetAssetPath(name)), level);

    public void AddPriorResInfo(string name)
    {
        string path = Util.NormalizePath(EngineHooks.GetAssetPath(name) ?? Util.GetAssetPath(name));
        if (!mPriorResList.Contains(path)) mPriorResList.Add(path);
    }

    public int GetResLocalLevel() => ClientInfo.GetLocalLevel();

    private static int TerrainMask => 1 << (CommonConst.TerrainLayer & 31);

    /// <summary>The height of the terrain under (x, z), or -1 without terrain there.</summary>
    public float GetNowPosHeight(float x, float z)
    {
        return Physics.Linecast(new Vector3(x, 500f, z), new Vector3(x, -500f, z), out RaycastHit hit, TerrainMask) ? hit.point.Y : -1f;
    }

    /// <summary>The terrain's normal under (x, z), or zero without terrain there.</summary>
    public Vector3 GetNowPosNormal(float x, float z)
    {
        return Physics.Linecast(new Vector3(x, 500f, z), new Vector3(x, -500f, z), out RaycastHit hit, TerrainMask) ? hit.normal : Vector3.Zero;
    }

    public string[] GetSceneModelAssetList(string scene)
    {
        (bool ok, string[]? list) = SceneAssetLoader.Instance.GetSceneDependencies(scene);
        return ok && list is not null ? list : [];
    }

    /// <summary>The dependency files of an effect, to fetch a scene's effect bundles ahead; empty for an effect the table lacks.</summary>
    public string[] GetSceneEffectAssetList(string effect) => Client.Fx.FxManager.GetInstance().GetSceneEffectAssets(effect);
}
