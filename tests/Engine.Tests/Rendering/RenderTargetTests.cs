using Engine.Backend;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

/// <summary>Render target formats, sampling and the pool's promise to give targets back bilinear and clamped.</summary>
public class RenderTargetTests
{
    [Theory]
    [InlineData(RenderTextureFormat.ARGB32, RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.ARGBHalf, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.RGB111110Float, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.RFloat, RenderTextureFormat.RFloat)]
    [InlineData(RenderTextureFormat.RGB565, RenderTextureFormat.RGB565)]
    public void Each_format_maps_to_what_a_device_allocates(RenderTextureFormat format, RenderTextureFormat device)
    {
        var t = new RenderTexture(4, 4, 0, format);
        Assert.Equal(device, t.DeviceFormat);
        Assert.False(t.IsDepthTexture);
    }

    [Fact]
    public void A_depth_target_gets_a_depth_buffer_even_when_none_was_asked_for()
    {
        Assert.Equal(24, new RenderTexture(4, 4, 0, RenderTextureFormat.Depth).depth);
        var sixteen = new RenderTexture(4, 4, 16, RenderTextureFormat.Depth);
        Assert.Equal(16, sixteen.depth);
        Assert.True(sixteen.IsDepthTexture);
    }

    [Fact]
    public void A_pooled_target_comes_back_bilinear_and_clamped_whatever_its_last_user_set()
    {
        _ = new EngineLoop(new ManualClock());
        RenderTexture t = RenderTexture.GetTemporary(8, 8);
        t.filterMode = FilterMode.Point;
        t.wrapMode = TextureWrapMode.Repeat;
        RenderTexture.ReleaseTemporary(t);

        RenderTexture again = RenderTexture.GetTemporary(8, 8);

        Assert.Same(t, again);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (again.filterMode, again.wrapMode));
        RenderTexture.ReleaseTemporary(again);
    }

    [Theory]
    [InlineData(64, 32, true)]
    [InlineData(64, 48, false)]
    [InlineData(1, 1, true)]
    public void Power_of_two_needs_both_sides(int w, int h, bool expected) => Assert.Equal(expected, new RenderTexture(w, h, 0).isPowerOfTwo);

    [Fact]
    public void Discarding_contents_is_recorded_for_the_device()
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(8, 8, "t");
        loop.Renderer = new FrameRenderer(backend);
        var t = new RenderTexture(8, 8, 0) { Name = "acc" };
        t.DiscardContents();
        Assert.Matches(@"^discard acc#\d+ 8x8 Default$", backend.Commands[^1]);
    }
}
