using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UITest
{
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    /// <summary>A 200 x 100 vertical view over 200 x 500 content, its top edge at the view's top.</summary>
    private (ScrollRect Scroll, RectTransform Content, Button Entry) View(ScrollRect.MovementType type = ScrollRect.MovementType.Elastic)
    {
        ScrollRect scroll = Add<ScrollRect>(Root.SceneObject, "scroll", new Vector2(200, 100));
        scroll.SceneObject.AddComponent<Image>();
        scroll.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = Add<RectTransform>(scroll.SceneObject, "content", new Vector2(200, 500));
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        Image entryImage = Add<Image>(content.SceneObject, "entry", new Vector2(200, 40), new Vector2(0, -20));
        entryImage.rectTransform.AnchorMin = entryImage.rectTransform.AnchorMax = new Vector2(0.5f, 1f);
        Button entry = entryImage.SceneObject.AddComponent<Button>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = type;
        Frame();
        return (scroll, content, entry);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_cancels_the_click_then_glides_and_slows()
    {
        (ScrollRect scroll, RectTransform content, Button entry) = View();
        int clicks = 0;
        entry.onClick.AddListener(() => clicks++);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);

        Press(new Vector2(640, 390));
        for (int i = 1; i <= 5; i++) Move(new Vector2(640, 390 + i * 10));
        Release(new Vector2(640, 440));

        Assert.Equal(0, clicks);
        float released = content.AnchoredPosition.Y;
        // The drag counts from where it began (past the threshold): 40 units, plus the release frame's glide.
        Assert.InRange(released, 40f, 50f);
        Assert.True(scroll.velocity.Y > 100f);
        float last = released, lastSpeed = scroll.velocity.Y;
        for (int i = 0; i < 10; i++)
        {
            Frame();
            Assert.True(content.AnchoredPosition.Y > last);
            Assert.True(scroll.velocity.Y < lastSpeed);
            last = content.AnchoredPosition.Y;
            lastSpeed = scroll.velocity.Y;
        }
        Assert.NotEmpty(values);
        Assert.All(values, v => Assert.False(float.IsNaN(v.Y)));
    }

    [Fact]
    public void Pulled_past_the_top_it_springs_back_within_a_second_of_frames()
    {
        (ScrollRect scroll, RectTransform content, _) = View();
        content.AnchoredPosition = new Vector2(0, -60);
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_view_never_leaves_its_content_and_the_wheel_scrolls_it()
    {
        (ScrollRect scroll, RectTransform content, _) = View(ScrollRect.MovementType.Clamped);
        scroll.scrollSensitivity = 30;
        Mouse.MousePosition = new Vector2(640, 360);
        Mouse.ScrollDelta = new Vector2(0, -2);
        Frame();
        Mouse.ScrollDelta = Vector2.Zero;
        Assert.Equal(60f, content.AnchoredPosition.Y, 0.01f);

        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 0.01f);
        content.AnchoredPosition = new Vector2(0, 900);
        Frame();
        Assert.Equal(400f, content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_frame_of_no_time_leaves_the_velocity_alone()
    {
        (ScrollRect scroll, _, _) = View();
        scroll.velocity = new Vector2(0, 300);
        Frame(0f);
        Assert.Equal(new Vector2(0, 300), scroll.velocity);
    }

    [Fact]
    public void Scrolling_queues_no_layout_and_no_mesh_and_only_patches_the_records()
    {
        (ScrollRect scroll, RectTransform content, _) = View();
        for (int i = 0; i < 3; i++) Frame();
        Canvas root = Root;
        int rebuilds = root.Batch.RebuildCount;

        content.AnchoredPosition += new Vector2(0, 7);
        Assert.Empty(CanvasUpdateRegistry.LayoutQueue);
        Assert.Empty(CanvasUpdateRegistry.GraphicQueue);
        Frame();

        Assert.Equal(rebuilds, root.Batch.RebuildCount);
        Assert.Equal(7f, content.AnchoredPosition.Y, 0.01f);
        _ = scroll;
    }
}
