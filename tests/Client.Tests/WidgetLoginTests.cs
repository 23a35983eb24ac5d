using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Button = Client.UI.Widgets.Button;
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

        // The toggle's click goes to the script, which switches it; the views follow.
        Toggle remember = root.Transform.Find("Remember")!.SceneObject.GetComponent<Toggle>()!;
        Click(new Vector2(640 - 140, 360 - 118));
        Assert.True(remember.isOn);
        Assert.Contains("[lua] remember me true", fixture.Roots.LogText);
        Assert.Equal((true, false), (root.Transform.Find("Remember/OnLabel")!.SceneObject.ActiveSelf, root.Transform.Find("Remember/OffLabel")!.SceneObject.ActiveSelf));
    }
}
