using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class MaskTests : UITest
{
    private Image Masked(SceneObject parent, string name, Vector2 size, bool show = true, Vector2 position = default)
    {
        Image img = Add<Image>(parent, name, size, position);
        img.SceneObject.AddComponent<Mask>().showMaskGraphic = show;
        return img;
    }

    private static string Describe(UIDrawRecord r) => $"{r.StencilOp}:{r.Stencil}:{(r.ColorWrite ? "c" : "-")}:{r.GraphicCount}";

    [Fact]
    public void Nested_masks_write_inside_their_parents_reference_test_their_depth_and_restore_after_their_children()
    {
        Image outer = Masked(Root.SceneObject, "outer", new Vector2(200, 200), show: false);
        Add<Image>(outer.SceneObject, "a", new Vector2(10, 10));
        Image inner = Masked(outer.SceneObject, "inner", new Vector2(100, 100));
        Add<Image>(inner.SceneObject, "b", new Vector2(10, 10));
        Add<Image>(inner.SceneObject, "c", new Vector2(10, 10));
        Add<Image>(outer.SceneObject, "d", new Vector2(10, 10));
        Add<Image>(Root.SceneObject, "after", new Vector2(10, 10));
        Frame();

        Assert.Equal(
            ["Write:0:-:1", "Test:1:c:1", "Write:1:c:1", "Test:2:c:2", "Restore:2:-:1", "Test:1:c:1", "Restore:1:-:1", "None:0:c:1"],
            Root.DrawRecords.Select(Describe));
    }

    [Fact]
    public void A_graphic_that_is_not_maskable_ignores_the_mask_and_a_disabled_mask_masks_nothing()
    {
        Image outer = Masked(Root.SceneObject, "outer", new Vector2(200, 200));
        Image free = Add<Image>(outer.SceneObject, "free", new Vector2(10, 10));
        free.maskable = false;
        Frame();
        Assert.Equal(["Write:0:c:1", "None:0:c:1", "Restore:1:-:1"], Root.DrawRecords.Select(Describe));

        outer.SceneObject.GetComponent<Mask>()!.Enabled = false;
        Frame();
        Assert.Equal(["None:0:c:2"], Root.DrawRecords.Select(Describe));
    }

    [Fact]
    public void Rectangle_masks_clip_to_their_intersection_and_drop_what_lies_wholly_outside()
    {
        RectTransform outer = Add<RectMask2D>(Root.SceneObject, "outer", new Vector2(200, 100)).rectTransform;
        RectTransform inner = Add<RectMask2D>(outer.SceneObject, "inner", new Vector2(100, 300), new Vector2(80, 0)).rectTransform;
        Image inside = Add<Image>(inner.SceneObject, "inside", new Vector2(20, 20));
        Image outside = Add<Image>(inner.SceneObject, "outside", new Vector2(20, 20), new Vector2(0, 120));
        Frame();

        UIDrawRecord r = Assert.Single(Root.DrawRecords);
        Assert.Equal(1, r.GraphicCount);
        Assert.True(r.HasClip);
        Assert.Equal(Rect.MinMaxRect(30, -50, 100, 50), r.ClipRect);
        Assert.True(inside.canvasRenderer.hasRectClipping);

        // Scrolled back into view: drawn, clipped the same way.
        outside.rectTransform.AnchoredPosition = new Vector2(0, 40);
        Frame();
        Assert.Equal(2, Assert.Single(Root.DrawRecords).GraphicCount);

        inner.SceneObject.GetComponent<RectMask2D>()!.Enabled = false;
        outer.SceneObject.GetComponent<RectMask2D>()!.Enabled = false;
        Frame();
        Assert.False(Assert.Single(Root.DrawRecords).HasClip);
    }

    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_outside_a_mask_reaches_nothing_under_it(bool stencil)
    {
        SceneObject viewport = stencil
            ? Masked(Root.SceneObject, "viewport", new Vector2(100, 100)).SceneObject
            : Add<RectMask2D>(Root.SceneObject, "viewport", new Vector2(100, 100)).SceneObject;
        // An entry half scrolled out below the viewport (the viewport spans -50..50, the entry -80..-40).
        Image entry = Add<Image>(viewport, "entry", new Vector2(100, 40), new Vector2(0, -60));
        Clicks clicks = entry.SceneObject.AddComponent<Clicks>();
        Image behind = Add<Image>(Root.SceneObject, "behind", new Vector2(400, 400));
        behind.Transform.SetSiblingIndex(0);
        Clicks behindClicks = behind.SceneObject.AddComponent<Clicks>();
        Frame();

        Press(new Vector2(640, 360 - 70));
        Release(new Vector2(640, 360 - 70));
        Assert.Equal((0, 1), (clicks.Count, behindClicks.Count));

        Press(new Vector2(640, 360 - 45));
        Release(new Vector2(640, 360 - 45));
        Assert.Equal(1, clicks.Count);
    }
}
