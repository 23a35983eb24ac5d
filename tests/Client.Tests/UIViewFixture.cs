using Client.UI;
using Client.UI.Framework;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UI;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests;

/// <summary>A resource manager that serves from a table of assets, at once or when told.</summary>
internal sealed class FakeUIRes : IUIResRequests
{
    public readonly Dictionary<string, EngineObject> Assets = new(StringComparer.Ordinal);
    public readonly List<UIViewLoadInfo> Queue = [];
    public readonly List<UIViewLoadInfo> Requests = [];
    public readonly List<string> Released = [];
    public readonly List<string> StaticCache = [];
    public readonly List<(Text Text, string Font)> DynamicFonts = [];
    public bool Immediate = true;

    public void LoadUIViewPrefab(UIView view, string templatePath) => Send(UIViewLoadInfo.ForPrefab(view, templatePath));

    public void LoadUIPrefab(UIView? view, string templatePath, LuaFunction? callback)
    {
        UIViewLoadInfo info = UIViewLoadInfo.ForPrefab(view, templatePath, UIViewLoadType.LuaPrefab);
        info.luaCallback = callback;
        Send(info);
    }

    public void SetImageSprite(UIView? view, Image? image, string atlasName, string spriteName, LuaFunction? callback, SceneObject? subUiObject, Action<UIViewLoadInfo>? onLoaded) =>
        Send(With(UIViewLoadInfo.ForSprite(view, image, atlasName, spriteName), callback, subUiObject, onLoaded));

    public void SetRawImageTexture(UIView? view, RawImage? rawImage, string dirName, string textureName, LuaFunction? callback, SceneObject? subUiObject, Action<UIViewLoadInfo>? onLoaded) =>
        Send(With(UIViewLoadInfo.ForTexture(view, rawImage, dirName, textureName), callback, subUiObject, onLoaded));

    public void SetTextStaticFont(UIView? view, Text? text, string fontName, LuaFunction? callback, SceneObject? subUiObject, Action<UIViewLoadInfo>? onLoaded) =>
        Send(With(UIViewLoadInfo.ForStaticFont(view, text, fontName), callback, subUiObject, onLoaded));

    public void SetTextDynamicsFont(Text text, string fontName, LuaFunction? callback) => DynamicFonts.Add((text, fontName));

    public void UnloadUIViewAsset(IReadOnlyList<string> assetKeys) => Released.AddRange(assetKeys);

    public void AddStaticCacheAsset(string assetKey) => StaticCache.Add(assetKey);

    /// <summary>Serves one queued record (by position), as a finished bundle load would.</summary>
    public void Serve(int at = 0)
    {
        UIViewLoadInfo info = Queue[at];
        Queue.RemoveAt(at);
        info.OnGetUIRes(Lookup(info));
    }

    public void ServeAll()
    {
        while (Queue.Count > 0) Serve();
    }

    private void Send(UIViewLoadInfo info)
    {
        Requests.Add(info);
        if (Immediate) info.OnGetUIRes(Lookup(info));
        else Queue.Add(info);
    }

    private EngineObject? Lookup(UIViewLoadInfo info) =>
        Assets.GetValueOrDefault(info.loadType == UIViewLoadType.Sprite ? info.abPath : info.assetKey);

    private static UIViewLoadInfo With(UIViewLoadInfo info, LuaFunction? callback, SceneObject? sub, Action<UIViewLoadInfo>? onLoaded)
    {
        info.luaCallback = callback;
        info.subUiObject = sub;
        info.onLoaded = onLoaded;
        return info;
    }
}

/// <summary>A Lua state, a fresh UI manager and the fake resource manager; view tables record their callbacks in "calls".</summary>
internal sealed class UIViewFixture : IDisposable
{
    public readonly ClientLua Lua = new();
    public readonly FakeUIRes Res = new();

    public UIViewFixture()
    {
        UISchemas.RegisterAll();
        UIResMarkerSchemas.Register();
        UIManager.ResetInstance();
        UIResRequests.Current = Res;
        Lua.Run("calls = {}");
    }

    public UIManager Manager => UIManager.Instance;

    /// <summary>A view table for the template path with the four callbacks; extra Lua fields are spliced in.</summary>
    public LuaTable Table(string assetPath, string extra = "")
    {
        object?[] r = Lua.Run($$"""
            local t = { isRootUI = true, isStaticUI = false, isNeedCache = false, assetPath = "{{assetPath}}" {{extra}} }
            for _, k in ipairs({"_OnLoadingUI", "_OnLoadedUI", "_OnPrefabResLoadComplete", "_OnLateFrameEvent"}) do
                t[k] = function() calls[#calls + 1] = k end
            end
            return t
            """);
        return Assert.IsType<LuaTable>(r[0]);
    }

    public string[] Calls() => Lua.Run("return table.concat(calls, ',')")[0] is string s && s.Length > 0 ? s.Split(',') : [];

    /// <summary>A template root with a rectangle; <paramref name="sprites"/> images each marked with atlas "common".</summary>
    public static SceneObject Template(string name, int sprites = 0)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        for (int i = 0; i < sprites; i++)
        {
            var child = new SceneObject("img" + i);
            child.AddComponent<RectTransform>().SetParent(root.Transform, false);
            Image image = child.AddComponent<Image>();
            SpriteReference marker = child.AddComponent<SpriteReference>();
            marker.image = image;
            marker.atlasName = "common";
            marker.spriteName = "icon" + i;
        }
        root.SetActive(false);
        return root;
    }

    public static UIAtlasHolder Atlas(string name, params string[] sprites)
    {
        Texture2D tex = UITextures.White;
        return new UIAtlasHolder(name, sprites.Select(s => Sprite.Create(tex, new Engine.Math.Rect(0, 0, 1, 1), System.Numerics.Vector2.Zero, name: s)));
    }

    public void Dispose()
    {
        UIManager.ResetInstance();
        Lua.Dispose();
    }
}
