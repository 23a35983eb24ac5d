using Client.UI.Framework;
using Client.UI.Widgets;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace UI;

/// <summary>One pending sub-UI load: its results so far, how many it waits for, and whom to tell.</summary>
public sealed class SubUiLoadEntry
{
    public int completeCount;
    public int totalCount;
    public LuaFunction? callback;
}

/// <summary>
/// The host side of one Lua view: loads its template through the UI resource manager, fills the
/// resources its markers name, and calls the table's callbacks at fixed moments. It records the
/// key of every result it gets so that closing releases exactly what it took.
/// </summary>
[LuaBind(Module = "UI")]
public sealed class UIView
{
    [LuaIgnore]
    public const int NoLayer = 99;

    public bool isRootUI;
    public string assetPath = "";
    public LuaTable? luaData;
    public LuaTable? autoBindFields;
    public bool isStaticUI;
    public bool isNeedCache;
    public int uiLayer = NoLayer;
    public SceneObject? scenelet;
    public UIViewer? uiViewer;
    public Canvas? uiCanvas;
    public int extraSortingOrderNum;
    public GraphicRaycaster? graphicRaycaster;
    public bool isLoading;
    public bool isUIViewPrefabReady;
    public bool isInitAssetsReady;
    public int initAssetsCount;
    public int initAssetsCompleteCount;
    public Dictionary<int, SubUiLoadEntry> subUiLoadMap = [];
    private List<string>? assetKeys = [];
    private Graphic[]? graphics;
    public bool showUIThenLoadPrefabRes;
    private Dictionary<Graphic, int>? pendingGraphics = [];
    private readonly Dictionary<Graphic, int> appliedReqIndex = [];
    public int curResReqIndex;

    /// <summary>A view described by its Lua table; a missing required key or an unparsable flag fails.</summary>
    public UIView(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        isRootUI = ReadBool(table, "isRootUI");
        isStaticUI = ReadBool(table, "isStaticUI");
        assetPath = Convert.ToString(table["assetPath"] ?? throw Missing("assetPath"), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        isNeedCache = ReadBool(table, "isNeedCache");
        scenelet = table["scenelet"] as SceneObject;
        showUIThenLoadPrefabRes = table["showUIThenLoadPrefabRes"] is not null && ReadBool(table, "showUIThenLoadPrefabRes");
        object? bind = table["autoBindFields"];
        autoBindFields = bind as LuaTable;
        if (autoBindFields is null) (bind as IDisposable)?.Dispose();
        luaData = table;
        curResReqIndex = 0;
    }

    /// <summary>The keys of every result delivered so far (none after close).</summary>
    [LuaIgnore]
    public IReadOnlyList<string>? AssetKeys => assetKeys;

    [LuaIgnore]
    public bool IsClosed => assetKeys is null;

    public int GetResReqIndex() => ++curResReqIndex;

    public LuaTable? GetAutoBindFieldsLuaTable() => autoBindFields;

    public int GetSortingOder() => uiCanvas.IsAlive() ? uiCanvas!.sortingOrder : -1;

    public void InitRootUI(int layer, Canvas? canvas, GraphicRaycaster? raycaster, int extra)
    {
        uiLayer = layer;
        uiCanvas = canvas;
        graphicRaycaster = raycaster;
        extraSortingOrderNum = extra;
    }

    public void LoadUIViewPrefab()
    {
        if (!assetPath.Contains('/')) throw new InvalidOperationException($"The view's asset path '{assetPath}' names no template.");
        isLoading = true;
        if (scenelet.IsAlive()) CallLua("_OnLoadingUI");
        UIResRequests.Current.LoadUIViewPrefab(this, assetPath);
    }

    /// <summary>Adopts an instance as the view's object and tells the table.</summary>
    public void InitLuaView(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        scenelet = instance;
        EngineObject.DontDestroyOnLoad(instance);
        uiViewer = instance.GetComponent<UIViewer>();
        if (luaData is { IsAlive: true } t)
        {
            t["uiView"] = this;
            t["scenelet"] = instance;
            t["rectTransform"] = instance.Transform as RectTransform;
        }
    }

    public void LoadUIPrefabCB(string templatePath, LuaFunction? callback)
    {
        if (callback is not { IsAlive: true }) return;
        UIResRequests.Current.LoadUIPrefab(this, templatePath, callback);
    }

    public void SetSprite(Image image, string atlasName, string spriteName, SceneObject? subUiObject = null) =>
        UIResRequests.Current.SetImageSprite(this, image, atlasName, spriteName, null, subUiObject, null);

    public void SetSpriteCB(Image image, string atlasName, string spriteName, LuaFunction? callback) =>
        UIResRequests.Current.SetImageSprite(this, image, atlasName, spriteName, Valid(callback), null, null);

    public void SetTexture(RawImage rawImage, string dirName, string textureName, SceneObject? subUiObject = null) =>
        UIResRequests.Current.SetRawImageTexture(this, rawImage, dirName, textureName, null, subUiObject, null);

    public void SetTextureCB(RawImage rawImage, string dirName, string textureName, LuaFunction? callback) =>
        UIResRequests.Current.SetRawImageTexture(this, rawImage, dirName, textureName, Valid(callback), null, null);

    public void SetStaticFont(Text text, string fontName, SceneObject? subUiObject = null) =>
        UIResRequests.Current.SetTextStaticFont(this, text, fontName, null, subUiObject, null);

    public void SetStaticFontCB(Text text, string fontName, LuaFunction? callback)
    {
        if (HasFont(text, fontName))
        {
            CallWith(Valid(callback), text);
            return;
        }
        UIResRequests.Current.SetTextStaticFont(this, text, fontName, Valid(callback), null, null);
    }

    public void SetDynamicsFont(Text text, string fontName) => UIResRequests.Current.SetTextDynamicsFont(text, fontName, null);

    public void SetDynamicsFontCB(Text text, string fontName, LuaFunction? callback)
    {
        if (HasFont(text, fontName))
        {
            CallWith(Valid(callback), text);
            return;
        }
        UIResRequests.Current.SetTextDynamicsFont(text, fontName, Valid(callback));
    }

    /// <summary>Requests every resource the markers under a sub-UI object name; the callback runs once all arrived.</summary>
    public void LoadSubUIInitAssets(SceneObject subUiObject, LuaFunction? callback = null)
    {
        ArgumentNullException.ThrowIfNull(subUiObject);
        var markers = new Markers(subUiObject);
        if (Valid(callback) is { } cb)
        {
            int id = subUiObject.InstanceId;
            if (subUiLoadMap.ContainsKey(id)) throw new InvalidOperationException($"The sub-UI '{subUiObject.Name}' is still loading.");
            if (markers.Counted == 0)
            {
                // Nothing can arrive, so nothing would ever complete the entry.
                CallWith(cb, null);
                return;
            }
            subUiLoadMap[id] = new SubUiLoadEntry { totalCount = markers.Counted, callback = cb };
        }
        Request(markers, subUiObject);
    }

    /// <summary>One delivered result.</summary>
    public void OnGetUIRes(UIViewLoadInfo info)
    {
        if (assetKeys is null)
        {
            // The resource manager counted this delivery; nobody else would give it back.
            UIResRequests.Current.UnloadUIViewAsset([info.assetKey]);
            return;
        }
        assetKeys.Add(info.assetKey);
        switch (info.loadType)
        {
            case UIViewLoadType.ViewPrefab:
                OnTemplate(info);
                break;
            case UIViewLoadType.LuaPrefab:
                if (TakeCallback(info) is { } cb) CallWith(cb, info.asset);
                break;
            default:
                Apply(info);
                break;
        }
        if (info.loadType != UIViewLoadType.ViewPrefab && isUIViewPrefabReady && !isInitAssetsReady && !IsClosed)
        {
            initAssetsCompleteCount++;
            if (initAssetsCompleteCount == initAssetsCount) CompleteInitAssets();
        }
        if (info.subUiObject is { IsDestroyed: false } sub && subUiLoadMap.TryGetValue(sub.InstanceId, out SubUiLoadEntry? entry))
        {
            entry.completeCount++;
            if (entry.completeCount == entry.totalCount)
            {
                subUiLoadMap.Remove(sub.InstanceId);
                CallWith(entry.callback, null);
            }
        }
    }

    [LuaIgnore]
    public void OnLoadedUI() => CallLua("_OnLoadedUI");

    [LuaIgnore]
    public void OnLateFrameEvent() => CallLua("_OnLateFrameEvent");

    public void OnVisible()
    {
        if (!uiCanvas.IsAlive()) return;
        uiCanvas!.Enabled = true;
        if (graphicRaycaster.IsAlive()) graphicRaycaster!.Enabled = true;
    }

    public void OnInvisible()
    {
        if (!uiCanvas.IsAlive()) return;
        uiCanvas!.Enabled = false;
        if (graphicRaycaster.IsAlive()) graphicRaycaster!.Enabled = false;
    }

    /// <summary>Destroys the view's object and gives back every reference it took; a second close does nothing.</summary>
    public void CloseUI()
    {
        if (assetKeys is null) return;
        if (scenelet.IsAlive()) EngineObject.Destroy(scenelet!);
        List<string> keys = assetKeys;
        assetKeys = null;
        graphics = null;
        pendingGraphics = null;
        if (keys.Count > 0) UIResRequests.Current.UnloadUIViewAsset(keys);
        autoBindFields?.Dispose();
        autoBindFields = null;
        luaData?.Dispose();
        luaData = null;
        scenelet = null;
        uiViewer = null;
    }

    private void OnTemplate(UIViewLoadInfo info)
    {
        isUIViewPrefabReady = true;
        SceneObject instance = info.asset switch
        {
            Template t => Instantiation.Instantiate(t),
            SceneObject o => Instantiation.Instantiate(o),
            _ => throw new InvalidOperationException($"The template '{info.itemName}' is not a template."),
        };
        InitLuaView(instance);
        var markers = new Markers(instance);
        initAssetsCount = showUIThenLoadPrefabRes ? 0 : markers.Counted;
        if (showUIThenLoadPrefabRes)
        {
            // Numbers continue after any index drawn before the template came, so they match the requests below.
            int n = curResReqIndex;
            foreach (Graphic? g in markers.CountedGraphics())
            {
                n++;
                if (g is not null) pendingGraphics!.TryAdd(g, n);
            }
        }
        if (!showUIThenLoadPrefabRes)
        {
            Request(markers, null);
            if (!IsClosed && initAssetsCount == 0) CompleteInitAssets();
            return;
        }
        // Show-first: ready before the resources, so "_OnLoadedUI" always precedes "_OnPrefabResLoadComplete"
        // even when every result arrives inside the requests.
        Ready();
        if (IsClosed) return;
        if (pendingGraphics is { Count: 0 })
        {
            pendingGraphics = null;
            CallLua("_OnPrefabResLoadComplete");
            if (IsClosed) return;
        }
        Request(markers, null);
    }

    private void CompleteInitAssets()
    {
        if (!showUIThenLoadPrefabRes)
        {
            CallLua("_OnPrefabResLoadComplete");
            pendingGraphics = null;
        }
        Ready();
    }

    private void Ready()
    {
        if (!scenelet.IsAlive()) return;
        isInitAssetsReady = true;
        isLoading = false;
        graphics = scenelet!.GetComponentsInChildren<Graphic>(true);
        UIManager.Instance.OnLoadedUI(this);
    }

    private void Request(Markers m, SceneObject? subUi)
    {
        IUIResRequests res = UIResRequests.Current;
        foreach (DynamicFontReference d in m.DynamicFonts)
        {
            if (d.text is not null) res.SetTextDynamicsFont(d.text, d.fontName, null);
        }
        foreach (SpriteReference s in m.Sprites) res.SetImageSprite(this, s.image, s.atlasName, s.spriteName, null, subUi, null);
        foreach (TextureReference t in m.Textures) res.SetRawImageTexture(this, t.rawImage, t.dirName, t.textureName, null, subUi, null);
        foreach (StaticFontReference f in m.StaticFonts) res.SetTextStaticFont(this, f.text, f.fontName, null, subUi, null);
    }

    private void Apply(UIViewLoadInfo info)
    {
        Graphic? target = info.loadType switch
        {
            UIViewLoadType.Sprite => info.image,
            UIViewLoadType.Texture => info.rawImage,
            _ => info.text,
        };
        if (showUIThenLoadPrefabRes && pendingGraphics is not null && target.IsAlive()
            && pendingGraphics.TryGetValue(target!, out int position) && position == info.resReqIndex)
        {
            pendingGraphics.Remove(target!);
            if (pendingGraphics.Count == 0)
            {
                pendingGraphics = null;
                CallLua("_OnPrefabResLoadComplete");
            }
        }
        if (!target.IsAlive()) return;
        if (showUIThenLoadPrefabRes && appliedReqIndex.TryGetValue(target!, out int applied) && applied >= info.resReqIndex) return;
        switch (info.loadType)
        {
            case UIViewLoadType.Sprite:
                Sprite? sprite = info.asset switch
                {
                    UIAtlasHolder atlas => atlas.GetSprite(info.itemName),
                    Sprite s => s,
                    _ => null,
                };
                UIComUtil.SetImage((Image)target!, sprite);
                break;
            case UIViewLoadType.Texture:
                UIComUtil.SetRawImage((RawImage)target!, info.asset as Texture2D);
                break;
            default:
                ((Text)target!).font = info.asset as Font;
                break;
        }
        if (showUIThenLoadPrefabRes) appliedReqIndex[target!] = info.resReqIndex;
        if (TakeCallback(info) is { } cb) CallWith(cb, target);
    }

    private static LuaFunction? TakeCallback(UIViewLoadInfo info)
    {
        LuaFunction? cb = info.luaCallback;
        info.luaCallback = null;
        return Valid(cb);
    }

    private static bool HasFont(Text text, string fontName) => text.font.IsAlive() && text.font!.Name == fontName;

    private static LuaFunction? Valid(LuaFunction? f) => f is { IsAlive: true } ? f : null;

    private static void CallWith(LuaFunction? f, object? arg)
    {
        if (f is null) return;
        try
        {
            if (arg is null) f.Invoke();
            else f.Invoke(arg);
        }
        finally
        {
            f.Dispose();
        }
    }

    private void CallLua(string name)
    {
        if (luaData is not { IsAlive: true } t) return;
        object? value = t[name];
        if (value is LuaFunction f)
        {
            using (f) f.Invoke();
        }
        else (value as IDisposable)?.Dispose();
    }

    private static bool ReadBool(LuaTable table, string key)
    {
        object? v = table[key] ?? throw Missing(key);
        string text = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (!bool.TryParse(text.Trim(), out bool b)) throw new InvalidOperationException($"The view key '{key}' is not a boolean: {text}");
        return b;
    }

    private static InvalidOperationException Missing(string key) => new($"The view table has no '{key}'.");

    /// <summary>The four kinds of markers under an object, inactive ones included, parent before children.</summary>
    private readonly struct Markers(SceneObject root)
    {
        public readonly SpriteReference[] Sprites = root.GetComponentsInChildren<SpriteReference>(true);
        public readonly TextureReference[] Textures = root.GetComponentsInChildren<TextureReference>(true);
        public readonly StaticFontReference[] StaticFonts = root.GetComponentsInChildren<StaticFontReference>(true);
        public readonly DynamicFontReference[] DynamicFonts = root.GetComponentsInChildren<DynamicFontReference>(true);

        public int Counted => Sprites.Length + Textures.Length + StaticFonts.Length;

        public IEnumerable<Graphic?> CountedGraphics()
        {
            foreach (SpriteReference s in Sprites) yield return s.image;
            foreach (TextureReference t in Textures) yield return t.rawImage;
            foreach (StaticFontReference f in StaticFonts) yield return f.text;
        }
    }
}
