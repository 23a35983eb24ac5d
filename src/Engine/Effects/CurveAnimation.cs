using System.Numerics;
using Engine.Core;
using Engine.Animation;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>What a curve of a <see cref="CurveAnimation"/> drives.</summary>
public enum CurveTarget
{
    Position,
    Rotation,
    Scale,
    Color,
    TextureOffset,
}

/// <summary>One driven channel: its curve over normalised time [0, 1] and what a value of 1 means.</summary>
public sealed class CurveChannel(CurveTarget target)
{
    public CurveTarget Target { get; } = target;

    /// <summary>The name animation code asks about (<see cref="CurveAnimation.HasCurveInfo"/>); empty for none.</summary>
    public string Name { get; set; } = "";

    public AnimationCurve? Curve { get; set; }

    /// <summary>
    /// At curve value 1: the local offset (position), Euler angles in degrees (rotation), the
    /// added local scale (scale), the colour reached (colour, x y z w as r g b a) or the texture
    /// offset (x y).
    /// </summary>
    public Vector4 Value { get; set; }

    public bool IsSet => Curve is { length: > 0 };
}

/// <summary>
/// Animates its object with curves of the engine over a duration after a delay: local position,
/// rotation and scale relative to where the object stood when switched on, the renderer's colour
/// toward a target colour, and the main texture's offset. Time runs from the moment the
/// component is switched on; with <see cref="Loop"/> it starts over after each duration. When
/// switched off, what it drove returns to where it started.
/// </summary>
public sealed class CurveAnimation : EffectBehaviour
{
    private float _startTime;
    private Vector3 _startPosition;
    private Quaternion _startRotation = Quaternion.Identity;
    private Vector3 _startScale = Vector3.One;
    private Color _startColor = Color.white;
    private Vector2 _textureScale = Vector2.One;
    private Vector2 _textureOffset;
    private Renderer? _renderer;

    public CurveChannel PositionChannel { get; } = new(CurveTarget.Position);
    public CurveChannel RotationChannel { get; } = new(CurveTarget.Rotation);
    public CurveChannel ScaleChannel { get; } = new(CurveTarget.Scale);
    public CurveChannel ColorChannel { get; } = new(CurveTarget.Color);
    public CurveChannel TextureChannel { get; } = new(CurveTarget.TextureOffset);

    /// <summary>Seconds after switching on before the curves start.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds the curves take from 0 to 1.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public IEnumerable<CurveChannel> Channels => [PositionChannel, RotationChannel, ScaleChannel, ColorChannel, TextureChannel];

    /// <summary>True when a channel with a curve carries that name (an empty name is never matched).</summary>
    public bool HasCurveInfo(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (CurveChannel c in Channels)
        {
            if (c.IsSet && c.Name == name) return true;
        }
        return false;
    }

    /// <summary>Normalised time of the curves now: 0 during the delay, 1 once done (or the phase of a loop).</summary>
    public float NormalizedTime
    {
        get
        {
            float t = Clock - _startTime - Delay;
            if (t <= 0f) return 0f;
            if (!(Duration > 0f)) return 1f;
            float n = t / Duration;
            return Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
        }
    }

    protected internal override void OnEnable()
    {
        _startTime = Clock;
        Transform t = Transform;
        _startPosition = t.LocalPosition;
        _startRotation = t.LocalRotation;
        _startScale = t.LocalScale;
        _renderer = GetComponent<Renderer>();
        if (_renderer is not null)
        {
            _startColor = _renderer.HasOwnMaterials || _renderer.SharedMaterial is null ? _renderer.Material?.Color ?? Color.white : _renderer.SharedMaterial.Color;
            (_textureScale, _textureOffset) = EffectTextures.Get(_renderer);
        }
        Sample();
    }

    protected internal override void Update() => Sample();

    // A parked object (a pooled effect) goes back to where it started, so the next play does not
    // start from where this one ended.
    protected internal override void OnDisable()
    {
        Transform t = Transform;
        if (PositionChannel.IsSet) t.LocalPosition = _startPosition;
        if (RotationChannel.IsSet) t.LocalRotation = _startRotation;
        if (ScaleChannel.IsSet) t.LocalScale = _startScale;
        if (_renderer is null || !_renderer.IsAlive()) return;
        if (ColorChannel.IsSet && _renderer.Material is { } material) material.Color = _startColor;
        if (TextureChannel.IsSet) EffectTextures.Set(_renderer, _textureScale, _textureOffset);
    }

    private void Sample()
    {
        float n = NormalizedTime;
        Transform t = Transform;
        if (PositionChannel.IsSet) t.LocalPosition = _startPosition + Xyz(PositionChannel) * PositionChannel.Curve!.Evaluate(n);
        if (RotationChannel.IsSet) t.LocalRotation = _startRotation * Rotation.Euler(Xyz(RotationChannel) * RotationChannel.Curve!.Evaluate(n));
        if (ScaleChannel.IsSet) t.LocalScale = _startScale + Xyz(ScaleChannel) * ScaleChannel.Curve!.Evaluate(n);
        if (_renderer is null || !_renderer.IsAlive()) return;
        if (ColorChannel.IsSet && _renderer.Material is { } material)
        {
            Vector4 to = ColorChannel.Value;
            float k = ColorChannel.Curve!.Evaluate(n);
            material.Color = new Color(Lerp(_startColor.r, to.X, k), Lerp(_startColor.g, to.Y, k), Lerp(_startColor.b, to.Z, k), Lerp(_startColor.a, to.W, k));
        }
        if (TextureChannel.IsSet)
        {
            Vector4 v = TextureChannel.Value;
            float k = TextureChannel.Curve!.Evaluate(n);
            EffectTextures.Set(_renderer, _textureScale, _textureOffset + new Vector2(v.X, v.Y) * k);
        }
    }

    private static Vector3 Xyz(CurveChannel c) => new(c.Value.X, c.Value.Y, c.Value.Z);

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;

    public override int GetAnimationState()
    {
        if (!IsActiveAndEnabled) return 0;
        return Loop || Clock - _startTime < Delay + Duration ? 1 : 0;
    }

    public override void OnUpdateEffectSpeed(float rate, bool runtime)
    {
        if (!(rate > 0f)) return;
        // The point reached stays: time already run is rescaled to the new speed.
        float now = Clock;
        _startTime = now - (now - _startTime) / rate;
        Delay /= rate;
        Duration /= rate;
    }
}
