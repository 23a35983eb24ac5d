using Engine.Runtime;

namespace Engine.Tasks;

/// <summary>
/// Resumes the behaviours' frame-stepped tasks: the waiting ones in the frame-task phase and
/// the end-of-frame ones in the end-of-frame phase. Steady frames allocate nothing.
/// </summary>
internal sealed class TaskRunner(EngineLoop loop)
{
    private readonly EngineLoop _loop = loop;
    private readonly List<Coroutine> _waiting = [];
    private List<Coroutine> _endOfFrame = [];
    private List<Coroutine> _endOfFrameWork = [];

    public int Count => _waiting.Count + _endOfFrame.Count;

    /// <summary>Runs the first step inside the starting call.</summary>
    public void Start(Coroutine co)
    {
        co.Step(_loop);
        Park(co);
    }

    private void Park(Coroutine co)
    {
        if (co.IsDone) return;
        if (co.Wait == Coroutine.WaitKind.EndOfFrame) _endOfFrame.Add(co);
        else _waiting.Add(co);
    }

    public void RunFramePhase()
    {
        int end = _waiting.Count;
        if (end == 0) return;
        TimeState time = _loop.TimeState;
        int frame = time.FrameCount;
        double gameTime = time.GameTime, realTime = time.UnscaledTime;
        int w = 0;
        for (int i = 0; i < end; i++)
        {
            Coroutine co = _waiting[i];
            if (!co.IsDone && co.IsReady(frame, gameTime, realTime))
            {
                co.Step(_loop);
                if (!co.IsDone && co.Wait == Coroutine.WaitKind.EndOfFrame)
                {
                    _endOfFrame.Add(co);
                    continue;
                }
            }
            if (co.IsDone) continue;
            _waiting[w++] = co;
        }
        // Tasks started during the pass were appended after 'end'; keep them in order.
        int total = _waiting.Count;
        for (int i = end; i < total; i++) _waiting[w++] = _waiting[i];
        _waiting.RemoveRange(w, total - w);
    }

    public void RunEndOfFramePhase()
    {
        if (_endOfFrame.Count == 0) return;
        (_endOfFrame, _endOfFrameWork) = (_endOfFrameWork, _endOfFrame);
        List<Coroutine> work = _endOfFrameWork;
        for (int i = 0; i < work.Count; i++)
        {
            Coroutine co = work[i];
            if (co.IsDone) continue;
            co.Step(_loop);
            Park(co);
        }
        work.Clear();
    }

    public void Clear()
    {
        foreach (Coroutine co in _waiting) co.MarkFinished();
        foreach (Coroutine co in _endOfFrame) co.MarkFinished();
        _waiting.Clear();
        _endOfFrame.Clear();
    }
}
