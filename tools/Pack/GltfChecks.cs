using System.Text.Json;

namespace Pack;

/// <summary>
/// Checks a glTF file before it is read: valid JSON, every buffer and image URI inside the
/// file's folder (no "..", no absolute path or other scheme; embedded data allowed), every
/// buffer's file present and as long as it says, every buffer view inside its buffer and every
/// accessor inside its view. Each failure names the file.
/// </summary>
public static class GltfChecks
{
    /// <summary>The checked file names a resolver may open: the URI as written to the full path inside the folder.</summary>
    public static Dictionary<string, string> Check(string file, string where)
    {
        string folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(file))!);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{where} is not valid JSON: {ex.Message}");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not a JSON object");
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            var bufferLengths = new List<long>();
            foreach ((JsonElement buffer, int i) in Items(root, "buffers", where))
            {
                long length = Whole(buffer, "byteLength", where, $"buffer {i}") ?? throw new InvalidDataException($"{where}: buffer {i} has no byteLength");
                if (!buffer.TryGetProperty("uri", out JsonElement u) || u.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{where}: buffer {i} has no uri");
                string uri = u.GetString()!;
                long available = IsData(uri) ? DataLength(uri, where, $"buffer {i}") : new FileInfo(Resolve(uri, folder, files, where, $"buffer {i}")).Length;
                if (available < length) throw new InvalidDataException($"{where}: buffer {i} (\"{Short(uri)}\") holds {available} bytes, not the {length} it declares");
                bufferLengths.Add(length);
            }
            foreach ((JsonElement image, int i) in Items(root, "images", where))
            {
                if (image.TryGetProperty("uri", out JsonElement u) && u.ValueKind == JsonValueKind.String && !IsData(u.GetString()!))
                    Resolve(u.GetString()!, folder, files, where, $"image {i}");
            }
            var viewLengths = new List<long>();
            foreach ((JsonElement view, int i) in Items(root, "bufferViews", where))
            {
                string at = $"buffer view {i}";
                long buffer = Whole(view, "buffer", where, at) ?? throw new InvalidDataException($"{where}: {at} names no buffer");
                if (buffer >= bufferLengths.Count) throw new InvalidDataException($"{where}: {at} names the missing buffer {buffer}");
                long offset = Whole(view, "byteOffset", where, at) ?? 0;
                long length = Whole(view, "byteLength", where, at) ?? throw new InvalidDataException($"{where}: {at} has no byteLength");
                if (offset + length > bufferLengths[(int)buffer])
                    throw new InvalidDataException($"{where}: {at} (bytes {offset} to {offset + length}) lies past the end of buffer {buffer} ({bufferLengths[(int)buffer]} bytes)");
                viewLengths.Add(length);
                long? stride = Whole(view, "byteStride", where, at);
                if (stride is < 4 or > 252) throw new InvalidDataException($"{where}: {at} has the stride {stride}, not 4 to 252");
            }
            JsonElement views = root.TryGetProperty("bufferViews", out JsonElement vs) ? vs : default;
            foreach ((JsonElement accessor, int i) in Items(root, "accessors", where))
            {
                string at = $"accessor {i}";
                long count = Whole(accessor, "count", where, at) ?? throw new InvalidDataException($"{where}: {at} has no count");
                int component = (Whole(accessor, "componentType", where, at) ?? 0) switch
                {
                    5120 or 5121 => 1,
                    5122 or 5123 => 2,
                    5125 or 5126 => 4,
                    var c => throw new InvalidDataException($"{where}: {at} has the unknown component type {c}"),
                };
                int width = (accessor.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null) switch
                {
                    "SCALAR" => 1,
                    "VEC2" => 2,
                    "VEC3" => 3,
                    "VEC4" or "MAT2" => 4,
                    "MAT3" => 9,
                    "MAT4" => 16,
                    var other => throw new InvalidDataException($"{where}: {at} has the unknown type \"{other}\""),
                };
                long? viewIndex = Whole(accessor, "bufferView", where, at);
                if (viewIndex is null) continue; // all zeros (or sparse values only)
                if (viewIndex >= viewLengths.Count) throw new InvalidDataException($"{where}: {at} names the missing buffer view {viewIndex}");
                long offset = Whole(accessor, "byteOffset", where, at) ?? 0;
                long element = (long)component * width;
                long stride = Whole(views[(int)viewIndex], "byteStride", where, $"buffer view {viewIndex}") ?? element;
                long end = count == 0 ? offset : offset + stride * (count - 1) + element;
                if (end > viewLengths[(int)viewIndex])
                    throw new InvalidDataException($"{where}: {at} ({count} elements of {element} bytes from byte {offset}) lies past the end of buffer view {viewIndex} ({viewLengths[(int)viewIndex]} bytes)");
            }
            return files;
        }
    }

    private static bool IsData(string uri) => uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    private static string Short(string uri) => uri.Length > 40 ? uri[..40] + "…" : uri;

    private static long DataLength(string uri, string where, string at)
    {
        int comma = uri.IndexOf(',');
        if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"{where}: {at} has embedded data that is not base64");
        try
        {
            return Convert.FromBase64String(uri[(comma + 1)..]).LongLength;
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"{where}: {at} has embedded data that is not base64");
        }
    }

    /// <summary>The full path of a relative URI inside the folder, which must exist; anything else fails naming the file.</summary>
    private static string Resolve(string uri, string folder, Dictionary<string, string> files, string where, string at)
    {
        string path = Uri.UnescapeDataString(uri).Replace('\\', '/');
        if (path.Length == 0 || path.StartsWith('/') || path.Contains(':') || Path.IsPathRooted(path))
            throw new InvalidDataException($"{where}: {at} has the absolute uri \"{uri}\"; only paths inside the file's folder are read");
        if (path.Split('/').Any(s => s == ".."))
            throw new InvalidDataException($"{where}: {at} has the uri \"{uri}\", which leaves the file's folder");
        string full = Path.GetFullPath(Path.Combine(folder, path));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"{where}: {at} has the uri \"{uri}\", which leaves the file's folder");
        if (!File.Exists(full)) throw new InvalidDataException($"{where}: {at} names the missing file \"{uri}\"");
        files[uri] = full;
        files[path] = full;
        return full;
    }

    private static IEnumerable<(JsonElement Item, int Index)> Items(JsonElement root, string name, string where)
    {
        if (!root.TryGetProperty(name, out JsonElement a)) yield break;
        if (a.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: \"{name}\" is not an array");
        int i = 0;
        foreach (JsonElement e in a.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: {name} {i} is not an object");
            yield return (e, i++);
        }
    }

    private static long? Whole(JsonElement e, string name, string where, string at)
    {
        if (!e.TryGetProperty(name, out JsonElement v)) return null;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 ? n : throw new InvalidDataException($"{where}: {at} has a \"{name}\" that is not a whole number, 0 or more");
    }
}
