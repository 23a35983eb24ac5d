/*
 * Parses an xwd dump into plain RGB bytes that tests can index. Read checks the header, finds
 * where the pixels begin, then assembles each pixel into an integer and splits it by the header's
 * colour masks. The private constructor leaves Read as the only way to get an instance.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Desktop.Tests;

/// <summary>A screen picture written by xwd (true colour, 24 or 32 bits a pixel), as rows of RGB bytes from the top.</summary>
internal sealed class ScreenCapture
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Three bytes a pixel, red first, rows from the top.</summary>
    public byte[] Data { get; }

    private ScreenCapture(int width, int height, byte[] data)
    {
        Width = width;
        Height = height;
        Data = data;
    }

    public static ScreenCapture Read(string file)
    {
        byte[] b = File.ReadAllBytes(file);
        // Header fields are 32-bit big-endian words, whatever byte order the pixels use.
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i * 4, 4));
        uint headerSize = Field(0), format = Field(2), width = Field(4), height = Field(5), byteOrder = Field(7);
        uint bitsPerPixel = Field(11), bytesPerLine = Field(12), red = Field(14), green = Field(15), blue = Field(16), colours = Field(19);
        if (Field(1) != 7 || format != 2 || bitsPerPixel is not (24 or 32))
            throw new InvalidDataException($"{file}: not a true-colour picture xwd writes (version {Field(1)}, format {format}, {bitsPerPixel} bits)");
        // Pixels follow the header and a colour table of 12 bytes an entry, so the table is
        // skipped even though true colour needs no lookup.
        long start = headerSize + colours * 12L;
        if (start + height * (long)bytesPerLine > b.Length) throw new InvalidDataException($"{file}: shorter than its {width} x {height} pixels");
        int step = (int)bitsPerPixel / 8;
        var data = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = (int)(start + y * bytesPerLine + x * step);
                uint v = 0;
                // Order 0 puts the first byte lowest: bytes 10 20 30 (hex) give 0x302010,
                // otherwise 0x102030.
                for (int k = 0; k < step; k++) v |= (uint)b[at + k] << (8 * (byteOrder == 0 ? k : step - 1 - k));
                int o = (y * (int)width + x) * 3;
                data[o] = Channel(v, red);
                data[o + 1] = Channel(v, green);
                data[o + 2] = Channel(v, blue);
            }
        }
        return new ScreenCapture((int)width, (int)height, data);
    }

    /// <summary>
    /// Shifts the masked bits down to bit 0: 0x336699 under mask 0x00FF00 gives 0x66.
    /// </summary>
    private static byte Channel(uint value, uint mask) => mask == 0 ? (byte)0 : (byte)((value & mask) >> BitOperations.TrailingZeroCount(mask));
}
