using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

public class ProjectorTests
{
    private static (EngineLoop Loop, HeadlessBackend Backend) NewWorld()
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend();
        backend.Open(64, 64, "t");
        loop.Renderer = new FrameRenderer(backend);
        return (loop, backend);
    }

    private static MeshRenderer Shape(string name, Vector3 at, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
        return obj.AddComponent<MeshRenderer>();
    }

    /// <summary>A light 5 above the origin looking straight down, 2 each side, reaching 10 down.</summary>
    private static Projector DownLight(Material? material = null, int ignored = 0)
    {
        var obj = new SceneObject("light");
        obj.Transform.Position = new Vector3(0f, 5f, 0f);
        obj.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Projector p = obj.AddComponent<Projector>();
        p.Orthographic = true;
        p.OrthographicSize = 2f;
        p.NearClipPlane = 0.1f;
        p.FarClipPlane = 10f;
        p.IgnoreLayers = ignored;
        p.Material = material;
        return p;
    }

    [Fact]
    public void Receivers_are_the_enabled_renderers_off_the_ignored_layers_inside_the_box()
    {
        NewWorld();
        MeshRenderer under = Shape("under", Vector3.Zero);
        Shape("aside", new Vector3(6f, 0f, 0f));
        Shape("ignored", Vector3.Zero, layer: 3);
        Shape("beyond far", new Vector3(0f, -8f, 0f));
        Shape("disabled", Vector3.Zero).Enabled = false;
        MeshRenderer edge = Shape("edge", new Vector3(2.3f, 0f, 0f));
        Projector p = DownLight(ignored: 1 << 3);

        p.UpdateReceivers();

        Assert.Equal(["under", "edge"], p.Receivers.Select(r => r.SceneObject.Name).Order().Reverse());
        Assert.Contains(under, p.Receivers);
        Assert.Contains(edge, p.Receivers);
        p.Enabled = false;
        Assert.Empty(p.Receivers);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 2f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f, -0.5f, -0.5f)]
    public void The_clip_matrix_maps_the_ground_below_onto_the_light_box(float x, float y, float z, float u, float v)
    {
        NewWorld();
        Projector p = DownLight();
        Vector4 clip = Vector4.Transform(new Vector4(x, y, z, 1f), p.WorldToClipMatrix);
        Assert.Equal(u, clip.X / clip.W, 3);
        Assert.Equal(v, clip.Y / clip.W, 3);
        // 5 below the light: between the near plane (-1) and the far one (1).
        Assert.Equal((5f - 0.1f) / 9.9f * 2f - 1f, clip.Z / clip.W, 3);
    }

    [Fact]
    public void Each_camera_draws_its_receivers_again_with_the_projector_material_and_clip_matrix()
    {
        var (loop, backend) = NewWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        MeshRenderer under = Shape("under", new Vector3(0.5f, 0f, 0f));
        Shape("hidden from the camera", Vector3.Zero, layer: 5);
        cam.CullingMask = ~(1 << 5);
        var material = new Material(Shader.Find(Shader.StandardName)!) { Name = "light" };
        Projector p = DownLight(material);

        loop.Step(0.016f);

        RendererDraw[] projected = backend.LastFrameRendererDraws.Where(d => ReferenceEquals(d.Material, material)).ToArray();
        RendererDraw draw = Assert.Single(projected);
        Assert.Same(under, draw.Renderer);
        Matrix4x4 expected = under.Transform.LocalToWorldMatrix * p.WorldToClipMatrix;
        Assert.Equal(expected, draw.Block!.GetMatrix(Projector.ProjectorClipId));
        Assert.Equal(2, p.Receivers.Count);

        p.Material = null;
        loop.Step(0.016f);
        Assert.DoesNotContain(backend.LastFrameRendererDraws, d => ReferenceEquals(d.Material, material));
    }

    [Fact]
    public void Receivers_after_one_the_camera_does_not_see_are_drawn_each_with_its_own_matrix()
    {
        var (loop, backend) = NewWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        Shape("hidden from the camera", Vector3.Zero, layer: 5);
        MeshRenderer left = Shape("left", new Vector3(-0.5f, 0f, 0f));
        MeshRenderer right = Shape("right", new Vector3(0.5f, 0f, 0f));
        cam.CullingMask = ~(1 << 5);
        var material = new Material(Shader.Find(Shader.StandardName)!) { Name = "light" };
        Projector p = DownLight(material);

        loop.Step(0.016f);

        RendererDraw[] projected = backend.LastFrameRendererDraws.Where(d => ReferenceEquals(d.Material, material)).ToArray();
        Assert.Equal([left, right], projected.Select(d => d.Renderer).OrderBy(r => r.Transform.Position.X));
        foreach (RendererDraw d in projected)
            Assert.Equal(d.Renderer.Transform.LocalToWorldMatrix * p.WorldToClipMatrix, d.Block!.GetMatrix(Projector.ProjectorClipId));
    }
}
