namespace Client.Platform;

/// <summary>Messages from the Android side. Stand-in: the handler component and crash reporters come later.</summary>
public static class PlatformMsgHandler
{
    /// <summary>Adds the message handler to "GameMain" and reads the crash-reporter switches.</summary>
    public static void Init()
    {
    }
}
