using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Math;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, colour and four texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    public static UIVertex simpleVert => new()
    {
        position = Vector3.Zero,
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>
/// The vertex builder a graphic fills and its mesh effects rewrite: vertices and a triangle
/// index list. The triangle-stream form (three vertices a triangle) is what most effects edit.
/// </summary>
public sealed class VertexHelper
{
    /// <summary>A UI mesh keeps at most this many vertices (16-bit indices).</summary>
    public const int MaxVertices = 65000;

    private List<UIVertex> _vertices = [];
    private List<int> _indices = [];

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        _vertices.Add(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        _vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds every four vertices as a quad: triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuads(List<UIVertex> quads)
    {
        int start = _vertices.Count, indexStart = _indices.Count;
        int count = quads.Count - quads.Count % 4;
        CollectionsMarshal.SetCount(_vertices, start + count);
        CollectionsMarshal.AsSpan(quads)[..count].CopyTo(CollectionsMarshal.AsSpan(_vertices)[start..]);
        CollectionsMarshal.SetCount(_indices, indexStart + count / 4 * 6);
        Span<int> idx = CollectionsMarshal.AsSpan(_indices)[indexStart..];
        for (int q = 0, i = 0; q < count; q += 4, i += 6)
        {
            int v = start + q;
            idx[i] = v;
            idx[i + 1] = v + 1;
            idx[i + 2] = v + 2;
            idx[i + 3] = v + 2;
            idx[i + 4] = v + 3;
            idx[i + 5] = v;
        }
    }

    /// <summary>Hands the filled lists over and takes the given ones (cleared) in their place.</summary>
    internal void SwapLists(ref List<UIVertex> vertices, ref List<int> indices)
    {
        (_vertices, vertices) = (vertices, _vertices);
        (_indices, indices) = (indices, _indices);
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds the vertices and indices as they are (indices relative to the vertices given).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        foreach (int i in indices) _indices.Add(start + i);
    }

    /// <summary>Adds a triangle stream: every three vertices one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        int count = verts.Count - verts.Count % 3;
        for (int i = 0; i < count; i++) _indices.Add(start + i);
    }

    /// <summary>The triangles expanded to three vertices each, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Copies vertices and indices out (for a mesh of its own).</summary>
    public void FillMesh(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        vertices.AddRange(_vertices);
        indices.Clear();
        indices.AddRange(_indices);
    }

    internal ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);
    internal ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(_indices);
}
