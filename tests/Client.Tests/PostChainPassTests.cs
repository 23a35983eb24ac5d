using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The chain's passes with state: motion blur, water wave and depth of field, frame by frame.</summary>
public sealed class PostChainPassTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();
    private readonly PostRenderEffect _post;

    public PostChainPassTests()
    {
        Screen.SetMetrics(1280, 720, 96f);
        _post = _f.CameraObject.AddComponent<PostRenderEffect>();
        _f.Lua.Run("ended = 0");
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private int Ended => Convert.ToInt32(_f.Lua.Eval("ended"));

    [Fact]
    public void Motion_blur_holds_then_fades_for_thirteen_frames_then_calls_back_once_and_switches_off()
    {
        _f.Lua.Run("cb = function() ended = ended + 1 end");
        PostMotionBlurEffect blur = _post.OpenMotionBlurEffect(true, 4, 0.26f, 2.94f, 0.2f, 0f, _f.Lua.State.GetFunction("cb"))!;
        // 0.2 s of hold at 0.02 s a frame, plus the frame that sees the hold exceeded.
        int frames = 0;
        while (!blur.Fading && frames < 100)
        {
            _f.Frame();
            frames++;
        }
        Assert.InRange(frames, 10, 12);
        int fading = 1;
        while (PostRenderEffect.MotionBlurOpen && fading < 100)
        {
            _f.Frame();
            fading++;
        }
        Assert.Equal(13, fading);
        Assert.Equal(1, Ended);
        Assert.Equal(0.26f, blur.SampleDist);
        _f.Frame(5);
        Assert.Equal(1, Ended);
    }

    [Fact]
    public void Reopening_a_fading_blur_starts_a_new_hold_and_lets_the_old_callback_go_uncalled()
    {
        _f.Lua.Run("a = function() ended = ended + 1 end b = function() ended = ended + 10 end");
        PostMotionBlurEffect blur = _post.OpenMotionBlurEffect(true, 4, 0.26f, 2.94f, 0.05f, 0f, _f.Lua.State.GetFunction("a"))!;
        _f.Frame(5);
        Assert.True(blur.Fading);
        _post.OpenMotionBlurEffect(true, 4, 0.26f, 2.94f, 0.05f, 0f, _f.Lua.State.GetFunction("b"));
        Assert.False(blur.Fading);
        Assert.Equal(0f, blur.Elapsed);
        _f.Frame(40);
        Assert.Equal(10, Ended);
    }

    [Fact]
    public void A_blur_with_sample_distance_zero_is_a_plain_copy()
    {
        PostMotionBlurEffect blur = _post.OpenMotionBlurEffect(true, 4, 0.26f, 2.94f, 5f, 0f, null)!;
        blur.SetArg(0f, 1f);
        _f.Frame();
        int mark = _f.Mark();
        _f.Frame();
        Assert.DoesNotContain(_f.PassesSince(mark), p => p.Contains("MotionBlurScreen_Effect_Shader"));
        blur.SetArg(0.3f, 1f);
        mark = _f.Mark();
        _f.Frame();
        string[] passes = _f.PassesSince(mark);
        Assert.Contains(passes, p => p.Contains("320x180 Default \"R9/ScreenEffect/MotionBlurScreen_Effect_Shader\" pass 0"));
        Assert.Contains(passes, p => p.Contains("\"R9/ScreenEffect/MotionBlurScreen_Effect_Shader\" pass 1"));
    }

    [Fact]
    public void Water_wave_spreads_by_speed_and_ends_after_three_seconds()
    {
        _f.Lua.Run("cb = function() ended = ended + 1 end");
        PostWaterWaveEffect wave = _post.OpenWaterWaveEffect(true, 60f, -30f, 1f, 0.3f, 0.6f, _f.Lua.State.GetFunction("cb"))!;
        _f.Frame(50);
        Assert.Equal(0.6f, wave.Material!.GetFloat("_curWaveDis"), 2);
        Assert.True(PostRenderEffect.WaterWaveOpen);
        _f.Frame(101);
        Assert.False(PostRenderEffect.WaterWaveOpen);
        Assert.Equal(1, Ended);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.01f, true)]
    public void Depth_of_field_blurs_only_while_the_focus_is_nearer_than_the_blur_distance(float focus, bool blurs)
    {
        var target = new SceneObject("focus");
        Camera cam = _f.Camera;
        float distance = cam.NearClipPlane + focus * (cam.FarClipPlane - cam.NearClipPlane);
        target.Transform.Position = cam.Transform.Position + cam.Transform.Forward * distance;
        var dof = new PostDofEffect();
        dof.Init(cam, target.Transform, 0.02f, 0.5f, 0.6f, 2, 0);
        Assert.True(dof.Tick());
        Assert.Equal(focus, dof.FocusDistance, 3);
        var source = RenderTexture.GetTemporary(1280, 720);
        var destination = RenderTexture.GetTemporary(1280, 720);
        int mark = _f.Mark();
        dof.Render(source, destination);
        string[] passes = _f.PassesSince(mark);
        Assert.Equal(blurs, passes.Any(p => p.Contains("\"Hidden/DepthOfFiled\" pass 2")));
        // Down-sample 0 counts as 1: the blur targets are of the source's size.
        if (blurs) Assert.Equal(5, passes.Count(p => p.Contains("1280x720 Default \"Hidden/DepthOfFiled\" pass")));
        Assert.Equal(2, RenderTexture.TemporaryCounts.InUse);
        RenderTexture.ReleaseTemporary(source);
        RenderTexture.ReleaseTemporary(destination);
    }

    [Fact]
    public void Depth_of_field_runs_at_most_the_blur_iterations_and_down_sample_its_passes_can_use()
    {
        var target = new SceneObject("focus");
        Camera cam = _f.Camera;
        target.Transform.Position = cam.Transform.Position + cam.Transform.Forward * (cam.NearClipPlane + 0.01f * (cam.FarClipPlane - cam.NearClipPlane));
        var dof = new PostDofEffect();
        dof.Init(cam, target.Transform, 0.02f, 0.5f, 0.6f, int.MaxValue, int.MaxValue);
        Assert.True(dof.Tick());
        var source = RenderTexture.GetTemporary(1280, 720);
        var destination = RenderTexture.GetTemporary(1280, 720);
        int mark = _f.Mark();
        dof.Render(source, destination);
        string[] passes = _f.PassesSince(mark);
        // Two blur passes per iteration and the mix, on targets of the largest down-sample.
        Assert.Equal(2 * ImageEffectSteps.MaxBlurIterations, passes.Count(p => p.Contains("\"Hidden/DepthOfFiled\" pass 0") || p.Contains("\"Hidden/DepthOfFiled\" pass 1")));
        Assert.Contains(passes, p => p.Contains((1280 / ImageEffectSteps.MaxDownSample) + "x" + (720 / ImageEffectSteps.MaxDownSample) + " "));
        Assert.Equal(2, RenderTexture.TemporaryCounts.InUse);
        RenderTexture.ReleaseTemporary(source);
        RenderTexture.ReleaseTemporary(destination);
    }
}
