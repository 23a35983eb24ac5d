using System.Text;
using Client.Assets;
using Client.Host;

namespace Client.Tests;

public class FileCipherTests
{
    // The MPQ string hash over the cipher's table; the format's published table-file keys check the table.
    private static uint HashString(string text, uint hashType)
    {
        unchecked
        {
            uint seed1 = 0x7FED7FED, seed2 = 0xEEEEEEEE;
            foreach (char c in text.ToUpperInvariant())
            {
                seed1 = FileCipher.TableEntry((int)(hashType << 8) + c) ^ (seed1 + seed2);
                seed2 = c + seed1 + seed2 + (seed2 << 5) + 3;
            }
            return seed1;
        }
    }

    [Fact]
    public void TableMatchesThePublishedFormat()
    {
        Assert.Equal(0x55C636E2u, FileCipher.TableEntry(0));
        Assert.Equal(0xC3AF3770u, HashString("(hash table)", 3));
        Assert.Equal(0xEC83B3A3u, HashString("(block table)", 3));
    }

    [Fact]
    public void FirstWordIsCombinedWithBothKeyWords()
    {
        const uint key = 0xC3AF3770;
        byte[] data = new byte[8];
        FileCipher.Encrypt(data, 8, key);
        uint expected = unchecked(key + 0xEEEEEEEE + FileCipher.TableEntry(0x400 + (int)(key & 0xFF)));
        Assert.Equal(expected, BitConverter.ToUInt32(data, 0));
    }

    [Theory]
    [InlineData(0, 0u)]
    [InlineData(3, 0x12345678u)]
    [InlineData(10, 0xDEADBEEFu)]
    [InlineData(4096, 7u)]
    public void RoundTripRestoresAndTrailingBytesStay(int length, uint key)
    {
        byte[] original = new byte[length];
        new Random(length).NextBytes(original);
        byte[] data = (byte[])original.Clone();

        FileCipher.Encrypt(data, 0, key);
        int whole = length / 4 * 4;
        Assert.Equal(original.AsSpan(whole).ToArray(), data.AsSpan(whole).ToArray());
        if (whole >= 8) Assert.NotEqual(original.AsSpan(0, whole).ToArray(), data.AsSpan(0, whole).ToArray());

        FileCipher.Decrypt(data, 0, key);
        Assert.Equal(original, data);
    }

    [Fact]
    public void ConfigKeyComesFromTheSettingsWithTheDesignedDefault()
    {
        using var roots = new TestRoots(openLog: false);
        Assert.Equal(AssetBundleConfig.DesignedConfigKey, AssetBundleConfig.ConfigKey);
        roots.WritePackaged(ClientSettings.FileName, Encoding.UTF8.GetBytes("{\"bundle_config_key\":\"77\"}"));
        ClientSettings.Reload();
        Assert.Equal(77u, AssetBundleConfig.ConfigKey);

        string shipped = File.ReadAllText(Path.Combine(GameFolder(), "packaged", ClientSettings.FileName));
        Assert.Contains($"\"{AssetBundleConfig.ConfigKeySetting}\": \"{AssetBundleConfig.DesignedConfigKey}\"", shipped);
    }

    private static string GameFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "packaged"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("game"), "game");
    }
}
