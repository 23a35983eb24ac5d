namespace Engine.UI;

/// <summary>
/// Single-channel coverage image that glyphs are packed into by rows. It grows up to
/// <see cref="MaxSize"/>; when that is full it starts over (a new generation) and fonts
/// rasterise again what they need.
/// </summary>
public sealed class GlyphAtlas
{
    public const int InitialSize = 512;
    public const int MaxSize = 2048;
    private const int Padding = 1;

    private int _rowX;
    private int _rowY;
    private int _rowHeight;

    public GlyphAtlas()
    {
        Width = Height = InitialSize;
        Pixels = new byte[Width * Height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Coverage, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the atlas starts over and earlier placements are void.</summary>
    public int Generation { get; private set; }

    public IDisposable? GpuHandle { get; set; }

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > MaxSize || h + Padding > MaxSize) return false;
        while (true)
        {
            if (_rowX + w + Padding > Width)
            {
                _rowY += _rowHeight;
                _rowX = 0;
                _rowHeight = 0;
            }
            if (_rowY + h + Padding <= Height)
            {
                x = _rowX;
                y = _rowY;
                _rowX += w + Padding;
                _rowHeight = System.Math.Max(_rowHeight, h + Padding);
                return true;
            }
            if (Height < MaxSize)
            {
                Grow();
                continue;
            }
            StartOver();
            return false;
        }
    }

    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
    {
        for (int row = 0; row < h; row++) coverage.Slice(row * w, w).CopyTo(Pixels.AsSpan((y + row) * Width + x, w));
        Version++;
    }

    private void Grow()
    {
        // Doubling keeps every placed glyph at its pixel position.
        int newW = System.Math.Min(Width * 2, MaxSize), newH = System.Math.Min(Height * 2, MaxSize);
        var pixels = new byte[newW * newH];
        for (int row = 0; row < Height; row++) Pixels.AsSpan(row * Width, Width).CopyTo(pixels.AsSpan(row * newW, Width));
        Width = newW;
        Height = newH;
        Pixels = pixels;
        Version++;
    }

    private void StartOver()
    {
        Array.Clear(Pixels);
        _rowX = _rowY = _rowHeight = 0;
        Generation++;
        Version++;
    }
}
