using System.Numerics;
using Engine.Math;

namespace UI;

public partial class UIRichText
{
    /// <summary>Breaks <paramref name="items"/> into lines at <paramref name="rectWidth"/>, writing each record's position.</summary>
    internal static void BreakLines(List<RichRenderItem> items, float rectWidth, int lineHeight)
    {
        Span<RichRenderItem> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        int line = 1, x = 0;
        for (int k = 0; k < all.Length; k++)
        {
            ref RichRenderItem item = ref all[k];
            if (item.isNewline)
            {
                item.height = lineHeight;
                item.width = 10;
                item.position = new Vector2(0, -(line + 1));
                x = 0;
                line++;
                continue;
            }
            if (rectWidth >= x + item.width)
            {
                item.position = new Vector2(x, -line);
                x += item.width;
                continue;
            }
            if (item.type == RichElementType.Image || IsBreakableText(item.txt) || item.txt == LineBreak)
            {
                WrapAlone(ref item, ref line, ref x);
                continue;
            }
            float lineY = k > 0 ? all[k - 1].position.Y : float.NaN;
            int at = -1;
            for (int a = k - 1; a >= System.Math.Max(0, k - 7); a--)
            {
                string? t = all[a].txt;
                if ((t == " " || t == "," || t == LineBreak) && all[a].position.Y == lineY)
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
                    string? t = all[a].txt;
                    if ((IsBreakableText(t) || t == LineBreak) && all[a].position.Y == lineY)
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
                    ref RichRenderItem moved = ref all[m];
                    moved.position = new Vector2(x, -(line + 1));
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

    private static void WrapAlone(ref RichRenderItem item, ref int line, ref int x)
    {
        item.position = new Vector2(0, -(line + 1));
        x = item.width;
        line++;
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
        // The line lists of the last call serve again in order; what is left over goes to the spares.
        int used = 0;
        // Line numbers never fall along the list (breaking only moves records to the next line),
        // so a line is a stretch of the list.
        List<RichRenderItem>? runs = null;
        int current = int.MinValue;
        RichRenderItem open = default;
        bool textOpen = false, single = false;
        int width = 0, start = 0;
        // Where the open run's element has its first record: records of one element are a stretch.
        int elementStart = 0, lastElement = 0, openStart = 0;
        Span<RichRenderItem> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int k = 0; k < all.Length; k++)
        {
            ref RichRenderItem item = ref all[k];
            if (item.element != lastElement)
            {
                lastElement = item.element;
                elementStart = k;
            }
            int number = (int)-item.position.Y;
            if (number != current)
            {
                if (textOpen) runs!.Add(Close(open, all[start..k], single, width, start - openStart));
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
            if (item.type == RichElementType.Text)
            {
                // Units of one element share its style and callback.
                bool sameElement = open.element != 0 && open.element == item.element;
                if (textOpen && (sameElement || IsStyleEqual(open, item) && open.onClick == item.onClick))
                {
                    single &= sameElement;
                    width += item.width;
                    open.advance += item.advance;
                    open.plain &= item.plain;
                    continue;
                }
                if (textOpen) runs!.Add(Close(open, all[start..k], single, width, start - openStart));
                open = item;
                textOpen = true;
                single = item.element != 0;
                start = k;
                openStart = elementStart;
                width = item.width;
            }
            else
            {
                if (textOpen) runs!.Add(Close(open, all[start..k], single, width, start - openStart));
                textOpen = false;
                runs!.Add(item);
            }
        }
        if (textOpen) runs!.Add(Close(open, all[start..], single, width, start - openStart));
        for (int i = used; i < lines.Count; i++)
        {
            lines[i].Clear();
            spare.Push(lines[i]);
        }
        lines.RemoveRange(used, lines.Count - used);
    }

    /// <summary>
    /// The run of the records <paramref name="units"/>: its text is theirs joined, which is the
    /// element's own string when they are all of one element's units.
    /// </summary>
    private static RichRenderItem Close(RichRenderItem first, ReadOnlySpan<RichRenderItem> units, bool single, int width, int offset)
    {
        if (single && first.source is RichTextElement { txt: { } whole } && whole.Length == units.Length)
        {
            first.txt = whole;
        }
        else if (single && first.source is RichTextElement { txt: { } of } && IsSlice(units, of, offset))
        {
            // A line break split the element: its units are a stretch of its text.
            first.txt = of.Substring(offset, units.Length);
        }
        else
        {
            System.Text.StringBuilder text = s_runText.Clear();
            foreach (ref readonly RichRenderItem u in units) text.Append(u.txt);
            first.txt = text.ToString();
        }
        first.width = width;
        return first;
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
        ColorEqual(a.color, b.color) && ReferenceEquals(a.font, b.font) && a.size == b.size && a.b == b.b && a.i == b.i
        && a.underline == b.underline && a.outline == b.outline && a.shadow == b.shadow && a.gradient == b.gradient
        && ColorEqual(a.gColorTop, b.gColorTop) && ColorEqual(a.gColorBottom, b.gColorBottom) && ColorEqual(a.oColor, b.oColor)
        && a.oWidth == b.oWidth && ColorEqual(a.sColor, b.sColor) && a.sX == b.sX && a.sY == b.sY;

    private static bool ColorEqual(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
    }
}
