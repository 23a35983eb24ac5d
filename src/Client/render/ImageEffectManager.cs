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

    internal static void ResetForTests()
    {
        s_mainCamera = null;
        LastMaskDistortion = null;
    }

    /// <summary>The arguments of the last masked screen distortion asked for (open flag first).</summary>
    internal static object[]? LastMaskDistortion { get; private set; }

    /// <summary>Opens or closes the masked screen distortion on the main camera.</summary>
    public static void MaskScreenDistortionEffect(bool open, float timeFactor, float strength, float delay, float duration,
        bool useAlphaMask, string? noiseTextureName, int maskDownsample, int screenDownsample)
    {
        LastMaskDistortion = [open, timeFactor, strength, delay, duration, useAlphaMask, noiseTextureName ?? "", maskDownsample, screenDownsample];
    }

    /// <summary>Per-frame step.</summary>
    public void Update()
    {
    }
}
