using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using UI;
using Dropdown = Client.UI.Widgets.Dropdown;
using InputField = Client.UI.Widgets.InputField;
using Toggle = Client.UI.Widgets.Toggle;

namespace Client.Tests;

/// <summary>Control value listeners on real widgets under the event system, with real Lua.</summary>
public class UIInputControlListenerTests
{
    private static readonly Vector2 Centre = new(640, 360);

    private static void Click(UIInputFixture f, Vector2 at)
    {
        f.Press(at);
        f.Release(at);
    }

    [Fact]
    public void An_input_field_listener_binds_once_and_its_destroy_leaves_other_subscribers()
    {
        using var f = new UIInputFixture();
        SceneObject box = f.Target("box", new Vector2(200, 40)).SceneObject;
        f.Lua.SetGlobal("box", box);
        f.Lua.DoString("""
            l = UI.InputFieldLuaListener.Get(box)
            l.onValueChanged = function(t) calls[#calls + 1] = 'v:' .. t end
            l.onEndEdit = function(t) calls[#calls + 1] = 'e:' .. t end
            UI.InputFieldLuaListener.Get(box)
            UI.InputFieldLuaListener.Get(l):SetInputField()
            """);
        InputField field = box.GetComponent<InputField>()!;
        var other = new List<string>();
        field.onValueChanged.AddListener(other.Add);

        f.Frame();
        Click(f, Centre);
        f.Mouse.Type("a");
        f.Frame();
        f.Mouse.Type("b");
        f.Frame();
        Click(f, Centre + new Vector2(400, 0));
        Assert.Equal("v:a,v:ab,e:ab", f.LuaCalls());

        f.Lua.DoString("UI.InputFieldLuaListener.Get(box):OnEndEdit('direct')");
        Assert.Equal("e:direct", f.LuaCalls());

        InputFieldLuaListener l = box.GetComponent<InputFieldLuaListener>()!;
        Lua.LuaFunction changed = l.onValueChanged!;
        EngineObject.DestroyImmediate(l);
        Assert.False(changed.IsAlive);
        field.text = "c";
        Assert.Equal("", f.LuaCalls());
        Assert.Equal(["a", "ab", "c"], other);
        Assert.Contains("invalid arguments to method: UI.InputFieldLuaListener.Get", f.Script.PcallError("UI.InputFieldLuaListener.Get(1)"));
        Assert.Contains("attempt to index onEndEdit on a nil value", f.Script.PcallError("return l.onEndEdit"));
    }

    [Fact]
    public void A_toggle_listener_reports_values_and_takes_over_clicks_until_destroyed()
    {
        using var f = new UIInputFixture();
        SceneObject box = f.Target("box", new Vector2(100, 100)).SceneObject;
        Toggle toggle = box.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(false);
        var view = new SceneObject("on view");
        box.AddComponent<Client.UI.Widgets.ToggleViewGovern>().onView = view;
        f.Lua.SetGlobal("box", box);
        f.Lua.DoString("""
            l = UI.ToggleLuaListener.Get(box)
            UI.ToggleLuaListener.Get(box)
            l.onValueChanged = function(v) calls[#calls + 1] = 'v:' .. tostring(v) end
            """);
        f.Frame();

        // Plain: a click switches the toggle and reports the new value once.
        Click(f, Centre);
        Assert.Equal((true, "v:true"), (toggle.isOn, f.LuaCalls()));

        // Taken over: the click reports the current value and switches nothing; the script switches it.
        f.Lua.DoString("l:BindClickEvent(function(v) calls[#calls + 1] = 'c:' .. tostring(v); box:GetComponent(UILib.Toggle.GetClassType()).isOn = not v end)");
        Click(f, Centre);
        Assert.Equal((false, "c:true,v:false"), (toggle.isOn, f.LuaCalls()));

        // Taken over with nil: clicks do nothing until a function is written.
        f.Lua.DoString("l:BindClickEvent(nil)");
        Click(f, Centre);
        Assert.Equal((false, ""), (toggle.isOn, f.LuaCalls()));
        f.Lua.DoString("l.onClick = function(v) calls[#calls + 1] = 'late:' .. tostring(v) end");
        Click(f, Centre);
        Assert.Equal((false, "late:false"), (toggle.isOn, f.LuaCalls()));

        // Destroyed: clicks switch again, nothing reaches Lua, the view governor still follows.
        EngineObject.DestroyImmediate(box.GetComponent<ToggleLuaListener>());
        Click(f, Centre);
        Assert.Equal((true, ""), (toggle.isOn, f.LuaCalls()));
        Assert.True(view.ActiveSelf);
        Assert.Contains("attempt to call 'ToggleLuaListener.OnClick' on a destroyed ToggleLuaListener", f.Script.PcallError("l:OnClick(1)"));
    }

    [Fact]
    public void A_dropdown_listener_gets_the_chosen_index_as_an_integer_and_keeps_its_control()
    {
        // The list copies its template: copying the widgets needs their saved fields registered.
        Client.UI.UISchemas.RegisterAll();
        using var f = new UIInputFixture();
        SceneObject box = f.Target("box", new Vector2(100, 30)).SceneObject;
        // A list template of one item: the chosen copy is clicked through the real event system.
        RectTransform template = f.Target("template", new Vector2(100, 90), new Vector2(0, -60), box).rectTransform;
        Toggle item = f.Target("item", new Vector2(100, 30), new Vector2(0, 30), template.SceneObject).SceneObject.AddComponent<Toggle>();
        template.SceneObject.SetActive(false);
        f.Lua.SetGlobal("box", box);
        f.Lua.DoString("""
            local l = UI.DropdownLuaListener.Get(box)
            l.onValueChanged = function(i) calls[#calls + 1] = math.type(i) .. ':' .. i end
            dd = box:GetComponent(UILib.Dropdown.GetClassType())
            dd:AddOptions({'north', 'south', 'east'})
            """);
        Dropdown dd = box.GetComponent<Dropdown>()!;
        dd.template = template;
        f.Frame();
        Click(f, Centre);
        f.Frame();
        // Items from the top of the list: north at -30, south at -60, east at -90.
        Click(f, Centre - new Vector2(0, 90));
        Assert.Equal(2, dd.value);
        f.Lua.DoString("UI.DropdownLuaListener.Get(box):OnValueChanged(1.7)");
        Assert.Equal("integer:2,integer:1", f.LuaCalls());
        f.Lua.DoString("dd:ClearOptions() dd:AddOptions({'only'})");
        Assert.Equal(("only", 1), (dd.options[0].text, dd.options.Count));

        // The listener holds its control on the object; without it, its bindings go with it.
        EngineObject.DestroyImmediate(dd);
        Assert.True(dd.IsAlive());
        EngineObject.DestroyImmediate(box.GetComponent<DropdownLuaListener>());
        dd.value = 0;
        Assert.Equal("", f.LuaCalls());
        Assert.Equal(0, dd.onValueChanged.ListenerCount);
        Assert.Null(box.GetComponent<DropdownLuaListener>());
    }
}
