using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What a device reports once per frame, in the frame's messages phase: the keys and mouse
/// buttons held, the mouse position (pixels, origin bottom-left, y up) and the wheel movement.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the current device state into <paramref name="state"/> (cleared before the call).</summary>
    void Poll(InputSnapshot state);
}

/// <summary>The device state of one frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Slots for every <see cref="KeyCode"/> value (mouse buttons last).</summary>
    internal const int Slots = (int)KeyCode.Mouse6 + 1;

    private readonly bool[] _held = new bool[Slots];
    private readonly bool[] _tapped = new bool[Slots];

    /// <summary>Mouse position in pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool MousePresent { get; set; }

    /// <summary>Characters typed this frame, committed input-method text included.</summary>
    public string InputString { get; set; } = "";

    /// <summary>The device's acceleration in g; a desktop lies flat: (0, 0, -1).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    private readonly List<(int FingerId, Vector2 Position)> _fingers = [];

    /// <summary>Fingers on the screen (a touch screen); while there are none the mouse is touch 0.</summary>
    public IReadOnlyList<(int FingerId, Vector2 Position)> Fingers => _fingers;

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void SetFinger(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].FingerId != fingerId) continue;
            _fingers[i] = (fingerId, position);
            return;
        }
        _fingers.Add((fingerId, position));
    }

    public void LiftFinger(int fingerId) => _fingers.RemoveAll(f => f.FingerId == fingerId);

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < Slots) _held[(int)key] = held;
    }

    public bool IsHeld(KeyCode key) => (uint)key < Slots && _held[(int)key];

    /// <summary>
    /// The key went down and up again since the last poll: a quick tap at a low frame rate,
    /// which the held state alone never shows.
    /// </summary>
    public void SetTapped(KeyCode key)
    {
        if ((uint)key < Slots) _tapped[(int)key] = true;
    }

    /// <summary>Tapped this frame and not held at its end (a key pressed again stays a plain press).</summary>
    public bool IsTapped(KeyCode key) => (uint)key < Slots && _tapped[(int)key] && !_held[(int)key];

    /// <summary>Button 0 left, 1 right, 2 middle, up to 6.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button <= 6u) _held[(int)KeyCode.Mouse0 + button] = held;
    }

    internal void ClearHeld()
    {
        Array.Clear(_held);
        Array.Clear(_tapped);
        _fingers.Clear();
        ScrollDelta = Vector2.Zero;
        InputString = "";
    }

    internal void ClearTaps() => Array.Clear(_tapped);

    internal void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other._held, _held, Slots);
        Array.Copy(other._tapped, _tapped, Slots);
        _fingers.Clear();
        _fingers.AddRange(other._fingers);
        MousePosition = other.MousePosition;
        ScrollDelta = other.ScrollDelta;
        MousePresent = other.MousePresent;
        InputString = other.InputString;
        Acceleration = other.Acceleration;
    }
}

/// <summary>A device a test or a headless run drives by hand: what it is told is what the next frames see.</summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly InputSnapshot _state = new() { MousePresent = true };

    public void Press(KeyCode key) => _state.SetKey(key, true);

    public void Release(KeyCode key) => _state.SetKey(key, false);

    /// <summary>Pressed and released before the next frame: that frame sees it go down and up.</summary>
    public void Tap(KeyCode key) => _state.SetTapped(key);

    public void SetMouseButton(int button, bool held) => _state.SetMouseButton(button, held);

    /// <summary>A finger down (or moved) from the next frame on, until lifted.</summary>
    public void SetTouch(int fingerId, Vector2 position) => _state.SetFinger(fingerId, position);

    public void EndTouch(int fingerId) => _state.LiftFinger(fingerId);

    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 MousePosition
    {
        get => _state.MousePosition;
        set => _state.MousePosition = value;
    }

    /// <summary>Reported in the next frame only.</summary>
    public Vector2 ScrollDelta
    {
        get => _state.ScrollDelta;
        set => _state.ScrollDelta = value;
    }

    public Vector3 Acceleration
    {
        get => _state.Acceleration;
        set => _state.Acceleration = value;
    }

    /// <summary>Text typed in the next frame only.</summary>
    public void Type(string text) => _state.InputString += text ?? "";

    public void ReleaseAll() => _state.ClearHeld();

    public void Poll(InputSnapshot state)
    {
        state.CopyFrom(_state);
        _state.ScrollDelta = Vector2.Zero;
        _state.InputString = "";
        _state.ClearTaps();
    }
}
