using Client.Assets;
using Client.Diagnostics;
using Client.Fx;
using Client.Host;
using Client.Model;
using Client.Render;
using Client.UI.Input;
using Client.Update;
using Client.World;
using Lua;

// The host classes the scripts see, under their Lua names. The generated binder registers them
// (Bit is registered by the script loader's start instead). Members listed under Ignore are host-only.

[assembly: LuaBindType(typeof(VuskLog), Extensions = typeof(VuskLogLua), Ignore = [nameof(VuskLog.Log), nameof(VuskLog.LogWarning),
    nameof(VuskLog.ClientLogFile), nameof(VuskLog.LastClientLogFile), nameof(VuskLog.DebugLogFile), nameof(VuskLog.PerformanceLogFile),
    nameof(VuskLog.EngineCategory), nameof(VuskLog.LuaCategory), nameof(VuskLog.PerformanceCategory), nameof(VuskLog.DebugCategory),
    nameof(VuskLog.HostErrorKind), nameof(VuskLog.LuaErrorKind),
    nameof(VuskLog.LevelCritical), nameof(VuskLog.LevelError), nameof(VuskLog.LevelMaintance), nameof(VuskLog.LevelWarn),
    nameof(VuskLog.LevelInfo), nameof(VuskLog.LevelDebug), nameof(VuskLog.LevelCount), nameof(VuskLog.AgentPieceLength),
    nameof(VuskLog.m_log_level), nameof(VuskLog.FlushPendingAlerts)])]

[assembly: LuaBindType(typeof(Util), Ignore = [nameof(Util.InitPaths)])]

[assembly: LuaBindType(typeof(CommonConst), Ignore = [nameof(CommonConst.BaseCameraDepth), nameof(CommonConst.PlaneShadowCameraDepth)])]

// The statistics helper derives from the engine's component type in Lua; what Behaviour adds is host-only.
[assembly: LuaBindType(typeof(StatHelper), Base = typeof(Engine.Core.Component), Ignore = [
    nameof(StatHelper.mInstance), nameof(StatHelper.mErrorTexts),
    nameof(StatHelper.ObjectName), nameof(StatHelper.ErrorWindowTitle), nameof(StatHelper.CloseButtonText), nameof(StatHelper.TimerTag),
    nameof(StatHelper.EngineVersion), nameof(StatHelper.ErrorUploadPath), nameof(StatHelper.UploadTimeoutMs), nameof(StatHelper.UploadRetries),
    nameof(StatHelper.GetErrorWindow), nameof(StatHelper.CloseOldestError), nameof(StatHelper.BuildOverlayLabels),
    nameof(Engine.Core.Behaviour.Enabled), nameof(Engine.Core.Behaviour.IsActiveAndEnabled),
    nameof(Engine.Core.Behaviour.StartCoroutine), nameof(Engine.Core.Behaviour.StopCoroutine), nameof(Engine.Core.Behaviour.StopAllCoroutines)])]

// The performance probe lives in the Lua module "StatManager"; its switches, report sections and
// census counters are host-only.
[assembly: LuaBindType(typeof(PerformanceModule), Module = "StatManager", Ignore = [
    nameof(PerformanceModule.LuaMarkOffset), nameof(PerformanceModule.SlowMeasurementMicros),
    nameof(PerformanceModule.FrameMonitorTitle), nameof(PerformanceModule.MemoryMonitorTitle), nameof(PerformanceModule.TextureListTitle),
    nameof(PerformanceModule.ObjectListTitle), nameof(PerformanceModule.LeakSeparator),
    nameof(PerformanceModule.mPrintPerformanceLog), nameof(PerformanceModule.mPrintFpsStatic), nameof(PerformanceModule.mPrintMemStatic),
    nameof(PerformanceModule.mTimeIntervalPrint),
    nameof(PerformanceModule.mVertexCount), nameof(PerformanceModule.mMeshTriangleCount), nameof(PerformanceModule.mSkinnedTriangleCount),
    nameof(PerformanceModule.mMeshComponentCount),
    nameof(PerformanceModule.AggregateFrame), nameof(PerformanceModule.CollectMemoryStats), nameof(PerformanceModule.PrintKelvoClassCount),
    nameof(PerformanceModule.ListTexture), nameof(PerformanceModule.ListObjects), nameof(PerformanceModule.StatTextureMem)])]

// The scene-change driver: what Lua sees is its change, level, ground and bundle-name operations and a few variables.
[assembly: LuaBindType(typeof(TerrainHelper), Base = typeof(Engine.Core.Component), Ignore = [
    nameof(TerrainHelper.ObjectName), nameof(TerrainHelper.mTerrainLoader), nameof(TerrainHelper.SceneConfigFile),
    nameof(TerrainHelper.mLoadEngineSceneComplete), nameof(TerrainHelper.mLoadSceneConfigComplete), nameof(TerrainHelper.mConfigDeserialized),
    nameof(TerrainHelper.mReadyToFinish), nameof(TerrainHelper.mLoadSceneObstacleComplete), nameof(TerrainHelper.mDownloadingSceneRes),
    nameof(TerrainHelper.mSceneResReady), nameof(TerrainHelper.mLoadSceneFinish), nameof(TerrainHelper.mNeedCacheConfigFileSceneList),
    nameof(TerrainHelper.mCurrentSceneId), nameof(TerrainHelper.mCurrentObstacleName), nameof(TerrainHelper.mOnConfigLoaded),
    nameof(TerrainHelper.mOnSceneResDownloaded), nameof(TerrainHelper.mOnLoading), nameof(TerrainHelper.mOnUnLoadResComplete),
    nameof(TerrainHelper.mOnResLevelDownloaded), nameof(TerrainHelper.changingScenetimeDelayFlag), nameof(TerrainHelper.mLoadingEndSeconds),
    nameof(TerrainHelper.mIsLoadingScene), nameof(TerrainHelper.checkUIResource), nameof(TerrainHelper.DownloadingLevel),
    nameof(TerrainHelper.mLoadSceneBeginTime), nameof(TerrainHelper.mSceneResList), nameof(TerrainHelper.mSceneResNeedDownload),
    nameof(TerrainHelper.mSceneResPriority), nameof(TerrainHelper.mPriorResList), nameof(TerrainHelper.mDownloadTotalCount),
    nameof(TerrainHelper.mDownloadSuccessCount), nameof(TerrainHelper.mDownloadFailCount), nameof(TerrainHelper.mDownloadTotalSize),
    nameof(TerrainHelper.mDownloadedSize),
    nameof(TerrainHelper.GetNowPosNormal), nameof(TerrainHelper.GetCurrentSceneId), nameof(TerrainHelper.GetTerrainLoader),
    nameof(TerrainHelper.GetNeedCacheConfigFileSceneList), nameof(TerrainHelper.OnLoadSceneConfigComplete),
    nameof(TerrainHelper.OnLoadSceneObstacleComplete),
    nameof(Engine.Core.Behaviour.Enabled), nameof(Engine.Core.Behaviour.IsActiveAndEnabled),
    nameof(Engine.Core.Behaviour.StartCoroutine), nameof(Engine.Core.Behaviour.StopCoroutine), nameof(Engine.Core.Behaviour.StopAllCoroutines)])]

[assembly: LuaBindType(typeof(NavMeshInstance), Ignore = [
    nameof(NavMeshInstance.mPath), nameof(NavMeshInstance.mCorners), nameof(NavMeshInstance.mLinks), nameof(NavMeshInstance.mNextLinkId),
    nameof(NavMeshInstance.mObstacles), nameof(NavMeshInstance.mObstacleRoot), nameof(NavMeshInstance.CornerCapacity), nameof(NavMeshInstance.Release)])]

[assembly: LuaBindType(typeof(MonoVisible), Base = typeof(Engine.Core.Component), Ignore = [
    nameof(MonoVisible.sceneKey), nameof(MonoVisible.visibleCallback), nameof(MonoVisible.invisibleCallback), nameof(MonoVisible.isVisible),
    nameof(MonoVisible.isEnabled), nameof(MonoVisible.SetSceneKey), nameof(MonoVisible.ChangeState), nameof(MonoVisible.OnBecameVisible),
    nameof(MonoVisible.OnBecameInvisible),
    nameof(Engine.Core.Behaviour.Enabled), nameof(Engine.Core.Behaviour.IsActiveAndEnabled),
    nameof(Engine.Core.Behaviour.StartCoroutine), nameof(Engine.Core.Behaviour.StopCoroutine), nameof(Engine.Core.Behaviour.StopAllCoroutines)])]

[assembly: LuaBindType(typeof(ClientInfo), Ignore = [nameof(ClientInfo.OsType)])]

// Lua's single-asset loaders.
[assembly: LuaBindType(typeof(SyncResLoader), Ignore = [nameof(SyncResLoader.DefaultFallbackTexture)])]
[assembly: LuaBindType(typeof(AsyncResLoader))]
[assembly: LuaBindType(typeof(UI.UIResManager), Module = "UI", Extensions = typeof(UI.UIResManagerLua), Ignore = [nameof(UI.UIResManager.GetOrLoadSprite), nameof(UI.UIResManager.GetOrLoadSpriteAsync), nameof(UI.UIResManager.TryServeFromCache), nameof(UI.UIResManager.SweepReleases),
    nameof(UI.UIResManager.FullBundlePath), nameof(UI.UIResManager.ObjectName), nameof(UI.UIResManager.BundlePathFormat), nameof(UI.UIResManager.MainFont)])]
[assembly: LuaBindType(typeof(PoolManager), Base = typeof(Singleton<PoolManager>), Ignore = [nameof(PoolManager.OnUpdate)])]

// "Singleton_" followed by the class name.
[assembly: LuaBindType(typeof(Singleton<NavMeshInstance>))]
[assembly: LuaBindType(typeof(Singleton<ShaderManager>))]
[assembly: LuaBindType(typeof(Singleton<Client.Platform.WubDevice>))]
[assembly: LuaBindType(typeof(Singleton<Client.Platform.PlatformSDK>))]
[assembly: LuaBindType(typeof(Singleton<Client.Platform.LocationService>))]
[assembly: LuaBindType(typeof(Singleton<Client.Platform.SoundRecorder>))]
[assembly: LuaBindType(typeof(Singleton<Client.Platform.ImagePicker>))]
[assembly: LuaBindType(typeof(Singleton<MapInstance>))]
[assembly: LuaBindType(typeof(Singleton<SmoothModule>))]
[assembly: LuaBindType(typeof(Singleton<InputEventManager>))]
[assembly: LuaBindType(typeof(Singleton<Aoi>))]
[assembly: LuaBindType(typeof(Singleton<ModelObjectManager>))]
[assembly: LuaBindType(typeof(Singleton<FxManager>))]
[assembly: LuaBindType(typeof(Singleton<GrassManager>))]
[assembly: LuaBindType(typeof(Singleton<PoolManager>))]
