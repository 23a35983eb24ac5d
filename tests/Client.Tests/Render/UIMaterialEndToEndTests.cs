using Engine.Backend;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Render;

/// <summary>The game's login view built by the content tool with its shader bundle, opened and bound by its script, drawn headless.</summary>
public class UIMaterialEndToEndTests
{
    [Fact]
    public void The_locked_server_draws_grey_and_the_frosted_panel_draws_after_a_grab()
    {
        using var login = new LoginViewFixture();
        var backend = new HeadlessBackend { RecordCommands = true };
        login.Bundles.Loop.Renderer = new FrameRenderer(backend);
        login.Step(2);

        Assert.DoesNotContain("cann't find", login.Log);
        Graphic Entry(string name) => login.Root.Transform.Find("ServerList/Content/" + name)!.SceneObject.GetComponent<Graphic>()!;
        UIDrawRecord Record(Graphic g) => backend.LastFrameUIRecords.Single(r => r.Material == g.material && r.Vertices.ToArray().Any(v => v.color == (Engine.Math.Color32)g.color));

        // The script switched the grey on for the locked entry and off for the open one that carries it too.
        Assert.Equal("KESTO_UI_GRAYSCALE", Record(Entry("Server03")).Variant!.Name);
        Assert.Equal("UI/DefaultGray", Entry("Server03").material.Shader.Name);
        Assert.Same(Graphic.defaultGraphicMaterial, Entry("Server04").material);

        Graphic glass = login.Root.Transform.Find("FrostedPanel")!.SceneObject.GetComponent<Graphic>()!;
        Assert.Equal("Hidden/R9/UI/UIFrostedGlass", glass.material.Shader.Name);
        int glassIndex = backend.LastFrameUIRecords.ToList().FindIndex(r => r.Material == glass.material);
        Assert.Contains(("_GrabTexture", glassIndex), backend.LastFrameGrabs);
        List<string> commands = backend.Commands.ToList();
        int drawn = commands.FindLastIndex(c => c.Contains("\"Hidden/R9/UI/UIFrostedGlass\""));
        Assert.Equal("grab _GrabTexture", commands[drawn - 1]);
    }

    [Fact]
    public void A_click_on_the_login_button_makes_it_shine_and_fade_back()
    {
        using var login = new LoginViewFixture();
        login.Step(2);
        Graphic button = login.Root.Transform.Find("LoginButton")!.SceneObject.GetComponent<Graphic>()!;
        Assert.Equal(("UI/LinearDodge", 0f), (button.material.Shader.Name, button.material.GetFloat("_Weight")));
        var centre = new System.Numerics.Vector2(640, 360 - 50);
        login.Mouse.MousePosition = centre;
        login.Mouse.SetMouseButton(0, true);
        login.Step();
        login.Mouse.SetMouseButton(0, false);
        login.Step(8);
        Assert.True(button.material.GetFloat("_Weight") > 0.5f, $"weight {button.material.GetFloat("_Weight")}");
        login.Step(40);
        Assert.Equal(0f, button.material.GetFloat("_Weight"), 3);
    }
}
