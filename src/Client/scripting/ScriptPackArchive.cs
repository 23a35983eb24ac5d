using System.Buffers;
using System.Runtime.InteropServices;
using Client.World;

namespace Client.Scripting;

/// <summary>One index entry of a pack archive: where a file's bytes lie in the data area.</summary>
public readonly record struct ScriptPackEntry(string Path, uint Offset, uint Size);

/// <summary>The 16-byte header of a pack archive.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct ScriptPackHeader
{
    public uint magic;
    public uint version;
    public uint count;
    public uint indexSize;
}

/// <summary>Why a pack archive's index could not be read.</summary>
public enum ScriptPackError
{
    None,

    /// <summary>The magic is not "ADFS".</summary>
    BadMagic,

    /// <summary>The version is not 1.</summary>
    BadVersion,

    /// <summary>The index breaks its own rules or does not fit the file.</summary>
    Corrupt,
}

/// <summary>
/// Reader of the pack archive: a 16-byte little-endian header (magic "ADFS", version 1, entry
/// count, index size), the index (path length, ASCII path, offset, size per entry) and the data
/// area. Every count, length, offset and size is checked against the file before it is used,
/// so a corrupt or truncated pack is an error, never a crash or a huge allocation.
/// </summary>
public static class ScriptPackArchive
{
    public const uint Magic = 0x53464441;
    public const uint Version = 1;
    public const int HeaderSize = 16;

    /// <summary>Smallest index entry: length word, a one-byte path, offset and size.</summary>
    public const int MinEntrySize = 4 + 1 + 4 + 4;

    /// <summary>Positions and sizes stay below 2^31.</summary>
    public const long PositionLimit = int.MaxValue;

    /// <summary>
    /// Reads and checks the header and the index. On success the entries are in index order and
    /// dataStart is 16 + index size. A short file's missing header bytes count as zero.
    /// </summary>
    public static ScriptPackError ReadIndex(Stream stream, out int dataStart, out List<ScriptPackEntry> entries, out string detail)
    {
        dataStart = 0;
        entries = [];
        detail = "";
        long fileLength = stream.Length;

        byte[] headerBytes = new byte[HeaderSize];
        stream.Position = 0;
        ReadUpTo(stream, headerBytes);
        ScriptPackHeader header = StructMarshal.BytesToStruct<ScriptPackHeader>(headerBytes)!.Value;
        uint count = header.count;
        uint indexSize = header.indexSize;
        if (header.magic != Magic) return ScriptPackError.BadMagic;
        if (header.version != Version) return ScriptPackError.BadVersion;

        if (indexSize > System.Math.Max(0, fileLength - HeaderSize))
            return Corrupt(out detail, $"index of {indexSize} bytes does not fit a file of {fileLength} bytes");
        if (HeaderSize + (long)indexSize >= PositionLimit)
            return Corrupt(out detail, $"index of {indexSize} bytes is too large");
        if (count > indexSize / MinEntrySize)
            return Corrupt(out detail, $"{count} entries cannot fit an index of {indexSize} bytes");

        // Pooled: each pack's index is read once and dropped, so it leaves no garbage behind.
        byte[] index = ArrayPool<byte>.Shared.Rent((int)indexSize);
        try
        {
            if (ReadUpTo(stream, index.AsSpan(0, (int)indexSize)) != indexSize)
                return Corrupt(out detail, $"the index is cut short");
            return ReadEntries(index, indexSize, count, fileLength, out dataStart, out entries, out detail);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(index);
        }
    }

    private static ScriptPackError ReadEntries(byte[] index, uint indexSize, uint count, long fileLength, out int dataStart, out List<ScriptPackEntry> entries, out string detail)
    {
        dataStart = 0;
        entries = [];
        detail = "";
        int start = HeaderSize + (int)indexSize;
        var list = new List<ScriptPackEntry>((int)count);
        using var indexStream = new MemoryStream(index, 0, (int)indexSize, writable: false);
        var reader = new TerrainFileReader(indexStream, indexSize);
        for (uint i = 0; i < count; i++)
        {
            if (reader.RemainingBytes() < 4) return Corrupt(out detail, $"entry {i} runs past the index");
            reader.ReadInt32(out int pathLength);
            if (pathLength <= 0) return Corrupt(out detail, $"entry {i} has a path length of {pathLength}");
            if (pathLength > (long)reader.RemainingBytes() - 8) return Corrupt(out detail, $"entry {i} runs past the index");
            reader.ReadAscii(pathLength, out string path);
            reader.ReadUInt32(out uint offset);
            reader.ReadUInt32(out uint size);

            long first = (long)start + offset;
            if (first >= PositionLimit || size >= PositionLimit)
                return Corrupt(out detail, $"entry {path} lies beyond 2^31");
            if (first + size > fileLength)
                return Corrupt(out detail, $"entry {path} ({offset}+{size}) lies past the end of the file");
            list.Add(new ScriptPackEntry(path, offset, size));
        }

        dataStart = start;
        entries = list;
        return ScriptPackError.None;
    }

    /// <summary>Reads until the buffer is full or the stream ends; returns the bytes read.</summary>
    public static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private static ScriptPackError Corrupt(out string detail, FormattableString text)
    {
        detail = FormattableString.Invariant(text);
        return ScriptPackError.Corrupt;
    }
}
