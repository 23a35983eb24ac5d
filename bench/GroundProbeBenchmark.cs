using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Host;
using Client.World;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// 1,000 ground-height probes on a 128 x 128-quad terrain mesh on the "Terrain" layer among 200
/// box colliders: the terrain helper's query (bounds test per collider, then the mesh's triangle
/// hierarchy) beside a loop that tests every triangle of the terrain for each probe.
/// </summary>
[MemoryDiagnoser]
public class GroundProbeBenchmark
{
    public const int Quads = 128;
    public const int Probes = 1000;

    private readonly Vector2[] _points = new Vector2[Probes];
    private Vector3[] _a = null!, _b = null!, _c = null!;
    private TerrainHelper _helper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop();
        var random = new Random(128);
        var vertices = new Vector3[(Quads + 1) * (Quads + 1)];
        for (int z = 0; z <= Quads; z++)
        {
            for (int x = 0; x <= Quads; x++) vertices[z * (Quads + 1) + x] = new Vector3(x, (float)(System.Math.Sin(x * 0.1) + System.Math.Cos(z * 0.13)), z);
        }
        var triangles = new List<int>();
        for (int z = 0; z < Quads; z++)
        {
            for (int x = 0; x < Quads; x++)
            {
                int i = z * (Quads + 1) + x;
                triangles.AddRange([i, i + Quads + 1, i + Quads + 2, i, i + Quads + 2, i + 1]);
            }
        }
        var mesh = new Mesh("terrain") { Vertices = vertices, Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        var ground = new SceneObject("terrain") { Layer = CommonConst.TerrainLayer };
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        for (int i = 0; i < 200; i++)
        {
            var box = new SceneObject("box" + i, typeof(BoxCollider));
            box.Transform.Position = new Vector3(random.Next(Quads), 3, random.Next(Quads));
        }
        for (int i = 0; i < Probes; i++) _points[i] = new Vector2((float)random.NextDouble() * Quads, (float)random.NextDouble() * Quads);
        int count = triangles.Count / 3;
        _a = new Vector3[count];
        _b = new Vector3[count];
        _c = new Vector3[count];
        for (int t = 0; t < count; t++)
        {
            _a[t] = vertices[triangles[t * 3]];
            _b[t] = vertices[triangles[t * 3 + 1]];
            _c[t] = vertices[triangles[t * 3 + 2]];
        }
        _helper = TerrainHelper.Instance;
    }

    [Benchmark(Baseline = true)]
    public float EveryTriangle()
    {
        float sum = 0;
        var down = new Vector3(0, -1, 0);
        foreach (Vector2 p in _points)
        {
            var origin = new Vector3(p.X, 500, p.Y);
            float best = float.PositiveInfinity;
            for (int t = 0; t < _a.Length; t++)
            {
                if (Intersect(origin, down, _a[t], _b[t], _c[t], out float d) && d < best) best = d;
            }
            sum += float.IsPositiveInfinity(best) ? -1 : 500 - best;
        }
        return sum;
    }

    [Benchmark]
    public float GetNowPosHeight()
    {
        float sum = 0;
        foreach (Vector2 p in _points) sum += _helper.GetNowPosHeight(p.X, p.Y);
        return sum;
    }

    // Moller-Trumbore, both faces.
    private static bool Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (System.Math.Abs(det) < 1e-8f) return false;
        float inv = 1 / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
