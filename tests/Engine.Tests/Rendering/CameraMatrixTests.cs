using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraMatrixTests : EngineTest
{
    private static Vector3 Clip(Camera cam, Vector3 world)
    {
        Vector4 v = Vector4.Transform(new Vector4(world, 1f), cam.WorldToClipMatrix);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    [Theory]
    // Straight ahead on the near and far planes: depth -1 and 1.
    [InlineData(0f, 0f, 0.3f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1000f, 0f, 0f, 1f)]
    // The top edge of a 60 degree view at distance 10.
    [InlineData(0f, 5.773503f, 10f, 0f, 1f, float.NaN)]
    public void World_to_clip_is_projection_after_world_to_camera(float x, float y, float z, float cx, float cy, float cz)
    {
        Camera cam = new SceneObject("cam").AddComponent<Camera>();
        Vector3 clip = Clip(cam, new Vector3(x, y, z));
        Assert.Equal(cx, clip.X, 3);
        Assert.Equal(cy, clip.Y, 3);
        if (!float.IsNaN(cz)) Assert.Equal(cz, clip.Z, 3);
    }

    [Fact]
    public void A_moved_and_turned_camera_sees_behind_it_outside_the_depth_range()
    {
        Camera cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Rotation.Euler(0f, 90f, 0f));
        // Looking along +X from x = 5: a point at x = 15 is ahead, at x = 0 behind.
        Vector3 ahead = Clip(cam, new Vector3(15f, 0f, 0f));
        Assert.InRange(ahead.Z, -1f, 1f);
        Assert.Equal(0f, ahead.X, 3);
        Assert.False(Clip(cam, new Vector3(0f, 0f, 0f)).Z is >= -1f and <= 1f);
        Assert.Equal(cam.WorldToCameraMatrix * cam.ProjectionMatrix, cam.WorldToClipMatrix);
    }
}
