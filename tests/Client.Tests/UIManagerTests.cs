using Client.UI.Framework;
using Engine.Core;
using Engine.UI;
using UI;
using Image = Client.UI.Widgets.Image;

namespace Client.Tests;

public sealed class UIManagerTests : IDisposable
{
    private readonly UIViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIView Open(string path = "login/LoginView", int sprites = 0, string extra = "")
    {
        _f.Res.Assets[path] = UIViewFixture.Template(path.Split('/')[1], sprites);
        var view = new UIView(_f.Table(path, extra));
        view.LoadUIViewPrefab();
        return view;
    }

    [Fact]
    public void Init_builds_the_tree_once_with_ten_sorted_layers()
    {
        UIManager m = _f.Manager;
        m.Init();
        SceneObject camera = m.GetUICameraRoot()!;
        Assert.Equal(["UI", "CameraRoot", "UICamera"], new[] { camera.Transform.Root.Name, camera.Transform.Parent!.Name, camera.Name });
        Assert.Equal(3.6f, m.GetUICamera()!.OrthographicSize);
        Assert.Equal("UICanvas", m.GetUICanvas()!.Name);
        Assert.Null(m.GetUI3DRoot());
        Assert.Equal("2_UINormal", m.GetUILayerParentNode(2)!.Name);
        Assert.Equal(LayerMask.NameToLayer("UI"), m.GetUILayerParentNode(2)!.Layer);
        Assert.Equal(LayerMask.NameToLayer("Default"), m.GetUILayerParentNode(9)!.Layer);
        Assert.Equal(500, m.GetUILayerParentNodeCanvas(5)!.sortingOrder);
        Assert.Null(m.GetUILayerParentNode(10));
        Assert.Null(m.GetLayerRootUIs(-1));

        SceneObject root = camera.Transform.Root.SceneObject;
        m.Init();
        Assert.Same(root, m.GetUICameraRoot()!.Transform.Root.SceneObject);
    }

    [Fact]
    public void Views_on_a_layer_are_numbered_after_the_last_one()
    {
        UIManager m = _f.Manager;
        m.Init();
        UIView a = Open(), b = Open(), c = Open();
        m.InitRootUI(a, 3, 5);
        m.InitRootUI(b, 3);
        m.InitRootUI(c, 3);
        Assert.Equal([300, 306, 307], new[] { a.GetSortingOder(), b.GetSortingOder(), c.GetSortingOder() });
        Assert.False(a.scenelet!.ActiveSelf);

        m.CloseUI(c);
        UIView d = Open();
        m.InitRootUI(d, 3);
        Assert.Equal(307, d.GetSortingOder());
        foreach (UIView v in new[] { a, b, d }) m.CloseUI(v);
        Assert.Empty(m.GetLayerRootUIs(3)!);
        UIView e = Open();
        m.InitRootUI(e, 5, 0);
        Assert.Equal(500, e.GetSortingOder());
        Assert.Equal("UIPopup", e.uiCanvas!.sortingLayerName);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.InitRootUI(Open(), 10));
    }

    public static TheoryData<string, int, string, string[]> ViewCases => new()
    {
        // mode, sprite markers, extra table fields, callbacks in order
        { "normal", 0, "", ["_OnPrefabResLoadComplete", "_OnLoadedUI"] },
        { "normal", 3, "", ["_OnPrefabResLoadComplete", "_OnLoadedUI"] },
        { "show-first", 0, ", showUIThenLoadPrefabRes = true", ["_OnLoadedUI", "_OnPrefabResLoadComplete"] },
        { "show-first", 2, ", showUIThenLoadPrefabRes = true", ["_OnLoadedUI", "_OnPrefabResLoadComplete"] },
        { "live scenelet", 0, ", scenelet = Engine.GameObject.New('old')", ["_OnLoadingUI", "_OnPrefabResLoadComplete", "_OnLoadedUI"] },
        { "dead scenelet", 0, ", scenelet = (function() local o = Engine.GameObject.New('gone'); Engine.Object.DestroyImmediate(o); return o end)()", ["_OnPrefabResLoadComplete", "_OnLoadedUI"] },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void A_view_calls_its_table_in_order(string mode, int sprites, string extra, string[] calls)
    {
        _ = mode;
        _f.Res.Assets["uiatlas/common"] = UIViewFixture.Atlas("common", "icon0", "icon1", "icon2");
        UIView v = Open("login/LoginView", sprites, extra);
        Assert.Equal(calls, _f.Calls());
        Assert.True(v.isInitAssetsReady);
        Assert.False(v.isLoading);
        Assert.Equal(1 + sprites, v.AssetKeys!.Count);
        Image[] images = v.scenelet!.GetComponentsInChildren<Image>(true);
        Assert.All(images, i => Assert.Equal(i.SceneObject.Name.Replace("img", "icon"), i.sprite!.Name));
        Assert.Same(v, v.luaData!["uiView"]);
        Assert.Same(v.scenelet, v.luaData["scenelet"]);
    }

    [Fact]
    public void Show_first_drops_an_older_result_normal_mode_takes_the_last()
    {
        _f.Res.Assets["uiatlas/common"] = UIViewFixture.Atlas("common", "five", "six");
        foreach (bool showFirst in new[] { true, false })
        {
            _f.Res.Immediate = true;
            UIView v = Open("a/B", 0, showFirst ? ", showUIThenLoadPrefabRes = true" : "");
            var image = new SceneObject("x").AddComponent<Image>();
            _f.Res.Immediate = false;
            _f.Lua.Run("hits = 0");
            using var cb = (Lua.LuaFunction)_f.Lua.Run("return function() hits = hits + 1 end")[0]!;
            v.curResReqIndex = 4;
            cb.AddRef();
            v.SetSpriteCB(image, "common", "five", cb);
            v.SetSpriteCB(image, "common", "six", cb);
            Assert.Equal([5, 6], _f.Res.Queue.Select(q => q.resReqIndex));
            _f.Res.Serve(1);
            _f.Res.Serve(0);
            Assert.Equal(showFirst ? "six" : "five", image.sprite!.Name);
            Assert.Equal(showFirst ? 1.0 : 2.0, _f.Lua.Eval("hits"));
        }
    }

    [Fact]
    public void Closing_while_loading_ignores_the_template_and_gives_its_reference_back()
    {
        _f.Res.Immediate = false;
        UIView v = Open();
        v.CloseUI();
        _f.Res.ServeAll();
        Assert.Null(v.scenelet);
        Assert.Empty(_f.Calls());
        Assert.Equal(["login/LoginView"], _f.Res.Released);

        _f.Res.Released.Clear();
        _f.Res.Immediate = true;
        UIView w = Open();
        w.CloseUI();
        w.CloseUI();
        Assert.Equal(["login/LoginView"], _f.Res.Released);
    }

    [Fact]
    public void A_show_first_template_counts_numbers_after_indices_drawn_before_it()
    {
        _f.Res.Assets["uiatlas/common"] = UIViewFixture.Atlas("common", "icon0", "icon1");
        _f.Res.Immediate = false;
        UIView v = Open("a/B", 2, ", showUIThenLoadPrefabRes = true");
        Assert.Equal(1, v.GetResReqIndex());
        _f.Res.Serve();
        Assert.Equal([2, 3], _f.Res.Queue.Select(q => q.resReqIndex));
        _f.Res.ServeAll();
        Assert.Equal(["_OnLoadedUI", "_OnPrefabResLoadComplete"], _f.Calls());
    }

    [Fact]
    public void A_sub_ui_without_markers_calls_back_at_once_and_keeps_no_entry()
    {
        UIView v = Open();
        _f.Lua.Run("subs = 0");
        var sub = new SceneObject("sub");
        for (int i = 0; i < 2; i++)
        {
            var cb = (Lua.LuaFunction)_f.Lua.Run("return function() subs = subs + 1 end")[0]!;
            v.LoadSubUIInitAssets(sub, cb);
        }
        Assert.Equal(2.0, _f.Lua.Eval("subs"));
        Assert.Empty(v.subUiLoadMap);
    }

    [Theory]
    [InlineData(UIViewLoadType.Sprite, "common", "icon", "uiatlas/common", "uiatlas/common")]
    [InlineData(UIViewLoadType.Texture, "bg", "main", "uitexture/bg", "bg/main")]
    [InlineData(UIViewLoadType.StaticFont, "title", "title", "staticfont/title", "title")]
    [InlineData(UIViewLoadType.ViewPrefab, "login/LoginView", "LoginView", "uiprefab/login/LoginView", "login/LoginView")]
    [InlineData(UIViewLoadType.LuaPrefab, "a/b/c", "b", "uiprefab/a/b/c", "a/b/c")]
    public void Records_name_their_bundle_key_and_item(UIViewLoadType kind, string group, string item, string abPath, string key)
    {
        UIViewLoadInfo info = kind switch
        {
            UIViewLoadType.Sprite => UIViewLoadInfo.ForSprite(null, null, group, item),
            UIViewLoadType.Texture => UIViewLoadInfo.ForTexture(null, null, group, item),
            UIViewLoadType.StaticFont => UIViewLoadInfo.ForStaticFont(null, null, group),
            _ => UIViewLoadInfo.ForPrefab(null, group, kind),
        };
        Assert.Equal((abPath, key, item, 0), (info.abPath, info.assetKey, info.itemName, info.resReqIndex));
        Assert.Equal(kind, info.loadType);
        UIViewLoadInfo? seen = null;
        info.onLoaded = r => seen = r;
        info.OnGetUIRes(null);
        Assert.Same(info, seen);
    }

    [Fact]
    public void Bad_tables_and_paths_are_refused()
    {
        Assert.Throws<InvalidOperationException>(() => new UIView(_f.Table("a/b", ", isRootUI = 1")));
        Assert.Throws<InvalidOperationException>(() => new UIView((Lua.LuaTable)_f.Lua.Run("return { isRootUI = true }")[0]!));
        Assert.Throws<InvalidOperationException>(() => new UIView(_f.Table("nofolder")).LoadUIViewPrefab());
        Assert.Throws<ArgumentException>(() => UIViewLoadInfo.ForPrefab(null, "nofolder"));
        Assert.Empty(_f.Res.Requests);
        Assert.True(new UIView(_f.Table("a/b", ", isRootUI = ' TRUE '")).isRootUI);
    }
}

public sealed class UIViewScriptTests : IDisposable
{
    private readonly UIViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scripts_open_place_and_close_views()
    {
        _f.Res.Assets["login/LoginView"] = UIViewFixture.Template("LoginView");
        _f.Lua.Run("""
            mgr = UI.UIManager.Instance
            mgr:Init()
            view = { isRootUI = true, isStaticUI = false, isNeedCache = false, assetPath = "login/LoginView" }
            function view._OnLoadedUI() loaded = (loaded or 0) + 1 end
            mgr:OpenUI(view)
            first = view.uiView
            mgr:OpenUI(view)
            """);
        Assert.Equal(2.0, _f.Lua.Eval("loaded"));
        Assert.Equal(2, _f.Res.Requests.Count);
        Assert.Equal(false, _f.Lua.Eval("first == view.uiView"));
        object?[] r = _f.Lua.Run("""
            local before = view.uiView:GetSortingOder()
            mgr:InitRootUI(view.uiView, 3)
            mgr:InitRootUI(first, 3, 4)
            local list = mgr:GetLayerRootUIs(3)
            local count = list.Count
            view.uiView.uiLayer = 4
            mgr:CloseUI(view.uiView)
            return before, first:GetSortingOder(), count, list.Count, mgr:GetUILayerParentNode(10), mgr:GetLayerRootUIs(-1)
            """);
        // A view moved to another layer from Lua is looked for there on close.
        Assert.Equal([-1.0, 301.0, 2.0, 2.0, null, null], r);
        object? fresh = _f.Lua.Eval("UI.UIManager.New():GetUICanvas()");
        Assert.Null(fresh);
    }

    [Theory]
    [InlineData("v:SetSprite(img, 'common', 'icon0')", "")]
    [InlineData("v:SetSprite(img, 'common', 'icon0', nil)", "")]
    [InlineData("v:SetSprite(img, 'common', 'icon0', sub)", "sub")]
    [InlineData("v:SetSprite(img, 'common', 'icon0', sub, 1)", "invalid arguments to method: UI.UIView.SetSprite")]
    [InlineData("v:LoadSubUIInitAssets()", "invalid arguments to method: UI.UIView.LoadSubUIInitAssets")]
    public void SetSprite_takes_an_optional_sub_ui_object(string call, string expected)
    {
        _f.Res.Immediate = false;
        _f.Lua.Run("""
            v = UI.UIView.New({ isRootUI = false, isStaticUI = false, isNeedCache = false, assetPath = "a/b" })
            img = Engine.GameObject.New("img"):AddComponent(UILib.Image.GetClassType())
            sub = Engine.GameObject.New("sub")
            """);
        if (expected.StartsWith("invalid", StringComparison.Ordinal))
        {
            Assert.Contains(expected, _f.Lua.PcallError(call));
            Assert.Empty(_f.Res.Requests);
            return;
        }
        _f.Lua.Run(call);
        UIViewLoadInfo info = Assert.Single(_f.Res.Requests);
        Assert.Equal(expected, info.subUiObject?.Name ?? "");
        Assert.Equal(1, info.resReqIndex);
    }
}
