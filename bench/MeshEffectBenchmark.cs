using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Effects;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;
using UIImage = Client.UI.Widgets.Image;
using UIText = Client.UI.Widgets.Text;

namespace Bench;

/// <summary>
/// 500 graphics (twelve-character texts and images), each with the chain gradient, outline
/// filter, spacing with gradient and mirror. Chain: every graphic's mesh through its chain;
/// beside it the limit, a span copy of every vertex each effect takes in and gives out.
/// RebuildAll: the canvas update with every graphic marked. NothingChanged: the canvas update
/// with nothing marked (no effect runs; checked at setup).
/// </summary>
[MemoryDiagnoser]
public class MeshEffectBenchmark
{
    public const int Graphics = 500;

    /// <summary>Keeps the mesh a graphic filled (before its effects) and counts its runs.</summary>
    private sealed class Capture : BaseMeshEffect
    {
        public readonly List<UIVertex> Vertices = [];
        public readonly List<int> Indices = [];
        public static int Runs;

        public override void ModifyMesh(VertexHelper vh)
        {
            Runs++;
            if (Vertices.Count == 0) vh.FillMesh(Vertices, Indices);
        }
    }

    private readonly List<Graphic> _graphics = [];
    private readonly List<Capture> _captures = [];
    private readonly List<BaseMeshEffect[]> _chains = [];
    private readonly VertexHelper _vh = new();
    private readonly List<int> _copySizes = [];
    private UIVertex[] _source = [];
    private UIVertex[] _target = [];

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop(new ManualClock());
        Screen.SetMetrics(1280, 720, 0f);
        Font font = UIBenchmark.LoadFont();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < Graphics; i++)
        {
            var so = new SceneObject($"g{i}");
            RectTransform rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvasObject.Transform, false);
            rt.SizeDelta = new Vector2(240, 40);
            rt.AnchoredPosition = new Vector2(i % 5 * 250 - 500, i / 5 * 7 - 350);
            Graphic g;
            if (i % 2 == 0)
            {
                UIText text = so.AddComponent<UIText>();
                text.font = font;
                text.fontSize = 20;
                text.text = $"Gradient{i:0000}";
                g = text;
            }
            else
            {
                g = so.AddComponent<UIImage>();
            }
            _captures.Add(so.AddComponent<Capture>());
            BaseMeshEffect gradient = i % 2 == 0 ? so.AddComponent<TextColorGradientEffect>() : so.AddComponent<GraphicColorGradientEffect>();
            _chains.Add([gradient, so.AddComponent<Client.UI.Effects.Outline>(), so.AddComponent<TextSpaceColorGradientEffect>(), so.AddComponent<GraphicMirrorEffect>()]);
            _graphics.Add(g);
        }
        CanvasUpdateRegistry.PerformUpdate();
        int max = 0;
        for (int i = 0; i < Graphics; i++)
        {
            ResetFromCapture(i);
            _copySizes.Add(_vh.currentVertCount);
            foreach (BaseMeshEffect e in _chains[i])
            {
                _copySizes.Add(_vh.currentIndexCount);
                e.ModifyMesh(_vh);
                _copySizes.Add(_vh.currentIndexCount);
                max = System.Math.Max(max, _vh.currentIndexCount);
            }
        }
        _source = new UIVertex[max];
        _target = new UIVertex[max];
        Capture.Runs = 0;
        CanvasUpdateRegistry.PerformUpdate();
        if (Capture.Runs != 0) throw new InvalidOperationException("An effect ran in a canvas update with nothing changed.");
    }

    private void ResetFromCapture(int i)
    {
        _vh.Clear();
        _vh.AddUIVertexStream(_captures[i].Vertices, _captures[i].Indices);
    }

    [Benchmark(Baseline = true)]
    public void CopyEveryVertexInAndOut()
    {
        foreach (int n in _copySizes) _source.AsSpan(0, n).CopyTo(_target);
    }

    [Benchmark]
    public void Chain()
    {
        for (int i = 0; i < Graphics; i++)
        {
            ResetFromCapture(i);
            foreach (BaseMeshEffect e in _chains[i]) e.ModifyMesh(_vh);
        }
    }

    [Benchmark]
    public void RebuildAll()
    {
        foreach (Graphic g in _graphics) g.SetVerticesDirty();
        CanvasUpdateRegistry.PerformUpdate();
    }

    [Benchmark]
    public void NothingChanged() => CanvasUpdateRegistry.PerformUpdate();
}
