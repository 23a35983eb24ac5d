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

    [Theory]
    [InlineData(1280, 720)]
    // Below the UI's least scale the design is taller than the window (675 units here).
    [InlineData(960, 540)]
    public void The_server_list_ends_above_the_region_frame_at_any_window_size(int width, int height)
    {
        using var login = new LoginViewFixture();
        Screen.SetMetrics(width, height, 0);
        login.Step(2);
        Engine.Math.Rect list = WorldRect(login.Find<RectTransform>("ServerList")), frame = WorldRect(login.Find<RectTransform>("Frame"));
        Assert.True(list.yMin > frame.yMax, $"list {list}, frame {frame}");
        // At the design size the list keeps its 300 units.
        if (height == 720) Assert.Equal(300f, list.height / (list.width / 300f), 1);
    }

    private static Engine.Math.Rect WorldRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Engine.Math.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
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
