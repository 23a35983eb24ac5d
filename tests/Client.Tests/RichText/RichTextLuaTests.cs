using Client.LuaBindings;
using Engine.Core;
using Engine.UI;
using Lua;
using UI;
using static UI.UIRichText;

namespace Client.Tests.RichText;

[Collection("Rich text statics")]
public class RichTextLuaTests : IDisposable
{
    private readonly ScriptFixture _script = new();
    private readonly FakeAtlases _atlases = new();
    private readonly UIRichText _rich;

    public RichTextLuaTests()
    {
        LuaBinder.Bind(_script.Lua);
        var go = new SceneObject("chat");
        go.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(100, 0);
        _rich = go.AddComponent<UIRichText>();
        _rich.measureFont = new TenWideFont();
        _script.Lua.SetGlobal("rt", _rich);
        _script.Lua.DoString("""
            c = Color.New(1, 0, 0, 1) z = Color.New(0, 0, 0, 0)
            function text(t, size, u, ...) rt:InsertElementText(c, t, size, false, false, u, false, false, false, z, 1, z, 0, 0, z, z, ...) end
            """);
    }

    public void Dispose()
    {
        _atlases.Dispose();
        _script.Dispose();
    }

    private RichTextElement Text(int i) => (RichTextElement)_rich.elements[i];

    [Fact]
    public void Text_pushes_choose_the_form_by_count_and_convert_their_values()
    {
        _script.Lua.DoString("""
            function link() end
            text('a', 19.9, nil)
            text(nil, -3.7, true, 'big')
            text(12, '20', false, nil, link)
            """);
        Assert.Equal((19, false, null, null), (Text(0).size, Text(0).underline, Text(0).font, Text(0).onClick));
        Assert.Equal((-3, true, "big"), (Text(1).size, Text(1).underline, Text(1).font));
        Assert.Null(Text(1).txt);
        Assert.Equal(("12", 20), (Text(2).txt, Text(2).size));
        Assert.NotNull(Text(2).onClick);
        Assert.Equal(new Engine.Math.Color(1, 0, 0, 1), Text(0).color);

        foreach ((string chunk, string error) in new[]
        {
            ("text('a', nil, false)", "number expected, got nil"),
            ("text('a', 20, 1)", "boolean expected, got number"),
            ("rt:InsertElementText(c, 'a', 20, false, false, false, false, false, false, z, 1, z, 0, 0, z)", "invalid arguments to method: UI.UIRichText.InsertElementText"),
            ("text('a', 20, false, 'f', nil, 1)", "invalid arguments to method: UI.UIRichText.InsertElementText"),
            ("rt:InsertElementText('red', 'a', 20, false, false, false, false, false, false, z, 1, z, 0, 0, z, z)", "expected, got string"),
        })
        {
            Assert.Contains(error, _script.PcallError(chunk));
        }
        Assert.Equal(3, _rich.elements.Count);
    }

    [Fact]
    public void Image_newline_render_and_align_follow_their_forms()
    {
        _script.Lua.DoString("""
            rt:InsertElementImage('emoji', {'a', 'b'})
            rt:InsertElementImage('emoji', {'a'}, nil, 12)
            rt:InsertElementNewline()
            """);
        var first = (RichImageElement)_rich.elements[0];
        var second = (RichImageElement)_rich.elements[1];
        Assert.Equal(["a", "b"], first.spriteList!);
        Assert.Equal((0, 0, null), (first.width, first.height, first.onClick));
        Assert.Equal((12, 0), (second.width, second.height));
        Assert.IsType<RichNewlineElement>(_rich.elements[2]);
        Assert.Contains("string[] expected, got table", _script.PcallError("rt:InsertElementImage('e', {{}})"));
        Assert.Contains("invalid arguments to method: UI.UIRichText.InsertElementImage", _script.PcallError("rt:InsertElementImage('e')"));
        Assert.Contains("invalid arguments to method: UI.UIRichText.RendererData", _script.PcallError("rt:RendererData(false, 1)"));

        _script.Lua.DoString("rt:RendererData()");
        Assert.Empty(_rich.elements);
        Assert.Equal(5L, Convert.ToInt64(_script.Eval("rt:GetChildAlignType(2, 1)")));
        _script.Lua.DoString("rt.hAlignType = 2 rt.lineSpace = 4.8 UI.UIRichText.USE_ASYNC_LOAD_SPRITE = false");
        Assert.Equal((RichHAlignType.Right, 4), (_rich.m_hAlignType, _rich.lineSpace));
        Assert.Equal("main_ui_f2", _script.Eval("UI.UIRichText.DEFAULT_IMAGE_ATLAS"));
        Assert.Equal(4L, Convert.ToInt64(_script.Eval("rt.realRectHeight"))); // two lines of nothing but line space
    }

    [Fact]
    public void Records_and_the_component_click_reach_lua()
    {
        Assert.Contains("invalid arguments to ctor method: UI.UIRichText.RichElement.New", _script.PcallError("UI.UIRichText.RichElement.New(1)"));
        Assert.Contains("invalid arguments to ctor method: UI.UIRichText.RichCacheElement.New", _script.PcallError("UI.UIRichText.RichCacheElement.New()"));
        _script.Lua.DoString("e = UI.UIRichText.RichElement.New() r = UI.UIRichText.RichCacheElement.New(nil) r.isUse = true");
        Assert.Equal(0L, Convert.ToInt64(_script.Eval("e.type")));
        Assert.Equal(true, _script.Eval("r.isUse"));

        _script.Lua.DoString("clicked = nil rt.onClick = function(name) clicked = name end rt:OnPointerClick(nil)");
        Assert.Equal("chat", _script.Eval("clicked"));
    }
}

[Collection("Rich text statics")]
public class RichTextClickTests
{
    [Fact]
    public void A_click_on_a_link_calls_its_lua_function_with_the_event_and_a_reused_child_forgets_it()
    {
        using var atlases = new FakeAtlases();
        using var f = new UIInputFixture();
        var go = new SceneObject("chat");
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(f.Root.Transform, false);
        rt.SizeDelta = new System.Numerics.Vector2(200, 0);
        rt.AnchoredPosition = new System.Numerics.Vector2(-20, 10);
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.measureFont = new TenWideFont();
        f.Lua.SetGlobal("rt", rich);
        f.Lua.DoString("""
            got = nil whole = nil
            local c, z = Color.New(1, 1, 1, 1), Color.New(0, 0, 0, 0)
            rt.onClick = function(name) whole = name end
            rt:InsertElementText(c, 'name', 20, false, false, true, false, false, false, z, 1, z, 0, 0, z, z, nil,
                function(e) got = e end)
            rt:InsertElementText(c, ' says hi', 20, false, false, false, false, false, false, z, 1, z, 0, 0, z, z)
            rt:RendererData()
            """);
        f.Frame();
        var centre = new System.Numerics.Vector2(640, 360);
        f.Press(centre);
        f.Release(centre);
        Assert.Equal(true, f.Script.Eval("got ~= nil and got.clickCount ~= nil"));
        Assert.Null(f.Script.Eval("whole"));

        // The same pooled child now serves plain text: the earlier link must not fire.
        rich.globalRaycastTarget = true;
        rich.InsertElementText(Engine.Math.Color.white, "plain text", 20, false, false, false, false, false, false, default, 0, default, 0, 0, default, default);
        rich.RendererData();
        f.Lua.DoString("got = nil");
        f.Frame();
        f.Press(centre);
        f.Release(centre);
        Assert.Equal(true, f.Script.Eval("got == nil"));
    }
}
