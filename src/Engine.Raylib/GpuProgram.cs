using System.Text;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;

namespace Engine.Backend.Raylib;

/// <summary>A compiled GLSL program of one <see cref="Shader"/>, with its uniform locations.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    // Raylib binds these attribute names to fixed locations in every program it links.
    public const uint PositionLocation = 0;
    public const uint TexCoordLocation = 1;
    public const uint NormalLocation = 2;
    public const uint ColorLocation = 3;

    // The skinning include is written in where this marker stands; "SKINNED" turns it on.
    private const string SkinInclude = "//SKIN";

    private const string DefaultVertex = """
        #version 330
        //SKIN
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        out vec3 v_normal;
        out vec4 v_color;
        out vec2 v_uv;
        out vec3 v_world;
        void main()
        {
            vec3 p = SkinPosition(vertexPosition);
            // The inverse transpose keeps normals square to their faces under uneven scale.
            v_normal = transpose(inverse(mat3(u_model))) * SkinNormal(vertexNormal);
            v_color = vertexColor;
            v_uv = vertexTexCoord;
            v_world = (u_model * vec4(p, 1.0)).xyz;
            gl_Position = u_mvp * vec4(p, 1.0);
        }
        """;

    // One directional light over the ambient colour, then the fog by distance from the camera
    // (mode 0 none, 1 linear from start to end, 2 exponential, 3 exponential squared).
    private const string LitFragment = """
        #version 330
        in vec3 v_normal;
        in vec4 v_color;
        in vec2 v_uv;
        in vec3 v_world;
        uniform vec4 u_tint;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform int u_fogMode;
        uniform vec3 u_fogColor;
        uniform vec3 u_fogParams;
        uniform vec3 u_cameraPos;
        uniform sampler2D u_mainTex;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(v_normal), -u_lightDir), 0.0);
            vec4 c = texture(u_mainTex, v_uv) * v_color * u_tint;
            vec3 lit = c.rgb * (u_ambient + u_lightColor * diffuse);
            if (u_fogMode != 0)
            {
                float d = length(v_world - u_cameraPos);
                float f;
                if (u_fogMode == 1) f = (u_fogParams.z - d) / max(u_fogParams.z - u_fogParams.y, 1e-5);
                else if (u_fogMode == 2) f = exp(-u_fogParams.x * d);
                else f = exp(-(u_fogParams.x * d) * (u_fogParams.x * d));
                lit = mix(u_fogColor, lit, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(lit, c.a);
        }
        """;

    private const string VertexColorFragment = """
        #version 330
        in vec3 v_normal;
        in vec4 v_color;
        uniform vec4 u_tint;
        out vec4 finalColor;
        void main() { finalColor = v_color * u_tint; }
        """;

    private const string ConstantFragment = """
        #version 330
        uniform vec4 u_tint;
        out vec4 finalColor;
        void main() { finalColor = u_tint; }
        """;

    private readonly bool _owner;

    private GpuProgram(uint id)
    {
        Id = id;
        // A shader of our text format names them as its include does.
        Mvp = Either("u_mvp", "mvp");
        Model = Uniform("u_model");
        Tint = Either("u_tint", "_Color");
        Light = Uniform("u_lightDir");
        LightColor = Uniform("u_lightColor");
        Ambient = Uniform("u_ambient");
        FogMode = Uniform("u_fogMode");
        FogColor = Uniform("u_fogColor");
        FogParams = Uniform("u_fogParams");
        CameraPosition = Uniform("u_cameraPos");
        MainTexture = Either("u_mainTex", "_MainTex");
        BonePalette = Uniform("_BonePalette");
        BoneIds = Attribute("vertexBoneIds");
        BoneWeights = Attribute("vertexBoneWeights");
        _owner = true;
    }

    public uint Id { get; private set; }
    public int Mvp { get; }
    public int Model { get; }
    public int Tint { get; }
    public int Light { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int FogMode { get; }
    public int FogColor { get; }
    public int FogParams { get; }
    public int CameraPosition { get; }
    public int MainTexture { get; }
    public int BonePalette { get; }
    public int BoneIds { get; }
    public int BoneWeights { get; }

    /// <summary>Compiles the shader's program (its skinned form with "SKINNED" defined); null when it does not compile (the caller skips the draw).</summary>
    public static GpuProgram? Compile(Shader shader, bool skinned = false)
    {
        string vertex = shader.Program == ShaderProgram.Custom ? shader.VertexSource ?? DefaultVertex : DefaultVertex;
        vertex = vertex.Replace(SkinInclude, (skinned ? "#define SKINNED\n" : "") + ShaderFormat.FindInclude("SkinCommon.glsl"), StringComparison.Ordinal);
        string? fragment = shader.Program switch
        {
            ShaderProgram.Lit => LitFragment,
            ShaderProgram.VertexColor => VertexColorFragment,
            ShaderProgram.Constant => ConstantFragment,
            _ => shader.FragmentSource,
        };
        if (fragment is null) return null;
        return Compile(vertex, fragment);
    }

    /// <summary>Compiles a program from its two stages; null when it does not compile.</summary>
    public static GpuProgram? Compile(string vertex, string fragment)
    {
        byte[] vs = Encoding.UTF8.GetBytes(vertex + "\0");
        byte[] fs = Encoding.UTF8.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* pvs = vs)
        fixed (byte* pfs = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)pvs, (sbyte*)pfs);
        }
        // Raylib answers a failed compile with its own default program.
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        return new GpuProgram(id);
    }

    private int Uniform(string name)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(Id, (sbyte*)p);
    }

    private int Either(string name, string other) => Uniform(name) is var at && at >= 0 ? at : Uniform(other);

    private int Attribute(string name)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(Id, (sbyte*)p);
    }

    public void Dispose()
    {
        if (!_owner || Id == 0) return;
        Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}

/// <summary>
/// The compiled program of one shader variant of our format, with the locations of its
/// matrix, the record's texture, the clipping uniforms, the extra UV attributes and every
/// property the shader declares.
/// </summary>
internal sealed unsafe class VariantProgram : IDisposable
{
    private VariantProgram(uint id, ShaderVariant variant)
    {
        Id = id;
        Mvp = Uniform("mvp");
        ModelMatrix = Uniform("modelMatrix");
        MainTexture = Uniform("_MainTex");
        ClipRect = Uniform("_ClipRect");
        UseClip = Uniform("_UseClip");
        AlphaOnly = Uniform("_AlphaOnly");
        Uv1 = Attribute("vertexUV1");
        Uv2 = Attribute("vertexUV2");
        Tangent = Attribute("vertexTangent");
        BonePalette = Uniform("_BonePalette");
        BoneIds = Attribute("vertexBoneIds");
        BoneWeights = Attribute("vertexBoneWeights");
        var properties = new List<(ShaderProperty, int)>();
        foreach (ShaderProperty p in variant.Shader.Properties)
        {
            if (p.Id == Material.MainTexId) continue;
            int at = Uniform(p.Name);
            if (at >= 0) properties.Add((p, at));
        }
        Properties = properties.ToArray();
    }

    public uint Id { get; private set; }
    public int Mvp { get; }

    /// <summary>Object to world space, for shaders that light in world space.</summary>
    public int ModelMatrix { get; }
    public int MainTexture { get; }
    public int ClipRect { get; }
    public int UseClip { get; }
    public int AlphaOnly { get; }
    public int Uv1 { get; }
    public int Uv2 { get; }
    public int Tangent { get; }

    /// <summary>The skinning palette and bone attributes (-1 outside the "SKINNED" variants).</summary>
    public int BonePalette { get; }
    public int BoneIds { get; }
    public int BoneWeights { get; }

    public (ShaderProperty Property, int Location)[] Properties { get; }

    /// <summary>The variant's program, compiled on its first use; null (and the shader reported) when it does not compile.</summary>
    public static VariantProgram? Get(ShaderVariant variant)
    {
        if (variant.GpuHandle is VariantProgram known) return known.Id != 0 ? known : null;
        if (variant.Failed) return null;
        byte[] vs = Encoding.UTF8.GetBytes((variant.VertexSource ?? "") + "\0");
        byte[] fs = Encoding.UTF8.GetBytes((variant.FragmentSource ?? "") + "\0");
        uint id;
        fixed (byte* pvs = vs)
        fixed (byte* pfs = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)pvs, (sbyte*)pfs);
        }
        // Raylib answers a failed compile or link with its own default program, after logging the compiler's lines.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            variant.Shader.ReportCompileFailure(variant, "the GPU rejected its GLSL (the compiler's lines are in the device log)");
            return null;
        }
        var program = new VariantProgram(id, variant);
        variant.GpuHandle = program;
        return program;
    }

    private int Uniform(string name)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(Id, (sbyte*)p);
    }

    private int Attribute(string name)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(Id, (sbyte*)p);
    }

    public void Dispose()
    {
        if (Id == 0) return;
        Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}
