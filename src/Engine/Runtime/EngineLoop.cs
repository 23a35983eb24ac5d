using Engine.Core;
using Engine.Input;
using Engine.Tasks;
using Engine.Tweening;

namespace Engine.Runtime;

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase
{
    Idle,
    Messages,
    FixedUpdate,
    Start,
    Update,
    Tasks,
    Animation,
    LateUpdate,
    DestroyFlush,
    Canvas,
    Render,
    Gui,
    EndOfFrame,
    Present,
}

/// <summary>Ticks spent and bytes allocated on the main thread in each frame phase, added up as the loop enters the next one.</summary>
internal sealed class FramePhaseTimes
{
    private readonly long[] _ticks = new long[(int)FramePhase.Present + 1];
    private readonly long[] _bytes = new long[(int)FramePhase.Present + 1];
    private FramePhase _current;
    private long _since;
    private long _allocated;

    public void Enter(FramePhase phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_current != FramePhase.Idle)
        {
            _ticks[(int)_current] += now - _since;
            _bytes[(int)_current] += allocated - _allocated;
        }
        _current = phase;
        _since = now;
        _allocated = allocated;
    }

    public TimeSpan Time(FramePhase phase) => System.Diagnostics.Stopwatch.GetElapsedTime(0, _ticks[(int)phase]);

    public long Bytes(FramePhase phase) => _bytes[(int)phase];
}

/// <summary>
/// The frame loop: one per process (<see cref="Current"/>; the facades read it). Creating a new
/// loop replaces the current one: the old loop's objects die without callbacks and every
/// engine static that belongs to a run (time, tasks, quit handlers, screen, prefs cache,
/// device values set by the backend) starts afresh. Create the loop before anything else sets
/// those values. The folder roots and the log-message handlers of <see cref="Application"/> stay.
/// </summary>
public sealed class EngineLoop
{
    private static EngineLoop? s_current;

    private enum EventKind : byte { Pause, Focus, Quit }

    private readonly Lock _eventsLock = new();
    private Queue<(EventKind Kind, bool Flag)> _events = new();
    private Queue<(EventKind Kind, bool Flag)> _eventsWork = new();
    private readonly double _startSeconds;
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _inFrame;
    private bool _forcedQuitPending;
    private bool _quitting;

    public EngineLoop(IClock? clock = null)
    {
        s_current?.World.Abandon();
        s_current?.Scheduler.Clear();
        s_current?.Tweens.Clear();
        Clock = clock ?? RealClock.Instance;
        _startSeconds = _lastClock = Clock.Seconds;
        TimeState = new TimeState();
        World = new World(this);
        Scheduler = new FloatTaskRunner(this);
        Tweens = new TweenRunner(this);
        s_current = this;
        Video.MediaFrame.Reset();
        ObjectMessages.Clear();
        Application.ResetForLoop();
        Screen.Reset();
        PlayerPrefs.Reset();
        SystemInfo.Reset();
        Engine.Rendering.Shader.ResetGlobals();
        Engine.Rendering.QualitySettings.ResetLevels();
        Engine.UI.CanvasUpdateRegistry.Reset();
    }

    /// <summary>The loop of this process, created on first use when none was created yet.</summary>
    public static EngineLoop Current => s_current ?? new EngineLoop();

    public IClock Clock { get; }

    /// <summary>Draws the cameras and presents; null when nothing renders (headless).</summary>
    public IFrameRenderer? Renderer { get; set; }

    internal World World { get; }
    internal TimeState TimeState { get; }
    internal FloatTaskRunner Scheduler { get; }
    internal TweenRunner Tweens { get; }
    internal InputState InputState { get; } = new();

    /// <summary>The object the left button went down on, until it is let go.</summary>
    internal SceneObject? MouseTarget { get; set; }

    /// <summary>The device the messages phase reads keys and mouse from each frame; null reads nothing held.</summary>
    public IInputSource? InputSource { get; set; }
    internal string SceneName { get; private set; } = "";

    internal double RealtimeSinceStartup => System.Math.Max(0, Clock.Seconds - _startSeconds);

    public FramePhase Phase
    {
        get => _phase;
        private set
        {
            _phase = value;
            PhaseTimes?.Enter(value);
        }
    }

    private FramePhase _phase;

    /// <summary>When set, the time of every phase is added up in it (a profile of the frame; off in a player's run).</summary>
    internal FramePhaseTimes? PhaseTimes { get; set; }

    public bool IsInFrame => _inFrame;

    /// <summary>The application's pause state as last delivered to the behaviours.</summary>
    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>A quit was asked and not vetoed (or is still waiting for its frame).</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>The quit ran (quit callbacks and <see cref="Application.Quitting"/>); frames no longer step.</summary>
    public bool HasQuit { get; private set; }

    // ---- window events (queued, delivered in the next frame's message phase) ------------

    public void SetPaused(bool paused) => Enqueue(EventKind.Pause, paused);

    public void SetFocus(bool focused) => Enqueue(EventKind.Focus, focused);

    /// <summary>
    /// Asks to quit (the window's close): in the next frame every <see cref="Application.WantsToQuit"/>
    /// handler is asked and any false keeps the application running; otherwise the quit runs.
    /// </summary>
    public void RequestQuit()
    {
        if (HasQuit) return;
        IsQuitRequested = true;
        Enqueue(EventKind.Quit, true);
    }

    private void Enqueue(EventKind kind, bool flag)
    {
        lock (_eventsLock) _events.Enqueue((kind, flag));
    }

    /// <summary>The forced quit of <see cref="Application.Quit"/>: no handler is asked; inside a frame it runs when the frame ends.</summary>
    internal void ForceQuit()
    {
        if (HasQuit) return;
        IsQuitRequested = true;
        if (_inFrame) _forcedQuitPending = true;
        else RunQuit();
    }

    // ---- frames -------------------------------------------------------------------------

    /// <summary>Runs one frame with the time the clock moved since the last frame.</summary>
    public void Step()
    {
        double now = Clock.Seconds;
        double delta = System.Math.Max(0, now - _lastClock);
        _lastClock = now;
        RunFrame((float)delta);
    }

    /// <summary>Runs one frame of exactly <paramref name="delta"/> unscaled seconds (tests).</summary>
    public void Step(float delta)
    {
        if (!(delta >= 0f) || float.IsInfinity(delta)) throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame lasts 0 or more seconds.");
        _lastClock = Clock.Seconds;
        RunFrame(delta);
    }

    private void RunFrame(float unscaledDelta)
    {
        if (_inFrame) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        if (HasQuit) return;
        _inFrame = true;
        try
        {
            BeginTime(unscaledDelta);

            Phase = FramePhase.Messages;
            InputState.BeginFrame(InputSource, unscaledDelta);
            ProcessEvents();
            if (HasQuit) return;
            ObjectMessages.Deliver(World);
            Engine.Physics.MouseEvents.Step(this);

            Phase = FramePhase.FixedUpdate;
            RunFixedSteps();

            Phase = FramePhase.Start;
            World.RunPendingStarts();

            Phase = FramePhase.Update;
            World.List(DispatchList.Update).Run(new UpdateInvoker());

            Phase = FramePhase.Tasks;
            World.Tasks.RunFramePhase();
            Scheduler.RunFramePhase();
            Tweens.Update();

            // Animation, particles and skinning come here.
            Phase = FramePhase.Animation;
            Engine.Animation.ClipAnimation.SampleAll(Time.DeltaTime);
            Engine.Animation.Animator.UpdateAll(Time.DeltaTime);
            Engine.Particles.ParticleSystem.UpdateAll(Time.DeltaTime);

            Phase = FramePhase.LateUpdate;
            World.List(DispatchList.LateUpdate).Run(new LateUpdateInvoker());
            // Palettes after late update: bones moved there are drawn this frame.
            Engine.Rendering.SkinnedMeshRenderer.UpdateAll();
            Video.MediaFrame.Step(unscaledDelta);

            Phase = FramePhase.DestroyFlush;
            World.FlushDestroys();

            Phase = FramePhase.Canvas;
            Engine.UI.CanvasUpdateRegistry.PerformUpdate();

            Phase = FramePhase.Render;
            if (Renderer is { } renderer)
            {
                try
                {
                    renderer.RenderCameras();
                }
                catch (Exception ex)
                {
                    ReportException(ex);
                }
            }

            Phase = FramePhase.Gui;
            World.List(DispatchList.Gui).Run(new GuiInvoker());

            Phase = FramePhase.EndOfFrame;
            World.Tasks.RunEndOfFramePhase();
            World.FlushDestroys();

            Phase = FramePhase.Present;
            if (Renderer is { } presenter)
            {
                try
                {
                    presenter.Present();
                }
                catch (Exception ex)
                {
                    ReportException(ex);
                }
            }
        }
        finally
        {
            Phase = FramePhase.Idle;
            _inFrame = false;
        }
        if (_forcedQuitPending)
        {
            _forcedQuitPending = false;
            RunQuit();
        }
    }

    private void BeginTime(float unscaledDelta)
    {
        TimeState s = TimeState;
        s.FrameCount++;
        s.UnscaledDeltaTime = unscaledDelta;
        s.UnscaledTime += unscaledDelta;
        s.DeltaTime = MathF.Min(unscaledDelta, s.MaximumDeltaTime) * s.TimeScale;
        s.GameTime += s.DeltaTime;
    }

    private void RunFixedSteps()
    {
        TimeState s = TimeState;
        _fixedAccumulator += s.DeltaTime;
        double step = s.FixedDeltaTime;
        // Float deltas that add up to a whole step should give that step.
        double slack = step * 1e-5;
        int steps = 0;
        while (_fixedAccumulator + slack >= step)
        {
            if (steps == s.MaximumFixedStepsPerFrame)
            {
                _fixedAccumulator %= step;
                break;
            }
            _fixedAccumulator = System.Math.Max(0, _fixedAccumulator - step);
            steps++;
            s.FixedTime += step;
            s.InFixedStep = true;
            try
            {
                World.List(DispatchList.FixedUpdate).Run(new FixedUpdateInvoker());
                Engine.Physics.Rigidbody.StepAll((float)step);
                Engine.Physics.Triggers.Step(World);
            }
            finally
            {
                s.InFixedStep = false;
            }
        }
    }

    private void ProcessEvents()
    {
        lock (_eventsLock)
        {
            if (_events.Count == 0) return;
            (_events, _eventsWork) = (_eventsWork, _events);
        }
        while (_eventsWork.Count > 0)
        {
            (EventKind kind, bool flag) = _eventsWork.Dequeue();
            switch (kind)
            {
                case EventKind.Pause:
                    if (IsPaused == flag) break;
                    IsPaused = flag;
                    World.SendMessage(DispatchList.Pause, flag);
                    break;
                case EventKind.Focus:
                    if (HasFocus == flag) break;
                    HasFocus = flag;
                    World.SendMessage(DispatchList.Focus, flag);
                    break;
                case EventKind.Quit:
                    if (HasQuit) break;
                    if (!Application.AskWantsToQuit())
                    {
                        IsQuitRequested = false;
                        break;
                    }
                    RunQuit();
                    break;
            }
            if (HasQuit)
            {
                _eventsWork.Clear();
                return;
            }
        }
    }

    private void RunQuit()
    {
        if (HasQuit || _quitting) return;
        _quitting = true;
        IsQuitRequested = true;
        World.SendMessage(DispatchList.Quit, false);
        Application.RaiseQuitting();
        PlayerPrefs.SaveIfChanged();
        HasQuit = true;
        _quitting = false;
    }

    internal void OnSceneLoaded(string name)
    {
        SceneName = name;
        TimeState.LevelLoadTime = TimeState.GameTime;
    }

    /// <summary>Reports an exception that escaped a callback as an Exception log message.</summary>
    internal static void ReportException(Exception ex)
    {
        Application.ReportLog($"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "", LogType.Exception);
    }
}
