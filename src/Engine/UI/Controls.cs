using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A run-time list of listeners. Invoke calls each in the order added; a failing listener is
/// logged and the rest still run. Listeners added or removed during a call take effect next time.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (Action a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
    }
}

/// <summary>A run-time listener list with one argument.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    // The listeners as of the last change: a call walks it, so steady calls allocate nothing.
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
        _snapshot = null;
    }

    public void RemoveListener(Action<T> call)
    {
        if (_listeners.Remove(call)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (Action<T> a in _snapshot ??= _listeners.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
    }
}

/// <summary>A control that can be interactable, pressed and selected; tints its target graphic by state.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    private bool _interactable = true;
    private bool _pressed;
    private bool _hover;
    private bool _selected;

    public Graphic? targetGraphic { get; set; }

    public Transition transition { get; set; } = Transition.ColorTint;

    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);
    public Color pressedColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 1f);
    public Color disabledColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            ApplyState();
        }
    }

    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    protected bool IsPressed() => _pressed && IsInteractable();

    /// <summary>The tint the target graphic's canvas renderer takes in the current state.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : _pressed ? pressedColor : _hover || _selected ? highlightedColor : normalColor;

    protected void ApplyState()
    {
        if (transition != Transition.ColorTint || targetGraphic is null || !targetGraphic.IsAlive()) return;
        targetGraphic.StateTint = CurrentTint;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        eventData.eventSystem?.SetSelectedGameObject(SceneObject, eventData);
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hover = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hover = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState();
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        _pressed = _hover = _selected = false;
        ApplyState();
    }
}

/// <summary>Runs its click listeners on a click or a submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent;

    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by
/// pressing or dragging along its direction.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public sealed class SliderEvent : UIEvent<float>;

    private float _min;
    private float _max = 1f;
    private bool _whole;
    private float _value;
    private RectTransform? _fill;
    private RectTransform? _handle;
    private Direction _direction;

    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float minValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public float value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float Clamp(float input)
    {
        float v = System.Math.Clamp(input, MathF.Min(_min, _max), MathF.Max(_min, _max));
        return _whole ? MathF.Round(v) : v;
    }

    protected void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        int axis = Axis;
        float n = normalizedValue;
        if (_fill.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            _fill!.AnchorMin = min;
            _fill.AnchorMax = max;
        }
        if (_handle.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handle!.AnchorMin = min;
            _handle.AnchorMax = max;
        }
    }

    // Not the vector's indexer: code using it was compiled again at run time in spite of the precompiled image.
    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private RectTransform? ClickRect => (_fill.IsAlive() ? _fill!.Parent : _handle.IsAlive() ? _handle!.Parent : null) as RectTransform;

    private void UpdateDrag(PointerEventData eventData, Engine.Rendering.Camera? cam)
    {
        RectTransform? area = ClickRect ?? Transform as RectTransform;
        if (area is null) return;
        Rect r = area.Rect;
        float size = Axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, cam, out Vector2 local)) return;
        float n = Mathf.Clamp01((local[Axis] - (Axis == 0 ? r.x : r.y)) / size);
        normalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }
}
