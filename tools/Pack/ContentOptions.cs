using System.Globalization;
using System.Text.Json;
using Client.Assets;
using Client.Host;

namespace Pack;

/// <summary>
/// How the content tool stores packaged bundles: the byte prefix ("offset") before unenciphered
/// bundles, the key of enciphered bundles ("seed", 0: not enciphered), the key of enciphered
/// configuration texts ("t", 0: not enciphered), the configuration file's key and name. Read from
/// game/content.json and the client's settings file game/packaged/client_settings.json, so the
/// tool and the client share one designed key.
/// </summary>
public sealed record ContentOptions
{
    public const string SettingsFile = "content.json";
    public const string BundleIdSetting = "platform.bundle_id";
    public const string DesignedBundleId = "com.gameclient.desktop";
    public const int DesignedOffset = 64;

    public ulong Offset { get; init; } = DesignedOffset;
    public uint Seed { get; init; }
    public uint TextSeed { get; init; }
    public uint ConfigKey { get; init; } = AssetBundleConfig.DesignedConfigKey;
    public string BundleId { get; init; } = DesignedBundleId;

    /// <summary>The options of a game folder: its content settings and the client's shipped settings.</summary>
    public static ContentOptions Read(string gameDir)
    {
        var options = new ContentOptions();
        Dictionary<string, string> content = ReadFlat(Path.Combine(gameDir, SettingsFile));
        Dictionary<string, string> client = ReadFlat(Path.Combine(gameDir, PackBuilder.PackagedFolder, ClientSettings.FileName));
        return options with
        {
            Offset = content.TryGetValue(AssetBundleConfig.OffsetMember, out string? o) ? Number(o, AssetBundleConfig.OffsetMember) : options.Offset,
            Seed = content.TryGetValue(AssetBundleConfig.BundleSeedMember, out string? s) ? checked((uint)Number(s, AssetBundleConfig.BundleSeedMember)) : 0,
            TextSeed = content.TryGetValue(AssetBundleConfig.TextSeedMember, out string? t) ? checked((uint)Number(t, AssetBundleConfig.TextSeedMember)) : 0,
            ConfigKey = client.TryGetValue(AssetBundleConfig.ConfigKeySetting, out string? k) ? checked((uint)Number(k, AssetBundleConfig.ConfigKeySetting)) : options.ConfigKey,
            BundleId = client.TryGetValue(BundleIdSetting, out string? id) && id.Length > 0 ? id : options.BundleId,
        };
    }

    private static ulong Number(string text, string name) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : throw new InvalidDataException($"the setting \"{name}\" is not a decimal number");

    private static Dictionary<string, string> ReadFlat(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{path}\" is not a JSON object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"\"{path}\" is not valid JSON: {ex.Message}");
        }
        return values;
    }
}
