using System.Numerics;
using Engine.Math;

namespace UI;

public partial class UIRichText
{
    /// <summary>What breaking and merging read of a unit besides its size.</summary>
    [Flags]
    internal enum UnitFlags : byte
    {
        None = 0,
        Plain = 1,
        /// <summary>A forced line break (its own element).</summary>
        Newline = 2,
        /// <summary>A space, comma or line feed: where a word may be moved down from.</summary>
        Stop = 4,
        /// <summary>A unit above ASCII that is not Latin: a line may break anywhere in it.</summary>
        Breakable = 8,
        LineFeed = 16,
    }

    /// <summary>
    /// One measured unit, image or line break of a render in flat form: its records are made from
    /// these (and from the element at <see cref="source"/>) only when asked for.
    /// </summary>
    internal struct RichUnit
    {
        public float advance;
        public int width, height;
        /// <summary>Placed at (x, -line).</summary>
        public int x, line;
        /// <summary>Index of the element in its render.</summary>
        public int source;
        public char unit;
        private byte _type;
        public UnitFlags flags;

        public RichElementType type
        {
            readonly get => (RichElementType)_type;
            set => _type = (byte)value;
        }

        /// <summary>The record's element value: 1 + the element's index for a text unit, else 0.</summary>
        public readonly int element => type == RichElementType.Text ? source + 1 : 0;
    }

    internal static UnitFlags FlagsOf(char c) =>
        c switch
        {
            '\n' => UnitFlags.Stop | UnitFlags.LineFeed,
            ' ' or ',' => UnitFlags.Stop,
            > (char)127 when IsNonLatinChar(c) => UnitFlags.Breakable,
            _ => UnitFlags.None,
        };

    private static UnitFlags FlagsOf(in RichRenderItem r)
    {
        UnitFlags f = r.isNewline ? UnitFlags.Newline : UnitFlags.None;
        if (r.txt is " " or "," or LineBreak) f |= UnitFlags.Stop;
        if (r.txt == LineBreak) f |= UnitFlags.LineFeed;
        if (IsBreakableText(r.txt)) f |= UnitFlags.Breakable;
        if (r.plain) f |= UnitFlags.Plain;
        return f;
    }

    [ThreadStatic] private static RichUnit[]? t_scratch;

    private static Span<RichUnit> Scratch(int count)
    {
        RichUnit[] scratch = t_scratch is { } held && held.Length >= count ? held : t_scratch = new RichUnit[System.Math.Max(count, 64)];
        return scratch.AsSpan(0, count);
    }

    /// <summary>Breaks <paramref name="items"/> into lines at <paramref name="rectWidth"/>, writing each record's position.</summary>
    internal static void BreakLines(List<RichRenderItem> items, float rectWidth, int lineHeight)
    {
        Span<RichRenderItem> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        Span<RichUnit> units = Scratch(all.Length);
        for (int k = 0; k < all.Length; k++) units[k] = new RichUnit { width = all[k].width, height = all[k].height, type = all[k].type, flags = FlagsOf(all[k]) };
        BreakLines(units, rectWidth, lineHeight);
        for (int k = 0; k < all.Length; k++)
        {
            ref RichRenderItem item = ref all[k];
            item.position = new Vector2(units[k].x, -units[k].line);
            (item.width, item.height) = (units[k].width, units[k].height);
        }
    }

    /// <summary>Breaks the units into lines at <paramref name="rectWidth"/>, writing each one's place.</summary>
    internal static void BreakLines(Span<RichUnit> all, float rectWidth, int lineHeight)
    {
        int line = 1, x = 0;
        for (int k = 0; k < all.Length; k++)
        {
            ref RichUnit item = ref all[k];
            if ((item.flags & UnitFlags.Newline) != 0)
            {
                item.height = lineHeight;
                item.width = 10;
                (item.x, item.line) = (0, line + 1);
                x = 0;
                line++;
                continue;
            }
            if (rectWidth >= x + item.width)
            {
                (item.x, item.line) = (x, line);
                x += item.width;
                continue;
            }
            if (item.type == RichElementType.Image || (item.flags & (UnitFlags.Breakable | UnitFlags.LineFeed)) != 0)
            {
                WrapAlone(ref item, ref line, ref x);
                continue;
            }
            int lineY = k > 0 ? all[k - 1].line : int.MinValue;
            int at = -1;
            for (int a = k - 1; a >= System.Math.Max(0, k - 7); a--)
            {
                if ((all[a].flags & UnitFlags.Stop) != 0 && all[a].line == lineY)
                {
                    at = a;
                    break;
                }
            }
            if (at <= 0)
            {
                at = -1;
                for (int a = k - 1; a >= 0; a--)
                {
                    if ((all[a].flags & (UnitFlags.Breakable | UnitFlags.LineFeed)) != 0 && all[a].line == lineY)
                    {
                        at = a;
                        break;
                    }
                }
            }
            if (at > 0)
            {
                x = 0;
                for (int m = at + 1; m <= k; m++)
                {
                    ref RichUnit moved = ref all[m];
                    (moved.x, moved.line) = (x, line + 1);
                    x += moved.width;
                }
                line++;
            }
            else
            {
                WrapAlone(ref item, ref line, ref x);
            }
        }
    }

    private static void WrapAlone(ref RichUnit item, ref int line, ref int x)
    {
        (item.x, item.line) = (0, line + 1);
        x = item.width;
        line++;
    }

    /// <summary>What run merging reads of the units of a render or of a list of records.</summary>
    internal interface IRunUnits
    {
        int Count { get; }
        RichElementType Type(int k);
        int Line(int k);
        int Element(int k);
        int Width(int k);
        float Advance(int k);
        bool Plain(int k);
        RichRenderItem Record(int k);

        /// <summary>Whether text unit <paramref name="k"/> has the style and callback of text unit <paramref name="open"/>.</summary>
        bool Continues(int open, int k);

        /// <summary>
        /// The text of the run of <paramref name="count"/> units from <paramref name="start"/>: the
        /// element's own string or a stretch of it when <paramref name="single"/> (one element's
        /// units, from <paramref name="offset"/> in its text), else the units' texts joined.
        /// </summary>
        string Text(int start, int count, bool single, int offset);
    }

    /// <summary>Records as units: their own texts, styles and callbacks.</summary>
    private readonly struct RecordUnits(List<RichRenderItem> items) : IRunUnits
    {
        private readonly List<RichRenderItem> _items = items;

        private ReadOnlySpan<RichRenderItem> All => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);

        public int Count => _items.Count;
        public RichElementType Type(int k) => All[k].type;
        public int Line(int k) => (int)-All[k].position.Y;
        public int Element(int k) => All[k].element;
        public int Width(int k) => All[k].width;
        public float Advance(int k) => All[k].advance;
        public bool Plain(int k) => All[k].plain;
        public RichRenderItem Record(int k) => All[k];

        public bool Continues(int open, int k)
        {
            ref readonly RichRenderItem a = ref All[open], b = ref All[k];
            return IsStyleEqual(a, b) && a.onClick == b.onClick;
        }

        public string Text(int start, int count, bool single, int offset)
        {
            ReadOnlySpan<RichRenderItem> units = All.Slice(start, count);
            if (single && units[0].source is RichTextElement { txt: { } whole } && whole.Length == count) return whole;
            // A line break split the element: its units are a stretch of its text.
            if (single && units[0].source is RichTextElement { txt: { } of } && IsSlice(units, of, offset)) return of.Substring(offset, count);
            System.Text.StringBuilder text = s_runText.Clear();
            foreach (ref readonly RichRenderItem u in units) text.Append(u.txt);
            return text.ToString();
        }
    }

    /// <summary>Groups records by line and merges neighbouring text of equal style and callback into runs.</summary>
    internal static List<List<RichRenderItem>> MergeRuns(List<RichRenderItem> items)
    {
        var lines = new List<List<RichRenderItem>>();
        MergeRuns(items, lines, new Stack<List<RichRenderItem>>());
        return lines;
    }

    private static readonly System.Text.StringBuilder s_runText = new();

    /// <summary>As <see cref="MergeRuns(List{RichRenderItem})"/> into <paramref name="lines"/>, its run lists taken from <paramref name="spare"/>.</summary>
    internal static void MergeRuns(List<RichRenderItem> items, List<List<RichRenderItem>> lines, Stack<List<RichRenderItem>> spare)
    {
        var units = new RecordUnits(items);
        MergeRuns(ref units, lines, spare);
    }

    /// <summary>Groups units by line and merges neighbouring text of equal style and callback into runs.</summary>
    internal static void MergeRuns<T>(ref T units, List<List<RichRenderItem>> lines, Stack<List<RichRenderItem>> spare) where T : struct, IRunUnits
    {
        // The line lists of the last call serve again in order; what is left over goes to the spares.
        int used = 0;
        // Line numbers never fall along the list (breaking only moves records to the next line),
        // so a line is a stretch of the list.
        List<RichRenderItem>? runs = null;
        int current = int.MinValue;
        bool textOpen = false, single = false, plain = false;
        int width = 0, start = 0, open = 0, openElement = 0;
        float advance = 0f;
        // Where the open run's element has its first record: records of one element are a stretch.
        int elementStart = 0, lastElement = 0, openStart = 0;
        int count = units.Count;
        for (int k = 0; k < count; k++)
        {
            int element = units.Element(k);
            if (element != lastElement)
            {
                lastElement = element;
                elementStart = k;
            }
            int number = units.Line(k);
            if (number != current)
            {
                if (textOpen) runs!.Add(Close(ref units, start, k, single, start - openStart, width, advance, plain));
                textOpen = false;
                if (used < lines.Count)
                {
                    runs = lines[used];
                    runs.Clear();
                }
                else
                {
                    runs = spare.Count > 0 ? spare.Pop() : [];
                    lines.Add(runs);
                }
                used++;
                current = number;
            }
            if (units.Type(k) == RichElementType.Text)
            {
                // Units of one element share its style and callback.
                bool sameElement = openElement != 0 && openElement == element;
                if (textOpen && (sameElement || units.Continues(open, k)))
                {
                    single &= sameElement;
                    width += units.Width(k);
                    advance += units.Advance(k);
                    plain &= units.Plain(k);
                    continue;
                }
                if (textOpen) runs!.Add(Close(ref units, start, k, single, start - openStart, width, advance, plain));
                (open, openElement, advance, plain) = (k, element, units.Advance(k), units.Plain(k));
                textOpen = true;
                single = element != 0;
                start = k;
                openStart = elementStart;
                width = units.Width(k);
            }
            else
            {
                if (textOpen) runs!.Add(Close(ref units, start, k, single, start - openStart, width, advance, plain));
                textOpen = false;
                runs!.Add(units.Record(k));
            }
        }
        if (textOpen) runs!.Add(Close(ref units, start, count, single, start - openStart, width, advance, plain));
        for (int i = used; i < lines.Count; i++)
        {
            lines[i].Clear();
            spare.Push(lines[i]);
        }
        lines.RemoveRange(used, lines.Count - used);

        // The run of the units from start to end: the first one's record with the run's text and sizes
        // (its values handed in, so the loop's stay in registers).
        static RichRenderItem Close(ref T units, int start, int end, bool single, int offset, int width, float advance, bool plain)
        {
            RichRenderItem first = units.Record(start);
            first.txt = units.Text(start, end - start, single, offset);
            first.width = width;
            first.advance = advance;
            first.plain = plain;
            return first;
        }
    }

    /// <summary>Whether the units are the single characters of <paramref name="text"/> from <paramref name="offset"/> on.</summary>
    private static bool IsSlice(ReadOnlySpan<RichRenderItem> units, string text, int offset)
    {
        if (offset < 0 || offset + units.Length > text.Length) return false;
        for (int k = 0; k < units.Length; k++)
        {
            if (units[k].txt is not { Length: 1 } u || u[0] != text[offset + k]) return false;
        }
        return true;
    }

    /// <summary>Total height: each line's tallest record (at least <paramref name="lineHeight"/>) plus the line space.</summary>
    internal static int SumHeight(List<List<RichRenderItem>> lines, int lineHeight, int lineSpace)
    {
        int total = 0;
        foreach (List<RichRenderItem> runs in lines)
        {
            int h = lineHeight;
            foreach (ref readonly RichRenderItem r in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs)) h = System.Math.Max(h, r.height);
            total += lineSpace + h;
        }
        return total;
    }

    /// <summary>False for Latin letters (basic, supplements, extended blocks); true for every other unit.</summary>
    public static bool IsNonLatinChar(char c) =>
        !(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '\u0080' and <= '\u024F' or >= '\u1E00' and <= '\u1EFF'
            or >= '\u2C60' and <= '\u2C7F' or >= '\uA720' and <= '\uA7FF');

    /// <summary>Whether a line may break anywhere in the text: a unit above ASCII that is not Latin.</summary>
    public static bool IsBreakableText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
        {
            if (c > 127 && IsNonLatinChar(c)) return true;
        }
        return false;
    }

    public static bool IsStyleEqual(in RichRenderItem a, in RichRenderItem b) =>
        ReferenceEquals(a.font, b.font) && SameStyle(a.color, a.source as RichTextElement, b.color, b.source as RichTextElement);

    // What a record without a text element reads for each style field.
    private static readonly RichTextElement s_noStyle = new(default, null, 0, false, false, false, false, false, false, default, 0, default, 0f, 0f, default, default, null, null);

    /// <summary>The style of two records read from their colours and text elements, the font aside.</summary>
    private static bool SameStyle(Color colorA, RichTextElement? a, Color colorB, RichTextElement? b)
    {
        a ??= s_noStyle;
        b ??= s_noStyle;
        return ColorEqual(colorA, colorB) && a.size == b.size && a.b == b.b && a.i == b.i
            && a.underline == b.underline && a.outline == b.outline && a.shadow == b.shadow && a.gradient == b.gradient
            && ColorEqual(a.gColorTop, b.gColorTop) && ColorEqual(a.gColorBottom, b.gColorBottom) && ColorEqual(a.oColor, b.oColor)
            && a.oWidth == b.oWidth && ColorEqual(a.sColor, b.sColor) && a.sX == b.sX && a.sY == b.sY;
    }

    /// <summary>Two text elements' style and callback, <paramref name="fontA"/> and <paramref name="fontB"/> the fonts they were measured with.</summary>
    private static bool SameRun(RichTextElement a, Engine.UI.IFontSource? fontA, RichTextElement b, Engine.UI.IFontSource? fontB) =>
        ReferenceEquals(fontA, fontB) && SameStyle(a.color, a, b.color, b) && a.onClick == b.onClick;

    private static bool ColorEqual(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
    }
}
