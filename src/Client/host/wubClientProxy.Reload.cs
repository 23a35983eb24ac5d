using System.Collections;
using System.Globalization;
using Client.Assets;
using Client.Diagnostics;
using Client.Fx;
using Client.Model;
using Client.Net;
using Client.Platform;
using Client.Render;
using Client.Scripting;
using Client.UI.Framework;
using Client.Update;
using Client.World;
using Engine.Runtime;

namespace Client.Host;

/// <summary>
/// Script start and reload: the task the finished update machine starts reads the script packs,
/// sets the Lua globals the scripts test, starts the script manager, runs "main.lua" once per
/// process, reloads what an update changed, waits for every shader and then starts Lua; after a
/// restart of the resource update it reloads the scripts through Lua "reload" instead.
/// </summary>
public sealed partial class wubClientProxy
{
    public const string MainLua = "main.lua";
    public const string LuaStart = "start";
    public const string LuaUpdate = "update";
    public const string LuaLateUpdate = "OnLateUpdate";
    public const string LuaReload = "reload";
    public const string LuaReConnectSuccess = "ReConnectSuccess";
    public const string EventLoadStart = "game_load_start";
    public const string EventLoadSuccess = "game_load_success";

    private const string UseBridgeGlobal = "USE_BRIDGE_1";
    private const string OpenLuaGcGlobal = "OPEN_LUA_GC";
    private const string OpenDebugModuleGlobal = "OPEN_DEBUG_MODULE";
    private const string OpenJudgeFunctionExistGlobal = "OPEN_JUDGE_FUNCTION_EXIST";
    private const string ShaderWaitText = "Shader not load complete yet, can't start lua!!!";
    public const string ShaderWaitLimitKey = "shader_wait_limit_seconds";
    private const int DefaultShaderWaitLimit = 30;
    private const string ShaderWaitLimitText = "Shaders were not registered within {0} s; Lua starts when they are";
    private const string ShaderFailedTipKey = "loading_shader_failed";
    private const string ShaderFailedTip = "着色器加载失败，请检查资源后重启游戏";

    /// <summary>Raised on the main thread once Lua "start" has run and the per-frame hooks are set.</summary>
    public static event Action? LuaStarted;

    /// <summary>The reload task, not yet started; the update machine's finishing state starts it on the host.</summary>
    public static IEnumerator Reload(bool hasUpdate)
    {
        VuskLog.Log("[keypath] wubClientProxy_Reload_begin at Time: {0} {1}", Now(), hasUpdate);
        PlatformSDK.Instance.CallPlatformFunc(PlatformSDK.ReportEvent, EventLoadStart, "");
        if (hasUpdate)
        {
            ClientInfo.LoadConfigTables();
            yield return null;
        }

        // A pack that cannot be read is reported by the loader; the start goes on with what was read.
        yield return LuaLoader.Instance.ReloadPacks();
        yield return null;

        VuskLog.Log("[keypath] UIResManager Preload Begin, Time: {0}", Now());
        global::UI.UIResManager.Instance?.PreLoad();
        VuskLog.Log("[keypath] UIResManager Preload End, Time: {0}", Now());
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.SetGlobalBool(UseBridgeGlobal, true);
        mgr.SetGlobalBool(OpenLuaGcGlobal, true);
        mgr.SetGlobalBool(OpenDebugModuleGlobal, ClientInfo.open_debug_module);
        mgr.SetGlobalBool(OpenJudgeFunctionExistGlobal, true);
        LuaLoader.Instance.StartLuaMgr();
        LuaLoader.Instance.InitDelegateFactory();
        yield return null;

        VuskLog.Log("[keypath] wubClientProxy_Reload LoadMainLua Begin: {0}", Now());
        LoadMainLua();
        VuskLog.Log("[keypath] wubClientProxy_Reload LoadMainLua End: {0}", Now());
        yield return null;
        yield return null;

        if (hasUpdate)
        {
            FxManager.Instance.Reload();
            yield return null;
        }

        ModelObjectManager.Instance.LoadCommonBundles();
        SceneAssetLoader.Instance.ReadSceneShader();
        SceneAssetLoader.Instance.LoadMapManifest();

        if (IsReConnect)
        {
            // The late-update hook, cleared by the restart, stays cleared.
            mgr.Reload(LuaReload);
            mgr.SetUpdateFunction(LuaUpdate);
            mgr.CallLuaFunction(LuaReConnectSuccess);
        }
        else if (hasUpdate)
        {
            ShaderManager.Instance.LoadAll(ShaderBundle, () => StartCoroutineFunc(StartLuaAfterShaderComplete()));
        }
        else
        {
            VuskLog.Log("[keypath] wubClientProxy_Reload StartLuaAfterShaderComplete Begin: {0}", Now());
            StartCoroutineFunc(StartLuaAfterShaderComplete());
            VuskLog.Log("[keypath] wubClientProxy_Reload StartLuaAfterShaderComplete End: {0}", Now());
        }
        VuskLog.Log("[keypath] wubClientProxy_Reload_end at Time: {0}", Now());
    }

    /// <summary>Runs "main.lua" through the run-once file loader, at most once per process.</summary>
    public static void LoadMainLua()
    {
        if (mMainLuaLoaded) return;
        LuaScriptMgr.Instance.DoFile(MainLua);
        mMainLuaLoaded = true;
    }

    /// <summary>Lua "start", then the per-frame hooks, the receive function and the platform step.</summary>
    public static void StartLua()
    {
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.CallLuaFunction(LuaStart);
        mgr.SetUpdateFunction(LuaUpdate);
        mgr.SetLateUpdateFunction(LuaLateUpdate);
        ProtocalAnalyze.CacheOnNetRecv();
        PlatformSDK.Instance.OnStep();
        LuaStarted?.Invoke();
    }

    /// <summary>
    /// The shader-wait task, not yet started: each frame until the shader bundle is registered,
    /// then the Lua start. The wait line is written once a second at most; past the limit (the
    /// setting "shader_wait_limit_seconds", 30 s) one error line and the loading panel say the
    /// shaders could not load, the line comes once a minute, and a late registration still starts Lua.
    /// </summary>
    public static IEnumerator StartLuaAfterShaderComplete()
    {
        float begin = Time.RealtimeSinceStartup;
        float limit = ClientSettings.GetInt(ShaderWaitLimitKey, DefaultShaderWaitLimit);
        float lastLine = float.NegativeInfinity;
        bool overLimit = false;
        while (!ShaderManager.Instance.CheckAllShaderLoadComplete())
        {
            float now = Time.RealtimeSinceStartup;
            if (!overLimit && now - begin >= limit)
            {
                overLimit = true;
                VuskLog.LogError(ShaderWaitLimitText, limit);
                UILoadPanel.Instance.ShowTips(UILoadPanel.Instance.LoadingText(ShaderFailedTipKey, ShaderFailedTip));
            }
            if (now - lastLine >= (overLimit ? 60f : 1f))
            {
                VuskLog.Log(ShaderWaitText);
                lastLine = now;
            }
            yield return null;
        }
        VuskLog.Log("[keypath] wubClientProxy startLua");
        StartLua();
        PlatformSDK.Instance.CallPlatformFunc(PlatformSDK.ReportEvent, EventLoadSuccess, "");
    }

    private static string Now() => Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
}
