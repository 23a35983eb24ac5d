using System.Numerics;
using Engine.Math;
using Engine.Rendering;

namespace Pack;

/// <summary>
/// Makes the game's own low-poly rigged models as glTF under game/models/ (a hero, two NPCs, a
/// monster and a mount), each a set of boxes bound rigidly to its bones, coloured from a small
/// palette texture, with the clips "born", "idle", "run" and "attack" made from simple periodic
/// motion; and the small textures of the shared model bundles. Everything is computed, so the
/// same tool writes the same bytes.
/// </summary>
public static class ModelWriter
{
    public const float Fps = 30f;

    /// <summary>The models by file path below game/models/ (without ".gltf").</summary>
    public static IReadOnlyList<(string Path, Func<SortedDictionary<string, byte[]>> Make)> Models { get; } =
    [
        ("hero01/hero01", () => Humanoid("hero01", Hero)),
        ("npc01/npc01", () => Humanoid("npc01", Villager)),
        ("npc02/npc02", () => Humanoid("npc02", Merchant)),
        ("monster01/monster01", () => Humanoid("monster01", Brute)),
        ("mount01/mount01", () => Quadruped("mount01")),
    ];

    /// <summary>The textures of the shared bundles, by path below game/bundles/.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> SharedTextures { get; } =
    [
        ("model/other/circleshadow/circleshadow/circleshadow_tex.png", CircleShadow),
        ("model/model_auxtex/dissolve_noise.png", DissolveNoise),
        ("model/model_auxtex/rim_ramp.png", RimRamp),
    ];

    /// <summary>Writes every model and shared texture into the game folder (temporary name, then moved); answers the files written.</summary>
    public static List<string> WriteAll(string gameDir)
    {
        var written = new List<string>();
        void Put(string path, byte[] data)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path + ".tmp", data);
            File.Move(path + ".tmp", path, overwrite: true);
            written.Add(path);
        }
        foreach ((string path, Func<SortedDictionary<string, byte[]>> make) in Models)
        {
            string folder = Path.Combine(gameDir, ModelAssets.ModelsFolder, Path.GetDirectoryName(path)!);
            foreach ((string file, byte[] data) in make()) Put(Path.Combine(folder, file), data);
        }
        foreach ((string path, Func<byte[]> make) in SharedTextures) Put(Path.Combine(gameDir, BundleBuilder.BundlesFolder, path), make());
        return written;
    }

    // ---- the figures ----------------------------------------------------------------------

    /// <summary>How a humanoid looks: overall size, widths and the palette (skin, top, legs, feet, hair, eyes, accent, weapon).</summary>
    private sealed record Look(float Height, float Width, float Head, Vector4[] Palette, bool Weapon = false, bool Horns = false, bool Robe = false);

    private static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1f);

    private static Look Hero => new(1.8f, 1f, 1f, [Rgb(0xE8B896), Rgb(0x2E5EAA), Rgb(0x3B3B46), Rgb(0x5A3A22), Rgb(0x2B1B10), Rgb(0x101018), Rgb(0xD9B040), Rgb(0xC8CCD4)], Weapon: true);
    private static Look Villager => new(1.7f, 0.95f, 1f, [Rgb(0xD9A77E), Rgb(0x6E8B3D), Rgb(0x7A5C3A), Rgb(0x4A3020), Rgb(0x8A6A3A), Rgb(0x101018), Rgb(0xC9B68A), Rgb(0x808080)], Robe: true);
    private static Look Merchant => new(1.65f, 1.15f, 1.05f, [Rgb(0xC99572), Rgb(0x8E2F4F), Rgb(0x4B2A5A), Rgb(0x2A1A12), Rgb(0x1A1A1A), Rgb(0x101018), Rgb(0xE0C050), Rgb(0x808080)], Robe: true);
    private static Look Brute => new(1.5f, 1.5f, 1.3f, [Rgb(0x6F9A4A), Rgb(0x5A4030), Rgb(0x3E2E22), Rgb(0x2A2A2A), Rgb(0x3C5A2A), Rgb(0xE03020), Rgb(0xE8E0C8), Rgb(0x808080)], Horns: true);

    private const int Skin = 0, Top = 1, Legs = 2, Feet = 3, Hair = 4, Eyes = 5, Accent = 6, Steel = 7;

    private sealed class Rig
    {
        public readonly GltfWriter Gltf = new();
        public readonly List<string> Names = [];
        public readonly List<int> Nodes = [];
        public readonly List<Vector3> World = [];
        public readonly List<int> Parent = [];
        public readonly List<Box> Boxes = [];
        public Quaternion RootRotation;

        /// <summary>A bone at a world position; every bone but the root has no rest rotation in world space.</summary>
        public int Bone(string name, Vector3 world, int parent = -1)
        {
            Vector3 t;
            Quaternion r;
            if (parent < 0)
            {
                t = world;
                r = RootRotation;
            }
            else
            {
                Quaternion parentWorld = parent == 0 ? RootRotation : Quaternion.Identity;
                Quaternion inverse = Quaternion.Inverse(parentWorld);
                t = Vector3.Transform(world - World[parent], inverse);
                r = inverse;
            }
            Nodes.Add(Gltf.AddNode(name, t, r, null, parent < 0 ? -1 : Nodes[parent]));
            Names.Add(name);
            World.Add(world);
            Parent.Add(parent);
            return Names.Count - 1;
        }

        public int this[string name] => Names.IndexOf(name) is int i and >= 0 ? i : throw new InvalidOperationException(name);

        public void Add(string bone, Vector3 center, Vector3 size, int color) => Boxes.Add(new Box(this[bone], center, size, color));
    }

    private readonly record struct Box(int Bone, Vector3 Center, Vector3 Size, int Color);

    private static SortedDictionary<string, byte[]> Humanoid(string name, Look look)
    {
        var rig = new Rig { RootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2) };
        float h = look.Height / 1.8f, w = look.Width;
        Vector3 P(float x, float y, float z) => new(x * w, y * h, z * w);
        rig.Bone("Bip", P(0, 1.0f, 0));
        rig.Bone("Bip_Pelvis", P(0, 1.0f, 0), 0);
        rig.Bone("Bip_Spine", P(0, 1.1f, 0), rig["Bip_Pelvis"]);
        rig.Bone("Bip_Spine1", P(0, 1.25f, 0), rig["Bip_Spine"]);
        rig.Bone("Bip_Spine2", P(0, 1.4f, 0), rig["Bip_Spine1"]);
        rig.Bone("Bip_Neck", P(0, 1.52f, 0), rig["Bip_Spine2"]);
        rig.Bone("Bip_Head", P(0, 1.6f, 0), rig["Bip_Neck"]);
        rig.Bone("Bip_HeadNub", P(0, 1.6f + 0.26f * look.Head, 0), rig["Bip_Head"]);
        foreach ((string s, float x) in new[] { ("L", 1f), ("R", -1f) })
        {
            rig.Bone($"Bip_{s}_Clavicle", P(0.05f * x, 1.48f, 0), rig["Bip_Spine2"]);
            rig.Bone($"Bip_{s}_UpperArm", P(0.2f * x, 1.47f, 0), rig[$"Bip_{s}_Clavicle"]);
            rig.Bone($"Bip_{s}_Forearm", P(0.22f * x, 1.17f, 0), rig[$"Bip_{s}_UpperArm"]);
            rig.Bone($"Bip_{s}_Hand", P(0.23f * x, 0.9f, 0), rig[$"Bip_{s}_Forearm"]);
            rig.Bone($"Bip_{s}_Finger0", P(0.23f * x, 0.84f, 0.03f), rig[$"Bip_{s}_Hand"]);
            rig.Bone($"Bip_{s}_Finger1", P(0.23f * x, 0.8f, 0), rig[$"Bip_{s}_Hand"]);
            rig.Bone(x > 0 ? "Bip_Prop2" : "Bip_Prop1", P(0.23f * x, 0.85f, 0.04f), rig[$"Bip_{s}_Hand"]);
            rig.Bone($"Bip_{s}_Thigh", P(0.1f * x, 0.95f, 0), rig["Bip_Pelvis"]);
            rig.Bone($"Bip_{s}_Calf", P(0.1f * x, 0.5f, 0), rig[$"Bip_{s}_Thigh"]);
            rig.Bone($"Bip_{s}_Foot", P(0.1f * x, 0.08f, 0), rig[$"Bip_{s}_Calf"]);
            rig.Bone($"Bip_{s}_Toe0", P(0.1f * x, 0.02f, 0.12f), rig[$"Bip_{s}_Foot"]);
        }

        float hd = look.Head;
        rig.Add("Bip_Pelvis", P(0, 1.0f, 0), P(0.32f, 0.16f, 0.2f), look.Robe ? Top : Legs);
        rig.Add("Bip_Spine1", P(0, 1.2f, 0), P(0.32f, 0.2f, 0.2f), Top);
        rig.Add("Bip_Spine2", P(0, 1.4f, 0), P(0.4f, 0.22f, 0.24f), Top);
        rig.Add("Bip_Spine1", P(0, 1.1f, 0), P(0.34f, 0.04f, 0.22f), Accent); // belt
        rig.Add("Bip_Neck", P(0, 1.54f, 0), P(0.1f, 0.08f, 0.1f), Skin);
        rig.Add("Bip_Head", P(0, 1.6f + 0.13f * hd, 0), P(0.24f * hd / w, 0.26f * hd, 0.24f * hd / w), Skin);
        rig.Add("Bip_Head", P(0, 1.6f + 0.25f * hd, -0.01f), P(0.26f * hd / w, 0.06f * hd, 0.26f * hd / w), Hair);
        rig.Add("Bip_Head", P(0, 1.6f + 0.15f * hd, 0.121f * hd / w), P(0.15f * hd / w, 0.035f * hd, 0.012f), Eyes);
        if (look.Horns)
        {
            foreach (float x in new[] { 1f, -1f })
                rig.Add("Bip_Head", P(0.1f * x * hd, 1.6f + 0.32f * hd, 0.03f), new Vector3(0.05f, 0.14f * h, 0.05f), Accent);
        }
        foreach ((string s, float x) in new[] { ("L", 1f), ("R", -1f) })
        {
            rig.Add($"Bip_{s}_Clavicle", P(0.12f * x, 1.47f, 0), P(0.16f, 0.08f, 0.14f), Top);
            rig.Add($"Bip_{s}_UpperArm", P(0.21f * x, 1.32f, 0), P(0.1f, 0.3f, 0.1f), Top);
            rig.Add($"Bip_{s}_Forearm", P(0.225f * x, 1.035f, 0), P(0.09f, 0.27f, 0.09f), look.Horns ? Skin : Top);
            rig.Add($"Bip_{s}_Hand", P(0.23f * x, 0.86f, 0), P(0.08f, 0.1f, 0.07f), Skin);
            rig.Add($"Bip_{s}_Thigh", P(0.1f * x, 0.72f, 0), P(0.14f, 0.45f, 0.15f), look.Robe ? Top : Legs);
            rig.Add($"Bip_{s}_Calf", P(0.1f * x, 0.3f, 0), P(0.12f, 0.42f, 0.12f), Legs);
            rig.Add($"Bip_{s}_Foot", P(0.1f * x, 0.04f, 0.03f), P(0.12f, 0.08f, 0.22f), Feet);
        }
        if (look.Robe) rig.Add("Bip_Pelvis", P(0, 0.75f, 0), P(0.4f, 0.4f, 0.26f), Top);
        if (look.Weapon)
        {
            rig.Add("Bip_Prop1", P(-0.23f, 0.85f, 0.12f), new Vector3(0.05f, 0.05f, 0.16f), Accent); // grip and guard
            rig.Add("Bip_Prop1", P(-0.23f, 0.85f, 0.22f), new Vector3(0.18f, 0.03f, 0.03f), Accent);
            rig.Add("Bip_Prop1", P(-0.23f, 0.85f, 0.6f), new Vector3(0.06f, 0.015f, 0.72f), Steel);
        }

        float T(float t, float period) => MathF.Sin(2 * MathF.PI * t / period);
        var clips = new List<(string, float, Func<float, Dictionary<string, Quaternion>>, Func<float, Vector3>)>
        {
            // Breathing: the chest rises and falls, arms sway a little.
            ("idle", 2f, t => new()
            {
                ["Bip_Spine1"] = Rx(2f * T(t, 2f)),
                ["Bip_Spine2"] = Rx(-1.5f * T(t, 2f)),
                ["Bip_L_Clavicle"] = Rz(2f * T(t, 2f)),
                ["Bip_R_Clavicle"] = Rz(-2f * T(t, 2f)),
                ["Bip_L_UpperArm"] = Rx(3f * T(t + 0.3f, 2f)) * Rz(4f),
                ["Bip_R_UpperArm"] = Rx(3f * T(t + 0.3f, 2f)) * Rz(-4f),
                ["Bip_Head"] = Rx(2f * T(t + 0.5f, 2f)),
            }, t => new Vector3(0, 0.008f * T(t, 2f), 0)),
            // Running: legs and arms swing against each other, knees and elbows bend, the body bobs.
            ("run", 0.8f, t => new()
            {
                ["Bip_Spine"] = Rx(10f),
                ["Bip_Spine2"] = Ry(8f * T(t, 0.8f)),
                ["Bip_L_Thigh"] = Rx(-35f * T(t, 0.8f)),
                ["Bip_R_Thigh"] = Rx(35f * T(t, 0.8f)),
                ["Bip_L_Calf"] = Rx(35f + 30f * T(t - 0.2f, 0.8f)),
                ["Bip_R_Calf"] = Rx(35f - 30f * T(t - 0.2f, 0.8f)),
                ["Bip_L_UpperArm"] = Rx(35f * T(t, 0.8f)) * Rz(6f),
                ["Bip_R_UpperArm"] = Rx(-35f * T(t, 0.8f)) * Rz(-6f),
                ["Bip_L_Forearm"] = Rx(-50f),
                ["Bip_R_Forearm"] = Rx(-50f),
            }, t => new Vector3(0, 0.05f * h * MathF.Abs(T(t, 0.8f)) - 0.03f * h, 0)),
            // Attack: the right arm lifts overhead and swings down across, the chest turning with it.
            ("attack", 1f, t =>
            {
                float lift = Ease(t, [0f, 0.3f, 0.55f, 1f], [0f, -165f, -30f, 0f]);
                float turn = Ease(t, [0f, 0.3f, 0.55f, 1f], [0f, 25f, -20f, 0f]);
                return new()
                {
                    ["Bip_Spine2"] = Ry(turn),
                    ["Bip_R_UpperArm"] = Rx(lift) * Rz(Ease(t, [0f, 0.3f, 0.55f, 1f], [0f, -10f, 20f, 0f])),
                    ["Bip_R_Forearm"] = Rx(Ease(t, [0f, 0.3f, 0.55f, 1f], [0f, -40f, -5f, 0f])),
                    ["Bip_L_UpperArm"] = Rx(Ease(t, [0f, 0.3f, 0.55f, 1f], [0f, 20f, -15f, 0f])),
                    ["Bip_L_Thigh"] = Rx(Ease(t, [0f, 0.45f, 1f], [0f, -20f, 0f])),
                    ["Bip_L_Calf"] = Rx(Ease(t, [0f, 0.45f, 1f], [0f, 20f, 0f])),
                };
            }, t => new Vector3(0, -0.04f * h * MathF.Sin(MathF.PI * t), 0)),
            // Born: rises out of the ground, stretching up as it arrives.
            ("born", 1.2f, t => new()
            {
                ["Bip_Spine"] = Rx(Ease(t, [0f, 0.8f, 1.2f], [30f, -5f, 0f])),
                ["Bip_L_UpperArm"] = Rz(Ease(t, [0f, 0.8f, 1.2f], [0f, 40f, 0f])),
                ["Bip_R_UpperArm"] = Rz(Ease(t, [0f, 0.8f, 1.2f], [0f, -40f, 0f])),
                ["Bip_Head"] = Rx(Ease(t, [0f, 0.8f, 1.2f], [25f, -10f, 0f])),
            }, t => new Vector3(0, Ease(t, [0f, 0.8f, 1.2f], [-1.8f * h, 0.05f * h, 0f]), 0)),
        };
        return Finish(rig, name, look.Palette, clips);
    }

    private static SortedDictionary<string, byte[]> Quadruped(string name)
    {
        var rig = new Rig { RootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2) };
        rig.Bone("Bip", new Vector3(0, 1.0f, 0));
        rig.Bone("Bip_Pelvis", new Vector3(0, 1.0f, -0.4f), 0);
        rig.Bone("Bip_Tail", new Vector3(0, 1.1f, -0.62f), rig["Bip_Pelvis"]);
        rig.Bone("Bip_Spine", new Vector3(0, 1.05f, 0), 0);
        rig.Bone("ride", new Vector3(0, 1.3f, 0), rig["Bip_Spine"]);
        rig.Bone("Bip_Spine1", new Vector3(0, 1.05f, 0.4f), rig["Bip_Spine"]);
        rig.Bone("Bip_Neck", new Vector3(0, 1.2f, 0.6f), rig["Bip_Spine1"]);
        rig.Bone("Bip_Head", new Vector3(0, 1.55f, 0.78f), rig["Bip_Neck"]);
        foreach ((string s, float x) in new[] { ("L", 1f), ("R", -1f) })
        {
            rig.Bone($"Bip_{s}_Thigh", new Vector3(0.2f * x, 0.95f, -0.45f), rig["Bip_Pelvis"]);
            rig.Bone($"Bip_{s}_Calf", new Vector3(0.2f * x, 0.52f, -0.45f), rig[$"Bip_{s}_Thigh"]);
            rig.Bone($"Bip_{s}_Foot", new Vector3(0.2f * x, 0.1f, -0.45f), rig[$"Bip_{s}_Calf"]);
            rig.Bone($"Bip_{s}_UpperArm", new Vector3(0.2f * x, 0.95f, 0.45f), rig["Bip_Spine1"]);
            rig.Bone($"Bip_{s}_Forearm", new Vector3(0.2f * x, 0.52f, 0.45f), rig[$"Bip_{s}_UpperArm"]);
            rig.Bone($"Bip_{s}_Hand", new Vector3(0.2f * x, 0.1f, 0.45f), rig[$"Bip_{s}_Forearm"]);
        }
        const int Coat = 0, Mane = 1, Hoof = 2, Saddle = 3, Trim = 4, Eye = 5;
        rig.Add("Bip_Pelvis", new Vector3(0, 1.05f, -0.35f), new Vector3(0.5f, 0.42f, 0.5f), Coat);
        rig.Add("Bip_Spine", new Vector3(0, 1.05f, 0.05f), new Vector3(0.48f, 0.4f, 0.4f), Coat);
        rig.Add("Bip_Spine1", new Vector3(0, 1.07f, 0.4f), new Vector3(0.5f, 0.44f, 0.36f), Coat);
        rig.Add("Bip_Neck", new Vector3(0, 1.35f, 0.66f), new Vector3(0.22f, 0.42f, 0.24f), Coat);
        rig.Add("Bip_Neck", new Vector3(0, 1.42f, 0.57f), new Vector3(0.08f, 0.4f, 0.1f), Mane);
        rig.Add("Bip_Head", new Vector3(0, 1.56f, 0.92f), new Vector3(0.22f, 0.22f, 0.42f), Coat);
        rig.Add("Bip_Head", new Vector3(0, 1.6f, 0.96f), new Vector3(0.24f, 0.04f, 0.04f), Eye);
        rig.Add("Bip_Tail", new Vector3(0, 0.85f, -0.66f), new Vector3(0.08f, 0.5f, 0.08f), Mane);
        rig.Add("ride", new Vector3(0, 1.28f, 0), new Vector3(0.52f, 0.06f, 0.44f), Saddle);
        rig.Add("ride", new Vector3(0, 1.1f, 0), new Vector3(0.53f, 0.3f, 0.1f), Trim);
        foreach (string s in new[] { "L", "R" })
        {
            foreach ((string upper, string lower, string end) in new[] { ("Thigh", "Calf", "Foot"), ("UpperArm", "Forearm", "Hand") })
            {
                Vector3 top = rig.World[rig[$"Bip_{s}_{upper}"]], mid = rig.World[rig[$"Bip_{s}_{lower}"]], foot = rig.World[rig[$"Bip_{s}_{end}"]];
                rig.Add($"Bip_{s}_{upper}", (top + mid) / 2, new Vector3(0.14f, 0.46f, 0.16f), Coat);
                rig.Add($"Bip_{s}_{lower}", (mid + foot) / 2, new Vector3(0.1f, 0.42f, 0.1f), Coat);
                rig.Add($"Bip_{s}_{end}", foot - new Vector3(0, 0.05f, 0), new Vector3(0.13f, 0.1f, 0.15f), Hoof);
            }
        }
        Vector4[] palette = [Rgb(0x8A5A32), Rgb(0x2A1A10), Rgb(0x3A3A3A), Rgb(0xA02828), Rgb(0xD9B040), Rgb(0x101010), Rgb(0xFFFFFF), Rgb(0xFFFFFF)];
        float T(float t, float period) => MathF.Sin(2 * MathF.PI * t / period);
        var clips = new List<(string, float, Func<float, Dictionary<string, Quaternion>>, Func<float, Vector3>)>
        {
            ("idle", 2.4f, t => new()
            {
                ["Bip_Neck"] = Rx(4f * T(t, 2.4f)),
                ["Bip_Head"] = Rx(-3f * T(t, 2.4f)),
                ["Bip_Tail"] = Rz(12f * T(t, 1.2f)),
                ["Bip_Spine"] = Rx(1f * T(t, 2.4f)),
            }, t => new Vector3(0, 0.01f * T(t, 2.4f), 0)),
            // Gallop: diagonal legs move together.
            ("run", 0.6f, t => new()
            {
                ["Bip_L_UpperArm"] = Rx(-30f * T(t, 0.6f)),
                ["Bip_R_Thigh"] = Rx(-30f * T(t, 0.6f)),
                ["Bip_R_UpperArm"] = Rx(30f * T(t, 0.6f)),
                ["Bip_L_Thigh"] = Rx(30f * T(t, 0.6f)),
                ["Bip_L_Forearm"] = Rx(20f + 20f * T(t - 0.1f, 0.6f)),
                ["Bip_R_Forearm"] = Rx(20f - 20f * T(t - 0.1f, 0.6f)),
                ["Bip_L_Calf"] = Rx(-20f - 20f * T(t - 0.1f, 0.6f)),
                ["Bip_R_Calf"] = Rx(-20f + 20f * T(t - 0.1f, 0.6f)),
                ["Bip_Neck"] = Rx(6f * T(t, 0.3f)),
                ["Bip_Tail"] = Rx(-25f),
            }, t => new Vector3(0, 0.06f * MathF.Abs(T(t, 0.6f)), 0)),
            // Attack: rears up on the hind legs and strikes down with the front.
            ("attack", 1.1f, t => new()
            {
                ["Bip_Spine"] = Rx(Ease(t, [0f, 0.4f, 0.7f, 1.1f], [0f, -30f, 5f, 0f])),
                ["Bip_L_Thigh"] = Rx(Ease(t, [0f, 0.4f, 0.7f, 1.1f], [0f, 30f, -5f, 0f])),
                ["Bip_R_Thigh"] = Rx(Ease(t, [0f, 0.4f, 0.7f, 1.1f], [0f, 30f, -5f, 0f])),
                ["Bip_L_UpperArm"] = Rx(Ease(t, [0f, 0.4f, 0.7f, 1.1f], [0f, -50f, 20f, 0f])),
                ["Bip_R_UpperArm"] = Rx(Ease(t, [0f, 0.45f, 0.75f, 1.1f], [0f, -45f, 25f, 0f])),
                ["Bip_Neck"] = Rx(Ease(t, [0f, 0.4f, 0.7f, 1.1f], [0f, -20f, 15f, 0f])),
            }, t => new Vector3(0, Ease(t, [0f, 0.4f, 0.7f, 1.1f], [0f, 0.15f, 0f, 0f]), 0)),
            ("born", 1.2f, t => new()
            {
                ["Bip_Neck"] = Rx(Ease(t, [0f, 0.8f, 1.2f], [30f, -10f, 0f])),
                ["Bip_Tail"] = Rz(Ease(t, [0f, 0.8f, 1.2f], [0f, 30f, 0f])),
            }, t => new Vector3(0, Ease(t, [0f, 0.8f, 1.2f], [-1.7f, 0.05f, 0f]), 0)),
        };
        return Finish(rig, name, palette, clips);
    }

    // ---- mesh, texture and clips ------------------------------------------------------------

    /// <summary>Eight palette cells in a 4x2 grid of 4-pixel squares; a box's faces sample its cell's centre.</summary>
    private static Vector2 CellUv(int cell) => new(((cell % 4) * 4 + 2) / 16f, ((cell / 4) * 4 + 2) / 8f);

    private static SortedDictionary<string, byte[]> Finish(Rig rig, string name, Vector4[] palette,
        List<(string Name, float Length, Func<float, Dictionary<string, Quaternion>> Rotations, Func<float, Vector3> Lift)> clips)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Vector4>();
        var joints = new List<int[]>();
        var weights = new List<float[]>();
        var indices = new List<int>();
        // Faces: outward normal, and two axes spanning it counter-clockwise seen from outside; the shade fakes light from above.
        (Vector3 N, Vector3 U, Vector3 V, float Shade)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.78f), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.78f),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 1f), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.55f),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.9f), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.68f),
        ];
        foreach (Box box in rig.Boxes)
        {
            Vector3 half = box.Size / 2;
            foreach ((Vector3 n, Vector3 u, Vector3 v, float shade) in faces)
            {
                int start = positions.Count;
                foreach ((float a, float b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    positions.Add(box.Center + (n + u * a + v * b) * half);
                    normals.Add(n);
                    uvs.Add(CellUv(box.Color));
                    colors.Add(new Vector4(shade, shade, shade, 1f));
                    joints.Add([box.Bone]);
                    weights.Add([1f]);
                }
                indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }
        int texture = rig.Gltf.AddMaterial(name, Vector4.One, name + "_tex.png", PaletteTexture(palette), nearest: true);
        int meshNode = rig.Gltf.AddNode(name, Vector3.Zero, Quaternion.Identity);
        var inverseBind = rig.World.Select((p, i) =>
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(i == 0 ? rig.RootRotation : Quaternion.Identity) * Matrix4x4.CreateTranslation(p);
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            return inv;
        }).ToList();
        rig.Gltf.AddMesh(meshNode, name, [new GltfWriter.Primitive(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), joints.ToArray(), weights.ToArray(), texture)],
            rig.Nodes, inverseBind);

        foreach ((string clip, float length, Func<float, Dictionary<string, Quaternion>> rotations, Func<float, Vector3> lift) in clips)
        {
            int frames = (int)MathF.Round(length * Fps) + 1;
            float[] times = Enumerable.Range(0, frames).Select(f => f / Fps).ToArray();
            var channels = new List<GltfWriter.Channel>();
            IEnumerable<string> bones = rotations(0).Keys;
            foreach (string bone in bones)
            {
                int i = rig[bone];
                Quaternion rest = rig.Parent[i] == 0 ? Quaternion.Inverse(rig.RootRotation) : Quaternion.Identity;
                Vector4[] values = times.Select(t =>
                {
                    Quaternion q = rest * rotations(t)[bone];
                    return new Vector4(q.X, q.Y, q.Z, q.W);
                }).ToArray();
                channels.Add(new GltfWriter.Channel(rig.Nodes[i], "rotation", times, values));
            }
            Vector3 root = rig.World[0];
            channels.Add(new GltfWriter.Channel(rig.Nodes[0], "translation", times, times.Select(t => new Vector4(root + lift(t), 0)).ToArray()));
            rig.Gltf.AddAnimation(clip, channels);
        }
        return rig.Gltf.Build(name);
    }

    private static Quaternion Rx(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    private static Quaternion Ry(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    private static Quaternion Rz(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>Smooth steps through keys: between two keys the value eases in and out.</summary>
    private static float Ease(float t, float[] times, float[] values)
    {
        if (t <= times[0]) return values[0];
        for (int i = 1; i < times.Length; i++)
        {
            if (t > times[i]) continue;
            float u = (t - times[i - 1]) / (times[i] - times[i - 1]);
            u = u * u * (3 - 2 * u);
            return values[i - 1] + (values[i] - values[i - 1]) * u;
        }
        return values[^1];
    }

    // ---- images ---------------------------------------------------------------------------

    internal static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        // Rows bottom first, as the engine's textures keep them.
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = pixel(x, y);
        var texture = new Texture2D(width, height);
        try
        {
            texture.SetPixels32(pixels);
            return texture.EncodeToPNG();
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>16x8 pixels: eight 4-pixel cells; glTF's v runs down, so cell row 0 is the image's top.</summary>
    private static byte[] PaletteTexture(Vector4[] palette) => Png(16, 8, (x, y) =>
    {
        int row = 1 - y / 4; // y counts from the bottom
        Vector4 c = palette[row * 4 + x / 4];
        return new Color(c.X, c.Y, c.Z, 1f);
    });

    /// <summary>A soft dark disc, for the shadow under a model.</summary>
    public static byte[] CircleShadow() => Png(64, 64, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32)) / 32f;
        float a = Math.Clamp((1f - d) * 1.6f, 0f, 1f) * 0.6f;
        return new Color32(0, 0, 0, (byte)MathF.Round(a * 255));
    });

    /// <summary>Value noise for dissolves: a hash of the cell corners, smoothly blended.</summary>
    public static byte[] DissolveNoise() => Png(64, 64, (x, y) =>
    {
        static float Hash(int i, int j) => (uint)((i * 73856093) ^ (j * 19349663) ^ 0x5bd1e995) % 1000 / 999f;
        float v = 0f, amp = 0.5f;
        for (int octave = 0; octave < 3; octave++)
        {
            int cell = 16 >> octave;
            float fx = x / (float)cell, fy = y / (float)cell;
            int ix = (int)fx, iy = (int)fy;
            int period = 64 / cell;
            float tx = fx - ix, ty = fy - iy;
            tx = tx * tx * (3 - 2 * tx);
            ty = ty * ty * (3 - 2 * ty);
            float a = Hash(ix % period, iy % period), b = Hash((ix + 1) % period, iy % period);
            float c = Hash(ix % period, (iy + 1) % period), d = Hash((ix + 1) % period, (iy + 1) % period);
            v += amp * (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty);
            amp /= 2;
        }
        byte g = (byte)Math.Clamp(MathF.Round(v / 0.875f * 255), 0, 255);
        return new Color32(g, g, g, 255);
    });

    /// <summary>A rim-light ramp: dark at the left, bright at the right.</summary>
    public static byte[] RimRamp() => Png(64, 4, (x, _) =>
    {
        float t = x / 63f;
        byte g = (byte)MathF.Round(t * t * 255);
        return new Color32(g, g, g, 255);
    });
}
