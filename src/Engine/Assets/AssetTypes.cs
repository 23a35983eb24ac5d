using System.Text.Json;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>One asset listed in "bundle.json".</summary>
public sealed record AssetRecord(string Name, string Type, string Entry, TextureImport? Import);

/// <summary>Import settings of a texture asset.</summary>
public sealed record TextureImport(TextureFormat? Format, bool Mips, TextureWrapMode Wrap, FilterMode Filter, bool Readable)
{
    public static readonly TextureImport Default = new(null, false, TextureWrapMode.Repeat, FilterMode.Bilinear, true);

    /// <summary>Reads {"format": "RGBA32"|"RGB24", "mips": bool, "wrap": "Repeat"|"Clamp"|"Mirror", "filter": "Point"|"Bilinear"|"Trilinear", "readable": bool}.</summary>
    public static TextureImport Read(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new FormatException("the import settings are not an object");
        TextureImport import = Default;
        foreach (JsonProperty p in json.EnumerateObject())
        {
            import = p.Name switch
            {
                "format" => import with { Format = EnumText<TextureFormat>(p) is var f && f == TextureFormat.Alpha8 ? throw new FormatException("the format Alpha8 cannot be imported from an image") : f },
                "mips" => import with { Mips = Flag(p) },
                "wrap" => import with { Wrap = EnumText<TextureWrapMode>(p) },
                "filter" => import with { Filter = EnumText<FilterMode>(p) },
                "readable" => import with { Readable = Flag(p) },
                _ => throw new FormatException($"the import setting '{p.Name}' is unknown"),
            };
        }
        return import;
    }

    private static bool Flag(JsonProperty p) =>
        p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw new FormatException($"the import setting '{p.Name}' is not true or false");

    private static T EnumText<T>(JsonProperty p) where T : struct, Enum =>
        p.Value.ValueKind == JsonValueKind.String && Enum.TryParse(p.Value.GetString(), false, out T v) && Enum.IsDefined(v)
            ? v : throw new FormatException($"the import setting '{p.Name}' is not one of {string.Join(", ", Enum.GetNames<T>())}");
}

/// <summary>
/// How each asset type of a bundle is read. <see cref="Prepare"/> may run on a worker thread
/// (decoding images); <see cref="Create"/> runs on the main thread and makes the engine object.
/// </summary>
public sealed class AssetType(string name, Type clrType, Func<byte[], AssetRecord, object>? prepare, Func<object, AssetRecord, AssetBundle, EngineObject> create)
{
    public string Name { get; } = name;
    public Type ClrType { get; } = clrType;

    public object Prepare(byte[] bytes, AssetRecord record) => prepare is null ? bytes : prepare(bytes, record);

    /// <summary>
    /// True when <see cref="Create"/> also takes a <see cref="StoredZipEntry"/>: a synchronous load
    /// from a bundle file then hands it where the entry's bytes lie instead of reading them.
    /// </summary>
    public bool MapsStoredEntries { get; init; }

    /// <summary>
    /// A synchronous load's prepare when it differs from <see cref="Prepare"/>: it runs on the
    /// caller's thread and may leave the slow work to a worker.
    /// </summary>
    public Func<byte[], AssetRecord, object>? PrepareOnCaller { get; init; }

    internal object PrepareNow(byte[] bytes, AssetRecord record) => PrepareOnCaller is { } now ? now(bytes, record) : Prepare(bytes, record);

    public EngineObject Create(object prepared, AssetRecord record, AssetBundle bundle) => create(prepared, record, bundle);
}

/// <summary>The asset types bundles may hold, by the names "bundle.json" uses.</summary>
public static class AssetTypes
{
    public const string Texture2DName = "Texture2D";
    public const string TextAssetName = "TextAsset";
    public const string MaterialName = "Material";
    public const string MeshName = "Mesh";
    public const string TemplateName = "Template";
    public const string ManifestName = "AssetBundleManifest";
    public const string FontName = "Font";

    private static readonly Dictionary<string, AssetType> s_types = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    static AssetTypes()
    {
        Register(new AssetType(Texture2DName, typeof(Texture2D), PrepareTexture, CreateTexture));
        Register(new AssetType(TextAssetName, typeof(TextAsset), null, (b, r, _) => new TextAsset((byte[])b, r.Name)));
        Register(new AssetType(MaterialName, typeof(Material), null, (b, r, bundle) => MaterialReader.Read((byte[])b, r.Name, bundle)));
        Register(new AssetType(MeshName, typeof(Mesh), null, (b, r, _) => MeshFormat.Read((byte[])b, r.Name)));
        Register(new AssetType(TemplateName, typeof(Template), null, (b, r, bundle) =>
            new Template(TemplateReader.Parse((byte[])b, r.Name, w => Application.ReportLog(w, "", LogType.Warning)), r.Name, bundle.BundleName)));
        Register(new AssetType(ManifestName, typeof(AssetBundleManifest), null, (b, r, _) => AssetBundleManifest.Parse((byte[])b, r.Name)));
        Register(Audio.AudioAssets.Type);
        Register(Animation.AnimationAssets.ClipType);
        Register(Animation.AnimationAssets.ControllerType);
        // A font stored uncompressed in a bundle file is mapped, not read: only the pages of the face in use are touched.
        Register(new AssetType(FontName, typeof(UI.Font), null, (b, r, _) => b is StoredZipEntry stored
            ? UI.Font.FromFileRange(stored.Path, stored.Offset, stored.Length, r.Name)
            : UI.Font.FromBytes((byte[])b, r.Name)) { MapsStoredEntries = true });
        Register(ShaderFormat.AssetType);
    }

    /// <summary>Adds an asset type (fonts, sounds and the like register theirs).</summary>
    public static void Register(AssetType type)
    {
        lock (s_lock) s_types[type.Name] = type;
    }

    public static AssetType? Get(string? name)
    {
        if (name is null) return null;
        lock (s_lock) return s_types.GetValueOrDefault(name);
    }

    public static Type? Find(string? name) => Get(name)?.ClrType;

    /// <summary>The bundle type name of an engine type (the first registered for it), or null.</summary>
    public static string? NameOf(Type clrType)
    {
        lock (s_lock)
        {
            foreach (AssetType t in s_types.Values)
            {
                if (t.ClrType == clrType) return t.Name;
            }
        }
        return null;
    }

    private static object PrepareTexture(byte[] bytes, AssetRecord record)
    {
        if (!ImageCodec.TryDecode(bytes, out ImageCodec.Decoded image))
            throw new AssetBundleFormatException($"The texture '{record.Name}' is not a PNG or JPEG image within the size limits.");
        TextureImport import = record.Import ?? TextureImport.Default;
        if (import.Format is { } format) image = image with { HasAlpha = format == TextureFormat.RGBA32 };
        return image;
    }

    private static EngineObject CreateTexture(object prepared, AssetRecord record, AssetBundle bundle)
    {
        TextureImport import = record.Import ?? TextureImport.Default;
        var texture = new Texture2D(1, 1, mipChain: import.Mips, name: record.Name);
        texture.LoadDecoded((ImageCodec.Decoded)prepared, markNonReadable: false);
        texture.WrapMode = import.Wrap;
        texture.FilterMode = import.Filter;
        if (!import.Readable) texture.Apply(updateMipmaps: import.Mips, makeNoLongerReadable: true);
        return texture;
    }
}

/// <summary>
/// Reads material JSON: {"shader": name, "queue": n, "keywords": [...], "values": {"_Color": [r,g,b,a],
/// "_Glossiness": 0.5, "_Offset": [x,y,z,w]}, "textures": {"_MainTex": {"asset": "bundle#name"}}}.
/// An unknown shader gives the default one; a texture in a bundle that is not open stays empty with a warning.
/// </summary>
public static class MaterialReader
{
    public static Material Read(byte[] json, string name, AssetBundle? bundle)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(name, "it is not an object");
            string shaderName = root.TryGetProperty("shader", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : Shader.StandardName;
            Shader shader = Shader.Find(shaderName) ?? Shader.Find(Shader.StandardName)!;
            var material = new Material(shader) { Name = name };
            if (root.TryGetProperty("queue", out JsonElement q))
                material.RenderQueue = q.TryGetInt32(out int queue) && queue is >= 0 and <= 5000 ? queue : throw Bad(name, "\"queue\" is not 0..5000");
            if (root.TryGetProperty("keywords", out JsonElement k))
            {
                if (k.ValueKind != JsonValueKind.Array) throw Bad(name, "\"keywords\" is not an array");
                foreach (JsonElement kw in k.EnumerateArray()) material.EnableKeyword(kw.ValueKind == JsonValueKind.String ? kw.GetString()! : throw Bad(name, "a keyword is not a text"));
            }
            if (root.TryGetProperty("values", out JsonElement values))
            {
                if (values.ValueKind != JsonValueKind.Object) throw Bad(name, "\"values\" is not an object");
                foreach (JsonProperty v in values.EnumerateObject()) SetValue(material, v, name);
            }
            if (root.TryGetProperty("textures", out JsonElement textures))
            {
                if (textures.ValueKind != JsonValueKind.Object) throw Bad(name, "\"textures\" is not an object");
                foreach (JsonProperty t in textures.EnumerateObject()) material.SetTexture(t.Name, ResolveTexture(t, name, bundle));
            }
            return material;
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"The material '{name}' is not valid JSON: {ex.Message}", ex);
        }
    }

    private static void SetValue(Material material, JsonProperty v, string name)
    {
        switch (v.Value.ValueKind)
        {
            case JsonValueKind.Number:
                material.SetFloat(v.Name, v.Value.GetSingle());
                break;
            case JsonValueKind.Array:
            {
                int n = v.Value.GetArrayLength();
                if (n is not (3 or 4) || !AllNumbers(v.Value)) throw Bad(name, $"\"{v.Name}\" needs 3 or 4 numbers");
                Span<float> f = stackalloc float[4];
                int i = 0;
                foreach (JsonElement e in v.Value.EnumerateArray()) f[i++] = e.GetSingle();
                var vector = new System.Numerics.Vector4(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
                if (v.Name == "_Color" || v.Name.EndsWith("Color", StringComparison.Ordinal)) material.SetColor(v.Name, new Color(vector.X, vector.Y, vector.Z, vector.W));
                else material.SetVector(v.Name, vector);
                break;
            }
            default:
                throw Bad(name, $"\"{v.Name}\" is not a number or an array of numbers");
        }
    }

    // Plain loops: query operators over JSON elements cost type loads on the start's thread.
    private static bool AllNumbers(JsonElement array)
    {
        foreach (JsonElement e in array.EnumerateArray())
            if (e.ValueKind != JsonValueKind.Number) return false;
        return true;
    }

    private static Texture2D? ResolveTexture(JsonProperty t, string name, AssetBundle? bundle)
    {
        if (t.Value.ValueKind == JsonValueKind.Null) return null;
        if (t.Value.ValueKind != JsonValueKind.Object || !t.Value.TryGetProperty("asset", out JsonElement a) || a.ValueKind != JsonValueKind.String)
            throw Bad(name, $"the texture \"{t.Name}\" needs {{\"asset\": \"bundle#name\"}}");
        (string bundleName, string asset) = AssetRef.Split(a.GetString()!);
        AssetBundle? source = bundleName.Length == 0 ? bundle : AssetBundle.FindOpen(bundleName);
        Texture2D? texture = source?.LoadAsset<Texture2D>(asset);
        if (texture is null)
        {
            string why = source is null ? $"the bundle '{bundleName}' is not open" : $"'{source.BundleName}' has no texture '{asset}'";
            Application.ReportLog($"Material '{name}': the texture {t.Name} stays empty: {why}.", "", LogType.Warning);
        }
        return texture;
    }

    private static AssetBundleFormatException Bad(string name, string detail) => new($"The material '{name}' is broken: {detail}.");
}

/// <summary>
/// The bundle manifest: every bundle of a build with its direct dependencies and md5. JSON:
/// {"bundles": {"a.ab": {"dependencies": ["b.ab"], "md5": "…"}}}.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name under which a manifest bundle holds its manifest.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    private readonly Dictionary<string, (string[] Dependencies, string Md5)> _bundles;

    private AssetBundleManifest(Dictionary<string, (string[], string)> bundles, string name) : base(name) => _bundles = bundles;

    public static AssetBundleManifest Parse(byte[] json, string name)
    {
        var bundles = new Dictionary<string, (string[], string)>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
                throw Bad(name, "it needs an object with a \"bundles\" object");
            foreach (JsonProperty b in list.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Object) throw Bad(name, $"'{b.Name}' is not an object");
                string[] deps = b.Value.TryGetProperty("dependencies", out JsonElement d) && d.ValueKind == JsonValueKind.Array
                    ? Dependencies(d, name, b.Name)
                    : [];
                string md5 = b.Value.TryGetProperty("md5", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                if (!bundles.TryAdd(b.Name, (deps, md5))) throw Bad(name, $"'{b.Name}' is listed twice");
            }
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"The manifest '{name}' is not valid JSON: {ex.Message}", ex);
        }
        return new AssetBundleManifest(bundles, name);
    }

    // A plain loop: the query form over the array's enumerator was compiled at run time on the start's thread.
    private static string[] Dependencies(JsonElement array, string name, string bundle)
    {
        var deps = new string[array.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in array.EnumerateArray())
            deps[i++] = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(name, $"a dependency of '{bundle}' is not a text");
        return deps;
    }

    public string[] GetAllAssetBundles() => _bundles.Keys.Order(StringComparer.Ordinal).ToArray();

    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var b) ? (string[])b.Dependencies.Clone() : [];

    /// <summary>The md5 of the bundle's file as the build wrote it; empty for an unknown bundle.</summary>
    public string GetBundleMd5(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Md5 : "";

    /// <summary>All dependencies, depth first (a dependency's own dependencies before it), each once, the bundle itself left out.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundle };
        Visit(bundle, seen, result, 0);
        return result.ToArray();
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> result, int depth)
    {
        if (depth > 256 || !_bundles.TryGetValue(bundle, out var b)) return;
        foreach (string dep in b.Dependencies)
        {
            if (!seen.Add(dep)) continue;
            Visit(dep, seen, result, depth + 1);
            result.Add(dep);
        }
    }

    private static AssetBundleFormatException Bad(string name, string detail) => new($"The manifest '{name}' is broken: {detail}.");
}
