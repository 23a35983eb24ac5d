using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>An engine object that knows how much memory it holds (pixels, vertex streams, samples).</summary>
public interface IRuntimeMemory
{
    /// <summary>Bytes the object holds beyond its managed shell.</summary>
    long RuntimeMemorySize { get; }
}

/// <summary>
/// Every engine object that exists in memory: scene objects, components and assets, active or
/// not. An object is listed from its construction until it is destroyed, or until the garbage
/// collector takes it when nothing references it any more (the registry holds it weakly, so it
/// never keeps an asset alive). Listings are in creation order. Thread-safe.
/// </summary>
public static class ObjectRegistry
{
    private const int MinPruneThreshold = 1024;

    private static readonly Lock s_lock = new();
    // Bare weak handles: a WeakReference per object would be one more finalizable object for
    // every asset and component made. A handle is freed when its entry leaves the table.
    private static readonly Dictionary<int, GCHandle> s_objects = [];
    private static int s_pruneAt = MinPruneThreshold;

    internal static void Register(EngineObject obj)
    {
        lock (s_lock)
        {
            if (s_objects.Count >= s_pruneAt) PruneLocked();
            s_objects.Add(obj.InstanceId, GCHandle.Alloc(obj, GCHandleType.Weak));
        }
    }

    internal static void Unregister(EngineObject obj)
    {
        lock (s_lock)
        {
            if (s_objects.Remove(obj.InstanceId, out GCHandle handle)) handle.Free();
        }
    }

    /// <summary>How many objects are listed now (collected ones drop out at the next listing).</summary>
    public static int Count
    {
        get
        {
            lock (s_lock)
            {
                PruneLocked();
                return s_objects.Count;
            }
        }
    }

    /// <summary>Appends every listed object that is not destroyed, in creation order.</summary>
    public static void GetObjects(List<EngineObject> into) => GetObjects(into, null);

    /// <summary>Every listed object of the type (subtypes and interfaces count), in creation order.</summary>
    public static List<EngineObject> FindObjectsOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<EngineObject>();
        GetObjects(list, type);
        return list;
    }

    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<EngineObject>();
        GetObjects(found, typeof(T));
        var list = new List<T>(found.Count);
        foreach (EngineObject obj in found) list.Add((T)(object)obj);
        return list;
    }

    public static int CountObjectsOfType(Type type) => FindObjectsOfType(type).Count;

    /// <summary>Bytes an object holds as it reports them itself (<see cref="IRuntimeMemory"/>), else 0.</summary>
    public static long GetRuntimeMemorySize(EngineObject? obj) =>
        obj is IRuntimeMemory sized ? System.Math.Max(0, sized.RuntimeMemorySize) : 0;

    private static void GetObjects(List<EngineObject> into, Type? type)
    {
        ArgumentNullException.ThrowIfNull(into);
        int start = into.Count;
        lock (s_lock)
        {
            List<int>? dead = null;
            foreach ((int id, GCHandle handle) in s_objects)
            {
                if (handle.Target is not EngineObject obj || obj.IsDestroyed)
                {
                    (dead ??= []).Add(id);
                    continue;
                }
                if (type is null || type.IsInstanceOfType(obj)) into.Add(obj);
            }
            if (dead is not null) RemoveLocked(dead);
        }
        into.Sort(start, into.Count - start, CreationOrder.Instance);
    }

    private static void PruneLocked()
    {
        List<int>? dead = null;
        foreach ((int id, GCHandle handle) in s_objects)
        {
            if (handle.Target is not EngineObject obj || obj.IsDestroyed) (dead ??= []).Add(id);
        }
        if (dead is not null) RemoveLocked(dead);
        s_pruneAt = System.Math.Max(MinPruneThreshold, s_objects.Count * 2);
    }

    private static void RemoveLocked(List<int> ids)
    {
        foreach (int id in ids)
        {
            if (s_objects.Remove(id, out GCHandle handle)) handle.Free();
        }
    }

    private sealed class CreationOrder : IComparer<EngineObject>
    {
        public static readonly CreationOrder Instance = new();

        public int Compare(EngineObject? x, EngineObject? y) => x!.InstanceId.CompareTo(y!.InstanceId);
    }
}
