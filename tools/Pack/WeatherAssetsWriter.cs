using System.Numerics;
using System.Text.Json;
using Engine.Math;

namespace Pack;

/// <summary>
/// The weather's sources, computed from a fixed seed: the rain bundle (streak, splash and ground
/// water meshes and textures, the lightning bolt as a four-frame strip), the snow bundle (flakes
/// and ground patches) and the town's flower picture (a loose packaged texture under misc/).
/// Written into the game folder beside the models.
/// </summary>
public static class WeatherAssetsWriter
{
    public const string RainBundle = "map/weather/weather_rain";
    public const string SnowBundle = "map/weather/weather_snow";
    public const string FlowersFile = "misc/textures/flowers.png";
    public const string TownBundle = "map/components/701_town";
    public const string FloorTileMaterial = "FloorTile";
    public const string RainRingTexture = "rain_ring.png";
    public const int Variants = 10;
    public const int BoltFrames = 4;
    private const int Seed = 4242;

    public static SortedDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var random = new Random(Seed);
        string rain = BundleBuilder.BundlesFolder + "/" + RainBundle + "/";
        string snow = BundleBuilder.BundlesFolder + "/" + SnowBundle + "/";
        files[rain + "bundle.json"] = Json(_ => { });
        files[snow + "bundle.json"] = Json(_ => { });
        for (int i = 0; i < Variants; i++)
        {
            // Each group's meshes reach 10 below it, so the stack of groups 15 apart leaves no gap in the rain camera's view.
            files[rain + $"rain_LQ{i}.mesh.json"] = Quads(Scatter(random, 420, new Vector3(10f, 25f, 6f), yFrom: -10f), q => (0.05f, 0.7f + 0.7f * q), upright: true);
            files[rain + $"splash_LQ{i}.mesh.json"] = Quads(Disc(random, 36, 8f, 0.02f), q => (0.22f + 0.12f * q, 0.16f + 0.1f * q), upright: true);
            files[snow + $"snow_LQ{i}.mesh.json"] = Quads(Scatter(random, 360, new Vector3(12f, 25f, 8f), yFrom: -10f), q => (0.12f + 0.1f * q, 0.12f + 0.1f * q), upright: true);
            files[snow + $"snowlie_LQ{i}.mesh.json"] = Quads(Disc(random, 10, 8f, 0.03f), q => (1f + 1.6f * q, 1f + 1.6f * q), upright: false);
        }
        files[rain + "rain.png"] = Streak();
        files[rain + "splash.png"] = SplashCrown();
        files[rain + "light.png"] = BoltStrip(random);
        files[rain + "water_normal.png"] = WaterNormal();
        files[EffectBundleWriter.AssetsFolder + "/" + RainRingTexture] = RainRing();
        files[snow + "snow.png"] = Flake();
        files[snow + "snowlie.png"] = SnowPatch(random);
        files[PackBuilder.PackagedFolder + "/" + FlowersFile] = Flowers();
        string town = BundleBuilder.BundlesFolder + "/" + TownBundle + "/";
        files[town + "floor_tile.png"] = FloorTile();
        files[town + FloorTileMaterial + ".mat.json"] = Json(w =>
        {
            w.WriteString("shader", "R9/Scene/SpriteOrder5");
            w.WriteStartObject("values");
            Floats(w, "_Color", 1f, 1f, 1f, 1f);
            w.WriteEndObject();
            w.WriteStartObject("textures");
            w.WriteStartObject("_MainTex");
            w.WriteString("asset", "#floor_tile");
            w.WriteEndObject();
            w.WriteEndObject();
        });
        files[town + "floor_tile.png.import.json"] = Json(w =>
        {
            w.WriteBoolean("mips", true);
            w.WriteString("wrap", "Repeat");
            w.WriteString("filter", "Bilinear");
        });
        return files;
    }

    /// <summary>Writes <see cref="Files"/> into the game folder (temporary name, then moved); answers the files written.</summary>
    public static List<string> WriteAll(string gameDir)
    {
        var written = new List<string>();
        foreach ((string relative, byte[] data) in Files())
        {
            string path = Path.Combine(gameDir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path + ".tmp", data);
            File.Move(path + ".tmp", path, overwrite: true);
            written.Add(path);
        }
        return written;
    }

    // Points and a size factor 0..1 per point.
    // Points in x and z within ±half, in y from yFrom over half.Y.
    private static List<(Vector3, float)> Scatter(Random random, int count, Vector3 half, float yFrom)
    {
        var points = new List<(Vector3, float)>(count);
        for (int i = 0; i < count; i++)
        {
            float x = ((float)random.NextDouble() * 2f - 1f) * half.X;
            float y = yFrom + (float)random.NextDouble() * half.Y;
            float z = ((float)random.NextDouble() * 2f - 1f) * half.Z;
            points.Add((new Vector3(x, y, z), (float)random.NextDouble()));
        }
        return points;
    }

    private static List<(Vector3, float)> Disc(Random random, int count, float radius, float height)
    {
        var points = new List<(Vector3, float)>(count);
        for (int i = 0; i < count; i++)
        {
            float r = radius * MathF.Sqrt((float)random.NextDouble());
            float a = (float)random.NextDouble() * MathF.Tau;
            points.Add((new Vector3(r * MathF.Cos(a), height, r * MathF.Sin(a)), (float)random.NextDouble()));
        }
        return points;
    }

    /// <summary>One quad per point: upright facing -z (towards a camera looking along +z), or flat facing up.</summary>
    private static byte[] Quads(List<(Vector3 At, float Q)> points, Func<float, (float W, float H)> size, bool upright)
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var uv = new List<float>();
        var triangles = new List<int>();
        Vector3 normal = upright ? -Vector3.UnitZ : Vector3.UnitY;
        foreach ((Vector3 at, float q) in points)
        {
            (float w, float h) = size(q);
            Vector3 right = Vector3.UnitX * (w / 2f);
            Vector3 up = upright ? Vector3.UnitY * h : Vector3.UnitZ * (h / 2f);
            Vector3 bottom = upright ? at : at - up;
            int first = positions.Count / 3;
            Vector3[] corners = [bottom - right, bottom - right + (upright ? up : up * 2f), bottom + right + (upright ? up : up * 2f), bottom + right];
            (float, float)[] uvs = [(0, 0), (0, 1), (1, 1), (1, 0)];
            for (int c = 0; c < 4; c++)
            {
                positions.AddRange([corners[c].X, corners[c].Y, corners[c].Z]);
                normals.AddRange([normal.X, normal.Y, normal.Z]);
                uv.AddRange([uvs[c].Item1, uvs[c].Item2]);
            }
            // Clockwise seen from the normal's side (left-handed).
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return Json(w =>
        {
            Floats(w, "positions", [.. positions]);
            Floats(w, "normals", [.. normals]);
            Floats(w, "uv", [.. uv]);
            w.WriteStartArray("triangles");
            foreach (int t in triangles) w.WriteNumberValue(t);
            w.WriteEndArray();
        });
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A rain streak: bright along the middle, fading towards both ends and the sides.</summary>
    public static byte[] Streak() => ModelWriter.Png(8, 64, (x, y) =>
    {
        float across = 1f - MathF.Abs((x + 0.5f) / 4f - 1f);
        float along = MathF.Sin(MathF.PI * (y + 0.5f) / 64f);
        return new Color32(210, 225, 255, Byte(across * along * 0.8f));
    });

    /// <summary>A splash: a soft ring, brighter on its upper half.</summary>
    public static byte[] SplashCrown() => ModelWriter.Png(32, 32, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16f, 6f)) / 14f;
        float ring = MathF.Max(0f, 1f - MathF.Abs(d - 0.7f) * 5f);
        return new Color32(220, 232, 255, Byte(ring * (y > 5 ? 0.9f : 0.3f)));
    });

    /// <summary>A raindrop's ring on still water: a bright thin rim with a fainter ripple inside it.</summary>
    public static byte[] RainRing() => ModelWriter.Png(64, 64, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f, 32f)) / 32f;
        float rim = MathF.Max(0f, 1f - MathF.Abs(d - 0.8f) * 7f);
        float ripple = MathF.Max(0f, 1f - MathF.Abs(d - 0.5f) * 10f) * 0.5f;
        return new Color32(235, 244, 255, Byte(MathF.Max(rim, ripple)));
    });

    /// <summary>Four lightning bolts side by side: jagged glowing lines from the top down.</summary>
    public static byte[] BoltStrip(Random random)
    {
        const int frameWidth = 64, height = 128;
        var paths = new float[BoltFrames][];
        for (int f = 0; f < BoltFrames; f++)
        {
            var xs = new float[height];
            float x = frameWidth / 2f;
            for (int y = height - 1; y >= 0; y--)
            {
                if (y % 6 == 0) x = Math.Clamp(x + ((float)random.NextDouble() * 2f - 1f) * 7f, 10f, frameWidth - 10f);
                xs[y] = x;
            }
            paths[f] = xs;
        }
        return ModelWriter.Png(frameWidth * BoltFrames, height, (x, y) =>
        {
            int f = x / frameWidth;
            float d = MathF.Abs(x % frameWidth + 0.5f - paths[f][y]);
            float core = MathF.Max(0f, 1f - d / 1.5f), glow = MathF.Max(0f, 1f - d / 8f) * 0.5f;
            float a = MathF.Max(core, glow) * (0.4f + 0.6f * y / height);
            return new Color32(Byte(0.75f + core * 0.25f), Byte(0.8f + core * 0.2f), 255, Byte(a));
        });
    }

    /// <summary>A tileable ripple normal map: normals of a sum of sines, packed as 0.5 + n / 2.</summary>
    public static byte[] WaterNormal() => ModelWriter.Png(64, 64, (x, y) =>
    {
        float u = x / 64f * MathF.Tau, v = y / 64f * MathF.Tau;
        float dx = MathF.Cos(u * 2f + v) * 0.5f + MathF.Cos(u * 3f - v * 2f) * 0.3f;
        float dy = MathF.Cos(u * 2f + v) * 0.25f + MathF.Cos(v * 3f + u) * 0.4f;
        Vector3 n = Vector3.Normalize(new Vector3(-dx, -dy, 2f));
        return new Color32(Byte(0.5f + n.X / 2f), Byte(0.5f + n.Y / 2f), Byte(0.5f + n.Z / 2f), 255);
    });

    /// <summary>A snow flake: a soft white dot.</summary>
    public static byte[] Flake() => ModelWriter.Png(16, 16, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8f, 8f)) / 8f;
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new Color32(255, 255, 255, Byte(a * a * (3f - 2f * a)));
    });

    /// <summary>A patch of lying snow: a white blotch with a ragged, soft edge.</summary>
    public static byte[] SnowPatch(Random random)
    {
        var bumps = new float[8];
        for (int i = 0; i < bumps.Length; i++) bumps[i] = (float)random.NextDouble();
        return ModelWriter.Png(64, 64, (x, y) =>
        {
            Vector2 p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(32f, 32f);
            float angle = MathF.Atan2(p.Y, p.X) / MathF.Tau * bumps.Length;
            int i0 = ((int)MathF.Floor(angle) % bumps.Length + bumps.Length) % bumps.Length;
            float edge = 20f + 10f * bumps[i0];
            float a = Math.Clamp((edge - p.Length()) / 8f, 0f, 1f);
            return new Color32(245, 248, 255, Byte(a * 0.9f));
        });
    }

    /// <summary>
    /// The flower atlas: one flower on its stem in the bottom-left cell (the flower quads' uv
    /// 0..0.1875) on black, which the flower shader cuts away (the picture loads without alpha).
    /// </summary>
    public static byte[] Flowers() => ModelWriter.Png(256, 256, (x, y) =>
    {
        const float cell = 48f;
        if (x >= cell || y >= cell) return new Color32(0, 0, 0, 255);
        var p = new Vector2(x + 0.5f, y + 0.5f) / cell * 32f;
        float blossom = Vector2.Distance(p, new Vector2(16f, 25f));
        if (blossom < 2.5f) return new Color32(250, 210, 60, 255);
        if (blossom < 6.5f) return new Color32(230, 90, 140, 255);
        bool stem = p.Y < 21f && MathF.Abs(p.X - 16f - MathF.Sin(p.Y / 6f) * 1.5f) < 1.2f;
        bool leaf = p.Y is > 7f and < 13f && MathF.Abs(p.X - 16f - (p.Y - 7f) * 0.9f) < 1.4f;
        return stem || leaf ? new Color32(70, 150, 60, 255) : new Color32(0, 0, 0, 255);
    });

    /// <summary>Paving stones: four light stones a tile, with dark grout between them and a little grain.</summary>
    public static byte[] FloorTile() => ModelWriter.Png(64, 64, (x, y) =>
    {
        bool grout = x % 32 < 2 || y % 32 < 2;
        float grain = ((x * 7 + y * 13) % 11) / 110f;
        float stone = 0.62f + grain + ((x / 32 + y / 32) % 2) * 0.05f;
        return grout ? new Color32(70, 66, 60, 255) : new Color32(Byte(stone), Byte(stone * 0.96f), Byte(stone * 0.9f), 255);
    });

    private static void Floats(Utf8JsonWriter w, string name, params float[] values) => JsonSource.Floats(w, name, 4, values);

    private static byte[] Json(Action<Utf8JsonWriter> body) => JsonSource.Object(indented: false, body);
}
