using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel; after a release it
/// glides on (inertia) and springs back inside (elastic) on unscaled time. The position change
/// is reported once a frame in the late step.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public sealed class ScrollRectEvent : UIEvent<Vector2>;

    private RectTransform? _content, _viewport;
    private Scrollbar? _hBar, _vBar;
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private (Vector2 Min, Vector2 Max) _view, _contentBounds, _prevView, _prevContent;
    private bool _dragging, _scrolling, _hasPrev;

    public RectTransform? content { get => _content; set => _content = value; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform viewport { get => _viewport.IsAlive() ? _viewport! : (RectTransform)Transform; set => _viewport = value; }

    public Scrollbar? horizontalScrollbar { get => _hBar; set => SetBar(ref _hBar, value, 0); }
    public Scrollbar? verticalScrollbar { get => _vBar; set => SetBar(ref _vBar, value, 1); }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>Content units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public RectTransform rectTransform => (RectTransform)Transform;

    private void SetBar(ref Scrollbar? slot, Scrollbar? bar, int axis)
    {
        Action<float> handler = axis == 0 ? SetHorizontalFromBar : SetVerticalFromBar;
        slot?.onValueChanged.RemoveListener(handler);
        slot = bar;
        slot?.onValueChanged.AddListener(handler);
    }

    private void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);

    private void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalizedPosition(value, 0); }

    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalizedPosition(value, 1); }

    private float Normalized(int axis)
    {
        UpdateBounds();
        float contentSize = _contentBounds.Max[axis] - _contentBounds.Min[axis], viewSize = _view.Max[axis] - _view.Min[axis];
        if (contentSize <= viewSize + 1e-4f) return _view.Min[axis] > _contentBounds.Min[axis] ? 1f : 0f;
        return (_view.Min[axis] - _contentBounds.Min[axis]) / (contentSize - viewSize);
    }

    protected void SetNormalizedPosition(float value, int axis)
    {
        if (!_content.IsAlive()) return;
        UpdateBounds();
        float hidden = _contentBounds.Max[axis] - _contentBounds.Min[axis] - (_view.Max[axis] - _view.Min[axis]);
        float target = _view.Min[axis] - value * hidden;
        float delta = target - _contentBounds.Min[axis];
        if (MathF.Abs(delta) <= 0.01f) return;
        Vector2 p = _content!.AnchoredPosition;
        p = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        _content.AnchoredPosition = p;
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        UpdateBounds();
    }

    /// <summary>Content and view rectangles in the viewport's space; content smaller than the view grows round its pivot.</summary>
    protected void UpdateBounds()
    {
        RectTransform vp = viewport;
        Rect v = vp.Rect;
        _view = (new Vector2(v.xMin, v.yMin), new Vector2(v.xMax, v.yMax));
        if (!_content.IsAlive())
        {
            _contentBounds = default;
            return;
        }
        Rect c = _content!.Rect;
        if (!Matrix4x4.Invert(vp.LocalToWorldMatrix, out Matrix4x4 worldToView)) worldToView = Matrix4x4.Identity;
        Matrix4x4 toView = _content.LocalToWorldMatrix * worldToView;
        Vector3 a = Vector3.Transform(new Vector3(c.xMin, c.yMin, 0), toView), b = Vector3.Transform(new Vector3(c.xMax, c.yMax, 0), toView);
        Vector2 min = new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), max = new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        Vector2 size = max - min, viewSize = _view.Max - _view.Min, pivot = _content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewSize[axis] - size[axis];
            if (excess <= 0f) continue;
            float shift = excess * pivot[axis];
            if (axis == 0) { min.X -= shift; max.X = min.X + viewSize.X; }
            else { min.Y -= shift; max.Y = min.Y + viewSize.Y; }
        }
        _contentBounds = (min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = _contentBounds.Min, max = _contentBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _view.Min.X) offset.X = _view.Min.X - min.X;
            else if (max.X < _view.Max.X) offset.X = _view.Max.X - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _view.Max.Y) offset.Y = _view.Max.Y - max.Y;
            else if (min.Y > _view.Min.Y) offset.Y = _view.Min.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!_content.IsAlive()) return;
        Vector2 old = _content!.AnchoredPosition;
        if (!horizontal) position.X = old.X;
        if (!vertical) position.Y = old.Y;
        if (position != old)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    public bool IsActive() => IsActiveAndEnabled && _content.IsAlive();

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewport, eventData.position, eventData.pressEventCamera, out _pointerStart);
        _contentStart = _content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewport, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        UpdateBounds();
        Vector2 position = _contentStart + (local - _pointerStart);
        Vector2 offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            Vector2 viewSize = _view.Max - _view.Min;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        UpdateBounds();
        Vector2 delta = data.scrollDelta;
        // Wheel away from the user shows what lies above: the content moves down.
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (data.IsScrolling()) _scrolling = true;
        Vector2 position = _content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void LateUpdate()
    {
        if (!_content.IsAlive()) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A frame of no time moves nothing and keeps the velocity (no division by zero).
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                Vector2 position = _content!.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float p = position[axis], v = _velocity[axis];
                    if (movementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        float smoothTime = _scrolling ? elasticity * 3f : elasticity;
                        p = SmoothDamp(p, p + offset[axis], ref v, smoothTime, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }
                    position = axis == 0 ? position with { X = p } : position with { Y = p };
                    _velocity = axis == 0 ? _velocity with { X = v } : _velocity with { Y = v };
                }
                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                Vector2 newVelocity = (_content!.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        if (!_hasPrev || _view != _prevView || _contentBounds != _prevContent || _content!.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content.IsAlive() ? _content!.AnchoredPosition : Vector2.Zero;
        _prevView = _view;
        _prevContent = _contentBounds;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            Scrollbar? bar = axis == 0 ? _hBar : _vBar;
            if (!bar.IsAlive()) continue;
            float contentSize = _contentBounds.Max[axis] - _contentBounds.Min[axis], viewSize = _view.Max[axis] - _view.Min[axis];
            bar!.size = contentSize > 0f ? Mathf.Clamp01((viewSize - MathF.Abs(offset[axis])) / contentSize) : 1f;
            bar.SetValueWithoutNotify(Normalized(axis));
        }
    }

    /// <summary>A critically damped spring towards the target.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    protected internal override void OnEnable() => _hasPrev = false;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }
}

/// <summary>A handle along a track: its value (0-1) scrolls a scroll view, its size shows the visible share.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class ScrollEvent : UIEvent<float>;

    private float _value, _size = 0.2f;
    private int _steps;
    private RectTransform? _handle;
    private Direction _direction;
    private Vector2 _offset;

    public ScrollEvent onValueChanged { get; set; } = new();
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float value
    {
        get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value;
        set => Set(value, true);
    }

    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>Discrete positions (0 or 1: continuous).</summary>
    public int numberOfSteps { get => _steps; set { _steps = System.Math.Max(0, value); Set(_value, true); } }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool sendCallback)
    {
        float v = Mathf.Clamp01(input);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        if (!_handle.IsAlive()) return;
        int axis = Axis;
        float movement = Mathf.Clamp01(value) * (1f - _size);
        float lo = Reversed ? 1f - movement - _size : movement;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (axis == 0) { min.X = lo; max.X = lo + _size; }
        else { min.Y = lo; max.Y = lo + _size; }
        _handle!.AnchorMin = min;
        _handle.AnchorMax = max;
    }

    private RectTransform? Track => _handle.IsAlive() ? _handle!.Parent as RectTransform : null;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable() || !_handle.IsAlive()) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handle!, eventData.position, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle!, eventData.position, eventData.pressEventCamera, out Vector2 local))
            _offset = local - _handle!.Rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable() || Track is not { } track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        Rect r = track.Rect;
        int axis = Axis;
        Vector2 handleCorner = local - _offset - new Vector2(r.xMin, r.yMin) - (_handle!.Rect.size - _handle.SizeDelta) * 0.5f;
        float remaining = (axis == 0 ? r.width : r.height) * (1f - _size);
        if (remaining <= 0f) return;
        float v = Mathf.Clamp01(handleCorner[axis] / remaining);
        value = Reversed ? 1f - v : v;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
