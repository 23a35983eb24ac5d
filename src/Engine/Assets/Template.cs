using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>A reference into a bundle: the asset <see cref="Name"/> of the bundle <see cref="Bundle"/> (empty: the template's own).</summary>
public readonly record struct AssetRef(string Bundle, string Name, string TypeName)
{
    /// <summary>The bundle and asset names of "bundle#name" ("#name" or "name": the referring asset's own bundle).</summary>
    public static (string Bundle, string Asset) Split(string text)
    {
        int hash = text.LastIndexOf('#');
        return hash < 0 ? ("", text) : (text[..hash], text[(hash + 1)..]);
    }
}

/// <summary>A built-in asset by name ("Cube", "Sphere", "Plane", "Quad" meshes; "Default-Material").</summary>
public readonly record struct BuiltinRef(string Name);

/// <summary>A scene object of the same tree, by node id; with <see cref="Component"/>, that component type of it.</summary>
public readonly record struct NodeRef(int Id, string? Component = null);

/// <summary>One saved component: its schema and the fields it sets, in saved order.</summary>
public sealed class TemplateComponent(ComponentSchema schema)
{
    public ComponentSchema Schema { get; } = schema;
    public List<KeyValuePair<FieldSchema, object?>> Values { get; } = [];
}

/// <summary>One saved scene object.</summary>
public sealed class TemplateNode
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Tag { get; init; } = Tags.Untagged;
    public int Layer { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];
}

/// <summary>
/// A saved scene-object tree. It lives outside the scene as data; <see cref="Instantiation"/> makes
/// live copies of it. Asset references are resolved when a copy is made.
/// </summary>
public sealed class Template : EngineObject
{
    public Template(TemplateNode root, string name = "", string bundleName = "") : base(name)
    {
        Root = root;
        BundleName = bundleName;
    }

    public TemplateNode Root { get; }

    /// <summary>The bundle the template came from: references without a bundle name point into it.</summary>
    public string BundleName { get; }
}

/// <summary>
/// Reads the template JSON:
/// <code>{ "version": 1, "root": { "id": 1, "name": "…", "tag": "…", "layer": 0, "active": true,
///   "transform": { "position": [x,y,z], "rotation": [x,y,z] (Euler degrees), "scale": [x,y,z] },
///   "components": [ { "type": "MeshRenderer", "fields": { "material": { "asset": "bundle#name", "type": "Material" } } } ],
///   "children": [ … ] } }</code>
/// Fields are checked against <see cref="ComponentSchemas"/>: an unknown component type, a bad
/// value or a reference to a node id that does not exist is an error; an unknown field is a warning.
/// </summary>
public static class TemplateReader
{
    public const int Version = 1;
    public const int MaxDepth = 64;
    public const int MaxNodes = 100_000;

    public static TemplateNode Parse(ReadOnlySpan<byte> json, string name, Action<string>? warn = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth * 4 + 16 });
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"The template '{name}' is not valid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            JsonElement top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("root", out JsonElement rootJson))
                throw Bad(name, "it needs an object with a \"root\" node");
            if (top.TryGetProperty("version", out JsonElement version) && (version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version))
                throw Bad(name, $"version {version} is not {Version}");
            var state = new ParseState(name, warn);
            TemplateNode root = ReadNode(rootJson, state, 1);
            foreach ((int id, string where) in state.Refs)
            {
                if (!state.Ids.Contains(id)) throw Bad(name, $"{where} refers to the node {id}, which the template does not have");
            }
            return root;
        }
    }

    private sealed class ParseState(string name, Action<string>? warn)
    {
        public string Name { get; } = name;
        public Action<string>? Warn { get; } = warn;
        public HashSet<int> Ids { get; } = [];
        public List<(int Id, string Where)> Refs { get; } = [];
    }

    private static TemplateNode ReadNode(JsonElement json, ParseState state, int depth)
    {
        string name = state.Name;
        if (depth > MaxDepth) throw Bad(name, $"the tree is deeper than {MaxDepth} levels");
        if (json.ValueKind != JsonValueKind.Object) throw Bad(name, "a node is not an object");
        if (state.Ids.Count >= MaxNodes) throw Bad(name, $"it has more than {MaxNodes} nodes");
        int id = json.TryGetProperty("id", out JsonElement idJson) && idJson.TryGetInt32(out int i) ? i : throw Bad(name, "a node needs a whole-number \"id\"");
        if (!state.Ids.Add(id)) throw Bad(name, $"the node id {id} is used twice");
        string where = $"node {id}";
        string tag = OptionalText(json, "tag", name, where) ?? Tags.Untagged;
        if (!Tags.IsDefined(tag)) throw Bad(name, $"{where} has the undefined tag '{tag}'");
        int layer = json.TryGetProperty("layer", out JsonElement layerJson) ? (layerJson.TryGetInt32(out int l) && (uint)l <= 31 ? l : throw Bad(name, $"{where} has a layer outside 0..31")) : 0;
        bool active = !json.TryGetProperty("active", out JsonElement activeJson) || (activeJson.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? activeJson.GetBoolean() : throw Bad(name, $"{where}: \"active\" is not true or false"));
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        if (json.TryGetProperty("transform", out JsonElement t))
        {
            if (t.ValueKind != JsonValueKind.Object) throw Bad(name, $"{where}: \"transform\" is not an object");
            if (t.TryGetProperty("position", out JsonElement p)) position = ToVector3(ReadNumbers(p, 3, name, where + " position"));
            if (t.TryGetProperty("rotation", out JsonElement r))
            {
                float[] n = ReadNumbers(r, -1, name, where + " rotation");
                rotation = n.Length switch
                {
                    3 => Engine.Math.Rotation.Euler(n[0], n[1], n[2]),
                    4 => Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3])),
                    _ => throw Bad(name, $"{where} rotation needs 3 Euler angles or 4 quaternion values"),
                };
            }
            if (t.TryGetProperty("scale", out JsonElement s)) scale = ToVector3(ReadNumbers(s, 3, name, where + " scale"));
        }
        var node = new TemplateNode
        {
            Id = id,
            Name = OptionalText(json, "name", name, where) ?? "",
            Tag = tag,
            Layer = layer,
            Active = active,
            Position = position,
            Rotation = rotation,
            Scale = scale,
        };
        if (json.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Bad(name, $"{where}: \"components\" is not an array");
            foreach (JsonElement c in comps.EnumerateArray()) node.Components.Add(ReadComponent(c, state, where));
        }
        if (json.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Bad(name, $"{where}: \"children\" is not an array");
            foreach (JsonElement c in children.EnumerateArray()) node.Children.Add(ReadNode(c, state, depth + 1));
        }
        return node;
    }

    private static TemplateComponent ReadComponent(JsonElement json, ParseState state, string where)
    {
        string name = state.Name;
        if (json.ValueKind != JsonValueKind.Object) throw Bad(name, $"{where}: a component is not an object");
        string typeName = OptionalText(json, "type", name, where) ?? throw Bad(name, $"{where}: a component needs a \"type\"");
        ComponentSchema schema = ComponentSchemas.Find(typeName) ?? throw Bad(name, $"{where} names the unknown component type '{typeName}'");
        var component = new TemplateComponent(schema);
        if (!json.TryGetProperty("fields", out JsonElement fields)) return component;
        if (fields.ValueKind != JsonValueKind.Object) throw Bad(name, $"{where} {typeName}: \"fields\" is not an object");
        foreach (JsonProperty f in fields.EnumerateObject())
        {
            FieldSchema? field = schema.Find(f.Name);
            if (field is null)
            {
                if (schema.RefuseUnknownField?.Invoke(f.Name) is { } why) throw Bad(name, $"{where} {typeName}: {why}");
                state.Warn?.Invoke($"Template '{name}': {where} {typeName} has no field '{f.Name}'; it is ignored.");
                continue;
            }
            string at = $"{where} {typeName}.{f.Name}";
            object? value = ReadValue(f.Value, field, name, at);
            if (value is NodeRef r) state.Refs.Add((r.Id, at));
            else if (value is NodeRef?[] list)
            {
                foreach (NodeRef? item in list)
                {
                    if (item is { } x) state.Refs.Add((x.Id, at));
                }
            }
            component.Values.Add(new KeyValuePair<FieldSchema, object?>(field, value));
        }
        return component;
    }

    private static object? ReadValue(JsonElement v, FieldSchema field, string name, string at)
    {
        if (v.ValueKind == JsonValueKind.Null && field.Kind is FieldKind.Asset or FieldKind.AssetArray or FieldKind.Object or FieldKind.String or FieldKind.Curve) return null;
        switch (field.Kind)
        {
            case FieldKind.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(name, $"{at} is not true or false");
            case FieldKind.Int:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad(name, $"{at} is not a whole number");
            case FieldKind.Float:
                return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad(name, $"{at} is not a number");
            case FieldKind.String:
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(name, $"{at} is not a text");
            case FieldKind.StringArray:
                return v.ValueKind == JsonValueKind.Array && v.GetArrayLength() <= MaxNodes && v.EnumerateArray().All(static e => e.ValueKind == JsonValueKind.String)
                    ? v.EnumerateArray().Select(static e => e.GetString()!).ToArray() : throw Bad(name, $"{at} needs an array of texts");
            case FieldKind.Vector2:
            {
                float[] n = ReadNumbers(v, 2, name, at);
                return new Vector2(n[0], n[1]);
            }
            case FieldKind.Vector3:
                return ToVector3(ReadNumbers(v, 3, name, at));
            case FieldKind.Vector4:
            {
                float[] n = ReadNumbers(v, 4, name, at);
                return new Vector4(n[0], n[1], n[2], n[3]);
            }
            case FieldKind.Quaternion:
            {
                float[] n = ReadNumbers(v, 4, name, at);
                return new Quaternion(n[0], n[1], n[2], n[3]);
            }
            case FieldKind.Color:
            {
                float[] n = ReadNumbers(v, -1, name, at);
                if (n.Length is not (3 or 4)) throw Bad(name, $"{at} needs 3 or 4 colour values");
                return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
            }
            case FieldKind.Enum:
                return v.ValueKind == JsonValueKind.String && Enum.TryParse(field.ValueType, v.GetString(), ignoreCase: false, out object? e) && Enum.IsDefined(field.ValueType, e!)
                    ? e : throw Bad(name, $"{at} is not a member of {field.ValueType.Name}");
            case FieldKind.Asset:
                return ReadAssetRef(v, field, name, at);
            case FieldKind.AssetArray:
                return ReadArray<object?>(v, name, at, "{\"asset\": \"bundle#name\"}", (item, where) => ReadAssetRef(item, field, name, where));
            case FieldKind.Object:
                return ReadNodeRef(v, field, name, at);
            case FieldKind.ObjectArray:
                return ReadArray<NodeRef?>(v, name, at, "{\"ref\": id}", (item, where) => ReadNodeRef(item, field, name, where));
            case FieldKind.Curve:
                return ReadCurve(v, name, at);
            default:
                throw Bad(name, $"{at} has an unknown kind");
        }
    }

    /// <summary>A JSON array of items (null for an empty slot), at most as many as a tree has nodes.</summary>
    private static T[] ReadArray<T>(JsonElement v, string name, string at, string needs, Func<JsonElement, string, T> read)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(name, $"{at} needs an array of {needs}");
        if (v.GetArrayLength() > MaxNodes) throw Bad(name, $"{at} has more than {MaxNodes} entries");
        var items = new T[v.GetArrayLength()];
        int k = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            items[k] = item.ValueKind == JsonValueKind.Null ? default! : read(item, $"{at}[{k}]");
            k++;
        }
        return items;
    }

    /// <summary>{"ref": id} or {"ref": id, "type": "component type"} (the type only where the field takes any object).</summary>
    private static NodeRef ReadNodeRef(JsonElement v, FieldSchema field, string name, string at)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out JsonElement r) || !r.TryGetInt32(out int id))
            throw Bad(name, $"{at} needs {{\"ref\": id}}");
        if (!v.TryGetProperty("type", out JsonElement t)) return new NodeRef(id);
        string typeName = t.ValueKind == JsonValueKind.String ? t.GetString()! : throw Bad(name, $"{at}: \"type\" is not a text");
        ComponentSchema schema = ComponentSchemas.Find(typeName) ?? throw Bad(name, $"{at} names the unknown component type '{typeName}'");
        if (!field.ValueType.IsAssignableFrom(schema.Type)) throw Bad(name, $"{at}: a {typeName} is not a {field.ValueType.Name}");
        return new NodeRef(id, typeName);
    }

    private static object ReadAssetRef(JsonElement v, FieldSchema field, string name, string at)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(name, $"{at} needs {{\"asset\": \"bundle#name\"}} or {{\"builtin\": name}}");
        if (v.TryGetProperty("builtin", out JsonElement b))
        {
            string builtin = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw Bad(name, $"{at}: \"builtin\" is not a text");
            Type? type = BuiltinAssets.TypeOf(builtin);
            if (type is null || !field.ValueType.IsAssignableFrom(type)) throw Bad(name, $"{at}: '{builtin}' is no built-in {field.ValueType.Name}");
            return new BuiltinRef(builtin);
        }
        if (!v.TryGetProperty("asset", out JsonElement a) || a.ValueKind != JsonValueKind.String) throw Bad(name, $"{at} needs an \"asset\" text");
        (string bundle, string asset) = AssetRef.Split(a.GetString()!);
        if (asset.Length == 0) throw Bad(name, $"{at} names no asset");
        string typeName = v.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : AssetTypes.NameOf(field.ValueType) ?? "";
        Type? clr = AssetTypes.Find(typeName);
        if (clr is null || !field.ValueType.IsAssignableFrom(clr)) throw Bad(name, $"{at}: the type '{typeName}' is not a {field.ValueType.Name}");
        return new AssetRef(bundle, asset, typeName);
    }

    private static Engine.Animation.AnimationCurve ReadCurve(JsonElement v, string name, string at)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("keys", out JsonElement keys) || keys.ValueKind != JsonValueKind.Array)
            throw Bad(name, $"{at} needs {{\"keys\": [[time, value], …]}}");
        var list = new List<Engine.Animation.Keyframe>(keys.GetArrayLength());
        foreach (JsonElement key in keys.EnumerateArray())
        {
            float[] n = ReadNumbers(key, -1, name, at);
            if (n.Length is not (2 or 4)) throw Bad(name, $"{at}: a key needs time and value, with or without both tangents");
            list.Add(n.Length == 2 ? new Engine.Animation.Keyframe(n[0], n[1]) : new Engine.Animation.Keyframe(n[0], n[1], n[2], n[3]));
        }
        return new Engine.Animation.AnimationCurve(list.ToArray());
    }

    private static float[] ReadNumbers(JsonElement v, int count, string name, string at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(name, $"{at} is not an array of numbers");
        int n = v.GetArrayLength();
        if (count >= 0 && n != count) throw Bad(name, $"{at} needs {count} numbers");
        if (n > 16) throw Bad(name, $"{at} has too many numbers");
        var values = new float[n];
        int k = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Bad(name, $"{at} holds something that is not a number");
            values[k++] = e.GetSingle();
        }
        return values;
    }

    private static Vector3 ToVector3(float[] n) => new(n[0], n[1], n[2]);

    private static string? OptionalText(JsonElement json, string property, string name, string where)
    {
        if (!json.TryGetProperty(property, out JsonElement v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(name, $"{where}: \"{property}\" is not a text");
    }

    private static AssetBundleFormatException Bad(string name, string detail) => new($"The template '{name}' is broken: {detail}.");
}
