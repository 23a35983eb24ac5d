using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Update;
using Engine.Assets;
using Engine.Rendering;

namespace Pack;

/// <summary>One built bundle: its name, its direct dependencies and the bytes of its file.</summary>
public sealed record BuiltBundle(string Name, IReadOnlyList<string> Dependencies, byte[] Data, bool RemoteOnly = false)
{
    public string Md5 => Convert.ToHexStringLower(MD5.HashData(Data));
}

/// <summary>
/// Builds the engine's bundles from game/bundles/: every folder holding a "bundle.json" is one
/// bundle named by its path below game/bundles/, holding the files of that folder (see the README).
/// Everything is checked before anything is returned: an unknown component type, an unknown asset
/// or bundle, or a broken file fails the build; an unknown template field is a warning.
/// </summary>
public static class BundleBuilder
{
    public const string BundlesFolder = "bundles";
    public const string SourceDescription = "bundle.json";
    public const string ManifestAsset = AssetBundleManifest.ManifestAssetName;

    // Built: the data is the entry's final form (converted models), not a source to translate.
    private sealed record SourceAsset(string Name, string Type, string Entry, byte[] Data, JsonElement? Import, string File, bool IsScene = false, bool Built = false);

    public const string SceneSuffix = ".scene.json";

    // Origin: the one source file a staged bundle is made from, named in its errors instead of the staged copy.
    private sealed record SourceBundle(string Name, string Main, List<string> Dependencies, List<SourceAsset> Assets, bool RemoteOnly = false, string? Origin = null);

    /// <summary>
    /// The code of the warning for a packed system font without Chinese; the build lists it as a
    /// warning that stays one under warnings-as-errors, since a build machine may lack such a font.
    /// </summary>
    public const string FontWarningCode = "PACK001";

    /// <summary>Finds the machine's default font for bundles that ask for it ("systemFont"); replaceable by tests.</summary>
    public static Func<string?>? SystemFontLocator { get; set; }

    /// <summary>The bundles of the game folder (none without game/bundles/), sorted by name.</summary>
    public static List<BuiltBundle> Build(string gameDir, TextWriter log)
    {
        string root = Path.Combine(gameDir, BundlesFolder);
        var sources = new SortedDictionary<string, SourceBundle>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (string description in Directory.EnumerateFiles(root, SourceDescription, SearchOption.AllDirectories))
            {
                string folder = Path.GetDirectoryName(description)!;
                string name = Path.GetRelativePath(root, folder).Replace('\\', '/');
                if (name == ".") throw new InvalidDataException($"game/{BundlesFolder}/{SourceDescription}: a bundle needs a folder of its own");
                ScriptPackWriter.CheckPath(name);
                if (name.Split('/').Any(s => s.StartsWith('.'))) continue;
                sources.Add(name, ReadSource(gameDir, name, folder, log));
            }
        }
        EffectBundleWriter.AddSources(gameDir, (name, folder, origin) => sources.Add(name, ReadSource(gameDir, name, folder, log) with { Origin = origin }));
        foreach ((string shaderBundle, List<ShaderBundleWriter.ShaderAsset> shaders) in ShaderBundleWriter.ReadAll(gameDir))
        {
            if (sources.ContainsKey(shaderBundle)) throw new InvalidDataException($"game/{BundlesFolder}/{shaderBundle} is built from game/{ShaderBundleWriter.Bundles.First(b => b.Bundle == shaderBundle).Folder}/");
            sources.Add(shaderBundle, new SourceBundle(shaderBundle, "", [],
                shaders.Select(a => new SourceAsset(a.Name, ShaderFormat.AssetTypeName, a.Entry, a.Data, null, a.File)).ToList()));
        }
        if (LutTextureWriter.Wanted(root)) sources.Add(LutTextureWriter.Bundle, new SourceBundle(LutTextureWriter.Bundle, "", [], LutTextureWriter.Textures().Select(t => new SourceAsset(t.Name, AssetTypes.Texture2DName, t.Name + ".png", t.Png, null, "drawn " + t.Name)).ToList()));
        foreach (SourceBundle outer in sources.Values)
        {
            foreach (SourceBundle inner in sources.Values)
            {
                if (inner.Name.StartsWith(outer.Name + "/", StringComparison.Ordinal))
                    throw new InvalidDataException($"bundle \"{inner.Name}\" lies inside the bundle \"{outer.Name}\"");
            }
        }
        var built = new List<BuiltBundle>();
        foreach (SourceBundle bundle in sources.Values)
        {
            List<string> dependencies = Check(bundle, sources, log);
            built.Add(new BuiltBundle(bundle.Name, dependencies, Write(bundle, dependencies), bundle.RemoteOnly));
            log.WriteLine($"Pack: bundle {bundle.Name} {bundle.Assets.Count} assets, depends on [{string.Join(", ", dependencies)}]");
        }
        return built;
    }

    /// <summary>A manifest bundle: the asset "AssetBundleManifest" listing bundles, their direct dependencies and md5s.</summary>
    public static byte[] WriteManifestBundle(string name, IEnumerable<(string Name, IEnumerable<string> Dependencies, string Md5)> bundles)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject(b.Name);
                w.WriteStartArray("dependencies");
                foreach (string d in b.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteString("md5", b.Md5);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var source = new SourceBundle(name, ManifestAsset, [],
            [new SourceAsset(ManifestAsset, AssetTypes.ManifestName, "manifest.json", stream.ToArray(), null, "manifest.json")]);
        return Write(source, []);
    }

    private static SourceBundle ReadSource(string gameDir, string name, string folder, TextWriter log)
    {
        string main = "";
        bool remoteOnly = false;
        string systemFont = "";
        string model = "", animations = "";
        var dependencies = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, SourceDescription)));
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{name}/{SourceDescription} is not an object");
            foreach (JsonProperty p in r.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "main" when p.Value.ValueKind == JsonValueKind.String:
                        main = p.Value.GetString()!;
                        break;
                    case "remote" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        remoteOnly = p.Value.GetBoolean();
                        break;
                    case "systemFont" when p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0:
                        systemFont = p.Value.GetString()!;
                        break;
                    case "model" when p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0:
                        model = p.Value.GetString()!;
                        break;
                    case "animations" when p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0:
                        animations = p.Value.GetString()!;
                        break;
                    case "dependencies" when p.Value.ValueKind == JsonValueKind.Array:
                        foreach (JsonElement d in p.Value.EnumerateArray())
                            dependencies.Add(d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new InvalidDataException($"{name}/{SourceDescription}: a dependency is not a text"));
                        break;
                    default:
                        throw new InvalidDataException($"{name}/{SourceDescription}: \"{p.Name}\" is unknown or has the wrong kind of value");
                }
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{name}/{SourceDescription} is not valid JSON: {ex.Message}");
        }

        var assets = new List<SourceAsset>();
        var imports = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string full in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(full);
            if (file == SourceDescription || file.StartsWith('.')) continue;
            if (file.EndsWith(".import.json", StringComparison.Ordinal))
            {
                imports[file[..^".import.json".Length]] = full;
                continue;
            }
            if (file.EndsWith(MapFileWriter.SourceSuffix, StringComparison.Ordinal))
            {
                // A readable map source becomes the binary map file, a text asset named by its stem.
                string stem = file[..^MapFileWriter.SourceSuffix.Length];
                assets.Add(new SourceAsset(stem, AssetTypes.TextAssetName, stem, MapFileWriter.FromSource(File.ReadAllText(full), $"{name}/{file}"), null, file));
                continue;
            }
            if (file.EndsWith(DigitAtlasWriter.SourceSuffix, StringComparison.Ordinal))
            {
                string atlasName = file[..^DigitAtlasWriter.SourceSuffix.Length];
                (UIAssetWriter.PackedAtlas sheet, byte[] atlasJson) = DigitAtlasWriter.Build(atlasName, File.ReadAllBytes(full), $"{name}/{file}");
                AddAtlas(assets, atlasName, sheet, atlasJson, file);
                continue;
            }
            if (file.EndsWith(SceneSuffix, StringComparison.Ordinal))
            {
                // A scene is listed under "scenes": a template with the scene's settings.
                assets.Add(new SourceAsset(file[..^SceneSuffix.Length], AssetTypes.TemplateName, file, File.ReadAllBytes(full), null, file, IsScene: true));
                continue;
            }
            (string type, string asset, string entry) = Classify(file);
            assets.Add(new SourceAsset(asset, type, entry, File.ReadAllBytes(full), null, file));
        }
        foreach (string dir in Directory.EnumerateDirectories(folder, "*" + UIAssetWriter.AtlasSuffix).Order(StringComparer.Ordinal))
        {
            string dirName = Path.GetFileName(dir);
            string atlas = dirName[..^UIAssetWriter.AtlasSuffix.Length];
            UIAssetWriter.PackedAtlas packed = UIAssetWriter.PackAtlas(dir, $"{name}/{dirName}");
            AddAtlas(assets, atlas, packed, UIAssetWriter.AtlasJson(atlas, packed), dirName);
        }
        if (systemFont.Length > 0 && UIAssetWriter.SystemFont(SystemFontLocator) is { } font)
        {
            // Taken from the machine at pack time, so no font file is kept in game/; without one the bundle has none.
            // One face, even of a collection: outlines in the compact format are an OpenType file.
            string ext = font.Data is [(byte)'O', (byte)'T', (byte)'T', (byte)'O', ..] ? ".otf" : ".ttf";
            assets.Add(new SourceAsset(systemFont, AssetTypes.FontName, systemFont + ext, font.Data, null, "systemFont"));
            string missing = UIAssetWriter.MissingChinese(font.File, font.Face);
            if (missing.Length > 0)
                log.WriteLine($"Pack: warning {FontWarningCode}: the system font \"{font.File}\" packed as {name}/{systemFont} cannot show Chinese: it has no {string.Join(", ", missing.ToCharArray())}");
        }
        // A glTF model under game/models/ gives the bundle its converted assets; the template is the main asset.
        string where = $"{name}/{SourceDescription}";
        if (model.Length > 0)
        {
            List<ModelAssets.Asset> converted = ModelAssets.ModelBundle(gameDir, name, model, where, w => log.WriteLine("Pack: warning: " + w));
            foreach (ModelAssets.Asset a in converted)
            {
                // A material written by hand in the bundle's folder takes the place of the converted one of its name.
                if (a.Type == AssetTypes.MaterialName && assets.Any(h => h.Type == a.Type && string.Equals(h.Name, a.Name, StringComparison.OrdinalIgnoreCase))) continue;
                JsonElement? import = null;
                if (a.Import is not null)
                {
                    using JsonDocument d = JsonDocument.Parse(a.Import);
                    import = d.RootElement.Clone();
                }
                assets.Add(new SourceAsset(a.Name, a.Type, a.Entry, a.Data, import, model, Built: true));
            }
            if (main.Length == 0) main = converted[^1].Name;
        }
        if (animations.Length > 0)
        {
            foreach (ModelAssets.Asset a in ModelAssets.AnimationBundle(gameDir, name, animations, where))
                assets.Add(new SourceAsset(a.Name, a.Type, a.Entry, a.Data, null, animations, Built: true));
        }
        foreach ((string image, string importPath) in imports)
        {
            int i = assets.FindIndex(a => a.File == image && a.Type == AssetTypes.Texture2DName);
            if (i < 0) throw new InvalidDataException($"{name}/{image}.import.json: there is no image \"{image}\"");
            using JsonDocument import = JsonDocument.Parse(File.ReadAllBytes(importPath));
            assets[i] = assets[i] with { Import = import.RootElement.Clone() };
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (SourceAsset a in assets)
        {
            if (!seen.Add(a.Name)) throw new InvalidDataException($"bundle \"{name}\": two files give the asset name \"{a.Name}\"");
        }
        if (main.Length > 0 && !assets.Any(a => !a.IsScene && string.Equals(a.Name, main, StringComparison.OrdinalIgnoreCase)))
            throw new InvalidDataException($"bundle \"{name}\": the main asset \"{main}\" is not one of its files");
        return new SourceBundle(name, main, dependencies, assets, remoteOnly);
    }

    /// <summary>An atlas's sheet texture, then the atlas asset over it.</summary>
    private static void AddAtlas(List<SourceAsset> assets, string atlas, UIAssetWriter.PackedAtlas packed, byte[] atlasJson, string file)
    {
        string texture = UIAssetWriter.TextureName(atlas);
        assets.Add(new SourceAsset(texture, AssetTypes.Texture2DName, texture + ".png", packed.Png, null, file));
        assets.Add(new SourceAsset(atlas, UIAssetWriter.AtlasTypeName, atlas + ".atlas.json", atlasJson, null, file));
    }

    private static (string Type, string Asset, string Entry) Classify(string file)
    {
        static string Strip(string f, string suffix) => f[..^suffix.Length];
        if (file.EndsWith(".template.json", StringComparison.Ordinal)) return (AssetTypes.TemplateName, Strip(file, ".template.json"), file);
        if (file.EndsWith(".mat.json", StringComparison.Ordinal)) return (AssetTypes.MaterialName, Strip(file, ".mat.json"), file);
        if (file.EndsWith(".mesh.json", StringComparison.Ordinal)) return (AssetTypes.MeshName, Strip(file, ".mesh.json"), Strip(file, ".json"));
        if (file.EndsWith(Engine.Animation.AnimationAssets.ClipSuffix, StringComparison.Ordinal))
            return (Engine.Animation.AnimationAssets.ClipTypeName, Strip(file, Engine.Animation.AnimationAssets.ClipSuffix), file);
        if (file.EndsWith(Engine.Animation.AnimationAssets.ControllerSuffix, StringComparison.Ordinal))
            return (Engine.Animation.AnimationAssets.ControllerTypeName, Strip(file, Engine.Animation.AnimationAssets.ControllerSuffix), file);
        string ext = Path.GetExtension(file).ToLowerInvariant();
        string stem = Path.GetFileNameWithoutExtension(file);
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" => (AssetTypes.Texture2DName, stem, file),
            ".wav" or ".ogg" => (Engine.Audio.AudioAssets.TypeName, stem, file),
            ".ttf" or ".otf" => (AssetTypes.FontName, stem, file),
            _ => (AssetTypes.TextAssetName, stem, file),
        };
    }

    /// <summary>Checks every asset and answers the direct dependencies: the listed ones and the bundles referred to.</summary>
    private static List<string> Check(SourceBundle bundle, SortedDictionary<string, SourceBundle> all, TextWriter log)
    {
        var dependencies = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string d in bundle.Dependencies)
        {
            if (!all.ContainsKey(d)) throw new InvalidDataException($"bundle \"{bundle.Name}\" depends on \"{d}\", which does not exist");
            if (d != bundle.Name) dependencies.Add(d);
        }
        void Refer(string bundleName, string asset, string type, string where)
        {
            string target = bundleName.Length == 0 ? bundle.Name : bundleName;
            if (!all.TryGetValue(target, out SourceBundle? other))
                throw new InvalidDataException($"{where} refers to the bundle \"{target}\", which does not exist");
            if (!other.Assets.Any(a => string.Equals(a.Name, asset, StringComparison.OrdinalIgnoreCase) && a.Type == type))
                throw new InvalidDataException($"{where} refers to the {type} \"{target}#{asset}\", which does not exist");
            if (target != bundle.Name) dependencies.Add(target);
        }
        foreach (SourceAsset a in bundle.Assets)
        {
            string where = bundle.Origin ?? $"{bundle.Name}/{a.File}";
            try
            {
                switch (a.Type)
                {
                    case AssetTypes.Texture2DName:
                        CheckImage(a.Data, where);
                        if (a.Import is { } import) TextureImport.Read(import);
                        break;
                    case AssetTypes.MaterialName:
                        foreach ((string b, string n) in MaterialTextures(a.Data, where)) Refer(b, n, AssetTypes.Texture2DName, where);
                        break;
                    case AssetTypes.TemplateName:
                        Action<string> warn = w => log.WriteLine("Pack: warning: " + w);
                        TemplateNode root = a.IsScene ? SceneReader.Parse(a.Data, where, warn).Root : TemplateReader.Parse(a.Data, where, warn);
                        foreach (AssetRef r in References(root)) Refer(r.Bundle, r.Name, r.TypeName, where);
                        break;
                    case AssetTypes.MeshName when a.Built:
                        Engine.Core.EngineObject.DestroyImmediate(MeshFormat.Read(a.Data, where));
                        break;
                    case AssetTypes.MeshName:
                        MeshFromJson(a.Data, where);
                        break;
                    case Engine.Audio.AudioAssets.TypeName:
                        MediaWriter.CheckSound(a.Data, where);
                        break;
                    case AssetTypes.FontName:
                        UIAssetWriter.CheckFont(a.Data, where);
                        break;
                    case Engine.Animation.AnimationAssets.ClipTypeName:
                        Engine.Core.EngineObject.DestroyImmediate(Engine.Animation.AnimationClip.Read(a.Data, where));
                        break;
                    case Engine.Animation.AnimationAssets.ControllerTypeName:
                        Engine.Core.EngineObject.DestroyImmediate(Engine.Animation.AnimatorController.Parse(a.Data, where));
                        break;
                }
            }
            catch (Exception ex) when (ex is FormatException or JsonException)
            {
                throw new InvalidDataException(ex.Message.StartsWith(where, StringComparison.Ordinal) ? ex.Message : $"{where}: {ex.Message}");
            }
        }
        return dependencies.ToList();
    }

    /// <summary>A file the client loads as an image, by its extension.</summary>
    internal static bool IsImageFile(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Decodes a texture source as the client will: a file that does not decode would load as an empty texture.</summary>
    internal static void CheckImage(byte[] data, string where)
    {
        bool png = data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G';
        bool jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg) throw new InvalidDataException($"{where} is not a PNG or JPEG image");
        var image = new Engine.Rendering.Texture2D(1, 1);
        try
        {
            if (!image.LoadImage(data))
                throw new InvalidDataException($"{where} does not decode as a {(png ? "PNG" : "JPEG")} image (broken, or larger than the engine takes)");
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(image);
        }
    }

    private static IEnumerable<(string Bundle, string Asset)> MaterialTextures(byte[] json, string where)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not a JSON object");
        var refs = new List<(string, string)>();
        if (!doc.RootElement.TryGetProperty("textures", out JsonElement textures)) return refs;
        if (textures.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: \"textures\" is not an object");
        foreach (JsonProperty t in textures.EnumerateObject())
        {
            if (t.Value.ValueKind == JsonValueKind.Null) continue;
            if (t.Value.ValueKind != JsonValueKind.Object || !t.Value.TryGetProperty("asset", out JsonElement a) || a.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where}: the texture \"{t.Name}\" needs {{\"asset\": \"bundle#name\"}}");
            refs.Add(AssetRef.Split(a.GetString()!));
        }
        return refs;
    }

    private static IEnumerable<AssetRef> References(TemplateNode node)
    {
        foreach (TemplateComponent c in node.Components)
        {
            foreach ((FieldSchema _, object? value) in c.Values)
            {
                if (value is AssetRef r) yield return r;
            }
        }
        foreach (TemplateNode child in node.Children)
        {
            foreach (AssetRef r in References(child)) yield return r;
        }
    }

    /// <summary>A mesh source: {"positions": [x,y,z,…], "normals": […], "uv": [u,v,…], "triangles": [i,…]}; the binary entry the engine reads.</summary>
    private static byte[] MeshFromJson(byte[] json, string where)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement r = doc.RootElement;
        float[] Floats(string name, int group)
        {
            if (!r.TryGetProperty(name, out JsonElement a)) return [];
            if (a.ValueKind != JsonValueKind.Array || a.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number) || a.GetArrayLength() % group != 0)
                throw new InvalidDataException($"{where}: \"{name}\" needs numbers in groups of {group}");
            return a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        }
        float[] p = Floats("positions", 3), n = Floats("normals", 3), uv = Floats("uv", 2);
        int count = p.Length / 3;
        if (n.Length != 0 && n.Length / 3 != count || uv.Length != 0 && uv.Length / 2 != count)
            throw new InvalidDataException($"{where}: every stream needs one value per position");
        int[] triangles = r.TryGetProperty("triangles", out JsonElement t) && t.ValueKind == JsonValueKind.Array && t.EnumerateArray().All(e => e.TryGetInt32(out _))
            ? t.EnumerateArray().Select(e => e.GetInt32()).ToArray()
            : throw new InvalidDataException($"{where}: \"triangles\" needs whole numbers");
        var mesh = new Mesh(where);
        try
        {
            mesh.Vertices = Enumerable.Range(0, count).Select(i => new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2])).ToArray();
            if (n.Length > 0) mesh.Normals = Enumerable.Range(0, count).Select(i => new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2])).ToArray();
            if (uv.Length > 0) mesh.SetUVs(0, Enumerable.Range(0, count).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1])).ToArray());
            mesh.SetTriangles(triangles, 0);
            return MeshFormat.Write(mesh);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"{where}: {ex.Message}");
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(mesh);
        }
    }

    /// <summary>The zip of a bundle: "bundle.json" and the entries, sorted, with a fixed time stamp.</summary>
    private static byte[] Write(SourceBundle bundle, List<string> dependencies)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (SourceAsset a in bundle.Assets)
            entries[a.Entry] = a.Type == AssetTypes.MeshName && !a.Built ? MeshFromJson(a.Data, $"{bundle.Name}/{a.File}") : a.Data;
        var description = new MemoryStream();
        using (var w = new Utf8JsonWriter(description, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", AssetBundle.FormatVersion);
            w.WriteString("name", bundle.Name);
            if (bundle.Main.Length > 0) w.WriteString("main", bundle.Assets.First(a => string.Equals(a.Name, bundle.Main, StringComparison.OrdinalIgnoreCase)).Name);
            w.WriteStartArray("assets");
            foreach (SourceAsset a in bundle.Assets.Where(a => !a.IsScene))
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", a.Type);
                w.WriteString("entry", a.Entry);
                if (a.Import is { } import)
                {
                    w.WritePropertyName("import");
                    import.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("dependencies");
            foreach (string d in dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("scenes");
            foreach (SourceAsset a in bundle.Assets.Where(a => a.IsScene))
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", a.Type);
                w.WriteString("entry", a.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        entries[AssetBundle.ManifestEntry] = description.ToArray();

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entryName, byte[] data) in entries)
            {
                // Fonts are large and compress little: stored as they are, they load with one read instead of
                // inflating megabytes at start-up (the main font is needed before the scripts start).
                ZipArchiveEntry entry = zip.CreateEntry(entryName, IsFontEntry(entryName) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = ScriptPackWriter.FixedTime;
                entry.ExternalAttributes = 0;
                using Stream s = entry.Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    private static bool IsFontEntry(string entry) =>
        entry.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || entry.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || entry.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The logical path of a bundle in the packaged root.</summary>
    public static string LogicalPath(string bundleName) => $"/assetbundle/{ClientInfo.OsType}/{bundleName}";
}
