using System.Numerics;
using Client.LuaBindings;
using Client.UI.Framework;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using UI;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests;

/// <summary>The UI helper tables, in C# and as the scripts call them.</summary>
public class UIUtilityTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _mouse = new();
    private readonly Canvas _root;

    public UIUtilityTests()
    {
        Screen.SetMetrics(1280, 720, 0);
        _loop.InputSource = _mouse;
        var so = new SceneObject("Canvas");
        _root = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        UIUtil.HalfV2 = new Vector2(0.5f, 0.5f);
    }

    public void Dispose()
    {
        UIUtil.HalfV2 = new Vector2(0.5f, 0.5f);
        GC.SuppressFinalize(this);
    }

    private T Add<T>(string name, Vector2 size, SceneObject? parent = null) where T : Component
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>().SetParent((parent ?? _root.SceneObject).Transform, false);
        ((RectTransform)so.Transform).SizeDelta = size;
        return so.AddComponent<T>();
    }

    private static ScriptFixture Bound()
    {
        var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        return f;
    }

    [Theory]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("#ff000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#0f08", 0f, 1f, 0f, 136 / 255f)]
    [InlineData("#336699", 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData("F00", 1f, 1f, 1f, 1f)]
    [InlineData("#12345", 1f, 1f, 1f, 1f)]
    [InlineData("#GG0000", 1f, 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void Colours_are_read_from_html_texts_and_anything_else_is_white(string? text, float r, float g, float b, float a)
    {
        Color c = UIColorUtil.GetColor(text);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.r, c.g, c.b, c.a }, new Near());
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    [InlineData(2f, -1f, 0f, 0.5f, "FF000080")]
    [InlineData(0f, 0f, 0f, 0.002f, "00000001")]
    public void Colours_are_written_as_rrggbbaa(float r, float g, float b, float a, string expected)
    {
        Assert.Equal(expected, UIColorUtil.GetHtmlString(new Color(r, g, b, a)));
        Color back = UIColorUtil.GetColor("#" + expected);
        Assert.Equal(expected, UIColorUtil.GetHtmlString(back));
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2400, 1080, 1f, 1.5f)]
    [InlineData(1024, 768, 0.75f, 0.8f)]
    [InlineData(2048, 1536, 0.75f, 1.6f)]
    [InlineData(720, 1280, 0.31640625f, 0.5625f)]
    public void Scale_factors_against_the_design_size(int w, int h, float adapt, float screen)
    {
        Screen.SetMetrics(w, h, 0);
        Assert.Equal(adapt, UIUtil.GetAdaptScale(), 6);
        Assert.Equal(screen, UIUtil.GetScreenScale(), 6);
    }

    public static TheoryData<string, Action<RectTransform>, Action<RectTransform>> RectCases => new()
    {
        { "right edge", r => { r.SizeDelta = new Vector2(100, 40); UIRtfUtil.SetHorizontalAnchors(r, 1, 20); },
            r => { Assert.Equal(1, r.AnchorMin.X); Assert.Equal(1, r.AnchorMax.X); Assert.Equal(100, r.SizeDelta.X); Assert.Equal(-70, r.AnchoredPosition.X); } },
        { "bottom edge", r => { r.SizeDelta = new Vector2(100, 40); r.Pivot = new Vector2(0.5f, 0); UIRtfUtil.SetVerticalAnchors(r, 3, 10); },
            r => { Assert.Equal(0, r.AnchorMin.Y); Assert.Equal(0, r.AnchorMax.Y); Assert.Equal(10, r.AnchoredPosition.Y); } },
        { "width with anchors", r => { r.AnchorMin = new Vector2(0, 0.5f); r.AnchorMax = new Vector2(1, 0.5f); UIRtfUtil.SetHorizontalPivot(r, 300); },
            r => { Assert.Equal(-500, r.SizeDelta.X); Assert.Equal(300, r.Size.X); } },
        { "centre after full", r => { UIRtfUtil.SetFullScreenAnchors(r); UIRtfUtil.SetCenterAnchors(r); },
            r => { Assert.Equal(Vector2.Zero, r.Size); Assert.Equal(new Vector3(0, 0, 0), r.LocalPosition); } },
        { "full screen", r => { r.LocalPosition = new Vector3(3, 4, 5); UIRtfUtil.SetFullScreenAnchors(r); },
            r => { Assert.Equal(new Vector2(800, 600), r.Size); Assert.Equal(0, r.LocalPosition.Z); } },
        { "standard screen with a moved HalfV2", r => { UIUtil.HalfV2 = new Vector2(0, 1); UIUtil.SetUIStandardScreen(r); },
            r => { Assert.Equal(new Vector2(0, 1), r.Pivot); var c = new Vector3[4]; r.GetLocalCorners(c); Assert.Equal(new Vector3(-400, 300, 0), r.LocalPosition + c[1]); } },
        { "full screen pivot from HalfV2", r => { UIUtil.HalfV2 = new Vector2(0, 1); UIUtil.SetUIFullScreen(r); },
            r => { Assert.Equal(new Vector2(0, 1), r.Pivot); Assert.Equal(new Vector2(800, 600), r.Size); } },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rectangle_setters_and_presets(string name, Action<RectTransform> act, Action<RectTransform> check)
    {
        _ = name;
        var parentObject = new SceneObject("parent");
        RectTransform parent = parentObject.AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(800, 600);
        var so = new SceneObject("r");
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        act(rt);
        check(rt);
    }

    [Fact]
    public void Object_setters_assign_only_on_change_and_keep_local_values_on_reparenting()
    {
        var a = new SceneObject("a");
        var child = new SceneObject("child");
        child.Transform.SetParent(a.Transform, false);
        child.SetActive(false);
        var grandchild = new SceneObject("B");
        grandchild.Transform.SetParent(child.Transform, false);
        UIObjUtil.SetActive(child, true);
        Assert.True(child.ActiveSelf);
        Assert.Same(grandchild, UIObjUtil.FindObject(a, "child/B"));
        Assert.Null(UIObjUtil.FindObject(a, "B"));
        Assert.Throws<InvalidOperationException>(() => UITfUtil.FindObject(a.Transform, "B"));

        var mover = new SceneObject("m");
        mover.Transform.Position = new Vector3(1, 2, 5);
        UIObjUtil.SetPos(mover, 7, 8);
        Assert.Equal(new Vector3(7, 8, 0), mover.Transform.Position);
        UIObjUtil.SetLocalPos(mover, 10, 0);
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(100, 100, 100);
        UIObjUtil.SetParent(mover, far);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.LocalPosition);

        var layered = new SceneObject("l");
        child.Transform.SetParent(layered.Transform, false);
        child.SetActive(false);
        UIUtil.SetUILayer(layered, 5);
        Assert.Equal(5, grandchild.Layer);
    }

    [Fact]
    public void Widget_helpers_set_colours_and_size_to_the_sprite_only_when_asked()
    {
        Image image = Add<Image>("img", new Vector2(10, 10));
        var sprite = Sprite.Create(new Engine.Rendering.Texture2D(64, 64), new Rect(0, 0, 40, 30), Vector2.Zero);
        UIComUtil.SetImage(image, sprite);
        Assert.Equal(new Vector2(10, 10), image.rectTransform.Size);
        image.autoNativeSize = true;
        UIComUtil.SetImage(image, sprite);
        Assert.Equal(new Vector2(40, 30), image.rectTransform.Size);
        UIComUtil.SetImage(image, null);
        Assert.Null(image.sprite);

        image.color = new Color(1, 0, 0, 1);
        UIComUtil.SetImageAlpha(image, 0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.color);
        image.color = new Color(0, 0, 0, 0.3f);
        UIComUtil.SetImageColor(image, 0.2f, 0.4f, 0.6f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);

        RawImage raw = Add<RawImage>("raw", new Vector2(5, 5));
        raw.autoNativeSize = true;
        UIComUtil.SetRawImage(raw, new Engine.Rendering.Texture2D(16, 8));
        Assert.Equal(new Vector2(16, 8), raw.rectTransform.Size);

        Text text = Add<Text>("txt", new Vector2(100, 20));
        UIComUtil.SetTextColorC4(text, 1, 1, 1, 0);
        Assert.Equal(new Color(1, 1, 1, 0), text.color);
    }

    [Fact]
    public void The_scripts_reach_the_tables_with_their_argument_rules()
    {
        using ScriptFixture f = Bound();
        Image image = Add<Image>("img", new Vector2(10, 10));
        f.Lua.SetGlobal("img", image);

        f.Lua.DoString("UI.UIComUtil.SetImageColorC4(img, 0.5, 0.25, 1, 0.75)");
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), image.color);
        f.PcallError("UI.UIComUtil.SetImageColorC4(img, 1, 1, 1)");
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), image.color);

        Assert.Equal("FF8000FF", f.Eval("UIColorUtil.GetHtmlString(UIColorUtil.GetColor('#FF8000'))"));
        f.Lua.DoString("UI.UIUtil.HalfV2 = Vector2.New(0, 1)");
        Assert.Equal(new Vector2(0, 1), UIUtil.HalfV2);

        _mouse.MousePosition = new Vector2(30, 40);
        _loop.Step(0.016f);
        Assert.Equal(30.0, f.Eval("UI.UIUtil.GetTouchPosition().x"));
        Assert.Equal(40.0, f.Eval("UI.UIUtil.GetTouchPosition(0.9).y"));
        Assert.Contains("invalid arguments to method: UI.UIUtil.GetTouchPosition", f.PcallError("UI.UIUtil.GetTouchPosition(0, 1)"));
        Assert.Contains("no touch 1", f.PcallError("UI.UIUtil.GetTouchPosition(1.9)"));
        Assert.Equal(-1L, Convert.ToInt64(f.Eval("UI.UIUtil.GetLastTouchIndex()")));
    }

    private sealed class Counter : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public Action? OnClick;
        public void OnPointerClick(PointerEventData e) { Clicks++; OnClick?.Invoke(); }
    }

    [Fact]
    public void Pass_event_runs_the_objects_beneath_and_cannot_recurse()
    {
        Image bottom = Add<Image>("bottom", new Vector2(200, 200));
        Counter bottomCounter = bottom.SceneObject.AddComponent<Counter>();
        Image middle = Add<Image>("middle", new Vector2(200, 200));
        Image top = Add<Image>("top", new Vector2(200, 200));
        Counter topCounter = top.SceneObject.AddComponent<Counter>();
        _loop.Step(0.016f);
        var data = new PointerEventData(EventSystem.current) { position = new Vector2(640, 360) };
        var hits = UIUtil.GetPointerRaycastUI(data.position);
        Assert.Equal(["top", "middle", "bottom"], hits.Select(h => h.gameObject!.Name));
        data.pointerCurrentRaycast = hits[0];

        // The first object beneath has no click handler: with only-first nothing runs.
        UIUtil.PassEvent(data, ExecuteEvents.pointerClickHandler, onlyFirst: true);
        Assert.Equal(0, bottomCounter.Clicks);
        UIUtil.PassEvent(data, ExecuteEvents.pointerClickHandler, onlyFirst: false);
        Assert.Equal(1, bottomCounter.Clicks);

        // Two penetrating objects passing to each other stop after one round.
        bottomCounter.OnClick = () => UIUtil.PassEvent(data, ExecuteEvents.pointerClickHandler, false);
        topCounter.OnClick = () => UIUtil.PassEvent(data, ExecuteEvents.pointerClickHandler, false);
        data.pointerCurrentRaycast = hits[2];
        UIUtil.PassEvent(data, ExecuteEvents.pointerClickHandler, false);
        Assert.Equal(1, topCounter.Clicks);
        Assert.Equal(1, bottomCounter.Clicks);
        _ = middle;
        Assert.Null(UIUtil.GetTopMostUIObj());
        _mouse.MousePosition = new Vector2(640, 360);
        _loop.Step(0.016f);
        Assert.Same(top.SceneObject, UIUtil.GetTopMostUIObj());
        Assert.False(UIUtil.IsPointerRaycastNoUI());
    }

    [Fact]
    public void A_clipper_clips_in_the_frames_parent_space_and_a_depth_gets_its_own_canvas()
    {
        Image frameImage = Add<Image>("frame", new Vector2(100, 50));
        RectTransform frame = frameImage.rectTransform;
        frame.Pivot = Vector2.Zero;
        frame.LocalPosition = new Vector3(10, 20, 0);
        Image content = Add<Image>("content", new Vector2(10, 10));
        UIClipper clipper = content.SceneObject.AddComponent<UIClipper>();
        clipper.Begin(frame);
        Assert.Equal(new Rect(10, 20, 100, 50), content.canvasRenderer.clipRect);
        Assert.True(content.canvasRenderer.hasRectClipping);

        UIDepth depth = content.SceneObject.AddComponent<UIDepth>();
        depth.SetDepth(0, "UIPopup", 42);
        Canvas own = content.SceneObject.GetComponent<Canvas>()!;
        Assert.True(own.overrideSorting);
        Assert.Equal(("UIPopup", 42), (own.sortingLayerName, own.sortingOrder));
        depth.SetDepth(0, "UITop", 1);
        Assert.Single(content.SceneObject.GetComponents<Canvas>());
        depth.SetDepth(2, "UITips", 9);
        Assert.Equal(("UITop", 1), (own.sortingLayerName, own.sortingOrder));
        Assert.Equal(("UITips", 9), (depth.layerName, depth.sortingOrder));
    }

    [Fact]
    public void The_ui_tables_and_classes_are_registered_under_their_lua_names()
    {
        using ScriptFixture f = Bound();
        foreach (string name in new[]
        {
            "UI.UIUtil", "UI.UIComUtil", "UI.UIClipper", "UI.UIDepth", "UIObjUtil", "UITfUtil", "UIRtfUtil", "UIColorUtil",
            "UILib.Image", "UILib.RawImage", "UILib.Text", "UILib.Button", "UILib.Slider", "UILib.ContentSizeFitter",
            "Engine.RectTransform", "Engine.Canvas", "Engine.CanvasScaler", "Engine.EventSystem", "Engine.Sprite", "Engine.Font",
        })
        {
            Assert.Equal("table", f.Eval("type(" + name + ")"));
        }
        Assert.Null(f.Eval("UI.UIUtil.PassEvent"));
        Assert.Null(f.Eval("UI.UIUtil.GetAdaptScale"));
    }

    [Fact]
    public void The_scripts_drive_the_clipper_and_the_depth_through_their_tables()
    {
        using ScriptFixture f = Bound();
        Image frame = Add<Image>("frame", new Vector2(100, 50));
        Image content = Add<Image>("content", new Vector2(10, 10));
        content.SceneObject.AddComponent<UIClipper>();
        content.SceneObject.AddComponent<UIDepth>();
        f.Lua.SetGlobal("content", content.SceneObject);
        f.Lua.SetGlobal("frame", frame.rectTransform);
        f.Lua.DoString("""
            local clipper = content:GetComponent(UI.UIClipper.GetClassType())
            clipper:Begin(frame)
            depth = content:GetComponent(UI.UIDepth.GetClassType())
            depth:SetDepth(0.9, "UIPopup", 7.8)
            depth.layerName = "UITips"
            """);
        Assert.True(content.canvasRenderer.hasRectClipping);
        Assert.Same(frame.rectTransform, content.SceneObject.GetComponent<UIClipper>()!.m_rectTrans);
        UIDepth depth = content.SceneObject.GetComponent<UIDepth>()!;
        Assert.Equal((UIDepth.DepthType.OwnCanvas, "UITips", 7), (depth.type, depth.layerName, depth.sortingOrder));
        Assert.Equal("UIPopup", content.SceneObject.GetComponent<Canvas>()!.sortingLayerName);
        Assert.Equal(0L, Convert.ToInt64(f.Eval("depth.type")));
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-6f;
        public int GetHashCode(float f) => 0;
    }
}
