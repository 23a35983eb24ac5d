using System.Numerics;
using Client.UI.Pooling;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UI;
using static UI.UIRichText;
using UILibImage = Client.UI.Widgets.Image;

namespace Client.Tests.RichText;

[CollectionDefinition("Rich text statics", DisableParallelization = true)]
public sealed class RichTextStatics;

/// <summary>Atlases of 16x16 sprites; loads are held until the test completes them.</summary>
internal sealed class FakeAtlases : IRichTextResources, IDisposable
{
    private readonly IRichTextResources _saved = Resources;
    private readonly Func<float> _savedClock = UIRealTime.Now;

    /// <summary>Real time the frame animation reads.</summary>
    public float Now;
    public readonly Dictionary<string, FakeAtlas> Loadable = [];
    public readonly HashSet<string> Held = [];
    public readonly List<(string Atlas, string Sprite, Action<RichSpriteLoad> Done)> Pending = [];
    public readonly List<string> Removed = [];
    /// <summary>References taken on held atlases, by asset name.</summary>
    public readonly Dictionary<string, int> Taken = [];
    /// <summary>Whether an atlas's asset name is one string kept with it (as the resource manager keeps it) rather than made per lookup.</summary>
    public bool KeptNames;
    private readonly Dictionary<string, string> _names = [];

    private string AssetName(string atlas)
    {
        if (!KeptNames) return "uiatlas/" + atlas;
        if (!_names.TryGetValue(atlas, out string? name)) _names[atlas] = name = "uiatlas/" + atlas;
        return name;
    }

    public FakeAtlases()
    {
        Resources = this;
        USE_ASYNC_LOAD_SPRITE = false;
        UIRealTime.Now = () => Now;
    }

    public Font? GetDynamicsFont(string name) => null;

    public Sprite? GetOrLoadSprite(string atlas, string sprite, out string? assetName)
    {
        assetName = Held.Contains(atlas) ? AssetName(atlas) : null;
        if (assetName is not null) Taken[assetName] = Taken.GetValueOrDefault(assetName) + 1;
        return Loadable.TryGetValue(atlas, out FakeAtlas? a) ? a.GetSprite(sprite) : null;
    }

    public Sprite? GetOrLoadSpriteAsync(string atlas, string sprite, Action<RichSpriteLoad> loaded, out string? assetName)
    {
        assetName = null;
        if (Held.Contains(atlas)) return GetOrLoadSprite(atlas, sprite, out assetName);
        Pending.Add((atlas, sprite, loaded));
        return null;
    }

    /// <summary>Completes every pending load: held on success, no atlas on failure.</summary>
    public void CompleteAll()
    {
        var now = Pending.ToList();
        Pending.Clear();
        foreach ((string atlas, string sprite, Action<RichSpriteLoad> done) in now)
        {
            bool ok = Loadable.TryGetValue(atlas, out FakeAtlas? a);
            if (ok) Held.Add(atlas);
            done(new RichSpriteLoad(ok ? a : null, sprite, ok ? AssetName(atlas) : null));
        }
    }

    public void RemoveAssetReference(string assetName) => Removed.Add(assetName);

    public void Dispose()
    {
        Resources = _saved;
        USE_ASYNC_LOAD_SPRITE = false;
        UIRealTime.Now = _savedClock;
    }
}

internal sealed class FakeAtlas(params string[] names) : IRichAtlas
{
    private readonly Texture2D _texture = new(64, 16);
    private readonly Dictionary<string, Sprite> _sprites = [];

    public Sprite? GetSprite(string name)
    {
        int i = Array.IndexOf(names, name);
        if (i < 0) return null;
        if (!_sprites.TryGetValue(name, out Sprite? s)) _sprites[name] = s = Sprite.Create(_texture, new Rect(16 * i, 0, 16, 16), Vector2.Zero, name: name);
        return s;
    }
}

[Collection("Rich text statics")]
public class RichTextRenderTests
{
    private static UIRichText Make(float width = 100)
    {
        var go = new SceneObject("rich");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(width, 0);
        // The object's own set-up of the group that stacks the lines.
        Client.UI.Widgets.VerticalLayoutGroup stack = go.AddComponent<Client.UI.Widgets.VerticalLayoutGroup>();
        stack.childControlWidth = stack.childControlHeight = stack.childForceExpandWidth = stack.childForceExpandHeight = false;
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.measureFont = new TenWideFont();
        return rich;
    }

    private static void Push(UIRichText rich, string text, Color color, bool underline = false, LuaFunction? click = null, bool outline = false) =>
        rich.InsertElementText(color, text, 20, false, false, underline, outline, false, false, default, 1, default, 0, 0, default, default, null, click);

    private static List<SceneObject> Active(List<RichCacheElement> pool) => [.. pool.Where(e => e.isUse).Select(e => e.scenelet!)];

    [Fact]
    public void Lines_runs_and_underlines_get_their_rectangles()
    {
        using var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("smile");
        UIRichText rich = Make();
        Color red = new(1, 0, 0, 1);
        Push(rich, "ab", red, underline: true);
        rich.InsertElementImage("emoji", ["smile"], null, 0, 30);
        rich.InsertElementNewline();
        Push(rich, "c", Color.white);
        rich.RendererData();

        List<SceneObject> lines = Active(rich.lineCache);
        Assert.Equal(2, lines.Count);
        var line1 = (RectTransform)lines[0].Transform;
        Assert.Equal(new Vector2(36, 30), line1.SizeDelta);
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)rich.Transform);
        Assert.Equal(new Vector2(0, -30), ((RectTransform)lines[1].Transform).AnchoredPosition);

        SceneObject text = Active(rich.textCache)[0];
        Assert.Same(line1, text.Transform.Parent);
        // The text child's fitter gives it the text's own width; the line's group puts the emote after it.
        Client.UI.Widgets.Text label = text.GetComponent<Client.UI.Widgets.Text>()!;
        float fitted = label.preferredWidth;
        Assert.True(fitted > 0f);
        Assert.Equal(new Vector2(fitted, 20), ((RectTransform)text.Transform).SizeDelta);
        Assert.Equal("ab", label.text);
        List<SceneObject> images = Active(rich.imageCache);
        SceneObject emote = images.Single(i => i.Transform.Parent == line1);
        Assert.Equal((new Vector2(16, 30), new Vector2(fitted, 0)), (((RectTransform)emote.Transform).SizeDelta, ((RectTransform)emote.Transform).AnchoredPosition));

        SceneObject bar = images.Single(i => i.Transform.Parent == text.Transform);
        var barRect = (RectTransform)bar.Transform;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)), (barRect.AnchorMin, barRect.AnchorMax, barRect.SizeDelta));
        Assert.Equal(new Vector2(fitted, 1), barRect.Size);
        Assert.Equal(red, bar.GetComponent<UILibImage>()!.color);
        Assert.Equal((36, 2 + 30 + 2 + 20), (rich.realRectWidth, rich.realRectHeight));
        Assert.Equal(new Vector2(100, 54), ((RectTransform)rich.Transform).SizeDelta);

        // A render with fewer runs reuses the pooled children and parks the rest.
        int texts = rich.textCache.Count, all = rich.imageCache.Count;
        Push(rich, "z", Color.white);
        rich.RendererData();
        Assert.Equal((texts, all), (rich.textCache.Count, rich.imageCache.Count));
        Assert.Single(Active(rich.textCache));
        Assert.False(bar.ActiveSelf);
        Assert.Null(bar.GetComponent<UILibImage>()!.sprite);
    }

    [Fact]
    public void Effects_follow_each_run_on_a_reused_child()
    {
        using var atlases = new FakeAtlases();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        UIRichText rich = Make();
        rich.Transform.SetParent(canvas.Transform, false);
        Color red = new(1, 0, 0, 1), green = new(0, 1, 0, 1), top = new(1, 1, 0, 1), bottom = new(0, 0, 1, 1);
        void All(Color outlineColour) =>
            rich.InsertElementText(Color.white, "ab", 20, true, false, false, true, true, true, outlineColour, 2, Color.black, 1, -2, top, bottom);
        void OutlineOnly(Color colour) =>
            rich.InsertElementText(Color.white, "ab", 20, false, false, false, true, false, false, colour, 1, default, 0, 0, default, default);
        Color32[] Drawn() => [.. canvas.GetComponent<Canvas>()!.DrawRecords.SelectMany(r => r.Vertices.ToArray()).Select(v => v.color)];
        All(red);
        rich.RendererData();
        SceneObject child = Active(rich.textCache)[0];
        Client.UI.Effects.GraphicColorGradientEffect gradient = child.GetComponent<Client.UI.Effects.GraphicColorGradientEffect>()!;
        Assert.Equal((top, bottom, Client.UI.Effects.GraphicColorGradientEffect.GradientDirection.Vertical), (gradient.startColor, gradient.endColor, gradient.type));
        Assert.NotNull(child.GetComponent<Client.UI.Effects.TextBoldEffect>());
        Client.UI.Effects.Outline outline = child.GetComponent<Client.UI.Effects.Outline>()!;
        Assert.Equal((red, new Vector2(2, 2)), (outline.effectColor, outline.effectDistance));
        Assert.Equal((Color.black, new Vector2(1, -2)), (child.GetComponent<Client.UI.Effects.Shadow>()!.effectColor, child.GetComponent<Client.UI.Effects.Shadow>()!.effectDistance));
        CanvasUpdateRegistry.PerformUpdate();

        // No spare has an outline alone and the pool is small: a new child, the other keeps its effects parked.
        OutlineOnly(green);
        rich.RendererData();
        SceneObject second = Active(rich.textCache)[0];
        Assert.NotSame(child, second);
        Assert.Null(second.GetComponent<Client.UI.Effects.Shadow>());
        Assert.Equal((green, new Vector2(1, 1)), (second.GetComponent<Client.UI.Effects.Outline>()!.effectColor, second.GetComponent<Client.UI.Effects.Outline>()!.effectDistance));
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Contains(new Color32(0, 255, 0, 255), Drawn());
        Assert.DoesNotContain(new Color32(255, 0, 0, 255), Drawn());

        // The spare with all four is taken again: the same effects, the run's settings.
        All(green);
        rich.RendererData();
        Assert.Same(child, Active(rich.textCache)[0]);
        Assert.Same(outline, child.GetComponent<Client.UI.Effects.Outline>());
        Assert.Equal(green, outline.effectColor);

        // Past twice the runs a render has had, a spare is brought in line: the unwanted effects go.
        rich.InsertElementText(Color.white, "ab", 20, false, false, false, false, false, false, default, 0, default, 0, 0, default, default);
        rich.RendererData();
        Assert.Equal(2, rich.textCache.Count);
        Assert.Same(child, Active(rich.textCache)[0]);
        Assert.Null(child.GetComponent<Client.UI.Effects.GraphicColorGradientEffect>());
        Assert.Null(child.GetComponent<Client.UI.Effects.TextBoldEffect>());
        Assert.Null(child.GetComponent<Client.UI.Effects.Outline>());
        Assert.Null(child.GetComponent<Client.UI.Effects.Shadow>());

        // Only the outline colour changes: nothing is added or removed, the text is still drawn anew.
        OutlineOnly(green);
        rich.RendererData();
        CanvasUpdateRegistry.PerformUpdate();
        OutlineOnly(new Color(0, 0, 1, 1));
        rich.RendererData();
        Assert.Same(second, Active(rich.textCache)[0]);
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Contains(new Color32(0, 0, 255, 255), Drawn());
    }

    [Fact]
    public void Renders_taking_turns_with_other_effects_add_and_destroy_none_once_the_pool_has_them()
    {
        using var atlases = new FakeAtlases();
        UIRichText rich = Make(1000);
        // Three messages' runs: a bold word among plain ones, an outline and a shadow, plain only.
        (bool B, bool O, bool S)[][] messages =
        [
            [(false, false, false), (true, false, false), (false, false, false)],
            [(false, true, false), (false, false, true)],
            [(false, false, false), (false, false, false), (false, false, false)],
        ];
        string Effects()
        {
            rich.textCache.ForEach(e => Assert.True(e.scenelet.IsAlive()));
            // Children in any order: a render takes them by their effects.
            return string.Join(";", rich.textCache.Select(e => string.Join(",",
                e.scenelet!.GetComponents<Component>().Select(c => $"{c.GetType().Name}#{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c)}"))).Order());
        }
        var settled = new List<string>();
        for (int round = 0; round < 4; round++)
        {
            for (int m = 0; m < messages.Length; m++)
            {
                (bool B, bool O, bool S)[] runs = messages[m];
                // Each run its own colour, so neighbouring runs do not merge.
                for (int k = 0; k < runs.Length; k++)
                    rich.InsertElementText(new Color(k / 4f, 0, 0, 1), "ab", 20, runs[k].B, false, false, runs[k].O, runs[k].S, false, Color.black, 1, Color.black, 1, -1, default, default);
                rich.RendererData();
                List<SceneObject> shown = Active(rich.textCache);
                Assert.Equal(runs.Length, shown.Count);
                for (int k = 0; k < runs.Length; k++)
                {
                    Assert.Equal(runs[k], (shown[k].GetComponent<Client.UI.Effects.TextBoldEffect>() is not null,
                        shown[k].GetComponent<Client.UI.Effects.Outline>() is not null, shown[k].GetComponent<Client.UI.Effects.Shadow>() is not null));
                }
                // The first round grows the pool; from then on every child keeps the very components it has.
                if (round == 1) settled.Add(Effects());
                else if (round > 1) Assert.Equal(settled[m], Effects());
            }
        }
    }

    [Fact]
    public void A_reused_child_without_a_callback_drops_the_earlier_link()
    {
        using var atlases = new FakeAtlases();
        using var lua = new LuaState();
        lua.DoString("clicked = 0 function link() clicked = clicked + 1 end");
        UIRichText rich = Make();
        Push(rich, "name", Color.white, click: lua.GetFunction("link"));
        rich.RendererData();
        SceneObject child = Active(rich.textCache)[0];
        Assert.True(child.GetComponent<Client.UI.Widgets.Text>()!.raycastTarget);
        Assert.NotNull(child.GetComponent<ClickLuaListener>()!.onClick);

        Push(rich, "plain", Color.white);
        rich.RendererData();
        Assert.Same(child, Active(rich.textCache)[0]);
        Assert.Null(child.GetComponent<ClickLuaListener>()!.onClick);
        Assert.False(child.GetComponent<Client.UI.Widgets.Text>()!.raycastTarget);
    }

    [Fact]
    public void A_dead_pool_entry_gets_its_new_object_in_place()
    {
        using var atlases = new FakeAtlases();
        UIRichText rich = Make();
        Push(rich, "a", Color.white);
        rich.RendererData();
        SceneObject old = Active(rich.textCache)[0];
        EngineObject.DestroyImmediate(old);
        Push(rich, "b", Color.white);
        rich.RendererData();
        Assert.Single(rich.textCache);
        Assert.NotSame(old, rich.textCache[0].scenelet);
        Assert.True(rich.textCache[0].scenelet.IsAlive());
    }

    [Fact]
    public void Horizontal_alignment_moves_existing_lines_and_the_field_does_not()
    {
        using var atlases = new FakeAtlases();
        UIRichText rich = Make();
        Push(rich, "ab", Color.white);
        rich.RendererData();
        var line = (RectTransform)Active(rich.lineCache)[0].Transform;
        line.SizeDelta = new Vector2(100, 20);
        var child = (RectTransform)Active(rich.textCache)[0].Transform;
        rich.m_hAlignType = RichHAlignType.Right;
        Assert.Equal(0f, child.AnchoredPosition.X);
        rich.hAlignType = RichHAlignType.Right;
        LayoutRebuilder.ForceRebuildLayoutImmediate(line);
        Assert.Equal(100f - child.SizeDelta.X, child.AnchoredPosition.X, 3);
        Assert.Equal(TextAnchor.UpperRight, line.SceneObject.GetComponent<Client.UI.Widgets.HorizontalLayoutGroup>()!.childAlignment);
    }

    /// <summary>An emote atlas to load and the placeholder atlas held.</summary>
    private static FakeAtlases EmotesAndPlaceholder()
    {
        var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("smile", "wink");
        atlases.Loadable["main_ui_f2"] = new FakeAtlas("empty");
        atlases.Held.Add("main_ui_f2");
        return atlases;
    }

    [Fact]
    public void Async_images_show_placeholders_then_render_again_and_stale_callbacks_do_nothing()
    {
        using FakeAtlases atlases = EmotesAndPlaceholder();
        USE_ASYNC_LOAD_SPRITE = true;
        UIRichText rich = Make();
        using var lua = new LuaState();
        lua.DoString("ends = 0 function onEnd() ends = ends + 1 end");
        rich.onRenderEnd = lua.GetFunction("onEnd");

        rich.InsertElementImage("emoji", ["smile"]);
        rich.RendererData();
        Assert.Equal("empty", rich.lines[0][0].sprite!.Name);
        Assert.Equal(1, rich.pendingSpriteLoads);
        Assert.Single(rich.elements);

        // A script render while the load is pending lays out the kept and the new elements.
        rich.InsertElementImage("emoji", ["wink"], null, 8, 8);
        rich.RendererData();
        Assert.Equal(2, rich.renderItems.Count);
        Assert.Equal(2, rich.pendingSpriteLoads);
        Assert.Equal(3, atlases.Pending.Count); // the first render's load is stale now

        atlases.CompleteAll();
        int renders = Convert.ToInt32(lua.DoString("return ends")[0]);
        Assert.Equal(3, renders); // two script renders and the one after the last load
        Assert.Empty(rich.elements);
        Assert.Equal(["smile", "wink"], rich.renderItems.Select(r => r.sprite!.Name));
        Assert.Equal([16, 8], rich.renderItems.Select(r => r.width));
        Assert.Contains("uiatlas/emoji", rich.assetNames!);

        // A failed atlas leaves the placeholder and renders nothing more.
        rich.InsertElementImage("missing", ["x"], null, 10, 10);
        rich.RendererData();
        atlases.CompleteAll();
        Assert.Equal("empty", rich.renderItems[0].sprite!.Name);
        Assert.Equal(4, Convert.ToInt32(lua.DoString("return ends")[0]));
        Assert.Empty(rich.elements);
        rich.RendererData();
        Assert.Empty(rich.renderItems);

        EngineObject.DestroyImmediate(rich.SceneObject);
        Assert.Contains("uiatlas/emoji", atlases.Removed);
        Assert.Contains("uiatlas/main_ui_f2", atlases.Removed);
    }

    [Fact]
    public void A_load_callback_serves_later_renders_only_once_answered()
    {
        using FakeAtlases atlases = EmotesAndPlaceholder();
        USE_ASYNC_LOAD_SPRITE = true;
        UIRichText rich = Make();
        Action<RichSpriteLoad> Asked(string sprite)
        {
            atlases.Held.Remove("emoji");
            rich.InsertElementImage("emoji", [sprite]);
            rich.RendererData();
            return atlases.Pending[^1].Done;
        }
        Action<RichSpriteLoad> first = Asked("smile");
        atlases.CompleteAll();
        Action<RichSpriteLoad> again = Asked("smile");
        Assert.Same(first, again);
        // Asked again before the answer: a callback of its own; the kept element and the new one render once both are in.
        Action<RichSpriteLoad> newer = Asked("wink");
        Assert.NotSame(again, newer);
        atlases.CompleteAll();
        Assert.Equal(["smile", "wink"], rich.renderItems.Select(r => r.sprite!.Name));
        Assert.Empty(rich.elements);
    }

    [Fact]
    public void Elements_are_reused_only_once_no_record_or_kept_element_comes_from_them()
    {
        using FakeAtlases atlases = EmotesAndPlaceholder();
        using var lua = new LuaState();
        lua.DoString("function link() end");
        LuaFunction link = lua.GetFunction("link")!;
        UIRichText rich = Make();
        Color red = new(1, 0, 0, 1), green = new(0, 1, 0, 1), blue = new(0, 0, 1, 1);
        Push(rich, "ab", red, click: link);
        rich.InsertElementImage("emoji", ["smile"], null, 12, 12);
        RichElement[] first = [.. rich.elements];
        rich.RendererData();

        // The records of the last render still read their own elements while the next is pushed.
        Push(rich, "cd", green);
        rich.InsertElementImage("emoji", ["wink", "smile"], null, 14, 14);
        Assert.DoesNotContain(rich.elements, e => first.Contains(e));
        Assert.Equal((red, link), (rich.renderItems[0].color, rich.renderItems[0].onClick));
        Assert.Equal(["smile"], rich.renderItems[2].sprites!);
        rich.RendererData();

        // Two renders on, the first render's elements serve new pushes as new ones would.
        Push(rich, "ef", blue);
        rich.InsertElementImage("emoji", ["smile"]);
        Assert.Equal(first, rich.elements);
        var text = (RichTextElement)rich.elements[0];
        Assert.Equal(("ef", blue, null, 20, false), (text.txt, text.color, text.onClick, text.size, text.underline));
        var image = (RichImageElement)rich.elements[1];
        Assert.Equal(("emoji", 0, 0, null), (image.atlas, image.width, image.height, image.onClick));
        rich.RendererData();
        Assert.Equal(["ef"], rich.lines[0].Where(r => r.type == RichElementType.Text).Select(r => r.txt));
        Assert.Equal((blue, (LuaFunction?)null), (rich.renderItems[0].color, rich.renderItems[0].onClick));

        // Elements kept for a pending load stay theirs: a push never takes one of them.
        USE_ASYNC_LOAD_SPRITE = true;
        rich.InsertElementImage("emoji", ["smile"]);
        rich.RendererData();
        RichElement kept = Assert.Single(rich.elements);
        for (int round = 0; round < 3; round++)
        {
            Push(rich, "gh", red);
            rich.RendererData();
            Assert.Same(kept, rich.elements[0]);
            Assert.Equal("emoji", ((RichImageElement)kept).atlas);
            Assert.Equal(rich.elements.Count, rich.elements.Distinct().Count());
        }
    }

    [Fact]
    public void A_load_that_fails_inside_the_render_call_is_handled_after_it()
    {
        using var atlases = new FakeAtlases();
        Resources = NoRichTextResources.Instance; // answers every async load at once, without an atlas
        USE_ASYNC_LOAD_SPRITE = true;
        UIRichText rich = Make();
        rich.InsertElementImage("emoji", ["a"], null, 10, 10);
        rich.InsertElementImage("emoji", ["b"], null, 10, 10);
        Push(rich, "x", Color.white);
        rich.RendererData();
        Assert.Equal(3, rich.renderItems.Count);
        Assert.Empty(rich.elements);
        Assert.Equal(0, rich.pendingSpriteLoads);
    }

    private static UILibImage RenderFrames(UIRichText rich, params string[] sprites)
    {
        rich.InsertElementImage("emoji", sprites);
        rich.RendererData();
        return Active(rich.imageCache)[0].GetComponent<UILibImage>()!;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Renders_and_frames_give_back_every_reference_they_took_once_the_text_is_destroyed(bool async, bool keptNames)
    {
        using var atlases = new FakeAtlases { KeptNames = keptNames };
        atlases.Loadable["emoji"] = new FakeAtlas("a", "b");
        atlases.Held.Add("emoji");
        USE_ASYNC_LOAD_SPRITE = async;
        UIRichText rich = Make();
        RenderFrames(rich, "a", "b");
        RenderFrames(rich, "a", "b");
        for (int step = 1; step <= 20; step++)
        {
            atlases.Now = step * 0.5f;
            rich.StepFrames();
        }
        EngineObject.DestroyImmediate(rich.SceneObject);
        Assert.True(atlases.Taken["uiatlas/emoji"] > 2);
        Assert.Equal(atlases.Taken["uiatlas/emoji"], atlases.Removed.Count(n => n == "uiatlas/emoji"));
    }

    [Fact]
    public void Frames_step_on_the_injected_clock()
    {
        using var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("a", "b");
        UIRichText rich = Make();
        UILibImage image = RenderFrames(rich, "a", "b");
        Assert.Equal("a", image.sprite!.Name);
        foreach ((float now, string shown) in new[] { (0.3f, "a"), (0.34f, "b"), (0.7f, "a") })
        {
            atlases.Now = now;
            rich.StepFrames();
            Assert.Equal(shown, image.sprite!.Name);
        }
    }

    [Fact]
    public void An_async_frame_load_lands_only_in_the_render_that_asked()
    {
        using var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("a", "b", "c");
        atlases.Held.Add("emoji");
        USE_ASYNC_LOAD_SPRITE = true;
        UIRichText rich = Make();
        UILibImage image = RenderFrames(rich, "a", "b");
        atlases.Held.Remove("emoji");
        atlases.Now = 1f;
        rich.StepFrames();
        Assert.Single(atlases.Pending);

        // The pooled image now serves another render before the frame's load answers.
        atlases.Held.Add("emoji");
        Assert.Same(image, RenderFrames(rich, "c"));
        atlases.CompleteAll();
        Assert.Equal("c", image.sprite!.Name);
    }

    [Fact]
    public void Async_frame_loads_of_one_render_each_land()
    {
        using var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("a", "b");
        atlases.Held.Add("emoji");
        USE_ASYNC_LOAD_SPRITE = true;
        UIRichText rich = Make();
        UILibImage image = RenderFrames(rich, "a", "b");
        atlases.Held.Remove("emoji");
        foreach (float now in new[] { 1f, 1.4f })
        {
            atlases.Now = now;
            rich.StepFrames();
        }
        Assert.Equal([("emoji", "b"), ("emoji", "b")], atlases.Pending.Select(p => (p.Atlas, p.Sprite)));
        atlases.CompleteAll();
        Assert.Equal("b", image.sprite!.Name);
    }

    [Fact]
    public void Destroy_disposes_every_callback_once()
    {
        using var atlases = new FakeAtlases();
        using var lua = new LuaState();
        lua.DoString("function f() end function g() end function h() end");
        UIRichText rich = Make();
        LuaFunction f = lua.GetFunction("f")!, g = lua.GetFunction("g")!, h = lua.GetFunction("h")!;
        rich.onClick = f;
        rich.onRenderEnd = g;
        Push(rich, "x", Color.white, click: h);
        rich.InsertElementImage("e", ["s"], h);
        EngineObject.DestroyImmediate(rich.SceneObject);
        Assert.False(f.IsAlive);
        Assert.False(g.IsAlive);
        Assert.False(h.IsAlive);
        Assert.Empty(atlases.Removed);
    }

    [Fact]
    public void Each_use_of_a_callback_goes_back_once_and_other_holders_keep_theirs()
    {
        using var atlases = new FakeAtlases();
        using var lua = new LuaState();
        lua.DoString("function link() end");
        // The one use left to another holder (a module's link handler shared by many texts).
        LuaFunction f = lua.GetFunction("link")!;
        UIRichText rich = Make();
        void Linked()
        {
            f.AddRef();
            Push(rich, "name", Color.white, click: f);
        }
        for (int i = 0; i < 3; i++)
        {
            Linked();
            rich.RendererData();
        }
        ClickLuaListener listener = Active(rich.textCache)[0].GetComponent<ClickLuaListener>()!;
        Assert.Same(f, listener.onClick);
        // Plain runs twice: the listener's use and every element's go back.
        for (int i = 0; i < 2; i++)
        {
            Push(rich, "plain", Color.white);
            rich.RendererData();
        }
        Assert.Null(listener.onClick);
        // Pushed and cleared before a render; then held by elements, a changed record's copy and the listener when the object goes.
        Linked();
        rich.ClearRenderElements();
        Linked();
        Linked();
        rich.RendererData();
        RichRenderItem changed = rich.renderItems[0];
        changed.color = new Color(1, 0, 0, 1);
        rich.renderItems[0] = changed;
        Linked();
        EngineObject.DestroyImmediate(rich.SceneObject);
        Assert.True(f.IsAlive);
        f.Dispose();
        Assert.False(f.IsAlive);
    }

    private static string Rects(Transform root)
    {
        var all = new List<string>();
        void Walk(Transform t)
        {
            if (t is RectTransform r && t.SceneObject.ActiveInHierarchy)
                all.Add($"{t.Name}:{t.SceneObject.GetComponent<Client.UI.Widgets.Text>()?.text}:{r.AnchorMin}{r.AnchorMax}{r.Pivot}{r.SizeDelta}{r.AnchoredPosition}");
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return string.Join("\n", all);
    }

    [Theory]
    // the group as the component adds it (sizes its lines, spreads the free height) and as the chat sets it up
    [InlineData(true, 0, 0, true, false)]
    [InlineData(true, 1, 1, true, false)]
    [InlineData(true, 2, 2, false, false)]
    [InlineData(false, 0, 0, true, false)]
    [InlineData(false, 1, 2, false, false)]
    [InlineData(false, 2, 1, true, false)]
    // an object of the set-up's own under the component is laid out with the lines
    [InlineData(true, 1, 0, true, true)]
    [InlineData(false, 0, 1, true, true)]
    public void Renders_leave_the_rectangles_a_layout_pass_gives(bool groupDefaults, int h, int v, bool engineFont, bool ownChild)
    {
        using var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("smile");
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("rich");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 0);
        go.Transform.SetParent(canvas.Transform, false);
        if (!groupDefaults)
        {
            Client.UI.Widgets.VerticalLayoutGroup stack = go.AddComponent<Client.UI.Widgets.VerticalLayoutGroup>();
            stack.childControlWidth = stack.childControlHeight = stack.childForceExpandWidth = stack.childForceExpandHeight = false;
            stack.spacing = 2;
        }
        UIRichText rich = go.AddComponent<UIRichText>();
        if (ownChild)
        {
            var own = new SceneObject("own");
            own.AddComponent<RectTransform>().SizeDelta = new Vector2(30, 10);
            own.Transform.SetParent(go.Transform, false);
        }
        if (engineFont) rich.defaultFont = FontLocator.Default;
        else rich.measureFont = new TenWideFont();
        rich.lineHeight = 24;
        rich.hAlignType = (RichHAlignType)h;
        rich.vAlignType = (RichVAlignType)v;
        var rect = (RectTransform)go.Transform;
        foreach (string body in (string[])["今天一起去打副本吧 ok, see you", "short"])
        {
            Push(rich, "[name]", new Color(1, 0.8f, 0.2f, 1), underline: true);
            Push(rich, " " + body, Color.white);
            rich.InsertElementImage("emoji", ["smile"], null, 0, 30);
            rich.InsertElementNewline();
            Push(rich, "end\nline", Color.white);
            rich.RendererData();
            CanvasUpdateRegistry.PerformUpdate();
            string rendered = Rects(rect);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            Assert.Equal(Rects(rect).Split('\n'), rendered.Split('\n'));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rendering_the_same_content_again_moves_resizes_and_redraws_nothing(bool groupDefaults)
    {
        using var atlases = new FakeAtlases();
        atlases.Loadable["emoji"] = new FakeAtlas("smile");
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        UIRichText rich = groupDefaults ? new SceneObject("rich").AddComponent<UIRichText>() : Make(120);
        ((RectTransform)rich.Transform).SizeDelta = new Vector2(120, 0);
        rich.rectWidth = 120;
        rich.measureFont = new TenWideFont();
        rich.Transform.SetParent(canvas.Transform, false);
        void Render()
        {
            Push(rich, "[name]", Color.white, underline: true);
            Push(rich, " 今天一起去打副本吧 ok, see you", new Color(0.8f, 0.8f, 0.8f, 1));
            rich.InsertElementImage("emoji", ["smile"], null, 0, 30);
            rich.RendererData();
            CanvasUpdateRegistry.PerformUpdate();
        }
        Render();
        List<Transform> all = [.. rich.SceneObject.GetComponentsInChildren<Transform>(true)];
        Assert.True(all.Count > 5);
        (int Local, int Rect)[] before = [.. all.Select(t => (t.LocalVersion, (t as RectTransform)?.RectVersion ?? 0))];
        int walks = canvas.GetComponent<Canvas>()!.Batch.RebuildCount;

        Render();
        Assert.Equal(before, all.Select(t => (t.LocalVersion, (t as RectTransform)?.RectVersion ?? 0)));
        Assert.Empty(CanvasUpdateRegistry.GraphicQueue);
        Assert.Equal(walks, canvas.GetComponent<Canvas>()!.Batch.RebuildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_after_a_render_is_laid_out_by_the_pass(bool sameFrame)
    {
        using var atlases = new FakeAtlases();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("rich");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 0);
        go.Transform.SetParent(canvas.Transform, false);
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.measureFont = new TenWideFont();
        var rect = (RectTransform)go.Transform;
        for (int frame = 0; frame < 3; frame++)
        {
            Push(rich, "ab", Color.white);
            rich.RendererData();
            if (!sameFrame) CanvasUpdateRegistry.PerformUpdate();
            rich.hAlignType = (RichHAlignType)(frame % 3 == 1 ? 2 : 1);
            CanvasUpdateRegistry.PerformUpdate();
            string laid = Rects(rect);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            Assert.Equal(Rects(rect).Split('\n'), laid.Split('\n'));
        }
    }

    [Fact]
    public void A_group_above_the_component_places_it_after_a_render()
    {
        using var atlases = new FakeAtlases();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var content = new SceneObject("content");
        content.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        Client.UI.Widgets.VerticalLayoutGroup column = content.AddComponent<Client.UI.Widgets.VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = column.childForceExpandWidth = column.childForceExpandHeight = false;
        UIRichText first = Make(), second = Make();
        first.Transform.SetParent(content.Transform, false);
        second.Transform.SetParent(content.Transform, false);
        CanvasUpdateRegistry.PerformUpdate();
        Push(first, "aaaa aaaa aaaa", Color.white);
        first.RendererData();
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(2 * (2 + 20), first.realRectHeight);
        Assert.Equal(-first.realRectHeight, ((RectTransform)second.Transform).AnchoredPosition.Y - ((RectTransform)first.Transform).AnchoredPosition.Y);
    }
}
