/*
 * Checks how TrailRenderer lays points behind a moving object, drops them by age and builds a
 * ribbon mesh drawn by a separate object. Fly drives most tests: it steps the loop and then moves
 * the object, so a step records the position from before that frame's move.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Effects;

public class TrailRendererTests : EngineTest
{
    private static TrailRenderer NewTrail(float time, float minDistance = 0.1f)
    {
        var obj = new SceneObject("comet");
        TrailRenderer trail = obj.AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = minDistance;
        return trail;
    }

    /// <summary>Moves the object one unit along x per frame of a quarter second.</summary>
    private void Fly(TrailRenderer trail, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(0.25f);
            trail.Transform.Position += Vector3.UnitX;
        }
    }

    /// <summary>
    /// With quarter-second frames a life of 1 keeps four points, aged 0 to 0.75; one aged exactly 1
    /// is gone. With a distance of 2.5, points fall at x = 0, 3 and 6, and by the seventh frame the
    /// first is 1.5 seconds old, which leaves two.
    /// </summary>
    public static TheoryData<float, float, int, int> Lives => new()
    {
        // time, min distance, frames flown, points kept
        { 1f, 0.1f, 2, 2 },
        { 1f, 0.1f, 8, 4 },
        { 0.5f, 0.1f, 8, 2 },
        { 1f, 2.5f, 7, 2 },
        { 0f, 0.1f, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void Points_live_the_trail_time_and_come_at_the_minimum_distance(float time, float minDistance, int frames, int kept)
    {
        TrailRenderer trail = NewTrail(time, minDistance);
        Fly(trail, frames);
        Assert.Equal(kept, trail.positionCount);
        // Index 0 is the oldest point, and the newest comes last.
        if (kept > 1) Assert.True(trail.GetPosition(kept - 1).X > trail.GetPosition(0).X);
    }

    [Fact]
    public void The_ribbon_is_a_strip_two_vertices_a_point_narrowing_to_the_end_width()
    {
        TrailRenderer trail = NewTrail(10f);
        trail.startWidth = 2f;
        trail.endWidth = 0f;
        Fly(trail, 3);
        // Fly ends with a move, so one more step is needed to record the fourth point. Four points
        // make 8 vertices and three segments of two triangles, hence 18 indices.
        Loop.Step(0.25f);
        Mesh mesh = trail.RibbonMesh!;
        Assert.Equal(4, trail.positionCount);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(18, mesh.GetTriangles(0).Length);
        // The newest point is as wide as the start width; the oldest comes to a point.
        Assert.Equal(2f, Vector3.Distance(mesh.Vertices[6], mesh.Vertices[7]), 4);
        Assert.Equal(0f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 4);
    }

    [Fact]
    public void Clear_drops_every_point_and_the_trail_starts_afresh_where_the_object_is()
    {
        TrailRenderer trail = NewTrail(10f);
        Fly(trail, 4);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // The mesh is emptied by Clear itself, before another step runs.
        Assert.Equal(0, trail.RibbonMesh!.VertexCount);
        Loop.Step(0.25f);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(trail.Transform.Position, trail.GetPosition(0));
    }

    [Fact]
    public void The_drawing_object_follows_the_trail_on_and_off_its_layer_and_its_end()
    {
        TrailRenderer trail = NewTrail(10f);
        trail.SceneObject.Layer = 5;
        Loop.Step(0.25f);
        // The drawing object is found by its name, the trail object's name followed by " trail".
        MeshRenderer drawer = Array.Find(Engine.Runtime.EngineLoop.Current.World.Renderers.ToArray(), r => r is MeshRenderer m && m.Name == "comet trail") as MeshRenderer
            ?? throw new InvalidOperationException("no drawing object");
        Assert.Equal(5, drawer.SceneObject.Layer);
        trail.Enabled = false;
        Assert.False(drawer.SceneObject.ActiveSelf);
        trail.Enabled = true;
        Assert.True(drawer.SceneObject.ActiveSelf);
        // With emitting off, two frames of movement add nothing, and the point from the first step
        // is still within its ten seconds.
        trail.emitting = false;
        Fly(trail, 2);
        Assert.Equal(1, trail.positionCount);
        EngineObject.Destroy(trail.SceneObject);
        Loop.Step(0.25f);
        Assert.False(drawer.IsAlive());
    }
}
