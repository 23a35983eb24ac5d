namespace Lua;

/// <summary>
/// Makes typed host delegates from Lua functions (optionally bound to a self table, which is then
/// passed first). The generated factory of each assembly registers its delegate types here; a
/// function that is missing or released gives the type's one shared do-nothing delegate.
/// </summary>
public static class DelegateFactory
{
    private sealed record Entry(Func<LuaFunction, LuaTable?, Delegate> Create, Delegate Empty);

    private static readonly Dictionary<Type, Entry> s_entries = new();
    private static readonly Dictionary<string, Type> s_names = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    public static void Register(Type type, Func<LuaFunction, LuaTable?, Delegate> create, Delegate empty)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock)
        {
            s_entries.TryAdd(type, new Entry(create, empty));
            s_names.TryAdd(EntryName(type), type);
        }
    }

    /// <summary>The entry's name scripts know it by: the type's namespace, name and type arguments joined by "_" ("System_Action_UI_UIViewLoadInfo").</summary>
    public static string EntryName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name;
        string head = (type.IsNested ? EntryName(type.DeclaringType!) : type.Namespace?.Replace('.', '_') ?? "") is { Length: > 0 } outer ? outer + "_" + name : name;
        if (!type.IsGenericType) return head;
        // A loop, not a query: this runs for every entry while the start waits.
        var text = new System.Text.StringBuilder(head);
        foreach (Type argument in type.GetGenericArguments()) text.Append('_').Append(EntryName(argument));
        return text.ToString();
    }

    /// <summary>Makes a delegate type known under one more entry name, the short one scripts were written against.</summary>
    public static void AddEntryName(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock) s_names.TryAdd(name, type);
    }

    /// <summary>The delegate type registered under an entry name, or null.</summary>
    public static Type? FindEntry(string name)
    {
        lock (s_lock) return s_names.GetValueOrDefault(name);
    }

    /// <summary>A delegate of the entry named <paramref name="name"/> over a Lua function; an unknown name fails.</summary>
    public static Delegate CreateDelegate(string name, LuaFunction? function, LuaTable? self = null) =>
        CreateDelegate(FindEntry(name) ?? throw new LuaException("no delegate factory entry " + name), function, self);

    public static bool IsRegistered(Type type)
    {
        lock (s_lock) return s_entries.ContainsKey(type);
    }

    public static Delegate CreateDelegate(Type type, LuaFunction? function, LuaTable? self = null)
    {
        Entry? entry;
        lock (s_lock) s_entries.TryGetValue(type, out entry);
        if (entry is null) throw new LuaException("no delegate factory for " + type.FullName);
        if (function is null || !function.IsAlive) return entry.Empty;
        return entry.Create(function, self is { IsAlive: true } ? self : null);
    }

    public static D CreateDelegate<D>(LuaFunction? function, LuaTable? self = null) where D : Delegate =>
        (D)CreateDelegate(typeof(D), function, self);
}

/// <summary>The target of a delegate made from a Lua function: the function and its optional self table.</summary>
public abstract class LuaDelegateTarget(LuaFunction function, LuaTable? self)
{
    public LuaFunction Function { get; } = function;
    public LuaTable? Self { get; } = self;

    /// <summary>Begins the call and pushes the self table when there is one; returns the handle to push on.</summary>
    protected nint Begin()
    {
        nint L = Function.BeginPCall();
        if (Self is not null) Self.Push(L);
        return L;
    }
}
