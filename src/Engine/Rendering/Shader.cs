using Engine.Core;

namespace Engine.Rendering;

public enum BlendFactor
{
    Zero,
    One,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
}

public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>How a stencil test compares the reference with the buffer's value.</summary>
public enum StencilCompare
{
    Never,
    Less,
    Equal,
    LEqual,
    Greater,
    NotEqual,
    GEqual,
    Always,
}

/// <summary>What a stencil outcome does to the buffer's value.</summary>
public enum StencilOp
{
    Keep,
    Zero,
    Replace,
    IncrSat,
    DecrSat,
    Invert,
    IncrWrap,
    DecrWrap,
}

/// <summary>The stencil test and writes of a pass; off (the default) leaves the stencil buffer alone.</summary>
public readonly record struct StencilState(
    bool Enabled = false,
    int Ref = 0,
    int ReadMask = 255,
    int WriteMask = 255,
    StencilCompare Compare = StencilCompare.Always,
    StencilOp Pass = StencilOp.Keep,
    StencilOp Fail = StencilOp.Keep,
    StencilOp ZFail = StencilOp.Keep)
{
    public static StencilState Off => default;
}

/// <summary>Fixed-function state of a shader's pass.</summary>
public readonly record struct RenderState(
    bool Blend = false,
    BlendFactor Source = BlendFactor.One,
    BlendFactor Destination = BlendFactor.Zero,
    bool ZWrite = true,
    bool ZTest = true,
    CullMode Cull = CullMode.Back,
    StencilState Stencil = default)
{
    // The primary constructor, not the all-zero default of the struct.
    public static RenderState Opaque => new(Blend: false);
    public static RenderState AlphaBlended => new(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, ZWrite: false);
    public static RenderState Additive => new(true, BlendFactor.One, BlendFactor.One, ZWrite: false);
}

/// <summary>One pass of a shader: its optional name and its fixed-function state.</summary>
public sealed record ShaderPass(int Index, string Name, RenderState State);

/// <summary>
/// A named GPU program: GLSL sources plus the state of each of its passes (built-in programs have one). The sources are only
/// compiled by a GPU backend, on first use; headless, a shader is its description. A null
/// fragment source means the built-in lit program; a null vertex source the built-in transform.
/// </summary>
public sealed partial class Shader : EngineObject, IRuntimeMemory
{
    public const string StandardName = "Standard";
    public const string ColoredLinesName = "Hidden/Internal-Colored";
    public const string OverdrawName = "Custom/Overdraw";

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, RenderState state, ShaderProgram program, string? vertexSource = null, string? fragmentSource = null) : base(name)
    {
        State = state;
        Passes = [new ShaderPass(0, "", state)];
        Program = program;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>A shader of our text format: its header's state, queue, properties, keywords and grab texture, and its body.</summary>
    public Shader(ShaderDescription description) : base(description.Name)
    {
        Description = description;
        State = description.Passes[0].State;
        Passes = description.Passes;
        Program = ShaderProgram.Custom;
        RenderQueue = description.Queue;
        Properties = description.Properties;
        Keywords = description.Keywords;
        GrabTexture = description.GrabTexture;
        Base = GetVariant([]);
        VertexSource = Base.VertexSource;
        FragmentSource = Base.FragmentSource;
    }

    /// <summary>The parsed text of a shader of our format; null for the built-in programs.</summary>
    public ShaderDescription? Description { get; }

    /// <summary>The variant with no keyword; null for the built-in programs.</summary>
    public ShaderVariant? Base { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; } = [];

    /// <summary>The keywords a variant may enable, in the header's order.</summary>
    public IReadOnlyList<string> Keywords { get; } = [];

    /// <summary>The texture a copy of the target goes into before each draw with this shader; null when it does not grab.</summary>
    public string? GrabTexture { get; }

    /// <summary>The queue new materials of the shader take.</summary>
    public int RenderQueue { get; } = 2000;

    public ShaderProperty? FindProperty(int id)
    {
        foreach (ShaderProperty p in Properties)
        {
            if (p.Id == id) return p;
        }
        return null;
    }

    private readonly Dictionary<string, ShaderVariant> _variants = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = [];

    /// <summary>The passes in draw order; always at least one.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>The variant of the declared keywords that <paramref name="enabled"/> holds (others are ignored), for pass 0.</summary>
    public ShaderVariant GetVariant(IReadOnlyCollection<string> enabled) => GetVariant(enabled, 0);

    /// <summary>
    /// The variant of the declared keywords that <paramref name="enabled"/> holds, compiled for one
    /// pass of the sub-shader the LOD limits pick (the last one when none fits).
    /// </summary>
    public ShaderVariant GetVariant(IReadOnlyCollection<string> enabled, int pass)
    {
        int active = ActiveSubShader;
        return GetVariant(enabled, pass, active >= 0 ? active : SubShaders.Count - 1);
    }

    /// <summary>The variant of the declared keywords that <paramref name="enabled"/> holds, for one pass of one sub-shader.</summary>
    public ShaderVariant GetVariant(IReadOnlyCollection<string> enabled, int pass, int subShader)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pass);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(pass, Passes.Count);
        ArgumentOutOfRangeException.ThrowIfNegative(subShader);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subShader, SubShaders.Count);
        _scratch.Clear();
        foreach (string k in Keywords)
        {
            if (enabled.Contains(k)) _scratch.Add(k);
        }
        string name = string.Join(' ', _scratch);
        // Pass 0 of the first sub-shader keeps the plain keyword key: it is the variant most callers ask for.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string key = pass == 0 && subShader == 0 ? name : $"{subShader.ToString(c)}/{pass.ToString(c)}|{name}";
        if (_variants.TryGetValue(key, out ShaderVariant? v)) return v;
        string[] keywords = _scratch.ToArray();
        string body = Description?.Body ?? "";
        int lod = SubShaders[subShader].Lod;
        v = Description is null
            ? new ShaderVariant(this, name, keywords, VertexSource, FragmentSource, pass)
            : new ShaderVariant(this, name, keywords, ShaderFormat.StageSource(body, ShaderFormat.VertexDefine, keywords, pass, lod), ShaderFormat.StageSource(body, ShaderFormat.FragmentDefine, keywords, pass, lod), pass, subShader);
        _variants.Add(key, v);
        return v;
    }

    /// <summary>The variants asked for so far.</summary>
    public IReadOnlyCollection<ShaderVariant> Variants => _variants.Values;

    /// <summary>
    /// Called by a GPU backend when a variant did not compile: its sub-shader is skipped from then
    /// on (logged once), and the shader is no longer supported (no new material is made of it)
    /// once no sub-shader is left.
    /// </summary>
    public void ReportCompileFailure(ShaderVariant variant, string detail)
    {
        ArgumentNullException.ThrowIfNull(variant);
        variant.Failed = true;
        if (!MarkSubShaderFailed(variant.SubShader)) return;
        string what = IsSupported ? $"its sub-shader of LOD {SubShaders[variant.SubShader].Lod.ToString(System.Globalization.CultureInfo.InvariantCulture)} is skipped" : "the shader is unsupported";
        Engine.Runtime.Application.ReportLog($"Shader '{Name}' variant [{variant.Name}] did not compile; {what}: {detail}", "", Engine.Runtime.LogType.Error);
    }

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly Lock s_idLock = new();

    /// <summary>The process-wide id of a property name; the same name gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_idLock)
        {
            if (!s_ids.TryGetValue(name, out int id))
            {
                id = s_ids.Count + 1;
                s_ids.Add(name, id);
            }
            return id;
        }
    }

    /// <summary>The state of pass 0.</summary>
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

/// <summary>One keyword set of a shader: the sources it compiles to and, on a GPU, its program.</summary>
public sealed class ShaderVariant(Shader shader, string name, string[] keywords, string? vertexSource, string? fragmentSource, int pass = 0, int subShader = 0)
{
    public Shader Shader { get; } = shader;

    /// <summary>The index of the sub-shader the sources are compiled for.</summary>
    public int SubShader { get; } = subShader;

    /// <summary>The pass the sources are compiled for (the "PASS" define).</summary>
    public int Pass { get; } = pass;

    /// <summary>The fixed-function state of that pass.</summary>
    public RenderState State => Shader.Passes[Pass].State;

    /// <summary>The enabled keywords in the shader's order, space separated; empty for the base variant.</summary>
    public string Name { get; } = name;
    public IReadOnlyList<string> Keywords { get; } = keywords;
    public string? VertexSource { get; } = vertexSource;
    public string? FragmentSource { get; } = fragmentSource;

    /// <summary>The backend's compiled program of this variant.</summary>
    public object? GpuHandle { get; set; }

    public bool Failed { get; internal set; }

    public override string ToString() => (Pass == 0 ? $"{Shader.Name} [{Name}]" : $"{Shader.Name} [{Name}] pass {Pass}") + (SubShader == 0 ? "" : $" sub-shader {SubShader}");
}
