using Engine.Core;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>The host-side callback of an event that carries only base event data.</summary>
public delegate void BaseEventDelegate(BaseEventData eventData);

/// <summary>
/// Every pointer, drag, scroll, selection and submit event of its object to a Lua function per
/// kind. As an event trigger it takes those kinds for its object even with no function set, so
/// they do not go on to the parents; drop, move, cancel and the potential-drag notice keep the
/// trigger's entry list.
/// </summary>
[LuaBind(Module = "UI", Base = typeof(EventTrigger))]
public sealed class EventLuaListener : EventTrigger
{
    public LuaFunction? onClickDown;
    public LuaFunction? onClickUp;
    public LuaFunction? onClick;
    public LuaFunction? onBeginDrag;
    public LuaFunction? onDrag;
    public LuaFunction? onEndDrag;
    public LuaFunction? onPointerEnter;
    public LuaFunction? onPointerExit;
    public LuaFunction? onScroll;
    public LuaFunction? onSubmit;
    public LuaFunction? onSelect;
    public LuaFunction? onDeselect;
    public LuaFunction? onUpdateSelect;

    public static EventLuaListener Get(SceneObject go) => ListenerGet.On<EventLuaListener>(go);

    public static EventLuaListener Get(Component component) => ListenerGet.On<EventLuaListener>(component);

    public override void OnPointerEnter(PointerEventData eventData) => LuaRefs.Call(onPointerEnter, eventData);
    public override void OnPointerExit(PointerEventData eventData) => LuaRefs.Call(onPointerExit, eventData);
    public override void OnDrag(PointerEventData eventData) => LuaRefs.Call(onDrag, eventData);
    public override void OnPointerDown(PointerEventData eventData) => LuaRefs.Call(onClickDown, eventData);
    public override void OnPointerUp(PointerEventData eventData) => LuaRefs.Call(onClickUp, eventData);
    public override void OnPointerClick(PointerEventData eventData) => LuaRefs.Call(onClick, eventData);
    public override void OnSelect(BaseEventData eventData) => LuaRefs.Call(onSelect, eventData);
    public override void OnDeselect(BaseEventData eventData) => LuaRefs.Call(onDeselect, eventData);
    public override void OnScroll(PointerEventData eventData) => LuaRefs.Call(onScroll, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => LuaRefs.Call(onUpdateSelect, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => LuaRefs.Call(onBeginDrag, eventData);
    public override void OnEndDrag(PointerEventData eventData) => LuaRefs.Call(onEndDrag, eventData);
    public override void OnSubmit(BaseEventData eventData) => LuaRefs.Call(onSubmit, eventData);

    protected override void OnDestroy() => LuaRefs.DisposeLive(onClickDown, onClickUp, onClick, onBeginDrag, onDrag, onEndDrag,
        onPointerEnter, onPointerExit, onScroll, onSubmit, onSelect, onDeselect, onUpdateSelect);
}

/// <summary>Every pointer, drag, scroll, selection and submit event of its object to a host delegate per kind.</summary>
public sealed class EventListener : EventTrigger
{
    public PointerEventDelegate? onClickDown;
    public PointerEventDelegate? onClickUp;
    public PointerEventDelegate? onClick;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;
    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onScroll;
    public BaseEventDelegate? onSubmit;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    public BaseEventDelegate? onUpdateSelect;

    public static EventListener Get(SceneObject go) => ListenerGet.On<EventListener>(go);

    public static EventListener Get(Component component) => ListenerGet.On<EventListener>(component);

    public override void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);
    public override void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
    public override void OnPointerDown(PointerEventData eventData) => onClickDown?.Invoke(eventData);
    public override void OnPointerUp(PointerEventData eventData) => onClickUp?.Invoke(eventData);
    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(eventData);
    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(eventData);
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);
    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(eventData);

    protected override void OnDestroy()
    {
        onClickDown = onClickUp = onClick = onBeginDrag = onDrag = onEndDrag = onPointerEnter = onPointerExit = onScroll = null;
        onSubmit = onSelect = onDeselect = onUpdateSelect = null;
    }
}
