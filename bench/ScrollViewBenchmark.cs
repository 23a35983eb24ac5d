using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Bench;

/// <summary>
/// A stencil-masked scroll view of 500 laid-out entries (an image each), scrolled one step a
/// frame, beside a span copy of as many UI vertices; and an idle frame of the same view.
/// Scrolling must regenerate no mesh and run no layout pass.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBenchmark
{
    public const int Entries = 500;

    private UIVertex[] _source = [];
    private UIVertex[] _target = [];
    private RectTransform _content = null!;
    private float _step = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop(new ManualClock());
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var viewObject = new SceneObject("view");
        RectTransform view = viewObject.AddComponent<RectTransform>();
        view.SetParent(canvasObject.Transform, false);
        view.SizeDelta = new Vector2(400, 600);
        viewObject.AddComponent<Image>();
        viewObject.AddComponent<Mask>();
        ScrollRect scroll = viewObject.AddComponent<ScrollRect>();
        var contentObject = new SceneObject("content");
        _content = contentObject.AddComponent<RectTransform>();
        _content.SetParent(view, false);
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0.5f, 1f);
        _content.SizeDelta = new Vector2(400, 0);
        VerticalLayoutGroup group = contentObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        contentObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < Entries; i++)
        {
            var entry = new SceneObject($"entry{i}");
            entry.AddComponent<RectTransform>().SetParent(_content, false);
            entry.AddComponent<LayoutElement>().preferredHeight = 40;
            entry.AddComponent<Image>();
        }
        scroll.content = _content;
        scroll.horizontal = false;
        CanvasUpdateRegistry.PerformUpdate();
        CanvasUpdateRegistry.PerformUpdate();
        int vertices = Entries * 4;
        _source = new UIVertex[vertices];
        _target = new UIVertex[vertices];
    }

    [Benchmark(Baseline = true)]
    public void CopyVertices() => _source.AsSpan().CopyTo(_target);

    [Benchmark]
    public void ScrollOneStep()
    {
        _step = -_step;
        _content.AnchoredPosition += new Vector2(0, _step);
        CanvasUpdateRegistry.PerformUpdate();
    }

    [Benchmark]
    public void IdleFrame() => CanvasUpdateRegistry.PerformUpdate();
}
