using System.IO.Compression;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>Raised when bytes or a file are not an asset bundle, or its manifest is broken.</summary>
public sealed class AssetBundleFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// A bundle of named assets. Interim format until the packer writes the full one: a zip
/// archive whose entry "bundle.json" lists the assets,
/// <code>{ "assets": [ { "name": "icon", "type": "Texture2D", "entry": "icon.png" } ] }</code>
/// with the types "Texture2D" (a PNG or JPEG entry) and "TextAsset" (any entry: text or bytes).
/// Assets are read on first load and the same object is returned afterwards. Unloading closes
/// the bundle; with <c>unloadAllLoadedObjects</c> false the assets already loaded stay valid,
/// with true they are destroyed with it.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string ManifestEntry = "bundle.json";

    /// <summary>Largest manifest and asset entry read (declared and actual size).</summary>
    private const long MaxManifestBytes = 16L << 20;
    private const long MaxEntryBytes = 256L << 20;

    private enum AssetKind { Texture, Text }

    private readonly record struct AssetInfo(string Name, AssetKind Kind, string Entry);

    private ZipArchive? _archive;
    private readonly Dictionary<string, AssetInfo> _assets;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(string name, ZipArchive archive, Dictionary<string, AssetInfo> assets) : base(name)
    {
        _archive = archive;
        _assets = assets;
    }

    /// <summary>
    /// Opens a bundle held in memory; it reads the array until unloaded, so the caller leaves it
    /// unchanged. Throws <see cref="AssetBundleFormatException"/> when the bytes are not a bundle.
    /// </summary>
    public static AssetBundle LoadFromMemory(byte[] binary, string name = "")
    {
        ArgumentNullException.ThrowIfNull(binary);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(binary, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new AssetBundleFormatException($"The {binary.Length} bytes are not an asset bundle (no zip archive).", ex);
        }
        try
        {
            return new AssetBundle(name, archive, ReadManifest(archive));
        }
        catch (InvalidDataException ex)
        {
            // The archive reads its directory lazily: a broken one shows up here.
            archive.Dispose();
            throw new AssetBundleFormatException($"The {binary.Length} bytes are not an asset bundle (broken zip archive: {ex.Message}).", ex);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the bundle stored in a file from <paramref name="offset"/> on (bundles may sit inside
    /// a larger file). IO errors pass through; content that is no bundle throws
    /// <see cref="AssetBundleFormatException"/>.
    /// </summary>
    public static AssetBundle LoadFromFile(string path, long offset = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            long length = stream.Length;
            if (offset < 0 || offset > length) throw new AssetBundleFormatException($"The offset {offset} lies outside the {length} bytes of '{path}'.");
            if (length - offset > int.MaxValue) throw new AssetBundleFormatException($"The bundle in '{path}' is too large to read.");
            stream.Position = offset;
            bytes = new byte[length - offset];
            stream.ReadExactly(bytes);
        }
        return LoadFromMemory(bytes, Path.GetFileName(path));
    }

    /// <summary>True while the bundle is open (not unloaded).</summary>
    public bool IsLoaded => _archive is not null && !IsDestroyed;

    /// <summary>True when the bundle lists an asset of that name.</summary>
    public bool Contains(string name) => name is not null && _assets.ContainsKey(name);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The named asset when it is a <paramref name="type"/> (EngineObject takes any), read now or
    /// returned from an earlier load; null when the bundle has no such asset or it has another
    /// type. An asset whose entry cannot be read is logged as an error and gives null.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!_assets.TryGetValue(name, out AssetInfo info)) return null;
        if (!type.IsAssignableFrom(ClrType(info.Kind))) return null;
        if (_loaded.TryGetValue(name, out EngineObject? cached) && cached.IsAlive()) return cached;
        EngineObject? asset = Read(info);
        if (asset is not null) _loaded[name] = asset;
        return asset;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> false its loaded assets
    /// stay valid; with true they are destroyed too. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject asset in _loaded.Values) asset.MarkDestroyed();
        }
        _loaded.Clear();
        MarkDestroyed();
    }

    protected override void OnDestroyed()
    {
        _archive?.Dispose();
        _archive = null;
        _loaded.Clear();
    }

    private static Type ClrType(AssetKind kind) => kind == AssetKind.Texture ? typeof(Texture2D) : typeof(TextAsset);

    private EngineObject? Read(AssetInfo info)
    {
        byte[] bytes;
        try
        {
            ZipArchiveEntry entry = _archive!.GetEntry(info.Entry)!;
            bytes = ReadEntry(entry, MaxEntryBytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            ReportUnreadable(info, ex.Message);
            return null;
        }
        if (info.Kind == AssetKind.Text) return new TextAsset(bytes, info.Name);
        var texture = new Texture2D(1, 1, name: info.Name);
        if (!texture.LoadImage(bytes))
        {
            texture.MarkDestroyed();
            ReportUnreadable(info, "the entry is not a PNG or JPEG image");
            return null;
        }
        return texture;
    }

    private void ReportUnreadable(AssetInfo info, string reason) =>
        Application.ReportLog($"AssetBundle '{Name}': the asset '{info.Name}' (entry '{info.Entry}') could not be read: {reason}", "", LogType.Error);

    private static Dictionary<string, AssetInfo> ReadManifest(ZipArchive archive)
    {
        ZipArchiveEntry? manifest = archive.GetEntry(ManifestEntry)
            ?? throw new AssetBundleFormatException($"The archive is not an asset bundle: it has no \"{ManifestEntry}\".");
        byte[] json;
        try
        {
            json = ReadEntry(manifest, MaxManifestBytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw new AssetBundleFormatException($"\"{ManifestEntry}\" cannot be read: {ex.Message}", ex);
        }
        var assets = new Dictionary<string, AssetInfo>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw Bad("it needs an object with an \"assets\" array");
            int index = 0;
            foreach (JsonElement item in list.EnumerateArray())
            {
                string name = Text(item, "name", index);
                string type = Text(item, "type", index);
                string entry = Text(item, "entry", index);
                AssetKind kind = type switch
                {
                    "Texture2D" => AssetKind.Texture,
                    "TextAsset" => AssetKind.Text,
                    _ => throw Bad($"the asset '{name}' has the unknown type '{type}'"),
                };
                if (archive.GetEntry(entry) is null) throw Bad($"the asset '{name}' names the entry '{entry}', which the archive does not hold");
                if (!assets.TryAdd(name, new AssetInfo(name, kind, entry))) throw Bad($"the asset name '{name}' is listed twice");
                index++;
            }
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"\"{ManifestEntry}\" is not valid JSON: {ex.Message}", ex);
        }
        return assets;
    }

    private static string Text(JsonElement item, string property, int index)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(property, out JsonElement value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
            throw Bad($"asset {index} needs a non-empty text \"{property}\"");
        return text;
    }

    private static AssetBundleFormatException Bad(string detail) => new($"\"{ManifestEntry}\" is not a valid bundle manifest: {detail}.");

    /// <summary>Reads an entry whole, refusing one larger than <paramref name="limit"/> whatever its header says.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit) throw new InvalidDataException($"the entry '{entry.FullName}' declares {entry.Length} bytes, more than the {limit} allowed");
        using Stream s = entry.Open();
        var buffer = new MemoryStream((int)System.Math.Max(0, entry.Length));
        var chunk = new byte[81920];
        int read;
        while ((read = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limit) throw new InvalidDataException($"the entry '{entry.FullName}' holds more than the {limit} bytes allowed");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
