/*
 * Resolves what a draw gets for a shader property by asking each source in turn for an entry under
 * the property's id and stopping at the first hit. Floats, vectors and matrices can fall through
 * to a global value; textures and arrays go from the block straight to the material. Describe runs
 * the same resolvers over the shader's properties and writes the results as text, so a recorded
 * draw shows what these methods return. The class keeps no state.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The value a draw binds for a declared property: the renderer's own value (its property
/// block) when it has one, else the material's, else a global value of that name, else the
/// shader's default. Devices bind what
/// these give, so every device agrees on what a draw carries.
/// </summary>
public static class MaterialValues
{
    /// <summary>
    /// Tests presence, not value, so a block entry of 0 still wins. With no block entry, 0.5 on the
    /// material and a global 2, the result is 0.5; without the material's own value it is 2.
    /// GetFloat must stay last, because it gives a number even when nothing was set and would hide
    /// the global.
    /// </summary>
    public static float Float(ShaderProperty p, Material material, MaterialPropertyBlock? block) =>
        block is not null && block.TryGetFloat(p.Id, out float own) ? own
        : material.TryGetOwnFloat(p.Id, out float set) ? set
        : GlobalShaderValues.TryGetFloat(p.Id, out float global) ? global
        : material.GetFloat(p.Id);

    public static Vector4 Vector(ShaderProperty p, Material material, MaterialPropertyBlock? block) =>
        block is not null && block.TryGetVector(p.Id, out Vector4 own) ? own
        : material.TryGetOwnVector(p.Id, out Vector4 set) ? set
        : GlobalShaderValues.TryGetVector(p.Id, out Vector4 global) ? global
        : material.GetVector(p.Id);

    /// <summary>
    /// Uses the try form rather than a null check, so a null texture in the block hides the
    /// material's instead of falling through to it.
    /// </summary>
    public static Texture2D? Texture(ShaderProperty p, Material material, MaterialPropertyBlock? block) =>
        block is not null && block.TryGetTexture(p.Id, out Texture2D? own) ? own : material.GetTexture(p.Id);

    public static Matrix4x4 Matrix(ShaderProperty p, Material material, MaterialPropertyBlock? block) =>
        block is not null && block.TryGetMatrix(p.Id, out Matrix4x4 own) ? own
        : material.TryGetMatrix(p.Id, out Matrix4x4 set) ? set
        : GlobalShaderValues.TryGetMatrix(p.Id, out Matrix4x4 global) ? global
        : material.GetMatrix(p.Id);

    /// <summary>Fills <paramref name="into"/> from the array set (longer ones are cut, shorter ones padded with zeros).</summary>
    public static void FloatArray(ShaderProperty p, Material material, MaterialPropertyBlock? block, Span<float> into)
    {
        // An empty array is not null, so one set on the block still hides the material's array and
        // the span ends up all zeros.
        float[]? values = block?.FloatArrayOrNull(p.Id) ?? material.FloatArrayOrNull(p.Id);
        // Clearing first provides the padding and wipes whatever a reused span held. A stored {1,
        // 2, 3} fills a span of five as 1, 2, 3, 0, 0 and a span of two as 1, 2.
        into.Clear();
        if (values is not null) values.AsSpan(0, System.Math.Min(values.Length, into.Length)).CopyTo(into);
    }

    public static void VectorArray(ShaderProperty p, Material material, MaterialPropertyBlock? block, Span<Vector4> into)
    {
        // Same lookup as FloatArray, but lengths count whole vectors, not floats.
        Vector4[]? values = block?.VectorArrayOrNull(p.Id) ?? material.VectorArrayOrNull(p.Id);
        into.Clear();
        if (values is not null) values.AsSpan(0, System.Math.Min(values.Length, into.Length)).CopyTo(into);
    }

    /// <summary>The values a draw of the shader's properties carries, as text ("_Color 1,0,0,1 _MainTex tex ..."), for a recording device.</summary>
    public static string Describe(Material material, MaterialPropertyBlock? block)
    {
        var sb = new StringBuilder();
        foreach (ShaderProperty p in material.Shader.Properties)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(p.Name).Append(' ');
            switch (p.Type)
            {
                case ShaderPropertyType.Float:
                case ShaderPropertyType.Range:
                    Number(sb, Float(p, material, block));
                    break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                    Vec(sb, Vector(p, material, block));
                    break;
                case ShaderPropertyType.Texture:
                    Texture2D? t = Texture(p, material, block);
                    // The name is read only from a live texture; otherwise a dash holds the place,
                    // so the property still has a value in the text.
                    sb.Append(t.IsAlive() ? t!.Name : "-");
                    break;
                case ShaderPropertyType.Matrix:
                    Matrix4x4 m = Matrix(p, material, block);
                    // Written row by row, commas within a row and semicolons between rows: the
                    // identity gives 1,0,0,0;0,1,0,0;0,0,1,0;0,0,0,1.
                    Vec(sb, new Vector4(m.M11, m.M12, m.M13, m.M14)); sb.Append(';');
                    Vec(sb, new Vector4(m.M21, m.M22, m.M23, m.M24)); sb.Append(';');
                    Vec(sb, new Vector4(m.M31, m.M32, m.M33, m.M34)); sb.Append(';');
                    Vec(sb, new Vector4(m.M41, m.M42, m.M43, m.M44));
                    break;
                case ShaderPropertyType.FloatArray:
                    // Sized by the declared length, not the stored one, so the text shows the cut
                    // or padded array.
                    var floats = new float[p.ArraySize];
                    FloatArray(p, material, block, floats);
                    for (int i = 0; i < floats.Length; i++)
                    {
                        if (i > 0) sb.Append(';');
                        Number(sb, floats[i]);
                    }
                    break;
                case ShaderPropertyType.VectorArray:
                    var vectors = new Vector4[p.ArraySize];
                    VectorArray(p, material, block, vectors);
                    for (int i = 0; i < vectors.Length; i++)
                    {
                        if (i > 0) sb.Append(';');
                        Vec(sb, vectors[i]);
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros: 0.12345 becomes 0.123 and 2 stays
    /// 2, so smaller differences don't show. The invariant culture keeps the decimal point from
    /// becoming a comma, which Vec uses as its separator.
    /// </summary>
    private static void Number(StringBuilder sb, float v) => sb.Append(v.ToString("0.###", CultureInfo.InvariantCulture));

    private static void Vec(StringBuilder sb, Vector4 v)
    {
        Number(sb, v.X); sb.Append(',');
        Number(sb, v.Y); sb.Append(',');
        Number(sb, v.Z); sb.Append(',');
        Number(sb, v.W);
    }
}
