using Client.Assets;

namespace Client.Tests;

public class ZlibCodecTests
{
    private static readonly byte[] s_text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("Cookies.settings = { volume = 7 } ", 40)));

    private static byte[] Compressed(byte[] data)
    {
        byte[] buffer = new byte[data.Length + 64];
        int n = ZlibCodec.Compress(buffer, buffer.Length, data, data.Length);
        Assert.True(n > 2);
        return buffer[..n];
    }

    [Fact]
    public void RoundTripIntoAnExactBufferAnswersItsLength()
    {
        byte[] zipped = Compressed(s_text);
        Assert.Equal(0x78, zipped[0]);
        byte[] output = new byte[s_text.Length];
        Assert.Equal(s_text.Length, ZlibCodec.Decompress(zipped, zipped.Length, output, output.Length));
        Assert.Equal(s_text, output);

        // Zero bytes after the stream (how cookie payloads are padded) are ignored.
        byte[] padded = [.. zipped, .. new byte[50]];
        Assert.Equal(s_text.Length, ZlibCodec.Decompress(padded, padded.Length, output, output.Length));
    }

    [Fact]
    public void LargerBufferAnswersItsLengthAndKeepsTheRest()
    {
        byte[] zipped = Compressed(s_text);
        byte[] output = Enumerable.Repeat((byte)0xAB, s_text.Length + 10).ToArray();
        Assert.Equal(output.Length, ZlibCodec.Decompress(zipped, zipped.Length, output, output.Length));
        Assert.Equal(s_text, output[..s_text.Length]);
        Assert.All(output[s_text.Length..], b => Assert.Equal(0xAB, b));
    }

    public static TheoryData<string> Failures => ["small", "raw", "adler", "truncated", "header", "empty"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void BrokenStreamsAnswerMinusOne(string kind)
    {
        byte[] zipped = Compressed(s_text);
        byte[] input = kind switch
        {
            "raw" => zipped[2..],
            "adler" => [.. zipped[..^1], (byte)(zipped[^1] ^ 1)],
            "truncated" => zipped[..^2],
            "header" => [0x78, 0x00, .. zipped[2..]],
            "empty" => [],
            _ => zipped,
        };
        int outLength = kind == "small" ? s_text.Length - 1 : s_text.Length;
        byte[] output = new byte[s_text.Length + 8];
        output[outLength] = 0x5C;
        Assert.Equal(-1, ZlibCodec.Decompress(input, input.Length, output, outLength));
        Assert.Equal(0x5C, output[outLength]);
    }

    [Fact]
    public void DataThatDoesNotShrinkFailsToCompress()
    {
        byte[] noise = new byte[512];
        new Random(3).NextBytes(noise);
        byte[] output = new byte[noise.Length];
        Assert.Equal(-1, ZlibCodec.Compress(output, output.Length, noise, noise.Length));
    }
}
