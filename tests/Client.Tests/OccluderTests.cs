using System.Numerics;
using Client.World;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Tests;

public sealed class OccluderTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    private static SceneObject Wall(string name, Vector3 at, Vector3 size, bool box = true)
    {
        var wall = new SceneObject(name, typeof(MeshRenderer));
        wall.Transform.Position = at;
        if (box) wall.AddComponent<BoxCollider>().Size = size;
        new SceneObject(name + " sign").Transform.SetParent(wall.Transform, false);
        return wall;
    }

    private static bool Shown(SceneObject o) => o.GetComponent<MeshRenderer>()!.Enabled && o.Transform.GetChild(0).SceneObject.ActiveSelf;

    [Fact]
    public void An_occluder_is_hidden_once_and_shown_when_the_camera_has_left_its_box()
    {
        var camera = new SceneObject("camera");
        RayExamine examine = camera.AddComponent<RayExamine>();
        var role = new SceneObject("role");
        role.Transform.Position = new Vector3(0, 0, 10);
        examine.SetRoleTransform(role.Transform);
        examine.SetLayerMask(Physics.AllLayers);
        SceneObject near = Wall("near", new Vector3(0, 0, 3), new Vector3(4, 4, 1));

        examine.UpdateRay();
        examine.UpdateRay();
        Assert.Equal([near], examine.HiddenObjects);
        Assert.False(Shown(near));

        // Now a second wall is in the way; the first one is restored in the same pass.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        SceneObject far = Wall("far", new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        examine.UpdateRay();
        Assert.Equal([far], examine.HiddenObjects);
        Assert.True(Shown(near));

        // Nothing in the way, camera outside every box: all listed walls come back.
        role.Transform.Position = new Vector3(0, 0, -10);
        examine.UpdateRay();
        Assert.Empty(examine.HiddenObjects);
        Assert.True(Shown(far));
    }

    [Fact]
    public void Listed_objects_without_a_box_or_destroyed_are_dealt_with_where_met()
    {
        var camera = new SceneObject("camera");
        RayExamine examine = camera.AddComponent<RayExamine>();
        var role = new SceneObject("role");
        role.Transform.Position = new Vector3(0, 0, 10);
        examine.SetRoleTransform(role.Transform);
        examine.SetLayerMask(Physics.AllLayers);
        // A sphere occluder: without a box its own collider's bounds are tested.
        var ball = new SceneObject("ball", typeof(MeshRenderer));
        ball.Transform.Position = new Vector3(0, 0, 5);
        ball.AddComponent<SphereCollider>().Radius = 2;
        new SceneObject("ball part").Transform.SetParent(ball.Transform, false);
        examine.UpdateRay();
        Assert.Equal([ball], examine.HiddenObjects);
        camera.Transform.Position = new Vector3(0, 0, 4);
        role.Transform.Position = new Vector3(0, 0, -30);
        examine.UpdateRay();
        Assert.Equal([ball], examine.HiddenObjects);

        EngineObject.DestroyImmediate(ball);
        examine.UpdateRay();
        Assert.Empty(examine.HiddenObjects);
    }

    [Fact]
    public void Visibility_calls_Lua_once_per_change_and_a_closed_states_functions_make_way()
    {
        var first = new LuaState();
        first.Start();
        first.DoString("seen = {} function shown(k) seen[#seen + 1] = k end");
        var model = new SceneObject("model");
        MonoVisible v = model.AddComponent<MonoVisible>();
        v.RigisterBecameVisibleCall(first.GetFunction("shown"));
        v.OnBecameVisible();
        Assert.True(v.isVisible);
        v.OnBecameInvisible();
        v.SetSceneKey(5);
        v.OnBecameVisible();
        v.OnBecameVisible();
        Assert.Equal(1L, Convert.ToInt64(first.DoString("return #seen")[0]));
        first.Dispose();

        var second = new LuaState();
        second.Start();
        second.DoString("seen = {} function shown(k) seen[#seen + 1] = k end");
        new SceneObject("other").AddComponent<MonoVisible>().RigisterBecameVisibleCall(second.GetFunction("shown"));
        v.OnBecameInvisible();
        v.OnBecameVisible();
        Assert.Equal(5L, Convert.ToInt64(second.DoString("return seen[1]")[0]));
        second.Dispose();
        MonoVisible.visibleCallback = null;
    }
}
