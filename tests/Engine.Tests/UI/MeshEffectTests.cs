using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class MeshEffectTests : UITest
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    private static VertexHelper Quad(byte alpha = 255) => TestMeshes.Quad(alpha);

    private static List<UIVertex> Stream(VertexHelper vh)
    {
        var s = new List<UIVertex>();
        vh.GetUIVertexStream(s);
        return s;
    }

    private T Effect<T>() where T : BaseMeshEffect => Add<Image>(Root.SceneObject, "g", new Vector2(10, 20)).SceneObject.AddComponent<T>();

    [Fact]
    public void The_stream_lists_each_triangle_and_comes_back_unindexed()
    {
        VertexHelper vh = Quad();
        List<UIVertex> s = Stream(vh);
        Assert.Equal([new(0, 0), new(0, 20), new(10, 20), new(10, 20), new(10, 0), new(0, 0)], s.Select(v => new Vector2(v.position.X, v.position.Y)));

        s.Add(s[0]);
        vh.SetUIVertexTriangleStream(s);
        // A trailing vertex short of a triangle stays a vertex but joins no triangle.
        Assert.Equal((7, 6), (vh.currentVertCount, vh.currentIndexCount));
        var idx = new List<int>();
        vh.FillMesh(new List<UIVertex>(), idx);
        Assert.Equal([0, 1, 2, 3, 4, 5], idx);
    }

    [Fact]
    public void Taking_the_stream_gathers_once_then_trades_lists_with_a_plain_stream()
    {
        VertexHelper vh = Quad();
        List<UIVertex> scratch = [];
        List<UIVertex> mine = scratch;
        vh.TakeUIVertexTriangleStream(ref scratch);
        Assert.Same(mine, scratch);   // indexed quad: gathered into the list given
        Assert.Equal((6, 0, 0), (scratch.Count, vh.currentVertCount, vh.currentIndexCount));

        vh.PutUIVertexTriangleStream(ref scratch);
        Assert.NotSame(mine, scratch);
        Assert.Empty(scratch);
        Assert.Equal((6, 6), (vh.currentVertCount, vh.currentIndexCount));

        List<UIVertex> held = scratch;
        vh.TakeUIVertexTriangleStream(ref scratch);
        Assert.Same(mine, scratch);   // a plain stream: the helper's own list comes out
        scratch.RemoveAt(5);
        vh.PutUIVertexTriangleStream(ref scratch);
        Assert.Same(held, scratch);
        // Five vertices: one triangle, and no longer a plain stream.
        Assert.Equal((5, 3), (vh.currentVertCount, vh.currentIndexCount));
        Assert.Equal(5, Stream(vh).Count + 2);
    }

    [Fact]
    public void A_shadow_is_a_copy_at_the_distance_in_the_effect_colour_drawn_first()
    {
        Shadow shadow = Effect<Shadow>();
        shadow.effectDistance = new Vector2(2, -3);
        VertexHelper vh = Quad(alpha: 128);
        shadow.ModifyMesh(vh);

        List<UIVertex> s = Stream(vh);
        Assert.Equal(12, s.Count);
        List<UIVertex> original = Stream(Quad(alpha: 128));
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(original[i].position + new Vector3(2, -3, 0), s[i].position);
            Assert.Equal(new Color32(0, 0, 0, 127 * 128 / 255), s[i].color);
            Assert.Equal(original[i].uv0, s[i].uv0);
            Assert.Equal(original[i], s[i + 6]);
        }

        shadow.useGraphicAlpha = false;
        vh = Quad(alpha: 128);
        shadow.ModifyMesh(vh);
        Assert.Equal(127, Stream(vh)[0].color.a);
    }

    [Fact]
    public void An_outline_puts_four_diagonal_copies_under_the_mesh_each_a_whole_stream()
    {
        Outline outline = Effect<Outline>();
        VertexHelper vh = Quad();
        outline.ModifyMesh(vh);

        List<UIVertex> s = Stream(vh);
        Assert.Equal(30, s.Count);
        List<UIVertex> original = Stream(Quad());
        Vector3[] offsets = [new(1, -1, 0), new(1, 1, 0), new(-1, -1, 0), new(-1, 1, 0)];
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i < 6; i++) Assert.Equal(original[i].position + offsets[k], s[6 * k + i].position);
        }
        Assert.Equal(original, s.Skip(24));
    }

    [Fact]
    public void Disabled_or_inactive_engine_effects_leave_the_mesh_alone()
    {
        Shadow shadow = Effect<Shadow>();
        shadow.Enabled = false;
        PositionAsUV1 uv = shadow.SceneObject.AddComponent<PositionAsUV1>();
        shadow.SceneObject.SetActive(false);
        VertexHelper vh = Quad();
        shadow.ModifyMesh(vh);
        uv.ModifyMesh(vh);
        Assert.Equal((4, 6), (vh.currentVertCount, vh.currentIndexCount));
        Assert.All(Stream(vh), v => Assert.Equal(Vector2.Zero, v.uv1));
    }

    [Fact]
    public void Copies_stop_at_the_vertex_cap_in_whole_glyph_quads_with_a_warning()
    {
        Outline outline = Effect<Outline>();
        var vh = new VertexHelper();
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < 4; i++) quad[i].color = White;
        for (int q = 0; q < 2200; q++) vh.AddUIVertexQuad(quad);
        outline.ModifyMesh(vh);

        Assert.Equal(BaseMeshEffect.MaxStreamVertices, vh.currentVertCount);
        Assert.Equal(0, vh.currentVertCount % 6);
        // The glyphs themselves are all kept, at the end.
        Assert.All(Stream(vh).TakeLast(13200), v => Assert.Equal(White, v.color));
        Assert.Contains(LogsOf(Engine.Runtime.LogType.Warning), m => m.Contains("Outline") && m.Contains("66000"));
    }

    [Fact]
    public void The_mesh_form_runs_the_effect_on_a_copy_of_the_mesh_and_writes_it_back()
    {
        PositionAsUV1 uv = Effect<PositionAsUV1>();
        var mesh = new Mesh();
        mesh.Vertices = [new(1, 2, 0), new(3, 4, 0), new(5, 6, 0)];
        mesh.Colors = [White, White, White];
        mesh.Triangles = [0, 1, 2];
        uv.ModifyMesh(mesh);
        Assert.Equal([new(1, 2, 0, 0), new(3, 4, 0, 0), new(5, 6, 0, 0)], mesh.GetUVs(1));
        Assert.Equal([0, 1, 2], mesh.Triangles);

        Shadow shadow = uv.SceneObject.AddComponent<Shadow>();
        shadow.ModifyMesh(mesh);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.Triangles);
        Assert.Equal(new Vector3(2, 1, 0), mesh.Vertices[0]);
    }

    [Fact]
    public void A_graphic_draws_its_effects_output_and_toggling_an_effect_rebuilds_it()
    {
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(10, 20));
        Shadow shadow = image.SceneObject.AddComponent<Shadow>();
        Frame();
        Assert.Equal(12, image.canvasRenderer.vertexCount);

        shadow.Enabled = false;
        Frame();
        Assert.Equal(4, image.canvasRenderer.vertexCount);
    }
}
