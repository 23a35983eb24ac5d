using Engine.Core;

namespace Engine.Effects;

/// <summary>
/// The base of the effect components effect templates carry. The runtime tells every one of
/// them when their effect is switched on or off as a whole, asks whether it still has work, and
/// passes speed changes; each type answers for its own part.
/// </summary>
public abstract class EffectBehaviour : Behaviour
{
    /// <summary>Replay mode: the component belongs to an effect that replays, and copies it makes are marked alike (<see cref="EffectRuntime.MarkReplay"/>).</summary>
    public bool IsReplay { get; set; }

    /// <summary>The runtime's clock, in seconds.</summary>
    protected static float Clock => EffectRuntime.Clock;

    /// <summary>The effect this component belongs to was switched on or off with its whole tree.</summary>
    public virtual void OnSetActiveRecursively(bool active) { }

    /// <summary>1 while the component still has work to do, 0 when it is done.</summary>
    public virtual int GetAnimationState() => 0;

    /// <summary>
    /// The effect plays <paramref name="rate"/> times as fast from now on; calls accumulate.
    /// <paramref name="runtime"/> is set for a change made while the effect plays.
    /// </summary>
    public virtual void OnUpdateEffectSpeed(float rate, bool runtime) { }

    protected internal override void OnDestroy() { }
}
