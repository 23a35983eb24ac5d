using System.Collections;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>
/// Handle of a frame-stepped task started with <see cref="Behaviour.StartCoroutine"/>. Yielding a
/// handle from another task makes that task wait until this one has finished.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind : byte { None, NextFrame, Frames, GameTime, Realtime, Task, Async, EndOfFrame }

    private IEnumerator _top;
    private List<IEnumerator>? _parents;
    private bool _stepping;
    private bool _disposeAfterStep;

    internal WaitKind Wait;
    internal int YieldFrame;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal Coroutine? WaitTask;
    internal AsyncOperation? WaitOperation;

    internal Coroutine(IEnumerator routine, Behaviour? owner)
    {
        _top = routine;
        Owner = owner;
    }

    internal Behaviour? Owner { get; }

    /// <summary>True once the task ran to its end, was stopped or died with its object.</summary>
    public bool IsDone { get; private set; }

    internal void MarkFinished()
    {
        if (IsDone) return;
        IsDone = true;
        WaitTask = null;
        WaitOperation = null;
        Owner?.Coroutines?.Remove(this);
    }

    /// <summary>Stops the task: no further step runs; pending finally blocks of its iterators run now.</summary>
    internal void Stop()
    {
        if (IsDone) return;
        MarkFinished();
        if (_stepping) _disposeAfterStep = true;
        else DisposeAll();
    }

    /// <summary>True when the current wait is over (frame-task phase of frame <paramref name="frame"/>).</summary>
    internal bool IsReady(int frame, double gameTime, double realTime) => Wait switch
    {
        WaitKind.NextFrame => frame > YieldFrame,
        WaitKind.Frames => frame >= ResumeFrame,
        WaitKind.GameTime => frame > YieldFrame && gameTime >= ResumeTime,
        WaitKind.Realtime => frame > YieldFrame && realTime >= ResumeTime,
        WaitKind.Task => frame > YieldFrame && (WaitTask is null || WaitTask.IsDone),
        WaitKind.Async => frame > YieldFrame && (WaitOperation is null || WaitOperation.IsDone),
        _ => true,
    };

    /// <summary>Runs the task until its next wait (nested iterators run inside the same step).</summary>
    internal void Step(EngineLoop loop)
    {
        _stepping = true;
        try
        {
            while (!IsDone)
            {
                bool moved;
                try
                {
                    moved = _top.MoveNext();
                }
                catch (Exception ex)
                {
                    EngineLoop.ReportException(ex);
                    MarkFinished();
                    _disposeAfterStep = true;
                    return;
                }
                if (IsDone) return;
                if (!moved)
                {
                    DisposeOne(_top);
                    if (_parents is null || _parents.Count == 0)
                    {
                        MarkFinished();
                        return;
                    }
                    _top = _parents[^1];
                    _parents.RemoveAt(_parents.Count - 1);
                    continue;
                }
                if (SetWait(_top.Current, loop)) return;
            }
        }
        finally
        {
            _stepping = false;
            if (_disposeAfterStep)
            {
                _disposeAfterStep = false;
                DisposeAll();
            }
        }
    }

    /// <summary>Interprets a yielded value; false means go on at once (a nested iterator was pushed or no wait).</summary>
    private bool SetWait(object? yielded, EngineLoop loop)
    {
        int frame = loop.TimeState.FrameCount;
        YieldFrame = frame;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                Wait = WaitKind.GameTime;
                ResumeTime = loop.TimeState.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                Wait = WaitKind.Realtime;
                ResumeTime = loop.TimeState.UnscaledTime + w.Seconds;
                return true;
            case WaitForFrames w:
                if (w.Frames <= 0) return false;
                Wait = WaitKind.Frames;
                ResumeFrame = frame + w.Frames;
                return true;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return true;
            case Coroutine c:
                if (c == this)
                {
                    Application.ReportLog("A task cannot wait for itself; it was stopped.", "", LogType.Error);
                    MarkFinished();
                    _disposeAfterStep = true;
                    return true;
                }
                Wait = WaitKind.Task;
                WaitTask = c;
                return true;
            case AsyncOperation op:
                Wait = WaitKind.Async;
                WaitOperation = op;
                return true;
            case IEnumerator nested:
                (_parents ??= []).Add(_top);
                _top = nested;
                return false;
            default:
                // Anything else waits one frame, like null.
                Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void DisposeAll()
    {
        DisposeOne(_top);
        if (_parents is null) return;
        for (int i = _parents.Count - 1; i >= 0; i--) DisposeOne(_parents[i]);
        _parents.Clear();
    }

    private static void DisposeOne(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try
        {
            d.Dispose();
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
    }
}
