/*
 * Checks the polled input API by changing a ManualInputSource between frames and reading keys,
 * axes, mouse buttons and touches after Loop.Step. The step is what carries device changes into
 * the API, so a change made after it stays unseen until the next one. Many tests gather one line
 * of text per frame and compare the whole sequence, which pins down the exact frame of each
 * change.
 */
using System.Numerics;
using Engine.Input;
using Engine.Runtime;
using InputApi = Engine.Input.Input;

namespace Engine.Tests.Input;

public class InputTests : EngineTest
{
    private readonly ManualInputSource _device = new();

    public InputTests() => Loop.InputSource = _device;

    [Fact]
    public void Keys_are_down_in_the_first_frame_held_after_and_up_in_the_frame_they_are_let_go()
    {
        var seen = new List<string>();
        void Frame()
        {
            Loop.Step(0.1f);
            // The three values are down, held and up, in that order.
            seen.Add($"{InputApi.GetKeyDown(KeyCode.Space)} {InputApi.GetKey(KeyCode.Space)} {InputApi.GetKeyUp(KeyCode.Space)}");
        }

        Frame();
        _device.Press(KeyCode.Space);
        Frame();
        Frame();
        _device.Release(KeyCode.Space);
        Frame();
        Frame();

        Assert.Equal(["False False False", "True True False", "False True False", "False False True", "False False False"], seen);
        // A key code outside the known range reads as not held and does not throw.
        Assert.False(InputApi.GetKey((KeyCode)5000));
    }

    [Fact]
    public void A_tap_within_one_frame_is_down_and_up_in_that_frame_and_held_in_none()
    {
        var seen = new List<string>();
        void Frame()
        {
            Loop.Step(0.1f);
            seen.Add($"{InputApi.GetKeyDown(KeyCode.Backspace)} {InputApi.GetKey(KeyCode.Backspace)} {InputApi.GetKeyUp(KeyCode.Backspace)}");
        }

        Frame();
        _device.Tap(KeyCode.Backspace);
        Frame();
        Frame();
        // Held across the frame's end as well: an ordinary press, then an ordinary release.
        _device.Press(KeyCode.Backspace);
        // The key is already held when the tap comes, so the frame ends with it held and reports
        // no up; that follows only after the real release.
        _device.Tap(KeyCode.Backspace);
        Frame();
        _device.Release(KeyCode.Backspace);
        Frame();

        Assert.Equal(["False False False", "True False True", "False False False", "True True False", "False False True"], seen);
    }

    [Fact]
    public void A_key_pressed_during_a_frame_shows_from_the_next_frame()
    {
        bool seenInUpdate = true;
        var driver = new Core.SceneObject("d").AddComponent<Driver>();
        driver.Step = () => seenInUpdate = InputApi.GetKey(KeyCode.W);
        Loop.Step(0.1f);
        _device.Press(KeyCode.W);
        // The press came after the step, so the API still answers from the state of the last poll.
        Assert.False(InputApi.GetKey(KeyCode.W));
        Loop.Step(0.1f);
        Assert.True(seenInUpdate);
    }

    [Fact]
    public void Axes_ease_towards_their_keys_fall_back_and_snap_when_turned()
    {
        var h = new List<float>();
        void Frame()
        {
            Loop.Step(0.1f);
            h.Add(MathF.Round(InputApi.GetAxis("Horizontal"), 3));
        }

        _device.Press(KeyCode.D);
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal(1f, InputApi.GetAxisRaw("Horizontal"));
        _device.Release(KeyCode.D);
        Frame();
        Frame();
        // The axis stands at 0.4 here. Turning to the other side drops that remainder to 0 first,
        // so the next value is -0.3 and not 0.1.
        _device.Press(KeyCode.LeftArrow);
        Frame();
        Assert.Equal(-1f, InputApi.GetAxisRaw("Horizontal"));
        // Left is still held, so the two directions cancel out and the raw value is 0.
        _device.Press(KeyCode.RightArrow);
        Frame();
        Assert.Equal(0f, InputApi.GetAxisRaw("Horizontal"));

        // The axis moves 3 units per second, 0.3 in a step of 0.1 seconds. The fourth value would
        // be 1.2 and is held at 1; the last stops at 0 and does not overshoot.
        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 0.7f, 0.4f, -0.3f, 0f], h);
    }

    [Theory]
    [InlineData(KeyCode.W, 1f)]
    [InlineData(KeyCode.UpArrow, 1f)]
    [InlineData(KeyCode.S, -1f)]
    [InlineData(KeyCode.DownArrow, -1f)]
    [InlineData(KeyCode.A, 0f)]
    public void Vertical_reads_w_s_and_the_arrows(KeyCode key, float raw)
    {
        _device.Press(key);
        // A full second is long enough for the eased axis to reach its end, so it can be compared
        // with the raw one.
        Loop.Step(1f);
        Assert.Equal(raw, InputApi.GetAxisRaw("Vertical"));
        Assert.Equal(raw, InputApi.GetAxis("Vertical"));
    }

    [Fact]
    public void Unknown_axes_are_an_error()
    {
        var error = Assert.Throws<ArgumentException>(() => InputApi.GetAxis("Jump"));
        Assert.Contains("'Jump'", error.Message);
    }

    [Fact]
    public void The_left_mouse_button_is_touch_zero()
    {
        var phases = new List<string>();
        void Frame()
        {
            Loop.Step(0.1f);
            // GetTouch throws when there is no touch, so the count has to be checked first.
            phases.Add(InputApi.TouchCount == 0 ? "none" : $"{InputApi.GetTouch(0).phase} {InputApi.GetTouch(0).position} {InputApi.GetTouch(0).deltaPosition}");
        }

        _device.MousePosition = new Vector2(10, 20);
        Frame();
        _device.SetMouseButton(0, true);
        Frame();
        Assert.True(InputApi.GetMouseButtonDown(0));
        Frame();
        _device.MousePosition = new Vector2(15, 18);
        Frame();
        _device.SetMouseButton(0, false);
        Frame();
        Assert.True(InputApi.GetMouseButtonUp(0));
        Frame();

        // The touch lives one frame past the release to report Ended, and is gone in the next. The
        // move from (10, 20) to (15, 18) gives the delta (5, -2).
        Assert.Equal(["none", "Began <10, 20> <0, 0>", "Stationary <10, 20> <0, 0>", "Moved <15, 18> <5, -2>", "Ended <15, 18> <0, 0>", "none"], phases);
        Assert.Equal(new Vector3(15, 18, 0), InputApi.MousePosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputApi.GetTouch(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputApi.GetMouseButton(7));
    }

    [Fact]
    public void Without_a_source_nothing_is_held_and_a_failing_source_is_reported()
    {
        _device.Press(KeyCode.A);
        Loop.Step(0.1f);
        Assert.True(InputApi.GetKey(KeyCode.A));
        // The device never releases the key; taking the source away is enough to let it go.
        Loop.InputSource = null;
        Loop.Step(0.1f);
        Assert.False(InputApi.GetKey(KeyCode.A));

        Loop.InputSource = new FailingSource();
        Loop.Step(0.1f);
        Assert.False(InputApi.GetKey(KeyCode.A));
        Assert.Contains(LogsOf(LogType.Exception), m => m.Contains("device gone"));
    }

    private sealed class FailingSource : IInputSource
    {
        public void Poll(InputSnapshot state)
        {
            // The key is set before the throw, so the test shows that a half-filled state from a
            // failed poll does not count as held.
            state.SetKey(KeyCode.A, true);
            throw new InvalidOperationException("device gone");
        }
    }
}
