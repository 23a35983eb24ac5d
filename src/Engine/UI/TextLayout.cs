using System.Numerics;
using System.Text;
using Engine.Math;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One glyph to draw: where on screen (origin top-left, y down) and where in the atlas.</summary>
public readonly record struct GlyphQuad(float X, float Y, float Width, float Height, int SrcX, int SrcY, int SrcWidth, int SrcHeight);

/// <summary>Lays text out in lines, wrapping at spaces or between CJK characters.</summary>
public static class TextLayout
{
    [ThreadStatic] private static List<(int Start, int End, float Width)>? t_lines;
    [ThreadStatic] private static List<int>? t_codepoints;

    public static Vector2 Measure(Font font, string text, int pixelSize, float wrapWidth = 0f)
    {
        List<int> cps = Codepoints(text);
        List<(int Start, int End, float Width)> lines = BreakLines(font, cps, pixelSize, wrapWidth);
        float width = 0f;
        foreach (var line in lines) width = MathF.Max(width, line.Width);
        return new Vector2(width, lines.Count * font.GetMetrics(pixelSize).LineHeight);
    }

    /// <summary>Appends the quads of the text placed in the box (top-left origin) by the anchor.</summary>
    public static void Layout(Font font, string text, int pixelSize, Rect box, TextAnchor anchor, bool wordWrap, List<GlyphQuad> quads)
    {
        List<int> cps = Codepoints(text);
        List<(int Start, int End, float Width)> lines = BreakLines(font, cps, pixelSize, wordWrap ? box.width : 0f);
        FontMetrics m = font.GetMetrics(pixelSize);
        float blockHeight = lines.Count * m.LineHeight;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch
        {
            0 => box.y,
            1 => box.y + (box.height - blockHeight) * 0.5f,
            _ => box.y + box.height - blockHeight,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            float x = column switch
            {
                0 => box.x,
                1 => box.x + (box.width - width) * 0.5f,
                _ => box.x + box.width - width,
            };
            float baseline = MathF.Round(top + li * m.LineHeight + m.Ascent);
            x = MathF.Round(x);
            int previous = -1;
            for (int i = start; i < end; i++)
            {
                int cp = cps[i];
                if (previous >= 0) x += font.GetKerning(previous, cp, pixelSize);
                Glyph g = font.GetGlyph(cp, pixelSize);
                if (g.Width > 0) quads.Add(new GlyphQuad(x + g.OffsetX, baseline + g.OffsetY, g.Width, g.Height, g.AtlasX, g.AtlasY, g.Width, g.Height));
                x += g.Advance;
                previous = cp;
            }
        }
    }

    private static List<int> Codepoints(string text)
    {
        List<int> cps = t_codepoints ??= [];
        cps.Clear();
        foreach (Rune r in text.EnumerateRunes()) cps.Add(r.Value);
        return cps;
    }

    private static bool IsCjk(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF;

    private static List<(int Start, int End, float Width)> BreakLines(Font font, List<int> cps, int pixelSize, float wrapWidth)
    {
        List<(int Start, int End, float Width)> lines = t_lines ??= [];
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        int breakAt = -1;          // index where the line may end (exclusive)
        float widthAtBreak = 0f;
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0f;
                breakAt = -1;
                continue;
            }
            float advance = font.GetGlyph(cp, pixelSize).Advance;
            if (wrapWidth > 0f && width + advance > wrapWidth && i > lineStart)
            {
                int end = breakAt > lineStart ? breakAt : i;
                float endWidth = breakAt > lineStart ? widthAtBreak : width;
                lines.Add((lineStart, end, endWidth));
                // A space at the break is dropped; the rest of the word moves down.
                lineStart = end < cps.Count && cps[end] == ' ' ? end + 1 : end;
                width = 0f;
                for (int k = lineStart; k < i; k++) width += font.GetGlyph(cps[k], pixelSize).Advance;
                breakAt = -1;
            }
            if (cp == ' ')
            {
                breakAt = i;
                widthAtBreak = width;
            }
            else if (IsCjk(cp))
            {
                breakAt = i;
                widthAtBreak = width;
            }
            width += advance;
        }
        lines.Add((lineStart, cps.Count, width));
        return lines;
    }
}
