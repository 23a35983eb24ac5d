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

[assembly: LuaBindType(typeof(VuskLog), Ignore = [
    nameof(VuskLog.ClientLogFile), nameof(VuskLog.LastClientLogFile), nameof(VuskLog.DebugLogFile), nameof(VuskLog.PerformanceLogFile),
    nameof(VuskLog.EngineCategory), nameof(VuskLog.LuaCategory), nameof(VuskLog.PerformanceCategory), nameof(VuskLog.DebugCategory),
    nameof(VuskLog.HostErrorKind), nameof(VuskLog.LuaErrorKind),
    nameof(VuskLog.LevelCritical), nameof(VuskLog.LevelError), nameof(VuskLog.LevelMaintance), nameof(VuskLog.LevelWarn),
    nameof(VuskLog.LevelInfo), nameof(VuskLog.LevelDebug), nameof(VuskLog.LevelCount), nameof(VuskLog.AgentPieceLength),
    nameof(VuskLog.m_log_level), nameof(VuskLog.FlushPendingAlerts)])]

[assembly: LuaBindType(typeof(Util), Ignore = [nameof(Util.InitPaths)])]

[assembly: LuaBindType(typeof(CommonConst), Ignore = [nameof(CommonConst.BaseCameraDepth), nameof(CommonConst.PlaneShadowCameraDepth)])]

[assembly: LuaBindType(typeof(StatHelper), Ignore = [nameof(StatHelper.mInstance), nameof(StatHelper.mErrorTexts)])]

[assembly: LuaBindType(typeof(ClientInfo), Ignore = [nameof(ClientInfo.OsType)])]

// "Singleton_" followed by the class name.
[assembly: LuaBindType(typeof(Singleton<NavMeshInstance>))]
[assembly: LuaBindType(typeof(Singleton<ShaderManager>))]
[assembly: LuaBindType(typeof(Singleton<Client.Platform.WubDevice>))]
[assembly: LuaBindType(typeof(Singleton<MapInstance>))]
[assembly: LuaBindType(typeof(Singleton<SmoothModule>))]
[assembly: LuaBindType(typeof(Singleton<InputEventManager>))]
[assembly: LuaBindType(typeof(Singleton<Aoi>))]
[assembly: LuaBindType(typeof(Singleton<ModelObjectManager>))]
[assembly: LuaBindType(typeof(Singleton<FxManager>))]
[assembly: LuaBindType(typeof(Singleton<GrassManager>))]
[assembly: LuaBindType(typeof(Singleton<PoolManager>))]
