using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Model.Render;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One frame of a chain-lightning bolt of 15 vertices (jittered positions on its line renderer)
/// and the camera-facing strip one camera builds from it; they should allocate nothing once warm.
/// The peer fills a plain array with the same jittered points and the same quads, with no scene.
/// </summary>
[MemoryDiagnoser]
public class ModelEffectsBenchmark
{
    private ChainLightingFx _bolt = null!;
    private LineRenderer _line = null!;
    private readonly ParticleVertex[] _strip = new ParticleVertex[14 * 6];
    private readonly Vector3[] _peer = new Vector3[15];
    private readonly ParticleVertex[] _peerStrip = new ParticleVertex[14 * 6];
    private readonly Vector3 _eye = new(5f, 2f, -10f);

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineLoop(new ManualClock());
        var root = new SceneObject("bolt");
        var lineObject = new SceneObject("line");
        lineObject.Transform.SetParent(root.Transform);
        _line = lineObject.AddComponent<LineRenderer>();
        _bolt = root.AddComponent<ChainLightingFx>();
        _bolt.SetChainTarget(new Vector3(10f, 0f, 0f), null, Vector3.Zero);
        loop.Step(0.02f);
    }

    [Benchmark]
    public int BoltAndStrip()
    {
        _bolt.RenderLightning();
        return _line.BuildStrip(_eye, _strip);
    }

    [Benchmark(Baseline = true)]
    public int PlainArrays()
    {
        Vector3 dir = Vector3.UnitX;
        float step = 10f / 14f;
        for (int i = 0; i < _peer.Length; i++)
        {
            _peer[i] = dir * (i * step) + new Vector3(Random.Shared.NextSingle() * 0.2f - 0.1f, Random.Shared.NextSingle() * 0.2f - 0.1f, Random.Shared.NextSingle() * 0.2f - 0.1f);
        }
        int n = 0;
        var white = new Color32(255, 255, 255, 255);
        for (int i = 1; i < _peer.Length; i++)
        {
            Vector3 side = Vector3.Normalize(Vector3.Cross(_peer[i] - _peer[i - 1], _eye - _peer[i])) * 0.075f;
            _peerStrip[n++] = new ParticleVertex(_peer[i - 1] - side, white, Vector2.Zero);
            _peerStrip[n++] = new ParticleVertex(_peer[i - 1] + side, white, Vector2.UnitY);
            _peerStrip[n++] = new ParticleVertex(_peer[i] - side, white, Vector2.UnitX);
            _peerStrip[n++] = new ParticleVertex(_peer[i - 1] + side, white, Vector2.UnitY);
            _peerStrip[n++] = new ParticleVertex(_peer[i] + side, white, Vector2.One);
            _peerStrip[n++] = new ParticleVertex(_peer[i] - side, white, Vector2.UnitX);
        }
        return n;
    }
}
