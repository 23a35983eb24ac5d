using Engine.Effects;

namespace Engine.Tests.Effects;

/// <summary>An engine test whose effect clock is a field the test moves.</summary>
public abstract class EffectTest : EngineTest
{
    protected float Now;

    protected EffectTest() => EffectRuntime.UseClock(() => Now);

    /// <summary>Moves the effect clock, then runs one frame.</summary>
    protected void Frame(float seconds = 0f)
    {
        Now += seconds;
        Loop.Step(seconds);
    }

    public override void Dispose()
    {
        EffectRuntime.UseClock(null);
        base.Dispose();
    }
}

/// <summary>Writes what the runtime tells it into a shared journal.</summary>
public sealed class EffectProbe : EffectBehaviour
{
    public static List<string> Journal = [];
    public int State;
    public float Rate = 1f;

    public override void OnSetActiveRecursively(bool active) => Journal.Add($"{Name}:{active}:{SceneObject.ActiveSelf}");

    public override int GetAnimationState() => State;

    public override void OnUpdateEffectSpeed(float rate, bool runtime) => Rate *= rate;
}
