using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Physics;

namespace Client.Tests;

/// <summary>The engine-event forwarder driven by the real frame loop and by its event steps.</summary>
public class UIInputMonoHelperTests
{
    [Fact]
    public void Start_update_trigger_and_destroy_reach_every_registered_function_in_order()
    {
        using var f = new UIInputFixture();
        var go = new SceneObject("marker");
        var other = new SceneObject("stone");
        SphereCollider stone = other.AddComponent<SphereCollider>();
        f.Lua.SetGlobal("go", go);
        f.Lua.DoString("""
            h = go:AddComponent(MonoHelper.GetClassType())
            local up = function(...) calls[#calls + 1] = 'up' .. select('#', ...) end
            h:RigisterStartCall(rec('start'))
            h:RigisterUpdateCall(up)
            h:RigisterUpdateCall(rec('up2'))
            h:RigisterUpdateCall(nil)
            h:RigisterTriggerEnter(function(o) calls[#calls + 1] = 'enter:' .. o.Name end)
            h:RigisterOnDestroy(rec('destroy'))
            """);
        MonoHelper h = go.GetComponent<MonoHelper>()!;
        f.Frame();
        f.Lua.DoString("h:RigisterStartCall(rec('late start'))");
        f.Frame();
        Assert.Equal("start,up0,up2,up0,up2", f.LuaCalls());

        // A real trigger contact: the stone moves into the marker's trigger sphere, stays, leaves.
        SphereCollider zone = go.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        other.Transform.Position = new Vector3(5, 0, 0);
        f.Lua.DoString("h:RigisterTriggerStay(function(o) calls[#calls + 1] = 'stay' end) h:RigisterTriggerExit(function(o) calls[#calls + 1] = 'exit:' .. o.Name end)");
        f.Frame();
        f.LuaCalls();
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        f.Loop.Step(0.02f);
        f.Loop.Step(0.02f);
        other.Transform.Position = new Vector3(5, 0, 0);
        f.Loop.Step(0.02f);
        string[] contact = f.LuaCalls().Split(',').Where(c => !c.StartsWith("up", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.Equal(["enter:stone", "stay", "exit:stone"], contact);

        f.Lua.DoString("h:RigisterUpdateCall(function() local t = nil; t.x = 1 end) h:RigisterUpdateCall(rec('never'))");
        f.Frame();
        Assert.Equal("up0,up2", f.LuaCalls());

        f.Script.PcallError("h:RigisterUpdateCall(5)");
        EngineObject.DestroyImmediate(go);
        Assert.Equal("destroy", f.LuaCalls());
    }

    [Theory]
    [InlineData(0, "vis,dVisible:marker,invis,dInvisible:marker")]
    [InlineData(2, "vis,dInvisible:marker,invis,dInvisible:marker")]
    public void Visibility_changes_report_once_each_way_and_the_lowest_band_reports_invisible(int level, string expected)
    {
        using var f = new UIInputFixture();
        SmoothModule.Instance.Level = level;
        try
        {
            var go = new SceneObject("marker");
            MonoHelper h = go.AddComponent<MonoHelper>();
            f.Lua.SetGlobal("h", h);
            f.Lua.DoString("""
                h:RigisterBecameVisibleCall(rec('vis'))
                h:RigisterBecameInVisibleCall(rec('invis'))
                local self = { tag = 'dVisible' }
                h.OnBecameVisibleDelete = MonoHelper.gameObjectDelegate(function(s, o) calls[#calls + 1] = s.tag .. ':' .. o.Name end, self)
                h.OnBecameInvisibleDelete = function(o) calls[#calls + 1] = 'dInvisible:' .. o.Name end
                """);
            h.OnBecameInvisible();
            h.OnBecameVisible();
            h.OnBecameVisible();
            h.OnBecameInvisible();
            h.OnBecameInvisible();
            Assert.Equal(expected, f.LuaCalls());
        }
        finally
        {
            SmoothModule.Instance.Level = 0;
        }
    }

    [Fact]
    public void Destroy_disposes_each_registered_reference_once()
    {
        using var f = new UIInputFixture();
        var go = new SceneObject("marker");
        MonoHelper h = go.AddComponent<MonoHelper>();
        f.Lua.DoString("fn = function() end");
        Lua.LuaFunction fn = f.Lua.GetFunction("fn")!;
        h.RigisterUpdateCall(fn);
        h.RigisterBecameVisibleCall(fn);
        EngineObject.DestroyImmediate(go);
        Assert.False(fn.IsAlive);
    }

    [Fact]
    public void An_object_moved_in_and_out_of_a_cameras_view_reports_each_change()
    {
        using var f = new UIInputFixture(canvas: false);
        f.Loop.Renderer = new Engine.Rendering.FrameRenderer(new Engine.Backend.HeadlessBackend());
        var camObject = new SceneObject("cam");
        camObject.AddComponent<Engine.Rendering.Camera>();
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var box = new SceneObject("box");
        box.AddComponent<Engine.Rendering.MeshFilter>().Mesh = Engine.Rendering.PrimitiveMeshes.Cube();
        Engine.Rendering.MeshRenderer renderer = box.AddComponent<Engine.Rendering.MeshRenderer>();
        box.Transform.Position = new Vector3(500, 0, 0);
        MonoHelper h = box.AddComponent<MonoHelper>();
        f.Lua.SetGlobal("h", h);
        f.Lua.DoString("h:RigisterBecameVisibleCall(rec('vis')) h:RigisterBecameInVisibleCall(rec('invis'))");
        f.Frame();
        box.Transform.Position = Vector3.Zero;
        f.Frame();
        f.Frame();
        box.Transform.Position = new Vector3(500, 0, 0);
        f.Frame();
        box.Transform.Position = Vector3.Zero;
        f.Frame();
        renderer.Enabled = false;
        Assert.Equal("vis,invis,vis,invis", f.LuaCalls());
    }
}
