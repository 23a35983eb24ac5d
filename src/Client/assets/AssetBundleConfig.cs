using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Engine.Runtime;

namespace Client.Assets;

/// <summary>
/// What is needed to read packaged bundles and texts that the build stored under other names,
/// shifted or enciphered: the offset of bundle data in packaged bundle files, the keys of
/// enciphered bundles and texts, and the logical-path name map. Read once from the enciphered
/// configuration file named by the bundle id, before any packaged file. The scrambling keeps
/// casual readers out; it is no protection against a determined one.
/// </summary>
public static class AssetBundleConfig
{
    /// <summary>The settings key of the configuration file's cipher key; the platform's decrypt request uses it too.</summary>
    public const string ConfigKeySetting = "bundle_config_key";

    /// <summary>The designed configuration key, also written to the packaged settings file.</summary>
    public const uint DesignedConfigKey = 0x5A8E3C71;

    public const string OffsetMember = "offset";
    public const string TextSeedMember = "t";
    public const string BundleSeedMember = "seed";

    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Where bundle data starts in a packaged bundle file that is not enciphered.</summary>
    public static ulong offset
    {
        get => State.Offset;
        set => State.Offset = value;
    }

    /// <summary>Key of enciphered packaged bundles; 0: not enciphered.</summary>
    public static uint EncryptSeed
    {
        get => State.BundleSeed;
        set => State.BundleSeed = value;
    }

    /// <summary>Key of enciphered packaged configuration texts; 0: not enciphered.</summary>
    public static uint EncryptSeedTXT
    {
        get => State.TextSeed;
        set => State.TextSeed = value;
    }

    private static Config State => Singleton<Config>.Instance;

    /// <summary>The configuration key from the client's settings (the designed value when none is set or it is not a number).</summary>
    public static uint ConfigKey =>
        uint.TryParse(ClientSettings.GetString(ConfigKeySetting, DesignedConfigKey.ToString(CultureInfo.InvariantCulture)),
            NumberStyles.None, CultureInfo.InvariantCulture, out uint key)
            ? key
            : DesignedConfigKey;

    /// <summary>Number of name-map entries.</summary>
    public static int NameMapCount => State.NameMap.Count;

    /// <summary>Reads the configuration file; a failure leaves the defaults and is logged.</summary>
    public static void Init()
    {
        try
        {
            string bundleId = BundleId();
            byte[] bytes = FileHelper.GetInstance().ReadPackagedFile(bundleId) ?? throw new FileNotFoundException($"{bundleId} not found");
            FileCipher.Decrypt(bytes, (uint)bytes.Length, ConfigKey);
            Dictionary<string, string> map = ParseMap(bytes);
            // Every value is converted before any is stored: a broken one leaves all defaults.
            ulong newOffset = ToNumber(map, OffsetMember);
            ulong textSeed = ToNumber(map, TextSeedMember);
            ulong bundleSeed = ToNumber(map, BundleSeedMember);
            Config state = State;
            state.NameMap.Clear();
            foreach ((string key, string value) in map) state.NameMap[key] = value;
            state.Offset = newOffset;
            UpdateModeFlags.Instance.SetBundleMapFlag(unchecked((int)textSeed));
            state.BundleSeed = unchecked((uint)bundleSeed);
            state.TextSeed = unchecked((uint)textSeed);
            VuskLog.Log("AssetBundleConfig: {0} read, {1} entries", bundleId, state.NameMap.Count);
            Application.ConsoleEchoEnabled = false;
            state.EchoTurnedOff = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or OverflowException or KeyNotFoundException or ArgumentException or InvalidOperationException)
        {
            UpdateModeFlags.Instance.SetBundleMapFlag(1);
            VuskLog.Log("Load File abc error: {0}", ex.Message);
        }
    }

    /// <summary>
    /// Runs the reading code once on a tiny map, touching no state, so a worker pays for loading
    /// it before the main thread's <see cref="Init"/> needs it.
    /// </summary>
    public static void Warm()
    {
        // The cipher's table is built on first use.
        var scratch = new byte[16];
        FileCipher.Decrypt(scratch, (uint)scratch.Length, 1);
        _ = ParseMap("{\"a\":\"b\"}"u8.ToArray());
    }

    /// <summary>The packaged file name of a logical path, or the path unchanged when the map has none. Main thread.</summary>
    public static string GetMappedPath(string path)
    {
        Dictionary<string, string> nameMap = State.NameMap;
        if (nameMap.Count == 0) return path;
        var sb = CommonConst.StringBuffer;
        sb.Clear();
        if (!path.StartsWith('/')) sb.Append('/');
        sb.Append(path);
        string key = sb.ToString();
        sb.Clear();
        return nameMap.TryGetValue(key, out string? mapped) ? mapped : path;
    }

    /// <summary>Deciphers packaged bundle bytes in place when <see cref="EncryptSeed"/> is set.</summary>
    public static void DecryptBundleBytes(byte[] bytes)
    {
        if (EncryptSeed != 0) FileCipher.Decrypt(bytes, (uint)bytes.Length, EncryptSeed);
    }

    /// <summary>Deciphers packaged text bytes in place when <see cref="EncryptSeedTXT"/> is set; answers them as UTF-8.</summary>
    public static string DecryptConfigBytes(byte[] bytes)
    {
        if (EncryptSeedTXT != 0) FileCipher.Decrypt(bytes, (uint)bytes.Length, EncryptSeedTXT);
        return s_utf8.GetString(bytes);
    }

    /// <summary>A text through the resource service: a writable copy as it is, a packaged one deciphered; null when missing.</summary>
    public static string? ReadConfigText(string path)
    {
        ResService service = ResService.Instance;
        ResStatus status = service.GetResStatus(path);
        byte[]? bytes = service.ReadFileWithVersion(path, status);
        if (bytes is null) return null;
        return status == ResStatus.Writable ? s_utf8.GetString(bytes) : DecryptConfigBytes(bytes);
    }

    /// <summary>Packaged bundles are read whole and deciphered (not opened in place) while this is true.</summary>
    public static bool IsScrambledReadMode() => UpdateModeFlags.Instance.GetInMaintain() != 0 && EncryptSeed != 0;

    private static string BundleId() => Client.Platform.AndroidBridge.GetBundleID();

    private static Dictionary<string, string> ParseMap(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the configuration is not a JSON object");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"the member \"{p.Name}\" is not a text");
            map[p.Name] = p.Value.GetString()!;
        }
        return map;
    }

    private static ulong ToNumber(Dictionary<string, string> map, string member)
    {
        if (!map.TryGetValue(member, out string? text)) throw new KeyNotFoundException($"the member \"{member}\" is missing");
        return ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Adds a name-map entry (tests).</summary>
    internal static void SetMappedPath(string logicalPath, string packagedName) => State.NameMap[logicalPath] = packagedName;

    internal static void ClearNameMap() => State.NameMap.Clear();

    /// <summary>The name map's entries in their order (the update's export of scrambled bundles walks it).</summary>
    internal static IReadOnlyList<KeyValuePair<string, string>> NameMapEntries => [.. State.NameMap];

    /// <summary>The run's configuration as read by <see cref="Init"/>.</summary>
    internal sealed class Config : IRunService
    {
        public readonly Dictionary<string, string> NameMap = new(StringComparer.Ordinal);
        public ulong Offset;
        public uint BundleSeed;
        public uint TextSeed;
        public bool EchoTurnedOff;

        // The console echo is the engine's, not the run's: a run that turned it off gives it back.
        void IRunService.Release()
        {
            if (EchoTurnedOff) Application.ConsoleEchoEnabled = true;
        }
    }
}
