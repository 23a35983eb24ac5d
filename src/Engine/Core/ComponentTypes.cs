using System.Collections.Concurrent;
using System.Reflection;
using Engine.Runtime;

namespace Engine.Core;

/// <summary>Components of the listed types are added before the component that carries this.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}

/// <summary>The behaviour callbacks the loop dispatches; a type gets only those it overrides.</summary>
[Flags]
public enum BehaviourCallbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationFocus = 1 << 9,
    OnApplicationQuit = 1 << 10,
    OnGUI = 1 << 11,
    OnPreRender = 1 << 12,
    OnPostRender = 1 << 13,
}

/// <summary>
/// What the engine knows about one component type, found once by reflection when the type is
/// first used: how to create it, which components it requires and which
/// behaviour callbacks it overrides. Nothing here reflects again afterwards.
/// </summary>
public sealed class ComponentTypeInfo
{
    // Each loop callback with the method name it stands for, found once rather than per type.
    private static readonly (BehaviourCallbacks Flag, string Name)[] s_callbackNames = CallbackNames();

    private readonly Func<Component>? _factory;
    private readonly HashSet<string> _overridden;

    internal ComponentTypeInfo(Type type)
    {
        Type = type;
        IsBehaviour = typeof(Behaviour).IsAssignableFrom(type);
        IsTransform = typeof(Transform).IsAssignableFrom(type);
        var required = new List<Type>();
        foreach (RequireComponentAttribute attr in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            foreach (Type t in attr.Types)
            {
                if (t is not null && t != type && typeof(Component).IsAssignableFrom(t) && !required.Contains(t)) required.Add(t);
            }
        }
        RequiredTypes = required.ToArray();
        _overridden = FindOverrides(type);
        Callbacks = BehaviourCallbacks.None;
        foreach ((BehaviourCallbacks flag, string name) in s_callbackNames)
        {
            if (_overridden.Contains(name)) Callbacks |= flag;
        }
        if (!type.IsAbstract && !type.ContainsGenericParameters) _factory = MakeFactory(type);
    }

    public Type Type { get; }
    public bool IsBehaviour { get; }
    public bool IsTransform { get; }

    /// <summary>Types from <see cref="RequireComponentAttribute"/>, in declaration order.</summary>
    public IReadOnlyList<Type> RequiredTypes { get; }

    /// <summary>The known loop callbacks this type overrides.</summary>
    public BehaviourCallbacks Callbacks { get; }

    public bool CanCreate => _factory is not null;

    public bool Overrides(BehaviourCallbacks callback) => (Callbacks & callback) == callback && callback != BehaviourCallbacks.None;

    /// <summary>True when the type overrides the virtual engine method of that name (any hook, e.g. "OnRenderImage").</summary>
    public bool Overrides(string methodName) => _overridden.Contains(methodName);

    internal Component Create()
    {
        if (_factory is null) throw new ArgumentException($"The component type '{Type.FullName}' cannot be created (abstract or without a parameterless constructor).");
        return _factory();
    }

    private static (BehaviourCallbacks, string)[] CallbackNames()
    {
        BehaviourCallbacks[] flags = Enum.GetValues<BehaviourCallbacks>();
        var names = new (BehaviourCallbacks, string)[flags.Length];
        int n = 0;
        foreach (BehaviourCallbacks flag in flags)
        {
            if (flag != BehaviourCallbacks.None) names[n++] = (flag, flag.ToString());
        }
        return names[..n];
    }

    private static HashSet<string> FindOverrides(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual) continue;
                MethodInfo baseDef = m.GetBaseDefinition();
                if (baseDef.DeclaringType == m.DeclaringType) continue;
                Type? owner = baseDef.DeclaringType;
                if (owner == typeof(Behaviour) || owner == typeof(Component)) names.Add(m.Name);
            }
        }
        return names;
    }

    private static Func<Component>? MakeFactory(Type type)
    {
        ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return null;
        if (ctor.IsPublic)
        {
            MethodInfo make = typeof(ComponentTypeInfo).GetMethod(nameof(New), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);
            return make.CreateDelegate<Func<Component>>();
        }
        return () => (Component)ctor.Invoke(null);
    }

    private static Component New<T>() where T : Component, new() => new T();
}

/// <summary>
/// The component type table: type information per type, and the names under which types can
/// be added by name (templates and scripts name their components).
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_infos = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly Lock s_namesLock = new();

    /// <summary>The type information of a component type (found once, then cached).</summary>
    public static ComponentTypeInfo Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (s_infos.TryGetValue(type, out ComponentTypeInfo? info)) return info;
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        return s_infos.GetOrAdd(type, static t => new ComponentTypeInfo(t));
    }

    public static ComponentTypeInfo Get<T>() where T : Component => Cache<T>.Info;

    /// <summary>
    /// Registers a type under its full name and, while no other type holds it, its short name
    /// (the first type keeps a shared short name; the full name always works).
    /// </summary>
    public static void Register(Type type)
    {
        Get(type);
        Register(type, type.FullName ?? type.Name);
        if (type.Name == type.FullName) return;
        lock (s_namesLock)
        {
            if (s_byName.TryGetValue(type.Name, out Type? holder) && holder != type)
            {
                Application.ReportLog($"ComponentTypes: the short name '{type.Name}' stays with '{holder.FullName}'; use '{type.FullName}'.", "", LogType.Warning);
                return;
            }
            s_byName[type.Name] = type;
        }
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>
    /// Registers a type under one more name; a name can name only one type. The type information
    /// is found when the type is first used: registries name far more types than a start uses.
    /// </summary>
    public static void Register(Type type, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        lock (s_namesLock)
        {
            if (s_byName.TryGetValue(name, out Type? existing) && existing != type)
                throw new InvalidOperationException($"The component name '{name}' is already registered for '{existing.FullName}'.");
            s_byName[name] = type;
        }
    }

    /// <summary>The type registered under the name, or null.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_namesLock)
        {
            return s_byName.TryGetValue(name, out Type? t) ? t : null;
        }
    }

    /// <summary>True when the behaviour type overrides the engine hook of that name.</summary>
    public static bool Overrides(Type type, string methodName) => Get(type).Overrides(methodName);

    private static class Cache<T> where T : Component
    {
        internal static readonly ComponentTypeInfo Info = Get(typeof(T));
    }
}
