using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// CPU vertex streams plus a lazily created GPU copy. The arrays always exist so host code can
/// read them; any change marks the mesh dirty and the backend uploads it again on next draw.
/// </summary>
public sealed class Mesh : EngineObject, IRuntimeMemory
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color32[] _colors = [];
    private readonly Vector4[][] _uvs = [[], [], [], []];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private int[][] _submeshes = [[]];

    public Mesh(string name = "") : base(name) { }

    /// <summary>Bumped on every change; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU copy; released when the mesh is destroyed.</summary>
    public IDisposable? GpuHandle { get; set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>The vertex streams and the triangle indices.</summary>
    public long RuntimeMemorySize
    {
        get
        {
            long bytes = (long)_vertices.Length * 12 + (long)_normals.Length * 12 + (long)_tangents.Length * 16
                + (long)_colors.Length * 4 + (long)_boneWeights.Length * 32 + (long)_bindPoses.Length * 64;
            foreach (Vector4[] uv in _uvs) bytes += (long)uv.Length * 16;
            foreach (int[] triangles in _submeshes) bytes += (long)triangles.Length * 4;
            return bytes;
        }
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Touch(); }
    }

    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Touch(); } }
    public Vector4[] Tangents { get => _tangents; set { _tangents = value ?? []; Touch(); } }
    public Color32[] Colors { get => _colors; set { _colors = value ?? []; Touch(); } }
    public BoneWeight[] BoneWeights { get => _boneWeights; set { _boneWeights = value ?? []; Touch(); } }

    /// <summary>Per bone, the inverse of its matrix in mesh space at bind time: mesh space to the bone's space.</summary>
    public Matrix4x4[] BindPoses { get => _bindPoses; set { _bindPoses = value ?? []; Touch(); } }

    /// <summary>Texture coordinates of channel 0..3, four floats each (v = 0 is the bottom row).</summary>
    public Vector4[] GetUVs(int channel) => _uvs[CheckChannel(channel)];

    public void SetUVs(int channel, Vector4[] uvs)
    {
        _uvs[CheckChannel(channel)] = uvs ?? [];
        Touch();
    }

    public void SetUVs(int channel, Vector2[] uvs)
    {
        var full = new Vector4[uvs.Length];
        for (int i = 0; i < uvs.Length; i++) full[i] = new Vector4(uvs[i], 0f, 0f);
        SetUVs(channel, full);
    }

    /// <summary>Most submeshes of a mesh: each is a draw of its own.</summary>
    public const int MaxSubMeshes = 256;

    public int SubMeshCount
    {
        get => _submeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            if (value > MaxSubMeshes) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at most " + MaxSubMeshes + " submeshes");
            Array.Resize(ref _submeshes, value);
            for (int i = 0; i < _submeshes.Length; i++) _submeshes[i] ??= [];
            Touch();
        }
    }

    /// <summary>Triangle list of all submeshes, in submesh order.</summary>
    public int[] Triangles
    {
        get => _submeshes.Length == 1 ? _submeshes[0] : _submeshes.SelectMany(s => s).ToArray();
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)submesh >= (uint)_submeshes.Length) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", nameof(triangles));
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
                throw new ArgumentException($"triangle index {index} is out of range for {_vertices.Length} vertices", nameof(triangles));
        }
        _submeshes[submesh] = triangles;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Area-weighted vertex normals from the triangles (left-handed winding: clockwise is front).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (int[] tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                Vector3 n = Vector3.Cross(b - a, c - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = VectorMath.SafeNormalize(normals[i]);
        Normals = normals;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        for (int i = 0; i < _uvs.Length; i++) _uvs[i] = [];
        _boneWeights = [];
        _bindPoses = [];
        // One empty submesh, in the table already there when it has one slot.
        if (_submeshes.Length != 1) _submeshes = new int[1][];
        _submeshes[0] = [];
        Bounds = default;
        Touch();
    }

    private void Touch() => Version++;

    private static int CheckChannel(int channel) =>
        (uint)channel < 4u ? channel : throw new ArgumentOutOfRangeException(nameof(channel), "uv channels are 0 to 3");

    protected override void OnDestroyed()
    {
        GpuHandle?.Dispose();
        GpuHandle = null;
    }
}

/// <summary>Up to four bone influences of one vertex.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}
