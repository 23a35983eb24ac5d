using Engine.Core;

namespace Engine.Rendering;

public enum BlendFactor
{
    Zero,
    One,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
}

public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>Fixed-function state of a shader's pass.</summary>
public readonly record struct RenderState(
    bool Blend = false,
    BlendFactor Source = BlendFactor.One,
    BlendFactor Destination = BlendFactor.Zero,
    bool ZWrite = true,
    bool ZTest = true,
    CullMode Cull = CullMode.Back)
{
    // The primary constructor, not the all-zero default of the struct.
    public static RenderState Opaque => new(Blend: false);
    public static RenderState AlphaBlended => new(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, ZWrite: false);
    public static RenderState Additive => new(true, BlendFactor.One, BlendFactor.One, ZWrite: false);
}

/// <summary>
/// A named GPU program: GLSL sources plus the state of its one pass. The sources are only
/// compiled by a GPU backend, on first use; headless, a shader is its description. A null
/// fragment source means the built-in lit program; a null vertex source the built-in transform.
/// </summary>
public sealed class Shader : EngineObject, IRuntimeMemory
{
    public const string StandardName = "Standard";
    public const string ColoredLinesName = "Hidden/Internal-Colored";
    public const string OverdrawName = "Custom/Overdraw";

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, RenderState state, ShaderProgram program, string? vertexSource = null, string? fragmentSource = null) : base(name)
    {
        State = state;
        Program = program;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public RenderState State { get; }

    /// <summary>Default of the shader's "_Color"; the tint when a camera draws with it as replacement.</summary>
    public Engine.Math.Color Color { get; init; } = Engine.Math.Color.white;
    public ShaderProgram Program { get; }
    public string? VertexSource { get; }
    public string? FragmentSource { get; }

    /// <summary>The program sources it keeps (the built-in programs keep none).</summary>
    public long RuntimeMemorySize => ((long)(VertexSource?.Length ?? 0) + (FragmentSource?.Length ?? 0)) * sizeof(char);

    /// <summary>The backend's compiled program; released with the shader.</summary>
    public IDisposable? GpuHandle { get; set; }

    public bool IsSupported => true;

    /// <summary>A registered shader by name, or null.</summary>
    public static Shader? Find(string? name)
    {
        EnsureBuiltIns();
        return name is not null && s_byName.TryGetValue(name, out Shader? s) && s.IsAlive() ? s : null;
    }

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        EnsureBuiltIns();
        s_byName[shader.Name] = shader;
    }

    private static void EnsureBuiltIns()
    {
        if (s_byName.Count > 0) return;
        Add(new Shader(StandardName, RenderState.Opaque, ShaderProgram.Lit));
        Add(new Shader(ColoredLinesName, RenderState.AlphaBlended with { Cull = CullMode.Off }, ShaderProgram.VertexColor));
        // Each layer of geometry adds a little light, so the brightest pixels are drawn most often.
        Add(new Shader(OverdrawName, RenderState.Additive with { ZTest = false, Cull = CullMode.Off }, ShaderProgram.Constant)
        {
            Color = new Engine.Math.Color(0.1f, 0.04f, 0.02f, 1f),
        });
    }

    private static void Add(Shader s) => s_byName[s.Name] = s;

    protected override void OnDestroyed()
    {
        GpuHandle?.Dispose();
        GpuHandle = null;
    }
}

/// <summary>The built-in programs a shader can use when it brings no GLSL of its own.</summary>
public enum ShaderProgram
{
    /// <summary>Tint times vertex colour, with one directional light.</summary>
    Lit,

    /// <summary>Tint times vertex colour, unlit.</summary>
    VertexColor,

    /// <summary>The tint alone.</summary>
    Constant,

    /// <summary>The shader's own GLSL sources.</summary>
    Custom,
}

/// <summary>A shader with its colour; what a pass of immediate drawing or a renderer uses.</summary>
public sealed class Material : EngineObject
{
    public Material(Shader shader) : base(shader.Name)
    {
        Shader = shader;
    }

    public Shader Shader { get; set; }

    /// <summary>"_Color" of the shader.</summary>
    public Engine.Math.Color Color { get; set; } = Engine.Math.Color.white;

    /// <summary>"_MainTex": drawn times <see cref="Color"/>.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Draw order bucket (2000 opaque geometry, 3000 transparent).</summary>
    public int RenderQueue { get; set; } = 2000;

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>"_Color" is the material's colour; other names are kept as vectors.</summary>
    public void SetColor(string name, Engine.Math.Color value)
    {
        if (name == "_Color") Color = value;
        else _vectors[name] = new System.Numerics.Vector4(value.r, value.g, value.b, value.a);
    }

    public Engine.Math.Color GetColor(string name)
    {
        if (name == "_Color") return Color;
        return _vectors.TryGetValue(name, out System.Numerics.Vector4 v) ? new Engine.Math.Color(v.X, v.Y, v.Z, v.W) : default;
    }

    public void SetVector(string name, System.Numerics.Vector4 value) => _vectors[name] = value;

    public System.Numerics.Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    /// <summary>"_MainTex" is the main texture; other names are kept by name.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == "_MainTex") MainTexture = texture;
        else _textures[name] = texture;
    }

    public Texture2D? GetTexture(string name) => name == "_MainTex" ? MainTexture : _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        name is "_Color" or "_MainTex" || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>A new material with the same shader, colour, textures, queue, keywords and values.</summary>
    public Material Copy()
    {
        var copy = new Material(Shader) { Name = Name, Color = Color, MainTexture = MainTexture, RenderQueue = RenderQueue };
        foreach (string k in _keywords) copy._keywords.Add(k);
        foreach ((string n, float v) in _floats) copy._floats[n] = v;
        foreach ((string n, System.Numerics.Vector4 v) in _vectors) copy._vectors[n] = v;
        foreach ((string n, Texture2D? t) in _textures) copy._textures[n] = t;
        return copy;
    }

    /// <summary>Makes this material the one immediate drawing uses until the next call.</summary>
    public bool SetPass(int pass)
    {
        if (pass != 0 || !Shader.IsAlive()) return false;
        GL.CurrentMaterial = this;
        return true;
    }
}
