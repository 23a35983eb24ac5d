using Client.Diagnostics;
using Engine.Core;

namespace Client.Assets;

/// <summary>
/// Synchronous texture and template loads. Stand-in until bundles and textures exist: every load
/// fails with its warning and answers null.
/// </summary>
public static class SyncResLoader
{
    private const string LoadTextureFailed = "SyncResLoader: Load Texture Failed. filePath = {0}";
    private const string LoadFromBundleFailed = "SyncResLoader: LoadTextureFromBundle Failed. filePath = {0}";

    public static EngineObject? LoadTexture(string name, bool fullColour, string fallbackName)
    {
        _ = fullColour;
        _ = fallbackName;
        VuskLog.LogWarning(LoadTextureFailed, name);
        return null;
    }

    public static SceneObject? LoadSceneletFromBundle(string bundlePath)
    {
        if (string.IsNullOrEmpty(bundlePath)) return null;
        VuskLog.LogWarning(LoadFromBundleFailed, bundlePath);
        return null;
    }

    public static EngineObject? LoadTextureFromBundle(string bundlePath)
    {
        VuskLog.LogWarning(LoadFromBundleFailed, bundlePath);
        return null;
    }
}
