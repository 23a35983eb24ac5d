/*
 * Compares the commands that the headless backend records for a frame with the passes an effect
 * should draw, and reads the effect's material and fields for values that change over time. Most
 * tests start an effect through Lua or add its component, run frames of a chosen length and look
 * at the log from a mark onwards. Blurs started with a delay are enabled by the countdown after
 * the loop step, so they first draw in the following frame. Several tests also check that no
 * temporary render texture is still in use once the frame is over.
 */
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Tests;

/// <summary>What the effects draw, frame by frame, as the recording device logs it (with the pool level after each pass).</summary>
public sealed class ImageEffectPassTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    // "blit A -> B what pool N" with the target descriptions cut to their sizes.
    private static string Short(string command) =>
        System.Text.RegularExpressions.Regex.Replace(command, @"(TempBuffer|MotionBlurTarget)#\d+ (\d+x\d+) \w+", "$2");

    /// <summary>
    /// The mark is taken before the frame so that earlier commands stay out of the result.
    /// Shortening drops the target numbers, so two different buffers of the same size look alike in
    /// the expected strings.
    /// </summary>
    private string[] Frame()
    {
        int mark = _f.Mark();
        _f.Frame();
        return _f.PassesSince(mark).Select(Short).ToArray();
    }

    /// <summary>
    /// Pass 0 down-samples once; each iteration then adds passes 1 and 2. Zero iterations therefore
    /// leave only pass 0 and the final copy.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "0" })]
    [InlineData(2, new[] { "0", "1", "2", "1", "2" })]
    public void Rapid_blur_down_samples_once_then_blurs_each_iteration_and_copies_out(int iterations, string[] passes)
    {
        _f.Lua.Run($"ImageEffectManager.RapidBlurEffect(true, 1, 1, {iterations})");
        string[] frame = Frame();
        // A down-sample number of 1 halves both sides, 1280x720 to 640x360. Pool 2 counts the
        // camera's image and the new target.
        Assert.Equal("blit 1280x720 -> 640x360 \"R9/ScreenEffect/Rapid_Blur_Effect\" pass 0 pool 2", frame[0]);
        // The closing copy is logged without a pass number, so the filter leaves it out of the
        // list.
        Assert.Equal(passes, frame.Where(c => c.Contains("pass ")).Select(c => c.Split(" pass ")[1].Split(' ')[0]));
        // Two targets at most at any time: the camera's image and one (or, inside an iteration, two) blur targets.
        Assert.All(frame, c => Assert.Matches(iterations == 0 ? "pool 2$" : "pool [23]$", c));
        Assert.Equal("blit 640x360 -> screen copy pool 2", frame[^1]);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
        RapidBlurEffect blur = _f.CameraObject.GetComponent<RapidBlurEffect>()!;
        // The material keeps what the last iteration wrote: 0.5 plus that iteration's index, so
        // 1.5 after two. Max keeps zero iterations at the 0.5 of the down-sample pass and not at
        // -0.5.
        Assert.Equal(0.5f + Math.Max(iterations - 1, 0), blur.material!.GetFloat("_DownSampleValue"));
    }

    [Fact]
    public void Rapid_blur_whose_side_would_vanish_copies_its_source_unblurred()
    {
        // Halved eleven times, both 1280 and 720 fall below one pixel, so no blur target can be
        // made. Pool 1 shows that none was taken.
        _f.Lua.Run("ImageEffectManager.RapidBlurEffect(true, 1, 11, 1)");
        Assert.Equal(["blit 1280x720 -> screen copy pool 1"], Frame());
    }

    /// <summary>
    /// Each extra iteration is one pass 0 from one buffer to the other. After an odd number the
    /// result lies in the other buffer and needs one more copy, so the row for 1 has two copies and
    /// the row for 2 has one.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "discard 1280x720", "blit 1280x720 -> 1280x720 \"R9/ModelEffect/MotionBlur\" pass 1", "discard 1280x720", "blit 1280x720 -> 1280x720 \"R9/ModelEffect/MotionBlur\" pass 0", "blit 1280x720 -> 1280x720 copy", "discard 1280x720", "blit 1280x720 -> 1280x720 copy", "blit 1280x720 -> screen \"R9/ModelEffect/MotionBlur\" pass 2" })]
    [InlineData(2, new[] { "discard 1280x720", "blit 1280x720 -> 1280x720 \"R9/ModelEffect/MotionBlur\" pass 1", "discard 1280x720", "blit 1280x720 -> 1280x720 \"R9/ModelEffect/MotionBlur\" pass 0", "discard 1280x720", "blit 1280x720 -> 1280x720 \"R9/ModelEffect/MotionBlur\" pass 0", "discard 1280x720", "blit 1280x720 -> 1280x720 copy", "blit 1280x720 -> screen \"R9/ModelEffect/MotionBlur\" pass 2" })]
    public void Accumulation_blur_ping_pongs_its_extra_passes_and_ends_with_the_result_in_the_accumulation(int extra, string[] expected)
    {
        // The object is inactive while the component is added, so its fields and handler are set
        // before it first becomes active.
        _f.CameraObject.SetActive(false);
        MotionBlur blur = _f.CameraObject.AddComponent<MotionBlur>();
        blur.mode = 0;
        blur.extraBlurIterations = extra;
        blur.IsObjectMoving += () => true;
        _f.CameraObject.SetActive(true);
        blur.Init();
        string[] first = Frame();
        // The first frame begins by copying the image to a target of the same size, so the passes
        // of a running blur are taken from the second frame.
        Assert.Equal("blit 1280x720 -> 1280x720 copy pool 1", first[0]);

        // Pool levels are cut off here because only the order of the passes is compared.
        string[] second = Frame().Select(c => System.Text.RegularExpressions.Regex.Replace(c, " pool \\d+$", "")).ToArray();

        Assert.Equal(expected, second);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void Accumulation_blur_without_a_moving_handler_copies_and_still_drives_its_second_camera()
    {
        MotionBlur blur = _f.CameraObject.AddComponent<MotionBlur>();
        // The depth changes after the component is added and the second camera still ends up one
        // below it, 3 - 1 = 2, so the value is not fixed at the moment of adding.
        _f.Camera.Depth = 3f;
        // No IsObjectMoving handler is attached, so nothing counts as moving and the image goes
        // straight to the screen.
        Assert.Equal(["blit 1280x720 -> screen copy pool 1"], Frame());
        Camera second = blur.SecondCamera!;
        Assert.Equal((MotionBlur.CameraName, 2f, true), (second.SceneObject.Name, second.Depth, second.Enabled));
        Assert.Equal(Engine.Backend.CameraClearFlags.SolidColor, second.ClearFlags);
        Assert.Equal(blur.m_CameraTarget, second.TargetTexture);
    }

    [Fact]
    public void The_colour_grade_takes_a_target_before_its_camera_renders_and_grades_it_onto_the_screen_after()
    {
        ColourScreenEffect grade = _f.CameraObject.AddComponent<ColourScreenEffect>();
        grade.saturation = 0f;
        // The log is read directly here because PassesSince would drop the target and camera lines
        // whose order matters.
        int mark = _f.Mark();
        _f.Frame();
        string[] steps = _f.Backend.Commands.Skip(mark).Where(c => c.StartsWith("target") || c.StartsWith("camera") || c.StartsWith("blit")).Select(Short).ToArray();
        Assert.StartsWith("target 1280x720", steps[0]);
        Assert.Contains("SolidColor", steps[1]);
        // The screen has to be the target again before the grade is drawn, otherwise the result
        // would land in the temporary image.
        Assert.Equal("target screen", steps[2]);
        Assert.Equal("blit 1280x720 -> screen \"R9/ScreenEffect/Colour_ScreenEffect_Shader\" pass 0 pool 1", steps[3]);
        // The camera must not hold on to the temporary target, which is handed back within the
        // same frame.
        Assert.Null(_f.Camera.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
        Assert.Equal(0f, grade.material!.GetFloat("_Saturation"));
    }

    [Fact]
    public void The_colour_grade_on_a_device_without_image_effects_switches_off_and_when_enabled_again_lets_the_camera_draw_plainly()
    {
        // The flag is static and is set before the component's first frame, where the start check
        // reads it. The fixture's Dispose turns it on again for later tests.
        SystemInfo.SupportsImageEffects = false;
        ColourScreenEffect grade = _f.CameraObject.AddComponent<ColourScreenEffect>();
        _f.Frame();
        Assert.False(grade.Enabled);
        grade.Enabled = true;
        // Enabling does not repeat the start check, so the component stays on but takes no target
        // and draws no pass.
        Assert.Empty(Frame());
        Assert.Null(_f.Camera.TargetTexture);
    }

    [Fact]
    public void A_pulse_shrinks_over_thirteen_frames_after_its_duration_then_ends_once_with_its_callback()
    {
        _f.Lua.Run("ended = 0 ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 0, 0.01, function() ended = ended + 1 end)");
        MotionBlurScreenEffect blur = _f.CameraObject.GetComponent<MotionBlurScreenEffect>()!;
        // The 0.02 s frame uses up the 0.01 s delay, so the countdown enables the pulse after this
        // frame's loop step.
        _f.Frame();
        Assert.True(blur.Enabled);
        // The first enabled frame only adds the frame time; the shrink starts in the next.
        _f.Frame();
        Assert.False(blur.shrinking);
        string[] blurred = Frame();
        Assert.True(blur.shrinking);
        // The divisor 4 gives 1280 / 4 = 320 by 720 / 4 = 180. Pass 0 blurs into that target and
        // pass 1 combines it with the image on the screen.
        Assert.Equal("blit 1280x720 -> 320x180 \"R9/ScreenEffect/MotionBlurScreen_Effect_Shader\" pass 0 pool 2", blurred[0]);
        Assert.Equal("blit 1280x720 -> screen \"R9/ScreenEffect/MotionBlurScreen_Effect_Shader\" pass 1 pool 2", blurred[1]);
        // Starts at 1 because the frame recorded above already was the first of the shrink. The
        // limit of 50 stops the loop if the pulse does not end.
        int frames = 1;
        while (blur.Enabled && frames < 50)
        {
            // These frames are far longer than the first one of 0.02 s, yet the count is still
            // thirteen: the shrink goes by frames, not by time.
            _f.Frame(1, 0.5);
            frames++;
        }
        Assert.Equal(13, frames);
        // The sample distance is back at its starting 0.26 after the shrink, ready for another
        // start. The conversion accepts whichever number type Lua returns.
        Assert.Equal((0.26f, 1L), (blur.mSampleDist, Convert.ToInt64(_f.Lua.Eval("ended"))));
        _f.Frame(3);
        Assert.Equal(1L, Convert.ToInt64(_f.Lua.Eval("ended")));
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void A_second_start_replaces_the_callback_without_calling_the_old_one_and_lets_it_go()
    {
        _f.Lua.Run("calls = '' ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 0, 0.01, function() calls = calls .. 'a' end)");
        MotionBlurScreenEffect blur = _f.CameraObject.GetComponent<MotionBlurScreenEffect>()!;
        // The function is fetched before the second start, since afterwards the component no
        // longer holds it.
        LuaFunction old = Callback(blur)!;
        _f.Lua.Run("ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 0, 0.01, function() calls = calls .. 'b' end)");
        Assert.False(old.IsAlive);
        // Twenty frames are enough for the whole pulse: one for the delay, one that adds time and
        // thirteen of shrinking make fifteen.
        _f.Frame(20);
        Assert.Equal("b", _f.Lua.Eval("calls"));
    }

    /// <summary>
    /// Reads a private field by name, so renaming m_Callback makes GetField return null and the
    /// tests using this helper throw.
    /// </summary>
    private static LuaFunction? Callback(MotionBlurScreenEffect blur) =>
        (LuaFunction?)typeof(MotionBlurScreenEffect).GetField("m_Callback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(blur);

    [Fact]
    public void The_faded_blur_follows_its_fade_in_holds_then_fades_out_and_ends_at_its_duration()
    {
        _f.Lua.Run("ImageEffectManager.MotionBlurScreenEffectSec(true, 4, 0.2, 2.94, 0.1, 0.1, 0.5, 0.01, nil)");
        MotionBlurScreenEffectSec blur = _f.CameraObject.GetComponent<MotionBlurScreenEffectSec>()!;
        _f.Frame();
        var seen = new List<float>();
        while (blur.Enabled && seen.Count < 40)
        {
            _f.Frame(1, 0.05);
            seen.Add(blur.material!.GetFloat("_SampleDist"));
        }
        // elapsed 0, 0.05, 0.1 fade in; held to 0.4; then down; ends at the frame with elapsed >= 0.5.
        float[] expected = [0f, 0.1f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.1f, 0.1f];
        // At 0.45 s half of the 0.1 s fade-out is left, giving 0.2 x 0.5 = 0.1. The frame at 0.5 s
        // ends the effect without writing a new distance, so 0.1 is seen twice.
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
    }

    [Fact]
    public void Without_a_fade_in_the_faded_blur_is_at_full_distance_from_its_first_frame()
    {
        // With a fade-in of 0 the elapsed time of the first frame is 0 as well, so there is no
        // ratio to take and the full 0.2 is expected at once.
        _f.Lua.Run("ImageEffectManager.MotionBlurScreenEffectSec(true, 4, 0.2, 2.94, 0, 0, 0.5, 0.01, nil)");
        MotionBlurScreenEffectSec blur = _f.CameraObject.GetComponent<MotionBlurScreenEffectSec>()!;
        _f.Frame();
        _f.Frame(1, 0.05);
        Assert.Equal(0.2f, blur.material!.GetFloat("_SampleDist"));
    }

    [Fact]
    public void A_pulse_started_with_a_divisor_of_zero_copies_instead_of_leaving_the_screen_unwritten()
    {
        MotionBlurScreenEffect blur = _f.CameraObject.AddComponent<MotionBlurScreenEffect>();
        // Calling init directly goes past the Lua function, which would turn a divisor of 0 into
        // 1. The component is already enabled by being added, so no countdown is needed.
        blur.init(0, 0.26f, 2.94f, 1f, 0f, null);
        Assert.Equal(["blit 1280x720 -> screen copy pool 1"], Frame());
    }

    [Fact]
    public void The_grey_fade_follows_a_sine_and_switches_off_in_the_first_frame_at_its_duration()
    {
        _f.Lua.Run("ImageEffectManager.FadeInGrayScreenEffect(2, 0.8)");
        GrayScreenEffect grey = _f.CameraObject.GetComponent<GrayScreenEffect>()!;
        // Two frames make 0.5 s of the 2 s duration, a quarter of the way, so the value is sin(pi
        // / 4), about 0.707. After 1 s it is sin(pi / 2) = 1.
        _f.Frame(2, 0.25);
        Assert.Equal(MathF.Sin(0.5f * 0.5f * MathF.PI), grey.material!.GetFloat("_GrayPercent"), 4);
        _f.Frame(2, 0.25);
        Assert.Equal(1f, grey.material.GetFloat("_GrayPercent"), 4);
        Assert.Equal(0.8f, grey.material.GetFloat("_intensity"));
        // Seven frames make 1.75 s, still below the duration; the eighth reaches exactly 2 s,
        // switches the effect off and puts the grey share back to 0.
        _f.Frame(3, 0.25);
        Assert.True(grey.Enabled);
        _f.Frame(1, 0.25);
        Assert.Equal((false, 0f), (grey.Enabled, grey.material.GetFloat("_GrayPercent")));
    }

    [Fact]
    public void The_red_pulse_swings_while_it_splashes_then_fades_out_and_switches_off()
    {
        _f.Lua.Run("ImageEffectManager.RedScreenEffect(true)");
        RedScreenEffect red = _f.CameraObject.GetComponent<RedScreenEffect>()!;
        var speeds = new List<float>();
        for (int i = 0; i < 200 && red.Enabled; i++)
        {
            _f.Frame(1, 0.05);
            speeds.Add(red.speed);
        }
        Assert.False(red.Enabled);
        // 26 frames of 0.05 s are 1.3 s, just short of the 1.35 s pulse, so no value from the fade
        // slips into the range check.
        Assert.All(speeds.Take(26), s => Assert.InRange(s, 0.3f, 0.8f));
        // 1.35 s of pulse, then 0.6 to 1.6 s of fade at 0.5 a second.
        Assert.InRange(speeds.Count * 0.05f, 1.35f + 0.6f - 0.05f, 1.35f + 1.6f + 0.05f);
        Assert.Equal(0f, speeds[^1]);
    }

    [Fact]
    public void The_fade_reaches_black_two_seconds_after_it_is_enabled_and_switching_it_on_again_changes_only_its_speed()
    {
        _f.Lua.Run("ImageEffectManager.ScreenCameraFadeOut(true, 0.5)");
        ScreenFadeOut fade = _f.CameraObject.GetComponent<ScreenFadeOut>()!;
        // Quarter-second frames: the loop caps the time of one frame.
        _f.Frame(4, 0.25);
        Assert.Equal(0.5f, fade.currentValue, 3);
        _f.Lua.Run("ImageEffectManager.ScreenCameraFadeOut(true, 0.25)");
        _f.Frame(4, 0.25);
        // The value is the time since enabling times the current speed: 2 s x 0.25 = 0.5. Adding
        // speed frame by frame would have given 0.75.
        Assert.Equal(0.5f, fade.currentValue, 3);
        _f.Lua.Run("ImageEffectManager.ScreenCameraFadeOut(true, 0.5)");
        _f.Frame(4, 0.25);
        // 3 s x 0.5 would be 1.5, so this also shows that the value stops at 1.
        Assert.Equal(1f, fade.currentValue, 3);
        Assert.Equal(1f, fade.material!.GetFloat("_colorFloat"));
        // Switching off and on starts the time again, so two quarter-second frames give 0.5 x 0.5
        // = 0.25.
        _f.Lua.Run("ImageEffectManager.ScreenCameraFadeOut(false, 0.5) ImageEffectManager.ScreenCameraFadeOut(true, 0.5)");
        _f.Frame(2, 0.25);
        Assert.Equal(0.25f, fade.currentValue, 3);
    }

    [Fact]
    public void The_border_fade_writes_its_width_and_draws_every_pass()
    {
        CameraFadeout border = _f.CameraObject.AddComponent<CameraFadeout>();
        border.fadeoutWidth = 40f;
        // The shader gives a single pass here, so drawing all of them is one blit.
        Assert.Equal(["blit 1280x720 -> screen \"Hidden/FadeBorder\" pass 0 pool 1"], Frame());
        Assert.Equal(40f, border.material!.GetFloat("_borderWidth"));
    }

    [Fact]
    public void The_twirl_sets_its_centre_radius_and_angle_in_radians()
    {
        _f.Lua.Run("ImageEffectManager.waterWaveEffect()");
        // The material values are written while drawing, so a frame has to run before they are
        // read.
        Frame();
        TwirlEffect first = _f.CameraObject.GetComponents<TwirlEffect>()[0];
        // The vector holds centre X and Y, then radius X and Y, with the values waterWaveEffect
        // tunes for the first twirl.
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0.5f, 0.3f, 0.8f), first.material!.GetVector("_CenterRadius"));
        // The factor is pi / 180; the angle is read from the component because the test does not
        // fix it.
        Assert.Equal(first.angle * 0.017453292f, first.material.GetFloat("_Angle"), 6);
        Assert.InRange(first.angle, -1.3f, 1.3f);
    }

    [Fact]
    public void A_pulse_switched_off_by_its_start_check_copies_when_the_countdown_enables_it_again()
    {
        SystemInfo.SupportsImageEffects = false;
        _f.Lua.Run("ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 5, 0.01, nil)");
        MotionBlurScreenEffect blur = _f.CameraObject.GetComponent<MotionBlurScreenEffect>()!;
        // The countdown enables it; its first frame's start check switches it off again.
        _f.Frame(2);
        Assert.False(blur.Enabled);
        _f.Lua.Run("ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.26, 2.94, 5, 0.01, nil)");
        // The start check ran once already, so this time the countdown's enabling lasts. The
        // effect then has to copy, or the screen would get no image.
        _f.Frame();
        Assert.True(blur.Enabled);
        Assert.Equal(["blit 1280x720 -> screen copy pool 1"], Frame());
    }
}
