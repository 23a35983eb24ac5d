/*
 * Copies the window's keyboard, mouse and typed text into an InputSnapshot each time Poll is
 * called. Poll writes the held state of the keys and buttons first, then adds taps for presses
 * that began and ended between two polls, which the held state alone would miss. Key taps come
 * from raylib's press queue and button taps from the optional X11 event reader. Both queues, keys
 * and characters, are drained to the end on each call, so their contents reach one snapshot only.
 * The button state kept from the previous poll decides what counts as a tap.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Backend.Raylib;

/// <summary>The window's keyboard and mouse as the engine's input source (raylib's top-left mouse turned bottom-left).</summary>
public sealed partial class RaylibBackend
{
    /// <summary>
    /// Read in both directions: Poll walks it to ask raylib about each key, and s_keyCodes inverts
    /// it for the press queue. A raylib key may therefore appear only once, since a duplicate makes
    /// ToDictionary throw while the class initialises. A key without a row here is neither set as
    /// held nor reported as tapped.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys =
    [
        (KeyCode.Alpha0, KeyboardKey.Zero),
        (KeyCode.Alpha1, KeyboardKey.One),
        (KeyCode.Alpha2, KeyboardKey.Two),
        (KeyCode.Alpha3, KeyboardKey.Three),
        (KeyCode.Alpha4, KeyboardKey.Four),
        (KeyCode.Alpha5, KeyboardKey.Five),
        (KeyCode.Alpha6, KeyboardKey.Six),
        (KeyCode.Alpha7, KeyboardKey.Seven),
        (KeyCode.Alpha8, KeyboardKey.Eight),
        (KeyCode.Alpha9, KeyboardKey.Nine),
        (KeyCode.A, KeyboardKey.A),
        (KeyCode.B, KeyboardKey.B),
        (KeyCode.C, KeyboardKey.C),
        (KeyCode.D, KeyboardKey.D),
        (KeyCode.E, KeyboardKey.E),
        (KeyCode.F, KeyboardKey.F),
        (KeyCode.G, KeyboardKey.G),
        (KeyCode.H, KeyboardKey.H),
        (KeyCode.I, KeyboardKey.I),
        (KeyCode.J, KeyboardKey.J),
        (KeyCode.K, KeyboardKey.K),
        (KeyCode.L, KeyboardKey.L),
        (KeyCode.M, KeyboardKey.M),
        (KeyCode.N, KeyboardKey.N),
        (KeyCode.O, KeyboardKey.O),
        (KeyCode.P, KeyboardKey.P),
        (KeyCode.Q, KeyboardKey.Q),
        (KeyCode.R, KeyboardKey.R),
        (KeyCode.S, KeyboardKey.S),
        (KeyCode.T, KeyboardKey.T),
        (KeyCode.U, KeyboardKey.U),
        (KeyCode.V, KeyboardKey.V),
        (KeyCode.W, KeyboardKey.W),
        (KeyCode.X, KeyboardKey.X),
        (KeyCode.Y, KeyboardKey.Y),
        (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.Keypad0, KeyboardKey.Kp0),
        (KeyCode.Keypad1, KeyboardKey.Kp1),
        (KeyCode.Keypad2, KeyboardKey.Kp2),
        (KeyCode.Keypad3, KeyboardKey.Kp3),
        (KeyCode.Keypad4, KeyboardKey.Kp4),
        (KeyCode.Keypad5, KeyboardKey.Kp5),
        (KeyCode.Keypad6, KeyboardKey.Kp6),
        (KeyCode.Keypad7, KeyboardKey.Kp7),
        (KeyCode.Keypad8, KeyboardKey.Kp8),
        (KeyCode.Keypad9, KeyboardKey.Kp9),
        (KeyCode.F1, KeyboardKey.F1),
        (KeyCode.F2, KeyboardKey.F2),
        (KeyCode.F3, KeyboardKey.F3),
        (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5),
        (KeyCode.F6, KeyboardKey.F6),
        (KeyCode.F7, KeyboardKey.F7),
        (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9),
        (KeyCode.F10, KeyboardKey.F10),
        (KeyCode.F11, KeyboardKey.F11),
        (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.Pause, KeyboardKey.Pause),
        (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Quote, KeyboardKey.Apostrophe),
        (KeyCode.Comma, KeyboardKey.Comma),
        (KeyCode.Minus, KeyboardKey.Minus),
        (KeyCode.Period, KeyboardKey.Period),
        (KeyCode.Slash, KeyboardKey.Slash),
        (KeyCode.Semicolon, KeyboardKey.Semicolon),
        (KeyCode.Equals, KeyboardKey.Equal),
        (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
        (KeyCode.Backslash, KeyboardKey.Backslash),
        (KeyCode.RightBracket, KeyboardKey.RightBracket),
        (KeyCode.BackQuote, KeyboardKey.Grave),
        (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
        (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
        (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
        (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
        (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.Insert, KeyboardKey.Insert),
        (KeyCode.Home, KeyboardKey.Home),
        (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp),
        (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.Numlock, KeyboardKey.NumLock),
        (KeyCode.CapsLock, KeyboardKey.CapsLock),
        (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
        (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftShift, KeyboardKey.LeftShift),
        (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftControl, KeyboardKey.LeftControl),
        (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        (KeyCode.LeftWindows, KeyboardKey.LeftSuper),
        (KeyCode.RightWindows, KeyboardKey.RightSuper),
        (KeyCode.Print, KeyboardKey.PrintScreen),
        (KeyCode.Menu, KeyboardKey.KeyboardMenu),
    ];

    /// <summary>
    /// The position is the engine's button number: Poll passes it to SetMouseButton and adds it to
    /// KeyCode.Mouse0, so Right at index 1 taps as Mouse0 + 1. Reordering the entries renumbers the
    /// buttons, and the slots of the clicked span and _buttonsDown follow the same order.
    /// </summary>
    private static readonly MouseButton[] s_buttons =
    [
        MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra, MouseButton.Forward, MouseButton.Back,
    ];

    /// <summary>
    /// Must stay below s_keys: static initialisers run in textual order, and s_keys would still be
    /// null if this ran first.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> s_keyCodes = s_keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>
    /// Null for a raylib key the table does not list, which lets the caller drop the press.
    /// </summary>
    private static KeyCode? KeyOf(KeyboardKey key) => s_keyCodes.TryGetValue(key, out KeyCode code) ? code : null;

    private readonly System.Text.StringBuilder _typed = new();

    // The server's button events, for clicks shorter than a frame (null: the frame's state only).
    private X11Buttons? _buttonEvents;
    /// <summary>
    /// Held state of each button as the previous Poll saw it, indexed like s_buttons.
    /// </summary>
    private readonly bool[] _buttonsDown = new bool[s_buttons.Length];

    /// <summary>Reads the state raylib gathered when the last frame ended.</summary>
    public void Poll(InputSnapshot state)
    {
        // With the window closed the snapshot is left exactly as it was passed in, and no queue is
        // read.
        if (!_open) return;
        // Written for every listed key, down or up, so a release is recorded as well as a press.
        foreach ((KeyCode key, KeyboardKey raylibKey) in s_keys) state.SetKey(key, Raylib_cs.Raylib.IsKeyDown(raylibKey));
        // The window queues every press: one already let go again was a tap inside this frame.
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k > 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            // A queued key that is still down was already set by the loop above, so only one that
            // is up again becomes a tap. For example, Space pressed and released between two polls
            // reads as up, yet its queue entry still yields a tap.
            if (!Raylib_cs.Raylib.IsKeyDown((KeyboardKey)k) && KeyOf((KeyboardKey)k) is KeyCode tapped) state.SetTapped(tapped);
        }
        // One slot for each entry of s_buttons, handed to the event reader to mark the buttons
        // clicked.
        Span<bool> clicked = stackalloc bool[s_buttons.Length];
        _buttonEvents?.Read(clicked);
        for (int i = 0; i < s_buttons.Length; i++)
        {
            // Three things must hold for a tap: an event was seen, the button is up now, and it
            // was up at the last poll. A button held at the last poll and released since is an
            // ordinary release, already visible as down then up, and must not tap again.
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(s_buttons[i]);
            state.SetMouseButton(i, down);
            // Pressed and let go between two frames: the frame's state never showed it down.
            if (clicked[i] && !down && !_buttonsDown[i]) state.SetTapped(KeyCode.Mouse0 + i);
            // Stored after the test above, which needs the previous poll's value.
            _buttonsDown[i] = down;
        }
        Vector2 mouse = Raylib_cs.Raylib.GetMousePosition();
        // Raylib measures y from the top edge and the engine from the bottom: in a window 720
        // high, a mouse at y = 100 becomes 620.
        state.MousePosition = new Vector2(mouse.X, Raylib_cs.Raylib.GetScreenHeight() - mouse.Y);
        // The vector form keeps horizontal scrolling along with vertical.
        state.ScrollDelta = Raylib_cs.Raylib.GetMouseWheelMoveV();
        state.MousePresent = true;
        // Every character the window received, input-method commits included.
        // One builder for the window's life: a frame without typing allocates nothing.
        System.Text.StringBuilder typed = _typed.Clear();
        // Raylib returns 0 once the character queue is empty, which ends the loop.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // Control codes below 0x20 and delete (0x7F) are left out of the text; such keys
            // arrive through the key state instead. The value is a Unicode code point, so one
            // above 0xFFFF, such as 0x1F600, appends two chars.
            if (c >= 0x20 && c != 0x7F) typed.Append(char.ConvertFromUtf32(c));
        }
        // Replaced on every poll, so typed text lasts for one snapshot and a poll without typing
        // clears it.
        state.InputString = typed.Length == 0 ? "" : typed.ToString();
    }
}
