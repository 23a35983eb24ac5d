using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Assets;
using Client.Update;

namespace Pack;

/// <summary>
/// Adds the engine's bundles and their manifests to the packaged outputs, then stores the
/// packaged bundles and configuration texts as the options say: bundles under mapped names,
/// after a prefix of "offset" bytes or enciphered whole under "seed"; configuration texts
/// enciphered under "t"; and the enciphered bundle configuration named by the bundle id.
/// </summary>
public static class ContentBuilder
{
    public const string MappedFolder = "bundles";

    /// <summary>
    /// Outputs under this folder are not packaged: the remote list names them (without the folder)
    /// and the update fixture's file server serves them, plain, to be fetched when a scene asks.
    /// </summary>
    public const string RemoteOnlyFolder = "remote-only/";

    public static bool IsRemoteOnly(string path) => path.StartsWith(RemoteOnlyFolder, StringComparison.Ordinal);

    /// <summary>Builds the bundles and manifests into the outputs (by logical path without its leading "/"); answers those paths.</summary>
    public static List<string> AddBundles(string gameDir, SortedDictionary<string, byte[]> outputs, TextWriter log)
    {
        List<BuiltBundle> bundles = BundleBuilder.Build(gameDir, log);
        var paths = new List<string>();
        if (bundles.Count == 0) return paths;
        var names = new HashSet<string>(bundles.Select(b => b.Name), StringComparer.OrdinalIgnoreCase);

        void Add(string name, byte[] data)
        {
            string path = BundleBuilder.LogicalPath(name)[1..];
            if (!outputs.TryAdd(path, data)) throw new InvalidDataException($"the bundle \"{name}\" would replace the packaged file \"{path}\"");
            paths.Add(path);
        }

        foreach (BuiltBundle b in bundles)
        {
            if (b.RemoteOnly) outputs.Add(RemoteOnlyFolder + BundleBuilder.LogicalPath(b.Name)[1..], b.Data);
            else Add(b.Name, b.Data);
        }

        // One manifest of the platform folder with every bundle, one per group (first folder) with names relative to it.
        string platform = ClientInfo.OsType;
        if (names.Contains(platform)) throw new InvalidDataException($"the bundle name \"{platform}\" is the platform manifest's");
        Add(platform, BundleBuilder.WriteManifestBundle(platform, bundles.Select(b => (b.Name, (IEnumerable<string>)b.Dependencies, b.Md5))));
        foreach (IGrouping<string, BuiltBundle> group in bundles.Where(b => b.Name.Contains('/')).GroupBy(b => b.Name[..b.Name.IndexOf('/')]))
        {
            string prefix = group.Key + "/";
            string manifest = prefix + group.Key;
            if (names.Contains(manifest)) throw new InvalidDataException($"the bundle name \"{manifest}\" is the manifest of the group \"{group.Key}\"");
            string Relative(string n) => n.StartsWith(prefix, StringComparison.Ordinal) ? n[prefix.Length..] : n;
            Add(manifest, BundleBuilder.WriteManifestBundle(manifest,
                group.Select(b => (Relative(b.Name), b.Dependencies.Select(Relative), b.Md5))));
        }
        log.WriteLine($"Pack: {bundles.Count} bundles and their manifests");
        return paths;
    }

    /// <summary>Moves the bundles to mapped names (shifted or enciphered), enciphers configuration texts and adds the configuration file.</summary>
    public static void Scramble(SortedDictionary<string, byte[]> outputs, IReadOnlyList<string> bundlePaths, ContentOptions options, TextWriter log)
    {
        if (outputs.ContainsKey(options.BundleId)) throw new InvalidDataException($"the bundle configuration \"{options.BundleId}\" would replace a packaged file");
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in bundlePaths)
        {
            byte[] data = outputs[path];
            outputs.Remove(path);
            string logical = "/" + path;
            string mapped = $"{MappedFolder}/{Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(logical)))[..16]}";
            byte[] stored;
            if (options.Seed != 0)
            {
                stored = (byte[])data.Clone();
                FileCipher.Encrypt(stored, (uint)stored.Length, options.Seed);
            }
            else
            {
                if (options.Offset > int.MaxValue) throw new InvalidDataException($"the offset {options.Offset} is too large");
                stored = new byte[(int)options.Offset + data.Length];
                data.CopyTo(stored, (int)options.Offset);
            }
            if (!outputs.TryAdd(mapped, stored)) throw new InvalidDataException($"the mapped name \"{mapped}\" of \"{logical}\" is taken");
            map[logical] = mapped;
        }
        if (options.TextSeed != 0)
        {
            foreach (string path in outputs.Keys.Where(IsConfigText).ToList())
            {
                byte[] text = (byte[])outputs[path].Clone();
                FileCipher.Encrypt(text, (uint)text.Length, options.TextSeed);
                outputs[path] = text;
            }
        }
        outputs[options.BundleId] = Configuration(map, options);
        log.WriteLine($"Pack: bundle configuration \"{options.BundleId}\": {map.Count} mapped bundles, offset {options.Offset}, bundles {(options.Seed != 0 ? "enciphered" : "plain")}, texts {(options.TextSeed != 0 ? "enciphered" : "plain")}");
    }

    /// <summary>The loading panel's texts, read through the same deciphering reader as the configuration scripts.</summary>
    public const string LoadingScript = "misc/loading.lua";

    /// <summary>The effect tables, in the platform's folder under misc/, read like the configuration texts.</summary>
    public static readonly string[] EffectTables = ["misc/" + ClientInfo.OsType + "/effect.txt", "misc/" + ClientInfo.OsType + "/effect_mat.txt"];

    /// <summary>The packaged texts the client deciphers with the text key: configuration scripts, the loading texts, the effect tables and file lists.</summary>
    public static bool IsConfigText(string path) =>
        path == LoadingScript
        || EffectTables.Contains(path)
        || (path.StartsWith("platform/", StringComparison.Ordinal) && path.EndsWith(".lua", StringComparison.Ordinal))
        || (path.StartsWith("scriptspak/", StringComparison.Ordinal) && path.IndexOf('/', "scriptspak/".Length) < 0 && path.EndsWith(".lua", StringComparison.Ordinal))
        || path == UpdateFilesWriter.LocalResList
        || (path.StartsWith("version/remote/", StringComparison.Ordinal) && path.EndsWith("_remote_file.json", StringComparison.Ordinal));

    /// <summary>The configuration file: a flat JSON object of texts, enciphered under the configuration key.</summary>
    public static byte[] Configuration(IReadOnlyDictionary<string, string> map, ContentOptions options)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString(AssetBundleConfig.OffsetMember, options.Offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString(AssetBundleConfig.TextSeedMember, options.TextSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString(AssetBundleConfig.BundleSeedMember, options.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach ((string logical, string mapped) in map) w.WriteString(logical, mapped);
            w.WriteEndObject();
        }
        byte[] bytes = stream.ToArray();
        FileCipher.Encrypt(bytes, (uint)bytes.Length, options.ConfigKey);
        return bytes;
    }
}
