using Client.Diagnostics;
using Engine.Runtime;

namespace Client.Render;

/// <summary>
/// Device quality facts and the Lua tick interval. Stand-in until the quality tiers exist: it
/// caches the device facts and prints them; no tier is chosen yet.
/// </summary>
public static class HardWareQuality
{
    /// <summary>Minimum real time in seconds between two Lua update ticks; 0 or less ticks every frame. Lua reads and sets it.</summary>
    public static float scriptUpdateDelta;

    private static string s_cpuName = "";
    private static string s_deviceModel = "";

    /// <summary>Caches the device facts the quality decisions use.</summary>
    public static void Init()
    {
        s_cpuName = SystemInfo.ProcessorType;
        s_deviceModel = SystemInfo.DeviceModel;
    }

    /// <summary>Logs the cached device facts.</summary>
    public static void PrintDeviceInfo()
    {
        VuskLog.Log("This Device's cpuName = {0}, devcieModel = {1}", s_cpuName, s_deviceModel);
    }
}
