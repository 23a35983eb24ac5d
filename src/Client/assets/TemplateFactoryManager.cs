using Client.Diagnostics;
using Client.Fx;
using Client.Host;
using Client.Model;
using Engine.Core;

namespace Client.Assets;

/// <summary>
/// One template factory per template key and the pool of spare model instances: once per frame
/// factories hand out finished templates, and those unreferenced past the cache time go with
/// their spare instances. A component on the persistent object "TemplateFactoryManager".
/// </summary>
public sealed class TemplateFactoryManager : Behaviour
{
    public const string ObjectName = "TemplateFactoryManager";
    private const int MaxPooledInstances = 60;

    private Dictionary<string, TemplateFactory> m_factories = null!;
    private bool m_updating;
    private List<TemplateFactory?> m_pending = null!;
    private SceneObjectPool m_instancePool = null!;
    private float m_maxCacheTime;
    private List<string> m_releaseKeys = null!;

    public static TemplateFactoryManager Instance => GetInstance();

    /// <summary>The run's manager, made on first use.</summary>
    public static TemplateFactoryManager GetInstance() => RunComponent<TemplateFactoryManager>.Get(ObjectName, static m => m.Init());

    public void Init()
    {
        m_factories = new Dictionary<string, TemplateFactory>(StringComparer.Ordinal);
        m_instancePool = new SceneObjectPool(DestroyPooledInstance, MaxPooledInstances);
        m_releaseKeys = [];
        m_pending = [];
        m_maxCacheTime = CommonConst.TemplateFactoryCacheTime;
        m_updating = false;
    }

    public TemplateFactory? GetTemplateFactory(string key)
    {
        if (m_factories.TryGetValue(key, out TemplateFactory? factory)) return factory;
        foreach (TemplateFactory? pending in m_pending)
        {
            if (pending is not null && string.Equals(pending.GetTemplateKey(), key, StringComparison.Ordinal)) return pending;
        }
        return null;
    }

    public TemplateFactory? CreateTemplateFactory(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (m_factories.TryGetValue(key, out TemplateFactory? existing)) return existing;
        var factory = new TemplateFactory(key);
        if (m_updating) m_pending.Add(factory);
        else m_factories[key] = factory;
        return factory;
    }

    public Dictionary<string, TemplateFactory> GetAllTemplateFactory() => m_factories;

    public SceneObject? GetTemplateSceneObject(string key) => GetTemplateFactory(key)?.GetTemplateObject();

    public SceneObject? ProduceFromFactory(string key) => GetTemplateFactory(key)?.Produce();

    public SceneObject? GetInstaceFromPool(string key)
    {
        SceneObject? obj = m_instancePool.Get(key, 0);
        if (obj is null) return null;
        obj.Transform.SetParent(null);
        obj.SetActive(true);
        return obj;
    }

    public void AddInstaceToPool(string? key, SceneObject? obj)
    {
        if (string.IsNullOrEmpty(key) || obj is null) return;
        if (m_instancePool.Add(key, obj))
        {
            ModelRootManager.GetInstance().ReturnToInstancePool(obj);
            return;
        }
        // The pool refuses only an object it already holds under the key: leave it there.
    }

    public SceneObjectPool GetModelInstancePool() => m_instancePool;

    public float GetFactoryMaxCacheTime() => m_maxCacheTime;

    public void PoolUpdate() => m_instancePool.Update();

    public void OnUpdate()
    {
        if (m_factories.Count > 0)
        {
            m_updating = true;
            m_releaseKeys.Clear();
            foreach ((string key, TemplateFactory factory) in m_factories)
            {
                factory.DispatchWaitingSpawns();
                if (factory.CanRelease(m_maxCacheTime)) m_releaseKeys.Add(key);
            }
            m_updating = false;
        }
        foreach (string key in m_releaseKeys)
        {
            if (!m_factories.Remove(key, out TemplateFactory? factory)) continue;
            RemovePooledInstances(factory.GetTemplateKey());
            factory.Destroy();
        }
        m_releaseKeys.Clear();
        foreach (TemplateFactory? pending in m_pending)
        {
            if (pending is not null) m_factories.TryAdd(pending.GetTemplateKey(), pending);
        }
        m_pending.Clear();
    }

    public void ImmediateReleaseAllUnUsedFactory()
    {
        float kept = m_maxCacheTime;
        m_maxCacheTime = 0f;
        OnUpdate();
        m_maxCacheTime = kept;
    }

    public void SubCacheTimeAfterChangeScene()
    {
        foreach (TemplateFactory factory in m_factories.Values) factory.AgeIdleTime();
        OnUpdate();
    }

    public void PrintWarningInfo()
    {
        bool warned = false;
        foreach (TemplateFactory factory in m_factories.Values)
        {
            if (factory.GetRefCount() < CommonConst.TemplateFactoryWarningCount) continue;
            VuskLog.LogWarning("TemplateFacotry reference count is too big, may be have object leak, check it!! refCount = {0}, templateKey = {1}",
                factory.GetRefCount(), factory.GetTemplateKey());
            warned = true;
        }
        if (warned) VuskLog.LogWarning("Currently have {0} ModelObject Instance in use.", ModelObjectManager.Instance.GetModelObjectCount());
    }

    private void RemovePooledInstances(string key) => m_instancePool.RemoveKey(key);

    private static void DestroyPooledInstance(SceneObject obj)
    {
        if (obj is not null) Destroy(obj);
    }
}
