using Client.UI.Widgets;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Lua;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests;

public sealed class UIViewBinderTests : IDisposable
{
    private readonly ClientLua _lua = new();
    private readonly List<string> _errors = [];

    public UIViewBinderTests() => Application.LogMessageReceived += OnLog;

    public void Dispose()
    {
        Application.LogMessageReceived -= OnLog;
        _lua.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error && text.StartsWith("[UIView]Error:", StringComparison.Ordinal)) _errors.Add(text);
    }

    private static SceneObject Node(string name, SceneObject? parent)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static UIViewBinder Binder(SceneObject node, params EngineObject?[] objs)
    {
        UIViewBinder b = node.AddComponent<UIViewBinder>();
        b.fields = objs.Select(o => new UIViewBinder.UIBindField { obj = o }).ToArray();
        return b;
    }

    [Theory]
    [InlineData("ui", "", "btnClose", "txtTitle")]
    [InlineData("LoginView", "", "btnClose", "txtTitle")]
    [InlineData("item", "item_", "btnClose", "txtTitle")]
    public void Keys_are_prefixed_by_the_binder_node_unless_ui_or_the_view(string nodeName, string prefix, string a, string b)
    {
        SceneObject root = Node("LoginView", null);
        SceneObject node = nodeName == "LoginView" ? root : Node(nodeName, root);
        Text txt = Node(b, node).AddComponent<Text>();
        Binder(node, Node(a, node), null, txt);
        root.AddComponent<UIViewer>().binders = [node.GetComponent<UIViewBinder>()!];
        using var t = (LuaTable)_lua.Run("return {}")[0]!;
        UIViewer.InitUIViewBinder(root, t);
        Assert.Same(node, t[prefix + "go"]);
        Assert.Same(node.Transform, t[prefix + "rtf"]);
        Assert.Equal(a, ((SceneObject)t[prefix + a]!).Name);
        Assert.Same(txt, t[prefix + b]);
        Assert.Equal([$"[UIView]Error: {nodeName} UIView Binder Has Null Field!"], _errors);
        Assert.False(node.GetComponent<UIViewBinder>()!.Enabled);
    }

    [Fact]
    public void The_last_binder_and_the_last_entry_win()
    {
        SceneObject root = Node("V", null);
        SceneObject first = Node("x", root), second = Node("x", root);
        SceneObject inner = Node("ui", root);
        UIViewer viewer = root.AddComponent<UIViewer>();
        viewer.binders = [Binder(root, first, second), Binder(inner)];
        using var t = (LuaTable)_lua.Run("return {}")[0]!;
        UIViewer.InitUIViewBinder(root, t);
        Assert.Same(second, t["x"]);
        Assert.Same(inner, t["go"]);
    }

#pragma warning disable CS0649 // filled by reflection
    private sealed class HostView : IBindableView
    {
        public SceneObject? go;
        public RectTransform? rtf;
        [UIBindField] public SceneObject? ok;
        [UIBindField] public SceneObject? missing;
        [UIBindField] public SceneObject? after;
    }
#pragma warning restore CS0649

    [Fact]
    public void A_host_view_stops_at_the_first_unmatched_field()
    {
        SceneObject root = Node("V", null);
        SceneObject ok = Node("ok", root), after = Node("after", root);
        root.AddComponent<UIViewer>().binders = [Binder(root, ok, after)];
        var view = new HostView();
        UIViewer.InitUIViewBinder(root, [view]);
        Assert.Same(root, view.go);
        Assert.Same(root.Transform, view.rtf);
        Assert.Same(ok, view.ok);
        Assert.Null(view.after);
        Assert.Equal(["[UIView]Error: V UIView Binder Not Find Field missing!"], _errors);
    }
}
