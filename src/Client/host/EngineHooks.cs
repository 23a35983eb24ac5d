using System.Collections;
using Engine.Core;
using Engine.Tasks;

namespace Client.Host;

/// <summary>
/// Replaceable function references through which lower-level classes reach the host and the
/// loaders without holding them. The host fills every hook once, in its creation step, before
/// any other manager starts; until then a hook with a result answers null and one without does
/// nothing. The hooks are the run's: its host keeps them and they go with it. Main thread only.
/// </summary>
public static class EngineHooks
{
    public delegate void DoGCCollectHandler();
    public delegate void UnloadUnusedAssetsHandler(int weight);
    public delegate Coroutine StartCoroutineHandler(IEnumerator routine);
    public delegate void StopCoroutineHandler(Coroutine handle);
    public delegate EngineObject? LoadTextureHandler(string path, bool fullColour, string fallbackName);
    public delegate EngineObject? LoadSceneletFromBundleHandler(string bundlePath);
    public delegate EngineObject? LoadTextureFromBundleHandler(string bundlePath);
    public delegate string GetPathHandler(string name);
    public delegate void ClearLuaPakHandler();
    public delegate void SetHttpCallBackHandler(Lua.LuaFunction? func);

    /// <summary>The platform folder name while the host has set none.</summary>
    public const string PlatformName = "windows";

    /// <summary>The platform folder name the host sets ("android" in this build).</summary>
    public static string? platformName { get => Hooks?.platformName; set => Set.platformName = value; }

    public static DoGCCollectHandler? doGCCollect { get => Hooks?.doGCCollect; set => Set.doGCCollect = value; }
    public static UnloadUnusedAssetsHandler? unloadUnusedAssets { get => Hooks?.unloadUnusedAssets; set => Set.unloadUnusedAssets = value; }
    public static StartCoroutineHandler? startCoroutine { get => Hooks?.startCoroutine; set => Set.startCoroutine = value; }
    public static StopCoroutineHandler? stopCoroutine { get => Hooks?.stopCoroutine; set => Set.stopCoroutine = value; }
    public static LoadTextureHandler? loadTexture { get => Hooks?.loadTexture; set => Set.loadTexture = value; }
    public static LoadSceneletFromBundleHandler? loadSceneletFromBundle { get => Hooks?.loadSceneletFromBundle; set => Set.loadSceneletFromBundle = value; }

    /// <summary>Called directly (unchecked) by the model object; the host's creation step must have set it.</summary>
    public static LoadTextureFromBundleHandler? LoadTextureFromBundle { get => Hooks?.LoadTextureFromBundle; set => Set.LoadTextureFromBundle = value; }

    public static GetPathHandler? getAssetPath { get => Hooks?.getAssetPath; set => Set.getAssetPath = value; }
    public static GetPathHandler? getWritablePath { get => Hooks?.getWritablePath; set => Set.getWritablePath = value; }
    public static ClearLuaPakHandler? clearLuaPak { get => Hooks?.clearLuaPak; set => Set.clearLuaPak = value; }

    /// <summary>Gives plug-in code's Lua function to the message handler as the receiver of "HttpGetResponse".</summary>
    public static SetHttpCallBackHandler? setHttpCallBack { get => Hooks?.setHttpCallBack; set => Set.setHttpCallBack = value; }

    // Reading never makes the run's set: an unset hook answers as before the host filled it.
    private static EngineHookSet? Hooks => Singleton<EngineHookSet>.GetInstance(0);

    private static EngineHookSet Set => Singleton<EngineHookSet>.Instance;

    public static void DoGCCollect() => doGCCollect?.Invoke();

    public static void ClearLuaPak() => clearLuaPak?.Invoke();

    public static void UnloadUnusedAssets(int weight) => unloadUnusedAssets?.Invoke(weight);

    public static Coroutine? StartCoroutine(IEnumerator routine) => startCoroutine?.Invoke(routine);

    public static void StopCoroutine(Coroutine handle) => stopCoroutine?.Invoke(handle);

    /// <summary>Always full colour and no fallback: small "/misc/" textures are never reduced to 16 bits.</summary>
    public static EngineObject? LoadTexture(string path) => loadTexture?.Invoke(path, true, "");

    /// <summary>The scene-object template of a bundle (not a copy).</summary>
    public static EngineObject? LoadSceneletFromBundle(string bundlePath) => loadSceneletFromBundle?.Invoke(bundlePath);

    public static string? GetAssetPath(string name) => getAssetPath?.Invoke(name);

    public static string? GetWritablePath(string name) => getWritablePath?.Invoke(name);

    /// <summary>"/" in front when missing, then one left-to-right pass turning "//" into "/".</summary>
    public static string NormalizePath(string path)
    {
        if (!path.StartsWith('/')) path = "/" + path;
        return path.Replace("//", "/", StringComparison.Ordinal);
    }

    /// <summary>The platform folder of the effect table's per-platform read.</summary>
    public static string GetPlatformName() => platformName ?? PlatformName;
}

/// <summary>The hooks of one run, filled by its host component and gone with its host.</summary>
internal sealed class EngineHookSet
{
    public string? platformName;
    public EngineHooks.DoGCCollectHandler? doGCCollect;
    public EngineHooks.UnloadUnusedAssetsHandler? unloadUnusedAssets;
    public EngineHooks.StartCoroutineHandler? startCoroutine;
    public EngineHooks.StopCoroutineHandler? stopCoroutine;
    public EngineHooks.LoadTextureHandler? loadTexture;
    public EngineHooks.LoadSceneletFromBundleHandler? loadSceneletFromBundle;
    public EngineHooks.LoadTextureFromBundleHandler? LoadTextureFromBundle;
    public EngineHooks.GetPathHandler? getAssetPath;
    public EngineHooks.GetPathHandler? getWritablePath;
    public EngineHooks.ClearLuaPakHandler? clearLuaPak;
    public EngineHooks.SetHttpCallBackHandler? setHttpCallBack;
}
