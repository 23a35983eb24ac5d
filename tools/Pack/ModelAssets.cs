using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;

namespace Pack;

/// <summary>
/// The assets a model bundle gets from a glTF file under game/models/: for "model", the root
/// template (named like the bundle's last path element, the name its skinned object takes too),
/// the mesh "&lt;name&gt;_mesh", a material per glTF material and their textures; for "animations", a binary clip per
/// animation and the controller named like the bundle's last path element, whose states play them.
/// </summary>
public static class ModelAssets
{
    public const string ModelsFolder = "models";
    public const string MeshSuffix = "_mesh";

    /// <summary>One asset for the bundle: name, type, entry and its final bytes.</summary>
    public sealed record Asset(string Name, string Type, string Entry, byte[] Data, string? Import = null);

    /// <summary>The full path of a model source named in a bundle description; it must stay inside game/models/.</summary>
    public static string SourcePath(string gameDir, string relative, string where)
    {
        string path = relative.Replace('\\', '/');
        if (path.Length == 0 || path.StartsWith('/') || path.Contains(':') || path.Split('/').Any(s => s is ".." or "."))
            throw new InvalidDataException($"{where} names the model \"{relative}\", which is not a path inside game/{ModelsFolder}/");
        return Path.Combine(gameDir, ModelsFolder, path);
    }

    public static List<Asset> ModelBundle(string gameDir, string bundle, string relative, string where, Action<string> warn)
    {
        string file = SourcePath(gameDir, relative, where);
        string display = $"game/{ModelsFolder}/{relative}";
        string name = bundle[(bundle.LastIndexOf('/') + 1)..];
        ConvertedModel model = GltfConverter.ConvertModel(GltfConverter.Load(file, display), name, display, warn);
        var assets = new List<Asset>();
        foreach ((string texture, byte[] png, string import) in model.Textures)
            assets.Add(new Asset(texture, AssetTypes.Texture2DName, texture + (png.Length >= 3 && png[0] == 0xFF && png[1] == 0xD8 ? ".jpg" : ".png"), png, import));
        string[] materialNames = MaterialNames(model, name);
        for (int i = 0; i < materialNames.Length; i++)
            assets.Add(new Asset(materialNames[i], AssetTypes.MaterialName, materialNames[i] + ".mat.json", MaterialJson(model.Materials[i])));
        assets.Add(new Asset(name + MeshSuffix, AssetTypes.MeshName, name + MeshSuffix + ".mesh", model.MeshBytes()));
        string[] slots = model.SubmeshMaterials.Select(i => materialNames[i]).ToArray();
        assets.Add(new Asset(name, AssetTypes.TemplateName, name + ".template.json", TemplateJson(model, bundle, name + MeshSuffix, slots)));
        return assets;
    }

    public static List<Asset> AnimationBundle(string gameDir, string bundle, string relative, string where)
    {
        string file = SourcePath(gameDir, relative, where);
        string display = $"game/{ModelsFolder}/{relative}";
        string controller = bundle[(bundle.LastIndexOf('/') + 1)..];
        string skinnedName = controller.EndsWith("_anim", StringComparison.Ordinal) ? controller[..^"_anim".Length] : controller;
        List<AnimationClip> clips = GltfConverter.ConvertAnimations(GltfConverter.Load(file, display), skinnedName, display);
        var assets = new List<Asset>();
        try
        {
            foreach (AnimationClip clip in clips)
            {
                if (string.Equals(clip.Name, controller, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"{display}: the animation \"{clip.Name}\" has the controller's name");
                assets.Add(new Asset(clip.Name, AnimationAssets.ClipTypeName, clip.Name + ".anim", ClipBinary.Write(clip)));
            }
        }
        finally
        {
            foreach (AnimationClip clip in clips) Engine.Core.EngineObject.DestroyImmediate(clip);
        }
        assets.Add(new Asset(controller, AnimationAssets.ControllerTypeName, controller + AnimationAssets.ControllerSuffix, GltfConverter.ControllerJson(clips.Select(c => c.Name).ToList())));
        return assets;
    }

    /// <summary>
    /// An asset name per material: its own, "&lt;name&gt;_mat" when it would take the template's
    /// name, and a number after a name another asset of the bundle already has.
    /// </summary>
    private static string[] MaterialNames(ConvertedModel model, string name)
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { name, name + MeshSuffix };
        foreach ((string texture, _, _) in model.Textures) taken.Add(texture);
        var names = new string[model.Materials.Count];
        for (int i = 0; i < names.Length; i++)
        {
            string wanted = string.Equals(model.Materials[i].Name, name, StringComparison.OrdinalIgnoreCase) ? name + "_mat" : model.Materials[i].Name;
            string unique = wanted;
            for (int n = 2; !taken.Add(unique); n++) unique = $"{wanted}_{n}";
            names[i] = unique;
        }
        return names;
    }

    private static byte[] MaterialJson(ModelMaterial m)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("shader", m.Shader);
            w.WriteStartObject("values");
            WriteFloats(w, "_Color", m.Color.X, m.Color.Y, m.Color.Z, m.Color.W);
            if (m.Shader == GltfConverter.CutoutShader) w.WriteNumber("_Cutoff", m.Cutoff);
            w.WriteEndObject();
            if (m.Texture is not null)
            {
                w.WriteStartObject("textures");
                w.WriteStartObject("_MainTex");
                w.WriteString("asset", "#" + m.Texture);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The root template: the model's tree, its skinned object drawing the mesh (a material per submesh) with the bones bound by node id.</summary>
    public static byte[] TemplateJson(ConvertedModel model, string bundle, string mesh, IReadOnlyList<string> materials)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        int next = 1;
        void Number(ModelNode n, string path)
        {
            ids[path] = next++;
            foreach (ModelNode c in n.Children) Number(c, path.Length == 0 ? c.Name : path + "/" + c.Name);
        }
        Number(model.Root, "");
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            void Node(ModelNode n, string path)
            {
                w.WriteStartObject();
                w.WriteNumber("id", ids[path]);
                w.WriteString("name", n.Name);
                w.WriteStartObject("transform");
                WriteFloats(w, "position", n.Position.X, n.Position.Y, n.Position.Z);
                WriteFloats(w, "rotation", n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
                WriteFloats(w, "scale", n.Scale.X, n.Scale.Y, n.Scale.Z);
                w.WriteEndObject();
                if (n.Skinned)
                {
                    w.WriteStartArray("components");
                    w.WriteStartObject();
                    w.WriteString("type", "SkinnedMeshRenderer");
                    w.WriteStartObject("fields");
                    w.WriteStartObject("mesh");
                    w.WriteString("asset", $"{bundle}#{mesh}");
                    w.WriteString("type", AssetTypes.MeshName);
                    w.WriteEndObject();
                    w.WriteStartArray("materials");
                    foreach (string material in materials)
                    {
                        w.WriteStartObject();
                        w.WriteString("asset", $"{bundle}#{material}");
                        w.WriteString("type", AssetTypes.MaterialName);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteStartArray("bones");
                    foreach (string bone in model.BonePaths)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("ref", ids[bone]);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteStartObject("rootBone");
                    w.WriteNumber("ref", ids[model.RootBonePath]);
                    w.WriteEndObject();
                    WriteFloats(w, "boundsCenter", model.LocalBounds.center.X, model.LocalBounds.center.Y, model.LocalBounds.center.Z);
                    Vector3 size = model.LocalBounds.size;
                    WriteFloats(w, "boundsSize", size.X, size.Y, size.Z);
                    w.WriteEndObject();
                    w.WriteEndObject();
                    w.WriteEndArray();
                }
                if (n.Children.Count > 0)
                {
                    w.WriteStartArray("children");
                    foreach (ModelNode c in n.Children) Node(c, path.Length == 0 ? c.Name : path + "/" + c.Name);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WritePropertyName("root");
            Node(model.Root, "");
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(MathF.Round(v, 6));
        w.WriteEndArray();
    }
}
