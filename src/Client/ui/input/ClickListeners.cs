using Engine.Core;
using Engine.UI;

namespace UI;

/// <summary>Pointer events of a UI object to host delegates; leaving the object forgets the long press.</summary>
public abstract class PressDelegateListener : PressListener
{
    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onClickDown;
    public PointerEventDelegate? onClickUp;
    public PointerEventDelegate? onClick;
    public PointerEventDelegate? onDblClick;
    public SceneObjectDelegate? onLongPress;
    public PointerEventDelegate? onLongPressUp;

    protected override bool ExitClearsLongPress => true;

    protected override bool HasLongPress => onLongPress is not null;

    protected override bool HasDblClick => onDblClick is not null;

    protected override void CallPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);
    protected override void CallPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);
    protected override void CallClickDown(PointerEventData eventData) => onClickDown?.Invoke(eventData);
    protected override void CallClickUp(PointerEventData eventData) => onClickUp?.Invoke(eventData);
    protected override void CallClick(PointerEventData eventData) => onClick?.Invoke(eventData);
    protected override void CallDblClick(PointerEventData eventData) => onDblClick?.Invoke(eventData);
    protected override void CallLongPress(SceneObject sceneObject) => onLongPress?.Invoke(sceneObject);
    protected override void CallLongPressUp(PointerEventData eventData) => onLongPressUp?.Invoke(eventData);

    protected override void OnDestroy()
    {
        onPointerEnter = null;
        onPointerExit = null;
        onClickDown = null;
        onClickUp = null;
        onClick = null;
        onDblClick = null;
        onLongPress = null;
        onLongPressUp = null;
    }
}

/// <summary>Host-side press listener.</summary>
public sealed class ClickListener : PressDelegateListener
{
    public static ClickListener Get(SceneObject go) => ListenerGet.On<ClickListener>(go);

    public static ClickListener Get(Component component) => ListenerGet.On<ClickListener>(component);
}

/// <summary>Host-side press listener (the same rule as <see cref="ClickListener"/>).</summary>
public sealed class ButtonListener : PressDelegateListener
{
    public static ButtonListener Get(SceneObject go) => ListenerGet.On<ButtonListener>(go);

    public static ButtonListener Get(Component component) => ListenerGet.On<ButtonListener>(component);
}
