using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : EngineTest
{
    private static RectTransform Rect(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        RectTransform rt = so.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_and_keeps_place_and_children()
    {
        var parent = new SceneObject("p");
        var so = new SceneObject("o");
        so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("c");
        child.Transform.SetParent(so.Transform, false);

        RectTransform rt = so.AddComponent<RectTransform>();

        Assert.Same(rt, so.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(new Vector3(1, 2, 3), rt.LocalPosition);
        Assert.Same(rt, child.Transform.Parent);
    }

    [Fact]
    public void Writing_the_values_a_rectangle_holds_tells_no_one()
    {
        RectTransform parent = Rect("p");
        RectTransform child = Rect("c", parent);
        parent.SizeDelta = new Vector2(100, 50);
        int parentVersion = parent.RectVersion, childVersion = child.RectVersion;
        parent.SizeDelta = new Vector2(100, 50);
        parent.Pivot = parent.Pivot;
        parent.AnchorMin = parent.AnchorMin;
        parent.AnchorMax = parent.AnchorMax;
        Assert.Equal((parentVersion, childVersion), (parent.RectVersion, child.RectVersion));
        parent.SizeDelta = new Vector2(100, 60);
        Assert.True(parent.RectVersion > parentVersion);
        // A child anchored at a point keeps its rectangle; a stretched one grows with the parent.
        Assert.Equal(childVersion, child.RectVersion);
        RectTransform stretched = Rect("s", parent);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        int stretchedVersion = stretched.RectVersion;
        parent.SizeDelta = new Vector2(100, 70);
        Assert.True(stretched.RectVersion > stretchedVersion);
        Assert.Equal(childVersion, child.RectVersion);
    }

    [Fact]
    public void A_parent_change_tells_only_the_rectangles_whose_size_follows_and_keeps_every_anchored_position()
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(200, 100);
        parent.Pivot = new Vector2(0f, 1f);
        RectTransform point = Rect("point", parent);
        point.AnchorMin = point.AnchorMax = new Vector2(1f, 0f);
        point.AnchoredPosition = new Vector2(-5, 7);
        RectTransform bar = Rect("bar", point);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        RectTransform wide = Rect("wide", parent);
        wide.AnchorMin = Vector2.Zero;
        wide.AnchorMax = Vector2.One;
        RectTransform inner = Rect("inner", wide);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        ChangeCounter pointHeard = point.SceneObject.AddComponent<ChangeCounter>(), barHeard = bar.SceneObject.AddComponent<ChangeCounter>();
        ChangeCounter wideHeard = wide.SceneObject.AddComponent<ChangeCounter>(), innerHeard = inner.SceneObject.AddComponent<ChangeCounter>();
        Vector3 barPlace = bar.LocalPosition;
        int pointMoves = point.LocalVersion, barMoves = bar.LocalVersion;

        parent.SizeDelta = new Vector2(260, 120);
        Assert.Equal((0, 0), (pointHeard.Count, barHeard.Count));
        Assert.Equal((1, 1), (wideHeard.Count, innerHeard.Count));
        Assert.Equal(new Vector2(-5, 7), point.AnchoredPosition);
        Assert.Equal(new Vector3(255, -113, 0), point.LocalPosition);
        Assert.True(point.LocalVersion > pointMoves);
        // Under a rectangle that kept its size nothing moved or changed.
        Assert.Equal((barPlace, barMoves), (bar.LocalPosition, bar.LocalVersion));
        Assert.Equal(new Vector2(260, 120) + wide.SizeDelta, wide.Size);
        Assert.Equal(wide.Size + inner.SizeDelta, inner.Size);
    }

    // parent 800 x 600 pivot (0.5, 0.5); child anchors, pivot, size delta, anchored position -> rect, local position
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, -50f, -25f, 100f, 50f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -400f, -300f, 800f, 600f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -10f, 0f, 0f, -390f, -295f, 780f, 590f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 200f, 40f, 10f, -5f, 0f, -40f, 200f, 40f, -390f, 295f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 30f, 30f, 0f, 0f, -30f, 0f, 30f, 30f, 400f, -300f)]
    public void Anchors_pivot_and_size_give_the_rectangle_and_position(
        float minX, float minY, float maxX, float maxY, float px, float py, float sx, float sy, float ax, float ay,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(800, 600);
        RectTransform rt = Rect("c", parent);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sx, sy);
        rt.AnchoredPosition = new Vector2(ax, ay);

        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), rt.LocalPosition);
        Assert.Equal(new Vector2(ax, ay), rt.AnchoredPosition);
    }

    [Fact]
    public void Offsets_move_one_corner_and_keep_the_other()
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(400, 400);
        RectTransform rt = Rect("c", parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;

        rt.OffsetMin = new Vector2(10, 20);
        Assert.Equal(new Vector2(0, 0), rt.OffsetMax);
        rt.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(new Vector2(360, 340), rt.Size);
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
    }

    [Fact]
    public void A_parent_resize_keeps_the_childrens_anchored_positions_and_stretches_their_rectangles()
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(100, 100);
        RectTransform corner = Rect("corner", parent);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-5, -5);
        RectTransform fill = Rect("fill", parent);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;
        RectTransform grandchild = Rect("g", fill);
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.One;

        parent.SizeDelta = new Vector2(300, 200);

        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        Assert.Equal(new Vector3(145, 95, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(300, 200), fill.Size);
        Assert.Equal(new Vector3(150, 100, 0), grandchild.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -640f)]
    public void A_stretched_tree_moved_under_a_new_parent_keeps_its_anchored_layout(bool worldPositionStays, float rootAnchoredX)
    {
        // A template root sized by its anchors alone has no size until it has a parent.
        RectTransform root = Rect("view");
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        RectTransform right = Rect("right", root);
        right.AnchorMin = right.AnchorMax = new Vector2(1, 0.5f);
        right.Pivot = new Vector2(1, 0.5f);
        right.AnchoredPosition = new Vector2(-20, 0);
        RectTransform layer = Rect("layer");
        layer.SizeDelta = new Vector2(1280, 720);
        layer.LocalPosition = new Vector3(640, 0, 0);

        root.SetParent(layer, worldPositionStays);

        Assert.Equal(new Vector2(1280, 720), root.Size);
        Assert.Equal(new Vector2(-20, 0), right.AnchoredPosition);
        Assert.Equal(rootAnchoredX, root.AnchoredPosition.X, 3);
        Assert.Equal(620f + rootAnchoredX, right.LocalPosition.X + root.LocalPosition.X, 3);
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        RectTransform rt = Rect("r");
        rt.SizeDelta = new Vector2(100, 50);
        rt.Pivot = Vector2.Zero;
        rt.LocalPosition = new Vector3(10, 20, 0);
        var c = new Vector3[4];

        rt.GetWorldCorners(c);

        Assert.Equal([new(10, 20, 0), new(10, 70, 0), new(110, 70, 0), new(110, 20, 0)], c.ToArray());
    }

    [Fact]
    public void Size_with_current_anchors_and_inset_from_an_edge()
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(800, 100);
        RectTransform rt = Rect("c", parent);
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(-500, rt.SizeDelta.X);
        Assert.Equal(300, rt.Size.X);

        rt.SizeDelta = new Vector2(100, 40);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 20, 100);
        Assert.Equal(new Vector2(1, 0.5f), rt.AnchorMin);
        Assert.Equal(-70, rt.AnchoredPosition.X);
        Assert.Equal(400 - 20 - 50, rt.LocalPosition.X);
    }

    private sealed class ChangeCounter : Behaviour, IRectChangeListener
    {
        public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }

    [Fact]
    public void Inset_and_size_already_in_place_tell_no_one()
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(800, 100);
        RectTransform rt = Rect("c", parent);
        ChangeCounter counter = rt.SceneObject.AddComponent<ChangeCounter>();

        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 200);
        int first = counter.Count;
        Assert.True(first > 0);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 200);
        Assert.Equal(first, counter.Count);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 201);
        Assert.True(counter.Count > first);
        Assert.Equal(201, rt.SizeDelta.X);

        // Only moved along either axis: the place follows, the rectangle is the same one.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 4, rt.SizeDelta.Y);
        int changes = counter.Count, version = rt.RectVersion;
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 25, 201);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 9, rt.SizeDelta.Y);
        Assert.Equal((changes, version), (counter.Count, rt.RectVersion));
        Assert.Equal(new Vector2(25 + 201 * rt.Pivot.X, -9 - rt.SizeDelta.Y * (1 - rt.Pivot.Y)), rt.AnchoredPosition);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (rt.AnchorMin, rt.AnchorMax));
    }
}

public class CanvasScalerTests : EngineTest
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(2400, 1080, 1.5f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(800, 600, 0.8f, 0.8f)]    // 0.625 held at the floor: the canvas has less room than the design
    [InlineData(1920, 1080, 1.5f, 0.8f)]  // above the floor the screen decides
    public void Expand_takes_the_smaller_ratio_and_the_canvas_covers_the_screen(int w, int h, float factor, float floor = 0f)
    {
        Screen.SetMetrics(w, h, 0);
        var so = new SceneObject("Canvas");
        Canvas canvas = so.AddComponent<Canvas>();
        CanvasScaler scaler = so.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        scaler.minimumScaleFactor = floor;

        Loop.Step(0.016f);

        Assert.Equal(factor, canvas.scaleFactor, 5);
        RectTransform rt = canvas.rectTransform;
        Assert.Equal(w / factor, rt.Size.X, 3);
        Assert.Equal(h / factor, rt.Size.Y, 3);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.Position);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 720f)]
    [InlineData(1280f, 0f)]
    public void A_window_of_no_size_gives_a_finite_positive_factor(float w, float h)
    {
        var so = new SceneObject("Canvas");
        so.AddComponent<Canvas>();
        CanvasScaler scaler = so.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = ScreenMatchMode.Expand;

        float f = scaler.ComputeScaleFactor(w, h);

        Assert.True(float.IsFinite(f) && f > 0f);
    }

    [Fact]
    public void A_camera_canvas_sits_at_the_plane_distance_with_one_unit_per_reference_pixel()
    {
        Screen.SetMetrics(1920, 1080, 0);
        var camObject = new SceneObject("UICamera");
        camObject.Transform.Position = new Vector3(1000, 1000, 0);
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        var so = new SceneObject("Canvas");
        Canvas canvas = so.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 10;
        CanvasScaler scaler = so.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = ScreenMatchMode.Expand;

        Loop.Step(0.016f);

        RectTransform rt = canvas.rectTransform;
        Assert.Equal(new Vector3(1000, 1000, 10), rt.Position);
        // 7.2 world units over 1080 pixels, 1.5 pixels per reference pixel: 0.01 per canvas unit.
        Assert.Equal(0.01f, rt.LocalScale.X, 6);
        Assert.Equal(new Vector2(1280, 720), rt.Size);
        // The canvas corner falls on the screen corner.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Vector3 screen = cam.WorldToScreenPoint(corners[0]);
        Assert.Equal(0f, screen.X, 2);
        Assert.Equal(0f, screen.Y, 2);
    }
}
