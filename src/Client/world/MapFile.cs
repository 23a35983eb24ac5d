using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Client.World;

/// <summary>The 12-byte header of a map file.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MapFileHeader
{
    public uint magic;
    public uint version;
    public uint length;
}

/// <summary>Copies the leading bytes of an array into a fixed-layout little-endian record.</summary>
public static class StructMarshal
{
    /// <summary>The record read from the first bytes of the array; null when the array is shorter than it.</summary>
    public static T? BytesToStruct<T>(byte[]? bytes) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        if (bytes is null || bytes.Length < size) return null;
        T value = MemoryMarshal.Read<T>(bytes);
        if (!BitConverter.IsLittleEndian) value = SwapWords(value);
        return value;
    }

    // Records of this format are built of 32-bit words only.
    private static T SwapWords<T>(T value) where T : unmanaged
    {
        Span<byte> raw = MemoryMarshal.AsBytes(new Span<T>(ref value));
        Span<uint> words = MemoryMarshal.Cast<byte, uint>(raw);
        for (int i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReverseEndianness(words[i]);
        return value;
    }
}

/// <summary>A read past the end of the bytes a file reader may consume, or a field that breaks its rules.</summary>
public sealed class TerrainFileException(string message) : Exception(message);

/// <summary>
/// Forward-only little-endian reader over an in-memory stream that it does not own. It may
/// consume <c>size</c> bytes; every read checks the bytes left first, so a cut-short or lying
/// file is a <see cref="TerrainFileException"/>, never a huge allocation.
/// </summary>
public sealed class TerrainFileReader
{
    private readonly Stream stream;
    private readonly uint size;
    private readonly byte[] scratch = new byte[8];

    public TerrainFileReader(Stream stream, uint size)
    {
        this.stream = stream;
        this.size = size;
        stream.Position = 0;
    }

    /// <summary>The bytes the reader may still consume.</summary>
    public uint RemainingBytes()
    {
        long left = size - stream.Position;
        return left <= 0 ? 0 : (uint)left;
    }

    public static int BytesToInt32(byte[] array, int offset) => BinaryPrimitives.ReadInt32LittleEndian(array.AsSpan(offset, 4));

    public int ReadInt32(out int value)
    {
        Fill(4);
        value = BytesToInt32(scratch, 0);
        return 4;
    }

    public int ReadUInt32(out uint value)
    {
        Fill(4);
        value = (uint)BytesToInt32(scratch, 0);
        return 4;
    }

    public int ReadUShort(out ushort value)
    {
        Fill(2);
        value = BinaryPrimitives.ReadUInt16LittleEndian(scratch);
        return 2;
    }

    public int ReadUShortQuad(out ushort[] value)
    {
        Fill(8);
        value = new ushort[4];
        for (int i = 0; i < 4; i++) value[i] = BinaryPrimitives.ReadUInt16LittleEndian(scratch.AsSpan(i * 2));
        return 8;
    }

    public int ReadFloat(out float value)
    {
        Fill(4);
        value = BinaryPrimitives.ReadSingleLittleEndian(scratch);
        return 4;
    }

    /// <summary>A counted ASCII string; a count of 0 is an absent string.</summary>
    public int ReadString(out string? value)
    {
        ReadInt32(out int count);
        if (count < 0) throw new TerrainFileException($"string length {count} at {stream.Position - 4}");
        if (count == 0)
        {
            value = null;
            return 4;
        }
        return 4 + ReadAscii(count, out value);
    }

    /// <summary>Count bytes as ASCII text, bytes above 127 as "?".</summary>
    public int ReadAscii(int count, out string value)
    {
        if (count < 0 || count > RemainingBytes())
            throw new TerrainFileException($"{count} bytes of text at {stream.Position} with {RemainingBytes()} left");
        byte[] bytes = new byte[count];
        stream.ReadExactly(bytes);
        value = string.Create(count, bytes, static (chars, b) =>
        {
            for (int i = 0; i < b.Length; i++) chars[i] = b[i] <= 0x7F ? (char)b[i] : '?';
        });
        return count;
    }

    /// <summary>Fills w runs of h bytes; where the bytes end inside the grid the rest stays 0.</summary>
    public int ReadGrid(byte[][] grid, int w, int h)
    {
        int consumed = 0;
        for (int x = 0; x < w; x++)
        {
            int take = (int)Math.Min((uint)h, RemainingBytes());
            if (take <= 0) break;
            stream.ReadExactly(grid[x], 0, take);
            consumed += take;
        }
        return consumed;
    }

    private void Fill(int count)
    {
        if (RemainingBytes() < count)
            throw new TerrainFileException($"read of {count} bytes at {stream.Position} with {RemainingBytes()} left");
        stream.ReadExactly(scratch, 0, count);
    }
}
