using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Bench;

/// <summary>
/// 500 texts of 10 Chinese characters each (5,000 characters, 20,000 vertices) on one canvas,
/// glyphs already in the atlas: every text regenerated and re-batched, one colour changed (one
/// text rebuilt, the canvas re-batched), and nothing changed (no vertex touched, nothing
/// allocated). Beside them the floor of the full rebuild: each text's quads made straight from
/// the font's warm glyphs (pen, offsets, atlas coordinates, colour) into its own draw vertices,
/// with each character's place and advance and the drawn bounds as a text keeps them, then every
/// text's vertices copied into one draw list and placed in canvas space, six indices a quad; and
/// a span copy of as many vertices.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmark
{
    public const int Texts = 500;
    public const int CharactersEach = 10;

    private UIVertex[] _source = [];
    private UIVertex[] _target = [];
    private readonly List<Text> _texts = [];
    private int _flip;
    private Font _font = null!;
    private float _ascent;
    private readonly List<string> _strings = [];
    private readonly List<UIDrawVertex[]> _ownVertices = [];
    private readonly List<Vector3> _places = [];
    private UIDrawVertex[] _batch = [];
    private ushort[] _batchIndices = [];
    private readonly List<UICharInfo[]> _ownCharacters = [];
    private readonly Rect[] _ownBounds = new Rect[Texts];

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop(new ManualClock());
        Font font = LoadFont();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        const string chars = "登录游戏服务器账号密码角色名字选择进入设置公告活动商城背包任务";
        for (int i = 0; i < Texts; i++)
        {
            var so = new SceneObject("t" + i);
            RectTransform rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvasObject.Transform, false);
            rt.SizeDelta = new Vector2(400, 40);
            rt.AnchoredPosition = new Vector2(0, i % 20 * 20);
            Text t = so.AddComponent<Text>();
            t.font = font;
            t.fontSize = 24;
            var text = new char[CharactersEach];
            for (int k = 0; k < CharactersEach; k++) text[k] = chars[(i + k) % chars.Length];
            t.text = new string(text);
            _texts.Add(t);
            _strings.Add(t.text);
            _ownVertices.Add(new UIDrawVertex[CharactersEach * 4]);
            _ownCharacters.Add(new UICharInfo[CharactersEach]);
            _places.Add(new Vector3(rt.AnchoredPosition, 0f));
        }
        CanvasUpdateRegistry.PerformUpdate();
        _font = font;
        _ascent = font.GetMetrics(24).Ascent;
        int vertices = Texts * CharactersEach * 4;
        _batch = new UIDrawVertex[65_000 + CharactersEach * 4];
        _batchIndices = new ushort[Texts * CharactersEach * 6];
        _source = new UIVertex[vertices];
        _target = new UIVertex[vertices];
    }

    internal static Font LoadFont()
    {
        foreach (string path in new[] { "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" })
        {
            if (File.Exists(path)) return Font.FromBytes(File.ReadAllBytes(path), "cjk");
        }
        return FontLocator.Default ?? throw new InvalidOperationException("No font on this machine.");
    }

    [Benchmark]
    public void CopyVertices() => _source.AsSpan().CopyTo(_target);

    /// <summary>The same vertices generated and batched the simplest fast way, with no graphics or canvas.</summary>
    [Benchmark(Baseline = true)]
    public void GenerateAndCopyVertices()
    {
        var white = new Color32(255, 255, 255, 255);
        int written = 0, indices = 0;
        for (int i = 0; i < _texts.Count; i++)
        {
            string text = _strings[i];
            UIDrawVertex[] own = _ownVertices[i];
            Font font = _font;
            float invW = 1f / font.Atlas.Width, invH = 1f / font.Atlas.Height;
            float pen = -200f, baseline = 20f - _ascent;
            GlyphQuads.Write(font.CurrentGlyphs(24)!, text, own, _ownCharacters[i], ref _ownBounds[i], ref pen, ref baseline, float.MaxValue, 0f, white, invW, invH);
            // The batch: each text's vertices placed in canvas space, two triangles a quad.
            GlyphQuads.Batch(own.AsSpan(0, text.Length * 4), _places[i], _batch, written, _batchIndices, ref indices);
            written = (written + text.Length * 4) % 65_000;
        }
    }

    [Benchmark]
    public void RegenerateAndRebatchAll()
    {
        foreach (Text t in _texts) t.SetVerticesDirty();
        CanvasUpdateRegistry.PerformUpdate();
    }

    [Benchmark]
    public void RebatchAfterOneColour()
    {
        _flip ^= 1;
        _texts[Texts / 2].color = _flip == 0 ? Color.white : Color.red;
        CanvasUpdateRegistry.PerformUpdate();
    }

    [Benchmark]
    public void NothingChanged() => CanvasUpdateRegistry.PerformUpdate();
}

/// <summary>
/// The floors' text: a run's quads straight from a font's table of warm glyphs, at a pen that
/// moves by each advance and wraps to the next line past a width; four draw vertices a character.
/// </summary>
internal static class GlyphQuads
{
    public static int Write(Font.GlyphTable glyphs, string text, Span<UIDrawVertex> into, ref float pen, ref float baseline,
        float wrapAt, float lineHeight, Color32 color, float invW, float invH)
    {
        Rect none = default;
        return Write(glyphs, text, into, [], ref none, ref pen, ref baseline, wrapAt, lineHeight, color, invW, invH, keep: false);
    }

    /// <summary>As the run's quads, each character's place and advance kept too, and the bounds of the quads.</summary>
    public static int Write(Font.GlyphTable glyphs, string text, Span<UIDrawVertex> into, Span<UICharInfo> characters, ref Rect bounds,
        ref float pen, ref float baseline, float wrapAt, float lineHeight, Color32 color, float invW, float invH) =>
        Write(glyphs, text, into, characters, ref bounds, ref pen, ref baseline, wrapAt, lineHeight, color, invW, invH, keep: true);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Write(Font.GlyphTable glyphs, string text, Span<UIDrawVertex> into, Span<UICharInfo> characters, ref Rect bounds,
        ref float pen, ref float baseline, float wrapAt, float lineHeight, Color32 color, float invW, float invH, bool keep)
    {
        int n = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < text.Length; k++)
        {
            ref readonly Font.GlyphEntry g = ref glyphs.FindEntry(text[k]);
            if (pen + g.Glyph.Advance > wrapAt)
            {
                pen = 0f;
                baseline -= lineHeight;
            }
            float x0 = pen + g.OffsetX, y1 = baseline - g.OffsetY, x1 = x0 + g.Width, y0 = y1 - g.Height;
            if (keep)
            {
                characters[k] = new UICharInfo { cursorPos = new Vector2(pen, baseline), charWidth = g.Glyph.Advance };
                minX = MathF.Min(minX, x0);
                minY = MathF.Min(minY, y0);
                maxX = MathF.Max(maxX, x1);
                maxY = MathF.Max(maxY, y1);
            }
            float u0 = g.AtlasX0 * invW, v0 = g.AtlasY0 * invH, u1 = g.AtlasX1 * invW, v1 = g.AtlasY1 * invH;
            into[n++] = new UIDrawVertex { position = new Vector3(x0, y1, 0f), color = color, uv0 = new Vector2(u0, v0) };
            into[n++] = new UIDrawVertex { position = new Vector3(x1, y1, 0f), color = color, uv0 = new Vector2(u1, v0) };
            into[n++] = new UIDrawVertex { position = new Vector3(x1, y0, 0f), color = color, uv0 = new Vector2(u1, v1) };
            into[n++] = new UIDrawVertex { position = new Vector3(x0, y0, 0f), color = color, uv0 = new Vector2(u0, v1) };
            pen += g.Glyph.Advance;
        }
        if (keep) bounds = Rect.MinMaxRect(minX, minY, maxX, maxY);
        return n;
    }

    /// <summary>Copies a text's vertices into the draw list at a place, with six indices a quad after those written.</summary>
    public static void Batch(ReadOnlySpan<UIDrawVertex> own, Vector3 place, UIDrawVertex[] batch, int written, ushort[] indices, ref int indexCount)
    {
        Span<UIDrawVertex> to = batch.AsSpan(written, own.Length);
        own.CopyTo(to);
        for (int v = 0; v < to.Length; v++) to[v].position += place;
        for (int q = 0; q < own.Length / 4; q++)
        {
            ushort first = (ushort)(written + q * 4);
            indices[indexCount++] = first;
            indices[indexCount++] = (ushort)(first + 1);
            indices[indexCount++] = (ushort)(first + 2);
            indices[indexCount++] = (ushort)(first + 2);
            indices[indexCount++] = (ushort)(first + 3);
            indices[indexCount++] = first;
        }
    }
}
