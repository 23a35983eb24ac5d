using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>Placement of one rasterised glyph in its font's atlas, in pixels.</summary>
/// <remarks>32 bytes, so that copies are two whole 16-byte moves (a 28-byte copy overlaps and stalls the load after it).</remarks>
[StructLayout(LayoutKind.Sequential, Size = 32)]
public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY, float Advance);

/// <summary>Vertical metrics of a font at one pixel size.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent - Descent + LineGap;
}

/// <summary>
/// A TrueType font (or one face of a collection). Glyphs are rasterised on demand per
/// pixel size into the font's CPU atlas, which the backend uploads when it changes.
/// </summary>
public sealed unsafe class Font : EngineObject, IRuntimeMemory, IFontSource
{
    private readonly byte* _data;
    private readonly int _length;
    private readonly MappedFontFile? _mapping;
    private readonly stbtt_fontinfo _info = new();
    // Glyphs by pixel size (index), then by code point: the lookup runs for every character laid out.
    private readonly GlyphTable?[] _glyphs = new GlyphTable?[MaxPixelSize + 1];
    private byte[] _scratch = new byte[64 * 64];

    private Font(string name, byte[] bytes, GlyphAtlas? atlas = null) : this(name, Copy(bytes), bytes.Length, null, atlas)
    {
    }

    /// <summary>
    /// Over font data in native memory (a copy, or a mapped file), the face of a collection at
    /// <paramref name="face"/> (a plain font file has face 0 only); the data is released when parsing fails.
    /// </summary>
    private Font(string name, byte* data, int length, MappedFontFile? mapping, GlyphAtlas? atlas, int face = 0) : base(name)
    {
        _data = data;
        _length = length;
        _mapping = mapping;
        if (!InitFace(_info, _data, _length, face))
        {
            ReleaseData();
            _data = null;
            throw new InvalidDataException($"'{name}' is not a TrueType font");
        }
        Atlas = atlas ?? new GlyphAtlas();
        Atlas.Rebuilt += _ => textureRebuilt?.Invoke(this);
    }

    /// <summary>Reads the face at <paramref name="face"/> of the data (a collection's, or face 0 of a plain font) into <paramref name="info"/>; false when there is none.</summary>
    private static bool InitFace(stbtt_fontinfo info, byte* data, int length, int face)
    {
        int offset = face < 0 ? -1 : stbtt_GetFontOffsetForIndex(data, face);
        return offset >= 0 && offset < length && stbtt_InitFont(info, data, offset) != 0;
    }

    private static byte* Copy(byte[] bytes)
    {
        byte* data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        return data;
    }

    private void ReleaseData()
    {
        if (_mapping is not null) _mapping.Dispose();
        else if (_data != null) NativeMemory.Free(_data);
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>Raised when the font's atlas grew or started over; texts made with it need new vertices.</summary>
    public event Action<Font>? textureRebuilt;

    /// <summary>The font file and the glyph atlas.</summary>
    public long RuntimeMemorySize => _length + (long)Atlas.Pixels.Length;

    /// <summary>
    /// Loads a font file; null (and no exception) when it cannot be read or parsed. The file is
    /// mapped, not read: only the pages of the face in use and of the glyphs drawn are ever read,
    /// which matters for the large collections of CJK fonts.
    /// </summary>
    public static Font? FromFile(string path) => FromFile(path, 0);

    /// <summary>As <see cref="FromFile(string)"/>, the face at <paramref name="face"/> of a collection (.ttc); null when the file has no such face.</summary>
    public static Font? FromFile(string path, int face)
    {
        MappedFontFile? mapping = null;
        try
        {
            mapping = MappedFontFile.Open(path);
            if (mapping is null) return null;
            MappedFontFile owned = mapping;
            mapping = null;
            return new Font(Path.GetFileNameWithoutExtension(path), owned.Data, owned.Length, owned, null, face);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            mapping?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// True when the face of the file parses as a font and, when <paramref name="codepoint"/> is
    /// given, has that character; makes no font object, so it may run on any thread.
    /// </summary>
    public static bool FaceHasGlyph(string path, int face, int? codepoint)
    {
        try
        {
            using MappedFontFile? mapping = MappedFontFile.Open(path);
            var info = new stbtt_fontinfo();
            if (mapping is null || !InitFace(info, mapping.Data, mapping.Length, face)) return false;
            return codepoint is not int c || stbtt_FindGlyphIndex(info, c) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// A font over <paramref name="length"/> bytes of a file from <paramref name="offset"/> (a font
    /// stored uncompressed in a bundle), mapped like <see cref="FromFile"/>; throws
    /// <see cref="InvalidDataException"/> when they are not a font.
    /// </summary>
    public static Font FromFileRange(string path, long offset, int length, string name)
    {
        if (length < 12) throw new InvalidDataException($"'{name}' is not a TrueType font");
        MappedFontFile mapping = MappedFontFile.Open(path, offset, length);
        return new Font(name, mapping.Data, mapping.Length, mapping, null);
    }

    /// <summary>Parses TrueType bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static Font FromBytes(byte[] bytes, string name) => FromBytes(bytes, name, null);

    /// <summary>Parses TrueType bytes into a font whose glyphs go into the given atlas.</summary>
    public static Font FromBytes(byte[] bytes, string name, GlyphAtlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12) throw new InvalidDataException($"'{name}' is not a TrueType font");
        return new Font(name, bytes, atlas);
    }

    /// <summary>True when this font itself has the character (<see cref="GetGlyph(int, int)"/> may still draw it from the default font).</summary>
    public bool HasGlyph(int codepoint)
    {
        ThrowIfDestroyed();
        return stbtt_FindGlyphIndex(_info, codepoint) != 0;
    }

    public FontMetrics GetMetrics(int pixelSize)
    {
        ThrowIfDestroyed();
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        float scale = stbtt_ScaleForPixelHeight(_info, pixelSize);
        return new FontMetrics(ascent * scale, descent * scale, lineGap * scale);
    }

    /// <summary>The glyph at a pixel size, rasterised into the atlas the first time it is asked for.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        GetGlyph(codepoint, pixelSize, out Glyph glyph);
        return glyph;
    }

    /// <summary>
    /// As <see cref="GetGlyph(int, int)"/>, written straight where the caller keeps it: a returned
    /// copy read back at once stalls the text generator on every character.
    /// </summary>
    internal void GetGlyph(int codepoint, int pixelSize, out Glyph glyph)
    {
        ThrowIfDestroyed();
        pixelSize = System.Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (Atlas.Generation != _generation)
        {
            ClearGlyphs();
            _generation = Atlas.Generation;
        }
        if (_fallbackStamp != FontLocator.DefaultStamp) ForgetFallback();
        GlyphTable sized = _glyphs[pixelSize] ??= new GlyphTable();
        if (sized.TryGet(codepoint, out glyph)) return;

        // A character this font lacks comes from the default font, rasterised into this font's
        // atlas at the same pixel size: one texture per text, and this font's line metrics.
        stbtt_fontinfo info = _info;
        if (stbtt_FindGlyphIndex(_info, codepoint) == 0)
        {
            _lacksGlyphs = true;
            if (FallbackFor(codepoint) is { } fallback) info = fallback._info;
        }
        float scale = stbtt_ScaleForPixelHeight(info, pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = System.Math.Max(0, x1 - x0), h = System.Math.Max(0, y1 - y0);
        int ax = 0, ay = 0;
        if (w > 0 && h > 0)
        {
            if (_scratch.Length < w * h) _scratch = new byte[w * h];
            fixed (byte* p = _scratch) stbtt_MakeCodepointBitmap(info, p, w, h, w, scale, scale, codepoint);
            for (int i = 0; i < w * h; i++) _scratch[i] = s_contrast[_scratch[i]];
            if (!Atlas.TryPlace(w, h, out ax, out ay))
            {
                // The atlas started over: every cached glyph is gone, this one goes first.
                ClearGlyphs();
                _generation = Atlas.Generation;
                if (!Atlas.TryPlace(w, h, out ax, out ay))
                {
                    glyph = new Glyph(0, 0, 0, 0, x0, y0, advance * scale);
                    return;
                }
            }
            Atlas.Write(ax, ay, w, h, _scratch);
        }
        glyph = new Glyph(ax, ay, w, h, x0, y0, advance * scale);
        sized.Set(codepoint, glyph);
    }

    /// <summary>
    /// Unhinted area coverage drawn as it stands makes small text soft: a stem seldom covers a whole
    /// pixel. Coverage is stretched by 1.2 (0.83 and above is full): measured on DejaVu Sans at 15 and
    /// 20 px, the mean coverage of inked pixels then comes within 2 of a hinted FreeType rendering
    /// of the same text (149 to 147, 171 to 172, from 132 and 156), while the shapes stay unhinted.
    /// </summary>
    internal const float ContrastStretch = 1.2f;

    private static readonly byte[] s_contrast = MakeContrast();

    private static byte[] MakeContrast()
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++) table[i] = (byte)System.Math.Min(255, (int)(i * ContrastStretch + 0.5f));
        return table;
    }

    /// <summary>Glyphs are made at most this many pixels high.</summary>
    public const int MaxPixelSize = 256;

    // Set once a character this font lacks was made (from the default font, or as the missing-glyph
    // box); the stamp is the default font's when the glyphs were made.
    private bool _lacksGlyphs;
    private int _fallbackStamp = FontLocator.DefaultStamp;

    /// <summary>The default font when it is another live font that has the character; null otherwise.</summary>
    private Font? FallbackFor(int codepoint)
    {
        Font? fallback = FontLocator.Default;
        if (fallback is null || ReferenceEquals(fallback, this) || fallback.IsDestroyed) return null;
        return stbtt_FindGlyphIndex(fallback._info, codepoint) != 0 ? fallback : null;
    }

    /// <summary>The default font changed: glyphs it gave (or that it could now give) are made again.</summary>
    private void ForgetFallback()
    {
        _fallbackStamp = FontLocator.DefaultStamp;
        if (!_lacksGlyphs) return;
        _lacksGlyphs = false;
        ClearGlyphs();
    }

    private void ClearGlyphs()
    {
        foreach (GlyphTable? sized in _glyphs) sized?.Clear();
    }

    /// <summary>
    /// The glyphs already made at a pixel size, for a caller that looks up many in a row; null when
    /// the font is gone or the atlas started over since (<see cref="GetGlyph(int, int, out Glyph)"/> then makes them again).
    /// </summary>
    internal GlyphTable? CurrentGlyphs(int pixelSize)
    {
        if (IsDestroyed || Atlas.Generation != _generation || _fallbackStamp != FontLocator.DefaultStamp) return null;
        return _glyphs[System.Math.Clamp(pixelSize, 1, MaxPixelSize)];
    }

    /// <summary>Glyphs of one size by code point, in pages of 256 made when first used: two loads a lookup.</summary>
    /// <summary>A stored glyph, whether the slot holds one, and its numbers converted to floats once (placement and atlas corners).</summary>
    internal struct GlyphEntry
    {
        public Glyph Glyph;
        public bool Present;
        public float OffsetX, OffsetY, Width, Height, AtlasX0, AtlasY0, AtlasX1, AtlasY1;

        public static GlyphEntry Of(in Glyph g) => new()
        {
            Glyph = g, Present = true, OffsetX = g.OffsetX, OffsetY = g.OffsetY, Width = g.Width, Height = g.Height,
            AtlasX0 = g.AtlasX, AtlasY0 = g.AtlasY, AtlasX1 = g.AtlasX + g.Width, AtlasY1 = g.AtlasY + g.Height,
        };
    }

    internal sealed class GlyphTable
    {
        private const int PageBits = 8;
        private readonly Page?[] _pages = new Page?[(0x10FFFF >> PageBits) + 1];


        [System.Runtime.CompilerServices.InlineArray(1 << PageBits)]
        private struct Slots
        {
            private GlyphEntry _first;
        }

        private sealed class Page
        {
            public Slots Slots;
        }

        public bool TryGet(int codepoint, out Glyph glyph)
        {
            ref readonly Glyph found = ref Find(codepoint);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(in found))
            {
                glyph = default;
                return false;
            }
            glyph = found;
            return true;
        }

        /// <summary>The stored glyph in place (a null reference when there is none): read without a copy.</summary>
        public ref readonly Glyph Find(int codepoint)
        {
            ref readonly GlyphEntry entry = ref FindEntry(codepoint);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(in entry)) return ref System.Runtime.CompilerServices.Unsafe.NullRef<Glyph>();
            return ref entry.Glyph;
        }

        /// <summary>The stored glyph with its numbers as floats, in place (a null reference when there is none).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public ref readonly GlyphEntry FindEntry(int codepoint)
        {
            Page? page = (uint)codepoint <= 0x10FFFF ? _pages[codepoint >> PageBits] : null;
            if (page is null) return ref System.Runtime.CompilerServices.Unsafe.NullRef<GlyphEntry>();
            ref GlyphEntry slot = ref page.Slots[codepoint & ((1 << PageBits) - 1)];
            if (!slot.Present) return ref System.Runtime.CompilerServices.Unsafe.NullRef<GlyphEntry>();
            return ref slot;
        }

        public void Set(int codepoint, in Glyph glyph)
        {
            // Code points outside Unicode are rasterised each time rather than stored.
            if ((uint)codepoint > 0x10FFFF) return;
            Page page = _pages[codepoint >> PageBits] ??= new Page();
            page.Slots[codepoint & ((1 << PageBits) - 1)] = GlyphEntry.Of(glyph);
        }

        public void Clear()
        {
            foreach (Page? page in _pages)
            {
                if (page is null) continue;
                foreach (ref GlyphEntry slot in (Span<GlyphEntry>)page.Slots) slot.Present = false;
            }
        }
    }

    public float GetKerning(int left, int right, int pixelSize)
    {
        ThrowIfDestroyed();
        // Pairs with a character from another font have no kerning in this one.
        if (stbtt_FindGlyphIndex(_info, left) == 0 || stbtt_FindGlyphIndex(_info, right) == 0) return 0f;
        return stbtt_GetCodepointKernAdvance(_info, left, right) * stbtt_ScaleForPixelHeight(_info, pixelSize);
    }

    private int _generation;

    protected override void OnDestroyed()
    {
        Atlas.GpuHandle?.Dispose();
        Atlas.GpuHandle = null;
        if (_data != null) ReleaseData();
    }

    /// <summary>True when every character of the text has a glyph in this font itself.</summary>
    public bool CanShow(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(r) && !HasGlyph(r.Value)) return false;
        }
        return true;
    }
}

/// <summary>A font file mapped read-only into memory.</summary>
internal sealed unsafe class MappedFontFile : IDisposable
{
    private readonly System.IO.MemoryMappedFiles.MemoryMappedFile _file;
    private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view;
    private bool _released;

    private MappedFontFile(System.IO.MemoryMappedFiles.MemoryMappedFile file, System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view, int length)
    {
        _file = file;
        _view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        Data = p + view.PointerOffset;
    }

    public byte* Data { get; }

    public int Length { get; }

    /// <summary>The mapped file, or null when it is too short or too long to be a font.</summary>
    public static MappedFontFile? Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length < 12 || length > int.MaxValue) return null;
        return Open(path, 0, (int)length);
    }

    /// <summary>Maps <paramref name="length"/> bytes of the file from <paramref name="offset"/>.</summary>
    public static MappedFontFile Open(string path, long offset, int length)
    {
        var file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0,
            System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        try
        {
            var view = file.CreateViewAccessor(offset, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            return new MappedFontFile(file, view, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
