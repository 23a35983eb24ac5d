using Client.UI.Framework;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Pack;
using UI;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests;

/// <summary>The game out of the box, headless, against the update server: the loading panel runs its bar out and the game's login view takes over.</summary>
public class LoginEndToEndTests
{
    [Fact]
    public void After_the_update_the_login_view_opens_on_layer_2_with_its_atlas_texture_and_font_and_the_panel_is_gone()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer();
        // A manager an earlier test initialised would keep its old tree and layer lists.
        UIManager.ResetInstance();
        TestGame.BuildStartScene();
        TestGame.StepGame(loop, clock, 400, () => roots.LogText.Contains("[lua] login view on layer 2", StringComparison.Ordinal));
        clock.Advance(0.02);
        loop.Step();
        string log = roots.LogText;
        // A view an earlier test's load left pending may land on layer 2 first and take order 200.
        System.Text.RegularExpressions.Match placed = System.Text.RegularExpressions.Regex.Match(log, @"\[lua\] login view on layer 2, order (\d+)");
        Assert.True(placed.Success, "no login view placement line");
        int order = int.Parse(placed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Single(log.Split('\n'), l => l.Contains("[KeyPath] Loading Process 100% Finish!", StringComparison.Ordinal));
        Assert.False(SceneObject.Find(UILoadPanel.ObjectName).IsAlive());

        // The view sits under layer node 2 with its own canvas on that layer.
        UIManager ui = UIManager.Instance;
        UIView view = Assert.Single(ui.GetLayerRootUIs(2)!, v => v?.uiCanvas?.sortingOrder == order)!;
        SceneObject root = view.scenelet!;
        Assert.Same(ui.GetUILayerParentNode(2)!.Transform, root.Transform.Parent);
        Assert.Equal("UINormal", view.uiCanvas!.sortingLayerName);
        Assert.True(order >= 200 && order < 300, $"order {order}");

        // Markers applied: atlas sprites, the folder texture, mainfont on every text.
        Image button = root.Transform.Find("LoginButton")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(("button", "login_atlas"), (button.sprite?.Name, button.sprite?.texture.Name));
        Assert.Equal("background", root.Transform.Find("Panel")!.SceneObject.GetComponent<RawImage>()!.texture?.Name);
        Assert.All(root.GetComponentsInChildren<Text>(true), t => Assert.Equal("mainfont", t.font?.Name));

        // The draw records of layer 2: the view's canvas on its sorting layer, with the atlas sheet and the background among them.
        List<UIDrawRecord> records = ui.GetUICanvas()!.DrawRecords.Where(r => r.Canvas == view.uiCanvas).ToList();
        Assert.NotEmpty(records);
        Assert.All(records, r => Assert.Equal((Engine.UI.SortingLayer.GetLayerValueFromName("UINormal"), order), (r.SortingLayer, r.SortingOrder)));
        Assert.Contains(records, r => r.Texture?.Name == "login_atlas");
        Assert.Contains(records, r => r.Texture?.Name == "background");

        loop.RequestQuit();
        clock.Advance(0.02);
        loop.Step();
        UIManager.ResetInstance();
    }
}
