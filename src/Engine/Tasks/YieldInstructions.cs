using System.Collections;

namespace Engine.Tasks;

/// <summary>
/// Something a frame-stepped task can yield to wait on. Waits of this kind are checked in the
/// frame-task phase (after update) from the next frame on; <see cref="WaitForEndOfFrame"/>
/// waits for the end-of-frame phase instead. Yielding null waits exactly one frame.
/// </summary>
public abstract class YieldInstruction
{
    private protected YieldInstruction() { }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time (time scale and pauses of game time do not matter).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits <c>n</c> frames: 1 is the same as yielding null; 0 or less goes on at once.</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = frames;
}

/// <summary>Resumes in this frame's end-of-frame phase (after rendering and the GUI pass).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance; it carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Work that finishes later (bundle loads, web requests, unloads). A task yielding it resumes in
/// the first frame-task phase, from the next frame on, that finds it done.
/// </summary>
public abstract class AsyncOperation : YieldInstruction
{
    protected AsyncOperation() { }

    public abstract bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }
}

/// <summary>
/// A wait that is itself a nested step: the task asks <see cref="KeepWaiting"/> at once and then
/// once per frame-task phase, and goes on (in the same step) as soon as it is false.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset() { }
}

/// <summary>Waits until the condition is true (checked at once, then once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition is true (checked at once, then once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => _condition();
}
