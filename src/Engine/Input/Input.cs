using System.Numerics;
using Engine.Runtime;

namespace Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen; on a desktop the left mouse button is touch 0.</summary>
public struct Touch
{
    public int fingerId;
    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

/// <summary>
/// Keys, mouse, touches and axes as they stood at the start of this frame (read from the loop's
/// <see cref="EngineLoop.InputSource"/> in the messages phase). "Down" and "up" are true in the
/// one frame where the key changed; a key pressed and released within one frame is down and up
/// in that frame and not held. The axes "Horizontal" (A/D, left/right) and "Vertical"
/// (S/W, down/up) move towards -1, 0 or 1 at sensitivity 3 per second and fall back at gravity
/// 3 per second, jumping to 0 first when turned the other way; their raw form is -1, 0 or 1.
/// </summary>
public static class Input
{
    private static InputState S => EngineLoop.Current.InputState;

    public static bool GetKey(KeyCode key) => S.Current.IsHeld(key);

    public static bool GetKeyDown(KeyCode key) => (S.Current.IsHeld(key) && !S.Previous.IsHeld(key)) || S.Current.IsTapped(key);

    public static bool GetKeyUp(KeyCode key) => (!S.Current.IsHeld(key) && S.Previous.IsHeld(key)) || S.Current.IsTapped(key);

    /// <summary>Button 0 left, 1 right, 2 middle (up to 6).</summary>
    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>Pixels, origin bottom-left, y up; z is 0.</summary>
    public static Vector3 MousePosition => new(S.Current.MousePosition, 0f);

    public static Vector2 MouseScrollDelta => S.Current.ScrollDelta;

    public static bool MousePresent => S.Current.MousePresent;

    /// <summary>The characters typed this frame.</summary>
    public static string InputString => S.Current.InputString;

    /// <summary>The device's acceleration reading of this frame, in g.</summary>
    public static Vector3 acceleration => S.Current.Acceleration;

    /// <summary>
    /// The smoothed axis value, -1 to 1; "Mouse X" and "Mouse Y" are the pointer's movement this
    /// frame in pixels times <see cref="MouseAxisSensitivity"/>, unsmoothed and unbounded.
    /// </summary>
    public static float GetAxis(string axisName) => S.MouseAxis(axisName, out float moved) ? moved : S.Axis(axisName).Value;

    /// <summary>The unsmoothed axis value: -1, 0 or 1 (the mouse axes as <see cref="GetAxis"/>).</summary>
    public static float GetAxisRaw(string axisName) => S.MouseAxis(axisName, out float moved) ? moved : S.Axis(axisName).Raw;

    /// <summary>Mouse axis units per pixel of pointer movement.</summary>
    public const float MouseAxisSensitivity = 0.1f;

    /// <summary>Fingers on the screen this frame (the mouse: 1 while the left button is held and in the frame it is let go).</summary>
    public static int TouchCount => S.TouchCount;

    /// <summary>True while fingers are on the screen (or just lifted): touches are theirs, the mouse is not touch 0.</summary>
    public static bool FingerTouches => S.Fingers;

    public static Touch GetTouch(int index)
    {
        InputState s = S;
        if ((uint)index >= (uint)s.TouchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {s.TouchCount} touches.");
        return s.Fingers ? s.TouchList[index] : s.MouseTouch;
    }

    private static KeyCode MouseKey(int button)
    {
        if ((uint)button > 6u) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6.");
        return KeyCode.Mouse0 + button;
    }
}

/// <summary>A key-driven axis with engine-typical smoothing.</summary>
internal sealed class InputAxis(string name, KeyCode negative, KeyCode altNegative, KeyCode positive, KeyCode altPositive)
{
    public const float Gravity = 3f;
    public const float Sensitivity = 3f;
    public const float Dead = 0.001f;

    private float _value;

    public string Name { get; } = name;
    public float Raw { get; private set; }
    public float Value { get; private set; }

    public void Update(InputSnapshot state, float delta)
    {
        float raw = (state.IsHeld(positive) || state.IsHeld(altPositive) ? 1f : 0f) - (state.IsHeld(negative) || state.IsHeld(altNegative) ? 1f : 0f);
        Raw = raw;
        if (raw != 0f)
        {
            // Snap: turning the other way starts from 0.
            if (_value != 0f && MathF.Sign(_value) != MathF.Sign(raw)) _value = 0f;
            _value = Math.Mathf.MoveTowards(_value, raw, Sensitivity * delta);
        }
        else
        {
            _value = Math.Mathf.MoveTowards(_value, 0f, Gravity * delta);
        }
        Value = MathF.Abs(_value) < Dead ? 0f : _value;
    }

    public void Reset()
    {
        _value = 0f;
        Raw = 0f;
        Value = 0f;
    }
}

/// <summary>The input of one loop: this frame's and last frame's device state, axes and the mouse touch.</summary>
internal sealed class InputState
{
    private InputSnapshot _current = new();
    private InputSnapshot _previous = new();
    private readonly InputAxis[] _axes =
    [
        new("Horizontal", KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D),
        new("Vertical", KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W),
    ];
    private float _sinceTouchEvent;

    public InputSnapshot Current => _current;
    public InputSnapshot Previous => _previous;
    public int TouchCount { get; private set; }
    public Touch MouseTouch;
    /// <summary>The fingers of this frame, those lifted since the last one included (phase Ended).</summary>
    public readonly List<Touch> TouchList = [];
    private readonly List<Touch> _lastTouches = [];
    /// <summary>True while fingers are reported: touches come from them, not from the mouse.</summary>
    public bool Fingers { get; private set; }

    /// <summary>True for "Mouse X" and "Mouse Y", with the pointer's scaled movement since last frame (y up).</summary>
    public bool MouseAxis(string name, out float moved)
    {
        moved = 0f;
        bool x = string.Equals(name, "Mouse X", StringComparison.Ordinal);
        if (!x && !string.Equals(name, "Mouse Y", StringComparison.Ordinal)) return false;
        if (!_current.MousePresent || !_previous.MousePresent) return true;
        Vector2 delta = _current.MousePosition - _previous.MousePosition;
        moved = (x ? delta.X : delta.Y) * Input.MouseAxisSensitivity;
        return true;
    }

    public InputAxis Axis(string name)
    {
        foreach (InputAxis axis in _axes)
        {
            if (string.Equals(axis.Name, name, StringComparison.Ordinal)) return axis;
        }
        throw new ArgumentException($"The input axis '{name}' is not defined.", nameof(name));
    }

    /// <summary>The messages phase: last frame's state becomes the previous one and the source reports the new one.</summary>
    public void BeginFrame(IInputSource? source, float delta)
    {
        (_previous, _current) = (_current, _previous);
        _current.ClearHeld();
        _current.MousePosition = _previous.MousePosition;
        _current.MousePresent = _previous.MousePresent;
        if (source is not null)
        {
            try
            {
                source.Poll(_current);
            }
            catch (Exception ex)
            {
                // A failing device reads as nothing held this frame.
                EngineLoop.ReportException(ex);
                _current.ClearHeld();
            }
        }
        foreach (InputAxis axis in _axes) axis.Update(_current, delta);
        UpdateTouch(delta);
    }

    private void UpdateTouch(float delta)
    {
        if (_current.Fingers.Count > 0 || _lastTouches.Count > 0)
        {
            UpdateFingers();
            return;
        }
        Fingers = false;
        bool held = _current.IsHeld(KeyCode.Mouse0), was = _previous.IsHeld(KeyCode.Mouse0);
        _sinceTouchEvent += delta;
        if (!held && !was)
        {
            TouchCount = 0;
            return;
        }
        Vector2 position = _current.MousePosition;
        Vector2 moved = held && was ? position - _previous.MousePosition : Vector2.Zero;
        TouchPhase phase = !was ? TouchPhase.Began : !held ? TouchPhase.Ended : moved != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        float sinceLast = phase == TouchPhase.Began ? 0f : _sinceTouchEvent;
        if (phase != TouchPhase.Stationary) _sinceTouchEvent = 0f;
        MouseTouch = new Touch
        {
            fingerId = 0,
            position = position,
            deltaPosition = moved,
            deltaTime = sinceLast,
            tapCount = 1,
            phase = phase,
        };
        TouchCount = 1;
    }

    private void UpdateFingers()
    {
        TouchList.Clear();
        foreach ((int id, Vector2 position) in _current.Fingers)
        {
            Touch? before = Last(id);
            Vector2 moved = before is { } b ? position - b.position : Vector2.Zero;
            TouchPhase phase = before is null ? TouchPhase.Began : moved != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            TouchList.Add(new Touch { fingerId = id, position = position, deltaPosition = moved, tapCount = 1, phase = phase });
        }
        foreach (Touch t in _lastTouches)
        {
            bool still = false;
            foreach ((int id, _) in _current.Fingers) still |= id == t.fingerId;
            if (!still && t.phase != TouchPhase.Ended) TouchList.Add(t with { deltaPosition = Vector2.Zero, phase = TouchPhase.Ended });
        }
        _lastTouches.Clear();
        _lastTouches.AddRange(TouchList);
        // Once every finger is up and reported ended, the mouse is touch 0 again.
        Fingers = TouchList.Count > 0;
        TouchCount = TouchList.Count;
        if (!Fingers) _lastTouches.Clear();
    }

    private Touch? Last(int fingerId)
    {
        foreach (Touch t in _lastTouches)
        {
            if (t.fingerId == fingerId && t.phase != TouchPhase.Ended) return t;
        }
        return null;
    }
}
