/*
 * Checks the triangle strip that LineRenderer builds from its points for a given eye position.
 * Each test makes an EngineLoop first, then a line on a new scene object, and lets BuildStrip
 * write into a buffer that the test owns. The returned count and the vertex positions and colours
 * are then compared with values worked out by hand.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests.Render;

public sealed class LineRendererTests
{
    [Fact]
    public void A_line_seen_from_above_widens_sideways_with_its_widths_and_colours_along_it()
    {
        _ = new EngineLoop(new ManualClock());
        LineRenderer line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f)]);
        line.SetWidth(2f, 0f);
        line.SetColors(Color.white, Color.black);
        var strip = new ParticleVertex[line.TriangleVertexCount];
        // Three points make two segments of six vertices each, so 12 are written.
        Assert.Equal(12, line.BuildStrip(new Vector3(1f, 10f, 0f), strip));
        // First vertex: a full width across the view, at z = -1 and +1 (the eye is above).
        Assert.Equal(1f, MathF.Abs(strip[0].Position.Z), 4);
        // The two edges of the line lie at equal distances on opposite sides of its centre, so
        // their z values differ only in sign.
        Assert.Equal(-strip[0].Position.Z, strip[1].Position.Z, 4);
        // The middle vertex has half the width and the middle colour; the end narrows to nothing.
        Assert.Equal(0.5f, MathF.Abs(strip[2].Position.Z), 4);
        // Halfway between white and black is 127.5, which is stored as 127.
        Assert.Equal(new Color32(127, 127, 127, 255), strip[2].Color);
        Assert.Equal(0f, strip[10].Position.Z, 4);
        Assert.All(strip, v => Assert.Equal(0f, v.Position.Y, 4));
    }

    /// <summary>
    /// Fifteen points make 14 segments, and 14 × 6 = 84 vertices. No points or a single point make
    /// no segment, so nothing is written.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(15, 84)]
    public void A_strip_has_two_triangles_a_segment(int count, int vertices)
    {
        _ = new EngineLoop(new ManualClock());
        LineRenderer line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = count;
        for (int i = 0; i < count; i++) line.SetPosition(i, new Vector3(i, 0f, 0f));
        var strip = new ParticleVertex[System.Math.Max(1, line.TriangleVertexCount)];
        Assert.Equal(vertices, line.BuildStrip(new Vector3(0f, 0f, -10f), strip));
    }

    [Fact]
    public void A_local_space_line_follows_its_object()
    {
        _ = new EngineLoop(new ManualClock());
        var obj = new SceneObject("line");
        obj.Transform.Position = new Vector3(0f, 5f, 0f);
        LineRenderer line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        var strip = new ParticleVertex[6];
        line.BuildStrip(new Vector3(0f, 5f, -10f), strip);
        // Seen from the front, the unit width spans the object's height of 5 either side.
        Assert.All(strip, v => Assert.Equal(0.5f, MathF.Abs(v.Position.Y - 5f), 4));
        // The object stands at x = 0, so the far end stays at 1 and only the height is moved.
        Assert.Equal(1f, strip.Max(v => v.Position.X), 4);
    }

    [Fact]
    public void A_vertex_outside_the_line_is_refused()
    {
        _ = new EngineLoop(new ManualClock());
        LineRenderer line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        // With two points the valid indices are 0 and 1, so 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
    }
}
