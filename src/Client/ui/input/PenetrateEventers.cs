using Client.UI.Framework;
using Engine.Core;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>Passes a click to the objects beneath (a submit, then a click) and swallows press, release and drags.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class PenetrateEventer : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isPenetrateOnce = true;

    private readonly Func<bool> _once;

    public PenetrateEventer() => _once = () => isPenetrateOnce;

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData) => Penetrate.SubmitThenClick(eventData, SceneObject, _once);

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }
}

/// <summary>Passes press, release and the click (a submit, then a click) to the objects beneath; drags go on to the parents.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class PenetratePointerEventer : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool isPenetrateOnce = true;

    private readonly Func<bool> _once;

    public PenetratePointerEventer() => _once = () => isPenetrateOnce;

    public void OnPointerDown(PointerEventData eventData) => UIUtil.PassEvent(eventData, ExecuteEvents.pointerDownHandler, isPenetrateOnce, SceneObject);

    public void OnPointerUp(PointerEventData eventData) => UIUtil.PassEvent(eventData, ExecuteEvents.pointerUpHandler, isPenetrateOnce, SceneObject);

    public void OnPointerClick(PointerEventData eventData) => Penetrate.SubmitThenClick(eventData, SceneObject, _once);
}

/// <summary>Passes a click, as a click only, to the objects beneath; the stop flag is read after each delivery.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class PenetrateClickEventer : Behaviour, IPointerClickHandler
{
    public bool PenetrateOneLayer = true;

    private readonly Func<bool> _stop;

    public PenetrateClickEventer() => _stop = () => PenetrateOneLayer;

    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.pointerClickHandler);

    [LuaIgnore]
    public void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler =>
        UIUtil.PassEvent(data, function, _stop, SceneObject);
}

internal static class Penetrate
{
    /// <summary>The two passes of a click: the submit first, then the click with the flag read again.</summary>
    public static void SubmitThenClick(PointerEventData eventData, SceneObject passer, Func<bool> once)
    {
        UIUtil.PassEvent(eventData, ExecuteEvents.submitHandler, once(), passer);
        UIUtil.PassEvent(eventData, ExecuteEvents.pointerClickHandler, once(), passer);
    }
}

/// <summary>
/// Passes begin drag, drag and end drag to the objects beneath the pointer. The end also reaches
/// every recipient of the begin that got no end from the end pass (the pointer moved off it), so
/// no scroll view beneath stays dragging.
/// </summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class PenetrateDragEventer : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isPenetrateOnce = true;

    private readonly List<SceneObject> _begun = [];
    private readonly List<SceneObject> _ended = [];
    private readonly ExecuteEvents.EventFunction<IBeginDragHandler> _recordBegin;
    private readonly ExecuteEvents.EventFunction<IEndDragHandler> _recordEnd;

    public PenetrateDragEventer()
    {
        _recordBegin = (h, d) =>
        {
            Note(_begun, h);
            ExecuteEvents.beginDragHandler(h, d);
        };
        _recordEnd = (h, d) =>
        {
            Note(_ended, h);
            ExecuteEvents.endDragHandler(h, d);
        };
    }

    private static void Note(List<SceneObject> list, IEventSystemHandler handler)
    {
        if (handler is Component c && !list.Contains(c.SceneObject)) list.Add(c.SceneObject);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _begun.Clear();
        UIUtil.PassEvent(eventData, _recordBegin, isPenetrateOnce, SceneObject);
    }

    public void OnDrag(PointerEventData eventData) => UIUtil.PassEvent(eventData, ExecuteEvents.dragHandler, isPenetrateOnce, SceneObject);

    public void OnEndDrag(PointerEventData eventData)
    {
        _ended.Clear();
        try
        {
            UIUtil.PassEvent(eventData, _recordEnd, isPenetrateOnce, SceneObject);
            foreach (SceneObject o in _begun)
            {
                if (!_ended.Contains(o)) ExecuteEvents.Execute(o, eventData, ExecuteEvents.endDragHandler);
            }
        }
        finally
        {
            _begun.Clear();
            _ended.Clear();
        }
    }
}

/// <summary>
/// Hands the drags that start on its object to one named scroll view, without a raycast. The end
/// also reaches the view that got the begin when the field changed in between, so that view
/// stops dragging.
/// </summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class PenetrateScrollRectEventer : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Client.UI.Widgets.ScrollRect? scrollRect;

    private Client.UI.Widgets.ScrollRect? _begun;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _begun = null;
        if (!scrollRect.IsAlive()) return;
        _begun = scrollRect;
        scrollRect!.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (scrollRect.IsAlive()) scrollRect!.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Client.UI.Widgets.ScrollRect? begun = _begun;
        _begun = null;
        if (scrollRect.IsAlive()) scrollRect!.OnEndDrag(eventData);
        if (begun.IsAlive() && !ReferenceEquals(begun, scrollRect)) begun!.OnEndDrag(eventData);
    }
}
