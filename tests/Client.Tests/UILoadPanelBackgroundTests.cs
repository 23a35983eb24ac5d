using Client.Host;
using Client.UI;
using Client.UI.Framework;
using Client.Update;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests;

/// <summary>The panel's background pictures, read from the package by the configured names, and its busy ring.</summary>
public sealed class UILoadPanelBackgroundTests : IDisposable
{
    private readonly PlatformFixture _f = new(fake: false);
    private readonly string _names = ClientInfo.loading_background_images;

    public void Dispose()
    {
        UILoadPanel.GetInstance(0)?.Destroy();
        UIManager.ResetInstance();
        ClientInfo.loading_background_images = _names;
        _f.Dispose();
    }

    private UILoadPanel Open(string names)
    {
        UISchemas.RegisterAll();
        UIManager.ResetInstance();
        UILoadPanel.DestroyInstance();
        string game = Path.GetDirectoryName(Path.GetDirectoryName(typeof(UILoadPanelTests).Assembly.Location))!;
        while (!Directory.Exists(Path.Combine(game, "game", "packaged"))) game = Path.GetDirectoryName(game)!;
        byte[] png = File.ReadAllBytes(Path.Combine(game, "game", "packaged", "platform", "android", "loading_bg.png"));
        foreach (string n in new[] { "a.png", "b.png" }) _f.Scripts.Roots.WritePackaged("platform/android/" + n, png);
        string file = Path.Combine(game, "game", "bundles", "ugui", "uiprefab", "first_loading_view", "first_loading_view_f2", "first_loading_view_f2.template.json");
        var template = new Template(TemplateReader.Parse(File.ReadAllBytes(file), UILoadPanel.ViewTemplate), UILoadPanel.ViewTemplate);
        ClientInfo.loading_background_images = names;
        UILoadPanel panel = UILoadPanel.Instance;
        panel.AdoptView(Instantiation.Instantiate(template));
        panel.Init();
        return panel;
    }

    private void Wait(double seconds)
    {
        _f.Clock.Advance(seconds);
        _f.Loop.Step();
    }

    private string Background(UILoadPanel p) => p.bgRImg!.texture?.Name ?? "";

    [Fact]
    public void Two_names_alternate_every_seven_seconds()
    {
        UILoadPanel p = Open("a.png,b.png");
        Wait(0.02);
        string first = Background(p);
        Wait(6.5);
        Assert.Equal(first, Background(p));
        Wait(0.6);
        Assert.EndsWith("b.png", Background(p));
        Wait(7.1);
        Assert.EndsWith("a.png", Background(p));
    }

    [Theory]
    [InlineData("a.png")]
    [InlineData("")]
    [InlineData("a.png,../../../outside.png")]
    public void One_name_or_a_name_outside_the_package_keeps_the_picture(string names)
    {
        UILoadPanel p = Open(names);
        Wait(0.02);
        string first = Background(p);
        Wait(7.1);
        Assert.Equal(first, Background(p));
    }

    [Fact]
    public void The_busy_ring_shows_while_the_panel_works_and_goes_when_it_stops()
    {
        UILoadPanel p = Open("a.png");
        Wait(0.02);
        Assert.True(p.circleImg!.SceneObject.ActiveSelf);
        // An update error (103 among them) ends the work: the ring goes with the indicator.
        p.ShowLoadCircle(false);
        Assert.False(p.circleImg.SceneObject.ActiveSelf);
        p.ShowLoadCircle(true);
        Assert.True(p.circleImg.SceneObject.ActiveSelf);
    }
}
