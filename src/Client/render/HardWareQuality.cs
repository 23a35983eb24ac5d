using System.Globalization;
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>The player's quality tier; levels passed in are clamped to these.</summary>
public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>
/// The device facts, the three quality records the scripts fill, the player and first quality
/// levels, and what a level applies: the engine's quality level (player level + 1), the main
/// camera's far clip and per-layer cull distances, the unload weight threshold and the pixel
/// lights. Also the Lua tick interval and the image-effect and stencil answers. Main thread only.
/// </summary>
[LuaBind]
public static class HardWareQuality
{
    private const string FirstLevelLine = "---------FirstQualityLevel: {0} -level ---------------";
    private const string PlayerLevelLine = "---------PlayerQualityLevel: {0} -level ---------------";
    private const string AntiAliasingLine = "---------SetAntiAliasing: {0} -level ---------------";
    private const string CpuLine = "This Device's cpuName = {0}, devcieModel = {1}";
    private const string CoresLine = "processorCount = {0}, cpuCores = {1}, processorFreq = {2}(MHz)";
    private const string GraphicsLine = "graphicsDeviceName = {0}, graphicsDeviceVersion = {1}, graphicsPixelFillrate = {2}";
    private const string MemoryLine = "systemMemorySize = {0}, graphicsMemorySize = {1}";
    private const string SupportLine = "SupportImmageEffct = {0}, SupportRenderTexture = {1}, SupportStencilBuffer = {2} supportsInstancing = {3}";
    private const string FilteringLine = "anisotropicFiltering = {0}, antiAliasing = {1}, QualityLevel = {2}";
    private const int PixelLightsOfALevel = 2;

    private static QualityLevel mPlayerQualityLevel = QualityLevel.Low;
    private static QualityLevel mFirstQualityLevel = QualityLevel.Low;

    public static QualityInfo mHighQuality = new();
    public static QualityInfo mMediumQuality = new();
    public static QualityInfo mLowQuality = new();

    public static string deviceModel = "";
    public static string processorType = "";
    public static int processorCount;
    public static int cpuCores;

    /// <summary>The processor's maximum frequency in kHz divided by 1024, shown as "MHz".</summary>
    public static double processorFreq;

    public static int systemMemorySize;
    public static string graphicsDeviceVersion = "";
    public static string graphicsDeviceName = "";
    public static int graphicsMemorySize;
    public static int graphicsPixelFillrate;
    public static bool supportImageEffects = true;
    public static bool supportRenderTexture = true;
    public static int supportStencilBuffer = 1;

    /// <summary>Minimum real time in seconds between two Lua update ticks; 0 or less ticks every frame.</summary>
    public static float scriptUpdateDelta;

    /// <summary>Reads the device facts: processor, device, cores and frequency from the Android side, graphics device, memory and support.</summary>
    public static void Init()
    {
        processorType = SystemInfo.ProcessorType;
        deviceModel = SystemInfo.DeviceModel;
        processorCount = SystemInfo.ProcessorCount;
        cpuCores = AndroidBridge.GetNumberOfCPUCores();
        processorFreq = MHzOf(AndroidBridge.GetCPUMaxFreqKHz());
        graphicsDeviceName = SystemInfo.GraphicsDeviceName;
        graphicsDeviceVersion = SystemInfo.GraphicsDeviceVersion;
        systemMemorySize = SystemInfo.SystemMemorySize;
        graphicsMemorySize = SystemInfo.GraphicsMemorySize;
        supportImageEffects = SystemInfo.SupportsImageEffects;
        supportRenderTexture = SystemInfo.SupportsRenderTextures;
        supportStencilBuffer = SystemInfo.SupportsStencil ? 1 : 0;
    }

    /// <summary>The six device lines of the log.</summary>
    public static void PrintDeviceInfo()
    {
        VuskLog.Log(CpuLine, processorType, deviceModel);
        VuskLog.Log(CoresLine, processorCount, cpuCores, Freq());
        VuskLog.Log(GraphicsLine, graphicsDeviceName, graphicsDeviceVersion, graphicsPixelFillrate);
        VuskLog.Log(MemoryLine, systemMemorySize, graphicsMemorySize);
        VuskLog.Log(SupportLine, supportImageEffects, supportRenderTexture, supportStencilBuffer, SystemInfo.SupportsInstancing);
        VuskLog.Log(FilteringLine, QualitySettings.AnisotropicFiltering, QualitySettings.AntiAliasing, QualitySettings.QualityLevel);
    }

    /// <summary>The first four device lines, each of the first three ended by a line break.</summary>
    public static string GetDeviceHareWareInfo()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return string.Format(c, CpuLine, processorType, deviceModel) + "\n"
            + string.Format(c, CoresLine, processorCount, cpuCores, Freq()) + "\n"
            + string.Format(c, GraphicsLine, graphicsDeviceName, graphicsDeviceVersion, graphicsPixelFillrate) + "\n"
            + string.Format(c, MemoryLine, systemMemorySize, graphicsMemorySize);
    }

    /// <summary>kHz divided by 1024 in single precision, kept as a double (shown as "MHz").</summary>
    [LuaIgnore]
    internal static double MHzOf(int kHz) => (double)(kHz * (1f / 1024f));

    private static string Freq() => processorFreq.ToString("F2", CultureInfo.InvariantCulture);

    private static QualityLevel Clamp(int level) => level < 1 ? QualityLevel.Low : level > 2 ? QualityLevel.High : (QualityLevel)level;

    /// <summary>Stores the first level the scripts chose; nothing is applied.</summary>
    public static void SetFirstQualityLevel(int level)
    {
        mFirstQualityLevel = Clamp(level);
        VuskLog.Log(FirstLevelLine, mFirstQualityLevel);
    }

    /// <summary>
    /// Stores the player level, then applies it: engine quality level (level + 1), the camera,
    /// the unload threshold and the pixel lights. A failure there is one warning; the level stays.
    /// </summary>
    public static void SetPlayerQualityLevel(int level)
    {
        mPlayerQualityLevel = Clamp(level);
        try
        {
            VuskLog.Log(PlayerLevelLine, mPlayerQualityLevel);
            QualitySettings.QualityLevel = (int)mPlayerQualityLevel + 1;
            SetCameraQuality();
            wubClientProxy.SetGCWeightThreshold(GetQualityInfo().mGCWeightThreshold);
            QualitySettings.PixelLightCount = PixelLightsOfALevel;
        }
        catch (Exception ex)
        {
            VuskLog.LogWarning(ex.Message);
        }
    }

    /// <summary>The current record's far clip and per-layer distances on the main camera; nothing without one.</summary>
    public static void SetCameraQuality()
    {
        Camera? camera = Camera.Main;
        if (!camera.IsAlive()) return;
        QualityInfo info = GetQualityInfo();
        camera!.FarClipPlane = info.mCameraClipFar;
        var distances = new float[Camera.LayerCount];
        Put(distances, CommonConst.TerrainLayer, info.mTerrainLayerCullDistance);
        Put(distances, CommonConst.EffectLayer, info.mStaticEffectLayerCullDistance);
        Put(distances, CommonConst.MonsterLayer, info.mMonsterLayerCullDistance);
        Put(distances, CommonConst.NpcLayer, info.mNPCLayerCullDistance);
        Put(distances, CommonConst.ItemLayer, info.mObjectLayerClipDistance);
        Put(distances, CommonConst.SceneObjSmall, info.mSceneObjSmallLayerCullDistance);
        Put(distances, CommonConst.SceneObjLarge, info.mSceneObjLargeLayerCullDistance);
        // The huge scene objects have no layer of their own unless Lua names one.
        if (CommonConst.SceneObjHuge >= 1) Put(distances, CommonConst.SceneObjHuge, info.mSceneObjHugeLayerCullDistance);
        Put(distances, CommonConst.FightingHideEffectLayer, info.mSceneFightingHideEffectCullDistance);
        Put(distances, CommonConst.AttachEffectLayer, info.mSceneAttachEffectDistance);
        camera.LayerCullDistances = distances;
    }

    private static void Put(float[] distances, int layer, float distance)
    {
        if (layer >= 0 && layer < distances.Length) distances[layer] = distance;
    }

    public static void SetHighQualityInfo(QualityInfo info) => mHighQuality = Record(info);

    public static void SetMediumQualityInfo(QualityInfo info) => mMediumQuality = Record(info);

    public static void SetLowQualityInfo(QualityInfo info) => mLowQuality = Record(info);

    /// <summary>Every frame reads the records: a missing one is refused and the old one stays.</summary>
    private static QualityInfo Record(QualityInfo? info) => info ?? throw new LuaArgumentException(1, "QualityInfo expected, got nil");

    /// <summary>The record of the current player level: High for 2, Medium for 1, Low otherwise.</summary>
    public static QualityInfo GetQualityInfo() => mPlayerQualityLevel switch
    {
        QualityLevel.High => mHighQuality,
        QualityLevel.Medium => mMediumQuality,
        _ => mLowQuality,
    };

    public static QualityLevel GetPlayerQualityLevel() => mPlayerQualityLevel;

    public static QualityLevel GetFirstQualityLevel() => mFirstQualityLevel;

    public static int GetParticleBalanceCount() => GetQualityInfo().mParticleBalanceCount;

    public static int GetTargetFrameRate() => GetQualityInfo().mTargetFrameRate;

    public static int GetGCWeightThreshold() => GetQualityInfo().mGCWeightThreshold;

    /// <summary>Scene materials prepared per frame: 1 at Low, 2 above.</summary>
    public static int GetParseSceneMatCntPerFrame() => mPlayerQualityLevel == QualityLevel.Low ? 1 : 2;

    /// <summary>The Lua tick interval for that many ticks a second; 0 or less lifts the limit.</summary>
    public static void SetScriptFrame(int framesPerSecond) => scriptUpdateDelta = framesPerSecond > 0 ? 1f / framesPerSecond : 0f;

    public static void SetPixelLightCount(int count) => QualitySettings.PixelLightCount = count;

    public static void SetAntiAliasing(int samples)
    {
        QualitySettings.AntiAliasing = samples;
        VuskLog.Log(AntiAliasingLine, samples);
    }

    public static bool SupportImageEffects() => supportImageEffects && supportRenderTexture;

    public static bool SupportStencilBuffer() => supportStencilBuffer > 0;

    /// <summary>Back to the start: levels Low, default records, no facts, no tick limit.</summary>
    [LuaIgnore]
    internal static void Reset()
    {
        mPlayerQualityLevel = mFirstQualityLevel = QualityLevel.Low;
        mHighQuality = new QualityInfo();
        mMediumQuality = new QualityInfo();
        mLowQuality = new QualityInfo();
        deviceModel = processorType = graphicsDeviceVersion = graphicsDeviceName = "";
        processorCount = cpuCores = systemMemorySize = graphicsMemorySize = graphicsPixelFillrate = 0;
        processorFreq = 0;
        supportImageEffects = supportRenderTexture = true;
        supportStencilBuffer = 1;
        scriptUpdateDelta = 0f;
    }

    /// <summary>One level's settings; the scripts make one per level and hand it over. Lua sees it as "QualityInfo".</summary>
    [LuaBind(Module = "", Name = "QualityInfo")]
    public sealed class QualityInfo
    {
        public float mCameraClipFar = 120f;
        public float mTerrainLayerCullDistance = 45f;
        public float mObjectLayerClipDistance = 35f;
        public float mMonsterLayerCullDistance = 35f;
        public float mNPCLayerCullDistance = 35f;
        public float mStaticEffectLayerCullDistance = 30f;
        public float mSceneObjSmallLayerCullDistance = 55f;
        public float mSceneObjLargeLayerCullDistance = 85f;
        public float mSceneObjHugeLayerCullDistance = 150f;
        public float mSceneFightingHideEffectCullDistance = 20f;
        public float mSceneAttachEffectDistance = 20f;
        public int mTargetFrameRate = 30;
        public short mParticleBalanceCount = 60;
        public float mFxUpdateFrequency = 30f;
        public float mFxTemplateLiveTime = 60f;
        public float mUpdateFrequency = 20f;
        public float mWornTime = 180f;
        public Vector2 mSceneEffectAoiRadis = new(70f, 80f);
        public int mSceneEffectCount = 20;
        public int mPlayerCount = 20;
        public int mPlayerWingCount = 20;
        public float mMemoryVailRatio = 0.2f;
        public float mMemoryBaselineRatio = -1f;
        public int mGCWeightThreshold = 400;
    }
}
