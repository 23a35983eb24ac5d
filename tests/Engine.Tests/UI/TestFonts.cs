using System.Buffers.Binary;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Small TrueType fonts made in memory, so text tests do not depend on the fonts of the machine.
/// Glyphs are rectangles in units of 1/1000 of the line (ascent minus descent is 1000 units); a
/// glyph without rectangles draws nothing. Glyph 0 (the missing-glyph box) is a hollow frame.
/// </summary>
public static class TestFonts
{
    /// <summary>A rectangle of a glyph; a hole is wound the other way and cuts out of the rectangle around it.</summary>
    public readonly record struct Box(int X0, int Y0, int X1, int Y1, bool Hole = false);

    public sealed record GlyphShape(int Advance, params Box[] Boxes);

    /// <summary>
    /// Latin only: ascent 800, descent -200. Letters and digits a block 100..500 wide and 0..600 high
    /// (advance 600), 'l' one thin stem 100..140 (advance 300), space advance 300. Its missing-glyph box
    /// is a frame 50..450 by 0..700.
    /// </summary>
    public static byte[] Latin()
    {
        var glyphs = new SortedDictionary<int, GlyphShape> { [' '] = new(300) };
        for (int c = '!'; c <= '~'; c++) glyphs[c] = new GlyphShape(600, new Box(100, 0, 500, 600));
        glyphs['l'] = new GlyphShape(300, new Box(100, 0, 140, 700));
        return Build(new GlyphShape(500, new Box(50, 0, 450, 700), new Box(100, 50, 400, 650, Hole: true)), glyphs, 800, -200);
    }

    /// <summary>
    /// Chinese only: ascent 880, descent -120. Every CJK ideograph of the sample set a solid block
    /// 50..950 by 0..900 (advance 1000). Its missing-glyph box is a frame 0..800 by 0..800.
    /// </summary>
    public static byte[] Chinese(string ideographs = ChineseSample)
    {
        var glyphs = new SortedDictionary<int, GlyphShape>();
        foreach (char c in ideographs) glyphs[c] = new GlyphShape(1000, new Box(50, 0, 950, 900));
        return Build(new GlyphShape(900, new Box(0, 0, 800, 800), new Box(100, 100, 700, 700, Hole: true)), glyphs, 880, -120);
    }

    public const string ChineseSample = "中文踏上新的征程服务器登录已记住账号";

    public static Font LatinFont(string name = "latin", GlyphAtlas? atlas = null) => Font.FromBytes(Latin(), name, atlas);

    public static Font ChineseFont(string name = "chinese", GlyphAtlas? atlas = null) => Font.FromBytes(Chinese(), name, atlas);

    /// <summary>Sets <see cref="FontLocator.Default"/> for the scope and puts the earlier one back.</summary>
    public static IDisposable UseDefault(Font? font)
    {
        Font? before = FontLocator.Default;
        FontLocator.Default = font;
        return new Restore(before);
    }

    private sealed class Restore(Font? before) : IDisposable
    {
        public void Dispose() => FontLocator.Default = before;
    }

    /// <summary>A font collection (.ttc) of the given fonts, face i being fonts[i]: each font's table offsets move to where it lies.</summary>
    public static byte[] Collection(params byte[][] fonts)
    {
        var file = new List<byte>();
        file.AddRange(System.Text.Encoding.ASCII.GetBytes("ttcf"));
        file.AddRange(Be32(0x00010000));
        file.AddRange(Be32((uint)fonts.Length));
        int at = 12 + 4 * fonts.Length;
        var placed = new List<byte>();
        foreach (byte[] font in fonts)
        {
            uint start = (uint)(at + placed.Count);
            file.AddRange(Be32(start));
            byte[] moved = (byte[])font.Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(moved.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                Span<byte> offset = moved.AsSpan(12 + 16 * t + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + start);
            }
            placed.AddRange(moved);
            while (placed.Count % 4 != 0) placed.Add(0);
        }
        file.AddRange(placed);
        return [.. file];
    }

    public static byte[] Build(GlyphShape missing, SortedDictionary<int, GlyphShape> glyphs, short ascent, short descent)
    {
        List<(int Codepoint, GlyphShape Shape)> all = [(-1, missing), .. glyphs.Select(g => (g.Key, g.Value))];
        var glyf = new List<byte>();
        var loca = new List<uint>();
        foreach ((_, GlyphShape shape) in all)
        {
            loca.Add((uint)glyf.Count);
            glyf.AddRange(GlyphBytes(shape));
            while (glyf.Count % 4 != 0) glyf.Add(0);
        }
        loca.Add((uint)glyf.Count);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(all),
            ["glyf"] = [.. glyf],
            ["head"] = Head(),
            ["hhea"] = Hhea(ascent, descent, all.Count),
            ["hmtx"] = [.. all.SelectMany(g => Be16((ushort)g.Shape.Advance).Concat(Be16(0)))],
            ["loca"] = [.. loca.SelectMany(Be32)],
            ["maxp"] = [.. Be32(0x00005000), .. Be16((ushort)all.Count)],
        };
        var font = new List<byte>();
        font.AddRange(Be32(0x00010000));
        font.AddRange(Be16((ushort)tables.Count));
        font.AddRange(Be16(0));
        font.AddRange(Be16(0));
        font.AddRange(Be16(0));
        int offset = 12 + 16 * tables.Count;
        var body = new List<byte>();
        foreach ((string tag, byte[] data) in tables)
        {
            font.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            font.AddRange(Be32(0));
            font.AddRange(Be32((uint)(offset + body.Count)));
            font.AddRange(Be32((uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        font.AddRange(body);
        return [.. font];
    }

    private static byte[] GlyphBytes(GlyphShape shape)
    {
        if (shape.Boxes.Length == 0) return [];
        var b = new List<byte>();
        b.AddRange(Be16((ushort)shape.Boxes.Length));
        b.AddRange(Be16((ushort)shape.Boxes.Min(x => x.X0)));
        b.AddRange(Be16((ushort)shape.Boxes.Min(x => x.Y0)));
        b.AddRange(Be16((ushort)shape.Boxes.Max(x => x.X1)));
        b.AddRange(Be16((ushort)shape.Boxes.Max(x => x.Y1)));
        for (int i = 0; i < shape.Boxes.Length; i++) b.AddRange(Be16((ushort)(4 * i + 3)));
        b.AddRange(Be16(0)); // no instructions
        var points = new List<(int X, int Y)>();
        foreach (Box box in shape.Boxes)
        {
            // Clockwise for a filled box, the other way round for a hole.
            (int, int)[] corners = [(box.X0, box.Y0), (box.X0, box.Y1), (box.X1, box.Y1), (box.X1, box.Y0)];
            if (box.Hole) Array.Reverse(corners);
            points.AddRange(corners);
        }
        foreach (var _ in points) b.Add(1); // on the curve, coordinates as 16-bit steps
        int x = 0, y = 0;
        foreach ((int px, _) in points)
        {
            b.AddRange(Be16((ushort)(short)(px - x)));
            x = px;
        }
        foreach ((_, int py) in points)
        {
            b.AddRange(Be16((ushort)(short)(py - y)));
            y = py;
        }
        return [.. b];
    }

    private static byte[] Cmap(List<(int Codepoint, GlyphShape Shape)> all)
    {
        // One segment per character (the glyph index as the delta), then the closing segment.
        var segments = new List<(ushort Start, ushort End, short Delta)>();
        for (int g = 1; g < all.Count; g++) segments.Add(((ushort)all[g].Codepoint, (ushort)all[g].Codepoint, (short)(g - all[g].Codepoint)));
        segments.Add((0xFFFF, 0xFFFF, 1));
        int count = segments.Count;
        int searchRange = 2 * (1 << (int)System.Math.Log2(count));
        var sub = new List<byte>();
        sub.AddRange(Be16(4));
        sub.AddRange(Be16((ushort)(16 + 8 * count)));
        sub.AddRange(Be16(0));
        sub.AddRange(Be16((ushort)(2 * count)));
        sub.AddRange(Be16((ushort)searchRange));
        sub.AddRange(Be16((ushort)System.Math.Log2(searchRange / 2)));
        sub.AddRange(Be16((ushort)(2 * count - searchRange)));
        foreach (var s in segments) sub.AddRange(Be16(s.End));
        sub.AddRange(Be16(0));
        foreach (var s in segments) sub.AddRange(Be16(s.Start));
        foreach (var s in segments) sub.AddRange(Be16((ushort)s.Delta));
        foreach (var _ in segments) sub.AddRange(Be16(0));
        return [.. Be16(0), .. Be16(1), .. Be16(3), .. Be16(1), .. Be32(12), .. sub];
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 1); // long offsets in loca
        return b;
    }

    private static byte[] Hhea(short ascent, short descent, int metrics)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), descent);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)metrics);
        return b;
    }

    private static byte[] Be16(ushort v) => [(byte)(v >> 8), (byte)v];

    private static byte[] Be32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
