using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Math;

namespace Engine.UI;

/// <summary>What the text generator needs of a font: metrics and glyphs per pixel size in an atlas.</summary>
public interface IFontSource
{
    string Name { get; }
    GlyphAtlas Atlas { get; }
    bool HasGlyph(int codepoint);
    FontMetrics GetMetrics(int pixelSize);
    Glyph GetGlyph(int codepoint, int pixelSize);
    float GetKerning(int left, int right, int pixelSize);
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>Every setting of one text generation.</summary>
public struct TextGenerationSettings
{
    public IFontSource? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Screen pixels per canvas unit: glyphs are made at fontSize x scaleFactor pixels.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: vertices are relative to it.</summary>
    public Vector2 pivot;
}

/// <summary>Where one UTF-16 unit sits: pen position (canvas units, pivot-relative) and advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>One laid-out line: its first unit, its height and its top (canvas units).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
}

/// <summary>
/// Lays text out into quads, one per UTF-16 unit, corners top-left, top-right, bottom-right,
/// bottom-left. Units that draw nothing (spaces, line feeds, rich-text tags, the second half of
/// a surrogate pair, units of truncated lines) get a zero-area quad at the pen, so unit i always
/// owns vertices 4i to 4i + 3 (units past <see cref="MaxQuads"/> own none). Glyphs are made at the on-screen pixel size; positions are in
/// canvas units relative to the rectangle's pivot.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Rich-text sizes are kept inside this range (canvas units).</summary>
    public const int MaxTagSize = 300;

    private const float TruncateSlack = 0.01f;

    /// <summary>
    /// Quads made at most: the units past them lay out (characters and lines) but get no
    /// vertices, so a long text costs no more vertex memory than a graphic can draw.
    /// </summary>
    public const int MaxQuads = VertexHelper.MaxVertices / 4;

    private struct Unit
    {
        public int Codepoint;      // -1: draws nothing
        public int Size;           // font size (canvas units)
        public Color32 Color;
        public bool Bold, Italic;
        public bool Breaks;        // a line may end after this unit
        public bool NewLine;
        public float Advance;      // pixels
        public Glyph Glyph;
    }

    private struct Line
    {
        public int Start, End;     // units [Start, End)
        public float Width;        // pixels, without trailing spaces
        public float Trailing;     // pixels of the trailing spaces
        public float Ascent, Height; // pixels; Height is the distance to the next line's top
        public float FullHeight;     // pixels, the font's line height
        public bool Wrapped;         // ended by wrapping: its trailing spaces hang past the edge
    }

    // Made on the first text that needs the general layout (a one-line text never does).
    private Unit[] _units = [];
    private readonly List<Line> _lines = [];
    private readonly List<(char Kind, int Value, Color32 Color)> _tagStack = [];

    private List<UIVertex> _verts = [];
    // A draw population leaves the full vertices of an earlier one in place: emptied when next read.
    private bool _vertsStale;

    public List<UIVertex> verts
    {
        get
        {
            if (_vertsStale)
            {
                _vertsStale = false;
                _verts.Clear();
            }
            return _verts;
        }
        private set => _verts = value;
    }
    public readonly List<UICharInfo> characters = [];
    public readonly List<UILineInfo> lines = [];

    public int vertexCount => verts.Count;

    /// <summary>The vertices the last population would have made without <see cref="MaxQuads"/>: four per unit.</summary>
    public long uncutVertexCount { get; private set; }
    public int characterCountVisible { get; private set; }
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Bounds of the drawn glyphs (canvas units, pivot-relative).</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>Hands the vertices to the helper without a copy; <see cref="verts"/> is empty afterwards.</summary>
    internal void MoveVerticesTo(VertexHelper vh)
    {
        List<UIVertex> v = verts;
        vh.TakeQuads(ref v);
        verts = v;
        verts.Clear();
    }

    /// <summary>
    /// The quads of <see cref="PopulateForDraw"/>: only what the device reads of each vertex
    /// (what <see cref="verts"/> would hold, without the normal, tangent and fourth coordinates).
    /// </summary>
    internal List<UIDrawVertex> drawVerts = [];

    // Set while the quads go to drawVerts instead of verts.
    private bool _forDraw;

    // Where the draw quads also go for one population, placed in root canvas space (scaled, then
    // moved), when they are as many as the place holds.
    private UIDrawVertex[]? _placeInto;
    private int _placeAt, _placeCount;
    private Vector128<float> _placeBy, _placePlus;

    /// <summary>The last draw population also wrote every quad into the place it was given.</summary>
    internal bool placedAll { get; private set; }

    /// <summary>Fills the vertices for the text; false when there is no font.</summary>
    public bool Populate(string? text, TextGenerationSettings settings) => Populate(text, in settings);

    /// <summary>As <see cref="Populate(string?, TextGenerationSettings)"/>, the quads written into <see cref="drawVerts"/>.</summary>
    internal bool PopulateForDraw(string? text, in TextGenerationSettings settings)
    {
        _forDraw = true;
        try
        {
            return Populate(text, in settings);
        }
        finally
        {
            _forDraw = false;
        }
    }

    /// <summary>
    /// As <see cref="PopulateForDraw(string?, in TextGenerationSettings)"/>, each quad written as
    /// well into <paramref name="into"/> from <paramref name="at"/> on, its positions scaled by
    /// <paramref name="scale"/> and moved by <paramref name="move"/> as a placed mesh is, when the
    /// text makes <paramref name="count"/> vertices (<see cref="placedAll"/> tells whether it did).
    /// </summary>
    internal bool PopulateForDraw(string? text, in TextGenerationSettings settings, UIDrawVertex[] into, int at, int count, Vector3 scale, Vector3 move)
    {
        _placeInto = into;
        _placeAt = at;
        _placeCount = count;
        _placeBy = Vector128.Create(scale.X, scale.Y, scale.Z, 1f);
        _placePlus = Vector128.Create(move.X, move.Y, move.Z, 0f);
        try
        {
            return PopulateForDraw(text, in settings);
        }
        finally
        {
            _placeInto = null;
        }
    }

    /// <summary>The quads of <paramref name="units"/> units go to the place too.</summary>
    private bool Placing(int units) => _placeInto is not null && _placeCount == System.Math.Min(units, MaxQuads) * 4;

    /// <summary>As <see cref="Populate(string?, TextGenerationSettings)"/>, the settings not copied.</summary>
    internal bool Populate(string? text, in TextGenerationSettings settings)
    {
        // A full population leaves the draw list alone: a text's generator points it at its renderer's mesh.
        if (_forDraw)
        {
            _vertsStale = true;
            drawVerts.Clear();
        }
        else
        {
            verts.Clear();
        }
        placedAll = false;
        characters.Clear();
        lines.Clear();
        characterCountVisible = 0;
        uncutVertexCount = 0;
        text ??= "";
        if (settings.font is null) return false;
        float scale = ScaleOf(settings);
        int size = settings.fontSize;
        if (settings.resizeTextForBestFit) size = BestFit(text, in settings, scale);
        fontSizeUsedForBestFit = size;
        // Glyph placement can grow or restart the atlas, which voids coordinates made before it.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            GlyphAtlas atlas = settings.font.Atlas;
            int w = atlas.Width, h = atlas.Height, gen = atlas.Generation;
            Generate(text, in settings, size, scale, emit: true);
            // A text needing more glyphs than the atlas holds keeps its last layout.
            if (atlas.Width == w && atlas.Height == h && atlas.Generation == gen || attempt == 2) break;
            verts.Clear();
            if (_forDraw) drawVerts.Clear();
            placedAll = false;
            characters.Clear();
            lines.Clear();
        }
        return true;
    }

    /// <summary>Width of the text laid out without wrapping (canvas units).</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        if (settings.font is null) return 0f;
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        if (TryMeasurePlainLine(text, in settings, out float plainWidth, out _)) return plainWidth;
        float scale = ScaleOf(settings);
        int size = settings.resizeTextForBestFit ? settings.resizeTextMaxSize : settings.fontSize;
        // Trailing spaces take their room: a run ending in a space is followed at a space's distance.
        Measure(text ?? "", settings, size, scale, out float width, out _, trailing: true);
        return width / scale;
    }

    /// <summary>Height of the text laid out in the settings' width (canvas units).</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        if (settings.font is null) return 0f;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        if (TryMeasurePlainLine(text, in settings, out _, out float plainHeight)) return plainHeight;
        float scale = ScaleOf(settings);
        int size = settings.resizeTextForBestFit ? BestFit(text ?? "", settings, scale) : settings.fontSize;
        Measure(text ?? "", settings, size, scale, out _, out float height);
        return height / scale;
    }

    /// <summary>
    /// One unwrapped line without tags or line feeds measured from the glyph advances and the
    /// font's line height alone: the same numbers as a full layout, without one.
    /// </summary>
    private bool TryMeasurePlainLine(string? text, in TextGenerationSettings s, out float width, out float height)
    {
        width = height = 0f;
        if (string.IsNullOrEmpty(text) || s.resizeTextForBestFit || s.horizontalOverflow != HorizontalWrapMode.Overflow || s.fontSize <= 0) return false;
        if (!IsPlain(text, s.richText)) return false;
        IFontSource font = s.font!;
        float scale = ScaleOf(s);
        int px = PixelSize(s.fontSize, scale);
        float bold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? BoldWidth(s.fontSize, scale) : 0f;
        Font? engineFont = font as Font;
        Font.GlyphTable? glyphs = engineFont?.CurrentGlyphs(px);
        float advance = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            else if (char.IsSurrogate(c)) continue;
            Glyph g;
            if (glyphs is null || !glyphs.TryGet(cp, out g))
            {
                if (engineFont is not null)
                {
                    engineFont.GetGlyph(cp, px, out g);
                    glyphs = engineFont.CurrentGlyphs(px);
                }
                else
                {
                    g = font.GetGlyph(cp, px);
                }
            }
            advance += g.Advance + bold;
        }
        width = advance / scale;
        height = MathF.Round(MetricsOf(font, px).LineHeight) / scale;
        return true;
    }

    // The last text looked at for line feeds and tags, and what was found: strings do not change,
    // so a text made again is not searched again.
    private string? _plainText;
    private bool _plainRich, _plain;

    /// <summary>Whether the text has no line feed (and, read as rich text, no tag opening).</summary>
    private bool IsPlain(string text, bool rich)
    {
        if (!ReferenceEquals(text, _plainText) || rich != _plainRich)
        {
            _plain = rich ? text.AsSpan().IndexOfAny('\n', '<') < 0 : !text.Contains('\n');
            _plainText = text;
            _plainRich = rich;
        }
        return _plain;
    }

    private static float ScaleOf(in TextGenerationSettings s) => float.IsFinite(s.scaleFactor) && s.scaleFactor > 0f ? s.scaleFactor : 1f;

    private int BestFit(string text, in TextGenerationSettings settings, float scale)
    {
        int lo = System.Math.Max(1, settings.resizeTextMinSize), hi = System.Math.Max(lo, settings.resizeTextMaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(text, in settings, mid, scale))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private bool Fits(string text, in TextGenerationSettings settings, int size, float scale)
    {
        Measure(text, in settings, size, scale, out float width, out float height);
        Vector2 extents = settings.generationExtents * scale;
        return height <= extents.Y + TruncateSlack && (settings.horizontalOverflow == HorizontalWrapMode.Wrap || width <= extents.X + TruncateSlack);
    }

    private void Measure(string text, in TextGenerationSettings settings, int size, float scale, out float width, out float height, bool trailing = false)
    {
        TextGenerationSettings overflow = settings with { verticalOverflow = VerticalWrapMode.Overflow };
        Generate(text, in overflow, size, scale, emit: false);
        width = 0f;
        height = 0f;
        foreach (Line l in _lines)
        {
            width = MathF.Max(width, trailing ? l.Width + l.Trailing : l.Width);
            height += l.Height;
        }
    }

    private void Generate(string text, in TextGenerationSettings s, int size, float scale, bool emit)
    {
        if (emit && TryGeneratePlainLine(text, in s, size, scale)) return;
        IFontSource font = s.font!;
        int count = text.Length;
        if (_units.Length < count || _units.Length == 0) _units = new Unit[System.Math.Max(System.Math.Max(count, 64), _units.Length * 2)];
        ParseUnits(text, in s, size, scale);
        float spacing = s.lineSpacing;
        Vector2 extents = s.generationExtents * scale;
        float wrapWidth = s.horizontalOverflow == HorizontalWrapMode.Wrap ? extents.X : float.PositiveInfinity;
        _textSize = size;
        BreakLines(font, count, scale, spacing, wrapWidth);
        if (!emit) return;

        // Lines that do not fit the height are truncated (their units draw nothing).
        int visibleLines = _lines.Count;
        float blockHeight = 0f;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            visibleLines = 0;
            foreach (Line l in _lines)
            {
                if (blockHeight + l.Height > extents.Y + TruncateSlack) break;
                blockHeight += l.Height;
                visibleLines++;
            }
        }
        else
        {
            foreach (Line l in _lines) blockHeight += l.Height;
        }

        // Pixel space with the origin at the rectangle's lower-left corner.
        float top = BlockTop(s.textAnchor, extents.Y, blockHeight);
        Vector2 origin = -s.pivot * extents; // lower-left corner relative to the pivot, pixels
        if (_forDraw && Placing(count)) EmitLines<PlacedFormat>(in s, font, count, scale, extents, top, origin, visibleLines);
        else if (_forDraw) EmitLines<DrawFormat>(in s, font, count, scale, extents, top, origin, visibleLines);
        else EmitLines<FullFormat>(in s, font, count, scale, extents, top, origin, visibleLines);
    }

    /// <summary>The quads and character entries of the broken lines, in one vertex format.</summary>
    private void EmitLines<TFormat>(in TextGenerationSettings s, IFontSource font, int count, float scale, Vector2 extents, float top, Vector2 origin, int visibleLines)
        where TFormat : struct, IQuadFormat
    {
        float inv = Reciprocals(scale, font.Atlas, out Vector2 texel);
        QuadWriter<TFormat> quads = Writer<TFormat>(font.Atlas, inv, texel);
        Vector128<float> bounds = QuadWriter<TFormat>.NoBounds;

        // Every unit owns one character entry and, up to the cut, four vertices: written in place.
        int quadUnits = QuadUnits(count);
        Span<byte> vs = QuadBytes(quadUnits);
        int stride = QuadWriter<TFormat>.QuadSize;
        UILists.SetCount(characters, count);
        Span<UICharInfo> cs = CollectionsMarshal.AsSpan(characters);
        float lineTop = top;
        int unitIndex = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            Line line = _lines[li];
            bool visible = li < visibleLines;
            // Trailing spaces take their room, as in the preferred width: a text as wide as that
            // fills its rectangle whatever the alignment; only a wrapped line's break space hangs.
            float x = LineStart(s.textAnchor, extents.X, line.Wrapped ? line.Width : line.Width + line.Trailing);
            float baseline = MathF.Round(lineTop - line.Ascent);
            lines.Add(new UILineInfo { startCharIdx = line.Start, height = line.Height * inv, topY = (lineTop + origin.Y) * inv });
            for (; unitIndex < line.End; unitIndex++)
            {
                ref Unit u = ref _units[unitIndex];
                Vector2 pen = new(x + origin.X, baseline + origin.Y);
                cs[unitIndex] = new UICharInfo { cursorPos = pen * inv, charWidth = u.Advance * inv };
                if (unitIndex < quadUnits)
                {
                    ref byte v = ref QuadAt(vs, unitIndex, stride);
                    if (visible && u.Codepoint >= 0 && u.Glyph.Width > 0 && u.Glyph.Height > 0)
                    {
                        quads.Glyph(ref v, ref quads.Placed(unitIndex), in u.Glyph, pen, u.Bold ? BoldWidth(u.Size, scale) : 0f, u.Italic, u.Color, ref bounds);
                        characterCountVisible++;
                    }
                    else
                    {
                        quads.Collapsed(ref v, ref quads.Placed(unitIndex), pen, u.Color);
                    }
                }
                if (visible) x += u.Advance;
            }
            lineTop -= line.Height;
        }
        // Units after the last line (none normally) still own their quads.
        for (; unitIndex < count; unitIndex++)
        {
            cs[unitIndex] = default;
            if (unitIndex < quadUnits) quads.Collapsed(ref QuadAt(vs, unitIndex, stride), ref quads.Placed(unitIndex), origin, _units[unitIndex].Color);
        }
        rectExtents = quads.Extents(bounds);
        placedAll = TFormat.Placed;
    }

    /// <summary>
    /// The layout of a text without tags or line feeds that fits on one line, in one lean pass
    /// with the same numbers the general layout gives it; false when the
    /// text needs the general layout (it may wrap, has no characters or no engine font).
    /// </summary>
    private bool TryGeneratePlainLine(string text, in TextGenerationSettings s, int size, float scale)
    {
        int count = text.Length;
        if (count == 0 || size <= 0 || s.font is not Font font) return false;
        if (!IsPlain(text, s.richText)) return false;
        bool italic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        float boldWidth = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? BoldWidth(size, scale) : 0f;
        int px = PixelSize(size, scale);
        return TryGenerateOneLine(text, in s, font, px, scale, boldWidth, italic);
    }

    /// <summary>
    /// <see cref="TryGeneratePlainLine"/> in one pass writing glyphs and quads, the pen and the
    /// width summed as the general layout sums them. A line not starting at the left edge first
    /// sums its advances for its width (and is left to the general layout there if it wraps); a
    /// left one checks its width after writing and is written again by the general layout if it wraps.
    /// </summary>
    private bool TryGenerateOneLine(string text, in TextGenerationSettings s, Font font, int px, float scale, float boldWidth, bool italic)
    {
        if (!_forDraw) return TryGenerateOneLine<FullFormat>(text, in s, font, px, scale, boldWidth, italic);
        return Placing(text.Length)
            ? TryGenerateOneLine<PlacedFormat>(text, in s, font, px, scale, boldWidth, italic)
            : TryGenerateOneLine<DrawFormat>(text, in s, font, px, scale, boldWidth, italic);
    }

    private enum LineOutcome { Written, Wraps, NeedsFullPass }

    private bool TryGenerateOneLine<TFormat>(string text, in TextGenerationSettings s, Font font, int px, float scale, float boldWidth, bool italic)
        where TFormat : struct, IQuadFormat
    {
        // First the lean pass: glyphs already made, a visible line, every unit with its quad. No
        // call in its loop, so its numbers stay in registers. Anything else writes the line
        // again with the full pass (which makes glyphs).
        LineOutcome outcome = WriteOneLine<TFormat, LeanPass>(text, in s, font, px, scale, boldWidth, italic);
        if (outcome == LineOutcome.NeedsFullPass) outcome = WriteOneLine<TFormat, FullPass>(text, in s, font, px, scale, boldWidth, italic);
        return outcome == LineOutcome.Written;
    }

    /// <summary>A pass of the one-line layout: the lean one for the common case, or the full one.</summary>
    private interface ILinePass
    {
        /// <summary>Only glyphs already made, on a visible line whose units all get quads.</summary>
        static abstract bool Lean { get; }

        /// <summary>The glyph, or a null reference when it is not made and this pass does not make it.</summary>
        static abstract ref readonly Font.GlyphEntry Find(Font font, int px, ref Font.GlyphTable? table, int cp, ref Font.GlyphEntry made);
    }

    private struct LeanPass : ILinePass
    {
        public static bool Lean => true;


        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ref readonly Font.GlyphEntry Find(Font font, int px, ref Font.GlyphTable? table, int cp, ref Font.GlyphEntry made) =>
            ref table is null ? ref Unsafe.NullRef<Font.GlyphEntry>() : ref table.FindEntry(cp);
    }

    private struct FullPass : ILinePass
    {
        public static bool Lean => false;

        public static ref readonly Font.GlyphEntry Find(Font font, int px, ref Font.GlyphTable? table, int cp, ref Font.GlyphEntry made)
        {
            ref readonly Font.GlyphEntry e = ref table is null ? ref Unsafe.NullRef<Font.GlyphEntry>() : ref table.FindEntry(cp);
            if (!Unsafe.IsNullRef(in e)) return ref e;
            font.GetGlyph(cp, px, out Glyph fresh);
            made = Font.GlyphEntry.Of(fresh);
            table = font.CurrentGlyphs(px);
            return ref made;
        }
    }

    private LineOutcome WriteOneLine<TFormat, TPass>(string text, in TextGenerationSettings s, Font font, int px, float scale, float boldWidth, bool italic)
        where TFormat : struct, IQuadFormat
        where TPass : struct, ILinePass
    {
        int count = text.Length;
        Vector2 extents = s.generationExtents * scale;
        FontMetrics m = MetricsOf(font, px);
        float ascent = MathF.Max(0f, MathF.Round(m.Ascent)), height = MathF.Max(0f, MathF.Round(m.LineHeight));
        bool visible = s.verticalOverflow != VerticalWrapMode.Truncate || !(0f + height > extents.Y + TruncateSlack);
        float top = BlockTop(s.textAnchor, extents.Y, visible ? 0f + height : 0f);
        Vector2 origin = -s.pivot * extents;
        float inv = Reciprocals(scale, font.Atlas, out Vector2 texel);
        QuadWriter<TFormat> quads = Writer<TFormat>(font.Atlas, inv, texel);
        Vector128<float> bounds = QuadWriter<TFormat>.NoBounds;
        Color32 color = Colour32(s.color);
        float penY = MathF.Round(top - ascent) + origin.Y;
        int quadUnits = QuadUnits(count);
        if (TPass.Lean && (quadUnits < count || !visible)) return LineOutcome.NeedsFullPass;
        Span<byte> vs = QuadBytes(quadUnits);
        int stride = QuadWriter<TFormat>.QuadSize;
        UILists.SetCount(characters, count);
        // Unit i owns character i and, below the cut, the quad at i x stride: both in range.
        ref UICharInfo cs = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(characters));
        ref byte quad0 = ref MemoryMarshal.GetReference(vs);
        Font.GlyphTable? table = font.CurrentGlyphs(px);
        Font.GlyphEntry made = default;
        float x = MathF.Round(0f);
        if ((int)s.textAnchor % 3 != 0)
        {
            float lineWidth = 0f;
            for (int i = 0; i < count; i++)
            {
                char c = text[i];
                int cp = c;
                if (char.IsSurrogate(c))
                {
                    if (!char.IsHighSurrogate(c) || i + 1 >= count || !char.IsLowSurrogate(text[i + 1])) continue;
                    cp = PairCodepoint(c, text[++i]);
                }
                scoped ref readonly Font.GlyphEntry e = ref TPass.Find(font, px, ref table, cp, ref made);
                if (Unsafe.IsNullRef(in e)) return LineOutcome.NeedsFullPass;
                float advance = e.Glyph.Advance + boldWidth;
                lineWidth += advance;
            }
            // Advances are never negative, so no prefix of the line is wider than the whole.
            if (s.horizontalOverflow == HorizontalWrapMode.Wrap && !(lineWidth <= extents.X + TruncateSlack)) return LineOutcome.Wraps;
            x = LineStart(s.textAnchor, extents.X, lineWidth);
        }
        float width = 0f;
        int drawn = 0;
        for (int i = 0; i < count; i++)
        {
            char c = text[i];
            int cp = c;
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < count && char.IsLowSurrogate(text[i + 1])) cp = PairCodepoint(c, text[i + 1]);
                else cp = -1;
            }
            var pen = new Vector2(x + origin.X, penY);
            if (cp < 0)
            {
                // Draws nothing and takes no room.
                Unsafe.Add(ref cs, i) = new UICharInfo { cursorPos = pen * inv, charWidth = 0f };
                if (TPass.Lean || i < quadUnits) quads.Collapsed(ref Unsafe.Add(ref quad0, i * stride), ref quads.Placed(i), pen, color);
                continue;
            }
            scoped ref readonly Font.GlyphEntry g = ref TPass.Find(font, px, ref table, cp, ref made);
            if (Unsafe.IsNullRef(in g)) return LineOutcome.NeedsFullPass;
            float advance = g.Glyph.Advance + boldWidth;
            width += advance;
            Unsafe.Add(ref cs, i) = new UICharInfo { cursorPos = pen * inv, charWidth = advance * inv };
            // The lean pass runs on a visible line only.
            if ((TPass.Lean || i < quadUnits)
                && quads.GlyphOrCollapsed(ref Unsafe.Add(ref quad0, (nint)i * stride), ref quads.Placed(i), in g, pen, visible, boldWidth, italic, color, ref bounds)) drawn++;
            if (visible) x += advance;
            if (cp > 0xFFFF)
            {
                // The second half of the pair draws nothing at the pen after the first.
                i++;
                pen = new Vector2(x + origin.X, penY);
                Unsafe.Add(ref cs, i) = new UICharInfo { cursorPos = pen * inv, charWidth = 0f };
                if (TPass.Lean || i < quadUnits) quads.Collapsed(ref Unsafe.Add(ref quad0, i * stride), ref quads.Placed(i), pen, color);
            }
        }
        // Advances are never negative, so no prefix of the line is wider than the whole.
        if (s.horizontalOverflow == HorizontalWrapMode.Wrap && !(width <= extents.X + TruncateSlack)) return LineOutcome.Wraps;
        lines.Add(new UILineInfo { startCharIdx = 0, height = height * inv, topY = (top + origin.Y) * inv });
        characterCountVisible = drawn;
        rectExtents = quads.Extents(bounds);
        placedAll = TFormat.Placed;
        return LineOutcome.Written;
    }

    /// <summary>The code point of a checked surrogate pair (as <see cref="char.ConvertToUtf32(char, char)"/>, without its checks and call).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PairCodepoint(char high, char low) => ((high - 0xD800) << 10) + (low - 0xDC00) + 0x10000;

    /// <summary>How many of <paramref name="units"/> units get quads (the rest are past the cut).</summary>
    private int QuadUnits(int units)
    {
        uncutVertexCount = units * 4L;
        return System.Math.Min(units, MaxQuads);
    }

    /// <summary>The first byte of unit <paramref name="unit"/>'s quad.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref byte QuadAt(Span<byte> vs, int unit, int stride) => ref Unsafe.Subtract(ref vs[(unit + 1) * stride - 1], stride - 1);

    /// <summary>The bytes of the quads of <paramref name="units"/> units in the list being filled.</summary>
    private Span<byte> QuadBytes(int units)
    {
        if (_forDraw)
        {
            // Every quad is written anew: the list may change for one of a better size.
            UILists.Renew(ref drawVerts, units * 4);
            return MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(drawVerts));
        }
        List<UIVertex> v = verts;
        UILists.Renew(ref v, units * 4);
        _verts = v;
        return MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(v));
    }

    /// <summary>
    /// Writes glyph quads in canvas units, as full vertices or as draw vertices (and those placed
    /// in root canvas space too), and keeps the bounds of those drawn (pixels).
    /// </summary>
    private readonly ref struct QuadWriter<TFormat> where TFormat : struct, IQuadFormat
    {
        private readonly float _inv, _aw, _ah, _rw, _rh;
        private readonly bool _pow2;
        // The first placed vertex, and the scale and move that place a vertex.
        private readonly ref byte _placed;
        private readonly Vector128<float> _by, _plus;
        // For quads written in wide stores: the corners' scale to canvas units, the placing scale
        // and move per corner lane, and the atlas corners' divisors (or their reciprocals).
        private readonly Vector256<float> _cornerScale, _cornerBy, _cornerPlus;
        private readonly Vector128<float> _atlasScale;

        /// <summary>Bytes of one quad in the list being filled.</summary>
        public static int QuadSize => TFormat.VertexSize * 4;

        /// <summary>Bounds before any glyph: least x and y and the negated greatest x and y, so one minimum a glyph keeps all four.</summary>
        public static Vector128<float> NoBounds => Vector128.Create(float.MaxValue);

        /// <param name="texel">The reciprocals of the atlas's width and height.</param>
        public QuadWriter(GlyphAtlas atlas, float inv, Vector2 texel, ref byte placed, Vector128<float> by, Vector128<float> plus)
        {
            _inv = inv;
            _aw = atlas.Width;
            _ah = atlas.Height;
            // Dividing by a power of two and multiplying by its reciprocal give the same bits.
            _pow2 = int.IsPow2(atlas.Width) && int.IsPow2(atlas.Height);
            _rw = texel.X;
            _rh = texel.Y;
            _placed = ref placed;
            _by = by;
            _plus = plus;
            if (Wide)
            {
                _cornerScale = Vector256.ConditionalSelect(Vector256.Create(0, 0, 0, 0, 0, 0, -1, -1).AsSingle(), Vector256<float>.One, Vector256.Create(inv));
                // Lanes x, x, x, x, y, y, z, w of the placing scale and move.
                Vector256<int> byCorner = Vector256.Create(0, 0, 0, 0, 1, 1, 2, 3);
                _cornerBy = Vector256.Shuffle(by.ToVector256Unsafe(), byCorner);
                _cornerPlus = Vector256.Shuffle(plus.ToVector256Unsafe(), byCorner);
                _atlasScale = _pow2 ? Vector128.Create(_rw, _rh, _rw, _rh) : Vector128.Create(_aw, _ah, _aw, _ah);
            }
        }

        /// <summary>Draw vertices, whose quads go in wide stores where the machine picks lanes out of two registers.</summary>
        private static bool Wide => TFormat.VertexSize == 40 && Unsafe.SizeOf<UIDrawVertex>() == 40 && Avx512F.VL.IsSupported;

        /// <summary>The first placed byte of unit <paramref name="unit"/>'s quad (nothing when not placing).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref byte Placed(int unit) => ref TFormat.Placed ? ref Unsafe.Add(ref _placed, (nint)unit * (4 * Unsafe.SizeOf<UIDrawVertex>())) : ref _placed;

        /// <summary>The drawn glyphs' bounds in canvas units.</summary>
        public Rect Extents(Vector128<float> bounds)
        {
            float minX = bounds[0], minY = bounds[1], maxX = -bounds[2], maxY = -bounds[3];
            return minX <= maxX ? Rect.MinMaxRect(minX * _inv, minY * _inv, maxX * _inv, maxY * _inv) : default;
        }

        /// <summary>The four corners of a glyph at the pen (pixels), from <paramref name="v"/> (and <paramref name="p"/>) on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Glyph(ref byte v, ref byte p, in Glyph g, Vector2 pen, float bold, bool italic, Color32 c, ref Vector128<float> bounds)
        {
            Font.GlyphEntry e = Font.GlyphEntry.Of(g);
            Glyph(ref v, ref p, in e, pen, bold, italic, c, ref bounds);
        }

        /// <summary>As the glyph overload, from the numbers converted once.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Glyph(ref byte v, ref byte p, in Font.GlyphEntry g, Vector2 pen, float bold, bool italic, Color32 c, ref Vector128<float> bounds)
        {
            // On whole pixels from the pivot: the glyph's texels land on screen pixels as they were
            // made, where a fraction of a pixel would smear a thin stroke over two.
            float x0 = MathF.Round(pen.X) + g.OffsetX, x1 = x0 + g.Width + bold;
            float y1 = MathF.Round(pen.Y) - g.OffsetY, y0 = y1 - g.Height;
            float slant = italic ? g.Height * 0.2f : 0f;
            // The same minimum and maximum as MathF's, lane by lane (max(a, b) = -min(-a, -b)).
            bounds = Vector128.Min(bounds, Vector128.Create(x0, y0, -(x1 + slant), -y1));
            if (Wide)
            {
                WideQuad(ref v, ref p, in g, x0, x1, y0, y1, slant, c);
                return;
            }
            float u0, u1, v0, v1;
            if (_pow2)
            {
                u0 = g.AtlasX0 * _rw; u1 = g.AtlasX1 * _rw;
                v0 = g.AtlasY0 * _rh; v1 = g.AtlasY1 * _rh;
            }
            else
            {
                u0 = g.AtlasX0 / _aw; u1 = g.AtlasX1 / _aw;
                v0 = g.AtlasY0 / _ah; v1 = g.AtlasY1 / _ah;
            }
            int size = TFormat.VertexSize, placed = TFormat.Placed ? Unsafe.SizeOf<UIDrawVertex>() : 0;
            Vertex(ref v, ref p, x0 + slant, y1, u0, v0, c);
            Vertex(ref Unsafe.Add(ref v, size), ref Unsafe.Add(ref p, placed), x1 + slant, y1, u1, v0, c);
            Vertex(ref Unsafe.Add(ref v, 2 * size), ref Unsafe.Add(ref p, 2 * placed), x1, y0, u1, v1, c);
            Vertex(ref Unsafe.Add(ref v, 3 * size), ref Unsafe.Add(ref p, 3 * placed), x0, y0, u0, v1, c);
        }

        /// <summary>
        /// The glyph's four draw vertices (and the placed ones) as <see cref="Vertex"/> writes them,
        /// in five 32-byte stores a quad: each store's lanes picked out of the corners (canvas units)
        /// and the atlas coordinates with the colour.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void WideQuad(ref byte v, ref byte p, in Font.GlyphEntry g, float x0, float x1, float y0, float y1, float slant, Color32 c)
        {
            // Lanes 0-7: x0 + slant, x1 + slant, x1, x0, y1, y0, z, unused; 8-15: u0, v0, u1, v1, colour, zeros.
            Vector256<float> corners = Vector256.Create(x0 + slant, x1 + slant, x1, x0, y1, y0, 0f, 0f) * _cornerScale;
            // The entry keeps its atlas corners x0, y0, x1, y1 next to each other.
            Vector128<float> atlas = Vector128.LoadUnsafe(in g.AtlasX0);
            Vector128<float> uv = _pow2 ? atlas * _atlasScale : atlas / _atlasScale;
            Vector256<float> rest = Vector256.Create(uv, Vector128.CreateScalar(Unsafe.As<Color32, float>(ref c)));
            QuadStores(ref v, corners, rest);
            if (TFormat.Placed) QuadStores(ref p, corners * _cornerBy + _cornerPlus, rest);
        }

        /// <summary>Vertices (x0 + slant, y1, u0, v0), (x1 + slant, y1, u1, v0), (x1, y0, u1, v1), (x0, y0, u0, v1), 40 bytes each.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void QuadStores(ref byte to, Vector256<float> corners, Vector256<float> rest)
        {
            Unsafe.WriteUnaligned(ref to, Avx512F.VL.PermuteVar8x32x2(corners, Vector256.Create(0, 4, 6, 12, 8, 9, 13, 13), rest));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 32), Avx512F.VL.PermuteVar8x32x2(corners, Vector256.Create(13, 13, 1, 4, 6, 12, 10, 9), rest));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 64), Avx512F.VL.PermuteVar8x32x2(corners, Vector256.Create(13, 13, 13, 13, 2, 5, 6, 12), rest));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 96), Avx512F.VL.PermuteVar8x32x2(corners, Vector256.Create(10, 11, 13, 13, 13, 13, 3, 5), rest));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 128), Avx512F.VL.PermuteVar8x32x2(corners, Vector256.Create(6, 12, 8, 11, 13, 13, 13, 13), rest));
        }

        /// <summary>The glyph's quad when the line is visible and the glyph has pixels, else a collapsed one; true when drawn.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool GlyphOrCollapsed(ref byte v, ref byte p, in Glyph g, Vector2 pen, bool visible, float bold, bool italic, Color32 c, ref Vector128<float> bounds) =>
            GlyphOrCollapsed(ref v, ref p, Font.GlyphEntry.Of(g), pen, visible, bold, italic, c, ref bounds);

        /// <summary>As the glyph overload, from the numbers converted once.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool GlyphOrCollapsed(ref byte v, ref byte p, in Font.GlyphEntry g, Vector2 pen, bool visible, float bold, bool italic, Color32 c, ref Vector128<float> bounds)
        {
            if (visible && g.Glyph.Width > 0 && g.Glyph.Height > 0)
            {
                Glyph(ref v, ref p, in g, pen, bold, italic, c, ref bounds);
                return true;
            }
            Collapsed(ref v, ref p, pen, c);
            return false;
        }

        /// <summary>A zero-area quad at the pen (pixels), from <paramref name="v"/> (and <paramref name="p"/>) on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Collapsed(ref byte v, ref byte p, Vector2 pen, Color32 c)
        {
            int placed = TFormat.Placed ? Unsafe.SizeOf<UIDrawVertex>() : 0;
            for (int k = 0; k < 4; k++) Vertex(ref Unsafe.Add(ref v, k * TFormat.VertexSize), ref Unsafe.Add(ref p, k * placed), pen.X, pen.Y, 0f, 0f, c);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Vertex(ref byte b, ref byte p, float x, float y, float u, float v, Color32 c)
        {
            if (TFormat.Placed) PlacedVertex(ref b, ref p, x, y, u, v, c, _inv, _by, _plus);
            else TFormat.Write(ref b, x, y, u, v, c, _inv);
        }
    }

    /// <summary>How one vertex of a quad is stored: each list the generator fills has its own layout.</summary>
    private interface IQuadFormat
    {
        static abstract int VertexSize { get; }
        /// <summary>Each vertex also goes to the place, in root canvas space.</summary>
        static abstract bool Placed { get; }
        static abstract void Write(ref byte b, float x, float y, float u, float v, Color32 c, float inv);
    }

    private struct FullFormat : IQuadFormat
    {
        public static int VertexSize => Unsafe.SizeOf<UIVertex>();
        public static bool Placed => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Write(ref byte b, float x, float y, float u, float v, Color32 c, float inv) => FullVertex(ref b, x, y, u, v, c, inv);
    }

    private struct DrawFormat : IQuadFormat
    {
        public static int VertexSize => Unsafe.SizeOf<UIDrawVertex>();
        public static bool Placed => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Write(ref byte b, float x, float y, float u, float v, Color32 c, float inv) => DrawVertex(ref b, x, y, u, v, c, inv);
    }

    /// <summary>Draw vertices, each written placed as well.</summary>
    private struct PlacedFormat : IQuadFormat
    {
        public static int VertexSize => Unsafe.SizeOf<UIDrawVertex>();
        public static bool Placed => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Write(ref byte b, float x, float y, float u, float v, Color32 c, float inv) => DrawVertex(ref b, x, y, u, v, c, inv);
    }

    // The last scale, atlas size and colour and what they gave: a text made again at the same ones
    // takes its divisions and colour conversion from here.
    private int _scaleBits, _atlasW, _atlasH;
    private float _inv = 1f;
    private Vector2 _texel;
    private Color _colour;
    private Color32 _colour32;

    /// <summary>1 / <paramref name="scale"/>, and the atlas's texel size, from the last ones when they are the same.</summary>
    private float Reciprocals(float scale, GlyphAtlas atlas, out Vector2 texel)
    {
        int bits = BitConverter.SingleToInt32Bits(scale);
        if (bits != _scaleBits || _atlasW != atlas.Width || _atlasH != atlas.Height || _atlasW == 0)
        {
            _scaleBits = bits;
            _inv = 1f / scale;
            _atlasW = atlas.Width;
            _atlasH = atlas.Height;
            _texel = new Vector2(1f / (float)_atlasW, 1f / (float)_atlasH);
        }
        texel = _texel;
        return _inv;
    }

    /// <summary>The colour as bytes, from the last one when it is the same (bit for bit).</summary>
    private Color32 Colour32(in Color c)
    {
        if (!Vector128.EqualsAll(Unsafe.As<Color, Vector128<uint>>(ref Unsafe.AsRef(in c)), Unsafe.As<Color, Vector128<uint>>(ref _colour)))
        {
            _colour = c;
            _colour32 = c;
        }
        return _colour32;
    }

    /// <summary>The quad writer of a format, with the place when it places.</summary>
    private QuadWriter<TFormat> Writer<TFormat>(GlyphAtlas atlas, float inv, Vector2 texel) where TFormat : struct, IQuadFormat
    {
        if (!TFormat.Placed) return new QuadWriter<TFormat>(atlas, inv, texel, ref Unsafe.NullRef<byte>(), default, default);
        // Every placed quad lies inside this range (the place holds as many vertices as the quads).
        Span<UIDrawVertex> into = _placeInto.AsSpan(_placeAt, _placeCount);
        return new QuadWriter<TFormat>(atlas, inv, texel, ref Unsafe.As<UIDrawVertex, byte>(ref MemoryMarshal.GetReference(into)), _placeBy, _placePlus);
    }

    /// <summary>The top of the block of lines by the anchor's row (pixels from the bottom).</summary>
    private static float BlockTop(TextAnchor anchor, float height, float blockHeight) => MathF.Round(((int)anchor / 3) switch
    {
        0 => height,
        1 => (height + blockHeight) * 0.5f,
        _ => blockHeight,
    });

    /// <summary>Where a line starts by the anchor's column (pixels from the left).</summary>
    private static float LineStart(TextAnchor anchor, float width, float lineWidth) => MathF.Round(((int)anchor % 3) switch
    {
        0 => 0f,
        1 => (width - lineWidth) * 0.5f,
        _ => width - lineWidth,
    });

    private static float BoldWidth(int size, float scale) => MathF.Max(1f, MathF.Round(size * scale / 24f));

    /// <summary>
    /// Writes <see cref="UIVertex.simpleVert"/> at a position, colour and coordinate in six wide
    /// stores over the sequential layout (position 0, normal 12, tangent 24, colour 40, uv0 44,
    /// uv1 52, uv2 60, uv3 68); neighbouring stores overlap where their values agree.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FullVertex(ref byte b, float x, float y, float u, float v, Color32 c, float inv)
    {
        Unsafe.WriteUnaligned(ref b, Vector128.Create(x * inv, y * inv, 0f, 0f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 12), Vector128.Create(0f, 0f, -1f, 1f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 24), Vector128.Create(1f, 0f, 0f, -1f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 40), Unsafe.As<Color32, uint>(ref c));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 44), Vector128.Create(u, v, 0f, 0f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 60), Vector128<float>.Zero);
    }

    /// <summary>The same vertex as a <see cref="UIDrawVertex"/> (position 0, colour 12, uv0 16, uv1 24, uv2 32) in three stores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DrawVertex(ref byte b, float x, float y, float u, float v, Color32 c, float inv)
    {
        Unsafe.WriteUnaligned(ref b, Vector128.Create(x * inv, y * inv, 0f, 0f).AsUInt32().WithElement(3, Unsafe.As<Color32, uint>(ref c)));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 16), Vector128.Create(u, v, 0f, 0f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 32), 0UL);
    }

    /// <summary>
    /// The draw vertex at <paramref name="b"/> and, at <paramref name="p"/>, the same placed: its
    /// position scaled, then moved, lane by lane as a placed mesh is; colour and coordinates the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PlacedVertex(ref byte b, ref byte p, float x, float y, float u, float v, Color32 c, float inv, Vector128<float> by, Vector128<float> plus)
    {
        Vector128<float> position = Vector128.Create(x * inv, y * inv, 0f, 0f);
        uint colour = Unsafe.As<Color32, uint>(ref c);
        Vector128<float> uv = Vector128.Create(u, v, 0f, 0f);
        Unsafe.WriteUnaligned(ref b, position.AsUInt32().WithElement(3, colour));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 16), uv);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 32), 0UL);
        Unsafe.WriteUnaligned(ref p, (position * by + plus).AsUInt32().WithElement(3, colour));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref p, 16), uv);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref p, 32), 0UL);
    }

    private void ParseUnits(string text, in TextGenerationSettings s, int size, float scale)
    {
        IFontSource font = s.font!;
        Font? engineFont = font as Font;
        _tagStack.Clear();
        Color32 baseColor = s.color;
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int i = 0;
        // The style changes only at tags: read it again after each one.
        (int curSize, Color32 curColor, bool bold, bool italic) = Current(size, baseColor, baseBold, baseItalic);
        int px = PixelSize(curSize, scale);
        // Glyphs already made are read from the font's table for the size; a miss asks the font.
        Font.GlyphTable? glyphs = engineFont?.CurrentGlyphs(px);
        while (i < text.Length)
        {
            if (s.richText && text[i] == '<' && TryTag(text, i, out int tagEnd))
            {
                for (int k = i; k < tagEnd; k++) _units[k] = new Unit { Codepoint = -1, Size = curSize, Color = curColor };
                i = tagEnd;
                (curSize, curColor, bold, italic) = Current(size, baseColor, baseBold, baseItalic);
                px = PixelSize(curSize, scale);
                glyphs = engineFont?.CurrentGlyphs(px);
                continue;
            }
            char c = text[i];
            ref Unit u = ref _units[i];
            u = new Unit { Size = curSize, Color = curColor, Bold = bold, Italic = italic };
            if (c == '\n')
            {
                u.Codepoint = -1;
                u.NewLine = true;
                i++;
                continue;
            }
            int cp = c;
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair) cp = char.ConvertToUtf32(c, text[i + 1]);
            else if (char.IsSurrogate(c)) cp = -1;
            if (cp >= 0)
            {
                u.Codepoint = cp;
                if (glyphs is null || !glyphs.TryGet(cp, out u.Glyph))
                {
                    if (engineFont is not null)
                    {
                        engineFont.GetGlyph(cp, px, out u.Glyph);
                        glyphs = engineFont.CurrentGlyphs(px);
                    }
                    else
                    {
                        u.Glyph = font.GetGlyph(cp, px);
                    }
                }
                u.Advance = u.Glyph.Advance + (bold ? BoldWidth(curSize, scale) : 0f);
                u.Breaks = cp == ' ' || cp == '\t' || IsCjk(cp);
            }
            else
            {
                u.Codepoint = -1;
            }
            if (pair)
            {
                _units[i + 1] = new Unit { Codepoint = -1, Size = curSize, Color = curColor };
                i += 2;
            }
            else
            {
                i++;
            }
        }
    }

    private (int Size, Color32 Color, bool Bold, bool Italic) Current(int size, Color32 color, bool bold, bool italic)
    {
        foreach ((char kind, int value, Color32 c) in _tagStack)
        {
            switch (kind)
            {
                case 'b': bold = true; break;
                case 'i': italic = true; break;
                case 's': size = value; break;
                case 'c': color = c; break;
            }
        }
        return (size, color, bold, italic);
    }

    private static int PixelSize(int size, float scale) => System.Math.Clamp((int)MathF.Round(size * scale), 1, Font.MaxPixelSize);

    /// <summary>Reads a well-formed tag at <paramref name="start"/>; a malformed or unmatched one is plain text.</summary>
    private bool TryTag(string text, int start, out int end)
    {
        end = start;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        ReadOnlySpan<char> body = text.AsSpan(start + 1, close - start - 1);
        if (body.IsEmpty || body.Contains('<')) return false;
        bool closing = body[0] == '/';
        if (closing) body = body[1..];
        char kind;
        int value = 0;
        Color32 color = default;
        if (body.SequenceEqual("b")) kind = 'b';
        else if (body.SequenceEqual("i")) kind = 'i';
        else if (body.StartsWith("size"))
        {
            kind = 's';
            if (!closing)
            {
                if (body.Length < 6 || body[4] != '=' || !int.TryParse(body[5..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value)) return false;
                value = System.Math.Clamp(value, 1, MaxTagSize);
            }
            else if (body.Length != 4) return false;
        }
        else if (body.StartsWith("color"))
        {
            kind = 'c';
            if (!closing)
            {
                if (body.Length < 7 || body[5] != '=' || !TryColor(body[6..], out color)) return false;
            }
            else if (body.Length != 5) return false;
        }
        else if (body.StartsWith("material"))
        {
            kind = 'm';
            if (!closing && (body.Length < 10 || body[8] != '=' || !int.TryParse(body[9..], out _))) return false;
            if (closing && body.Length != 8) return false;
        }
        else return false;

        if (closing)
        {
            if (_tagStack.Count == 0 || _tagStack[^1].Kind != kind) return false;
            _tagStack.RemoveAt(_tagStack.Count - 1);
        }
        else
        {
            _tagStack.Add((kind, value, color));
        }
        end = close + 1;
        return true;
    }

    private static readonly (string Name, Color32 Color)[] s_named =
    [
        ("red", new Color32(255, 0, 0, 255)), ("green", new Color32(0, 128, 0, 255)), ("blue", new Color32(0, 0, 255, 255)),
        ("white", new Color32(255, 255, 255, 255)), ("black", new Color32(0, 0, 0, 255)), ("yellow", new Color32(255, 255, 0, 255)),
        ("cyan", new Color32(0, 255, 255, 255)), ("magenta", new Color32(255, 0, 255, 255)), ("grey", new Color32(128, 128, 128, 255)),
        ("gray", new Color32(128, 128, 128, 255)), ("orange", new Color32(255, 165, 0, 255)), ("purple", new Color32(128, 0, 128, 255)),
        ("brown", new Color32(165, 42, 42, 255)), ("lime", new Color32(0, 255, 0, 255)), ("navy", new Color32(0, 0, 128, 255)),
        ("silver", new Color32(192, 192, 192, 255)), ("maroon", new Color32(128, 0, 0, 255)), ("olive", new Color32(128, 128, 0, 255)),
        ("teal", new Color32(0, 128, 128, 255)), ("aqua", new Color32(0, 255, 255, 255)), ("fuchsia", new Color32(255, 0, 255, 255)),
    ];

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            Span<byte> ch = [0, 0, 0, 255];
            bool single = hex.Length <= 4;
            int channels = single ? hex.Length : hex.Length / 2;
            for (int k = 0; k < channels; k++)
            {
                int hi = Hex(single ? hex[k] : hex[2 * k]);
                int lo = Hex(single ? hex[k] : hex[2 * k + 1]);
                if (hi < 0 || lo < 0) return false;
                ch[k] = (byte)(hi * 16 + lo);
            }
            color = new Color32(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        foreach ((string name, Color32 c) in s_named)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        }
        return false;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private void BreakLines(IFontSource font, int count, float scale, float spacing, float wrapWidth)
    {
        _lines.Clear();
        int start = 0;
        float width = 0f;
        int breakAfter = -1;
        for (int i = 0; i < count; i++)
        {
            ref Unit u = ref _units[i];
            if (u.NewLine)
            {
                AddLine(font, start, i + 1, scale, spacing);
                start = i + 1;
                width = 0f;
                breakAfter = -1;
                continue;
            }
            bool isSpace = u.Codepoint is ' ' or '\t';
            if (!isSpace && u.Advance > 0f && width + u.Advance > wrapWidth + TruncateSlack && i > start)
            {
                // CJK may break before itself; otherwise at the last break opportunity.
                int end = breakAfter >= start ? breakAfter + 1 : IsCjk(u.Codepoint) ? i : -1;
                if (end < 0) end = i;
                AddLine(font, start, end, scale, spacing, wrapped: true);
                start = end;
                width = 0f;
                for (int k = start; k < i; k++) width += _units[k].Advance;
                breakAfter = -1;
            }
            width += u.Advance;
            if (u.Breaks) breakAfter = i;
        }
        if (start < count || _lines.Count == 0 || _units[count - 1].NewLine) AddLine(font, start, count, scale, spacing);
        // Spacing sets the distance from one line to the next; the last line keeps its own height.
        Line last = _lines[^1];
        last.Height = last.FullHeight;
        _lines[^1] = last;
    }

    private void AddLine(IFontSource font, int start, int end, float scale, float spacing, bool wrapped = false)
    {
        float width = 0f, trailing = 0f, ascent = 0f, height = 0f;
        int grownSize = -1;
        for (int k = start; k < end; k++)
        {
            ref Unit u = ref _units[k];
            width += u.Advance;
            trailing = u.Codepoint is ' ' or '\t' || u.NewLine ? trailing + u.Advance : 0f;
            if ((u.Codepoint >= 0 || u.NewLine || k == start) && u.Size != grownSize)
            {
                Grow(font, u.Size, scale, ref ascent, ref height);
                grownSize = u.Size;
            }
        }
        if (start == end && _units.Length > 0 && start < _units.Length && height == 0f)
        {
            // An empty text is a line of its own size (unit 0 then holds an earlier text's).
            Grow(font, start > 0 ? _units[start - 1].Size : _textSize, scale, ref ascent, ref height);
        }
        _lines.Add(new Line { Start = start, End = end, Width = width - trailing, Trailing = trailing, Ascent = ascent, Height = height * spacing, FullHeight = height, Wrapped = wrapped });
    }

    // The size of the text being laid out (before any tag).
    private int _textSize;

    private IFontSource? _metricsFont;
    private int _metricsSize = -1;
    private FontMetrics _metrics;

    private FontMetrics MetricsOf(IFontSource font, int pixelSize)
    {
        if (!ReferenceEquals(font, _metricsFont) || pixelSize != _metricsSize)
        {
            _metrics = font.GetMetrics(pixelSize);
            _metricsFont = font;
            _metricsSize = pixelSize;
        }
        return _metrics;
    }

    private void Grow(IFontSource font, int size, float scale, ref float ascent, ref float height)
    {
        if (size <= 0) return;
        FontMetrics m = MetricsOf(font, PixelSize(size, scale));
        ascent = MathF.Max(ascent, MathF.Round(m.Ascent));
        height = MathF.Max(height, MathF.Round(m.LineHeight));
    }
}
