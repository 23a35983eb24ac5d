using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Engine.Audio;
using Engine.Rendering;
using Engine.Video;
using StbImageWriteSharp;

namespace Pack;

/// <summary>
/// Sounds and videos: checks that a bundle's WAV and OGG files decode, and builds our Motion-JPEG
/// videos from game/videos/NAME/ into "video/NAME.mjv". A video folder holds "video.json"
/// ({"frameRate": n} and an optional "audio" file of the folder) and its frames as PNG or JPEG
/// files in name order, or, instead of frame files, "colors", "seconds", "width" and "height":
/// solid frames of those colours in equal runs (test videos).
/// </summary>
public static class MediaWriter
{
    public const string VideosFolder = "videos";
    public const string VideoOutputFolder = "video";
    public const string VideoExtension = ".mjv";

    public static bool IsSound(string file) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Throws a clear error for a sound that does not decode.</summary>
    public static void CheckSound(byte[] data, string where)
    {
        try
        {
            AudioDecoder.Decode(data, where);
        }
        catch (AudioFormatException ex)
        {
            throw new InvalidDataException($"{where}: {ex.Message}");
        }
    }

    public static void AddVideos(string gameDir, SortedDictionary<string, byte[]> outputs, TextWriter log)
    {
        string root = Path.Combine(gameDir, VideosFolder);
        if (!Directory.Exists(root)) return;
        foreach (string folder in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(folder);
            if (name.StartsWith('.')) continue;
            ScriptPackWriter.CheckPath(name);
            byte[] video = BuildVideo(folder, $"{VideosFolder}/{name}");
            string path = $"{VideoOutputFolder}/{name}{VideoExtension}";
            if (!outputs.TryAdd(path, video)) throw new InvalidDataException($"the video \"{path}\" would replace a packaged file");
            log.WriteLine($"Pack: video {path} {video.Length} bytes");
        }
    }

    /// <summary>The container of one video folder, read back once to prove it plays.</summary>
    public static byte[] BuildVideo(string folder, string where)
    {
        string descriptionPath = Path.Combine(folder, VideoContainer.DescriptionEntry);
        if (!File.Exists(descriptionPath)) throw new InvalidDataException($"{where}: there is no \"{VideoContainer.DescriptionEntry}\"");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(descriptionPath));
        JsonElement d = doc.RootElement;
        double frameRate = d.TryGetProperty("frameRate", out JsonElement fr) && fr.TryGetDouble(out double r) ? r : throw new InvalidDataException($"{where}: \"frameRate\" is missing");
        var frames = new List<byte[]>();
        int width, height;
        if (d.TryGetProperty("colors", out JsonElement colors))
        {
            width = d.GetProperty("width").GetInt32();
            height = d.GetProperty("height").GetInt32();
            double seconds = d.GetProperty("seconds").GetDouble();
            string[] list = colors.EnumerateArray().Select(c => c.GetString() ?? "").ToArray();
            int count = (int)System.Math.Round(seconds * frameRate);
            if (list.Length == 0 || count < 1 || width < 1 || height < 1 || width > VideoContainer.MaxSide || height > VideoContainer.MaxSide)
                throw new InvalidDataException($"{where}: generated frames need colours, a length and a size");
            for (int i = 0; i < count; i++) frames.Add(SolidJpeg(ParseColor(list[i * list.Length / count], where), width, height));
        }
        else
        {
            width = height = 0;
            foreach (string file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                string ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".png" or ".jpg" or ".jpeg")) continue;
                byte[] bytes = File.ReadAllBytes(file);
                var image = new Texture2D(1, 1);
                if (!image.LoadImage(bytes)) throw new InvalidDataException($"{where}/{Path.GetFileName(file)} is not a PNG or JPEG image");
                if (frames.Count == 0) (width, height) = (image.Width, image.Height);
                else if (image.Width != width || image.Height != height) throw new InvalidDataException($"{where}/{Path.GetFileName(file)} is not {width} x {height} like the first frame");
                bool jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
                frames.Add(jpeg ? bytes : Jpeg(image.GetPixels32(), width, height));
            }
            if (frames.Count == 0) throw new InvalidDataException($"{where}: there are no frames");
        }
        string? audio = d.TryGetProperty("audio", out JsonElement a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        byte[]? track = null;
        if (audio is not null)
        {
            ScriptPackWriter.CheckPath(audio);
            string audioPath = Path.Combine(folder, audio);
            if (!File.Exists(audioPath) || !IsSound(audio)) throw new InvalidDataException($"{where}: the sound track \"{audio}\" is not a WAV or OGG file of the folder");
            track = File.ReadAllBytes(audioPath);
            CheckSound(track, $"{where}/{audio}");
        }
        byte[] container = WriteContainer(width, height, frameRate, frames, audio is null ? null : ("audio" + Path.GetExtension(audio).ToLowerInvariant(), track!));
        try
        {
            VideoContainer.Read(container, where);
        }
        catch (VideoFormatException ex)
        {
            throw new InvalidDataException($"{where}: {ex.Message}");
        }
        return container;
    }

    // Fixed stamps, so the same frames give the same bytes on every build.
    private static ZipArchiveEntry Entry(ZipArchive zip, string name, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = ScriptPackWriter.FixedTime;
        return entry;
    }

    /// <summary>Writes the container: "video.json", frames as "frames/00000.jpg" on, and the optional track.</summary>
    public static byte[] WriteContainer(int width, int height, double frameRate, IReadOnlyList<byte[]> jpegFrames, (string Entry, byte[] Data)? audio)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var names = new List<string>();
            for (int i = 0; i < jpegFrames.Count; i++)
            {
                string entry = "frames/" + i.ToString("D5", CultureInfo.InvariantCulture) + ".jpg";
                names.Add(entry);
                // JPEG does not deflate further.
                using Stream s = Entry(zip, entry, CompressionLevel.NoCompression).Open();
                s.Write(jpegFrames[i]);
            }
            if (audio is { } track)
            {
                using Stream s = Entry(zip, track.Entry, CompressionLevel.Optimal).Open();
                s.Write(track.Data);
            }
            using Stream desc = Entry(zip, VideoContainer.DescriptionEntry, CompressionLevel.Optimal).Open();
            using var w = new Utf8JsonWriter(desc, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("frameRate", frameRate);
            w.WriteStartArray("frames");
            foreach (string n in names) w.WriteStringValue(n);
            w.WriteEndArray();
            if (audio is { } t) w.WriteString("audio", t.Entry);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>A JPEG of one colour.</summary>
    public static byte[] SolidJpeg(Engine.Math.Color32 color, int width, int height)
    {
        var pixels = new Engine.Math.Color32[width * height];
        Array.Fill(pixels, color);
        return Jpeg(pixels, width, height);
    }

    /// <summary>A JPEG of pixels given bottom row first, as textures hold them.</summary>
    public static byte[] Jpeg(Engine.Math.Color32[] pixels, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Engine.Math.Color32 c = pixels[(height - 1 - y) * width + x];
                int o = (y * width + x) * 3;
                rgb[o] = c.r;
                rgb[o + 1] = c.g;
                rgb[o + 2] = c.b;
            }
        }
        var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, output, 95);
        return output.ToArray();
    }

    private static Engine.Math.Color32 ParseColor(string text, string where)
    {
        if (text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return new Engine.Math.Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
        throw new InvalidDataException($"{where}: the colour \"{text}\" is not #rrggbb");
    }
}
