using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShaderLodTests : EngineTest
{
    private const string Lit = """
        shader Test/Lit
        tag RenderType Opaque
        keywords WET_ON
        subshader 300
        subshader 150
        property _Color color 1 1 1 1
        property _Gloss float 0.5
        property _Tint vector 0 0 0 0
        glsl
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = vec4(1.0); }
        #endif
        """;

    public ShaderLodTests() => Shader.ResetGlobals();

    public override void Dispose()
    {
        Shader.ResetGlobals();
        QualitySettings.ResetLevels();
        base.Dispose();
    }

    [Fact]
    public void The_header_gives_the_sub_shaders_in_order_and_the_tags_and_the_body_sees_the_lod()
    {
        Shader shader = ShaderFormat.Load(Lit, "lit.shader");
        Assert.Equal([new SubShaderInfo(0, 300), new SubShaderInfo(1, 150)], shader.SubShaders);
        Assert.Equal("Opaque", shader.GetTag("RenderType"));
        Assert.Equal("", shader.GetTag("Queue"));
        Assert.Contains("#define SUBSHADER_LOD 300\n", shader.GetVariant([], 0, 0).FragmentSource);
        Assert.Contains("#define SUBSHADER_LOD 150\n", shader.GetVariant([], 0, 1).VertexSource);
        // A text without sub-shader lines has one of LOD 0.
        Shader plain = ShaderFormat.Load("shader Test/Plain\nglsl\n", "plain.shader");
        Assert.Equal([new SubShaderInfo(0, 0)], plain.SubShaders);
    }

    [Theory]
    [InlineData("subshader", 1)]
    [InlineData("subshader -1", 1)]
    [InlineData("subshader 2 3", 1)]
    [InlineData("tag RenderType", 1)]
    [InlineData("tag RenderType Opaque\ntag RenderType Transparent", 2)]
    public void A_bad_sub_shader_or_tag_line_names_its_line(string header, int line)
    {
        var ex = Assert.Throws<ShaderFormatException>(() => ShaderFormat.Parse(header + "\nshader Test/Bad\nglsl\n", "bad.shader"));
        Assert.Equal(line, ex.Line);
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, 0)]
    [InlineData(300, int.MaxValue, 0)]
    [InlineData(299, int.MaxValue, 1)]
    [InlineData(int.MaxValue, 200, 1)]
    [InlineData(400, 150, 1)]
    [InlineData(150, 400, 1)]
    [InlineData(149, int.MaxValue, -1)]
    [InlineData(int.MaxValue, 100, -1)]
    public void The_first_sub_shader_within_the_lower_of_both_limits_draws(int shaderLimit, int globalLimit, int expected)
    {
        Shader shader = ShaderFormat.Load(Lit, "lit.shader");
        shader.MaximumLOD = shaderLimit;
        Shader.GlobalMaximumLOD = globalLimit;
        Assert.Equal(expected, shader.ActiveSubShader);
        Assert.Equal(expected < 0 ? -1 : shader.SubShaders[expected].Lod, shader.ActiveLOD);
    }

    [Fact]
    public void A_material_follows_a_lod_change_and_the_global_keywords_its_shader_declares()
    {
        var material = new Material(ShaderFormat.Load(Lit, "lit.shader"));
        Assert.Equal(0, material.Variant!.SubShader);
        Shader.GlobalMaximumLOD = 200;
        Assert.Equal(1, material.Variant!.SubShader);
        Assert.Equal(1, material.VariantOfPass(0)!.SubShader);

        Shader.EnableKeyword("WET_ON");
        Shader.EnableKeyword("NOT_DECLARED");
        Assert.Equal("WET_ON", material.Variant!.Name);
        Assert.Contains("#define WET_ON\n", material.Variant!.FragmentSource);
        Shader.DisableKeyword("WET_ON");
        Assert.Equal("", material.Variant!.Name);
        Assert.False(material.IsKeywordEnabled("WET_ON"));
    }

    [Fact]
    public void A_sub_shader_that_does_not_compile_is_skipped_and_none_left_leaves_the_shader_unsupported()
    {
        Shader shader = ShaderFormat.Load(Lit, "lit.shader");
        shader.ReportCompileFailure(shader.GetVariant([], 0, 0), "no loops here");
        Assert.True(shader.IsSupported);
        Assert.Equal(1, shader.ActiveSubShader);
        Assert.Single(LogsOf(Engine.Runtime.LogType.Error), l => l.Contains("sub-shader of LOD 300 is skipped"));

        shader.ReportCompileFailure(shader.GetVariant(["WET_ON"], 0, 1), "nor here");
        Assert.False(shader.IsSupported);
        Assert.Equal(-1, shader.ActiveSubShader);
        Assert.Single(LogsOf(Engine.Runtime.LogType.Error), l => l.Contains("the shader is unsupported"));
    }

    [Fact]
    public void A_support_probe_answers_once_per_sub_shader()
    {
        Shader shader = ShaderFormat.Load(Lit, "lit.shader");
        var asked = new List<int>();
        Shader.SupportProbe = (s, sub) =>
        {
            asked.Add(sub);
            return sub == 1;
        };
        try
        {
            Assert.True(shader.IsSupported);
            Assert.True(shader.IsSupported);
            Assert.Equal([0, 1], asked);
            Assert.Equal(1, shader.ActiveSubShader);
        }
        finally
        {
            Shader.SupportProbe = null;
        }
    }

    [Fact]
    public void A_draw_binds_the_renderers_value_then_the_materials_then_the_global_then_the_default()
    {
        Shader shader = ShaderFormat.Load(Lit, "lit.shader");
        ShaderProperty gloss = shader.Properties.Single(p => p.Name == "_Gloss"), tint = shader.Properties.Single(p => p.Name == "_Tint");
        var material = new Material(shader);
        var block = new MaterialPropertyBlock();
        Assert.Equal(0.5f, MaterialValues.Float(gloss, material, block));
        Shader.SetGlobalFloat("_Gloss", 0.25f);
        Shader.SetGlobalColor("_Tint", new Engine.Math.Color(1, 0, 0, 1));
        Assert.Equal(0.25f, MaterialValues.Float(gloss, material, block));
        Assert.Equal(new Vector4(1, 0, 0, 1), MaterialValues.Vector(tint, material, block));
        material.SetFloat("_Gloss", 0.75f);
        Assert.Equal(0.75f, MaterialValues.Float(gloss, material, block));
        block.SetFloat("_Gloss", 1f);
        Assert.Equal(1f, MaterialValues.Float(gloss, material, block));
        // The material's own colour is always its own: a global "_Color" does not reach it.
        Shader.SetGlobalColor("_Color", new Engine.Math.Color(0, 0, 1, 1));
        Assert.Equal(Vector4.One, MaterialValues.Vector(shader.Properties.Single(p => p.Name == "_Color"), material, null));
        Shader.SetGlobalInt("_gModelMipmapBias", 2);
        Assert.Equal(2, Shader.GetGlobalInt("_gModelMipmapBias"));
    }

    private static (HeadlessBackend Backend, Camera Camera) Scene()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(100, 50, "t");
        Engine.Runtime.EngineLoop.Current.Renderer = new FrameRenderer(backend);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        return (backend, cam);
    }

    private static MeshRenderer Cube(string name, Material material, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube(name);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void A_renderer_whose_shader_has_no_sub_shader_within_the_limit_draws_nothing()
    {
        (HeadlessBackend backend, _) = Scene();
        Shader shader = ShaderFormat.Load(Lit, "lit.shader");
        Cube("lit", new Material(shader), Vector3.Zero);
        Loop.Step();
        Assert.Single(backend.LastFrameRendererDraws);
        shader.MaximumLOD = 100;
        Loop.Step();
        Assert.Empty(backend.LastFrameRendererDraws);
    }

    [Fact]
    public void A_tagged_replacement_draws_only_renderers_whose_shader_has_its_value_of_the_tag()
    {
        (HeadlessBackend backend, Camera cam) = Scene();
        Cube("opaque", new Material(ShaderFormat.Load(Lit, "lit.shader")), Vector3.Zero);
        Cube("untagged", new Material(ShaderFormat.Load("shader Test/Plain\nglsl\n", "plain.shader")), Vector3.One);
        Shader replacement = ShaderFormat.Load("shader Test/Depth\ntag RenderType Opaque\nglsl\n", "depth.shader");
        cam.SetReplacementShader(replacement, "RenderType");
        Loop.Step();
        Assert.Contains("mesh opaque 0 Test/Depth", backend.Commands);
        Assert.DoesNotContain(backend.Commands, c => c.StartsWith("mesh untagged", StringComparison.Ordinal));
        // A tag the replacement lacks draws nothing.
        cam.SetReplacementShader(replacement, "Queue");
        int before = backend.MeshDrawCount;
        Loop.Step();
        Assert.Equal(before, backend.MeshDrawCount);
    }
}
