using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent rectangle), a pivot (fraction
/// of its own rectangle), a size delta (its size minus the span of its anchors) and an anchored
/// position (the pivot relative to the anchor reference point). The local position stays the
/// authority: the anchored position is read from it, and a parent's rectangle change moves the
/// children so that their anchored positions stay. Adding one to an object replaces its transform.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Raised after the rectangle changed: its size, pivot or anchors, or its size through a parent's change or a new parent.</summary>
    public event Action<RectTransform>? RectChanged;

    // The layout ignorers among the object's behaviours as they stood at this component version
    // (layout groups ask for every child in every pass).
    internal int IgnorersVersion = -1;
    internal Behaviour? FirstIgnorer;
    internal bool MoreIgnorers;

    // The layout controllers among the object's behaviours as they stood at this component version.
    internal int ControllersVersion = -1;
    internal Behaviour? FirstController, SecondController;
    internal bool MoreControllers;

    /// <summary>Bumped on every change of this rectangle; graphics compare it to rebuild.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            // Writing the value already held changes nothing and tells no one.
            if (_anchorMin == value) return;
            ChangeKeepingAnchored(value, _anchorMax, _sizeDelta, _pivot);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            // Writing the value already held changes nothing and tells no one.
            if (_anchorMax == value) return;
            ChangeKeepingAnchored(_anchorMin, value, _sizeDelta, _pivot);
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            // Writing the value already held changes nothing and tells no one.
            if (_sizeDelta == value) return;
            ChangeKeepingAnchored(_anchorMin, _anchorMax, value, _pivot);
        }
    }

    /// <summary>Setting the pivot keeps the anchored position, so the rectangle moves around the pivot.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            // Writing the value already held changes nothing and tells no one.
            if (_pivot == value) return;
            ChangeKeepingAnchored(_anchorMin, _anchorMax, _sizeDelta, value);
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Vector3 p = LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            Vector2 r = AnchorReference() + value;
            LocalPosition = new Vector3(r.X, r.Y, LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            Vector2 a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }
        set
        {
            Vector2 r = AnchorReference() + new Vector2(value.X, value.Y);
            LocalPosition = new Vector3(r.X, r.Y, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            Vector2 anchored = AnchoredPosition;
            ChangeKeepingAnchored(_anchorMin, _anchorMax, _sizeDelta - offset, _pivot);
            AnchoredPosition = anchored + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            Vector2 anchored = AnchoredPosition;
            ChangeKeepingAnchored(_anchorMin, _anchorMax, _sizeDelta + offset, _pivot);
            AnchoredPosition = anchored + offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    // Anchors at one point span nothing of the parent: its size is not needed.
    public Vector2 Size => _anchorMin == _anchorMax ? _sizeDelta : ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle of the parent (zero at the origin when the parent is not a rectangle).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Sizes the rectangle on one axis to <paramref name="size"/> with the anchors it has.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parent = ParentSize();
        Vector2 delta = _sizeDelta;
        float span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        float value = size - (i == 0 ? parent.X : parent.Y) * span;
        SizeDelta = i == 0 ? delta with { X = value } : delta with { Y = value };
    }

    /// <summary>Anchors the rectangle to one edge of its parent at a distance, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool far = edge is Edge.Top or Edge.Right;
        float anchor = far ? 1f : 0f;
        Vector2 min = _anchorMin, max = _anchorMax, delta = _sizeDelta;
        // The anchor reference is read once: a move only writes the place from it.
        Vector2 reference = AnchorReference();
        Vector3 local = LocalPosition;
        Vector2 current = new Vector2(local.X, local.Y) - reference, anchored = current;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float position = far ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            min.X = max.X = anchor;
            delta.X = size;
            anchored.X = position;
        }
        else
        {
            min.Y = max.Y = anchor;
            delta.Y = size;
            anchored.Y = position;
        }
        // A layout that is already in place changes nothing and tells no one; else its group is
        // marked again by its own pass and re-lays every frame.
        if (min == _anchorMin && max == _anchorMax && delta == _sizeDelta)
        {
            // Only moved: the rectangle itself is the same, so no one is told of a change.
            if (anchored != current)
            {
                Vector2 r = reference + anchored;
                LocalPosition = new Vector3(r.X, r.Y, local.Z);
            }
            return;
        }
        ChangeKeepingAnchored(min, max, delta, _pivot);
        AnchoredPosition = anchored;
    }

    /// <summary>The pivot's place in the parent's space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        Rect parent = ParentRect;
        Vector2 anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.x + parent.width * anchor.X, parent.y + parent.height * anchor.Y);
    }

    private Vector2 ParentSize()
    {
        if (Parent is RectTransform p) return p.Size;
        return Vector2.Zero;
    }

    [ThreadStatic] private static List<(RectTransform Rect, Vector3 Anchored, Vector2 Size)>? t_capture;

    /// <summary>
    /// Gives the rectangle these anchors, size delta and pivot, keeping every anchored position under
    /// it. Of the rectangles under it only those whose size follows it are told of a change: one
    /// anchored at a point keeps its rectangle (it only moves with its anchor), and so does all under it.
    /// </summary>
    private void ChangeKeepingAnchored(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot)
    {
        ThrowIfDestroyed();
        if (ChildCount == 0)
        {
            Vector3 own = AnchoredPosition3D;
            (_anchorMin, _anchorMax, _sizeDelta, _pivot) = (anchorMin, anchorMax, sizeDelta, pivot);
            AnchoredPosition3D = own;
            OnRectChanged();
            return;
        }
        // Sizes and pivots below depend on this rectangle: keep every anchored position under it.
        List<(RectTransform Rect, Vector3 Anchored, Vector2 Size)> capture = t_capture is { Count: 0 } free ? free : new();
        t_capture = null;
        Capture(this, capture);
        (_anchorMin, _anchorMax, _sizeDelta, _pivot) = (anchorMin, anchorMax, sizeDelta, pivot);
        AnchoredPosition3D = capture[0].Anchored;
        for (int i = 1; i < capture.Count; i++)
        {
            (RectTransform rect, Vector3 anchored, _) = capture[i];
            // A place that stays is not written: a written transform counts as moved.
            if (rect.AnchoredPosition3D != anchored) rect.AnchoredPosition3D = anchored;
        }
        OnRectChanged();
        for (int i = 1; i < capture.Count; i++)
        {
            if (capture[i].Rect.Size != capture[i].Size) capture[i].Rect.OnRectChanged();
        }
        capture.Clear();
        t_capture = capture;
    }

    // A new parent changes this rectangle's size: the layout under it (and its own, unless the
    // world pose is to stay) keeps its anchored positions, as anchors mean.
    internal override object? BeforeParentChange(bool worldPositionStays)
    {
        // The kept list serves here too (a rich text moves its children on every render); it comes back after the change.
        List<(RectTransform Rect, Vector3 Anchored, Vector2 Size)> capture = t_capture is { Count: 0 } free ? free : new();
        t_capture = null;
        Capture(this, capture);
        if (worldPositionStays) capture.RemoveAt(0);
        return capture;
    }

    internal override void AfterParentChange(object? state)
    {
        if (state is not List<(RectTransform Rect, Vector3 Anchored, Vector2 Size)> capture) return;
        foreach ((RectTransform rect, Vector3 anchored, _) in capture) rect.AnchoredPosition3D = anchored;
        OnRectChanged();
        foreach ((RectTransform rect, _, _) in capture)
        {
            if (rect != this) rect.OnRectChanged();
        }
        capture.Clear();
        t_capture = capture;
    }

    private static void Capture(RectTransform rt, List<(RectTransform Rect, Vector3 Anchored, Vector2 Size)> into)
    {
        into.Add((rt, rt.AnchoredPosition3D, rt.Size));
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c) Capture(c, into);
        }
    }

    /// <summary>Bumped with any rectangle's <see cref="RectVersion"/>.</summary>
    internal static int AnyRectVersion;

    private void OnRectChanged()
    {
        RectVersion++;
        AnyRectVersion++;
        RectChanged?.Invoke(this);
        UIRectListeners.Notify(this);
    }

    /// <summary>Lets the UI components of the object hear that its rectangle changed.</summary>
    internal static class UIRectListeners
    {
        public static void Notify(RectTransform rt)
        {
            if (rt.OwnerOrNull is not { } owner) return;
            List<Component> list = owner.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is IRectChangeListener l && !list[i].IsDestroyed) l.OnRectTransformDimensionsChange();
            }
        }
    }
}

/// <summary>Components told when their object's rectangle changes.</summary>
public interface IRectChangeListener
{
    void OnRectTransformDimensionsChange();
}
