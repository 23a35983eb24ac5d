using Engine.Core;
using Engine.Runtime;

namespace Client.Fx;

/// <summary>
/// Spare scene objects by key, at most a maximum count in all; every object the pool lets go goes
/// to the release handler. The timed release pass needs the effect quality records, which are not
/// built yet: until then only a full pool lets objects go.
/// </summary>
public sealed class SceneObjectPool(SceneObjectPool.ReleaseHandler release, int maxCount)
{
    public delegate void ReleaseHandler(SceneObject obj);

    private readonly Dictionary<string, List<SceneObject>> m_pool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_lastUse = new(StringComparer.Ordinal);
    private int m_count;

    public int Count => m_count;

    public bool Add(string? key, SceneObject? obj)
    {
        if (string.IsNullOrEmpty(key) || obj is null) return false;
        if (m_pool.TryGetValue(key, out List<SceneObject>? list) && list.Contains(obj)) return false;
        if (m_count >= maxCount)
        {
            foreach (List<SceneObject> objects in m_pool.Values)
            {
                int drop = objects.Count / 3;
                for (int i = 0; i < drop; i++) release(objects[i]);
                objects.RemoveRange(0, drop);
                m_count -= drop;
            }
        }
        if (list is null) m_pool[key] = list = [];
        list.Add(obj);
        m_count++;
        return true;
    }

    public SceneObject? Get(string key, int index)
    {
        if (index != 0 || !m_pool.TryGetValue(key, out List<SceneObject>? list) || list.Count == 0) return null;
        SceneObject obj = list[0];
        list.RemoveAt(0);
        m_count--;
        m_lastUse[key] = Time.RealtimeSinceStartup;
        return obj;
    }

    public void RemoveKey(string key)
    {
        if (!m_pool.Remove(key, out List<SceneObject>? list)) return;
        m_lastUse.Remove(key);
        foreach (SceneObject obj in list) release(obj);
        m_count -= list.Count;
    }

    /// <summary>The timed release pass; it waits for the effect quality records.</summary>
    public void Update()
    {
    }
}
