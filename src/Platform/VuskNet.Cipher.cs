using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The packet cipher of the native library: XXTEA (Corrected Block TEA) over 32-bit little-endian
/// words with a 128-bit key held here. A ciphered packet carries its plain length in its last
/// word, so it is at least two words long and always a whole number of words. Results are rented
/// from a pool; <see cref="xxtea_free"/> gives them back. Thread-safe.
/// </summary>
public static partial class VuskNet
{
    /// <summary>Largest plain packet the cipher takes.</summary>
    public const int MaxPlainLength = 1024 * 1024;

    /// <summary>The ciphered form of the largest plain packet: its words and the length word.</summary>
    public const int MaxCipheredLength = (MaxPlainLength + 3) / 4 * 4 + 4;

    private const uint Delta = 0x9E3779B9;

    private static uint[] s_key = new uint[4];

    /// <summary>Sets the 16-byte key (four little-endian words).</summary>
    public static void xxtea_setkey(ReadOnlySpan<byte> key)
    {
        if (key.Length != 16) throw new ArgumentException("the packet key is 16 bytes", nameof(key));
        var words = new uint[4];
        for (int i = 0; i < 4; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(key[(i * 4)..]);
        Volatile.Write(ref s_key, words);
    }

    /// <summary>Ciphers the first <paramref name="length"/> bytes; null for nothing to cipher or too much.</summary>
    public static byte[]? xxtea_encrypt2(ReadOnlySpan<byte> data, int length, out int resultLength)
    {
        resultLength = 0;
        if (length < 1 || length > data.Length || length > MaxPlainLength) return null;
        int words = (length + 3) / 4 + 1;
        byte[] result = ArrayPool<byte>.Shared.Rent(words * 4);
        Span<byte> bytes = result.AsSpan(0, words * 4);
        data[..length].CopyTo(bytes);
        bytes[length..].Clear();
        BinaryPrimitives.WriteInt32LittleEndian(bytes[((words - 1) * 4)..], length);
        Span<uint> v = AsWords(bytes);
        Encrypt(v, Volatile.Read(ref s_key));
        FromWords(v);
        resultLength = words * 4;
        return result;
    }

    /// <summary>Deciphers a ciphered packet; null when its size or its length word cannot be true.</summary>
    public static byte[]? xxtea_decrypt2(ReadOnlySpan<byte> data, int length, out int resultLength)
    {
        resultLength = 0;
        if (length < 8 || length > data.Length || length > MaxCipheredLength || length % 4 != 0) return null;
        byte[] result = ArrayPool<byte>.Shared.Rent(length);
        Span<byte> bytes = result.AsSpan(0, length);
        data[..length].CopyTo(bytes);
        Span<uint> v = AsWords(bytes);
        Decrypt(v, Volatile.Read(ref s_key));
        FromWords(v);
        int plain = BinaryPrimitives.ReadInt32LittleEndian(bytes[(length - 4)..]);
        int room = length - 4;
        // The padding is three bytes at most: any other length word is a forged or damaged packet.
        if (plain < 1 || plain > room || plain <= room - 4)
        {
            ArrayPool<byte>.Shared.Return(result);
            return null;
        }
        resultLength = plain;
        return result;
    }

    /// <summary>Gives a result of either call back; null is ignored.</summary>
    public static void xxtea_free(byte[]? buffer)
    {
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>The block function, enciphering the words in place (at least two).</summary>
    public static void Encrypt(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2) return;
        int rounds = 6 + 52 / n;
        uint sum = 0;
        uint z = v[n - 1];
        while (rounds-- > 0)
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            uint y;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, key);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, key);
        }
    }

    /// <summary>The inverse block function, in place.</summary>
    public static void Decrypt(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2) return;
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta);
        uint y = v[0];
        while (rounds-- > 0)
        {
            uint e = (sum >> 2) & 3;
            uint z;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, key);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, key);
            sum -= Delta;
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, ReadOnlySpan<uint> key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ (int)e] ^ z));

    private static Span<uint> AsWords(Span<byte> bytes)
    {
        Span<uint> v = MemoryMarshal.Cast<byte, uint>(bytes);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(v, v);
        return v;
    }

    private static void FromWords(Span<uint> v)
    {
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(v, v);
    }
}
