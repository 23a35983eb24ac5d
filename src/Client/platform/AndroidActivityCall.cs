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

    // Value results only: shared generic code over a class type would be compiled at run time, so texts and bytes have their own calls.
    public static T Call<T>(string method, params object?[] args) where T : struct => (T)Activity.Call(method, typeof(T), args)!;

    public static string CallString(string method, params object?[] args) => (string)Activity.Call(method, typeof(string), args)!;

    /// <summary>For a byte array that may be absent.</summary>
    public static byte[]? CallBytesOrNull(string method, params object?[] args) =>
        (byte[]?)Activity.Call(method, typeof(byte[]), args);

    public static void CallVoid(string method, params object?[] args) => Activity.Call(method, typeof(void), args);

    private static IAndroidActivity Activity
    {
        get
        {
            _ = AndroidSide.Current;
            return AndroidPlayer.CurrentActivity;
        }
    }
}
