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
/// The peer does the same work in plain arrays with no scene: the bolt's length, count and facing,
/// the jittered points, and per vertex the neighbours' tangent, the width and colour along the
/// line and the two triangles of each segment.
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
    private Quaternion _peerFacing;

    public Quaternion PeerFacing => _peerFacing;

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
        // The bolt: direction and length to the target, the count its length asks for, the facing
        // rotation, then the end points and the jittered inner vertices.
        Vector3 own = Vector3.Zero, target = new(10f, 0f, 0f);
        Vector3 delta = target - own;
        float d = delta.Length();
        Vector3 dir = d > 0f ? delta / d : Vector3.Zero;
        int count = System.Math.Max(2, System.Math.Min((int)MathF.Round(d * 5, MidpointRounding.ToEven), _peer.Length));
        float step = d / (count - 1);
        _peerFacing = Rotation.LookRotation(dir);
        const float Noise = 0.1f;
        for (int i = 0; i < count; i++)
        {
            _peer[i] = i == 0 ? own
                : i == count - 1 ? target
                : own + dir * (i * step) + new Vector3((Random.Shared.NextSingle() * 2f - 1f) * Noise, (Random.Shared.NextSingle() * 2f - 1f) * Noise, (Random.Shared.NextSingle() * 2f - 1f) * Noise);
        }
        // The strip: each vertex widens across the view along its neighbours' tangent, with its
        // width and colour taken at its place along the line.
        var startColor = new Color(0f, 0f, 1f, 1f);
        Color endColor = startColor;
        const float StartWidth = 0.15f, EndWidth = 0.15f;
        int n = 0;
        Vector3 prevLeft = default, prevRight = default;
        Color32 prevColor = default;
        float prevU = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = _peer[i];
            Vector3 tangent = _peer[System.Math.Min(i + 1, count - 1)] - _peer[System.Math.Max(i - 1, 0)];
            Vector3 side = Vector3.Normalize(Vector3.Cross(tangent, _eye - p));
            float t = (float)i / (count - 1);
            float half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            Vector3 left = p - side * half, right = p + side * half;
            Color32 color = Color.Lerp(startColor, endColor, t);
            if (i > 0)
            {
                _peerStrip[n++] = new ParticleVertex(prevLeft, prevColor, new Vector2(prevU, 0f));
                _peerStrip[n++] = new ParticleVertex(prevRight, prevColor, new Vector2(prevU, 1f));
                _peerStrip[n++] = new ParticleVertex(left, color, new Vector2(t, 0f));
                _peerStrip[n++] = new ParticleVertex(prevRight, prevColor, new Vector2(prevU, 1f));
                _peerStrip[n++] = new ParticleVertex(right, color, new Vector2(t, 1f));
                _peerStrip[n++] = new ParticleVertex(left, color, new Vector2(t, 0f));
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
            prevU = t;
        }
        return n;
    }
}
