/*
 * Checks how a ParticleInstance drives the scene object bound to it: play length, speed, hiding,
 * layers, mask distortion and the trimming done at binding. System builds a one-system effect in
 * code and Bind wraps an object in a loaded record; a test then calls the record and reads the
 * outcome back from the engine components. Tests that need frames run them through the FxFixture
 * or call ParticleSystem.UpdateAll themselves. xUnit builds a new class instance per test case, so
 * the fixture is created before the test body and disposed after it.
 */
using System.Numerics;
using Client.Fx;
using Client.Host;
using Client.Render;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;

namespace Client.Tests;

/// <summary>A fixed play length on an effect's root.</summary>
internal sealed class FixedTimeout : Behaviour, IEffectTimeout
{
    /// <summary>
    /// Starts at -1, which GetTimeOut treats as no fixed length. A value of 0 or more is taken as
    /// seconds and is not scaled by the play speed.
    /// </summary>
    public float Timeout { get; set; } = -1f;
}

public sealed class FxParticleInstanceTests : IDisposable
{
    private readonly FxFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Binds first, then marks the record loaded, then sets the speed, so the speed is in place
    /// before a test first asks for the play length. Tests about unloaded records or about settings
    /// made before binding build their ParticleInstance by hand instead.
    /// </summary>
    private static ParticleInstance Bind(SceneObject obj, float speed = 1f)
    {
        var p = new ParticleInstance();
        p.SetInstance(obj, false);
        p.SetLoaded(true);
        p.SetPlaySpeed(speed);
        return p;
    }

    /// <summary>
    /// Each time in bursts becomes one burst entry, and passing none leaves an empty burst list, so
    /// emission then depends on rate alone.
    /// </summary>
    private static SceneObject System(float delay, float lifetime, float duration, float rate, bool loop, params float[] bursts)
    {
        var obj = new SceneObject("fx");
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        ps.main.startDelay = delay;
        ps.main.startLifetime = lifetime;
        ps.main.duration = duration;
        ps.main.loop = loop;
        ps.emission.rateOverTime = rate;
        ps.emission.SetBursts([.. bursts.Select(t => new ParticleBurst(t, 5))]);
        return obj;
    }

    /// <summary>
    /// With emission over time the length is delay + duration + lifetime, 0.5 + 2 + 1 = 3.5, and
    /// speed 2 halves it to 1.75. With rate 0 and no bursts the duration drops out, leaving 0.5 + 1
    /// = 1.5. The looping case expects 2.7, which agrees with duration 2 plus the burst times 0.2
    /// and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 2f, 10f, false, 1f, 3.5f)]
    [InlineData(0.5f, 1f, 2f, 10f, false, 2f, 1.75f)]
    [InlineData(0.5f, 1f, 2f, 0f, false, 1f, 1.5f)]
    [InlineData(0f, 1f, 2f, 10f, true, 1f, 2.7f)]
    public void TimeOutsOfRealSystems(float delay, float lifetime, float duration, float rate, bool loop, float speed, float expected)
    {
        float[] bursts = loop ? [0.2f, 0.5f] : [];
        ParticleInstance p = Bind(System(delay, lifetime, duration, rate, loop, bursts), speed);
        Assert.Equal(expected, p.GetTimeOut(), 4);
        // Doubling the speed after the first answer must not change it: the length is worked out
        // once and then kept.
        p.SetPlaySpeed(speed * 2f);
        Assert.Equal(expected, p.GetTimeOut(), 4);
    }

    /// <summary>
    /// The rate of 1e6 makes an unclamped speed costly, because the particles due in one update
    /// grow with rate times speed. The two updates must still finish and stay within maxParticles.
    /// InRange also rejects NaN, since the default float comparison orders NaN below 0.
    /// </summary>
    [Theory]
    [InlineData(1e38f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    public void AScriptsPlaySpeedIsFiniteAndClampedAndTheFrameStillEnds(float speed)
    {
        SceneObject obj = System(0f, 2f, 1f, 1e6f, true, 0.2f);
        ParticleInstance p = Bind(obj);
        p.Play(0f, true);
        p.SetPlaySpeed(speed);
        ParticleSystem ps = obj.GetComponent<ParticleSystem>()!;
        Assert.InRange(ps.playbackSpeed, 0f, ParticleSystem.MaxPlaybackSpeed);
        ParticleSystem.UpdateAll(0.02f);
        ParticleSystem.UpdateAll(0.02f);
        Assert.InRange(ps.particleCount, 0, ps.main.maxParticles);
    }

    /// <summary>
    /// A fixed length of 3 at speed 2 stays 3, not 1.5. With -1 the answer is 0, not the 3.5 the
    /// system's own timing would give, and the second call checks that the answer is stable.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 3f)]
    // Reverse of the "-1 every call" case: a negative fixed length counts as none, so a play-once effect ends at once.
    [InlineData(-1f, 1f, 0f)]
    public void AFixedTimeoutIsNotDividedAndANegativeOneCountsAsNone(float timeout, float speed, float expected)
    {
        SceneObject obj = System(0.5f, 1f, 2f, 10f, false);
        obj.AddComponent<FixedTimeout>().Timeout = timeout;
        ParticleInstance p = Bind(obj, speed);
        Assert.Equal(expected, p.GetTimeOut());
        Assert.Equal(expected, p.GetTimeOut());
    }

    /// <summary>A looping system at (4, 0, 4) with one extra component, played for five frames, then hidden.</summary>
    private (SceneObject Obj, ParticleSystem System, T Part, int Particles) PlayThenHide<T>() where T : Behaviour
    {
        SceneObject obj = System(0f, 5f, 5f, 100f, true);
        obj.Transform.Position = new Vector3(4, 0, 4);
        T part = obj.AddComponent<T>();
        ParticleInstance p = Bind(obj);
        p.Play(0f, false);
        _f.Step(5);
        ParticleSystem ps = obj.GetComponent<ParticleSystem>()!;
        int particles = ps.particleCount;
        // Particles must exist before hiding, or a later count of 0 would prove nothing. The count
        // returned is the one taken before the hide.
        Assert.True(particles > 0);
        p.SetVisible(false, true);
        Assert.True(p.IsHidden());
        return (obj, ps, part, particles);
    }

    /// <summary>
    /// The ClipAnimation does not count as an animator here: the root is switched off and the clip
    /// disabled, but position and live particles stay as they were.
    /// </summary>
    [Fact]
    public void HidingWithoutAnimatorsKeepsPlaceAndParticles()
    {
        (SceneObject obj, ParticleSystem ps, ClipAnimation clip, int particles) = PlayThenHide<ClipAnimation>();
        Assert.Equal((false, new Vector3(4, 0, 4), particles, false), (obj.ActiveSelf, obj.Transform.Position, ps.particleCount, clip.Enabled));
    }

    /// <summary>
    /// One Animator on the effect selects the other way of hiding: particles are cleared, emission
    /// and animator are switched off, and the root leaves (4, 0, 4) for the origin.
    /// </summary>
    [Fact]
    public void HidingWithAnimatorsStopsEveryPartAndMovesToTheOrigin()
    {
        (SceneObject obj, ParticleSystem ps, Animator animator, _) = PlayThenHide<Animator>();
        Assert.Equal((Vector3.Zero, 0, false, false), (obj.Transform.Position, ps.particleCount, animator.Enabled, ps.enableEmission));
    }

    /// <summary>
    /// The clip slides 10 units in 1 s and ten fixture frames last 0.2 s. At speed 2 that is 0.4 s
    /// of clip time, so X is 4; at speed 0.5 the next ten frames add 0.1 s, so X is 5. The change
    /// carries on from the place reached and does not restart the clip.
    /// </summary>
    [Fact]
    public void LegacyAnimationsPlayAtThePlaySpeedAndFollowALaterChange()
    {
        var obj = new SceneObject("fx");
        var mover = new SceneObject("mover");
        mover.Transform.SetParent(obj.Transform);
        ClipAnimation animation = mover.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        animation.Clip = new AnimationClip("slide", 1f, false, [new ClipTrack("", ClipProperty.Position, [new ClipKey(0f, Vector3.Zero), new ClipKey(1f, new Vector3(10f, 0f, 0f))])]);
        ParticleInstance p = Bind(obj, 2f);
        p.Play(0f, false);
        _f.Step(10);
        Assert.Equal(4f, mover.Transform.LocalPosition.X, 3);
        p.SetPlaySpeed(0.5f);
        Assert.Equal(0.5f, animation.GetSpeed("slide"));
        _f.Step(10);
        Assert.Equal(5f, mover.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The hide flag is set before binding and the record is never marked loaded, so Play must
    /// neither start it nor activate the placeholder object.
    /// </summary>
    [Fact]
    public void PlayOnAPlaceholderDoesNothing()
    {
        var p = new ParticleInstance();
        p.SetFxHideByPerformance(true);
        var placeholder = new SceneObject("_tempFxObj");
        placeholder.SetActive(false);
        p.SetInstance(placeholder, false);
        p.Play(0f, true);
        Assert.Equal((false, false), (p.IsPlaying(), placeholder.ActiveSelf));
    }

    /// <summary>
    /// The tuple is evaluated left to right, so b asks first and gets 1. A serial is given at the
    /// first ask, not at construction, and Reset does not clear it. The exact numbers need the
    /// counter to be at its start when the test begins.
    /// </summary>
    [Fact]
    public void SerialsCountUpInFirstAskOrderAndStayWithTheRecord()
    {
        ParticleInstance a = new(), b = new(), c = new();
        Assert.Equal((1, 2, 3), (b.GetSerial(), a.GetSerial(), c.GetSerial()));
        b.Reset();
        Assert.Equal(1, b.GetSerial());
    }

    [Fact]
    public void SetLayerLeavesUiChildrenAndDoesNothingForTheSameLayer()
    {
        SceneObject obj = FxFixture.Effect("fx");
        SceneObject ui = obj.Transform.ChildList[3].SceneObject;
        ui.Layer = CommonConst.UINormalLayer;
        SceneObject other = obj.Transform.ChildList[0].SceneObject;
        ParticleInstance p = Bind(obj);
        p.SetLayer(obj.Layer);
        // Layer 7 is set behind the record's back. It survives the repeated SetLayer, which shows
        // that an unchanged layer returns without walking the children.
        other.Layer = 7;
        p.SetLayer(obj.Layer);
        Assert.Equal(7, other.Layer);
        p.SetLayer(9);
        Assert.Equal((9, 9, CommonConst.UINormalLayer), (obj.Layer, other.Layer, ui.Layer));
    }

    [Fact]
    public void MaskDistortionMovesOnlyDirectChildrenOfThatNameAndOpensTheDistortionOnTheMainCamera()
    {
        SceneObject obj = FxFixture.Effect("fx");
        var grandchild = new SceneObject("mask");
        grandchild.Transform.SetParent(obj.Transform.ChildList[0]);
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Engine.Rendering.Camera>();
        ParticleInstance p = Bind(obj);
        // The only "mask" is a grandchild, so nothing matches: its layer stays 0 and the camera
        // gets no distortion component.
        p.SetMaskDistortionEffect("mask", 1, 2, 0, 3, false, "noise", 2, 2);
        Assert.Equal(0, grandchild.Layer);
        Assert.Null(cameraObject.GetComponent<MaskScreenDistortionEffect>());

        p.SetMaskDistortionEffect("core", 0.3f, 0.02f, 0.5f, 3, true, "noise", 2, 1.5f);
        // The & 31 keeps the low five bits, so the constant maps to a layer index from 0 to 31.
        Assert.Equal(MaskScreenDistortionEffect.SPECIALlAYER & 31, obj.Transform.ChildList[3].SceneObject.Layer);
        MaskScreenDistortionEffect mask = Assert.Single(cameraObject.GetComponents<MaskScreenDistortionEffect>());
        Assert.True(mask.Enabled);
        Assert.Equal((0.3f, 0.02f, 0.5f, 3f, true, 2f, 1.5f),
            (mask.mDistortTimeFactor, mask.mDistortStrength, mask.mDelayTime, mask.mDuration, mask.mUseAlphaMask, mask.MaskDownSample, mask.ScreenDownSample));
    }

    /// <summary>
    /// The strategy has to be set before SetInstance, because trimming happens while the object is
    /// bound. Strategy 1 keeps the least and 2 the most, yet even 2 leaves a child closed: the
    /// effect has at least four children and three are shown. Ordinal sorting makes the result
    /// independent of child order.
    /// </summary>
    [Theory]
    [InlineData(0, "core,glow_zj")]
    [InlineData(1, "core")]
    [InlineData(2, "core,glow_zj,spark_gj")]
    public void AFirstBindingTrimsByStrategyAndClosesSpecialParts(int strategy, string shown)
    {
        SceneObject obj = FxFixture.Effect("fx");
        var p = new ParticleInstance();
        p.SetHideAdvanceEffect(strategy);
        p.SetInstance(obj, false);
        Assert.Equal(shown, string.Join(",", FxFixture.Children(obj, active: true).Order(StringComparer.Ordinal)));
    }
}
