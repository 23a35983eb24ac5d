namespace Engine.Rendering;

public enum RenderingPath
{
    UsePlayerSettings = -1,
    VertexLit = 0,
    Forward = 1,
    DeferredShading = 3,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>
/// Settings the cameras carry for the scripts and components that set and copy them; the devices
/// here draw forward, without high dynamic range or multisampling, whatever they say.
/// </summary>
public sealed partial class Camera
{
    /// <summary>Draws into a high-range target when the device offers one.</summary>
    public bool AllowHDR { get; set; } = true;

    /// <summary>Draws with multisampling when the device offers it.</summary>
    public bool AllowMSAA { get; set; } = true;

    /// <summary>Skips renderers hidden behind occluders.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;

    public DepthTextureMode DepthTextureMode { get; set; }
}
