using System.Numerics;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// Global shader values and keywords. A draw binds a declared property from the renderer's own
/// values, then the material's, then the global value of that name, then the shader's default;
/// a global keyword counts as enabled on every material whose shader declares it.
/// </summary>
public sealed partial class Shader
{
    private static readonly Dictionary<int, Vector4> s_globalVectors = [];
    private static readonly Dictionary<int, float> s_globalFloats = [];
    private static readonly Dictionary<int, Texture2D?> s_globalTextures = [];
    private static readonly Dictionary<int, Matrix4x4> s_globalMatrices = [];
    private static readonly Dictionary<int, float[]> s_globalFloatArrays = [];
    private static readonly Dictionary<int, Vector4[]> s_globalVectorArrays = [];
    private static readonly HashSet<string> s_globalKeywords = new(StringComparer.Ordinal);

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int id, float value) => s_globalFloats[id] = value;

    /// <summary>An integer global: shaders read it as a float of that value.</summary>
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => s_globalVectors[id] = value;

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), new Vector4(value.r, value.g, value.b, value.a));

    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, new Vector4(value.r, value.g, value.b, value.a));

    public static void SetGlobalTexture(string name, Texture2D? value) => SetGlobalTexture(PropertyToID(name), value);

    public static void SetGlobalTexture(int id, Texture2D? value) => s_globalTextures[id] = value;

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => s_globalMatrices[id] = value;

    public static void SetGlobalFloatArray(string name, IReadOnlyList<float> values) => SetGlobalFloatArray(PropertyToID(name), values);

    public static void SetGlobalFloatArray(int id, IReadOnlyList<float> values) => CopyInto(s_globalFloatArrays, id, values);

    public static void SetGlobalVectorArray(string name, IReadOnlyList<Vector4> values) => SetGlobalVectorArray(PropertyToID(name), values);

    public static void SetGlobalVectorArray(int id, IReadOnlyList<Vector4> values) => CopyInto(s_globalVectorArrays, id, values);

    // The values are copied (the caller may change its list); an array of the same length is
    // reused, so lights published every frame allocate nothing.
    private static void CopyInto<T>(Dictionary<int, T[]> arrays, int id, IReadOnlyList<T> values)
    {
        if (!arrays.TryGetValue(id, out T[]? kept) || kept.Length != values.Count) arrays[id] = kept = new T[values.Count];
        for (int i = 0; i < kept.Length; i++) kept[i] = values[i];
    }

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    public static float GetGlobalFloat(int id) => s_globalFloats.GetValueOrDefault(id);

    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(PropertyToID(name));

    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    public static Vector4 GetGlobalVector(int id) => s_globalVectors.GetValueOrDefault(id);

    public static Color GetGlobalColor(string name) => GetGlobalVector(name) is var v ? new Color(v.X, v.Y, v.Z, v.W) : default;

    public static Texture2D? GetGlobalTexture(string name) => s_globalTextures.GetValueOrDefault(PropertyToID(name));

    public static Matrix4x4 GetGlobalMatrix(string name) => s_globalMatrices.TryGetValue(PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.Identity;

    internal static bool TryGetGlobalFloat(int id, out float value) => s_globalFloats.TryGetValue(id, out value);

    internal static bool TryGetGlobalVector(int id, out Vector4 value) => s_globalVectors.TryGetValue(id, out value);

    internal static bool TryGetGlobalTexture(int id, out Texture2D? value) => s_globalTextures.TryGetValue(id, out value);

    internal static bool TryGetGlobalMatrix(int id, out Matrix4x4 value) => s_globalMatrices.TryGetValue(id, out value);

    internal static float[]? GlobalFloatArrayOrNull(int id) => s_globalFloatArrays.GetValueOrDefault(id);

    internal static Vector4[]? GlobalVectorArrayOrNull(int id) => s_globalVectorArrays.GetValueOrDefault(id);

    /// <summary>Turns a keyword on for every material whose shader declares it.</summary>
    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (s_globalKeywords.Add(keyword)) Changed();
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (s_globalKeywords.Remove(keyword)) Changed();
    }

    public static bool IsKeywordEnabled(string keyword) => s_globalKeywords.Contains(keyword);

    /// <summary>The global keywords on now.</summary>
    public static IReadOnlyCollection<string> GlobalKeywords => s_globalKeywords;

    /// <summary>Forgets every global value and keyword and the global LOD limit (a fresh engine).</summary>
    public static void ResetGlobals()
    {
        s_globalFloats.Clear();
        s_globalVectors.Clear();
        s_globalTextures.Clear();
        s_globalTargets.Clear();
        s_globalMatrices.Clear();
        s_globalFloatArrays.Clear();
        s_globalVectorArrays.Clear();
        s_globalKeywords.Clear();
        s_globalMaximumLod = int.MaxValue;
        Changed();
    }
}
