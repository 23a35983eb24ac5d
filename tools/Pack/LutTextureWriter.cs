using Engine.Math;

namespace Pack;

/// <summary>
/// The colour lookup strips of the post chain, drawn at build time into the UI texture bundle
/// "ugui/uitexture/lut": 32 tiles of 32 x 32 side by side (1024 x 32), blue choosing the tile, red
/// across and green up each tile. "lut_neutral" gives every colour back; "lut_warm" lifts red,
/// lowers blue and softens the shadows a little.
/// </summary>
public static class LutTextureWriter
{
    public const string Bundle = "ugui/uitexture/lut";
    public const int Tiles = 32;

    /// <summary>Drawn for a game that has UI texture bundles (game/bundles/ugui/uitexture/).</summary>
    public static bool Wanted(string bundlesRoot) => Directory.Exists(Path.Combine(bundlesRoot, "ugui", "uitexture"));

    public static IEnumerable<(string Name, byte[] Png)> Textures()
    {
        yield return ("lut_neutral", Strip(c => c));
        yield return ("lut_warm", Strip(Warm));
    }

    public static Vector3Color Warm(Vector3Color c)
    {
        float lift = 0.04f * (1f - c.G);
        return new Vector3Color(
            System.Math.Clamp(c.R * 1.08f + 0.03f + lift, 0f, 1f),
            System.Math.Clamp(c.G * 1.01f + lift, 0f, 1f),
            System.Math.Clamp(c.B * 0.86f + lift * 0.5f, 0f, 1f));
    }

    public static byte[] Strip(Func<Vector3Color, Vector3Color> grade) => ModelWriter.Png(Tiles * Tiles, Tiles, (x, y) =>
    {
        const float top = Tiles - 1;
        Vector3Color c = grade(new Vector3Color(x % Tiles / top, y / top, x / Tiles / top));
        return new Color32(Byte(c.R), Byte(c.G), Byte(c.B), 255);
    });

    private static byte Byte(float v) => (byte)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);

    public readonly record struct Vector3Color(float R, float G, float B);
}
