using Client.Host;

namespace Client.Assets;

/// <summary>
/// The asset-bundle configuration: the logical-path-to-bundle name map and the scramble seed.
/// Stand-in until the configuration file reader exists: the map starts empty and the seed 0,
/// so names and bytes pass unchanged.
/// </summary>
public static class AssetBundleConfig
{
    /// <summary>The settings key of the configuration file's cipher key; the platform's decrypt request uses it too.</summary>
    public const string ConfigKeySetting = "bundle_config_key";

    /// <summary>The designed configuration key, also written to the packaged settings file.</summary>
    public const uint DesignedConfigKey = 0x5A8E3C71;

    private static readonly Dictionary<string, string> s_nameMap = new(StringComparer.Ordinal);

    /// <summary>The configuration key from the client's settings (the designed value when none is set or it is not a number).</summary>
    public static uint ConfigKey =>
        uint.TryParse(ClientSettings.GetString(ConfigKeySetting, DesignedConfigKey.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out uint key)
            ? key
            : DesignedConfigKey;

    /// <summary>Reads the packaged bundle configuration; nothing is packaged yet.</summary>
    public static void Init()
    {
    }

    /// <summary>The packaged file name of a logical path, or the path unchanged when the map has none. Main thread.</summary>
    public static string GetMappedPath(string path)
    {
        if (s_nameMap.Count == 0) return path;
        var sb = CommonConst.StringBuffer;
        sb.Clear();
        if (!path.StartsWith('/')) sb.Append('/');
        sb.Append(path);
        string key = sb.ToString();
        sb.Clear();
        return s_nameMap.TryGetValue(key, out string? mapped) ? mapped : path;
    }

    /// <summary>Descrambles bundle bytes in place when the scramble seed is set; with seed 0 they stay as they are.</summary>
    public static void DecryptBundleBytes(byte[] bytes)
    {
        _ = bytes;
    }

    /// <summary>Unscrambles configuration-script bytes in place when a configuration key is set; none is set yet.</summary>
    public static void DecryptConfigBytes(byte[] bytes)
    {
        _ = bytes;
    }

    /// <summary>Adds a name-map entry (the configuration reader, and tests).</summary>
    internal static void SetMappedPath(string logicalPath, string packagedName) => s_nameMap[logicalPath] = packagedName;

    internal static void ClearNameMap() => s_nameMap.Clear();
}
