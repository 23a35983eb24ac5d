namespace Client.Platform;

/// <summary>Calls into the Android side. Stand-in with the calls the host needs so far.</summary>
public static class AndroidBridge
{
    private const double BytesPerMiB = 1024.0 * 1024.0;

    /// <summary>The bytes the Android side returns for a packaged asset path (no leading "/"), or null.</summary>
    public static byte[]? ReadBytesFromAssets(string path) => global::Platform.AndroidAssets.ReadBytesFromAssets(path);

    /// <summary>Available memory in MiB. On the desktop: what the runtime reports as available to the process.</summary>
    public static double GetVailMemory() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / BytesPerMiB;

    /// <summary>The engine reports the internet reachable through a local network (the desktop's answer).</summary>
    public static bool IsWifiConnected() =>
        Engine.Runtime.Application.InternetReachability == Engine.Runtime.NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The engine reports the internet reachable through the carrier's data network.</summary>
    public static bool IsCarrierDataNetwork() =>
        Engine.Runtime.Application.InternetReachability == Engine.Runtime.NetworkReachability.ReachableViaCarrierDataNetwork;

    public static bool Is2GConnected() => IsCarrierDataNetwork();

    public static bool Is3GConnected() => IsCarrierDataNetwork();

    public static bool Is4GConnected() => IsCarrierDataNetwork();
}
