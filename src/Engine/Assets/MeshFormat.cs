/*
 * Converts a mesh to a compact byte array and back again. Write derives a bit mask from the arrays
 * the mesh has filled and emits header, counts, streams and indices in one pass; Read takes the
 * same sequence, moving a shared position through the bytes. Nothing in the data marks where a
 * stream begins, so the order and element sizes in Write, the size sum in Read and the read loops
 * must change together. Read settles all sizes first, and only then creates the mesh and fills it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// The binary mesh entry of a bundle, little-endian: "MSH1", vertex count, stream mask, submesh
/// count, the index count of each submesh, then the streams in mask order (positions first,
/// floats; colours as four bytes; bone weights as four indices and four weights) and the indices
/// of every submesh as 32-bit integers. A skinned mesh adds, after the index counts, its bind
/// pose count, and after the vertex streams its bind poses (16 floats each, row by row). Every count is checked against the entry's size before
/// anything is allocated.
/// </summary>
public static class MeshFormat
{
    /// <summary>
    /// Stored little-endian, so the bytes 4D 53 48 31 come out in reading order.
    /// </summary>
    private const uint Magic = 0x3148534D; // "MSH1"
    /// <summary>
    /// Four 32-bit values: magic, vertex count, stream mask and submesh count.
    /// </summary>
    private const int HeaderBytes = 16;

    /// <summary>
    /// The bit values are stored in the entry, so renumbering one would make existing entries read
    /// wrongly.
    /// </summary>
    [Flags]
    private enum Streams : uint
    {
        Normals = 1,
        Tangents = 2,
        Colors = 4,
        Uv0 = 8,
        Uv1 = 16,
        Uv2 = 32,
        Uv3 = 64,
        BoneWeights = 128,
        BindPoses = 256,
        /// <summary>
        /// The union of the nine bits above (1 + 2 + ... + 256 = 511). Read refuses any bit outside
        /// it, so a new stream has to be added here too.
        /// </summary>
        All = 511,
    }

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        Streams mask = 0;
        // A stream is kept only when it has one element per vertex, because the entry stores no
        // length per stream. One of another length is left out silently. The n > 0 test stops an
        // empty array from counting as present in a mesh without vertices.
        if (mesh.Normals.Length == n && n > 0) mask |= Streams.Normals;
        if (mesh.Tangents.Length == n && n > 0) mask |= Streams.Tangents;
        if (mesh.Colors.Length == n && n > 0) mask |= Streams.Colors;
        for (int c = 0; c < 4; c++)
        {
            // The four UV bits are adjacent, so shifting the first selects the channel: c = 2
            // gives 8 << 2 = 32, which is Uv2.
            if (mesh.GetUVs(c).Length == n && n > 0) mask |= (Streams)((uint)Streams.Uv0 << c);
        }
        if (mesh.BoneWeights.Length == n && n > 0) mask |= Streams.BoneWeights;
        if (mesh.BindPoses.Length > 0) mask |= Streams.BindPoses;

        var stream = new MemoryStream();
        // BinaryWriter writes little-endian on every platform, which matches the explicit
        // little-endian reads in Read.
        var w = new BinaryWriter(stream);
        w.Write(Magic);
        w.Write((uint)n);
        w.Write((uint)mask);
        w.Write((uint)mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++) w.Write((uint)mesh.GetTriangles(s).Length);
        if (mask.HasFlag(Streams.BindPoses)) w.Write((uint)mesh.BindPoses.Length);
        foreach (Vector3 v in mesh.Vertices) WriteVector(w, v);
        if (mask.HasFlag(Streams.Normals)) foreach (Vector3 v in mesh.Normals) WriteVector(w, v);
        if (mask.HasFlag(Streams.Tangents)) foreach (Vector4 v in mesh.Tangents) WriteVector(w, v);
        if (mask.HasFlag(Streams.Colors)) foreach (Color32 c in mesh.Colors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
        for (int c = 0; c < 4; c++)
        {
            if (mask.HasFlag((Streams)((uint)Streams.Uv0 << c))) foreach (Vector4 v in mesh.GetUVs(c)) WriteVector(w, v);
        }
        if (mask.HasFlag(Streams.BoneWeights))
        {
            foreach (BoneWeight b in mesh.BoneWeights)
            {
                w.Write(b.boneIndex0); w.Write(b.boneIndex1); w.Write(b.boneIndex2); w.Write(b.boneIndex3);
                w.Write(b.weight0); w.Write(b.weight1); w.Write(b.weight2); w.Write(b.weight3);
            }
        }
        // Needs no mask test: the bit is set exactly when this array has elements, so an empty one
        // writes nothing.
        foreach (Matrix4x4 m in mesh.BindPoses)
        {
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++) w.Write(m[r, c]);
            }
        }
        for (int s = 0; s < mesh.SubMeshCount; s++) foreach (int i in mesh.GetTriangles(s)) w.Write(i);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a mesh entry; throws <see cref="AssetBundleFormatException"/> for bytes that are not one.</summary>
    public static Mesh Read(ReadOnlySpan<byte> data, string name)
    {
        // The length is tested first, so this read and the three header reads below stay inside
        // the data.
        if (data.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) throw Bad(name, "no mesh header");
        uint vertices = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        var mask = (Streams)BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        uint submeshes = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        if ((mask & ~Streams.All) != 0) throw Bad(name, "unknown vertex streams");
        // Each submesh needs a 4-byte index count, so the bytes after the header limit how many
        // there can be: a 28-byte entry allows at most (28 - 16) / 4 = 3. This bounds the array
        // allocated next and keeps the loop's reads in range.
        if (submeshes < 1 || submeshes > (uint)(data.Length - HeaderBytes) / 4) throw Bad(name, $"{submeshes} submeshes do not fit the entry");

        int pos = HeaderBytes;
        var indexCounts = new long[submeshes];
        long totalIndices = 0;
        for (int s = 0; s < submeshes; s++)
        {
            indexCounts[s] = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            if (indexCounts[s] % 3 != 0) throw Bad(name, $"submesh {s} has {indexCounts[s]} indices, not whole triangles");
            totalIndices += indexCounts[s];
            pos += 4;
        }
        long bindPoses = 0;
        if (mask.HasFlag(Streams.BindPoses))
        {
            // The submesh check covered only the index counts, so these four bytes need their own
            // test.
            if (data.Length - pos < 4) throw Bad(name, "the bind pose count is cut off");
            bindPoses = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            pos += 4;
        }
        // Bytes per vertex, beginning with the three position floats. Each addition must equal
        // what Write emits for one element of that stream.
        long perVertex = 12;
        if (mask.HasFlag(Streams.Normals)) perVertex += 12;
        if (mask.HasFlag(Streams.Tangents)) perVertex += 16;
        if (mask.HasFlag(Streams.Colors)) perVertex += 4;
        for (int c = 0; c < 4; c++) if (mask.HasFlag((Streams)((uint)Streams.Uv0 << c))) perVertex += 16;
        if (mask.HasFlag(Streams.BoneWeights)) perVertex += 32;
        // Summed as long, since 32-bit counts times their sizes can exceed an int. For 3 vertices
        // with normals and one submesh of 3 indices: pos 20 + 24 * 3 + 0 + 4 * 3 = 104 bytes.
        // Requiring equality rejects both cut-off data and trailing bytes.
        long expected = pos + perVertex * vertices + 64 * bindPoses + 4 * totalIndices;
        if (expected != data.Length) throw Bad(name, $"the counts need {expected} bytes, the entry holds {data.Length}");

        // The cast cannot overflow: the sizes matched, and each vertex takes at least 12 bytes of
        // a span whose length is an int.
        int n = (int)vertices;
        var mesh = new Mesh(name);
        var positions = new Vector3[n];
        for (int i = 0; i < n; i++) positions[i] = ReadVector3(data, ref pos);
        mesh.Vertices = positions;
        if (mask.HasFlag(Streams.Normals))
        {
            var normals = new Vector3[n];
            for (int i = 0; i < n; i++) normals[i] = ReadVector3(data, ref pos);
            mesh.Normals = normals;
        }
        if (mask.HasFlag(Streams.Tangents))
        {
            var tangents = new Vector4[n];
            for (int i = 0; i < n; i++) tangents[i] = ReadVector4(data, ref pos);
            mesh.Tangents = tangents;
        }
        if (mask.HasFlag(Streams.Colors))
        {
            var colors = new Color32[n];
            for (int i = 0; i < n; i++, pos += 4) colors[i] = new Color32(data[pos], data[pos + 1], data[pos + 2], data[pos + 3]);
            mesh.Colors = colors;
        }
        for (int c = 0; c < 4; c++)
        {
            if (!mask.HasFlag((Streams)((uint)Streams.Uv0 << c))) continue;
            var uvs = new Vector4[n];
            for (int i = 0; i < n; i++) uvs[i] = ReadVector4(data, ref pos);
            mesh.SetUVs(c, uvs);
        }
        if (mask.HasFlag(Streams.BoneWeights))
        {
            var weights = new BoneWeight[n];
            for (int i = 0; i < n; i++)
            {
                // Initializers run in the order written, so the order here is the byte order: four
                // indices, then four weights.
                weights[i] = new BoneWeight
                {
                    boneIndex0 = ReadInt(data, ref pos), boneIndex1 = ReadInt(data, ref pos),
                    boneIndex2 = ReadInt(data, ref pos), boneIndex3 = ReadInt(data, ref pos),
                    weight0 = ReadFloat(data, ref pos), weight1 = ReadFloat(data, ref pos),
                    weight2 = ReadFloat(data, ref pos), weight3 = ReadFloat(data, ref pos),
                };
            }
            mesh.BoneWeights = weights;
        }
        // Tests the count and not the bit, so an entry with the bit set but a count of zero simply
        // gets no bind poses.
        if (bindPoses > 0)
        {
            var poses = new Matrix4x4[bindPoses];
            for (int i = 0; i < poses.Length; i++)
            {
                var m = new Matrix4x4();
                for (int r = 0; r < 4; r++)
                {
                    // Row in the outer loop, column in the inner, as in Write; swapping them would
                    // transpose every pose.
                    for (int c = 0; c < 4; c++) m[r, c] = ReadFloat(data, ref pos);
                }
                poses[i] = m;
            }
            mesh.BindPoses = poses;
        }
        // Set before the loop, which then fills each submesh by its index.
        mesh.SubMeshCount = (int)submeshes;
        for (int s = 0; s < submeshes; s++)
        {
            var indices = new int[indexCounts[s]];
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = ReadInt(data, ref pos);
                // The cast turns a negative index into a huge value (-1 becomes 4294967295), so
                // one comparison catches both ends of the range.
                if ((uint)indices[i] >= vertices)
                {
                    // The mesh already exists by now, so it is marked destroyed before the error
                    // leaves the method.
                    mesh.MarkDestroyed();
                    throw Bad(name, $"index {indices[i]} of submesh {s} is out of range for {vertices} vertices");
                }
            }
            mesh.SetTriangles(indices, s);
        }
        return mesh;
    }

    private static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private static void WriteVector(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }

    /// <summary>
    /// Moves pos past the value it returns, so successive calls walk the entry. Read's size check
    /// ensures the four bytes are there.
    /// </summary>
    private static float ReadFloat(ReadOnlySpan<byte> data, ref int pos)
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(data[pos..]);
        pos += 4;
        return f;
    }

    private static int ReadInt(ReadOnlySpan<byte> data, ref int pos)
    {
        int i = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
        pos += 4;
        return i;
    }

    /// <summary>
    /// Relies on C# evaluating arguments left to right: each call advances pos, giving X, Y, Z in
    /// stored order.
    /// </summary>
    private static Vector3 ReadVector3(ReadOnlySpan<byte> data, ref int pos) =>
        new(ReadFloat(data, ref pos), ReadFloat(data, ref pos), ReadFloat(data, ref pos));

    private static Vector4 ReadVector4(ReadOnlySpan<byte> data, ref int pos) =>
        new(ReadFloat(data, ref pos), ReadFloat(data, ref pos), ReadFloat(data, ref pos), ReadFloat(data, ref pos));

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static AssetBundleFormatException Bad(string name, string detail) => new($"The mesh '{name}' is broken: {detail}.");
}
