using System.Numerics;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Client.UI.Framework;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using UI;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests.RichText;

/// <summary>The game folder's chat view, built by the content tool, opened and filled by its own script.</summary>
[Collection("Rich text statics")]
public sealed class ChatViewTests : IDisposable
{
    private readonly BundleFixture _bundles;
    private readonly ManualInputSource _mouse = new();
    private readonly Lua.LuaState _lua;

    public ChatViewTests()
    {
        UISchemas.RegisterAll();
        _bundles = new BundleFixture([], editGame: CopyChat);
        Screen.SetMetrics(1280, 720, 0);
        _bundles.Loop.InputSource = _mouse;
        UIRichText.USE_ASYNC_LOAD_SPRITE = false;
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        UIResManager.Instance!.Init();
        UIManager.Instance.Init();
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        _lua = mgr.Lua;
        LuaBinder.Bind(_lua);
        string script = File.ReadAllText(Path.Combine(LoginScreenFixture.GameFolder(), "game", "logic", "chat_view.lua"));
        _lua.DoString("ChatView_ = (function() " + script + " end)()");
    }

    private void Open(bool async = false)
    {
        UIRichText.USE_ASYNC_LOAD_SPRITE = async;
        _lua.DoString("ChatView_.Open()");
        _bundles.StepUntil(() => Convert.ToBoolean(_lua.DoString("return ChatView_.State().root ~= nil")[0]));
        // Async loads may take a few frames more; synchronous content is laid out by the next canvas update.
        if (!async) _bundles.Step(2);
    }

    private static void CopyChat(string gameDir)
    {
        foreach (string bundle in new[] { "uiprefab/chat", "uiatlas/emoji", "uiatlas/main_ui_f2" })
        {
            string from = Path.Combine(LoginScreenFixture.GameFolder(), "bundles", "ugui", bundle);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(gameDir, "bundles", "ugui", bundle, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
    }

    public void Dispose()
    {
        UIRichText.USE_ASYNC_LOAD_SPRITE = false;
        _bundles.Dispose();
    }

    private SceneObject Root => (SceneObject)_lua.DoString("return ChatView_.State().root")[0]!;

    private UIRichText Message(int n) => (UIRichText)_lua.DoString($"return ChatView_.State().messages[{n}].rich")[0]!;

    private UIVirtualList List => Root.Transform.Find("ChatCanvas/Panel/Messages")!.SceneObject.GetComponent<UIVirtualList>()!;

    private Canvas ChatCanvas => Root.GetComponent<Canvas>()!.rootCanvas;

    private static RectTransform FirstLine(UIRichText rich) => (RectTransform)rich.lineCache.First(e => e.isUse).scenelet!.Transform;

    private void Click(RectTransform target)
    {
        Vector3[] corners = new Vector3[4];
        target.GetWorldCorners(corners);
        _mouse.MousePosition = RectTransformUtility.WorldToScreenPoint(ChatCanvas.worldCamera, (corners[0] + corners[2]) / 2);
        _mouse.SetMouseButton(0, true);
        _bundles.Step();
        _mouse.SetMouseButton(0, false);
        _bundles.Step();
    }

    [Fact]
    public void The_chat_stands_on_the_normal_layer_and_draws_with_the_ui_camera_under_views_opened_later()
    {
        Open();
        UIManager ui = UIManager.Instance;
        Assert.Same(ui.GetUILayerParentNode(2)!.Transform, Root.Transform.Parent);
        // Drawn by the UI camera, not over every camera as an overlay: cameras after it (a model
        // preview's) and the canvases of higher layers draw over the chat.
        Assert.Equal(RenderMode.ScreenSpaceCamera, ChatCanvas.renderMode);
        Assert.Same(ui.GetUICamera(), ChatCanvas.worldCamera);
        Assert.True(Root.GetComponent<Canvas>()!.sortingOrder < ui.GetUILayerParentNodeCanvas(3)!.sortingOrder);
        // The panel keeps to the screen's top right corner: the view and its canvas are stretched over the screen.
        var panel = (RectTransform)Root.Transform.Find("ChatCanvas/Panel")!;
        Vector3[] corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Vector2 topRight = RectTransformUtility.WorldToScreenPoint(ChatCanvas.worldCamera, corners[2]);
        Assert.InRange(topRight.X, 1240f, 1280f);
        Assert.InRange(topRight.Y, 600f, 720f);
    }

    [Fact]
    public void The_script_renders_its_messages_and_a_click_on_a_name_reaches_its_callback()
    {
        Open();
        Assert.Equal(40.0, _lua.DoString("return #ChatView_.State().messages")[0]);
        UIRichText first = Message(1);
        RectTransform line = FirstLine(first);
        var name = (RectTransform)line.GetChild(0);
        Text label = name.SceneObject.GetComponent<Text>()!;
        Assert.Equal("[小明]", label.text);
        // The name is underlined: a bar in the text's colour along the bottom of its child.
        Client.UI.Widgets.Image bar = name.GetChild(0).SceneObject.GetComponent<Client.UI.Widgets.Image>()!;
        Assert.Equal(label.color, bar.color);

        // The draw records hold the glyphs from the font's atlas and the emote from the emoji atlas.
        IReadOnlyList<UIDrawRecord> records = ChatCanvas.DrawRecords;
        Assert.Contains(records, r => r.Atlas is not null && r.Atlas == label.EffectiveFont!.Atlas && r.VertexCount >= 16);
        Assert.Contains(records, r => r.Texture?.Name == "emoji_atlas");
        Assert.Contains(first.SceneObject.GetComponentsInChildren<Client.UI.Widgets.Image>(), i => i.sprite?.Name == "smile_1");

        Click(name);
        Assert.Equal(1.0, _lua.DoString("return ChatView_.State().clicks")[0]);
        Assert.IsType<PointerEventData>(_lua.DoString("return ChatView_.State().lastClick")[0]);
        Text status = Root.Transform.Find("ChatCanvas/Panel/Status")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("clicked 小明", status.text);
    }

    [Fact]
    public void Async_mode_shows_placeholders_and_renders_again_once_the_atlas_bundle_is_in()
    {
        Open(async: true);
        UIRichText first = Message(1);
        // Until the bundle is in, the emote shows the placeholder and the elements are kept.
        Assert.True(first.pendingSpriteLoads > 0);
        Assert.NotEmpty(first.elements);
        Assert.Contains(first.SceneObject.GetComponentsInChildren<Client.UI.Widgets.Image>(), i => i.sprite?.Name == "empty");
        double renders = (double)_lua.DoString("return ChatView_.State().renders")[0]!;
        _bundles.StepUntil(() => first.pendingSpriteLoads == 0);
        Assert.Contains(first.SceneObject.GetComponentsInChildren<Client.UI.Widgets.Image>(), i => i.sprite?.Name == "smile_1");
        Assert.Empty(first.elements);
        Assert.True((double)_lua.DoString("return ChatView_.State().renders")[0]! > renders);

        // The button switches back and every message in view renders again.
        renders = (double)_lua.DoString("return ChatView_.State().renders")[0]!;
        Click((RectTransform)Root.Transform.Find("ChatCanvas/Panel/AsyncButton")!);
        Assert.False(UIRichText.USE_ASYNC_LOAD_SPRITE);
        Assert.Equal(renders + List.activeItems!.Count, (double)_lua.DoString("return ChatView_.State().renders")[0]!);
    }

    [Fact]
    public void Messages_are_measured_once_and_new_ones_are_added_at_the_end_and_jumped_to()
    {
        Open();
        UIVirtualList list = List;
        // Only the window's items exist; each of the forty messages was measured once.
        Assert.Equal(40, list.CellCount);
        Assert.Equal(5, list.activeItems!.Count);
        Assert.Equal(40.0, _lua.DoString("return ChatView_.State().measured")[0]);
        Assert.All(list.activeItems!, item => Assert.Equal(
            (double)_lua.DoString($"return ChatView_.State().messages[{item.Index + 1}].height")[0]!,
            item.SceneObject.GetComponent<UIRichText>()!.realRectHeight));

        // Three frames lay out and log; then the chat follows the newest message: the first after thirty
        // seconds, then one every three.
        for (int i = 0; i < 3; i++) _lua.DoString("ChatView_.Update(0)");
        for (int i = 0; i < 34 * 10; i++)
        {
            _lua.DoString("ChatView_.Update(0.1)");
            _bundles.Step();
        }
        // The last jump's move runs out.
        _bundles.Step(40);
        Assert.Equal(42, list.CellCount);
        Assert.Equal(42.0, _lua.DoString("return ChatView_.State().measured")[0]);
        RectTransform content = list.content!;
        float viewHeight = ((RectTransform)list.Transform).Size.Y;
        Assert.Equal(content.Size.Y - viewHeight, content.AnchoredPosition.Y, 1);
        Assert.False(list.isMoving);
        Assert.Contains(list.activeItems!, item => item.Index == 41);
        Assert.True(list.activeItems!.Count <= 5);
    }
    [Fact]
    public void Past_its_history_the_oldest_message_leaves_the_top_while_the_view_stays_still()
    {
        Open();
        UIVirtualList list = List;
        int posted = _bundles.Roots.LogText.Split('\n').Count(l => l.Contains("[lua] chat message ", StringComparison.Ordinal));
        for (int i = 0; i < 25; i++)
        {
            // Where the newest message shows before the post, and after it (before the jump moves).
            double[] moved = _lua.DoString(@"
                local s = ChatView_.State()
                local newest = s.messages[#s.messages]
                local before = newest.rich and newest.rich.Transform.Position.y
                ChatView_.Post({ name = 'n' .. s.count, body = 'body ' .. s.count })
                local after = newest.rich and newest.rich.Transform.Position.y
                return before and (after - before) or 0").Select(Convert.ToDouble).ToArray();
            Assert.Equal(0.0, moved[0], 3);
            _bundles.Step(40);
        }
        Assert.Equal(60.0, _lua.DoString("return #ChatView_.State().messages")[0]);
        Assert.Equal(65.0, _lua.DoString("return ChatView_.State().count")[0]);
        Assert.Equal(60, list.CellCount);
        Assert.Equal("n64", _lua.DoString("return ChatView_.State().messages[60].name")[0]);
        // Twenty seconds of posts go to the log once or twice, not once a post.
        int logged = _bundles.Roots.LogText.Split('\n').Count(l => l.Contains("[lua] chat message ", StringComparison.Ordinal)) - posted;
        Assert.InRange(logged, 0, 2);
        // At the end, and every item in view shows the message of its cell.
        RectTransform content = list.content!;
        Assert.Equal(content.Size.Y - ((RectTransform)list.Transform).Size.Y, content.AnchoredPosition.Y, 1);
        Assert.Contains(list.activeItems!, item => item.Index == 59);
        Assert.All(list.activeItems!, item => Assert.Equal(
            (double)_lua.DoString($"return ChatView_.State().messages[{item.Index + 1}].height")[0]!,
            item.SceneObject.GetComponent<UIRichText>()!.realRectHeight));
        Assert.All(list.activeItems!, item => Assert.Equal(
            "[" + _lua.DoString($"return ChatView_.State().messages[{item.Index + 1}].name")[0] + "]",
            FirstLine(item.SceneObject.GetComponent<UIRichText>()!).GetChild(0).SceneObject.GetComponent<Text>()!.text));

        // The item objects showed other messages before: a click on a name names the message shown now.
        UIRichText newest = list.activeItems!.Single(item => item.Index == 59).SceneObject.GetComponent<UIRichText>()!;
        Click((RectTransform)FirstLine(newest).GetChild(0));
        Text status = Root.Transform.Find("ChatCanvas/Panel/Status")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("clicked n64", status.text);
        Assert.Contains("[lua] chat clicked n64", _bundles.Roots.LogText);
    }
}
