using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>How a render target is sampled and kept; pooled targets come back bilinear and clamped.</summary>
public sealed partial class RenderTexture
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    public FilterMode filterMode
    {
        get => _filterMode;
        set { _filterMode = value; SamplerVersion++; }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; SamplerVersion++; }
    }

    /// <summary>Bumped by every change of filter or wrap, so a device sets its sampler again.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>Both sides a power of two (targets of any size are allowed).</summary>
    public bool isPowerOfTwo => (Width & (Width - 1)) == 0 && (Height & (Height - 1)) == 0;

    public bool useMipMap { get; set; }

    /// <summary>Marks the target never saved with a scene (engine-made targets).</summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>A depth target: its depth buffer is what shaders sample.</summary>
    public bool IsDepthTexture => format == RenderTextureFormat.Depth;

    /// <summary>The format a device allocates: the packed float format is drawn as half floats.</summary>
    public RenderTextureFormat DeviceFormat => format == RenderTextureFormat.RGB111110Float ? RenderTextureFormat.ARGBHalf : format;

    /// <summary>Tells the device the old contents are not needed (the next draw covers it all).</summary>
    public void DiscardContents()
    {
        if (IsDestroyed) return;
        if (EngineLoop.Current.Renderer is FrameRenderer renderer) renderer.Backend.DiscardContents(this);
    }

    internal void ResetSampling()
    {
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
    }

    public override string ToString() => $"{Name}#{InstanceId} {Width}x{Height} {format}";
}
