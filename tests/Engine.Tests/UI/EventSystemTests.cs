/*
 * Drives simulated mouse and touch input through the event system and checks which handlers run,
 * in what order and with what data. Most tests place images under the canvas root, run a frame so
 * the layout exists, then call Press, Move and Release or set touches directly. Journal components
 * on those images write down the callbacks they receive, and the tests compare the lists. The
 * button and slider tests watch the widgets' own listeners and state instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests : UITest
{
    /// <summary>
    /// The middle of a 1280 x 720 screen, where images added without an offset are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private sealed class Journal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Seen = [];
        public readonly List<int> Clicks = [];
        public PointerEventData? Last;

        private void Log(string what, PointerEventData e)
        {
            Seen.Add(what);
            // Holds the event system to reusing one event object per pointer. A test that switches
            // a journal to another pointer has to clear Last first.
            Assert.True(Last is null || ReferenceEquals(Last, e), "a new pointer event was made");
            Last = e;
        }

        public void OnPointerDown(PointerEventData e) => Log("down", e);
        public void OnPointerUp(PointerEventData e) => Log("up", e);
        /// <summary>
        /// The count is copied at once because the event object is reused, and a later click would
        /// change what it says.
        /// </summary>
        public void OnPointerClick(PointerEventData e) { Log("click", e); Clicks.Add(e.clickCount); }
        public void OnBeginDrag(PointerEventData e) => Log("begin", e);
        public void OnDrag(PointerEventData e) => Log("drag", e);
        public void OnEndDrag(PointerEventData e) => Log("end", e);
        public void OnPointerEnter(PointerEventData e) => Log("enter", e);
        public void OnPointerExit(PointerEventData e) => Log("exit", e);
    }

    /// <summary>
    /// The 200 x 100 image covers x 540 to 740 and y 310 to 410 when it sits directly under the
    /// root, so small moves around Centre stay on it.
    /// </summary>
    private Journal Target(SceneObject? parent = null)
    {
        Image img = Add<Image>(parent ?? Root.SceneObject, "target", new Vector2(200, 100));
        return img.SceneObject.AddComponent<Journal>();
    }

    [Fact]
    public void A_press_and_release_on_the_object_is_down_up_click()
    {
        Journal j = Target();
        Frame();
        Press(Centre);
        Release(Centre);
        Assert.Equal(["enter", "down", "up", "click"], j.Seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click()
    {
        Journal j = Target();
        Mouse.MousePosition = Centre;
        Frame();
        Frame();
        // Both edges of the tap fall before the next frame, so comparing the held state from frame
        // to frame would miss the click.
        Mouse.Tap(Engine.Input.KeyCode.Mouse0);
        Frame();
        Frame();
        Assert.Equal(["enter", "down", "up", "click"], j.Seen);
        Assert.Equal([1], j.Clicks);
    }

    [Fact]
    public void A_drag_past_the_threshold_runs_down_begin_drag_up_click_end()
    {
        Journal j = Target();
        Frame();
        Press(Centre);
        Move(Centre + new Vector2(4, 0));
        Assert.DoesNotContain("begin", j.Seen);
        // This step adds just 2 pixels, yet the drag begins: distance counts from the press, and
        // the threshold lies between 4 and 6 pixels.
        Move(Centre + new Vector2(6, 0));
        Release(Centre + new Vector2(6, 0));

        // Begin and the first drag come from the same move. The click still arrives because the
        // release is over the pressed object, and the end of the drag follows it.
        Assert.Equal(["enter", "down", "begin", "drag", "up", "click", "end"], j.Seen);
    }

    [Fact]
    public void Clicks_within_the_interval_of_unscaled_time_count_up()
    {
        Journal j = Target();
        Frame();
        // With scaled time standing still, the half-second step below can break the click run only
        // if the interval is measured in unscaled time; otherwise the last count would be 4.
        Time.TimeScale = 0f;
        for (int i = 0; i < 3; i++)
        {
            Press(Centre);
            Release(Centre);
        }
        Loop.Step(0.5f);
        Press(Centre);
        Release(Centre);
        // TimeScale is static, so it is put back before the assertion, which could throw and leave
        // later tests frozen.
        Time.TimeScale = 1f;
        Assert.Equal([1, 2, 3, 1], j.Clicks);
    }

    [Fact]
    public void The_front_most_graphic_gets_the_press_and_handlers_are_found_up_the_parents()
    {
        Journal back = Target();
        var front = Add<Image>(Root.SceneObject, "front", new Vector2(50, 50));
        // The child is the front-most hit but has no handler, so the press climbs to front. The
        // back image is a sibling, not a parent, and gets nothing.
        var child = Add<Image>(front.SceneObject, "child", new Vector2(20, 20));
        Journal frontJournal = front.SceneObject.AddComponent<Journal>();
        Frame();
        Press(Centre);
        Release(Centre);
        Assert.DoesNotContain("click", back.Seen);
        Assert.Contains("click", frontJournal.Seen);
        _ = child;

        // Both must stop taking raycasts: with the child alone switched off, front would be hit
        // directly and back would still miss the press.
        child.raycastTarget = false;
        front.raycastTarget = false;
        Press(Centre);
        Release(Centre);
        Assert.Contains("click", back.Seen);
    }

    [Fact]
    public void A_button_runs_its_listeners_and_a_failing_one_does_not_stop_the_rest()
    {
        Image img = Add<Image>(Root.SceneObject, "button", new Vector2(200, 100));
        Button button = img.SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        button.onClick.AddListener(() => calls.Add("first"));
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => calls.Add("third"));
        Frame();
        Press(Centre);
        // Checked between press and release, since the pressed tint shows while the button is
        // held.
        Assert.NotEqual(Color.white, img.StateTint);
        Release(Centre);

        Assert.Equal(["first", "third"], calls);
        Assert.Contains(LogsOf(LogType.Exception), m => m.Contains("listener broke"));

        button.interactable = false;
        Press(Centre);
        Release(Centre);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_slider_follows_the_press_and_the_drag_along_its_area()
    {
        Image background = Add<Image>(Root.SceneObject, "slider", new Vector2(200, 20));
        Slider slider = background.SceneObject.AddComponent<Slider>();
        var fillArea = new SceneObject("Fill Area");
        RectTransform area = fillArea.AddComponent<RectTransform>();
        area.SetParent(background.Transform, false);
        // Anchors from zero to one with no size delta stretch the area over the whole slider, so
        // it spans x 540 to 740.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        Image fill = Add<Image>(fillArea, "Fill", Vector2.Zero);
        slider.fillRect = fill.rectTransform;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Frame();

        // 50 of 200 pixels gives 0.25, and 150 gives 0.75 below. The move to 900 lies past the
        // right edge at 740 and is clamped to 1. The release at the same point reports no further
        // value.
        Press(new Vector2(540 + 50, 360));
        Assert.Equal(0.25f, slider.value, 4);
        Move(new Vector2(540 + 150, 360));
        Move(new Vector2(900, 360));
        Release(new Vector2(900, 360));

        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(new Vector2(1, 1), fill.rectTransform.AnchorMax);
    }

    [Fact]
    public void Execute_runs_only_the_objects_own_handlers_and_hierarchy_the_first_that_has_one()
    {
        Journal parent = Target();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var data = new PointerEventData(EventSystem.current);

        // Execute does not climb, so the childless-of-handlers object returns false; the single
        // click in the parent's journal comes from ExecuteHierarchy, which returns the object that
        // handled it.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.pointerClickHandler));
        Assert.Same(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(["click"], parent.Seen);
    }

    [Fact]
    public void Two_fingers_keep_their_own_press_drag_and_hover_and_the_mouse_is_touch_0_again_after()
    {
        Image left = Add<Image>(Root.SceneObject, "left", new Vector2(200, 100), new Vector2(-300, 0));
        Image right = Add<Image>(Root.SceneObject, "right", new Vector2(200, 100), new Vector2(300, 0));
        Journal a = left.SceneObject.AddComponent<Journal>(), b = right.SceneObject.AddComponent<Journal>();
        Vector2 pa = Centre - new Vector2(300, 0), pb = Centre + new Vector2(300, 0);
        Frame();

        // A touch enters at its press, not by hovering.
        Mouse.MousePosition = pb;
        // The mouse rests over the right image meanwhile, so if it still hovered, b would log an
        // enter that does not belong to finger 1.
        Mouse.SetTouch(0, pa);
        Frame();
        Mouse.SetTouch(1, pb);
        Frame();
        Assert.Equal(("enter,down", "enter,down"), (string.Join(",", a.Seen), string.Join(",", b.Seen)));
        Assert.NotSame(a.Last, b.Last);

        // Finger 1 drags while finger 0 holds still; each release clicks its own press (the drag's target is the press's).
        for (int i = 1; i <= 3; i++)
        {
            // The first 10 pixels already pass the drag threshold, and the last offset of 30 stays
            // inside the image's half width of 100, so the release still clicks.
            Mouse.SetTouch(1, pb + new Vector2(10 * i, 0));
            Frame();
        }
        Mouse.EndTouch(0);
        Frame();
        Mouse.EndTouch(1);
        Frame();
        Assert.Equal(["enter", "down", "up", "click", "exit"], a.Seen);
        // Repeated drags shown once.
        Assert.Equal(["enter", "down", "begin", "drag", "up", "click", "end", "exit"], b.Seen.Where((s, i) => i == 0 || s != "drag" || b.Seen[i - 1] != "drag"));
        // A lifted finger is reported for one more frame with phase Ended. Finger 0 is gone by
        // now, so index 0 holds finger 1: the argument is a position in the list, not a finger
        // number.
        Assert.Equal((1, Engine.Input.TouchPhase.Ended), (Engine.Input.Input.TouchCount, Engine.Input.Input.GetTouch(0).phase));
        Frame();
        Assert.Equal((0, false), (Engine.Input.Input.TouchCount, Engine.Input.Input.FingerTouches));

        // No finger down: the mouse is the pointer once more.
        a.Seen.Clear();
        // The mouse may bring a different event object from the finger's, which Log would
        // otherwise reject.
        a.Last = null;
        Move(pa);
        Press(pa);
        Release(pa);
        Assert.Equal(["enter", "down", "up", "click"], a.Seen);
    }
}
