using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A font with round metrics at every pixel size P: ascent 0.8P, descent -0.2P, no gap; every
/// glyph P/2 wide and 0.7P high standing on the baseline, advance P/2; a space has no bitmap.
/// </summary>
public sealed class FixedMetricsFont : IFontSource
{
    private readonly Dictionary<(int, int), Glyph> _glyphs = [];

    public FixedMetricsFont(GlyphAtlas? atlas = null) => Atlas = atlas ?? new GlyphAtlas();

    public string Name => "fixed";
    public GlyphAtlas Atlas { get; }
    public List<(int Codepoint, int Size)> Requests { get; } = [];

    public bool HasGlyph(int codepoint) => true;

    public FontMetrics GetMetrics(int pixelSize) => new(0.8f * pixelSize, -0.2f * pixelSize, 0f);

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        Requests.Add((codepoint, pixelSize));
        if (_glyphs.TryGetValue((codepoint, pixelSize), out Glyph g)) return g;
        int w = pixelSize / 2, h = (int)(0.7f * pixelSize);
        if (codepoint == ' ')
        {
            g = new Glyph(0, 0, 0, 0, 0, 0, pixelSize / 2f);
        }
        else
        {
            if (!Atlas.TryPlace(w, h, out int x, out int y))
            {
                _glyphs.Clear();
                Atlas.TryPlace(w, h, out x, out y);
            }
            g = new Glyph(x, y, w, h, 0, -h, pixelSize / 2f);
        }
        _glyphs[(codepoint, pixelSize)] = g;
        return g;
    }

    public float GetKerning(int left, int right, int pixelSize) => 0f;
}
