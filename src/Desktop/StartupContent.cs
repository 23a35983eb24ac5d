using Client.Assets;
using Client.Host;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Desktop;

/// <summary>
/// Shows the start-up scene from the packaged bundles: reads the platform's bundle manifest,
/// loads the start-up bundle with every bundle it depends on through the batch manager, and
/// instantiates its template. The progress, or what went wrong, is a line of text.
/// </summary>
internal sealed class StartupContent : Behaviour
{
    public const string RootBundle = "startup/ground";
    public const string ProgressFormat = "start-up bundles {0}/{1}";
    public const string ErrorFormat = "content error: {0}";
    public const string SceneLogFormat = "StartupContent: {0}";

    private const string Caption = "GameClient";
    private static readonly GuiStyle s_caption = new() { FontSize = 28 };
    private static readonly GuiStyle s_status = new() { FontSize = 18 };

    private int _loaded;
    private int _total;
    private LoaderBatch? _batch;

    public string Status { get; private set; } = "";

    /// <summary>The instantiated start-up tree, once the bundles are in.</summary>
    public SceneObject? Scene { get; private set; }

    protected override void Start()
    {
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
        }
        catch (Exception ex) when (ex is AssetBundleFormatException or InvalidOperationException or ArgumentException)
        {
            Fail(ex.Message);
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
        // A fixed caption: one formatted per frame would be the frame's only garbage.
        Gui.Label(new Rect(20f, 16f, 600f, 32f), Caption, s_caption);
        Gui.Label(new Rect(20f, 52f, 900f, 24f), Status, s_status);
    }

    protected override void OnDestroy()
    {
        if (_batch is not null) LoaderBatch.Release(_batch);
    }
}
