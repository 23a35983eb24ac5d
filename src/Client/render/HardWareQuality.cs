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

    /// <summary>One quality level's settings; the effect pools read the current one at every pass.</summary>
    public sealed class QualityInfo
    {
        public short mParticleBalanceCount = 60;
        public float mFxUpdateFrequency = 30f;
        public float mFxTemplateLiveTime = 60f;
        public float mUpdateFrequency = 20f;
        public float mWornTime = 180f;
    }

    public static QualityInfo mHighQuality = new();
    public static QualityInfo mMediumQuality = new();
    public static QualityInfo mLowQuality = new();
    public static int mPlayerQualityLevel;

    /// <summary>The record of the current player level: High for 2, Medium for 1, Low otherwise.</summary>
    public static QualityInfo GetQualityInfo() => mPlayerQualityLevel switch
    {
        2 => mHighQuality,
        1 => mMediumQuality,
        _ => mLowQuality,
    };

    public static int GetParticleBalanceCount() => GetQualityInfo().mParticleBalanceCount;

    /// <summary>Logs the cached device facts.</summary>
    public static void PrintDeviceInfo()
    {
        VuskLog.Log("This Device's cpuName = {0}, devcieModel = {1}", s_cpuName, s_deviceModel);
    }
}
