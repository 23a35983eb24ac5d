using Engine.Math;

namespace Pack;

/// <summary>
/// The title screen's art, drawn by the tool: a landscape behind the login (a sky over far hills and
/// a town's silhouette on the near ones, its windows lit), the same landscape at dawn, day and dusk
/// as the update panel's backgrounds, the logo "GAMECLIENT" in block letters at the size it is
/// shown (512 x 128), and the login's framed picture of the town at dusk (the frosted glass over its
/// right half blurs it). Written into the game folder.
/// </summary>
public static class TitleArtWriter
{
    public const string BackdropFile = BundleBuilder.BundlesFolder + "/ugui/uitexture/login/title_backdrop.png";
    public const string LogoFile = BundleBuilder.BundlesFolder + "/ugui/uiprefab/first_loading_view/first_loading_view_f2/title.png";
    public const string PictureFile = BundleBuilder.BundlesFolder + "/ugui/uitexture/login/glass_backdrop.png";
    public const int Width = 960, Height = 540;
    public const int PictureWidth = 240, PictureHeight = 120;

    private static readonly string[] s_backgrounds =
        [.. new[] { "loading_bg.png", "loading_bg2.png", "loading_bg3.png" }.Select(n => PackBuilder.PackagedFolder + "/platform/android/" + n)];

    /// <summary>The colours of one time of day.</summary>
    public sealed record Light(Color SkyTop, Color Horizon, Color Sun, Color FarHills, Color NearHills, Color Town, Color Windows, float SunX, float SunY);

    public static readonly Light Day = new(new(0.30f, 0.52f, 0.80f), new(0.72f, 0.85f, 0.95f), new(1f, 0.97f, 0.85f),
        new(0.45f, 0.62f, 0.70f), new(0.24f, 0.42f, 0.40f), new(0.13f, 0.20f, 0.27f), new(0.95f, 0.85f, 0.55f), 0.72f, 0.70f);
    public static readonly Light Dawn = new(new(0.26f, 0.40f, 0.66f), new(0.93f, 0.80f, 0.66f), new(1f, 0.92f, 0.75f),
        new(0.50f, 0.52f, 0.64f), new(0.26f, 0.32f, 0.42f), new(0.14f, 0.16f, 0.25f), new(1f, 0.86f, 0.52f), 0.22f, 0.45f);
    public static readonly Light Dusk = new(new(0.10f, 0.14f, 0.32f), new(0.45f, 0.40f, 0.60f), new(0.98f, 0.88f, 0.70f),
        new(0.22f, 0.24f, 0.40f), new(0.12f, 0.14f, 0.25f), new(0.06f, 0.07f, 0.13f), new(1f, 0.82f, 0.45f), 0.85f, 0.38f);

    public static SortedDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BackdropFile] = Landscape(Day),
            [BackdropFile + ".import.json"] = "{\n  \"wrap\": \"Clamp\",\n  \"readable\": false\n}\n"u8.ToArray(),
            [s_backgrounds[0]] = Landscape(Dawn),
            [s_backgrounds[1]] = Landscape(Day),
            [s_backgrounds[2]] = Landscape(Dusk),
            [LogoFile] = Logo(),
            [PictureFile] = Picture(),
            [PictureFile + ".import.json"] = "{\n  \"wrap\": \"Clamp\"\n}\n"u8.ToArray(),
        };
        return files;
    }

    public static List<string> WriteAll(string gameDir) => VisualAssetsWriter.WriteFiles(gameDir, Files());

    // A ridge line's height (a share of the picture's height) along x in [0, 1].
    private static float Ridge(float x, float baseline, float a, float b, float phase) =>
        baseline + a * MathF.Sin(x * 5.3f + phase) + b * MathF.Sin(x * 13.1f + 2.1f * phase) + 0.4f * b * MathF.Sin(x * 31f + phase);

    /// <summary>Houses on the near ridge: left edge, width, wall height and roof height (shares of the picture), a tower among them.</summary>
    private static readonly (float X, float W, float Wall, float Roof)[] s_houses =
    [
        (0.30f, 0.040f, 0.060f, 0.030f), (0.345f, 0.035f, 0.080f, 0.025f), (0.385f, 0.050f, 0.055f, 0.035f),
        (0.44f, 0.022f, 0.190f, 0.070f), // the tower and its spire
        (0.47f, 0.045f, 0.075f, 0.030f), (0.52f, 0.038f, 0.060f, 0.028f), (0.565f, 0.055f, 0.090f, 0.032f),
        (0.625f, 0.035f, 0.065f, 0.026f), (0.665f, 0.045f, 0.050f, 0.030f),
    ];

    private const float NearBase = 0.26f;

    public static byte[] Landscape(Light light) => ModelWriter.Png(Width, Height, (px, py) => LandscapeAt(light, Width, Height, px, py));

    /// <summary>240 x 120 at the size it is shown: the landscape at dusk in a gold frame with a dark inner edge.</summary>
    public static byte[] Picture() => ModelWriter.Png(PictureWidth, PictureHeight, (px, py) =>
    {
        int edge = Math.Min(Math.Min(px, py), Math.Min(PictureWidth - 1 - px, PictureHeight - 1 - py));
        if (edge < 4)
        {
            // The frame: gold, lighter along its middle, as a moulding catches the light.
            float shine = 1f - MathF.Abs(edge - 1.5f) / 2.5f;
            return (Color32)Color.Lerp(new Color(0.55f, 0.36f, 0.10f), new Color(1f, 0.84f, 0.45f), shine);
        }
        if (edge == 4) return new Color32(30, 20, 8, 255);
        return LandscapeAt(Dusk, PictureWidth, PictureHeight, px, py);
    });

    private static Color32 LandscapeAt(Light light, int width, int height, int px, int py)
    {
        float x = (px + 0.5f) / width, y = (py + 0.5f) / height; // y up from the bottom
        float aspect = (float)width / height;
        // The sky: a gradient to the horizon and a soft sun.
        float t = Math.Clamp((y - 0.25f) / 0.75f, 0f, 1f);
        Color c = Color.Lerp(light.Horizon, light.SkyTop, MathF.Pow(t, 0.8f));
        float dx = (x - light.SunX) * aspect, dy = y - light.SunY, sun = MathF.Sqrt(dx * dx + dy * dy);
        c = Color.Lerp(c, light.Sun, Math.Clamp(0.06f / MathF.Max(sun, 0.001f) - 0.35f, 0f, 1f));
        if (sun < 0.045f) c = light.Sun;
        if (y < Ridge(x, 0.42f, 0.035f, 0.012f, 0.7f)) c = Color.Lerp(light.FarHills, light.Horizon, 0.25f);
        float near = Ridge(x, NearBase, 0.025f, 0.008f, 2.4f);
        if (y < near) c = light.NearHills;
        if (Town(x, y, out bool window)) c = window ? light.Windows : light.Town;
        // The ground darkens toward the bottom edge.
        if (y < near) c = Color.Lerp(c, light.Town, Math.Clamp((near - y) * 1.6f, 0f, 0.6f));
        return (Color32)new Color(c.r, c.g, c.b, 1f);
    }

    private static bool Town(float x, float y, out bool window)
    {
        window = false;
        foreach ((float hx, float w, float wall, float roof) in s_houses)
        {
            if (x < hx || x >= hx + w) continue;
            float ground = NearBase - 0.02f, top = ground + wall;
            float u = (x - hx) / w;
            float ridge = top + roof * (1f - MathF.Abs(u * 2f - 1f));
            if (y < ground || y >= ridge) continue;
            // Lit windows in rows and columns on the walls.
            if (y < top - 0.012f && y > ground + 0.012f)
            {
                float cu = u * 4f % 1f, cv = (y - ground) / 0.024f % 1f;
                window = cu > 0.35f && cu < 0.7f && cv > 0.35f && cv < 0.75f && (int)(hx * 97f + (y - ground) * 41f) % 3 != 0;
            }
            return true;
        }
        return false;
    }

    // Block letters of five by seven dots, rows from the top.
    private static readonly string[][] s_letters =
    [
        [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."], // G
        [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"], // A
        ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"], // M
        ["#####", "#....", "#....", "####.", "#....", "#....", "#####"], // E
        [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."], // C
        ["#....", "#....", "#....", "#....", "#....", "#....", "#####"], // L
        [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."], // I
        ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"], // N
        ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."], // T
    ];

    private const string LogoText = "GAMECLIENT";
    private const string LogoLetters = "GAMECLINT";

    /// <summary>512 x 128: the word in gold block letters with a dark edge and a soft shadow, on nothing.</summary>
    public static byte[] Logo()
    {
        string[] rows = new string[7];
        for (int r = 0; r < 7; r++)
            rows[r] = string.Join(".", LogoText.Select(ch => s_letters[LogoLetters.IndexOf(ch)][r]));
        var settings = new DigitAtlasWriter.Settings(7, 3, new Color(0.95f, 0.62f, 0.18f), new Color(1f, 0.9f, 0.45f), new Color(0.16f, 0.08f, 0.02f));
        Engine.Rendering.Texture2D word = DigitAtlasWriter.Draw(rows, settings);
        Color32[] pixels;
        int w = word.Width, h = word.Height;
        try
        {
            pixels = word.GetPixels32();
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(word);
        }
        const int LogoWidth = 512, LogoHeight = 128;
        int ox = (LogoWidth - w) / 2, oy = (LogoHeight - h) / 2;
        Color32 At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h ? pixels[y * w + x] : default;
        return ModelWriter.Png(LogoWidth, LogoHeight, (x, y) =>
        {
            Color32 p = At(x - ox, y - oy);
            if (p.a > 0) return p;
            // The shadow: the word's shape four pixels down and right, half dark.
            return At(x - ox - 4, y - oy + 4).a > 0 ? new Color32(0, 0, 0, 110) : new Color32(0, 0, 0, 0);
        });
    }
}
