using System.Numerics;
using Engine.Core;
using Engine.UI;
using UI;

namespace Client.Tests;

/// <summary>Drag listeners and event-trigger listeners under the real event system.</summary>
public class UIInputDragEventListenerTests
{
    private static readonly Vector2 Centre = new(640, 360);

    private static void Drag(UIInputFixture f, Vector2 from, Vector2 to, int steps = 3)
    {
        f.Frame();
        f.Press(from);
        for (int i = 1; i <= steps; i++) f.Move(Vector2.Lerp(from, to, i / (float)steps));
        f.Release(to);
    }

    [Fact]
    public void Drag_calls_lua_before_the_delegate_and_a_failing_lua_call_skips_only_that_delegate()
    {
        using var f = new UIInputFixture();
        SceneObject target = f.Target("pad", new Vector2(300, 300)).SceneObject;
        DragLuaListener l = DragLuaListener.Get(target);
        Assert.Same(l, DragLuaListener.Get(target.GetComponent<Image>()!));
        var host = new List<string>();
        l._onBeginDrag = _ => host.Add("begin");
        l._onDrag = d => host.Add("drag" + f.LuaCalls());
        l._onEndDrag = _ => host.Add("end");
        f.Lua.SetGlobal("pad", target);
        f.Lua.DoString("""
            local l = UI.DragLuaListener.Get(pad)
            l.onBeginDrag = function(d) local t = nil; t.fail = 1 end
            l.onDrag = function(d) calls[#calls + 1] = tostring(d.dragging) end
            """);
        Assert.True(l.onBeginDrag is { IsAlive: true });
        Assert.ThrowsAny<Exception>(() => l.OnBeginDrag(null!));
        Assert.Empty(host);
        Drag(f, Centre, Centre + new Vector2(60, 0));
        Assert.Equal(new[] { "dragtrue", "dragtrue", "dragtrue", "end" }, host);

        Lua.LuaFunction drag = l.onDrag!;
        EngineObject.DestroyImmediate(l);
        Assert.False(drag.IsAlive);
        Assert.NotNull(l._onDrag);
        f.Lua.DoString("none = UI.DragLuaListener.PointerEventDataDelegate(nil) some = UI.DragLuaListener.PointerEventDataDelegate(rec('some'), {})");
        ((DragLuaListener.PointerEventDataDelegate)f.Lua["none"]!)(null!);
        ((DragLuaListener.PointerEventDataDelegate)f.Lua["some"]!)(null!);
        Assert.Equal("some", f.LuaCalls());
        Assert.Contains("invalid arguments to method: UI.DragLuaListener.Get", f.Script.PcallError("UI.DragLuaListener.Get(1)"));
    }

    [Fact]
    public void An_event_listener_hands_each_kind_to_its_function_and_keeps_drags_from_its_parents()
    {
        using var f = new UIInputFixture();
        SceneObject list = f.Target("list", new Vector2(400, 400)).SceneObject;
        DragListener parentDrag = DragListener.Get(list);
        int parentDrags = 0;
        parentDrag.onDrag = _ => parentDrags++;
        SceneObject item = f.Target("item", new Vector2(200, 200), parent: list).SceneObject;
        SceneObject other = f.Target("other", new Vector2(50, 50), new Vector2(-500, 0)).SceneObject;
        f.Lua.SetGlobal("item", item);
        f.Lua.DoString("""
            local l = UI.EventLuaListener.Get(item)
            for _, k in ipairs({'onClickDown', 'onClickUp', 'onClick', 'onScroll', 'onSelect', 'onDeselect', 'onPointerEnter', 'onPointerExit'}) do l[k] = rec(k) end
            """);
        f.Frame();
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal("onPointerEnter,onClickDown,onClickUp,onClick", f.LuaCalls());

        f.Mouse.ScrollDelta = new Vector2(0, 1);
        f.Frame();
        EventSystem.current!.SetSelectedGameObject(item);
        EventSystem.current.SetSelectedGameObject(other);
        Assert.Equal("onScroll,onSelect,onDeselect", f.LuaCalls());

        // No drag function: the item still takes the drag, the parent gets nothing.
        Drag(f, Centre, Centre + new Vector2(60, 0));
        Assert.Equal(0, parentDrags);
        Assert.Equal("onClickDown,onClickUp,onClick", f.LuaCalls());

        Lua.LuaFunction click = item.GetComponent<EventLuaListener>()!.onClick!;
        f.Lua.DoString("UI.EventLuaListener.Get(item):OnPointerClick(nil)");
        Assert.Equal("onClick", f.LuaCalls());
        click.Dispose();
        EngineObject.DestroyImmediate(item.GetComponent<EventLuaListener>());
        Assert.False(item.GetComponent<EventLuaListener>().IsAlive());
        Assert.Contains("invalid arguments to method: UI.EventLuaListener.Get", f.Script.PcallError("UI.EventLuaListener.Get(item, item)"));
    }

    [Fact]
    public void A_host_event_listener_clears_its_delegates_when_destroyed()
    {
        using var f = new UIInputFixture();
        SceneObject item = f.Target("item", new Vector2(200, 200)).SceneObject;
        EventListener l = EventListener.Get(item);
        var calls = new List<string>();
        l.onClickDown = _ => calls.Add("down");
        l.onClick = _ => calls.Add("click");
        l.onClick += _ => throw new InvalidOperationException("second fails");
        l.onClick += _ => calls.Add("third");
        f.Frame();
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal(new[] { "down", "click" }, calls);
        EngineObject.DestroyImmediate(l);
        Assert.Null(l.onClick);
        Assert.Null(l.onClickDown);
    }
}
