using Client.Host;

namespace Client.Platform;

/// <summary>Device information. Stand-in with what the script packs and the diagnostics need.</summary>
public sealed class WubDevice : Singleton<WubDevice>
{
    /// <summary>True when the process uses 8-byte pointers.</summary>
    public bool IsAndroid64() => IntPtr.Size == 8;

    /// <summary>The engine's device model text.</summary>
    public string getDeviceModel() => Engine.Runtime.SystemInfo.DeviceModel;

    /// <summary>Memory the process uses, in MiB (its resident size).</summary>
    public int GetUsedMemory() => (int)System.Math.Min(int.MaxValue, Client.Diagnostics.ProcessMemory.ResidentBytes() >> 20);
}
