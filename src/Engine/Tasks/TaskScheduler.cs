using Engine.Core;
using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>
/// The shared scheduler of frame-stepped tasks that yield float waits and are known by int
/// handles; it belongs to no scene object. A yielded value is a wait in unscaled seconds
/// (0 or less: the next frame); <see cref="WaitUntilDone(AsyncOperation)"/> waits on an
/// operation. Tasks resume in the frame-task phase, after the behaviours' tasks; the first step
/// runs inside <see cref="RunCoroutine(IEnumerator{float})"/>.
/// </summary>
public static class TaskScheduler
{
    /// <summary>Starts a task; returns its handle (always positive).</summary>
    public static int RunCoroutine(IEnumerator<float> routine) => EngineLoop.Current.Scheduler.Run(routine, null);

    /// <summary>Starts a task that dies with <paramref name="owner"/> (checked before every step).</summary>
    public static int RunCoroutine(IEnumerator<float> routine, EngineObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return EngineLoop.Current.Scheduler.Run(routine, owner);
    }

    /// <summary>Stops the task; its remaining steps never run. False when no such task runs.</summary>
    public static bool KillCoroutine(int handle) => EngineLoop.Current.Scheduler.Kill(handle);

    public static bool IsRunning(int handle) => EngineLoop.Current.Scheduler.IsRunning(handle);

    public static int RunningCount => EngineLoop.Current.Scheduler.Count;

    /// <summary>Yield the result to resume only once <paramref name="operation"/> is done.</summary>
    public static float WaitUntilDone(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return EngineLoop.Current.Scheduler.ArmWait(operation, 0);
    }

    /// <summary>Yield the result to resume only once the task of <paramref name="handle"/> has ended.</summary>
    public static float WaitUntilDone(int handle) => EngineLoop.Current.Scheduler.ArmWait(null, handle);
}

/// <summary>The scheduler's state inside one loop.</summary>
internal sealed class FloatTaskRunner(EngineLoop loop)
{
    private sealed class FloatTask(int handle, IEnumerator<float> routine, EngineObject? owner)
    {
        public readonly int Handle = handle;
        public readonly IEnumerator<float> Routine = routine;
        public readonly EngineObject? Owner = owner;
        public bool Done;
        public bool Running;
        public int YieldFrame;
        public double ResumeTime;
        public AsyncOperation? WaitOperation;
        public int WaitHandle;
    }

    private readonly EngineLoop _loop = loop;
    private readonly List<FloatTask> _tasks = [];
    private readonly Dictionary<int, FloatTask> _byHandle = [];
    private int _nextHandle;
    private AsyncOperation? _armedOperation;
    private int _armedHandle;
    private bool _armed;

    public int Count => _byHandle.Count;

    public int Run(IEnumerator<float> routine, EngineObject? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        int handle = ++_nextHandle;
        if (handle <= 0) handle = _nextHandle = 1;
        var task = new FloatTask(handle, routine, owner);
        _byHandle[handle] = task;
        Step(task);
        if (!task.Done) _tasks.Add(task);
        return handle;
    }

    public bool Kill(int handle)
    {
        if (!_byHandle.TryGetValue(handle, out FloatTask? task)) return false;
        Finish(task, dispose: !task.Running);
        return true;
    }

    public bool IsRunning(int handle) => _byHandle.ContainsKey(handle);

    public float ArmWait(AsyncOperation? operation, int handle)
    {
        _armed = true;
        _armedOperation = operation;
        _armedHandle = handle;
        return float.NaN;
    }

    public void RunFramePhase()
    {
        int end = _tasks.Count;
        if (end == 0) return;
        TimeState time = _loop.TimeState;
        int frame = time.FrameCount;
        double now = time.UnscaledTime;
        int w = 0;
        for (int i = 0; i < end; i++)
        {
            FloatTask task = _tasks[i];
            if (!task.Done && task.Owner is not null && task.Owner.IsDestroyed) Finish(task, dispose: true);
            if (!task.Done && IsReady(task, frame, now)) Step(task);
            if (task.Done) continue;
            _tasks[w++] = task;
        }
        int total = _tasks.Count;
        for (int i = end; i < total; i++) _tasks[w++] = _tasks[i];
        _tasks.RemoveRange(w, total - w);
    }

    public void Clear()
    {
        foreach (FloatTask t in _tasks) t.Done = true;
        _tasks.Clear();
        _byHandle.Clear();
    }

    private bool IsReady(FloatTask task, int frame, double now)
    {
        if (frame <= task.YieldFrame) return false;
        if (task.WaitOperation is not null) return task.WaitOperation.IsDone;
        if (task.WaitHandle != 0) return !_byHandle.ContainsKey(task.WaitHandle);
        return now >= task.ResumeTime;
    }

    private void Step(FloatTask task)
    {
        task.Running = true;
        _armed = false;
        try
        {
            bool moved;
            try
            {
                moved = task.Routine.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
                Finish(task, dispose: true);
                return;
            }
            if (task.Done)
            {
                Dispose(task);
                return;
            }
            if (!moved)
            {
                Finish(task, dispose: true);
                return;
            }
            float wait = task.Routine.Current;
            TimeState time = _loop.TimeState;
            task.YieldFrame = time.FrameCount;
            task.WaitOperation = null;
            task.WaitHandle = 0;
            if (float.IsNaN(wait) && _armed)
            {
                task.WaitOperation = _armedOperation;
                task.WaitHandle = _armedOperation is null ? _armedHandle : 0;
                if (task.WaitHandle == task.Handle) task.WaitHandle = 0;
                task.ResumeTime = 0;
            }
            else
            {
                task.ResumeTime = float.IsNaN(wait) || wait <= 0f ? 0 : time.UnscaledTime + wait;
            }
        }
        finally
        {
            _armed = false;
            _armedOperation = null;
            task.Running = false;
        }
    }

    private void Finish(FloatTask task, bool dispose)
    {
        if (task.Done) return;
        task.Done = true;
        _byHandle.Remove(task.Handle);
        if (dispose) Dispose(task);
    }

    private static void Dispose(FloatTask task)
    {
        try
        {
            task.Routine.Dispose();
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
    }
}
