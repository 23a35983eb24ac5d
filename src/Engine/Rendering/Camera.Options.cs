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
    public bool AllowHdr { get; set; } = true;
    public bool AllowMsaa { get; set; } = true;
    public bool UseOcclusionCulling { get; set; } = true;
    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;
    public DepthTextureMode DepthTextureMode { get; set; }
}
