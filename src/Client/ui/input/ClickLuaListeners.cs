using Engine.Core;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>Pointer events of a UI object to Lua functions; the press rule of <see cref="PressListener"/>.</summary>
public abstract class PressLuaListener : PressListener
{
    public LuaFunction? onPointerEnter;
    public LuaFunction? onPointerExit;
    public LuaFunction? onClickDown;
    public LuaFunction? onClickUp;
    public LuaFunction? onClick;
    public LuaFunction? onDblClick;
    public LuaFunction? onLongPress;
    public LuaFunction? onLongPressUp;

    protected override bool HasLongPress => onLongPress is { IsAlive: true };

    protected override bool HasDblClick => onDblClick is { IsAlive: true };

    protected override void CallPointerEnter(PointerEventData eventData) => Call(onPointerEnter, eventData);
    protected override void CallPointerExit(PointerEventData eventData) => Call(onPointerExit, eventData);
    protected override void CallClickDown(PointerEventData eventData) => Call(onClickDown, eventData);
    protected override void CallClickUp(PointerEventData eventData) => Call(onClickUp, eventData);
    protected override void CallClick(PointerEventData eventData) => Call(onClick, eventData);
    protected override void CallDblClick(PointerEventData eventData) => Call(onDblClick, eventData);
    protected override void CallLongPressUp(PointerEventData eventData) => Call(onLongPressUp, eventData);

    protected override void CallLongPress(SceneObject sceneObject) => Call(onLongPress, sceneObject);

    private static void Call<T>(LuaFunction? f, T value) => LuaRefs.Call(f, value);

    protected override void OnDestroy()
    {
        LuaRefs.DisposeLive(onPointerEnter, onPointerExit, onClickDown, onClickUp, onClick, onDblClick, onLongPress, onLongPressUp);
    }
}

/// <summary>Press listener for Lua; leaving the object forgets the long press too.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class ClickLuaListener : PressLuaListener
{
    protected override bool ExitClearsLongPress => true;

    public static ClickLuaListener Get(SceneObject go) => ListenerGet.On<ClickLuaListener>(go);

    public static ClickLuaListener Get(Component component) => ListenerGet.On<ClickLuaListener>(component);
}

/// <summary>Press listener for Lua; leaving the object keeps a long press that fired, so its release still ends it.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
public sealed class ButtonLuaListener : PressLuaListener
{
    protected override bool ExitClearsLongPress => false;

    public static ButtonLuaListener Get(SceneObject go) => ListenerGet.On<ButtonLuaListener>(go);

    public static ButtonLuaListener Get(Component component) => ListenerGet.On<ButtonLuaListener>(component);
}
