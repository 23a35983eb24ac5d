using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Render;

/// <summary>
/// The bloom code adds to a model's camera at run time: a pyramid of downsampled images blurred
/// back up and added to the source with "Hidden/Bloom". It runs on every device (no start check).
/// </summary>
public sealed class BloomEffectSec : Behaviour
{
    public const string ShaderName = "Hidden/Bloom";
    private const string ClassName = "BloomEffectSec";
    private const float MaxThreshold = 10f;
    private static readonly int s_filterId = Shader.PropertyToID("_Filter");
    private static readonly int s_clampId = Shader.PropertyToID("_Clamp");

    public float intensity = 1f;
    private readonly int _levelLimit = 16;
    public float threshold = 1f;
    public float softThreshold;
    public float clamp = 65472f;
    public float anamorphicRatio;
    public float diffusion = 7f;
    public Color addColor = new(1f, 1f, 1f, 1f);
    public bool fastMode;
    private readonly RenderTexture?[] _pyramid = new RenderTexture?[PostRenderEffect.PyramidSlots];
    public Shader? bloomShader;
    private Material? _material;

    /// <summary>The brightness above which the image blooms (0 to 10).</summary>
    public float Threshold => threshold;

    public void SetThreshold(float value) => threshold = System.Math.Clamp(value, 0f, MaxThreshold);

    protected override void Start() => bloomShader = ImageEffectBase.Find(ShaderName);

    internal Material? Material
    {
        get
        {
            if (!_material.IsAlive() && bloomShader.IsAlive()) _material = new Material(bloomShader!) { hideFlags = HideFlags.HideAndDontSave };
            return _material.IsAlive() ? _material : null;
        }
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(ClassName, source, destination)) return;
        if (source is null || Material is not { } m) return;
        (int tw, int th) = BloomMath.LevelSize(source.Width, source.Height, anamorphicRatio);
        (float scale, int count) = BloomMath.Levels(tw, th, diffusion, _levelLimit);
        m.SetFloat(PostRenderEffect.SampleScaleId, scale);
        m.SetVector(s_filterId, BloomMath.Filter(threshold, softThreshold));
        m.SetFloat(PostRenderEffect.IntensityId, BloomMath.GammaToLinear(intensity));
        m.SetVector(PostRenderEffect.ColorId, new Vector4(addColor.r, addColor.g, addColor.b, addColor.a));
        m.SetFloat(s_clampId, BloomMath.GammaToLinear(clamp));
        int q = fastMode ? 1 : 0;
        _pyramid[0] = RenderTexture.GetTemporary(tw, th, 0, source.format);
        Graphics.Blit(source, _pyramid[0], m, q);
        int w = tw, h = th;
        for (int k = 1; k < count; k++)
        {
            _pyramid[k] = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(_pyramid[k - 1], _pyramid[k], m, 2 + q);
            w = System.Math.Max(w / 2, 1);
            h = System.Math.Max(h / 2, 1);
        }
        RenderTexture last = _pyramid[count - 1]!;
        _pyramid[count - 1] = null;
        for (int k = count - 2; k >= 0; k--)
        {
            RenderTexture target = _pyramid[k]!;
            _pyramid[k] = null;
            m.SetTexture(PostRenderEffect.BloomTexId, target);
            Graphics.Blit(last, target, m, 4 + q);
            RenderTexture.ReleaseTemporary(last);
            last = target;
        }
        m.SetTexture(PostRenderEffect.SourceTexId, source);
        Graphics.Blit(last, destination, m, 6);
        RenderTexture.ReleaseTemporary(last);
    }

    protected override void OnDestroy()
    {
        if (_material.IsAlive()) DestroyImmediate(_material!);
        _material = null;
    }
}
