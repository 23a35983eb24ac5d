using Client.Host;
using Engine.Core;
using Engine.Rendering;

namespace Client.Render;

/// <summary>Delayed screen effects. Stand-in: no effect is pending yet.</summary>
public sealed class ImageEffectManager : Singleton<ImageEffectManager>
{
    private static Camera? s_mainCamera;

    /// <summary>The scene's main camera, kept and looked up again once gone; null when there is none.</summary>
    public static Camera? GetMainCamera()
    {
        if (!s_mainCamera.IsAlive()) s_mainCamera = Camera.Main;
        return s_mainCamera.IsAlive() ? s_mainCamera : null;
    }

    internal static void ResetForTests() => s_mainCamera = null;

    /// <summary>Plays one lightning flash on the main camera, adding the flash effect there on first use.</summary>
    public static void RainLightScreen(float duration, float intensity, int atlasFrames)
    {
        if (GetMainCamera() is not { } camera) return;
        camera.SceneObject.GetOrAddComponent<RainLightScreenEffect>().LightScreen(duration, intensity, atlasFrames);
    }

    /// <summary>Per-frame step.</summary>
    public void Update()
    {
    }
}
