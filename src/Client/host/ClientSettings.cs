using System.Globalization;
using System.Text.Json;
using Client.Diagnostics;
using Engine.Runtime;

namespace Client.Host;

/// <summary>
/// The client's settings file: keys, seeds and other values that must not be literals in code.
/// "client_settings.json" (a flat JSON object) is read from the packaged root, then the writable
/// root's copy, whose keys override. Every getter names the designed default, used when no file
/// holds the key. Values are never logged: several of them are keys.
/// </summary>
public static class ClientSettings
{
    public const string FileName = "client_settings.json";

    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_values;
    private static readonly Dictionary<string, string?> s_overrides = new(StringComparer.Ordinal);

    public static string GetString(string key, string designedDefault)
    {
        lock (s_lock)
        {
            if (s_overrides.TryGetValue(key, out string? forced)) return forced ?? designedDefault;
            s_values ??= Load();
            return s_values.TryGetValue(key, out string? value) ? value : designedDefault;
        }
    }

    public static int GetInt(string key, int designedDefault)
    {
        string text = GetString(key, designedDefault.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : designedDefault;
    }

    /// <summary>Forgets what was read; the next getter reads the files again (after the roots change).</summary>
    public static void Reload()
    {
        lock (s_lock) s_values = null;
    }

    /// <summary>Forces a value (null: back to the designed default) whatever the files say; tests and tools.</summary>
    public static void Override(string key, string? value)
    {
        lock (s_lock) s_overrides[key] = value;
    }

    public static void ClearOverrides()
    {
        lock (s_lock) s_overrides.Clear();
    }

    private static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadInto(values, Application.StreamingAssetsPath);
        ReadInto(values, Application.PersistentDataPath);
        return values;
    }

    private static void ReadInto(Dictionary<string, string> values, string root)
    {
        if (string.IsNullOrEmpty(root)) return;
        string path = Path.Combine(root, FileName);
        if (!File.Exists(path)) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                VuskLog.LogWarning($"{FileName}: not a JSON object, ignored");
                return;
            }
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String
                    ? property.Value.GetString() ?? ""
                    : property.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            VuskLog.LogWarning($"{FileName}: unreadable ({e.GetType().Name}), designed defaults used");
        }
    }
}
