using System.Numerics;

namespace Engine.Rendering;

/// <summary>The matrix and array values of a material or a property block, by property id; arrays are kept as copies.</summary>
internal sealed class MatrixAndArrayValues
{
    private readonly Dictionary<int, Matrix4x4> _matrices = [];
    private readonly Dictionary<int, float[]> _floatArrays = [];
    private readonly Dictionary<int, Vector4[]> _vectorArrays = [];

    public bool IsEmpty => _matrices.Count == 0 && _floatArrays.Count == 0 && _vectorArrays.Count == 0;

    public bool Contains(int id) => _matrices.ContainsKey(id) || _floatArrays.ContainsKey(id) || _vectorArrays.ContainsKey(id);

    public void SetMatrix(int id, Matrix4x4 value) => _matrices[id] = value;

    /// <summary>A matrix never set reads as the identity.</summary>
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out Matrix4x4 m) ? m : Matrix4x4.Identity;

    public bool TryGetMatrix(int id, out Matrix4x4 value) => _matrices.TryGetValue(id, out value);

    public void SetFloatArray(int id, IReadOnlyList<float> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _floatArrays[id] = [.. values];
    }

    /// <summary>A copy of the array set, or null when none was.</summary>
    public float[]? GetFloatArray(int id) => _floatArrays.TryGetValue(id, out float[]? a) ? (float[])a.Clone() : null;

    public void SetVectorArray(int id, IReadOnlyList<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _vectorArrays[id] = [.. values];
    }

    public Vector4[]? GetVectorArray(int id) => _vectorArrays.TryGetValue(id, out Vector4[]? a) ? (Vector4[])a.Clone() : null;

    // The stored arrays, read without a copy where the draws bind them.
    public float[]? FloatArrayOrNull(int id) => _floatArrays.GetValueOrDefault(id);

    public Vector4[]? VectorArrayOrNull(int id) => _vectorArrays.GetValueOrDefault(id);

    public void Clear()
    {
        _matrices.Clear();
        _floatArrays.Clear();
        _vectorArrays.Clear();
    }

    public void CopyFrom(MatrixAndArrayValues other)
    {
        foreach ((int n, Matrix4x4 m) in other._matrices) _matrices[n] = m;
        foreach ((int n, float[] a) in other._floatArrays) _floatArrays[n] = (float[])a.Clone();
        foreach ((int n, Vector4[] a) in other._vectorArrays) _vectorArrays[n] = (Vector4[])a.Clone();
    }
}
