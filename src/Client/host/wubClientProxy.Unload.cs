using System.Collections;
using Client.Assets;
using Client.Diagnostics;
using Client.Platform;
using Client.Scripting;
using Client.World;
using Engine.Runtime;
using Engine.Tasks;

namespace Client.Host;

/// <summary>
/// Unload and garbage-collection policy: releases only file weighted unload requests; the
/// per-frame check runs one unload followed by a full collection at most once per delay.
/// </summary>
public sealed partial class wubClientProxy
{
    public const double DefaultGCDelayTime = 3600;
    public const int DefaultUnloadWeightThreshold = 100000;

    /// <summary>Minimum seconds between periodic unloads; raised by "EngineModule.gc_time", never lowered.</summary>
    public static double mGCDelayTime { get => Run.mGCDelayTime; set => Run.mGCDelayTime = value; }

    /// <summary>Unload-weight threshold of the quality tier; stored, read by nothing.</summary>
    public static int mNeedUnloadUnusedAssetsThreshold { get => Run.mNeedUnloadUnusedAssetsThreshold; set => Run.mNeedUnloadUnusedAssetsThreshold = value; }

    /// <summary>The low-memory warning was served; cleared at every scene change.</summary>
    public static bool mGetMemWarning { get => Run.mGetMemWarning; set => Run.mGetMemWarning = value; }

    public static bool mNeedUnloadUnusedAssets { get => Run.mNeedUnloadUnusedAssets; set => Run.mNeedUnloadUnusedAssets = value; }
    public static int mNeedUnloadUnusedAssetsWeight { get => Run.mNeedUnloadUnusedAssetsWeight; set => Run.mNeedUnloadUnusedAssetsWeight = value; }
    public static float mLastUnloadTime { get => Run.mLastUnloadTime; set => Run.mLastUnloadTime = value; }

    /// <summary>
    /// Starts the engine's unload of assets nothing references. The engine keeps no asset store
    /// yet, so the default finishes at once; tests put a slower operation here.
    /// </summary>
    internal static Func<AsyncOperation> StartAssetUnload { get => Run.StartAssetUnload; set => Run.StartAssetUnload = value; }

    /// <summary>Files an unload request; dropped while a scene change runs.</summary>
    public static void UnloadUnusedAssets(int weight)
    {
        if (TerrainHelper.Instance.IsLoadingScene()) return;
        mNeedUnloadUnusedAssets = true;
        mNeedUnloadUnusedAssetsWeight += weight;
    }

    public static void DoUnloadUnusedAssets()
    {
        mNeedUnloadUnusedAssets = false;
        mNeedUnloadUnusedAssetsWeight = 0;
        mLastUnloadTime = Time.RealtimeSinceStartup;
        StartCoroutineFunc(UnloadTask());
    }

    /// <summary>
    /// A full managed collection begun now, in the background where the runtime can: the caller
    /// (a pack read, a table reload) goes on while it runs. Pending requests stay pending.
    /// </summary>
    public static void DoGCCollect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        VuskLog.Log(GCCollectedLine);
    }

    /// <summary>
    /// The collection a loading step asks for once it has let go of its buffers (a script pack's
    /// index, the effect tables' text): logged as <see cref="DoGCCollect"/>, but what the step let
    /// go is young or pooled and goes with the next young collection, so no full collection is
    /// forced in the middle of the start.
    /// </summary>
    internal static void DoLoadStepGCCollect() => VuskLog.Log(GCCollectedLine);

    private const string GCCollectedLine = "KeyPath: wubClientProxy DoGCCollect, garbage collected";

    public static void SetGCWeightThreshold(int threshold) => mNeedUnloadUnusedAssetsThreshold = threshold;

    /// <summary>Re-arms the low-memory warning (every scene change).</summary>
    public static void Reset() => mGetMemWarning = false;

    /// <summary>The low-memory warning, served once until the next <see cref="Reset"/>.</summary>
    public void GetMemWarning()
    {
        if (mGetMemWarning) return;
        VuskLog.LogWarning("KeyPath: GetMemWarning, do UnloadUnusedAssets and GC, Memory : " + WubDevice.Instance.GetUsedMemory().ToString(System.Globalization.CultureInfo.InvariantCulture));
        ImmediateClearCache();
        DoUnloadUnusedAssets();
        LuaScriptMgr.Instance.CollectGarbage();
        mGetMemWarning = true;
    }

    /// <summary>Releases unused factories and model resources at once and shortens their cache times.</summary>
    public void ImmediateClearCache()
    {
        TemplateFactoryManager.Instance.ImmediateReleaseAllUnUsedFactory();
        ModelResourceManager.Instance.ImmediateReleaseAllUnUsedCache();
        CommonConst.TemplateFactoryCacheTime *= 0.5f;
        CommonConst.ModelResCacheTime *= 0.5f;
        CommonConst.SceneTileResMaxCacheCnt = Math.Min(CommonConst.SceneTileResMaxCacheCnt, 40);
        CommonConst.SceneTileResMinCacheCnt = Math.Min(CommonConst.SceneTileResMaxCacheCnt, 20);
    }

    /// <summary>A positive delay is never lowered; any value replaces a delay of 0 or less.</summary>
    public void SetGCDelayTime(double seconds)
    {
        if (mGCDelayTime > 0 && seconds < mGCDelayTime) return;
        mGCDelayTime = seconds;
    }

    /// <summary>Counts as an unload without unloading.</summary>
    public void UpdateUnloadInfo()
    {
        mNeedUnloadUnusedAssets = false;
        mNeedUnloadUnusedAssetsWeight = 0;
        mLastUnloadTime = Time.RealtimeSinceStartup;
    }

    /// <summary>The periodic check of the per-frame step; the weight only feeds the log line.</summary>
    private static void CheckUnload()
    {
        float now = Time.RealtimeSinceStartup;
        float elapsed = now - mLastUnloadTime;
        if (mGCDelayTime > elapsed) return;
        mLastUnloadTime = now;
        if (!mNeedUnloadUnusedAssets) return;
        VuskLog.LogWarning("KeyPath: wubClientProxy update do UnloadUnusedAssets and GC, mNeedUnloadUnusedAssetsWeight = {0}, deltaTime = {1} s", mNeedUnloadUnusedAssetsWeight, elapsed);
        DoUnloadUnusedAssets();
    }

    /// <summary>One resume per frame; the collection runs only after the engine reports the unload done.</summary>
    private static IEnumerator UnloadTask()
    {
        mNeedUnloadUnusedAssets = false;
        mNeedUnloadUnusedAssetsWeight = 0;
        AsyncOperation unload = StartAssetUnload();
        bool done = unload.IsDone;
        yield return null;
        while (!done)
        {
            done = unload.IsDone;
            yield return null;
        }
        GC.Collect();
        mLastUnloadTime = Time.RealtimeSinceStartup;
    }

    private sealed class CompletedUnload : AsyncOperation
    {
        public static readonly CompletedUnload Instance = new();

        public override bool IsDone => true;

        public override float Progress => 1f;
    }
}
