using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderTextureTests : EngineTest
{
    [Fact]
    public void The_pool_reuses_by_shape_and_frees_entries_idle_for_fifteen_frames()
    {
        RenderTexture a = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture b = RenderTexture.GetTemporary(64, 32, 24);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 24));
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.ARGB32));
        Assert.Equal((4, 3), RenderTexture.TemporaryCounts);

        for (int i = 0; i < RenderTexture.TemporaryLifetimeFrames - 1; i++) Loop.Step(0.01f);
        Assert.False(a.IsDestroyed);
        Loop.Step(0.01f);
        Assert.True(a.IsDestroyed);
        Assert.Equal((3, 3), RenderTexture.TemporaryCounts);
        Assert.False(b.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 9000, 0)]
    [InlineData(10, 10, 8)]
    public void Impossible_targets_are_refused(int w, int h, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));

    [Fact]
    public void Headless_a_camera_target_reads_back_its_clear_colour()
    {
        var renderer = new FrameRenderer(new HeadlessBackend());
        Loop.Renderer = renderer;
        Camera cam = new SceneObject("c").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        var target = new RenderTexture(16, 8, 24);
        cam.TargetTexture = target;
        Assert.Equal(16f, cam.PixelRect.width);
        cam.Render();

        var photo = new Texture2D(4, 4, TextureFormat.RGB24);
        RenderTexture.active = target;
        photo.ReadPixels(new Rect(0, 0, 16, 8), 0, 0);
        RenderTexture.active = null;
        Assert.All(photo.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }
}
