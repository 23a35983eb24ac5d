using System.Numerics;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Client.Tests.Screens;

/// <summary>The town's demo menu script on the game folder's templates: each entry opens and closes its demo through the UI manager.</summary>
public sealed class DemoMenuTests : IDisposable
{
    private static readonly string[] s_views = ["DemoMenu", "vlist_grid", "InputDemoView", "MediaDemoView"];

    private readonly BundleFixture _bundles;
    private readonly ManualInputSource _mouse = new();
    private readonly Lua.LuaState _lua;

    public DemoMenuTests()
    {
        UISchemas.RegisterAll();
        Client.UI.Framework.UIManager.ResetInstance();
        _bundles = new BundleFixture([], editGame: game =>
        {
            foreach (string view in s_views)
                Copy(Path.Combine(LoginViewFixture.GameFolder(), "bundles", "ugui", "uiprefab", "demo", view), Path.Combine(game, "bundles", "ugui", "uiprefab", "demo", view));
        });
        Assert.NotNull(UIResManager.Instance);
        Screen.SetMetrics(1280, 720, 0);
        _bundles.Loop.InputSource = _mouse;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Client.UI.Framework.UIManager.Instance.Init();
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        _lua = mgr.Lua;
        LuaBinder.Bind(_lua);
        // No packs here: each module is put where require finds it, those it needs first.
        foreach (string module in (string[])["demo_view", "vlist_demo", "input_demo", "media", "fx_list_demo", "demo_menu"])
        {
            string text = File.ReadAllText(Path.Combine(LoginViewFixture.GameFolder(), "game", "logic", module + ".lua"));
            _lua.DoString($"package.loaded['logic.{module}'] = (function() {text} end)()");
        }
        _lua.DoString("DemoMenu_ = require('logic.demo_menu'); restored = 0; DemoMenu_.Open(function() restored = restored + 1 end)");
        _bundles.StepUntil(() => Log.Contains("[lua] demo menu ready", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Client.UI.Framework.UIManager.ResetInstance();
        _bundles.Dispose();
    }

    private string Log => _bundles.Roots.LogText;

    private void Click(Vector2 at)
    {
        _mouse.MousePosition = at;
        _mouse.SetMouseButton(0, true);
        _bundles.Step();
        _mouse.SetMouseButton(0, false);
        _bundles.Step();
    }

    [Fact]
    public void The_corner_button_shows_the_row_whose_entries_open_and_close_their_demos()
    {
        SceneObject row = SceneObject.Find("DemoMenu")!.Transform.Find("List")!.SceneObject;
        Assert.False(row.ActiveSelf);
        // The button: 180 x 56, 16 from the top right corner (screen y up).
        _bundles.Step();
        Click(new Vector2(1174, 720 - 44));
        Assert.True(row.ActiveSelf);
        // The grid's entry, the first of the row of three beside the button.
        Click(new Vector2(1280 - 16 - 180 - 8 - 2 * 158 - 75, 720 - 44));
        _bundles.StepUntil(() => Log.Contains("[lua] grid panel ready", StringComparison.Ordinal));
        Assert.NotNull(SceneObject.Find("vlist_grid"));

        _lua.DoString("DemoMenu_.Toggle('grid')");
        _bundles.Step();
        Assert.Null(SceneObject.Find("vlist_grid"));

        // The input demo takes the ground's taps while it is open and gives them back when it closes.
        _lua.DoString("DemoMenu_.Toggle('input')");
        _bundles.StepUntil(() => Log.Contains("[lua] input demo ready", StringComparison.Ordinal));
        Assert.NotNull(SceneObject.Find("InputDemoMarker"));
        Assert.Equal(0.0, _lua.DoString("return restored")[0]);
        _lua.DoString("DemoMenu_.Toggle('input')");
        _bundles.Step();
        Assert.Null(SceneObject.Find("InputDemoMarker"));
        Assert.Equal(1.0, _lua.DoString("return restored")[0]);

        string[] lines = [.. Log.Split('\n').Where(l => l.Contains("[lua] demo menu", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("[lua] demo menu", StringComparison.Ordinal) + 16)..].Trim())];
        Assert.Equal(["ready", "shown true", "grid opened", "grid closed", "input opened", "input closed"], lines);
    }

    [Fact]
    public void A_demo_closed_before_its_template_is_in_never_shows()
    {
        _lua.DoString("DemoMenu_.Toggle('grid'); DemoMenu_.Toggle('grid')");
        _bundles.Step(10);
        Assert.Null(SceneObject.Find("vlist_grid"));
        Assert.DoesNotContain("[lua] grid panel ready", Log);
        // And it opens again afterwards.
        _lua.DoString("DemoMenu_.Toggle('grid')");
        _bundles.StepUntil(() => Log.Contains("[lua] grid panel ready", StringComparison.Ordinal));
        Assert.NotNull(SceneObject.Find("vlist_grid"));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
