using System.Numerics;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Golden layouts of the image types; the mirror effects read these vertex orders.</summary>
public class ImageLayoutTests : UITest
{
    private Image Make(Vector2 size, Image.Type type, Vector4 border, int spritePixels = 32)
    {
        Image image = Add<Image>(Root.SceneObject, "img", size);
        var tex = new Texture2D(spritePixels, spritePixels);
        image.sprite = Sprite.Create(tex, new Rect(0, 0, spritePixels, spritePixels), new Vector2(0.5f, 0.5f), 100f, border);
        image.type = type;
        return image;
    }

    private static float[] Distinct(CanvasRenderer r, Func<UIVertex, float> axis) =>
        r.Vertices.Select(axis).Select(v => MathF.Round(v, 3)).Distinct().Order().ToArray();

    public static TheoryData<float, float, bool, int, float[], float[]> SlicedCases => new()
    {
        // 100 x 50 with 8-pixel borders: nine cells.
        { 100, 50, true, 36, [-50, -42, 42, 50], [-25, -17, 17, 25] },
        // No centre: the eight edge cells only.
        { 100, 50, false, 32, [-50, -42, 42, 50], [-25, -17, 17, 25] },
        // Borders wider than the rectangle shrink in proportion; the empty middle column is skipped.
        { 10, 50, true, 24, [-5, 0, 5], [-25, -17, 17, 25] },
    };

    [Theory]
    [MemberData(nameof(SlicedCases))]
    public void Sliced_images_lay_out_a_quad_per_non_empty_cell(float w, float h, bool fillCenter, int verts, float[] xs, float[] ys)
    {
        Image image = Make(new Vector2(w, h), Image.Type.Sliced, new Vector4(8, 8, 8, 8));
        image.fillCenter = fillCenter;
        Frame();

        CanvasRenderer r = image.canvasRenderer;
        Assert.Equal(verts, r.vertexCount);
        Assert.Equal(xs, Distinct(r, v => v.position.X));
        Assert.Equal(ys, Distinct(r, v => v.position.Y));
        // Corner cells keep the sprite's border UVs.
        Assert.Equal([0f, 0.25f, 0.75f, 1f], Distinct(r, v => v.uv0.X));
    }

    [Fact]
    public void A_tiled_image_with_a_border_repeats_its_centre_inside_sliced_edges()
    {
        // 16 x 16 centre tiles in a 48 x 32 centre: 3 x 2 tiles, plus 8 edge cells.
        Image image = Make(new Vector2(64, 48), Image.Type.Tiled, new Vector4(8, 8, 8, 8));
        Frame();

        CanvasRenderer r = image.canvasRenderer;
        Assert.Equal((6 + 8) * 4, r.vertexCount);
        Assert.Equal([-32, -24, -8, 8, 24, 32], Distinct(r, v => v.position.X));
        Assert.Equal([-24, -16, 0, 16, 24], Distinct(r, v => v.position.Y));
    }

    [Fact]
    public void A_tiled_image_that_would_pass_the_vertex_cap_uses_larger_tiles_and_warns()
    {
        Image image = Make(new Vector2(5000, 5000), Image.Type.Tiled, Vector4.Zero, spritePixels: 4);
        Frame();

        int count = image.canvasRenderer.vertexCount;
        Assert.InRange(count, 4, VertexHelper.MaxVertices);
        Assert.Equal(5000, Distinct(image.canvasRenderer, v => v.position.X)[^1] - Distinct(image.canvasRenderer, v => v.position.X)[0], 2);
        Assert.Contains(LogsOf(Engine.Runtime.LogType.Warning), m => m.Contains("tiled image 'img'"));
    }

    public static TheoryData<Image.FillMethod, int, bool, float, float[]> FillCases => new()
    {
        // Rectangle 100 x 100 round the centre; outlines as x, y pairs in vertex order.
        { Image.FillMethod.Horizontal, 0, true, 0.3f, [-50, -50, -50, 50, -20, 50, -20, -50] },
        { Image.FillMethod.Horizontal, 1, true, 0.3f, [20, -50, 20, 50, 50, 50, 50, -50] },
        { Image.FillMethod.Vertical, 0, true, 0.3f, [-50, -50, -50, -20, 50, -20, 50, -50] },
        { Image.FillMethod.Vertical, 1, true, 0.3f, [-50, 20, -50, 50, 50, 50, 50, 20] },
        { Image.FillMethod.Horizontal, 0, true, 1f, [-50, -50, -50, 50, 50, 50, 50, -50] },
        { Image.FillMethod.Horizontal, 0, true, 0f, [] },
        { Image.FillMethod.Radial360, 0, true, 0f, [] },
        // Centre first, then the edge from the origin's side round by the amount.
        { Image.FillMethod.Radial360, 0, true, 0.3f, [0, 0, 0, -50, -50, -50, -50, 16.246f] },
        { Image.FillMethod.Radial360, 0, false, 0.3f, [0, 0, 0, -50, 50, -50, 50, 16.246f] },
        { Image.FillMethod.Radial90, 0, true, 0.3f, [-50, -50, -50, 50, 0.953f, 50] },
        { Image.FillMethod.Radial90, 0, false, 0.3f, [-50, -50, 50, -50, 50, 0.953f] },
        { Image.FillMethod.Radial180, 0, true, 0.3f, [0, -50, -50, -50, -50, 18.819f] },
        { Image.FillMethod.Radial180, 0, false, 0.3f, [0, -50, 50, -50, 50, 18.819f] },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_images_cover_the_amount_from_their_origin(Image.FillMethod method, int origin, bool clockwise, float amount, float[] outline)
    {
        Image image = Make(new Vector2(100, 100), Image.Type.Filled, Vector4.Zero);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        Frame();

        float[] got = image.canvasRenderer.Vertices.SelectMany(v => new[] { v.position.X, v.position.Y }).ToArray();
        Assert.Equal(outline.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.Equal(outline[i], got[i], 2);
    }

    [Fact]
    public void After_a_program_image_is_enabled_graphics_without_a_texture_draw_black()
    {
        Image plain = Add<Image>(Root.SceneObject, "plain", new Vector2(10, 10));
        Frame();
        Assert.Same(UITextures.White, plain.canvasRenderer.texture);

        UITextures.Default = UITextures.Black;
        Image later = Add<Image>(Root.SceneObject, "later", new Vector2(10, 10));
        Frame();

        Assert.Same(UITextures.Black, later.canvasRenderer.texture);
        Assert.Equal(new Color32(0, 0, 0, 255), UITextures.Black.GetPixels32()[0]);
    }
}
