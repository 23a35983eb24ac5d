using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Engine.Runtime;
using Platform;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>
/// The host's catalogue of calls into the activity on the Android side: one method by name per
/// operation, its answer handed back as it comes or converted in one fixed way. Keeps no state:
/// the three texts asked once are the run's (<see cref="AndroidSide"/>). Nothing is caught: a failing call reaches the caller. Main thread only.
/// </summary>
public static class AndroidBridge
{
    private const float PerKiB = 1f / 1024f;

    public static string GetMacAddress()
    {
        AndroidSide side = AndroidSide.Current;
        if (side.MacAddress.Length == 0) side.MacAddress = CallString("getMacAddress") ?? "";
        return side.MacAddress;
    }

    /// <summary>Empty, without asking, until the user has given privacy consent; then asked once and kept.</summary>
    public static string GetDeviceId()
    {
        AndroidSide side = AndroidSide.Current;
        if (side.DeviceId.Length == 0)
        {
            if (!PlatformMsgHandler.privacyConfirm) return "";
            side.DeviceId = CallString("getOsType") ?? "";
        }
        return side.DeviceId;
    }

    public static string GetDeviceModel()
    {
        AndroidSide side = AndroidSide.Current;
        if (side.DeviceModel.Length == 0) side.DeviceModel = CallString("getDeviceModel") ?? "";
        return side.DeviceModel;
    }

    public static string GetSdkVersion() => CallString("getSdkVersion");
    public static string GetManufacturer() => CallString("getManufacturer");
    public static string GetPkgName() => CallString("getPkgName");
    public static string GetBundleID() => CallString("GetBundleID");
    public static string GetTextFormClipBoard() => CallString("getTextFormClipBoard");
    public static void CopyToClipBoard(string? text) => CallVoid("copyToClipBoard", text);
    public static int GetBatteryLevel() => Call<int>("GetBatteryLevel");
    public static int GetDPI() => Call<int>("getDPI");
    public static int GetNumberOfCPUCores() => Call<int>("getNumberOfCPUCores");
    public static int GetCPUMaxFreqKHz() => Call<int>("getCPUMaxFreqKHz");

    /// <summary>The memory counts come in bytes and go back in MiB.</summary>
    public static float GetVailMemory() => ToMiB(Call<long>("getVailMemory"));
    public static float GetNativeHeapSize() => ToMiB(Call<long>("getNativeHeapSize"));
    public static float GetNativeHeapAllocateSize() => ToMiB(Call<long>("getNativeHeapAllocateSize"));
    public static float GetNativeHeapFreeSize() => ToMiB(Call<long>("getNativeHeapFreeSize"));

    public static long GetSDCardAvailableSize() => Call<long>("getSDCardAvailaleSize");
    public static bool CheckSDCardUsable() => Call<bool>("checkSDCardUsable");
    public static bool IsFileExist(string? path) => Call<bool>("IsFileExist", path);
    public static float GetScreenWidth() => Call<float>("getScreenWidth");
    public static float GetScreenHeight() => Call<float>("getScreenHeight");
    public static float GetScreenMetricsWidth() => Call<float>("getScreenMetricsWidth");
    public static float GetScreenMetricsHeight() => Call<float>("getScreenMetricsHeight");
    public static float GetScreenInches() => Call<float>("getScreenInches");

    /// <summary>A path relative to the packaged assets, without a leading "/"; null when the Android side has none.</summary>
    public static byte[]? ReadBytesFromAssets(string path) => CallBytesOrNull("readBytesFromAssets", path);

    public static void OpenBowser(string? url) => CallVoid("OpenBowser", url);
    public static void JumpToLink(string? url) => CallVoid("openLink", url);
    public static void UpdateLibrary(string? path) => CallVoid("updatePhoto", path);
    public static void ShowProgress(string? text) => CallVoid("showProgress", text);
    public static void CloseProgress() => CallVoid("closeProgress");
    public static void OpenCrashReport() => CallVoid("openCrashReport");

    /// <summary>The run ends as at quit first; the activity of the run that asked is then told to start the program again.</summary>
    public static void RestartApp()
    {
        VuskLog.Log("RestartApp");
        IAndroidActivity activity = AndroidPlayer.CurrentActivity;
        ClientHost.Restart(() => activity.Call("restartApp", typeof(void), []));
    }

    public static void PopUpdateAlertView(string? title, string? message, string? confirm, string? cancel, string? url) =>
        CallVoid("popUpdateAlertView", title, message, confirm, cancel, url);

    public static int ClearCacheDir(string? folder) => Call<int>("clearCache", folder);

    // Reachability tests: read at each call; the generations are not told apart.
    public static bool IsWifiConnected() => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
    public static bool IsCarrierDataNetwork() => Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;
    public static bool Is2GConnected() => IsCarrierDataNetwork();
    public static bool Is3GConnected() => IsCarrierDataNetwork();
    public static bool Is4GConnected() => IsCarrierDataNetwork();

    public static Vector2 GetScreenSize()
    {
        float width = GetScreenWidth();
        return new Vector2(width, GetScreenHeight());
    }

    public static Vector2 GetScreenPhysicsSize()
    {
        float width = GetScreenMetricsWidth();
        return new Vector2(width, GetScreenMetricsHeight());
    }

    public static string GetDeviceSystemInfo() => "android";

    /// <summary>Clears the writable root, then the temporary folder, whatever the first answered, once the run's writers have stopped.</summary>
    public static void ClearCache() => ClientHost.ClearCache(static folder => ClearCacheDir(folder));

    private static float ToMiB(long count) => (float)count * PerKiB * PerKiB;
}
