namespace Engine.Runtime;

/// <summary>Values for <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The screen as the window (or a test) reports it: size in pixels, dots per inch (0 when
/// unknown), full screen, and the requested sleep timeout. A desktop never dims, so the sleep
/// timeout is only stored.
/// </summary>
public static partial class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static float Dpi { get; private set; }
    public static bool FullScreen { get; set; }
    public static int SleepTimeout { get; set; } = Runtime.SleepTimeout.SystemSetting;

    /// <summary>Set by the window when it opens or resizes (and by tests).</summary>
    public static void SetMetrics(int width, int height, float dpi)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} pixels is not possible.");
        if (!(dpi >= 0f)) throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "Dots per inch are 0 (unknown) or more.");
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    /// <summary>Stores the resolution and mode; the window applies them when it can.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A resolution of {width} x {height} pixels is not possible.");
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = 0f;
        FullScreen = false;
        SleepTimeout = Runtime.SleepTimeout.SystemSetting;
    }
}

/// <summary>
/// Keeps the screen metrics at the window's size: called once a frame in the messages phase, a
/// resize reaches the canvases, their scalers and everything that reads the screen in that frame.
/// </summary>
public sealed class ScreenFollower
{
    private (int Width, int Height, float Dpi) _applied = (-1, -1, -1f);

    /// <summary>True when the size or density differs from the last one applied (the metrics now say so).</summary>
    public bool Follow(int width, int height, float dpi)
    {
        // A minimised window reports no area: the last size stands until it comes back.
        if ((width, height, dpi) == _applied || width <= 0 || height <= 0 || !(dpi >= 0f)) return false;
        _applied = (width, height, dpi);
        Screen.SetMetrics(width, height, dpi);
        return true;
    }
}
