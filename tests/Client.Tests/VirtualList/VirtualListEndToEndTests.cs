/*
 * Runs a grid panel of 10000 cells through bundle loading, its Lua script and simulated mouse
 * input. The constructor copies the panel into the game folder, loads and instantiates it under a
 * canvas, starts Lua and binds the script to the panel, in that order because each step uses the
 * result of the one before. The tests then place the mouse with GridPoint, step the loop with
 * Frame and read the list, the content position and the log. A Lua table named seen counts how
 * often each cell is initialised.
 */
using System.Numerics;
using Client.Assets;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Client.Tests.VirtualList;

/// <summary>The game folder's grid panel built by the content tool, bound by its script, on an overlay canvas.</summary>
public sealed class VirtualListEndToEndTests : IDisposable
{
    private readonly BundleFixture _bundles;
    private readonly ManualInputSource _mouse = new();
    private readonly SceneObject _root;
    private readonly Lua.LuaState _lua;

    public VirtualListEndToEndTests()
    {
        // Registered before the panel is instantiated, since copies keep the fields of UI
        // components through these schemas.
        UISchemas.RegisterAll();
        // CopyPanel is handed to the fixture to edit the game folder. The directories it creates
        // must match the bundle path requested below, or the loader finds no panel.
        _bundles = new BundleFixture([], editGame: CopyPanel);
        Screen.SetMetrics(1280, 720, 0);
        // Replaces the loop's input, so the event system sees only the positions and buttons set
        // by the test.
        _bundles.Loop.InputSource = _mouse;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        LoaderBatch batch = _bundles.Manager.CreateBatchLoader(null, null, true);
        LoaderHandle handle = _bundles.Manager.AddDependentLoaderToBatch(batch, BundleFixture.Url("ugui/uiprefab/demo/vlist_grid"), null, null, 2, false)!;
        batch.EndAddLoader();
        // Instantiated without a loop step after EndAddLoader, so the batch must have finished
        // loading by then.
        _root = handle.GetLoader().Instantiate()!;
        ((RectTransform)_root.Transform).SetParent(canvasObject.Transform, false);
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        _lua = mgr.Lua;
        LuaBinder.Bind(_lua);
        // Must be set before the script's Bind call below, which receives the panel through this
        // global.
        _lua.SetGlobal("gridRoot", _root);
        string script = File.ReadAllText(Path.Combine(LoginViewFixture.GameFolder(), "game", "logic", "vlist_demo.lua"));
        // The script ends by returning its module, which a plain DoString would leave out of
        // reach. The replacement stores it in the global VListDemo_ for the next chunk. That chunk
        // wraps the initialiser only after Bind, so cells initialised during Bind are not counted.
        _lua.DoString(script.Replace("return VListDemo", "VListDemo_ = VListDemo"));
        // Each cell a distinct entry: count initialisations per cell index as the items see them.
        _lua.DoString("""
            VListDemo_.Bind(gridRoot)
            seen = {}
            local list = VListDemo_.Panel().list
            local init = list.onInitializeItem
            list.onInitializeItem = function(go, index) seen[index] = (seen[index] or 0) + 1 init(go, index) end
            """);
        // The first canvas update sizes the overlay canvas to the screen.
        Frame();
    }

    public void Dispose() => _bundles.Dispose();

    private static void CopyPanel(string gameDir)
    {
        string from = Path.Combine(LoginViewFixture.GameFolder(), "bundles", "ugui", "uiprefab", "demo", "vlist_grid");
        string to = Path.Combine(gameDir, "bundles", "ugui", "uiprefab", "demo", "vlist_grid");
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private UIVirtualList List => _root.Transform.Find("Panel/Grid")!.SceneObject.GetComponent<UIVirtualList>()!;

    private void Frame(float dt = 1f / 60f) => _bundles.Loop.Step(dt);

    /// <summary>The screen point of a point in the grid (its top-left corner is the origin, y down); the overlay canvas's space is the screen's.</summary>
    private Vector2 GridPoint(float x, float y)
    {
        var grid = (RectTransform)_root.Transform.Find("Panel/Grid")!;
        // Local y points up while the argument counts down from the top edge, hence the minus
        // sign.
        Vector3 world = Vector3.Transform(new Vector3(x, -y, 0), grid.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Scrolls a long way in one direction, so a cell that has left the window has no reason to
    /// come back and be initialised again.
    /// </summary>
    [Fact]
    public void Dragging_keeps_only_the_window_and_initialises_each_entering_cell_once()
    {
        // The window size is computed from the list's own settings and serves as the upper limit
        // for items in each frame below.
        UIVirtualList list = List;
        // Eight shown lines and a spare one, five cells a line.
        int window = (list.displayLine + list.cacheLine) * list.maxPerLine;
        Assert.Equal(window, list.activeItems!.Count);
        Assert.Contains("[lua] grid panel ready: 10000 cells, 40 items", _bundles.Roots.LogText);
        var content = list.content!;

        // Drag up in strokes, each over many frames, then let the inertia and docking run out.
        for (int stroke = 0; stroke < 6; stroke++)
        {
            // Each stroke presses at y = 340 and moves 10 units up per frame for 30 frames, ending
            // at 40. Six strokes drag about 1800 units before inertia is added.
            _mouse.MousePosition = GridPoint(150, 340);
            _mouse.SetMouseButton(0, true);
            Frame();
            for (int f = 1; f <= 30; f++)
            {
                _mouse.MousePosition = GridPoint(150, 340 - f * 10);
                Frame();
                // Checked in each frame, because surplus items created and removed during a drag
                // would not show at the end.
                Assert.True(content.ChildCount <= window, $"{content.ChildCount} items during stroke {stroke}");
                Assert.True(list.activeItems!.Count <= window);
            }
            _mouse.SetMouseButton(0, false);
            Frame();
            // 90 frames at 1/60 s give inertia and docking 1.5 s to finish.
            for (int f = 0; f < 90; f++)
            {
                Frame();
                Assert.True(content.ChildCount <= window);
            }
        }
        float y = content.AnchoredPosition.Y;
        Assert.True(y > 1500, $"scrolled to {y}");
        // Docked to a whole line.
        Assert.Equal(0, y % 54, 3);

        // Every cell that entered the window was initialised exactly once; the window's cells are shown.
        var seen = (Lua.LuaTable)_lua.DoString("return seen")[0]!;
        Dictionary<object, object?> counts = seen.ToDictionary();
        // A scroll of 1500 passes 27 whole lines of 54, which is 135 cells, so more than 100 must
        // have entered.
        Assert.True(counts.Count > 100, $"{counts.Count} cells entered");
        Assert.All(counts.Values, v => Assert.Equal(1.0, v));
        int first = (int)(y / 54) * 5;
        // Each label must show its item's own index, which fails if a recycled item keeps the text
        // of its earlier cell.
        Assert.All(list.activeItems!, item => Assert.Equal(item.Index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            item.Transform.Find("Label")!.SceneObject.GetComponent<Client.UI.Widgets.Text>()!.text));
        Assert.Contains(list.activeItems!, item => item.Index == first);
    }

    [Fact]
    public void Buttons_page_and_jump_and_clicks_are_logged()
    {
        UIVirtualList list = List;
        var content = list.content!;
        // Press and release each get a frame of their own, since the input module would miss a
        // button that goes down and up between two steps.
        void Click(Vector2 at)
        {
            _mouse.MousePosition = at;
            _mouse.SetMouseButton(0, true);
            Frame();
            _mouse.SetMouseButton(0, false);
            Frame();
        }
        Vector2 ButtonPoint(string name)
        {
            var rect = (RectTransform)_root.Transform.Find("Panel/" + name)!;
            // The rectangle's centre is taken in local space, so the point is right for any pivot.
            Vector3 world = Vector3.Transform(new Vector3(rect.Rect.center.X, rect.Rect.center.Y, 0), rect.LocalToWorldMatrix);
            return new Vector2(world.X, world.Y);
        }
        Click(ButtonPoint("Next"));
        // Paging may be animated, so 40 frames pass before the position is compared with one line
        // of 54.
        for (int i = 0; i < 40; i++) Frame();
        Assert.Equal(54, content.AnchoredPosition.Y, 3);
        Click(ButtonPoint("Jump"));
        for (int i = 0; i < 40; i++) Frame();
        // 10000 cells at five a line make 2000 lines of 54. Without the last gap of 4 and the view
        // height of 370 the scroll ends at 107626, where the last cell, 9999, is shown.
        Assert.Equal(2000 * 54 - 4 - 370, content.AnchoredPosition.Y, 3);
        Assert.Contains(list.activeItems!, item => item.Index == 9999);

        // The top-left item of the window.
        Click(GridPoint(20, 20));
        // The click lies 20 below the grid's top edge: (107626 + 20) / 54 is 1993 whole lines, so
        // cell 9965 is expected.
        int topLeft = (int)((content.AnchoredPosition.Y + 20) / 54) * 5;
        string lua = string.Join("\n", _bundles.Roots.LogText.Split('\n').Where(l => l.Contains("[lua]")));
        // The previous index is -1 because clicks on the two buttons do not count as item clicks.
        Assert.True(lua.Contains($"[lua] grid item {topLeft} clicked, previous -1"), lua + " y=" + content.AnchoredPosition.Y);
    }
}
