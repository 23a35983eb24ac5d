using System.Numerics;
using Client.LuaBindings;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using ScrollRect = Client.UI.Widgets.ScrollRect;
using Slider = Client.UI.Widgets.Slider;
using Toggle = Client.UI.Widgets.Toggle;
using HorizontalLayoutGroup = Client.UI.Widgets.HorizontalLayoutGroup;
using GridLayoutGroup = Client.UI.Widgets.GridLayoutGroup;

namespace Client.Tests;

public class WidgetControlTests : WidgetFixture
{
    private static ScriptFixture Bound()
    {
        var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        return f;
    }

    private static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, name: name);

    [Fact]
    public void A_sequence_frame_steps_on_full_intervals_of_game_time_and_wraps()
    {
        Image img = Add<Image>("seq", new Vector2(10, 10));
        UISequenceFrame seq = img.SceneObject.AddComponent<UISequenceFrame>();
        Sprite[] sprites = [NewSprite("s0"), NewSprite("s1"), NewSprite("s2")];
        seq.sprites = sprites;
        var shown = new List<string?>();
        for (int i = 0; i < 12; i++)
        {
            Frame(0.3f);
            shown.Add(img.sprite?.Name);
        }
        // 0.3 s frames against 0.5 s: a change every second frame, the part beyond dropped.
        Assert.Equal([null, "s1", "s1", "s2", "s2", "s0", "s0", "s1", "s1", "s2", "s2", "s0"], shown);
    }

    [Fact]
    public void A_sequence_frame_with_an_empty_list_or_without_an_image_sets_nothing()
    {
        Image img = Add<Image>("seq", new Vector2(10, 10));
        img.SceneObject.AddComponent<UISequenceFrame>().sprites = [];
        var bare = Add<RectTransform>("bare", new Vector2(10, 10)).SceneObject.AddComponent<UISequenceFrame>();
        bare.sprites = [NewSprite("a"), NewSprite("b")];
        for (int i = 0; i < 4; i++) Frame(0.3f);
        Assert.Null(img.sprite);
    }

    [Fact]
    public void A_bound_toggle_click_runs_every_action_even_when_not_interactable_and_switches_nothing()
    {
        Toggle t = Add<Image>("toggle", new Vector2(40, 40)).SceneObject.AddComponent<Toggle>();
        var seen = new List<string>();
        int changes = 0;
        t.onValueChanged.AddListener(_ => changes++);
        t.BindClickEvent(v => seen.Add($"a:{v}"));
        t.BindClickEvent(_ => throw new InvalidOperationException("broken"));
        t.BindClickEvent(v => seen.Add($"b:{v}"));
        t.interactable = false;
        Frame();

        Press(Screen_(0, 0));
        Release(Screen_(0, 0));
        Assert.Equal(["a:False", "b:False"], seen);
        Assert.Equal((false, 0), (t.isOn, changes));

        t.ClearLuaClick();
        t.ClearLuaClick();
        t.interactable = true;
        Press(Screen_(0, 0));
        Release(Screen_(0, 0));
        Assert.Equal((true, 1), (t.isOn, changes));
    }

    [Fact]
    public void A_view_govern_shows_the_view_of_the_state_and_touches_nothing_already_right()
    {
        Toggle t = Add<Image>("toggle", new Vector2(40, 40)).SceneObject.AddComponent<Toggle>();
        t.isOn = true;
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        on.SetActive(false);
        ToggleViewGovern g = t.SceneObject.AddComponent<ToggleViewGovern>();
        g.onView = on;
        g.offView = off;
        Frame();
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Assert.Same(t, g.toggle);

        t.isOn = false;
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        // Without a toggle: nothing subscribed, no view changed.
        var lone = Add<RectTransform>("lone", new Vector2(1, 1)).SceneObject.AddComponent<ToggleViewGovern>();
        var view = new SceneObject("view");
        lone.onView = view;
        Frame();
        Assert.True(view.ActiveSelf);
        Assert.Null(lone.toggle);
    }

    [Fact]
    public void Padding_set_from_lua_truncates_toward_zero_in_left_right_top_bottom_order()
    {
        using ScriptFixture f = Bound();
        HorizontalLayoutGroup h = Add<HorizontalLayoutGroup>("h", new Vector2(100, 100));
        GridLayoutGroup grid = Add<GridLayoutGroup>("g", new Vector2(100, 100));
        f.Lua.SetGlobal("h", h);
        f.Lua.SetGlobal("g", grid);
        f.Lua.DoString("h:SetPadding(5, 6, 7, 8) g:SetPadding(1.9, -1.9, 0, 0)");

        Assert.Equal(new RectOffset(5, 6, 7, 8), h.padding);
        Assert.Equal(new RectOffset(1, -1, 0, 0), grid.padding);
    }

    [Fact]
    public void Lua_hears_each_scroll_move_once_with_the_drag_flag_and_a_slider_once_per_change()
    {
        using ScriptFixture f = Bound();
        ScrollRect scroll = Add<ScrollRect>("scroll", new Vector2(200, 100));
        scroll.SceneObject.AddComponent<Image>();
        RectTransform content = Add<RectTransform>("content", new Vector2(200, 500), scroll.SceneObject);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        scroll.content = content;
        Slider slider = Add<Slider>("slider", new Vector2(100, 10), position: new Vector2(0, 200));
        f.Lua.SetGlobal("scroll", scroll);
        f.Lua.SetGlobal("slider", slider);
        f.Lua.DoString("""
            moves = {}
            values = {}
            scroll.onMoveCallback = function(x, y) moves[#moves + 1] = tostring(scroll.IsDraging) end
            slider.OnValueChangeCallback = function(v) values[#values + 1] = v end
            """);
        for (int i = 0; i < 3; i++)
        {
            slider.Enabled = false;
            slider.Enabled = true;
            scroll.Enabled = false;
            scroll.Enabled = true;
        }
        Frame();
        f.Lua.DoString("moves = {}");

        Press(Screen_(0, 0));
        Move(Screen_(0, 20));
        Move(Screen_(0, 40));
        Release(Screen_(0, 40));
        for (int i = 0; i < 5; i++) Frame();
        slider.value = 0.5f;

        var moves = ((Lua.LuaTable)f.Lua.GetGlobal("moves")!).ToArray().Select(o => o?.ToString()).ToList();
        Assert.Contains("true", moves);
        Assert.Equal("false", moves[^1]);
        Assert.Equal(1L, Convert.ToInt64(f.Eval("#values")));
        Assert.False(scroll.IsDraging);
    }

    [Fact]
    public void A_failing_move_callback_is_logged_and_the_frame_goes_on()
    {
        using ScriptFixture f = Bound();
        ScrollRect scroll = Add<ScrollRect>("scroll", new Vector2(200, 100));
        RectTransform content = Add<RectTransform>("content", new Vector2(200, 500), scroll.SceneObject);
        scroll.content = content;
        f.Lua.SetGlobal("scroll", scroll);
        f.Lua.DoString("scroll.onMoveCallback = function() error('boom') end");
        Frame();
        content.AnchoredPosition = new Vector2(0, 30);
        Frame();
        Assert.Contains("boom", f.Log);
    }

    [Fact]
    public void A_raw_image_border_turns_the_picture_into_a_sliced_image_and_a_zero_border_keeps_it()
    {
        var tex = new Texture2D(64, 64);
        RawImage raw = Add<RawImage>("raw", new Vector2(100, 100));
        raw.texture = tex;
        raw.color = new Color(1, 0, 0, 1);
        raw.raycastTarget = false;
        RawImageBorder b = raw.SceneObject.AddComponent<RawImageBorder>();
        b.border = new Vector4(10, 10, 10, 10);
        RawImage kept = Add<RawImage>("kept", new Vector2(100, 100));
        kept.texture = tex;
        kept.SceneObject.AddComponent<RawImageBorder>();
        Frame();

        Image img = raw.SceneObject.GetComponent<Image>()!;
        Assert.Null(raw.SceneObject.GetComponent<RawImage>());
        Assert.Equal((Engine.UI.Image.Type.Sliced, new Vector4(10, 10, 10, 10), new Rect(0, 0, 64, 64), 100f), (img.type, img.sprite!.border, img.sprite.rect, img.sprite.pixelsPerUnit));
        Assert.Equal((0u, SpriteMeshType.FullRect, SpriteMeshType.Tight), (img.sprite.extrude, img.sprite.meshType, Image.DefaultWhiteSprite.meshType));
        Assert.Equal((new Color(1, 0, 0, 1), false), (img.color, img.raycastTarget));
        Assert.NotNull(kept.SceneObject.GetComponent<RawImage>());

        Sprite sprite = img.sprite;
        EngineObject.DestroyImmediate(b);
        Assert.False(sprite.IsAlive());
    }

    [Fact]
    public void Invisible_graphics_draw_nothing_and_a_polygon_graphic_hits_only_inside_its_collider()
    {
        EmptyGraphic empty = Add<EmptyGraphic>("empty", new Vector2(100, 100));
        PolygonGraphic poly = Add<PolygonGraphic>("poly", new Vector2(100, 100));
        empty.color = new Color(1, 0, 0, 1);
        Frame();
        Assert.Equal(0, empty.canvasRenderer.vertexCount);
        Assert.Equal(0, poly.canvasRenderer.vertexCount);

        // No collider or no camera: no hit.
        var camObject = new SceneObject("cam");
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 360;
        camObject.Transform.Position = poly.Transform.Position + new Vector3(0, 0, -10);
        Assert.False(poly.IsRaycastLocationValid(Screen_(0, 0), cam));
        PolygonCollider2D collider = poly.SceneObject.AddComponent<PolygonCollider2D>();
        collider.points = [new(-50, -50), new(50, -50), new(-50, 50)];
        Assert.False(poly.IsRaycastLocationValid(Screen_(0, 0), null));

        Assert.True(poly.IsRaycastLocationValid(Screen_(-20, -20), cam));
        Assert.False(poly.IsRaycastLocationValid(Screen_(30, 30), cam));
    }
}
