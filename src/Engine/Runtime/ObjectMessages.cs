using Engine.Core;

namespace Engine.Runtime;

/// <summary>
/// Text messages to a named scene object: any thread posts (object name, method, payload); the
/// messages phase of the next frame delivers each to the active object of that name, to the
/// handler its component type registered for the method. Handlers are registered once per
/// component type (a table per type), so a delivery does no reflection. An unknown object or
/// method is one warning; a throwing handler is reported and the other messages go on.
/// </summary>
public static class ObjectMessages
{
    /// <summary>Messages waiting at most; posts beyond it are dropped and counted.</summary>
    public const int Capacity = 4096;

    private readonly record struct Message(string ObjectName, string Method, string? Payload);

    private static readonly Lock s_lock = new();
    private static Queue<Message> s_pending = new();
    private static Queue<Message> s_work = new();
    private static int s_dropped;
    private static readonly List<Component> s_components = [];

    private static readonly Lock s_tableLock = new();
    private static readonly Dictionary<Type, Dictionary<string, Action<Component, string?>>> s_tables = [];

    /// <summary>
    /// Registers <paramref name="handler"/> for <paramref name="method"/> on components of type
    /// <typeparamref name="T"/> (and types derived from it); registering a method again replaces it.
    /// </summary>
    public static void Register<T>(string method, Action<T, string?> handler) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (s_tableLock)
        {
            if (!s_tables.TryGetValue(typeof(T), out Dictionary<string, Action<Component, string?>>? table))
                s_tables[typeof(T)] = table = new Dictionary<string, Action<Component, string?>>(StringComparer.Ordinal);
            table[method] = (c, payload) => handler((T)c, payload);
        }
    }

    /// <summary>Queues a message for the next frame; false (and counted) when the queue is full. Any thread.</summary>
    public static bool Post(string objectName, string method, string? payload)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        lock (s_lock)
        {
            if (s_pending.Count >= Capacity)
            {
                s_dropped++;
                return false;
            }
            s_pending.Enqueue(new Message(objectName, method, payload));
            return true;
        }
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public static int PendingCount
    {
        get
        {
            lock (s_lock) return s_pending.Count;
        }
    }

    /// <summary>Drops every waiting message (a new loop starts without them).</summary>
    internal static void Clear()
    {
        lock (s_lock)
        {
            s_pending.Clear();
            s_dropped = 0;
        }
    }

    /// <summary>Delivers what was posted before this call; messages posted by handlers wait for the next frame.</summary>
    internal static void Deliver(World world)
    {
        int dropped;
        lock (s_lock)
        {
            dropped = s_dropped;
            s_dropped = 0;
            if (s_pending.Count == 0 && dropped == 0) return;
            (s_pending, s_work) = (s_work, s_pending);
        }
        if (dropped > 0)
            Application.ReportLog($"ObjectMessages: {dropped} message(s) dropped, the queue holds at most {Capacity}", "", LogType.Warning);
        while (s_work.Count > 0)
        {
            Message m = s_work.Dequeue();
            try
            {
                DeliverOne(world, m);
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
    }

    private static void DeliverOne(World world, Message m)
    {
        SceneObject? target = world.FindActive(m.ObjectName);
        if (target is null)
        {
            Application.ReportLog($"ObjectMessages: no active object \"{m.ObjectName}\" for message {m.Method}", "", LogType.Warning);
            return;
        }
        List<Component> components = s_components;
        components.Clear();
        target.GetComponents(components);
        foreach (Component c in components)
        {
            Action<Component, string?>? handler = Find(c.GetType(), m.Method);
            if (handler is null) continue;
            components.Clear();
            handler(c, m.Payload);
            return;
        }
        components.Clear();
        Application.ReportLog($"ObjectMessages: object \"{m.ObjectName}\" has no receiver for message {m.Method}", "", LogType.Warning);
    }

    private static Action<Component, string?>? Find(Type type, string method)
    {
        lock (s_tableLock)
        {
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (s_tables.TryGetValue(t, out Dictionary<string, Action<Component, string?>>? table)
                    && table.TryGetValue(method, out Action<Component, string?>? handler))
                    return handler;
            }
        }
        return null;
    }
}
