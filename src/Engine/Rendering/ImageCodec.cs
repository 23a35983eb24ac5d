using Engine.Math;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Engine.Rendering;

/// <summary>
/// PNG and JPEG decoding and PNG encoding for textures. Decoded rows are flipped so row 0 is
/// the bottom row, the order textures keep and the GPU receives unchanged.
/// </summary>
internal static class ImageCodec
{
    /// <summary>Largest side accepted from outside bytes (what GPUs commonly take).</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest pixel count accepted from outside bytes (256 MiB of RGBA).</summary>
    public const long MaxPixels = 8192L * 8192L;

    public readonly record struct Decoded(int Width, int Height, bool HasAlpha, Color32[] Pixels);

    public static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
        && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A;

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// Decodes PNG or JPEG bytes; false for anything else, for corrupt data and for images larger
    /// than the limits (checked from the header before any pixel is allocated).
    /// </summary>
    public static bool TryDecode(byte[]? data, out Decoded image)
    {
        image = default;
        // Only the two formats are taken: other decoders' sniffing (TGA) would accept random bytes.
        if (data is null || !(IsPng(data) || IsJpeg(data))) return false;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                ImageInfo? info = ImageInfo.FromStream(header);
                if (info is not { } i || !SizeAllowed(i.Width, i.Height)) return false;
            }
            ImageResult result = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
            if (!SizeAllowed(result.Width, result.Height) || result.Data is null || result.Data.Length < result.Width * result.Height * 4) return false;
            int w = result.Width, h = result.Height;
            var pixels = new Color32[w * h];
            byte[] src = result.Data;
            for (int row = 0; row < h; row++)
            {
                int from = (h - 1 - row) * w * 4;
                int to = row * w;
                for (int x = 0; x < w; x++)
                {
                    int s = from + x * 4;
                    pixels[to + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
                }
            }
            bool alpha = result.SourceComp is ReadComponents.GreyAlpha or ReadComponents.RedGreenBlueAlpha;
            image = new Decoded(w, h, alpha, pixels);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports corrupt data with plain exceptions.
            return false;
        }
    }

    public static bool SizeAllowed(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height <= MaxPixels;

    /// <summary>PNG of bottom-first pixels; RGB when <paramref name="withAlpha"/> is false.</summary>
    public static byte[] EncodePng(Color32[] pixels, int width, int height, bool withAlpha)
    {
        int channels = withAlpha ? 4 : 3;
        var data = new byte[width * height * channels];
        for (int row = 0; row < height; row++)
        {
            int from = row * width;
            int to = (height - 1 - row) * width * channels;
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[from + x];
                int d = to + x * channels;
                data[d] = c.r;
                data[d + 1] = c.g;
                data[d + 2] = c.b;
                if (withAlpha) data[d + 3] = c.a;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, withAlpha ? WriteComponents.RedGreenBlueAlpha : WriteComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }
}
