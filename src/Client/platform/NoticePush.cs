using Lua;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>Local notices: each operation is one call to the activity; the Android side keeps and shows them.</summary>
[LuaBind]
public sealed class NoticePush
{
    public void scheduleNotification(int v1, int v2, string? v3, string? v4) => scheduleNotification(v1, v2, v3, v4, 0);

    public void scheduleNotification(int v1, int v2, string? v3, string? v4, int v5) => CallVoid("scheduleNotification", v1, v2, v3, v4, v5);

    public void unscheduleNotification(int id) => CallVoid("unscheduleNotification", id);

    public void unscheduleAllNotifications() => CallVoid("unscheduleAllNotifications");

    public void readyForNotificationService() => CallVoid("readyForNotificationService");
}
