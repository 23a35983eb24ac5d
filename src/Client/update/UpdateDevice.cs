using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Engine.Runtime;

namespace Client.Update;

/// <summary>
/// What the update flow asks of the device and the platform side, in one place: storage, network
/// tests, restart, device and channel ids, privacy consent, the crash reporter, background music,
/// platform functions and the cuts of the configuration reply. Each forwards to the platform
/// classes; tests replace the storage answers and the restart.
/// </summary>
public static class UpdateDevice
{
    // The run's replacements, set by tests.
    internal static Func<long>? FreeBytesOverride { get => Overrides.FreeBytes; set => Overrides.FreeBytes = value; }
    internal static Func<bool>? StorageUsableOverride { get => Overrides.StorageUsable; set => Overrides.StorageUsable = value; }
    internal static Action? RestartOverride { get => Overrides.Restart; set => Overrides.Restart = value; }

    private static Replacements Overrides => Singleton<Replacements>.Instance;

    /// <summary>The user confirmed the privacy terms (the Android side's "PrivacyConfirm" message).</summary>
    public static bool privacyConfirm
    {
        get => PlatformMsgHandler.privacyConfirm;
        set => PlatformMsgHandler.privacyConfirm = value;
    }

    public static bool CheckSDCardUsable() => StorageUsableOverride?.Invoke() ?? AndroidBridge.CheckSDCardUsable();

    /// <summary>Free bytes of the storage (64-bit).</summary>
    public static long GetSDCardAvailableSize() => FreeBytesOverride?.Invoke() ?? AndroidBridge.GetSDCardAvailableSize();

    public static bool IsReachable() => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifiConnected() => AndroidBridge.IsWifiConnected();

    public static bool IsCarrierDataNetwork() => AndroidBridge.IsCarrierDataNetwork();

    public static bool Is2GConnected() => AndroidBridge.Is2GConnected();

    public static bool Is3GConnected() => AndroidBridge.Is3GConnected();

    public static bool Is4GConnected() => AndroidBridge.Is4GConnected();

    /// <summary>Ends this run as at quit, then starts the program again with the same arguments.</summary>
    public static void RestartApp()
    {
        if (RestartOverride is not null)
        {
            VuskLog.Log("RestartApp");
            RestartOverride();
            return;
        }
        AndroidBridge.RestartApp();
    }

    public static string GetChannelId() => WubDevice.Instance.GetChannelId();

    public static string GetDeviceId() => WubDevice.Instance.getDeviceId();

    public static bool Is64Bit() => WubDevice.Instance.Is64Bit();

    public static string CallPlatformFunc(string function, string arg1, string arg2) => PlatformSDK.Instance.CallPlatformFunc(function, arg1, arg2);

    /// <summary>The first-start web log, once per installation.</summary>
    public static void WebLog() => PlatformMsgHandler.WebLog();

    public static void InitBugly() => PlatformMsgHandler.InitBugly();

    public static void PlayBGMusic(string name, bool flag) => soundManager.GetInstance().PlayBGMusic(name, flag);

    public static string GetLuaPart(string reply) => MobileConfigPayload.GetLuaPart(reply);

    public static string GetJsonPart(string reply) => MobileConfigPayload.GetJsonPart(reply);

    internal sealed class Replacements
    {
        public Func<long>? FreeBytes;
        public Func<bool>? StorageUsable;
        public Action? Restart;
    }
}
