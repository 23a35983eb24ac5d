using System.Buffers.Binary;
using System.Text;
using static Engine.Assets.ZipRecords;

namespace Engine.Assets;

/// <summary>The bytes of a stored (not compressed) zip entry, where they lie in a file.</summary>
public sealed record StoredZipEntry(string Path, long Offset, int Length)
{
    private const int MaxCentralBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Finds the entry of a zip that starts at <paramref name="start"/> in the file and runs to its
    /// end; null when the entry is missing, compressed, encrypted or anything in the way is not
    /// as a plain zip has it (the caller then reads the entry as usual).
    /// </summary>
    public static StoredZipEntry? Find(string path, long start, string entryName)
    {
        using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long end = RandomAccess.GetLength(file);
        long size = end - start;
        if (start < 0 || size < EndSize) return null;
        byte[] tail = new byte[(int)System.Math.Min(size, EndSize + ushort.MaxValue)];
        if (!ReadAt(file, tail, end - tail.Length)) return null;
        int eocd = -1;
        for (int i = tail.Length - EndSize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature)
            {
                eocd = i;
                break;
            }
        }
        if (eocd < 0) return null;
        uint centralSize = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 12));
        uint centralOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 16));
        if (centralSize > MaxCentralBytes || centralOffset + (long)centralSize > size) return null;
        byte[] central = new byte[centralSize];
        if (!ReadAt(file, central, start + centralOffset)) return null;
        byte[] wanted = Encoding.UTF8.GetBytes(entryName);
        for (int at = 0; at + CentralSize <= central.Length;)
        {
            ReadOnlySpan<byte> e = central.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(e) != CentralSignature) return null;
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(e[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(e[10..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(e[20..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(e[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(e[28..]);
            int next = at + CentralSize + nameLength + BinaryPrimitives.ReadUInt16LittleEndian(e[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(e[32..]);
            if (CentralSize + nameLength > e.Length || next > central.Length) return null;
            if (e.Slice(CentralSize, nameLength).SequenceEqual(wanted))
            {
                if (method != 0 || (flags & 1) != 0 || compressed != length || length > int.MaxValue) return null;
                long local = start + BinaryPrimitives.ReadUInt32LittleEndian(e[42..]);
                byte[] header = new byte[LocalSize];
                if (!ReadAt(file, header, local) || BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalSignature) return null;
                long data = local + LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
                return data + length <= end ? new StoredZipEntry(path, data, (int)length) : null;
            }
            at = next;
        }
        return null;
    }

    private static bool ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] buffer, long offset)
    {
        if (offset < 0) return false;
        int total = 0;
        while (total < buffer.Length)
        {
            int read = RandomAccess.Read(file, buffer.AsSpan(total), offset + total);
            if (read == 0) return false;
            total += read;
        }
        return true;
    }
}
