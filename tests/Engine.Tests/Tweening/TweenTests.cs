/*
 * Checks the easing curves, single tweens, sequences and path tweens against numbers worked out by
 * hand. The curves are evaluated directly; the rest is tested by making a tween, stepping the
 * engine loop with a chosen delta and reading the value its setter wrote. A tween takes its start
 * value and makes its first step in a frame after the call that made it, so many tests run a
 * zero-length frame first. Callbacks add words to an event list, whose order shows what ran and
 * how often. The classes that step the loop raise the frame delta limit in their constructors,
 * because some steps are long.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Keeps the eases whose enum value lies below Ease.Flash, so the flash kinds must stay at the
    /// end of the enum. They can't join the theory below, because a flash with an even count ends
    /// at 0, not 1.
    /// </summary>
    public static TheoryData<Ease> AllButFlash()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            if (e < Ease.Flash) data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllButFlash))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    /// <summary>
    /// InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625, InOutQuart at 0.75 is 1 - 8 * 0.25^4 = 0.96875,
    /// and InCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2. InBack is below zero at 0.5 because it pulls
    /// back first. Flash gives 0.5 at both 0.25 and 0.75, once on the way up and once on the way
    /// down.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Flash, 0.25f, 0.5f)]
    [InlineData(Ease.Flash, 0.75f, 0.5f)]
    [InlineData(Ease.InFlash, 0.25f, 0.25f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Each flash runs from one end to the other, so it matters whether the count is odd: one or
    /// three flashes stop at 1, two come back to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 1f)]
    public void Flashes_end_on_the_end_value_for_an_odd_count(float count, float end)
    {
        foreach (Ease e in new[] { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash })
            Assert.Equal(end, Easing.Evaluate(e, 1f, count));
    }
}

public class TweenTests : EngineTest
{
    private readonly List<string> _events = [];

    /// <summary>
    /// Raises the delta limit far above the longest step used here (0.5 s), so that a step moves
    /// the tweens by its full length.
    /// </summary>
    public TweenTests() => Time.MaximumDeltaTime = 10f;

    private void Frames(int count, float delta = 0.1f)
    {
        for (int i = 0; i < count; i++) Loop.Step(delta);
    }

    [Fact]
    public void A_float_tween_starts_next_frame_reaches_its_end_value_and_completes_once()
    {
        float value = 2f;
        int updates = 0;
        Tweener<float> tween = Tweens.To(() => value, v => value = v, 6f, 0.4f);
        tween.SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => _events.Add("complete")).OnKill(() => _events.Add("kill"));

        Assert.Equal(2f, value);
        Frames(1);
        // One of four 0.1 s frames has passed: 2 + (6 - 2) * 0.25 = 3. The first frame already
        // moves the value by its delta.
        Assert.Equal(3f, value, 4);
        Assert.Equal(2f, tween.StartValue);
        Frames(2);
        Assert.Equal(5f, value, 4);
        Assert.Empty(_events);
        // The end is reached in the first of these three frames. The other two show that a
        // finished tween isn't updated or completed again, so the update count stays at 4.
        Frames(3);

        Assert.Equal(6f, value);
        Assert.Equal(4, updates);
        Assert.Equal(["complete", "kill"], _events);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_dead_tween_rearmed_plays_again_from_where_its_value_is_with_its_callbacks()
    {
        float value = 0f;
        Tweener<float> tween = Tweens.To(() => value, v => value = v, 4f, 0.2f);
        tween.SetEase(Ease.Linear).OnComplete(() => _events.Add("complete")).OnKill(() => _events.Add("kill"));
        Assert.Throws<InvalidOperationException>(() => tween.Rearm(1f, 1f));
        Frames(3);
        Assert.Equal(4f, value);

        // Changed while the tween is dead: the new run must read its start from the getter. One
        // frame later the value is 10 + 10 * 0.1 / 0.4 = 12.5.
        value = 10f;
        Assert.Same(tween, tween.Rearm(20f, 0.4f));
        Assert.True(tween.IsPlaying);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(10f, value); // like a new tween: the first step comes with the next frame
        Frames(1);
        Assert.Equal(12.5f, value, 4);
        Assert.Equal(10f, tween.StartValue);
        Frames(4);
        Assert.Equal(20f, value);
        Assert.Equal(["complete", "kill", "complete", "kill"], _events);
        Assert.Equal(0, Tweens.ActiveCount);

        // Killed and played again before the runner dropped it: still stepped once a frame.
        tween.Rearm(30f, 1f);
        Frames(1);
        tween.Kill();
        tween.Rearm(30f, 1f);
        Frames(1);
        // The first run went from 20 to 21 and the second starts there: 21 + 9 * 0.1 = 21.9. A
        // second step in the same frame would give 22.8.
        Assert.Equal(21.9f, value, 4);

        // One that re-arms itself when it dies goes on, stepped once a frame.
        float other = 0f;
        int rounds = 0;
        Tweener<float> again = Tweens.To(() => other, v => other = v, 1f, 0.2f);
        // The callback re-arms the tween twice, one unit further each time. A run takes two
        // frames, so frame 3 stands halfway through the second run (1.5) and frame 6 ends the
        // third at 3. There the chain stops, and frame 7 changes nothing.
        again.SetEase(Ease.Linear).OnKill(() =>
        {
            if (++rounds < 3) again.Rearm(other + 1f, 0.2f);
        });
        Frames(3);
        Assert.Equal(1.5f, other, 4);
        Frames(4);
        Assert.Equal(3, rounds);
        Assert.Equal(3f, other);

        Tween child = Tweens.To(() => value, v => value = v, 1f, 1f);
        Tweens.Sequence().Append(child).Kill();
        Assert.Throws<InvalidOperationException>(() => ((Tweener<float>)child).Rearm(1f, 1f));
    }

    [Fact]
    public void A_snapping_local_move_lands_on_whole_units_every_step()
    {
        Transform t = new SceneObject("m").Transform;
        t.LocalPosition = new Vector3(0.4f, 0f, 0f);
        bool done = false;
        t.DoLocalMove(new Vector3(10.6f, -3.3f, 0.2f), 1f, snapping: true).SetEase(Ease.Linear).OnComplete(() => done = true);
        var seen = new List<Vector3>();
        // Y goes through -0.99, -1.98 and -2.97, shown as -1, -2 and -3. Rounding applies to the
        // position written, not to the progress, so its errors don't add up.
        for (int i = 0; i < 4; i++)
        {
            Loop.Step(0.3f);
            seen.Add(t.LocalPosition);
        }
        // 0.4 + 10.2 * 0.3 = 3.46 -> 3; the end value is rounded too.
        Assert.Equal([new Vector3(3, -1, 0), new Vector3(7, -2, 0), new Vector3(10, -3, 0), new Vector3(11, -3, 0)], seen);
        Assert.True(done);
        t.DoLocalMove(new Vector3(0.5f, 0, 0), 0.1f, snapping: false);
        Frames(2);
        Assert.Equal(0.5f, t.LocalPosition.X);
    }

    [Fact]
    public void A_tween_made_during_update_takes_its_start_value_after_the_delay()
    {
        float value = 0f;
        var driver = new SceneObject("d").AddComponent<Driver>();
        Tween? tween = null;
        driver.Step = () => tween ??= Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.2f);
        Loop.Step(0.1f); // frame 1: start and update make the tween; it does not move yet
        Assert.NotNull(tween);
        Frames(1);
        value = 5f; // changed during the delay: the tween starts from here
        Frames(2); // 0.1 past the delay
        // The run goes from 5 to 10, and a tenth of it gives 5.5. A start value taken when the
        // tween was made would give 1.
        Assert.Equal(5.5f, value, 4);
        // Elapsed counts the delay as well: three 0.1 s frames since the one that made the tween.
        Assert.Equal(0.3f, tween!.Elapsed, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f })]
    public void Loops_restart_go_back_and_forth_or_go_on(LoopType type, float[] expected)
    {
        // Two loops of 1 s from 0 to 10, sampled every half second.
        float value = 0f;
        int completes = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completes++);
        // Starts the tween without moving it, so the samples fall at 0.5, 1, 1.5 and 2 s.
        Frames(1, 0f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Loop.Step(0.5f);
            seen.Add(MathF.Round(value, 3));
        }
        // Restart shows the start of loop 2 at 1 s; the other kinds show the end of loop 1.
        Assert.Equal(expected, seen);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_loops_keep_going_until_killed()
    {
        float value = 0f;
        Tween tween = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnKill(() => _events.Add("kill"));
        Frames(1, 0f);
        // 31 * 0.25 s = 7.75 s, or 15.5 loops of 0.5 s. Fifteen are complete and the sixteenth
        // runs back from 1 to 0, so the value is 0.5. A quarter has an exact float form, so the
        // steps add up without drift.
        Frames(31, 0.25f);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, value, 4);
        Assert.Equal(15, tween.CompletedLoops);
        tween.Kill();
        Frames(1);
        Assert.Equal(0.5f, value, 4);
        Assert.Equal(["kill"], _events);
    }

    [Fact]
    public void Pause_play_complete_and_kill_with_complete()
    {
        float a = 0f, b = 0f;
        Tween ta = Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => _events.Add("a done"));
        Tween tb = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => _events.Add("b done")).OnKill(() => _events.Add("b killed"));
        Frames(1, 0f);
        Frames(2);
        ta.Pause();
        Frames(3);
        Assert.Equal(0.2f, a, 4);
        Assert.False(ta.IsPlaying);
        ta.Play();
        Frames(1);
        Assert.Equal(0.3f, a, 4);

        // Kill with complete writes the end value and runs the complete callback before the kill
        // callback. The plain kill of ta gives no "a done". Both take effect at once, with no
        // frame in between.
        tb.Kill(complete: true);
        Assert.Equal(1f, b);
        ta.Kill();
        Assert.Equal(["b done", "b killed"], _events);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_stands_still()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // At a time scale of 0 the first tween gets no time, while SetUpdate(true) makes the other
        // follow the unscaled delta: 4 * 0.1 s = 0.4.
        Time.TimeScale = 0f;
        Frames(4);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.4f, unscaled, 4);
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        var obj = new SceneObject("mover");
        obj.Transform.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => _events.Add("complete")).OnKill(() => _events.Add("kill"));
        Frames(3);
        EngineObject.Destroy(obj);
        Frames(2);
        Assert.Equal(["kill"], _events);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_failing_setter_is_reported_and_kills_its_tween()
    {
        Tween t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        // The exception doesn't leave the loop. It is logged once in three frames, since the tween
        // is dead after the first failure.
        Frames(3);
        Assert.False(t.IsActive);
        Assert.Single(LogsOf(LogType.Exception), m => m.Contains("boom"));
    }

    [Fact]
    public void Transform_tweens_move_turn_and_scale()
    {
        var obj = new SceneObject("o");
        obj.Transform.DoMove(new Vector3(1, 2, 3), 0.5f);
        obj.Transform.DoRotate(new Vector3(0, 90, 0), 0.5f);
        obj.Transform.DoScale(2f, 0.5f).SetEase(Ease.OutBack);
        Frames(1, 0f);
        Frames(2, 0.25f);
        // Exact equality holds even for the scale with OutBack, which swings past its target on
        // the way, because the ease returns exactly 1 at the end.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), obj.Transform.Rotation) < 0.01f);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
    }
}

public class SequenceTests : EngineTest
{
    private readonly List<string> _events = [];

    public SequenceTests() => Time.MaximumDeltaTime = 10f;

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_share_one_timeline()
    {
        var obj = new SceneObject("o");
        float side = 0f;
        // Append puts an item at the end of the timeline, Join at the start of the last appended
        // one, Insert at a given time. So the first move fills 0 to 1 s with the side tween at 0
        // to 0.5, the interval lasts to 1.5, the second move to 2.5, and a zero-length tween sits
        // at 0.25.
        Sequence seq = Tweens.Sequence()
            .AppendCallback(() => _events.Add($"begin@{Time.FrameCount}"))
            .Append(obj.Transform.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => side, v => side = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => _events.Add($"side@{Time.FrameCount}")))
            .AppendInterval(0.5f)
            .AppendCallback(() => _events.Add($"after interval@{Time.FrameCount}"))
            .Append(obj.Transform.DoMove(new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear))
            .Insert(0.25f, Tweens.To(() => 0f, _ => _events.Add("inserted"), 1f, 0f));
        seq.OnComplete(() => _events.Add($"done@{Time.FrameCount}"));

        Assert.Equal(2.5f, seq.Duration);
        Assert.Equal(1, Tweens.ActiveCount);
        Loop.Step(0f); // frame 1: position 0, the first callback runs
        Loop.Step(0.5f); // 0.5 s: the side tween ends, the inserted one runs (items go in start order)
        Near(new Vector3(5, 0, 0), obj.Transform.Position);
        Assert.Equal(1f, side);
        Loop.Step(0.5f); // 1.0 s: first move done, interval running
        Loop.Step(0.5f); // 1.5 s: interval over, second move starts from (10, 0, 0)
        Near(new Vector3(10, 0, 0), obj.Transform.Position);
        Loop.Step(0.5f); // 2.0 s
        Near(new Vector3(10, 5, 0), obj.Transform.Position);
        Loop.Step(0.5f); // 2.5 s
        Assert.Equal(new Vector3(10, 10, 0), obj.Transform.Position);

        // Frame n shows the time (n - 1) * 0.5 s, so the callback at 1.5 s runs in frame 4. "side"
        // comes before "inserted" although it ends at 0.5 s, because it started at 0 and the other
        // at 0.25.
        Assert.Equal(["begin@1", "side@2", "inserted", "after interval@4", "done@6"], _events);
        Assert.False(seq.IsActive);
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_yoyo_sequence_plays_its_chain_backwards_and_a_restart_jumps_back()
    {
        var yoyo = new SceneObject("yoyo").Transform;
        var restart = new SceneObject("restart").Transform;
        // The second move begins at 5, where the first ended. Playing backwards must undo the
        // second move before the first, and a restart must put X back to 0.
        foreach ((Transform t, LoopType type) in new[] { (yoyo, LoopType.Yoyo), (restart, LoopType.Restart) })
        {
            Tweens.Sequence()
                .Append(t.DoMove(new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear))
                .Append(t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
                .SetLoops(2, type);
        }
        Loop.Step(0f);
        var seen = new List<(float, float)>();
        // Eight steps of 0.5 s cover two loops of 2 s. At step 4 yoyo shows the end of loop 1 (10)
        // and restart the start of loop 2 (0).
        for (int i = 0; i < 8; i++)
        {
            Loop.Step(0.5f);
            seen.Add((MathF.Round(yoyo.Position.X, 4), MathF.Round(restart.Position.X, 4)));
        }
        Assert.Equal([(2.5f, 2.5f), (5f, 5f), (7.5f, 7.5f), (10f, 0f), (7.5f, 2.5f), (5f, 5f), (2.5f, 7.5f), (0f, 10f)], seen);
    }

    [Fact]
    public void Only_new_tweens_go_into_an_unstarted_sequence()
    {
        float v = 0f;
        Tween running = Tweens.To(() => v, x => v = x, 1f, 1f);
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Sequence seq = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(running));
        // An endless tween has no length, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => seq.Append(Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Tween child = Tweens.To(() => v, x => v = x, 1f, 1f);
        seq.Append(child);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(child));
        // Once the sequence has run, adding fails with InvalidOperationException: the state is
        // wrong, not the argument.
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children()
    {
        float v = 0f;
        Tween child = Tweens.To(() => v, x => v = x, 1f, 1f).OnKill(() => _events.Add("child killed"));
        Sequence seq = Tweens.Sequence().Append(child);
        child.Kill(); // driven by the sequence: ignored
        Assert.True(child.IsActive);
        seq.Kill();
        Assert.False(child.IsActive);
        Assert.Equal(["child killed"], _events);
    }
}

public class PathTweenTests : EngineTest
{
    /// <summary>
    /// Lets the single 2.5 s step below count in full.
    /// </summary>
    public PathTweenTests() => Time.MaximumDeltaTime = 10f;

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void A_path_ends_exactly_on_its_last_point_and_completes_once(PathType type)
    {
        var obj = new SceneObject("walker");
        obj.Transform.Position = new Vector3(0, 0, 0);
        int completes = 0;
        Vector3[] points = [new(3, 0, 0), new(3, 0, 4.1f), new(-1.3f, 2.7f, 4.1f)];
        PathTween path = obj.Transform.DoPath(points, 1.7f, type);
        path.SetEase(Ease.InOutSine).OnComplete(() => completes++);

        // 60 frames of 1/30 s make 2 s for a 1.7 s path, so some frames run after the end and
        // would show a second completion.
        for (int i = 0; i < 60; i++) Loop.Step(1f / 30f);

        Assert.Equal(points[^1], obj.Transform.Position);
        Assert.Equal(1, completes);
        Assert.False(path.IsActive);
        Assert.Equal((PathMode.Full3D, 10), (path.PathMode, path.Resolution));
    }

    [Fact]
    public void A_linear_path_moves_at_an_even_speed_from_the_start_position()
    {
        var t = new SceneObject("walker").Transform;
        t.Position = new Vector3(1, 0, 0);
        // Lengths 3 and 1: at a quarter of the time the walker is 1 along the first stretch.
        PathTween path = t.DoPath([new(4, 0, 0), new(4, 1, 0)], 4f);
        path.SetEase(Ease.Linear);
        Loop.Step(0f);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        // Four units in four seconds make one unit a second: after 1 s, X is 1 + 1 = 2. After 3.5
        // s the walker has done the 3 units along X and 0.5 of the last stretch.
        Assert.Equal(1f + 1f, t.Position.X, 4);
        Loop.Step(2.5f);
        Assert.True(Vector3.Distance(new Vector3(4, 0.5f, 0), t.Position) < 1e-5f, $"{t.Position}");
        Assert.Equal(4f, path.PathLength, 4);
    }

    [Fact]
    public void A_curved_path_passes_through_its_middle_point()
    {
        var t = new SceneObject("walker").Transform;
        var passed = new List<float>();
        Vector3 middle = new(5, 0, 5);
        PathTween path = t.DoPath([middle, new(10, 0, 0)], 1f, PathType.CatmullRom, PathMode.Full3D, 10);
        path.SetEase(Ease.Linear).OnUpdate(() => passed.Add(Vector3.Distance(t.Position, middle)));
        // 201 steps of 0.005 s pass the 1 s duration by one step, so rounding can't leave the path
        // short of its end.
        for (int i = 0; i < 201; i++) Loop.Step(0.005f);
        // The straight lines to and from the middle are about 7.07 long each, so a step covers
        // roughly 0.07 and may jump over the point itself; hence the tolerance.
        Assert.True(passed.Min() < 0.05f);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    [Fact]
    public void Bad_paths_are_refused()
    {
        var t = new SceneObject("walker").Transform;
        Assert.Throws<ArgumentException>(() => t.DoPath([], 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DoPath([Vector3.One], 1f, (PathType)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DoPath([Vector3.One], 1f).SetEase((Ease)99));
    }
}
