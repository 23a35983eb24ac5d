using Client.Assets;
using Client.Host;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Desktop;

/// <summary>
/// Shows the start-up scene from the packaged bundles: reads the platform's bundle manifest,
/// loads the start-up bundle with every bundle it depends on through the batch manager, and
/// instantiates its template. The progress and the resource counts are a developer's caption in
/// the top left corner, off unless the setting "show_debug_caption" is 1; F3 shows and hides it.
/// What went wrong shows either way.
/// </summary>
internal sealed class StartupContent : Behaviour
{
    public const string RootBundle = "startup/ground";
    public const string ProgressFormat = "start-up bundles {0}/{1}";
    public const string ErrorFormat = "content error: {0}";
    public const string SceneLogFormat = "StartupContent: {0}";

    public const string CountsFormat = "UI entries {0}, bundles {1}, release list {2}; pools {3}";
    public const string CaptionFontFormat = "StartupContent: caption in {0}";
    public const string DebugCaptionKey = "show_debug_caption";
    public const string DebugCaptionFormat = "StartupContent: debug caption {0}";
    public const string SpriteAtlas = "common";
    public const string SpriteName = "star";
    public const string TextureFolder = "startup";
    public const string TextureName = "banner";

    private const string Caption = "GameClient";
    private static readonly GuiStyle s_caption = new() { FontSize = 28 };
    private static readonly GuiStyle s_status = new() { FontSize = 18 };
    private static readonly GuiStyle s_counts = new() { FontSize = 16 };

    private Sprite? _sprite;
    private Texture2D? _texture;
    private float _nextCounts;

    private bool _debugCaption;
    private int _loaded;
    private int _total;
    private LoaderBatch? _batch;

    public string Status { get; private set; } = "";

    /// <summary>The instantiated start-up tree, once the bundles are in.</summary>
    public SceneObject? Scene { get; private set; }

    protected override void Start()
    {
        _debugCaption = ClientSettings.GetInt(DebugCaptionKey, 0) == 1;
        BatchManager manager = BatchManager.instance;
        LoaderBatch manifestBatch = manager.CreateBatchLoader(OnManifest, null, true);
        manifestBatch.SetBatchName("StartupManifest");
        // Priority 2: the manifest loads at once, inside this call.
        if (manager.AddDependentLoaderToBatch(manifestBatch, Util.GetAssetPath(ClientInfo.OsType), null, null, 2, false) is null)
        {
            Fail("the bundle manifest could not be requested");
            LoaderBatch.Release(manifestBatch);
            return;
        }
        manifestBatch.EndAddLoader();
        if (manifestBatch.HasError()) Fail($"the bundle manifest {Util.GetAssetPath(ClientInfo.OsType)} could not be loaded");
    }

    private void OnManifest(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        var manifest = batch.GetLoaderHandles()[0].GetLoader().Load(Engine.Assets.AssetBundleManifest.ManifestAssetName) as AssetBundleManifest;
        LoaderBatch.Release(batch);
        if (manifest is null)
        {
            Fail("the bundle manifest holds no manifest");
            return;
        }
        List<string> bundles = [.. manifest.GetAllDependencies(RootBundle), RootBundle];
        _total = bundles.Count;
        Status = string.Format(ProgressFormat, 0, _total);
        BatchManager manager = BatchManager.instance;
        _batch = manager.CreateBatchLoader(OnBundles, null, true);
        _batch.SetBatchName("StartupBundles");
        foreach (string bundle in bundles)
        {
            string url = Util.GetAssetPath(bundle);
            if (manager.AddDependentLoaderToBatch(_batch, url, null, OnOneBundle, 5, false) is null) Fail($"{url} could not be requested");
        }
        _batch.EndAddLoader();
    }

    private void OnOneBundle(LoaderHandle handle)
    {
        if (handle.HasError())
        {
            Fail($"{handle.GetLoader().url} could not be loaded");
            return;
        }
        _loaded++;
        if (!Status.StartsWith("content error", StringComparison.Ordinal)) Status = string.Format(ProgressFormat, _loaded, _total);
    }

    private void OnBundles(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        WWWLoader? root = batch.GetLoaderHandles()[^1].GetLoader();
        try
        {
            Scene = root.Instantiate();
            if (Scene is null) Fail($"{root.url} has no template to show");
            else Client.Diagnostics.VuskLog.Log(SceneLogFormat, Describe(Scene.Transform));
            RequestUIResources();
        }
        catch (Exception ex) when (ex is AssetBundleFormatException or InvalidOperationException or ArgumentException)
        {
            Fail(ex.Message);
        }
    }

    /// <summary>An atlas sprite and a folder texture through the UI resource manager, for no view; the caption takes "mainfont".</summary>
    private void RequestUIResources()
    {
        if (global::UI.UIResManager.Instance is not { } res) return;
        // Answered at once from a held atlas, else later through the callback.
        _sprite = res.GetOrLoadSpriteAsync(SpriteAtlas, SpriteName, info => _sprite = (info.asset as Client.UI.Widgets.UIAtlasHolder)?.GetSprite(info.itemName), out _);
        res.SetRawImageTexture(null, null, TextureFolder, TextureName, null, null, info => _texture = info.asset as Texture2D);
        s_caption.Font = res.GetDynamicsFont(global::UI.UIResManager.MainFont);
        Client.Diagnostics.VuskLog.Log(CaptionFontFormat, s_caption.Font?.Name ?? "the default font");
    }

    /// <summary>The UI resource manager's entry, bundle and release-list counts and the pool monitor's pools.</summary>
    public static string Counts()
    {
        global::UI.UIResManager? res = global::UI.UIResManager.Instance;
        PoolMonitor pools = PoolMonitor.GetInstance();
        var named = new List<string>(pools.mObjectPoolName.Count);
        for (int i = 0; i < pools.mObjectPoolName.Count; i++) named.Add($"{(pools.mObjectPoolName[i].Length > 0 ? pools.mObjectPoolName[i] : "pool")} {pools.mObjectPoolUsedCnt[i]}/{pools.mObjectPoolTotalCnt[i]}");
        // An array, not the four-value span form: that one is compiled at run time on the first frame.
        object?[] values = [res?.AssetCount ?? 0, res?.BundleCount ?? 0, res?.ReleaseListCount ?? 0, named.Count == 0 ? "none" : string.Join(", ", named)];
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, CountsFormat, values);
    }

    public string CountsLine { get; private set; } = "";

    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.F3))
        {
            _debugCaption = !_debugCaption;
            Client.Diagnostics.VuskLog.Log(DebugCaptionFormat, _debugCaption ? "shown" : "hidden");
        }
        if (!_debugCaption) return;
        // Once a second, and made again only when a number changed: the line is no steady garbage.
        if (Time.RealtimeSinceStartup < _nextCounts) return;
        _nextCounts = Time.RealtimeSinceStartup + 1f;
        if (CountsChanged()) CountsLine = Counts();
    }

    // What the shown line was made from: the three counts, then each pool's name, used and total.
    private readonly List<int> _shownCounts = [];
    private readonly List<string> _shownPools = [];

    private bool CountsChanged()
    {
        global::UI.UIResManager? res = global::UI.UIResManager.Instance;
        PoolMonitor pools = PoolMonitor.GetInstance();
        int at = 0;
        bool changed = CountsLine.Length == 0 || _shownPools.Count != pools.mObjectPoolName.Count;
        Note(res?.AssetCount ?? 0);
        Note(res?.BundleCount ?? 0);
        Note(res?.ReleaseListCount ?? 0);
        for (int i = 0; i < pools.mObjectPoolName.Count; i++)
        {
            Note(pools.mObjectPoolUsedCnt[i]);
            Note(pools.mObjectPoolTotalCnt[i]);
            if (i < _shownPools.Count && _shownPools[i] == pools.mObjectPoolName[i]) continue;
            changed = true;
            if (i < _shownPools.Count) _shownPools[i] = pools.mObjectPoolName[i];
            else _shownPools.Add(pools.mObjectPoolName[i]);
        }
        if (_shownPools.Count > pools.mObjectPoolName.Count) _shownPools.RemoveRange(pools.mObjectPoolName.Count, _shownPools.Count - pools.mObjectPoolName.Count);
        if (_shownCounts.Count > at) _shownCounts.RemoveRange(at, _shownCounts.Count - at);
        return changed;

        void Note(int value)
        {
            if (at < _shownCounts.Count && _shownCounts[at] == value)
            {
                at++;
                return;
            }
            changed = true;
            if (at < _shownCounts.Count) _shownCounts[at] = value;
            else _shownCounts.Add(value);
            at++;
        }
    }

    /// <summary>"name(child, child(grandchild))": the tree as the log shows it.</summary>
    public static string Describe(Transform t)
    {
        if (t.ChildCount == 0) return t.Name;
        var parts = new List<string>();
        for (int i = 0; i < t.ChildCount; i++) parts.Add(Describe(t.GetChild(i)));
        return $"{t.Name}({string.Join(", ", parts)})";
    }

    private void Fail(string what)
    {
        Status = string.Format(ErrorFormat, what);
        Application.ReportLog("StartupContent: " + Status, "", LogType.Error);
    }

    protected override void OnGUI()
    {
        if (!_debugCaption)
        {
            if (Status.StartsWith("content error", StringComparison.Ordinal)) Gui.Label(new Rect(20f, 16f, 900f, 24f), Status, s_status);
            return;
        }
        // A fixed caption: one formatted per frame would be the frame's only garbage.
        Gui.Label(new Rect(20f, 16f, 600f, 32f), Caption, s_caption);
        Gui.Label(new Rect(20f, 52f, 900f, 24f), Status, s_status);
        Gui.Label(new Rect(20f, 78f, 1200f, 22f), CountsLine, s_counts);
        if (_sprite.IsAlive()) Gui.DrawSprite(new Rect(20f, 104f, 32f, 32f), _sprite!);
        if (_texture.IsAlive()) Gui.DrawTexture(new Rect(60f, 104f, 32f, 32f), _texture!);
    }

    protected override void OnDestroy()
    {
        if (_batch is not null) LoaderBatch.Release(_batch);
    }
}
