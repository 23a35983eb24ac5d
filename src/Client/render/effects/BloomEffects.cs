/*
 * Draws two kinds of bloom as image effects. Each shrinks the source picture, filters the small
 * copy through numbered shader passes, hands the result to the shader as _Bloom and blends it with
 * the full-size source into the destination. BloomEffect runs a fixed chain of four passes, while
 * BloomOptimized repeats a pair of blur passes as often as asked. Both work on targets borrowed
 * with GetTemporary, which have to be given back within the same call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Client.Render;

/// <summary>A fixed four-pass bloom at quarter size; its values come from the scene content.</summary>
public class BloomEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/Bloom_Effect_Shader";

    /// <summary>
    /// Set by SetArgs and cleared once the values have reached the material, so unchanged values
    /// are not uploaded again on each frame.
    /// </summary>
    private bool _dirty;
    public Vector4 FilterValue;
    public Vector4 Offsets;
    public float StretchWidth;
    public float AlphaMask;
    public float Combine;
    /// <summary>
    /// While true, the values are uploaded on every frame, so direct edits to the public fields
    /// show without a call to SetArgs.
    /// </summary>
    public bool testMode;

    protected override void Start()
    {
        // Assigned ahead of base.Start, so the base class finds the shader already in place.
        shader = Find(ShaderName);
        base.Start();
    }

    public void SetArgs(Vector4 filterValue, Vector4 offsets, float stretchWidth, float combine, float alphaMask)
    {
        FilterValue = filterValue;
        Offsets = offsets;
        StretchWidth = stretchWidth;
        Combine = combine;
        AlphaMask = alphaMask;
        _dirty = true;
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(BloomEffect), source, destination)) return;
        if (source is null || !shader.IsAlive() || material is not { } m) return;
        if (_dirty || testMode)
        {
            m.SetVector("_FilterValue", FilterValue);
            m.SetVector("_Offsets", Offsets);
            m.SetFloat("_AlphaMask", AlphaMask);
            m.SetFloat("_StretchWidth", StretchWidth);
            m.SetFloat("_Combine", Combine);
            _dirty = false;
        }
        // Integer division drops the remainder, and the floor of 1 keeps a tiny source from asking
        // for an empty target: 1920 x 1080 gives 480 x 270, and a width of 3 gives 1 instead of 0.
        int w = System.Math.Max(source.Width / 4, 1), h = System.Math.Max(source.Height / 4, 1);
        RenderTexture a = RenderTexture.GetTemporary(w, h, 0);
        RenderTexture b = RenderTexture.GetTemporary(w, h, 0);
        a.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, a, m, 0);
        b.filterMode = FilterMode.Bilinear;
        Graphics.Blit(a, b, m, 1);
        // Pass 1 has already read this target into b, so it can go back before c is requested.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture c = RenderTexture.GetTemporary(w, h, 0);
        Graphics.Blit(b, c, m, 2);
        m.SetTexture("_Bloom", c);
        m.SetTexture(Material.MainTexId, source);
        Graphics.Blit(source, destination, m, 3);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(b);
    }
}

/// <summary>A fast bloom at half or quarter size with a chosen number of blur iterations, optionally masked.</summary>
public class BloomOptimized : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/FastBloom";
    public const string MaskShaderName = "R9/ScreenEffect/FastBloomMask";
    private static int s_parameterId, s_bloomId;

    public float threshold = 0.25f;
    public float intensity = 0.75f;
    public float blurSize = 1f;
    public int resolution;
    public int blurIterations = 1;
    public int blurType;

    protected override void Awake()
    {
        s_parameterId = Shader.PropertyToID("_Parameter");
        s_bloomId = Shader.PropertyToID("_Bloom");
        shader = Find(ShaderName);
    }

    public void SetArg(int resolution, int blurType, float threshold, float intensity, float blurSize, int iterations)
    {
        this.resolution = resolution;
        this.blurType = blurType;
        this.threshold = threshold;
        this.intensity = intensity;
        this.blurSize = blurSize;
        blurIterations = iterations;
    }

    /// <summary>
    /// Stores the values through the shorter overload, then switches to the masked shader. The
    /// shader is set on the existing material as well as in the field, and the mask is bound only
    /// if both are alive.
    /// </summary>
    public void SetArg(int resolution, int blurType, float threshold, float intensity, float blurSize, int iterations, RenderTexture? mask)
    {
        SetArg(resolution, blurType, threshold, intensity, blurSize, iterations);
        shader = Find(MaskShaderName);
        if (material is { } m && shader.IsAlive())
        {
            m.Shader = shader!;
            m.SetTexture("_BloomMask", mask);
        }
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(BloomOptimized), source, destination)) return;
        if (source is null || material is not { } m) return;
        bool high = resolution == 1;
        float spread = high ? 1f : 0.5f;
        // The vector carries the blur offset in x, the threshold in z and the intensity in w. It
        // must be set before the down-sampling pass below, which runs ahead of the loop.
        m.SetVector(s_parameterId, new Vector4(blurSize * spread, 0f, threshold, intensity));
        source.filterMode = FilterMode.Bilinear;
        // Only a resolution of 1 selects half size; any other value means a quarter, with the blur
        // offset halved as well. A 1920-wide source becomes 960 or 480 wide.
        int div = high ? 2 : 4;
        int w = System.Math.Max(source.Width / div, 1), h = System.Math.Max(source.Height / div, 1);
        RenderTexture a = RenderTexture.GetTemporary(w, h, 0, source.format);
        a.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, a, m, 1);
        // The blur passes come in pairs: type 1 uses passes 4 and 5, any other value uses 2 and 3.
        int first = blurType == 1 ? 4 : 2;
        for (int i = 0; i < blurIterations; i++)
        {
            // The offset widens by one each round: with a blurSize of 1 at quarter size, three
            // rounds use 0.5, 1.5 and 2.5.
            m.SetVector(s_parameterId, new Vector4(blurSize * spread + i, 0f, threshold, intensity));
            RenderTexture b = RenderTexture.GetTemporary(w, h, 0, source.format);
            b.filterMode = FilterMode.Bilinear;
            Graphics.Blit(a, b, m, first);
            // The two targets take turns, and each is released only after the pass that reads it.
            // Every round ends with the newest picture in a; with no iterations, a is simply the
            // down-sampled copy.
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0, source.format);
            a.filterMode = FilterMode.Bilinear;
            Graphics.Blit(b, a, m, first + 1);
            RenderTexture.ReleaseTemporary(b);
        }
        m.SetTexture(s_bloomId, a);
        Graphics.Blit(source, destination, m, 0);
        RenderTexture.ReleaseTemporary(a);
    }
}
