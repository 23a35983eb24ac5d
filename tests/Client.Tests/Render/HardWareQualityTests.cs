/*
 * Checks how HardWareQuality turns a quality level into engine settings, camera distances, device
 * text and a script tick rate, from C# and through its Lua face. HardWareQuality and
 * QualitySettings hold static state, so the constructor resets both before a test and Dispose
 * resets them after it. A typical test sets a level or a record, then reads the outcome back from
 * QualitySettings, the main camera or the fixture's log. The second class runs a whole host
 * instead, to count the Lua ticks that a script frame limit lets through.
 */
using System.Numerics;
using Client.Host;
using Client.LuaBindings;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests.Render;

public class HardWareQualityTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly EngineLoop _loop = new(new ManualClock());

    /// <summary>
    /// Field initialisers run before this body, so the Lua state already exists when the binder
    /// fills it. xUnit builds a new instance for each theory row, so each row starts from reset
    /// levels.
    /// </summary>
    public HardWareQualityTests()
    {
        LuaBinder.Bind(_f.Lua);
        HardWareQuality.Reset();
        QualitySettings.ResetLevels();
    }

    /// <summary>
    /// SceneObjHuge is a static that the far clip test raises to 3. Left there, a later test would
    /// find the huge distance on layer 3, so it goes back to -1.
    /// </summary>
    public void Dispose()
    {
        HardWareQuality.Reset();
        QualitySettings.ResetLevels();
        CommonConst.SceneObjHuge = -1;
        _f.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// No test hands the camera to HardWareQuality, which has to find it by itself. A test that
    /// does not call this helper therefore runs without a main camera.
    /// </summary>
    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Levels run from Low (0) to High (2). A given 5 is cut to 2 and becomes engine level 3, while
    /// -1 is raised to 0 and becomes engine level 1.
    /// </summary>
    [Theory]
    [InlineData(5, QualityLevel.High, 3)]
    [InlineData(2, QualityLevel.High, 3)]
    [InlineData(1, QualityLevel.Medium, 2)]
    [InlineData(0, QualityLevel.Low, 1)]
    [InlineData(-1, QualityLevel.Low, 1)]
    public void A_player_level_is_clamped_and_sets_the_engine_level_one_above_and_two_pixel_lights(int given, QualityLevel stored, int engine)
    {
        // Only the medium record gets 123; the other two keep the default of 400. The unload
        // threshold read below thus tells which record was applied.
        HardWareQuality.mMediumQuality.mGCWeightThreshold = 123;
        HardWareQuality.SetPlayerQualityLevel(given);
        Assert.Equal(stored, HardWareQuality.GetPlayerQualityLevel());
        Assert.Equal(engine, QualitySettings.QualityLevel);
        Assert.Equal(2, QualitySettings.PixelLightCount);
        Assert.Equal(stored == QualityLevel.Medium ? 123 : 400, wubClientProxy.mNeedUnloadUnusedAssetsThreshold);
        Assert.Contains($"---------PlayerQualityLevel: {stored} -level ---------------", _f.Log);
        Assert.Equal(stored == QualityLevel.Low ? 1 : 2, HardWareQuality.GetParseSceneMatCntPerFrame());
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 4, 0)]
    [InlineData(2, 16, 2)]
    public void A_player_level_filters_the_scenes_textures_and_reports_the_anti_aliasing_of_its_engine_level(int level, int anisotropic, int samples)
    {
        // The texture is made before the level is set, so the test proves that a level change
        // reaches textures that already exist.
        var ground = new Texture2D(8, 8, mipChain: true) { FilterMode = FilterMode.Trilinear };
        // Starting from the opposite level makes the second call a real change: row 0 goes from 2
        // to 0 and row 2 from 0 to 2. For row 1 both calls set level 1.
        HardWareQuality.SetPlayerQualityLevel(2 - level);
        HardWareQuality.SetPlayerQualityLevel(level);
        Assert.Equal((anisotropic, samples), (ground.AnisotropicLevel, QualitySettings.AntiAliasing));
        HardWareQuality.PrintDeviceInfo();
        Assert.Contains($"antiAliasing = {samples}, QualityLevel = {level + 1}", _f.Log);
    }

    /// <summary>
    /// The first level is clamped like the player level, so 7 is stored as High. The player level
    /// stays at its reset value of Low, and 3 and 1000 are the engine level and far clip that
    /// nothing has touched.
    /// </summary>
    [Fact]
    public void The_first_level_is_stored_and_logged_and_changes_neither_the_engine_nor_the_camera()
    {
        Camera camera = MainCamera();
        HardWareQuality.SetFirstQualityLevel(7);
        Assert.Equal(QualityLevel.High, HardWareQuality.GetFirstQualityLevel());
        Assert.Equal(QualityLevel.Low, HardWareQuality.GetPlayerQualityLevel());
        Assert.Equal(3, QualitySettings.QualityLevel);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Contains("---------FirstQualityLevel: High -level ---------------", _f.Log);
    }

    [Fact]
    public void The_default_record_sets_far_clip_120_and_the_layer_distances_but_never_the_huge_one()
    {
        Camera camera = MainCamera();
        HardWareQuality.SetCameraQuality();
        Assert.Equal(120f, camera.FarClipPlane);
        float[] d = camera.LayerCullDistances;
        // One slot for each of the 32 layers. Those not filled in below stay 0, so the comparison
        // also fails if a distance lands on a layer that should have none.
        var expected = new float[32];
        expected[CommonConst.TerrainLayer] = 45f;
        expected[CommonConst.EffectLayer] = 30f;
        expected[CommonConst.MonsterLayer] = 35f;
        expected[CommonConst.NpcLayer] = 35f;
        expected[CommonConst.ItemLayer] = 35f;
        expected[CommonConst.SceneObjSmall] = 55f;
        expected[CommonConst.SceneObjLarge] = 85f;
        expected[CommonConst.FightingHideEffectLayer] = 20f;
        expected[CommonConst.AttachEffectLayer] = 20f;
        Assert.Equal(expected, d);
        Assert.DoesNotContain(150f, d);

        // Only a huge-object layer id of 1 or more takes its distance.
        CommonConst.SceneObjHuge = 0;
        // Zero is the edge case: it is a valid array index, yet the distance of 150 must not be
        // written to it.
        HardWareQuality.SetCameraQuality();
        Assert.DoesNotContain(150f, camera.LayerCullDistances);
        CommonConst.SceneObjHuge = 3;
        HardWareQuality.SetCameraQuality();
        Assert.Equal(150f, camera.LayerCullDistances[3]);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_applied_and_a_failure_while_applying_is_one_warning_with_the_level_kept()
    {
        // No camera exists yet, so this call passes if it merely returns without throwing.
        HardWareQuality.SetCameraQuality();
        MainCamera();
        // A missing record is refused at the edge; host code that empties one makes the applying fail.
        Assert.Throws<Lua.LuaArgumentException>(() => HardWareQuality.SetHighQualityInfo(null!));
        // Writing the field directly goes round the null check of the setter, which is how a null
        // record can reach the code that applies it.
        HardWareQuality.mHighQuality = null!;
        HardWareQuality.SetPlayerQualityLevel(2);
        Assert.Equal(QualityLevel.High, HardWareQuality.GetPlayerQualityLevel());
        Assert.Equal(3, QualitySettings.QualityLevel);
        // A level change that succeeds ends with 2 pixel lights, as the first theory shows.
        // Finding 4 here means that the failure came before that count was written.
        Assert.Equal(4, QualitySettings.PixelLightCount);
        // Assert.Single fails on two matches as well as on none, so the failure must be logged
        // exactly once.
        Assert.Single(_f.Log.Split('\n'), l => l.Contains("Engine (Warn): Object reference not set", StringComparison.Ordinal));
    }

    /// <summary>
    /// The interval is one second divided by the frames: 1 / 20 = 0.05 and 1 / 4 = 0.25. Zero and
    /// negative counts give an interval of 0, which means no limit.
    /// </summary>
    [Theory]
    [InlineData(20, 0.05f)]
    [InlineData(4, 0.25f)]
    [InlineData(0, 0f)]
    [InlineData(-3, 0f)]
    public void Script_frames_become_the_tick_interval_and_none_or_fewer_lift_the_limit(int frames, float delta)
    {
        HardWareQuality.SetScriptFrame(frames);
        Assert.Equal(delta, HardWareQuality.scriptUpdateDelta);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Image_effects_need_both_support_flags(bool imageEffects, bool renderTexture, bool expected)
    {
        // C# prints a bool as True or False, which Lua would read as unset globals, hence the
        // lower case. Setting the flags from Lua also proves that the binding writes the same
        // static fields the C# method reads.
        _f.Lua.DoString($"HardWareQuality.supportImageEffects = {imageEffects.ToString().ToLowerInvariant()} HardWareQuality.supportRenderTexture = {renderTexture.ToString().ToLowerInvariant()}");
        Assert.Equal(expected, HardWareQuality.SupportImageEffects());
        Assert.Equal(expected, _f.Eval("HardWareQuality.SupportImageEffects()"));
        HardWareQuality.supportStencilBuffer = 0;
        Assert.False(HardWareQuality.SupportStencilBuffer());
    }

    [Fact]
    public void The_device_report_is_six_lines_and_the_frequency_is_kilohertz_over_1024_with_two_decimals()
    {
        // 1536 / 1024 = 1.5, which the report below prints with two decimals as 1.50.
        Assert.Equal(1.5, HardWareQuality.MHzOf(1536));
        HardWareQuality.Init();
        Assert.Equal(SystemInfo.ProcessorCount, HardWareQuality.processorCount);
        Assert.Equal(SystemInfo.GraphicsDeviceName, HardWareQuality.graphicsDeviceName);
        // Init has just filled these fields from the machine running the test. They are
        // overwritten so that the first two lines of the report have a fixed text.
        HardWareQuality.processorType = "cpu";
        HardWareQuality.deviceModel = "phone";
        HardWareQuality.processorCount = 8;
        HardWareQuality.cpuCores = 4;
        HardWareQuality.processorFreq = HardWareQuality.MHzOf(1536);
        QualitySettings.AntiAliasing = 4;
        HardWareQuality.PrintDeviceInfo();
        // The marker "Engine (Info): " is 15 characters long, so the slice keeps only the message.
        // TakeLast drops any information lines logged before the report.
        string[] lines = [.. _f.Log.Split('\n').Where(l => l.Contains("Engine (Info): ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Engine (Info): ", StringComparison.Ordinal) + 15)..]).TakeLast(6)];
        Assert.Equal("This Device's cpuName = cpu, devcieModel = phone", lines[0]);
        Assert.Equal("processorCount = 8, cpuCores = 4, processorFreq = 1.50(MHz)", lines[1]);
        // Only the start of this line and the next is compared, because the rest depends on the
        // machine.
        Assert.StartsWith("graphicsDeviceName = ", lines[2]);
        Assert.StartsWith("systemMemorySize = ", lines[3]);
        Assert.Equal("SupportImmageEffct = True, SupportRenderTexture = True, SupportStencilBuffer = 1 supportsInstancing = True", lines[4]);
        Assert.Equal("anisotropicFiltering = ForceEnable, antiAliasing = 4, QualityLevel = 3", lines[5]);
        // The text for callers is the first four lines of the report, without the support flags
        // and the quality line.
        Assert.Equal(string.Join("\n", lines[..4]), HardWareQuality.GetDeviceHareWareInfo());
    }

    [Fact]
    public void Lua_makes_records_with_the_defaults_and_a_handed_record_is_the_same_object()
    {
        // The far clip is changed after the record has been handed over and the level set. C# sees
        // 33 below only because both sides hold one object and not a copy.
        _f.Lua.DoString("""
            info = QualityInfo.New()
            info.mParticleBalanceCount = 70000.9
            info.mTargetFrameRate = 45.8
            info.mSceneEffectAoiRadis = Vector2.New(5, 6)
            HardWareQuality.SetHighQualityInfo(info)
            HardWareQuality.SetPlayerQualityLevel(2)
            info.mCameraClipFar = 33
            """);
        HardWareQuality.QualityInfo info = HardWareQuality.GetQualityInfo();
        Assert.Same(info, _f.Eval("info"));
        Assert.Equal(33f, info.mCameraClipFar);
        // A number is truncated and kept in 16 bits.
        Assert.Equal(unchecked((short)70000), info.mParticleBalanceCount);
        // 70000.9 is cut to 70000, and 70000 - 65536 = 4464 is what remains in 16 bits. The frame
        // rate on the next line only loses its fraction.
        Assert.Equal(4464L, Convert.ToInt64(_f.Eval("HardWareQuality.GetParticleBalanceCount()")));
        Assert.Equal(45L, Convert.ToInt64(_f.Eval("HardWareQuality.GetTargetFrameRate()")));
        Assert.Equal(new Vector2(5, 6), info.mSceneEffectAoiRadis);
        Assert.Equal(180.0, Convert.ToDouble(_f.Eval("QualityInfo.New().mWornTime")));
        Assert.Equal(2L, Convert.ToInt64(_f.Eval("HardWareQuality.GetPlayerQualityLevel()")));
        var defaults = new HardWareQuality.QualityInfo();
        Assert.Equal((60, 20f, 180f, 30f, 60f, 400), (defaults.mParticleBalanceCount, defaults.mUpdateFrequency, defaults.mWornTime, defaults.mFxUpdateFrequency, defaults.mFxTemplateLiveTime, defaults.mGCWeightThreshold));
        Assert.Contains("no overload for method takes '0' argument", _f.PcallError("HardWareQuality.SetPlayerQualityLevel()"));
    }
}

/// <summary>
/// Runs the script frame limit through a full host, where the interval decides which frames tick
/// Lua.
/// </summary>
public class HardWareQualityHostTests
{
    [Fact]
    public void A_throttled_host_ticks_lua_once_its_interval_has_passed()
    {
        using var host = new HostFixture();
        host.StepUntilLuaStarted();
        HardWareQuality.SetScriptFrame(4);
        // Starting up may already have recorded ticks, so the test compares differences from this
        // count.
        int before = host.LuaDeltas().Count;
        // A 0.25 s interval in 0.1 s frames: a tick every third frame.
        host.Step(9, 0.1f);
        Assert.Equal(3, host.LuaDeltas().Count - before);
        // With no limit each frame ticks, so three more frames bring the difference from 3 to 6.
        HardWareQuality.SetScriptFrame(0);
        host.Step(3, 0.1f);
        Assert.Equal(6, host.LuaDeltas().Count - before);
        // This class has no Dispose, so the test itself clears the static interval for those that
        // follow.
        HardWareQuality.Reset();
    }
}
