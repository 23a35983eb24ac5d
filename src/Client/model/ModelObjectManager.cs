using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.Scripting;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Lua;

namespace Client.Model;

/// <summary>
/// The registry of every live model: issues ids, keeps models by id and recycles their records,
/// links scene objects to the model they belong to (picking, contacts), steps every model once a
/// frame, runs the creation callbacks of freshly spawned models in the late step, and holds the
/// shared model bundles (the dependency manifest, the model shaders, the auxiliary textures).
/// </summary>
[LuaBind(Base = typeof(Singleton<ModelObjectManager>))]
public sealed class ModelObjectManager : Singleton<ModelObjectManager>
{
    [LuaIgnore]
    public const string ManifestBundle = "model/model";
    [LuaIgnore]
    public const string ShaderBundle = "model/model_shader";
    [LuaIgnore]
    public const string AuxTexBundle = "model/model_auxtex";
    [LuaIgnore]
    public const string EffectShaderBundle = "effect/effect_shader";
    [LuaIgnore]
    public const string ModelFolder = "model/";
    [LuaIgnore]
    public const int NoSceneKey = -100100000;

    private int mLastId;
    private Dictionary<int, ModelObject> mModels = null!;
    private MonitoredObjectPool<ModelObject> mModelPool = null!;
    private Dictionary<int, string> mCreateTraces = null!;
    private List<int> mDelayCallBackIds = null!;
    private Dictionary<SceneObject, int> mObjectToId = null!;
    private List<int> mHitIds = null!;
    private List<int> mIgnoreLayers = null!;
    private AssetBundleManifest? mModelManifest;
    private AssetBundle? mModelShaderBundle;
    private AssetBundle? mModelAuxTexBundle;
    private readonly List<int> mUpdateIds = [];

    public ModelObjectManager()
    {
        Init();
    }

    [LuaIgnore]
    public void Init()
    {
        mLastId = 0;
        mModels = [];
        mCreateTraces = [];
        mDelayCallBackIds = [];
        mObjectToId = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        mHitIds = new List<int>(3);
        mIgnoreLayers = new List<int>(3);
        mModelPool = new MonitoredObjectPool<ModelObject>();
        mModelPool.Initialize(typeof(ModelObject), null, 5, 50);
        mModelManifest = null;
        mModelShaderBundle = null;
        mModelAuxTexBundle = null;
    }

    public static new ModelObjectManager GetInstance() => Instance;

    /// <summary>The next id, 1 to 2147483647 and round again; false (warned by the caller) when it is still live.</summary>
    private bool IssueId(out int id)
    {
        if (mLastId == int.MaxValue) mLastId = 0;
        id = ++mLastId;
        return !mModels.ContainsKey(id);
    }

    public ModelObject? CreateModelObject(int sceneKey, EntityType eType, string? resName, LuaFunction? callback) =>
        CreateModelObject(sceneKey, eType, resName, callback, false);

    public ModelObject? CreateModelObject(int sceneKey, EntityType eType, string? resName, LuaFunction? callback, bool rapidCreate)
    {
        if (!IssueId(out int id))
        {
            VuskLog.LogWarning("A same id model already exist, please check it!!!, id={0},scenekey={1}, eType={2}, resName:{3}", id, sceneKey, eType, resName);
            return null;
        }
        ModelObject? model = mModelPool.GetObject();
        if (model is null) return null;
        mModels[id] = model;
        model.Create(id, sceneKey, eType, resName, callback, rapidCreate);
        TraceCreation(id);
        return model;
    }

    public void CreateDummy(LuaFunction? callback)
    {
        if (!IssueId(out int id))
        {
            VuskLog.LogWarning("A same id model already exist, please check it!!!, id={0}", id);
            return;
        }
        ModelObject? model = mModelPool.GetObject();
        if (model is null) return;
        mModels[id] = model;
        model.CreateDummyObject(id, callback);
        TraceCreation(id);
    }

    private void TraceCreation(int id)
    {
        if (!CommonConst.CheckAvatarLeak) return;
        object?[]? results = LuaScriptMgr.GetInstance()?.CallLuaFunction("traceback", "");
        mCreateTraces[id] = results is { Length: > 0 } ? results[0]?.ToString() ?? "" : "";
    }

    public bool RemoveModelData(int id)
    {
        if (CommonConst.CheckAvatarLeak) mCreateTraces.Remove(id);
        if (!mModels.TryGetValue(id, out ModelObject? model)) return false;
        UnLinkScenelet2Model(model.GetRootPart().GetInstanceObject());
        mModels.Remove(id);
        mModelPool.GiveBackObject(model.GetHashCode());
        return true;
    }

    public ModelObject? GetModelObject(int id) => mModels.GetValueOrDefault(id);

    public ModelObject? GetModelObjectByObject(SceneObject? obj)
    {
        if (obj is null || !mObjectToId.TryGetValue(obj, out int id)) return null;
        return GetModelObject(id);
    }

    public bool GetSceneKeyByObject(SceneObject? obj, out int sceneKey)
    {
        ModelObject? model = GetModelObjectByObject(obj);
        sceneKey = model?.GetSceneKey() ?? NoSceneKey;
        return model is not null;
    }

    /// <summary>The scene keys of the linked models under a screen point, once per collider hit, in the order the hits come.</summary>
    public int[] GetHitEntitysByScreenPos(Vector3 position, int[]? ignoredLayers, out int count)
    {
        mHitIds.Clear();
        count = 0;
        Camera? camera = ImageEffectManager.GetMainCamera();
        if (camera is null) return [];
        mIgnoreLayers.Clear();
        if (ignoredLayers is not null) mIgnoreLayers.AddRange(ignoredLayers);
        Ray ray = camera.ScreenPointToRay(new Vector2(position.X, position.Y));
        foreach (RaycastHit hit in Physics.RaycastAll(ray))
        {
            Collider? collider = hit.collider;
            if (!collider.IsAlive() || !collider!.SceneObject.IsAlive()) continue;
            SceneObject obj = collider.SceneObject;
            if (mIgnoreLayers.Contains(obj.Layer)) continue;
            if (GetSceneKeyByObject(obj, out int sceneKey)) mHitIds.Add(sceneKey);
        }
        count = mHitIds.Count;
        return [.. mHitIds];
    }

    public int GetModelObjectCount() => mModels.Count;

    public Dictionary<int, ModelObject> GetModelMap() => mModels;

    public void LinkScenelet2Model(SceneObject? obj, int id)
    {
        if (obj is not null) mObjectToId.TryAdd(obj, id);
    }

    public void UnLinkScenelet2Model(SceneObject? obj)
    {
        if (obj is not null) mObjectToId.Remove(obj);
    }

    public void AddDelayCallBackModel(int id) => mDelayCallBackIds.Add(id);

    [LuaIgnore]
    public void FlushDelayCallBackModels()
    {
        int n = mDelayCallBackIds.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++) GetModelObject(mDelayCallBackIds[i])?.InvokeCreateCallback();
        mDelayCallBackIds.RemoveRange(0, n);
    }

    /// <summary>Steps every model over a snapshot of the ids: models made meanwhile wait a frame, removed ones are skipped.</summary>
    [LuaIgnore]
    public void UpdateAllModels()
    {
        mUpdateIds.Clear();
        mUpdateIds.AddRange(mModels.Keys);
        foreach (int id in mUpdateIds)
        {
            if (mModels.TryGetValue(id, out ModelObject? model)) model.Update();
        }
    }

    public void SetModelDefaultResPath(string? path) => ObjectSpawn.SetDefaultResPath(path);

    [LuaIgnore]
    public bool LoadCommonBundles()
    {
        if (mModelManifest is not null) Resources.UnloadAsset(mModelManifest);
        mModelManifest = null;
        mModelShaderBundle?.Unload(true);
        mModelShaderBundle = null;
        mModelAuxTexBundle?.Unload(true);
        mModelAuxTexBundle = null;
        // A game without model content has no manifest: models then load without controllers.
        AssetBundle? manifestBundle = OpenOptional(ManifestBundle);
        if (manifestBundle is null) return false;
        mModelManifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ManifestAssetName);
        manifestBundle.Unload(false);
        if (mModelManifest is null) return false;
        mModelShaderBundle = SyncResLoader.LoadBundle(ShaderBundle);
        if (mModelShaderBundle is null) return false;
        foreach (EngineObject asset in mModelShaderBundle.LoadAllAssets())
        {
            if (asset is not Shader shader) continue;
            // Findable by name too: the model materials name their shaders when they load.
            Shader.Register(shader);
            ShaderManager.Instance.AddShader(shader);
        }
        mModelAuxTexBundle = OpenOptional(AuxTexBundle);
        return mModelAuxTexBundle is not null;
    }

    /// <summary>
    /// A common bundle the content may leave out: absent, an info line and null; present but
    /// unreadable, the loader's warning.
    /// </summary>
    private static AssetBundle? OpenOptional(string name)
    {
        AssetBundle? bundle = WWWLoader.OpenBundleSync(Util.GetAssetPath(name), out bool found);
        if (found) return bundle ?? SyncResLoader.LoadBundle(name);
        VuskLog.Log("ModelObjectManager: no bundle {0}", name);
        return null;
    }

    /// <summary>The last id issued (tests start near the wrap).</summary>
    internal void SetLastId(int id) => mLastId = id;

    /// <summary>The manifest the dependencies are read from (tests set one of their own).</summary>
    internal void SetManifest(AssetBundleManifest? manifest) => mModelManifest = manifest;

    [LuaIgnore]
    public bool GetBundleDependencies(string bundle, out string[] names)
    {
        if (mModelManifest is null)
        {
            names = [];
            return false;
        }
        names = mModelManifest.GetAllDependencies(bundle);
        // The model folder's own manifest names its bundles relative to the folder.
        if (names.Length == 0 && bundle.StartsWith(ModelFolder, StringComparison.Ordinal))
        {
            names = mModelManifest.GetAllDependencies(bundle[ModelFolder.Length..]);
            for (int i = 0; i < names.Length; i++) names[i] = ModelFolder + names[i];
        }
        return true;
    }

    [LuaIgnore]
    public string GetAnimControllerBundle(string bundle)
    {
        if (!GetBundleDependencies(bundle, out string[] names)) return "";
        foreach (string name in names)
        {
            if (name.EndsWith("_anim", StringComparison.Ordinal)) return name;
        }
        return "";
    }

    [LuaIgnore]
    public bool IsCommonBundle(string? bundle) =>
        string.IsNullOrEmpty(bundle) || bundle is ShaderBundle or AuxTexBundle or EffectShaderBundle;
}
