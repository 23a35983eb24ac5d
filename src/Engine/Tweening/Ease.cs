/*
 * Turns linear progress into eased progress along a curve picked by number. Evaluate clamps the
 * progress, hands the flash curves to FlashEase, answers both end points itself and picks a
 * formula for the rest, with Pow, InOutPower and OutBounce as shared building blocks. Nothing here
 * keeps state, so a result depends on the arguments alone. The order of the enum values matters,
 * because range comparisons on them decide what counts as defined and what runs as a flash.
 */
namespace Engine.Tweening;

/// <summary>Easing curves; the numbers are fixed (scripts pass them as numbers).</summary>
public enum Ease
{
    /// <summary>The library's default ease (<see cref="Tweens.DefaultEase"/>; sequences run linear).</summary>
    Unset = 0,
    Linear = 1,
    /// <summary>
    /// Within a family, Out is In turned around, 1 - In(1 - t): at 0.5 InQuad gives 0.25 and
    /// OutQuad 0.75.
    /// </summary>
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    /// <summary>Goes back and forth between start and end, round(overshoot) times (at least once): an odd count ends at the end value, an even one at the start.</summary>
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}

/// <summary>The easing functions: progress 0..1 in, eased progress out (0 at 0, 1 at 1 except the flashes).</summary>
public static class Easing
{
    /// <summary>
    /// Also the flash count when a caller passes none: it rounds to 2, so a default flash ends back
    /// at the start.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Holds only while the numbers have no gaps and InOutFlash stays last.
    /// </summary>
    public static bool IsDefined(Ease ease) => ease >= Ease.Unset && ease <= Ease.InOutFlash;

    /// <summary>
    /// The eased value of <paramref name="t"/> (clamped to 0..1). <paramref name="overshoot"/> is
    /// the back eases' overshoot and the flash count; <paramref name="period"/> the elastic
    /// eases' period (0 or less: 0.3, and 0.45 for in-out). Unset eases as linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // The negated test also turns NaN into 0; t <= 0 would let it through.
        if (!(t > 0f)) t = 0f;
        else if (t > 1f) t = 1f;
        // Must come before the end-point returns, since an even flash count gives 0 at t = 1.
        // Numbers above InOutFlash also land here and run like Flash.
        if (ease >= Ease.Flash) return FlashEase(ease, t, overshoot);
        // Some formulas miss their ends, so these are returned exactly: InExpo at 0 would give
        // 2^-10, about 0.001.
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            case Ease.InElastic:
            {
                float p = period > 0f ? period : 0.3f;
                // The p / 4 shift puts the sine at -1 when t is 1, so the growing swing arrives at
                // 1.
                return -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - p / 4f) * 2f * MathF.PI / p);
            }
            case Ease.OutElastic:
            {
                float p = period > 0f ? period : 0.3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - p / 4f) * 2f * MathF.PI / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                float p = period > 0f ? period : 0.45f;
                // Maps t to -1..1; both branches give 0.5 at u = 0, so the halves join.
                float u = t * 2f - 1f;
                float wave = MathF.Sin((u - p / 4f) * 2f * MathF.PI / p);
                return u < 0f ? -0.5f * MathF.Pow(2f, 10f * u) * wave : 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            // Dips below 0 first: at t = 0.5 with the default overshoot, 0.25 * (1.351 - 1.702) is
            // about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                // Each half spans one unit of u, and both reach 0.5 at t = 0.5 whatever s is.
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Both halves meet at 0.5. For n = 2, t = 0.25 gives 2 * 0.0625 = 0.125 and t = 0.75 gives 1 -
    /// 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    /// <summary>
    /// Four parabolas with equal curvature; each later one is centred by shifting t and lifted so
    /// that it touches 1 where the previous one ends.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float FlashEase(Ease ease, float t, float overshoot)
    {
        int count = System.Math.Max(1, (int)MathF.Round(overshoot));
        float s = t * count;
        // At t = 1, s equals count; the Min keeps k on the last leg with f = 1.
        int k = System.Math.Min((int)s, count - 1);
        float f = s - k;
        float shaped = ease switch
        {
            Ease.InFlash => f * f,
            Ease.OutFlash => 1f - (1f - f) * (1f - f),
            Ease.InOutFlash => InOutPower(f, 2),
            _ => f,
        };
        // Odd legs run backwards: with count 4 and t = 0.3, s is 1.2, k is 1 and f is 0.2, so
        // Flash gives 0.8.
        return (k & 1) == 0 ? shaped : 1f - shaped;
    }
}
