using Engine.Core;

namespace Client.Render;

/// <summary>The bloom of a camera inside a model, drawn with the shader "Hidden/Bloom"; it keeps its threshold.</summary>
public sealed class BloomEffectSec : Behaviour
{
    public const string ShaderName = "Hidden/Bloom";
    private const float MaxThreshold = 10f;

    /// <summary>The brightness above which the image blooms (0 to 10).</summary>
    public float Threshold { get; private set; } = 1f;

    public void SetThreshold(float threshold) => Threshold = Math.Clamp(threshold, 0f, MaxThreshold);
}
