using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using static Engine.Assets.ZipRecords;

namespace Engine.Assets;

/// <summary>The signatures and fixed sizes of a zip's records: end of directory, directory entry, local header.</summary>
internal static class ZipRecords
{
    public const uint EndSignature = 0x06054b50;
    public const uint CentralSignature = 0x02014b50;
    public const uint LocalSignature = 0x04034b50;
    public const int EndSize = 22;
    public const int CentralSize = 46;
    public const int LocalSize = 30;
}

/// <summary>
/// The zip of a bundle, read by entry name. A bundle held whole in memory whose zip is plain
/// (one disk, no comment, no zip64, no encryption, stored or deflated entries with ASCII names,
/// each once) is read in place: its directory is parsed from the bytes and its entries are
/// inflated straight from them, with no entry objects. Anything else, and any entry that does not
/// read cleanly in place, goes through the zip library, so those fail exactly as the library has them.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[]? _bytes;
    private readonly int _length;
    private readonly Entry[]? _entries;
    private ZipArchive? _zip;

    private readonly record struct Entry(int Name, int NameLength, ushort Method, int Compressed, int Length, int LocalHeader);

    private BundleArchive(Stream stream, byte[]? bytes, int length, Entry[]? entries, ZipArchive? zip)
    {
        _stream = stream;
        _bytes = bytes;
        _length = length;
        _entries = entries;
        _zip = zip;
    }

    /// <summary>The archive of a stream it now owns, read by the zip library; throws as the library does.</summary>
    public static BundleArchive Open(Stream stream) => new(stream, null, 0, null, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true));

    /// <summary>
    /// The archive of a stream it now owns whose bytes are the first <paramref name="length"/> of
    /// <paramref name="bytes"/>: read in place when its zip is plain, else as <see cref="Open(Stream)"/>.
    /// </summary>
    public static BundleArchive Open(Stream stream, byte[] bytes, int length) =>
        ReadDirectory(bytes, length) is { } entries ? new(stream, bytes, length, entries, null) : Open(stream);

    /// <summary>True when the archive holds an entry of that name.</summary>
    public bool Contains(string name) => _entries is not null ? Find(name) >= 0 : Library.GetEntry(name) is not null;

    /// <summary>
    /// The entry's bytes, refusing one larger than <paramref name="limit"/> whatever its header says;
    /// null when there is no such entry. With <paramref name="pooled"/> they are the first
    /// <paramref name="length"/> bytes of a rented array the caller returns.
    /// </summary>
    public byte[]? Read(string name, long limit, bool pooled, out int length)
    {
        if (_entries is not null)
        {
            int at = Find(name);
            if (at < 0)
            {
                length = 0;
                return null;
            }
            if (ReadInPlace(_entries[at], limit, pooled) is { } bytes)
            {
                length = _entries[at].Length;
                return bytes;
            }
        }
        ZipArchiveEntry? entry = Library.GetEntry(name);
        if (entry is null)
        {
            length = 0;
            return null;
        }
        length = (int)System.Math.Min(entry.Length, int.MaxValue);
        return ReadEntry(entry, limit, pooled);
    }

    /// <summary>The zip library's reading of the archive, made when first needed.</summary>
    private ZipArchive Library => _zip ??= new ZipArchive(_stream, ZipArchiveMode.Read, leaveOpen: true);

    public void Dispose()
    {
        _zip?.Dispose();
        _stream.Dispose();
    }

    // ---- in place ---------------------------------------------------------------------------

    private int Find(string name)
    {
        Entry[] entries = _entries!;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].NameLength == name.Length && SameName(name, _bytes.AsSpan(entries[i].Name, name.Length))) return i;
        }
        return -1;
    }

    // The names are ASCII, so a character matches its one byte.
    private static bool SameName(string name, ReadOnlySpan<byte> stored)
    {
        for (int i = 0; i < stored.Length; i++)
        {
            if (name[i] != stored[i]) return false;
        }
        return true;
    }

    /// <summary>The entry's bytes read in place; null when anything about it is not as it should be (the library then reads it).</summary>
    private byte[]? ReadInPlace(Entry e, long limit, bool pooled)
    {
        byte[] bytes = _bytes!;
        if (e.Length > limit || e.LocalHeader > _length - LocalSize) return null;
        ReadOnlySpan<byte> local = bytes.AsSpan(e.LocalHeader, LocalSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature) return null;
        long data = e.LocalHeader + LocalSize + (long)BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (data + e.Compressed > _length) return null;
        byte[] buffer = pooled ? ArrayPool<byte>.Shared.Rent(e.Length) : new byte[e.Length];
        if (e.Method == 0)
        {
            bytes.AsSpan((int)data, e.Length).CopyTo(buffer);
            return buffer;
        }
        if (Inflate(bytes, (int)data, e.Compressed, buffer, e.Length)) return buffer;
        if (pooled) ArrayPool<byte>.Shared.Return(buffer);
        return null;
    }

    private static bool Inflate(byte[] bytes, int start, int count, byte[] buffer, int length)
    {
        // Nothing to inflate: the library reads no more of an empty entry than its header either.
        if (length == 0) return true;
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(bytes, start, count, writable: false), CompressionMode.Decompress);
            int total = 0;
            while (total < length)
            {
                int read = inflate.Read(buffer, total, length - total);
                if (read == 0) return false;
                total += read;
            }
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            return false;
        }
    }

    /// <summary>The entries of a plain zip filling the bytes exactly, in directory order; null for any other.</summary>
    private static Entry[]? ReadDirectory(byte[] bytes, int length)
    {
        if (length < EndSize) return null;
        ReadOnlySpan<byte> end = bytes.AsSpan(length - EndSize, EndSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(end) != EndSignature) return null;
        // One disk, as many entries on it as in all, no comment.
        if (BinaryPrimitives.ReadUInt32LittleEndian(end[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(end[20..]) != 0) return null;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(end[8..]);
        if (count != BinaryPrimitives.ReadUInt16LittleEndian(end[10..]) || count == ushort.MaxValue) return null;
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        // The directory runs up to the end record, with nothing (no zip64 record) between.
        if (offset + (long)size != length - EndSize) return null;
        var entries = new Entry[count];
        int at = (int)offset;
        for (int i = 0; i < count; i++)
        {
            if (at > length - EndSize - CentralSize) return null;
            ReadOnlySpan<byte> c = bytes.AsSpan(at, CentralSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(c) != CentralSignature) return null;
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(c[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]);
            uint uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(c[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(c[32..]);
            ushort disk = BinaryPrimitives.ReadUInt16LittleEndian(c[34..]);
            uint local = BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);
            // Encrypted, or a method other than stored and deflated, or a stored entry whose sizes differ.
            if ((flags & 0x41) != 0 || (method != 0 && method != 8) || (method == 0 && compressed != uncompressed)) return null;
            // Sizes too large for the bytes held (also every zip64 marker), another disk, extra fields.
            if (compressed > (uint)length || uncompressed > int.MaxValue || local > (uint)length || disk != 0 || extraLength != 0 || commentLength != 0) return null;
            int name = at + CentralSize;
            if (nameLength == 0 || name + nameLength > length - EndSize) return null;
            ReadOnlySpan<byte> nameBytes = bytes.AsSpan(name, nameLength);
            if (nameBytes.IndexOfAnyInRange((byte)0x80, (byte)0xFF) >= 0) return null;
            for (int j = 0; j < i; j++)
            {
                if (entries[j].NameLength == nameLength && nameBytes.SequenceEqual(bytes.AsSpan(entries[j].Name, nameLength))) return null;
            }
            entries[i] = new Entry(name, nameLength, method, (int)compressed, (int)uncompressed, (int)local);
            at = name + nameLength;
        }
        return at == length - EndSize ? entries : null;
    }

    // ---- through the library ---------------------------------------------------------------

    /// <summary>An entry's bytes through the zip library; with <paramref name="pooled"/> in a rented array (the first entry.Length bytes) the caller returns.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit, bool pooled)
    {
        if (entry.Length > limit) throw new InvalidDataException($"the entry '{entry.FullName}' declares {entry.Length} bytes, more than the {limit} allowed");
        int length = (int)entry.Length;
        byte[] buffer = pooled ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];
        try
        {
            using Stream s = entry.Open();
            int total = 0;
            while (total < length)
            {
                int read = s.Read(buffer, total, length - total);
                if (read == 0) throw new InvalidDataException($"the entry '{entry.FullName}' ends after {total} of its {length} bytes");
                total += read;
            }
            // The zip reader stops a deflated entry at its declared length, so only a stored one can
            // hold more; asking a deflated stream for its end would cost one more inflate call.
            if (s is not DeflateStream && s.ReadByte() >= 0) throw new InvalidDataException($"the entry '{entry.FullName}' holds more than the {length} bytes it declares");
            return buffer;
        }
        catch when (pooled)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }
}
