using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pack;

/// <summary>One file of a script pack: its path inside the pack tree and its bytes.</summary>
public sealed record PackFile(string Path, byte[] Data);

/// <summary>
/// Writer of the script pack archive: header (magic "ADFS", version 1, entry count, index size,
/// little-endian), the index (path length, ASCII path, offset from the data area, size) and the
/// data area with the files back to back in index order.
/// </summary>
public static class ScriptPackWriter
{
    public const uint Magic = 0x53464441;
    public const uint Version = 1;
    public const int HeaderSize = 16;

    /// <summary>Fixed time stamp of every zip entry, so identical input gives identical output.</summary>
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The pack archive of the files, in the order given.</summary>
    public static byte[] BuildArchive(IReadOnlyList<PackFile> files)
    {
        long indexSize = 0;
        long dataSize = 0;
        foreach (PackFile file in files)
        {
            CheckPath(file.Path);
            indexSize += 4 + file.Path.Length + 4 + 4;
            dataSize += file.Data.Length;
        }
        long total = HeaderSize + indexSize + dataSize;
        if (total >= int.MaxValue) throw new InvalidDataException($"pack of {total} bytes is larger than 2^31");

        byte[] archive = new byte[total];
        Span<byte> span = archive;
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)files.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)indexSize);

        int at = HeaderSize;
        uint offset = 0;
        int dataAt = HeaderSize + (int)indexSize;
        foreach (PackFile file in files)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], file.Path.Length);
            at += 4;
            at += Encoding.ASCII.GetBytes(file.Path, span[at..]);
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], offset);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], (uint)file.Data.Length);
            at += 8;
            file.Data.CopyTo(span[(dataAt + (int)offset)..]);
            offset += (uint)file.Data.Length;
        }
        return archive;
    }

    /// <summary>The delivered form: a zip holding the archive as its one entry.</summary>
    public static byte[] BuildDeliveredPack(string entryName, byte[] archive)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            ZipArchiveEntry entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = FixedTime;
            entry.ExternalAttributes = 0;
            using Stream stream = entry.Open();
            stream.Write(archive);
        }
        return buffer.ToArray();
    }

    /// <summary>A non-empty ASCII path with "/" separators and a file name at its end.</summary>
    public static void CheckPath(string path)
    {
        if (path.Length == 0 || path.EndsWith('/')) throw new InvalidDataException($"pack path \"{path}\" names no file");
        foreach (char c in path)
        {
            if (c > 0x7F) throw new InvalidDataException($"pack path \"{path}\" is not ASCII");
            if (c == '\\') throw new InvalidDataException($"pack path \"{path}\" uses a backslash");
        }
    }
}
