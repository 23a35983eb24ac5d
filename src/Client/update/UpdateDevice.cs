using System.Diagnostics;
using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Engine.Runtime;

namespace Client.Update;

/// <summary>
/// What the update flow asks of the device and the platform side, in one place: storage, network
/// tests, restart, device and channel ids, privacy consent, the crash reporter, background music,
/// platform functions and the cuts of the configuration reply. On the desktop these answer for
/// the writable root's drive and the engine's reachability; tests replace the storage and the
/// restart.
/// </summary>
public static class UpdateDevice
{
    public const string DeviceIdFile = "device_id.txt";
    public const string LuaStart = "zaq_lua_start:";
    public const string LuaEnd = "zaq_lua_end";
    public const string JsonStart = "zaq_json_start:";
    public const string JsonEnd = "zaq_json_end";

    /// <summary>The user confirmed the privacy terms (the Android side's "PrivacyConfirm" message).</summary>
    public static bool privacyConfirm;

    internal static Func<long>? FreeBytesOverride;
    internal static Func<bool>? StorageUsableOverride;
    internal static Action? RestartOverride;
    private static string? s_deviceId;

    /// <summary>The writable root's drive is there and ready.</summary>
    public static bool CheckSDCardUsable()
    {
        if (StorageUsableOverride is not null) return StorageUsableOverride();
        try
        {
            return Drive() is { IsReady: true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Free bytes on the writable root's drive (64-bit); 0 when unknown.</summary>
    public static long GetSDCardAvailableSize()
    {
        if (FreeBytesOverride is not null) return FreeBytesOverride();
        try
        {
            return Drive()?.AvailableFreeSpace ?? 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    public static bool IsReachable() => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifiConnected() => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsCarrierDataNetwork() => Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    public static bool Is2GConnected() => IsCarrierDataNetwork();

    public static bool Is3GConnected() => IsCarrierDataNetwork();

    public static bool Is4GConnected() => IsCarrierDataNetwork();

    /// <summary>Starts the program again with the same arguments, then quits this run.</summary>
    public static void RestartApp()
    {
        VuskLog.Log("RestartApp");
        if (RestartOverride is not null)
        {
            RestartOverride();
            return;
        }
        string? program = Environment.ProcessPath;
        if (program is not null)
        {
            try
            {
                var start = new ProcessStartInfo(program) { UseShellExecute = false };
                string[] args = Environment.GetCommandLineArgs();
                for (int i = 1; i < args.Length; i++) start.ArgumentList.Add(args[i]);
                Process.Start(start)?.Dispose();
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                VuskLog.LogError("RestartApp failed: {0}", ex.Message);
            }
        }
        Application.Quit();
    }

    /// <summary>The platform's channel id ("getChannelId"); "0" when the platform gives none.</summary>
    public static string GetChannelId()
    {
        string id = CallPlatformFunc("getChannelId", "", "");
        return id.Length > 0 ? id : "0";
    }

    /// <summary>A device id generated once and kept in the writable root.</summary>
    public static string GetDeviceId()
    {
        if (s_deviceId is not null) return s_deviceId;
        string path = Util.GetWritablePath(DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0) return s_deviceId = stored;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            VuskLog.LogWarning("device id unreadable: {0}", ex.Message);
        }
        string id = Guid.NewGuid().ToString("N");
        FileHelper.GetInstance().WriteText(path, id);
        return s_deviceId = id;
    }

    public static bool Is64Bit() => IntPtr.Size == 8;

    public static string CallPlatformFunc(string function, string arg1, string arg2) => PlatformSDK.CallPlatformFunc(function, arg1, arg2);

    /// <summary>The first-start web log, once per installation.</summary>
    public static void WebLog()
    {
        ResService res = ResService.Instance;
        if (res.IsWebLogInitLoadingDone()) return;
        VuskLog.Log("WebLog init_loading");
        res.SetWebLogInitLoading();
    }

    /// <summary>The crash reporter does not exist on this platform.</summary>
    public static void InitBugly()
    {
    }

    public static void PlayBGMusic(string name, bool flag) =>
        VuskLog.Log("soundManager PlayBGMusic {0} {1}", name, flag.ToString(CultureInfo.InvariantCulture));

    /// <summary>The text after the first "zaq_lua_start:" up to the first "zaq_lua_end"; a missing marker throws.</summary>
    public static string GetLuaPart(string reply) => Cut(reply, LuaStart, LuaEnd);

    /// <summary>The text after the first "zaq_json_start:" up to the first "zaq_json_end"; a missing marker throws.</summary>
    public static string GetJsonPart(string reply) => Cut(reply, JsonStart, JsonEnd);

    internal static void ResetForTests()
    {
        privacyConfirm = false;
        FreeBytesOverride = null;
        StorageUsableOverride = null;
        RestartOverride = null;
        s_deviceId = null;
    }

    private static string Cut(string reply, string start, string end)
    {
        int s = reply.IndexOf(start, StringComparison.Ordinal);
        int e = reply.IndexOf(end, StringComparison.Ordinal);
        if (s < 0) throw new FormatException("the reply has no \"" + start + "\"");
        if (e < 0) throw new FormatException("the reply has no \"" + end + "\"");
        int from = s + start.Length;
        if (e < from) throw new FormatException("the reply's \"" + end + "\" comes before its \"" + start + "\"");
        return reply[from..e];
    }

    private static DriveInfo? Drive()
    {
        string root = Util.m_persistent_data_path;
        if (root.Length == 0) return null;
        string full = Path.GetFullPath(root);
        string? pathRoot = Path.GetPathRoot(full);
        if (pathRoot is null) return null;
        // The most specific mount that holds the root (on Linux several drives share "/").
        DriveInfo? best = null;
        foreach (DriveInfo d in DriveInfo.GetDrives())
        {
            string name = d.Name.EndsWith(Path.DirectorySeparatorChar) ? d.Name : d.Name + Path.DirectorySeparatorChar;
            if ((full + Path.DirectorySeparatorChar).StartsWith(name, StringComparison.Ordinal) && (best is null || name.Length > best.Name.Length)) best = d;
        }
        return best ?? new DriveInfo(pathRoot);
    }
}
