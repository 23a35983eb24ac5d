using Engine.Core;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>Drags that start on a UI object to Lua functions, each followed by a host delegate.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class DragLuaListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void PointerEventDataDelegate(PointerEventData eventData);

    public LuaFunction? onBeginDrag;
    public LuaFunction? onDrag;
    public LuaFunction? onEndDrag;
    [LuaIgnore] public PointerEventDataDelegate? _onBeginDrag;
    [LuaIgnore] public PointerEventDataDelegate? _onDrag;
    [LuaIgnore] public PointerEventDataDelegate? _onEndDrag;

    public static DragLuaListener Get(SceneObject go) => ListenerGet.On<DragLuaListener>(go);

    public static DragLuaListener Get(Component component) => ListenerGet.On<DragLuaListener>(component);

    // A failing Lua function skips the delegate of that event.
    public void OnBeginDrag(PointerEventData eventData)
    {
        LuaRefs.Call(onBeginDrag, eventData);
        _onBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        LuaRefs.Call(onDrag, eventData);
        _onDrag?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        LuaRefs.Call(onEndDrag, eventData);
        _onEndDrag?.Invoke(eventData);
    }

    protected override void OnDestroy() => LuaRefs.DisposeLive(onBeginDrag, onDrag, onEndDrag);
}

/// <summary>Drags that start on a UI object to host delegates.</summary>
public sealed class DragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;

    public static DragListener Get(SceneObject go) => ListenerGet.On<DragListener>(go);

    public static DragListener Get(Component component) => ListenerGet.On<DragListener>(component);

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);

    protected override void OnDestroy()
    {
        onBeginDrag = null;
        onDrag = null;
        onEndDrag = null;
    }
}
