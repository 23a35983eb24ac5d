using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests : UITest
{
    private sealed class Recorder1 : Behaviour, IMeshModifier
    {
        public static readonly List<string> Seen = [];
        public void ModifyMesh(VertexHelper vh) => Seen.Add($"{GetType().Name}:{Enabled}:{vh.currentVertCount}");
    }

    private sealed class Doubler : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            Recorder1.Seen.Add($"Doubler:{Enabled}:{vh.currentVertCount}");
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            stream.AddRange(stream.ToArray());
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void A_graphic_finds_its_nearest_enabled_canvas_after_each_change()
    {
        RectTransform group = Add<RectTransform>(Root.SceneObject, "group", new Vector2(10, 10));
        Image image = Add<Image>(group.SceneObject, "i", new Vector2(10, 10));
        Assert.Same(Root, image.canvas);

        Canvas nested = group.SceneObject.AddComponent<Canvas>();
        Assert.Same(nested, image.canvas);
        nested.Enabled = false;
        Assert.Same(Root, image.canvas);
        nested.Enabled = true;
        Assert.Same(nested, image.canvas);
        group.SceneObject.SetActive(false);
        group.SceneObject.SetActive(true);
        Assert.Same(nested, image.canvas);

        var other = new SceneObject("other");
        Canvas otherCanvas = other.AddComponent<Canvas>();
        image.Transform.SetParent(other.Transform, false);
        Assert.Same(otherCanvas, image.canvas);
        EngineObject.DestroyImmediate(other.GetComponent<Canvas>());
        Assert.Null(image.canvas);
    }

    [Fact]
    public void A_simple_image_is_one_quad_from_bottom_left_round_to_bottom_right()
    {
        var tex = new Texture2D(64, 32);
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(100, 50));
        image.sprite = Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        image.color = new Color(1, 0, 0, 1);
        Frame();

        CanvasRenderer r = image.canvasRenderer;
        Assert.Equal([new(-50, -25, 0), new(-50, 25, 0), new(50, 25, 0), new(50, -25, 0)], r.Vertices.Select(v => v.position));
        Assert.Equal([new(0.5f, 0), new(0.5f, 1), new(1, 1), new(1, 0)], r.Vertices.Select(v => v.uv0));
        Assert.Equal([0, 1, 2, 2, 3, 0], r.Indices);
        Assert.All(r.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        Assert.Same(tex, r.texture);
    }

    [Fact]
    public void Every_mesh_effect_of_the_object_runs_in_component_order_enabled_or_not()
    {
        Recorder1.Seen.Clear();
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(10, 10));
        image.SceneObject.AddComponent<Doubler>();
        image.SceneObject.AddComponent<Recorder1>().Enabled = false;
        Frame();

        Assert.Equal(["Doubler:True:4", "Recorder1:False:12"], Recorder1.Seen);
        Assert.Equal(12, image.canvasRenderer.vertexCount);
    }

    [Fact]
    public void A_mesh_is_rebuilt_only_when_something_it_depends_on_changes()
    {
        Recorder1.Seen.Clear();
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(10, 10));
        image.SceneObject.AddComponent<Recorder1>();
        Frame();
        Frame();
        Assert.Single(Recorder1.Seen);

        image.color = Color.green;
        Frame();
        image.rectTransform.SizeDelta = new Vector2(20, 20);
        Frame();
        Assert.Equal(3, Recorder1.Seen.Count);
        Assert.Equal(10, image.canvasRenderer.Vertices[2].position.X);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_centre()
    {
        var tex = new Texture2D(30, 30);
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(100, 60));
        image.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        image.type = Image.Type.Sliced;
        Frame();

        List<UIVertex> v = image.canvasRenderer.Vertices;
        Assert.Equal(9 * 4, v.Count);
        float[] xs = v.Select(p => p.position.X).Distinct().Order().ToArray();
        Assert.Equal([-50f, -40f, 40f, 50f], xs);
        float[] us = v.Select(p => p.uv0.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], us, new FloatComparer());
    }

    [Fact]
    public void Set_native_size_takes_the_sprite_pixels()
    {
        var tex = new Texture2D(64, 64);
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(10, 10));
        image.sprite = Sprite.Create(tex, new Rect(0, 0, 48, 20), Vector2.Zero);
        image.SetNativeSize();
        Assert.Equal(new Vector2(48, 20), image.rectTransform.Size);
        Assert.Equal(48, image.preferredWidth);
    }

    [Fact]
    public void A_graphic_stops_at_the_vertex_limit_with_a_warning()
    {
        Text text = Add<Text>(Root.SceneObject, "t", new Vector2(100000, 100));
        text.font = null;
        var font = new FixedMetricsFont();
        text.SceneObject.AddComponent<ManyQuads>();
        Frame();

        Assert.Equal(VertexHelper.MaxVertices, text.canvasRenderer.vertexCount);
        Assert.All(text.canvasRenderer.Indices, i => Assert.True(i < VertexHelper.MaxVertices));
        Assert.Contains(LogsOf(Engine.Runtime.LogType.Warning), m => m.Contains("65000"));
        _ = font;
    }

    [Fact]
    public void Quads_taken_without_a_copy_read_back_as_two_triangles_each()
    {
        var vh = new VertexHelper();
        List<UIVertex> quads = [.. Enumerable.Range(0, 4).Select(i => new UIVertex { position = new Vector3(i, 0, 0) })];
        vh.TakeQuads(ref quads);
        Assert.Empty(quads);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal([0f, 1f, 2f, 2f, 3f, 0f], stream.Select(v => v.position.X));
    }

    private sealed class ManyQuads : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            Span<UIVertex> q = stackalloc UIVertex[4];
            for (int i = 0; i < 17000; i++) vh.AddUIVertexQuad(q);
        }
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }
}

public class GraphicReparentTests : UITest
{
    [Fact]
    public void A_graphic_moved_under_a_parent_of_another_size_is_made_again_in_the_same_frame()
    {
        var small = new SceneObject("small");
        RectTransform a = small.AddComponent<RectTransform>();
        a.SetParent(Root.Transform, false);
        a.SizeDelta = new Vector2(100, 100);
        var big = new SceneObject("big");
        RectTransform b = big.AddComponent<RectTransform>();
        b.SetParent(Root.Transform, false);
        b.SizeDelta = new Vector2(300, 300);
        Image fill = Add<Image>(small, "fill", Vector2.Zero);
        fill.rectTransform.AnchorMin = Vector2.Zero;
        fill.rectTransform.AnchorMax = Vector2.One;
        Frame();
        Assert.Equal(50, fill.canvasRenderer.Vertices[2].position.X);

        fill.rectTransform.SetParent(b, false);
        Frame();

        Assert.Equal(150, fill.canvasRenderer.Vertices[2].position.X);
        Assert.Equal(150, Root.DrawRecords[0].Vertices[2].position.X);
    }
}

public class RadialFillTests : UITest
{
    private static float Area(CanvasRenderer r)
    {
        float area = 0f;
        for (int i = 0; i + 2 < r.Indices.Count; i += 3)
        {
            Vector3 a = r.Vertices[r.Indices[i]].position, b = r.Vertices[r.Indices[i + 1]].position, c = r.Vertices[r.Indices[i + 2]].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0.25f, 0, 2500f)]
    [InlineData(Image.FillMethod.Radial360, 1f, 0, 10000f)]
    [InlineData(Image.FillMethod.Radial360, 0.125f, 1, 1250f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f, 0, 5000f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0, 5000f)]
    [InlineData(Image.FillMethod.Radial90, 1f, 2, 10000f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(Image.FillMethod method, float amount, int origin, float area)
    {
        Image image = Add<Image>(Root.SceneObject, "pie", new Vector2(100, 100));
        image.sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        Frame();

        Assert.Equal(area, Area(image.canvasRenderer), 1);
        foreach (UIVertex v in image.canvasRenderer.Vertices)
        {
            Assert.InRange(v.uv0.X, -1e-5f, 1f + 1e-5f);
            Assert.Equal((v.position.X + 50) / 100, v.uv0.X, 4);
        }
    }
}
