using Client.Host;

namespace Client.Render;

/// <summary>Frame-rate sampling of the smoothness level. Stand-in: nothing is sampled yet.</summary>
public sealed class SmoothModule : Singleton<SmoothModule>
{
    /// <summary>Per-frame step.</summary>
    public void OnUpdate()
    {
    }
}
