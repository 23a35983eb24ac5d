namespace Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>Draws into a high-range target when the device offers one.</summary>
    public bool AllowHDR { get; set; } = true;

    /// <summary>Draws with multisampling when the device offers it.</summary>
    public bool AllowMSAA { get; set; } = true;

    /// <summary>Skips renderers hidden behind occluders.</summary>
    public bool UseOcclusionCulling { get; set; } = true;
}
