/*
 * Checks how AssetBundleConfig turns an encrypted packaged JSON file into static state: an offset,
 * two keys and a table of mapped paths. WithConfig prepares the packaged files, then each test
 * calls Init itself and reads the static fields, so the state before Init can be checked too.
 * Because that state is static, each test holds a TestRoots for its length and disposes it at the
 * end.
 */
using System.Text;
using Client.Assets;
using Client.Host;
using Client.Update;

namespace Client.Tests;

public class AssetBundleConfigTests
{
    private const string Id = "com.tests.config";

    /// <summary>
    /// The caller owns the returned roots and must dispose them. The settings file names the bundle
    /// id, and the configuration is stored under that same id, which is how Init finds it.
    /// </summary>
    private static TestRoots WithConfig(string json)
    {
        var roots = new TestRoots();
        roots.WritePackaged(ClientSettings.FileName, Encoding.UTF8.GetBytes($$"""{ "platform.bundle_id": "{{Id}}" }"""));
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // The array is encrypted in place, so it has to be written after this call and not before.
        FileCipher.Encrypt(bytes, (uint)bytes.Length, AssetBundleConfig.DesignedConfigKey);
        roots.WritePackaged(Id, bytes);
        // The settings file was only just written, so it is read again for the new bundle id to
        // count.
        ClientSettings.Reload();
        return roots;
    }

    [Theory]
    [InlineData("/ui/a.ab", "bundles/7")]
    [InlineData("ui/a.ab", "bundles/7")]
    [InlineData("/ui/other", "/ui/other")]
    [InlineData("offset", "offset")]
    public void Paths_map_with_or_without_their_leading_slash(string path, string expected)
    {
        using TestRoots roots = WithConfig("""{ "offset": "16", "t": "0", "seed": "0", "/ui/a.ab": "bundles/7" }""");
        // Before Init the table is empty and a path comes back as it went in.
        Assert.Equal(path, AssetBundleConfig.GetMappedPath(path));
        AssetBundleConfig.Init();
        Assert.Equal(expected, AssetBundleConfig.GetMappedPath(path));
        Assert.Equal((16ul, 0u, 0u), (AssetBundleConfig.offset, AssetBundleConfig.EncryptSeed, AssetBundleConfig.EncryptSeedTXT));
        // The JSON has four entries and the count is 4, although looking up "offset" gives back
        // the name and not "16".
        Assert.Equal(4, AssetBundleConfig.NameMapCount);
    }

    /// <summary>
    /// The cases are no file at all, text that is not JSON, a missing seed, a seed that is no
    /// number, a seed given as a bare number instead of a string, and a negative offset. The good
    /// "16" in four of them must not survive alone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("""{ "offset": "16", "t": "0" }""")]
    [InlineData("""{ "offset": "16", "t": "5", "seed": "x" }""")]
    [InlineData("""{ "offset": "16", "t": "5", "seed": 7 }""")]
    [InlineData("""{ "offset": "-1", "t": "5", "seed": "7" }""")]
    public void A_broken_configuration_leaves_every_default_and_never_an_offset_without_its_keys(string? json)
    {
        using TestRoots roots = json is null ? new TestRoots() : WithConfig(json);
        AssetBundleConfig.Init();
        Assert.Equal((0ul, 0u, 0u, 0), (AssetBundleConfig.offset, AssetBundleConfig.EncryptSeed, AssetBundleConfig.EncryptSeedTXT, AssetBundleConfig.NameMapCount));
        // A failed read leaves the flag at 1, while a successful one sets it to the "t" value, as
        // the key test below shows.
        Assert.Equal(1, UpdateModeFlags.Instance.mBundleMapFlag);
        Assert.Contains("Load File abc error: ", roots.LogText);
    }

    [Fact]
    public void A_run_that_read_the_configuration_gives_the_console_echo_back_at_its_teardown()
    {
        using (WithConfig("""{ "offset": "0", "t": "0", "seed": "0" }"""))
        {
            AssetBundleConfig.Init();
            Assert.False(Engine.Runtime.Application.ConsoleEchoEnabled);
        }
        // Init turned the echo off, and disposing the roots turned it on again.
        Assert.True(Engine.Runtime.Application.ConsoleEchoEnabled);
    }

    [Fact]
    public void Keys_are_stored_never_logged_and_only_packaged_texts_are_deciphered()
    {
        using TestRoots roots = WithConfig("""{ "offset": "0", "t": "987654321", "seed": "123456789", "/x": "y" }""");
        AssetBundleConfig.Init();
        // "seed" becomes EncryptSeed and "t" becomes EncryptSeedTXT; two different values would
        // show a swap.
        Assert.Equal((123456789u, 987654321u), (AssetBundleConfig.EncryptSeed, AssetBundleConfig.EncryptSeedTXT));
        Assert.Equal(987654321, UpdateModeFlags.Instance.mBundleMapFlag);
        Assert.DoesNotContain("123456789", roots.LogText);
        Assert.DoesNotContain("987654321", roots.LogText);
        // The id is in the log, so the load did write there and the two checks above do not pass
        // on an empty log.
        Assert.Contains(Id, roots.LogText);

        byte[] plain = Encoding.UTF8.GetBytes("return { answer = 42 }");
        byte[] packaged = (byte[])plain.Clone();
        // Encrypting with the "t" value is undone by DecryptConfigBytes, which shows that texts
        // use EncryptSeedTXT.
        FileCipher.Encrypt(packaged, 0, 987654321u);
        Assert.Equal("return { answer = 42 }", AssetBundleConfig.DecryptConfigBytes(packaged));

        byte[] bundle = [1, 2, 3, 4, 5, 6, 7, 8];
        // With a zero seed DecryptBundleBytes must leave the bytes as they are.
        AssetBundleConfig.EncryptSeed = 0;
        AssetBundleConfig.DecryptBundleBytes(bundle);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], bundle);

        // A writable copy is plain even with a text key; a missing text is null.
        roots.WriteWritable("misc/loading.lua", plain);
        // The database is opened before the path is recorded in it.
        ResService.Instance.OpenInfoDataBase();
        ResService.Instance.SetLocalFileInfo("/misc/loading.lua", 1, "");
        Assert.Equal("return { answer = 42 }", AssetBundleConfig.ReadConfigText("/misc/loading.lua"));
        Assert.Null(AssetBundleConfig.ReadConfigText("/misc/none.lua"));
    }
}
