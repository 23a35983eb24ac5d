using System.Collections;
using System.Numerics;
using Client.LuaBindings;
using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;
using Engine.UI;
using Lua;
using UI;
using ScrollRect = Client.UI.Widgets.ScrollRect;

namespace Client.Tests.VirtualList;

/// <summary>Runs the item-creation tasks on a behaviour of the test's own loop.</summary>
internal sealed class TaskRunner : Behaviour;

/// <summary>
/// A scroll view (top-left pivot, so the content's local and anchored positions agree) with a
/// content rectangle, a virtual list on the view and an item template beside the content; Lua
/// records every callback in the global table "log".
/// </summary>
public abstract class VirtualListFixture : WidgetFixture
{
    private readonly Func<IEnumerator, Coroutine?> _savedStart = UIVirtualList.StartTask;
    private readonly Action<Coroutine> _savedStop = UIVirtualList.StopTask;
    private readonly LogCallback _onLog;
    internal readonly ScriptFixture Script = new();
    internal readonly List<string> Errors = [];
    protected readonly ScrollRect Scroll;
    protected readonly RectTransform Content;
    protected readonly SceneObject Template;
    protected readonly UIVirtualList List;

    protected VirtualListFixture(float viewWidth = 300, float viewHeight = 300)
    {
        LuaBinder.Bind(Script.Lua);
        // Copies of the item template keep their rectangles through the UI schemas.
        Client.UI.UISchemas.RegisterAll();
        Scroll = Add<ScrollRect>("view", new Vector2(viewWidth, viewHeight));
        ((RectTransform)Scroll.Transform).Pivot = new Vector2(0, 1);
        var contentObject = new SceneObject("content");
        Content = contentObject.AddComponent<RectTransform>();
        Content.SetParent(Scroll.Transform, false);
        Content.Pivot = new Vector2(0, 1);
        Content.AnchorMin = Content.AnchorMax = new Vector2(0, 1);
        Content.SizeDelta = new Vector2(viewWidth, viewHeight);
        Scroll.content = Content;
        Template = new SceneObject("item");
        RectTransform templateRect = Template.AddComponent<RectTransform>();
        templateRect.SizeDelta = new Vector2(90, 80);
        templateRect.Pivot = new Vector2(0, 1);
        Template.Transform.SetParent(Scroll.Transform, false);
        Template.SetActive(false);
        List = Scroll.SceneObject.AddComponent<UIVirtualList>();
        List.scrollRect = Scroll;
        List.content = Content;
        List.goItemPrefab = Template;
        var runner = new SceneObject("tasks").AddComponent<TaskRunner>();
        UIVirtualList.StartTask = routine => runner.StartCoroutine(routine);
        UIVirtualList.StopTask = runner.StopCoroutine;
        _onLog = (condition, _, type) =>
        {
            if (type == LogType.Error && condition.StartsWith("UIWarpContent", StringComparison.Ordinal)) Errors.Add(condition);
            if (type == LogType.Error && condition.StartsWith("异常", StringComparison.Ordinal)) Errors.Add(condition);
        };
        Application.LogMessageReceived += _onLog;
        Script.Lua.SetGlobal("list", List);
        Script.Lua.DoString("""
            log = {}
            function record(...) local t = {} for i = 1, select('#', ...) do t[#t + 1] = tostring(select(i, ...)) end log[#log + 1] = table.concat(t, ' ') end
            """);
    }

    public override void Dispose()
    {
        Application.LogMessageReceived -= _onLog;
        UIVirtualList.StartTask = _savedStart;
        UIVirtualList.StopTask = _savedStop;
        Script.Dispose();
        base.Dispose();
    }

    protected void Lua(string chunk) => Script.Lua.DoString(chunk);

    /// <summary>The callback log since the last call, emptied.</summary>
    protected List<string> TakeLog()
    {
        object?[] r = Script.Lua.DoString("local l = log log = {} return l");
        var table = (LuaTable)r[0]!;
        var lines = table.ToArray().Select(o => (string)o!).ToList();
        table.Dispose();
        return lines;
    }

    /// <summary>Callbacks that log their arguments: "init", "dispose", "click", "destroy", "moveend".</summary>
    protected void LogCallbacks()
    {
        Lua("""
            list.onInitializeItem = function(go, i) record('init', go.Name, i) end
            list.onDisposeItem = function(go, i) record('dispose', i) end
            list.onDestroyCellCallback = function(go, i) record('destroy', i) end
            list.onMoveEndCallback = function(line) record('moveend', line) end
            """);
    }

    /// <summary>A vertical list of <paramref name="count"/> cells of 100 x 100, one per line, without gaps.</summary>
    protected void Vertical(int count, int displayLine = 3, int perLine = 1)
    {
        List.arrangement = UIVirtualList.Arrangement.Vertical;
        List.cellWidth = 100;
        List.cellHeight = 100;
        List.maxPerLine = perLine;
        List.displayLine = displayLine;
        List.cacheLine = 1;
        List.Init(count);
    }

    protected List<int> ActiveIndices() => List.activeItems!.Select(i => i.Index).OrderBy(i => i).ToList();

    /// <summary>Index and local position of each active item, ordered by index.</summary>
    protected List<(int Index, Vector3 Position)> Placed() =>
        List.activeItems!.OrderBy(i => i.Index).Select(i => (i.Index, i.Transform.LocalPosition)).ToList();
}
