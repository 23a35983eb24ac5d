using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Math;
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

/// <summary>A loop with an overlay canvas over a 1280 x 720 screen and a mouse the test moves.</summary>
public abstract class UITest : EngineTest
{
    protected readonly ManualInputSource Mouse = new();
    protected readonly Canvas Root;

    protected UITest()
    {
        Engine.Runtime.Screen.SetMetrics(1280, 720, 0f);
        Loop.InputSource = Mouse;
        var canvasObject = new SceneObject("Canvas");
        Root = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    protected static T Add<T>(SceneObject parent, string name, Vector2 size, Vector2 position = default) where T : Component
    {
        var so = new SceneObject(name);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return so.AddComponent<T>();
    }

    protected void Frame(float dt = 1f / 60f) => Loop.Step(dt);

    protected void Press(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.SetMouseButton(0, true);
        Frame();
    }

    protected void Release(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.SetMouseButton(0, false);
        Frame();
    }

    protected void Move(Vector2 to)
    {
        Mouse.MousePosition = to;
        Frame();
    }
}
