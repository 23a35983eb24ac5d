using Engine.Animation;
using Engine.Core;
using Engine.Particles;

namespace Client.Fx;

/// <summary>
/// Keeps its part, with the children, off until <see cref="delayTime"/> seconds of frame time
/// after the part was enabled, then switches everything on and plays it. Pending plays end when
/// the part is deactivated (pooled) or destroyed, so a reused effect never plays early.
/// </summary>
public sealed class DelayPlay : Behaviour
{
    public float delayTime = 1f;

    protected override void Awake()
    {
        EnableSelfAll(false);
        EnableChildrenAll(false);
    }

    protected override void OnEnable() => Restart();

    protected override void Start() => Restart();

    protected override void OnDisable() => CancelInvoke();

    protected override void OnDestroy() => CancelInvoke();

    private void Restart()
    {
        EnableSelfAll(false);
        EnableChildrenAll(false);
        InvokePlay();
    }

    /// <summary>Switches the children off and, <see cref="delayTime"/> later, plays the part (each call adds one play).</summary>
    public void InvokePlay(bool loop = false, bool all = true)
    {
        EnableChildrenAll(false);
        string step = (loop, all) switch
        {
            (false, true) => nameof(StepPlayAll),
            (true, true) => nameof(StepPlayAllLooped),
            (false, false) => nameof(StepPlaySelf),
            _ => nameof(StepPlaySelfLooped),
        };
        Invoke(step, delayTime);
    }

    public void StepPlayAll()
    {
        EnableSelfAll(true);
        EnableChildrenAll(true);
        PlayAll(false);
    }

    public void StepPlayAllLooped()
    {
        EnableSelfAll(true);
        EnableChildrenAll(true);
        PlayAll(true);
    }

    public void StepPlaySelf()
    {
        EnableSelfAll(true);
        EnableChildrenAll(true);
        PlaySelf();
    }

    /// <summary>Plays the part once, like <see cref="StepPlaySelf"/>.</summary>
    public void StepPlaySelfLooped() => StepPlaySelf();

    /// <summary>The part's own particle system plays or stops; its own animator and animation are switched with it.</summary>
    public void EnableSelfAll(bool on)
    {
        if (SceneObject.GetComponent<ParticleSystem>() is { } ps)
        {
            if (on) ps.Play();
            else ps.Stop();
        }
        if (SceneObject.GetComponent<Animator>() is { } animator) animator.Enabled = on;
        if (SceneObject.GetComponent<ClipAnimation>() is { } animation) animation.Enabled = on;
    }

    /// <summary>Switches each direct child on or off, the last child first.</summary>
    public void EnableChildrenAll(bool on) => FxPlayback.SetChildrenActive(SceneObject, on);

    /// <summary>Restarts every particle system and animation under the part, looped or once.</summary>
    public void PlayAll(bool loop)
    {
        foreach (ParticleSystem ps in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.loop = loop;
            ps.Clear(true);
            ps.Play();
        }
        foreach (ClipAnimation animation in SceneObject.GetComponentsInChildren<ClipAnimation>(true)) FxPlayback.Play(animation, loop);
        foreach (Animator animator in SceneObject.GetComponentsInChildren<Animator>(false)) FxPlayback.Play(animator, loop);
    }

    /// <summary>Plays the part's own components once from their start.</summary>
    public void PlaySelf() => FxPlayback.PlayObject(SceneObject, false);
}

/// <summary>
/// Sits at the top of an effect and restarts every part under it, once or looped; parts with a
/// <see cref="DelayPlay"/> start through their own delay, and always once.
/// </summary>
public sealed class ParticleAndAnimation : Behaviour
{
    public void PlayOnce() => Walk(false);

    public void PlayLoop() => Walk(true);

    private void Walk(bool loop)
    {
        foreach (Transform t in Transform.DepthFirst(true))
        {
            SceneObject obj = t.SceneObject;
            if (obj.GetComponent<DelayPlay>() is { } delayed)
            {
                if (delayed.delayTime >= 0f) delayed.InvokePlay(loop, false);
                continue;
            }
            PlayObject(obj, loop);
        }
    }

    /// <summary>Restarts the object's own particle system, animation and animator, looped or once.</summary>
    public void PlayObject(SceneObject? obj, bool loop)
    {
        if (obj is null) return;
        FxPlayback.PlayObject(obj, loop);
    }

    /// <summary>Switches each direct child of the object on or off, the last child first.</summary>
    public void EnableChildrenAll(SceneObject? obj, bool on)
    {
        if (obj is null) return;
        FxPlayback.SetChildrenActive(obj, on);
    }
}

/// <summary>How the delayed play components restart an object's own particle system, animation and animator.</summary>
internal static class FxPlayback
{
    public static void SetChildrenActive(SceneObject obj, bool on)
    {
        Transform t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (i < t.ChildCount) t.GetChild(i).SceneObject.SetActive(on);
        }
    }

    public static void PlayObject(SceneObject obj, bool loop)
    {
        if (obj.GetComponent<ParticleSystem>() is { } ps)
        {
            ps.loop = loop;
            ps.Clear(true);
            ps.time = 0f;
            ps.Play();
        }
        if (obj.GetComponent<ClipAnimation>() is { } animation) Play(animation, loop);
        if (obj.GetComponent<Animator>() is { } animator) Play(animator, loop);
    }

    public static void Play(ClipAnimation animation, bool loop)
    {
        animation.WrapMode = loop ? WrapMode.Loop : WrapMode.Once;
        animation.Play();
    }

    /// <summary>Replays the clip of layer 0 from its start; an animator without one is left alone.</summary>
    public static void Play(Animator animator, bool loop)
    {
        if (animator.GetCurrentClip(0) is not { } clip) return;
        clip.Loop = loop;
        animator.Play(clip.Name, -1, 0f);
    }
}
