using Client.Assets;
using Client.Diagnostics;
using Client.Host;

namespace Client.World;

/// <summary>
/// Parses one map file: a 12-byte header, then a zlib body of records that are stepped over and
/// the zone and area-number grids that are kept, both indexed [x][y].
/// </summary>
public sealed class TerrainLoader
{
    /// <summary>Setting: the largest unpacked body accepted, checked before the body is allocated.</summary>
    public const string MaxBodyBytesKey = "map_max_body_bytes";
    public const int DesignedMaxBodyBytes = 64 * 1024 * 1024;

    public int m_block_size = 32;
    public int m_width;
    public int m_height;
    public byte[][]? m_zone;
    public byte[][]? m_area_no;

    // Smallest encoded size of each skipped record, so a count can be checked against the bytes left.
    private const int RecordDMin = 16;
    private const int RecordEMin = 52;
    private const int RecordFMin = 16;

    public void AnalyseFileToMgr(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            VuskLog.Log("No map file set!");
            return;
        }
        try
        {
            ParseFile(bytes);
        }
        catch (Exception ex) when (ex is TerrainFileException or EndOfStreamException or OverflowException)
        {
            m_width = m_height = 0;
            m_zone = m_area_no = null;
            VuskLog.Log("TerrainLoader AnalyseFileToMgr Error ! Please check the map file! {0}", ex.Message);
        }
    }

    private void ParseFile(byte[] bytes)
    {
        MapFileHeader header = StructMarshal.BytesToStruct<MapFileHeader>(bytes)
            ?? throw new TerrainFileException($"a header of {bytes.Length} bytes");
        if (header.magic != MapFileConst.MAP_MAGIC)
        {
            VuskLog.LogWarning("TerrianFile Format Error!");
            return;
        }
        if (header.version != MapFileConst.MAP_VERSION)
        {
            VuskLog.LogWarning("TerrianFile Need Update!");
            return;
        }
        int limit = ClientSettings.GetInt(MaxBodyBytesKey, DesignedMaxBodyBytes);
        if (header.length > (uint)Math.Max(0, limit))
            throw new TerrainFileException($"a body of {header.length} bytes is larger than {limit}");

        byte[] body = new byte[header.length];
        int packed = bytes.Length - 12;
        byte[] source = new byte[packed];
        Array.Copy(bytes, 12, source, 0, packed);
        if (ZlibCodec.Decompress(source, packed, body, body.Length) < 0)
        {
            // Worth a line: the map silently has no cells otherwise.
            VuskLog.LogError("TerrainLoader inflate failed, {0} packed bytes, {1} declared", packed, header.length);
            return;
        }
        using var stream = new MemoryStream(body, writable: false);
        ParseBody(new TerrainFileReader(stream, header.length), header.length);
    }

    private void ParseBody(TerrainFileReader r, uint length)
    {
        r.ReadInt32(out _);
        r.ReadString(out _);
        r.ReadInt32(out int height);
        r.ReadInt32(out int width);
        r.ReadInt32(out _);
        r.ReadUInt32(out _);
        r.ReadUInt32(out _);
        r.ReadInt32(out int firstRecordECount);
        r.ReadInt32(out int secondRecordECount);
        r.ReadUInt32(out _);
        r.ReadInt32(out int recordFCount);
        r.ReadInt32(out int recordDCount);
        r.ReadString(out _);

        SkipIntIntString(r);
        SkipIntIntString(r);
        r.ReadString(out _);
        r.ReadInt32(out _);
        r.ReadInt32(out _);
        r.ReadFloat(out _);
        for (int i = 0; i < 4; i++) r.ReadInt32(out _);

        CheckCount(r, recordDCount, RecordDMin, "D");
        for (int i = 0; i < recordDCount; i++)
        {
            r.ReadUShort(out _);
            r.ReadUShort(out _);
            r.ReadUShortQuad(out _);
            r.ReadUInt32(out _);
        }
        CheckCount(r, firstRecordECount, RecordEMin, "E");
        for (int i = 0; i < firstRecordECount; i++) SkipRecordE(r);
        CheckCount(r, secondRecordECount, RecordEMin, "E");
        for (int i = 0; i < secondRecordECount; i++) SkipRecordE(r);
        CheckCount(r, recordFCount, RecordFMin, "F");
        for (int i = 0; i < recordFCount; i++)
        {
            r.ReadString(out _);
            r.ReadFloat(out _);
            r.ReadString(out _);
            r.ReadFloat(out _);
        }

        int w = (int)(((long)width + 31) / 32);
        int h = (int)(((long)height + 31) / 32);
        if (w < 0 || h < 0) throw new TerrainFileException($"grid of {w} x {h} cells");
        // A grid larger than the declared body cannot be real: refuse it before allocating.
        long cells = (long)w * h;
        if (cells > length) throw new TerrainFileException($"grid of {w} x {h} cells in a body of {length} bytes");
        m_width = w;
        m_height = h;

        m_zone = NewGrid(w, h);
        r.ReadGrid(m_zone, w, h);
        if (r.RemainingBytes() == cells)
        {
            m_area_no = NewGrid(w, h);
            r.ReadGrid(m_area_no, w, h);
        }
        else
        {
            m_area_no = null;
            VuskLog.LogError("m_area_no = null");
        }
    }

    /// <summary>A grid of w runs of h zero bytes.</summary>
    public static byte[][] NewGrid(int w, int h)
    {
        var grid = new byte[w][];
        for (int x = 0; x < w; x++) grid[x] = new byte[h];
        return grid;
    }

    private static void SkipIntIntString(TerrainFileReader r)
    {
        r.ReadInt32(out _);
        r.ReadInt32(out _);
        r.ReadString(out _);
    }

    private static void SkipRecordE(TerrainFileReader r)
    {
        r.ReadInt32(out _);
        r.ReadString(out _);
        r.ReadUInt32(out _);
        for (int i = 0; i < 7; i++) r.ReadInt32(out _);
        r.ReadFloat(out _);
        r.ReadFloat(out _);
        r.ReadInt32(out _);
    }

    private static void CheckCount(TerrainFileReader r, int count, int minSize, string record)
    {
        if (count > 0 && (long)count * minSize > r.RemainingBytes())
            throw new TerrainFileException($"{count} records {record} with {r.RemainingBytes()} bytes left");
    }
}
