using Engine.Core;

namespace Client.Render;

/// <summary>Bloom of a camera's image with the shader "Hidden/Bloom"; placed on the camera's object.</summary>
public sealed class BloomEffectSec : Behaviour
{
    public const float MaxThreshold = 10f;

    /// <summary>Brightness above which the picture blooms.</summary>
    public float threshold = 1f;

    /// <summary>The threshold, clamped to 0 .. 10.</summary>
    public void SetThreshold(float value) => threshold = System.Math.Clamp(value, 0f, MaxThreshold);
}
