using Client.Host;

namespace Client.Render;

/// <summary>Delayed screen effects. Stand-in: no effect is pending yet.</summary>
public sealed class ImageEffectManager : Singleton<ImageEffectManager>
{
    /// <summary>Per-frame step.</summary>
    public void Update()
    {
    }
}
