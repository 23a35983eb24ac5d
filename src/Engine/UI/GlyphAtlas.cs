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

    private readonly int _maxSize;

    public GlyphAtlas() : this(InitialSize, MaxSize) { }

    /// <summary>An atlas of a chosen start and limit size (powers of two).</summary>
    public GlyphAtlas(int initialSize, int maxSize)
    {
        if (initialSize < 1 || maxSize < initialSize) throw new ArgumentOutOfRangeException(nameof(maxSize), $"An atlas of {initialSize} up to {maxSize} pixels is not possible.");
        _maxSize = maxSize;
        Width = Height = initialSize;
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

    // The handlers in order, replaced whole on each change: a combined delegate would have the runtime
    // compile its invoke stub when the second handler comes, which is on the start's own thread.
    private Action<GlyphAtlas>[] _rebuilt = [];
    private readonly Lock _rebuiltLock = new();

    /// <summary>Raised after the atlas grew or started over: texture coordinates made earlier are void.</summary>
    public event Action<GlyphAtlas>? Rebuilt
    {
        add
        {
            if (value is null) return;
            lock (_rebuiltLock)
            {
                var next = new Action<GlyphAtlas>[_rebuilt.Length + 1];
                Array.Copy(_rebuilt, next, _rebuilt.Length);
                next[^1] = value;
                _rebuilt = next;
            }
        }
        remove
        {
            if (value is null) return;
            lock (_rebuiltLock)
            {
                // As a delegate's removal: the last handler equal to it goes.
                int i = _rebuilt.Length - 1;
                while (i >= 0 && !_rebuilt[i].Equals(value)) i--;
                if (i < 0) return;
                var next = new Action<GlyphAtlas>[_rebuilt.Length - 1];
                Array.Copy(_rebuilt, next, i);
                Array.Copy(_rebuilt, i + 1, next, i, next.Length - i);
                _rebuilt = next;
            }
        }
    }

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > _maxSize || h + Padding > _maxSize) return false;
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
            if (Height < _maxSize)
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
        int newW = System.Math.Min(Width * 2, _maxSize), newH = System.Math.Min(Height * 2, _maxSize);
        var pixels = new byte[newW * newH];
        for (int row = 0; row < Height; row++) Pixels.AsSpan(row * Width, Width).CopyTo(pixels.AsSpan(row * newW, Width));
        Width = newW;
        Height = newH;
        Pixels = pixels;
        Version++;
        RaiseRebuilt();
    }

    private void StartOver()
    {
        Array.Clear(Pixels);
        _rowX = _rowY = _rowHeight = 0;
        Generation++;
        Version++;
        RaiseRebuilt();
    }

    private void RaiseRebuilt()
    {
        // The handlers as they were when the change happened, as a delegate invoked then would call.
        foreach (Action<GlyphAtlas> handler in _rebuilt) handler(this);
    }
}
