/*
 * Stands in for a real model highlighter in tests: the on, off and dispose calls append their name
 * to a list and set plain fields, which the read-only properties and ColorAt then report.
 */
using Client.Model.Render;
using Engine.Core;
using Engine.Math;

namespace Client.Tests;

/// <summary>A highlighter that keeps its state and the calls made to it, drawing nothing.</summary>
internal sealed class RecordingHighlighter(SceneObject target) : IModelHighlighter
{
    private readonly List<string> _calls = [];
    private bool _constant;
    private bool _flashing;
    /// <summary>
    /// Shared by both modes: the constant colour or the flash's first one, whichever call came
    /// last.
    /// </summary>
    private Color _color;
    private Color _color2;
    private float _frequency;

    public SceneObject Target { get; } = target;

    public bool Enabled { get; set; } = true;

    public bool IsDisposed { get; private set; }

    public bool IsConstant => _constant;

    public bool IsFlashing => _flashing;

    /// <summary>The calls in order, one short line each ("ConstantOn", "Enabled=False" ...).</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void ConstantOn(Color color)
    {
        _calls.Add("ConstantOn");
        _constant = true;
        _color = color;
    }

    public void ConstantOff()
    {
        _calls.Add("ConstantOff");
        _constant = false;
    }

    public void FlashingOn(Color color1, Color color2, float frequency)
    {
        _calls.Add("FlashingOn");
        _flashing = true;
        _color = color1;
        _color2 = color2;
        _frequency = frequency;
    }

    public void FlashingOff()
    {
        _calls.Add("FlashingOff");
        _flashing = false;
    }

    public Color ColorAt(float seconds)
    {
        // Disabled or disposed wins over both modes, and flashing wins over constant.
        if (!Enabled || IsDisposed) return Color.clear;
        if (_flashing)
        {
            // The sine is moved from -1..1 to 0..1. At frequency 2, second 0 gives t = 0.5, and
            // second 0.125 gives sin(pi/2) = 1, so t = 1, the second colour.
            float t = MathF.Sin(seconds * _frequency * MathF.PI * 2f) * 0.5f + 0.5f;
            return Color.Lerp(_color, _color2, t);
        }
        return _constant ? _color : Color.clear;
    }

    public void Dispose()
    {
        _calls.Add("Dispose");
        IsDisposed = true;
        _constant = _flashing = false;
    }
}
