using System.Buffers.Binary;

namespace Client.Assets;

/// <summary>
/// The block cipher of the program's scrambled files: the published MPQ block encryption over
/// 32-bit little-endian words. Trailing bytes that do not fill a word are left as they are.
/// </summary>
public static class FileCipher
{
    private const uint SecondKeyStart = 0xEEEEEEEE;

    // Built by the static initialiser, so the table is complete before any thread can read it.
    private static readonly uint[] s_table = BuildTable();

    /// <summary>Enciphers the whole array in place; <paramref name="length"/> is not used (callers pass the array's length).</summary>
    public static void Encrypt(byte[] data, uint length, uint key)
    {
        _ = length;
        Process(data, key, encrypt: true);
    }

    /// <summary>Deciphers the whole array in place; <paramref name="length"/> is not used.</summary>
    public static void Decrypt(byte[] data, uint length, uint key)
    {
        _ = length;
        Process(data, key, encrypt: false);
    }

    /// <summary>The encryption table entry at <paramref name="index"/> (0 to 0x4FF).</summary>
    internal static uint TableEntry(int index) => s_table[index];

    private static void Process(byte[] data, uint key1, bool encrypt)
    {
        uint key2 = SecondKeyStart;
        Span<byte> bytes = data;
        int words = bytes.Length / 4;
        for (int i = 0; i < words; i++)
        {
            Span<byte> slot = bytes.Slice(i * 4, 4);
            uint input = ReadWord(slot);
            key2 += s_table[0x400 + (key1 & 0xFF)];
            uint output = input ^ (key1 + key2);
            key1 = ((~key1 << 0x15) + 0x11111111) | (key1 >> 0x0B);
            uint plain = encrypt ? input : output;
            key2 = plain + key2 + (key2 << 5) + 3;
            BinaryPrimitives.WriteUInt32LittleEndian(slot, output);
        }
    }

    private static uint ReadWord(ReadOnlySpan<byte> slot) => BinaryPrimitives.ReadUInt32LittleEndian(slot);

    private static uint[] BuildTable()
    {
        var table = new uint[0x500];
        uint seed = 0x00100001;
        for (uint index1 = 0; index1 < 0x100; index1++)
        {
            for (uint index2 = index1, i = 0; i < 5; i++, index2 += 0x100)
            {
                seed = (seed * 125 + 3) % 0x2AAAAB;
                uint high = (seed & 0xFFFF) << 0x10;
                seed = (seed * 125 + 3) % 0x2AAAAB;
                uint low = seed & 0xFFFF;
                table[index2] = high | low;
            }
        }
        return table;
    }
}
