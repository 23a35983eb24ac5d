using System.Numerics;
using Client.Assets;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests;

/// <summary>The login screen of the game folder, built by the content tool, shown headless and driven by its script.</summary>
public class LoginViewTests
{
    [Fact]
    public void A_click_on_the_login_button_runs_the_script_and_the_title_glyphs_are_drawn()
    {
        using var login = new LoginViewFixture();
        SceneObject root = login.Root;
        Lua.LuaState lua = login.Lua;
        ManualInputSource mouse = login.Mouse;
        BundleFixture fixture = login.Bundles;
        fixture.Step(2);

        List<UIDrawRecord> records = login.Records;
        Text title = login.Find<Text>("Title");
        Assert.Equal("FFD24DFF", UI.Framework.UIColorUtil.GetHtmlString(title.color));
        // The title's glyphs are in a record drawn from its font's atlas (in its own outline material).
        UIDrawRecord titleRecord = records.Single(r => r.Atlas == title.EffectiveFont!.Atlas && r.Material == title.material);
        Assert.True(titleRecord.VertexCount >= 16);
        // Drawn first, under everything: the title screen's landscape, then the title's plate.
        Assert.Equal("title_backdrop", records[0].Texture?.Name);
        Assert.Contains(records, r => r.Texture?.Name == "background");

        // The button's centre on screen: the canvas is 1280 x 720 over the screen, the button 50 below the middle.
        var button = new Vector2(640, 360 - 50);
        mouse.MousePosition = button;
        mouse.SetMouseButton(0, true);
        fixture.Step();
        mouse.SetMouseButton(0, false);
        fixture.Step();

        Assert.Equal(1L, Convert.ToInt64(lua.DoString("return LoginView_.Clicks()")[0]));
        Assert.Contains("[lua] login clicked 1", fixture.Roots.LogText);
        Text status = login.Find<Text>("Status");
        Assert.Equal("正在登录……", status.text);
    }

    [Fact]
    public void A_lua_function_made_through_the_named_delegate_entry_hears_a_sprite_request_answered()
    {
        using var login = new LoginViewFixture();
        LuaDelegateFactory.Init();
        Assert.Equal(typeof(Action<global::UI.UIViewLoadInfo>), global::Lua.DelegateFactory.FindEntry("System_Action_UI_UIViewLoadInfo"));

        // The atlas is held by the open view: the answer comes inside the call.
        login.Lua.DoString("""
            answered = 0
            UI.UIResManager.Instance:SetImageSprite(nil, nil, "login", "panel", nil, nil, function(info) answered = answered + 1 end)
            """);
        Assert.Equal(1L, Convert.ToInt64(login.Lua.DoString("return answered")[0]));
        Assert.Equal(typeof(Action<global::UI.UIViewLoadInfo>),
            global::Lua.DelegateFactory.CreateDelegate("System_Action_UI_UIViewLoadInfo", null).GetType());
    }
}
