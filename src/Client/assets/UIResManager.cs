using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Framework;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;
using UIAtlasHolder = Client.UI.Widgets.UIAtlasHolder;

namespace UI;

/// <summary>
/// Every asset UI code takes from the UI bundles (atlases, textures, templates, static fonts) and
/// the textures of loose image files: one counted entry per asset, unloaded a fixed delay after its
/// last reference is given back unless its key is never released; the bundle loaders that served
/// them are held until their assets go or the bundle has gone unused too long. A component on the
/// persistent object "UIResManager".
/// </summary>
public sealed partial class UIResManager : Behaviour, IUIResRequests, IRunService
{
    public const string ObjectName = "UIResManager";
    public const string BundlePathFormat = "/assetbundle/{0}/ugui/{1}";
    public const string MainFont = "mainfont";
    private const int MiscDownloadPriority = 4;
    private const int BundlePreloadPriority = 7;

    public sealed class AssetEntry(string assetKey, string abPath, EngineObject asset)
    {
        public string abPath = abPath;
        public string assetKey = assetKey;
        public EngineObject asset = asset;
        public int refCount = 1;
        public float releaseTime;
    }

    public sealed class BundleEntry
    {
        public WWWLoader loader;
        public int refCount;
        public float lastUseTime;

        public BundleEntry(WWWLoader loader)
        {
            this.loader = loader;
            refCount = 1;
            loader.WWWLoaderRefCount += 1;
            lastUseTime = Now;
        }

        public void Acquire()
        {
            refCount += 1;
            loader.WWWLoaderRefCount += 1;
            lastUseTime = Now;
        }

        public int Release()
        {
            loader.WWWLoaderRefCount -= 1;
            refCount -= 1;
            return refCount;
        }
    }

    public sealed class MiscTextureEntry(string assetKey, Texture2D texture2D)
    {
        public string assetKey = assetKey;
        public Texture2D texture2D = texture2D;
        public int refCount;
        public float releaseTime;
    }

    private readonly Dictionary<string, Font?> mDynamicFonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetEntry> mAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleEntry> mBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<UIViewLoadInfo>> mWaitingRequests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MiscTextureEntry> mMiscTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TextureLoadInfo>> mWaitingMiscRequests = new(StringComparer.Ordinal);
    private readonly List<MiscTextureEntry> mMiscReleaseList = [];
    private readonly List<string> mStaticCacheKeys = [];
    private readonly List<AssetEntry> mAssetReleaseList = [];
    private readonly List<string> mBundleKeysToRemove = [];
    private float mReleaseDelay = 10f;
    private float mSweepInterval = 1f;
    private float mLastSweepTime;

    private static float Now => Time.RealtimeSinceStartup;

    static UIResManager() => UIAtlasHolder.RegisterAssetType();

    /// <summary>The manager, made on first read; null once it has been destroyed.</summary>
    public static UIResManager? Instance => RunComponent<UIResManager>.GetUnlessDestroyed(ObjectName, static made =>
    {
        UIResRequests.Current = made;
        UIRichText.Resources = made;
    });

    public void Init()
    {
    }

    protected override void LateUpdate() => SweepReleases();

    protected override void OnDestroy()
    {
        RunComponent<UIResManager>.Destroyed(this);
        if (mDynamicFonts.TryGetValue(MainFont, out Font? main) && ReferenceEquals(Engine.UI.FontLocator.TextDefault, main)) Engine.UI.FontLocator.TextDefault = null;
    }

    /// <summary>The run's manager goes with the run, so no later run's frames sweep it.</summary>
    void IRunService.Release()
    {
        if (this.IsAlive()) Destroy(SceneObject);
    }

    [LuaIgnore]
    public int AssetCount => mAssets.Count;
    [LuaIgnore]
    public int BundleCount => mBundles.Count;
    [LuaIgnore]
    public int ReleaseListCount => mAssetReleaseList.Count;
    internal int WaitingListCount => mWaitingRequests.Count;
    internal AssetEntry? FindAsset(string key) => mAssets.GetValueOrDefault(key);
    internal BundleEntry? FindBundle(string shortPath) => mBundles.GetValueOrDefault(shortPath);
    internal MiscTextureEntry? FindMiscTexture(string path) => mMiscTextures.GetValueOrDefault(path);

    // ---- references and release ----

    public bool TryServeFromCache(UIViewLoadInfo request)
    {
        if (!mAssets.TryGetValue(request.assetKey, out AssetEntry? entry)) return false;
        entry.refCount += 1;
        request.OnGetUIRes(entry.asset);
        return true;
    }

    public void RemoveAssetReference(string assetKey)
    {
        if (mStaticCacheKeys.Contains(assetKey)) return;
        if (!mAssets.TryGetValue(assetKey, out AssetEntry? entry)) return;
        entry.refCount -= 1;
        if (entry.refCount != 0) return;
        entry.releaseTime = Now + mReleaseDelay;
        if (!mAssetReleaseList.Contains(entry)) mAssetReleaseList.Add(entry);
    }

    public void UnloadUIViewAsset(IReadOnlyList<string> assetKeys)
    {
        for (int i = 0; i < assetKeys.Count; i++) RemoveAssetReference(assetKeys[i]);
    }

    public void AddStaticCacheAsset(string assetKey)
    {
        if (!mStaticCacheKeys.Contains(assetKey)) mStaticCacheKeys.Add(assetKey);
    }

    public void UIViewAddStaticCacheAsset(UIViewLoadInfo request)
    {
        UIView? view = request.uiView;
        if (view is null || view.isStaticUI || view.isNeedCache) AddStaticCacheAsset(request.assetKey);
    }

    public void DecreaseMiscTextureReference(string path)
    {
        if (!mMiscTextures.TryGetValue(path, out MiscTextureEntry? entry)) return;
        entry.refCount -= 1;
        if (entry.refCount > 0) return;
        entry.releaseTime = Now + mReleaseDelay;
        if (!mMiscReleaseList.Contains(entry)) mMiscReleaseList.Add(entry);
    }

    private void UnloadAsset(AssetEntry entry)
    {
        mAssets.Remove(entry.assetKey);
        switch (entry.asset)
        {
            case Template:
                // Templates go with the engine's periodic unloading of unreferenced assets.
                break;
            case UIAtlasHolder atlas:
                foreach (Sprite? sprite in atlas.spriteArray) Resources.UnloadAsset(sprite);
                Resources.UnloadAsset(atlas.uiAtlas);
                Resources.UnloadAsset(atlas);
                break;
            default:
                // Textures and fonts (whose glyph atlas is part of the font) free their data themselves.
                Resources.UnloadAsset(entry.asset);
                break;
        }
        if (mBundles.TryGetValue(entry.abPath, out BundleEntry? bundle) && bundle.Release() <= 0) mBundles.Remove(entry.abPath);
    }

    /// <summary>Once per sweep interval: expired assets unloaded, expired loose textures dropped, stale bundle entries let go.</summary>
    public void SweepReleases()
    {
        float now = Now;
        if (!(now > mLastSweepTime + mSweepInterval)) return;
        mLastSweepTime = now;
        for (int i = mAssetReleaseList.Count - 1; i >= 0; i--)
        {
            AssetEntry entry = mAssetReleaseList[i];
            if (entry.refCount >= 1)
            {
                entry.releaseTime = 0;
                mAssetReleaseList.RemoveAt(i);
            }
            else if (entry.releaseTime < now)
            {
                UnloadAsset(entry);
                mAssetReleaseList.RemoveAt(i);
            }
        }
        for (int i = mMiscReleaseList.Count - 1; i >= 0; i--)
        {
            MiscTextureEntry entry = mMiscReleaseList[i];
            if (entry.refCount >= 1)
            {
                entry.releaseTime = 0;
                mMiscReleaseList.RemoveAt(i);
            }
            else if (entry.releaseTime < now)
            {
                // The texture may be the shared fallback; unreferenced textures go with the periodic unloading.
                mMiscTextures.Remove(entry.assetKey);
                mMiscReleaseList.RemoveAt(i);
            }
        }
        foreach ((string shortPath, BundleEntry bundle) in mBundles)
        {
            if (bundle.refCount <= 0)
            {
                mBundleKeysToRemove.Add(shortPath);
            }
            else if (now - bundle.lastUseTime > CommonConst.MaxUIAssetBundleCacheTime)
            {
                bundle.loader.WWWLoaderRefCount -= bundle.refCount;
                mBundleKeysToRemove.Add(shortPath);
            }
        }
        foreach (string key in mBundleKeysToRemove) mBundles.Remove(key);
        mBundleKeysToRemove.Clear();
    }
}
