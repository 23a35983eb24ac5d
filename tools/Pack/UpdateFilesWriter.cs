using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pack;

/// <summary>
/// The update's files in the packaged root: the packaged file list "pack/rawpack/local_res.json"
/// (every shipped file by normalised name, with the package's resource version and its md5),
/// "version/version.txt" and "version/rtype.txt" (the package's resource version and level, from
/// game/update/), and the packaged remote list "version/remote/android_remote_file.json" naming
/// the same files with their sizes.
/// </summary>
public static class UpdateFilesWriter
{
    public const string UpdateFolder = "update";
    public const string LocalResList = "pack/rawpack/local_res.json";
    public const string VersionFile = "version/version.txt";
    public const string LevelFile = "version/rtype.txt";
    public const string RemoteList = "version/remote/android_remote_file.json";

    private static readonly JsonWriterOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Adds the update files to the outputs (relative path -> bytes).</summary>
    public static void Add(string gameDir, SortedDictionary<string, byte[]> outputs, TextWriter log)
    {
        int version = ReadNumber(gameDir, "version.txt", 1);
        int level = ReadNumber(gameDir, "rtype.txt", 9999);
        var files = outputs.Where(o => !IsUpdateFile(o.Key)).ToList();
        outputs[LocalResList] = FileList(files.Where(f => !ContentBuilder.IsRemoteOnly(f.Key)), version, withSizes: false);
        outputs[RemoteList] = FileList(files.Select(f => ContentBuilder.IsRemoteOnly(f.Key)
            ? new KeyValuePair<string, byte[]>(f.Key[ContentBuilder.RemoteOnlyFolder.Length..], f.Value) : f), version, withSizes: true);
        outputs[VersionFile] = Encoding.ASCII.GetBytes(version.ToString(CultureInfo.InvariantCulture));
        outputs[LevelFile] = Encoding.ASCII.GetBytes(level.ToString(CultureInfo.InvariantCulture));
        log.WriteLine($"Pack: update files for version {version}, level {level}, {files.Count} listed files");
    }

    /// <summary>A file list: "/path" -> {"version", "md5"} and, for a remote list, "size" and "proprity".</summary>
    public static byte[] FileList(IEnumerable<KeyValuePair<string, byte[]>> files, int version, bool withSizes, int priority = 0)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_json))
        {
            w.WriteStartObject();
            foreach ((string path, byte[] data) in files)
            {
                w.WriteStartObject(Normalize(path));
                w.WriteNumber("version", version);
                w.WriteString("md5", Md5(data));
                if (withSizes)
                {
                    w.WriteNumber("size", data.Length);
                    w.WriteNumber("proprity", priority);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>A leading "/" and no "//", as the client looks names up.</summary>
    public static string Normalize(string path)
    {
        string p = path.StartsWith('/') ? path : "/" + path;
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p;
    }

    private static bool IsUpdateFile(string path) =>
        path == LocalResList || path.StartsWith("version/", StringComparison.Ordinal);

    private static int ReadNumber(string gameDir, string name, int fallback)
    {
        string path = Path.Combine(gameDir, UpdateFolder, name);
        if (!File.Exists(path)) return fallback;
        string text = File.ReadAllText(path).Trim();
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new InvalidDataException($"{UpdateFolder}/{name} must hold a whole number, not \"{text}\"");
    }
}
