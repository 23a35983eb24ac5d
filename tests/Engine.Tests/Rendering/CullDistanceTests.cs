using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CullDistanceTests : EngineTest
{
    [Fact]
    public void The_distances_are_32_copied_values_and_a_bad_one_leaves_the_far_plane()
    {
        Camera cam = new SceneObject("cam").AddComponent<Camera>();
        Assert.Equal(new float[32], cam.LayerCullDistances);
        var set = new float[32];
        set[3] = 20f;
        set[4] = float.NaN;
        set[5] = -1f;
        cam.LayerCullDistances = set;
        set[3] = 99f;
        float[] got = cam.LayerCullDistances;
        Assert.Equal((20f, 0f, 0f), (got[3], got[4], got[5]));
        got[3] = 1f;
        Assert.Equal(20f, cam.LayerCullDistances[3]);
        Assert.Throws<ArgumentException>(() => cam.LayerCullDistances = new float[31]);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(10.5f, true)]
    [InlineData(9.5f, false)]
    public void A_renderer_past_its_layers_distance_is_not_drawn_and_not_visible(float distance, bool drawn)
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(100, 50, "t");
        Loop.Renderer = new FrameRenderer(backend);
        Camera cam = new SceneObject("cam").AddComponent<Camera>();
        var distances = new float[32];
        distances[9] = distance;
        cam.LayerCullDistances = distances;
        var far = new SceneObject("far") { Layer = 9 };
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube("far");
        MeshRenderer renderer = far.AddComponent<MeshRenderer>();
        // Another layer at the same place is never affected.
        var near = new SceneObject("other") { Layer = 8 };
        near.Transform.Position = new Vector3(0, 0, 10);
        near.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube("other");
        near.AddComponent<MeshRenderer>();
        Loop.Step();
        Assert.Equal(drawn, backend.Commands.Any(c => c.StartsWith("mesh far", StringComparison.Ordinal)));
        Assert.Contains(backend.Commands, c => c.StartsWith("mesh other", StringComparison.Ordinal));
        Assert.Equal(drawn, renderer.isVisible);
    }
}
