using Client.Assets;
using Client.Host;
using Client.UI;
using Client.UI.Framework;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using UI;
using Image = Client.UI.Widgets.Image;

namespace Client.Tests;

/// <summary>
/// The UI resource manager over bundles the content tool built from the game folder: a predownload
/// from Lua, then one view's sprite request answered, given back, unloaded and its bundle closed.
/// </summary>
public class UIResEndToEndTests
{
    private static readonly string[] Bundles =
        ["ugui/uiprefab/demo/marked", "ugui/uiatlas/common", "ugui/uitexture/startup", "ugui/staticfont/titlefont", "ugui/uiatlas/login"];

    [Fact]
    public void A_predownload_reports_its_group_and_a_views_sprite_is_answered_late_given_back_unloaded_and_its_bundle_closed()
    {
        using var f = new ScriptFixture();
        Client.LuaBindings.LuaBinder.Bind(f.Lua);
        UISchemas.RegisterAll();
        BundleFixture.Pack(f.Roots, [], editGame: game => LoginViewFixture.CopyBundles(game, Bundles));
        var clock = new ManualClock();
        _ = new EngineLoop(clock);
        UIResManager res = UIResManager.Instance!;
        UIResRequests.Current = res;
        void Step(double seconds = 0.02)
        {
            clock.Advance(seconds);
            EngineLoop.Current.Step();
            BatchManager.instance.OnLateUpdate();
        }
        void StepUntil(Func<bool> done)
        {
            for (int i = 0; i < 500 && !done(); i++)
            {
                Step();
                Thread.Sleep(1);
            }
            Assert.True(done());
        }

        // The template's markers name an atlas, a texture folder and a static font: the group reports once all are in.
        f.Lua.DoString("""
            done = nil
            group = UI.UIResManager.Instance:PredownloadUIPrefabResource({ "demo/marked" }, function(i) done = i end)
            """);
        StepUntil(() => f.Eval("done") is not null);
        Assert.Equal(f.Eval("group"), f.Eval("done"));
        Assert.Equal("titlefont", (res.FindAsset("titlefont")?.asset as Engine.UI.Font)?.Name);

        // A view's request for another atlas is not answered inside the call but in a later step.
        object?[] table = f.Lua.DoString("return { isRootUI = false, isStaticUI = false, isNeedCache = false, assetPath = 'demo/view' }");
        var view = new UIView(Assert.IsType<Lua.LuaTable>(table[0]));
        Image image = new SceneObject("icon").AddComponent<Image>();
        res.SetImageSprite(view, image, "login", "panel", null, null, null);
        Assert.Null(image.sprite);
        StepUntil(() => image.sprite is not null);
        Assert.Equal("panel", image.sprite!.Name);
        Assert.Equal(1, res.FindAsset("uiatlas/login")!.refCount);
        Assert.NotNull(AssetBundle.FindOpen("ugui/uiatlas/login"));

        // Closing the view gives the key back; the atlas goes between 10 and 11 seconds later.
        int bundles = res.BundleCount;
        view.CloseUI();
        Assert.Equal(0, res.FindAsset("uiatlas/login")!.refCount);
        for (int s = 0; s < 9; s++) Step(1);
        Step(0.9);
        Assert.NotNull(res.FindAsset("uiatlas/login"));
        Step(1.2);
        Assert.Null(res.FindAsset("uiatlas/login"));
        Assert.False(image.sprite.IsAlive());

        // With its last asset gone the bundle entry is dropped and the batch manager closes the bundle.
        StepUntil(() => AssetBundle.FindOpen("ugui/uiatlas/login") is null);
        Assert.Equal(bundles - 1, res.BundleCount);
    }
}
