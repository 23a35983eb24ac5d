using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Lua;
using UI;
using ScrollRect = Client.UI.Widgets.ScrollRect;
using Text = Client.UI.Widgets.Text;

namespace Bench;

/// <summary>
/// A vertical virtual list of 10,000 cells 100 high in a 600-high view (six shown lines, one
/// spare) with labelled items filled by a Lua function that reads its arguments. A step moves
/// the content 37 units (back and forth over a stretch near the top or at the far end), then the
/// scroll view's change event and the canvas update run. The baseline lays out only the visible
/// items: the same seven objects at the same offsets with the same Lua calls, and no list.
/// </summary>
[MemoryDiagnoser]
public class VirtualListBenchmark
{
    public const int Cells = 10_000;
    public const float CellHeight = 100f;
    public const float Step = 37f;
    private const float Stretch = 37f * 40f;
    private const int Window = 7;

    public enum Place { Top, End }

    [Params(Place.Top, Place.End)]
    public Place Where { get; set; }

    /// <summary>Cell sizes from Lua (onGetCellSize) instead of the fixed height.</summary>
    [Params(false, true)]
    public bool LuaSizes { get; set; }

    private LuaState _lua = null!;
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private LuaFunction _init = null!;
    private float _low, _y, _direction = 1f;

    // The baseline's own items: slot k shows cell c with c % 7 == k.
    private readonly SceneObject[] _slots = new SceneObject[Window];
    private readonly int[] _slotCell = new int[Window];
    private RectTransform _plainContent = null!;
    private float _plainY;
    private float _plainDirection = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop(new ManualClock());
        Client.UI.UISchemas.RegisterAll();
        _lua = new LuaState();
        _lua.Start();
        Client.LuaBindings.LuaBinder.Bind(_lua);
        _lua.DoString("""
            names = {} for i = 0, 9999 do names[i] = tostring(i) end
            labels = {}
            calls = 0
            function init(go, index)
                calls = calls + 1
                labels[go].text = names[index]
            end
            function size(index) return 300, 100 end
            """);
        _init = (LuaFunction)_lua.DoString("return init")[0]!;

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        SceneObject template = Item("item", canvasObject.Transform);
        template.SetActive(false);

        _scroll = View("view", canvasObject.Transform, out _content);
        UIVirtualList list = _scroll.SceneObject.AddComponent<UIVirtualList>();
        list.arrangement = UIVirtualList.Arrangement.Vertical;
        list.cellWidth = 300;
        list.cellHeight = CellHeight;
        list.displayLine = 6;
        list.cacheLine = 1;
        list.scrollRect = _scroll;
        list.content = _content;
        list.goItemPrefab = template;
        // Labels of items the list makes are found when they are first given a cell.
        _lua.SetGlobal("list", list);
        _lua.DoString("""
            list.onInitializeItem = function(go, index)
                if not labels[go] then labels[go] = go.Transform:Find('Label'):GetComponent(UILib.Text.GetClassType()) end
                init(go, index)
            end
            """);
        if (LuaSizes) _lua.DoString("list.onGetCellSize = size");
        _low = Where == Place.Top ? 0f : Cells * CellHeight - 600f - Stretch - 1f;
        list.Init(Cells);
        _content.AnchoredPosition = new Vector2(0, _low);
        _y = _low;

        ScrollRect plainView = View("plain", canvasObject.Transform, out _plainContent);
        plainView.Enabled = false;
        for (int k = 0; k < Window; k++)
        {
            _slots[k] = Item("slot" + k, _plainContent);
            _slotCell[k] = -1;
            _lua.SetGlobal("slot", _slots[k]);
            _lua.DoString("labels[slot] = slot.Transform:Find('Label'):GetComponent(UILib.Text.GetClassType())");
        }
        _plainY = _low;
        _plainContent.AnchoredPosition = new Vector2(0, _plainY);

        // Warm both: a full pass over the stretch each way.
        for (int i = 0; i < 200; i++)
        {
            ScrollStep();
            PlainStep();
        }
        // Both sides really fill cells, and the list holds the same seven items.
        if (list.activeItems!.Count != Window || (double)_lua.DoString("return calls")[0]! < 100)
            throw new InvalidOperationException($"The list does not show the window it should: {list.activeItems!.Count} items, {_lua.DoString("return calls")[0]} calls, {list.CellCount} cells, {_content.Size}.");
    }

    private static SceneObject Item(string name, Transform parent)
    {
        var item = new SceneObject(name);
        RectTransform rect = item.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(300, CellHeight);
        var label = new SceneObject("Label");
        RectTransform labelRect = label.AddComponent<RectTransform>();
        labelRect.SetParent(rect, false);
        labelRect.SizeDelta = new Vector2(300, CellHeight);
        label.AddComponent<Text>().fontSize = 20;
        return item;
    }

    private static ScrollRect View(string name, Transform parent, out RectTransform content)
    {
        var viewObject = new SceneObject(name);
        RectTransform view = viewObject.AddComponent<RectTransform>();
        view.SetParent(parent, false);
        view.Pivot = new Vector2(0, 1);
        view.SizeDelta = new Vector2(300, 600);
        ScrollRect scroll = viewObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var contentObject = new SceneObject("content");
        content = contentObject.AddComponent<RectTransform>();
        content.SetParent(view, false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(300, Cells * CellHeight);
        scroll.content = content;
        return scroll;
    }

    private static void Bounce(ref float y, ref float direction, float low)
    {
        if (y + Step * direction > low + Stretch || y + Step * direction < low) direction = -direction;
        y += Step * direction;
    }

    [Benchmark(Baseline = true)]
    public void VisibleItemsOnly() => PlainStep();

    [Benchmark]
    public void VirtualListStep() => ScrollStep();

    private void ScrollStep()
    {
        Bounce(ref _y, ref _direction, _low);
        _content.AnchoredPosition = new Vector2(0, _y);
        _scroll.onValueChanged.Invoke(default);
        CanvasUpdateRegistry.PerformUpdate();
    }

    private void PlainStep()
    {
        Bounce(ref _plainY, ref _plainDirection, _low);
        _plainContent.AnchoredPosition = new Vector2(0, _plainY);
        int first = (int)MathF.Floor(_plainY / CellHeight);
        for (int c = first; c < first + Window && c < Cells; c++)
        {
            int k = c % Window;
            if (_slotCell[k] != c)
            {
                _slotCell[k] = c;
                nint L = _init.BeginPCall();
                LuaStack.PushObject(L, _slots[k]);
                LuaStack.Push(L, c);
                _init.PCall();
                _init.EndPCall();
            }
        }
        for (int k = Window - 1; k >= 0; k--) _slots[k].Transform.LocalPosition = new Vector3(0, -_slotCell[k] * CellHeight, 0);
        CanvasUpdateRegistry.PerformUpdate();
    }
}
