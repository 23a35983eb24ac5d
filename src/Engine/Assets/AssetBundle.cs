using System.IO.Compression;
using System.Text.Json;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>Raised when bytes or a file are not an asset bundle, or one of its entries is broken.</summary>
public sealed class AssetBundleFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>What "bundle.json" says of a bundle.</summary>
public sealed record BundleInfo(string Name, string MainAsset, IReadOnlyList<AssetRecord> Assets, IReadOnlyList<string> Dependencies, IReadOnlyList<AssetRecord> Scenes);

/// <summary>
/// A bundle of named assets: a zip archive (optionally after a prefix of bytes) whose entry
/// "bundle.json" reads
/// <code>{ "version": 1, "name": "startup/ground.ab", "main": "Ground",
///   "assets": [ { "name": "Ground", "type": "Template", "entry": "Ground.template.json" },
///               { "name": "grass", "type": "Texture2D", "entry": "grass.png", "import": { "mips": true } } ],
///   "dependencies": [ "startup/common.ab" ], "scenes": [ { "name": "Login", "type": "Template", "entry": "Login.scene.json" } ] }</code>
/// Asset names are case-insensitive. A bundle file is read in place through a window on the open
/// file; an asset is read on first load and the same object returned afterwards. Only one bundle
/// of a name is open at a time.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string ManifestEntry = "bundle.json";
    public const int FormatVersion = 1;

    private const long MaxManifestBytes = 16L << 20;
    private const long MaxEntryBytes = 256L << 20;

    private static readonly Dictionary<string, AssetBundle> s_open = new(StringComparer.OrdinalIgnoreCase);

    private readonly Lock _archiveLock = new();
    private BundleArchive? _archive;
    private readonly Dictionary<string, AssetRecord> _assets;
    private readonly Dictionary<string, EngineObject> _loaded;
    private CancellationTokenSource? _cancel;

    private AssetBundle(OpenedArchive opened) : base(opened.Info.Name)
    {
        _archive = opened.Archive;
        Info = opened.Info;
        _assets = opened.ByName;
        _filePath = opened.FilePath;
        _fileOffset = opened.FileOffset;
        _loaded = new Dictionary<string, EngineObject>(_assets.Count, StringComparer.OrdinalIgnoreCase);
    }

    private readonly string? _filePath;
    private readonly long _fileOffset;

    public BundleInfo Info { get; }

    /// <summary>The bundle's name from "bundle.json".</summary>
    public string BundleName => Info.Name;

    /// <summary>True while the bundle is open (not unloaded).</summary>
    public bool IsLoaded => _archive is not null && !IsDestroyed;

    public IReadOnlyList<string> Dependencies => Info.Dependencies;

    // ---- opening --------------------------------------------------------------------------

    /// <summary>
    /// Opens the bundle stored in a file from byte <paramref name="offset"/> on. The file stays open
    /// and is read in place. Null, with an error logged, when a bundle of the same name is open;
    /// throws <see cref="AssetBundleFormatException"/> for content that is no bundle, and IO errors as they are.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0) => Register(OpenFile(path, offset, CancellationToken.None), path);

    /// <summary>Opens a bundle held in memory; it reads the array until unloaded, so the caller leaves it unchanged.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, string name = "")
    {
        ArgumentNullException.ThrowIfNull(binary);
        var stream = new MemoryStream(binary, writable: false);
        return Register(OpenArchive(stream, null, new Source(null, binary.Length, name)), name);
    }

    /// <summary>
    /// Opens a bundle file on a worker thread; the request is done on the main thread from the next
    /// frame on, with the bundle or with an error.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AssetBundleCreateRequest(path, token => OpenFile(path, offset, token));
    }

    /// <summary>The open bundle of that name, or null.</summary>
    public static AssetBundle? FindOpen(string? bundleName) =>
        bundleName is not null && s_open.TryGetValue(bundleName, out AssetBundle? b) && b.IsLoaded ? b : null;

    public static AssetBundle[] GetAllLoadedAssetBundles() => s_open.Values.Where(b => b.IsLoaded).ToArray();

    internal static AssetBundle? Register(OpenedArchive opened, string source)
    {
        if (FindOpen(opened.Info.Name) is not null)
        {
            opened.Archive.Dispose();
            Application.ReportLog($"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same name '{opened.Info.Name}' is already loaded.", "", LogType.Error);
            return null;
        }
        var bundle = new AssetBundle(opened);
        s_open[bundle.BundleName] = bundle;
        return bundle;
    }

    internal readonly record struct OpenedArchive(BundleArchive Archive, BundleInfo Info, Dictionary<string, AssetRecord> ByName)
    {
        /// <summary>The file the bundle was opened from and where in it the bundle starts; null for one in memory.</summary>
        public string? FilePath { get; init; }

        public long FileOffset { get; init; }
    }

    // A bundle this small is read with one call rather than through a buffered window.
    private const int SmallBundleBytes = 4096;

    internal static OpenedArchive OpenFile(string path, long offset, CancellationToken token)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // No access-pattern advice: it costs a call per open and small bundles are read whole.
        Microsoft.Win32.SafeHandles.SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.None);
        Stream stream;
        try
        {
            if (offset < 0) throw OutsideFile(offset, RandomAccess.GetLength(handle), path);
            // One read tells a small bundle from a larger one: a file that ends inside the buffer
            // is held whole, and its length needs no separate query.
            HeldFileStream? held = HeldFileStream.TryRead(handle, offset);
            long length = held is null ? RandomAccess.GetLength(handle) : offset + held.Length;
            if (offset > length) throw OutsideFile(offset, length, path);
            if (token.IsCancellationRequested)
            {
                held?.Dispose();
                token.ThrowIfCancellationRequested();
            }
            if (held is not null) stream = held;
            else if (length - offset <= SmallBundleBytes) stream = HeldFileStream.Read(handle, offset, (int)(length - offset));
            else stream = new WindowStream(new FileStream(handle, FileAccess.Read, SmallBundleBytes), offset, length - offset, ownsInner: true);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        return OpenArchive(stream, stream as HeldFileStream, new Source(path, 0, "")) with { FilePath = path, FileOffset = offset };
    }

    private static AssetBundleFormatException OutsideFile(long offset, long length, string path) =>
        new($"The offset {offset} lies outside the {length} bytes of '{path}'.");

    /// <summary>
    /// A small bundle's bytes, read whole into a pooled buffer that goes back when the stream is
    /// disposed; keeps its file open until then, as a larger bundle's window does.
    /// </summary>
    private sealed class HeldFileStream : MemoryStream
    {
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _handle;
        private byte[]? _pooled;

        private HeldFileStream(byte[] pooled, int count, Microsoft.Win32.SafeHandles.SafeFileHandle handle)
            : base(pooled, 0, count, writable: false)
        {
            _pooled = pooled;
            _handle = handle;
            Bytes = pooled;
            Count = count;
        }

        /// <summary>The file's bytes from the offset on: the first <see cref="Count"/> of the array, until disposed.</summary>
        public byte[] Bytes { get; }

        public int Count { get; }

        public static HeldFileStream Read(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, int count)
        {
            byte[] bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(count);
            try
            {
                int total = 0;
                while (total < count)
                {
                    int read = RandomAccess.Read(handle, bytes.AsSpan(total, count - total), offset + total);
                    if (read == 0) throw new EndOfStreamException($"the file ended after {total} of {count} bytes");
                    total += read;
                }
            }
            catch
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
                throw;
            }
            return new HeldFileStream(bytes, count, handle);
        }

        /// <summary>
        /// The bytes from the offset to the end when they are a small bundle's; null when the file
        /// goes on past that size or nothing lies after the offset (the caller measures the file then).
        /// </summary>
        public static HeldFileStream? TryRead(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset)
        {
            byte[] bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(SmallBundleBytes + 1);
            int read;
            try
            {
                // A read of a file stops short only at its end.
                read = RandomAccess.Read(handle, bytes.AsSpan(0, SmallBundleBytes + 1), offset);
            }
            catch
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
                throw;
            }
            if (read > 0 && read <= SmallBundleBytes) return new HeldFileStream(bytes, read, handle);
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
            return null;
        }

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (!disposing) return;
            _handle.Dispose();
            byte[]? pooled = Interlocked.Exchange(ref _pooled, null);
            if (pooled is not null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    /// <summary>Where a bundle's bytes come from, told only in a failure's text.</summary>
    private readonly record struct Source(string? Path, int Bytes, string Name, string? Label = null)
    {
        public string Capitalised => Label ?? (Path is not null ? $"'{Path}'" : $"The {Bytes} bytes{(Name.Length > 0 ? " of " + Name : "")}");
    }

    /// <summary>Opens the zip of a stream it now owns; a file held whole is read in place.</summary>
    private static OpenedArchive OpenArchive(Stream stream, HeldFileStream? held, Source what)
    {
        BundleArchive archive;
        try
        {
            archive = held is not null ? BundleArchive.Open(stream, held.Bytes, held.Count) : BundleArchive.Open(stream);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentOutOfRangeException or EndOfStreamException)
        {
            stream.Dispose();
            throw new AssetBundleFormatException($"{what.Capitalised} are not an asset bundle (no zip archive: {ex.Message}).", ex);
        }
        try
        {
            (BundleInfo info, Dictionary<string, AssetRecord> byName) = ReadInfo(archive);
            return new OpenedArchive(archive, info, byName);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            archive.Dispose();
            throw new AssetBundleFormatException($"{what.Capitalised} are not an asset bundle (broken zip archive: {ex.Message}).", ex);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    // ---- assets ---------------------------------------------------------------------------

    /// <summary>True when the bundle lists an asset of that name.</summary>
    public bool Contains(string name) => name is not null && _assets.ContainsKey(name);

    public string[] GetAllAssetNames() => Info.Assets.Select(a => a.Name).ToArray();

    public string[] GetAllScenePaths() => Info.Scenes.Select(a => a.Name).ToArray();

    /// <summary>The main asset named by "bundle.json" (null when it names none).</summary>
    public EngineObject? MainAsset => Info.MainAsset.Length == 0 ? null : LoadAsset(Info.MainAsset, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>
    /// The named asset when it is a <paramref name="type"/> (EngineObject takes any), read now or
    /// returned from an earlier load; null when the bundle has no such asset or it has another
    /// type. An asset whose entry is broken is logged as an error and gives null.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        return TryFind(name, type, out AssetRecord? record, out AssetType? assetType) ? Load(record, assetType) : null;
    }

    private EngineObject? Load(AssetRecord record, AssetType assetType)
    {
        if (Cached(record.Name) is { } cached) return cached;
        object prepared;
        try
        {
            prepared = (assetType.MapsStoredEntries && _filePath is not null ? StoredZipEntry.Find(_filePath, _fileOffset, record.Entry) : null)
                ?? assetType.PrepareNow(ReadEntry(record), record);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or AssetBundleFormatException or ObjectDisposedException)
        {
            ReportUnreadable(record, ex.Message);
            return null;
        }
        return Complete(record, assetType, prepared);
    }

    /// <summary>Every asset of the bundle (of <paramref name="type"/>), in listed order; broken ones are left out.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        ThrowIfDestroyed();
        Type wanted = type ?? typeof(EngineObject);
        var all = new EngineObject[Info.Assets.Count];
        int n = 0;
        // The listed records themselves: each is the one its name finds.
        foreach (AssetRecord r in Info.Assets)
        {
            if (AssetTypes.Get(r.Type) is { } assetType && wanted.IsAssignableFrom(assetType.ClrType) && Load(r, assetType) is { } asset) all[n++] = asset;
        }
        if (n < all.Length) Array.Resize(ref all, n);
        return all;
    }

    /// <summary>Reads and decodes the named asset on a worker; done on the main thread from the next frame on.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        AssetRecord[] records = TryFind(name, type, out AssetRecord? record, out _) ? [record] : [];
        return new AssetBundleRequest(this, records, type);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        ThrowIfDestroyed();
        Type wanted = type ?? typeof(EngineObject);
        AssetRecord[] records = Info.Assets.Where(r => AssetTypes.Get(r.Type) is { } t && wanted.IsAssignableFrom(t.ClrType)).ToArray();
        return new AssetBundleRequest(this, records, wanted);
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
        _cancel?.Cancel();
        if (s_open.TryGetValue(BundleName, out AssetBundle? registered) && registered == this) s_open.Remove(BundleName);
        lock (_archiveLock)
        {
            _archive?.Dispose();
            _archive = null;
        }
        _loaded.Clear();
    }

    /// <summary>Cancelled when the bundle is unloaded; made for the first asynchronous load.</summary>
    internal CancellationToken Cancellation => (_cancel ??= new CancellationTokenSource()).Token;

    internal EngineObject? Cached(string name) => _loaded.TryGetValue(name, out EngineObject? cached) && cached.IsAlive() ? cached : null;

    /// <summary>Main thread: makes the engine object from prepared data and keeps it.</summary>
    internal EngineObject? Complete(AssetRecord record, AssetType type, object prepared)
    {
        if (!IsLoaded) return null;
        if (Cached(record.Name) is { } cached) return cached;
        try
        {
            EngineObject asset = type.Create(prepared, record, this);
            _loaded[record.Name] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is AssetBundleFormatException or FormatException or ArgumentException or InvalidOperationException)
        {
            ReportUnreadable(record, ex.Message);
            return null;
        }
    }

    /// <summary>Reads an entry whole (any thread), refusing one larger than the limit whatever its header says.</summary>
    internal byte[] ReadEntry(AssetRecord record)
    {
        lock (_archiveLock)
        {
            BundleArchive archive = _archive ?? throw new ObjectDisposedException(BundleName);
            return archive.Read(record.Entry, MaxEntryBytes, pooled: false, out _) ?? throw new InvalidDataException($"the entry '{record.Entry}' is missing");
        }
    }

    internal void ReportUnreadable(AssetRecord record, string reason) =>
        Application.ReportLog($"AssetBundle '{BundleName}': the asset '{record.Name}' (entry '{record.Entry}') could not be read: {reason}", "", LogType.Error);

    private bool TryFind(string name, Type type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetRecord? record, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetType? assetType)
    {
        assetType = null;
        if (!_assets.TryGetValue(name, out record)) return false;
        assetType = AssetTypes.Get(record.Type);
        return assetType is not null && type.IsAssignableFrom(assetType.ClrType);
    }

    // ---- warm-up ----------------------------------------------------------------------------

    /// <summary>
    /// Reads a small bundle made in memory once (archive, description, a template and an image,
    /// deflated as packed bundles are), touching no engine object and no list of open bundles, so
    /// that a worker pays for loading the reading code before the main thread opens its first
    /// bundle. A failure is only a warm-up's: the real load meets and reports its own. True when
    /// every step ran.
    /// </summary>
    public static bool Warm()
    {
        try
        {
            using var stream = new MemoryStream(WarmBundle(), writable: false);
            OpenedArchive opened = OpenArchive(stream, null, new Source(null, 0, "", "The warm-up bundle"));
            using BundleArchive archive = opened.Archive;
            foreach (AssetRecord record in opened.Info.Assets)
            {
                byte[] bytes = archive.Read(record.Entry, MaxEntryBytes, pooled: false, out _)!;
                if (record.Type == AssetTypes.TemplateName) TemplateReader.Parse(bytes, record.Name, static _ => { });
                else AssetTypes.Get(record.Type)!.PrepareNow(bytes, record);
            }
            return opened.Info.Assets.Count == 2;
        }
        catch (Exception ex) when (ex is AssetBundleFormatException or InvalidDataException or IOException or FormatException)
        {
            return false;
        }
    }

    private static byte[] WarmBundle()
    {
        using var bytes = new MemoryStream();
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string entry, ReadOnlySpan<byte> content)
            {
                using Stream s = archive.CreateEntry(entry, CompressionLevel.Fastest).Open();
                s.Write(content);
            }
            Add(ManifestEntry, """
                {"version": 1, "name": "warm-up", "main": "view", "assets": [
                  {"name": "view", "type": "Template", "entry": "view.json"},
                  {"name": "image", "type": "Texture2D", "entry": "image.png", "import": {"wrap": "Clamp", "filter": "Bilinear"}}]}
                """u8);
            // Engine types only: their fields are known before any other code registers its own.
            Add("view.json", """
                {"version": 1, "root": {"id": 1, "name": "view", "layer": 5, "components": [
                  {"type": "Camera", "fields": {"enabled": true, "depth": 1.5, "clearFlags": "Depth", "backgroundColor": [0, 0, 0, 1], "cullingMask": 32}},
                  {"type": "BoxCollider", "fields": {"center": [0, 0, 0], "size": [1, 1, 1]}}],
                  "children": [{"id": 2, "name": "child", "active": false, "transform": {"position": [0, 1, 0], "scale": [1, 1, 1]}}]}}
                """u8);
            Add("image.png", Rendering.ImageCodec.EncodePng(new Math.Color32[4], 2, 2, withAlpha: true));
        }
        return bytes.ToArray();
    }

    // ---- bundle.json ----------------------------------------------------------------------

    private static (BundleInfo, Dictionary<string, AssetRecord>) ReadInfo(BundleArchive archive)
    {
        RawInfo raw;
        // The description is only read here, so its bytes go back to the pool at once.
        byte[] json = archive.Read(ManifestEntry, MaxManifestBytes, pooled: true, out int length)
            ?? throw new AssetBundleFormatException($"The archive is not an asset bundle: it has no \"{ManifestEntry}\".");
        try
        {
            raw = RawInfo.Read(json.AsSpan(0, length));
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"\"{ManifestEntry}\" is not valid JSON: {ex.Message}", ex);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(json);
        }
        if (!raw.IsObject) throw Bad("it is not an object");
        if (raw.Version is not { Kind: JsonTokenType.Number, IsInt32: true, Int: FormatVersion })
            throw Bad($"it needs \"version\": {FormatVersion}");
        string name = raw.Name is { Kind: JsonTokenType.String, Text: { Length: > 0 } s } ? s : throw Bad("it needs a non-empty \"name\"");
        List<AssetRecord> assets = ReadRecords(raw.Assets, "assets", archive);
        var byName = new Dictionary<string, AssetRecord>(assets.Count, StringComparer.OrdinalIgnoreCase);
        foreach (AssetRecord r in assets)
        {
            if (!byName.TryAdd(r.Name, r)) throw Bad($"the asset name '{r.Name}' is listed twice");
        }
        string main = raw.Main is { Kind: JsonTokenType.String, Text: { } m } ? m : "";
        if (main.Length > 0 && !byName.ContainsKey(main)) throw Bad($"the main asset '{main}' is not listed");
        List<string> deps;
        if (raw.Dependencies is { } d)
        {
            if (d.Items is null) throw Bad("\"dependencies\" is not an array");
            deps = new List<string>(d.Items.Count);
            foreach (RawValue e in d.Items) deps.Add(e is { Kind: JsonTokenType.String, Text: { } t } ? t : throw Bad("a dependency is not a text"));
        }
        else
        {
            deps = [];
        }
        return (new BundleInfo(name, main, assets, deps, ReadRecords(raw.Scenes, "scenes", archive)), byName);
    }

    private static List<AssetRecord> ReadRecords(RawList<RawItem>? list, string property, BundleArchive archive)
    {
        if (list is not { } given) return [];
        if (given.Items is null) throw Bad($"\"{property}\" is not an array");
        var records = new List<AssetRecord>(given.Items.Count);
        int index = 0;
        foreach (RawItem item in given.Items)
        {
            string name = Text(item, item.Name, "name", property, index);
            string type = Text(item, item.Type, "type", property, index);
            string entry = Text(item, item.Entry, "entry", property, index);
            if (AssetTypes.Get(type) is null) throw Bad($"the asset '{name}' has the unknown type '{type}'");
            if (!archive.Contains(entry)) throw Bad($"the asset '{name}' names the entry '{entry}', which the archive does not hold");
            TextureImport? import = null;
            if (item.Import is { } importJson)
            {
                try
                {
                    import = TextureImport.Read(importJson);
                }
                catch (FormatException ex)
                {
                    throw Bad($"the asset '{name}': {ex.Message}");
                }
            }
            records.Add(new AssetRecord(name, type, entry, import));
            index++;
        }
        return records;
    }

    private static string Text(RawItem item, RawValue? value, string property, string list, int index)
    {
        if (!item.IsObject || value is not { Kind: JsonTokenType.String, Text: { Length: > 0 } text })
            throw Bad($"{list} item {index} needs a non-empty text \"{property}\"");
        return text;
    }

    // ---- bundle.json in one pass --------------------------------------------------------------
    // The values the description is checked on, read with one forward reader (no document
    // built). The whole text is read before any check, so a syntax error anywhere wins over a
    // bad value, and of a property given twice the last counts, as with a parsed document.

    /// <summary>A scalar as read: its token kind, a text's value, a number's 32-bit value when it has one.</summary>
    private readonly record struct RawValue(JsonTokenType Kind, string? Text, bool IsInt32, int Int)
    {
        public static RawValue Read(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return new RawValue(JsonTokenType.String, reader.GetString(), false, 0);
                case JsonTokenType.Number:
                    bool isInt = reader.TryGetInt32(out int n);
                    return new RawValue(JsonTokenType.Number, null, isInt, n);
                default:
                    JsonTokenType kind = reader.TokenType;
                    reader.Skip();
                    return new RawValue(kind, null, false, 0);
            }
        }
    }

    /// <summary>An array's items, or null items when the value was no array.</summary>
    private readonly record struct RawList<T>(List<T>? Items);

    private struct RawItem
    {
        public bool IsObject;
        public RawValue? Name;
        public RawValue? Type;
        public RawValue? Entry;
        public JsonElement? Import;

        public static RawItem Read(ref Utf8JsonReader reader)
        {
            var item = new RawItem { IsObject = reader.TokenType == JsonTokenType.StartObject };
            if (!item.IsObject)
            {
                reader.Skip();
                return item;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("name"u8)) item.Name = Next(ref reader);
                else if (reader.ValueTextEquals("type"u8)) item.Type = Next(ref reader);
                else if (reader.ValueTextEquals("entry"u8)) item.Entry = Next(ref reader);
                else if (reader.ValueTextEquals("import"u8))
                {
                    reader.Read();
                    item.Import = JsonElement.ParseValue(ref reader);
                }
                else SkipValue(ref reader);
            }
            return item;
        }
    }

    private struct RawInfo
    {
        public bool IsObject;
        public RawValue? Version;
        public RawValue? Name;
        public RawValue? Main;
        public RawList<RawItem>? Assets;
        public RawList<RawValue>? Dependencies;
        public RawList<RawItem>? Scenes;

        public static RawInfo Read(ReadOnlySpan<byte> json)
        {
            var reader = new Utf8JsonReader(json);
            var info = new RawInfo();
            reader.Read();
            info.IsObject = reader.TokenType == JsonTokenType.StartObject;
            if (!info.IsObject) reader.Skip();
            else
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("version"u8)) info.Version = Next(ref reader);
                    else if (reader.ValueTextEquals("name"u8)) info.Name = Next(ref reader);
                    else if (reader.ValueTextEquals("main"u8)) info.Main = Next(ref reader);
                    else if (reader.ValueTextEquals("assets"u8)) info.Assets = List(ref reader, RawItem.Read);
                    else if (reader.ValueTextEquals("dependencies"u8)) info.Dependencies = List(ref reader, RawValue.Read);
                    else if (reader.ValueTextEquals("scenes"u8)) info.Scenes = List(ref reader, RawItem.Read);
                    else SkipValue(ref reader);
                }
            }
            // Anything after the one value is an error, as it is for a parsed document.
            while (reader.Read())
            {
            }
            return info;
        }
    }

    private delegate T ItemReader<T>(ref Utf8JsonReader reader);

    private static RawList<T> List<T>(ref Utf8JsonReader reader, ItemReader<T> read)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return new RawList<T>(null);
        }
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(read(ref reader));
        return new RawList<T>(items);
    }

    private static RawValue Next(ref Utf8JsonReader reader)
    {
        reader.Read();
        return RawValue.Read(ref reader);
    }

    private static void SkipValue(ref Utf8JsonReader reader)
    {
        reader.Read();
        reader.Skip();
    }

    private static AssetBundleFormatException Bad(string detail) => new($"\"{ManifestEntry}\" is not a valid bundle description: {detail}.");
}
