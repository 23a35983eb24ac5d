using System.Numerics;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Lua;

namespace Client.UI.Widgets;

/// <summary>The program's toggle: a bound action can take its pointer clicks instead of switching it.</summary>
[LuaBind(Module = "UILib")]
public class Toggle : Engine.UI.Toggle
{
    private ToggleEvent? clickEvent;

    /// <summary>Adds an action for pointer clicks; every bound action runs, in binding order.</summary>
    public void BindClickEvent(Action<bool> action)
    {
        clickEvent ??= new ToggleEvent();
        clickEvent.AddListener(action);
    }

    public void ClearLuaClick()
    {
        if (clickEvent is null) return;
        clickEvent.RemoveAllListeners();
        clickEvent = null;
    }

    /// <summary>
    /// With actions bound a click runs them with the current state and switches nothing (whatever
    /// the button or interactable state); a script that wants the switch sets isOn itself.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (clickEvent is not null)
        {
            clickEvent.Invoke(isOn);
            return;
        }
        base.OnPointerClick(eventData);
    }
}

/// <summary>The program's toggle group: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class ToggleGroup : Engine.UI.ToggleGroup;

/// <summary>Shows one object while the toggle of its own object is on and another while it is off.</summary>
[LuaBind(Module = "UILib", Base = typeof(Behaviour))]
public class ToggleViewGovern : Behaviour
{
    /// <summary>The toggle of the own object, found at creation; writing it later does not move the subscription.</summary>
    public Toggle? toggle;
    public SceneObject? onView;
    public SceneObject? offView;

    private Toggle? _subscribed;

    // Start, not Awake: a template sets the views after adding the component.
    protected override void Start()
    {
        AddEvent();
        // Without a toggle there is no state to show: neither view is touched.
        if (toggle is not null) RefreshView(toggle.isOn);
    }

    private void AddEvent()
    {
        toggle = GetComponent<Toggle>();
        if (toggle is null) return;
        toggle.onValueChanged.AddListener(OnValueChanged);
        _subscribed = toggle;
    }

    private void OnValueChanged(bool on) => RefreshView(on);

    private void RefreshView(bool on)
    {
        if (onView.IsAlive() && onView!.ActiveSelf != on) onView.SetActive(on);
        if (offView.IsAlive() && offView!.ActiveSelf == on) offView.SetActive(!on);
    }

    private void RemoveEvent()
    {
        if (_subscribed.IsAlive()) _subscribed!.onValueChanged.RemoveListener(OnValueChanged);
        _subscribed = null;
    }

    protected override void OnDestroy() => RemoveEvent();
}

/// <summary>Plays a list of sprites on the image of its own object, one per interval of game time.</summary>
[LuaBind(Module = "UILib", Base = typeof(Behaviour))]
public class UISequenceFrame : Behaviour
{
    public Sprite[]? sprites;
    public float interval = 0.5f;

    private Image? image;
    private float elapsedTime;
    private int curFrameIndex;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        // An empty list counts as none; the timer keeps running without an image, but nothing is set.
        if (sprites is null || sprites.Length == 0) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime < interval) return;
        elapsedTime = 0f;
        curFrameIndex = (curFrameIndex + 1) % sprites.Length;
        if (image.IsAlive()) image!.sprite = sprites[curFrameIndex];
    }
}

/// <summary>The program's scroll view: tells Lua of every position change and whether a drag is on.</summary>
[LuaBind(Module = "UILib")]
public class ScrollRect : Engine.UI.ScrollRect
{
    private bool dragging;

    public LuaFunction? onMoveCallback;

    public bool IsDraging => dragging;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        dragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        dragging = false;
    }

    private void OnValueChangedHandler(Vector2 position) => LuaCallbacks.Call(onMoveCallback, position.X, position.Y, "onMoveCallback");

    protected override void OnEnable()
    {
        base.OnEnable();
        onValueChanged.AddListener(OnValueChangedHandler);
    }

    protected override void OnDisable()
    {
        onValueChanged.RemoveListener(OnValueChangedHandler);
        base.OnDisable();
    }
}

/// <summary>Calls into Lua from widget events: a failing function is logged and the frame goes on.</summary>
internal static class LuaCallbacks
{
    public static void Call(LuaFunction? function, double a, double? b, string what)
    {
        if (function is not { IsAlive: true }) return;
        try
        {
            function.BeginPCall();
            function.Push(a);
            if (b is { } second) function.Push(second);
            function.PCall();
            function.EndPCall();
        }
        catch (LuaException ex)
        {
            Application.ReportLog($"The Lua function {what} failed: {ex.Message}", "", LogType.Error);
        }
    }
}

/// <summary>The program's vertical layout group, with a one-call padding setter.</summary>
[LuaBind(Module = "UILib")]
public class VerticalLayoutGroup : Engine.UI.VerticalLayoutGroup
{
    /// <summary>Writes the padding in place; the next layout pass uses it.</summary>
    public void SetPadding(int left, int right, int top, int bottom) => paddingRecord = new Engine.Math.RectOffset(left, right, top, bottom);
}

/// <summary>The program's horizontal layout group, with a one-call padding setter.</summary>
[LuaBind(Module = "UILib")]
public class HorizontalLayoutGroup : Engine.UI.HorizontalLayoutGroup
{
    public void SetPadding(int left, int right, int top, int bottom) => paddingRecord = new Engine.Math.RectOffset(left, right, top, bottom);
}

/// <summary>The program's grid layout group, with a one-call padding setter.</summary>
[LuaBind(Module = "UILib")]
public class GridLayoutGroup : Engine.UI.GridLayoutGroup
{
    public void SetPadding(int left, int right, int top, int bottom) => paddingRecord = new Engine.Math.RectOffset(left, right, top, bottom);
}

/// <summary>The program's stencil mask: an image on its object takes the plain white sprite first.</summary>
[LuaBind(Module = "UILib")]
public class Mask : Engine.UI.Mask
{
    protected override void OnEnable()
    {
        if (GetComponent<Image>() is { } image) image.sprite = Image.DefaultWhiteSprite;
        base.OnEnable();
    }
}

/// <summary>The program's aspect-ratio fitter: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class AspectRatioFitter : Engine.UI.AspectRatioFitter;

/// <summary>A plain coloured rectangle: the engine's image, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class ColorGraphic : Engine.UI.Image;

/// <summary>The program's layout element: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class LayoutElement : Engine.UI.LayoutElement;

/// <summary>The program's rectangle mask: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class RectMask2D : Engine.UI.RectMask2D;

/// <summary>The program's scrollbar: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class Scrollbar : Engine.UI.Scrollbar;

/// <summary>The program's selectable: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class Selectable : Engine.UI.Selectable;

/// <summary>The program's input field: can keep the placeholder hidden while the field is selected.</summary>
[LuaBind(Module = "UILib")]
public class InputField : Engine.UI.InputField
{
    public bool isSelectHidePlaceHolder;

    private bool isSelected;

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        isSelected = true;
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        isSelected = false;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (isSelected && isSelectHidePlaceHolder && placeholder.IsAlive()) placeholder!.Enabled = false;
    }
}

/// <summary>The program's dropdown: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class Dropdown : Engine.UI.Dropdown;
