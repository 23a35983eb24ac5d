using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace UI;

/// <summary>
/// Measured sizes of single units for one font, size and slant. A unit's size depends on nothing
/// else, so each is asked of the generator once and read from here afterwards.
/// </summary>
internal sealed class RichUnitSizes
{
    internal struct Entry
    {
        public float Advance;
        public int Width, Height;
        /// <summary>The unit's break flags, and plain when the unit measures as one glyph (no line feed, no surrogate).</summary>
        public UIRichText.UnitFlags Flags;
        public bool Measured;
    }

    private static readonly ConditionalWeakTable<IFontSource, List<RichUnitSizes>> s_byFont = new();
    private static readonly TextGenerator s_generator = new();
    private static RichUnitSizes? s_last;

    private readonly WeakReference<IFontSource> _font;
    private readonly int _size;
    private readonly bool _italic;
    private readonly Entry[]?[] _pages = new Entry[]?[256];

    private RichUnitSizes(IFontSource font, int size, bool italic)
    {
        _font = new WeakReference<IFontSource>(font);
        _size = size;
        _italic = italic;
    }

    public static RichUnitSizes For(IFontSource font, int size, bool italic)
    {
        RichUnitSizes? last = s_last;
        if (last is not null && last._size == size && last._italic == italic && last._font.TryGetTarget(out IFontSource? f) && ReferenceEquals(f, font)) return last;
        List<RichUnitSizes> all = s_byFont.GetValue(font, static _ => []);
        foreach (RichUnitSizes s in all)
        {
            if (s._size == size && s._italic == italic) return s_last = s;
        }
        var made = new RichUnitSizes(font, size, italic);
        all.Add(made);
        return s_last = made;
    }

    /// <summary>
    /// The unit's preferred size alone (no rich text, no wrap, scale 1; the width also unrounded)
    /// and its flags.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly Entry Get(IFontSource font, char unit)
    {
        Entry[] page = _pages[unit >> 8] ??= new Entry[256];
        ref Entry e = ref page[unit & 0xFF];
        if (!e.Measured) MeasureInto(ref e, font, unit);
        return ref e;
    }

    private void MeasureInto(ref Entry e, IFontSource font, char unit)
    {
        Measure(UIRichText.UnitString(unit), font, _size, _italic, out e.Advance, out e.Height);
        e.Width = (int)e.Advance;
        e.Flags = UIRichText.FlagsOf(unit) | (unit != '\n' && !char.IsSurrogate(unit) ? UIRichText.UnitFlags.Plain : UIRichText.UnitFlags.None);
        e.Measured = true;
    }

    /// <summary>Preferred size of one unit alone: no rich text, no wrap, scale 1, italic or normal.</summary>
    internal static void Measure(string unit, IFontSource? font, int size, bool italic, out float width, out int height)
    {
        var settings = new TextGenerationSettings
        {
            font = font, color = default, fontSize = size, lineSpacing = 0f, richText = false, scaleFactor = 1f,
            fontStyle = italic ? FontStyle.Italic : FontStyle.Normal, textAnchor = TextAnchor.UpperLeft,
            resizeTextForBestFit = false, resizeTextMinSize = 0, resizeTextMaxSize = 0,
            verticalOverflow = VerticalWrapMode.Overflow, horizontalOverflow = HorizontalWrapMode.Overflow,
            generationExtents = Vector2.Zero, pivot = Vector2.Zero,
        };
        width = s_generator.GetPreferredWidth(unit, settings);
        height = (int)s_generator.GetPreferredHeight(unit, settings);
    }
}
