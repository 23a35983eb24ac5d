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
