/*
 * Checks asset bundles from the zip bytes up: opening from memory, file and file offset, loading
 * assets by name and type, unloading, asynchronous requests, and the errors for damaged input.
 * Zip, Json, Description and SampleBundle build bundles in memory, and TempFile puts them on disk
 * for the tests that open files. Open bundles are registered by name across the engine, so a test
 * that opens one name twice has to unload it in between. Two kinds of failure run through the
 * tests: a bundle that cannot be read throws AssetBundleFormatException from a synchronous open,
 * while a single broken asset gives null and a logged error.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Rendering;

namespace Engine.Tests.Assets;

public class AssetBundleTests : EngineTest
{
    /// <summary>
    /// Packs the entries in the order given, without checking them, so that tests can also build
    /// bundles that must fail.
    /// </summary>
    internal static byte[] Zip(params (string Entry, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so the bytes are complete only
        // after this block; leaveOpen keeps the stream usable for ToArray.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                // The entry's stream closes at the end of each pass, as an archive in Create mode
                // allows one open entry at a time.
                s.Write(data);
            }
        }
        return stream.ToArray();
    }

    internal static (string, byte[]) Json(string entry, string json) => (entry, Encoding.UTF8.GetBytes(json));

    private static (string, byte[]) Description(string json) => Json(AssetBundle.ManifestEntry, json);

    /// <summary>
    /// The main asset's name has a capital and the notes start with a byte order mark, so tests can
    /// see that lookups ignore case and that the mark is not part of the text. "ui/common.ab" is
    /// merely named as a dependency and is not built here.
    /// </summary>
    internal static byte[] SampleBundle(string name = "ui/icons.ab") => Zip(
        Description($$"""{ "version": 1, "name": "{{name}}", "main": "Icon", "assets": [ { "name": "Icon", "type": "Texture2D", "entry": "tex/icon.png", "import": { "wrap": "Clamp", "filter": "Point" } }, { "name": "notes", "type": "TextAsset", "entry": "notes.txt" } ], "dependencies": [ "ui/common.ab" ] }"""),
        ("tex/icon.png", TextureTests.Png2x2()),
        ("notes.txt", Encoding.UTF8.GetBytes("\uFEFFhello")));

    /// <summary>
    /// Each call makes a new file under a random name and records it for Dispose, so tests can call
    /// it in loops without clashes.
    /// </summary>
    private string TempFile(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"bundle-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, bytes);
        _files.Add(path);
        return path;
    }

    private readonly List<string> _files = [];

    public override void Dispose()
    {
        base.Dispose();
        // Runs after the base class has taken down what the test left, so the files still exist
        // until then. File.Delete does not mind a file that is already gone.
        foreach (string f in _files) File.Delete(f);
    }

    [Fact]
    public void Assets_load_by_name_and_type_case_insensitively_and_come_back_as_the_same_object()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle())!;

        Texture2D? icon = bundle.LoadAsset<Texture2D>("icon");
        Assert.NotNull(icon);
        // The asset keeps the name as the description spells it, "Icon", though it was asked for
        // as "icon". Wrap and filter come from the "import" settings, not from the PNG.
        Assert.Equal(("Icon", 2, 2, TextureWrapMode.Clamp, FilterMode.Point), (icon.Name, icon.Width, icon.Height, icon.WrapMode, icon.FilterMode));
        Assert.Same(icon, bundle.LoadAsset("ICON"));
        Assert.Same(icon, bundle.MainAsset);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal(["ui/common.ab"], bundle.Dependencies);
        Assert.Equal(2, bundle.LoadAllAssets().Length);

        // An asset of another type counts as not found: null, not an exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("icon"));
        Assert.Null(bundle.LoadAsset("missing", typeof(Texture2D)));
        Assert.Same(bundle, AssetBundle.FindOpen("UI/Icons.ab"));
    }

    [Fact]
    public void Unload_keeps_or_destroys_loaded_assets_and_frees_the_name()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        Texture2D icon = bundle.LoadAsset<Texture2D>("icon")!;
        // With false the loaded texture lives on, but the bundle object itself is gone and loading
        // from it throws.
        bundle.Unload(false);
        Assert.False(bundle.IsLoaded);
        Assert.True(icon.IsAlive());
        Assert.Throws<MissingEngineObjectException>(() => bundle.LoadAsset<TextAsset>("notes"));
        Assert.Null(AssetBundle.FindOpen("ui/icons.ab"));

        // This open would give null if the first unload had not freed the name.
        AssetBundle again = AssetBundle.LoadFromMemory(SampleBundle())!;
        TextAsset notes = again.LoadAsset<TextAsset>("notes")!;
        again.Unload(true);
        // A second unload of the same bundle must do nothing.
        again.Unload(true);
        Assert.False(notes.IsAlive());
    }

    [Fact]
    public void The_warm_up_reads_its_whole_bundle_and_makes_no_engine_object()
    {
        // Engine objects take ids in creation order: any made by the warm-up would show between two probes.
        int before = new TextAsset([], "probe").InstanceId;
        Assert.True(AssetBundle.Warm());
        // The ids differ by exactly one, so nothing took an id between the probes.
        Assert.Equal(before + 1, new TextAsset([], "probe").InstanceId);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(Logs);
    }

    [Fact]
    public void Opening_a_bundle_whose_name_is_open_answers_null_with_an_error()
    {
        AssetBundle first = AssetBundle.LoadFromMemory(SampleBundle())!;
        // A name clash is answered with null and a log entry, unlike broken bytes, which throw.
        // The bundle opened first is untouched.
        Assert.Null(AssetBundle.LoadFromMemory(SampleBundle()));
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("already loaded"));
        Assert.True(first.IsLoaded);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the message expected. Rows that test one
    /// fault keep the rest valid: the unknown type, the duplicate name and the bad import have a
    /// real entry of one byte, so a missing entry cannot be the cause. In the row with a bad value
    /// and then broken JSON, the syntax error is the one reported. With a name given twice the last
    /// counts. The truncated row loses 30 bytes, more than the 22 of the record that ends a zip.
    /// </summary>
    public static TheoryData<string, byte[], string> NotBundles => new()
    {
        { "random bytes", Encoding.ASCII.GetBytes("definitely not a zip archive"), "no zip archive" },
        { "zip without description", Zip(("a.txt", [1])), "has no \"bundle.json\"" },
        { "description not json", Zip(Description("{ nope")), "not valid JSON" },
        { "no version", Zip(Description("""{ "name": "a" }""")), "\"version\": 1" },
        { "version as text", Zip(Description("""{ "version": "1", "name": "a" }""")), "\"version\": 1" },
        { "bad value, then broken json", Zip(Description("""{ "version": 1, "name": "a", "assets": 5 } x""")), "not valid JSON" },
        { "name given twice, the last empty", Zip(Description("""{ "version": 1, "name": "a", "name": "" }""")), "\"name\"" },
        { "root not an object", Zip(Description("""[ { "version": 1 } ]""")), "not an object" },
        { "no name", Zip(Description("""{ "version": 1 }""")), "\"name\"" },
        { "asset without entry", Zip(Description("""{ "version": 1, "name": "a", "assets": [ { "name": "a", "type": "TextAsset" } ] }""")), "\"entry\"" },
        { "unknown type", Zip(Description("""{ "version": 1, "name": "a", "assets": [ { "name": "a", "type": "Sound", "entry": "a" } ] }"""), ("a", [1])), "unknown type 'Sound'" },
        { "missing entry", Zip(Description("""{ "version": 1, "name": "a", "assets": [ { "name": "a", "type": "TextAsset", "entry": "gone.txt" } ] }""")), "'gone.txt'" },
        { "duplicate name", Zip(Description("""{ "version": 1, "name": "a", "assets": [ { "name": "a", "type": "TextAsset", "entry": "x" }, { "name": "A", "type": "TextAsset", "entry": "x" } ] }"""), ("x", [1])), "listed twice" },
        { "main not listed", Zip(Description("""{ "version": 1, "name": "a", "main": "b" }""")), "main asset 'b'" },
        { "bad import", Zip(Description("""{ "version": 1, "name": "a", "assets": [ { "name": "t", "type": "Texture2D", "entry": "x", "import": { "wrap": "Sideways" } } ] }"""), ("x", [1])), "wrap" },
        { "truncated", SampleBundle()[..^30], "not an asset bundle" },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_fail_clearly(string what, byte[] bytes, string expected)
    {
        var error = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(expected, error.Message);
        // The label only tells the rows apart in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public void A_corrupt_entry_gives_null_and_an_error_and_the_rest_still_loads()
    {
        byte[] bytes = Zip(
            Description("""{ "version": 1, "name": "c", "assets": [ { "name": "bad", "type": "Texture2D", "entry": "bad.png" }, { "name": "mesh", "type": "Mesh", "entry": "m.bin" }, { "name": "t", "type": "TextAsset", "entry": "t.txt" } ] }"""),
            ("bad.png", [1, 2, 3]), ("m.bin", [(byte)'M', (byte)'S', (byte)'H', (byte)'1', 255, 255, 255, 255, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0]), Json("t.txt", "ok"));
        // The open succeeds because the description is sound; the entries' contents are looked at
        // when an asset is loaded.
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Null(bundle.LoadAsset<Mesh>("mesh"));
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("'bad'") && m.Contains("not a PNG or JPEG"));
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("'mesh'") && m.Contains("bytes"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("t")!.Text);
    }

    [Fact]
    public void A_file_is_read_in_place_from_an_offset_and_offsets_outside_it_fail()
    {
        byte[] bundle = SampleBundle();
        // 37 bytes of padding stand before the zip, whose inner offsets count from its own start.
        string path = TempFile([.. new byte[37], .. bundle]);

        AssetBundle loaded = AssetBundle.LoadFromFile(path, 37)!;
        // The file stays open for reading while the bundle is.
        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)) { }
        Assert.Equal("hello", loaded.LoadAsset<TextAsset>("notes")!.Text);
        loaded.Unload(false);

        // Read from 0, the zip's inner offsets point 37 bytes too low. The next offset is one past
        // the end of the file, bundle.Length + 37, and the last file lacks the zip's closing
        // records.
        Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(path, 0));
        Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(path, bundle.Length + 38));
        Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(TempFile([.. new byte[37], .. bundle[..^40]]), 37));
    }

    [Theory]
    [InlineData("font.ttf", CompressionLevel.NoCompression, 0, true)]
    [InlineData("font.ttf", CompressionLevel.NoCompression, 64, true)]
    [InlineData("font.ttf", CompressionLevel.Optimal, 64, false)]
    [InlineData("other.ttf", CompressionLevel.NoCompression, 64, false)]
    public void A_stored_entry_is_found_where_its_bytes_lie_and_any_other_is_not(string asked, CompressionLevel level, int prefix, bool found)
    {
        // 300 times 11 characters, 3300 bytes: repetitive enough that a deflated copy could not be
        // mistaken for the stored one.
        byte[] data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("glyph data ", 300)));
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The font lies between two other entries, so its place has to be worked out from the
            // zip's records and not taken as the start or the end.
            foreach ((string name, CompressionLevel l) in new[] { ("first.txt", CompressionLevel.Optimal), ("font.ttf", level), ("last.txt", CompressionLevel.NoCompression) })
            {
                using Stream s = zip.CreateEntry(name, l).Open();
                s.Write(data);
            }
        }
        string path = TempFile([.. new byte[prefix], .. stream.ToArray()]);

        StoredZipEntry? entry = StoredZipEntry.Find(path, prefix, asked);

        Assert.Equal(found, entry is not null);
        // The offset counts from the start of the file, prefix included, so it can index the whole
        // file directly.
        if (entry is not null) Assert.Equal(data, File.ReadAllBytes(path).AsSpan((int)entry.Offset, entry.Length).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void Something_not_a_zip_has_no_stored_entries(int length)
    {
        // Both lengths are under the 22 bytes of the smallest zip, and "P" is the first letter of
        // a zip signature, so the search must neither run off the data nor be taken in by it.
        Assert.Null(StoredZipEntry.Find(TempFile(Encoding.ASCII.GetBytes(new string('P', length))), 0, "font.ttf"));
    }

    [SkippableFact]
    public void A_font_stored_in_a_bundle_file_loads_mapped_with_the_glyphs_of_the_same_font_read_whole()
    {
        string? file = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" }.FirstOrDefault(File.Exists);
        // Without one of these fonts the test is skipped, not failed.
        Skip.If(file is null, "no TrueType font on this machine");
        byte[] ttf = File.ReadAllBytes(file);
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (Stream s = zip.CreateEntry(AssetBundle.ManifestEntry).Open())
                s.Write(Encoding.UTF8.GetBytes("""{ "version": 1, "name": "font/main", "assets": [ { "name": "main", "type": "Font", "entry": "main.ttf" } ] }"""));
            // Stored without compression, the font's bytes lie in the file as they are, which
            // mapping them needs.
            using (Stream s = zip.CreateEntry("main.ttf", CompressionLevel.NoCompression).Open()) s.Write(ttf);
        }
        AssetBundle bundle = AssetBundle.LoadFromFile(TempFile([.. new byte[64], .. stream.ToArray()]), 64)!;

        Engine.UI.Font mapped = bundle.LoadAsset<Engine.UI.Font>("main")!;
        Engine.UI.Font read = Engine.UI.Font.FromBytes(ttf, "read");
        // The bundle is closed before the fonts are compared, so the loaded font must work without
        // it.
        bundle.Unload(false);

        Assert.Equal("main", mapped.Name);
        Assert.Equal(read.GetMetrics(20), mapped.GetMetrics(20));
        Assert.Equal((read.HasGlyph('A'), read.GetGlyph('A', 20).Advance), (mapped.HasGlyph('A'), mapped.GetGlyph('A', 20).Advance));
    }

    [Theory]
    [InlineData(0)] // held whole after one read
    [InlineData(3000)] // still under the size held whole
    [InlineData(9000)] // read through a window on the file
    public void Small_and_large_bundle_files_open_alike_from_an_offset(int padding)
    {
        var noise = new byte[padding];
        // Random bytes hardly compress, so the file really grows with the padding and reaches the
        // size each row is after. The padding is also the seed, which makes every run the same.
        new Random(padding).NextBytes(noise);
        byte[] bundle = Zip(
            Description("""{ "version": 1, "name": "sized.ab", "assets": [ { "name": "notes", "type": "TextAsset", "entry": "notes.txt" }, { "name": "noise", "type": "TextAsset", "entry": "noise.bin" } ] }"""),
            ("notes.txt", Encoding.UTF8.GetBytes("hello")),
            ("noise.bin", noise));
        string path = TempFile([.. new byte[64], .. bundle]);

        AssetBundle loaded = AssetBundle.LoadFromFile(path, 64)!;

        Assert.Equal("hello", loaded.LoadAsset<TextAsset>("notes")!.Text);
        // Compared as bytes, since the noise need not be valid text.
        Assert.Equal(noise, loaded.LoadAsset<TextAsset>("noise")!.Bytes);
        loaded.Unload(false);
    }

    /// <summary>What loading gives: the open's failure, or each asset's text or logged error, without where the bytes came from.</summary>
    private string[] Outcome(Func<AssetBundle?> open)
    {
        // Drops the log of the previous call, so that the errors returned belong to this one.
        Logs.Clear();
        AssetBundle? bundle;
        try
        {
            bundle = open();
        }
        catch (AssetBundleFormatException ex)
        {
            // What stands before this phrase names the source, which differs between a file and
            // memory, so the message is compared from here on.
            int at = ex.Message.IndexOf(" are not an asset bundle", StringComparison.Ordinal);
            return ["failed: " + (at >= 0 ? ex.Message[at..] : ex.Message)];
        }
        catch (InvalidOperationException ex)
        {
            // A description whose text is not UTF-8 fails in the JSON reader.
            return ["failed: " + ex.Message];
        }
        if (bundle is null) return ["null", .. LogsOf(LogType.Error)];
        // Contents are given as hex digits, so bytes that are no valid text still compare exactly.
        // An asset that fails to load shows as "null", and its logged error follows at the end.
        string[] outcome = [.. bundle.Info.Assets.Select(a => bundle.LoadAsset<TextAsset>(a.Name) is { } t ? Convert.ToHexString(t.Bytes) : "null"), .. LogsOf(LogType.Error)];
        // Frees the bundle's name; otherwise the next open of the same bytes would be refused as
        // already loaded.
        bundle.Unload(true);
        return outcome;
    }

    [Fact]
    public void A_small_bundle_file_read_in_place_loads_and_fails_as_the_zip_library_reads_it_at_every_damaged_byte()
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Takes in the three kinds of entry a reader treats differently: deflated, stored and
            // empty.
            foreach ((string name, CompressionLevel level, string text) in new[]
            {
                (AssetBundle.ManifestEntry, CompressionLevel.Optimal, """{ "version": 1, "name": "damaged.ab", "assets": [ { "name": "a", "type": "TextAsset", "entry": "a.txt" }, { "name": "b", "type": "TextAsset", "entry": "b.txt" }, { "name": "c", "type": "TextAsset", "entry": "c.txt" } ] }"""),
                ("a.txt", CompressionLevel.Optimal, string.Concat(Enumerable.Repeat("deflated line\n", 8))),
                ("b.txt", CompressionLevel.NoCompression, "stored"),
                ("c.txt", CompressionLevel.Optimal, ""),
            })
            {
                using Stream s = zip.CreateEntry(name, level).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        byte[] good = stream.ToArray();
        // First makes sure that the undamaged file loads, or the comparison below could pass with
        // both ways failing. Texts are cut to 16 hex digits, 8 bytes, so the long one shows as
        // "deflated".
        Assert.Equal(["6465666C61746564", "73746F726564", ""], Outcome(() => AssetBundle.LoadFromFile(TempFile(good)))[..3].Select(h => h.Length > 16 ? h[..16] : h));

        // Each byte changed in two ways: the file read in place must give what the library gives for the same bytes.
        foreach (byte change in new byte[] { 0x01, 0xFF })
        {
            // Goes over the whole zip, so signatures, sizes, checksums, names and contents are all
            // hit. An XOR with a value other than zero cannot leave the byte as it was.
            for (int i = 0; i < good.Length; i++)
            {
                byte[] damaged = (byte[])good.Clone();
                damaged[i] ^= change;
                string path = TempFile(damaged);
                string[] inPlace = Outcome(() => AssetBundle.LoadFromFile(path));
                string[] library = Outcome(() => AssetBundle.LoadFromMemory(damaged));
                // The library's result is the measure, whatever it is: a damaged byte that does no
                // harm must do none in place either. The message gives the byte and both outcomes,
                // enough to repeat one case.
                Assert.True(library.SequenceEqual(inPlace), $"byte {i} ^ {change:X2}: in place [{string.Join(" | ", inPlace)}], library [{string.Join(" | ", library)}]");
            }
        }
    }

    [Theory]
    [InlineData(-1, "The offset -1 lies outside the {0} bytes of")]
    [InlineData(1, "The offset {1} lies outside the {0} bytes of")]
    [InlineData(0, "are not an asset bundle (no zip archive:")]
    public void Offsets_at_or_past_the_end_of_a_file_fail_with_their_reason(int past, string text)
    {
        byte[] file = [.. new byte[37], .. SampleBundle()];
        string path = TempFile(file);
        // A negative value is the offset itself; any other is added to the file's length. The
        // value 0 lands exactly at the end, which is allowed as an offset but leaves no bytes, so
        // the failure is a missing zip and not a bad offset.
        long offset = past < 0 ? past : file.Length + past;

        var ex = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(path, offset));

        // The expected text has places for the file's length, {0}, and the offset, {1}; rows that
        // need fewer leave them out.
        Assert.Contains(string.Format(text, file.Length, offset), ex.Message);
    }

    /// <summary>
    /// "hello world" is 11 bytes, and the rows declare 20 or 3. Too few bytes is an error for both
    /// kinds of entry. Too many is an error for a stored entry, while a deflated one ends quietly
    /// after "hel".
    /// </summary>
    [Theory]
    [InlineData(CompressionLevel.NoCompression, 20, null, "ends after 11 of its 20 bytes")]
    [InlineData(CompressionLevel.NoCompression, 3, null, "holds more than the 3 bytes it declares")]
    [InlineData(CompressionLevel.Optimal, 20, null, "ends after 11 of its 20 bytes")]
    // The zip reader itself stops a deflated entry at the length it declares.
    [InlineData(CompressionLevel.Optimal, 3, "hel", null)]
    public void An_entry_is_read_to_the_length_it_declares(CompressionLevel level, int declared, string? text, string? error)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in new[] { Description("""{ "version": 1, "name": "sizes.ab", "assets": [ { "name": "notes", "type": "TextAsset", "entry": "notes.txt" } ] }"""), ("notes.txt", Encoding.UTF8.GetBytes("hello world")) })
            {
                using Stream s = zip.CreateEntry(name, name == "notes.txt" ? level : CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }
        byte[] bytes = stream.ToArray();
        // The uncompressed size of "notes.txt", in its central directory record and its local header.
        for (int at = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8); at >= 0; at = bytes.AsSpan(at + 4).IndexOf("PK\u0001\u0002"u8) is var next && next >= 0 ? at + 4 + next : -1)
        {
            int nameLength = BitConverter.ToUInt16(bytes, at + 28);
            // In a central directory record the name's length is at 28, the name at 46 and the
            // uncompressed size at 24. The offset of the local header is at 42, and that header
            // has its own copy of the size at 22.
            if (Encoding.ASCII.GetString(bytes, at + 46, nameLength) != "notes.txt") continue;
            BitConverter.GetBytes(declared).CopyTo(bytes, at + 24);
            // Both copies must agree, or the test would be about a mismatch between headers
            // instead of a wrong length.
            BitConverter.GetBytes(declared).CopyTo(bytes, BitConverter.ToInt32(bytes, at + 42) + 22);
        }

        TextAsset? notes = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>("notes");

        Assert.Equal(text, notes?.Text);
        if (error is not null) Assert.Contains(LogsOf(LogType.Error), m => m.Contains("'notes.txt'") && m.Contains(error));
    }

    /// <summary>
    /// Gives up after five seconds without throwing; the caller's next check then shows that the
    /// request is not done.
    /// </summary>
    private static void WaitForWorkers(Func<bool> done)
    {
        // The requests complete on the main thread; the worker part is short file reads.
        SpinWait.SpinUntil(done, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Asynchronous_opens_and_loads_never_finish_in_the_frame_they_start()
    {
        string path = TempFile([.. new byte[5], .. SampleBundle()]);
        Loop.Step(0.1f);
        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(path, 5);
        // Gives the worker time to finish its reads, so that a request still not done shows the
        // wait for the next frame and not a slow disk.
        Thread.Sleep(50);
        Assert.False(open.IsDone);
        Assert.Null(open.assetBundle);
        Loop.Step(0.1f);
        WaitForWorkers(() => open.IsDone);
        AssetBundle bundle = open.assetBundle!;
        Assert.Equal("ui/icons.ab", bundle.BundleName);

        AssetBundleRequest load = bundle.LoadAssetAsync<Texture2D>("icon");
        Thread.Sleep(50);
        Assert.False(load.IsDone);
        Loop.Step(0.1f);
        WaitForWorkers(() => load.IsDone);
        // A later synchronous load gives the object the request made, so both ways share the
        // loaded assets.
        Assert.Same(bundle.LoadAsset<Texture2D>("icon"), load.asset);

        AssetBundleRequest all = bundle.LoadAllAssetsAsync();
        Loop.Step(0.1f);
        WaitForWorkers(() => all.IsDone);
        Assert.Equal(2, all.allAssets.Length);
    }

    [Fact]
    public void A_failed_asynchronous_open_is_done_with_an_error()
    {
        // The fault does not throw here, as it would from LoadFromFile: the request still
        // completes, with no bundle, the reason in Error and an entry in the log.
        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(TempFile([1, 2, 3]));
        Loop.Step(0.1f);
        WaitForWorkers(() => open.IsDone);
        Assert.Null(open.assetBundle);
        Assert.Contains("not an asset bundle", open.Error);
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("could not be loaded"));
    }

    [Fact]
    public void Meshes_round_trip_and_materials_take_textures_from_open_bundles()
    {
        Mesh cube = PrimitiveMeshes.Cube();
        // Four different channel values, so that a mix-up of their order in the format would show.
        cube.Colors = Enumerable.Repeat(new Color32(1, 2, 3, 4), cube.VertexCount).ToArray();
        byte[] textures = Zip(
            Description("""{ "version": 1, "name": "tex.ab", "assets": [ { "name": "icon", "type": "Texture2D", "entry": "icon.png" } ] }"""),
            ("icon.png", TextureTests.Png2x2()));
        byte[] materials = Zip(
            Description("""{ "version": 1, "name": "mat.ab", "assets": [ { "name": "m", "type": "Material", "entry": "m.json" }, { "name": "lost", "type": "Material", "entry": "lost.json" }, { "name": "cube", "type": "Mesh", "entry": "cube.bin" } ], "dependencies": [ "tex.ab" ] }"""),
            Json("m.json", """{ "shader": "NoSuchShader", "queue": 2450, "keywords": [ "FOG" ], "values": { "_Color": [ 1, 0.5, 0.25, 1 ], "_Glossiness": 0.3 }, "textures": { "_MainTex": { "asset": "tex.ab#icon" } } }"""),
            Json("lost.json", """{ "textures": { "_MainTex": { "asset": "gone.ab#icon" } } }"""),
            ("cube.bin", MeshFormat.Write(cube)));
        // Has to be open before the material loads: "tex.ab#icon" names a bundle and an asset in
        // it, and the bundle is looked up among the open ones.
        AssetBundle.LoadFromMemory(textures);
        AssetBundle bundle = AssetBundle.LoadFromMemory(materials)!;

        Material m = bundle.LoadAsset<Material>("m")!;
        // No shader has the name the material asks for, so it gets the standard one and keeps its
        // other settings.
        Assert.Equal((Shader.StandardName, 2450, 0.3f), (m.Shader.Name, m.RenderQueue, m.GetFloat("_Glossiness")));
        Assert.True(m.IsKeywordEnabled("FOG"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.Color);
        Assert.Same(AssetBundle.FindOpen("tex.ab")!.LoadAsset<Texture2D>("icon"), m.MainTexture);

        // A texture whose bundle is not open costs the material that texture and logs a warning;
        // the material itself still loads.
        Assert.Null(bundle.LoadAsset<Material>("lost")!.MainTexture);
        Assert.Contains(LogsOf(LogType.Warning), w => w.Contains("'gone.ab' is not open"));

        Mesh read = bundle.LoadAsset<Mesh>("cube")!;
        // The arrays are compared channel by channel with the mesh that was written, so a loss in
        // either writing or reading fails here.
        Assert.Equal(cube.Vertices, read.Vertices);
        Assert.Equal(cube.Normals, read.Normals);
        Assert.Equal(cube.Colors, read.Colors);
        Assert.Equal(cube.GetUVs(0), read.GetUVs(0));
        Assert.Equal(cube.Triangles, read.Triangles);
    }

    [Theory]
    [InlineData("""{ "_Color": [ 1, 0.5, 0.25 ] }""", null)]
    [InlineData("""{ "_Offset": [ 1, 2, 3, 4 ] }""", null)]
    [InlineData("""{ "_Offset": [ 1, 2 ] }""", "\"_Offset\" needs 3 or 4 numbers")]
    [InlineData("""{ "_Offset": [ 1, 2, 3, 4, 5 ] }""", "\"_Offset\" needs 3 or 4 numbers")]
    [InlineData("""{ "_Color": [ 1, "x", 3 ] }""", "\"_Color\" needs 3 or 4 numbers")]
    [InlineData("""{ "_Color": "red" }""", "\"_Color\" is not a number or an array of numbers")]
    public void Material_values_take_three_or_four_numbers(string values, string? error)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // row's values.
        byte[] json = Encoding.UTF8.GetBytes($$"""{ "values": {{values}} }""");
        if (error is not null)
        {
            var ex = Assert.Throws<AssetBundleFormatException>(() => MaterialReader.Read(json, "m", null));
            Assert.Contains(error, ex.Message);
            return;
        }
        Material m = MaterialReader.Read(json, "m", null);
        // Three numbers leave the fourth at 1, so the colour comes out opaque. The first row gives
        // three and expects an alpha of 1.
        if (values.Contains("_Color")) Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.GetColor("_Color"));
        else Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
    }

    [Fact]
    public void The_manifest_gives_direct_dependencies_and_the_depth_first_closure()
    {
        byte[] bytes = Zip(
            Description("""{ "version": 1, "name": "all", "main": "AssetBundleManifest", "assets": [ { "name": "AssetBundleManifest", "type": "AssetBundleManifest", "entry": "m.json" } ] }"""),
            Json("m.json", """{ "bundles": { "root": { "dependencies": [ "a", "b" ], "md5": "01" }, "a": { "dependencies": [ "c" ] }, "b": { "dependencies": [ "c", "root" ] }, "c": {} } }"""));
        var manifest = (AssetBundleManifest)AssetBundle.LoadFromMemory(bytes)!.MainAsset!;

        Assert.Equal(["a", "b"], manifest.GetDirectDependencies("root"));
        // A bundle comes after those it needs and is listed once. From "root": "a" needs "c", so
        // "c", "a"; then "b", whose "c" is already there and whose "root" is the start, so it is
        // left out.
        Assert.Equal(["c", "a", "b"], manifest.GetAllDependencies("root"));
        // "b" and "root" need each other, and the walk must still end: "c" first, then "root" by
        // way of "a", and "b" itself is not listed.
        Assert.Equal(["c", "a", "root"], manifest.GetAllDependencies("b"));
        Assert.Equal("01", manifest.GetBundleMd5("ROOT"));
        // An unknown name gives an empty list, not an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
    }

    [Fact]
    public void A_manifest_with_a_dependency_that_is_not_a_text_is_reported_and_gives_null()
    {
        byte[] bytes = Zip(
            Description("""{ "version": 1, "name": "all", "main": "AssetBundleManifest", "assets": [ { "name": "AssetBundleManifest", "type": "AssetBundleManifest", "entry": "m.json" } ] }"""),
            Json("m.json", """{ "bundles": { "root": { "dependencies": [ "a", 5 ] } } }"""));
        // One wrong element spoils the whole manifest, and no partial list is given. The bundle
        // opens all the same, since the fault lies in an asset.
        Assert.Null(AssetBundle.LoadFromMemory(bytes)!.MainAsset);
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("a dependency of 'root' is not a text"));
    }

    [Fact]
    public void Unload_unused_assets_is_done_in_a_later_frame()
    {
        Loop.Step(0.1f);
        var op = Resources.UnloadUnusedAssets();
        // The operation must not be done in the frame that started it, so code that waits for it
        // gives up at least one frame.
        Assert.False(op.IsDone);
        Loop.Step(0.1f);
        Assert.True(op.IsDone);
    }
}
