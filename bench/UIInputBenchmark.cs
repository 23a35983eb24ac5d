using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Lua;
using UI;

namespace Bench;

/// <summary>
/// 500 raycast-target graphics in 50 nested chains of 10 on one canvas, 50 of them (one per chain,
/// innermost) with event listeners holding Lua functions. Beside the limit (a plain raycast of the
/// same tree into a reused list): a frame whose pointer moves without changing the hover, a frame
/// moving between two listeners (exit and enter into Lua), and a drag step under a penetrating
/// drag eventer.
/// </summary>
[MemoryDiagnoser]
public class UIInputBenchmark
{
    private const int Chains = 50;
    private const int Depth = 10;

    private EngineLoop _loop = null!;
    private readonly ManualInputSource _input = new();
    private readonly List<RaycastResult> _hits = [];
    private readonly PointerEventData _probe = new(null);
    private LuaState _lua = null!;
    private EventSystem _es = null!;
    private int _flip;

    private static Vector2 ChainCentre(int chain) => new(40 + chain % 10 * 120, 60 + chain / 10 * 120);

    [GlobalSetup(Targets = [nameof(PlainRaycast), nameof(MoveWithoutHoverChange), nameof(MoveBetweenListeners)])]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        Screen.SetMetrics(1280, 720, 0);
        _loop.InputSource = _input;
        _lua = new LuaState();
        _lua.Start();
        Client.LuaBindings.LuaBinder.Bind(_lua);
        _lua.DoString("count = 0 function touch(d) count = count + 1 end");
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var esObject = new SceneObject("EventSystem");
        _es = esObject.AddComponent<EventSystem>();
        esObject.AddComponent<StandaloneInputModule>();
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        for (int c = 0; c < Chains; c++)
        {
            Transform parent = canvasRect;
            for (int d = 0; d < Depth; d++)
            {
                var so = new SceneObject($"g{c}_{d}");
                RectTransform rt = so.AddComponent<RectTransform>();
                rt.SetParent(parent, false);
                rt.SizeDelta = new Vector2(100 - d * 4, 100 - d * 4);
                if (d == 0) rt.AnchoredPosition = ChainCentre(c) - new Vector2(640, 360);
                so.AddComponent<Image>();
                if (d == Depth - 1)
                {
                    EventLuaListener l = EventLuaListener.Get(so);
                    l.onPointerEnter = _lua.GetFunction("touch");
                    l.onPointerExit = _lua.GetFunction("touch");
                }
                if (c == 0 && d == 0) so.AddComponent<PenetrateDragEventer>().isPenetrateOnce = false;
                parent = rt;
            }
        }
        _loop.Step(1f / 60f);
        _probe.position = ChainCentre(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainRaycast()
    {
        _es.RaycastAll(_probe, _hits);
        return _hits.Count;
    }

    [Benchmark]
    public void MoveWithoutHoverChange()
    {
        _flip ^= 1;
        _input.MousePosition = ChainCentre(5) + new Vector2(_flip, 0);
        _loop.Step(1f / 60f);
    }

    [Benchmark]
    public void MoveBetweenListeners()
    {
        _flip ^= 1;
        _input.MousePosition = ChainCentre(5 + _flip);
        _loop.Step(1f / 60f);
    }

    /// <summary>Each benchmark runs in its own process: the drag case holds one drag throughout.</summary>
    [GlobalSetup(Target = nameof(DragStepUnderPenetrateDragEventer))]
    public void SetupDrag()
    {
        Setup();
        _input.MousePosition = ChainCentre(0) - new Vector2(30, 0);
        _input.SetMouseButton(0, true);
        _loop.Step(1f / 60f);
        _input.MousePosition = ChainCentre(0) - new Vector2(20, 0);
        _loop.Step(1f / 60f);
    }

    [Benchmark]
    public void DragStepUnderPenetrateDragEventer()
    {
        _flip ^= 1;
        _input.MousePosition = ChainCentre(0) + new Vector2(_flip * 2 - 1, 0);
        _loop.Step(1f / 60f);
    }
}
