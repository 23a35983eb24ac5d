namespace Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// Depth into this target whenever the camera draws into a colour target, the colour target
    /// left as it is (an image step's pooled picture, for one): shaders read that depth afterwards.
    /// </summary>
    public void SetDepthTarget(RenderTexture? depth) => DepthTarget = depth;

    /// <summary>
    /// Set from a pre-render step: the target the camera draws its picture into for its image
    /// effects this render, instead of a pooled one (an image chain's own high-range colour
    /// target, for one). Used once, and only when it has the image step's size; the camera's
    /// depth then goes to <see cref="DepthTarget"/> when one is set, else nowhere.
    /// </summary>
    public RenderTexture? ImageEffectSource { get; set; }

    /// <summary>The source asked for this render, if it fits the image step's size; cleared either way.</summary>
    internal RenderTexture? TakeImageEffectSource(int width, int height)
    {
        RenderTexture? source = ImageEffectSource;
        ImageEffectSource = null;
        return source is { IsDestroyed: false } && source.Width == width && source.Height == height ? source : null;
    }
}
