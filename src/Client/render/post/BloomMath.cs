using System.Numerics;
using Engine.Rendering;

namespace Client.Render;

/// <summary>The sizes and shader values the bloom pyramids share ("Hidden/Bloom").</summary>
internal static class BloomMath
{
    /// <summary>First level: half the picture, the ratio (-1..1) widening (negative) or heightening (positive) it.</summary>
    public static (int Width, int Height) LevelSize(int width, int height, float ratio)
    {
        ratio = System.Math.Clamp(ratio, -1f, 1f);
        int w = (int)MathF.Floor(width / (ratio < 0f ? 2f + ratio : 2f));
        int h = (int)MathF.Floor(height / (2f - System.Math.Max(ratio, 0f)));
        return (System.Math.Max(w, 1), System.Math.Max(h, 1));
    }

    /// <summary>"_SampleScale" and the level count (at least 1, at most the limit and the slots).</summary>
    public static (float SampleScale, int Levels) Levels(int width, int height, float diffusion, int limit)
    {
        float s = MathF.Log2(System.Math.Max(width, height)) + System.Math.Min(diffusion, 10f) - 10f;
        int i = (int)MathF.Floor(s);
        return (0.5f + s - i, System.Math.Clamp(i, 1, System.Math.Clamp(limit, 1, PostRenderEffect.PyramidSlots)));
    }

    /// <summary>Threshold with its soft knee: (t, t - k, 2k, 0.25 / k).</summary>
    public static Vector4 Filter(float threshold, float softThreshold)
    {
        float k = threshold * softThreshold + 0.00001f;
        return new Vector4(threshold, threshold - k, 2f * k, 0.25f / k);
    }

    public static float GammaToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Discards a temporary's contents and gives it back to the pool; nothing for null.</summary>
    public static void ReleaseTempTexture(RenderTexture? texture)
    {
        if (texture is null) return;
        texture.DiscardContents();
        RenderTexture.ReleaseTemporary(texture);
    }
}
