using System.Numerics;
using Engine.Core;
using Engine.UI;
using UI;

namespace Client.Tests;

/// <summary>The click and button listeners, Lua and host side, under the real event system.</summary>
public class UIInputPressListenerTests
{
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Outside = new(50, 50);

    /// <summary>Installs recorders of every callback (the long press one only when asked); returns the reader of the calls.</summary>
    private static Func<string> Install(UIInputFixture f, string cls, SceneObject target, bool longPress)
    {
        if (cls.EndsWith("LuaListener", StringComparison.Ordinal))
        {
            f.Lua.SetGlobal("target", target);
            f.Lua.DoString($"""
                local l = UI.{cls}.Get(target)
                l.onPointerEnter = rec('enter') l.onPointerExit = rec('exit') l.onClickDown = rec('down') l.onClickUp = rec('up')
                l.onClick = rec('click') l.onDblClick = rec('dbl') l.onLongPressUp = rec('longup')
                {(longPress ? "l.onLongPress = function(o) calls[#calls + 1] = o == target and 'long:target' or 'long:?' end" : "")}
                """);
            return f.LuaCalls;
        }
        var calls = new List<string>();
        PressDelegateListener l = cls == "ClickListener" ? ClickListener.Get(target) : ButtonListener.Get(target);
        l.onPointerEnter = _ => calls.Add("enter");
        l.onPointerExit = _ => calls.Add("exit");
        l.onClickDown = _ => calls.Add("down");
        l.onClickUp = _ => calls.Add("up");
        l.onClick = _ => calls.Add("click");
        l.onDblClick = _ => calls.Add("dbl");
        l.onLongPressUp = _ => calls.Add("longup");
        if (longPress) l.onLongPress = o => calls.Add("long:" + o.Name);
        return () =>
        {
            string s = string.Join(",", calls);
            calls.Clear();
            return s;
        };
    }

    private static void Run(UIInputFixture f, string scenario)
    {
        switch (scenario)
        {
            case "tap":
                f.Press(Centre);
                f.Release(Centre);
                break;
            case "hold":
                f.Press(Centre);
                for (int i = 0; i < 6; i++) f.Frame(0.5f);
                f.Release(Centre);
                break;
            case "double":
                f.Press(Centre); f.Release(Centre); f.Press(Centre); f.Release(Centre); f.Press(Centre); f.Release(Centre);
                break;
            case "leave early":
                f.Press(Centre);
                f.Move(Outside);
                for (int i = 0; i < 4; i++) f.Frame(0.5f);
                f.Release(Outside);
                break;
            case "hold then leave":
                f.Press(Centre);
                for (int i = 0; i < 3; i++) f.Frame(0.5f);
                f.Move(Outside);
                f.Release(Outside);
                break;
        }
    }

    public static TheoryData<string, string, bool, string> Sequences()
    {
        var data = new TheoryData<string, string, bool, string>();
        foreach (string cls in new[] { "ClickLuaListener", "ButtonLuaListener", "ClickListener", "ButtonListener" })
        {
            data.Add(cls, "tap", true, "down,up,click");
            data.Add(cls, "hold", true, "down,long:target,up,longup");
            data.Add(cls, "hold", false, "down,up,longup,click");
            data.Add(cls, "double", false, "down,up,click,down,up,dbl,click,down,up,click");
            data.Add(cls, "leave early", true, "down,exit,up");
            // Only the Lua button listener keeps a fired long press when the pointer leaves.
            data.Add(cls, "hold then leave", true, cls == "ButtonLuaListener" ? "down,long:target,exit,up,longup" : "down,long:target,exit,up");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_events_reach_the_callbacks_in_order(string cls, string scenario, bool longPress, string expected)
    {
        using var f = new UIInputFixture();
        SceneObject target = f.Target("target", new Vector2(200, 200)).SceneObject;
        Func<string> calls = Install(f, cls, target, longPress);
        f.Frame();
        f.Move(Centre);
        Assert.Equal("enter", calls());
        Run(f, scenario);
        Assert.Equal(expected, calls());
    }

    [Fact]
    public void Lua_get_and_variables_follow_the_binding_rules()
    {
        using var f = new UIInputFixture();
        SceneObject target = f.Target("target", new Vector2(200, 200)).SceneObject;
        f.Lua.SetGlobal("target", target);
        f.Lua.SetGlobal("img", target.GetComponent<Image>());
        Assert.Equal(true, f.Script.Eval("UI.ClickLuaListener.Get(target) == UI.ClickLuaListener.Get(img)"));
        Assert.Single(target.GetComponents<ClickLuaListener>());
        foreach (string chunk in new[] { "UI.ClickLuaListener.Get(3)", "UI.ClickLuaListener.Get(target, target)" })
            Assert.Contains("invalid arguments to method: UI.ClickLuaListener.Get", f.Script.PcallError(chunk));
        Assert.Contains("invalid arguments to method: UI.ButtonLuaListener.Get", f.Script.PcallError("UI.ButtonLuaListener.Get()"));

        f.Lua.DoString("l = UI.ButtonLuaListener.Get(target) l.longPressDuration = 0.25 l.onClick = rec('a')");
        Assert.Equal(0.25f, target.GetComponent<ButtonLuaListener>()!.longPressDuration);
        Assert.NotNull(f.Script.PcallError("l.onClick = 5"));
        Engine.Core.EngineObject.DestroyImmediate(target.GetComponent<ButtonLuaListener>());
        Assert.Contains("attempt to index onClick on a nil value", f.Script.PcallError("return l.onClick"));
    }

    [Fact]
    public void Destroying_a_lua_listener_disposes_only_the_references_it_holds()
    {
        using var f = new UIInputFixture();
        SceneObject target = f.Target("target", new Vector2(200, 200)).SceneObject;
        ClickLuaListener l = ClickLuaListener.Get(target);
        f.Lua.SetGlobal("target", target);
        f.Lua.DoString("local l = UI.ClickLuaListener.Get(target) l.onClick = rec('first')");
        Lua.LuaFunction replaced = l.onClick!;
        f.Lua.DoString("local l = UI.ClickLuaListener.Get(target) l.onClick = rec('second') l.onLongPress = rec('long')");
        Lua.LuaFunction click = l.onClick!, longPress = l.onLongPress!;
        l.onDblClick = click;
        click.AddRef();

        Engine.Core.EngineObject.DestroyImmediate(l);

        Assert.True(replaced.IsAlive);
        Assert.False(longPress.IsAlive);
        // Held twice by the listener with two uses: both are dropped.
        Assert.False(click.IsAlive);
        Assert.NotNull(l.onClick);
    }

    [Fact]
    public void A_throwing_callback_ends_its_step_and_the_long_press_fires_once()
    {
        using var f = new UIInputFixture();
        SceneObject target = f.Target("target", new Vector2(200, 200)).SceneObject;
        ClickListener host = ClickListener.Get(target);
        int longs = 0, ups = 0;
        host.onLongPress = _ => { longs++; throw new InvalidOperationException("boom"); };
        host.onClickDown = _ => throw new InvalidOperationException("down fails");
        host.onClickUp = _ => ups++;
        host.onLongPressUp = _ => ups += 10;
        f.Frame();
        f.Press(Centre);
        // The down step failed before the press was noted: no long press follows.
        for (int i = 0; i < 4; i++) f.Frame(0.5f);
        Assert.Equal(0, longs);
        host.onClickDown = null;
        f.Release(Centre);
        f.Press(Centre);
        for (int i = 0; i < 4; i++) f.Frame(0.5f);
        f.Release(Centre);
        Assert.Equal(1, longs);
        Assert.Equal(1 + 1 + 10, ups);

        Engine.Core.EngineObject.DestroyImmediate(host);
        Assert.Null(host.onClickUp);
        Assert.Null(host.onLongPress);
    }
}
