using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Bench;

/// <summary>
/// 500 texts of 10 Chinese characters each (5,000 characters, 20,000 vertices) on one canvas,
/// glyphs already in the atlas. Beside the limit (a span copy of as many UI vertices): every
/// text regenerated and re-batched, one colour changed (one text rebuilt, the canvas re-batched),
/// and nothing changed (no vertex touched, nothing allocated).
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
        }
        CanvasUpdateRegistry.PerformUpdate();
        int vertices = Texts * CharactersEach * 4;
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

    [Benchmark(Baseline = true)]
    public void CopyVertices() => _source.AsSpan().CopyTo(_target);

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
