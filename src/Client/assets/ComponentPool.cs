using Client.Diagnostics;
using Engine.Core;

namespace Client.Assets;

/// <summary>
/// A pool of scene objects that each carry one component of a type, made in advance, activated
/// when handed out and deactivated when given back; keyed by the component's hash code.
/// </summary>
public sealed class ComponentPool : IObjectPool
{
    private bool m_initialised;
    private Type? m_type;
    private int m_minCount = 1;
    private int m_shrinkPoint = 1;
    private bool m_poolable;
    private SceneObject? m_parent;
    private string m_objName = "";
    private readonly Dictionary<int, object> m_objects = new();
    private readonly Stack<int> m_idle = new();

    public int TotalObjCount => m_objects.Count;
    public int IdleObjCount => m_idle.Count;

    public bool Initialize(Type type, object[]? args, int minCount, int shrinkPoint) => Initialize(type, minCount, shrinkPoint, null, "GameObj");

    public bool Initialize(Type type, int minCount, int shrinkPoint, SceneObject? parent, string objName)
    {
        if (m_initialised) return false;
        m_initialised = true;
        m_type = type;
        m_minCount = minCount < 2 ? 1 : minCount;
        m_shrinkPoint = shrinkPoint < 2 ? 1 : shrinkPoint;
        m_parent = parent;
        m_objName = objName ?? "";
        m_poolable = typeof(IPoolable).IsAssignableFrom(type);
        Prefill();
        return true;
    }

    object? IObjectPool.GetObject() => GetObject();

    public Component? GetObject()
    {
        Component? component = null;
        while (m_idle.Count > 0)
        {
            int hash = m_idle.Pop();
            if (m_objects.TryGetValue(hash, out object? o) && o is Component c && c.IsAlive())
            {
                component = c;
                break;
            }
        }
        component ??= CreateObject();
        component?.SceneObject.SetActive(true);
        return component;
    }

    public void GiveBackObject(int hashCode)
    {
        if (m_idle.Contains(hashCode) || !m_objects.TryGetValue(hashCode, out object? o)) return;
        m_idle.Push(hashCode);
        if (m_poolable) (o as IPoolable)?.Reset();
        if (o is Component c && c.IsAlive()) c.SceneObject.SetActive(false);
        if (m_idle.Count > m_shrinkPoint) Shrink();
    }

    public void Clear()
    {
        foreach (int hash in m_objects.Keys.ToArray()) DestroyObject(hash);
        m_objects.Clear();
        m_idle.Clear();
    }

    private void Prefill()
    {
        for (int i = 0; i < m_minCount; i++)
        {
            Component? c = CreateObject();
            if (c is not null) m_idle.Push(c.GetHashCode());
        }
    }

    private Component? CreateObject()
    {
        try
        {
            var so = new SceneObject(m_objName);
            if (m_parent.IsAlive()) so.Transform.SetParent(m_parent!.Transform, false);
            Component component = so.AddComponent(m_type!);
            so.SetActive(false);
            m_objects[component.GetHashCode()] = component;
            return component;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MissingEngineObjectException)
        {
            VuskLog.LogWarning(ex.ToString());
            return null;
        }
    }

    private void Shrink()
    {
        int half = m_shrinkPoint / 2;
        while (m_idle.Count > 0)
        {
            DestroyObject(m_idle.Pop());
            if (m_idle.Count < half || m_objects.Count <= m_minCount) break;
        }
    }

    private void DestroyObject(int hashCode)
    {
        if (!m_objects.TryGetValue(hashCode, out object? o)) return;
        (o as IDisposable)?.Dispose();
        m_objects.Remove(hashCode);
        if (o is Component c)
        {
            if (c.IsAlive()) EngineObject.Destroy(c.SceneObject);
        }
        else
        {
            VuskLog.LogWarning($"ComponentPool: the pooled object {hashCode} is not a component and was not destroyed");
        }
    }
}
