using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Rendering;

namespace Engine.Tests.Assets;

public class AssetBundleTests : EngineTest
{
    internal static byte[] Zip(params (string Entry, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return stream.ToArray();
    }

    private static (string, byte[]) Manifest(string json) => (AssetBundle.ManifestEntry, Encoding.UTF8.GetBytes(json));

    internal static byte[] SampleBundle() => Zip(
        Manifest("""{ "assets": [ { "name": "icon", "type": "Texture2D", "entry": "tex/icon.png" }, { "name": "notes", "type": "TextAsset", "entry": "notes.txt" } ] }"""),
        ("tex/icon.png", TextureTests.Png2x2()),
        ("notes.txt", Encoding.UTF8.GetBytes("\uFEFFhello")));

    [Fact]
    public void Assets_load_by_name_and_type_and_come_back_as_the_same_object()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle(), "ui");

        Texture2D? icon = bundle.LoadAsset<Texture2D>("icon");
        Assert.NotNull(icon);
        Assert.Equal(("icon", 2, 2), (icon.Name, icon.Width, icon.Height));
        Assert.Same(icon, bundle.LoadAsset("icon", typeof(EngineObject)));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.Text);

        Assert.Null(bundle.LoadAsset<TextAsset>("icon"));
        Assert.Null(bundle.LoadAsset("missing", typeof(Texture2D)));
        Assert.True(bundle.Contains("notes"));
    }

    [Fact]
    public void Unload_false_keeps_loaded_assets_and_closes_the_bundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle());
        Texture2D icon = bundle.LoadAsset<Texture2D>("icon")!;

        bundle.Unload(false);

        Assert.False(bundle.IsLoaded);
        Assert.False(bundle.IsAlive());
        Assert.True(icon.IsAlive());
        Assert.Equal(4, icon.GetPixels32().Length);
        Assert.Throws<MissingEngineObjectException>(() => bundle.LoadAsset<TextAsset>("notes"));
        bundle.Unload(true); // a second unload does nothing
        Assert.True(icon.IsAlive());
    }

    [Fact]
    public void Unload_true_destroys_the_loaded_assets()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(SampleBundle());
        Texture2D icon = bundle.LoadAsset<Texture2D>("icon")!;
        TextAsset notes = bundle.LoadAsset<TextAsset>("notes")!;

        bundle.Unload(true);

        Assert.False(icon.IsAlive());
        Assert.False(notes.IsAlive());
    }

    public static TheoryData<string, byte[], string> NotBundles => new()
    {
        { "random bytes", Encoding.ASCII.GetBytes("definitely not a zip archive"), "no zip archive" },
        { "zip without manifest", Zip(("a.txt", [1])), "has no \"bundle.json\"" },
        { "manifest not json", Zip(Manifest("{ nope")), "not valid JSON" },
        { "manifest without list", Zip(Manifest("""{ "files": [] }""")), "\"assets\" array" },
        { "asset without entry", Zip(Manifest("""{ "assets": [ { "name": "a", "type": "TextAsset" } ] }""")), "\"entry\"" },
        { "unknown type", Zip(Manifest("""{ "assets": [ { "name": "a", "type": "Mesh", "entry": "a" } ] }"""), ("a", [1])), "unknown type 'Mesh'" },
        { "missing entry", Zip(Manifest("""{ "assets": [ { "name": "a", "type": "TextAsset", "entry": "gone.txt" } ] }""")), "'gone.txt'" },
        { "duplicate name", Zip(Manifest("""{ "assets": [ { "name": "a", "type": "TextAsset", "entry": "x" }, { "name": "a", "type": "TextAsset", "entry": "x" } ] }"""), ("x", [1])), "listed twice" },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_fail_clearly(string what, byte[] bytes, string expected)
    {
        var error = Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(expected, error.Message);
        _ = what;
    }

    [Fact]
    public void A_bundle_is_read_from_a_file_at_an_offset()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bundle-{Guid.NewGuid():N}.bin");
        try
        {
            byte[] bundle = SampleBundle();
            File.WriteAllBytes(path, [.. new byte[37], .. bundle]);

            AssetBundle loaded = AssetBundle.LoadFromFile(path, 37);
            Assert.Equal(Path.GetFileName(path), loaded.Name);
            Assert.Equal("hello", loaded.LoadAsset<TextAsset>("notes")!.Text);
            Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(path, 0));
            Assert.Throws<AssetBundleFormatException>(() => AssetBundle.LoadFromFile(path, bundle.Length + 38));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_texture_entry_that_is_no_image_gives_null_and_an_error()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(Zip(
            Manifest("""{ "assets": [ { "name": "bad", "type": "Texture2D", "entry": "bad.png" } ] }"""),
            ("bad.png", [1, 2, 3])));

        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("'bad'") && m.Contains("not a PNG or JPEG"));
    }

    [Fact]
    public void Unload_unused_assets_is_done_in_a_later_frame()
    {
        Loop.Step(0.1f);
        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Loop.Step(0.1f);
        Assert.True(op.IsDone);

        // Asked during a frame: still pending for the rest of that frame.
        bool? doneInSameFrame = null;
        Engine.Tasks.AsyncOperation? inFrame = null;
        var driver = new SceneObject("d").AddComponent<Driver>();
        driver.Step = () =>
        {
            if (inFrame is null)
            {
                inFrame = Resources.UnloadUnusedAssets();
                doneInSameFrame = inFrame.IsDone;
            }
        };
        Loop.Step(0.1f);
        Assert.False(doneInSameFrame);
        Assert.False(inFrame!.IsDone);
        Loop.Step(0.1f);
        Assert.True(inFrame.IsDone);
    }
}
