namespace Engine.Backend.Raylib;

/// <summary>
/// Mouse presses and releases in the order the X server sends them, read from a connection of our
/// own (raw input events, which reach every client that asks, whoever holds the pointer grab), so
/// that a button pressed and let go between two frames still counts as a click. Only presses made
/// while the pointer is over this process's window count.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    // X buttons 1-3 are left, middle, right; 8 and 9 the side buttons (4-7 are the wheel).
    private static readonly int[] s_engineButton = [-1, 0, 2, 1, -1, -1, -1, -1, 3, 4];

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nuint _netWmPid;
    private nuint _window;
    private readonly bool[] _down = new bool[5];
    private readonly bool[] _clicked = new bool[5];

    private X11Buttons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _netWmPid = X11.XInternAtom(display, "_NET_WM_PID", false);
    }

    /// <summary>The reader on the display named by DISPLAY; null where it has no raw input events (then only the frame's state counts).</summary>
    public static X11Buttons? TryOpen()
    {
        try
        {
            nint display = X11.XOpenDisplay(null);
            if (display == 0) return null;
            // Raw events during another client's grab need version 2.1 of the input extension.
            int major = 2, minor = 2;
            if (!X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || X11.XIQueryVersion(display, ref major, ref minor) != 0
                || major * 10 + minor < 21)
            {
                X11.XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new X11.XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            X11.XFlush(display);
            return new X11Buttons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the events since the last call; <paramref name="clicked"/>[b] is true for each engine
    /// button (0 left, 1 right, 2 middle, 3 and 4 the side buttons) pressed and released again in them.
    /// </summary>
    public void Read(Span<bool> clicked)
    {
        Array.Clear(_clicked);
        byte* evt = stackalloc byte[192];
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, evt);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36.
            if (*(int*)evt != GenericEvent || *(int*)(evt + 32) != _opcode || !X11.XGetEventData(_display, evt)) continue;
            try
            {
                int type = *(int*)(evt + 36);
                if (type is not (RawButtonPress or RawButtonRelease)) continue;
                // XIRawEvent behind the cookie's data pointer (at 48): detail, the X button, at 56.
                byte* raw = *(byte**)(evt + 48);
                int xButton = *(int*)(raw + 56);
                int button = (uint)xButton < (uint)s_engineButton.Length ? s_engineButton[xButton] : -1;
                if (button < 0) continue;
                if (type == RawButtonPress)
                {
                    _down[button] = PointerOverWindow();
                }
                else
                {
                    _clicked[button] |= _down[button];
                    _down[button] = false;
                }
            }
            finally
            {
                X11.XFreeEventData(_display, evt);
            }
        }
        for (int i = 0; i < clicked.Length && i < _clicked.Length; i++) clicked[i] = _clicked[i];
    }

    /// <summary>Whether the pointer lies inside this process's window and no other window stands over it there.</summary>
    private bool PointerOverWindow()
    {
        if (_window == 0) _window = FindWindow(X11.XDefaultRootWindow(_display), Environment.ProcessId, 0);
        if (_window == 0) return false;
        nuint root = X11.XDefaultRootWindow(_display);
        if (!X11.XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _)) return false;
        if (X11.XGetGeometry(_display, _window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return false;
        if (x < 0 || y < 0 || x >= width || y >= height) return false;
        // The top-level window under the pointer must be ours or hold ours (a window manager's frame).
        if (!X11.XQueryPointer(_display, root, out _, out nuint top, out _, out _, out _, out _, out _)) return false;
        for (nuint w = _window; w != 0 && w != root; w = Parent(w))
        {
            if (w == top) return true;
        }
        return false;
    }

    private nuint Parent(nuint window)
    {
        if (X11.XQueryTree(_display, window, out _, out nuint parent, out nuint* children, out _) == 0) return 0;
        if (children != null) X11.XFree(children);
        return parent;
    }

    /// <summary>The window (searched from <paramref name="window"/> down) whose _NET_WM_PID is this process's id; 0 when none.</summary>
    private nuint FindWindow(nuint window, int pid, int depth)
    {
        if (HasPid(window, pid)) return window;
        if (depth > 4 || X11.XQueryTree(_display, window, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint found = FindWindow(children[i], pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) X11.XFree(children);
        }
    }

    private bool HasPid(nuint window, int pid)
    {
        const int XaCardinal = 6;
        if (_netWmPid == 0 || X11.XGetWindowProperty(_display, window, _netWmPid, 0, 1, false, XaCardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return false;
        try
        {
            // Format-32 properties come back as C longs.
            return data != null && format == 32 && items == 1 && *(long*)data == pid;
        }
        finally
        {
            if (data != null) X11.XFree(data);
        }
    }

    public void Dispose() => X11.XCloseDisplay(_display);
}
