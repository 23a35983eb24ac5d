using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Button = Client.UI.Widgets.Button;
using Dropdown = Client.UI.Widgets.Dropdown;
using Image = Client.UI.Widgets.Image;
using Text = Client.UI.Widgets.Text;
using Engine.Rendering;
using Toggle = Client.UI.Widgets.Toggle;

namespace Client.Tests;

/// <summary>The login screen's server list, toggle and account field, built by the content tool and driven by its script.</summary>
public class WidgetLoginTests
{
    [Fact]
    public void The_server_list_scrolls_under_its_mask_and_the_script_hears_moves_and_toggle_clicks()
    {
        using var login = new LoginViewFixture();
        SceneObject root = login.Root;
        ManualInputSource mouse = login.Mouse;
        BundleFixture fixture = login.Bundles;
        // The script opens the list a quarter down: back to its top for the positions below.
        login.Find<UI.Widgets.ScrollRect>("ServerList").verticalNormalizedPosition = 1;
        fixture.Step(2);

        List<UIDrawRecord> records = login.Records;
        Assert.Equal([UIStencilOp.Write, UIStencilOp.Test, UIStencilOp.Restore], records.Select(r => r.StencilOp).Where(o => o != UIStencilOp.None).Distinct());
        var content = (RectTransform)root.Transform.Find("ServerList/Content")!;
        Assert.Equal(12 + 20 * 40 + 19 * 4, content.Size.Y, 0.01f);

        // Entry 8 lies below the list's bottom edge (screen y 170): a click there reaches nothing.
        int hidden = 0;
        root.Transform.Find("ServerList/Content/Server08")!.SceneObject.GetComponent<Button>()!.onClick.AddListener(() => hidden++);
        void Click(Vector2 at)
        {
            mouse.MousePosition = at;
            mouse.SetMouseButton(0, true);
            fixture.Step();
            mouse.SetMouseButton(0, false);
            fixture.Step();
        }
        Click(new Vector2(1110, 140));
        Assert.Equal(0, hidden);

        int before = fixture.Roots.LogText.Length;
        mouse.MousePosition = new Vector2(1110, 400);
        mouse.SetMouseButton(0, true);
        fixture.Step();
        for (int i = 1; i <= 6; i++)
        {
            mouse.MousePosition = new Vector2(1110, 400 + i * 20);
            fixture.Step();
        }
        mouse.SetMouseButton(0, false);
        fixture.Step();
        fixture.Step(10);
        Assert.True(content.AnchoredPosition.Y > 80f, $"{content.AnchoredPosition.Y}");
        string log = fixture.Roots.LogText[before..];
        int dragging = log.IndexOf("dragging true", StringComparison.Ordinal), released = log.LastIndexOf("dragging false", StringComparison.Ordinal);
        Assert.True(dragging >= 0 && released > dragging, log);

        // Scrolled up: an entry that lay below the edge at the start is now at the list's middle and takes the click.
        fixture.Step(60);
        float d = content.AnchoredPosition.Y;
        int k = (int)((444 + d - 320) / 44);
        Assert.True(444 - 44 * k < 170, $"entry {k + 1} was visible from the start (content at {d})");
        int shown = 0;
        root.Transform.Find($"ServerList/Content/Server{k + 1:00}")!.SceneObject.GetComponent<Button>()!.onClick.AddListener(() => shown++);
        Click(new Vector2(1110, 444 - 44 * k + d));
        Assert.Equal(1, shown);

        // The toggle starts on; its click goes to the script, which switches it; the views follow.
        Toggle remember = root.Transform.Find("Remember")!.SceneObject.GetComponent<Toggle>()!;
        Assert.True(remember.isOn);
        Click(new Vector2(640 - 140, 360 - 118));
        Assert.False(remember.isOn);
        Assert.Contains("[lua] remember me false", fixture.Roots.LogText);
        Assert.Equal((false, true), (root.Transform.Find("Remember/OnLabel")!.SceneObject.ActiveSelf, root.Transform.Find("Remember/OffLabel")!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_region_dropdown_opens_above_the_view_and_the_script_logs_the_choice_while_the_icon_turns_and_the_title_pulses()
    {
        using var login = new LoginViewFixture();
        BundleFixture fixture = login.Bundles;
        ManualInputSource mouse = login.Mouse;
        Camera camera = Client.UI.Framework.UIManager.Instance.GetUICameraRoot()!.GetComponent<Camera>()!;
        Vector2 ScreenOf(Transform t) => RectTransformUtility.WorldToScreenPoint(camera, t.Position);
        void Click(Vector2 at)
        {
            mouse.MousePosition = at;
            mouse.SetMouseButton(0, true);
            fixture.Step();
            mouse.SetMouseButton(0, false);
            fixture.Step();
        }
        fixture.Step(2);

        // The title's clip plays from the start; the loading icon turns through its frames.
        Assert.True(login.Find<Engine.Animation.ClipAnimation>("Title").IsPlayingClip("title_pulse"));
        Image icon = login.Find<Image>("Frame/Loading");
        var frames = new HashSet<string?>();
        for (int i = 0; i < 30; i++)
        {
            frames.Add(icon.sprite?.Name);
            fixture.Step();
        }
        Assert.True(frames.Count >= 4, string.Join(",", frames));

        Dropdown region = login.Find<Dropdown>("Frame/Region");
        Assert.Equal("华东一区", region.captionText!.text);
        Click(ScreenOf(region.Transform));
        Assert.True(region.IsExpanded);
        SceneObject list = SceneObject.Find("Dropdown List")!;
        Assert.Equal(("UINormal", 30000), (list.GetComponent<Canvas>()!.sortingLayerName, list.GetComponent<Canvas>()!.sortingOrder));
        Transform second = list.Transform.Find("Item 1: 华南一区")!;
        Click(ScreenOf(second));

        Assert.False(region.IsExpanded);
        Assert.Equal((1, "华南一区"), (region.value, region.captionText.text));
        Assert.Contains("[lua] region chosen 1: 华南一区", login.Log);
        Assert.Equal("华南一区", login.Find<Text>("Frame/RegionChosen").text);
    }
}
