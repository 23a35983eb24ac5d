using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One frame of a world holding a swinging blade, with its weapon trail sampling and rebuilding
/// its ribbon in place (24 samples) beside the same frame with the trail switched off, and beside
/// a ribbon built afresh each frame (new arrays and mesh streams), the naive way. Once warm, the
/// trail should add no allocation to the frame.
/// </summary>
[MemoryDiagnoser]
public class WeaponTrailBenchmark
{
    private EngineLoop _loop = null!;
    private SceneObject _blade = null!;
    private WeaponTrail _trail = null!;
    private Mesh _fresh = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        _blade = new SceneObject("blade");
        var start = new SceneObject("startP");
        start.Transform.SetParent(_blade.Transform, false);
        var end = new SceneObject("endP");
        end.Transform.SetParent(_blade.Transform, false);
        end.Transform.LocalPosition = new Vector3(0f, 0f, 1.2f);
        _trail = _blade.AddComponent<WeaponTrail>();
        _trail.StartPoint = start.Transform;
        _trail.EndPoint = end.Transform;
        _trail.Lifetime = 10f;
        _trail.Init();
        _fresh = new Mesh("fresh");
        for (int i = 0; i < 40; i++) Swing();
    }

    private void Swing()
    {
        _angle += 7f;
        _blade.Transform.EulerAngles = new Vector3(0f, _angle, 0f);
        _loop.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutTrail()
    {
        if (_trail.IsActive) _trail.Deactivate();
        Swing();
    }

    [Benchmark]
    public void FrameWithTrail()
    {
        if (!_trail.IsActive) _trail.Activate();
        Swing();
    }

    [Benchmark]
    public void FrameWithRibbonBuiltAfresh()
    {
        if (_trail.IsActive) _trail.Deactivate();
        Swing();
        const int n = 24;
        var vertices = new Vector3[n * 2];
        var colors = new Engine.Math.Color32[n * 2];
        var uvs = new Vector4[n * 2];
        var triangles = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            vertices[i * 2] = new Vector3(i, 0f, 0f);
            vertices[i * 2 + 1] = new Vector3(i, 1f, 0f);
            colors[i * 2] = colors[i * 2 + 1] = new Engine.Math.Color32(255, 255, 255, (byte)(255 - i * 10));
            uvs[i * 2] = new Vector4(i / (n - 1f), 0f, 0f, 0f);
            uvs[i * 2 + 1] = new Vector4(i / (n - 1f), 1f, 0f, 0f);
        }
        for (int i = 0, t = 0; i < n - 1; i++)
        {
            triangles[t++] = i * 2; triangles[t++] = i * 2 + 2; triangles[t++] = i * 2 + 1;
            triangles[t++] = i * 2 + 1; triangles[t++] = i * 2 + 2; triangles[t++] = i * 2 + 3;
        }
        _fresh.Clear();
        _fresh.Vertices = vertices;
        _fresh.Colors = colors;
        _fresh.SetUVs(0, uvs);
        _fresh.SetTriangles(triangles, 0);
    }
}
