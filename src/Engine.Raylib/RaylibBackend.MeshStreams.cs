/*
 * Feeds tangents, uv1 and uv2 to shader programs that declare them, from one interleaved vertex
 * buffer per mesh. BindMeshStreams asks UploadStreams for a buffer matching the mesh's current
 * version, then points the program's attributes into it; UnbindMeshStreams disables those
 * attributes again after the draw. Vertices are expanded in triangle index order, submesh after
 * submesh, so the buffer must keep the same order as the base layout's.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Backend.Raylib;

/// <summary>
/// The mesh streams beyond the base vertex layout: tangents, uv1 and uv2 with all four
/// components, in a second buffer of the same expanded vertex order, refilled only when
/// the mesh changed and bound for the program's attributes at draw time.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Bytes per vertex: three Vector4 of 16 bytes, at offsets 0, 16 and 32.
    /// </summary>
    private const int StreamStride = 48;
    /// <summary>
    /// Weak keys: an entry here does not keep its mesh alive.
    /// </summary>
    private readonly ConditionalWeakTable<Mesh, StreamBuffers> _streams = [];
    /// <summary>
    /// Shared by the refills of all meshes and only ever grown; a mesh's first upload uses an array
    /// of its own.
    /// </summary>
    private Vector4[] _streamStaging = [];

    private void BindMeshStreams(Mesh mesh, VariantProgram program)
    {
        // A negative location means the program lacks that attribute; with none of the three,
        // nothing is uploaded.
        if (program.Tangent < 0 && program.Uv1 < 0 && program.Uv2 < 0) return;
        StreamBuffers buffers = UploadStreams(mesh);
        Rlgl.EnableVertexBuffer(buffers.Vbo);
        BindStream(program.Tangent, 0);
        BindStream(program.Uv1, 16);
        BindStream(program.Uv2, 32);
    }

    private static void BindStream(int location, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, StreamStride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void UnbindMeshStreams(VariantProgram program)
    {
        foreach (int location in (ReadOnlySpan<int>)[program.Tangent, program.Uv1, program.Uv2])
        {
            if (location >= 0) Rlgl.DisableVertexAttribute((uint)location);
        }
    }

    private StreamBuffers UploadStreams(Mesh mesh)
    {
        bool ours = _streams.TryGetValue(mesh, out StreamBuffers? known) && !known.IsReleased;
        if (ours && known!.Version == mesh.Version) return known;
        Vector4[] tangents = mesh.Tangents, uv1 = mesh.GetUVs(1), uv2 = mesh.GetUVs(2);
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
        // As the base layout's buffer: a changing mesh's streams are refilled in place while they fit.
        int capacity = System.Math.Max(1, total) * 3;
        // Growth leaves half as much room again: with 300 held, a need of 330 gives 450, while a
        // need of 200 keeps 300.
        if (ours) capacity = capacity <= known!.Capacity ? known.Capacity : System.Math.Max(capacity, known.Capacity * 3 / 2);
        if (ours && _streamStaging.Length < capacity) _streamStaging = new Vector4[capacity];
        Vector4[] data = ours ? _streamStaging : new Vector4[capacity];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (int index in mesh.GetTriangles(s))
            {
                // A stream shorter than the index gets defaults: a tangent along +X with w = 1,
                // and zero for the texture coordinates.
                data[at++] = index < tangents.Length ? tangents[index] : new Vector4(1f, 0f, 0f, 1f);
                data[at++] = index < uv1.Length ? uv1[index] : Vector4.Zero;
                data[at++] = index < uv2.Length ? uv2[index] : Vector4.Zero;
            }
        }
        // Equal capacity means the data fits, so only the filled part is sent and the tail keeps
        // old values.
        if (ours && capacity == known!.Capacity)
        {
            if (at > 0)
            {
                fixed (Vector4* p = data) Rlgl.UpdateVertexBuffer(known.Vbo, p, at * sizeof(Vector4), 0);
            }
            known.Version = mesh.Version;
            return known;
        }
        known?.Dispose();
        uint vbo;
        // The last argument marks the buffer dynamic: false on a first upload, true once a live
        // buffer has been outgrown.
        fixed (Vector4* p = data) vbo = Rlgl.LoadVertexBuffer(p, capacity * sizeof(Vector4), ours);
        var buffers = new StreamBuffers(this, vbo, capacity, mesh.Version);
        _streams.AddOrUpdate(mesh, buffers);
        return buffers;
    }

    private sealed class StreamBuffers(RaylibBackend owner, uint vbo, int capacity, int version) : Engine.Rendering.GpuResource(owner._orphans)
    {
        public uint Vbo { get; } = vbo;

        /// <summary>Vectors the buffer holds room for (three a vertex).</summary>
        public int Capacity { get; } = capacity;

        /// <summary>
        /// The mesh version last uploaded; a mismatch triggers the refill.
        /// </summary>
        public int Version { get; set; } = version;

        protected override void Free() => Rlgl.UnloadVertexBuffer(Vbo);
    }
}
