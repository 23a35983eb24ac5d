using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>How a texture stores its pixels on the GPU and what its channels mean.</summary>
public enum TextureFormat
{
    /// <summary>Alpha only; colour channels read as white.</summary>
    Alpha8 = 1,
    /// <summary>Colour without alpha; alpha reads as opaque.</summary>
    RGB24 = 3,
    RGBA32 = 4,
    /// <summary>16-bit colour (5, 6, 5 bits) without alpha; alpha reads as opaque.</summary>
    RGB565 = 7,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

/// <summary>Raised when the pixels of a texture that is no longer readable are read or written.</summary>
public sealed class TextureNotReadableException(string textureName)
    : InvalidOperationException($"The texture '{textureName}' is not readable: its pixel copy was released after upload.");

/// <summary>
/// A 2D image: a CPU copy of its pixels plus a GPU copy the backend creates when the texture is
/// first drawn (and again after <see cref="Apply"/>). Pixels are stored row by row, row 0 at
/// the bottom (v = 0): decoded images are flipped once as they load, so the GPU takes the rows
/// as they are. A texture made not readable by <see cref="Apply"/> refuses every pixel access;
/// its CPU copy is dropped once uploaded (at once when no GPU device is open), and its size and
/// format stay as a descriptor.
/// </summary>
public sealed class Texture2D : Texture, IRuntimeMemory
{
    private Color32[]? _pixels;
    private bool _releaseAfterUpload;
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapU, _wrapV;

    /// <summary>A texture of the given size with every pixel transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "") : base(name)
    {
        if (!ImageCodec.SizeAllowed(width, height))
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} pixels is not possible (1 to {ImageCodec.MaxSide} per side, at most {ImageCodec.MaxPixels} pixels).");
        CheckFormat(format);
        Width = width;
        Height = height;
        Format = format;
        HasMipChain = mipChain;
        _pixels = new Color32[width * height];
        IsReadable = true;
        Normalize(_pixels, format);
    }

    public TextureFormat Format { get; private set; }
    public bool HasMipChain { get; }

    /// <summary>Levels of the mip chain: 1 without one, else down to 1 x 1.</summary>
    public int MipmapCount => HasMipChain ? 1 + (int)MathF.Floor(MathF.Log2(System.Math.Max(Width, Height))) : 1;

    /// <summary>False after <c>Apply(..., makeNoLongerReadable: true)</c>: pixel reads and writes then throw.</summary>
    public bool IsReadable { get; private set; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set { _filterMode = value; SamplerVersion++; }
    }

    /// <summary>Samples the texture takes at a slant: the quality settings' anisotropic level, 1 for point sampling.</summary>
    public int AnisotropicLevel => _filterMode == FilterMode.Point ? 1 : QualitySettings.AnisotropicLevel;

    /// <summary>Wrap mode of both axes (reads the horizontal one).</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set { _wrapU = _wrapV = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeU
    {
        get => _wrapU;
        set { _wrapU = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapModeV
    {
        get => _wrapV;
        set { _wrapV = value; SamplerVersion++; }
    }

    // ---- what the backend reads ---------------------------------------------------------

    /// <summary>Bumped by every change the GPU copy must follow (load, apply).</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Bumped when filter or wrap modes change.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>True when the last apply asked for the mip chain to be rebuilt.</summary>
    public bool MipmapsRequested { get; private set; }

    /// <summary>Backend-owned GPU copy; released when the texture is destroyed.</summary>
    public IDisposable? GpuHandle { get; set; }

    /// <summary>The CPU pixels for an upload (null once released); backends read, never keep, the array.</summary>
    internal Color32[]? PixelsForUpload => _pixels;

    /// <summary>The backend uploaded <see cref="ContentVersion"/>: a texture made not readable drops its CPU copy now.</summary>
    internal void OnUploaded()
    {
        if (!_releaseAfterUpload) return;
        _releaseAfterUpload = false;
        _pixels = null;
    }

    /// <summary>The image in its format's bytes per pixel, every level of the mip chain included.</summary>
    public long RuntimeMemorySize
    {
        get
        {
            int bytesPerPixel = Format switch { TextureFormat.Alpha8 => 1, TextureFormat.RGB565 => 2, TextureFormat.RGB24 => 3, _ => 4 };
            long total = 0;
            int w = Width, h = Height;
            for (int level = 0; level < MipmapCount; level++)
            {
                total += (long)w * h * bytesPerPixel;
                w = System.Math.Max(1, w / 2);
                h = System.Math.Max(1, h / 2);
            }
            return total;
        }
    }

    /// <summary>True while a CPU copy is kept (readable, or waiting for its upload).</summary>
    public bool HasCpuPixels => _pixels is not null;

    // ---- loading and applying -----------------------------------------------------------

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, replacing size, format (RGBA32 when the image
    /// has alpha, else RGB24) and pixels; the GPU copy follows on the next draw. False, with the
    /// texture unchanged, when the bytes are not such an image or exceed the size limits.
    /// </summary>
    public bool LoadImage(byte[]? data, bool markNonReadable = false)
    {
        ThrowIfDestroyed();
        if (!ImageDecodeAhead.TryTake(data, out bool decoded, out ImageCodec.Decoded image)) decoded = ImageCodec.TryDecode(data, out image);
        if (!decoded) return false;
        LoadDecoded(image, markNonReadable);
        return true;
    }

    /// <summary>Takes an image decoded elsewhere (bundle loads decode on a worker thread).</summary>
    internal void LoadDecoded(ImageCodec.Decoded image, bool markNonReadable)
    {
        ThrowIfDestroyed();
        Width = image.Width;
        Height = image.Height;
        // A 16-bit texture stays 16-bit; others take the image's own format.
        if (Format != TextureFormat.RGB565) Format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        _pixels = image.Pixels;
        Normalize(_pixels, Format);
        IsReadable = true;
        _releaseAfterUpload = false;
        MipmapsRequested = HasMipChain;
        ContentVersion++;
        if (markNonReadable) MakeNonReadable();
    }

    /// <summary>
    /// Hands the current pixels to the GPU copy (uploaded on the next draw). With
    /// <paramref name="makeNoLongerReadable"/> the texture refuses pixel access from now on and its
    /// CPU copy is dropped once uploaded.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        RequireReadable();
        MipmapsRequested = updateMipmaps && HasMipChain;
        ContentVersion++;
        if (makeNoLongerReadable) MakeNonReadable();
    }

    private void MakeNonReadable()
    {
        IsReadable = false;
        // Without a GPU device nothing will ever upload: keep only the descriptor.
        if (GpuDevices.OpenCount == 0) _pixels = null;
        else _releaseAfterUpload = true;
    }

    // ---- pixels -------------------------------------------------------------------------

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        Color32[] pixels = ReadablePixels();
        return (Color32[])pixels.Clone();
    }

    /// <summary>Replaces all pixels (bottom row first); the array must hold width x height pixels.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Color32[] pixels = ReadablePixels();
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"SetPixels32 needs {pixels.Length} pixels for a {Width} x {Height} texture, not {colors.Length}.", nameof(colors));
        Array.Copy(colors, pixels, pixels.Length);
        Normalize(pixels, Format);
    }

    /// <summary>The pixel at (x, y), (0, 0) bottom-left; coordinates outside follow the wrap modes.</summary>
    public Color GetPixel(int x, int y)
    {
        Color32[] pixels = ReadablePixels();
        return pixels[Wrap(y, Height, _wrapV) * Width + Wrap(x, Width, _wrapU)];
    }

    /// <summary>Sets the pixel at (x, y), (0, 0) bottom-left; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        Color32[] pixels = ReadablePixels();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Color32 c = color;
        pixels[y * Width + x] = Normalize(c, Format);
    }

    /// <summary>
    /// Copies <paramref name="source"/> (pixels, origin bottom-left) of the active render target, or of
    /// the frame drawn so far, to (<paramref name="destX"/>, <paramref name="destY"/>); call
    /// <see cref="Apply"/> after. Parts outside either image are left out. Without a GPU to read
    /// back, a render target gives its clear colour and the screen black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        _ = recalculateMipMaps;
        Color32[] pixels = ReadablePixels();
        RenderTexture? active = RenderTexture.active;
        int sw = active?.Width ?? Screen.Width, sh = active?.Height ?? Screen.Height;
        int x0 = System.Math.Max(0, (int)source.x), y0 = System.Math.Max(0, (int)source.y);
        int w = System.Math.Min((int)source.width, System.Math.Min(sw - x0, Width - destX));
        int h = System.Math.Min((int)source.height, System.Math.Min(sh - y0, Height - destY));
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0) return;
        var read = new Color32[w * h];
        bool gpu = EngineLoop.Current.Renderer is FrameRenderer renderer && renderer.ReadPixels(active, new Backend.RectInt(x0, y0, w, h), read);
        if (!gpu) Array.Fill(read, (Color32)(active?.ClearColor ?? Color.black));
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++) pixels[(destY + row) * Width + destX + col] = Normalize(read[row * w + col], Format);
        }
    }

    /// <summary>The pixels as a PNG (RGB for RGB24, else RGBA), top row first as image files are.</summary>
    public byte[] EncodeToPNG()
    {
        Color32[] pixels = ReadablePixels();
        return ImageCodec.EncodePng(pixels, Width, Height, Format != TextureFormat.RGB24);
    }

    private Color32[] ReadablePixels()
    {
        ThrowIfDestroyed();
        RequireReadable();
        return _pixels!;
    }

    private void RequireReadable()
    {
        if (!IsReadable) throw new TextureNotReadableException(Name);
    }

    private static int Wrap(int i, int size, TextureWrapMode mode)
    {
        if ((uint)i < (uint)size) return i;
        switch (mode)
        {
            case TextureWrapMode.Clamp:
                return i < 0 ? 0 : size - 1;
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return ((i % size) + size) % size;
        }
    }

    private static Color32 Normalize(Color32 c, TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        // Quantised to 5, 6 and 5 bits, each widened back by repeating its top bits.
        TextureFormat.RGB565 => new Color32((byte)((c.r & 0xF8) | (c.r >> 5)), (byte)((c.g & 0xFC) | (c.g >> 6)), (byte)((c.b & 0xF8) | (c.b >> 5)), 255),
        _ => c,
    };

    private static void Normalize(Color32[] pixels, TextureFormat format)
    {
        if (format == TextureFormat.RGBA32) return;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Normalize(pixels[i], format);
    }

    private static void CheckFormat(TextureFormat format)
    {
        if (format is not (TextureFormat.Alpha8 or TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.RGB565))
            throw new ArgumentOutOfRangeException(nameof(format), format, "Textures are Alpha8, RGB24, RGBA32 or RGB565.");
    }

    protected override void OnDestroyed()
    {
        GpuHandle?.Dispose();
        GpuHandle = null;
        _pixels = null;
    }
}

/// <summary>Counts the open GPU devices, so textures know whether an upload will ever come.</summary>
internal static class GpuDevices
{
    private static int s_open;

    public static int OpenCount => Volatile.Read(ref s_open);

    public static void Opened() => Interlocked.Increment(ref s_open);

    public static void Closed() => Interlocked.Decrement(ref s_open);
}
