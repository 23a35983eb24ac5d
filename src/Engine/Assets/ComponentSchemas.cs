using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>How a saved field is written in a template and what value it takes.</summary>
public enum FieldKind
{
    Bool,
    Int,
    Float,
    String,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    /// <summary>An enumeration, saved by member name.</summary>
    Enum,
    /// <summary>An asset: {"asset": "bundle#name", "type": …} or {"builtin": …}.</summary>
    Asset,
    /// <summary>A scene object or component of the same tree: {"ref": id}, or {"ref": id, "type": …} for a component of a field taking any object.</summary>
    Object,
    /// <summary>An array of texts: ["a", "b"].</summary>
    StringArray,
    /// <summary>An array of <see cref="Object"/> references: [{"ref": id}, …]; the value is an array of the field's type.</summary>
    ObjectArray,
    /// <summary>A keyed curve: {"keys": [[time, value], [time, value, inTangent, outTangent], …]}.</summary>
    Curve,
    /// <summary>An array of <see cref="Asset"/> references (null for an empty slot); the value is an array of the field's type.</summary>
    AssetArray,
}

/// <summary>One saved field of a component type.</summary>
public sealed class FieldSchema
{
    internal FieldSchema(string name, FieldKind kind, Type valueType, Func<Component, object?> get, Action<Component, object?> set)
    {
        Name = name;
        Kind = kind;
        ValueType = valueType;
        Get = get;
        Set = set;
    }

    public string Name { get; }
    public FieldKind Kind { get; }

    /// <summary>The enumeration, asset or object type of the field (the value type for plain kinds).</summary>
    public Type ValueType { get; }

    public Func<Component, object?> Get { get; }
    public Action<Component, object?> Set { get; }
}

/// <summary>The saved fields of one component type, under the name templates use for it.</summary>
public sealed class ComponentSchema
{
    private readonly Dictionary<string, FieldSchema> _byName = new(StringComparer.Ordinal);
    private readonly List<FieldSchema> _fields = [];
    private readonly Lock _declaring = new();
    // The fields are declared when first asked for: each makes its own accessor types and
    // delegates, and the registries declare far more types than a start uses.
    private Action<ComponentSchema>? _declare;

    internal ComponentSchema(string typeName, Type type, Action<ComponentSchema>? declare = null)
    {
        TypeName = typeName;
        Type = type;
        _declare = declare;
    }

    public string TypeName { get; }
    public Type Type { get; }

    public IReadOnlyList<FieldSchema> Fields
    {
        get
        {
            EnsureDeclared();
            return _fields;
        }
    }

    public FieldSchema? Find(string name)
    {
        EnsureDeclared();
        return _byName.GetValueOrDefault(name);
    }

    private void EnsureDeclared()
    {
        if (Volatile.Read(ref _declare) is null) return;
        lock (_declaring)
        {
            if (_declare is not { } declare) return;
            try
            {
                declare(this);
            }
            catch
            {
                // A wrong declaration fails every use, not only the first.
                _fields.Clear();
                _byName.Clear();
                throw;
            }
            Volatile.Write(ref _declare, null);
        }
    }

    /// <summary>Says why a field this type does not have makes the template wrong (null: the field is only ignored).</summary>
    public Func<string, string?>? RefuseUnknownField { get; internal set; }

    internal void Add(FieldSchema field)
    {
        if (!_byName.TryAdd(field.Name, field)) throw new InvalidOperationException($"The field '{field.Name}' of '{TypeName}' is registered twice.");
        _fields.Add(field);
    }
}

/// <summary>Declares the saved fields of <typeparamref name="T"/>.</summary>
public sealed class ComponentSchemaBuilder<T> where T : Component
{
    private readonly ComponentSchema _schema;

    internal ComponentSchemaBuilder(ComponentSchema schema) => _schema = schema;

    public ComponentSchemaBuilder<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) => Add(name, FieldKind.Bool, typeof(bool), get, set);
    public ComponentSchemaBuilder<T> Int(string name, Func<T, int> get, Action<T, int> set) => Add(name, FieldKind.Int, typeof(int), get, set);
    public ComponentSchemaBuilder<T> Float(string name, Func<T, float> get, Action<T, float> set) => Add(name, FieldKind.Float, typeof(float), get, set);
    public ComponentSchemaBuilder<T> String(string name, Func<T, string> get, Action<T, string> set) => Add(name, FieldKind.String, typeof(string), get, set);
    public ComponentSchemaBuilder<T> Strings(string name, Func<T, string[]> get, Action<T, string[]> set) => Add(name, FieldKind.StringArray, typeof(string[]), get, set);
    public ComponentSchemaBuilder<T> Vector2(string name, Func<T, Vector2> get, Action<T, Vector2> set) => Add(name, FieldKind.Vector2, typeof(Vector2), get, set);
    public ComponentSchemaBuilder<T> Vector3(string name, Func<T, Vector3> get, Action<T, Vector3> set) => Add(name, FieldKind.Vector3, typeof(Vector3), get, set);
    public ComponentSchemaBuilder<T> Vector4(string name, Func<T, Vector4> get, Action<T, Vector4> set) => Add(name, FieldKind.Vector4, typeof(Vector4), get, set);
    public ComponentSchemaBuilder<T> Quaternion(string name, Func<T, Quaternion> get, Action<T, Quaternion> set) => Add(name, FieldKind.Quaternion, typeof(Quaternion), get, set);
    public ComponentSchemaBuilder<T> Color(string name, Func<T, Color> get, Action<T, Color> set) => Add(name, FieldKind.Color, typeof(Color), get, set);

    public ComponentSchemaBuilder<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum =>
        Add(name, FieldKind.Enum, typeof(TEnum), get, set);

    public ComponentSchemaBuilder<T> Asset<TAsset>(string name, Func<T, TAsset?> get, Action<T, TAsset?> set) where TAsset : EngineObject =>
        Add(name, FieldKind.Asset, typeof(TAsset), get, set);

    /// <summary>A scene object or a component of the tree (<typeparamref name="TObject"/> is <see cref="SceneObject"/> or a component type).</summary>
    public ComponentSchemaBuilder<T> Assets<TAsset>(string name, Func<T, TAsset?[]> get, Action<T, TAsset?[]> set) where TAsset : EngineObject =>
        Add(name, FieldKind.AssetArray, typeof(TAsset), get, set);

    public ComponentSchemaBuilder<T> Object<TObject>(string name, Func<T, TObject?> get, Action<T, TObject?> set) where TObject : EngineObject =>
        Add(name, FieldKind.Object, typeof(TObject), get, set);

    /// <summary>An array of scene objects or components of the tree; entries the copy cannot resolve are null.</summary>
    public ComponentSchemaBuilder<T> Objects<TObject>(string name, Func<T, TObject?[]> get, Action<T, TObject?[]> set) where TObject : EngineObject =>
        Add(name, FieldKind.ObjectArray, typeof(TObject), get, set);
    /// <summary>A curve; each component gets its own copy, so instances never share keys.</summary>
    public ComponentSchemaBuilder<T> Curve(string name, Func<T, Engine.Animation.AnimationCurve?> get, Action<T, Engine.Animation.AnimationCurve?> set) =>
        Add<Engine.Animation.AnimationCurve?>(name, FieldKind.Curve, typeof(Engine.Animation.AnimationCurve), get, (c, v) => set(c, v is null ? null : new Engine.Animation.AnimationCurve(v)));

    private ComponentSchemaBuilder<T> Add<TValue>(string name, FieldKind kind, Type type, Func<T, TValue> get, Action<T, TValue> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _schema.Add(new FieldSchema(name, kind, type, c => get((T)c), (c, v) => set((T)c, (TValue)v!)));
        return this;
    }
}

/// <summary>
/// The one registry of saved component fields: templates read and write through it, copies of
/// live trees copy through it, and the content tool checks sources against it. A type is added
/// under a name (also registered with <see cref="ComponentTypes"/>); templates may only name
/// registered types.
/// </summary>
public static class ComponentSchemas
{
    private static readonly Dictionary<string, ComponentSchema> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentSchema> s_byType = [];
    private static readonly Lock s_lock = new();
    // A field initialiser rather than a static constructor: shared generic code of a class with one cannot be
    // compiled ahead of time (Register<T> would be compiled at run time). Runs after the fields above, before any use.
    private static readonly bool s_engineTypes = RegisterEngineTypes();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="typeName"/> with the fields <paramref name="fields"/> declares.</summary>
    public static ComponentSchema Register<T>(string typeName, Action<ComponentSchemaBuilder<T>>? fields = null) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var schema = new ComponentSchema(typeName, typeof(T), fields is null ? null : s => fields(new ComponentSchemaBuilder<T>(s)));
        lock (s_lock)
        {
            if (s_byName.TryGetValue(typeName, out ComponentSchema? existing))
            {
                if (existing.Type == typeof(T)) return existing;
                throw new InvalidOperationException($"The component name '{typeName}' is already registered for '{existing.Type.FullName}'.");
            }
            ComponentTypes.Register(typeof(T), typeName);
            s_byName[typeName] = schema;
            s_byType.TryAdd(typeof(T), schema);
        }
        return schema;
    }

    public static ComponentSchema? Find(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        lock (s_lock) return s_byName.GetValueOrDefault(typeName);
    }

    public static ComponentSchema? Find(Type type)
    {
        lock (s_lock) return s_byType.GetValueOrDefault(type);
    }

    /// <summary>Every registered type name, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_lock) return s_byName.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>
    /// The fields every renderer saves: "materials" holds one a submesh and "material" is the
    /// first of them (it replaces only that one), so a template that saves both reads the same in
    /// either order.
    /// </summary>
    private static ComponentSchemaBuilder<T> RendererFields<T>(ComponentSchemaBuilder<T> f) where T : Renderer => f
        .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
        .Asset<Material>("material", c => c.SharedMaterial, SetFirstMaterial)
        .Assets<Material>("materials", c => c.SharedMaterials, (c, v) => c.SharedMaterials = v)
        .Color("color", c => c.Color, (c, v) => c.Color = v)
        .String("sortingLayerName", c => c.sortingLayerName, (c, v) => c.sortingLayerName = v)
        .Int("sortingOrder", c => c.sortingOrder, (c, v) => c.sortingOrder = v);

    private static void SetFirstMaterial(Renderer r, Material? material)
    {
        Material?[] materials = r.SharedMaterials;
        if (materials.Length <= 1)
        {
            r.SharedMaterial = material;
            return;
        }
        materials[0] = material;
        r.SharedMaterials = materials;
    }

    private static bool RegisterEngineTypes()
    {
        Register<MeshFilter>("MeshFilter", f => f.Asset<Mesh>("mesh", c => c.Mesh, (c, v) => c.Mesh = v));
        Register<MeshRenderer>("MeshRenderer", f => RendererFields(f));
        Register<Engine.Physics.BoxCollider>("BoxCollider", f => f
            .Vector3("center", c => c.Center, (c, v) => c.Center = v)
            .Vector3("size", c => c.Size, (c, v) => c.Size = v));
        Register<Engine.Physics.MeshCollider>("MeshCollider", f => f.Asset<Mesh>("mesh", c => c.SharedMesh, (c, v) => c.SharedMesh = v));
        Register<Camera>("Camera", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Float("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Enum<CameraClearFlags>("clearFlags", c => c.ClearFlags, (c, v) => c.ClearFlags = v)
            .Color("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Int("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Float("fieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Float("nearClipPlane", c => c.NearClipPlane, (c, v) => c.NearClipPlane = v)
            .Float("farClipPlane", c => c.FarClipPlane, (c, v) => c.FarClipPlane = v)
            .Bool("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Float("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v));
        Register<Animation.ClipAnimation>("ClipAnimation", f => f
            .Asset<Animation.AnimationClip>("clip", c => c.Clip, (c, v) => c.Clip = v)
            .Bool("playAutomatically", c => c.PlayAutomatically, (c, v) => c.PlayAutomatically = v));
        Register<Animation.Animator>("Animator", f => f
            .Asset<Animation.AnimatorController>("controller", c => c.RuntimeAnimatorController, (c, v) => c.RuntimeAnimatorController = v)
            .Enum<Animation.AnimatorCullingMode>("cullingMode", c => c.CullingMode, (c, v) => c.CullingMode = v));
        Register<SkinnedMeshRenderer>("SkinnedMeshRenderer", f => RendererFields(f)
            .Asset<Mesh>("mesh", c => c.SharedMesh, (c, v) => c.SharedMesh = v)
            .Objects<Transform>("bones", c => c.Bones, (c, v) => c.Bones = v)
            .Object<Transform>("rootBone", c => c.RootBone, (c, v) => c.RootBone = v)
            .Vector3("boundsCenter", c => c.LocalBounds.center, (c, v) => c.LocalBounds = new Bounds(v, c.LocalBounds.size))
            .Vector3("boundsSize", c => c.LocalBounds.size, (c, v) => c.LocalBounds = new Bounds(c.LocalBounds.center, v))
            .Enum<SkinQuality>("quality", c => c.Quality, (c, v) => c.Quality = v)
            .Bool("updateWhenOffscreen", c => c.UpdateWhenOffscreen, (c, v) => c.UpdateWhenOffscreen = v));
        Register<Engine.Physics.Rigidbody>("Rigidbody", f => f
            .Float("mass", c => c.mass, (c, v) => c.mass = v)
            .Bool("useGravity", c => c.useGravity, (c, v) => c.useGravity = v)
            .Bool("isKinematic", c => c.isKinematic, (c, v) => c.isKinematic = v)
            .Float("drag", c => c.drag, (c, v) => c.drag = v));
        Engine.Particles.ParticleSchemas.Register();
        Engine.Effects.EffectSchemas.Register();
        return true;
    }
}
