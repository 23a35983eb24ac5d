using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Math;
using Engine.Rendering;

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
/// A vertex of a draw record: what the device reads of a <see cref="UIVertex"/> (position,
/// colour and the first three texture coordinates), in the same order.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIDrawVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
}

/// <summary>
/// Vertex and index lists that grow again grow to powers of two (64 at the least): lists that
/// pass from graphic to graphic and frame to frame settle on a few sizes soon, instead of each
/// learning its own largest count one growth at a time. A first filling takes what it needs.
/// </summary>
internal static class UILists
{
    private const int Least = 64;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void SetCount<T>(List<T> list, int count)
    {
        if (count > list.Capacity) Grow(list, count);
        CollectionsMarshal.SetCount(list, count);
    }

    private static void Grow<T>(List<T> list, int count) => list.Capacity = list.Capacity == 0 ? count : Room(count);

    /// <summary>The room kept for <paramref name="count"/> elements.</summary>
    public static int Room(int count)
    {
        if (count <= Least) return Least;
        uint room = BitOperations.RoundUpToPowerOf2((uint)count);
        return room > (uint)Array.MaxLength ? count : (int)room;
    }

    /// <summary>
    /// Gives <paramref name="list"/> <paramref name="count"/> elements whose values the caller then
    /// writes all of (what it held is not kept). A list too small, or four times too large, is
    /// exchanged for a spare one that fits where this thread has one (a list too small also for a
    /// new one), and left as the spare for the
    /// next: many meshes of changing sizes then share the room their lists already have, instead of
    /// each growing its own list the first time it meets a larger mesh.
    /// </summary>
    public static void Renew<T>(ref List<T> list, int count)
    {
        int capacity = list.Capacity;
        if (count > capacity || (capacity > Least && count <= capacity >> 2)) Spares<T>.Exchange(ref list, count);
        if (count > list.Capacity) Grow(list, count);
        CollectionsMarshal.SetCount(list, count);
    }

    /// <summary>
    /// For a list just taken in exchange for one of <paramref name="count"/> elements: one four
    /// times too large goes to the spares for a smaller one where this thread has one, so a holder
    /// of a small mesh does not keep the room an effect grew for a large one.
    /// </summary>
    public static void Fit<T>(ref List<T> list, int count)
    {
        int capacity = list.Capacity;
        if (capacity > Least && count <= capacity >> 2) Spares<T>.Exchange(ref list, count);
    }

    /// <summary>
    /// As <see cref="SetCount{T}(List{T}, int)"/> for a list the caller may have changed for
    /// another: a list that must grow takes a spare that fits (its elements copied over) and
    /// stays as the spare for smaller needs.
    /// </summary>
    public static void SetCount<T>(ref List<T> list, int count)
    {
        if (count > list.Capacity && list.Capacity > 0) Spares<T>.Grow(ref list, count);
        SetCount(list, count);
    }

    // Lists given up by meshes, by the power of two their room holds at least.
    private static class Spares<T>
    {
        // Per bucket: spares beyond it are left to the collector.
        private const int Kept = 64;

        [ThreadStatic] private static Stack<List<T>>[]? t_buckets;

        public static void Exchange(ref List<T> list, int count)
        {
            Stack<List<T>>[] buckets = t_buckets ??= new Stack<List<T>>[32];
            int capacity = list.Capacity;
            int need = count <= 1 ? 0 : BitOperations.Log2((uint)count - 1) + 1;
            // Shrinking takes only a list at most half the room; growing takes the smallest that fits.
            int last = count > capacity ? buckets.Length - 1 : BitOperations.Log2((uint)capacity) - 1;
            // A list grown exactly to a first filling sits one bucket lower than the room it has.
            for (int b = need > 0 ? need - 1 : 0; b <= last; b++)
            {
                if (buckets[b] is not { Count: > 0 } spare || spare.Peek().Capacity < count) continue;
                List<T> taken = spare.Pop();
                Keep(buckets, list);
                list = taken;
                return;
            }
            // Nothing fits: a large list stays and a first filling grows in place, exactly. A small
            // list is kept as a spare for meshes of its size and a new one takes the room needed.
            if (capacity == 0 || count <= capacity) return;
            Keep(buckets, list);
            list = new List<T>(Room(count));
        }

        public static void Grow(ref List<T> list, int count)
        {
            Stack<List<T>>[] buckets = t_buckets ??= new Stack<List<T>>[32];
            int need = BitOperations.Log2((uint)count - 1) + 1;
            List<T>? taken = null;
            for (int b = need - 1; b < buckets.Length && taken is null; b++)
            {
                if (buckets[b] is { Count: > 0 } spare && spare.Peek().Capacity >= count) taken = spare.Pop();
            }
            taken ??= new List<T>(Room(count));
            taken.AddRange(list);
            Keep(buckets, list);
            list = taken;
        }

        private static void Keep(Stack<List<T>>[] buckets, List<T> list)
        {
            list.Clear();
            int capacity = list.Capacity;
            Stack<List<T>> bucket = buckets[capacity == 0 ? 0 : BitOperations.Log2((uint)capacity)] ??= new Stack<List<T>>();
            if (bucket.Count < Kept) bucket.Push(list);
        }
    }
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

    // True while the indices are exactly 0..n-1 over all n vertices (a plain triangle stream):
    // the stream can then be handed over without a copy.
    private bool _isStream = true;

    // True while the indices are exactly the quad pattern over all the vertices (a text's mesh):
    // a renderer holding the same pattern then keeps its indices without comparing them.
    private bool _quads;

    internal bool HoldsQuads => _quads;

    public VertexHelper() { }

    /// <summary>A helper holding a copy of the mesh's vertices and triangles (the mesh form of the effects).</summary>
    public VertexHelper(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3[] positions = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        Vector4[] tangents = mesh.Tangents;
        Color32[] colours = mesh.Colors;
        Vector4[] uv0 = mesh.GetUVs(0), uv1 = mesh.GetUVs(1), uv2 = mesh.GetUVs(2), uv3 = mesh.GetUVs(3);
        CollectionsMarshal.SetCount(_vertices, positions.Length);
        Span<UIVertex> v = CollectionsMarshal.AsSpan(_vertices);
        for (int i = 0; i < v.Length; i++)
        {
            UIVertex x = UIVertex.simpleVert;
            x.position = positions[i];
            if (i < normals.Length) x.normal = normals[i];
            if (i < tangents.Length) x.tangent = tangents[i];
            if (i < colours.Length) x.color = colours[i];
            if (i < uv0.Length) x.uv0 = new Vector2(uv0[i].X, uv0[i].Y);
            if (i < uv1.Length) x.uv1 = new Vector2(uv1[i].X, uv1[i].Y);
            if (i < uv2.Length) x.uv2 = new Vector2(uv2[i].X, uv2[i].Y);
            if (i < uv3.Length) x.uv3 = new Vector2(uv3[i].X, uv3[i].Y);
            v[i] = x;
        }
        _indices.AddRange(mesh.Triangles);
        _isStream = false;
    }

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices
    {
        get
        {
            _isStream = _quads = false;
            return _vertices;
        }
    }

    internal List<int> Indices
    {
        get
        {
            _isStream = _quads = false;
            return _indices;
        }
    }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        _isStream = true;
        _quads = false;
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(UIVertex v)
    {
        _vertices.Add(v);
        _isStream = _quads = false;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        AddVert(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        AddVert(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _isStream = _quads = false;
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds every four vertices as a quad: triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuads(List<UIVertex> quads)
    {
        int start = _vertices.Count;
        int count = quads.Count - quads.Count % 4;
        _quads = start == 0 && _indices.Count == 0 || _quads;
        _isStream = false;
        UILists.SetCount(_vertices, start + count);
        CollectionsMarshal.AsSpan(quads)[..count].CopyTo(CollectionsMarshal.AsSpan(_vertices)[start..]);
        AddQuadIndices(start, count);
    }

    /// <summary>
    /// As <see cref="AddQuads"/>, but an empty helper takes the list itself instead of a copy and
    /// hands its own (empty) list back in its place.
    /// </summary>
    internal void TakeQuads(ref List<UIVertex> quads)
    {
        if (_vertices.Count != 0 || _indices.Count != 0)
        {
            AddQuads(quads);
            return;
        }
        UILists.SetCount(quads, quads.Count - quads.Count % 4);
        _isStream = false;
        _quads = true;
        (_vertices, quads) = (quads, _vertices);
        UILists.Fit(ref quads, _vertices.Count);
        AddQuadIndices(0, _vertices.Count);
    }

    private void AddQuadIndices(int start, int count)
    {
        int indexStart = _indices.Count;
        UILists.SetCount(_indices, indexStart + count / 4 * 6);
        WriteQuadIndices(CollectionsMarshal.AsSpan(_indices)[indexStart..], start);
    }

    /// <summary>Fills <paramref name="idx"/> with the quad pattern over the vertices from <paramref name="start"/> on.</summary>
    internal static void WriteQuadIndices(Span<int> idx, int start)
    {
        for (int q = 0, i = 0; i + 5 < idx.Length; q += 4, i += 6)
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

    /// <summary>Adds the vertices and indices as they are (indices relative to the vertices given).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _vertices.Count;
        _isStream = _quads = false;
        _vertices.AddRange(verts);
        foreach (int i in indices) _indices.Add(start + i);
    }

    /// <summary>Adds a triangle stream: every three vertices one triangle, none shared.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts) => AddUIVertexTriangleStream(CollectionsMarshal.AsSpan(verts));

    private void AddUIVertexTriangleStream(ReadOnlySpan<UIVertex> verts)
    {
        int start = _vertices.Count, indexStart = _indices.Count;
        _isStream &= verts.Length % 3 == 0;
        _quads = false;
        UILists.SetCount(_vertices, start + verts.Length);
        verts.CopyTo(CollectionsMarshal.AsSpan(_vertices)[start..]);
        int count = verts.Length - verts.Length % 3;
        UILists.SetCount(_indices, indexStart + count);
        Span<int> idx = CollectionsMarshal.AsSpan(_indices)[indexStart..];
        for (int i = 0; i < idx.Length; i++) idx[i] = start + i;
    }

    /// <summary>The triangles expanded to three vertices each, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (_isStream)
        {
            UILists.SetCount(stream, _vertices.Count);
            CollectionsMarshal.AsSpan(_vertices).CopyTo(CollectionsMarshal.AsSpan(stream));
            return;
        }
        ReadOnlySpan<int> idx = CollectionsMarshal.AsSpan(_indices);
        ReadOnlySpan<UIVertex> verts = CollectionsMarshal.AsSpan(_vertices);
        UILists.SetCount(stream, idx.Length);
        Span<UIVertex> dst = CollectionsMarshal.AsSpan(stream);
        for (int i = 0; i < idx.Length; i++) dst[i] = verts[idx[i]];
    }

    /// <summary>Clears the helper and refills it from the stream: every three vertices one triangle.</summary>
    public void SetUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        AddUIVertexTriangleStream(stream);
    }

    /// <summary>
    /// Moves the triangle stream out into <paramref name="stream"/> and leaves the helper empty.
    /// A helper that already holds a plain stream hands its own list over (the lists change
    /// places, nothing is copied). Give the stream back with <see cref="PutUIVertexTriangleStream"/>.
    /// </summary>
    public void TakeUIVertexTriangleStream(ref List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (_isStream && !ReferenceEquals(stream, _vertices))
        {
            stream.Clear();
            (_vertices, stream) = (stream, _vertices);
        }
        else
        {
            // Room from the shared spares: the lists effects pass around then settle together.
            UILists.Renew(ref stream, _isStream ? _vertices.Count : _indices.Count);
            GetUIVertexStream(stream);
            _vertices.Clear();
        }
        _indices.Clear();
        _isStream = true;
        _quads = false;
    }

    /// <summary>
    /// Replaces the helper's content with the stream (every three vertices one triangle) by
    /// exchanging lists: <paramref name="stream"/> comes back empty, holding the helper's old list.
    /// </summary>
    public void PutUIVertexTriangleStream(ref List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (ReferenceEquals(stream, _vertices)) return;
        _vertices.Clear();
        (_vertices, stream) = (stream, _vertices);
        int count = _vertices.Count - _vertices.Count % 3;
        UILists.SetCount(_indices, count);
        Span<int> idx = CollectionsMarshal.AsSpan(_indices);
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        _isStream = count == _vertices.Count;
        _quads = false;
    }

    /// <summary>
    /// Sets the count of a stream list an effect lengthens, keeping its elements: a list that must
    /// grow takes a spare of fitting room (elements copied) and leaves its own as a spare, so the
    /// lists effects pass around settle on the room they need together.
    /// </summary>
    public static void SetStreamCount(ref List<UIVertex> stream, int count) => UILists.SetCount(ref stream, count);

    /// <summary>The vertices, editable in place; valid until the next add or clear.</summary>
    public Span<UIVertex> GetVertexSpan() => CollectionsMarshal.AsSpan(_vertices);

    /// <summary>Writes vertices and triangles into the mesh, replacing what it held.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ReadOnlySpan<UIVertex> v = CollectionsMarshal.AsSpan(_vertices);
        var positions = new Vector3[v.Length];
        var normals = new Vector3[v.Length];
        var tangents = new Vector4[v.Length];
        var colours = new Color32[v.Length];
        var uv0 = new Vector2[v.Length];
        var uv1 = new Vector2[v.Length];
        var uv2 = new Vector2[v.Length];
        var uv3 = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            positions[i] = v[i].position;
            normals[i] = v[i].normal;
            tangents[i] = v[i].tangent;
            colours[i] = v[i].color;
            uv0[i] = v[i].uv0;
            uv1[i] = v[i].uv1;
            uv2[i] = v[i].uv2;
            uv3[i] = v[i].uv3;
        }
        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.Colors = colours;
        mesh.SetUVs(0, uv0);
        mesh.SetUVs(1, uv1);
        mesh.SetUVs(2, uv2);
        mesh.SetUVs(3, uv3);
        // Indices past the vertices (a stream cut at the cap) would be refused by the mesh.
        int count = _indices.Count - _indices.Count % 3;
        var triangles = new List<int>(count);
        for (int t = 0; t < count; t += 3)
        {
            if ((uint)_indices[t] < (uint)v.Length && (uint)_indices[t + 1] < (uint)v.Length && (uint)_indices[t + 2] < (uint)v.Length)
                triangles.AddRange([_indices[t], _indices[t + 1], _indices[t + 2]]);
        }
        mesh.SetTriangles([.. triangles], 0);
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
