using System.Text;
using System.Text.Json;
using Client.Assets;
using Pack;

namespace Client.Tests;

public class ContentToolTests
{
    private static string GameWith(TestRoots roots, params (string Path, string Text)[] files)
    {
        string dir = Path.Combine(roots.Root, "game");
        foreach ((string path, string text) in files)
        {
            string full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }

    private static string Template(string components) => $$"""{ "version": 1, "root": { "id": 1, "name": "R", "components": [ {{components}} ] } }""";

    [Fact]
    public void The_shipped_game_builds_to_the_same_bytes_twice_with_mapped_shifted_bundles_and_its_configuration()
    {
        using var roots = new TestRoots(openLog: false);
        SortedDictionary<string, byte[]> first = PackBuilder.BuildOutputs(TestGame.GameDir, TextWriter.Null);
        SortedDictionary<string, byte[]> second = PackBuilder.BuildOutputs(TestGame.GameDir, TextWriter.Null);
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, kv => Assert.Equal(kv.Value, second[kv.Key]));

        ContentOptions options = ContentOptions.Read(TestGame.GameDir);
        Assert.Equal((64ul, 0u, 0u, AssetBundleConfig.DesignedConfigKey), (options.Offset, options.Seed, options.TextSeed, options.ConfigKey));
        Assert.DoesNotContain(first.Keys, k => k.StartsWith("assetbundle/", StringComparison.Ordinal));
        byte[] config = (byte[])first[options.BundleId].Clone();
        FileCipher.Decrypt(config, 0, options.ConfigKey);
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(config)!;
        Assert.Equal(("64", "0", "0"), (map["offset"], map["t"], map["seed"]));
        string ground = map["/assetbundle/android/startup/ground"];
        Assert.All(first[ground][..64], b => Assert.Equal(0, b));
        Assert.Equal((byte)'P', first[ground][64]);
        Assert.Contains("/assetbundle/android/android", map.Keys);
        Assert.Contains("/assetbundle/android/startup/startup", map.Keys);
        Assert.Contains("/assetbundle/android/startup/ground", Encoding.UTF8.GetString(first["pack/rawpack/local_res.json"]));
    }

    [Theory]
    [InlineData("ttf", true)]
    [InlineData("none", false)]
    [InlineData("text", false)]
    public void A_bundle_asking_for_the_system_font_gets_the_machines_default_font_or_goes_without(string found, bool hasFont)
    {
        using var roots = new TestRoots(openLog: false);
        string game = GameWith(roots, ("bundles/dynamicfont/mainfont/bundle.json", """{ "systemFont": "mainfont" }"""));
        string file = Path.Combine(roots.Root, "default.ttf");
        File.WriteAllBytes(file, found == "ttf" ? [0, 1, 0, 0, .. new byte[60]] : "not a font at all"u8.ToArray());
        Func<string?>? before = BundleBuilder.SystemFontLocator;
        BundleBuilder.SystemFontLocator = () => found == "none" ? null : file;
        try
        {
            var log = new StringWriter();
            BuiltBundle bundle = Assert.Single(BundleBuilder.Build(game, log));
            // The stand-in font has no glyphs at all: packing it is a warning that names it.
            Assert.Equal(hasFont, log.ToString().Contains($"Pack: warning PACK001: the system font \"{file}\" packed as dynamicfont/mainfont/mainfont cannot show Chinese: it has no 中, 文, 登, 录", StringComparison.Ordinal));
            using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle.Data));
            using JsonDocument description = JsonDocument.Parse(zip.GetEntry("bundle.json")!.Open());
            string[] assets = description.RootElement.GetProperty("assets").EnumerateArray()
                .Select(a => $"{a.GetProperty("name").GetString()}:{a.GetProperty("type").GetString()}:{a.GetProperty("entry").GetString()}").ToArray();
            Assert.Equal(hasFont ? ["mainfont:Font:mainfont.ttf"] : [], assets);
            // Stored, not deflated: the font is read at start-up, before the scripts run.
            if (zip.GetEntry("mainfont.ttf") is { } font) Assert.Equal(font.Length, font.CompressedLength);
        }
        finally
        {
            BundleBuilder.SystemFontLocator = before;
        }
    }

    [Fact]
    public void An_unknown_template_field_is_a_warning_and_the_build_goes_on()
    {
        using var roots = new TestRoots(openLog: false);
        string game = GameWith(roots, ("bundles/b/bundle.json", "{}"),
            ("bundles/b/T.template.json", Template("""{ "type": "MeshRenderer", "fields": { "colour": [ 1, 0, 0 ] } }""")));
        var log = new StringWriter();
        Assert.Equal(0, PackBuilder.Run(game, Path.Combine(roots.Root, "out"), log));
        Assert.Contains("warning: Template 'b/T.template.json': node 1 MeshRenderer has no field 'colour'", log.ToString());
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        { "T.template.json", Template("""{ "type": "Teleporter" }"""), "unknown component type 'Teleporter'" },
        { "T.template.json", Template("""{ "type": "MeshFilter", "fields": { "mesh": { "asset": "b#Nothing", "type": "Mesh" } } }"""), "\"b#Nothing\", which does not exist" },
        { "T.template.json", Template("""{ "type": "MeshRenderer", "fields": { "material": { "asset": "elsewhere#M", "type": "Material" } } }"""), "bundle \"elsewhere\", which does not exist" },
        { "M.mat.json", """{ "textures": { "_MainTex": { "asset": "#missing" } } }""", "\"b#missing\", which does not exist" },
        { "bad.png", "not an image", "not a PNG or JPEG" },
        { "G.mesh.json", """{ "positions": [ 0, 0, 0 ], "triangles": [ 0, 0, 1 ] }""", "out of range" },
        { "wave.anim.json", """{ "length": 1, "tracks": [ { "property": "Spin", "keys": [[0, 1]] } ] }""", "\"property\" is not one of" },
        { "hero.controller.json", """{ "states": [ "idle", "idle" ] }""", "used twice" },
        { "S.scene.json", Scene("""{ "fog": { "mode": "Linear", "start": 10, "end": 5 } }""", ""), "the fog ends (5) before it starts (10)" },
        { "S.scene.json", Scene("{}", """{ "type": "MeshFilter", "fields": { "mesh": { "asset": "b#Nothing", "type": "Mesh" } } }"""), "\"b#Nothing\", which does not exist" },
    };

    private static string Scene(string settings, string components) =>
        $$"""{ "version": 1, "settings": {{settings}}, "root": { "id": 1, "name": "S", "components": [ {{components}} ] } }""";

    [Fact]
    public void A_scene_file_is_listed_under_scenes_with_the_bundles_it_refers_to_as_dependencies()
    {
        using var roots = new TestRoots(openLog: false);
        string game = GameWith(roots, ("bundles/parts/bundle.json", "{}"), ("bundles/parts/Red.mat.json", """{ "shader": "Standard" }"""),
            ("bundles/town/bundle.json", "{}"),
            ("bundles/town/town.scene.json", Scene("""{ "ambient": [0.2, 0.2, 0.2] }""", """{ "type": "MeshRenderer", "fields": { "material": { "asset": "parts#Red", "type": "Material" } } }""")));
        BuiltBundle town = BundleBuilder.Build(game, TextWriter.Null).Single(b => b.Name == "town");
        Assert.Equal(["parts"], town.Dependencies);
        Engine.Assets.AssetBundle bundle = Engine.Assets.AssetBundle.LoadFromMemory(town.Data)!;
        try
        {
            Assert.Empty(bundle.GetAllAssetNames());
            Assert.Equal(["town"], bundle.GetAllScenePaths());
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_source_fails_the_build_and_writes_nothing(string file, string text, string expected)
    {
        using var roots = new TestRoots(openLog: false);
        string game = GameWith(roots, ("scripts/main.lua", "x = 1"), ("bundles/b/bundle.json", "{}"), ($"bundles/b/{file}", text));
        string output = Path.Combine(roots.Root, "out");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, output, log));
        Assert.Contains(expected, log.ToString());
        Assert.False(Directory.Exists(output));
    }

    [Theory]
    [InlineData("bundles/b", "broken.png", "b/broken.png does not decode as a PNG image")]
    [InlineData("bundles/b", "broken.jpg", "b/broken.jpg does not decode as a JPEG image")]
    [InlineData("packaged/misc/textures", "broken.png", "game/packaged/misc/textures/broken.png does not decode as a PNG image")]
    [InlineData("packaged/platform/android", "broken.JPG", "game/packaged/platform/android/broken.JPG does not decode as a JPEG image")]
    [InlineData("packaged/misc", "renamed.png", "game/packaged/misc/renamed.png is not a PNG or JPEG image")]
    [InlineData("effects/assets", "rain_ring.png", "Pack: game/effects/assets/rain_ring.png does not decode as a PNG image")]
    public void An_image_that_does_not_decode_fails_the_build_naming_its_source_file(string folder, string file, string expected)
    {
        using var roots = new TestRoots(openLog: false);
        string game = GameWith(roots, ("scripts/main.lua", "x = 1"), ("bundles/b/bundle.json", "{}"));
        // 30 bytes: the format's signature and a cut header (or no image at all).
        byte[] head = file.StartsWith("renamed", StringComparison.Ordinal) ? "plain text"u8.ToArray()
            : file.EndsWith(".png", StringComparison.Ordinal) ? [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13] : [0xFF, 0xD8, 0xFF, 0xE0];
        Directory.CreateDirectory(Path.Combine(game, folder));
        File.WriteAllBytes(Path.Combine(game, folder, file), [.. head, .. new byte[30 - head.Length]]);
        string output = Path.Combine(roots.Root, "out");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, output, log));
        Assert.Contains(expected, log.ToString());
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void With_a_text_key_the_loading_texts_are_stored_enciphered_and_the_client_reads_them_back()
    {
        const string script = "LoadingModule = { tip = \"正在加载\" }";
        using var f = new BundleFixture([("packaged/misc/loading.lua", script)], new ContentOptions { TextSeed = 0x1357, BundleId = BundleFixture.BundleId });
        Assert.NotEqual(Encoding.UTF8.GetBytes(script), File.ReadAllBytes(Path.Combine(f.Roots.Packaged, "misc", "loading.lua")));
        Assert.Equal(script, AssetBundleConfig.ReadConfigText("/misc/loading.lua"));
    }

    [Fact]
    public void The_system_font_record_follows_the_chosen_file_and_is_empty_without_one()
    {
        using var roots = new TestRoots(openLog: false);
        string file = Path.Combine(roots.Root, "default.ttf");
        File.WriteAllBytes(file, new byte[64]);
        string[] first = UIAssetWriter.SystemFontRecord(() => file);
        Assert.Equal([file, "64"], first[..2]);

        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddMinutes(-5));
        Assert.NotEqual(first, UIAssetWriter.SystemFontRecord(() => file));
        File.WriteAllBytes(file, new byte[65]);
        Assert.Equal("65", UIAssetWriter.SystemFontRecord(() => file)[1]);

        Assert.Empty(UIAssetWriter.SystemFontRecord(() => null));
        Assert.Empty(UIAssetWriter.SystemFontRecord(() => Path.Combine(roots.Root, "gone.ttf")));
    }

    [Fact]
    public void A_collections_face_is_packed_alone_as_a_plain_font()
    {
        byte[] latin = Engine.Tests.UI.TestFonts.Latin(), chinese = Engine.Tests.UI.TestFonts.Chinese();
        byte[] collection = Engine.Tests.UI.TestFonts.Collection(latin, chinese);
        Engine.UI.Font second = Engine.UI.Font.FromBytes(UIAssetWriter.SingleFace(collection, 1, "faces.ttc"), "second");
        Engine.UI.Font first = Engine.UI.Font.FromBytes(UIAssetWriter.SingleFace(collection, 0, "faces.ttc"), "first");
        Assert.Equal((true, false, false, true), (second.HasGlyph('中'), second.HasGlyph('A'), first.HasGlyph('中'), first.HasGlyph('A')));
        Assert.Same(latin, UIAssetWriter.SingleFace(latin, 0, "plain.ttf"));
        foreach ((byte[] data, int face) in new[] { (collection, 2), (collection, -1), (latin, 1), (collection[..40], 1) })
            Assert.Throws<InvalidDataException>(() => UIAssetWriter.SingleFace(data, face, "bad"));

        using var roots = new TestRoots(openLog: false);
        string file = Path.Combine(roots.Root, "faces.ttc");
        File.WriteAllBytes(file, collection);
        Assert.Equal(("", UIAssetWriter.ChineseProbe), (UIAssetWriter.MissingChinese(file, 1), UIAssetWriter.MissingChinese(file)));
    }
}
