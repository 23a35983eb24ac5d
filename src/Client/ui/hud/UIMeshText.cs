using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.UI.Pooling;
using Client.UI.Widgets;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;

/// <summary>
/// A short text of sprite glyphs of one atlas, drawn as one mesh by its own renderer and sorted
/// into the UI by sorting layer. <see cref="TextLen"/> gives each glyph name's length in
/// characters ('0' + length); <see cref="Text"/> holds the names one after another.
/// </summary>
[LuaBind]
public sealed class UIMeshText : Behaviour
{
    internal const string ObjectName = "meshtext";
    internal const string ShaderName = "Unlit/Transparent Colored_Alpha";
    internal const string AlphaProperty = "_Alpha";
    internal const string AtlasBundleFormat = "ugui/uiatlas/{0}";
    internal const string RefusedAtlasText = "UIMeshText: the atlas name {0} is refused";
    internal const string BadLengthText = "UIMeshText: glyph {0} of {1} has no valid length ({2})";
    internal const string PastEndText = "UIMeshText: glyph {0} of {1} runs past the end of {2}";
    internal const string NoSpriteText = "UIMeshText: the atlas {0} has no sprite for {1}";

    private string _atlasName = "";
    // The glyph names live in a buffer of their own: a script writing a text not seen before
    // makes no host string. _textString is that text as a string once host code asked for it.
    private char[] _text = [];
    private int _textLength;
    private char[] _incoming = [];
    private string? _textString = "";
    private string _textLen = "";
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private UIAtlasHolder? _atlas;
    private Mesh? _mesh;
    private MaterialPropertyBlock? _block;
    private Dictionary<int, (Vector3[], Vector4[], int[])>? _arrays;
    private const int MaxKeptLengths = 8;

    internal float meshWidth;
    internal float meshHeight;
    internal int sortingOrder;
    internal string sortingLayerName = "UILowest";

    // Shared by all mesh texts: builds run on the main thread, one at a time.
    private static readonly Dictionary<string, UIAtlasHolder?> s_atlasCache = new(StringComparer.Ordinal);
    // One material per atlas: a single shared one would draw every text with the last atlas loaded.
    private static readonly Dictionary<UIAtlasHolder, Material> s_materials = [];
    private static readonly List<Sprite> s_glyphs = new(32);

    [LuaText(Setter = nameof(SetText), Getter = nameof(TextChars))]
    public string Text
    {
        get => _textString ??= new string(TextChars());
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(TextChars())) return;
            Store(value);
            _textString = value;
            Rebuild();
        }
    }

    /// <summary>The text as it is kept, with no string made.</summary>
    internal ReadOnlySpan<char> TextChars() => _text.AsSpan(0, _textLength);

    /// <summary>Writes the text from UTF-8 bytes (a script's string), as the <see cref="Text"/> setter does.</summary>
    internal void SetText(ReadOnlySpan<byte> utf8)
    {
        Reserve(ref _incoming, System.Text.Encoding.UTF8.GetMaxCharCount(utf8.Length));
        int length = System.Text.Encoding.UTF8.GetChars(utf8, _incoming);
        if (_incoming.AsSpan(0, length).SequenceEqual(TextChars())) return;
        (_text, _incoming) = (_incoming, _text);
        _textLength = length;
        _textString = null;
        Rebuild();
    }

    private void Store(ReadOnlySpan<char> value)
    {
        Reserve(ref _text, value.Length);
        value.CopyTo(_text);
        _textLength = value.Length;
    }

    private static void Reserve(ref char[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new char[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    /// <summary>Stored only: it takes effect at the next rebuild.</summary>
    public string TextLen
    {
        get => _textLen;
        set => _textLen = value ?? "";
    }

    public string AtlasName
    {
        get => _atlasName;
        set
        {
            value ??= "";
            if (value == _atlasName) return;
            _atlasName = value;
            _atlas = GetAtlas(value);
            if (_renderer.IsAlive()) _renderer!.SharedMaterial = _atlas is null ? null : MaterialOf(_atlas);
            // A text set before its atlas shows now rather than at its next change.
            if (_textLength > 0) Rebuild();
        }
    }

    public static UIMeshText Create(SceneObject? parent)
    {
        var obj = new SceneObject(ObjectName);
        if (parent.IsAlive())
        {
            obj.Transform.SetParent(parent!.Transform, false);
            obj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            obj.Transform.LocalScale = Vector3.One;
            obj.Layer = parent.Layer;
        }
        return obj.AddComponent<UIMeshText>();
    }

    public void ChangeSorting(string? layerName, int order)
    {
        sortingLayerName = layerName ?? "";
        sortingOrder = order;
        if (!_renderer.IsAlive()) return;
        _renderer!.sortingOrder = order;
        _renderer.sortingLayerName = sortingLayerName;
    }

    public float GetMeshOffetX() => meshWidth;

    public float GetMeshOffetY() => meshHeight;

    /// <summary>The renderer's own transparency, over the shared material's.</summary>
    [LuaIgnore]
    public void ChangeAlpha(float alpha)
    {
        if (!_renderer.IsAlive()) return;
        _block ??= new MaterialPropertyBlock();
        _renderer!.GetPropertyBlock(_block);
        _block.SetFloat(AlphaProperty, alpha);
        _renderer.SetPropertyBlock(_block);
    }

    protected override void Awake()
    {
        SceneObject obj = SceneObject;
        _filter = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
        _renderer = obj.GetComponent<MeshRenderer>();
        if (_renderer is null)
        {
            _renderer = obj.AddComponent<MeshRenderer>();
            _renderer.sortingOrder = sortingOrder;
            _renderer.sortingLayerName = sortingLayerName;
        }
        _mesh = new Mesh(ObjectName);
        Rebuild();
    }

    protected override void OnDestroy()
    {
        if (_mesh.IsAlive()) DestroyImmediate(_mesh);
    }

    /// <summary>The atlas of a name, loaded once; a failure is remembered as none.</summary>
    [LuaIgnore]
    public static UIAtlasHolder? GetAtlas(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_atlasCache.TryGetValue(name, out UIAtlasHolder? cached)) return cached;
        // The name goes only through the bundle map as one logical name: no climbing out of the atlas folder.
        if (name.Contains("..", StringComparison.Ordinal) || name.Contains('\\') || name.StartsWith('/'))
        {
            VuskLog.LogError(RefusedAtlasText, name);
            s_atlasCache[name] = null;
            return null;
        }
        UIAtlasHolder.RegisterAssetType();
        AssetBundle? bundle = SyncResLoader.LoadBundle(string.Format(System.Globalization.CultureInfo.InvariantCulture, AtlasBundleFormat, name));
        if (bundle is null)
        {
            s_atlasCache[name] = null;
            return null;
        }
        // Our bundles list an atlas's sheet texture before the atlas: take the first atlas asset.
        UIAtlasHolder? holder = null;
        foreach (AssetRecord record in bundle.Info.Assets)
        {
            if (record.Type != UIAtlasHolder.AssetTypeName) continue;
            holder = bundle.LoadAsset(record.Name) as UIAtlasHolder;
            break;
        }
        if (holder is null)
        {
            bundle.Unload(false);
            s_atlasCache[name] = null;
            return null;
        }
        holder.Init();
        if (holder.uiAtlas is not null) MaterialOf(holder);
        s_atlasCache[name] = holder;
        SyncResLoader.DelayedUnload(bundle);
        return holder;
    }

    /// <summary>The glyph material of an atlas, made on first use with the atlas texture.</summary>
    internal static Material? MaterialOf(UIAtlasHolder atlas)
    {
        if (s_materials.TryGetValue(atlas, out Material? material) && material.IsAlive()) return material;
        Shader? shader = GlyphShader();
        if (shader is null) return null;
        // Transparent whatever shader stood in: glyphs must sort among the canvases.
        material = new Material(shader) { Name = ShaderName + " " + atlas.Name, MainTexture = atlas.uiAtlas, RenderQueue = 3000 };
        s_materials[atlas] = material;
        return material;
    }

    private static Shader? GlyphShader() => Client.Render.ShaderManager.Instance.FindShader(ShaderName, true);

    /// <summary>Puts an atlas in the cache under a name (tests).</summary>
    internal static void CacheAtlas(string name, UIAtlasHolder? atlas) => s_atlasCache[name] = atlas;

    /// <summary>Forgets the cached atlases and materials (tests load other bundles under the same names).</summary>
    internal static void ResetCaches()
    {
        s_atlasCache.Clear();
        s_materials.Clear();
    }

    private void Rebuild()
    {
        if (!_filter.IsAlive() || !_mesh.IsAlive()) return;
        _filter!.Mesh = null;
        if (_atlas is null || _textLength == 0) return;
        s_glyphs.Clear();
        meshWidth = 0f;
        meshHeight = 0f;
        if (!CutGlyphs()) return;
        Texture2D? sheet = _atlas.uiAtlas;
        float texW = sheet is null ? 1f : MathF.Max(1, sheet.Width), texH = sheet is null ? 1f : MathF.Max(1, sheet.Height);
        // Arrays are kept by glyph count: a text that goes back and forth between lengths (a reused
        // damage number) makes none once each length was seen.
        int count = s_glyphs.Count;
        (Vector3[] vertices, Vector4[] uvs, int[] indices) = ArraysFor(count);
        for (int g = 0; g < count; g++)
        {
            Engine.Math.Rect r = s_glyphs[g].rect;
            float w = r.width, h = r.height;
            float dy = meshHeight > h ? (meshHeight - h) * 0.5f : 0f;
            float x0 = meshWidth;
            int v = 4 * g;
            vertices[v] = new Vector3(x0, dy + h, 0f);
            vertices[v + 1] = new Vector3(x0, dy, 0f);
            vertices[v + 2] = new Vector3(x0 + w, dy + h, 0f);
            vertices[v + 3] = new Vector3(x0 + w, dy, 0f);
            meshWidth = x0 + w;
            uvs[v] = new Vector4(r.x / texW, (r.y + h) / texH, 0f, 0f);
            uvs[v + 1] = new Vector4(r.x / texW, r.y / texH, 0f, 0f);
            uvs[v + 2] = new Vector4((r.x + w) / texW, (r.y + h) / texH, 0f, 0f);
            uvs[v + 3] = new Vector4((r.x + w) / texW, r.y / texH, 0f, 0f);
            int i = 6 * g;
            indices[i] = v;
            indices[i + 1] = v + 3;
            indices[i + 2] = v + 1;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
        }
        _mesh!.Clear();
        _mesh.Vertices = vertices;
        _mesh.SetTriangles(indices, 0);
        _mesh.SetUVs(0, uvs);
        _filter.Mesh = _mesh;
    }

    private (Vector3[], Vector4[], int[]) ArraysFor(int count)
    {
        _arrays ??= new Dictionary<int, (Vector3[], Vector4[], int[])>();
        if (!_arrays.TryGetValue(count, out var arrays))
        {
            arrays = (new Vector3[4 * count], new Vector4[4 * count], new int[6 * count]);
            // A text of ever new lengths keeps only the latest few.
            if (_arrays.Count >= MaxKeptLengths) _arrays.Clear();
            _arrays[count] = arrays;
        }
        return arrays;
    }

    /// <summary>Fills the glyph list from the two strings; false (logged, mesh left detached) at the first bad glyph.</summary>
    private bool CutGlyphs()
    {
        int start = 0;
        ReadOnlySpan<char> text = TextChars();
        for (int i = 0; i < _textLen.Length; i++)
        {
            int len = _textLen[i] - '0';
            if (len < 0)
            {
                VuskLog.LogError(BadLengthText, i, Name, _textLen);
                return false;
            }
            if (start + len > text.Length)
            {
                VuskLog.LogError(PastEndText, i, Name, Text);
                return false;
            }
            ReadOnlySpan<char> glyph = text.Slice(start, len);
            UIAtlasHolder atlas = _atlas!;
            // Found without making a string; a missing name goes through the atlas, which logs it.
            Sprite? sprite = atlas.spriteIndices.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(glyph, out int index)
                && (uint)index < (uint)atlas.spriteArray.Length
                ? atlas.spriteArray[index]
                : atlas.GetSprite(glyph.ToString());
            if (sprite is null)
            {
                VuskLog.LogError(NoSpriteText, _atlasName, glyph.ToString());
                return false;
            }
            s_glyphs.Add(sprite);
            meshHeight = MathF.Max(meshHeight, sprite.rect.height);
            start += len;
        }
        return true;
    }
}
