/*
 * Runs ImageEffectManager calls from Lua, and a few directly from C#, and checks which effect
 * components end up on the camera object, with what settings and whether they are enabled. A
 * fixture frame steps the loop first and calls the manager's Update afterwards, so a delayed blur
 * is switched on at the end of a frame and not in its middle. The manager is static and keeps the
 * main camera it found, which is why the camera tests care about when an object is retagged or
 * destroyed.
 */
using Client.Render;
using Engine.Core;

namespace Client.Tests;

/// <summary>The effect manager as Lua drives it: get or add, switching, argument forms and the delay countdown.</summary>
public sealed class ImageEffectManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so components and Lua globals
    /// from one case are not on the next one's camera or state.
    /// </summary>
    private readonly ImageEffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Switching_off_before_any_on_adds_nothing_and_on_then_off_keeps_the_component_disabled()
    {
        _f.Lua.Run("ImageEffectManager.RedScreenEffect(false) ImageEffectManager.GrayScreenEffect(false) ImageEffectManager.RapidBlurEffect(false)");
        // The camera is itself a Behaviour on this object, so it has to be left out before the
        // list can be expected to hold nothing.
        Assert.DoesNotContain(_f.CameraObject.GetComponents<Behaviour>(), b => b is not Engine.Rendering.Camera);

        _f.Lua.Run("ImageEffectManager.BlurScreenEffect(true) ImageEffectManager.BlurScreenEffect(false)");
        // Single also shows that the off call found the component the on call had added and did
        // not add a second.
        BlurScreenEffect blur = Assert.Single(_f.CameraObject.GetComponents<BlurScreenEffect>());
        Assert.False(blur.Enabled);
    }

    [Fact]
    public void Water_waves_twice_leave_six_twirls_and_tune_only_the_three_oldest()
    {
        // Each call adds three twirls and then tunes the first three found on the object, so the
        // second call tunes the first trio again. The last three keep their untuned values: factor
        // 1, centre X 0.5, radius Y 0.3.
        _f.Lua.Run("ImageEffectManager.waterWaveEffect() ImageEffectManager.waterWaveEffect()");
        TwirlEffect[] twirls = _f.CameraObject.GetComponents<TwirlEffect>();
        Assert.Equal(6, twirls.Length);
        Assert.Equal([0.5f, 0.5f, 0.7f, 1f, 1f, 1f], twirls.Select(t => t.factor));
        Assert.Equal([0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f], twirls.Select(t => t.center.X));
        Assert.Equal([0.8f, 0.8f, 0.8f, 0.3f, 0.3f, 0.3f], twirls.Select(t => t.radius.Y));
        // Radius X and centre Y are the same for tuned and untuned twirls, so one check covers all
        // six.
        Assert.All(twirls, t => Assert.Equal((0.3f, 0.5f), (t.radius.X, t.center.Y)));
    }

    /// <summary>
    /// The calls sit just outside the accepted counts: RapidBlurEffect takes one to four arguments,
    /// ScreenCameraFadeOut two, or three with a leading object. StartsWith leaves room for text
    /// that follows the message.
    /// </summary>
    [Theory]
    [InlineData("ImageEffectManager.RapidBlurEffect()", "invalid arguments to method: ImageEffectManager.RapidBlurEffect")]
    [InlineData("ImageEffectManager.RapidBlurEffect(true, 1, 1, 1, 1)", "invalid arguments to method: ImageEffectManager.RapidBlurEffect")]
    [InlineData("ImageEffectManager.ScreenCameraFadeOut(true)", "invalid arguments to method: ImageEffectManager.ScreenCameraFadeOut")]
    [InlineData("ImageEffectManager.ScreenCameraFadeOut(nil, true, 1, 2)", "invalid arguments to method: ImageEffectManager.ScreenCameraFadeOut")]
    [InlineData("ImageEffectManager.New(1)", "invalid arguments to ctor method: ImageEffectManager.New")]
    public void Wrong_argument_counts_raise_the_named_errors(string call, string error) =>
        Assert.StartsWith(error, _f.Lua.PcallError(call));

    /// <summary>
    /// The last row passes 4.9 iterations and expects 4: the fraction is cut off, not rounded.
    /// </summary>
    [Theory]
    [InlineData("true", 1f, 1, 1)]
    [InlineData("true, 3", 3f, 1, 1)]
    [InlineData("true, 3, 2", 3f, 2, 1)]
    [InlineData("true, 3, 2, 4.9", 3f, 2, 4)]
    public void Rapid_blur_fills_missing_arguments_with_one_and_its_values_outlast_the_frame_steps(string args, float spread, int down, int iterations)
    {
        // A started component first, so the values are not merely captured by its start step.
        _f.Lua.Run("ImageEffectManager.RapidBlurEffect(true, 9, 9, 9)");
        _f.Frame(2);
        _f.Lua.Run($"ImageEffectManager.RapidBlurEffect({args})");
        // Frames after the second call would expose a step that writes the old 9s back over the
        // new values.
        _f.Frame(2);
        RapidBlurEffect blur = Assert.Single(_f.CameraObject.GetComponents<RapidBlurEffect>());
        Assert.Equal((spread, down, iterations, true), (blur.BlurSpreadSize, blur.DownSampleNum, blur.BlurIterations, blur.Enabled));
    }

    [Fact]
    public void Clearing_destroys_the_base_derived_effects_and_leaves_the_plain_ones_running()
    {
        _f.Lua.Run("ImageEffectManager.GrayScreenEffect(true) ImageEffectManager.RapidBlurEffect(true) ImageEffectManager.ScreenCameraFadeOut(true, 1)");
        _f.Frame();
        _f.Lua.Run("ImageEffectManager.clearEffect()");
        // The frame gives a destruction that waits for the end of the frame time to happen before
        // the components are counted.
        _f.Frame();
        // The grey effect derives from ImageEffectBase and goes; the rapid blur and the fade do
        // not derive from it, so clearEffect passes them by.
        Assert.Empty(_f.CameraObject.GetComponents<ImageEffectBase>());
        Assert.True(_f.CameraObject.GetComponent<RapidBlurEffect>()!.Enabled);
        Assert.True(_f.CameraObject.GetComponent<ScreenFadeOut>()!.Enabled);
    }

    /// <summary>
    /// With 0.1 s frames a delay of 0.25 falls to 0.15, 0.05 and then -0.05, so the blur comes on
    /// in frame 3. Delays of 0.0001 and 0 are too small to start a countdown and leave the blur
    /// disabled; -1 means not enabled within five frames.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3)]
    [InlineData(0.0001f, -1)]
    [InlineData(0f, -1)]
    public void A_delayed_blur_is_enabled_by_the_countdown_in_the_frame_its_delay_drops_below_the_threshold(float delay, int enabledInFrame)
    {
        // The number becomes Lua source, where a culture with a decimal comma would turn 0.25 into
        // two arguments.
        _f.Lua.Run($"ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 5, {delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}, nil)");
        MotionBlurScreenEffect blur = _f.CameraObject.GetComponent<MotionBlurScreenEffect>()!;
        Assert.False(blur.Enabled);
        int enabledAt = -1;
        for (int frame = 1; frame <= 5 && enabledAt < 0; frame++)
        {
            _f.Frame(1, 0.1);
            if (blur.Enabled) enabledAt = frame;
        }
        Assert.Equal(enabledInFrame, enabledAt);
    }

    [Fact]
    public void The_countdown_counts_again_when_lua_also_calls_update_in_the_frame()
    {
        _f.Lua.Run("ImageEffectManager.MotionBlurScreenEffectSec(true, 4, 0.26, 2.94, 0, 0, 5, 0.15, nil)");
        MotionBlurScreenEffectSec blur = _f.CameraObject.GetComponent<MotionBlurScreenEffectSec>()!;
        // Lua.Step runs the loop without the fixture's countdown, so the two Update calls below
        // are the only ones. Both subtract the whole frame time: 0.15 becomes 0.05, still off,
        // then -0.05, which enables the blur.
        _f.Lua.Step(1, 0.1);
        _f.Lua.Run("ImageEffectManager.Update()");
        Assert.False(blur.Enabled);
        ImageEffectManager.Update();
        Assert.True(blur.Enabled);
    }

    [Fact]
    public void The_motion_blur_function_returns_its_component_and_a_divisor_of_zero_from_lua_counts_as_one()
    {
        object? result = _f.Lua.Eval("ImageEffectManager.MotionBlurScreenEffect(true, 0, 0.26, 2.94, 0.2, 0, nil)");
        Assert.Same(_f.CameraObject.GetComponent<MotionBlurScreenEffect>(), result);
        // A divisor of 1 leaves the blur target at the full 1280x720.
        Assert.Equal((1280, 720), (MotionBlurScreenEffect.s_blurWidth, MotionBlurScreenEffect.s_blurHeight));
        // Switching off also hands back the component, so a script can keep using the result.
        Assert.Equal(true, _f.Lua.Eval("ImageEffectManager.MotionBlurScreenEffect(false, 4, 0.26, 2.94, 0.2, 0, nil) ~= nil"));
    }

    [Fact]
    public void Without_a_main_camera_the_switches_do_nothing_and_the_blur_gives_nil()
    {
        // The tag goes before the first manager call of the test, because a camera that is already
        // cached is kept even after it loses its tag.
        _f.CameraObject.Tag = "Untagged";
        Assert.Equal(false, _f.Lua.Eval("ImageEffectManager.IsCameraMainValid()"));
        Assert.Null(_f.Lua.Eval("ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 0.2, 0, nil)"));
        _f.Lua.Run("ImageEffectManager.GrayScreenEffect(true) ImageEffectManager.ScreenCameraFadeOut(true, 1)");
        Assert.Empty(_f.CameraObject.GetComponents<ImageEffectBase>());
        Assert.Null(_f.CameraObject.GetComponent<ScreenFadeOut>());
    }

    [Fact]
    public void The_cached_camera_stays_while_alive_and_is_fetched_again_once_destroyed()
    {
        Assert.Same(_f.Camera, _f.Lua.Eval("ImageEffectManager.GetMainCamera()"));
        Assert.Same(_f.CameraObject, _f.Lua.Eval("ImageEffectManager.GetMainCameraScenelet()"));
        _f.CameraObject.Tag = "Untagged";
        var next = new SceneObject("next") { Tag = "MainCamera" };
        Engine.Rendering.Camera nextCamera = next.AddComponent<Engine.Rendering.Camera>();
        // A fresh search by tag would give the new camera here, so this shows that the cached one
        // is returned while it lives.
        Assert.Same(_f.Camera, ImageEffectManager.GetMainCamera());
        // Immediate destruction makes the cached camera dead at once, without a frame in between.
        EngineObject.DestroyImmediate(_f.CameraObject);
        Assert.Same(nextCamera, ImageEffectManager.GetMainCamera());
    }

    [Fact]
    public void The_fade_on_a_given_object_is_added_even_when_switching_off()
    {
        var other = new SceneObject("other");
        _f.Lua.State.SetGlobal("other", other);
        // With an object given, the off call still adds the component, disabled, unlike the red,
        // grey and rapid blur switches on the main camera.
        _f.Lua.Run("ImageEffectManager.ScreenCameraFadeOut(other, false, 2)");
        ScreenFadeOut fade = Assert.Single(other.GetComponents<ScreenFadeOut>());
        Assert.False(fade.Enabled);
        _f.Lua.Run("ImageEffectManager.ScreenCameraFadeOut(other, true, 3)");
        // The earlier reference shows the new state, so the second call reused the component.
        Assert.Equal((true, 3f), (fade.Enabled, fade.speed));
    }

    [Fact]
    public void The_grid_mesh_spans_minus_one_to_one_with_the_cells_indexed_row_by_row()
    {
        Engine.Rendering.Mesh grid = ImageEffectManager.PolygonMesh;
        Assert.Same(grid, ImageEffectManager.PolygonMesh);
        // 750 vertices are 25 rows of 30, which makes 29 x 24 = 696 cells; at two triangles of
        // three indices each that is 4176.
        Assert.Equal(("PolygonMesh", 750, 4176), (grid.Name, grid.Vertices.Length, grid.Triangles.Length));
        Assert.Equal(new System.Numerics.Vector3(-1f, -1f, 0f), grid.Vertices[0]);
        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 0f), grid.Vertices[749]);
        // Cell (1, 1): v = 31.
        Assert.Equal([31, 61, 62, 31, 62, 32], grid.Triangles.Skip(6 * (1 + 29)).Take(6));
    }

    [Fact]
    public void Lua_retunes_a_pulse_through_its_own_class_and_reads_the_shader_of_the_base_class()
    {
        _f.Lua.Run("b = ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 0.2, 0, nil) b:SetArg(0.1, 1.5)");
        MotionBlurScreenEffect blur = _f.CameraObject.GetComponent<MotionBlurScreenEffect>()!;
        Assert.Equal((0.1f, 1.5f), (blur.mSampleDist, blur.mSampleStrength));
        // No frame has run yet, so SetArg puts the value in the material without waiting for a
        // render pass.
        Assert.Equal(0.1f, blur.material!.GetFloat("_SampleDist"), 5);
        Assert.Equal("R9/ScreenEffect/MotionBlurScreen_Effect_Shader", _f.Lua.Eval("b.shader.Name"));
        // Only the scripts' names are there.
        Assert.Null(_f.Lua.Eval("b.mSampleDist"));
    }
}
