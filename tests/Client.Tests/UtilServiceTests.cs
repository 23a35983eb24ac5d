using System.Collections;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Client.Host;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tasks;

namespace Client.Tests;

public class UtilDigestTests
{
    public static TheoryData<string, string> KnownDigests => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6" },
    };

    [Theory]
    [MemberData(nameof(KnownDigests))]
    public void EveryDigestFormGivesTheLowerCaseHexText(string text, string digest)
    {
        using var roots = new TestRoots(openLog: false);
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        string file = roots.WriteWritable("dl/a.bin", bytes);

        Assert.Equal(digest, Util.MD5Buffer(bytes));
        Assert.Equal(digest, Util.md5file(file));

        using var stream = new MemoryStream([9, 9, .. bytes]) { Position = 2 };
        Assert.Equal(digest, Util.MD5Stream(stream));
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.MD5Stream(stream));

        var sb = new StringBuilder("old text");
        Assert.Equal(digest, Util.MD5BufferThreadSafe(sb, bytes));
        Assert.Equal(digest, sb.ToString());
    }

    [Fact]
    public void FailuresCarryTheirPrefix()
    {
        using var roots = new TestRoots(openLog: false);
        string outside = Path.Combine(Path.GetTempPath(), "md5-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(outside, [1]);
        try
        {
            Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(roots.Writable, "missing"))).Message);
            Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => Util.md5file(outside)).Message);
            Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => Util.md5file(roots.Writable + "/../../" + Path.GetFileName(outside))).Message);
        }
        finally
        {
            File.Delete(outside);
        }
        Assert.StartsWith("MD5Buffer() fail, error:", Assert.ThrowsAny<Exception>(() => Util.MD5Buffer(null)).Message);
        Assert.StartsWith("MD5Stream() fail, error:", Assert.ThrowsAny<Exception>(() => Util.MD5Stream(null)).Message);
        Assert.StartsWith("MD5BufferThreadSafe fail, error:", Assert.ThrowsAny<Exception>(() => Util.MD5BufferThreadSafe(null, [1])).Message);
    }
}

public class UtilSceneObjectTests
{
    [Theory]
    [InlineData(0, 0, 1, 0, 0f)]
    [InlineData(0, 0, 0, 1, 90f)]
    [InlineData(0, 0, 0, -1, 90f)]
    [InlineData(0, 0, -1, 0, 180f)]
    [InlineData(2, 3, 2, 3, 90f)]
    [InlineData(1, 1, 2, 2, 45f)]
    public void SegmentAngleIgnoresUpAndDown(float ax, float ay, float bx, float by, float degrees)
    {
        Assert.Equal(degrees, Util.GetRotFromSeg(new Vector2(ax, ay), new Vector2(bx, by)), 3);
    }

    [Fact]
    public void NullObjectsReadAsZerosAndAreIgnored()
    {
        _ = new EngineLoop(new ManualClock());
        Util.GetRotationXYZ(null, out float x, out float y, out float z, out float w);
        Assert.Equal([0f, 0f, 0f, 0f], new[] { x, y, z, w });
        Util.GetPositionXYZ(null, out x, out y, out z);
        Util.GetModelPositionXYZ(null, out x, out y, out z);
        Assert.Equal([0f, 0f, 0f], new[] { x, y, z });
        Util.SetPositionXYZ(null, 1, 2, 3);
        Util.SetObjectAndChildrenLayer(null, 4);

        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Util.SetLocalPositionXYZ(child, 1, 2, 3);
        Util.GetPositionXYZ(child, out x, out y, out z);
        Assert.Equal([11f, 2f, 3f], new[] { x, y, z });
        Util.SetPositionXYZ(child, 0, 0, 0);
        Util.GetLocalPositionXYZ(child, out x, out y, out z);
        Assert.Equal([-10f, 0f, 0f], new[] { x, y, z });
        Util.GetRotationXYZ(child, out x, out y, out z, out w);
        Assert.Equal(1f, w);
    }

    [Fact]
    public void GetChildSearchesDepthFirstIncludingInactive()
    {
        _ = new EngineLoop(new ManualClock());
        // root { a { x#1 (inactive parent) }, x#2 }
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var x1 = new SceneObject("x");
        var x2 = new SceneObject("x");
        a.Transform.SetParent(root.Transform);
        x1.Transform.SetParent(a.Transform);
        x2.Transform.SetParent(root.Transform);
        a.SetActive(false);

        Assert.Same(root, Util.GetChild(root, "root"));
        Assert.Same(x1, Util.GetChild(root, "x"));
        Assert.Same(x2, Util.GetChild(x2, "x"));
        Assert.Null(Util.GetChild(root, "X"));
        Assert.Null(Util.GetChild(root, ""));
        Assert.Null(Util.GetChild(root, null));
        Assert.Null(Util.GetChild(null, "x"));
    }

    [Fact]
    public void ScreenDiagonalFallsBackToOneHundredDotsPerInch()
    {
        try
        {
            Screen.SetMetrics(1280, 720, 0f);
            Assert.Equal(14.686f, Util.GetDeviceScreenSize(), 3);
            Screen.SetMetrics(1280, 720, 200f);
            Assert.Equal(7.343f, Util.GetDeviceScreenSize(), 3);
        }
        finally
        {
            Screen.SetMetrics(Screen.DefaultWidth, Screen.DefaultHeight, 0f);
        }
        Assert.Equal(new Vector2(1280, 720), Util.GetStandardResolution());
        Assert.Equal(47132, Util.GetEngineVersion());
    }
}

/// <summary>Runs an action in its own update (inside a frame).</summary>
internal sealed class FrameProbe : Behaviour
{
    public Action? OnUpdate;

    protected internal override void Update()
    {
        Action? a = OnUpdate;
        OnUpdate = null;
        a?.Invoke();
    }
}

public class UtilTextureAndTaskTests
{
    internal static byte[] Png(int width, int height)
    {
        var t = new Engine.Rendering.Texture2D(width, height);
        return t.EncodeToPNG();
    }

    internal static byte[] Bundle(params (string Name, byte[] Png)[] textures)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = new StringBuilder("{ \"version\": 1, \"name\": \"test-" + Guid.NewGuid().ToString("N") + "\", \"assets\": [");
            for (int i = 0; i < textures.Length; i++)
            {
                if (i > 0) manifest.Append(',');
                manifest.Append("{ \"name\": \"").Append(textures[i].Name).Append("\", \"type\": \"Texture2D\", \"entry\": \"t").Append(i).Append(".png\" }");
                using Stream s = zip.CreateEntry("t" + i + ".png").Open();
                s.Write(textures[i].Png);
            }
            manifest.Append("] }");
            using Stream m = zip.CreateEntry(AssetBundle.ManifestEntry).Open();
            m.Write(Encoding.UTF8.GetBytes(manifest.ToString()));
        }
        return stream.ToArray();
    }

    [Fact]
    public void PackagedTextureIsDecodedUploadedAndNoLongerReadable()
    {
        using var f = new HostFixture();
        f.Roots.WritePackaged("ui/bg.png", Png(4, 3));

        Engine.Rendering.Texture2D tex = Util.GetPlatformTexture("ui/bg.png")!;
        Assert.Equal(("ui/bg.png", 4, 3, false), (tex.Name, tex.Width, tex.Height, tex.IsReadable));

        Assert.Null(Util.GetPlatformTexture("ui/none.png"));
        Assert.Contains("GetPlatformTexture: Load Texture Failed. filePath = ui/none.png", f.Roots.LogText);
        Assert.Null(Util.GetPlatformTexture("../outside.png"));
    }

    [Fact]
    public void Base64TextsBecomeTexturesEvenWhenTheBytesAreNoImage()
    {
        using var f = new HostFixture();
        Assert.Null(Util.Base64StringToTexture(""));
        Assert.Null(Util.Base64StringToTexture(null));
        Assert.Equal(2, CountOf(f.Roots.LogText, "Base64StringToTextture string is null or empty"));

        Assert.Null(Util.Base64StringToTexture("not base64!"));
        Assert.Contains("Base64StringToTexture fail to convert base64 string to texture. error message: ", f.Roots.LogText);

        Engine.Rendering.Texture2D notImage = Util.Base64StringToTexture(Convert.ToBase64String([1, 2, 3]))!;
        Assert.Equal((2, 2), (notImage.Width, notImage.Height));
        Engine.Rendering.Texture2D image = Util.Base64StringToTexture(Convert.ToBase64String(Png(5, 1)))!;
        Assert.Equal((5, 1), (image.Width, image.Height));
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void BundleHandedOverInFrameNIsUnloadedInFrameNPlusTwo()
    {
        using var f = new HostFixture();
        f.Step(3);
        AssetBundle bundle = AssetBundle.LoadFromMemory(Bundle(("icon", Png(2, 2))))!;
        Engine.Rendering.Texture2D icon = bundle.LoadAsset<Engine.Rendering.Texture2D>("icon")!;
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        int handedOver = -1;
        probe.OnUpdate = () =>
        {
            handedOver = Time.FrameCount;
            Util.AsyncUnloadAssetBundle(bundle);
        };
        var loadedAt = new List<(int, bool)>();
        for (int i = 0; i < 4; i++)
        {
            f.Step();
            loadedAt.Add((Time.FrameCount - handedOver, bundle.IsLoaded));
        }
        Assert.Equal([(0, true), (1, true), (2, false), (3, false)], loadedAt);
        Assert.True(icon.IsAlive());
        Util.AsyncUnloadAssetBundle(null);
    }

    [Fact]
    public void PackagedBundleTextureOutlivesItsBundle()
    {
        using var f = new HostFixture();
        f.Roots.WritePackaged("ui/atlas.ab", Bundle(("bg", Png(3, 3))));
        f.Roots.WritePackaged("ui/broken.ab", [1, 2, 3]);

        Engine.Rendering.Texture2D bg = Util.GetPlatformBundleTexture("ui/atlas.ab", "bg")!;
        Assert.Null(Util.GetPlatformBundleTexture("ui/atlas.ab", "none"));
        Assert.Null(Util.GetPlatformBundleTexture("ui/missing.ab", "bg"));
        Assert.Throws<AssetBundleFormatException>(() => Util.GetPlatformBundleTexture("ui/broken.ab", "bg"));
        f.Step(3);
        Assert.Equal(3, bg.Width);
        Assert.True(bg.IsAlive());

        // A bundle name below the bundle folder, read from its recorded writable copy.
        f.Roots.WriteWritable(Util.GetAssetPath("ab/icons.ab")[1..], Bundle(("i", Png(1, 2))));
        Client.Update.ResService.Instance.SetLocalFileInfo(Util.GetAssetPath("ab/icons.ab"), 1, "");
        bool flag = true;
        Assert.Equal(2, Util.GetPlatformABTexture("ab/icons.ab", "i", ref flag)!.Height);
        Assert.True(flag);
        Assert.Null(Util.GetPlatformABTexture("ab/none.ab", "i", ref flag));
    }

    private static IEnumerator Counter(List<int> steps)
    {
        for (int i = 0; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void TasksRunOnTheHostUntilStopped()
    {
        using var f = new HostFixture();
        var started = new List<int>();
        var run = new List<int>();
        Coroutine handle = Util.StartTask(Counter(started));
        Util.RunTask(Counter(run));
        Assert.Equal([0], started);
        f.Step(2);
        Util.StopTask(handle);
        f.Step(2);
        Assert.Equal([0, 1, 2], started);
        Assert.Equal([0, 1, 2, 3, 4], run);
    }
}
