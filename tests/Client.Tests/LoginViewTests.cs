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
    private static string GameFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "bundles", "ui"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("game"), "game");
    }

    private static void CopyLogin(string gameDir)
    {
        string from = Path.Combine(GameFolder(), "bundles", "ui", "login");
        string to = Path.Combine(gameDir, "bundles", "ui", "login");
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void A_click_on_the_login_button_runs_the_script_and_the_title_glyphs_are_drawn()
    {
        UISchemas.RegisterAll();
        using var fixture = new BundleFixture([], editGame: CopyLogin);
        Screen.SetMetrics(1280, 720, 0);
        var mouse = new ManualInputSource();
        fixture.Loop.InputSource = mouse;
        LoaderBatch batch = fixture.Manager.CreateBatchLoader(null, null, true);
        LoaderHandle handle = fixture.Manager.AddDependentLoaderToBatch(batch, BundleFixture.Url("ui/login"), null, null, 2, false)!;
        batch.EndAddLoader();
        SceneObject root = handle.GetLoader().Instantiate()!;
        Assert.NotNull(root);

        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        Lua.LuaState lua = mgr.Lua;
        LuaBinder.Bind(lua);
        lua.SetGlobal("loginRoot", root);
        lua.DoString(File.ReadAllText(Path.Combine(GameFolder(), "game", "logic", "login_view.lua")).Replace("return LoginView", "LoginView_ = LoginView"));
        lua.DoString("LoginView_.Bind(loginRoot)");
        fixture.Step(2);

        Canvas canvas = root.Transform.Find("UICanvas")!.SceneObject.GetComponent<Canvas>()!;
        Text title = root.Transform.Find("UICanvas/Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("FFD24DFF", UI.Framework.UIColorUtil.GetHtmlString(title.color));
        // The title's glyphs are in a record drawn from its font's atlas.
        UIDrawRecord titleRecord = canvas.DrawRecords.Single(r => r.Atlas == title.EffectiveFont!.Atlas && r.Vertices.ToArray().Any(v => v.color == (Engine.Math.Color32)title.color));
        Assert.True(titleRecord.VertexCount >= 16);
        Assert.Equal("background", canvas.DrawRecords[0].Texture?.Name);

        // The button's centre on screen: the canvas is 1280 x 720 over the screen, the button 50 below the middle.
        var button = new Vector2(640, 360 - 50);
        mouse.MousePosition = button;
        mouse.SetMouseButton(0, true);
        fixture.Step();
        mouse.SetMouseButton(0, false);
        fixture.Step();

        Assert.Equal(1L, Convert.ToInt64(lua.DoString("return LoginView_.Clicks()")[0]));
        Assert.Contains("[lua] login clicked 1", fixture.Roots.LogText);
        Text status = root.Transform.Find("UICanvas/Status")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("正在登录……", status.text);
    }
}
