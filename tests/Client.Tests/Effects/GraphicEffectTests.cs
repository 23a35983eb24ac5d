/*
 * Checks how the gradient, flip and mirror effects rewrite an image's mesh. Some tests hand
 * ModifyMesh a small mesh directly, so the input is exact and no frame is needed. Others put the
 * effect on a live image, run Frame() and read what the canvas renderer received. On<T> supplies
 * an image that coincides with Quad(), and Sliced one cut into cells. Positions and colours are
 * compared in vertex order, so a changed order fails too.
 */
using System.Numerics;
using Client.UI.Effects;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using UIImage = Client.UI.Widgets.Image;
using UIRawImage = Client.UI.Widgets.RawImage;

namespace Client.Tests.Effects;

public class GraphicEffectTests : EffectFixture
{
    /// <summary>A program image over 0..w x 0..h (pivot at its bottom-left corner) carrying the effect.</summary>
    private T On<T>(float w = 10, float h = 20, Vector2? pivot = null) where T : Component
    {
        UIImage image = Add<UIImage>("img", new Vector2(w, h));
        // A corner pivot puts the rectangle at 0..w x 0..h in local coordinates, exactly where
        // Quad() has its vertices.
        image.rectTransform.Pivot = pivot ?? Vector2.Zero;
        return image.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Red starts the gradient at the top or left, and blue ends it. The adjustment pushes the
    /// blend toward blue by its share of the extent: 10 of a width of 10 is the whole range, so
    /// both sides are blue. 10 of a height of 20 is half, so the top gets 127 (127.5 cut down),
    /// while the bottom, already at the end, stays blue. The value 7 matches no direction and
    /// changes nothing.
    /// </summary>
    public static TheoryData<GraphicColorGradientEffect.GradientDirection, float, string> GradientCases => new()
    {
        // Quad corners: bottom-left, top-left, top-right, bottom-right.
        { GraphicColorGradientEffect.GradientDirection.Vertical, 0, "brrb" },
        { GraphicColorGradientEffect.GradientDirection.Horizontal, 0, "rrbb" },
        { GraphicColorGradientEffect.GradientDirection.Horizontal, 10, "bbbb" },   // adjust = width
        { GraphicColorGradientEffect.GradientDirection.Vertical, 10, "b(127,0,127,255)(127,0,127,255)b" },
        { (GraphicColorGradientEffect.GradientDirection)7, 0, "wwww" },
    };

    [Theory]
    [MemberData(nameof(GradientCases))]
    public void The_gradient_colours_by_place_between_the_extremes(GraphicColorGradientEffect.GradientDirection type, float adjust, string colours)
    {
        GraphicColorGradientEffect g = On<GraphicColorGradientEffect>();
        g.type = type;
        g.gradientAdjust = adjust;
        VertexHelper vh = Quad();
        g.ModifyMesh(vh);
        Assert.Equal(colours, Colours(Vertices(vh)));
        Assert.Equal((4, 6), (vh.currentVertCount, vh.currentIndexCount));
    }

    /// <summary>
    /// Without extent along the axis, a vertex's place would be 0 / 0; the expected colours show it
    /// counted as 0. The vertices start with a zeroed colour, so full blue also shows that the
    /// effect overwrites colours and does not multiply them.
    /// </summary>
    [Fact]
    public void A_flat_mesh_takes_the_start_of_the_gradient_instead_of_no_number()
    {
        GraphicColorGradientEffect g = On<GraphicColorGradientEffect>();
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(0, 5, 0), default, default);
        vh.AddVert(new Vector3(10, 5, 0), default, default);
        g.ModifyMesh(vh);
        Assert.Equal("bb", Colours(Vertices(vh)));   // vertical: t = 0 is the end colour, the bottom
        g.type = GraphicColorGradientEffect.GradientDirection.Horizontal;
        // Moves the second vertex to x 0, so that the mesh has no width either.
        vh.SetUIVertex(new UIVertex { position = new Vector3(0, 5, 0) }, 1);
        g.ModifyMesh(vh);
        Assert.Equal("rr", Colours(Vertices(vh)));
    }

    /// <summary>
    /// Positions stay in the vertex order of Quad(): vertex 0 goes from 0,0 to 10,0 when x becomes
    /// 10 - x, and to 0,20 when y becomes 20 - y.
    /// </summary>
    public static TheoryData<GraphicFlipEffect.FlipType, string[]> FlipCases => new()
    {
        { GraphicFlipEffect.FlipType.None, ["0,0", "0,20", "10,20", "10,0"] },
        { GraphicFlipEffect.FlipType.Horizontal, ["10,0", "10,20", "0,20", "0,0"] },
        { GraphicFlipEffect.FlipType.Vertical, ["0,20", "0,0", "10,0", "10,20"] },
        // Half a turn about the rectangle's centre (5, 10), not about the corner pivot.
        { GraphicFlipEffect.FlipType.Both, ["10,20", "10,0", "0,0", "0,20"] },
    };

    [Theory]
    [MemberData(nameof(FlipCases))]
    public void A_flip_mirrors_about_the_centre_of_the_rectangle_with_a_corner_pivot(GraphicFlipEffect.FlipType type, string[] positions)
    {
        GraphicFlipEffect flip = On<GraphicFlipEffect>();
        flip.type = type;
        VertexHelper vh = Quad();
        flip.ModifyMesh(vh);
        Assert.Equal(positions, Positions(Vertices(vh)));
        Assert.Equal(Vertices(Quad()).Select(v => v.uv0), Vertices(vh).Select(v => v.uv0));
    }

    [Fact]
    public void A_disabled_or_inactive_graphic_effect_leaves_the_mesh_as_built()
    {
        GraphicColorGradientEffect g = On<GraphicColorGradientEffect>();
        GraphicFlipEffect flip = g.SceneObject.AddComponent<GraphicFlipEffect>();
        GraphicMirrorEffect mirror = g.SceneObject.AddComponent<GraphicMirrorEffect>();
        // First way of being off: the component's own switch, on an object that is still active.
        g.Enabled = false;
        VertexHelper vh = Quad();
        g.ModifyMesh(vh);
        // Second way: flip and mirror stay enabled themselves, so only the inactive object can
        // stop them.
        g.SceneObject.SetActive(false);
        flip.ModifyMesh(vh);
        mirror.ModifyMesh(vh);
        Assert.Equal(Vertices(Quad()), Vertices(vh));
        Assert.Equal(6, vh.currentIndexCount);
    }

    [Fact]
    public void Two_effects_swapped_give_other_meshes_in_component_order()
    {
        UIImage first = Add<UIImage>("first", new Vector2(10, 20));
        first.SceneObject.AddComponent<GraphicColorGradientEffect>();
        first.SceneObject.AddComponent<GraphicFlipEffect>().type = GraphicFlipEffect.FlipType.Vertical;
        UIImage second = Add<UIImage>("second", new Vector2(10, 20));
        second.SceneObject.AddComponent<GraphicFlipEffect>().type = GraphicFlipEffect.FlipType.Vertical;
        second.SceneObject.AddComponent<GraphicColorGradientEffect>();
        Frame();

        // Gradient, then flip: the red top edge ends at the bottom. Flip, then gradient: red stays on top.
        Assert.Equal(["-5,10", "-5,-10", "5,-10", "5,10"], Positions(first.canvasRenderer.Vertices));
        // Vertex 0 was coloured as the blue bottom corner and then carried that colour up to y 10.
        Assert.Equal("brrb", Colours(first.canvasRenderer.Vertices));
        Assert.Equal(["-5,10", "-5,-10", "5,-10", "5,10"], Positions(second.canvasRenderer.Vertices));
        // Here vertex 0 was already at y 10 when the gradient ran, so it is red. The order shows
        // in the colours alone; the positions agree.
        Assert.Equal("rbbr", Colours(second.canvasRenderer.Vertices));
    }

    /// <summary>
    /// Triangle streams, six vertices to a quad in corner order 0, 1, 2, 2, 3, 0. Horizontally x is
    /// halved, so 10 becomes 5, and the copy takes 10 - x: 0 gives 10, while 5 stays on the seam.
    /// Both does x first, giving 12 vertices, then repeats those with 20 - y, giving 24.
    /// </summary>
    public static TheoryData<GraphicMirrorEffect.MirrorType, string[]> SimpleMirrorCases => new()
    {
        { GraphicMirrorEffect.MirrorType.Horizontal, ["0,0", "0,20", "5,20", "5,20", "5,0", "0,0", "10,0", "10,20", "5,20", "5,20", "5,0", "10,0"] },
        { GraphicMirrorEffect.MirrorType.Vertical, ["0,0", "0,10", "10,10", "10,10", "10,0", "0,0", "0,20", "0,10", "10,10", "10,10", "10,20", "0,20"] },
        {
            GraphicMirrorEffect.MirrorType.Both,
            [
                "0,0", "0,10", "5,10", "5,10", "5,0", "0,0", "10,0", "10,10", "5,10", "5,10", "5,0", "10,0",
                "0,20", "0,10", "5,10", "5,10", "5,20", "0,20", "10,20", "10,10", "5,10", "5,10", "5,20", "10,20",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(SimpleMirrorCases))]
    public void A_simple_mirror_squeezes_into_the_lower_left_and_appends_the_mirrored_copies(GraphicMirrorEffect.MirrorType type, string[] positions)
    {
        GraphicMirrorEffect mirror = On<GraphicMirrorEffect>();
        mirror.mirrorType = type;
        VertexHelper vh = Quad();
        mirror.ModifyMesh(vh);
        List<UIVertex> s = Stream(vh);
        Assert.Equal(positions, Positions(s));
        Assert.Equal(vh.currentVertCount, vh.currentIndexCount);
        // Copies keep the picture's UVs, so the mirrored half shows it turned over.
        Assert.Equal(s.Take(6).Select(v => v.uv0), s.Skip(6).Take(6).Select(v => v.uv0));
    }

    /// <summary>
    /// The border's X is the left side and its Z the right. Texture and rectangle are both 100
    /// wide, so a left border of 20 cuts at x 20.
    /// </summary>
    private UIImage Sliced(Vector4 border, Vector2 pivot)
    {
        UIImage image = Add<UIImage>("sliced", new Vector2(100, 40));
        image.rectTransform.Pivot = pivot;
        image.sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), Vector2.Zero, 100, border);
        image.type = Engine.UI.Image.Type.Sliced;
        return image;
    }

    [Fact]
    public void A_sliced_mirror_squeezes_by_offset_from_the_lower_edge_whatever_the_pivot()
    {
        UIImage corner = Sliced(new Vector4(20, 0, 20, 0), Vector2.Zero);
        UIImage centred = Sliced(new Vector4(20, 0, 20, 0), new Vector2(0.5f, 0.5f));
        corner.SceneObject.AddComponent<GraphicMirrorEffect>();
        centred.SceneObject.AddComponent<GraphicMirrorEffect>();
        Frame();

        // The cuts at 0, 20, 80 and 100 are halved to 0, 10, 40 and 50; mirroring with 100 - x
        // then adds 60, 90 and 100.
        float[] xs = corner.canvasRenderer.Vertices.Select(v => v.position.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 40f, 50f, 60f, 90f, 100f], xs);
        // The centred rectangle lies 50, 20 lower. Halving raw coordinates instead of the distance
        // from the lower edge would shrink it toward its middle and break this equality.
        Assert.Equal(corner.canvasRenderer.Vertices.Select(v => v.position - new Vector3(50, 20, 0)), centred.canvasRenderer.Vertices.Select(v => v.position));
    }

    [Fact]
    public void A_sliced_border_wider_than_half_collapses_onto_the_centre_and_its_empty_triangles_go()
    {
        // The left border of 60 passes the half width of 50, so the cuts at 60, 90 and 100 all
        // land on 50. The middle and right columns lose their width, and their triangles are
        // dropped.
        UIImage image = Sliced(new Vector4(60, 10, 10, 10), Vector2.Zero);
        image.SceneObject.AddComponent<GraphicMirrorEffect>();
        Frame();

        List<UIVertex> v = image.canvasRenderer.Vertices;
        // Three rows of one cell (0..50) kept out of nine cells, then mirrored: 3 x 6 x 2.
        Assert.Equal(36, v.Count);
        Assert.Equal([0f, 50f, 100f], v.Select(p => p.position.X).Distinct().Order().ToArray());
        Assert.Equal(Enumerable.Range(0, 36), image.canvasRenderer.Indices);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_are_scaled_down_before_the_squeeze()
    {
        // 80 + 80 does not fit into 100, so each border is scaled by 100 / 160 to 50. The cut at
        // 50 is then halved to 25.
        UIImage image = Sliced(new Vector4(80, 0, 80, 0), Vector2.Zero);
        image.SceneObject.AddComponent<GraphicMirrorEffect>();
        Frame();
        // Borders 50 + 50, exactly half each: the right half squeezes to 25..50, then its mirror.
        Assert.Equal([0f, 25f, 50f, 75f, 100f], image.canvasRenderer.Vertices.Select(p => p.position.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void A_tiled_image_comes_back_as_the_same_triangles_unindexed()
    {
        UIImage image = Add<UIImage>("tiled", new Vector2(30, 10));
        image.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), Vector2.Zero, 100);
        image.type = Engine.UI.Image.Type.Tiled;
        Frame();
        int quads = image.canvasRenderer.vertexCount / 4;
        image.SceneObject.AddComponent<GraphicMirrorEffect>();
        Frame();
        // Four shared vertices a quad became six unshared ones; a mirrored copy would have made it
        // twelve.
        Assert.Equal(quads * 6, image.canvasRenderer.vertexCount);
    }

    [Fact]
    public void Mirror_native_size_doubles_the_picture_along_the_mirrored_axes()
    {
        UIRawImage raw = Add<UIRawImage>("raw", new Vector2(1, 1));
        raw.texture = new Texture2D(64, 32);
        GraphicMirrorEffect m = raw.SceneObject.AddComponent<GraphicMirrorEffect>();
        m.mirrorType = GraphicMirrorEffect.MirrorType.Vertical;
        m.SetNativeSize();
        // A vertical mirror stacks two pictures, so the height of 32 doubles and the width stays.
        Assert.Equal(new Vector2(64, 64), raw.rectTransform.SizeDelta);

        GraphicMirrorEffect img = On<GraphicMirrorEffect>();
        img.mirrorType = GraphicMirrorEffect.MirrorType.Both;
        img.SetNativeSize();   // no sprite: nothing
        Assert.Equal(new Vector2(10, 20), img.rectTransform!.SizeDelta);
        ((UIImage)img.graphic!).sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), Vector2.Zero, 100);
        img.SetNativeSize();
        Assert.Equal(new Vector2(80, 40), img.rectTransform.SizeDelta);
    }

    [Fact]
    public void The_image_mirror_adds_the_mirrored_vertices_and_triangles_to_the_quad()
    {
        ImageMirror h = On<ImageMirror>(100, 50);
        var vh = new VertexHelper();
        foreach (Vector3 p in new Vector3[] { new(0, 0, 0), new(0, 50, 0), new(100, 50, 0), new(100, 0, 0) }) vh.AddVert(p, default, new Vector2(p.X / 100, p.Y / 50));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        // ModifyMesh changes the mesh it is given, so the second direction needs a copy taken
        // before the first call.
        VertexHelper both = new();
        foreach (UIVertex v in Vertices(vh)) both.AddVert(v);
        both.AddTriangle(0, 1, 2);
        both.AddTriangle(2, 3, 0);

        h.ModifyMesh(vh);
        // After x is halved only two vertices are added, because both halves share the seam's
        // vertices 2 and 3.
        Assert.Equal(["0,0", "0,50", "50,50", "50,0", "100,0", "100,50"], Positions(Vertices(vh)));
        var idx = new List<int>();
        vh.FillMesh(new List<UIVertex>(), idx);
        // The last two triangles form the right half: 4 is the new corner at 100,0 and 5 the one
        // at 100,50.
        Assert.Equal([0, 1, 2, 2, 3, 0, 2, 4, 3, 2, 5, 4], idx);
        Assert.Equal(Vertices(vh)[0].uv0, Vertices(vh)[4].uv0);

        h._direction = ImageMirror.MirrorDirection.Both;
        h.ModifyMesh(both);
        Assert.Equal(["0,0", "0,25", "50,25", "50,0", "100,0", "100,25", "0,50", "50,50", "100,50"], Positions(Vertices(both)));
        Assert.Equal(24, both.currentIndexCount);
    }

    [Fact]
    public void The_image_mirror_leaves_other_image_types_and_sizes_natively_with_collapsed_anchors()
    {
        ImageMirror m = On<ImageMirror>();
        var image = (UIImage)m.graphic!;
        image.type = Engine.UI.Image.Type.Filled;
        VertexHelper vh = Quad();
        m.ModifyMesh(vh);
        Assert.Equal(Vertices(Quad()), Vertices(vh));

        image.sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), Vector2.Zero, 100);
        // SizeDelta is measured against the spread of the anchors and equals the size only when
        // they coincide. Spreading them here shows that SetNativeSize brings AnchorMax back to
        // AnchorMin.
        m.RectTrans!.AnchorMax = Vector2.One;
        m._direction = ImageMirror.MirrorDirection.Vertical;
        m.SetNativeSize();
        // The tuples compare crosswise: AnchorMin with AnchorMax, then 40 x (2 x 20) with the
        // size.
        Assert.Equal((m.RectTrans.AnchorMin, new Vector2(40, 40)), (m.RectTrans.AnchorMax, m.RectTrans.SizeDelta));
        Assert.Same(m.RectTrans, m.RectTrans);
    }
}
