using Engine.Core;
using Engine.Particles;

namespace Engine.Effects;

/// <summary>
/// Destroys its object a lifetime after it was switched on. With a smooth time the particle
/// systems under it stop emitting when the lifetime is up, and the object goes that much later,
/// once the last particles have had time to fade. A lifetime of 0 or less never destroys.
/// </summary>
public sealed class AutoDestruct : EffectBehaviour
{
    private float _startTime;
    private bool _stopped;
    private bool _destroyed;

    /// <summary>Seconds from switching on to the end (0 or less: forever).</summary>
    public float LifeTime { get; set; }

    /// <summary>Seconds between the end of emission and the destruction.</summary>
    public float SmoothDestroyTime { get; set; }

    /// <summary>Seconds of runtime clock this component has run since it was switched on.</summary>
    public float Elapsed => Clock - _startTime;

    protected internal override void OnEnable()
    {
        _startTime = Clock;
        _stopped = false;
    }

    protected internal override void Update()
    {
        if (_destroyed || !(LifeTime > 0f)) return;
        float elapsed = Elapsed;
        if (elapsed < LifeTime) return;
        if (SmoothDestroyTime > 0f && elapsed < LifeTime + SmoothDestroyTime)
        {
            if (_stopped) return;
            _stopped = true;
            foreach (ParticleSystem ps in SceneObject.GetComponentsInChildren<ParticleSystem>()) ps.Stop(withChildren: false);
            return;
        }
        _destroyed = true;
        Destroy(SceneObject);
    }

    public override int GetAnimationState() => LifeTime > 0f && !_destroyed && IsActiveAndEnabled ? 1 : 0;

    public override void OnUpdateEffectSpeed(float rate, bool runtime)
    {
        if (!(rate > 0f)) return;
        LifeTime /= rate;
        SmoothDestroyTime /= rate;
    }
}
