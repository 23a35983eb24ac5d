using System.Numerics;
using Engine.Animation;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Particles;

/// <summary>What the particle renderer hands a headless device: triangles per system in the transparent order.</summary>
public class ParticleRendererTests : EngineTest
{
    private readonly HeadlessBackend _backend = new() { RecordCommands = true };
    private readonly Camera _camera;
    private readonly Material _material = new(ShaderFormat.Load("shader Test/Particles\nqueue 3000\nblend SrcAlpha One\nglsl\n", "particles.shader"));

    public ParticleRendererTests()
    {
        _backend.Open(200, 100, "t");
        Loop.Renderer = new FrameRenderer(_backend);
        // Looking along +Z from z = -10: the camera's right is +X and its up +Y.
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = cam.AddComponent<Camera>();
    }

    /// <summary>One particle of size 2 at the system's origin, drawn by a renderer with the test material.</summary>
    private ParticleSystem OneParticle(string name, Action<ParticleSystem, ParticleSystemRenderer>? setup = null)
    {
        ParticleSystem ps = ParticleSystemTests.NewSystem(p =>
        {
            p.main.startSize = 2f;
            p.main.startLifetime = 1f;
            p.main.startColor = new Color(1f, 0f, 0f, 1f);
            p.emission.SetBursts([new ParticleBurst(0f, 1)]);
            ParticleSystemRenderer r = p.SceneObject.AddComponent<ParticleSystemRenderer>();
            r.sharedMaterial = _material;
            setup?.Invoke(p, r);
        }, name);
        return ps;
    }

    private ParticleVertex[] Only()
    {
        ParticleDraw draw = Assert.Single(_backend.LastFrameParticleDraws);
        Assert.Equal(6, draw.Count);
        return draw.Span.ToArray();
    }

    private static void Corners(ParticleVertex[] quad, params Vector3[] expected)
    {
        Vector3[] got = [quad[0].Position, quad[5].Position, quad[2].Position, quad[1].Position];
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-4f, $"corner {i}: {got[i]}, not {expected[i]}");
    }

    [Fact]
    public void Billboards_face_the_camera_and_are_recorded_with_their_material()
    {
        OneParticle("fx");
        Loop.Step(0.125f);
        ParticleVertex[] quad = Only();
        // Bottom-left, bottom-right, top-right, top-left.
        Corners(quad, new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f));
        Assert.All(quad, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.Equal((new Vector2(0f, 0f), new Vector2(1f, 1f)), (quad[0].Uv, quad[2].Uv));
        Assert.Contains("particles fx 1 \"Test/Particles\" pass 0 key " + (1L << 31), _backend.Commands);
    }

    public static TheoryData<ParticleSystemRenderMode, Vector3[]> Modes => new()
    {
        // Lying flat, facing up: right along +X, up along +Z.
        { ParticleSystemRenderMode.HorizontalBillboard, [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)] },
        { ParticleSystemRenderMode.VerticalBillboard, [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)] },
        // Moving along +X at 1 unit a second: the tail two sizes behind the head at the particle, one size wide.
        { ParticleSystemRenderMode.Stretch, [new(-4f, 1f, 0f), new(-4f, -1f, 0f), new(0f, -1f, 0f), new(0f, 1f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Render_modes_place_the_quad(ParticleSystemRenderMode mode, Vector3[] corners)
    {
        OneParticle("fx", (p, r) =>
        {
            r.renderMode = mode;
            if (mode != ParticleSystemRenderMode.Stretch) return;
            p.main.startSpeed = 1f;
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Cone;
            p.shape.radius = 0f;
            p.shape.angle = 0f;
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            p.Transform.Position = new Vector3(-1f / 8f, 0f, 0f);
        });
        Loop.Step(0.125f);
        Corners(Only(), corners);
    }

    [Fact]
    public void A_mesh_is_drawn_at_each_particle()
    {
        var tri = new Mesh("tri") { Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)] };
        tri.Triangles = [0, 1, 2];
        OneParticle("fx", (p, r) =>
        {
            r.renderMode = ParticleSystemRenderMode.Mesh;
            r.mesh = tri;
            p.Transform.Position = new Vector3(3f, 0f, 0f);
        });
        Loop.Step(0.125f);
        ParticleDraw draw = Assert.Single(_backend.LastFrameParticleDraws);
        Assert.Equal([new(3f, 0f, 0f), new(5f, 0f, 0f), new(3f, 2f, 0f)], draw.Span.ToArray().Select(v => v.Position));
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 20f)]
    [InlineData(ParticleSystemSimulationSpace.World, 10f)]
    public void Local_particles_follow_their_object_and_world_ones_stay(ParticleSystemSimulationSpace space, float drawnAt)
    {
        ParticleSystem ps = OneParticle("fx", (p, _) =>
        {
            p.main.simulationSpace = space;
            p.Transform.Position = new Vector3(10f, 0f, 0f);
        });
        Loop.Step(0.125f);
        ps.Transform.Position = new Vector3(20f, 0f, 0f);
        Loop.Step(0.125f);
        ParticleVertex[] quad = Only();
        Assert.Equal(drawnAt, (quad[0].Position.X + quad[2].Position.X) / 2f, 4);
    }

    [Fact]
    public void Over_lifetime_curves_set_size_colour_and_turn()
    {
        OneParticle("fx", (p, _) =>
        {
            p.main.startColor = Color.white;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color.SetKeys([new(Color.white, 0f), new(new Color(1f, 0f, 0f, 1f), 1f)], [new(1f, 0f), new(0f, 1f)]);
            p.rotationOverLifetime.enabled = true;
            p.rotationOverLifetime.angularVelocity = new AnimationCurve(new Keyframe(0f, 180f));
        });
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        ParticleVertex[] quad = Only();
        // Half its life: half its size (1 across), half way to red and transparent, turned 90 degrees.
        Assert.All(quad, v => Assert.Equal(new Color32(255, 128, 128, 128), v.Color));
        Corners(quad, new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f), new(-0.5f, -0.5f, 0f));
    }

    [Theory]
    [InlineData(1, 0f, 0.5f)]
    [InlineData(3, 0.5f, 0.5f)]
    [InlineData(5, 0f, 0f)]
    [InlineData(7, 0.5f, 0f)]
    public void Texture_sheet_frames_run_from_the_top_left_over_the_life(int eighths, float u0, float v0)
    {
        OneParticle("fx", (p, _) =>
        {
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.numTilesX = 2;
            p.textureSheetAnimation.numTilesY = 2;
        });
        for (int i = 0; i < eighths; i++) Loop.Step(0.125f);
        ParticleVertex[] quad = Only();
        Assert.Equal(new Vector2(u0, v0), quad[0].Uv);
        Assert.Equal(new Vector2(u0 + 0.5f, v0 + 0.5f), quad[2].Uv);
    }

    [Fact]
    public void Systems_draw_by_sorting_layer_and_order_then_far_to_near_from_one_buffer()
    {
        OneParticle("front-high", (_, r) => r.sortingOrder = 1);
        OneParticle("near", (p, _) => p.Transform.Position = new Vector3(0f, 0f, 0f));
        OneParticle("far", (p, _) => p.Transform.Position = new Vector3(0f, 0f, 5f));
        OneParticle("hidden", (p, _) => p.SceneObject.Layer = 4);
        OneParticle("no material", (_, r) => r.sharedMaterial = null);
        _camera.CullingMask = ~(1 << 4);
        Loop.Step(0.125f);
        IReadOnlyList<ParticleDraw> draws = _backend.LastFrameParticleDraws;
        Assert.Equal(["far", "near", "front-high"], draws.Select(d => d.Renderer.SceneObject.Name));
        Assert.Equal([0, 6, 12], draws.Select(d => d.First));
        Assert.Equal(5, ParticleSystem.TotalLiveParticles);
    }

    // A transparent pane of glass (queue 3000) at z = 2, in front of the camera at z = -10.
    private static SceneObject Glass(int queue = 3000)
    {
        var glass = new SceneObject("glass");
        glass.Transform.Position = new Vector3(0f, 0f, 2f);
        glass.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("glass");
        glass.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderFormat.Load($"shader Test/Glass\nqueue {queue}\nblend SrcAlpha OneMinusSrcAlpha\nglsl\n", "glass.shader"));
        return glass;
    }

    private string[] Transparent() =>
        _backend.Commands.Where(c => c.StartsWith("particles ", StringComparison.Ordinal) || c.StartsWith("renderer glass", StringComparison.Ordinal))
            .Select(c => c.Split(' ')[1]).ToArray();

    [Fact]
    public void A_world_camera_draws_particles_among_the_transparent_renderers_by_queue_then_far_to_near()
    {
        Glass();
        OneParticle("smoke behind", (p, _) => p.Transform.Position = new Vector3(0f, 0f, 6f));
        OneParticle("spark before", (p, _) => p.Transform.Position = new Vector3(0f, 0f, -4f));
        // A later queue draws after the glass wherever it stands.
        Material late = new(ShaderFormat.Load("shader Test/Late\nqueue 3100\nblend SrcAlpha One\nglsl\n", "late.shader"));
        OneParticle("glow", (p, r) => { p.Transform.Position = new Vector3(0f, 0f, 9f); r.sharedMaterial = late; });
        Loop.Step(0.125f);
        Assert.Equal(["smoke", "glass", "spark", "glow"], Transparent());
    }

    [Fact]
    public void A_flat_camera_keeps_drawing_particles_before_the_transparent_renderers()
    {
        _camera.Orthographic = true;
        Glass();
        OneParticle("smoke", (p, _) => p.Transform.Position = new Vector3(0f, 0f, -4f));
        Loop.Step(0.125f);
        Assert.Equal(["smoke", "glass"], Transparent());
    }
}
