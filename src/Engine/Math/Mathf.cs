/*
 * Scalar and vector helpers that Color, Ray, Plane and the rotation code build on. Clamp01
 * underlies both Lerp and InverseLerp, so neither extrapolates. Closeness has two measures:
 * Approximately scales with its arguments, while ApproxEquals uses a fixed distance of 0.00001,
 * the same length up to which SafeNormalize gives zero.
 */
using System.Numerics;

namespace Engine.Math;

/// <summary>Float helpers used across the engine (degrees, clamping, approximate equality).</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-5f;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal ends give 0 instead of a division by zero. Descending ranges work: 2.5 between 10 and
    /// 0 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Rounds half to even, like the engine's other rounding.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so near zero it almost vanishes: 0 and
    /// 0.000001 are not approximately equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, which must read as 0 to keep
        // the range half-open.
        return r >= 360f ? 0f : r;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}

/// <summary>Vector helpers with the engine's conventions (short vectors normalise to zero).</summary>
public static class VectorMath
{
    /// <summary>Sum of squared differences below 1e-10 counts as equal.</summary>
    public static bool ApproxEquals(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
    public static bool ApproxEquals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    public static bool ApproxEquals(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        // Avoids dividing by a length near zero; Rotation.LookRotation compares the result with
        // Vector3.Zero to detect that case.
        return len > Mathf.Epsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > Mathf.Epsilon ? v / len : Vector2.Zero;
    }

    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
}
