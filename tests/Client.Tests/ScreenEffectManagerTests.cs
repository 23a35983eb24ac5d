using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>ScreenEffectManager as scripts call it, on the main camera of the recording device.</summary>
public sealed class ScreenEffectManagerTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();

    public ScreenEffectManagerTests()
    {
        Shader.ResetGlobals();
        Screen.SetMetrics(1280, 720, 96f);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private PostRenderEffect Post => _f.CameraObject.GetComponent<PostRenderEffect>()!;

    [Theory]
    [InlineData("ScreenEffectManager.OpenShadow(nil, Vector3.New(0, 10, -10), Color.New(0.5, 1, 1, 1))", 512, 0f)]
    [InlineData("ScreenEffectManager.OpenShadow(nil, Vector3.New(0, 10, -10), Color.New(0.5, 1, 1, 1), 256)", 256, 0f)]
    [InlineData("ScreenEffectManager.OpenShadow(nil, Vector3.New(0, 10, -10), Color.New(0.5, 1, 1, 1), 1024.9, 6)", 1024, 6f)]
    public void Open_shadow_takes_three_to_five_arguments_with_defaults(string call, int resolution, float size)
    {
        _f.Lua.Run(call);
        Assert.True(Post.mShadowIsOpen);
        Assert.Equal(resolution, Post.mShadowResolution);
        // Size 0 is the model extent plus 2 (no model: 2).
        Assert.Equal(size == 0f ? 2f : size, Post.mShadowSize);
        Assert.False(ScreenEffectManager.CircleShadowMode);
    }

    [Theory]
    [InlineData("ScreenEffectManager.OpenShadow(nil, Vector3.New(0, 0, 0))")]
    [InlineData("ScreenEffectManager.OpenShadow(nil, Vector3.New(0, 0, 0), Color.New(1, 1, 1, 1), 512, 1, 2)")]
    public void Open_shadow_with_another_count_raises_its_own_text(string call)
    {
        var ex = Assert.ThrowsAny<Exception>(() => _f.Lua.Run(call));
        Assert.Contains("invalid arguments to method: ScreenEffectManager.OpenShadow", ex.Message);
    }

    [Fact]
    public void Resolution_zero_without_a_model_does_nothing()
    {
        _f.Lua.Run("ScreenEffectManager.OpenShadow(nil, Vector3.New(0, 0, 0), Color.New(1, 1, 1, 1), 0)");
        Assert.False(ScreenEffectManager.CircleShadowMode);
        Assert.Null(_f.CameraObject.GetComponent<PostRenderEffect>());
    }

    [Fact]
    public void Channel_mixer_switches_on_with_nine_weights_only_and_off_with_anything()
    {
        _f.Lua.Run("ScreenEffectManager.OpenBloom(true, 1.2, 1, 0, 0, 7, Color.New(0, 0, 0, 0), false)");
        _f.Lua.Run("ScreenEffectManager.OpenChannelMixer(true, {100, 0, 0, 0, 100, 0, 0, 0})");
        Assert.False(Post.mChannelMixerOpen);
        _f.Lua.Run("ScreenEffectManager.OpenChannelMixer(true, {100, 0, 0, 0, 100, 0, 0, 0, 50})");
        Assert.True(Post.mChannelMixerOpen);
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 0f), Post.mBloomMaterial!.GetVector("_ChannelMixerBlue"));
        _f.Lua.Run("ScreenEffectManager.OpenChannelMixer(false, {})");
        Assert.False(Post.mChannelMixerOpen);
    }

    [Fact]
    public void Scene_shadow_matrix_needs_twelve_values_and_keeps_its_last_row()
    {
        _f.Lua.Run("ScreenEffectManager.ChangeSceneInfo({1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11})");
        Assert.Equal(Matrix4x4.Identity, ScreenEffectManager.SceneShadowMatrix);
        _f.Lua.Run("ScreenEffectManager.ChangeSceneInfo({1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12})");
        Matrix4x4 m = Shader.GetGlobalMatrix("_gWorldToShadow");
        // Row 0 of the scripts' matrix is (1, 2, 3, 4): a point (1, 0, 0) maps to x = 1 + 4.
        Assert.Equal(new Vector3(5f, 13f, 21f), Vector3.Transform(Vector3.UnitX, m));
        Assert.Equal((0f, 0f, 0f, 1f), (m.M14, m.M24, m.M34, m.M44));
        Assert.Null(_f.CameraObject.GetComponent<PostRenderEffect>());
    }

    [Fact]
    public void Open_fast_scene_only_adds_the_chain_and_a_clear_then_bloom_adds_a_fresh_one()
    {
        _f.Lua.Run("ScreenEffectManager.OpenFastScene(true)");
        PostRenderEffect first = Post;
        first.mBloomIntensity = 3f;
        _f.Lua.Run("ScreenEffectManager.ClearPostEffect()");
        _f.Frame();
        Assert.True(first.IsDestroyed);
        _f.Lua.Run("ScreenEffectManager.OpenBloom(true, 5, 1, 0, 0, 7, Color.New(0, 0, 0, 0), true)");
        PostRenderEffect second = Post;
        Assert.NotSame(first, second);
        Assert.True(second.mBloomIsOpen && second.mBloomFastMode);
        Assert.Equal(5f, second.mBloomIntensity);
    }

    [Fact]
    public void Without_a_main_camera_every_call_does_nothing_and_returns_nil()
    {
        EngineObject.DestroyImmediate(_f.CameraObject);
        Assert.Null(_f.Lua.Eval("ScreenEffectManager.OpenMotionBlurEffect(true, 4, 0.26, 2.94, 0.2, 0, function() end)"));
        _f.Lua.Run("ScreenEffectManager.OpenFog(true, 8, 220, 12, 40, 1.2, Color.New(1, 1, 1, 1), false, false)");
        _f.Lua.Run("ScreenEffectManager.CloseShadow(nil) ScreenEffectManager.OpenLensFlare(true)");
    }

    [Fact]
    public void Motion_blur_returns_its_object_which_scripts_can_tune()
    {
        _f.Lua.Run("blur = ScreenEffectManager.OpenMotionBlurEffect(true, 0, 0.26, 2.94, 0.2, 0, function() ended = (ended or 0) + 1 end)");
        _f.Lua.Run("blur:SetArg(0, 1)");
        PostMotionBlurEffect blur = PostRenderEffect.MotionBlurPass!;
        Assert.Equal(0f, blur.SampleDist);
        // Down-sample 0 from a script counts as 1.
        Assert.Equal(1, blur.DownSample);
        Assert.Equal("nil", _f.Lua.Eval("tostring(ScreenEffectManager.OpenWaterWaveEffect(false, 60, -30, 1, 0.3, 0.6, nil))"));
    }

    [Fact]
    public void Lens_flare_switches_the_flare_layer_without_adding_the_chain()
    {
        _f.Lua.Run("ScreenEffectManager.OpenLensFlare(true)");
        Assert.True(FlareLayer.SeesFlares(_f.Camera));
        _f.Lua.Run("ScreenEffectManager.OpenLensFlare(false)");
        Assert.False(FlareLayer.SeesFlares(_f.Camera));
        Assert.Null(_f.CameraObject.GetComponent<PostRenderEffect>());
    }
}
