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
    private readonly Dictionary<int, Texture2D?> _textures = [];

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public void SetColor(string name, Engine.Math.Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture2D? texture) => _textures[id] = texture;

    public bool TryGetTexture(int id, out Texture2D? texture) => _textures.TryGetValue(id, out texture);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        foreach ((int n, float v) in other._floats) _floats[n] = v;
        foreach ((int n, Vector4 v) in other._vectors) _vectors[n] = v;
        foreach ((int n, Texture2D? t) in other._textures) _textures[n] = t;
    }
}
