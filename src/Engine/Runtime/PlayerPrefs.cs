using System.Text.Json;

namespace Engine.Runtime;

/// <summary>
/// Small typed key-value settings kept in "playerprefs.json" under the writable root. The file
/// is read on first use; <see cref="Save"/> (and the quit) writes it to a temporary name and
/// then moves it over the old one, so a crash never leaves half a file. A file that cannot be
/// read is reported as a warning and the settings start empty. A key holds one kind of value;
/// reading it as another kind gives the default.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly Lock s_lock = new();
    private static Dictionary<string, object>? s_values;
    private static string s_path = "";
    private static bool s_dirty;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string? value) => Set(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0) => Get(key, out object? v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, out object? v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Get(key, out object? v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key) => Get(key, out _);

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (Values().Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Dictionary<string, object> values = Values();
            if (values.Count == 0) return;
            values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the settings now. Without a writable root they live in memory only.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            Values();
            if (s_path.Length == 0) return;
            try
            {
                string? dir = Path.GetDirectoryName(s_path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                string tmp = s_path + ".tmp";
                File.WriteAllBytes(tmp, Serialize(s_values!));
                File.Move(tmp, s_path, overwrite: true);
                s_dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Application.ReportLog($"PlayerPrefs: could not write '{s_path}': {ex.Message}", "", LogType.Warning);
            }
        }
    }

    internal static void SaveIfChanged()
    {
        bool dirty;
        lock (s_lock) dirty = s_dirty && s_values is not null;
        if (dirty) Save();
    }

    /// <summary>Forgets the loaded settings; the next use reads the file again.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_path = "";
            s_dirty = false;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values()[key] = value;
            s_dirty = true;
        }
    }

    private static bool Get(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            bool found = Values().TryGetValue(key, out object? v);
            value = v;
            return found;
        }
    }

    private static Dictionary<string, object> Values()
    {
        if (s_values is not null) return s_values;
        string root = Application.PersistentDataPath;
        s_path = root.Length == 0 ? "" : Path.Combine(root, FileName);
        s_values = s_path.Length > 0 ? Load(s_path) : new Dictionary<string, object>(StringComparer.Ordinal);
        s_dirty = false;
        return s_values;
    }

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (JsonProperty section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section '{section.Name}' is not an object");
                foreach (JsonProperty entry in section.Value.EnumerateObject())
                {
                    values[entry.Name] = section.Name switch
                    {
                        IntsSection => entry.Value.GetInt32(),
                        FloatsSection => ReadFloat(entry.Value),
                        StringsSection => entry.Value.GetString() ?? "",
                        _ => throw new FormatException($"unknown section '{section.Name}'"),
                    };
                }
            }
            return values;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Application.ReportLog($"PlayerPrefs: '{path}' could not be read ({ex.Message}); starting with empty settings.", "", LogType.Warning);
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new FormatException("a float is neither a number nor NaN/Infinity"),
            };
        }
        return e.GetSingle();
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, IntsSection, values, static (w, k, v) =>
            {
                if (v is not int i) return false;
                w.WriteNumber(k, i);
                return true;
            });
            WriteSection(w, FloatsSection, values, static (w, k, v) =>
            {
                if (v is not float f) return false;
                if (float.IsFinite(f)) w.WriteNumber(k, f);
                else w.WriteString(k, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                return true;
            });
            WriteSection(w, StringsSection, values, static (w, k, v) =>
            {
                if (v is not string s) return false;
                w.WriteString(k, s);
                return true;
            });
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Dictionary<string, object> values, Func<Utf8JsonWriter, string, object, bool> write)
    {
        w.WriteStartObject(name);
        foreach (KeyValuePair<string, object> kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) write(w, kv.Key, kv.Value);
        w.WriteEndObject();
    }
}
