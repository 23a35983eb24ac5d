namespace Engine.Core;

/// <summary>
/// A part of a scene object. Components are created only by <see cref="SceneObject.AddComponent(Type)"/>
/// (or the scene object's own transform); the owner is known already inside the constructor.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic] private static SceneObject? t_constructingOwner;

    private SceneObject? _owner;

    protected Component()
    {
        _owner = t_constructingOwner;
        t_constructingOwner = null;
        TypeInfo = ComponentTypes.Get(GetType());
    }

    /// <summary>Type information (overridden callbacks, requirements), looked up once per instance.</summary>
    public ComponentTypeInfo TypeInfo { get; }

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"The component '{GetType().Name}' was not created through AddComponent and belongs to no scene object.");

    internal SceneObject? OwnerOrNull => _owner;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Creates a component of the type's factory with its owner set for the constructor.</summary>
    internal static Component Create(ComponentTypeInfo info, SceneObject owner)
    {
        t_constructingOwner = owner;
        try
        {
            Component c = info.Create();
            // A field initializer that itself adds components runs before this base constructor.
            c._owner ??= owner;
            return c;
        }
        finally
        {
            t_constructingOwner = null;
        }
    }
}
