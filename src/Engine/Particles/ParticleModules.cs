using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Math;

namespace Engine.Particles;

/// <summary>Where live particles are kept: moving with the system's object, or left where they were emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>The volume or outline new particles start from, facing along the object's +Z.</summary>
public enum ParticleSystemShapeType
{
    Cone,
    Sphere,
    Hemisphere,
    Box,
    Circle,
    Edge,
}

/// <summary>How a live particle is drawn.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>A quad facing the camera.</summary>
    Billboard,
    /// <summary>A quad facing the camera, stretched along the particle's movement.</summary>
    Stretch,
    /// <summary>A quad lying flat, facing up.</summary>
    HorizontalBillboard,
    /// <summary>A quad standing upright, turned towards the camera about the vertical.</summary>
    VerticalBillboard,
    /// <summary>The renderer's mesh at each particle.</summary>
    Mesh,
}

/// <summary>Particles emitted at once at a time of the cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>A key of a gradient: where along 0..1 it stands.</summary>
public interface IGradientKey
{
    float time { get; }
}

/// <summary>A colour key of a gradient.</summary>
public readonly record struct GradientColorKey(Color color, float time) : IGradientKey;

/// <summary>An alpha key of a gradient.</summary>
public readonly record struct GradientAlphaKey(float alpha, float time) : IGradientKey;

/// <summary>
/// A colour blend over 0..1: colour keys and alpha keys, each blended straight between its
/// neighbours and held before the first and after the last. No keys give white, opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = [];
    private GradientAlphaKey[] _alphas = [];

    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colors.Clone();
        set => _colors = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphas.Clone();
        set => _alphas = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        Color rgb = Color.white;
        if (Blend(_colors, time) is var (lo, hi, t) && lo >= 0)
        {
            Color a = _colors[lo].color, b = _colors[hi].color;
            rgb = new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
        }
        float alpha = 1f;
        if (Blend(_alphas, time) is var (alo, ahi, at) && alo >= 0) alpha = _alphas[alo].alpha + (_alphas[ahi].alpha - _alphas[alo].alpha) * at;
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    /// <summary>The keys either side of <paramref name="time"/> and how far it lies between them (-1 without keys).</summary>
    private static (int Lo, int Hi, float T) Blend<TKey>(TKey[] keys, float time) where TKey : struct, IGradientKey
    {
        if (keys.Length == 0) return (-1, -1, 0f);
        if (!(time > keys[0].time)) return (0, 0, 0f);
        if (time >= keys[^1].time) return (keys.Length - 1, keys.Length - 1, 0f);
        int hi = 1;
        while (keys[hi].time < time) hi++;
        float span = keys[hi].time - keys[hi - 1].time;
        return (hi - 1, hi, span <= 0f ? 1f : (time - keys[hi - 1].time) / span);
    }

    /// <summary>Colour keys as texts "time r g b" (a template's form).</summary>
    internal string[] ColorKeyTexts => [.. _colors.Select(k => Numbers(k.time, k.color.r, k.color.g, k.color.b))];

    /// <summary>Alpha keys as texts "time alpha".</summary>
    internal string[] AlphaKeyTexts => [.. _alphas.Select(k => Numbers(k.time, k.alpha))];

    /// <summary>Keys from texts; a text that is not "time r g b" is reported and left out.</summary>
    internal void SetColorKeyTexts(string[] texts) =>
        colorKeys = [.. Keys(texts, 4, "time r g b").Select(n => new GradientColorKey(new Color(n[1], n[2], n[3], 1f), n[0]))];

    /// <summary>Keys from texts; a text that is not "time alpha" is reported and left out.</summary>
    internal void SetAlphaKeyTexts(string[] texts) =>
        alphaKeys = [.. Keys(texts, 2, "time alpha").Select(n => new GradientAlphaKey(n[1], n[0]))];

    private static string Numbers(params float[] values) => string.Join(' ', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    private static List<float[]> Keys(string[]? texts, int count, string form)
    {
        var keys = new List<float[]>();
        foreach (string text in texts ?? [])
        {
            if (ParticleTexts.Numbers(text, count) is { } n) keys.Add(n);
            else ParticleTexts.Refuse($"The gradient key '{text}' is not \"{form}\"; it is left out.");
        }
        return keys;
    }
}

/// <summary>The texts that template fields of particle systems carry: numbers apart by spaces.</summary>
internal static class ParticleTexts
{
    /// <summary>Exactly <paramref name="count"/> finite numbers, or null.</summary>
    internal static float[]? Numbers(string? text, int count)
    {
        string[] parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) return null;
        var n = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i])) return null;
        }
        return n;
    }

    internal static void Refuse(string message) => Engine.Runtime.Application.ReportLog(message, "", Engine.Runtime.LogType.Error);
}

/// <summary>What every particle starts with, and how the system runs.</summary>
public sealed class MainModule
{
    private float _duration = 5f;
    private int _maxParticles = 1000;

    /// <summary>Length of one emission cycle in seconds (at least 0.05).</summary>
    public float duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(0.05f, value) : 5f;
    }

    public bool loop = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;

    /// <summary>Degrees about the view axis.</summary>
    public float startRotation;

    public Color startColor = Color.white;

    /// <summary>Multiplies the physics gravity.</summary>
    public float gravityModifier;

    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

    /// <summary>The system plays each time its object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>The most particles alive at once; the state arrays are this long.</summary>
    public int maxParticles
    {
        get => _maxParticles;
        set => _maxParticles = System.Math.Clamp(value, 0, 1_000_000);
    }

    /// <summary>The playback speed: how fast the system's clock runs against the frame's.</summary>
    public float simulationSpeed = 1f;
}

/// <summary>How many particles come out: a steady rate and bursts at set times of each cycle.</summary>
public sealed class EmissionModule
{
    private ParticleBurst[] _bursts = [];

    public bool enabled = true;

    /// <summary>Particles per second of the system's clock.</summary>
    public float rateOverTime = 10f;

    public int burstCount => _bursts.Length;

    /// <summary>Bursts in time order.</summary>
    public void SetBursts(ReadOnlySpan<ParticleBurst> bursts)
    {
        var copy = bursts.ToArray();
        // Stable: bursts at the same time keep their order.
        _bursts = [.. copy.Select((b, i) => (b, i)).OrderBy(x => x.b.time).ThenBy(x => x.i).Select(x => x.b)];
    }

    /// <summary>Copies the bursts into the caller's buffer and answers how many were copied.</summary>
    public int GetBursts(ParticleBurst[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = System.Math.Min(buffer.Length, _bursts.Length);
        Array.Copy(_bursts, buffer, n);
        return n;
    }

    internal ParticleBurst[] Bursts => _bursts;

    /// <summary>Bursts as texts "time count" (a template's form).</summary>
    internal string[] BurstTexts => [.. _bursts.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.time:R} {b.count}"))];

    /// <summary>Bursts from texts; a text that is not "time count" (both 0 or more, the count whole) is reported and left out.</summary>
    internal void SetBurstTexts(string[] texts)
    {
        var bursts = new List<ParticleBurst>();
        foreach (string text in texts ?? [])
        {
            if (ParticleTexts.Numbers(text, 2) is [float time, float count] && time >= 0f && count >= 0f && count == MathF.Floor(count) && count <= int.MaxValue)
                bursts.Add(new ParticleBurst(time, (int)count));
            else ParticleTexts.Refuse($"The burst '{text}' is not \"time count\" with a time and a whole count of 0 or more; it is left out.");
        }
        SetBursts(bursts.ToArray());
    }
}

/// <summary>Where particles start and which way they set off.</summary>
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

    /// <summary>The cone's half-angle in degrees.</summary>
    public float angle = 25f;

    /// <summary>Radius of the cone's base, the sphere, the circle; half-length of the edge.</summary>
    public float radius = 1f;

    /// <summary>The box's size.</summary>
    public Vector3 boxSize = Vector3.One;
}

/// <summary>Velocity added over each particle's life, by axis, from curves over its normalised age.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool enabled;
    public AnimationCurve x = new(new Keyframe(0f, 0f));
    public AnimationCurve y = new(new Keyframe(0f, 0f));
    public AnimationCurve z = new(new Keyframe(0f, 0f));

    /// <summary>The space the curves' axes are in.</summary>
    public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
}

/// <summary>The start colour times a gradient over each particle's normalised age.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}

/// <summary>The start size times a curve over each particle's normalised age.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public AnimationCurve size = new(new Keyframe(0f, 1f));
}

/// <summary>Turning speed in degrees per second, from a curve over each particle's normalised age.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool enabled;
    public AnimationCurve angularVelocity = new(new Keyframe(0f, 0f));
}

/// <summary>
/// A grid of frames in the texture, read left to right from the top row; the curve gives the
/// frame over each particle's normalised age as a fraction 0..1 of all frames, repeated
/// <see cref="cycleCount"/> times over the life.
/// </summary>
public sealed class TextureSheetAnimationModule
{
    private int _tilesX = 1, _tilesY = 1, _cycles = 1;

    public bool enabled;

    public int numTilesX
    {
        get => _tilesX;
        set => _tilesX = System.Math.Clamp(value, 1, 1024);
    }

    public int numTilesY
    {
        get => _tilesY;
        set => _tilesY = System.Math.Clamp(value, 1, 1024);
    }

    public int cycleCount
    {
        get => _cycles;
        set => _cycles = System.Math.Clamp(value, 1, 1024);
    }

    public AnimationCurve frameOverTime = AnimationCurve.Linear(0f, 0f, 1f, 1f);
}
