using Client.Diagnostics;
using Client.Host;
using Platform;

namespace Client.Platform;

/// <summary>
/// One call into the current activity of the player on the Android side: the activity is looked
/// up anew for every call, the method called by name with the arguments in order, and the answer
/// returned as the type asked for. Nothing is caught: a failing call reaches the caller. Main thread only.
/// </summary>
internal static class AndroidActivityCall
{
    static AndroidActivityCall()
    {
        // The desktop side logs its calls into the client's log and reads its values from the settings.
        DesktopActivity.Log ??= line => VuskLog.Log(line);
        DesktopActivity.Setting ??= ClientSettings.GetString;
    }

    public static T Call<T>(string method, params object?[] args) => (T)AndroidPlayer.CurrentActivity.Call(method, typeof(T), args)!;

    /// <summary>For results that may be absent (a byte array).</summary>
    public static T? CallOrNull<T>(string method, params object?[] args) where T : class =>
        (T?)AndroidPlayer.CurrentActivity.Call(method, typeof(T), args);

    public static void CallVoid(string method, params object?[] args) => AndroidPlayer.CurrentActivity.Call(method, typeof(void), args);
}
