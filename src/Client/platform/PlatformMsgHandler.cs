namespace Client.Platform;

/// <summary>Messages from the Android side. Stand-in: the handler component and crash reporters come later.</summary>
public static class PlatformMsgHandler
{
    /// <summary>Crash-reporter and pop-up switches, set by the configuration load.</summary>
    public static bool is_open_buggly;
    public static bool is_open_TestinCrash;
    public static bool is_open_zvcrash;
    public static bool is_pop_window = true;

    /// <summary>Adds the message handler to "GameMain" and reads the crash-reporter switches.</summary>
    public static void Init()
    {
    }
}
