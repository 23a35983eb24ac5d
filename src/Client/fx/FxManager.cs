using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Fx;

/// <summary>Weight of an effect request: 0 survives cache clears and timed release, 2 always gets a real, unpooled object.</summary>
public enum FxWeight
{
    Persistent = 0,
    Normal = 1,
    Always = 2,
}

/// <summary>
/// The effect manager: the effect tables and shader bundle, template loading, the pools of
/// effect objects (by effect name and hide strategy), placeholders, the particle budget of the
/// quality level, the scene effects it steps every frame and the destroy queue it drains one
/// object per frame. Main thread only.
/// </summary>
[LuaBind(Base = typeof(Singleton<FxManager>))]
public sealed partial class FxManager : Singleton<FxManager>
{
    internal const string HighLevelPostFix = "_gj";
    internal const string MidLevelPostFix = "_zj";
    internal const string UISpecialPostFix = "_spcl";
    internal const string PlaceholderName = "_tempFxObj";
    internal const string EffectShaderBundle = "effect/effect_shader";
    internal const string EffectTableFile = "/effect.txt";
    internal const string EffectMatTableFile = "/effect_mat.txt";

    /// <summary>Seconds of real time since start; tests replace it before the manager is made.</summary>
    internal static Func<float> Clock { get => Run.Clock; set => Run.Clock = value; }

    /// <summary>When set, templates leave only through a cache clear.</summary>
    public static bool mIsOnlyChangeSceneRelease { get => Run.mIsOnlyChangeSceneRelease; set => Run.mIsOnlyChangeSceneRelease = value; }

    // Apart from the manager, so reading the switch or setting the clock makes no manager.
    private static RunState Run => Singleton<RunState>.Instance;

    public string FakeGameObjectName = PlaceholderName;
    public string HighLevelEffectPostFixName = HighLevelPostFix;
    public string MidLevelEffectPostFixName = MidLevelPostFix;
    public string HighLevelEffectPoolName = "_gjpool";
    public string MidLevelEffectPoolName = "_zjpool";
    public string UISpecialEffectPostFixName = UISpecialPostFix;

    private readonly List<string> m_scratch = new(8);
    private EffectTable mEffectTable = new();
    private EffectMatTable mEffectMatTable = new();
    private bool mIsInit;
    private AssetBundle? mEffectShaderBundle;
    private Dictionary<string, ShareTexture> mShareTextures = null!;
    private List<SceneFx> mSceneFxList = null!;
    private Dictionary<int, SceneObject?> mPendingDestroy = null!;
    private Transform mInstanceRoot = null!;
    private Transform mSceneFxRoot = null!;
    private Transform mTemplateRoot = null!;
    private Transform mMainRoleRoot = null!;

    public FxManager()
    {
        Init();
    }

    /// <summary>The one-time set-up: pools, roots and empty tables.</summary>
    [LuaIgnore]
    public void Init()
    {
        if (mIsInit) return;
        mMainRolePool = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        mInstancePool = new SceneObjectPool(QueueDestroy, MaxInstancePoolCount, Clock);
        mParticleInstancePool = new MonitoredObjectPool<ParticleInstance>();
        mParticleInstancePool.Initialize(typeof(ParticleInstance), null, 15, 100);
        mInstanceRoot = PersistentRoot("FxInstancePool");
        mSceneFxRoot = PersistentRoot("SceneFxInstaceRoot");
        mTemplateRoot = PersistentRoot("FxTemplatePool");
        mMainRoleRoot = PersistentRoot("PreInstanceMainRoleEffectRoot");
        mTemplates = new Dictionary<string, TemplateEntry>(StringComparer.Ordinal);
        mPreloadCallbacks = new Dictionary<string, LuaFunction?>(StringComparer.Ordinal);
        mFxWeights = new Dictionary<string, int>(StringComparer.Ordinal);
        mTemplateLastUse = new Dictionary<string, float>(StringComparer.Ordinal);
        mTemplateInUse = new Dictionary<string, bool>(StringComparer.Ordinal);
        mActiveCountByKey = new Dictionary<string, int>(StringComparer.Ordinal);
        mSceneFxList = [];
        mPendingDestroy = [];
        mWaitingInstances = new Dictionary<string, List<WaitingInstance>>(10, StringComparer.Ordinal);
        mLastTemplateCheck = Clock();
        mIsInit = true;
        mEffectTable.m_info.Clear();
        mEffectMatTable.m_info.Clear();
        mEffectShaderBundle = null;
        mShareTextures = new Dictionary<string, ShareTexture>(50, StringComparer.Ordinal);
        mLoadingTemplates = new HashSet<string>(10, StringComparer.Ordinal);
        mActiveInstances = new Dictionary<int, ParticleInstance>(40);
        mHashCodeEffectMap = new Dictionary<int, string>(20);
    }

    private static Transform PersistentRoot(string name)
    {
        var root = new SceneObject(name);
        EngineObject.DontDestroyOnLoad(root);
        return root.Transform;
    }

    /// <summary>Where objects in use stand.</summary>
    internal Transform SceneRoot => mSceneFxRoot;

    internal Transform InstanceRoot => mInstanceRoot;

    internal Transform TemplateRoot => mTemplateRoot;

    internal Transform MainRoleRoot => mMainRoleRoot;

    internal EffectTable Effects => mEffectTable;

    internal EffectMatTable EffectMaterials => mEffectMatTable;

    internal int PendingDestroyCount => mPendingDestroy.Count;

    internal IReadOnlyList<SceneFx> SceneEffects => mSceneFxList;

    // ---- tables ----------------------------------------------------------------------------

    /// <summary>The dependency lists of effect.txt: file name -> its direct dependencies, in load order.</summary>
    public sealed class EffectTable
    {
        public Dictionary<string, List<string>> m_info { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>The texture roles of effect materials ("maintext", "masktext", "flowtex").</summary>
    public sealed class EffectMatTable
    {
        public Dictionary<string, Dictionary<string, string>> m_info { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>A texture shared by effect materials; counts the loads that rely on it and have not bound it.</summary>
    [LuaBind]
    public sealed class ShareTexture(Texture2D? tex, int loadingRef)
    {
        public Texture2D? tex = tex;
        public int loadingRef = loadingRef;
    }

    /// <summary>Reloads the effect shader bundle and both effect tables; false when the shader bundle is missing.</summary>
    [LuaIgnore]
    public bool Reload()
    {
        VuskLog.Log("FxManager Reload");
        mEffectTable.m_info.Clear();
        mEffectMatTable.m_info.Clear();
        if (mEffectShaderBundle is not null)
        {
            mEffectShaderBundle.Unload(true);
            mEffectShaderBundle = null;
        }
        mEffectShaderBundle = SyncResLoader.LoadBundle(EffectShaderBundle);
        if (mEffectShaderBundle is null) return false;
        foreach (EngineObject asset in mEffectShaderBundle.LoadAllAssets(typeof(Shader)))
        {
            if (asset is not Shader shader) continue;
            // Effect materials find their shader by name when their bundles load.
            Shader.Register(shader);
            ShaderManager.Instance.AddShader(shader);
        }
        string folder = "/misc/" + ClientInfo.GetOsType();
        try
        {
            mEffectTable = ParseTable<EffectTable>(AssetBundleConfig.ReadConfigText(folder + EffectTableFile));
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            VuskLog.Log("Load File effect.txt error: {0}", ex.Message);
        }
        try
        {
            mEffectMatTable = ParseTable<EffectMatTable>(AssetBundleConfig.ReadConfigText(folder + EffectMatTableFile));
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            VuskLog.Log("Load File effect_mat.txt error: {0}", ex.Message);
        }
        // Only the tables' text was let go: no full collection in the middle of the start.
        if (EngineHooks.doGCCollect is not null) wubClientProxy.DoLoadStepGCCollect();
        return true;
    }

    private static readonly JsonSerializerOptions s_json = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Builds the readers of both effect tables on the calling worker thread, so that the start's
    /// table reload on the main thread finds them made.
    /// </summary>
    [LuaIgnore]
    public static void Warm()
    {
        _ = ParseTable<EffectTable>("{\"m_info\":{}}");
        _ = ParseTable<EffectMatTable>("{\"m_info\":{}}");
    }

    internal static T ParseTable<T>(string? text) where T : class, new()
    {
        if (text is null) throw new FileNotFoundException("no such table");
        T table = JsonSerializer.Deserialize<T>(text.TrimStart('\uFEFF'), s_json) ?? throw new JsonException("empty table");
        return table;
    }

    /// <summary>The most names one dependency closure may gather; a table whose closure is larger is cut there.</summary>
    internal const int MaxDependencyClosure = 4096;

    /// <summary>
    /// Appends the dependency closure of the name (depth first, duplicates kept) to the first list
    /// and the texture names of its materials to both; false and both lists null for an unknown name.
    /// A cycle in the table is not followed round again.
    /// </summary>
    [LuaIgnore]
    public bool GetEffectAssetList(string? name, ref List<string>? assets, ref List<string>? textures)
    {
        if (string.IsNullOrEmpty(name) || assets is null)
        {
            assets = null;
            textures = null;
            return false;
        }
        var path = new HashSet<string>(StringComparer.Ordinal);
        bool found = Gather(name, assets, path);
        if (!found)
        {
            assets = null;
            textures = null;
            return false;
        }
        int count = assets.Count;
        for (int i = 0; i < count; i++)
        {
            string entry = assets[i];
            if (!StringUtil.EndsWith(entry, ".mat")) continue;
            if (!mEffectMatTable.m_info.TryGetValue(entry, out Dictionary<string, string>? roles) || roles is null || roles.Count == 0) continue;
            foreach (string role in TextureRoles)
            {
                if (!roles.TryGetValue(role, out string? texture) || string.IsNullOrEmpty(texture)) continue;
                if (!assets.Contains(texture)) assets.Add(texture);
                if (textures is not null && !textures.Contains(texture)) textures.Add(texture);
            }
        }
        return true;
    }

    internal static readonly string[] TextureRoles = ["maintext", "masktext", "flowtex"];

    private bool Gather(string name, List<string> into, HashSet<string> path)
    {
        if (!mEffectTable.m_info.TryGetValue(name, out List<string>? deps)) return false;
        if (deps is null) return true;
        path.Add(name);
        foreach (string dep in deps)
        {
            if (dep is null) continue;
            if (path.Contains(dep)) VuskLog.LogWarning("effect.txt: dependency cycle through {0}", dep);
            else Gather(dep, into, path);
        }
        foreach (string dep in deps)
        {
            if (dep is null) continue;
            if (into.Count >= MaxDependencyClosure)
            {
                VuskLog.LogWarning("effect.txt: dependencies of {0} cut at {1}", name, MaxDependencyClosure);
                break;
            }
            into.Add(dep);
        }
        path.Remove(name);
        return true;
    }

    /// <summary>The first list of <see cref="GetEffectAssetList"/> as an array, empty for an unknown name.</summary>
    [LuaIgnore]
    public string[] GetSceneEffectAssets(string? name)
    {
        List<string>? assets = [];
        List<string>? textures = null;
        return GetEffectAssetList(name, ref assets, ref textures) && assets is not null ? [.. assets] : [];
    }

    // ---- shared textures -------------------------------------------------------------------

    /// <summary>Forgets every shared texture no load relies on (materials keep theirs).</summary>
    [LuaIgnore]
    public void ClearUnusedShareTextures()
    {
        var unused = new List<string>(64);
        foreach ((string name, ShareTexture share) in mShareTextures)
        {
            if (share.loadingRef < 1) unused.Add(name);
        }
        foreach (string name in unused) mShareTextures.Remove(name);
    }

    [LuaIgnore]
    public void AddShareTexture(string? name, Texture2D? texture, int loadingRef)
    {
        if (texture is null || string.IsNullOrEmpty(name) || mShareTextures.ContainsKey(name)) return;
        mShareTextures[name] = new ShareTexture(texture, loadingRef);
    }

    /// <summary>Adds to the entry's count (never below 0); the new count, -1 for a name not shared.</summary>
    [LuaIgnore]
    public int AddShareTextureRef(string? name, int delta)
    {
        if (string.IsNullOrEmpty(name) || !mShareTextures.TryGetValue(name, out ShareTexture? share)) return -1;
        share.loadingRef = Math.Max(0, share.loadingRef + delta);
        return share.loadingRef;
    }

    [LuaIgnore]
    public Texture2D? GetShareTexture(string? name) =>
        !string.IsNullOrEmpty(name) && mShareTextures.TryGetValue(name, out ShareTexture? share) ? share.tex : null;

    internal int? ShareTextureRef(string name) => mShareTextures.TryGetValue(name, out ShareTexture? share) ? share.loadingRef : null;

    internal int ShareTextureCount => mShareTextures.Count;

    // ---- scene effects and the destroy queue -----------------------------------------------

    [LuaIgnore]
    public void AddSceneFx(SceneFx fx) => mSceneFxList.Add(fx);

    [LuaIgnore]
    public bool RemoveSceneFx(SceneFx fx) => mSceneFxList.Remove(fx);

    /// <summary>Queues an object for destruction; one already queued under its hash code goes at once.</summary>
    [LuaIgnore]
    public void QueueDestroy(SceneObject? obj)
    {
        if (obj is null) return;
        int hash = obj.GetHashCode();
        if (mPendingDestroy.TryGetValue(hash, out SceneObject? queued) && queued.IsAlive()) EngineObject.DestroyImmediate(queued);
        mPendingDestroy[hash] = obj;
    }

    /// <summary>Steps the scene effects in list order, then destroys at most one queued object.</summary>
    [LuaIgnore]
    public void OnUpdate(float deltaTime)
    {
        _ = deltaTime;
        for (int i = 0; i < mSceneFxList.Count; i++)
        {
            SceneFx fx = mSceneFxList[i];
            int before = mSceneFxList.Count;
            fx.Update();
            // An effect that ended itself left the list: the next one moved into its place.
            if (mSceneFxList.Count < before && (i >= mSceneFxList.Count || !ReferenceEquals(mSceneFxList[i], fx))) i--;
        }
        if (mPendingDestroy.Count == 0) return;
        int first = mPendingDestroy.Keys.First();
        mPendingDestroy.Remove(first, out SceneObject? obj);
        if (obj.IsAlive()) EngineObject.DestroyImmediate(obj);
    }

    private void DestroyAllQueued()
    {
        foreach (SceneObject? obj in mPendingDestroy.Values)
        {
            if (obj.IsAlive()) EngineObject.DestroyImmediate(obj);
        }
        mPendingDestroy.Clear();
    }

    // ---- statistics ------------------------------------------------------------------------

    [LuaIgnore]
    public void LogFxStats()
    {
        VuskLog.Log("SceneFx num {0}", mSceneFxList.Count);
        int particles = 0, shown = 0, playing = 0;
        foreach (ParticleInstance instance in mActiveInstances.Values)
        {
            SceneObject? obj = instance.GetInstanceObject();
            if (!obj.IsAlive() || !obj!.ActiveInHierarchy) continue;
            particles += instance.GetParticleCount();
            shown++;
            playing += instance.GetPlayingSystemCount();
        }
        VuskLog.Log("{0} {1} {2} {3} {4} ", particles, shown, playing, mActiveInstances.Count, mActiveParticleCount);
        foreach (SceneFx fx in mSceneFxList)
        {
            ParticleInstance? instance = fx.mParticleInstance;
            VuskLog.Log("SceneFx {0} {1}", instance?.GetFxName() ?? "", instance is null || !instance.HasObject());
        }
    }

    /// <summary>One line of counts for an on-screen readout: shown instances and the budget, pooled objects, waiting instances, live particles.</summary>
    public string GetInfoLine()
    {
        int shown = 0;
        foreach (ParticleInstance instance in mActiveInstances.Values)
        {
            SceneObject? obj = instance.GetInstanceObject();
            if (obj.IsAlive() && obj!.ActiveInHierarchy) shown++;
        }
        (int, int, int, int, int) counts = (shown, HardWareQuality.GetParticleBalanceCount(), mInstancePool.GetTotalCount(), WaitingTotal, LiveParticleCount());
        // A readout asks a few times a second: the same counts give the same line, made once.
        if (mInfoLine is null || counts != mInfoCounts)
        {
            mInfoCounts = counts;
            mInfoLine = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"effects {counts.Item1}/{counts.Item2}  pooled {counts.Item3}  waiting {counts.Item4}  particles {counts.Item5}");
        }
        return mInfoLine;
    }

    private (int, int, int, int, int) mInfoCounts;
    private string? mInfoLine;

    /// <summary>Live particles over the registered instances shown in the scene.</summary>
    internal int LiveParticleCount()
    {
        int particles = 0;
        foreach (ParticleInstance instance in mActiveInstances.Values)
        {
            SceneObject? obj = instance.GetInstanceObject();
            if (obj.IsAlive() && obj!.ActiveInHierarchy) particles += instance.GetParticleCount();
        }
        return particles;
    }

    // ---- the effect performance pass -------------------------------------------------------

    /// <summary>
    /// Creates every effect of effect.txt (or those the filter names) as a scene effect, times ten
    /// copies of each and posts the figures under the report name once all are measured.
    /// </summary>
    public void SendEffectInitMessage(string? reportName, string? filter)
    {
        RunState run = Run;
        run.mPerfReportName = reportName ?? "";
        filter ??= "";
        // Deciphered like the reload's copy: the packaged table is enciphered under a text key.
        string text = AssetBundleConfig.ReadConfigText("/misc/" + EngineHooks.GetPlatformName() + EffectTableFile)
            ?? throw new FileNotFoundException("effect.txt not found");
        EffectTable table = ParseTable<EffectTable>(text);
        var names = new List<string>(100);
        foreach ((string key, List<string>? deps) in table.m_info)
        {
            if (!key.Contains("prefab", StringComparison.Ordinal)) continue;
            if (!names.Contains(key)) names.Add(key);
            if (filter.Length != 0 || deps is null) continue;
            foreach (string dep in deps)
            {
                if (dep is not null && dep.Contains(".prefab", StringComparison.Ordinal)) names.Remove(dep);
            }
        }
        foreach (string name in names)
        {
            if (filter.Length != 0 && !name.Contains(filter + ".prefab", StringComparison.Ordinal)) continue;
            run.mPerfPending += 10;
            string shortName = name.Replace(".prefab", "", StringComparison.Ordinal);
            SceneFx fx = CSceneFxManager.GetInstance().CreateSceneFx();
            SceneFxBuildInfo info = SceneFx.mSceneBuildInfo;
            info.Reset();
            info.fxName = shortName;
            info.mSuccessCallBack = OnMeasureSceneFx;
            fx.SetName(shortName);
            fx.Create(info);
        }
    }

    private static void OnMeasureSceneFx(SceneFx fx)
    {
        RunState run = Run;
        SceneObject? obj = fx.GetGameobject();
        string name = fx.GetName();
        for (int i = 0; i < 10; i++)
        {
            if (!obj.IsAlive())
            {
                run.mPerfPending -= 10;
                break;
            }
            obj!.SetActive(true);
            var watch = Stopwatch.StartNew();
            SceneObject copy = Instantiation.Instantiate(obj);
            watch.Stop();
            CollectEffectDataManager.CollectEffectInitInfo(name, watch.Elapsed.Ticks * 0.0001);
            run.mPerfPending -= 1;
            EngineObject.DestroyImmediate(copy);
        }
        fx.Destroy();
        if (run.mPerfPending > 0) return;
        CollectEffectDataManager.GetInstance().CollectEffectInitInfo(run.mPerfReportName);
        VuskLog.Log("Effect Performance Completed!");
    }

    internal static int PerfPending => Run.mPerfPending;

    /// <summary>The effects' part of a run apart from the manager: the release switch, the clock and the measuring pass.</summary>
    internal sealed class RunState
    {
        public Func<float> Clock = static () => Time.RealtimeSinceStartup;
        public bool mIsOnlyChangeSceneRelease;
        public int mPerfPending;
        public string mPerfReportName = "";
    }
}
