using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Client.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;
using Rect = Engine.Math.Rect;

namespace Client.UI.Widgets;

/// <summary>An atlas asset: one texture, its sprites and their names; <see cref="Init"/> indexes the names.</summary>
[LuaBind(Module = "UILib")]
public sealed class UIAtlasHolder : EngineObject
{
    public Texture2D? uiAtlas;
    public Sprite?[] spriteArray = [];
    public string[] nameArray = [];
    public Rect[] rectArray = [];
    public Vector2[] pivotArray = [];
    public Vector4[] borderArray = [];
    public Dictionary<string, int> spriteIndices = new(StringComparer.Ordinal);
#pragma warning disable CS0649 // stored with the asset; the run time never sets it
    private bool effectiveRateCalculated;
#pragma warning restore CS0649
    private double m_effectiveRate;

    public const string AssetTypeName = "UIAtlasHolder";
    private static int s_registered;

    public UIAtlasHolder(string name) : base(name)
    {
    }

    /// <summary>Lets bundles hold atlases: {"texture": name, "sprites": [{"name", "rect", "pivot", "border"}]} over a texture of the same bundle.</summary>
    public static void RegisterAssetType()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        AssetTypes.Register(new AssetType(AssetTypeName, typeof(UIAtlasHolder), null, (b, r, bundle) => Read((byte[])b, r.Name, bundle)));
    }

    internal static UIAtlasHolder Read(byte[] json, string name, AssetBundle bundle)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            string textureName = root.GetProperty("texture").GetString() ?? "";
            Texture2D texture = bundle.LoadAsset<Texture2D>(textureName)
                ?? throw new AssetBundleFormatException($"The atlas '{name}' names the texture '{textureName}', which its bundle lacks.");
            var atlas = new UIAtlasHolder(name) { uiAtlas = texture };
            var sprites = new List<Sprite?>();
            var names = new List<string>();
            var rects = new List<Rect>();
            var pivots = new List<Vector2>();
            var borders = new List<Vector4>();
            foreach (JsonElement s in root.GetProperty("sprites").EnumerateArray())
            {
                float[] r = Floats(s, "rect", 4);
                float[] p = Floats(s, "pivot", 2);
                float[] o = Floats(s, "border", 4);
                string spriteName = s.GetProperty("name").GetString() ?? "";
                var rect = new Rect(r[0], r[1], r[2], r[3]);
                var pivot = new Vector2(p[0], p[1]);
                var border = new Vector4(o[0], o[1], o[2], o[3]);
                sprites.Add(Sprite.Create(texture, rect, pivot, 100f, border, spriteName));
                names.Add(spriteName);
                rects.Add(rect);
                pivots.Add(pivot);
                borders.Add(border);
            }
            atlas.spriteArray = sprites.ToArray();
            atlas.nameArray = names.ToArray();
            atlas.rectArray = rects.ToArray();
            atlas.pivotArray = pivots.ToArray();
            atlas.borderArray = borders.ToArray();
            return atlas;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            throw new AssetBundleFormatException($"The atlas '{name}' is not valid: {ex.Message}", ex);
        }
    }

    private static float[] Floats(JsonElement e, string field, int count)
    {
        // A plain loop: a query over JSON elements costs type loads on the start's thread.
        JsonElement array = e.GetProperty(field);
        var values = new float[array.GetArrayLength()];
        int i = 0;
        foreach (JsonElement v in array.EnumerateArray()) values[i++] = v.GetSingle();
        if (values.Length != count) throw new ArgumentException($"\"{field}\" must hold {count} numbers");
        return values;
    }

    /// <summary>An indexed atlas of the given sprites, named by their own names, over the first sprite's texture.</summary>
    public UIAtlasHolder(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        spriteArray = sprites.ToArray();
        nameArray = spriteArray.Select(s => s!.Name).ToArray();
        rectArray = spriteArray.Select(s => s!.rect).ToArray();
        pivotArray = spriteArray.Select(s => s!.pivot).ToArray();
        borderArray = spriteArray.Select(s => s!.border).ToArray();
        uiAtlas = spriteArray.Length > 0 ? spriteArray[0]!.texture : null;
        Init();
    }

    public void Init()
    {
        for (int i = 0; i < nameArray.Length; i++) spriteIndices[nameArray[i]] = i;
    }

    public Sprite? GetSprite(string? name)
    {
        int position = -1;
        if (name is not null)
        {
            if (spriteIndices.TryGetValue(name, out int found)) position = found;
            else VuskLog.LogError("[UIAtlasHolder](Error): {0} {1} is not exist!", uiAtlas?.Name, name);
        }
        return position < 0 || position >= spriteArray.Length ? null : spriteArray[position];
    }

    public double effectiveRate
    {
        get
        {
            if (effectiveRateCalculated) return m_effectiveRate;
            float used = 0f;
            foreach (Sprite? s in spriteArray)
            {
                if (s is not null) used += s.rect.width * s.rect.height;
            }
            float whole = uiAtlas is null ? 0f : (float)uiAtlas.Width * uiAtlas.Height;
            effectiveRate = used / whole;
            return m_effectiveRate;
        }
        private set => m_effectiveRate = value;
    }
}
