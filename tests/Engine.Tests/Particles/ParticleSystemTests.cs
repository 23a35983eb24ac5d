/*
 * Checks the particle system against exact counts, clock readings and positions while stepping the
 * engine's loop by hand. A test configures a system through NewSystem, which keeps the object
 * inactive until the settings are in place, then advances it and reads its public state. The usual
 * frame time is a power of two, so sums of steps, emission counts and particle ages come out exact
 * and can mostly be compared without a tolerance. The live total and the gravity are static and
 * shared between systems, so a test that alters gravity has to put it back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Runtime;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    // A frame time that adds up without rounding, so counts at cycle and life ends are exact.
    private const float Dt = 0.125f;

    /// <summary>A system set up on an inactive object, then shown: play on awake plays it with these settings.</summary>
    internal static ParticleSystem NewSystem(Action<ParticleSystem> setup, string name = "fx", bool activate = true)
    {
        // The object is made inactive before the component is added, so play on awake cannot start
        // it with default settings. Speed, shape and rate are switched off first, and setup runs
        // last so that a test can turn on just what it measures.
        var obj = new SceneObject(name);
        obj.SetActive(false);
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0f;
        ps.shape.enabled = false;
        ps.emission.rateOverTime = 0f;
        setup(ps);
        // With activate false the caller gets a configured system that has not started yet.
        if (activate) obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Steps the whole loop, so active systems advance together; 8 frames make one second.
    /// </summary>
    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Dt);
    }

    /// <summary>
    /// The counts follow from the rows. 10 a second over a 2 s cycle gives 20, although 30 frames
    /// last 3.75 s. With the two bursts, 12 frames cover 1.5 s: 5 at 0, 3 at 0.5 and 5 at 1.0 make
    /// 13, and the burst due at 1.5 has not fired. A step thus includes its start time and leaves
    /// its end time to the next step.
    /// </summary>
    public static TheoryData<string, float, string[], float, bool, float, float, int, int> Emissions => new()
    {
        // name, rate, bursts, duration, loop, delay, lifetime, frames, live count
        { "a cycle's rate, then emission ends", 10f, [], 2f, false, 0f, 100f, 30, 20 },
        { "the rate goes on over looped cycles", 8f, [], 1f, true, 0f, 100f, 20, 20 },
        { "bursts fire once a cycle at their times", 0f, ["0 5", "0.5 3"], 1f, true, 0f, 100f, 12, 13 },
        { "a burst at the cycle's end never fires", 0f, ["1 4", "0 1"], 1f, false, 0f, 100f, 16, 1 },
        { "the delay holds emission back", 8f, [], 5f, true, 0.5f, 100f, 8, 4 },
        { "the lifetime caps the live count", 8f, [], 1f, true, 0f, 0.5f, 40, 4 },
        { "max particles caps it too", 0f, ["0 50"], 1f, false, 0f, 100f, 2, 30 },
        { "a huge burst fills the room at once", 0f, ["0 2000000000"], 1f, false, 0f, 100f, 2, 30 },
        { "so does a huge rate", 1e30f, [], 1f, true, 0f, 100f, 2, 30 },
    };

    [Theory]
    [MemberData(nameof(Emissions))]
    public void Emission_gives_exact_counts(string name, float rate, string[] bursts, float duration, bool loop, float delay, float lifetime, int frames, int expected)
    {
        ParticleSystem ps = NewSystem(p =>
        {
            p.emission.rateOverTime = rate;
            p.emission.SetBurstTexts(bursts);
            p.main.duration = duration;
            p.main.loop = loop;
            p.main.startDelay = delay;
            p.main.startLifetime = lifetime;
            // The cap applies to every row; rows that are not about it stay at 20 live particles
            // or fewer.
            p.main.maxParticles = 30;
        });
        Run(frames);
        // The row's name goes into the message, since a bare true-or-false assertion would not
        // show the count.
        Assert.True(expected == ps.particleCount, $"{name}: {ps.particleCount}");
        // No other system is live here, so the static total has to agree with this system's own
        // count.
        Assert.Equal(expected, ParticleSystem.TotalLiveParticles);
    }

    [Fact]
    public void Delay_lifetime_and_duration_end_a_one_shot_system_exactly()
    {
        // Delay 0.5, a two-second cycle at 8 a second, each particle living 1 s: the last one, emitted at 2.5, dies at 3.5.
        ParticleSystem ps = NewSystem(p =>
        {
            p.main.startDelay = 0.5f;
            p.main.startLifetime = 1f;
            p.main.duration = 2f;
            p.main.loop = false;
            p.emission.rateOverTime = 8f;
        });
        // Four frames use up the 0.5 s delay exactly, and the clock has not started, so time is
        // still 0.
        Run(4);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0f, ps.time);
        // The clock counts from the end of the delay: 0.5 s at 8 a second gives 4 particles.
        Run(4);
        Assert.Equal(0.5f, ps.time);
        Assert.Equal(4, ps.particleCount);
        // 27 frames are 3.375 s, or 2.875 s past the delay. The clock stays at the 2 s duration
        // instead of running on, and isPlaying holds while a particle lives although emission is
        // over.
        Run(19);
        Assert.Equal(2f, ps.time);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.Equal(1, ps.particleCount);
        // Frame 28 is 3.5 s: the last particle reaches its full lifetime and goes, and the system
        // stops by itself.
        Run(1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Stop_ends_emission_while_live_particles_finish_and_pause_freezes_them()
    {
        ParticleSystem ps = NewSystem(p =>
        {
            p.emission.rateOverTime = 8f;
            p.main.startLifetime = 1f;
        });
        // The four particles are born at 0.125, 0.25, 0.375 and 0.5 s; the counts after the stop
        // depend on these times.
        Run(4);
        Assert.Equal(4, ps.particleCount);

        // 20 frames are 2.5 s, well past the 1 s lifetime, so an unchanged count shows that ages
        // stand still as well as emission.
        ps.Pause();
        Run(20);
        Assert.Equal(4, ps.particleCount);
        Assert.True(ps.isPaused);
        Assert.False(ps.isPlaying);
        // Play after Pause resumes rather than restarts, so the clock keeps its 0.5 s.
        ps.Play();
        Assert.Equal(0.5f, ps.time);

        // Stop without arguments ends emission but leaves the particles, so isPlaying is false
        // while IsAlive() is still true.
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());
        // At the stop the oldest particle is 0.375 s old. Five more frames bring it to 1 s and it
        // dies, leaving 3; after another three the youngest reaches 1 s too.
        Run(5);
        Assert.Equal(3, ps.particleCount);
        Run(3);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());

        // Play from a stop starts the cycle again.
        ps.Play();
        Run(2);
        Assert.Equal(0.25f, ps.time);
        Assert.Equal(2, ps.particleCount);
        // This behaviour removes the particles within the call, with no step needed before the
        // count is 0.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Clear_with_or_without_children()
    {
        // Each system starts on its own and is linked to the other by the transform hierarchy
        // alone, so parenting after activation is enough for the calls below to reach the child.
        ParticleSystem parent = NewSystem(p => p.emission.SetBursts([new ParticleBurst(0f, 2)]), "parent");
        ParticleSystem child = NewSystem(p => p.emission.SetBursts([new ParticleBurst(0f, 3)]), "child");
        child.Transform.SetParent(parent.Transform, false);
        Run(1);
        Assert.Equal(5, ParticleSystem.TotalLiveParticles);

        // Passing false spares the child's 3 particles; the call without arguments then includes
        // children.
        parent.Clear(false);
        Assert.Equal((0, 3), (parent.particleCount, child.particleCount));
        parent.Clear();
        Assert.Equal(0, child.particleCount);

        // Stopping the parent stops the child; playing it plays both from the start (their bursts again).
        parent.Stop();
        Assert.False(child.isPlaying);
        parent.Play();
        Run(1);
        Assert.Equal((2, 3), (parent.particleCount, child.particleCount));
    }

    [Fact]
    public void Emission_switch_and_bursts_into_a_callers_buffer()
    {
        ParticleSystem ps = NewSystem(p =>
        {
            // A burst text holds a time and a count. The one that cannot be parsed is logged as an
            // error and left out, and the other two come back sorted by time, not in the order
            // given.
            p.emission.SetBurstTexts(["0.5 2", "0.25 7", "bad"]);
            p.emission.rateOverTime = 8f;
        });
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("'bad'", StringComparison.Ordinal));
        var buffer = new ParticleBurst[4];
        // GetBursts fills the caller's array and returns how many it wrote, so an array of one
        // gets 1 of the 2 bursts instead of failing.
        Assert.Equal(2, ps.emission.GetBursts(buffer));
        Assert.Equal((0.25f, 7), (buffer[0].time, buffer[0].count));
        Assert.Equal((0.5f, 2), (buffer[1].time, buffer[1].count));
        Assert.Equal(1, ps.emission.GetBursts(new ParticleBurst[1]));

        // Switching emission off does not stop the clock: 8 frames take it to 1 s, past both burst
        // times.
        ps.enableEmission = false;
        Run(8);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(1f, ps.time);
        ps.enableEmission = true;
        // The bursts passed while it was off.
        Run(2);
        // These 2 come from the rate alone, 0.25 s at 8 a second; nothing is made up for the time
        // spent off.
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_at_every_play()
    {
        // The array is sized to the live count, so comparing two results compares the number of
        // particles as well as their places.
        static Vector3[] Positions(ParticleSystem ps)
        {
            var into = new Vector3[ps.particleCount];
            ps.GetParticlePositions(into);
            return into;
        }
        // The sphere and the speed bring random draws into the positions, which gives the seed
        // something to change. It runs as setup, so the seed is in place before the first play.
        void Shape(ParticleSystem p, uint seed)
        {
            p.randomSeed = seed;
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.main.startSpeed = 1f;
            p.emission.rateOverTime = 40f;
        }
        ParticleSystem a = NewSystem(p => Shape(p, 7), "a"), b = NewSystem(p => Shape(p, 7), "b"), c = NewSystem(p => Shape(p, 8), "c");
        Run(3);
        Vector3[] first = Positions(a);
        // 3 frames are 0.375 s, and 0.375 * 40 = 15.
        Assert.Equal(15, first.Length);
        Assert.Equal(first, Positions(b));
        Assert.NotEqual(first, Positions(c));

        // Clearing and stopping makes Play start over. Equal positions then show that the random
        // sequence restarts from the seed instead of running on.
        a.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        a.Play();
        Run(3);
        Assert.Equal(first, Positions(a));
    }

    public static TheoryData<ParticleSystemShapeType> Shapes => new()
    {
        ParticleSystemShapeType.Cone, ParticleSystemShapeType.Sphere, ParticleSystemShapeType.Hemisphere,
        ParticleSystemShapeType.Box, ParticleSystemShapeType.Circle, ParticleSystemShapeType.Edge,
    };

    /// <summary>
    /// Emits 500 particles in one burst, a sample large enough to show both strays outside the
    /// shape and a lack of spread.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_place_and_aim_particles(ParticleSystemShapeType type)
    {
        ParticleSystem ps = NewSystem(p =>
        {
            p.shape.enabled = true;
            p.shape.shapeType = type;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
            p.shape.boxSize = new Vector3(1f, 2f, 3f);
            // The cap has to admit the full burst, or fewer than 500 positions would come back.
            p.main.maxParticles = 500;
            p.emission.SetBursts([new ParticleBurst(0f, 500)]);
        });
        // A tiny step: the particles stand where they were emitted.
        Loop.Step(1e-6f);
        var at = new Vector3[500];
        Assert.Equal(500, ps.GetParticlePositions(at));
        // The bounds follow from the setup: radius 2 gives 4 for the squared distance, and a box
        // of 1 x 2 x 3 reaches 0.5, 1 and 1.5 from its centre. The small margins absorb rounding.
        // The last arm serves Edge, a line along X.
        bool Inside(Vector3 p) => type switch
        {
            ParticleSystemShapeType.Cone => MathF.Abs(p.Z) < 1e-4f && p.X * p.X + p.Y * p.Y <= 4.0001f,
            ParticleSystemShapeType.Sphere => p.Length() <= 2.0001f,
            ParticleSystemShapeType.Hemisphere => p.Length() <= 2.0001f && p.Z >= -1e-4f,
            ParticleSystemShapeType.Box => MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 1.0001f && MathF.Abs(p.Z) <= 1.5001f,
            ParticleSystemShapeType.Circle => MathF.Abs(p.Z) < 1e-4f && p.X * p.X + p.Y * p.Y <= 4.0001f,
            _ => MathF.Abs(p.Y) < 1e-4f && MathF.Abs(p.Z) < 1e-4f && MathF.Abs(p.X) <= 2.0001f,
        };
        Assert.All(at, p => Assert.True(Inside(p), $"{type}: {p}"));
        // Spread over the shape, not heaped on one point.
        Vector3 min = at.Aggregate(Vector3.Min), max = at.Aggregate(Vector3.Max);
        // This is the diagonal of the bounds of the points. The full box would give about 3.7 and
        // the edge 4, so 1.5 leaves ample room for chance.
        Assert.True((max - min).Length() > 1.5f, $"{type}: {min}..{max}");
    }

    [Fact]
    public void Gravity_and_velocity_over_lifetime_move_particles()
    {
        ParticleSystem ps = NewSystem(p =>
        {
            p.main.gravityModifier = 1f;
            p.velocityOverLifetime.enabled = true;
            // A curve with a single key is constant, so the X velocity is 2 at any age.
            p.velocityOverLifetime.x = new AnimationCurve(new Keyframe(0f, 2f));
            p.emission.SetBursts([new ParticleBurst(0f, 1)]);
        });
        // With -8 and a Dt of 1/8, one step adds -1 to the Y velocity, and the four moves sum to
        // -1.25.
        Engine.Physics.Physics.gravity = new Vector3(0f, -8f, 0f);
        try
        {
            Run(4);
            var at = new Vector3[1];
            ps.GetParticlePositions(at);
            // Each step adds the gravity to the velocity, then moves: y = -8 * Dt^2 * (1 + 2 + 3 + 4).
            Assert.Equal(-8f * Dt * Dt * 10f, at[0].Y, 4);
            // The curve's velocity shifts the particle without building up from step to step: 2 *
            // 0.5 s = 1.
            Assert.Equal(2f * 4 * Dt, at[0].X, 4);
        }
        finally
        {
            // Gravity is static, so it is restored even when an assertion throws; otherwise later
            // tests would run with -8.
            Engine.Physics.Physics.gravity = new Vector3(0f, -9.81f, 0f);
        }
    }

    [Fact]
    public void Play_on_awake_plays_afresh_at_every_activation_and_without_it_the_state_waits()
    {
        void Burst(ParticleSystem p)
        {
            p.emission.SetBursts([new ParticleBurst(0f, 3)]);
            p.main.loop = false;
            p.main.duration = 1f;
        }
        ParticleSystem ps = NewSystem(Burst);
        ParticleSystem still = NewSystem(p =>
        {
            Burst(p);
            p.main.playOnAwake = false;
        }, "still");
        Run(1);
        Assert.Equal(3, ps.particleCount);
        Assert.False(still.isPlaying);
        Assert.Equal(0, still.particleCount);
        // This system starts one frame after the other, which is why the clocks below read 0.125
        // and 0.25.
        still.Play();
        Run(1);
        Assert.Equal(3, still.particleCount);

        ps.SceneObject.SetActive(false);
        still.SceneObject.SetActive(false);
        Run(4);
        // Inactive systems are not stepped and leave the live figure.
        Assert.Equal(0, ParticleSystem.TotalLiveParticles);
        Assert.Equal((3, 0.25f), (ps.particleCount, ps.time));

        // Activation replays the first system from zero and drops its old particles. The second,
        // with playOnAwake off, keeps its particles and clock and goes on from there.
        ps.SceneObject.SetActive(true);
        still.SceneObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Assert.Equal((0, 0f), (ps.particleCount, ps.time));
        Assert.Equal((3, 0.125f), (still.particleCount, still.time));
        Run(1);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(0.25f, still.time);
        Assert.Equal(6, ParticleSystem.TotalLiveParticles);
    }

    [Fact]
    public void Playback_speed_scales_the_systems_clock()
    {
        ParticleSystem ps = NewSystem(p =>
        {
            p.playbackSpeed = 2f;
            p.emission.rateOverTime = 8f;
        });
        // 4 frames are 0.5 s for the loop but 1 s for the system, so clock and emission both
        // double: 8 particles instead of 4.
        Run(4);
        Assert.Equal(1f, ps.time);
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void A_running_system_allocates_nothing_per_frame()
    {
        ParticleSystem ps = NewSystem(p =>
        {
            p.main.maxParticles = 2000;
            p.main.startLifetime = 1f;
            p.main.gravityModifier = 1f;
            p.emission.rateOverTime = 1000f;
            p.shape.enabled = true;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color.SetKeys([new(Color.white, 0f), new(Color.red, 1f)], [new(1f, 0f), new(0f, 1f)]);
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.numTilesX = 4;
        });
        // Warms up before measuring: 10 frames are 1.25 s, past the 1 s lifetime, so births
        // already balance deaths and one-time allocations are over.
        Run(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Simulate is called directly, so allocations by the rest of the loop do not enter the
        // figure.
        for (int i = 0; i < 10; i++) ps.Simulate(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against measuring an idle system: 1000 a second living 1 s keeps about 1000
        // alive, below the cap of 2000.
        Assert.True(ps.particleCount > 900);
    }
}
