using System.Buffers.Binary;
using Platform;

namespace Client.Tests;

/// <summary>The native library's packet cipher: the block function and its length-carrying form.</summary>
public sealed class PacketCipherTests : IDisposable
{
    private static readonly byte[] s_key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    public PacketCipherTests() => VuskNet.xxtea_setkey(s_key);

    public void Dispose() => VuskNet.xxtea_setkey(Convert.FromHexString(Client.Net.NetManager.DefaultCipherKey));

    // Published vectors of the block function: key words, plain words, ciphered words.
    [Theory]
    [InlineData("00000000 00000000 00000000 00000000", "00000000 00000000", "053704ab 575d8c80")]
    [InlineData("b979379e e973979b 9e3779b9 5651696b", "ffffffff ffffffff", "a80eed67 c53f97e8")]
    public void The_block_function_meets_the_published_vectors(string key, string plain, string ciphered)
    {
        uint[] k = Words(key);
        uint[] v = Words(plain);
        VuskNet.Encrypt(v, k);
        Assert.Equal(Words(ciphered), v);
        VuskNet.Decrypt(v, k);
        Assert.Equal(Words(plain), v);
    }

    [Fact]
    public void The_packet_form_matches_an_independent_implementation_at_every_small_length_and_at_1_MiB()
    {
        var random = new Random(7);
        uint[] key = Words("03020100 07060504 0b0a0908 0f0e0d0c");
        foreach (int length in Enumerable.Range(1, 64).Append(VuskNet.MaxPlainLength))
        {
            byte[] plain = new byte[length];
            random.NextBytes(plain);
            byte[]? ciphered = VuskNet.xxtea_encrypt2(plain, length, out int n);
            Assert.NotNull(ciphered);
            Assert.Equal(Reference(plain, key), ciphered.AsSpan(0, n).ToArray());
            byte[]? back = VuskNet.xxtea_decrypt2(ciphered, n, out int m);
            Assert.Equal(plain, back!.AsSpan(0, m).ToArray());
            VuskNet.xxtea_free(ciphered);
            VuskNet.xxtea_free(back);
        }
    }

    [Fact]
    public void Nothing_to_cipher_and_lying_input_give_null()
    {
        Assert.Null(VuskNet.xxtea_encrypt2([], 0, out _));
        Assert.Null(VuskNet.xxtea_encrypt2(new byte[VuskNet.MaxPlainLength + 1], VuskNet.MaxPlainLength + 1, out _));
        byte[] good = VuskNet.xxtea_encrypt2("hello"u8, 5, out int n)!.AsSpan(0, n).ToArray();

        Assert.Null(VuskNet.xxtea_decrypt2(good, n - 1, out _));
        Assert.Null(VuskNet.xxtea_decrypt2(good, 4, out _));
        Assert.Null(VuskNet.xxtea_decrypt2(good, n + 4, out _));
        // A flipped byte scrambles the length word too: what comes out is never the packet, and mostly nothing.
        int refused = 0;
        for (int i = 0; i < n; i++)
        {
            byte[] tampered = (byte[])good.Clone();
            tampered[i] ^= 0x40;
            byte[]? r = VuskNet.xxtea_decrypt2(tampered, n, out int m);
            if (r is null) refused++;
            else Assert.NotEqual("hello"u8.ToArray(), r.AsSpan(0, m).ToArray());
        }
        Assert.True(refused >= n - 2);
        // A length word pointing past the words is refused whatever the key.
        byte[] forged = new byte[12];
        uint[] v = [1, 2, 100];
        VuskNet.Encrypt(v, Words("03020100 07060504 0b0a0908 0f0e0d0c"));
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i * 4), v[i]);
        Assert.Null(VuskNet.xxtea_decrypt2(forged, 12, out _));
    }

    private static uint[] Words(string hex) => [.. hex.Split(' ').Select(w => Convert.ToUInt32(w, 16))];

    /// <summary>The cipher written out separately: pad to words, append the length, the reference rounds.</summary>
    private static byte[] Reference(byte[] plain, uint[] key)
    {
        int n = (plain.Length + 3) / 4 + 1;
        uint[] v = new uint[n];
        for (int i = 0; i < plain.Length; i++) v[i / 4] |= (uint)plain[i] << (8 * (i % 4));
        v[n - 1] = (uint)plain.Length;
        const uint delta = 0x9E3779B9;
        uint sum = 0, z = v[n - 1], y;
        for (int q = 6 + 52 / n; q > 0; q--)
        {
            sum += delta;
            uint e = (sum >> 2) & 3;
            for (int p = 0; p < n; p++)
            {
                y = v[(p + 1) % n];
                uint mx = (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ (int)e] ^ z));
                z = v[p] += mx;
            }
        }
        byte[] output = new byte[n * 4];
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(i * 4), v[i]);
        return output;
    }
}
