using Client.Host;

namespace Client.Platform;

/// <summary>Device information. Stand-in with what the script packs need.</summary>
public sealed class WubDevice : Singleton<WubDevice>
{
    /// <summary>True when the process uses 8-byte pointers.</summary>
    public bool IsAndroid64() => IntPtr.Size == 8;

    /// <summary>Used memory in megabytes; the platform answers none, so 0.</summary>
    public int GetUsedMemory() => 0;
}
