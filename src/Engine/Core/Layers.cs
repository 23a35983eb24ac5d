namespace Engine.Core;

/// <summary>The 32 layer slots of the engine: name to index and back; empty slots have no name.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] s_names = BuildTable();
    private static readonly Dictionary<string, int> s_indices = BuildIndex(s_names);

    private static string[] BuildTable()
    {
        var t = new string[Count];
        Array.Fill(t, "");
        t[0] = "Default";
        t[1] = "TransparentFX";
        t[2] = "Ignore_Raycast";
        t[4] = "Water";
        t[5] = "UI";
        string[] rest =
        [
            "UILowest", "UIBottom", "UITop", "UIFullScreen", "UIHighest", "UIPopup", "UILoading", "UITips",
            "Terrain", "User", "Player", "Monster", "NPC", "ItemObject", "Avatar", "Effect", "AttachEffect",
            "SceneEffect", "AirWall", "UI_3D", "SceneObjSmall", "SceneObjLarge", "FightingHideEffect",
        ];
        for (int i = 0; i < rest.Length; i++) t[6 + i] = rest[i];
        return t;
    }

    private static Dictionary<string, int> BuildIndex(string[] names)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].Length > 0) d[names[i]] = i;
        }
        return d;
    }

    /// <summary>Index of the named layer, -1 when no slot has that name.</summary>
    public static int NameToLayer(string? name) => name is not null && s_indices.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Name of the slot, "" for an empty slot or an index outside 0..31.</summary>
    public static string LayerToName(int index) => (uint)index < Count ? s_names[index] : "";
}

/// <summary>A set of layers as bits; bit i is layer i.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public static int NameToLayer(string? name) => Layers.NameToLayer(name);
    public static string LayerToName(int index) => Layers.LayerToName(index);

    /// <summary>The bit of a layer index: 1 &lt;&lt; (index mod 32), as the shift of a 32-bit value works.</summary>
    public static int MaskOf(int layer) => 1 << (layer & 31);

    /// <summary>Mask of the named layers; names without a slot add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int i = Layers.NameToLayer(name);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => (Value & MaskOf(layer)) != 0;

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}

/// <summary>The tags a scene object may carry.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Zudang01 = "zudang01";
    public const string NoStaticBatch = "NoStaticBatch";

    private static readonly HashSet<string> s_defined = new(StringComparer.Ordinal) { Untagged, MainCamera, Zudang01, NoStaticBatch };

    public static IReadOnlyCollection<string> All => s_defined;

    public static bool IsDefined(string? tag) => tag is not null && s_defined.Contains(tag);
}
