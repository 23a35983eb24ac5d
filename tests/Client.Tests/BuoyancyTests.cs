using System.Numerics;
using Client.Host;
using Client.Model;
using Client.Render;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>Floating on water: the voxel build, the lift and the hand-over of the model to physics.</summary>
public sealed class BuoyancyTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly TestRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    private static Buoyancy Floating(Vector3 size, Vector3 at, float mass = 700f)
    {
        var obj = new SceneObject("crate");
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<Rigidbody>().mass = mass;
        Buoyancy b = obj.AddComponent<Buoyancy>();
        b.Rng = new Random(7);
        return b;
    }

    private static SceneObject Water(float height)
    {
        var water = new SceneObject("pond") { Layer = CommonConst.WaterLayer };
        water.Transform.Position = new Vector3(0f, height - 0.5f, 0f);
        water.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        return water;
    }

    [Fact]
    public void A_box_builds_eight_voxels_and_shares_the_lift_among_them()
    {
        // Turned and moved: the voxels are still laid out around the box in its own space.
        Buoyancy b = Floating(new Vector3(2f, 1f, 4f), new Vector3(3f, 9f, 1f));
        b.Transform.Rotation = Engine.Math.Rotation.Euler(0f, 30f, 0f);
        _loop.Step(0.02f);

        var expected = new List<Vector3>();
        foreach (float x in new[] { -0.5f, 0.5f })
            foreach (float y in new[] { -0.25f, 0.25f })
                foreach (float z in new[] { -1f, 1f })
                    expected.Add(new Vector3(x, y, z));
        Assert.Equal(expected, b.Voxels.Select(v => new Vector3(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4))));
        Assert.Equal(0.25f, b.VoxelHalfHeight);
        Assert.Equal(1226.25f, b.ForcePerVoxel, 2);
        Assert.Equal((3f, 1f), (b.Transform.Position.X, b.Transform.Position.Z));
        Assert.Equal(30f, b.Transform.EulerAngles.Y, 3);
        Assert.Equal(Vector3.Zero, b.GetComponent<Rigidbody>()!.centerOfMass);
    }

    [Theory]
    [InlineData(0f, 0.5f)]      // the centre at the surface
    [InlineData(-0.25f, 1f)]    // half a voxel below
    [InlineData(0.25f, 0f)]     // half a voxel above
    [InlineData(-3f, 1f)]
    public void A_voxel_gets_the_root_of_its_submerged_share_of_the_lift(float centreAboveWater, float share)
    {
        Assert.Equal(share, Buoyancy.Submersion(0f, centreAboveWater, 0.25f), 5);
    }

    [Fact]
    public void Twenty_voxels_merge_down_to_the_limit_with_the_midpoints_last()
    {
        var points = Enumerable.Range(0, 20).Select(i => new Vector3(i * i, 0f, 0f)).ToList();
        Buoyancy.MergeVoxels(points, 16);
        Assert.Equal(16, points.Count);
        // 0 and 1 join as 0.5, which joins 4 (2.25), which joins 9 (5.625); then 16 and 25 (20.5).
        Assert.Equal(Enumerable.Range(6, 14).Select(i => (float)(i * i)), points.Take(14).Select(p => p.X));
        Assert.Equal([5.625f, 20.5f], points.Skip(14).Select(p => p.X));

        var few = new List<Vector3> { Vector3.Zero, Vector3.One };
        Buoyancy.MergeVoxels(few, 1);
        Assert.Equal(2, few.Count);
    }

    [Fact]
    public void Only_voxels_over_water_are_lifted_and_a_body_without_water_below_falls()
    {
        Water(0f);
        Buoyancy floating = Floating(new Vector3(2f, 1f, 4f), new Vector3(0f, 0f, 0f));
        Buoyancy dry = Floating(new Vector3(2f, 1f, 4f), new Vector3(500f, 0f, 0f));
        for (int i = 0; i < 3; i++) _loop.Step(0.02f);

        Assert.Equal(8, floating.LastForces.Count);
        Assert.All(floating.LastForces, f => Assert.True(f.Force.Y > 0f));
        Assert.Empty(dry.LastForces);
        Assert.True(dry.GetComponent<Rigidbody>()!.velocity.Y < 0f);
        Assert.True(floating.GetComponent<Rigidbody>()!.velocity.Y > dry.GetComponent<Rigidbody>()!.velocity.Y);
    }

    [Fact]
    public void Missing_collider_and_body_are_added_with_warnings_and_a_concave_mesh_keeps_inner_voxels()
    {
        var obj = new SceneObject("rock");
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        Buoyancy b = obj.AddComponent<Buoyancy>();
        b.IsConcave = true;
        _loop.Step(0.02f);

        Assert.NotNull(obj.GetComponent<MeshCollider>());
        Assert.NotNull(obj.GetComponent<Rigidbody>());
        Assert.Contains("[Buoyancy] Object \"rock\" had no collider. MeshCollider has been added.", _roots.LogText, StringComparison.Ordinal);
        Assert.Contains("[Buoyancy] Object \"rock\" had no Rigidbody. Rigidbody has been added.", _roots.LogText, StringComparison.Ordinal);
        Assert.Equal(8, b.Voxels.Count);
        Assert.False(obj.GetComponent<MeshCollider>()!.convex);
    }

    [Fact]
    public void Meeting_water_hands_the_model_to_physics_and_leaving_hands_it_back()
    {
        using var f = new ModelFixture();
        // The fixture runs its own loop.
        ModelObject model = f.Ready(5);
        SceneObject instance = model.GetInstanceObj()!;
        Rigidbody body = instance.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        instance.AddComponent<BoxCollider>().isTrigger = true;
        instance.AddComponent<Buoyancy>();
        Time.FixedDeltaTime = 0.05f;
        SceneObject water = Water(0f);
        instance.Transform.Position = new Vector3(0f, 50f, 0f);
        f.Lua.Loop.Step(0.05f);
        Assert.True(body.isKinematic);

        instance.Transform.Position = Vector3.Zero;
        body.velocity = Vector3.Zero;
        f.Lua.Loop.Step(0.05f);
        Assert.Equal((false, true, 0.02f), (body.isKinematic, body.useGravity, Time.FixedDeltaTime));

        water.SetActive(false);
        f.Lua.Loop.Step(0.05f);
        Assert.Equal((true, false), (body.isKinematic, body.useGravity));
    }
}
