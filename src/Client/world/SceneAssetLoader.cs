using Client.Diagnostics;

namespace Client.World;

/// <summary>Scene bundles. Stand-in: there is no scene shader bundle to read yet.</summary>
public static class SceneAssetLoader
{
    /// <summary>Loads the scene shader bundle and registers its shaders.</summary>
    public static void ReadSceneShader()
    {
        VuskLog.Log("ReadSceneShader");
    }

    /// <summary>Loads the bundle manifest of "map/map"; false while no map bundle is packaged.</summary>
    public static bool LoadMapManifest() => false;
}
