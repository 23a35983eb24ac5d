using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value from where it is when the tween starts (read through the getter after
/// the delay) to an end value, written through the setter every step; the last step writes
/// the end value exactly. Incremental loops go on by the same change each loop.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenValue<T> _math;
    private T _start = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValue<T> math)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _math = math;
    }

    public T EndValue { get; private set; }

    /// <summary>
    /// Plays this tween again once it has died (completed or killed), towards a new end value over
    /// <paramref name="duration"/> seconds, keeping its other settings, target and callbacks; it
    /// reads its start value anew. Lets a caller that tweens the same value again and again keep one tween.
    /// </summary>
    public Tweener<T> Rearm(T endValue, float duration)
    {
        Rearm();
        EndValue = endValue;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        return this;
    }

    /// <summary>The value read when the tween started (default before).</summary>
    public T StartValue => _start;

    private protected override void Startup() => _start = _getter();

    private protected override void Render(int loop, float eased)
    {
        T a = _start, b = EndValue;
        if (LoopType == LoopType.Incremental && loop > 0) (a, b) = _math.Shift(a, b, loop);
        _setter(eased == 1f ? b : eased == 0f ? a : _math.Lerp(a, b, eased));
    }
}

/// <summary>Interpolation of one value type (unclamped: back and elastic eases overshoot).</summary>
internal abstract class TweenValue<T>
{
    public abstract T Lerp(T a, T b, float t);

    /// <summary>Start and end of loop <paramref name="loop"/> when each loop adds the change again.</summary>
    public abstract (T Start, T End) Shift(T start, T end, int loop);
}

internal sealed class FloatValue : TweenValue<float>
{
    public static readonly FloatValue Instance = new();
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override (float, float) Shift(float start, float end, int loop) => (start + (end - start) * loop, end + (end - start) * loop);
}

internal sealed class Vector2Value : TweenValue<Vector2>
{
    public static readonly Vector2Value Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override (Vector2, Vector2) Shift(Vector2 start, Vector2 end, int loop) => (start + (end - start) * loop, end + (end - start) * loop);
}

internal sealed class Vector3Value : TweenValue<Vector3>
{
    public static readonly Vector3Value Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override (Vector3, Vector3) Shift(Vector3 start, Vector3 end, int loop) => (start + (end - start) * loop, end + (end - start) * loop);
}

/// <summary>Rotations turn the short way round; incremental loops repeat the same turn.</summary>
internal sealed class QuaternionValue : TweenValue<Quaternion>
{
    public static readonly QuaternionValue Instance = new();

    public override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }
        if (dot > 0.9995f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        float theta = MathF.Acos(System.Math.Min(dot, 1f));
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    public override (Quaternion, Quaternion) Shift(Quaternion start, Quaternion end, int loop)
    {
        Quaternion delta = Quaternion.Normalize(end * Quaternion.Inverse(start));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(System.Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(System.Math.Max(0f, 1f - delta.W * delta.W));
        if (s < 1e-6f) return (start, end);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        Quaternion turn = Quaternion.CreateFromAxisAngle(axis, angle * loop);
        return (Quaternion.Normalize(turn * start), Quaternion.Normalize(turn * end));
    }
}
