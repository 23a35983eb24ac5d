using Client.Host;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The ripples, waves and masked distortion on the main camera, switched from scripts.</summary>
public sealed class DistortionTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();

    public DistortionTests()
    {
        Screen.SetMetrics(1280, 720, 96f);
        MaskScreenDistortionEffect.ResetLayerForTests();
        _f.Lua.Run("ended = 0 function cb() ended = ended + 1 end");
    }

    public void Dispose()
    {
        MaskScreenDistortionEffect.ResetLayerForTests();
        CommonConst.SceneObjHuge = -1;
        _f.Dispose();
    }

    private int Ended => Convert.ToInt32(_f.Lua.Eval("ended"));

    private float Radius(Material m) => m.GetFloat("_Radius");

    public static TheoryData<string, float[]> RippleSteps => new()
    {
        // Growing delta: 0.1 + 0.01, + 0.015, + 0.02.
        { "ImageEffectManager.ScreenDistortionEffect2(true, Vector2.New(0.5, 0.5), 0.01, 1.34, 3, 0, cb)", [0.11f, 0.125f, 0.145f] },
        // Constant delta.
        { "ImageEffectManager.ScreenDistortionEffect3(true, Vector2.New(0.5, 0.5), 0.01, 1.34, 3, 0, 1, 1.5, cb)", [0.11f, 0.12f, 0.13f] },
        // The radius is pushed before the step.
        { "ImageEffectManager.ScreenDistortionEffect4(true, Vector2.New(0.5, 0.5), 0.1, 0.01, 1.5, 0.5, 0, 1, 1.5, 1, cb)", [0.1f, 0.11f, 0.12f] },
    };

    [Theory]
    [MemberData(nameof(RippleSteps))]
    public void Each_ripple_takes_its_own_radius_step(string call, float[] radii)
    {
        _f.Lua.Run(call);
        RippleState ripple = _f.CameraObject.GetComponent<RippleState>()!;
        foreach (float r in radii)
        {
            _f.Frame();
            Assert.Equal(r, Radius(ripple.mDistortionMaterial!), 4);
        }
        Assert.Equal(1, ripple.mDistortionMaterial!.GetFloat("_CenterX") * 2f, 4);
    }

    [Fact]
    public void A_ripple_starting_at_its_maximum_ends_on_its_first_frame_with_one_callback()
    {
        _f.Lua.Run("ImageEffectManager.ScreenDistortionEffect2(true, Vector2.New(0.5, 0.5), 2, 0.01, 1.34, 3, 0, 2, cb)");
        ScreenDistortionEffect2 ripple = _f.CameraObject.GetComponent<ScreenDistortionEffect2>()!;
        _f.Frame(3);
        Assert.False(ripple.Enabled);
        Assert.Equal(1, Ended);
    }

    [Fact]
    public void The_short_ripple_form_starts_at_a_tenth_and_a_wrong_count_raises_its_text()
    {
        _f.Lua.Run("ImageEffectManager.ScreenDistortionEffect2(true, Vector2.New(0.2, 0.3), 0.01, 1.34, 4, 0, cb)");
        ScreenDistortionEffect2 ripple = _f.CameraObject.GetComponent<ScreenDistortionEffect2>()!;
        Assert.Equal((0.1f, 2f), (ripple.StartRadius, ripple.DownSample));
        Assert.Equal(6.2831855f / 4f, ripple.mWaveSize);
        var ex = Assert.ThrowsAny<Exception>(() => _f.Lua.Run("ImageEffectManager.ScreenDistortionEffect2(true, Vector2.New(0.2, 0.3), 0.01, 1.34, 4, 0, 2, cb)"));
        Assert.Contains("invalid arguments to method: ImageEffectManager.ScreenDistortionEffect2", ex.Message);
    }

    [Theory]
    [InlineData(1f, 1280, 720, FilterMode.Point)]
    [InlineData(2f, 640, 360, FilterMode.Bilinear)]
    [InlineData(0f, 1280, 720, FilterMode.Point)] // 0 or less counts as 1
    [InlineData(-3f, 1280, 720, FilterMode.Point)]
    public void The_ripple_target_follows_the_down_sample(float downSample, int w, int h, FilterMode filter)
    {
        _f.Lua.Run($"ImageEffectManager.ScreenDistortionEffect2(true, Vector2.New(0.5, 0.5), 0.1, 0.01, 1.34, 3, 0, {downSample.ToString(System.Globalization.CultureInfo.InvariantCulture)}, cb)");
        RenderTexture target = RippleState.ScreenTarget(_f.CameraObject.GetComponent<ScreenDistortionEffect2>()!.DownSample, 16);
        Assert.Equal((w, h, filter), (target.Width, target.Height, target.filterMode));
        RenderTexture.ReleaseTemporary(target);
        int mark = _f.Mark();
        _f.Frame();
        Assert.Contains(_f.Backend.Commands.Skip(mark), c => c.StartsWith("mesh-now PolygonMesh \"R9/FX/ScreenDistortionEffect2\" pass 0 -> screen", StringComparison.Ordinal));
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void A_delayed_distortion_is_enabled_by_the_countdown()
    {
        _f.Lua.Run("ImageEffectManager.ScreenDistortionEffect(true, Vector2.New(0.5, 0.5), 0.01, 1.34, 0.3, 0.1, cb)");
        ScreenDistortionEffect ripple = _f.CameraObject.GetComponent<ScreenDistortionEffect>()!;
        Assert.False(ripple.Enabled);
        _f.Frame(4);
        Assert.False(ripple.Enabled);
        _f.Frame(2);
        Assert.True(ripple.Enabled);
    }

    [Fact]
    public void The_water_wave_ends_after_five_seconds_and_runs_again_when_reopened()
    {
        _f.Lua.Run("ImageEffectManager.ScreenWaterWaveEffect(60, -30, 1, 0.3, 0.6, cb)");
        ScreenWaterWaveEffect wave = _f.CameraObject.GetComponent<ScreenWaterWaveEffect>()!;
        _f.Frame(250);
        Assert.True(wave.Enabled);
        _f.Frame(2);
        Assert.False(wave.Enabled);
        Assert.Equal(1, Ended);
        _f.Lua.Run("ImageEffectManager.ScreenWaterWaveEffect(60, -30, 1, 0.3, 0.6, cb)");
        Assert.True(wave.Enabled);
        _f.Frame(10);
        Assert.True(wave.Enabled);
    }

    [Fact]
    public void The_screen_wave_keeps_its_target_and_clears_it_when_switched_off()
    {
        _f.Lua.Run("ImageEffectManager.ScreenWaveEffect(true, 2, Vector2.New(0.5, 0.5), 60, -30, 1, 0.3)");
        ScreenWaveEffect wave = _f.CameraObject.GetComponent<ScreenWaveEffect>()!;
        _f.Frame(2);
        RenderTexture target = wave.Target!;
        Assert.Equal((640, 360), (target.Width, target.Height));
        _f.Frame();
        Assert.Same(target, wave.Target);
        _f.Lua.Run("ImageEffectManager.ScreenWaveEffect(false, 2, Vector2.New(0.5, 0.5), 60, -30, 1, 0.3)");
        Assert.Null(wave.Target);
        Assert.Null(_f.Camera.TargetTexture);
    }

    [Theory]
    [InlineData(-1, 31)]
    [InlineData(20, 20)]
    public void The_mask_camera_sees_only_the_mask_layer(int sceneObjHuge, int layer)
    {
        CommonConst.SceneObjHuge = sceneObjHuge;
        MaskScreenDistortionEffect.ResetLayerForTests();
        _f.Lua.Run("ImageEffectManager.MaskScreenDistortionEffect(true, 0.15, 0.01, 0.5, 2, 0, 'noise', 0, 4)");
        MaskScreenDistortionEffect mask = _f.CameraObject.GetComponent<MaskScreenDistortionEffect>()!;
        Assert.Equal(layer, MaskScreenDistortionEffect.MaskLayer);
        _f.Frame(24);
        Assert.False(mask.Running);
        _f.Frame(2);
        Assert.True(mask.Running);
        Camera cam = mask.MaskCamera!;
        Assert.Equal(1 << layer, cam.CullingMask);
        Assert.Equal(_f.Camera.Depth - 1f, cam.Depth);
        // Mask down-sample 0 counts as 1: a full-size mask.
        Assert.Equal((1280, 720), (mask.MaskTarget!.Width, mask.MaskTarget.Height));
        _f.Frame(101);
        Assert.False(mask.Running);
        Assert.False(mask.Enabled);
        Assert.Null(mask.MaskTarget);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    public void The_masked_distortion_takes_its_alpha_mask_flag_as_a_boolean_or_a_number(string flag, bool alphaMask)
    {
        _f.Lua.Run($"ImageEffectManager.MaskScreenDistortionEffect(true, 0.2, 0.03, 0, 2, {flag}, 'noise', 2, 1)");
        MaskScreenDistortionEffect mask = Assert.Single(_f.CameraObject.GetComponents<MaskScreenDistortionEffect>());
        Assert.Equal((0.2f, 0.03f, 2f, alphaMask, 2f), (mask.mDistortTimeFactor, mask.mDistortStrength, mask.mDuration, mask.mUseAlphaMask, mask.MaskDownSample));
        _f.Frame(2);
        Assert.True(mask.Running);
        // The mask objects draw with their own shaders only under the alpha mask.
        Assert.Equal(alphaMask, mask.MaskCamera!.ReplacementShader is null);
        Assert.Equal((1280, 720), (mask.ScreenTarget!.Width, mask.ScreenTarget.Height));
        _f.Lua.Run($"ImageEffectManager.MaskScreenDistortionEffect(false, 0.2, 0.03, 0, 2, {flag}, 'noise', 2, 1)");
        Assert.False(mask.Enabled);
    }

    public static TheoryData<string, Type> CachedCameraCalls => new()
    {
        { "ImageEffectManager.MaskScreenDistortionEffect(true, 0.2, 0.03, 0, 2, true, 'noise', 2, 1)", typeof(MaskScreenDistortionEffect) },
        { "ImageEffectManager.ScreenDistortionEffect(true, Vector2.New(0.5, 0.5), 0.01, 1.34, 3, 0, cb)", typeof(ScreenDistortionEffect) },
        { "ImageEffectManager.ScreenDistortionEffect2(true, Vector2.New(0.5, 0.5), 0.01, 1.34, 3, 0, cb)", typeof(ScreenDistortionEffect2) },
        { "ImageEffectManager.ScreenDistortionEffect3(true, Vector2.New(0.5, 0.5), 0.01, 1.34, 3, 0, 1, 1.5, cb)", typeof(ScreenDistortionEffect3) },
        { "ImageEffectManager.ScreenDistortionEffect4(true, Vector2.New(0.5, 0.5), 0.1, 0.01, 1.5, 0.5, 0, 1, 1.5, 1, cb)", typeof(ScreenDistortionEffect4) },
        { "ImageEffectManager.ScreenWaveEffect(true, 2, Vector2.New(0.5, 0.5), 60, -30, 1, 0.3)", typeof(ScreenWaveEffect) },
        { "ImageEffectManager.ScreenWaterWaveEffect(60, -30, 1, 0.3, 0.6, cb)", typeof(ScreenWaterWaveEffect) },
    };

    [Theory]
    [MemberData(nameof(CachedCameraCalls))]
    public void A_cached_camera_that_is_no_longer_the_main_one_gets_no_effect(string call, Type effect)
    {
        Assert.Same(_f.Camera, ImageEffectManager.GetMainCamera());
        // Still alive and cached, but no camera is the main one now.
        _f.CameraObject.Tag = "Untagged";
        _f.Lua.Run(call);
        Assert.Null(_f.CameraObject.GetComponent(effect));
        _f.CameraObject.Tag = "MainCamera";
        _f.Lua.Run(call);
        Assert.NotNull(_f.CameraObject.GetComponent(effect));
    }
}
