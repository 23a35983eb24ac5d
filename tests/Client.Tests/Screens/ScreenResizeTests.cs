using System.Numerics;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Client.UI.Framework;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using InputEventManager = Client.UI.Input.InputEventManager;

namespace Client.Tests.Screens;

/// <summary>
/// A window resized while the UI runs, headless: the backend reports the new size, the frame's
/// screen follower applies it, and the next frame lays everything out for it.
/// </summary>
public sealed class ScreenResizeTests : IDisposable
{
    private readonly BundleFixture _bundles;
    private readonly HeadlessBackend _backend = new();
    private readonly ScreenFollower _screen = new();
    private readonly Lua.LuaState _lua;

    public ScreenResizeTests()
    {
        UISchemas.RegisterAll();
        UIManager.ResetInstance();
        _bundles = new BundleFixture([]);
        _backend.Open(1280, 720, "t");
        _bundles.Loop.Renderer = new FrameRenderer(_backend);
        UIManager.Instance.Init();
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        _lua = mgr.Lua;
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        UIManager.ResetInstance();
        Screen.SetMetrics(Screen.DefaultWidth, Screen.DefaultHeight, 0f);
        _bundles.Dispose();
    }

    /// <summary>One frame as the program runs it: window events (the size among them), then the loop.</summary>
    private void Frame()
    {
        _screen.Follow(_backend.Width, _backend.Height, _backend.Dpi);
        _bundles.Step();
        InputEventManager.Instance.OnUpdate(0f);
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Theory]
    [InlineData(1024, 720, 0.8f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1920, 1080, 1.5f)]
    public void A_resize_reaches_the_overlay_canvas_and_its_scaler_the_layers_the_touch_receiver_and_lua(int width, int height, float factor)
    {
        // An overlay canvas with a button in its top right corner, as the demo views have.
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<RectTransform>();
        Canvas canvas = overlay.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        CanvasScaler scaler = overlay.AddComponent<CanvasScaler>();
        (scaler.uiScaleMode, scaler.referenceResolution, scaler.screenMatchMode) = (ScaleMode.ScaleWithScreenSize, new Vector2(1280, 720), ScreenMatchMode.Expand);
        var corner = new SceneObject("Corner").AddComponent<RectTransform>();
        corner.SetParent(overlay.Transform, false);
        (corner.AnchorMin, corner.AnchorMax, corner.Pivot) = (Vector2.One, Vector2.One, Vector2.One);
        (corner.SizeDelta, corner.AnchoredPosition) = (new Vector2(180, 56), new Vector2(-16, -16));
        SceneObject receiver = InputEventManager.GetInstance() is not null ? InputEventManager.Dispatcher! : throw new InvalidOperationException();
        Frame();
        Frame();
        Assert.Equal(new Rect(1084, 648, 180, 56), ScreenRect(corner));

        _backend.Resize(width, height);
        Frame();

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.Equal(factor, canvas.scaleFactor, 4);
        // The corner keeps its 16 design units from the window's corner, at the new scale.
        Rect at = ScreenRect(corner);
        Assert.Equal(width - 16 * factor, at.xMax, 2);
        Assert.Equal(height - 16 * factor, at.yMax, 2);
        Assert.Equal(180 * factor, at.width, 2);
        // The UI manager's camera canvas spans the new screen in design units (never scaled below its
        // floor), and so its layers do.
        float managed = System.Math.Max(factor, UIConst.MinimumUIScale);
        var layer = (RectTransform)UIManager.Instance.GetUILayerParentNode(2)!.Transform;
        Assert.Equal(new Vector2(width, height) / managed, layer.Rect.size);
        // The scene's receiver still covers all of its layer.
        var received = (RectTransform)receiver.Transform;
        Assert.True(received.SizeDelta.X >= width / managed && received.SizeDelta.Y >= height / managed, $"receiver {received.SizeDelta}");
        // The scripts read the new size.
        object?[] lua = _lua.DoString("return 0, Util.GetDeviceScreenSize()");
        Assert.Equal(MathF.Sqrt(width * width + height * height) / 100f, Convert.ToSingle(lua[1]), 3);
    }

    [Fact]
    public void The_follower_applies_each_new_size_once_and_keeps_the_last_while_the_window_has_no_area()
    {
        var follower = new ScreenFollower();
        Assert.True(follower.Follow(1024, 600, 96f));
        Assert.False(follower.Follow(1024, 600, 96f));
        Assert.False(follower.Follow(0, 0, 96f));
        Assert.Equal((1024, 600, 96f), (Screen.Width, Screen.Height, Screen.Dpi));
        Assert.True(follower.Follow(1280, 720, 96f));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }
}
