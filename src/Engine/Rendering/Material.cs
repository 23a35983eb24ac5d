using System.Numerics;
using Engine.Core;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>Flags of an engine object that say what the editor and the asset housekeeping may do with it.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// A shader with its values: colours, floats, vectors and textures by name or property id,
/// enabled keywords (which pick the shader's variant), the render queue and hide flags. A value
/// never set reads as the shader's default.
/// </summary>
public sealed partial class Material : EngineObject
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Texture2D?> _textures = [];
    private readonly MatrixAndArrayValues _more = new();
    private Shader _shader;

    public Material(Shader shader) : base(shader.Name)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        RenderQueue = shader.RenderQueue;
        if (shader.FindProperty(ColorId) is { } c) Color = new Color(c.Default.X, c.Default.Y, c.Default.Z, c.Default.W);
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            ForgetVariants();
        }
    }

    /// <summary>"_Color" of the shader.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>"_MainTex": drawn times <see cref="Color"/>.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Draw order bucket (2000 opaque geometry, 3000 transparent); new materials take their shader's.</summary>
    public int RenderQueue { get; set; }

    /// <summary>52 (<see cref="HideFlags.DontSave"/>): never saved, and kept when unused assets are unloaded.</summary>
    public HideFlags hideFlags { get; set; }

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) ForgetVariants();
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) ForgetVariants();
    }

    /// <summary>Replaces the enabled keywords with these (a repeated one counts once).</summary>
    public void SetShaderKeywords(IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        _keywords.Clear();
        foreach (string k in keywords)
        {
            if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
        }
        ForgetVariants();
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The shader's variant of the keywords enabled now (the material's and the global ones) in the sub-shader drawn now.</summary>
    public ShaderVariant? Variant
    {
        get
        {
            if (_shader.Description is null) return null;
            if (_stateVersion != Shader.StateVersion) ForgetVariants();
            return _variant ??= _shader.GetVariant(DrawnKeywords());
        }
    }

    // Found again only after a keyword, shader, LOD or global keyword change: records ask every frame.
    private ShaderVariant? _variant;
    private ShaderVariant?[]? _passVariants;
    private int _stateVersion = Shader.StateVersion;
    private HashSet<string>? _drawnKeywords;

    private IReadOnlyCollection<string> DrawnKeywords()
    {
        _stateVersion = Shader.StateVersion;
        if (Shader.GlobalKeywords.Count == 0) return _keywords;
        _drawnKeywords ??= new HashSet<string>(StringComparer.Ordinal);
        _drawnKeywords.Clear();
        _drawnKeywords.UnionWith(_keywords);
        _drawnKeywords.UnionWith(Shader.GlobalKeywords);
        return _drawnKeywords;
    }

    internal bool TryGetOwnFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    internal bool TryGetOwnVector(int id, out Vector4 value)
    {
        if (id == ColorId)
        {
            value = new Vector4(Color.r, Color.g, Color.b, Color.a);
            return true;
        }
        return _vectors.TryGetValue(id, out value);
    }

    internal bool TryGetOwnTexture(int id, out Texture2D? value)
    {
        if (id == MainTexId)
        {
            value = MainTexture;
            return MainTexture is not null;
        }
        return _textures.TryGetValue(id, out value);
    }

    internal bool HasOwnMatrixOrArray(int id) => _more.Contains(id);

    private void ForgetVariants()
    {
        _variant = null;
        _passVariants = null;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) =>
        _floats.TryGetValue(id, out float v) ? v : _shader.FindProperty(id) is { Type: ShaderPropertyType.Float or ShaderPropertyType.Range } p ? p.Default.X : 0f;

    /// <summary>"_Color" is the material's colour; other names are kept as vectors.</summary>
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value)
    {
        if (id == ColorId) Color = value;
        else _vectors[id] = new Vector4(value.r, value.g, value.b, value.a);
    }

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        if (id == ColorId) return Color;
        Vector4 v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        if (id == ColorId) Color = new Color(value.X, value.Y, value.Z, value.W);
        else _vectors[id] = value;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id)
    {
        if (id == ColorId) return new Vector4(Color.r, Color.g, Color.b, Color.a);
        return _vectors.TryGetValue(id, out Vector4 v) ? v : _shader.FindProperty(id) is { Type: ShaderPropertyType.Color or ShaderPropertyType.Vector } p ? p.Default : default;
    }

    /// <summary>"_MainTex" is the main texture; other names are kept by id.</summary>
    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture2D? texture)
    {
        if (id == MainTexId) MainTexture = texture;
        else _textures[id] = texture;
    }

    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture2D? GetTexture(int id) => id == MainTexId ? MainTexture : _textures.GetValueOrDefault(id);

    /// <summary>Tiling of a texture property, kept in its "_ST" vector (scale in x and y) for the shader.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        Vector4 st = GetTextureST(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    /// <summary>Offset of a texture property, kept in its "_ST" vector (offset in z and w).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        Vector4 st = GetTextureST(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string name) { Vector4 st = GetTextureST(name); return new Vector2(st.X, st.Y); }

    public Vector2 GetTextureOffset(string name) { Vector4 st = GetTextureST(name); return new Vector2(st.Z, st.W); }

    private Vector4 GetTextureST(string name) =>
        _vectors.TryGetValue(Shader.PropertyToID(name + "_ST"), out Vector4 st) ? st : new Vector4(1f, 1f, 0f, 0f);

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => _more.SetMatrix(id, value);

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    /// <summary>A matrix never set reads as the identity.</summary>
    public Matrix4x4 GetMatrix(int id) => _more.GetMatrix(id);

    /// <summary>Keeps a copy of the values; a shader array longer than them reads zeros past their end.</summary>
    public void SetFloatArray(string name, IReadOnlyList<float> values) => SetFloatArray(Shader.PropertyToID(name), values);

    public void SetFloatArray(int id, IReadOnlyList<float> values) => _more.SetFloatArray(id, values);

    /// <summary>A copy of the array set, or null when none was.</summary>
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));

    public float[]? GetFloatArray(int id) => _more.GetFloatArray(id);

    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int id, IReadOnlyList<Vector4> values) => _more.SetVectorArray(id, values);

    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));

    public Vector4[]? GetVectorArray(int id) => _more.GetVectorArray(id);

    internal float[]? FloatArrayOrNull(int id) => _more.FloatArrayOrNull(id);

    internal Vector4[]? VectorArrayOrNull(int id) => _more.VectorArrayOrNull(id);

    internal bool TryGetMatrix(int id, out Matrix4x4 value) => _more.TryGetMatrix(id, out value);

    /// <summary>True for a value set on the material or a property its shader declares.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) =>
        id == ColorId || id == MainTexId || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id)
        || _more.Contains(id) || _targets.ContainsKey(id) || _shader.FindProperty(id) is not null;

    /// <summary>A new material with the same shader, colour, textures, queue, keywords and values.</summary>
    public Material Copy()
    {
        var copy = new Material(_shader) { Name = Name, Color = Color, MainTexture = MainTexture, RenderQueue = RenderQueue, hideFlags = hideFlags };
        foreach (string k in _keywords) copy._keywords.Add(k);
        foreach ((int n, float v) in _floats) copy._floats[n] = v;
        foreach ((int n, Vector4 v) in _vectors) copy._vectors[n] = v;
        foreach ((int n, Texture2D? t) in _textures) copy._textures[n] = t;
        copy._more.CopyFrom(_more);
        return copy;
    }

    public int passCount => _shader.IsAlive() ? _shader.PassCount : 0;

    /// <summary>The pass immediate drawing uses after <see cref="SetPass"/>.</summary>
    public int CurrentPass { get; private set; }

    /// <summary>Makes this material, drawn with that pass of its shader, the one immediate drawing uses until the next call; false for a pass the shader lacks.</summary>
    public bool SetPass(int pass)
    {
        if (!Shader.IsAlive() || pass < 0 || pass >= Shader.PassCount) return false;
        CurrentPass = pass;
        GL.CurrentMaterial = this;
        return true;
    }

    /// <summary>The shader's variant of the keywords enabled now, compiled for one pass.</summary>
    public ShaderVariant? VariantOfPass(int pass)
    {
        if (pass == 0) return Variant;
        if (_shader.Description is null || pass < 0 || pass >= _shader.PassCount) return null;
        if (_stateVersion != Shader.StateVersion) ForgetVariants();
        _passVariants ??= new ShaderVariant?[_shader.PassCount];
        return _passVariants[pass] ??= _shader.GetVariant(DrawnKeywords(), pass);
    }
}
