namespace Client.Platform;

/// <summary>The platform SDK. Init, the per-frame step and quit are empty on this platform.</summary>
public static class PlatformSDK
{
    public static void Init()
    {
    }

    /// <summary>Called every frame by the host, even while its manager list is off.</summary>
    public static void Update()
    {
    }

    public static void QuitGame()
    {
    }
}
