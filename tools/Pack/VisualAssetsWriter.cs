using System.Numerics;
using System.Text.Json;
using Engine.Math;

namespace Pack;

/// <summary>
/// The sources of a model's own visuals, computed: the head light's falloff and light disc (each
/// a bundle whose main asset is the texture), the weapon trail's slash (a loose packaged
/// texture under misc/) and a lantern prop whose lamps share one glowing material (the template,
/// its meshes and materials). Written into the game folder beside the models.
/// </summary>
public static class VisualAssetsWriter
{
    public const string FalloffBundle = "model/auxTexture/commonTexture/CharacterShadowFadeout_png";
    public const string LightBundle = "model/auxTexture/commonTexture/Light_png";
    public const string SlashFile = "misc/textures/slash01.png";
    public const string LanternBundle = "model/item/lantern01/lantern01";
    public const string LampMaterial = "lantern_glow";
    public const int LampCount = 4;

    /// <summary>The files by path below the game folder.</summary>
    public static SortedDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        void TextureBundle(string bundle, string name, byte[] png)
        {
            string folder = BundleBuilder.BundlesFolder + "/" + bundle + "/";
            files[folder + name + ".png"] = png;
            files[folder + name + ".png.import.json"] = Json(w => w.WriteString("wrap", "Clamp"));
            files[folder + "bundle.json"] = Json(w => w.WriteString("main", name));
        }
        TextureBundle(FalloffBundle, "CharacterShadowFadeout", Falloff());
        TextureBundle(LightBundle, "Light", LightDisc());
        files[PackBuilder.PackagedFolder + "/" + SlashFile] = Slash();
        foreach ((string file, byte[] data) in Lantern()) files[BundleBuilder.BundlesFolder + "/" + LanternBundle + "/" + file] = data;
        return files;
    }

    /// <summary>Writes <see cref="Files"/> into the game folder (temporary name, then moved); answers the files written.</summary>
    public static List<string> WriteAll(string gameDir) => WriteFiles(gameDir, Files());

    /// <summary>Writes files by path below the game folder (temporary name, then moved); answers the files written.</summary>
    internal static List<string> WriteFiles(string gameDir, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var written = new List<string>();
        foreach ((string relative, byte[] data) in files)
        {
            string path = Path.Combine(gameDir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path + ".tmp", data);
            File.Move(path + ".tmp", path, overwrite: true);
            written.Add(path);
        }
        return written;
    }

    /// <summary>Along u the projector's depth: full light up to 0.6 of the far plane, then fading to none at it.</summary>
    public static byte[] Falloff() => ModelWriter.Png(64, 4, (x, _) =>
    {
        float t = x / 63f;
        float a = t < 0.6f ? 1f : Math.Clamp((1f - t) / 0.4f, 0f, 1f);
        return new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
    });

    /// <summary>A warm disc of light, bright in the middle, soft at the rim, clear outside.</summary>
    public static byte[] LightDisc() => ModelWriter.Png(64, 64, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32)) / 32f;
        float a = Math.Clamp(1f - d, 0f, 1f);
        a = a * a * (3 - 2 * a);
        return new Color32(255, 236, 200, (byte)MathF.Round(a * 255));
    });

    /// <summary>The slash: across v the blade (bright at the edge, v = 1), along u its age (bright when new, u = 0).</summary>
    public static byte[] Slash() => ModelWriter.Png(64, 16, (x, y) =>
    {
        float age = x / 63f, across = y / 15f;
        float a = Math.Clamp((1f - age) * (0.25f + 0.75f * across * across), 0f, 1f);
        return new Color32((byte)MathF.Round(180 + 75 * across), (byte)MathF.Round(200 + 55 * across), 255, (byte)MathF.Round(a * 255));
    });

    // ---- the lantern ---------------------------------------------------------------------------

    /// <summary>A beam on two posts with <see cref="LampCount"/> lamps hanging from it, each lamp a direct child drawing <see cref="LampMaterial"/>.</summary>
    private static SortedDictionary<string, byte[]> Lantern()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["bundle.json"] = Json(w => w.WriteString("main", "lantern01")),
            ["lamp.mesh.json"] = BoxMesh(new Vector3(0.3f, 0.4f, 0.3f)),
            ["beam.mesh.json"] = BoxMesh(new Vector3(LampCount * 1.2f + 0.4f, 0.12f, 0.12f)),
            ["post.mesh.json"] = BoxMesh(new Vector3(0.12f, 2.2f, 0.12f)),
            [LampMaterial + ".mat.json"] = Json(w =>
            {
                w.WriteString("shader", "R9/ModelEffect/LanternGlow");
                w.WriteStartObject("values");
                Floats(w, "_Color", 1f, 0.78f, 0.35f, 1f);
                w.WriteNumber("_Glow", 1);
                w.WriteEndObject();
            }),
            ["lantern_wood.mat.json"] = Json(w =>
            {
                w.WriteString("shader", "Standard");
                w.WriteStartObject("values");
                Floats(w, "_Color", 0.36f, 0.24f, 0.14f, 1f);
                w.WriteEndObject();
            }),
        };
        float span = (LampCount - 1) * 1.2f;
        files["lantern01.template.json"] = Json(w =>
        {
            int id = 1;
            w.WriteNumber("version", 1);
            w.WriteStartObject("root");
            w.WriteNumber("id", id++);
            w.WriteString("name", "lantern01");
            w.WriteStartArray("children");
            for (int i = 0; i < LampCount; i++) Part(w, id++, "lamp" + i, new Vector3(-span / 2 + i * 1.2f, 1.75f, 0f), "lamp", LampMaterial);
            Part(w, id++, "beam", new Vector3(0f, 2.2f, 0f), "beam", "lantern_wood");
            Part(w, id++, "post0", new Vector3(-span / 2 - 0.6f, 1.1f, 0f), "post", "lantern_wood");
            Part(w, id, "post1", new Vector3(span / 2 + 0.6f, 1.1f, 0f), "post", "lantern_wood");
            w.WriteEndArray();
            w.WriteEndObject();
        });
        return files;
    }

    private static void Part(Utf8JsonWriter w, int id, string name, Vector3 position, string mesh, string material)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("name", name);
        w.WriteStartObject("transform");
        Floats(w, "position", position.X, position.Y, position.Z);
        w.WriteEndObject();
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "MeshFilter");
        w.WriteStartObject("fields");
        w.WriteStartObject("mesh");
        w.WriteString("asset", $"{LanternBundle}#{mesh}");
        w.WriteString("type", "Mesh");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "MeshRenderer");
        w.WriteStartObject("fields");
        w.WriteStartObject("material");
        w.WriteString("asset", $"{LanternBundle}#{material}");
        w.WriteString("type", "Material");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A box centred on the origin: four vertices a face (own normals), clockwise seen from outside.</summary>
    private static byte[] BoxMesh(Vector3 size)
    {
        Vector3 h = size / 2;
        var positions = new List<float>();
        var normals = new List<float>();
        var uv = new List<float>();
        var triangles = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            // Two edges of the face such that (u x v) points along n; left-handed, clockwise from outside.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            int first = positions.Count / 3;
            (float, float)[] corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
            foreach ((float a, float b) in corners)
            {
                Vector3 p = (n + u * a + v * b) * h;
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
                uv.AddRange([(a + 1) / 2, (b + 1) / 2]);
            }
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

    private static void Floats(Utf8JsonWriter w, string name, params float[] values) => JsonSource.Floats(w, name, 6, values);

    private static byte[] Json(Action<Utf8JsonWriter> body) => JsonSource.Object(indented: true, body);
}
