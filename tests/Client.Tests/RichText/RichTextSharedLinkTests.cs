/*
 * Checks that a Lua function used as the link of several rich texts still answers clicks after
 * some of those texts are destroyed. The constructor defines a Lua function, show, that inserts a
 * linked element and renders; Rich builds a text and runs show on it, and Listener finds the click
 * listener holding the callback. The test then destroys two of three texts and clicks the
 * survivor.
 */
using Client.LuaBindings;
using Engine.Core;
using Engine.UI;
using UI;

namespace Client.Tests.RichText;

/// <summary>One Lua function as the link of several rich texts: the bridge hands the same object to each.</summary>
[Collection("Rich text statics")]
public class RichTextSharedLinkTests : IDisposable
{
    private readonly ScriptFixture _script = new();
    private readonly FakeAtlases _atlases = new();

    public RichTextSharedLinkTests()
    {
        LuaBinder.Bind(_script.Lua);
        _script.Lua.DoString("""
            clicks = 0
            function link() clicks = clicks + 1 end
            c = Color.New(1, 1, 1, 1) z = Color.New(0, 0, 0, 0)
            function show(rt) rt:InsertElementText(c, 'name', 20, false, false, true, false, false, false, z, 1, z, 0, 0, z, z, nil, link) rt:RendererData() end
            """);
    }

    public void Dispose()
    {
        _atlases.Dispose();
        _script.Dispose();
    }

    private UIRichText Rich(string name, int renders)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(200, 0);
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.measureFont = new TenWideFont();
        _script.Lua.SetGlobal("rt", rich);
        // Each pass hands the link over again: in the (1, 3) case the second text receives the
        // same function three times, the first only once.
        for (int i = 0; i < renders; i++) _script.Lua.DoString("show(rt)");
        return rich;
    }

    /// <summary>
    /// Single throws unless exactly one listener found has a callback, so repeated renders must not
    /// leave a second one behind.
    /// </summary>
    private static ClickLuaListener Listener(UIRichText rich) =>
        rich.SceneObject.GetComponentsInChildren<ClickLuaListener>().Single(l => l.onClick is not null);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void Destroying_one_rich_text_leaves_the_link_of_the_others_working(int firstRenders, int secondRenders)
    {
        UIRichText first = Rich("first", firstRenders);
        UIRichText second = Rich("second", secondRenders);
        UIRichText third = Rich("third", 1);
        Assert.Same(Listener(first).onClick, Listener(second).onClick);

        // The survivor sits between the two destroyed texts, so its link may depend on neither the
        // earliest nor the latest user of the function.
        EngineObject.DestroyImmediate(first.SceneObject);
        EngineObject.DestroyImmediate(third.SceneObject);

        ClickLuaListener kept = Listener(second);
        Assert.True(kept.onClick!.IsAlive);
        kept.onClick.Invoke();
        Assert.Equal(1.0, _script.Eval("clicks"));
    }
}
