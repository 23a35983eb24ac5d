using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Engine.Runtime;
using Lua;

namespace Client.Platform;

/// <summary>The platform values of <see cref="WubDevice.getTargetPlatform"/>; this build answers 3.</summary>
[LuaBind]
public enum TargetPlatform
{
    Unknown = 0,
    Android = 3,
    Ios = 4,
    Windows = 5,
    Other = 6,
}

/// <summary>
/// Device information for Lua and the host: most queries go to the Android bridge, the rest are
/// answered from constants, the process, the file system and the engine. Main thread only.
/// </summary>
[LuaBind]
public sealed class WubDevice : Singleton<WubDevice>
{
    [LuaIgnore]
    public const string PlatformName = "android";
    private const string CreateDirectoryError = "CreateDirectory error   file[{0}]    error[{1}]";

    // Undecided, then the answer of the first call.
    private bool? m_ios512M;

    public static TargetPlatform getTargetPlatform() => TargetPlatform.Android;

    [LuaIgnore]
    public bool Is64Bit() => IntPtr.Size == 8;

    /// <summary>The platform function "getChannelId".</summary>
    [LuaIgnore]
    public string GetChannelId() => PlatformSDK.Instance.CallPlatformFunc("getChannelId", "", "");

    public string getDeviceId() => AndroidBridge.GetDeviceId();
    public string getMacAddress() => AndroidBridge.GetMacAddress();
    public string getSdkVersion() => AndroidBridge.GetSdkVersion();
    public string getDeviceSystemInfo() => AndroidBridge.GetDeviceSystemInfo();
    public string GetManufacturer() => AndroidBridge.GetManufacturer();
    public string GetPackageName() => AndroidBridge.GetPkgName();
    public string GetTextFormClipBoard() => AndroidBridge.GetTextFormClipBoard();
    public void CopyToClipBoard(string? text) => AndroidBridge.CopyToClipBoard(text);
    public int GetBatteryLevel() => AndroidBridge.GetBatteryLevel();
    public int getDPI() => AndroidBridge.GetDPI();
    public float getNativeHeapSize() => AndroidBridge.GetNativeHeapSize();
    public float getNativeHeapAllocateSize() => AndroidBridge.GetNativeHeapAllocateSize();
    public float getNativeHeapFreeSize() => AndroidBridge.GetNativeHeapFreeSize();
    public Vector2 getScreenSize() => AndroidBridge.GetScreenSize();
    public Vector2 getScreenPhysicsSize() => AndroidBridge.GetScreenPhysicsSize();
    public float getScreenInches() => AndroidBridge.GetScreenInches();
    public bool isWifiConnected() => AndroidBridge.IsWifiConnected();
    public bool is2GConnected() => AndroidBridge.Is2GConnected();
    public bool is3GConnected() => AndroidBridge.Is3GConnected();
    public bool is4GConnected() => AndroidBridge.Is4GConnected();
    public void jumpToLink(string? url) => AndroidBridge.JumpToLink(url);
    public void ClearCache() => AndroidBridge.ClearCache();
    public void RestartApp() => AndroidBridge.RestartApp();

    public string GetPlatForm() => PlatformName;

    /// <summary>True when the process uses 8-byte pointers.</summary>
    public bool IsAndroid64() => IntPtr.Size == 8;

    /// <summary>An iOS device with at most 512 MB; decided once. Never on this platform.</summary>
    public bool IsIos512M()
    {
        if (m_ios512M is { } known) return known;
        bool answer = Application.Platform.Equals("ios", StringComparison.OrdinalIgnoreCase) && SystemInfo.SystemMemorySize <= 512;
        if (answer)
            VuskLog.Log("Device is iOS 512M ,platform = {0}, systemMemorySize = {1}", Application.Platform, SystemInfo.SystemMemorySize);
        m_ios512M = answer;
        return answer;
    }

    /// <summary>Memory the process uses, in MiB (its resident size).</summary>
    public int GetUsedMemory() => (int)System.Math.Min(int.MaxValue, ProcessMemory.ResidentBytes() >> 20);

    /// <summary>The engine's device model text.</summary>
    public string getDeviceModel() => SystemInfo.DeviceModel;

    public string getCachePath() => Application.TemporaryCachePath + "/";

    public string getWritablePath(string path) => Util.GetWritablePath(path);

    /// <summary>Whether a file exists at exactly that path, as the process sees it (no root is put in front).</summary>
    public bool IsFileExist(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Creates the folder that would hold a file given relative to the writable root; it must stay inside that root.</summary>
    public bool CreateDictionary(string? path)
    {
        string full = path ?? "";
        try
        {
            // The writable path refuses a name that would leave the writable root.
            full = Util.GetWritablePath(path ?? throw new ArgumentNullException(nameof(path)));
            string? folder = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(folder)) throw new ArgumentException("the path names no folder");
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            VuskLog.Log(CreateDirectoryError, full, e.Message);
            return false;
        }
    }

    public int GetLocalResVersion() => ClientInfo.GetLocalVersion();

    public int GetResLevel() => ClientInfo.GetLocalLevel();

    public void PostUploadLog(string? platUserName) => PlatformMsgHandler.GetInstance()?.StartPostUpload(platUserName);

    public void OpenBowser(string? url)
    {
        VuskLog.Log("OpenBowser begin");
        AndroidBridge.OpenBowser(url);
    }

    public void UpdateLibrary(string? path)
    {
        VuskLog.Log("UpdatePhoto begin");
        AndroidBridge.UpdateLibrary(path);
    }

    public void Vibrate()
    {
    }
}
