using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Framework;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;
using UIAtlasHolder = Client.UI.Widgets.UIAtlasHolder;

namespace UI;

public sealed partial class UIResManager
{
    private delegate void BundleReadyHandler(UIViewLoadInfo request, string shortPath);

    private const int AssetPriority = 3;
    private const int FontPriority = 5;

    // ---- asynchronous requests ----

    public void LoadUIViewPrefab(UIView view, string templatePath) =>
        Request(UIViewLoadInfo.ForPrefab(view, templatePath, UIViewLoadType.ViewPrefab), null, null, null);

    public void LoadUIPrefab(UIView? view, string templatePath) => LoadUIPrefab(view, templatePath, null, null);

    public void LoadUIPrefab(UIView? view, string templatePath, LuaFunction? luaCallback) => LoadUIPrefab(view, templatePath, luaCallback, null);

    public void LoadUIPrefab(UIView? view, string templatePath, LuaFunction? luaCallback, Action<UIViewLoadInfo>? callback) =>
        Request(UIViewLoadInfo.ForPrefab(view, templatePath, UIViewLoadType.LuaPrefab), luaCallback, null, callback);

    public void SetImageSprite(UIView? view, Image? image, string atlasName, string spriteName, LuaFunction? luaCallback,
        SceneObject? cloneRoot = null, Action<UIViewLoadInfo>? callback = null) =>
        Request(UIViewLoadInfo.ForSprite(view, image, atlasName, spriteName), luaCallback, cloneRoot, callback);

    public void SetRawImageTexture(UIView? view, RawImage? rawImage, string dirName, string textureName, LuaFunction? luaCallback,
        SceneObject? cloneRoot = null, Action<UIViewLoadInfo>? callback = null) =>
        Request(UIViewLoadInfo.ForTexture(view, rawImage, dirName, textureName), luaCallback, cloneRoot, callback);

    public void SetTextStaticFont(UIView? view, Text? text, string fontName, LuaFunction? luaCallback,
        SceneObject? cloneRoot = null, Action<UIViewLoadInfo>? callback = null) =>
        Request(UIViewLoadInfo.ForStaticFont(view, text, fontName), luaCallback, cloneRoot, callback);

    public void PreloadUIAtlas(string atlasName) => SetImageSprite(null, null, atlasName, "", null);

    public void PreloadUITexture(string dirName, string textureName) => SetRawImageTexture(null, null, dirName, textureName, null);

    public void PreloadStaticFont(string fontName) => SetTextStaticFont(null, null, fontName, null);

    public void PreloadUIPrefab(string templatePath) => LoadUIPrefab(null, templatePath, null, null);

    private void Request(UIViewLoadInfo request, LuaFunction? luaCallback, SceneObject? cloneRoot, Action<UIViewLoadInfo>? callback)
    {
        request.luaCallback = luaCallback;
        request.subUiObject = cloneRoot;
        request.onLoaded = callback;
        // Bundle names from scripts and servers stay inside the bundle root.
        Util.CheckInsideRoot(request.abPath);
        if (TryServeFromCache(request)) return;
        BundleReadyHandler handler = HandlerOf(request.loadType);
        if (TryServeFromLoadedBundle(request, handler)) return;
        if (!QueueRequest(request)) return;
        StartBundleBatch(request.abPath, batch => OnBundleBatchLoaded(batch, handler),
            request.loadType == UIViewLoadType.StaticFont ? FontPriority : AssetPriority);
    }

    private BundleReadyHandler HandlerOf(UIViewLoadType kind) => kind switch
    {
        UIViewLoadType.Sprite => OnAtlasBundleReady,
        UIViewLoadType.Texture => OnTextureBundleReady,
        UIViewLoadType.StaticFont => OnStaticFontBundleReady,
        _ => OnPrefabBundleReady,
    };

    private bool TryServeFromLoadedBundle(UIViewLoadInfo request, BundleReadyHandler handler)
    {
        if (!mBundles.TryGetValue(request.abPath, out BundleEntry? bundle)) return false;
        bundle.Acquire();
        handler(request, request.abPath);
        return true;
    }

    /// <summary>True when the request starts a new waiting list (a batch must be started).</summary>
    private bool QueueRequest(UIViewLoadInfo request)
    {
        if (mWaitingRequests.TryGetValue(request.abPath, out List<UIViewLoadInfo>? waiting))
        {
            waiting.Add(request);
            return false;
        }
        mWaitingRequests[request.abPath] = [request];
        return true;
    }

    public static string FullBundlePath(string shortPath) => string.Format(BundlePathFormat, ClientInfo.GetOsType(), shortPath);

    private LoaderBatch StartBundleBatch(string shortPath, LoaderBatch.BatchCallBack complete, int priority)
    {
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(complete, null, false);
        batch.SetBatchName(shortPath);
        // The batch reports no failure: a failed bundle drops its waiting list, so a later request loads anew.
        LoaderHandle? handle = manager.AddDependentLoaderToBatch(batch, FullBundlePath(shortPath), null,
            h => OnBundleLoaderFinished(h, shortPath), priority, false);
        handle?.GetLoader().assetParams.Add(shortPath);
        batch.EndAddLoader();
        return batch;
    }

    private void OnBundleLoaderFinished(LoaderHandle handle, string shortPath)
    {
        if (handle.GetLoader().loadedSuccess && handle.GetLoader().assetBundle is not null) return;
        if (!mWaitingRequests.Remove(shortPath, out List<UIViewLoadInfo>? dropped)) return;
        VuskLog.LogError("[UIResManager](Error) GetAssetBundle: {0} is not exist!", shortPath);
        _ = dropped;
    }

    private void OnBundleBatchLoaded(LoaderBatch batch, BundleReadyHandler handler)
    {
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        WWWLoader? loader = handles.Count > 0 ? handles[0].GetLoader() : null;
        if (loader is not null && loader.assetParams.Count > 0 && loader.assetParams[0] is string shortPath)
        {
            AcquireOrAddBundle(shortPath, loader);
            if (mWaitingRequests.Remove(shortPath, out List<UIViewLoadInfo>? waiting))
            {
                foreach (UIViewLoadInfo request in waiting) handler(request, shortPath);
            }
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
    }

    private void AcquireOrAddBundle(string shortPath, WWWLoader loader)
    {
        if (mBundles.TryGetValue(shortPath, out BundleEntry? entry)) entry.Acquire();
        else mBundles[shortPath] = new BundleEntry(loader);
    }

    private AssetBundle? GetLoadedBundle(string shortPath)
    {
        AssetBundle? bundle = mBundles.TryGetValue(shortPath, out BundleEntry? entry) ? entry.loader.assetBundle : null;
        if (bundle is null) VuskLog.LogError("[UIResManager](Error) GetAssetBundle: {0} is not exist!", shortPath);
        return bundle;
    }

    private void OnAtlasBundleReady(UIViewLoadInfo request, string shortPath) =>
        ServeFromBundle(request, shortPath, (b, k) => LoadAtlasFromBundle(k, b, shortPath, request.groupName));

    private void OnTextureBundleReady(UIViewLoadInfo request, string shortPath) =>
        ServeFromBundle(request, shortPath, (b, k) => LoadTextureFromBundle(k, b, shortPath, request.itemName));

    private void OnPrefabBundleReady(UIViewLoadInfo request, string shortPath) =>
        ServeFromBundle(request, shortPath, (b, k) => LoadPrefabFromBundle(k, b, shortPath, request.itemName));

    private void OnStaticFontBundleReady(UIViewLoadInfo request, string shortPath) =>
        ServeFromBundle(request, shortPath, (b, k) => LoadFontFromBundle(k, b, shortPath, request.itemName));

    private void ServeFromBundle(UIViewLoadInfo request, string shortPath, Func<AssetBundle, string, EngineObject?> load)
    {
        if (TryServeFromCache(request)) return;
        AssetBundle? bundle = GetLoadedBundle(shortPath);
        if (bundle is null) return;
        EngineObject? asset = load(bundle, request.assetKey);
        if (asset is null) return;
        UIViewAddStaticCacheAsset(request);
        request.OnGetUIRes(asset);
    }

    // ---- per-kind loaders ----

    private UIAtlasHolder? LoadAtlasFromBundle(string assetKey, AssetBundle bundle, string shortPath, string name)
    {
        UIAtlasHolder? atlas = bundle.LoadAsset<UIAtlasHolder>(name);
        if (atlas is null)
        {
            VuskLog.LogError("[UIResManager](Error) uiatlas: {0} is not exist!", name);
            return null;
        }
        atlas.Init();
        AddEntry(assetKey, shortPath, atlas);
        return atlas;
    }

    private Texture2D? LoadTextureFromBundle(string assetKey, AssetBundle bundle, string shortPath, string name) =>
        LoadNamed<Texture2D>(assetKey, bundle, shortPath, name, "[UIResManager](Error) UITexture: {0} {1} is not exist!");

    private Template? LoadPrefabFromBundle(string assetKey, AssetBundle bundle, string shortPath, string name) =>
        LoadNamed<Template>(assetKey, bundle, shortPath, name, "[UIResManager](Error) UIPrefab: {0} {1} is not exist!");

    private Font? LoadFontFromBundle(string assetKey, AssetBundle bundle, string shortPath, string name) =>
        LoadNamed<Font>(assetKey, bundle, shortPath, name, "[UIResManager](Error) Static Font: {0} {1} is not exist!");

    private T? LoadNamed<T>(string assetKey, AssetBundle bundle, string shortPath, string name, string missing) where T : EngineObject
    {
        T? asset = bundle.LoadAsset<T>(name);
        if (asset is null)
        {
            VuskLog.LogError(missing, bundle.Name, name);
            return null;
        }
        AddEntry(assetKey, shortPath, asset);
        return asset;
    }

    /// <summary>A key already present fails the add, leaving the entry as it was.</summary>
    private void AddEntry(string assetKey, string shortPath, EngineObject asset) =>
        mAssets.Add(assetKey, new AssetEntry(assetKey, shortPath, asset));

    // ---- synchronous loads ----

    public AssetBundle? SyncLoadAB(string shortPath) => SyncResLoader.LoadBundle("ugui/" + shortPath);

    private T? SyncLoad<T>(string shortPath, Func<AssetBundle, T?> load) where T : EngineObject
    {
        AssetBundle bundle = SyncLoadAB(shortPath) ?? throw new InvalidOperationException($"The UI bundle '{shortPath}' could not be loaded.");
        try
        {
            return load(bundle);
        }
        finally
        {
            if (bundle is not null) SyncResLoader.DelayedUnload(bundle);
        }
    }

    public Texture2D? LoadTexture(string dirName, string textureName)
    {
        string shortPath = "uitexture/" + dirName;
        return SyncLoad(shortPath, b => LoadTextureFromBundle(dirName + "/" + textureName, b, shortPath, textureName));
    }

    public Font? LoadStaticFont(string fontName)
    {
        string shortPath = "staticfont/" + fontName;
        return SyncLoad(shortPath, b => LoadFontFromBundle(fontName, b, shortPath, fontName));
    }

    public Template? LoadPrefab(string templatePath)
    {
        string name = UIViewLoadInfo.TemplateName(templatePath);
        string shortPath = "uiprefab/" + templatePath;
        return SyncLoad(shortPath, b => LoadPrefabFromBundle(templatePath, b, shortPath, name));
    }

    public UIAtlasHolder? LoadUIAtlasHolder(string atlasName)
    {
        string shortPath = "uiatlas/" + atlasName;
        return SyncLoad(shortPath, b => LoadAtlasFromBundle(shortPath, b, shortPath, atlasName));
    }

    public Texture2D? GetOrLoadTexture(string dirName, string textureName)
    {
        if (mAssets.TryGetValue(dirName + "/" + textureName, out AssetEntry? entry))
        {
            entry.refCount += 1;
            return entry.asset as Texture2D;
        }
        return LoadTexture(dirName, textureName);
    }

    public Sprite? GetSprite(string atlasName, string spriteName) =>
        TryGetAtlasEntry(atlasName, out AssetEntry? entry) ? (entry.asset as UIAtlasHolder)?.GetSprite(spriteName) : null;

    private const string AtlasKeyPrefix = "uiatlas/";

    /// <summary>The table's entry of an atlas, found without making its key (frame animations ask every step).</summary>
    private bool TryGetAtlasEntry(string atlasName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetEntry? entry)
    {
        int length = AtlasKeyPrefix.Length + atlasName.Length;
        char[]? rented = null;
        Span<char> key = length <= 256 ? stackalloc char[256] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(length));
        AtlasKeyPrefix.CopyTo(key);
        atlasName.CopyTo(key[AtlasKeyPrefix.Length..]);
        bool found = mAssets.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key[..length], out entry);
        if (rented is not null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return found;
    }

    /// <summary>The sprite, and the key to give back when it came from the table (none for a fresh load, which stays).</summary>
    public Sprite? GetOrLoadSprite(string atlasName, string spriteName, out string? assetKey)
    {
        UIAtlasHolder? atlas;
        if (TryGetAtlasEntry(atlasName, out AssetEntry? entry))
        {
            entry.refCount += 1;
            assetKey = entry.assetKey;
            atlas = entry.asset as UIAtlasHolder;
        }
        else
        {
            assetKey = null;
            atlas = LoadUIAtlasHolder(atlasName) ?? throw new InvalidOperationException($"The atlas '{atlasName}' could not be loaded.");
        }
        return atlas?.GetSprite(spriteName);
    }

    public Sprite? GetOrLoadSpriteAsync(string atlasName, string spriteName, Action<UIViewLoadInfo>? callback, out string? assetKey)
    {
        if (TryGetAtlasEntry(atlasName, out AssetEntry? entry))
        {
            entry.refCount += 1;
            assetKey = entry.assetKey;
            return (entry.asset as UIAtlasHolder)?.GetSprite(spriteName);
        }
        assetKey = null;
        SetImageSprite(null, null, atlasName, spriteName, null, null, callback);
        return null;
    }

    // ---- dynamic fonts ----

    public void PreLoad()
    {
        // Texts that name no font (the templates' own) take the packed main font first, then the machine's.
        Engine.UI.FontLocator.TextDefault = GetDynamicsFont(MainFont);
        // Once a run: characters no font has draw as boxes, and only the player can install one.
        if (fontWarned || Engine.UI.FontLocator.DefaultShowsChinese) return;
        fontWarned = true;
        VuskLog.LogWarning(Engine.UI.FontLocator.NoChineseFontWarning);
    }

    private bool fontWarned;

    public Font? GetDynamicsFont(string fontName)
    {
        if (!mDynamicFonts.ContainsKey(fontName)) LoadAllDynamicsFonts(fontName);
        return mDynamicFonts.GetValueOrDefault(fontName);
    }

    public void LoadAllDynamicsFonts(params string[] fontNames)
    {
        foreach (string name in fontNames)
        {
            AssetBundle? bundle = SyncLoadAB("dynamicfont/" + name);
            Font? font = bundle?.LoadAsset<Font>(name);
            // The main font is the machine's default font, packed when the content was built; a build
            // on a machine without one has none, so the engine's own default stands in.
            if (font is null && name == MainFont) font = Engine.UI.FontLocator.Default;
            mDynamicFonts.Add(name, font);
            if (bundle is not null) SyncResLoader.DelayedUnload(bundle);
        }
    }

    public void SetTextDynamicsFont(Text? text, string fontName, LuaFunction? luaCallback)
    {
        Font? font = GetDynamicsFont(fontName);
        if (font is null)
        {
            VuskLog.LogError("[UIResManager](Error) Dynamics Font: {0} is not exist!", fontName);
            return;
        }
        if (text is null) return;
        text.font = font;
        if (luaCallback is null) return;
        luaCallback.Call(text);
        luaCallback.Dispose();
    }

    void IUIResRequests.SetTextDynamicsFont(Text text, string fontName, LuaFunction? callback) => SetTextDynamicsFont(text, fontName, callback);

    public void PreloadDynamicFont(string fontName) => SetTextDynamicsFont(null, fontName, null);

    // ---- bundle preload ----

    public void PreloadUIAssetBundle(string shortPath)
    {
        if (mAssets.TryGetValue(shortPath, out AssetEntry? entry))
        {
            entry.refCount += 1;
            return;
        }
        StartBundleBatch(shortPath, OnPreloadBundleLoaded, BundlePreloadPriority);
    }

    private void OnPreloadBundleLoaded(LoaderBatch batch)
    {
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        WWWLoader? loader = handles.Count > 0 ? handles[0].GetLoader() : null;
        if (loader is null || loader.assetParams.Count == 0 || loader.assetParams[0] is not string shortPath)
        {
            batch.SetRefCount(batch.GetRefCount() - 1);
            return;
        }
        // The batch keeps its reference, so its loader and the bundle stay for the run.
        AcquireOrAddBundle(shortPath, loader);
    }

    // ---- loose-file textures ----

    public void SetRawImageMiscTexture(RawImage? rawImage, string path) => SetRawImageMiscTexture(rawImage, path, null);

    public void SetRawImageMiscTexture(RawImage? rawImage, string path, Action<TextureLoadInfo>? callback)
    {
        _ = rawImage;
        Util.CheckInsideRoot(path);
        var request = new TextureLoadInfo { texturePath = path, onLoaded = callback };
        if (mMiscTextures.TryGetValue(path, out MiscTextureEntry? entry))
        {
            entry.refCount += 1;
            request.OnTextureLoaded(entry.texture2D);
            return;
        }
        LoadMiscTexture(request);
    }

    private void LoadMiscTexture(TextureLoadInfo request)
    {
        string path = request.texturePath;
        if (mWaitingMiscRequests.TryGetValue(path, out List<TextureLoadInfo>? waiting))
        {
            waiting.Add(request);
            return;
        }
        mWaitingMiscRequests[path] = [request];
        if (ClientInfo.bPlayResDownload && ResService.Instance.IsNeedUpdate(path))
        {
            ResService.Instance.AddDownloadRequest(path, MiscDownloadPriority, entry =>
            {
                if (entry.status != DownloadResult.Success) VuskLog.Log("Fail to LoadMiscTexture result: {0}", entry.status);
                OnMiscTextureFileReady(path);
            });
            return;
        }
        OnMiscTextureFileReady(path);
    }

    private void OnMiscTextureFileReady(string path)
    {
        if (!mWaitingMiscRequests.Remove(path, out List<TextureLoadInfo>? waiting)) return;
        var entry = new MiscTextureEntry(path, LoadMiscTextureSyncFromFile(path));
        foreach (TextureLoadInfo request in waiting)
        {
            entry.refCount += 1;
            request.OnTextureLoaded(entry.texture2D);
        }
        mMiscTextures.TryAdd(path, entry);
    }

    private static Texture2D LoadMiscTextureSyncFromFile(string path)
    {
        try
        {
            byte[] bytes = ResService.Instance.ReadFileWithVersion(path) ?? throw new FileNotFoundException("no bytes", path);
            var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false, path);
            if (texture.LoadImage(bytes)) return texture;
            Resources.UnloadAsset(texture);
            throw new InvalidDataException("not a PNG or JPEG image");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            VuskLog.Log("LoadMiscTextureSyncFromFile failed: {0} {1}", path, ex.Message);
            return RawImage.DefaultTransparentTexture;
        }
    }

    public void BatchEnsureFileList(string[] files, int priority, LuaFunction? onStart, LuaFunction? onError, LuaFunction? onComplete) =>
        ResService.Instance.BatchEnsureFileList(files, priority, onStart, onError, onComplete);
}
