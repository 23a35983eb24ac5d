using Client.Platform;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Tests;

public sealed class PhotographyTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly EngineLoop _loop = new(new ManualClock());

    public PhotographyTests()
    {
        Screen.SetMetrics(1280, 720, 96f);
        Photography.DestroyInstance();
    }

    public void Dispose()
    {
        Photography.DestroyInstance();
        _roots.Dispose();
    }

    private string Folder => Path.Combine(_roots.Writable, "Photography");

    [Theory]
    [InlineData("1970-01-02T08:00:00", "1280_720_86400.png")]
    [InlineData("1970-01-01T08:00:00.900", "1280_720_0.png")]
    [InlineData("2026-12-30T20:00:00", "1280_720_1798632000.png")]
    public void Names_count_local_seconds_from_eight_in_the_morning_of_1970(string now, string name)
    {
        Photography p = Photography.Instance;
        p.Now = () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(name, p.SavePhotography());
        Assert.True(File.Exists(Path.Combine(Folder, name)));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void Two_saves_in_one_second_replace_and_a_save_before_any_capture_writes_the_blank_texture()
    {
        Photography p = Photography.Instance;
        p.Now = () => new DateTime(1970, 1, 2, 8, 0, 0);
        string first = p.SavePhotography();
        long blank = new FileInfo(Path.Combine(Folder, first)).Length;
        p.CaptureTexture.SetPixels32(Enumerable.Range(0, 1280 * 720).Select(i => new Color32((byte)i, (byte)(i >> 8), 7, 255)).ToArray());
        Assert.Equal(first, p.SavePhotography());
        Assert.Single(Directory.GetFiles(Folder));
        Assert.NotEqual(blank, new FileInfo(Path.Combine(Folder, first)).Length);
    }

    [Fact]
    public void A_capture_renders_the_camera_first_and_after_a_resize_makes_its_texture_anew()
    {
        Camera cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 1f, 0f, 1f);
        RawImage image = new SceneObject("img").AddComponent<RawImage>();
        Photography p = Photography.Instance;
        p.DoPhotography(null, cam, 1280, 720);
        Assert.Null(image.texture);

        p.DoPhotography(image, null, 1280, 720);
        Assert.Same(p.CaptureTexture, image.texture);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)p.CaptureTexture.GetPixel(640, 360));
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
        Assert.Contains("Photography:DoPhotography mainCamera name: cam", _roots.LogText);

        Screen.SetMetrics(1600, 900, 96f);
        p.DoPhotography(image, cam, 1600, 900);
        Assert.Equal((1600, 900), (p.CaptureTexture.Width, p.CaptureTexture.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)p.CaptureTexture.GetPixel(1599, 899));
        Assert.StartsWith("1600_900_", p.SavePhotography());
    }

    [Fact]
    public void A_camera_with_the_post_chain_is_read_from_the_chain_s_last_image_which_stays_the_chain_s()
    {
        var backend = new HeadlessBackend();
        backend.Open(1280, 720, "photo");
        _loop.Renderer = new FrameRenderer(backend);
        Camera cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        Client.Render.PostRenderEffect post = cam.SceneObject.AddComponent<Client.Render.PostRenderEffect>();
        _loop.Step(0.02f);
        RenderTexture? final = post.GetPostRenderTexture();
        Assert.NotNull(final);

        // Not rendered again: a new background shows only in the chain's next frame.
        cam.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        RawImage image = new SceneObject("img").AddComponent<RawImage>();
        Photography.Instance.DoPhotography(image, cam, 1280, 720);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)Photography.Instance.CaptureTexture.GetPixel(640, 360));
        Assert.Same(final, post.GetPostRenderTexture());
        Assert.True(final!.IsAlive());
    }
}
