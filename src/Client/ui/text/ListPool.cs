using Engine.Runtime;

namespace Client.UI.Pooling;

/// <summary>
/// Reusable lists per element type for mesh effects: a list given back is cleared at once and keeps
/// its capacity; the last one given back is the next one handed out.
/// </summary>
public static class ListPool<T>
{
    /// <summary>Idle lists kept; one given back beyond it is left to the collector.</summary>
    public const int MaxIdle = 64;

    private static readonly Stack<List<T>> s_idle = new();
    private static readonly HashSet<List<T>> s_idleSet = new(ReferenceEqualityComparer.Instance);

    public static int IdleCount => s_idle.Count;

    public static List<T> Get()
    {
        if (s_idle.Count == 0) return [];
        List<T> list = s_idle.Pop();
        s_idleSet.Remove(list);
        return list;
    }

    public static void Release(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (s_idleSet.Contains(list))
        {
            // Keeping it twice would hand one list to two holders.
            Application.ReportLog("ObjectPool Error: Trying to destroy object that is already released to pool.", "", LogType.Error);
            return;
        }
        ClearList(list);
        if (s_idle.Count >= MaxIdle) return;
        s_idle.Push(list);
        s_idleSet.Add(list);
    }

    private static void ClearList(List<T> list) => list.Clear();
}
