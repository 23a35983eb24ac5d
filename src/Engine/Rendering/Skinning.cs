using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Skinning arithmetic shared by the renderer, the CPU path and the GPU palette: a palette holds
/// one 3x4 matrix per bone, 12 floats, as the three rows of the column-vector form (row r is
/// m[0][r], m[1][r], m[2][r], m[3][r] of a row-vector <see cref="Matrix4x4"/>), so bone i's rows
/// are vec4 entries 3i, 3i+1 and 3i+2 and a point p goes to (dot(row0, p1), dot(row1, p1), dot(row2, p1)).
/// </summary>
public static class Skinning
{
    public const int FloatsPerBone = 12;

    /// <summary>Writes <paramref name="m"/> as bone <paramref name="bone"/> of the palette.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(Span<float> palette, int bone, in Matrix4x4 m)
    {
        Span<float> p = palette.Slice(bone * FloatsPerBone, FloatsPerBone);
        p[0] = m.M11; p[1] = m.M21; p[2] = m.M31; p[3] = m.M41;
        p[4] = m.M12; p[5] = m.M22; p[6] = m.M32; p[7] = m.M42;
        p[8] = m.M13; p[9] = m.M23; p[10] = m.M33; p[11] = m.M43;
    }

    /// <summary>Bone <paramref name="bone"/> of the palette as a matrix.</summary>
    public static Matrix4x4 Read(ReadOnlySpan<float> palette, int bone)
    {
        ReadOnlySpan<float> p = palette.Slice(bone * FloatsPerBone, FloatsPerBone);
        return new Matrix4x4(p[0], p[4], p[8], 0f, p[1], p[5], p[9], 0f, p[2], p[6], p[10], 0f, p[3], p[7], p[11], 1f);
    }

    /// <summary>
    /// The weights at most <paramref name="bonesPerVertex"/> influences each (the strongest kept,
    /// scaled to sum to 1); indices outside <paramref name="boneCount"/> are dropped, and a vertex
    /// left with none follows bone 0.
    /// </summary>
    public static BoneWeight[] Limit(ReadOnlySpan<BoneWeight> weights, int bonesPerVertex, int boneCount)
    {
        var result = new BoneWeight[weights.Length];
        Span<int> index = stackalloc int[4];
        Span<float> weight = stackalloc float[4];
        for (int v = 0; v < weights.Length; v++)
        {
            BoneWeight w = weights[v];
            index[0] = w.boneIndex0; index[1] = w.boneIndex1; index[2] = w.boneIndex2; index[3] = w.boneIndex3;
            weight[0] = w.weight0; weight[1] = w.weight1; weight[2] = w.weight2; weight[3] = w.weight3;
            for (int i = 0; i < 4; i++)
            {
                if ((uint)index[i] >= (uint)boneCount || !(weight[i] > 0f) || !float.IsFinite(weight[i])) { index[i] = 0; weight[i] = 0f; }
            }
            // Strongest first (a stable insertion sort of four).
            for (int i = 1; i < 4; i++)
            {
                for (int j = i; j > 0 && weight[j] > weight[j - 1]; j--)
                {
                    (weight[j], weight[j - 1]) = (weight[j - 1], weight[j]);
                    (index[j], index[j - 1]) = (index[j - 1], index[j]);
                }
            }
            float sum = 0f;
            for (int i = 0; i < 4; i++)
            {
                if (i >= bonesPerVertex) { weight[i] = 0f; index[i] = 0; }
                sum += weight[i];
            }
            if (sum <= 0f)
            {
                weight[0] = 1f;
                index[0] = 0;
                sum = 1f;
            }
            result[v] = new BoneWeight
            {
                boneIndex0 = index[0], boneIndex1 = index[1], boneIndex2 = index[2], boneIndex3 = index[3],
                weight0 = weight[0] / sum, weight1 = weight[1] / sum, weight2 = weight[2] / sum, weight3 = weight[3] / sum,
            };
        }
        return result;
    }

    /// <summary>
    /// Deforms positions (and normals, when both spans are given) through the palette by the
    /// weights (indices already checked, as <see cref="Limit"/> leaves them).
    /// </summary>
    public static void Deform(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<float> palette, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        bool withNormals = normals.Length == positions.Length && outNormals.Length >= positions.Length;
        for (int v = 0; v < positions.Length; v++)
        {
            BoneWeight w = weights[v];
            Vector4 r0 = default, r1 = default, r2 = default;
            Blend(palette, w.boneIndex0, w.weight0, ref r0, ref r1, ref r2);
            if (w.weight1 != 0f) Blend(palette, w.boneIndex1, w.weight1, ref r0, ref r1, ref r2);
            if (w.weight2 != 0f) Blend(palette, w.boneIndex2, w.weight2, ref r0, ref r1, ref r2);
            if (w.weight3 != 0f) Blend(palette, w.boneIndex3, w.weight3, ref r0, ref r1, ref r2);
            var p = new Vector4(positions[v], 1f);
            outPositions[v] = new Vector3(Vector4.Dot(r0, p), Vector4.Dot(r1, p), Vector4.Dot(r2, p));
            if (withNormals)
            {
                var n = new Vector4(normals[v], 0f);
                var d = new Vector3(Vector4.Dot(r0, n), Vector4.Dot(r1, n), Vector4.Dot(r2, n));
                float len = d.Length();
                outNormals[v] = len > 1e-12f ? d / len : normals[v];
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ReadOnlySpan<float> palette, int bone, float weight, ref Vector4 r0, ref Vector4 r1, ref Vector4 r2)
    {
        ReadOnlySpan<float> p = palette.Slice(bone * FloatsPerBone, FloatsPerBone);
        r0 += new Vector4(p[0], p[1], p[2], p[3]) * weight;
        r1 += new Vector4(p[4], p[5], p[6], p[7]) * weight;
        r2 += new Vector4(p[8], p[9], p[10], p[11]) * weight;
    }
}
