using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Scrolls the main texture of its object's renderer: the offset moves by <see cref="Speed"/>
/// texture widths per second from where it stood when the component was switched on, wrapped
/// into [0, 1).
/// </summary>
public sealed class UvScroll : EffectBehaviour
{
    private Renderer? _renderer;
    private Vector2 _scale = Vector2.One;
    private Vector2 _startOffset;
    private float _startTime;

    /// <summary>Offset change per second, in texture widths and heights.</summary>
    public Vector2 Speed { get; set; }

    /// <summary>The offset applied last.</summary>
    public Vector2 Offset { get; private set; }

    protected internal override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        (_scale, _startOffset) = EffectTextures.Get(_renderer);
        _startTime = Clock;
        Offset = _startOffset;
    }

    protected internal override void Update()
    {
        if (_renderer is null || !_renderer.IsAlive() || Speed == Vector2.Zero) return;
        Vector2 moved = _startOffset + Speed * (Clock - _startTime);
        Offset = new Vector2(Wrap(moved.X), Wrap(moved.Y));
        EffectTextures.Set(_renderer, _scale, Offset);
    }

    private static float Wrap(float v)
    {
        float w = v - MathF.Floor(v);
        return w >= 1f ? 0f : w;
    }

    public override void OnUpdateEffectSpeed(float rate, bool runtime)
    {
        if (!(rate > 0f)) return;
        // Keep the offset reached so far: the new speed runs from here.
        _startOffset = Offset;
        _startTime = Clock;
        Speed *= rate;
    }
}
