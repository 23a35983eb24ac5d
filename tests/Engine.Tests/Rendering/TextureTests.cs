/*
 * Checks Texture2D: loading and encoding images, refusing bad data, giving up CPU pixels, wrap
 * modes, channel formats and the headless record of texture draws. Helpers make small image files
 * in memory, LoadImage decodes them into a texture of another size or content, and the tests read
 * the pixels back. Image files store the top row first while textures count rows from the bottom,
 * so expected indices are flipped against the file's bytes.
 */
using Engine.Backend;
using Engine.Math;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Engine.Tests.Rendering;

public class TextureTests : EngineTest
{
    /// <summary>A 2 x 2 image file, top row red and green, bottom row blue and half-transparent white.</summary>
    internal static byte[] Png2x2()
    {
        // Four different pixels, one of them half transparent, so that a flipped row, swapped
        // column or lost alpha changes the result.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 128,
        ];
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Fills the image with one colour, since JPEG is lossy and edges would shift the values much
    /// further than a flat area does.
    /// </summary>
    private static byte[] Jpeg(int width, int height, byte r, byte g, byte b)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 95);
        return stream.ToArray();
    }

    [Fact]
    public void Png_loads_with_its_size_and_alpha_and_row_zero_at_the_bottom()
    {
        // Starts at 1 x 1 to show that loading takes over the image's size.
        var tex = new Texture2D(1, 1, name: "icon");
        Assert.True(tex.LoadImage(Png2x2()));

        Assert.Equal((2, 2, TextureFormat.RGBA32), (tex.Width, tex.Height, tex.Format));
        Color32[] pixels = tex.GetPixels32();
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[0]);
        Assert.Equal(new Color32(255, 255, 255, 128), pixels[1]);
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[2]);
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[3]);
        // Row 1 is the top row of this image, so (0, 1) is the red pixel that comes first in the
        // file.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), tex.GetPixel(0, 1));
    }

    [Fact]
    public void An_image_decoded_ahead_loads_as_in_place_and_only_once()
    {
        byte[] png = Png2x2();
        // Twenty bytes end inside the PNG's header chunk, so decoding this array has to fail.
        byte[] garbage = Png2x2()[..20];
        ImageDecodeAhead.Begin(png);
        ImageDecodeAhead.Begin(garbage);

        var first = new Texture2D(1, 1);
        var second = new Texture2D(1, 1);
        // A size that neither image has, so a refused load can be seen to leave it alone.
        var refused = new Texture2D(3, 1);
        Assert.True(first.LoadImage(png));
        // The same array again is decoded in place: the two textures own their pixels.
        Assert.True(second.LoadImage(png));
        Assert.False(refused.LoadImage(garbage));

        // Writing to one texture must not show in the other, although both came from the same
        // bytes.
        first.SetPixel(0, 0, Color.black);
        Assert.Equal(new Color32(0, 0, 255, 255), second.GetPixels32()[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), first.GetPixels32()[2]);
        Assert.Equal((2, 2, TextureFormat.RGBA32), (first.Width, first.Height, first.Format));
        Assert.Equal((3, 1), (refused.Width, refused.Height));
    }

    [Fact]
    public void Jpeg_loads_as_opaque_colour()
    {
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(Jpeg(8, 4, 200, 40, 90)));

        Assert.Equal((8, 4, TextureFormat.RGB24), (tex.Width, tex.Height, tex.Format));
        // With 8 pixels a row, index 13 is column 5 of row 1. The colour ranges allow 10 either
        // way for JPEG loss; alpha is exact, as the format has none.
        Color32 c = tex.GetPixels32()[13];
        Assert.InRange(c.r, 190, 210);
        Assert.InRange(c.g, 30, 50);
        Assert.InRange(c.b, 80, 100);
        Assert.Equal(255, c.a);
    }

    /// <summary>
    /// Pairs a label with data that must be refused; the label becomes the assertion's message and
    /// tells which case failed.
    /// </summary>
    public static TheoryData<string, byte[]?> NotImages => new()
    {
        { "null", null },
        { "empty", [] },
        { "text", "not an image"u8.ToArray() },
        { "truncated png", Png2x2()[..20] },
        { "png signature then garbage", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "jpeg marker then garbage", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0] },
        // Headerless formats that other decoders would guess at are refused.
        { "tga-like", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 32, 8, 1, 2, 3, 4] },
        { "huge declared size", HugePngHeader() },
    };

    private static byte[] HugePngHeader()
    {
        // Each call gets its own array, so the size can be overwritten here. The declared 20000 x
        // 20000 pixels would take 1.6 GB at four bytes each.
        byte[] png = Png2x2();
        // IHDR width and height (big-endian) sit at offsets 16 and 20.
        png[16] = 0; png[17] = 0; png[18] = 0x4E; png[19] = 0x20; // 20000
        png[20] = 0; png[21] = 0; png[22] = 0x4E; png[23] = 0x20;
        return png;
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_no_image_leave_the_texture_unchanged(string what, byte[]? data)
    {
        var tex = new Texture2D(3, 1);
        tex.SetPixel(2, 0, Color.red);
        // A failed load must not raise the version either, or the unchanged texture would pass for
        // changed.
        int version = tex.ContentVersion;

        Assert.False(tex.LoadImage(data), what);

        Assert.Equal((3, 1, TextureFormat.RGBA32, version), (tex.Width, tex.Height, tex.Format, tex.ContentVersion));
        Assert.Equal(Color.red, tex.GetPixel(2, 0));
    }

    [Fact]
    public void Encoded_png_decodes_to_the_same_pixels()
    {
        var tex = new Texture2D(3, 2);
        var pixels = new Color32[6];
        // Channels differ from each other and alpha is never opaque: pixel 5 is (200, 250, 35,
        // 105). PNG is lossless, so the pixels must match exactly after the rows are flipped on
        // the way out and in again.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 40), (byte)(255 - i), (byte)(i * 7), (byte)(100 + i));
        tex.SetPixels32(pixels);

        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(tex.EncodeToPNG()));
        Assert.Equal(pixels, copy.GetPixels32());
    }

    [Fact]
    public void A_texture_made_not_readable_refuses_pixel_access_and_keeps_its_descriptor()
    {
        var tex = new Texture2D(1, 1, name: "logo");
        Assert.True(tex.LoadImage(Png2x2()));
        // The second argument gives up readability. Size and format are kept apart from the pixels
        // and stay.
        tex.Apply(false, true);

        Assert.False(tex.IsReadable);
        Assert.False(tex.HasCpuPixels); // headless: nothing will upload it
        Assert.Equal((2, 2, TextureFormat.RGBA32), (tex.Width, tex.Height, tex.Format));
        var error = Assert.Throws<TextureNotReadableException>(() => tex.GetPixel(0, 0));
        Assert.Contains("'logo'", error.Message);
        Assert.Throws<TextureNotReadableException>(() => tex.GetPixels32());
        // Four entries fit the 2 x 2 image, so the exception is about readability and not about a
        // wrong length.
        Assert.Throws<TextureNotReadableException>(() => tex.SetPixels32(new Color32[4]));
        Assert.Throws<TextureNotReadableException>(() => tex.SetPixel(0, 0, Color.red));
        Assert.Throws<TextureNotReadableException>(() => tex.EncodeToPNG());
        Assert.Throws<TextureNotReadableException>(() => tex.Apply());

        // A new image makes it readable again.
        Assert.True(tex.LoadImage(Png2x2()));
        Assert.True(tex.IsReadable);
    }

    [Fact]
    public void With_a_gpu_device_open_the_pixels_stay_until_uploaded()
    {
        // This state is shared beyond the test, so the finally block must close the device again;
        // otherwise later textures would keep their pixels waiting for an upload.
        GpuDevices.Opened();
        try
        {
            var tex = new Texture2D(2, 2);
            tex.Apply(false, true);
            // Access from code ends at once, while the pixels themselves remain until OnUploaded
            // reports that they are no longer needed.
            Assert.Throws<TextureNotReadableException>(() => tex.GetPixel(0, 0));
            Assert.True(tex.HasCpuPixels);
            tex.OnUploaded();
            Assert.False(tex.HasCpuPixels);
        }
        finally
        {
            GpuDevices.Closed();
        }
    }

    /// <summary>
    /// On four columns, Repeat takes -1 round to 3 and Clamp stops at 0 or 3. Mirror repeats the
    /// edge column before turning back, so 4 reads 3 and -1 reads 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Reads_outside_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var tex = new Texture2D(4, 1) { WrapMode = mode };
        // Each column gets its own red value, so reading a wrong column cannot pass by chance.
        for (int i = 0; i < 4; i++) tex.SetPixel(i, 0, new Color(i / 4f, 0f, 0f, 1f));
        Assert.Equal(tex.GetPixel(expectedX, 0), tex.GetPixel(x, 0));
    }

    [Fact]
    public void Formats_without_a_channel_store_it_fixed()
    {
        var rgb = new Texture2D(1, 1, TextureFormat.RGB24);
        // The alpha of 0.2 has nowhere to go in RGB24 and reads back as 255. Alpha8 is the
        // reverse: 64 survives and the colour reads as white.
        rgb.SetPixel(0, 0, new Color(1f, 0f, 0f, 0.2f));
        Assert.Equal(new Color32(255, 0, 0, 255), rgb.GetPixels32()[0]);

        var alpha = new Texture2D(1, 1, TextureFormat.Alpha8);
        alpha.SetPixels32([new Color32(1, 2, 3, 64)]);
        Assert.Equal(new Color32(255, 255, 255, 64), alpha.GetPixels32()[0]);
    }

    [Fact]
    public void Headless_backend_records_texture_draws()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.BeginFrame();
        backend.DrawTexture(new Texture2D(2, 2, name: "splash"), new Rect(10, 20, 64, 32), Color.white);
        backend.EndFrame();
        Assert.Equal(1, backend.TextureDrawCount);
        // The record gives the texture's name, then the rectangle's position and its size.
        Assert.Contains("texture splash 10,20 64x32", backend.Commands);
    }
}
