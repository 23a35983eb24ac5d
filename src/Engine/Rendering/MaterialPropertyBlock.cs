/*
 * Keeps one renderer's shader values in dictionaries keyed by property id, with matrices and
 * arrays held by a MatrixAndArrayValues. Overloads that take a name turn it into an id and
 * forward, so both forms reach the same entry. What counts at draw time is whether an entry
 * exists: MaterialValues asks through the TryGet methods and the OrNull array reads, and an entry
 * found here wins over the material's value.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Shader values for one renderer, drawn over its shared material's values so renderers can
/// differ (a fade, a tint) without a material copy each and keep batching by material. Values
/// are kept by property id (<see cref="Shader.PropertyToID"/>), like a material's.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    /// <summary>
    /// A null stored here is a real entry meaning "no texture", which differs from having no entry
    /// for the id.
    /// </summary>
    private readonly Dictionary<int, Texture2D?> _textures = [];
    private readonly MatrixAndArrayValues _more = new();

    /// <summary>
    /// Counts entries, not values: a float set to 0 or a texture set to null makes the block
    /// non-empty.
    /// </summary>
    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0 && _more.IsEmpty;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>
    /// An id never set reads as 0, so only TryGetFloat can tell it from a stored 0.
    /// </summary>
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public void SetColor(string name, Engine.Math.Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>
    /// Colours share the vector store, with r, g, b, a as X, Y, Z, W, so SetColor and SetVector on
    /// one id overwrite each other.
    /// </summary>
    public void SetColor(int id, Engine.Math.Color value) => SetVector(id, new Vector4(value.r, value.g, value.b, value.a));

    public Engine.Math.Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Engine.Math.Color GetColor(int id)
    {
        Vector4 v = GetVector(id);
        return new Engine.Math.Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => _more.SetMatrix(id, value);

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    /// <summary>A matrix never set reads as the identity.</summary>
    public Matrix4x4 GetMatrix(int id) => _more.GetMatrix(id);

    /// <summary>
    /// On a miss the out value is the all-zero matrix, not the identity GetMatrix gives, so test
    /// the result before using it.
    /// </summary>
    public bool TryGetMatrix(int id, out Matrix4x4 value) => _more.TryGetMatrix(id, out value);

    public void SetFloatArray(string name, IReadOnlyList<float> values) => SetFloatArray(Shader.PropertyToID(name), values);

    /// <summary>Keeps a copy of the values.</summary>
    public void SetFloatArray(int id, IReadOnlyList<float> values) => _more.SetFloatArray(id, values);

    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));

    /// <summary>A copy of the array set, or null when none was.</summary>
    public float[]? GetFloatArray(int id) => _more.GetFloatArray(id);

    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int id, IReadOnlyList<Vector4> values) => _more.SetVectorArray(id, values);

    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));

    public Vector4[]? GetVectorArray(int id) => _more.GetVectorArray(id);

    /// <summary>
    /// Hands out the stored array itself to spare a copy per draw; callers must only read it, since
    /// a write would change the block.
    /// </summary>
    internal float[]? FloatArrayOrNull(int id) => _more.FloatArrayOrNull(id);

    internal Vector4[]? VectorArrayOrNull(int id) => _more.VectorArrayOrNull(id);

    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture2D? texture) => _textures[id] = texture;

    public bool TryGetTexture(int id, out Texture2D? texture) => _textures.TryGetValue(id, out texture);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        _more.Clear();
    }

    /// <summary>
    /// Merges rather than replaces: ids only in this block stay, and ids in both take the other's
    /// value. Floats {1: 0.5, 2: 1} merged with {2: 3} end as {1: 0.5, 2: 3}. Call Clear first for
    /// an exact copy.
    /// </summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        foreach ((int n, float v) in other._floats) _floats[n] = v;
        foreach ((int n, Vector4 v) in other._vectors) _vectors[n] = v;
        foreach ((int n, Texture2D? t) in other._textures) _textures[n] = t;
        // Arrays are cloned on the way, so the two blocks share none afterwards.
        _more.CopyFrom(other._more);
    }
}
