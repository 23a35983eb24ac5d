using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

public class WeaponTrailTests
{
    private const float Frame = 0.1f;

    private sealed record Rig(EngineLoop Loop, HeadlessBackend Backend, SceneObject Blade, WeaponTrail Trail);

    /// <summary>A blade (start at its hilt, end 1 along +Y) carrying a trail of four samples living 0.25 s.</summary>
    private static Rig NewRig(int segments = 4, float lifetime = 0.25f)
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend();
        backend.Open(64, 64, "t");
        loop.Renderer = new FrameRenderer(backend);
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
        var blade = new SceneObject("blade") { Layer = 4 };
        var start = new SceneObject("startP");
        start.Transform.SetParent(blade.Transform, false);
        var end = new SceneObject("endP");
        end.Transform.SetParent(blade.Transform, false);
        end.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        WeaponTrail trail = blade.AddComponent<WeaponTrail>();
        trail.StartPoint = start.Transform;
        trail.EndPoint = end.Transform;
        trail.SegmentCount = segments;
        trail.Lifetime = lifetime;
        trail.Material = new Material(Shader.Find(Shader.StandardName)!) { Name = "slash", RenderQueue = 3000 };
        trail.Init();
        return new Rig(loop, backend, blade, trail);
    }

    /// <summary>Steps frames, moving the blade 1 along +X before each.</summary>
    private static void Swing(Rig rig, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.Blade.Transform.Position += Vector3.UnitX;
            rig.Loop.Step(Frame);
        }
    }

    [Fact]
    public void The_ribbon_holds_the_live_samples_newest_first_fading_with_age()
    {
        Rig rig = NewRig(segments: 8, lifetime: 0.25f);
        rig.Trail.Activate();
        Swing(rig, 6);

        // Ages 0, 0.1 and 0.2 are alive; older samples left the ring although it has room.
        Assert.Equal(3, rig.Trail.SampleCount);
        Mesh mesh = rig.Trail.Mesh!;
        float x = rig.Blade.Transform.Position.X;
        Assert.Equal(new Vector3(x, 0f, 0f), mesh.Vertices[0]);
        Assert.Equal(new Vector3(x, 1f, 0f), mesh.Vertices[1]);
        Assert.Equal(new Vector3(x - 1f, 1f, 0f), mesh.Vertices[3]);
        byte[] alphas = mesh.Colors.Where((_, i) => i % 2 == 0).Select(c => c.a).ToArray();
        Assert.Equal(new byte[] { 255, 153, 51, 0, 0, 0, 0, 0 }, alphas);
        // Dead slots lie on the oldest live sample, so they add no area.
        Assert.All(mesh.Vertices.Skip(6), v => Assert.Equal(new Vector3(x - 2f, v.Y, 0f), v));
        Assert.Equal(16, mesh.VertexCount);
    }

    [Fact]
    public void The_ring_keeps_at_most_its_segment_count()
    {
        Rig rig = NewRig(segments: 4, lifetime: 10f);
        rig.Trail.Activate();
        Swing(rig, 7);
        Assert.Equal(4, rig.Trail.SampleCount);
        float x = rig.Blade.Transform.Position.X;
        Assert.Equal([x, x - 1f, x - 2f, x - 3f], rig.Trail.Mesh!.Vertices.Where((_, i) => i % 2 == 0).Select(v => v.X));
    }

    [Fact]
    public void It_draws_in_the_transparent_queue_on_its_object_layer_while_active_only()
    {
        Rig rig = NewRig();
        Swing(rig, 2);
        Assert.False(rig.Trail.Ribbon!.ActiveSelf);
        Assert.Equal(0, rig.Trail.SampleCount);

        rig.Trail.Activate();
        Swing(rig, 2);
        RendererDraw draw = Assert.Single(rig.Backend.LastFrameRendererDraws, d => d.Material.Name == "slash");
        Assert.Same(rig.Trail.Ribbon.GetComponent<MeshRenderer>(), draw.Renderer);
        Assert.Equal(rig.Blade.Layer, rig.Trail.Ribbon.Layer);

        rig.Trail.Deactivate();
        Swing(rig, 1);
        Assert.DoesNotContain(rig.Backend.LastFrameRendererDraws, d => d.Material.Name == "slash");

        // A new activation starts a fresh ribbon: no sample of the last swing is drawn again.
        rig.Trail.Activate();
        Assert.Equal(0, rig.Trail.SampleCount);
        Swing(rig, 1);
        Assert.Equal(1, rig.Trail.SampleCount);
    }

    [Fact]
    public void Destroying_the_trail_takes_its_ribbon_and_mesh_along()
    {
        Rig rig = NewRig();
        rig.Trail.Activate();
        Swing(rig, 1);
        SceneObject ribbon = rig.Trail.Ribbon!;
        Mesh mesh = rig.Trail.Mesh!;
        EngineObject.Destroy(rig.Trail);
        rig.Loop.Step(Frame);
        Assert.False(ribbon.IsAlive());
        Assert.False(mesh.IsAlive());
    }
}
