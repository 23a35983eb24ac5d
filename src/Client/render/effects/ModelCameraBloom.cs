using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Render;

/// <summary>
/// The bloom of a model camera (a UI model view). It keeps its switch and its settings; its image
/// step passes the camera's image through unchanged, so a view that asks for bloom still shows.
/// </summary>
[LuaBind]
public class ModelCameraBloom : Behaviour
{
    public bool mBloomIsOpen;
    public float intensity = 1f;
    public float threshold = 1f;
    public float softThreshold = 0.5f;
    public float anamorphicRatio;
    public float diffusion = 7f;
    public Color additiveColor = new(0f, 0f, 0f, 0f);
    public bool passFlag;

    protected override void Awake()
    {
        if (!HardWareQuality.SupportImageEffects()) Enabled = false;
    }

    public void ChangeBloomInfo(float intensity, float threshold, float softThreshold, float anamorphicRatio, float diffusion, Color additiveColor, bool passFlag)
    {
        this.intensity = intensity;
        this.threshold = threshold;
        this.softThreshold = softThreshold;
        this.anamorphicRatio = anamorphicRatio;
        this.diffusion = diffusion;
        this.additiveColor = additiveColor;
        this.passFlag = passFlag;
    }

    /// <summary>Switches the bloom on or off (the image step stays and passes the image through while off).</summary>
    public void SetEnable(bool enable) => mBloomIsOpen = enable;

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination) => Graphics.Blit(source, destination);
}
