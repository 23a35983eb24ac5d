using System.IO.Compression;
using System.Text.Json;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>Raised for a video file that is not our container or breaks its own sizes.</summary>
public sealed class VideoFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// Our Motion-JPEG container: a zip holding "video.json" ({"width", "height", "frameRate",
/// "frames": [entry names], optional "audio": a WAV or OGG entry}), the JPEG frames and the
/// sound track. Sizes and counts are checked before anything is allocated for them; frames stay
/// compressed until they are shown.
/// </summary>
public sealed class VideoContainer
{
    public const string DescriptionEntry = "video.json";
    public const int MaxSide = 4096;
    public const int MaxFrames = 100_000;
    public const double MaxFrameRate = 240;
    public const long MaxEntryBytes = 32L * 1024 * 1024;
    public const long MaxTotalBytes = 512L * 1024 * 1024;

    private VideoContainer(int width, int height, double frameRate, byte[][] frames, DecodedAudio? audio)
    {
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Frames = frames;
        Audio = audio;
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }

    /// <summary>The JPEG bytes of each frame, in order.</summary>
    public IReadOnlyList<byte[]> Frames { get; }

    public DecodedAudio? Audio { get; }

    public double Duration => Frames.Count / FrameRate;

    public static VideoContainer Read(byte[] data, string name)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            ZipArchiveEntry description = zip.GetEntry(DescriptionEntry) ?? throw Bad(name, $"it has no \"{DescriptionEntry}\"");
            using JsonDocument doc = JsonDocument.Parse(ReadEntry(description, name));
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(name, $"\"{DescriptionEntry}\" is not an object");
            int width = Int(root, "width", 1, MaxSide, name);
            int height = Int(root, "height", 1, MaxSide, name);
            double frameRate = root.TryGetProperty("frameRate", out JsonElement fr) && fr.ValueKind == JsonValueKind.Number && fr.TryGetDouble(out double r)
                && r > 0 && r <= MaxFrameRate ? r : throw Bad(name, $"\"frameRate\" is not a number above 0 and at most {MaxFrameRate}");
            if (!root.TryGetProperty("frames", out JsonElement list) || list.ValueKind != JsonValueKind.Array) throw Bad(name, "\"frames\" is not a list");
            int count = list.GetArrayLength();
            if (count is < 1 or > MaxFrames) throw Bad(name, $"{count} frames are not 1 to {MaxFrames}");

            // The list may name one entry many times: the played total is checked before anything is read,
            // and each distinct entry is read once and shared by every place it is listed.
            var listed = new ZipArchiveEntry[count];
            long total = 0;
            int i = 0;
            foreach (JsonElement f in list.EnumerateArray())
            {
                string entry = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw Bad(name, $"frame {i} is not an entry name");
                ZipArchiveEntry e = zip.GetEntry(entry) ?? throw Bad(name, $"the frame \"{entry}\" is missing");
                total += e.Length;
                if (total > MaxTotalBytes) throw Bad(name, $"its frames are larger than a video may be ({MaxTotalBytes} bytes)");
                listed[i++] = e;
            }
            var read = new Dictionary<ZipArchiveEntry, byte[]>(ReferenceEqualityComparer.Instance);
            var frames = new byte[count][];
            for (i = 0; i < count; i++)
            {
                ZipArchiveEntry e = listed[i];
                if (!read.TryGetValue(e, out byte[]? jpeg))
                {
                    jpeg = ReadEntry(e, name);
                    if (!ImageCodec.IsJpeg(jpeg)) throw Bad(name, $"the frame \"{e.FullName}\" is not a JPEG image");
                    read.Add(e, jpeg);
                }
                frames[i] = jpeg;
            }
            DecodedAudio? audio = null;
            if (root.TryGetProperty("audio", out JsonElement a) && a.ValueKind != JsonValueKind.Null)
            {
                string entry = a.ValueKind == JsonValueKind.String ? a.GetString()! : throw Bad(name, "\"audio\" is not an entry name");
                ZipArchiveEntry e = zip.GetEntry(entry) ?? throw Bad(name, $"the sound track \"{entry}\" is missing");
                try
                {
                    audio = AudioDecoder.Decode(ReadEntry(e, name), $"{name}/{entry}");
                }
                catch (AudioFormatException ex)
                {
                    throw Bad(name, ex.Message.TrimEnd('.'));
                }
            }
            return new VideoContainer(width, height, frameRate, frames, audio);
        }
        catch (InvalidDataException ex)
        {
            throw new VideoFormatException($"The video '{name}' is not a readable zip: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new VideoFormatException($"The video '{name}' could not be read: {ex.Message}", ex);
        }
        catch (JsonException ex)
        {
            throw new VideoFormatException($"The video '{name}' has a \"{DescriptionEntry}\" that is not valid JSON: {ex.Message}", ex);
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string name)
    {
        if (entry.Length > MaxEntryBytes) throw Bad(name, $"the entry \"{entry.FullName}\" is larger than {MaxEntryBytes} bytes");
        var bytes = new byte[entry.Length];
        using Stream s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    private static int Int(JsonElement root, string key, int min, int max, string name) =>
        root.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max
            ? n : throw Bad(name, $"\"{key}\" is not a whole number from {min} to {max}");

    private static VideoFormatException Bad(string name, string detail) => new($"The video '{name}' is broken: {detail}.");
}
