using System.Numerics;
using Client.Assets;
using UI;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Client.Tests;

/// <summary>The game folder's input demo built by the content tool, opened and driven by its script through injected mouse input.</summary>
public class UIInputDemoTests
{
    private const string Folder = "ugui/uiprefab/demo/InputDemoView";

    [Fact]
    public void The_demo_drags_long_presses_and_clicks_through_its_overlay_in_lua()
    {
        UISchemas.RegisterAll();
        using var bundles = new BundleFixture([], editGame: game => Copy(Path.Combine(LoginViewFixture.GameFolder(), "bundles", Folder), Path.Combine(game, "bundles", Folder)));
        Assert.NotNull(UIResManager.Instance);
        Screen.SetMetrics(1280, 720, 0);
        var mouse = new ManualInputSource();
        bundles.Loop.InputSource = mouse;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        // The world: a main camera over a ground box on the terrain layer, and the UI layers the receiver sits in.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Terrain") };
        BoxCollider box = ground.AddComponent<BoxCollider>();
        (box.Center, box.Size) = (new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12));
        Client.UI.Framework.UIManager.Instance.Init();
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        Lua.LuaState lua = mgr.Lua;
        LuaBinder.Bind(lua);
        string script = File.ReadAllText(Path.Combine(LoginViewFixture.GameFolder(), "game", "logic", "input_demo.lua"));
        lua.DoString(script.Replace("return InputDemo", "InputDemo_ = InputDemo"));
        lua.DoString("InputDemo_.Open()");
        bundles.StepUntil(() => bundles.Roots.LogText.Contains("[lua] input demo ready", StringComparison.Ordinal));

        void At(Vector2 p, bool down)
        {
            mouse.MousePosition = p;
            mouse.SetMouseButton(0, down);
            bundles.Step();
        }
        void Click(Vector2 p)
        {
            At(p, true);
            At(p, false);
        }
        void Drag(Vector2 from, Vector2 to)
        {
            At(from, true);
            for (int i = 1; i <= 5; i++) At(Vector2.Lerp(from, to, i / 5f), true);
            At(to, false);
        }

        // The view arrives after the frame's canvas update: one more frame places it.
        bundles.Step();

        // Screen points of the template's layout at 1280 x 720: the panel's centre is (1044, 340); it shows once open.
        Drag(new Vector2(1134, 500), new Vector2(940, 495));
        Drag(new Vector2(944, 320), new Vector2(1044, 320));
        At(new Vector2(1154, 320), true);
        for (int i = 0; i < 40; i++) bundles.Step();
        At(new Vector2(1154, 320), false);
        Click(new Vector2(944, 160));
        Click(new Vector2(1144, 160));
        Drag(new Vector2(934, 500), new Vector2(1100, 300));
        // A tap beside the UI lands on the ground straight ahead of the camera: the marker goes there and turns.
        Click(new Vector2(640, 360));
        SceneObject marker = SceneObject.Find("InputDemoMarker")!;
        float turned = marker.Transform.EulerAngles.Y;
        bundles.Step(2);
        Assert.NotEqual(turned, marker.Transform.EulerAngles.Y);
        Assert.Equal(0f, marker.Transform.Position.X, 0.01f);
        Assert.Equal(0f, marker.Transform.Position.Z, 0.01f);

        // Closed, the view and its marker go, and a tap on the ground is nobody's.
        Assert.NotNull(SceneObject.Find("InputDemoView"));
        lua.DoString("InputDemo_.Close()");
        bundles.Step();
        Assert.Null(SceneObject.Find("InputDemoMarker"));
        Assert.Null(SceneObject.Find("InputDemoView"));
        Click(new Vector2(640, 300));

        string[] lines = bundles.Roots.LogText.Split('\n').Where(l => l.Contains("[lua] input demo", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("[lua] input demo", StringComparison.Ordinal) + 17)..].Trim()).ToArray();
        Assert.Equal(
        [
            "panel shown true", "ready", "item drag begin", "item dropped on slot", "pad released at 55 0", "long press", "long press up",
            "button A clicked through the overlay", "button B clicked through the overlay", "item drag begin", "item returned",
            "ground tapped at 0.0 0.0", "closed",
        ], lines);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
