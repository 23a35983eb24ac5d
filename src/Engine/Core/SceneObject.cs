using Engine.Runtime;

namespace Engine.Core;

/// <summary>
/// An object of the scene: a name, tag and layer, active flags, its transform and its
/// components in the order they were added. A new scene object is an active root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private string _tag = Tags.Untagged;
    private int _layer;
    private bool _activeSelf = true;

    internal bool ActiveInHierarchyFlag = true;
    internal bool SurvivesSceneLoadFlag;
    /// <summary>Set while the object's destroy callbacks run; it takes no new children or components.</summary>
    internal bool IsDying;

    public SceneObject(string name = "New Scene Object") : base(name)
    {
        World = EngineLoop.Current.World;
        Transform = (Transform)Component.Create(ComponentTypes.Get<Transform>(), this);
        _components.Add(Transform);
        Transform.Attach(null, -1);
    }

    /// <summary>Creates the object and adds the components in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (Type t in components) AddComponent(t);
    }

    internal World World { get; }

    public Transform Transform { get; private set; }

    /// <summary>One of the defined tags (<see cref="Tags"/>); an undefined tag is refused.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            ThrowIfDestroyed();
            if (!Tags.IsDefined(value)) throw new ArgumentException($"Tag: {value} is not defined.", nameof(value));
            if (_tag == value) return;
            string old = _tag;
            _tag = value;
            World.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string? tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer index 0 to 31 (<see cref="LayerMask"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer index lies in 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag && !IsDestroyed;

    /// <summary>True when this object's tree survives scene loads (see <see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    public bool SurvivesSceneLoad => Transform.Root.SceneObject.SurvivesSceneLoadFlag;

    /// <summary>Activates or deactivates the object; nothing happens when the flag does not change.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        Transform.HierarchyStamp++;
        World.OnHierarchyChanged(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        Transform? p = Transform.Parent;
        return _activeSelf && (p is null || p.SceneObject.ActiveInHierarchyFlag);
    }

    // ---- components ---------------------------------------------------------------------

    internal List<Component> ComponentList => _components;

    /// <summary>Bumped whenever a component joins, leaves or replaces one in <see cref="ComponentList"/>.</summary>
    internal int ComponentVersion;

    /// <summary>Bumped with any object's <see cref="ComponentVersion"/>: while it stays, no component list changed.</summary>
    internal static int AnyComponentVersion;

    public int ComponentCount => _components.Count;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component; components it requires are added first when missing. On an active object
    /// Awake and OnEnable run inside this call; on an inactive one they wait for activation.
    /// Adding a transform type replaces the object's transform when it is a subtype of the current one.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (IsDying) throw new InvalidOperationException($"The scene object '{Name}' is being destroyed; no component can be added.");
        ComponentTypeInfo info = ComponentTypes.Get(type);
        if (info.IsTransform) return ReplaceTransform(info);
        if (!info.CanCreate) throw new ArgumentException($"The component type '{type.FullName}' cannot be created (abstract or without a parameterless constructor).", nameof(type));
        AddRequired(info, 0);
        Component c = Component.Create(info, this);
        _components.Add(c);
        ComponentVersion++;
        AnyComponentVersion++;
        if (c is Behaviour b) World.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>Adds a component by registered type name (<see cref="ComponentTypes.Register(Type)"/>); an unknown name logs an error and gives null.</summary>
    public Component? AddComponent(string typeName)
    {
        Type? type = ComponentTypes.Find(typeName);
        if (type is null)
        {
            Application.ReportLog($"AddComponent: no component type is registered as '{typeName}'.", "", LogType.Error);
            return null;
        }
        return AddComponent(type);
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public Component GetOrAddComponent(Type type) => GetComponent(type) ?? AddComponent(type);

    /// <summary>The first component that is a <typeparamref name="T"/> (base types and interfaces count).</summary>
    public T? GetComponent<T>() where T : class
    {
        List<Component> list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        List<Component> list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        }
        return null;
    }

    /// <summary>The component of the registered type name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        Type? type = ComponentTypes.Find(typeName);
        return type is null ? null : GetComponent(type);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends every matching component in add order (no allocation beyond the list's own).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>First match on this object or below, depth first (self first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (Transform child in Transform.ChildList) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or above it, nearest first; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            T? found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            if (includeInactive || so.ActiveInHierarchy) so.GetComponents(list);
        }
        return list.ToArray();
    }

    // ---- finding ------------------------------------------------------------------------

    /// <summary>The first active object with that exact name, roots in order, depth first; a name with "/" is a path ("/" first: from a root); null when none.</summary>
    public static SceneObject? Find(string? name) => string.IsNullOrEmpty(name) ? null : EngineLoop.Current.World.FindActive(name);

    /// <summary>The first active object carrying the tag (in the order objects got it), or null.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineLoop.Current.World.FindWithTag(tag);

    public static SceneObject[] FindGameObjectsWithTag(string tag) => EngineLoop.Current.World.FindAllWithTag(tag);

    // ---- internals ----------------------------------------------------------------------

    private void AddRequired(ComponentTypeInfo info, int depth)
    {
        if (info.RequiredTypes.Count == 0) return;
        if (depth > 16) throw new InvalidOperationException($"Required components of '{info.Type.FullName}' form a cycle.");
        IReadOnlyList<Type> required = info.RequiredTypes;
        for (int r = 0; r < required.Count; r++)
        {
            Type req = required[r];
            if (GetComponent(req) is not null) continue;
            ComponentTypeInfo reqInfo = ComponentTypes.Get(req);
            if (reqInfo.IsTransform)
            {
                ReplaceTransform(reqInfo);
                continue;
            }
            AddRequired(reqInfo, depth + 1);
            if (GetComponent(req) is not null) continue;
            Component c = Component.Create(reqInfo, this);
            _components.Add(c);
            ComponentVersion++;
            AnyComponentVersion++;
            if (c is Behaviour b) World.OnBehaviourAdded(b);
        }
    }

    private Transform ReplaceTransform(ComponentTypeInfo info)
    {
        Transform current = Transform;
        if (info.Type.IsInstanceOfType(current)) return current;
        if (!current.GetType().IsAssignableFrom(info.Type) || !info.CanCreate)
            throw new ArgumentException($"The scene object '{Name}' already has a transform of type '{current.GetType().Name}'; '{info.Type.Name}' cannot replace it.");
        var replacement = (Transform)Component.Create(info, this);
        replacement.TakeOver(current);
        _components[0] = replacement;
        ComponentVersion++;
        AnyComponentVersion++;
        Transform = replacement;
        current.MarkDestroyed();
        return replacement;
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        ComponentVersion++;
        AnyComponentVersion++;
    }
}
