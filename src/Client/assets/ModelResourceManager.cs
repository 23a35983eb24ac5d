using Client.Diagnostics;
using Client.Host;
using Client.Model;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Assets;

/// <summary>The kinds of cached model resources.</summary>
public enum ResType
{
    Material = 0,
    Texture2D = 1,
    Anim = 2,
    Bone = 3,
    Mesh = 4,
    Object = 5,
}

/// <summary>A cache key: resource kind and name (ordinal).</summary>
public readonly struct ResKey(ResType type, string? name) : IEquatable<ResKey>
{
    public readonly ResType resType = type;
    public readonly string? resName = name;

    public bool Equals(ResKey other) => resType == other.resType && string.Equals(resName, other.resName, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ResKey other && Equals(other);

    public override int GetHashCode()
    {
        int hash = HashUtil.InitialValue;
        HashUtil.Combine(ref hash, (int)resType);
        HashUtil.Combine(ref hash, resName is null ? 0 : StringComparer.Ordinal.GetHashCode(resName));
        return hash;
    }
}

/// <summary>One cached resource with its reference count and idle clock; pooled.</summary>
public sealed class ResValue : IPoolable
{
    public EngineObject? obj;
    public EngineObject[]? objs;
    public int refCount;
    public float lastUseTime;
    public float extraCacheTime;

    public static void EnsurePool() => _ = Singleton<Pool>.Instance;

    public static ResValue Create() => Singleton<Pool>.Instance.Values.GetObject() ?? new ResValue();

    public static void Release(ResValue value) => Singleton<Pool>.Instance.Values.GiveBackObject(value.GetHashCode());

    public void Reset()
    {
        obj = null;
        objs = null;
        refCount = 0;
        lastUseTime = 0f;
        extraCacheTime = 0f;
    }

    /// <summary>The run's pool of values, made on first use.</summary>
    private sealed class Pool
    {
        public readonly MonitoredObjectPool<ResValue> Values = new();

        public Pool() => Values.Initialize(typeof(ResValue), null, 20, 50);
    }
}

/// <summary>
/// Caches model assets by kind and name with reference counts; unreferenced entries go after an
/// idle time, one per frame once a pass (every 5 s) finds one due. Also the shared tables of
/// common textures and materials of the synchronous and asynchronous loaders. A component on the
/// persistent object "ModelResourceManager".
/// </summary>
public sealed class ModelResourceManager : Behaviour, IRunService
{
    public const string ObjectName = "ModelResourceManager";

    private Dictionary<ResKey, ResValue>? m_cache;
    private Dictionary<string, Texture2D>? m_commTextures;
    private Dictionary<string, Texture2D>? m_commTextures2;
    private Dictionary<string, Material>? m_commMaterials;
    public float mCacheUnUsedTime = CommonConst.ModelResCacheTime;
    public float mCheckIntervalTime = 5f;
    public int mCheckTickCount = 1;
    public float mCurDeltaTime;
    public bool mContinueRelease;
    public readonly List<ResKey> mReleaseKeys = [];

    public static ModelResourceManager instance => GetInstance();

    /// <summary>The manager; host code that predates the component reaches it here.</summary>
    public static ModelResourceManager Instance => GetInstance();

    /// <summary>The run's manager, made on first use.</summary>
    public static ModelResourceManager GetInstance() => RunComponent<ModelResourceManager>.Get(ObjectName, static m => m.Init());

    public void Init()
    {
        m_cache ??= new Dictionary<ResKey, ResValue>();
        m_commTextures ??= new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        m_commTextures2 ??= new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        m_commMaterials ??= new Dictionary<string, Material>(StringComparer.Ordinal);
    }

    public static ResKey CreateKey(ResType type, string? name) => new(type, name);

    private static float Now => Time.RealtimeSinceStartup;

    private static float ExtraCacheTime(int entityType) => entityType switch
    {
        0 => CommonConst.MainRoleResExtraCacheTime,
        1 => CommonConst.PlayerResExtraCacheTime,
        8 or 13 => CommonConst.MountResExtraCacheTime,
        9 => CommonConst.PetResExtraCacheTime,
        10 => CommonConst.WingResExtraCacheTime,
        _ => 0f,
    };

    public void SetResCache(EngineObject? obj, ResType type, string? name, int entityType)
    {
        if (obj is null || string.IsNullOrEmpty(name)) return;
        ResKey key = CreateKey(type, name);
        if (m_cache!.TryGetValue(key, out ResValue? existing) && existing is not null) return;
        ResValue value = ResValue.Create();
        value.obj = obj;
        value.refCount = 0;
        value.lastUseTime = Now;
        value.extraCacheTime = ExtraCacheTime(entityType);
        m_cache[key] = value;
        if (type == ResType.Bone && obj is SceneObject bone)
        {
            bone.Name = name;
            ModelRootManager.GetInstance().ReturnToBoneTemplatePool(bone);
        }
    }

    public ResValue? SetResCache(EngineObject[]? objs, ResType type, string? name, int entityType, bool refuseNull)
    {
        if (objs is null && refuseNull) return null;
        ResKey key = CreateKey(type, name);
        if (m_cache!.TryGetValue(key, out ResValue? existing) && existing is not null) return existing;
        ResValue value = ResValue.Create();
        value.objs = objs;
        value.refCount = 0;
        value.lastUseTime = Now;
        value.extraCacheTime = ExtraCacheTime(entityType);
        m_cache[key] = value;
        return value;
    }

    public bool AddResRefCount(ResKey key)
    {
        if (m_cache!.TryGetValue(key, out ResValue? value) && value is not null)
        {
            value.refCount++;
            return true;
        }
        VuskLog.LogWarning("ModelResourceManager AddResRefCount failed, reskey not in cache nor resvalue is null, resType={0}, resName={1}, resValue={2}",
            key.resType, key.resName, value);
        return false;
    }

    public void AddResRefCount(ResType type, string? name)
    {
        if (m_cache!.TryGetValue(CreateKey(type, name), out ResValue? value) && value is not null) value.refCount++;
    }

    public void SubResRefCount(ResKey key)
    {
        if (!m_cache!.TryGetValue(key, out ResValue? value) || value is null) return;
        value.refCount--;
        if (value.refCount <= 0)
        {
            value.refCount = 0;
            value.lastUseTime = Now;
        }
    }

    public void SubResRefCount(ResType type, string? name) => SubResRefCount(CreateKey(type, name));

    public ResValue? GetResCache(ResType type, string? name) => m_cache!.GetValueOrDefault(CreateKey(type, name));

    public Dictionary<ResKey, ResValue> GetResMap() => m_cache!;

    public float GetCacheUnUsedTime() => mCacheUnUsedTime;

    public EngineObject? TryGetCacheObject(string? name) => GetResCache(ResType.Object, name)?.obj;

    public EngineObject[]? TryGetCacheAnim(string? name) => GetResCache(ResType.Anim, name)?.objs;

    public Material? TryGetCacheMaterial(string? name) => GetResCache(ResType.Material, name)?.obj as Material;

    public Texture2D? TryGetCacheTexture2D(string? name) => GetResCache(ResType.Texture2D, name)?.obj as Texture2D;

    public Mesh? TryGetCacheMesh(string? name) => GetResCache(ResType.Mesh, name)?.obj as Mesh;

    /// <summary>A new active copy of the cached bone template, or null.</summary>
    public SceneObject? TryGetCacheBone(string? name)
    {
        if (GetResCache(ResType.Bone, name)?.obj is not SceneObject template || !template.IsAlive()) return null;
        SceneObject copy = Instantiation.Instantiate(template);
        copy.Transform.SetParent(null, worldPositionStays: false);
        copy.SetActive(true);
        return copy;
    }

    public SceneObject? TryGetCacheSceneObject(string? name) => TryGetCacheBone(name);

    public void OnUpdate()
    {
        mCurDeltaTime += Time.DeltaTime;
        if (m_cache is null) return;
        if (!mContinueRelease && mCurDeltaTime < mCheckIntervalTime) return;
        mCurDeltaTime = 0f;
        mContinueRelease = false;
        float now = Now;
        mReleaseKeys.Clear();
        foreach ((ResKey key, ResValue value) in m_cache)
        {
            if (value.refCount >= 1 || now - value.lastUseTime < mCacheUnUsedTime) continue;
            mReleaseKeys.Add(key);
            ReleaseAsset(key.resType, value);
            ResValue.Release(value);
            if (mCacheUnUsedTime > 0f && mReleaseKeys.Count >= mCheckTickCount)
            {
                mContinueRelease = true;
                break;
            }
        }
        foreach (ResKey key in mReleaseKeys) m_cache.Remove(key);
        mReleaseKeys.Clear();
    }

    private static void ReleaseAsset(ResType type, ResValue value)
    {
        switch (type)
        {
            case ResType.Material:
                if (value.obj.IsAlive()) Resources.UnloadAsset(value.obj);
                break;
            case ResType.Texture2D:
            case ResType.Bone:
            case ResType.Object:
                if (value.obj.IsAlive()) DestroyImmediate(value.obj);
                break;
            case ResType.Anim:
                if (value.objs is null) break;
                foreach (EngineObject clip in value.objs)
                {
                    if (clip.IsAlive()) Resources.UnloadAsset(clip);
                }
                break;
        }
    }

    public void ImmediateReleaseAllUnUsedCache()
    {
        float kept = mCacheUnUsedTime;
        mContinueRelease = true;
        mCacheUnUsedTime = -1000f;
        OnUpdate();
        mCacheUnUsedTime = kept;
    }

    public void SubCacheTimeAfterChangeScene()
    {
        if (m_cache is null) return;
        mReleaseKeys.Clear();
        foreach (ResValue value in m_cache.Values)
        {
            if (value.refCount < 1) value.lastUseTime -= CommonConst.ModelResSubTimeAfterChangeScene;
        }
    }

    public void ReleaseAllIdleMeshHolder()
    {
        float now = Now;
        mReleaseKeys.Clear();
        foreach ((ResKey key, ResValue value) in m_cache!)
        {
            if (key.resType != ResType.Object || value.refCount >= 1) continue;
            if (now - value.lastUseTime < mCacheUnUsedTime + value.extraCacheTime) continue;
            mReleaseKeys.Add(key);
            ResValue.Release(value);
        }
        foreach (ResKey key in mReleaseKeys) m_cache.Remove(key);
        mReleaseKeys.Clear();
    }

    public void AddCommTexture2D(string name, Texture2D? texture) => AddLive(m_commTextures!, name, texture);

    public void AddCommTexture2D2(string name, Texture2D? texture) => AddLive(m_commTextures2!, name, texture);

    public Texture2D? GetCommTexture2D(string name) => m_commTextures!.GetValueOrDefault(name);

    public Texture2D? GetCommTexture2D2(string name) => m_commTextures2!.GetValueOrDefault(name);

    public void AddCommMaterial(string name, Material? material)
    {
        if (material is null) return;
        m_commMaterials!.TryAdd(name, material);
    }

    public Material? GetCommMaterial(string name) => m_commMaterials!.GetValueOrDefault(name);

    public void UnloadAllCommonTexture2D()
    {
        foreach (Texture2D texture in m_commTextures2!.Values)
        {
            if (texture.IsAlive()) Resources.UnloadAsset(texture);
        }
        m_commTextures2.Clear();
    }

    private static void AddLive<T>(Dictionary<string, T> table, string name, T? asset) where T : EngineObject
    {
        if (asset is null) return;
        if (table.TryGetValue(name, out T? held) && held.IsAlive()) return;
        table[name] = asset;
    }

    /// <summary>The assets of the tables are unloaded with the run, so later counts of live assets do not see them.</summary>
    void IRunService.Release()
    {
        foreach (EngineObject asset in m_commTextures!.Values.Concat<EngineObject>(m_commTextures2!.Values).Concat(m_commMaterials!.Values))
        {
            if (asset.IsAlive()) Resources.UnloadAsset(asset);
        }
        foreach (ResValue value in m_cache!.Values)
        {
            if (value.obj is Texture2D or Material or Mesh && value.obj.IsAlive()) Resources.UnloadAsset(value.obj);
        }
    }
}
