using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests : UITest
{
    /// <summary>A child's rectangle as (left inset, top inset, width, height) inside its group.</summary>
    private static (float, float, float, float) Cell(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        float left = child.LocalPosition.X + child.Rect.xMin - parent.Rect.xMin;
        float top = parent.Rect.yMax - (child.LocalPosition.Y + child.Rect.yMax);
        return (MathF.Round(left, 3), MathF.Round(top, 3), MathF.Round(child.Size.X, 3), MathF.Round(child.Size.Y, 3));
    }

    private T Group<T>(Vector2 size, int children, Vector2 childSize) where T : LayoutGroup
    {
        T group = Add<T>(Root.SceneObject, "group", size);
        for (int i = 0; i < children; i++)
        {
            LayoutElement e = Add<LayoutElement>(group.SceneObject, $"c{i}", childSize);
            e.preferredWidth = childSize.X;
            e.preferredHeight = childSize.Y;
            e.minWidth = childSize.X / 2;
            e.minHeight = childSize.Y / 2;
        }
        return group;
    }

    public static TheoryData<TextAnchor, bool, bool, string> VerticalCases => new()
    {
        // Controlled, expanded: the full width, the 280 left after padding and spacing shared out.
        { TextAnchor.UpperLeft, true, true, "10,5,180,93.333|10,103.333,180,93.333|10,201.667,180,93.333" },
        // Controlled, not expanded: preferred sizes from the top.
        { TextAnchor.UpperLeft, true, false, "10,5,50,40|10,50,50,40|10,95,50,40" },
        // Alignment moves the block: lower right.
        { TextAnchor.LowerRight, true, false, "140,165,50,40|140,210,50,40|140,255,50,40" },
        { TextAnchor.MiddleCenter, true, false, "75,85,50,40|75,130,50,40|75,175,50,40" },
        // Not controlled: the children keep their own size (30 x 20), placed in expanded slots.
        { TextAnchor.UpperLeft, false, true, "10,5,30,20|10,103.333,30,20|10,201.667,30,20" },
        { TextAnchor.MiddleCenter, false, true, "85,41.667,30,20|85,140,30,20|85,238.333,30,20" },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void A_vertical_group_places_children_by_alignment_control_and_expansion(TextAnchor alignment, bool control, bool expand, string expected)
    {
        VerticalLayoutGroup g = Group<VerticalLayoutGroup>(new Vector2(200, 300), 3, new Vector2(50, 40));
        if (!control)
        {
            foreach (Transform c in Children(g)) ((RectTransform)c).SizeDelta = new Vector2(30, 20);
        }
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 5;
        g.childAlignment = alignment;
        g.childControlWidth = g.childControlHeight = control;
        g.childForceExpandWidth = g.childForceExpandHeight = expand;
        Frame();

        Assert.Equal(expected, string.Join("|", Children(g).Select(c => Cell((RectTransform)c)).Select(t => $"{t.Item1},{t.Item2},{t.Item3},{t.Item4}")));
    }

    [Theory]
    // second element: priority, min, preferred, flexible (-1 leaves the value to the first: 1, 10 / 30 / 0 ... 2)
    [InlineData(1, -1f, -1f, -1f)]
    [InlineData(2, 5f, 20f, 3f)]
    [InlineData(1, 40f, 25f, 0.5f)]
    [InlineData(0, 40f, -1f, 4f)]
    [InlineData(0, 5f, 50f, -1f)]
    public void Sizes_read_in_one_walk_follow_the_element_priorities(int priority, float min, float preferred, float flexible)
    {
        LayoutElement first = Add<LayoutElement>(Root.SceneObject, "e", new Vector2(10, 10));
        (first.minWidth, first.preferredWidth, first.flexibleWidth) = (10f, 30f, 2f);
        LayoutElement second = first.SceneObject.AddComponent<LayoutElement>();
        (second.layoutPriority, second.minWidth, second.preferredWidth, second.flexibleWidth) = (priority, min, preferred, flexible);
        var rect = (RectTransform)first.Transform;

        LayoutUtility.GetSizes(rect, 0, out float gotMin, out float gotPreferred, out float gotFlexible);
        Assert.Equal(
            (LayoutUtility.GetMinSize(rect, 0), LayoutUtility.GetPreferredSize(rect, 0), LayoutUtility.GetLayoutProperty(rect, static e => e.flexibleWidth, 0f)),
            (gotMin, gotPreferred, gotFlexible));
    }

    [Fact]
    public void A_horizontal_group_shrinks_children_towards_their_minimum_when_short_of_room()
    {
        // Preferred 3 x 50 + 2 x 10 = 170 > 110; minimum 3 x 25 + 20 = 95: lerp (110-95)/(170-95) = 0.2.
        HorizontalLayoutGroup g = Group<HorizontalLayoutGroup>(new Vector2(110, 40), 3, new Vector2(50, 40));
        g.spacing = 10;
        g.childForceExpandWidth = false;
        Frame();

        Assert.Equal([(0, 0, 30, 40), (40, 0, 30, 40), (80, 0, 30, 40)], Children(g).Select(c => Cell((RectTransform)c)));
        Assert.Equal((95f, 170f), (g.minWidth, g.preferredWidth));
    }

    [Fact]
    public void Children_out_of_layout_or_inactive_keep_their_place_and_take_none()
    {
        VerticalLayoutGroup g = Group<VerticalLayoutGroup>(new Vector2(100, 300), 3, new Vector2(50, 40));
        g.childForceExpandHeight = false;
        var kids = Children(g).Cast<RectTransform>().ToList();
        kids[0].SceneObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        kids[1].SceneObject.SetActive(false);
        Frame();

        Assert.Equal((0f, 0f, 100f, 40f), Cell(kids[2]));
        Assert.Equal(new Vector2(50, 40), kids[0].Size);
    }

    private sealed class Ignorer : Behaviour, ILayoutIgnorer
    {
        public bool ignoreLayout { get; set; } = true;
    }

    [Fact]
    public void Taking_a_child_out_of_layout_follows_its_components_as_they_come_and_go()
    {
        VerticalLayoutGroup g = Group<VerticalLayoutGroup>(new Vector2(100, 300), 2, new Vector2(50, 40));
        g.childForceExpandHeight = false;
        g.childControlHeight = false;
        var kids = Children(g).Cast<RectTransform>().ToList();
        EngineObject.DestroyImmediate(kids[0].SceneObject.GetComponent<LayoutElement>()!);
        Frame();
        Assert.Equal((0f, 40f, 100f, 40f), Cell(kids[1]));

        // Added after the group has laid it out, then switched, disabled, joined by a second, removed.
        Ignorer first = kids[0].SceneObject.AddComponent<Ignorer>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
        Assert.Equal(0f, Cell(kids[1]).Item2);
        first.ignoreLayout = false;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
        Assert.Equal(40f, Cell(kids[1]).Item2);
        first.ignoreLayout = true;
        first.Enabled = false;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
        Assert.Equal(40f, Cell(kids[1]).Item2);
        kids[0].SceneObject.AddComponent<Ignorer>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
        Assert.Equal(0f, Cell(kids[1]).Item2);
        foreach (Ignorer i in kids[0].SceneObject.GetComponents<Ignorer>()) EngineObject.DestroyImmediate(i);
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);
        Assert.Equal(40f, Cell(kids[1]).Item2);
    }

    public static TheoryData<GridLayoutGroup.Constraint, GridLayoutGroup.Corner, GridLayoutGroup.Axis, string> GridCases => new()
    {
        // 5 cells of 20 x 10, spacing 2, in 100 x 100: two columns fixed.
        { GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0|22,0|0,12|22,12|0,24" },
        { GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, "0,0|0,12|22,0|22,12|44,0" },
        { GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, "22,24|0,24|22,12|0,12|22,0" },
        // Flexible: as many columns as fit (4 of 22 in 100).
        { GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0|22,0|44,0|66,0|0,12" },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_cells_from_its_corner_along_its_axis(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, string expected)
    {
        GridLayoutGroup g = Add<GridLayoutGroup>(Root.SceneObject, "grid", new Vector2(100, 100));
        for (int i = 0; i < 5; i++) Add<RectTransform>(g.SceneObject, $"c{i}", new Vector2(1, 1));
        g.cellSize = new Vector2(20, 10);
        g.spacing = new Vector2(2, 2);
        g.constraint = constraint;
        g.constraintCount = 2;
        g.startCorner = corner;
        g.startAxis = axis;
        Frame();

        Assert.Equal(expected, string.Join("|", Children(g).Select(c => Cell((RectTransform)c)).Select(t => $"{t.Item1},{t.Item2}")));
        Assert.All(Children(g), c => Assert.Equal(new Vector2(20, 10), ((RectTransform)c).Size));
    }

    [Fact]
    public void A_size_fitter_over_a_group_takes_the_sum_of_its_children()
    {
        VerticalLayoutGroup g = Group<VerticalLayoutGroup>(new Vector2(10, 10), 20, new Vector2(50, 40));
        g.spacing = 2;
        g.padding = new RectOffset(0, 0, 3, 3);
        g.childForceExpandHeight = false;
        ContentSizeFitter fitter = g.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();

        Assert.Equal(6 + 20 * 40 + 19 * 2, g.rectTransform.Size.Y);
        // A child never goes below its minimum width (25), even past the group.
        Assert.Equal((0f, 3f + 19 * 42, 25f, 40f), Cell((RectTransform)Children(g).Last()));
    }

    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 80f, 40f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 120f, 60f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 1f, 200f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    public void An_aspect_fitter_keeps_the_ratio(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        RectTransform parent = Add<RectTransform>(Root.SceneObject, "parent", new Vector2(400, 200));
        AspectRatioFitter f = Add<AspectRatioFitter>(parent.SceneObject, "fit", new Vector2(80, 60));
        f.aspectRatio = ratio;
        f.aspectMode = mode;
        Frame();

        Assert.Equal(new Vector2(w, h), ((RectTransform)f.Transform).Size);
    }

    private static IEnumerable<Transform> Children(Component c) => Enumerable.Range(0, c.Transform.ChildCount).Select(c.Transform.GetChild);
}
