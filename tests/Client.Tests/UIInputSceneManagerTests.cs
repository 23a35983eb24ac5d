using System.Numerics;
using Client.Platform;
using Client.UI.Framework;
using Client.UI.Input;
using Client.World;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests;

/// <summary>The scene input manager on the UI manager's real tree, with a terrain collider under a main camera.</summary>
public class UIInputSceneManagerTests
{
    private static readonly Vector2 Centre = new(640, 360);

    private static UIInputFixture Start()
    {
        var f = new UIInputFixture(canvas: false);
        UIManager.Instance.Init();
        f.Lua.DoString("""
            m = InputEventManager.GetInstance()
            m.onPress = function(p) calls[#calls + 1] = 'press' .. math.floor(p.x) end
            m.onRelease = function(p) calls[#calls + 1] = 'release' .. math.floor(p.x) end
            m.onClick = function(p) calls[#calls + 1] = 'click' .. math.floor(p.x) end
            m.onDragStart = function(p, d) calls[#calls + 1] = 'start' end
            m.onDrag = function(p, z, d) calls[#calls + 1] = 'drag' .. math.floor(z.x) .. math.floor(z.y) .. tostring(d.dragging) end
            m.onDragEnd = function(p, d) calls[#calls + 1] = 'end' end
            m.onSlide = rec('slide')
            """);
        f.Frame();
        return f;
    }

    [Fact]
    public void Taps_and_drags_on_open_ground_reach_lua_and_a_button_above_takes_its_own()
    {
        using UIInputFixture f = Start();
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal("press640,release640,click640", f.LuaCalls());

        f.Press(Centre);
        f.Move(Centre + new Vector2(20, 0));
        f.Move(Centre + new Vector2(40, 0));
        f.Release(Centre + new Vector2(40, 0));
        Assert.Equal("press640,start,drag00true,drag00true,release680,click680,end", f.LuaCalls());

        var button = new SceneObject("button");
        RectTransform rt = button.AddComponent<RectTransform>();
        rt.SetParent(UIManager.Instance.GetUILayerParentNode(2)!.Transform, false);
        rt.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Client.UI.Widgets.Button>();
        button.AddComponent<Image>();
        f.Frame();
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal("", f.LuaCalls());
        Assert.Equal("slide", f.Script.Eval("(function() m.onSlide() return calls[1] end)()"));
    }

    [Fact]
    public void A_rebuilt_receiver_keeps_the_functions_and_covers_a_wide_canvas()
    {
        using UIInputFixture f = Start();
        SceneObject first = InputEventManager.Dispatcher!;
        Assert.Equal("SceneEventDispatcher", first.Name);
        Assert.Same(UIManager.Instance.GetUILayerParentNode(0)!.Transform, first.Transform.Parent);
        Assert.Equal(new Vector2(1440, 720), ((RectTransform)first.Transform).SizeDelta);

        Engine.Runtime.Screen.SetMetrics(2400, 1080, 0);
        f.Frame();
        InputEventManager.Instance.OnUpdate(0);
        Vector2 size = ((RectTransform)first.Transform).SizeDelta;
        Assert.True(size.X > 1440, $"receiver {size}");

        EngineObject.DestroyImmediate(first);
        f.Lua.DoString("assert(InputEventManager.GetInstance() == m)");
        Assert.NotSame(first, InputEventManager.Dispatcher);
        Engine.Runtime.Screen.SetMetrics(1280, 720, 0);
        f.Frame();
        f.Frame();
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal("press640,release640,click640", f.LuaCalls());
        Assert.Contains("invalid arguments to ctor method: InputEventManager.New", f.Script.PcallError("InputEventManager.New(1)"));
        Assert.Equal(false, f.Script.Eval("InputEventManager.New() == m"));
    }

    [Fact]
    public void Terrain_queries_cast_against_the_terrain_layer_and_skip_blocked_cells()
    {
        using UIInputFixture f = Start();
        InputEventManager m = InputEventManager.Instance;
        Assert.Equal(Vector3.Zero, m.GetHitTerrianPos(new Vector3(640, 360, 0)));

        var camObject = new SceneObject("cam") { Tag = "MainCamera" };
        Camera cam = camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(10, 20, -10);
        camObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        var ground = new SceneObject("ground") { Layer = LayerMask.NameToLayer("Terrain") };
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        ground.Transform.Position = new Vector3(10, -0.5f, -10);
        f.Frame();

        Vector3 hit = m.GetHitTerrianPos(new Vector3(640, 360, 0));
        Assert.Equal(10, hit.X, 3);
        Assert.Equal(-10, hit.Z, 3);
        Assert.True(m.IsCanReach());
        Assert.Equal(Vector3.Zero, m.GetHitTerrianPos(new Vector3(640, 5000, 0)));
        Assert.False(m.IsCanReach());

        // Free everywhere: the first sample, one step toward the world point.
        byte[][] grid = new byte[30][];
        for (int x = 0; x < 30; x++) grid[x] = new byte[30];
        MapInstance.Instance.SetMaxMapSize(30, 30);
        MapInstance.Instance.CreateZoneInfo(grid, 30, 30);
        Vector3 target = new(10, 0, -10);
        Vector3 touched = cam.WorldToScreenPoint(new Vector3(14, 0, -10));
        Vector3 first = m.GetNearnestAvailablePos(target, touched);
        Assert.Equal(13.8f, first.X, 1);
        Assert.False(m.IsCanReach());

        // Blocked at x 13 (cells from (trunc x, -trunc z)): the samples go on to x 12.
        for (int y = 0; y < 30; y++) grid[13][y] = 1;
        MapInstance.Instance.CreateZoneInfo(grid, 30, 30);
        Vector3 next = m.GetNearnestAvailablePos(target, touched);
        Assert.True(next.X < 13, $"{next}");

        EngineObject.DestroyImmediate(camObject);
        Assert.Equal(Vector3.Zero, m.GetNearnestAvailablePos(target, touched));
        Assert.Equal(new Vector3(0, 0, -1), m.GetAcceleration());
    }

    [Fact]
    public void The_back_key_release_asks_once_for_the_exit_dialog()
    {
        using UIInputFixture f = Start();
        var activity = new FakeActivity();
        global::Platform.IAndroidActivity previous = global::Platform.AndroidPlayer.CurrentActivity;
        global::Platform.AndroidPlayer.CurrentActivity = activity;
        try
        {
        f.Mouse.Press(KeyCode.Escape);
        f.Frame();
        InputEventManager.Instance.OnUpdate(0);
        f.Frame();
        InputEventManager.Instance.OnUpdate(0);
        f.Mouse.Release(KeyCode.Escape);
        f.Frame();
        InputEventManager.Instance.OnUpdate(0);
        f.Frame();
        InputEventManager.Instance.OnUpdate(0);
        Assert.Equal(1, activity.Count("exitDialog"));

        // The desktop's Android side records it.
        var desktop = new global::Platform.DesktopActivity();
        global::Platform.AndroidPlayer.CurrentActivity = desktop;
        f.Mouse.Press(KeyCode.Escape);
        f.Frame();
        f.Mouse.Release(KeyCode.Escape);
        f.Frame();
        InputEventManager.Instance.OnUpdate(0);
        Assert.Contains(desktop.Recorded, c => c.Method == "exitDialog");
        }
        finally
        {
            global::Platform.AndroidPlayer.CurrentActivity = previous;
        }
    }

    [Fact]
    public void The_dump_counts_the_objects_lua_holds_by_type()
    {
        using UIInputFixture f = Start();
        var gone = new SceneObject("gone");
        f.Lua.SetGlobal("a", new SceneObject("a"));
        f.Lua.SetGlobal("gone", gone);
        f.Lua.DoString("function PrintLuaGloabTable() calls[#calls + 1] = 'globals' end");
        EngineObject.DestroyImmediate(gone);
        Diagnostics.DiagnosticsServices.PrintObjectsTypeCount();
        Assert.Equal("globals", f.LuaCalls());
        string[] lines = f.Script.Log.Split('\n');
        int begin = Array.FindLastIndex(lines, l => l.Contains("PrintountObjectsTypeCount_begin", StringComparison.Ordinal));
        Assert.True(begin > 0);
        Assert.Matches("Null object cnt  [1-9]", lines[begin - 1]);
        Assert.Contains("obj count :  ", lines[begin + 1]);
        Assert.Contains(lines, l => l.Contains("objectsTypeCount Engine.Core.SceneObject : ", StringComparison.Ordinal));
        Assert.Contains("PrintountObjectsTypeCount_end", string.Join("\n", lines[begin..]));
    }
}
