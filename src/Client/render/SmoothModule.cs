using Client.Host;

namespace Client.Render;

/// <summary>Frame-rate sampling of the smoothness level. Stand-in: nothing is sampled yet.</summary>
public sealed class SmoothModule : Singleton<SmoothModule>
{
    // Stand-in: the level tests set; the sampling comes with the frame-rate module.
    internal int Level;

    /// <summary>The smoothness level: 0 at creation, 2 in the band of the lowest frame rates.</summary>
    public int GetSmoothLevel() => Level;

    /// <summary>Per-frame step.</summary>
    public void OnUpdate()
    {
    }
}
