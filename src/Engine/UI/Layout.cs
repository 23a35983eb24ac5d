using Engine.Core;

namespace Engine.UI;

/// <summary>Sizes a layout element reports: minimum, preferred and flexible per axis (-1 is "none").</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Components that set rectangle sizes from layout sizes.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own object's rectangle.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Layout sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        System.Math.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        System.Math.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    /// <summary>
    /// Minimum, preferred and flexible size on one axis in one walk over the elements: the values
    /// <see cref="GetMinSize"/>, <see cref="GetPreferredSize"/> and the flexible property give.
    /// </summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        float rMin = 0f, rPreferred = 0f, rFlexible = 0f;
        int pMin = int.MinValue, pPreferred = int.MinValue, pFlexible = int.MinValue;
        List<Component> list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i].IsDestroyed) continue;
            if (list[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            Take(axis == 0 ? e.minWidth : e.minHeight, priority, ref rMin, ref pMin);
            Take(axis == 0 ? e.preferredWidth : e.preferredHeight, priority, ref rPreferred, ref pPreferred);
            Take(axis == 0 ? e.flexibleWidth : e.flexibleHeight, priority, ref rFlexible, ref pFlexible);
        }
        min = rMin;
        preferred = System.Math.Max(rMin, rPreferred);
        flexible = rFlexible;
    }

    private static void Take(float value, int priority, ref float result, ref int best)
    {
        if (value < 0f) return;
        if (priority > best)
        {
            best = priority;
            result = value;
        }
        else if (priority == best && value > result)
        {
            result = value;
        }
    }

    /// <summary>
    /// Whether <paramref name="controller"/> is the only enabled layout controller on the object of
    /// <paramref name="rect"/> (itself enabled or not). Which behaviours are controllers is looked up
    /// again only after the object's components changed.
    /// </summary>
    public static bool IsOnlyController(RectTransform rect, Behaviour controller)
    {
        ArgumentNullException.ThrowIfNull(rect);
        SceneObject so = rect.SceneObject;
        List<Component> list = so.ComponentList;
        if (rect.ControllersVersion != so.ComponentVersion)
        {
            Behaviour? first = null, second = null;
            bool more = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not (ILayoutController and Behaviour b)) continue;
                if (first is null) first = b;
                else if (second is null) second = b;
                else more = true;
            }
            (rect.FirstController, rect.SecondController, rect.MoreControllers, rect.ControllersVersion) = (first, second, more, so.ComponentVersion);
        }
        if (!rect.MoreControllers) return !IsOther(rect.FirstController, controller) && !IsOther(rect.SecondController, controller);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ILayoutController && list[i] is Behaviour b && IsOther(b, controller)) return false;
        }
        return true;
    }

    private static bool IsOther(Behaviour? b, Behaviour controller) => b is not null && b != controller && b.IsActiveAndEnabled;

    /// <summary>
    /// The value of the highest-priority enabled layout element that gives one (not negative);
    /// among equal priorities the largest value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float result = defaultValue;
        int priority = int.MinValue;
        List<Component> list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i].IsDestroyed) continue;
            if (list[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            float value = property(e);
            if (value < 0f) continue;
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                result = value;
            }
            else if (e.layoutPriority == priority && value > result)
            {
                result = value;
            }
        }
        return result;
    }
}

/// <summary>Rebuilds the layout of a rectangle: element sizes bottom up, then controllers top down.</summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = [];
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RectTransform, LayoutRebuilder> s_rebuilders = [];
    private readonly RectTransform _root;
    private bool _settled;

    // The subtree whose owner lays it out itself while the scope lasts: marks inside it are its own.
    private static RectTransform? s_selfLaidOut;

    private LayoutRebuilder(RectTransform root) => _root = root;

    public Transform transform => _root;

    public bool IsDestroyed() => _root.IsDestroyed;

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Layout && !_settled) RebuildNow(_root);
        if (s_pending.TryGetValue(_root, out LayoutRebuilder? pending) && pending == this) s_pending.Remove(_root);
    }

    /// <summary>
    /// Starts a scope in which the caller lays out the subtree of <paramref name="root"/> itself:
    /// marks of rectangles in it are dropped. End it with <see cref="EndSelfLayout"/>, given what
    /// this returned.
    /// </summary>
    public static RectTransform? BeginSelfLayout(RectTransform root)
    {
        RectTransform? previous = s_selfLaidOut;
        s_selfLaidOut = root;
        return previous;
    }

    /// <summary>
    /// Ends the scope. Laid out: only a layout above the root is marked (a parent's controller
    /// sizes the root and re-lays it), and a rebuild already queued for the root itself is
    /// dropped. Not laid out: the root is marked as any change inside it would have done.
    /// </summary>
    public static void EndSelfLayout(RectTransform root, RectTransform? previous, bool laidOut)
    {
        s_selfLaidOut = previous;
        if (!laidOut)
        {
            MarkLayoutForRebuild(root);
            return;
        }
        if (s_pending.Remove(root, out LayoutRebuilder? queued)) queued._settled = true;
        if (root.Parent is RectTransform parent && HasController(parent)) MarkLayoutForRebuild(parent);
    }

    /// <summary>Queues the layout root of the rectangle (the topmost controller above it) for this frame's layout.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        if (s_selfLaidOut is not null && IsUnder(rect, s_selfLaidOut)) return;
        RectTransform root = rect;
        for (Transform? t = rect; t is RectTransform rt; t = t.Parent)
        {
            if (HasController(rt)) root = rt;
            else if (rt != rect) break;
        }
        if (!HasController(root)) return;
        if (s_pending.ContainsKey(root)) return;
        // One rebuilder per root for the root's life: a root marked every frame makes none.
        if (!s_rebuilders.TryGetValue(root, out LayoutRebuilder? rebuilder))
        {
            rebuilder = new LayoutRebuilder(root);
            s_rebuilders.Add(root, rebuilder);
        }
        if (CanvasUpdateRegistry.IsRebuildingLayout) return;
        // A rebuild dropped because its owner laid the root out counts again once the root is marked
        // after that (still queued this frame, or queued anew later).
        rebuilder._settled = false;
        if (CanvasUpdateRegistry.RegisterLayout(rebuilder)) s_pending[root] = rebuilder;
    }

    /// <summary>Rebuilds the layout of the rectangle and its layout children at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        RebuildNow(rect);
    }

    private static void RebuildNow(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        SetLayouts(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayouts(root, horizontal: false);
    }

    private static bool IsUnder(Transform rect, Transform root)
    {
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            if (t == root) return true;
        }
        return false;
    }

    private static bool HasController(RectTransform rt)
    {
        foreach (Component c in rt.SceneObject.ComponentList)
        {
            if (c is ILayoutController && c is Behaviour { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    private static void CalculateInputs(RectTransform rt, bool horizontal)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c) CalculateInputs(c, horizontal);
        }
        foreach (Component c in rt.SceneObject.ComponentList)
        {
            if (c is not ILayoutElement e || c is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayouts(RectTransform rt, bool horizontal)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        // Self controllers first, so the others lay children out in the final size.
        foreach (Component c in rt.SceneObject.ComponentList)
        {
            if (c is ILayoutSelfController s && c is Behaviour { IsActiveAndEnabled: true }) Set(s, horizontal);
        }
        foreach (Component c in rt.SceneObject.ComponentList)
        {
            if (c is ILayoutController l && c is not ILayoutSelfController && c is Behaviour { IsActiveAndEnabled: true }) Set(l, horizontal);
        }
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c) SetLayouts(c, horizontal);
        }
    }

    private static void Set(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    internal static void Reset()
    {
        s_pending.Clear();
        s_selfLaidOut = null;
    }
}

/// <summary>Sizes its rectangle to its layout minimum or preferred size, per axis.</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectChangeListener
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode horizontalFit
    {
        get => _horizontal;
        set { if (_horizontal != value) { _horizontal = value; SetDirty(); } }
    }

    public FitMode verticalFit
    {
        get => _vertical;
        set { if (_vertical != value) { _vertical = value; SetDirty(); } }
    }

    private RectTransform Rect => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Rect, axis) : LayoutUtility.GetPreferredSize(Rect, axis);
        RectTransform.Axis a = axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical;
        if (Rect.Size[axis] != size) Rect.SetSizeWithCurrentAnchors(a, size);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(Rect);
}
