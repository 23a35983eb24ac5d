using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The main camera's post chain on the recording headless device at 1280 x 720.</summary>
public sealed class PostChainTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();
    private readonly PostRenderEffect _post;

    public PostChainTests()
    {
        Shader.ResetGlobals();
        Screen.SetMetrics(1280, 720, 96f);
        _post = _f.CameraObject.AddComponent<PostRenderEffect>();
    }

    private int Logged(string text) => _f.Roots.LogText.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _f.Dispose();
    }

    private string[] Frame()
    {
        int mark = _f.Mark();
        _f.Frame();
        return _f.PassesSince(mark);
    }

    private static string[] Blits(string[] passes) => passes.Where(p => p.StartsWith("blit", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void All_off_costs_one_copy_in_and_one_copy_out_and_keeps_the_final_image_until_the_next_frame()
    {
        Assert.Null(_post.GetPostRenderTexture());
        Frame();
        int mark = _f.Mark();
        Frame();
        string[] commands = _f.Backend.Commands.Skip(mark).ToArray();
        // The camera draws into "colorRT1" itself, its depth into "depthRT1": no default-format picture in between.
        int target = Array.FindIndex(commands, c => c.StartsWith("target colorRT1", StringComparison.Ordinal));
        Assert.True(target >= 0, string.Join("\n", commands));
        Assert.Contains("1280x720 ARGBHalf", commands[target]);
        Assert.StartsWith("depth-target depthRT1", commands[target + 1]);
        Assert.StartsWith("camera 0,0 1280x720", commands[target + 2]);
        Assert.DoesNotContain(commands, c => c.Contains("1280x720 Default", StringComparison.Ordinal));
        string[] blits = Blits(commands);
        Assert.Equal(2, blits.Length);
        // The chain reads it: one same-format copy into the chain's first image.
        Assert.StartsWith("blit colorRT1", blits[0]);
        Assert.Contains("1280x720 ARGBHalf -> TempBuffer", blits[0]);
        Assert.Contains("ARGBHalf copy", blits[0]);
        Assert.Same(_post.mDepthRT, _f.Camera.DepthTarget);
        Assert.Contains("-> screen copy", blits[1]);
        RenderTexture final = _post.GetPostRenderTexture()!;
        Assert.Equal((1280, 720), (final.Width, final.Height));
        Assert.Equal(1, RenderTexture.TemporaryCounts.InUse);
        Assert.Equal(RenderTextureFormat.ARGBHalf, _post.mColorRT!.format);
        Assert.Equal(RenderTextureFormat.Depth, _post.mDepthRT!.format);
    }

    [Fact]
    public void Switched_passes_run_in_the_fixed_order_and_each_hands_its_image_on()
    {
        _post.ChangeColourScreenInfo(true, 0.5f, 1f, 1f);
        _post.OpenLut(true);
        _post.OpenFog(true);
        _post.ChangeFogInfo(false, false, 8f, 220f, 12f, 40f, 1.2f, new Color(1f, 1f, 1f, 1f));
        _post.OpenScreenWaveEffect(true);
        _post.ChangeScreenWaveEffectInfo(0.5f, 0.5f, 60f, -30f, 1f, 0.3f);
        Frame();
        string[] passes = Frame();
        string[] blits = Blits(passes);
        string[] kinds = blits.Select(b => b[(b.IndexOf("->", StringComparison.Ordinal) + 2)..]).Select(b => b.Contains('"') ? b.Split('"')[1] : b.Contains("screen") ? "screen" : "copy").ToArray();
        // The LUT has no texture: it copies.
        Assert.Equal(["copy", "Hidden/DepthBuffFog", "R9/ScreenEffect/Colour_ScreenEffect_Shader", "copy", "screen"], kinds);
        Assert.Contains(_f.Backend.Commands, c => c.StartsWith("mesh-now PolygonMesh \"R9/ScreenEffect/ScreenWave\" pass 0", StringComparison.Ordinal));
        // Temporaries: only the final image stays out.
        Assert.Equal(1, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void Bloom_at_1280_by_720_builds_six_levels_halving_after_the_copy()
    {
        _post.OpenBloom(true);
        _post.ChangeBloomInfo(false, 1.2f, 1f, 0f, 0f, 7f, new Color(0f, 0f, 0f, 0f));
        Frame();
        string[] blits = Blits(Frame());
        Assert.Equal(6, _post.mBloomIterations);
        Assert.Equal((640, 360), (_post.mBloomWidth, _post.mBloomHeight));
        Assert.Equal(0.82f, _post.mBloomMaterial!.GetFloat(PostRenderEffect.SampleScaleId), 2);
        // The prefilter reads the camera's picture (the image step's source), not the current image.
        Assert.Equal(blits[0][..blits[0].IndexOf(" ->", StringComparison.Ordinal)], blits[1][..blits[1].IndexOf(" ->", StringComparison.Ordinal)]);
        Assert.Contains("640x360 ARGBHalf \"Hidden/Bloom\" pass 0", blits[1]);
        string[] sizes = ["640x360", "320x180", "160x90", "80x45", "40x22"];
        Assert.Equal(4, blits.Count(b => b.Contains("\"Hidden/Bloom\" pass 2")));
        Assert.Equal(4, blits.Count(b => b.Contains("\"Hidden/Bloom\" pass 4")));
        Assert.Single(blits, b => b.Contains("\"Hidden/Bloom\" pass 6"));
        foreach (string size in sizes) Assert.Contains(blits, b => b.Contains($"{size} Default"));
        Assert.Equal(1, RenderTexture.TemporaryCounts.InUse);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 640, 360, 6)]
    [InlineData(1280, 720, -1f, 1280, 360, 7)]
    [InlineData(1280, 720, 1f, 640, 720, 6)]
    [InlineData(24, 16, 0f, 12, 8, 1)] // s = log2(12) - 3 < 1: one level
    public void Bloom_level_size_and_count_follow_the_screen_and_the_ratio(int w, int h, float ratio, int levelW, int levelH, int levels)
    {
        Screen.SetMetrics(w, h, 96f);
        _post.OpenBloom(true);
        _post.ChangeBloomInfo(true, 1.2f, 1f, 0.5f, ratio, 7f, new Color(0f, 0f, 0f, 0f));
        Frame();
        Assert.Equal((levelW, levelH, levels), (_post.mBloomWidth, _post.mBloomHeight, _post.mBloomIterations));
        string[] blits = Blits(Frame());
        Assert.Single(blits, b => b.Contains("\"Hidden/Bloom\" pass 1"));
        Assert.Equal(Math.Max(levels - 2, 0), blits.Count(b => b.Contains("\"Hidden/Bloom\" pass 3")));
        Assert.Equal(Math.Max(levels - 2, 0), blits.Count(b => b.Contains("\"Hidden/Bloom\" pass 5")));
        Assert.Single(blits, b => b.Contains("\"Hidden/Bloom\" pass 6"));
    }

    [Fact]
    public void An_image_effect_added_after_the_chain_works_on_its_result_in_component_order()
    {
        _post.ChangeColourScreenInfo(true, 0.5f, 1f, 1f);
        _f.CameraObject.AddComponent<GrayScreenEffect>();
        Frame();
        string[] blits = Blits(Frame());
        int colour = Array.FindIndex(blits, b => b.Contains("Colour_ScreenEffect_Shader"));
        int grey = Array.FindIndex(blits, b => b.Contains("GrayScreen_Effect_Shader"));
        Assert.True(colour >= 0 && grey > colour, string.Join("\n", blits));
        // The chain's copy out is the grey effect's source; grey writes the screen.
        Assert.Contains("-> screen", blits[grey]);
        Assert.Equal(1, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void Bloom_info_clamps_ratio_and_diffusion_and_sets_the_filter()
    {
        _post.OpenBloom(true);
        _post.ChangeBloomInfo(false, 10f, 1f, 0.5f, 3f, 12f, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal((1f, 10f), (_post.mBloomAnamorphicRatio, _post.mBloomDiffusion));
        Material m = _post.mBloomMaterial!;
        Assert.Equal(1f, m.GetFloat(PostRenderEffect.IntensityId), 4);
        Vector4 filter = m.GetVector(PostRenderEffect.BloomFilterId);
        float k = 0.5f + 0.00001f;
        Assert.Equal(new Vector4(1f, 1f - k, 2f * k, 0.25f / k), filter);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector(PostRenderEffect.ColorId));
        Assert.Equal(1, Logged("Open Bloom"));
    }

    [Fact]
    public void Test_bloom_shows_level_zero_at_step_two_and_the_smallest_level_at_n_plus_one()
    {
        _post.OpenBloom(true);
        _post.ChangeBloomInfo(false, 1.2f, 1f, 0f, 0f, 7f, new Color(0f, 0f, 0f, 0f));
        Frame();
        int n = _post.mBloomIterations;
        _post.TestBloom(2);
        string[] two = Blits(Frame());
        int first = Array.FindIndex(two, b => b.Contains("\"Hidden/Bloom\" pass 0"));
        Assert.Contains("640x360 ARGBHalf -> screen copy", two[first + 2]);
        _post.TestBloom(n + 1);
        string[] last = Blits(Frame());
        int up = Array.FindIndex(last, b => b.Contains("\"Hidden/Bloom\" pass 4"));
        Assert.Contains("40x22 Default -> screen copy", last[up + 1]);
    }

    [Fact]
    public void Fog_rays_point_through_the_screen_corners_scaled_to_unit_depth()
    {
        _f.Camera.Transform.SetPositionAndRotation(new Vector3(3f, 8f, -2f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0f));
        Matrix4x4 rays = Matrix4x4.Transpose(PostRenderEffect.FogRays(_f.Camera));
        Vector3 Row(int i) => i switch
        {
            0 => new(rays.M11, rays.M12, rays.M13),
            1 => new(rays.M21, rays.M22, rays.M23),
            2 => new(rays.M31, rays.M32, rays.M33),
            _ => new(rays.M41, rays.M42, rays.M43),
        };
        Vector2[] corners = [new(0f, 0f), new(1280f, 0f), new(0f, 720f), new(1280f, 720f)];
        Vector3 forward = _f.Camera.Transform.Forward;
        for (int i = 0; i < 4; i++)
        {
            Vector3 ray = Row(i);
            Vector3 want = _f.Camera.ScreenPointToRay(corners[i]).direction;
            Assert.True(Vector3.Distance(Vector3.Normalize(ray), want) < 1e-3f, $"corner {i}: {ray} vs {want}");
            // One unit of depth along the view axis.
            Assert.Equal(1f, Vector3.Dot(ray, forward), 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 30f)]
    [InlineData(0f, 10f, -10f, 29f)]
    public void The_shadow_camera_far_plane_comes_from_the_offset(float x, float y, float z, float far)
    {
        _post.OpenShadow(null, new Vector3(x, y, z), new Color(0.6f, 1f, 1f, 1f), 512, 4f);
        Frame();
        Camera shadow = _post.mShadowCamera!;
        Assert.Equal(far, shadow.FarClipPlane);
        Assert.True(shadow.Orthographic);
        Assert.Equal(4f, shadow.OrthographicSize);
        Assert.Equal(PostRenderEffect.ShadowCameraName, shadow.SceneObject.Name);
        Assert.Equal((512, 512, 24, RenderTextureFormat.RFloat), (_post.mShadowMap!.Width, _post.mShadowMap.Height, _post.mShadowMap.depth, _post.mShadowMap.format));
        Assert.Same(_post.mShadowMap, shadow.TargetTexture);
        Assert.Equal(0.6f, Shader.GetGlobalFloat("_gShadowStrength"));
        Assert.Equal(1f / _f.Camera.FarClipPlane, Shader.GetGlobalFloat("_gShadowFarScale"));
        Assert.Same(_post.mShadowMap, Shader.GetGlobalRenderTarget(Shader.PropertyToID("_gShadowMapTexture")));
    }

    [Fact]
    public void Shadow_reopened_renders_again_keeps_its_map_and_destruction_resets_the_globals()
    {
        _post.OpenShadow(null, new Vector3(0f, 10f, -10f), new Color(0.5f, 1f, 1f, 1f), 512, 4f);
        Frame();
        RenderTexture map = _post.mShadowMap!;
        _post.CloseShadow();
        Assert.False(_post.mShadowCamera!.Enabled);
        Assert.Equal(1f, Shader.GetGlobalFloat("_gShadowFarScale"));
        // A later resolution is stored but the map stays as made.
        _post.OpenShadow(null, new Vector3(0f, 10f, -10f), new Color(0.5f, 1f, 1f, 1f), 1024, 4f);
        Assert.True(_post.mShadowCamera.Enabled);
        Frame();
        Assert.Same(map, _post.mShadowMap);
        Assert.Equal(1024, _post.mShadowResolution);
        EngineObject.Destroy(_post);
        Frame();
        int id = Shader.PropertyToID("_gShadowMapTexture");
        Assert.Null(Shader.GetGlobalRenderTarget(id));
        Assert.Same(Shader.WhiteTexture, Shader.GetGlobalAnyTexture(id));
        Assert.Equal(0f, Shader.GetGlobalFloat("_gShadowStrength"));
        Assert.Null(_f.Camera.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void A_resize_remakes_both_targets_once_with_one_log_line()
    {
        Frame();
        RenderTexture colour = _post.mColorRT!;
        Screen.SetMetrics(800, 600, 96f);
        _f.Backend.Resize(800, 600);
        Frame();
        Frame();
        Assert.NotSame(colour, _post.mColorRT);
        Assert.True(colour.IsDestroyed);
        Assert.Equal((800, 600), (_post.mColorRT!.Width, _post.mDepthRT!.Height));
        Assert.Equal(1, Logged("Screen.width: 800 Screen.height: 600 "));
    }

    [Fact]
    public void Test_fog_remakes_the_targets_at_the_next_frame()
    {
        Frame();
        RenderTexture depth = _post.mDepthRT!;
        _post.TestFog(1);
        Assert.Equal(1f, _post.mFogMaterial!.GetFloat("_FogTest"));
        Frame();
        Assert.NotSame(depth, _post.mDepthRT);
        Assert.Equal(2, Logged("Screen.width: 1280 Screen.height: 720 "));
    }

    [Fact]
    public void Lut_params_for_a_1024_by_32_strip()
    {
        Assert.Equal(new Vector4(1f / 1024f, 1f / 32f, 31f, 0.7f), PostRenderEffect.LutParams(1024, 32, 0.7f));
    }

    [Fact]
    public void Lut_not_found_warns_with_the_key_and_keeps_the_blend()
    {
        _post.mLutBlend = 0.4f;
        _post.ChangeLutInfo("lut", "missing", 1f);
        Assert.Equal(1, Logged("Lut Texture Not Found！lut/missing"));
        Assert.Equal(0.4f, _post.mLutBlend);
        Assert.Null(_post.mLutTexture);
    }

    [Fact]
    public void Channel_mixer_needs_nine_weights_mixer_and_bloom_on()
    {
        _post.OpenBloom(true);
        _post.OpenChannelMixer(true);
        Assert.Equal(1, Logged("OpenChannelMixer True"));
        _post.ChangeChannelMixerColor([100, 0, 0, 0, 50, 0, 0, 0, 200]);
        Material m = _post.mBloomMaterial!;
        Assert.Equal(new Vector4(0f, 0.5f, 0f, 0f), m.GetVector("_ChannelMixerGreen"));
        Assert.Equal(new Vector4(0f, 0f, 2f, 0f), m.GetVector("_ChannelMixerBlue"));
        _post.ChangeChannelMixerColor([1, 1, 1, 1, 1, 1, 1, 1]);
        Assert.Equal(new Vector4(0f, 0.5f, 0f, 0f), m.GetVector("_ChannelMixerGreen"));
        Frame();
        Assert.Single(Blits(Frame()), b => b.Contains("\"Hidden/Bloom\" pass 10"));
    }

    [Fact]
    public void Depth_of_field_without_a_model_warns_and_stays_off()
    {
        Assert.Null(_post.OpenPostDofEffect(true, null, 0.02f, 0.5f, 0.6f, 3, 0));
        Assert.False(_post.mPostDofOpen);
        Assert.Equal(1, Logged("OpenPostDofEffect model is null"));
    }

    [Fact]
    public void Without_image_effects_the_component_disables_itself_and_the_camera_draws_as_usual()
    {
        EngineObject.DestroyImmediate(_post);
        SystemInfo.SupportsImageEffects = false;
        PostRenderEffect post = _f.CameraObject.AddComponent<PostRenderEffect>();
        Assert.False(post.Enabled);
        Assert.Equal(1, Logged("SystemInfo.supportsImageEffects not Support"));
        Assert.DoesNotContain(Blits(Frame()), b => b.Contains("colorRT1"));
    }
}
