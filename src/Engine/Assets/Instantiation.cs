using System.Numerics;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Live copies of templates and of scene-object trees. The copy is built inactive, its fields set
/// (references inside the tree remapped to the copy), placed, and then activated, so create and
/// enable callbacks run in hierarchy order before the call returns.
/// </summary>
public static class Instantiation
{
    /// <summary>A copy of the template at its saved local placement, under <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => Build(template.Root, template.BundleName, null, null, parent);

    /// <summary>A copy of the template whose root is at the world position and rotation given.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(template.Root, template.BundleName, position, rotation, parent);

    /// <summary>A copy of a live tree (its registered components and their saved fields).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        TemplateNode root = Capture(original);
        return Build(root, "", null, null, parent);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Build(Capture(original), "", position, rotation, parent);
    }

    /// <summary>Saves a live tree as template nodes; references into it become node references.</summary>
    public static TemplateNode Capture(SceneObject original)
    {
        var ids = new Dictionary<SceneObject, int>();
        foreach (Transform t in original.Transform.DepthFirst()) ids[t.SceneObject] = ids.Count + 1;
        return CaptureNode(original, ids);
    }

    private static TemplateNode CaptureNode(SceneObject so, Dictionary<SceneObject, int> ids)
    {
        Transform t = so.Transform;
        var node = new TemplateNode
        {
            Id = ids[so],
            Name = so.Name,
            Tag = so.Tag,
            Layer = so.Layer,
            Active = so.ActiveSelf,
            Position = t.LocalPosition,
            Rotation = t.LocalRotation,
            Scale = t.LocalScale,
        };
        foreach (Component c in so.GetComponents<Component>())
        {
            // A plain transform is the node's placement; a rectangle keeps its anchors, pivot and size through its schema.
            if (c.GetType() == typeof(Transform)) continue;
            ComponentSchema? schema = ComponentSchemas.Find(c.GetType());
            if (schema is null) continue;
            var saved = new TemplateComponent(schema);
            foreach (FieldSchema field in schema.Fields)
            {
                object? value = field.Get(c);
                if (field.Kind == FieldKind.Object && value is EngineObject target) value = CaptureRef(target, ids);
                else if (field.Kind == FieldKind.ObjectArray && value is Array array)
                {
                    var items = new object?[array.Length];
                    for (int i = 0; i < items.Length; i++) items[i] = array.GetValue(i) is EngineObject item ? CaptureRef(item, ids) : null;
                    value = items;
                }
                saved.Values.Add(new KeyValuePair<FieldSchema, object?>(field, value));
            }
            node.Components.Add(saved);
        }
        for (int i = 0; i < t.ChildCount; i++) node.Children.Add(CaptureNode(t.GetChild(i).SceneObject, ids));
        return node;
    }

    /// <summary>A node reference for an object of the tree (with its component type), the object itself otherwise.</summary>
    private static object CaptureRef(EngineObject target, Dictionary<SceneObject, int> ids)
    {
        if (TreeObject(target) is not { } inTree || !ids.TryGetValue(inTree, out int id)) return target;
        return target is Component c && ComponentSchemas.Find(c.GetType()) is { } schema ? new NodeRef(id, schema.TypeName) : new NodeRef(id);
    }

    private static SceneObject? TreeObject(EngineObject target) => target switch
    {
        SceneObject so => so,
        Component c when c.IsAlive() => c.SceneObject,
        _ => null,
    };

    private static SceneObject Build(TemplateNode rootNode, string bundleName, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var objects = new Dictionary<int, SceneObject>();
        var created = new List<(TemplateNode Node, SceneObject Object)>();
        var root = new SceneObject(rootNode.Name);
        try
        {
            // Built inactive: callbacks wait until fields are set and the tree is placed.
            root.SetActive(false);
            CreateTree(rootNode, root, objects, created);
            var components = new List<(TemplateComponent Saved, Component Live)>();
            foreach ((TemplateNode node, SceneObject so) in created)
            {
                var claimed = new HashSet<Component>();
                foreach (TemplateComponent saved in node.Components)
                {
                    Component? live = null;
                    foreach (Component existing in so.GetComponents(saved.Schema.Type))
                    {
                        // A component added for another one's requirement takes the saved fields of its own entry.
                        if (existing.GetType() == saved.Schema.Type && claimed.Add(existing))
                        {
                            live = existing;
                            break;
                        }
                    }
                    live ??= so.AddComponent(saved.Schema.Type);
                    claimed.Add(live);
                    components.Add((saved, live));
                }
            }
            foreach ((TemplateComponent saved, Component live) in components)
            {
                foreach ((FieldSchema field, object? value) in saved.Values) field.Set(live, Resolve(value, field, objects, bundleName, live));
            }
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.SetLocalPositionAndRotation(rootNode.Position, rootNode.Rotation);
            root.Transform.LocalScale = rootNode.Scale;
            if (position is { } p && rotation is { } r) root.Transform.SetPositionAndRotation(p, r);
            root.SetActive(rootNode.Active);
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    private static void CreateTree(TemplateNode node, SceneObject so, Dictionary<int, SceneObject> objects, List<(TemplateNode, SceneObject)> created)
    {
        objects[node.Id] = so;
        created.Add((node, so));
        so.Tag = node.Tag;
        so.Layer = node.Layer;
        foreach (TemplateNode childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.SetActive(childNode.Active);
            child.Transform.SetParent(so.Transform, worldPositionStays: false);
            child.Transform.SetLocalPositionAndRotation(childNode.Position, childNode.Rotation);
            child.Transform.LocalScale = childNode.Scale;
            CreateTree(childNode, child, objects, created);
        }
    }

    private static object? Resolve(object? value, FieldSchema field, Dictionary<int, SceneObject> objects, string bundleName, Component owner)
    {
        switch (value)
        {
            case NodeRef r:
                return ResolveRef(r, field.ValueType, objects);
            case NodeRef?[] refs:
            {
                Array list = Array.CreateInstance(field.ValueType, refs.Length);
                for (int i = 0; i < refs.Length; i++) list.SetValue(refs[i] is { } r ? ResolveRef(r, field.ValueType, objects) : null, i);
                return list;
            }
            case object?[] captured when field.Kind == FieldKind.ObjectArray:
            {
                Array list = Array.CreateInstance(field.ValueType, captured.Length);
                for (int i = 0; i < captured.Length; i++)
                {
                    object? item = captured[i] is NodeRef r ? ResolveRef(r, field.ValueType, objects) : captured[i];
                    list.SetValue(item is EngineObject { IsDestroyed: false } live && field.ValueType.IsInstanceOfType(live) ? live : null, i);
                }
                return list;
            }
            case object?[] assets when field.Kind == FieldKind.AssetArray:
            {
                // Saved references are loaded, live assets (of a captured tree) kept; a fresh array for every instance.
                Array list = Array.CreateInstance(field.ValueType, assets.Length);
                for (int i = 0; i < assets.Length; i++)
                {
                    object? item = Resolve(assets[i], field, objects, bundleName, owner);
                    list.SetValue(item is EngineObject { IsDestroyed: false } live && field.ValueType.IsInstanceOfType(live) ? live : null, i);
                }
                return list;
            }
            case AssetRef a:
            {
                string bundle = a.Bundle.Length == 0 ? bundleName : a.Bundle;
                AssetBundle? open = AssetBundle.FindOpen(bundle);
                EngineObject? asset = open?.LoadAsset(a.Name, AssetTypes.Find(a.TypeName) ?? field.ValueType);
                if (asset is null)
                {
                    string why = open is null ? $"the bundle '{bundle}' is not open" : $"the bundle '{bundle}' has no {a.TypeName} '{a.Name}'";
                    Application.ReportLog($"Instantiate: {owner.SceneObject.Name}.{field.Name} stays empty: {why}.", "", LogType.Warning);
                }
                return asset;
            }
            case BuiltinRef b:
                return BuiltinAssets.Get(b.Name);
            default:
                return value;
        }
    }

    /// <summary>The node's object, or its component of the saved type (or of the field's type); null when it has none.</summary>
    private static EngineObject? ResolveRef(NodeRef r, Type valueType, Dictionary<int, SceneObject> objects)
    {
        SceneObject target = objects[r.Id];
        if (r.Component is { } typeName && ComponentSchemas.Find(typeName) is { } schema) return target.GetComponent(schema.Type);
        return valueType == typeof(SceneObject) || valueType == typeof(EngineObject) ? target : target.GetComponent(valueType);
    }
}
