using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class ShaderFormatTests : EngineTest
{
    private const string Gray = """
        // a comment
        shader Test/Gray
        queue 3100
        blend SrcAlpha OneMinusSrcAlpha
        zwrite off
        cull off
        keywords KEY_A KEY_B
        property _Luminance float 0.5
        property _Size range 0 10 2
        property _Tint color 1 0 0 1
        property _MainTex texture white
        glsl
        #include "UICommon.glsl"
        #ifdef FRAGMENT
        void main() { UIFinish(color); }
        #endif
        """;

    [Fact]
    public void The_header_gives_state_queue_properties_keywords_and_the_body_with_its_include_written_in()
    {
        ShaderDescription d = ShaderFormat.Parse(Gray, "gray.shader");
        Assert.Equal("Test/Gray", d.Name);
        Assert.Equal(3100, d.Queue);
        Assert.Equal(new RenderState(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, ZWrite: false, ZTest: true, Cull: CullMode.Off), d.State);
        Assert.Equal(["KEY_A", "KEY_B"], d.Keywords);
        Assert.Equal(["_Luminance", "_Size", "_Tint", "_MainTex"], d.Properties.Select(p => p.Name));
        Assert.Equal(new Vector4(1, 0, 0, 1), d.Properties[2].Default);
        Assert.Null(d.GrabTexture);
        Assert.Contains("void UIFinish(vec4 c)", d.Body);
        Assert.DoesNotContain("#include", d.Body);
    }

    [Theory]
    [InlineData("shader A\nqueue lots\nglsl\n", 2, "\"queue\" needs")]
    [InlineData("shader A\n\nproperty _X flaot 1\nglsl\n", 3, "unknown type \"flaot\"")]
    [InlineData("shader A\nblend One Two\nglsl\n", 2, "\"blend\" needs")]
    [InlineData("shader A\nkeywords K K\nglsl\n", 2, "declared twice")]
    [InlineData("shader A\nproperty _R range 0 1 2\nglsl\n", 2, "min <= default <= max")]
    [InlineData("shader A\nwobble on\nglsl\n", 2, "unknown header line \"wobble\"")]
    [InlineData("queue 10\nglsl\n", 1, "no \"shader\" line")]
    [InlineData("shader A\nqueue 10\n", 2, "no \"glsl\" line")]
    [InlineData("shader A\nglsl\nvoid f();\n#include \"nope.glsl\"\n", 4, "\"nope.glsl\" does not exist")]
    [InlineData("shader A\nstencil ref 300\nglsl\n", 2, "\"ref\" needs a whole number 0..255")]
    [InlineData("shader A\nstencil ref 1 comp sometimes\nglsl\n", 2, "\"comp\" needs one of")]
    [InlineData("shader A\nstencil pass explode\nglsl\n", 2, "\"pass\" needs one of")]
    [InlineData("shader A\nstencil ref\nglsl\n", 2, "\"stencil\" needs \"off\" or pairs")]
    [InlineData("shader A\nstencil ref 1 ref 2\nglsl\n", 2, "given twice")]
    [InlineData("shader A\nstencil depth 1\nglsl\n", 2, "unknown stencil setting \"depth\"")]
    [InlineData("shader A\npass P\npass P\nglsl\n", 3, "the pass \"P\" is declared twice")]
    [InlineData("shader A\npass one two\nglsl\n", 2, "at most one name")]
    [InlineData("shader A\nproperty _W floatarray 0\nglsl\n", 2, "needs a size 1..1024")]
    [InlineData("shader A\nproperty _W vectorarray many\nglsl\n", 2, "needs a size 1..1024")]
    [InlineData("shader A\nproperty _M matrix 1\nglsl\n", 2, "of type matrix needs 0 values")]
    public void A_bad_text_names_the_file_and_line(string text, int line, string reason)
    {
        var ex = Assert.Throws<ShaderFormatException>(() => ShaderFormat.Parse(text, "bad.shader"));
        Assert.Equal("bad.shader", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Message);
        Assert.StartsWith($"bad.shader({line}): ", ex.Message);
    }

    private const string TwoPasses = """
        shader Test/Outlined
        queue 2000
        cull off
        stencil ref 1 comp always pass replace
        keywords KEY_A
        property _Offset matrix
        property _Weights floatarray 4
        property _Palette vectorarray 3
        pass Fill
        blend SrcAlpha OneMinusSrcAlpha
        pass Outline
        stencil ref 1 comp notequal readmask 15 writemask 0 fail zero zfail decrwrap
        cull front
        glsl
        #if PASS == 1
        #endif
        """;

    [Fact]
    public void Passes_start_from_the_shared_state_and_take_their_own_lines_and_the_body_compiles_per_pass()
    {
        ShaderDescription d = ShaderFormat.Parse(TwoPasses, "outlined.shader");
        var shared = new StencilState(Enabled: true, Ref: 1, Compare: StencilCompare.Always, Pass: StencilOp.Replace);
        Assert.Equal(["Fill", "Outline"], d.Passes.Select(p => p.Name));
        Assert.Equal(new RenderState(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, Cull: CullMode.Off, Stencil: shared), d.Passes[0].State);
        Assert.Equal(new RenderState(Cull: CullMode.Front, Stencil: new StencilState(true, 1, 15, 0, StencilCompare.NotEqual, StencilOp.Keep, StencilOp.Zero, StencilOp.DecrWrap)), d.Passes[1].State);
        Assert.Equal(d.Passes[0].State, d.State);

        Assert.Equal(
            [(ShaderPropertyType.Matrix, 0), (ShaderPropertyType.FloatArray, 4), (ShaderPropertyType.VectorArray, 3)],
            d.Properties.Select(p => (p.Type, p.ArraySize)));

        var m = new Material(new Shader(d));
        m.EnableKeyword("KEY_A");
        Assert.Equal(2, m.passCount);
        ShaderVariant outline = m.VariantOfPass(1)!;
        Assert.Equal((1, "KEY_A"), (outline.Pass, outline.Name));
        Assert.Equal(CullMode.Front, outline.State.Cull);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define KEY_A\n#define PASS 1\n", outline.FragmentSource);
        Assert.Contains("#define PASS 0\n", m.Variant!.VertexSource);
        Assert.Same(outline, m.VariantOfPass(1));
        Assert.Null(m.VariantOfPass(2));
        Assert.True(m.SetPass(1));
        Assert.Equal(1, m.CurrentPass);
        Assert.False(m.SetPass(2));
    }

    [Fact]
    public void A_text_without_pass_lines_has_one_pass_of_its_header_state_and_stencil_off_clears_the_shared_stencil()
    {
        ShaderDescription d = ShaderFormat.Parse("shader A\nstencil ref 2\nstencil off\nzwrite off\nglsl\n", "a.shader");
        Assert.Equal(new RenderState(ZWrite: false), Assert.Single(d.Passes).State);
        Assert.False(new Material(ShaderFormat.Load("shader B\nglsl\n", "b.shader")).SetPass(1));
    }

    [Fact]
    public void Matrix_and_array_values_of_materials_and_blocks_are_copies_and_the_block_wins_when_bound()
    {
        Shader shader = ShaderFormat.Load(TwoPasses, "outlined.shader");
        var m = new Material(shader);
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_Offset"));
        Assert.Null(m.GetFloatArray("_Weights"));
        float[] weights = [1, 2, 3, 4, 5];
        m.SetFloatArray("_Weights", weights);
        weights[0] = 9;
        m.SetVectorArray("_Palette", [Vector4.One]);
        m.SetMatrix("_Offset", Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal([1f, 2, 3, 4, 5], m.GetFloatArray("_Weights")!);
        m.GetFloatArray("_Weights")![1] = 7;
        Assert.Equal(2f, m.GetFloatArray("_Weights")![1]);

        Material copy = m.Copy();
        m.SetFloatArray("_Weights", [0f]);
        Assert.Equal([1f, 2, 3, 4, 5], copy.GetFloatArray("_Weights")!);
        Assert.Equal(new Vector3(1, 2, 3), copy.GetMatrix("_Offset").Translation);
        Assert.True(copy.HasProperty("_Palette"));

        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Palette", [new Vector4(0, 0, 1, 1), new Vector4(0, 1, 0, 1), Vector4.Zero, Vector4.One]);
        Assert.False(block.IsEmpty);
        // The bound values: the array cut or padded to its declared size, the block's over the material's.
        Assert.Equal("_Offset 1,0,0,0;0,1,0,0;0,0,1,0;1,2,3,1 _Weights 1;2;3;4 _Palette 0,0,1,1;0,1,0,1;0,0,0,0",
            MaterialValues.Describe(copy, block));
        Assert.Equal("_Offset 1,0,0,0;0,1,0,0;0,0,1,0;1,2,3,1 _Weights 0;0;0;0 _Palette 1,1,1,1;0,0,0,0;0,0,0,0", MaterialValues.Describe(m, null));
        block.Clear();
        Assert.True(block.IsEmpty);
    }

    [Fact]
    public void A_variant_is_the_declared_keywords_a_material_enables_with_a_define_each()
    {
        Shader shader = ShaderFormat.Load(Gray, "gray.shader");
        var m = new Material(shader);
        Assert.Equal("", m.Variant!.Name);
        m.EnableKeyword("KEY_B");
        m.EnableKeyword("UNDECLARED");
        m.EnableKeyword("KEY_A");
        ShaderVariant v = m.Variant!;
        Assert.Equal("KEY_A KEY_B", v.Name);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define KEY_A\n#define KEY_B\n", v.FragmentSource);
        Assert.StartsWith("#version 330\n#define VERTEX\n#define KEY_A\n", v.VertexSource);
        var other = new Material(shader);
        other.EnableKeyword("KEY_A");
        other.EnableKeyword("KEY_B");
        Assert.Same(v, other.Variant);
        m.DisableKeyword("KEY_A");
        Assert.Equal("KEY_B", m.Variant!.Name);
    }

    [Fact]
    public void Material_values_by_name_and_by_id_are_one_and_unset_values_read_the_shaders_defaults()
    {
        var m = new Material(ShaderFormat.Load(Gray, "gray.shader"));
        Assert.Equal(3100, m.RenderQueue);
        Assert.Equal(0.5f, m.GetFloat("_Luminance"));
        Assert.Equal(2f, m.GetFloat("_Size"));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_Tint"));
        int id = Shader.PropertyToID("_Luminance");
        Assert.Equal(id, Shader.PropertyToID("_Luminance"));
        Assert.NotEqual(id, Shader.PropertyToID("_Size"));
        m.SetFloat(id, 0.25f);
        Assert.Equal(0.25f, m.GetFloat("_Luminance"));
        m.SetColor("_Color", new Color(0, 1, 0, 1));
        Assert.Equal(new Color(0, 1, 0, 1), m.Color);
        Assert.True(m.HasProperty("_Size"));
        Assert.False(m.HasProperty("_Nothing"));
        Material copy = m.Copy();
        Assert.Equal(0.25f, copy.GetFloat(id));
    }

    [Fact]
    public void A_failed_compile_is_logged_once_and_leaves_the_shader_unsupported()
    {
        Shader shader = ShaderFormat.Load(Gray, "gray.shader");
        var logs = new List<string>();
        void OnLog(string text, string trace, Engine.Runtime.LogType type) => logs.Add(text);
        Engine.Runtime.Application.LogMessageReceived += OnLog;
        try
        {
            shader.ReportCompileFailure(shader.Base!, "0:3: syntax error");
            shader.ReportCompileFailure(shader.GetVariant(["KEY_A"]), "again");
        }
        finally
        {
            Engine.Runtime.Application.LogMessageReceived -= OnLog;
        }
        Assert.False(shader.IsSupported);
        Assert.True(shader.Base!.Failed);
        Assert.Single(logs, l => l.Contains("Shader 'Test/Gray' variant [] did not compile") && l.Contains("syntax error"));
    }

    [Fact]
    public void The_embedded_canvas_shader_is_of_the_format()
    {
        Shader ui = UIShaders.Default;
        Assert.Equal(UIShaders.DefaultName, ui.Name);
        Assert.NotNull(ui.Description);
        Assert.Equal(3000, ui.RenderQueue);
        Assert.Contains("_ClipRect", ui.FragmentSource);
    }
}

public class ShaderRecordTests : EngineTest
{
    private const string Grabber = """
        shader Test/Grab
        keywords KEY_G
        grab _GrabTexture
        glsl
        """;

    private static Image Img(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>().SetParent(parent, false);
        return so.AddComponent<Image>();
    }

    [Fact]
    public void Headless_records_name_shader_and_variant_and_a_grab_before_each_grabbing_record()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        Loop.Renderer = new FrameRenderer(backend);
        var root = new SceneObject("canvas");
        root.AddComponent<Canvas>();
        var mat = new Material(ShaderFormat.Load(Grabber, "grab.shader"));
        mat.EnableKeyword("KEY_G");
        Img(root.Transform, "under");
        Img(root.Transform, "glass1").material = mat;
        Img(root.Transform, "glass2").material = mat;

        Loop.Step(0.016f);

        // The two glass graphics share a material but are not merged: each grabs what lies under it.
        Assert.Equal(3, backend.LastFrameUIRecords.Count);
        Assert.Equal([("_GrabTexture", 1), ("_GrabTexture", 2)], backend.LastFrameGrabs);
        List<string> ui = backend.Commands.Where(c => c.StartsWith("ui") || c.StartsWith("grab") || c.StartsWith("variant")).ToList();
        Assert.Equal("ui UIWhite 4 6 \"UI/Default\" []", ui[1]);
        Assert.Equal(["grab _GrabTexture", "variant \"Test/Grab\" [KEY_G]", "ui UIWhite 4 6 \"Test/Grab\" [KEY_G]", "grab _GrabTexture", "ui UIWhite 4 6 \"Test/Grab\" [KEY_G]"], ui.Skip(2));
    }

    [Fact]
    public void A_dont_save_material_survives_the_unload_of_unused_assets()
    {
        var m = new Material(UIShaders.Default) { hideFlags = HideFlags.DontSave };
        Assert.Equal(52, (int)m.hideFlags);
        Engine.Tasks.AsyncOperation op = Engine.Assets.Resources.UnloadUnusedAssets();
        Loop.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.True(m.IsAlive());
    }
}

public class ShaderAssetTests : EngineTest
{
    private static byte[] Bundle(params (string Entry, string Text)[] shaders)
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            string assets = string.Join(",", shaders.Select(s => $$"""{ "name": "{{Path.GetFileNameWithoutExtension(s.Entry)}}", "type": "Shader", "entry": "{{s.Entry}}" }"""));
            foreach ((string name, string text) in shaders.Append(("bundle.json", $$"""{ "version": 1, "name": "shader/shaderex", "assets": [ {{assets}} ], "dependencies": [], "scenes": [] }""")))
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        }
        return buffer.ToArray();
    }

    [Fact]
    public void A_bundle_shader_with_a_bad_header_is_logged_with_its_line_and_left_out()
    {
        var logs = new List<string>();
        void OnLog(string text, string trace, Engine.Runtime.LogType type) => logs.Add(text);
        Engine.Runtime.Application.LogMessageReceived += OnLog;
        try
        {
            var bundle = Engine.Assets.AssetBundle.LoadFromMemory(Bundle(("good.shader", "shader T/Good\nglsl\n"), ("bad.shader", "shader T/Bad\nzwrite maybe\nglsl\n")), "shader/shaderex")!;
            Assert.Equal(["T/Good"], bundle.LoadAllAssets(typeof(Shader)).Select(s => s.Name));
            bundle.Unload(false);
        }
        finally
        {
            Engine.Runtime.Application.LogMessageReceived -= OnLog;
        }
        Assert.Contains(logs, l => l.Contains("bad.shader(2): \"zwrite\" needs on or off"));
    }
}
