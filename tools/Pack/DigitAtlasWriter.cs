using System.Text.Json;
using Engine.Math;
using Engine.Rendering;

namespace Pack;

/// <summary>
/// A digit glyph atlas drawn by the tool: a file "NAME.digits.json" in a bundle folder becomes the
/// atlas "NAME" (and its sheet "NAME_atlas") with the sprites "0" to "9", "plus" and "minus",
/// drawn from a 5 x 7 dot pattern of our own. Settings: "scale" (pixels per dot, 1-16, default 4),
/// "outline" (pixels, 0-8, default 2), "fill" and "fillTop" (colours at the bottom and top, blended
/// upward) and "edge" (the outline's colour), colours as 3 or 4 numbers from 0 to 1.
/// </summary>
public static class DigitAtlasWriter
{
    public const string SourceSuffix = ".digits.json";

    // Rows from the top; '#' is a dot.
    private static readonly (string Name, string[] Rows)[] s_glyphs =
    [
        ("0", [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."]),
        ("1", ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."]),
        ("2", [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"]),
        ("3", ["####.", "....#", "....#", ".###.", "....#", "....#", "####."]),
        ("4", ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."]),
        ("5", ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."]),
        ("6", ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."]),
        ("7", ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."]),
        ("8", [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."]),
        ("9", [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."]),
        ("plus", [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."]),
        ("minus", [".....", ".....", ".....", "#####", ".....", ".....", "....."]),
    ];

    public sealed record Settings(int Scale, int Outline, Color Fill, Color FillTop, Color Edge);

    /// <summary>The sheet's PNG and the atlas entry for the source file.</summary>
    public static (UIAssetWriter.PackedAtlas Packed, byte[] AtlasJson) Build(string atlas, byte[] source, string where)
    {
        Settings settings = Read(source, where);
        var images = s_glyphs.Select(g => (g.Name, Draw(g.Rows, settings))).ToList();
        UIAssetWriter.PackedAtlas packed = UIAssetWriter.PackImages(images, [], where);
        return (packed, UIAssetWriter.AtlasJson(atlas, packed));
    }

    public static Settings Read(byte[] source, string where)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(source);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not a JSON object");
            int scale = 4, outline = 2;
            Color fill = new(1f, 0.45f, 0.2f), top = new(1f, 0.85f, 0.35f), edge = new(0.25f, 0.05f, 0f);
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "scale": scale = Whole(p.Value, 1, 16, where, p.Name); break;
                    case "outline": outline = Whole(p.Value, 0, 8, where, p.Name); break;
                    case "fill": fill = Colour(p.Value, where, p.Name); break;
                    case "fillTop": top = Colour(p.Value, where, p.Name); break;
                    case "edge": edge = Colour(p.Value, where, p.Name); break;
                    default: throw new InvalidDataException($"{where}: \"{p.Name}\" is unknown");
                }
            }
            return new Settings(scale, outline, fill, top, edge);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{where} is not valid JSON: {ex.Message}");
        }
    }

    private static int Whole(JsonElement v, int min, int max, string where, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max
            ? n : throw new InvalidDataException($"{where}: \"{field}\" must be a whole number from {min} to {max}");

    private static Color Colour(JsonElement v, string where, string field)
    {
        float[] n = v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number)
            ? v.EnumerateArray().Select(e => e.GetSingle()).ToArray() : [];
        if (n.Length is not (3 or 4) || n.Any(x => x < 0f || x > 1f))
            throw new InvalidDataException($"{where}: \"{field}\" must be 3 or 4 numbers from 0 to 1");
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>One glyph: dots of scale x scale pixels, blended bottom to top, ringed by the outline.</summary>
    internal static Texture2D Draw(string[] rows, Settings s)
    {
        int cols = rows[0].Length, lines = rows.Length;
        int w = cols * s.Scale + 2 * s.Outline, h = lines * s.Scale + 2 * s.Outline;
        var filled = new bool[w * h];
        for (int r = 0; r < lines; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (rows[r][c] != '#') continue;
                // Row 0 is the top; pixel row 0 is the bottom.
                int y0 = s.Outline + (lines - 1 - r) * s.Scale, x0 = s.Outline + c * s.Scale;
                for (int y = y0; y < y0 + s.Scale; y++)
                    for (int x = x0; x < x0 + s.Scale; x++) filled[y * w + x] = true;
            }
        }
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            float t = h > 1 ? (float)y / (h - 1) : 0f;
            Color32 fill = Color.Lerp(s.Fill, s.FillTop, t);
            for (int x = 0; x < w; x++)
            {
                if (filled[y * w + x]) pixels[y * w + x] = fill;
                else if (s.Outline > 0 && Near(filled, w, h, x, y, s.Outline)) pixels[y * w + x] = s.Edge;
            }
        }
        var image = new Texture2D(w, h, TextureFormat.RGBA32);
        image.SetPixels32(pixels);
        return image;
    }

    private static bool Near(bool[] filled, int w, int h, int x, int y, int d)
    {
        for (int yy = Math.Max(0, y - d); yy <= Math.Min(h - 1, y + d); yy++)
            for (int xx = Math.Max(0, x - d); xx <= Math.Min(w - 1, x + d); xx++)
                if (filled[yy * w + xx]) return true;
        return false;
    }
}
