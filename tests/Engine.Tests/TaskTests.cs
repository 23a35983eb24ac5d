using System.Collections;
using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;
using TaskScheduler = Engine.Tasks.TaskScheduler;

namespace Engine.Tests;

public class TaskTests : EngineTest
{
    private readonly List<string> _log = [];
    private readonly Driver _host;

    public TaskTests()
    {
        _host = new SceneObject("host").AddComponent<Driver>();
        _host.Step = () => _log.Add($"update{Time.FrameCount}");
        Loop.Step(0f); // frame 1: the host has started
        _log.Clear();
    }

    private IEnumerator Steps(string name, params object?[] yields)
    {
        _log.Add($"{name}0");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _log.Add($"{name}{i + 1}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_start_and_null_resumes_after_the_next_update()
    {
        _host.StartCoroutine(Steps("t", null, null));
        Assert.Equal(["t0"], _log);
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Equal(["t0", "update2", "t1@2", "update3", "t2@3"], _log);
    }

    [Fact]
    public void A_task_started_during_update_resumes_in_the_next_frame_not_this_one()
    {
        bool started = false;
        _host.Step = () =>
        {
            _log.Add($"update{Time.FrameCount}");
            if (started) return;
            started = true;
            _host.StartCoroutine(Steps("t", (object?)null));
        };
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Equal(["update2", "t0", "update3", "t1@3"], _log);
    }

    [Theory]
    [InlineData(1f, 1f, 5)]
    [InlineData(1f, 0.5f, 9)]
    [InlineData(0f, 1f, 2)]
    public void Wait_for_seconds_counts_scaled_game_time(float seconds, float scale, int resumeFrame)
    {
        Time.TimeScale = scale;
        _host.StartCoroutine(Steps("t", new WaitForSeconds(seconds)));
        for (int i = 0; i < 10; i++) Loop.Step(0.25f);
        Assert.Contains($"t1@{resumeFrame}", _log);
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale()
    {
        Time.TimeScale = 0f;
        _host.StartCoroutine(Steps("real", new WaitForSecondsRealtime(0.25f)));
        _host.StartCoroutine(Steps("game", new WaitForSeconds(0.25f)));
        for (int i = 0; i < 4; i++) Loop.Step(0.1f);
        Assert.Contains("real1@4", _log);
        Assert.DoesNotContain(_log, e => e.StartsWith("game1", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_waits_conditions_and_operations()
    {
        bool flag = false;
        var op = new FakeOperation();
        _host.StartCoroutine(Steps("f", new WaitForFrames(3)));
        _host.StartCoroutine(Steps("u", new WaitUntil(() => flag)));
        _host.StartCoroutine(Steps("w", new WaitWhile(() => false))); // already over: goes on at once
        _host.StartCoroutine(Steps("o", op));
        Assert.Contains("w1@1", _log);
        Loop.Step(0.1f); // 2
        flag = true;
        op.Done = true;
        Loop.Step(0.1f); // 3
        Loop.Step(0.1f); // 4
        Assert.Contains("f1@4", _log);
        Assert.Contains("u1@3", _log);
        Assert.Contains("o1@3", _log);
    }

    private sealed class FakeOperation : AsyncOperation
    {
        public bool Done;
        public override bool IsDone => Done;
        public override float Progress => Done ? 1f : 0f;
    }

    [Fact]
    public void Nested_iterators_and_handles_make_the_outer_task_wait()
    {
        IEnumerator Outer()
        {
            _log.Add("outer0");
            yield return Steps("inner", null, null);
            _log.Add($"outer1@{Time.FrameCount}");
            Coroutine other = _host.StartCoroutine(Steps("other", (object?)null));
            yield return other;
            _log.Add($"outer2@{Time.FrameCount}");
        }

        _host.StartCoroutine(Outer());
        Assert.Equal(["outer0", "inner0"], _log);
        for (int i = 0; i < 4; i++) Loop.Step(0.1f);
        Assert.Equal(["outer0", "inner0", "update2", "inner1@2", "update3", "inner2@3", "outer1@3", "other0", "update4", "other1@4", "update5", "outer2@5"], _log);
    }

    [Fact]
    public void Stopping_skips_the_remaining_steps_and_runs_finally_blocks()
    {
        IEnumerator WithFinally()
        {
            try
            {
                _log.Add("a");
                yield return null;
                _log.Add("b");
            }
            finally
            {
                _log.Add("finally");
            }
        }

        Coroutine handle = _host.StartCoroutine(WithFinally());
        _host.StartCoroutine(Steps("other", null, null));
        _host.StopCoroutine(handle);
        Assert.True(handle.IsDone);
        Loop.Step(0.1f);
        Assert.Equal(["a", "other0", "finally", "update2", "other1@2"], _log);

        _host.StopAllCoroutines();
        Loop.Step(0.1f);
        Assert.DoesNotContain("other2@3", _log);
    }

    [Fact]
    public void A_task_dies_with_its_object_not_with_its_caller()
    {
        var callerObj = new SceneObject("caller");
        Driver caller = callerObj.AddComponent<Driver>();
        var ownerObj = new SceneObject("owner");
        Driver owner = ownerObj.AddComponent<Driver>();
        Coroutine onHost = _host.StartCoroutine(Steps("host", null, null, null));
        caller.Step = () => { };
        Coroutine onOwner = owner.StartCoroutine(Steps("owner", null, null, null));
        EngineObject.Destroy(callerObj);
        Loop.Step(0.1f);
        Assert.False(onHost.IsDone);

        EngineObject.DestroyImmediate(ownerObj);
        Assert.True(onOwner.IsDone);
        Loop.Step(0.1f);
        Assert.Contains("host2@3", _log);
        Assert.DoesNotContain("owner2@3", _log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_tasks_and_inactive_objects_start_none()
    {
        var so = new SceneObject("x");
        Driver d = so.AddComponent<Driver>();
        Coroutine c = d.StartCoroutine(Steps("t", null, null));
        d.Enabled = false; // disabling alone keeps the task
        Loop.Step(0.1f);
        Assert.Contains("t1@2", _log);
        so.SetActive(false);
        Assert.True(c.IsDone);
        Coroutine none = d.StartCoroutine(Steps("never"));
        Assert.True(none.IsDone);
        Assert.DoesNotContain("never0", _log);
        Assert.Single(LogsOf(LogType.Error));
    }

    [Fact]
    public void An_exception_ends_only_that_task()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new FormatException("bad step");
        }

        Coroutine bad = _host.StartCoroutine(Throws());
        _host.StartCoroutine(Steps("ok", null, null));
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.True(bad.IsDone);
        Assert.Equal(["FormatException: bad step"], LogsOf(LogType.Exception));
        Assert.Contains("ok2@3", _log);
    }

    private IEnumerator<float> Floats(string name, params float[] waits)
    {
        _log.Add($"{name}0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _log.Add($"{name}{i + 1}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Scheduler_waits_float_seconds_of_unscaled_time_and_zero_means_next_frame()
    {
        Time.TimeScale = 0f;
        int h = TaskScheduler.RunCoroutine(Floats("s", 0f, 0.35f));
        Assert.Equal(["s0"], _log);
        Assert.True(TaskScheduler.IsRunning(h));
        for (int i = 0; i < 5; i++) Loop.Step(0.1f);
        // Frame 2 (time 0.1) resumes the zero wait; 0.35 s later is time 0.45, reached by frame 6 (0.5).
        Assert.Equal(["s0", "update2", "s1@2", "update3", "update4", "update5", "update6", "s2@6"], _log);
        Assert.False(TaskScheduler.IsRunning(h));
    }

    [Fact]
    public void Scheduler_kill_owner_binding_and_wait_until_done()
    {
        var owner = new SceneObject("loader");
        int bound = TaskScheduler.RunCoroutine(Floats("bound", 0f, 0f, 0f), owner);
        int killed = TaskScheduler.RunCoroutine(Floats("killed", 0f, 0f));
        var op = new FakeOperation();

        IEnumerator<float> Waiting()
        {
            yield return TaskScheduler.WaitUntilDone(op);
            _log.Add($"op@{Time.FrameCount}");
            yield return TaskScheduler.WaitUntilDone(bound);
            _log.Add($"bound-ended@{Time.FrameCount}");
        }

        int waiting = TaskScheduler.RunCoroutine(Waiting());
        Assert.True(TaskScheduler.KillCoroutine(killed));
        Assert.False(TaskScheduler.KillCoroutine(killed));
        Loop.Step(0.1f); // 2
        op.Done = true;
        EngineObject.DestroyImmediate(owner);
        Loop.Step(0.1f); // 3: op done, owner dead
        Loop.Step(0.1f); // 4
        Assert.DoesNotContain(_log, e => e.StartsWith("killed1", StringComparison.Ordinal));
        Assert.Contains("bound1@2", _log);
        Assert.DoesNotContain("bound2@3", _log);
        Assert.Contains("op@3", _log);
        Assert.Contains("bound-ended@4", _log);
        Assert.False(TaskScheduler.IsRunning(waiting));
    }
}
