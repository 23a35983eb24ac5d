using Client.Assets;
using Client.Host;
using Client.Render;
using Engine.Core;
using Engine.Runtime;

namespace Client.Fx;

/// <summary>
/// Idle scene objects under string keys, taken again oldest first instead of being made anew.
/// A key nobody took from for the quality level's idle time loses its objects gradually, a few per
/// frame; a full pool sheds a third of every key before it takes another. Every object it lets go
/// goes to the owner's release handler exactly once; the pool itself destroys nothing. Main thread only.
/// </summary>
public sealed class SceneObjectPool
{
    public delegate void ReleaseHandler(SceneObject obj);

    private static MonitoredObjectPool<NameEntry>? s_entryPool;

    public ReleaseHandler? releaser;
    public int maxCacheCount;

    private readonly Func<float> m_clock;
    private float m_lastPassTime;
    private bool m_passPending;
    private readonly List<string> m_keys = new(20);
    private readonly Dictionary<string, NameEntry> m_entries = new(20, StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_releaseCounts = new(10, StringComparer.Ordinal);
    private readonly List<(string Key, float Idle)> m_idleKeys = new(10);

    public SceneObjectPool(ReleaseHandler? release, int maxCount) : this(release, maxCount, null)
    {
    }

    /// <summary>A pool on its own clock of seconds (real time since start unless given).</summary>
    public SceneObjectPool(ReleaseHandler? release, int maxCount, Func<float>? clock)
    {
        releaser = release;
        maxCacheCount = maxCount;
        m_clock = clock ?? (static () => Time.RealtimeSinceStartup);
        m_lastPassTime = m_clock();
    }

    private static MonitoredObjectPool<NameEntry> EntryPool
    {
        get
        {
            if (s_entryPool is null)
            {
                s_entryPool = new MonitoredObjectPool<NameEntry>();
                s_entryPool.Initialize(typeof(NameEntry), null, 10, 30);
            }
            return s_entryPool;
        }
    }

    /// <summary>Objects over all keys.</summary>
    public int Count => GetTotalCount();

    public int GetTotalCount()
    {
        int total = 0;
        foreach (NameEntry entry in m_entries.Values) total += entry.Count;
        return total;
    }

    public bool HasKey(string? key) => !string.IsNullOrEmpty(key) && m_entries.ContainsKey(key);

    /// <summary>The objects held under a key (0 without entry).</summary>
    public int CountOf(string key) => m_entries.TryGetValue(key, out NameEntry? entry) ? entry.Count : 0;

    public bool Add(string? key, SceneObject? obj)
    {
        if (string.IsNullOrEmpty(key) || obj is null) return false;
        if (!m_entries.TryGetValue(key, out NameEntry? entry))
        {
            entry = EntryPool.GetObject() ?? new NameEntry();
            entry.Key = key;
            entry.Releaser = releaser;
            entry.LastUse = m_clock();
            m_entries[key] = entry;
            m_keys.Add(key);
        }
        if (entry.Contains(obj)) return false;
        if (GetTotalCount() >= maxCacheCount)
        {
            foreach (NameEntry each in m_entries.Values) each.ReleaseOldest(each.Count / 3);
        }
        entry.Add(obj);
        return true;
    }

    /// <summary>The oldest object of the key; null for none or when it was destroyed while pooled (then dropped).</summary>
    public SceneObject? Get(string? key)
    {
        if (string.IsNullOrEmpty(key) || !m_entries.TryGetValue(key, out NameEntry? entry)) return null;
        SceneObject? obj = entry.TakeOldest();
        if (!obj.IsAlive()) return null;
        entry.LastUse = m_clock();
        return obj;
    }

    /// <summary>The oldest object of the key; only index 0 exists.</summary>
    public SceneObject? Get(string key, int index) => index == 0 ? Get(key) : null;

    /// <summary>How many objects of the key a pass lets go: its held count per active instance, 1 to 4.</summary>
    public void SetReleaseCount(string? key, int active)
    {
        if (active == 0 || string.IsNullOrEmpty(key) || !m_entries.TryGetValue(key, out NameEntry? entry)) return;
        int n = entry.Count / active;
        m_releaseCounts[key] = Math.Clamp(n, 1, CommonConst.MaxGameObjectReleaseOneFrame);
    }

    /// <summary>The stored release count of a key, 0 when none was set.</summary>
    public int GetReleaseCount(string key) => m_releaseCounts.GetValueOrDefault(key);

    public void RemoveKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || !m_entries.Remove(key, out NameEntry? entry)) return;
        m_keys.Remove(key);
        entry.ReleaseAll();
        EntryPool.GiveBackObject(entry.GetHashCode());
    }

    public void ClearAllCache()
    {
        foreach (string key in m_keys.ToArray()) RemoveKey(key);
        m_keys.Clear();
    }

    /// <summary>
    /// The timed pass: every interval (at once while the last pass stopped at its budget) keys idle
    /// for the idle time lose their oldest objects, until four were asked for in this pass.
    /// </summary>
    public void Update()
    {
        HardWareQuality.QualityInfo quality = HardWareQuality.GetQualityInfo();
        float now = m_clock();
        if (!m_passPending && now - m_lastPassTime < quality.mUpdateFrequency) return;
        m_passPending = false;
        m_idleKeys.Clear();
        m_lastPassTime = now;
        foreach (string key in m_keys)
        {
            float idle = m_lastPassTime - m_entries[key].LastUse;
            if (idle >= quality.mWornTime) m_idleKeys.Add((key, idle));
        }
        int budget = 0;
        foreach ((string key, _) in m_idleKeys)
        {
            NameEntry entry = m_entries[key];
            int stored = m_releaseCounts.GetValueOrDefault(key);
            int n = stored != 0 ? stored : entry.DefaultReleaseCount();
            entry.ReleaseOldest(n);
            if (entry.Count == 0)
            {
                m_entries.Remove(key);
                m_keys.Remove(key);
                EntryPool.GiveBackObject(entry.GetHashCode());
            }
            budget += n;
            if (budget >= CommonConst.MaxGameObjectReleaseOneFrame)
            {
                m_passPending = true;
                break;
            }
        }
    }

    /// <summary>The objects of one key, by hash code, oldest first.</summary>
    public sealed class NameEntry : IPoolable
    {
        public string Key = "";
        public float LastUse;
        public ReleaseHandler? Releaser;
        private readonly Dictionary<int, SceneObject> m_objects = new(10);
        private readonly List<int> m_order = new(10);

        public int Count => m_order.Count;

        public bool Contains(SceneObject obj) => m_objects.ContainsKey(obj.GetHashCode());

        public void Add(SceneObject obj)
        {
            int hash = obj.GetHashCode();
            if (!m_objects.TryAdd(hash, obj)) return;
            m_order.Add(hash);
        }

        public SceneObject? TakeOldest()
        {
            if (m_order.Count == 0) return null;
            int hash = m_order[0];
            m_order.RemoveAt(0);
            m_objects.Remove(hash, out SceneObject? obj);
            return obj;
        }

        /// <summary>Hands the n oldest to the handler and forgets them; the number handed.</summary>
        public int ReleaseOldest(int n)
        {
            if (n < 1) return 0;
            int count = Math.Min(n, m_order.Count);
            for (int i = 0; i < count; i++)
            {
                if (m_objects.TryGetValue(m_order[i], out SceneObject? obj)) Releaser?.Invoke(obj);
            }
            for (int i = 0; i < count; i++) m_objects.Remove(m_order[i]);
            m_order.RemoveRange(0, count);
            return count;
        }

        public void ReleaseAll() => ReleaseOldest(m_order.Count);

        /// <summary>1 below five objects, else (count - 3) / 2 capped at the per-frame release.</summary>
        public int DefaultReleaseCount() =>
            Count < 5 ? 1 : Math.Min(CommonConst.MaxGameObjectReleaseOneFrame, (Count - 3) / 2);

        public void Reset()
        {
            Key = "";
            m_order.Clear();
            m_objects.Clear();
            Releaser = null;
        }
    }
}
