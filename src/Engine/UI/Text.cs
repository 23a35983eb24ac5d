using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text graphic: its settings go whole to the text generator, which lays the glyphs out in
/// the rectangle at the on-screen pixel size. A change of the font's atlas marks every text of
/// that font for new vertices.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;

    /// <summary>The font; null means the texts' default font (<see cref="FontLocator.TextDefault"/>).</summary>
    public Font? font
    {
        get => _font;
        set
        {
            if (_font == value) return;
            FontTracker.Untrack(this);
            _font = value;
            if (IsActiveAndEnabled) FontTracker.Track(this);
            SetAllDirty();
        }
    }

    /// <summary>The font the text is drawn with: its own, else the texts' default font.</summary>
    public Font? EffectiveFont => _font.IsAlive() ? _font : FontLocator.TextDefault;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Changed(); } } }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public bool supportRichText { get => _richText; set => Set(ref _richText, value); }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }
    public bool alignByGeometry { get => _alignByGeometry; set => Set(ref _alignByGeometry, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; Changed(); } } }
    public bool resizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    public int resizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    // Enum settings compare with != : the shared comparer of an enum is compiled at run time.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override Texture2D mainTexture => UITextures.White;

    /// <summary>The glyph atlas of the font; the batcher draws it as an alpha-only texture.</summary>
    public GlyphAtlas? mainAtlas => EffectiveFont?.Atlas;

    /// <summary>
    /// Screen pixels per canvas unit: the scale factor of the root canvas, which sets the on-screen
    /// size of every canvas nested in it (a nested canvas's own factor is not used).
    /// </summary>
    public float pixelsPerUnit
    {
        get
        {
            Canvas? c = canvas;
            if (c is null) return 1f;
            return c.rootCanvas.scaleFactor;
        }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => GetGenerationSettings(EffectiveFont, extents, rectTransform.Pivot);

    private TextGenerationSettings GetGenerationSettings(Font? font, Vector2 extents, Vector2 pivot)
    {
        return new TextGenerationSettings
        {
            font = font,
            color = color,
            fontSize = _fontSize,
            lineSpacing = _lineSpacing,
            richText = _richText,
            scaleFactor = pixelsPerUnit,
            fontStyle = _fontStyle,
            textAnchor = _alignment,
            alignByGeometry = _alignByGeometry,
            resizeTextForBestFit = _bestFit,
            resizeTextMinSize = _minSize,
            resizeTextMaxSize = _maxSize,
            verticalOverflow = _verticalOverflow,
            horizontalOverflow = _horizontalOverflow,
            generationExtents = extents,
            pivot = pivot,
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (EffectiveFont is null) return;
        Rect r = rectTransform.Rect;
        TextGenerator gen = cachedTextGenerator;
        TextGenerationSettings settings = GetGenerationSettings(r.size);
        gen.Populate(_text, in settings);
        OverVertexLimit(gen.uncutVertexCount);
        gen.MoveVerticesTo(vh);
    }

    // Types whose mesh is this class's own text quads (no override of the fill).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_ownFill = new();

    // 0 until known, then 1 when the type fills its own quads, 2 when it fills otherwise.
    private byte _ownFill;

    private static bool FillsOwnQuads(Type type) => s_ownFill.GetOrAdd(type, static t =>
        t.GetMethod(nameof(OnPopulateMesh), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(VertexHelper)])?.DeclaringType == typeof(Text));

    /// <summary>
    /// A text no mesh effect rewrites goes from the generator to its renderer as draw vertices,
    /// without the full vertices and the vertex helper between them; the same mesh as the fill.
    /// </summary>
    protected override void UpdateGeometry()
    {
        if (_ownFill == 0) _ownFill = FillsOwnQuads(GetType()) ? (byte)1 : (byte)2;
        if (_ownFill == 2 || HasMeshModifier())
        {
            base.UpdateGeometry();
            return;
        }
        TextGenerator gen = cachedTextGenerator;
        CanvasRenderer renderer = canvasRenderer;
        // The generator fills the renderer's own list: one list per text in memory, not two taking
        // turns. It is left pointing there (only a draw filling uses it, and each starts here).
        if (gen.drawVerts != renderer.Mesh) gen.drawVerts = renderer.Mesh;
        try
        {
            FillRenderer(gen, renderer);
        }
        catch
        {
            // A filling cut short leaves no half-written mesh behind (in the list it was filling:
            // the one it started with may have gone back to the spares).
            renderer.Mesh = gen.drawVerts;
            renderer.Clear();
            throw;
        }
    }

    /// <summary>The quads made into the generator's draw list and handed to the renderer (kept apart from the handler, so its locals stay in registers).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void FillRenderer(TextGenerator gen, CanvasRenderer renderer)
    {
        Rect rect = KeptRect(out Vector2 pivot);
        BuiltRect = rect;
        gen.drawVerts.Clear();
        bool placed = false;
        if (rect.width >= 0f && rect.height >= 0f && EffectiveFont is { } font)
        {
            TextGenerationSettings settings = GetGenerationSettings(font, rect.size, pivot);
            // Every unit up to the cut owns a quad. Where the batch takes the new quads at once,
            // they are written placed into its draw list while made, not copied there after.
            int vertices = System.Math.Min(_text.Length, TextGenerator.MaxQuads) * 4;
            if (renderer.Batch is { } batch && batch.TryLend(renderer, vertices, out UIDrawVertex[]? into))
            {
                gen.PopulateForDraw(_text, in settings, into!, renderer.LentAt, vertices, renderer.LentScale, renderer.LentMove);
                placed = gen.placedAll;
            }
            else
            {
                gen.PopulateForDraw(_text, in settings);
            }
            // The generator stops at the cut; the warning names what the text would have made.
            if (gen.uncutVertexCount > VertexHelper.MaxVertices) OverVertexLimit(gen.uncutVertexCount);
        }
        renderer.SetQuadMesh(ref gen.drawVerts, placed);
    }

    public override void Rebuild(CanvasUpdate stage)
    {
        base.Rebuild(stage);
        if (stage == CanvasUpdate.PreRender) canvasRenderer.SetAtlas(mainAtlas);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>Width of the text on one line per paragraph, in canvas units.</summary>
    public virtual float preferredWidth
    {
        get
        {
            if (EffectiveFont is null) return 0f;
            return cachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
        }
    }

    /// <summary>Height of the text wrapped in the rectangle's width, in canvas units.</summary>
    public virtual float preferredHeight
    {
        get
        {
            if (EffectiveFont is null) return 0f;
            return cachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rectTransform.Rect.width, 0f)));
        }
    }

    public override void SetNativeSize() { }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        FontTracker.Track(this);
    }

    protected internal override void OnDisable()
    {
        FontTracker.Untrack(this);
        base.OnDisable();
    }

    internal void FontRebuilt() => SetVerticesDirty();
}

/// <summary>Texts by the atlas they use, so an atlas change marks them all.</summary>
internal static class FontTracker
{
    private static readonly Dictionary<GlyphAtlas, HashSet<Text>> s_texts = [];
    private static readonly Dictionary<Text, GlyphAtlas> s_atlasOf = [];

    public static void Track(Text t)
    {
        Untrack(t);
        GlyphAtlas? atlas = t.EffectiveFont?.Atlas;
        if (atlas is null) return;
        if (!s_texts.TryGetValue(atlas, out HashSet<Text>? set))
        {
            s_texts[atlas] = set = [];
            atlas.Rebuilt += OnRebuilt;
        }
        set.Add(t);
        s_atlasOf[t] = atlas;
    }

    public static void Untrack(Text t)
    {
        if (!s_atlasOf.Remove(t, out GlyphAtlas? atlas)) return;
        if (s_texts.TryGetValue(atlas, out HashSet<Text>? set)) set.Remove(t);
    }

    /// <summary>The texts' default font changed: those without a font of their own draw with the new one.</summary>
    public static void DefaultChanged()
    {
        foreach (Text t in s_atlasOf.Keys.ToArray())
        {
            if (t.font is not null || !t.IsAlive()) continue;
            Track(t);
            t.SetAllDirty();
        }
    }

    private static void OnRebuilt(GlyphAtlas atlas)
    {
        if (!s_texts.TryGetValue(atlas, out HashSet<Text>? set)) return;
        foreach (Text t in set.ToArray())
        {
            if (t.IsAlive()) t.FontRebuilt();
        }
    }
}
