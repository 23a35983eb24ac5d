using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Routes input to UI objects: each update its input module raycasts the pointer through every
/// enabled raycaster (front-most hit first) and sends the pointer events; it keeps the selection.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_systems = [];
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The first enabled event system.</summary>
    public static EventSystem? current => s_systems.Count > 0 ? s_systems[0] : null;

    /// <summary>Pixels a pointer must move before a press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 5;

    public bool sendNavigationEvents { get; set; } = true;

    public SceneObject? currentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    public BaseInputModule? currentInputModule => GetComponent<BaseInputModule>();

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting || selected == _selected) return;
        _selecting = true;
        try
        {
            BaseEventData data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every hit of every enabled raycaster at the event's position, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        foreach (BaseRaycaster r in BaseRaycaster.All)
        {
            if (r.IsAlive() && r.IsActiveAndEnabled) r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(static (a, b) => Compare(a, b));
    }

    private static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.module != b.module)
        {
            Camera? ca = a.module?.eventCamera, cb = b.module?.eventCamera;
            if (ca is not null && cb is not null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        }
        if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    /// <summary>Whether the pointer (touch 0 is the mouse) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) => currentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    protected internal override void OnEnable() => s_systems.Add(this);

    protected internal override void OnDisable() => s_systems.Remove(this);

    protected internal override void Update()
    {
        if (current != this) return;
        BaseInputModule? module = currentInputModule;
        if (module is null || !module.IsActiveAndEnabled) return;
        if (_selected is not null && !_selected.IsAlive()) _selected = null;
        module.Process();
    }

    internal static void ResetAll()
    {
        s_systems.Clear();
        BaseRaycaster.All.Clear();
    }
}

/// <summary>Finds what a pointer hits.</summary>
public abstract class BaseRaycaster : Behaviour
{
    internal static readonly List<BaseRaycaster> All = [];

    public abstract Camera? eventCamera { get; }

    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable() => All.Add(this);

    protected internal override void OnDisable() => All.Remove(this);
}

/// <summary>Hits the raycast-target graphics of its canvas under the pointer.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    private readonly List<(Graphic Graphic, int Order)> _hits = [];

    public bool ignoreReversedGraphics { get; set; } = true;

    /// <summary>Physics blocking is not applied: every value acts as none.</summary>
    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    private Canvas Canvas => GetComponent<Canvas>()!;

    public override Camera? eventCamera
    {
        get
        {
            // A nested canvas is drawn by its root's camera.
            Canvas c = Canvas.rootCanvas;
            if (c.renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (c.renderMode == RenderMode.ScreenSpaceCamera && !c.worldCamera.IsAlive()) return null;
            return c.worldCamera.IsAlive() ? c.worldCamera : Camera.Main;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas canvas = Canvas;
        Camera? cam = eventCamera;
        Vector2 p = eventData.position;
        if (cam is not null)
        {
            Rect px = cam.PixelRect;
            if (!px.Contains(p)) return;
        }
        _hits.Clear();
        int order = 0;
        Collect(canvas.Transform, p, cam, ref order);
        _hits.Sort(static (a, b) => b.Graphic.depth != a.Graphic.depth ? b.Graphic.depth.CompareTo(a.Graphic.depth) : b.Order.CompareTo(a.Order));
        foreach ((Graphic g, _) in _hits)
        {
            if (ignoreReversedGraphics)
            {
                Vector3 forward = cam is null ? Vector3.UnitZ : cam.Transform.Forward;
                if (Vector3.Dot(forward, g.Transform.Forward) <= 0f) continue;
            }
            float distance = 0f;
            if (cam is not null)
            {
                Transform ct = cam.Transform;
                distance = Vector3.Dot(ct.Forward, g.Transform.Position - ct.Position);
                if (distance < 0f) continue;
            }
            Canvas? group = SortingCanvas(g);
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                module = this,
                distance = distance,
                screenPosition = p,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = group?.sortingLayerID ?? canvas.sortingLayerID,
                sortingOrder = group?.sortingOrder ?? canvas.sortingOrder,
            });
        }
        _hits.Clear();
    }

    private static Canvas? SortingCanvas(Graphic g)
    {
        for (Transform? t = g.Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled && (c.overrideSorting || c.isRootCanvas)) return c;
        }
        return null;
    }

    private void Collect(Transform t, Vector2 p, Camera? cam, ref int order)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        foreach (Component c in so.ComponentList)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled || !g.raycastTarget) continue;
            CanvasRenderer? r = g.canvasRenderer;
            if (r is null || r.cull) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, p, cam)) continue;
            if (!g.Raycast(p, cam)) continue;
            // A graphic added this frame has no batch depth yet: it counts as the latest.
            if (g.depth < 0) g.depth = int.MaxValue - 1;
            _hits.Add((g, order++));
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), p, cam, ref order);
    }
}

/// <summary>Screen, world and rectangle conversions.</summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: the camera's, or for no camera from z -100 along +z.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null) return cam.ScreenPointToRay(screenPos);
        return new Ray(new Vector3(screenPos.X, screenPos.Y, -100f), Vector3.UnitZ);
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space; false when it does not in front.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        Ray ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Engine.Math.Plane(Vector3.Transform(-Vector3.UnitZ, rect.Rotation), rect.Position);
        if (!plane.Raycast(ray, out float enter)) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world)) return false;
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        Rect r = rect.Rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>World point to screen pixels; without a camera the point's x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>Turns device input into pointer and navigation events.</summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : Behaviour
{
    protected readonly List<RaycastResult> RaycastResultCache = [];

    public EventSystem eventSystem => GetComponent<EventSystem>()!;

    public abstract void Process();

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    public static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (RaycastResult r in candidates)
        {
            if (r.gameObject.IsAlive()) return r;
        }
        return default;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it reached, up to the common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (!newEnter.IsAlive() || !data.pointerEnter.IsAlive())
        {
            foreach (SceneObject h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (!newEnter.IsAlive())
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnter) return;
        SceneObject? common = FindCommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter.IsAlive())
        {
            for (Transform? t = data.pointerEnter!.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t.SceneObject == common) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.SceneObject);
            }
        }
        data.pointerEnter = newEnter;
        for (Transform? t = newEnter!.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == common) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return null;
        for (Transform? t1 = a!.Transform; t1 is not null; t1 = t1.Parent)
        {
            for (Transform? t2 = b!.Transform; t2 is not null; t2 = t2.Parent)
            {
                if (t1 == t2) return t1.SceneObject;
            }
        }
        return null;
    }
}

/// <summary>
/// The mouse as touch 0, and the keys: one pointer event, reused, is passed through down, begin
/// drag, drag, up, click and end drag. A second press on the same object within 0.3 s of
/// unscaled time counts as a further click; a press turns into a drag after the event system's
/// threshold. Return submits to the selected object, Escape cancels.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    public const float ClickInterval = 0.3f;

    private PointerEventData? _pointer;
    private Vector2 _lastPosition;
    private bool _hasLast;
    // One record per finger, kept across frames (press, drag and click series of each).
    private readonly Dictionary<int, PointerEventData> _fingers = [];

    /// <summary>The pointer event of touch 0 (null before the first processing).</summary>
    public PointerEventData? PointerData => Engine.Input.Input.FingerTouches && _fingers.TryGetValue(0, out PointerEventData? f) ? f : _pointer;

    /// <summary>The record of one finger, once it has touched.</summary>
    public PointerEventData? GetFingerData(int fingerId) => _fingers.GetValueOrDefault(fingerId);

    public override bool IsPointerOverGameObject(int pointerId)
    {
        PointerEventData? data = Engine.Input.Input.FingerTouches ? _fingers.GetValueOrDefault(pointerId) : pointerId == 0 ? _pointer : null;
        return data?.pointerEnter is { } e && e.IsAlive();
    }

    public override void Process()
    {
        EventSystem es = eventSystem;
        SendUpdateEventToSelectedObject(es);
        if (es.sendNavigationEvents) SendSubmitAndCancel(es);
        if (Engine.Input.Input.FingerTouches)
        {
            ProcessFingers(es);
            return;
        }
        if (!Engine.Input.Input.MousePresent && Engine.Input.Input.TouchCount == 0) return;
        PointerEventData data = _pointer ??= new PointerEventData(es) { pointerId = 0 };
        data.Reset();
        Vector2 position = new(Engine.Input.Input.MousePosition.X, Engine.Input.Input.MousePosition.Y);
        data.delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLast = true;
        data.position = position;
        data.scrollDelta = Engine.Input.Input.MouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        Raycast(es, data);

        bool pressed = Engine.Input.Input.GetMouseButtonDown(0);
        bool released = Engine.Input.Input.GetMouseButtonUp(0);
        ProcessPress(data, pressed, released);
        // Move and drag (not in the frame of release).
        if (!released) HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
        ProcessDrag(data, Engine.Input.Input.GetMouseButton(0));
        if (data.IsScrolling())
        {
            SceneObject? scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, data, ExecuteEvents.scrollHandler);
        }
    }

    private void Raycast(EventSystem es, PointerEventData data)
    {
        es.RaycastAll(data, RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    /// <summary>Each finger by itself: it enters what it presses, drags while down and exits at its release.</summary>
    private void ProcessFingers(EventSystem es)
    {
        for (int i = 0; i < Engine.Input.Input.TouchCount; i++)
        {
            Touch touch = Engine.Input.Input.GetTouch(i);
            if (!_fingers.TryGetValue(touch.fingerId, out PointerEventData? data))
            {
                data = new PointerEventData(es) { pointerId = touch.fingerId };
                _fingers[touch.fingerId] = data;
            }
            data.Reset();
            data.position = touch.position;
            data.delta = touch.deltaPosition;
            data.scrollDelta = Vector2.Zero;
            data.button = PointerEventData.InputButton.Left;
            Raycast(es, data);
            bool pressed = touch.phase == TouchPhase.Began;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            SceneObject? over = data.pointerCurrentRaycast.gameObject;
            if (pressed) HandlePointerExitAndEnter(data, over);
            ProcessPress(data, pressed, released, hover: false);
            if (released)
            {
                HandlePointerExitAndEnter(data, null);
                continue;
            }
            HandlePointerExitAndEnter(data, over);
            ProcessDrag(data, true);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool hover = true)
    {
        SceneObject? currentOver = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            DeselectIfSelectionChanged(currentOver, data);
            SceneObject? newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.pointerDownHandler);
            newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            float time = Time.UnscaledTime;
            if (newPressed is not null && newPressed == data.lastPress && time - data.clickTime < ClickInterval) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = time;
            data.pointerPress = newPressed;
            data.rawPointerPress = currentOver;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            SceneObject? upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            if (data.pointerPress is not null && data.pointerPress == upHandler && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.dropHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
            if (hover && currentOver != data.pointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, currentOver);
            }
        }
    }

    private void ProcessDrag(PointerEventData data, bool held)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null || !held) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, eventSystem.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    private static void DeselectIfSelectionChanged(SceneObject? currentOver, BaseEventData data)
    {
        SceneObject? selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
        EventSystem? es = data.eventSystem;
        if (es is not null && selectHandler != es.currentSelectedGameObject) es.SetSelectedGameObject(null, data);
    }

    // One record for the selection's events, reset before each: a selected field costs nothing per frame.
    private BaseEventData? _baseEvent;

    private BaseEventData BaseEvent(EventSystem es)
    {
        BaseEventData e = _baseEvent ??= new BaseEventData(es);
        e.Reset();
        return e;
    }

    private void SendUpdateEventToSelectedObject(EventSystem es)
    {
        if (es.currentSelectedGameObject is null) return;
        ExecuteEvents.Execute(es.currentSelectedGameObject, BaseEvent(es), ExecuteEvents.updateSelectedHandler);
    }

    private void SendSubmitAndCancel(EventSystem es)
    {
        SceneObject? selected = es.currentSelectedGameObject;
        if (selected is null) return;
        if (Engine.Input.Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(selected, BaseEvent(es), ExecuteEvents.submitHandler);
        if (Engine.Input.Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, BaseEvent(es), ExecuteEvents.cancelHandler);
    }
}
