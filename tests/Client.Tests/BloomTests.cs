using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The bloom components of model cameras and scene cameras, on the recording device.</summary>
public sealed class BloomTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();

    public BloomTests() => Screen.SetMetrics(1280, 720, 96f);

    public void Dispose() => _f.Dispose();

    private string[] Frame()
    {
        int mark = _f.Mark();
        _f.Frame();
        return _f.PassesSince(mark).Where(p => p.StartsWith("blit", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void Bloom_sec_at_1280_by_720_makes_six_levels_and_ends_with_pass_six()
    {
        _f.CameraObject.AddComponent<BloomEffectSec>();
        Frame();
        string[] blits = Frame();
        Assert.Contains(blits, b => b.Contains("640x360 Default \"Hidden/Bloom\" pass 0"));
        foreach (string size in new[] { "320x180", "160x90", "80x45", "40x22" }) Assert.Contains(blits, b => b.Contains($"-> TempBuffer#") && b.Contains($"{size} Default \"Hidden/Bloom\" pass 2"));
        Assert.Equal(5, blits.Count(b => b.Contains("\"Hidden/Bloom\" pass 2")));
        Assert.Equal(5, blits.Count(b => b.Contains("\"Hidden/Bloom\" pass 4")));
        Assert.Single(blits, b => b.Contains("-> screen \"Hidden/Bloom\" pass 6"));
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void Bloom_sec_writes_its_own_filter_names_in_gamma_as_given()
    {
        BloomEffectSec bloom = _f.CameraObject.AddComponent<BloomEffectSec>();
        bloom.softThreshold = 0.5f;
        bloom.threshold = 2f;
        Frame();
        Material m = bloom.Material!;
        Assert.Equal(BloomMath.Filter(2f, 0.5f), m.GetVector("_Filter"));
        Assert.Equal(Vector4.Zero, m.GetVector("_BloomEffectFilter"));
        Assert.Equal(BloomMath.GammaToLinear(65472f), m.GetFloat("_Clamp"));
    }

    [Fact]
    public void Fast_bloom_without_iterations_draws_the_prefilter_and_the_combine_only()
    {
        BloomOptimized fast = _f.CameraObject.AddComponent<BloomOptimized>();
        fast.SetArg(1, 0, 0.3f, 0.8f, 1f, 0);
        Frame();
        string[] blits = Frame();
        Assert.Equal(["pass 1", "pass 0"], blits.Where(b => b.Contains("FastBloom")).Select(b => b[b.LastIndexOf("pass", StringComparison.Ordinal)..b.IndexOf(" pool", StringComparison.Ordinal)]).ToArray());
        Assert.Contains(blits, b => b.Contains("640x360") && b.Contains("pass 1"));
    }

    [Fact]
    public void Quarter_bloom_leaves_the_shader_values_until_set_args()
    {
        BloomEffect bloom = _f.CameraObject.AddComponent<BloomEffect>();
        Frame();
        Frame();
        Assert.Equal(new Vector4(0.8f, 1f, 0f, 0f), bloom.material!.GetVector("_FilterValue"));
        bloom.SetArgs(new Vector4(0.5f, 2f, 0f, 0f), new Vector4(1f, 1f, 0f, 0f), 1f, 1f, 0f);
        string[] blits = Frame();
        Assert.Equal(new Vector4(0.5f, 2f, 0f, 0f), bloom.material!.GetVector("_FilterValue"));
        Assert.Equal(4, blits.Count(b => b.Contains("Bloom_Effect_Shader")));
        Assert.Contains(blits, b => b.Contains("320x180 Default \"R9/ScreenEffect/Bloom_Effect_Shader\" pass 0"));
    }

    private ModelCameraBloom ModelCamera(float aspectWidth, out Camera model)
    {
        var obj = new SceneObject("model camera");
        model = obj.AddComponent<Camera>();
        model.Depth = 5f;
        model.TargetTexture = new RenderTexture((int)(aspectWidth * 720), 720, 24) { Name = "preview" };
        return obj.AddComponent<ModelCameraBloom>();
    }

    [Fact]
    public void Model_camera_bloom_off_is_a_plain_copy_without_a_bloom_camera()
    {
        ModelCameraBloom bloom = ModelCamera(1f, out _);
        Frame();
        string[] blits = Frame();
        Assert.Null(bloom.BloomCameraObject);
        Assert.Contains(blits, b => b.Contains("-> preview") && b.EndsWith("copy pool 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Model_camera_bloom_renders_a_child_camera_first_into_a_target_of_its_aspect_and_remakes_it_on_new_settings()
    {
        ModelCameraBloom bloom = ModelCamera(1.5f, out Camera model);
        model.AllowHDR = false;
        bloom.mBloomIsOpen = true;
        Frame();
        Camera child = bloom.BloomCamera!;
        Assert.True(child.AllowHDR);
        Assert.Equal(ModelCameraBloom.BloomCameraName, child.SceneObject.Name);
        Assert.Same(bloom.Transform, child.Transform.Parent);
        Assert.Equal(model.Depth - 0.01f, child.Depth);
        RenderTexture target = bloom.BloomTarget!;
        Assert.Equal((1080, 720, 16, RenderTextureFormat.ARGBHalf), (target.Width, target.Height, target.depth, target.format));
        string[] blits = Frame();
        Assert.Contains(blits, b => b.StartsWith("blit ModelCameraBloom.BloomTarget", StringComparison.Ordinal) && b.Contains("640x360 ARGBHalf \"Hidden/Bloom\" pass 0"));
        Assert.Single(blits, b => b.Contains("-> preview") && b.Contains("\"Hidden/Bloom\" pass 6"));
        Assert.Equal(6, bloom.mBloomIterations);
        bloom.ChangeBloomInfo(true, 1.2f, 1f, 0f, 3f, 12f, new Color(0f, 0f, 0f, 0f));
        Assert.Equal((1f, 10f), (bloom.mBloomAnamorphicRatio, bloom.mBloomDiffusion));
        Frame();
        Assert.Same(child, bloom.BloomCamera);
        Assert.NotNull(bloom.BloomTarget);
        Assert.Same(bloom.BloomTarget, child.TargetTexture);
    }

    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(-1f, 0f)]
    [InlineData(3.5f, 3.5f)]
    public void Bloom_sec_threshold_is_kept_within_zero_to_ten(float given, float kept)
    {
        BloomEffectSec bloom = _f.CameraObject.AddComponent<BloomEffectSec>();
        bloom.SetThreshold(given);
        Assert.Equal(kept, bloom.Threshold);
    }
}
