using Engine.Core;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>How a tween repeats: from the start again, back and forth, or going on from where the last loop ended.</summary>
public enum LoopType
{
    Restart = 0,
    Yoyo = 1,
    Incremental = 2,
}

/// <summary>
/// Something that changes over time: a value tween, a path tween or a sequence of them. A new
/// tween plays by itself from the frame after the one it was made in, advancing in the frame's
/// tasks-and-tweens phase by scaled time (unscaled after <c>SetUpdate(true)</c>). It waits its
/// delay, takes its start value, runs its loops, calls OnComplete once at the end and dies
/// (OnKill). A tween with a target dies without completing when the target is destroyed.
/// Setters return the tween, so settings chain. A tween inside a sequence is driven by the
/// sequence: its own play, pause, complete and kill calls do nothing there.
/// </summary>
public abstract class Tween
{
    private double _elapsed;
    private float _delay;
    private int _loops = 1;
    private Ease _ease = Ease.Unset;
    private float _overshoot = Easing.DefaultOvershoot;
    private float _period;
    private Action? _onComplete, _onUpdate, _onKill;
    private bool _playing = true;
    private bool _started;

    internal TweenRunner? Runner;
    /// <summary>The runner whose list holds the tween (a dead one stays there until its next pass).</summary>
    internal TweenRunner? ListedIn;
    internal Sequence? Parent;
    internal int CreatedFrame;

    private protected Tween() { }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay => _delay;

    /// <summary>Loops to run; -1 runs forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    public Ease Ease => _ease;

    public bool IsUnscaled { get; private set; }

    /// <summary>The object whose death kills the tween, or null.</summary>
    public EngineObject? Target { get; private set; }

    /// <summary>False once killed (also after completing).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Playing: active, not complete and not paused.</summary>
    public bool IsPlaying => IsActive && !IsComplete && _playing;

    /// <summary>Seconds played so far, the delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public double FullDuration => _loops < 0 ? double.PositiveInfinity : _delay + (double)System.Math.Max(0f, Duration) * _loops;

    /// <summary>Whole loops completed so far.</summary>
    public int CompletedLoops { get; private set; }

    // ---- settings ------------------------------------------------------------------------

    public Tween SetDelay(float seconds)
    {
        RequireUnstarted();
        _delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>The ease; <paramref name="overshoot"/> feeds the back and flash eases, <paramref name="period"/> the elastic ones.</summary>
    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot, float period = 0f)
    {
        if (!Easing.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "No such ease.");
        _ease = ease;
        _overshoot = overshoot;
        _period = period;
        return this;
    }

    /// <summary>Loops to run (0 runs once, -1 or less forever; a sequence refuses endless children).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        RequireUnstarted();
        if (!Enum.IsDefined(loopType)) throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "No such loop type.");
        if (loops < 0 && Parent is not null) throw new InvalidOperationException("A tween inside a sequence cannot loop forever.");
        _loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>True: advance by unscaled time (goes on while the time scale is 0).</summary>
    public Tween SetUpdate(bool unscaled)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called once when the tween reaches its end.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Called after every step that changed the value (not during the delay).</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once when the tween dies: killed, completed, or its target destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    // ---- control -------------------------------------------------------------------------

    public void Pause()
    {
        if (Parent is null) _playing = false;
    }

    public void Play()
    {
        if (Parent is null && IsActive) _playing = true;
    }

    /// <summary>Jumps to the end (of the first loop for endless tweens), calls OnComplete and dies.</summary>
    public void Complete()
    {
        if (Parent is not null || !IsActive || IsComplete) return;
        double end = _loops < 0 ? _delay + System.Math.Max(0f, Duration) : FullDuration;
        _elapsed = end;
        RenderPosition(end);
        if (IsActive) Finish();
    }

    /// <summary>Kills the tween where it is (after completing it when <paramref name="complete"/>); OnKill runs once.</summary>
    public void Kill(bool complete = false)
    {
        if (Parent is not null || !IsActive) return;
        if (complete && !IsComplete)
        {
            Complete();
            if (!IsActive) return;
        }
        Die();
    }

    /// <summary>
    /// Makes a dead top-level tween new again with the same settings and callbacks: it plays from
    /// the next frame, waits its delay and takes its start value again.
    /// </summary>
    private protected void Rearm()
    {
        if (Parent is not null) throw new InvalidOperationException("A tween inside a sequence is played by its sequence.");
        if (IsActive) throw new InvalidOperationException("Only a tween that has died can be played again.");
        _elapsed = 0;
        _started = false;
        _playing = true;
        IsComplete = false;
        CompletedLoops = 0;
        IsActive = true;
        Tweens.Register(this);
    }

    // ---- time ------------------------------------------------------------------------------

    /// <summary>A top-level step of <paramref name="delta"/> seconds.</summary>
    internal void Advance(float delta)
    {
        if (!IsActive || IsComplete || !_playing) return;
        if (Target is not null && Target.IsDestroyed)
        {
            Die();
            return;
        }
        _elapsed += delta;
        double full = FullDuration;
        if (_elapsed >= full)
        {
            _elapsed = full;
            RenderPosition(full);
            if (IsActive) Finish();
            return;
        }
        RenderPosition(_elapsed);
    }

    /// <summary>
    /// Shows the tween at <paramref name="position"/> seconds from its start (delay included).
    /// Before the delay nothing happens unless it ran already, then it shows its start.
    /// </summary>
    internal void RenderPosition(double position)
    {
        if (!IsActive) return;
        double t = position - _delay;
        if (t < 0)
        {
            if (!_started) return;
            t = 0;
        }
        if (!_started)
        {
            _started = true;
            try
            {
                Startup();
            }
            catch (Exception ex)
            {
                Fail(ex);
                return;
            }
        }
        float duration = Duration;
        int loop;
        float fraction;
        if (duration <= 0f)
        {
            loop = System.Math.Max(0, _loops - 1);
            fraction = 1f;
        }
        else if (_loops > 0 && t >= (double)duration * _loops)
        {
            loop = _loops - 1;
            fraction = 1f;
        }
        else
        {
            double whole = System.Math.Floor(t / duration);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            fraction = (float)((t - whole * duration) / duration);
        }
        CompletedLoops = fraction >= 1f ? loop + 1 : loop;
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float progress = backward ? 1f - fraction : fraction;
        float eased = Easing.Evaluate(EffectiveEase, progress, _overshoot, _period);
        try
        {
            Render(loop, eased);
        }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }
        Invoke(_onUpdate);
    }

    private protected virtual Ease EffectiveEase => _ease == Ease.Unset ? Runner?.DefaultEase ?? Tweens.DefaultEase : _ease;

    /// <summary>Takes the start value (once, when the delay is over).</summary>
    private protected abstract void Startup();

    /// <summary>Shows loop <paramref name="loop"/> at eased progress <paramref name="eased"/> (exactly 1 at the end).</summary>
    private protected abstract void Render(int loop, float eased);

    internal bool HasStarted => _started || _elapsed > 0;

    /// <summary>Reached the end: OnComplete, then death.</summary>
    private void Finish()
    {
        IsComplete = true;
        Invoke(_onComplete);
        Die();
    }

    /// <summary>A sequence child reached its end (or left it again when the sequence goes back).</summary>
    internal void SetChildComplete(bool complete)
    {
        if (complete == IsComplete) return;
        IsComplete = complete;
        if (complete) Invoke(_onComplete);
    }

    internal void Die()
    {
        if (!IsActive) return;
        IsActive = false;
        _playing = false;
        OnDied();
        Invoke(_onKill);
    }

    private protected virtual void OnDied() { }

    private protected void RequireUnstarted()
    {
        if (HasStarted || (Parent is not null && Parent.HasStarted)) throw new InvalidOperationException("A tween's timing cannot change once it has started.");
    }

    /// <summary>A getter or setter failed: report it and kill the tween (it would fail every frame).</summary>
    private void Fail(Exception ex)
    {
        EngineLoop.ReportException(ex);
        Die();
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
    }
}
