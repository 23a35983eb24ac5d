using System.Collections;
using Engine.Core;
using Engine.Tasks;

namespace Client.Host;

/// <summary>
/// Replaceable function references through which lower-level classes reach the host and the
/// loaders without holding them. The host fills every hook once, in its creation step, before
/// any other manager starts; until then a hook with a result answers null and one without does
/// nothing. Main thread only.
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
    public static string? platformName;

    public static DoGCCollectHandler? doGCCollect;
    public static UnloadUnusedAssetsHandler? unloadUnusedAssets;
    public static StartCoroutineHandler? startCoroutine;
    public static StopCoroutineHandler? stopCoroutine;
    public static LoadTextureHandler? loadTexture;
    public static LoadSceneletFromBundleHandler? loadSceneletFromBundle;

    /// <summary>Called directly (unchecked) by the model object; the host's creation step must have set it.</summary>
    public static LoadTextureFromBundleHandler? LoadTextureFromBundle;

    public static GetPathHandler? getAssetPath;
    public static GetPathHandler? getWritablePath;
    public static ClearLuaPakHandler? clearLuaPak;

    /// <summary>Gives plug-in code's Lua function to the message handler as the receiver of "HttpGetResponse".</summary>
    public static SetHttpCallBackHandler? setHttpCallBack;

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

    /// <summary>Unsets every hook (tests).</summary>
    internal static void ResetForTests()
    {
        doGCCollect = null;
        unloadUnusedAssets = null;
        startCoroutine = null;
        stopCoroutine = null;
        loadTexture = null;
        loadSceneletFromBundle = null;
        LoadTextureFromBundle = null;
        getAssetPath = null;
        getWritablePath = null;
        clearLuaPak = null;
        setHttpCallBack = null;
        platformName = null;
    }
}
