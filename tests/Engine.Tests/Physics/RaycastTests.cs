/*
 * Checks ray and line queries against box, sphere, mesh and height field colliders placed by their
 * transforms. MakeShape builds each kind so that its top is at the same world point, which lets
 * one set of assertions serve all four; the other tests place colliders by hand to pin down faces,
 * slopes, ordering and filtering. Queries go through the PhysicsQueries alias because inside this
 * namespace the plain name Physics would mean the namespace itself. The queries see whatever
 * colliders exist, so a test that reuses a spot disables the earlier collider first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// Masks below are built as 1 shifted by this number. C# uses just the low five bits of the
    /// shift count for an int, so writing Terrain % 32 or Terrain gives the same mask.
    /// </summary>
    private static readonly int Terrain = Layers.NameToLayer("Terrain");

    public enum Kind { Box, Sphere, Mesh, HeightField }

    /// <summary>A shape whose top lies at y = 2 above (3, 3) in world space, reached through a rotated and scaled transform.</summary>
    private static Collider MakeShape(Kind kind, int layer = 0)
    {
        var obj = new SceneObject(kind.ToString()) { Layer = layer };
        Transform t = obj.Transform;
        switch (kind)
        {
            // The box and the sphere are centred at height 1, so each needs a world half-height of
            // 1 to reach 2.
            case Kind.Box:
                // Local height 1 scaled by 2 around y = 1: top at 2; turned about Y, which keeps the top flat.
                t.Position = new Vector3(3, 1, 3);
                t.Rotation = Rotation.Euler(0, 30, 0);
                t.LocalScale = new Vector3(1, 2, 3);
                return obj.AddComponent<BoxCollider>();
            case Kind.Sphere:
                // Radius 0.5 grows with the largest scale axis to 1.
                t.Position = new Vector3(3, 1, 3);
                t.LocalScale = new Vector3(1, 2, 1);
                return obj.AddComponent<SphereCollider>();
            case Kind.Mesh:
                // A cube mesh, flipped upside down (its bottom face becomes the top) and stretched.
                t.Position = new Vector3(3, 0, 3);
                t.Rotation = Rotation.Euler(180, 0, 0);
                t.LocalScale = new Vector3(2, 4, 2);
                obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
                return obj.AddComponent<MeshCollider>();
            default:
                // 5 x 5 samples, 1 unit apart in local space, scaled by 2 along X and Z: sample (1.5, 1.5) is world (3, 3).
                t.LocalScale = new Vector3(2, 1, 2);
                // Four cells of 2 world units cover 0 to 8 on both axes, so (3, 3) falls inside a
                // cell, where the height has to be interpolated.
                var field = obj.AddComponent<HeightFieldCollider>();
                var heights = new float[25];
                Array.Fill(heights, 2f);
                field.SetHeights(5, 5, heights, Vector2.One);
                return field;
        }
    }

    /// <summary>
    /// One set of numbers fits the four kinds: a ray from y = 10 down to a top at 2 travels 8 and
    /// meets an upward normal.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Mesh)]
    [InlineData(Kind.HeightField)]
    public void Each_shape_is_hit_where_its_world_transform_puts_it(Kind kind)
    {
        Collider shape = MakeShape(kind);

        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(3, 10, 3), -Vector3.UnitY), out RaycastHit hit));
        Assert.Same(shape, hit.collider);
        Assert.Same(shape.Transform, hit.transform);
        Assert.Equal(2f, hit.point.Y, 3);
        Assert.Equal(8f, hit.distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-3f, $"normal {hit.normal}");

        // A long segment still has to give the height to three decimals.
        Assert.True(PhysicsQueries.Linecast(new Vector3(3, 500, 3), new Vector3(3, -500, 3), out RaycastHit line));
        Assert.Equal(2f, line.point.Y, 3);
        // The segment ends at 2.5, half a unit above the top, so it must not be extended into a
        // hit. The ray after it stops at 7.9, just short of the 8 it needs.
        Assert.False(PhysicsQueries.Linecast(new Vector3(3, 500, 3), new Vector3(3, 2.5f, 3)));
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(3, 10, 3), -Vector3.UnitY), out _, 7.9f));
    }

    /// <summary>
    /// Puts each kind on the Terrain layer and queries with masks that include it, leave it out, or
    /// name another layer.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Mesh)]
    [InlineData(Kind.HeightField)]
    public void Layer_masks_select_the_shapes(Kind kind)
    {
        MakeShape(kind, Terrain);
        var down = new Ray(new Vector3(3, 10, 3), -Vector3.UnitY);

        Assert.True(PhysicsQueries.Raycast(down, out _, 100f, 1 << (Terrain % 32)));
        // Without a mask the default applies, and it includes Terrain.
        Assert.True(PhysicsQueries.Raycast(down, out _));
        // The inverted mask holds every layer but Terrain; the next line selects layer 0 alone.
        // Both have to miss.
        Assert.False(PhysicsQueries.Raycast(down, out _, 100f, ~(1 << Terrain)));
        Assert.False(PhysicsQueries.Linecast(down.origin, new Vector3(3, -10, 3), 1 << 0));
    }

    [Fact]
    public void A_rotated_scaled_box_is_hit_on_its_turned_faces()
    {
        var obj = new SceneObject("box");
        obj.Transform.Rotation = Rotation.Euler(0, 90, 0);
        obj.Transform.LocalScale = new Vector3(4, 1, 1);
        obj.AddComponent<BoxCollider>();

        // The long local X axis now runs along world Z.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out RaycastHit front));
        Assert.Equal(new Vector3(0, 0, -2), Round(front.point));
        Assert.Equal(new Vector3(0, 0, -1), Round(front.normal));
        Assert.Equal(8f, front.distance, 3);

        // z = 1.5 lies outside the box if its rotation is ignored, since the half-depth would then
        // be 0.5. The hit therefore proves the turn, and z = 2.5 passes beyond the end.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(-10, 0, 1.5f), Vector3.UnitX), out RaycastHit side));
        Assert.Equal(new Vector3(-0.5f, 0, 1.5f), Round(side.point));
        Assert.Equal(new Vector3(-1, 0, 0), Round(side.normal));
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(-10, 0, 2.5f), Vector3.UnitX), out _));
    }

    [Fact]
    public void A_nested_transform_places_a_mesh_through_every_parent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("floor");
        // With false the child keeps its local values, so its position is read relative to the
        // parent: 10 + 0 along X and 0 + 1 * 2 = 2 in height.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalRotation = Rotation.Euler(0, 45, 0);
        child.AddComponent<MeshCollider>().SharedMesh = PrimitiveMeshes.Plane(2f);

        // Plane of side 2 scaled by 2 and turned 45 degrees: corners reach 2 * sqrt(2) from its centre along the axes.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(12.7f, 5, 0), -Vector3.UnitY), out RaycastHit hit));
        Assert.Equal(2f, hit.point.Y, 4);
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(12.9f, 5, 0), -Vector3.UnitY), out _));
        Assert.Equal(12.828f, child.GetComponent<MeshCollider>()!.Bounds.max.X, 2);
    }

    [Fact]
    public void Faces_are_hit_from_the_front_only_and_solids_not_from_inside()
    {
        // The plane's front faces up, so a ray coming from below meets its back and passes
        // through.
        var plane = new SceneObject("plane").AddComponent<MeshCollider>();
        plane.SharedMesh = PrimitiveMeshes.Plane(4f);
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(0, -1, 0), Vector3.UnitY), out _));

        // Turned over, its front faces down.
        plane.Transform.Rotation = Rotation.Euler(180, 0, 0);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, -1, 0), Vector3.UnitY), out RaycastHit under));
        Assert.Equal(-Vector3.UnitY, Round(under.normal));
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(0, 1, 0), -Vector3.UnitY), out _));
        // Disabled so that it does not answer the rays aimed at the cube, which cross the same
        // spot.
        plane.Enabled = false;

        // A mirrored cube keeps its faces' fronts outside.
        var cube = new SceneObject("mirrored").AddComponent<MeshCollider>();
        cube.SharedMesh = PrimitiveMeshes.Cube();
        // A negative scale reverses the winding of the triangles, which would turn the fronts
        // inwards if the query did not allow for it. The half-width becomes 1, so the near face is
        // at x = -1.
        cube.Transform.LocalScale = new Vector3(-2, 1, 1);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out RaycastHit side));
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(-1, 0, 0)), (Round(side.point), Round(side.normal)));
        // From the centre the ray meets the backs of the faces alone, so nothing is hit.
        Assert.False(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        cube.Enabled = false;

        // Box and sphere have no triangles, but follow the same rule: a ray that starts inside
        // does not report the surface on its way out. The ball is moved 5 along X to keep the two
        // cases apart.
        new SceneObject("box").AddComponent<BoxCollider>();
        new SceneObject("ball").AddComponent<SphereCollider>().Center = new Vector3(5, 0, 0);
        Assert.False(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out _));
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitY), out _));
    }

    [Fact]
    public void Height_field_hits_follow_the_slope_between_samples()
    {
        var field = new SceneObject("ground") { Layer = Terrain }.AddComponent<HeightFieldCollider>();
        // The 4 x 3 samples, 2 apart, cover x from -4 to 2 and z from -4 to 0 in world space.
        field.Transform.Position = new Vector3(-4, 0, -4);
        // Heights rise by 1 per sample along X; 2 units between samples.
        var heights = new float[4 * 3];
        // Samples are stored row by row along X, so the index is z times the width plus x.
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 4; x++) heights[z * 4 + x] = x;
        field.SetHeights(4, 3, heights, new Vector2(2, 2));

        int mask = 1 << (Terrain % 32);
        Assert.True(PhysicsQueries.Linecast(new Vector3(-0.5f, 500, -1), new Vector3(-0.5f, -500, -1), out RaycastHit hit, mask));
        // x = -0.5 is 3.5 units from the edge, or 1.75 samples, and the height equals the sample
        // number. A rise of 1 over 2 units gives the normal (-0.5, 1, 0) before scaling to length
        // 1.
        Assert.Equal(1.75f, hit.point.Y, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-0.5f, 1, 0)), hit.normal) < 1e-5f);

        // A level ray crosses two cells above the slope before it meets it in the third.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(-4, 2.5f, -3), Vector3.UnitX), out RaycastHit across, 100f, mask));
        // Height 2.5 is reached at sample 2.5, and -4 + 2.5 * 2 = 1.
        Assert.Equal(1f, across.point.X, 3);
        // The highest sample is 3, so a level ray at 3.5 passes over the whole field.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(-4, 3.5f, -3), Vector3.UnitX), out _, 100f, mask));

        Assert.False(PhysicsQueries.Linecast(new Vector3(-5, 500, 0), new Vector3(-5, -500, 0), mask)); // outside the grid
        Assert.False(PhysicsQueries.Linecast(new Vector3(0, 0.5f, 0), new Vector3(0, -500, 0), mask)); // starts below
    }

    [Fact]
    public void The_nearest_hit_wins_and_raycast_all_is_sorted_by_distance()
    {
        // The boxes are created from farthest to nearest, so results in creation order would fail
        // the test.
        for (int i = 3; i >= 1; i--)
        {
            var obj = new SceneObject($"box{i}");
            obj.Transform.Position = new Vector3(0, 0, i * 3);
            obj.AddComponent<BoxCollider>();
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(PhysicsQueries.Raycast(ray, out RaycastHit hit));
        Assert.Equal("box1", hit.collider!.Name);
        RaycastHit[] all = PhysicsQueries.RaycastAll(ray);
        Assert.Equal(["box1", "box2", "box3"], all.Select(h => h.collider!.Name));
        // The near faces are half a unit before the centres at 3, 6 and 9. A limit of 6 below
        // therefore keeps the first two.
        Assert.Equal([2.5f, 5.5f, 8.5f], all.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(2, PhysicsQueries.RaycastAll(ray, 6f).Length);
    }

    /// <summary>
    /// Takes one box through the states that hide it from a query, restoring it after each so that
    /// the next check stands alone.
    /// </summary>
    [Fact]
    public void Only_enabled_colliders_on_active_objects_default_layers_count()
    {
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(PhysicsQueries.Raycast(ray));

        box.Enabled = false;
        Assert.False(PhysicsQueries.Raycast(ray));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(PhysicsQueries.Raycast(ray));
        box.SceneObject.SetActive(true);

        // The default mask leaves this layer out, while AllLayers still finds the box, so the
        // collider itself remains active.
        box.SceneObject.Layer = Layers.NameToLayer("Ignore_Raycast");
        Assert.False(PhysicsQueries.Raycast(ray));
        Assert.True(PhysicsQueries.Raycast(ray, out _, 10f, PhysicsQueries.AllLayers));

        // Destroyed at once, as no loop step runs before the next query.
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.False(PhysicsQueries.Raycast(ray, out _, 10f, PhysicsQueries.AllLayers));
        // Both ends are the same point, so the segment has no direction; the query returns false
        // instead of failing.
        Assert.False(PhysicsQueries.Linecast(Vector3.One, Vector3.One, PhysicsQueries.AllLayers));
    }

    /// <summary>
    /// Refuses, in turn, a side with one sample, which forms no cell, an array that does not match
    /// the 2 x 2 size, a height that is not a number and a zero spacing. Assert.Throws wants the
    /// exact exception type, so the range cases are told apart from the others.
    /// </summary>
    [Fact]
    public void Bad_grids_are_refused()
    {
        var field = new SceneObject("f").AddComponent<HeightFieldCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => field.SetHeights(1, 5, new float[5], Vector2.One));
        Assert.Throws<ArgumentException>(() => field.SetHeights(2, 2, new float[3], Vector2.One));
        Assert.Throws<ArgumentException>(() => field.SetHeights(2, 2, [0, 0, float.NaN, 0], Vector2.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => field.SetHeights(2, 2, new float[4], new Vector2(0, 1)));
        // No refused grid may be left behind, so a ray through the spot it would have covered
        // finds nothing.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY)));
    }

    /// <summary>
    /// Rounds to three decimals so that points and normals can be compared exactly. Adding 0f turns
    /// a negative zero, as left by rounding a tiny negative number, into plain zero.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
}
