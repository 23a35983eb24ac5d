using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Pack;

/// <summary>
/// UI assets: a folder "NAME.atlas/" inside a bundle folder holds PNG sprites (pivots and borders
/// from an optional "sprites.json": {"sprite": {"pivot": [x, y], "border": [l, b, r, t]}}) and is
/// packed into one power-of-two texture "NAME_atlas" (2 pixels between sprites) and the atlas
/// asset "NAME" of type "UIAtlasHolder"; fonts are TrueType or OpenType files.
/// </summary>
public static class UIAssetWriter
{
    public const string AtlasSuffix = ".atlas";
    public const string AtlasTypeName = "UIAtlasHolder";
    public const string SideFile = "sprites.json";
    public const int Padding = 2;
    private const int MaxSize = 4096;

    public sealed record PackedSprite(string Name, int X, int Y, int Width, int Height, float[] Pivot, float[] Border);

    public sealed record PackedAtlas(int Width, int Height, byte[] Png, List<PackedSprite> Sprites);

    public static string TextureName(string atlas) => atlas + "_atlas";

    /// <summary>
    /// The bytes of the machine's default font (the one the engine falls back to), or null when it has
    /// none; never a file of game/. Of a collection only the face the font lookup names is taken, as a
    /// plain font. <paramref name="locate"/> stands in for the lookup (face 0 of the file it gives).
    /// </summary>
    public static (byte[] Data, string File, int Face)? SystemFont(Func<string?>? locate = null)
    {
        FontFace? found = Locate(locate);
        if (found is not { } face) return null;
        try
        {
            byte[] data = File.ReadAllBytes(face.Path);
            return (SingleFace(data, face.Index, face.Path), face.Path, face.Index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// What the build watches of the machine's default font: its path, size and last write time, one a
    /// line (none without a font). Any change of the choice or of the file changes the record.
    /// </summary>
    public static string[] SystemFontRecord(Func<string?>? locate = null)
    {
        if (Locate(locate) is not { } face) return [];
        var info = new FileInfo(face.Path);
        if (!info.Exists) return [];
        return [info.FullName, info.Length.ToString(CultureInfo.InvariantCulture), info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture), face.Index.ToString(CultureInfo.InvariantCulture)];
    }

    private static FontFace? Locate(Func<string?>? locate) =>
        locate is null ? FontLocator.FindFace() : locate() is { } file ? new FontFace(file) : null;

    /// <summary>
    /// One face of a font file as a font file of its own: a plain font is returned as it is (it has
    /// face 0 only); of a collection the face's table directory and the tables it names are copied
    /// with their offsets moved. Throws <see cref="InvalidDataException"/> for a face the file lacks
    /// or a table outside the file.
    /// </summary>
    public static byte[] SingleFace(byte[] data, int face, string where)
    {
        CheckFont(data, where);
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != CollectionTag)
            return face == 0 ? data : throw new InvalidDataException($"{where} is a single font and has no face {face}");
        long count = data.Length >= 12 ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) : 0;
        if (face < 0 || face >= count || 16L + 4L * face > data.Length) throw new InvalidDataException($"{where} has no face {face}");
        long directory = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * face));
        if (directory + 12 > data.Length) throw new InvalidDataException($"{where}: face {face} lies outside the file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)directory + 4));
        if (directory + 12 + 16L * tables > data.Length) throw new InvalidDataException($"{where}: face {face} lies outside the file");
        var head = new byte[12 + 16 * tables];
        data.AsSpan((int)directory, head.Length).CopyTo(head);
        using var body = new MemoryStream();
        for (int t = 0; t < tables; t++)
        {
            Span<byte> record = head.AsSpan(12 + 16 * t, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) throw new InvalidDataException($"{where}: a table of face {face} lies outside the file");
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], checked((uint)(head.Length + body.Length)));
            body.Write(data, (int)offset, (int)length);
            while (body.Length % 4 != 0) body.WriteByte(0);
        }
        return [.. head, .. body.ToArray()];
    }

    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>Common characters of the loading and login texts: a font without them cannot show the game's Chinese.</summary>
    public const string ChineseProbe = "中文登录";

    /// <summary>The probe characters the font file (that face of a collection) has no glyph for; all of them when it does not parse as a font.</summary>
    public static string MissingChinese(string file, int face = 0)
    {
        Font? font = Font.FromFile(file, face);
        if (font is null) return ChineseProbe;
        try
        {
            return string.Concat(ChineseProbe.Where(c => !font.HasGlyph(c)));
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(font);
        }
    }

    /// <summary>Refuses bytes that do not start like a TrueType, OpenType or collection file.</summary>
    public static void CheckFont(byte[] data, string where)
    {
        if (data.Length < 12) throw new InvalidDataException($"{where} is not a TrueType or OpenType font");
        uint tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu or 0x74746366u))
            throw new InvalidDataException($"{where} is not a TrueType or OpenType font");
    }

    /// <summary>Packs the sprites of an atlas folder: tallest first on shelves, in the smallest power-of-two size that holds them.</summary>
    public static PackedAtlas PackAtlas(string folder, string where)
    {
        var images = new List<(string Name, Texture2D Image)>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var image = new Texture2D(1, 1);
            if (!image.LoadImage(File.ReadAllBytes(file)))
                throw new InvalidDataException($"{where}/{Path.GetFileName(file)} is not a PNG image");
            images.Add((Path.GetFileNameWithoutExtension(file), image));
        }
        if (images.Count == 0) throw new InvalidDataException($"{where} holds no PNG sprite");
        Dictionary<string, (float[] Pivot, float[] Border)> side = ReadSide(Path.Combine(folder, SideFile), where, images.Select(i => i.Name).ToHashSet(StringComparer.Ordinal));
        return PackImages(images, side, where);
    }

    /// <summary>Packs sprites made in memory (centred pivots and no borders unless <paramref name="side"/> gives them).</summary>
    public static PackedAtlas PackImages(List<(string Name, Texture2D Image)> images, Dictionary<string, (float[] Pivot, float[] Border)> side, string where)
    {
        var order = images.Select((img, i) => i).OrderByDescending(i => images[i].Image.Height).ThenBy(i => images[i].Name, StringComparer.Ordinal).ToList();
        for (int width = 1, height = 1; width <= MaxSize && height <= MaxSize; )
        {
            if (TryPlace(order.Select(i => (images[i].Image.Width, images[i].Image.Height)).ToList(), width, height) is { } spots)
                return Draw(width, height, images, order, spots, side);
            if (width <= height) width *= 2;
            else height *= 2;
        }
        throw new InvalidDataException($"{where}: the sprites do not fit in {MaxSize} x {MaxSize} pixels");
    }

    /// <summary>Bottom-left positions on shelves from the bottom row up, with padding, or null when they do not fit.</summary>
    internal static List<(int X, int Y)>? TryPlace(List<(int W, int H)> sizes, int width, int height)
    {
        var spots = new List<(int, int)>(sizes.Count);
        int x = 0, y = 0, shelf = 0;
        foreach ((int w, int h) in sizes)
        {
            if (x > 0 && x + w > width)
            {
                y += shelf + Padding;
                x = 0;
                shelf = 0;
            }
            if (x + w > width || y + h > height) return null;
            spots.Add((x, y));
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }
        return spots;
    }

    private static PackedAtlas Draw(int width, int height, List<(string Name, Texture2D Image)> images, List<int> order,
        List<(int X, int Y)> spots, Dictionary<string, (float[] Pivot, float[] Border)> side)
    {
        var pixels = new Color32[width * height];
        var sprites = new List<PackedSprite>(images.Count);
        for (int k = 0; k < order.Count; k++)
        {
            (string name, Texture2D img) = images[order[k]];
            (int x, int y) = spots[k];
            Color32[] source = img.GetPixels32();
            for (int row = 0; row < img.Height; row++)
            {
                Array.Copy(source, row * img.Width, pixels, (y + row) * width + x, img.Width);
            }
            (float[] pivot, float[] border) = side.GetValueOrDefault(name, ([0.5f, 0.5f], [0f, 0f, 0f, 0f]));
            sprites.Add(new PackedSprite(name, x, y, img.Width, img.Height, pivot, border));
        }
        sprites.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var sheet = new Texture2D(width, height, TextureFormat.RGBA32);
        sheet.SetPixels32(pixels);
        return new PackedAtlas(width, height, sheet.EncodeToPNG(), sprites);
    }

    private static Dictionary<string, (float[] Pivot, float[] Border)> ReadSide(string path, string where, HashSet<string> names)
    {
        var result = new Dictionary<string, (float[], float[])>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}/{SideFile} is not a JSON object");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (!names.Contains(p.Name)) throw new InvalidDataException($"{where}/{SideFile} names the sprite \"{p.Name}\", which has no PNG");
            float[] pivot = Numbers(p.Value, "pivot", 2, [0.5f, 0.5f], where);
            float[] border = Numbers(p.Value, "border", 4, [0f, 0f, 0f, 0f], where);
            result[p.Name] = (pivot, border);
        }
        return result;
    }

    private static float[] Numbers(JsonElement sprite, string field, int count, float[] fallback, string where)
    {
        if (sprite.ValueKind != JsonValueKind.Object || !sprite.TryGetProperty(field, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"{where}/{SideFile}: \"{field}\" must be {count} numbers");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>The atlas asset's entry: {"texture": name, "sprites": [{"name", "rect": [x, y, w, h], "pivot", "border"}]}.</summary>
    public static byte[] AtlasJson(string atlas, PackedAtlas packed)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("texture", TextureName(atlas));
            w.WriteStartArray("sprites");
            foreach (PackedSprite s in packed.Sprites)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                Write(w, "rect", [s.X, s.Y, s.Width, s.Height]);
                Write(w, "pivot", s.Pivot);
                Write(w, "border", s.Border);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void Write(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

}
