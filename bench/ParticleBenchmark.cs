using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One frame of 20,000 live particles in steady state (10,000 a second living 2 s, from a cone):
/// gravity, velocity, colour and size over life and a texture sheet. The peer beside it is a plain
/// loop over an array of structs that updates the same fields with the same curve and gradient
/// evaluations and gives each expired particle a new cone direction, with no modules or scene.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const int Live = 20_000;
    private const float Lifetime = 2f;
    private const float Delta = 1f / 60f;

    private ParticleSystem _system = null!;

    private Peer[] _peers = null!;
    private AnimationCurve _size = null!;
    private AnimationCurve _vx = null!, _vy = null!, _vz = null!;
    private AnimationCurve _frames = null!;
    private Gradient _color = null!;
    private uint _random = 12345;

    private struct Peer
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Size;
        public Color Color;
        public int Frame;
    }

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop(new ManualClock());
        _size = AnimationCurve.Linear(0f, 0.2f, 1f, 1.5f);
        _vx = new AnimationCurve(new Keyframe(0f, 0f));
        _vy = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        _vz = new AnimationCurve(new Keyframe(0f, 0f));
        _frames = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        _color = new Gradient();
        _color.SetKeys([new(Color.white, 0f), new(new Color(1f, 0.5f, 0f, 1f), 1f)], [new(1f, 0f), new(0f, 1f)]);

        var obj = new SceneObject("fx");
        obj.SetActive(false);
        _system = obj.AddComponent<ParticleSystem>();
        MainModule main = _system.main;
        main.maxParticles = Live;
        main.startLifetime = Lifetime;
        main.startSpeed = 3f;
        main.gravityModifier = 0.5f;
        main.duration = 5f;
        _system.emission.rateOverTime = Live / Lifetime;
        _system.shape.shapeType = ParticleSystemShapeType.Cone;
        _system.velocityOverLifetime.enabled = true;
        (_system.velocityOverLifetime.x, _system.velocityOverLifetime.y, _system.velocityOverLifetime.z) = (_vx, _vy, _vz);
        _system.sizeOverLifetime.enabled = true;
        _system.sizeOverLifetime.size = _size;
        _system.colorOverLifetime.enabled = true;
        _system.colorOverLifetime.color = _color;
        _system.textureSheetAnimation.enabled = true;
        _system.textureSheetAnimation.numTilesX = 4;
        _system.textureSheetAnimation.numTilesY = 4;
        _system.textureSheetAnimation.frameOverTime = _frames;
        obj.SetActive(true);
        // Into the steady state: a full life of frames.
        for (int i = 0; i < (int)(Lifetime / Delta) + 10; i++) _system.Simulate(Delta);

        _peers = new Peer[Live];
        for (int i = 0; i < Live; i++)
        {
            _peers[i].Age = Lifetime * i / Live;
            _peers[i].Velocity = ConeDirection() * 3f;
        }
    }

    [Benchmark(Baseline = true)]
    public float StructArrayLoop()
    {
        Vector3 gravity = Engine.Physics.Physics.gravity * 0.5f * Delta;
        Peer[] peers = _peers;
        int tiles = 16;
        for (int i = 0; i < peers.Length; i++)
        {
            ref Peer p = ref peers[i];
            float age = p.Age + Delta;
            if (age >= Lifetime)
            {
                age -= Lifetime;
                p.Position = Vector3.Zero;
                p.Velocity = ConeDirection() * 3f;
            }
            p.Age = age;
            float t = age / Lifetime;
            p.Velocity += gravity;
            Vector3 v = p.Velocity + new Vector3(_vx.Evaluate(t), _vy.Evaluate(t), _vz.Evaluate(t));
            p.Position += v * Delta;
            p.Size = _size.Evaluate(t);
            p.Color = Color.white * _color.Evaluate(t);
            p.Frame = System.Math.Clamp((int)MathF.Floor(_frames.Evaluate(t - MathF.Floor(t)) * tiles), 0, tiles - 1);
        }
        return peers[0].Size;
    }

    [Benchmark]
    public int ParticleSystemFrame()
    {
        _system.Simulate(Delta);
        return _system.particleCount;
    }

    private Vector3 ConeDirection()
    {
        float phi = Next() * MathF.Tau, frac = MathF.Sqrt(Next());
        float theta = 25f * Mathf.Deg2Rad * frac;
        (float sinPhi, float cosPhi) = MathF.SinCos(phi);
        float st = MathF.Sin(theta);
        return new Vector3(cosPhi * st, sinPhi * st, MathF.Cos(theta));
    }

    private float Next() => ParticleRandom.Next(ref _random);
}
