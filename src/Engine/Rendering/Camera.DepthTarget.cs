namespace Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// Depth into this target whenever the camera draws into a colour target, the colour target
    /// left as it is (an image step's pooled picture, for one): shaders read that depth afterwards.
    /// </summary>
    public void SetDepthTarget(RenderTexture? depth) => DepthTarget = depth;
}
