using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles, built once per mesh version and shared by
/// every collider using that mesh; a cast visits only the boxes it crosses.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;

    private static readonly ConditionalWeakTable<Mesh, MeshBvh> s_cache = [];

    private readonly int _version;
    private readonly Vector3[] _a, _b, _c;
    private readonly int[] _order;
    // Per node: bounds, then either two children (count 0) or a run of triangles in _order.
    private readonly List<Node> _nodes = [];

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right, First, Count;
    }

    private MeshBvh(Mesh mesh)
    {
        _version = mesh.Version;
        Vector3[] v = mesh.Vertices;
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var c = new List<Vector3>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                a.Add(v[tris[i]]);
                b.Add(v[tris[i + 1]]);
                c.Add(v[tris[i + 2]]);
            }
        }
        _a = [.. a];
        _b = [.. b];
        _c = [.. c];
        _order = new int[_a.Length];
        for (int i = 0; i < _order.Length; i++) _order[i] = i;
        var centres = new Vector3[_a.Length];
        for (int i = 0; i < centres.Length; i++) centres[i] = (_a[i] + _b[i] + _c[i]) / 3f;
        if (_order.Length > 0) Build(0, _order.Length, centres);
    }

    /// <summary>The hierarchy of the mesh as it is now; rebuilt when the mesh has changed.</summary>
    public static MeshBvh For(Mesh mesh)
    {
        if (s_cache.TryGetValue(mesh, out MeshBvh? bvh) && bvh._version == mesh.Version) return bvh;
        bvh = new MeshBvh(mesh);
        s_cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    public int TriangleCount => _a.Length;

    private int Build(int first, int count, Vector3[] centres)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int t = _order[i];
            min = Vector3.Min(min, Vector3.Min(_a[t], Vector3.Min(_b[t], _c[t])));
            max = Vector3.Max(max, Vector3.Max(_a[t], Vector3.Max(_b[t], _c[t])));
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        int index = _nodes.Count;
        _nodes.Add(new Node { Min = min, Max = max, First = first, Count = count });
        if (count <= LeafSize) return index;
        Vector3 extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(_order, first, count, Comparer<int>.Create((p, q) => centres[p][axis].CompareTo(centres[q][axis])));
        int half = count / 2;
        int left = Build(first, half, centres);
        int right = Build(first + half, count - half, centres);
        _nodes[index] = new Node { Min = min, Max = max, Left = left, Right = right, Count = 0 };
        return index;
    }

    /// <summary>The nearest front-face hit within maxT; no allocation.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = maxT;
        normal = default;
        if (_nodes.Count == 0) return false;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        bool found = false;
        while (top > 0)
        {
            Node n = _nodes[stack[--top]];
            if (!Collider.RayBox(o, d, n.Min, n.Max, out float enter, out float exit, out _) || exit < 0f || enter > t) continue;
            if (n.Count > 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    int k = _order[i];
                    if (Collider.RayTriangle(o, d, _a[k], _b[k], _c[k], t, out float ti, out Vector3 ni))
                    {
                        found = true;
                        t = ti;
                        normal = ni;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = n.Left;
                stack[top++] = n.Right;
            }
        }
        return found;
    }
}
