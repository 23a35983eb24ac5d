using System.Buffers.Binary;
using System.IO.Compression;
using Client.World;

namespace Pack;

/// <summary>
/// Writes map files (12-byte header, one zlib body: a header record with absent strings and zero
/// counts, the skipped records, the zone grid, the area-number grid) from a readable source:
/// <code>
/// legend . free
/// legend # block
/// legend ~ swim+safe
/// zone
/// ..##
/// ~~..
/// area
/// 0011
/// 0011
/// </code>
/// "zone" and "area" each start a row per y (the first row is y = 0), a character per x; zone
/// characters come from the legend, area characters are base-36 digits (0-9, a-z). The area
/// block is optional. Width and height are written as cells x 32. Any broken row fails the whole
/// map, so nothing is written.
/// </summary>
public static class MapFileWriter
{
    public const string SourceSuffix = ".map.txt";

    private static readonly Dictionary<string, byte> s_flagNames = new(StringComparer.Ordinal)
    {
        ["free"] = MapFileConst.FLAG_FREE,
        ["block"] = MapFileConst.FLAG_BLOCK,
        ["safe"] = MapFileConst.FLAG_SAFE,
        ["shadow"] = MapFileConst.FLAG_SHADOW,
        ["jump"] = MapFileConst.FLAG_JUMP,
        ["swim"] = MapFileConst.FLAG_SWIM,
        ["fly"] = MapFileConst.FLAG_FLY,
    };

    /// <summary>The map file of a source text; where names the source in errors.</summary>
    public static byte[] FromSource(string text, string where)
    {
        var legend = new Dictionary<char, byte>();
        var zoneRows = new List<string>();
        var areaRows = new List<string>();
        List<string>? rows = null;
        int lineNo = 0;
        foreach (string raw in text.Replace("\r", "").Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line == "zone") { rows = zoneRows; continue; }
            if (line == "area") { rows = areaRows; continue; }
            if (line.StartsWith("legend ", StringComparison.Ordinal))
            {
                string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 3 || parts[1].Length != 1) throw new InvalidDataException($"{where}:{lineNo}: a legend line is \"legend <character> <flags>\"");
                legend[parts[1][0]] = ParseFlags(parts[2], $"{where}:{lineNo}");
                continue;
            }
            if (rows is null) throw new InvalidDataException($"{where}:{lineNo}: a row before \"zone\"");
            rows.Add(line);
        }
        if (zoneRows.Count == 0) throw new InvalidDataException($"{where}: no zone rows");
        int w = zoneRows[0].Length;
        int h = zoneRows.Count;
        CheckRows(zoneRows, w, where, "zone");
        var zone = Grid(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!legend.TryGetValue(zoneRows[y][x], out byte flags))
                    throw new InvalidDataException($"{where}: zone row {y} column {x}: '{zoneRows[y][x]}' is not in the legend");
                zone[x][y] = flags;
            }
        }
        byte[][]? area = null;
        if (areaRows.Count > 0)
        {
            if (areaRows.Count != h) throw new InvalidDataException($"{where}: {areaRows.Count} area rows for {h} zone rows");
            CheckRows(areaRows, w, where, "area");
            area = Grid(w, h);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    char c = areaRows[y][x];
                    int n = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'z' ? c - 'a' + 10 : -1;
                    if (n < 0) throw new InvalidDataException($"{where}: area row {y} column {x}: '{c}' is not a base-36 digit");
                    area[x][y] = (byte)n;
                }
            }
        }
        return Wrap(Body(w * 32, h * 32, zone, area));
    }

    /// <summary>The unpacked body: header record (height before width), empty records, the grids.</summary>
    public static byte[] Body(int width, int height, byte[][] zone, byte[][]? area, byte[]? records = null)
    {
        var s = new MemoryStream();
        void I(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); s.Write(b); }
        // Header record: 13 fields, every count 0 unless the caller brings its own records.
        I(0); I(0); I(height); I(width); I(0); I(0); I(0); I(0); I(0); I(0); I(0); I(0); I(0);
        // Records A, B (int, int, absent string) and C (absent string, seven 32-bit fields).
        I(0); I(0); I(0);
        I(0); I(0); I(0);
        I(0); for (int i = 0; i < 7; i++) I(0);
        if (records is not null) s.Write(records);
        foreach (byte[] run in zone) s.Write(run);
        if (area is not null) foreach (byte[] run in area) s.Write(run);
        return s.ToArray();
    }

    /// <summary>Header and zlib stream of a body; the fields can be overridden to write broken files.</summary>
    public static byte[] Wrap(byte[] body, uint magic = MapFileConst.MAP_MAGIC, uint version = MapFileConst.MAP_VERSION, uint? length = null)
    {
        var s = new MemoryStream();
        Span<byte> h = stackalloc byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(h, magic);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], version);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], length ?? (uint)body.Length);
        s.Write(h);
        using (var z = new ZLibStream(s, CompressionLevel.Optimal, leaveOpen: true)) z.Write(body);
        return s.ToArray();
    }

    public static byte[][] Grid(int w, int h) => TerrainLoader.NewGrid(w, h);

    private static void CheckRows(List<string> rows, int w, string where, string kind)
    {
        for (int y = 0; y < rows.Count; y++)
        {
            if (rows[y].Length != w) throw new InvalidDataException($"{where}: {kind} row {y} has {rows[y].Length} cells, the first row {w}");
        }
    }

    private static byte ParseFlags(string text, string where)
    {
        int flags = 0;
        foreach (string part in text.Split('+'))
        {
            if (s_flagNames.TryGetValue(part, out byte f)) flags |= f;
            else if (byte.TryParse(part, out byte n)) flags |= n;
            else throw new InvalidDataException($"{where}: \"{part}\" is not a cell flag");
        }
        return (byte)flags;
    }
}
