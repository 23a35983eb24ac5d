using Client.Assets;
using Client.Render;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Pack;

namespace Client.Tests.Render;

public class ShaderManagerTests
{
    private static void CopyShaders(string gameDir)
    {
        string from = Path.Combine(LoginViewFixture.GameFolder(), ShaderBundleWriter.Folder);
        string to = Path.Combine(gameDir, ShaderBundleWriter.Folder);
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private static void CopyAllShaders(string gameDir)
    {
        CopyShaders(gameDir);
        string from = Path.Combine(LoginViewFixture.GameFolder(), ShaderBundleWriter.ModelFolder);
        string to = Path.Combine(gameDir, ShaderBundleWriter.ModelFolder);
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void The_model_shaders_come_from_their_bundle_and_opaque_ones_have_a_transparent_version_once_the_shader_bundle_is_registered()
    {
        using var fixture = new BundleFixture([], editGame: CopyAllShaders);
        ShaderManager.DestroyInstance();
        ShaderManager manager = ShaderManager.GetInstance();
        AssetBundle bundle = SyncResLoader.LoadBundle(ShaderBundleWriter.ModelBundleName)!;
        foreach (EngineObject asset in bundle.LoadAllAssets(typeof(Shader))) manager.AddShader((Shader)asset);
        bundle.Unload(false);
        Shader texture = manager.FindShader("R9/Character/Unlit/Texture", false)!;
        Shader cutout = manager.FindShader("R9/Character/Unlit/Transparent Cutout", false)!;
        Shader transparent = manager.FindShader("R9/Character/Unlit/Transparent", false)!;
        Assert.Equal([2000, 2450, 3000], new[] { texture, cutout, transparent }.Select(s => s.RenderQueue));
        Assert.All(new[] { texture, cutout, transparent }, s => Assert.Equal(["SKINNED"], s.Keywords));
        Assert.Equal(2, transparent.PassCount);
        Assert.True(transparent.Passes[1].State.Blend && !transparent.Passes[1].State.ZWrite);
        ShaderVariant skinned = texture.GetVariant(["SKINNED"]);
        Assert.Contains("#define SKINNED\n", skinned.VertexSource);
        Assert.Contains("SkinPosition(vertexPosition)", skinned.VertexSource);

        // The map is empty until the shader bundle registers.
        Assert.Same(texture, manager.GetTransparentVersion(texture));
        manager.LoadAll("shaderex", null);
        fixture.StepUntil(manager.CheckAllShaderLoadComplete);
        Assert.Same(transparent, manager.GetTransparentVersion(texture));
        Assert.Same(transparent, manager.GetTransparentVersion(cutout));
        Assert.Same(transparent, manager.GetTransparentVersion(transparent));
        Assert.Null(manager.GetTransparentVersion(null));
        Shader unmapped = manager.FindShader("R9/Default", false)!;
        Assert.Same(unmapped, manager.GetTransparentVersion(unmapped));
        // A mapped variant nobody loaded falls back to the default, which counts as none.
        var flow = new Shader(ShaderFormat.Parse("shader R9/ModelEffect/FlowLight\nglsl\n", "flow.shader"));
        Assert.Same(flow, manager.GetTransparentVersion(flow));
        Assert.Contains("cann't find R9/ModelEffect/FlowLightTransparent ! use defaultshader !", fixture.Roots.LogText);
        ShaderManager.DestroyInstance();
    }

    [Fact]
    public void A_model_shader_includes_from_its_folder_before_the_folder_above_and_names_are_unique_across_the_shader_bundles()
    {
        using var roots = new TestRoots(openLog: false);
        string game = Path.Combine(roots.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "shaders", "model"));
        File.WriteAllText(Path.Combine(game, "shaders", "a.glsl"), "float Above;\n");
        File.WriteAllText(Path.Combine(game, "shaders", "b.glsl"), "float FromAbove;\n");
        File.WriteAllText(Path.Combine(game, "shaders", "model", "a.glsl"), "float Near;\n");
        File.WriteAllText(Path.Combine(game, "shaders", "model", "m.shader"), "shader M\nglsl\n#include \"a.glsl\"\n#include \"b.glsl\"\n");
        var (bundle, assets) = Assert.Single(ShaderBundleWriter.ReadAll(game));
        Assert.Equal(ShaderBundleWriter.ModelBundleName, bundle);
        string text = System.Text.Encoding.UTF8.GetString(Assert.Single(assets).Data);
        Assert.Contains("float Near;\nfloat FromAbove;", text);
        Assert.DoesNotContain("float Above;", text);

        File.WriteAllText(Path.Combine(game, "shaders", "top.shader"), "shader M\nglsl\n");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, Path.Combine(roots.Root, "out"), log));
        Assert.Contains("game/shaders/model/m.shader: the shader \"M\" is also in game/shaders/top.shader", log.ToString());
    }

    [Fact]
    public void The_shipped_shaders_load_from_their_bundle_and_unknown_names_fall_back_to_the_default_with_one_error_line()
    {
        using var fixture = new BundleFixture([], editGame: CopyShaders);
        ShaderManager.DestroyInstance();
        ShaderManager manager = ShaderManager.GetInstance();
        bool done = false;
        manager.LoadAll("shaderex", () => done = true);
        // Registration runs from the loader's queued callback of a later frame, the callback right after.
        Assert.False(done || manager.CheckAllShaderLoadComplete());
        fixture.StepUntil(() => done);
        Assert.True(manager.CheckAllShaderLoadComplete());
        string log = fixture.Roots.LogText;
        int begin = log.IndexOf("[keypath] AllShaderLoadManagerEx mainAssetLoader.LoadAll Begin: ", StringComparison.Ordinal);
        int end = log.IndexOf("[keypath] AllShaderLoadManagerEx mainAssetLoader.LoadAll End: ", StringComparison.Ordinal);
        Assert.True(log.IndexOf("ShaderManager Load All", StringComparison.Ordinal) is >= 0 and var load && load < begin && begin < end, log);

        string[] names = ["R9/Default", "UI/UITextOutline", "UI/DefaultBlur", "UI/DefaultGray", "UI/LinearDodge", "UI/DefaultLuminance", "Hidden/R9/UI/Discolor", "Hidden/R9/UI/UIFrostedGlass"];
        foreach (string name in names)
        {
            Shader? s = manager.FindShader(name, false);
            Assert.True(s is not null, name);
            Assert.Same(s, Shader.Find(name));
            Assert.DoesNotContain("#include", s!.FragmentSource);
        }
        Assert.Equal(["KESTO_UI_GRAYSCALE"], manager.FindShader("UI/DefaultGray", false)!.Keywords);
        Assert.Equal(["KESTO_UI_FASTBLUR"], manager.FindShader("UI/DefaultBlur", false)!.Keywords);
        Assert.Equal("_GrabTexture", manager.FindShader("Hidden/R9/UI/UIFrostedGlass", false)!.GrabTexture);
        Assert.Equal(2f, new Material(manager.FindShader("Hidden/R9/UI/UIFrostedGlass", false)!).GetFloat("_Size"));

        Assert.Null(manager.FindShader("UI/Missing", false));
        Assert.DoesNotContain("UI/Missing", fixture.Roots.LogText);
        Assert.Same(manager.FindShader("R9/Default", false), manager.FindShader("UI/Missing", true));
        Assert.Same(manager.FindShader("R9/Default", false), manager.FindShader("", true));
        Assert.Contains("cann't find UI/Missing ! use defaultshader !", fixture.Roots.LogText);
    }

    [Fact]
    public void A_game_folder_include_is_written_into_the_bundled_shader()
    {
        using var fixture = new BundleFixture([
            ("shaders/common.glsl", "float Half(float x) { return x * 0.5; }\n"),
            ("shaders/a.shader", "// first line\nshader T/A\nglsl\n#include \"common.glsl\"\n"),
        ]);
        ShaderManager.DestroyInstance();
        ShaderManager.GetInstance().LoadAllNow("shaderex");
        Shader a = ShaderManager.GetInstance().FindShader("T/A", false)!;
        Assert.Contains("float Half(float x)", a.FragmentSource);
        Assert.DoesNotContain("#include", a.Description!.Body);
        ShaderManager.DestroyInstance();
    }

    [Fact]
    public void Without_a_default_shader_the_fallback_is_null()
    {
        ShaderManager.DestroyInstance();
        Assert.Null(ShaderManager.GetInstance().FindShader("UI/DefaultGray", true));
    }

    [Fact]
    public void A_bad_shader_header_fails_the_build_naming_file_and_line_and_writes_nothing()
    {
        using var roots = new TestRoots(openLog: false);
        string game = Path.Combine(roots.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "shaders"));
        File.WriteAllText(Path.Combine(game, "shaders", "common.glsl"), "float Half(float x) { return x * 0.5; }\n");
        File.WriteAllText(Path.Combine(game, "shaders", "a.shader"), "shader A\nglsl\n#include \"common.glsl\"\n");
        File.WriteAllText(Path.Combine(game, "shaders", "b.shader"), "shader B\nqueue 3000\nproperty _X flaot 1\nglsl\n");
        string output = Path.Combine(roots.Root, "out");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, output, log));
        Assert.Contains("game/shaders/b.shader(3): the property \"_X\" has the unknown type \"flaot\"", log.ToString());
        Assert.False(Directory.Exists(output));

        File.WriteAllText(Path.Combine(game, "shaders", "b.shader"), "shader A\nglsl\n");
        Assert.Equal(1, PackBuilder.Run(game, output, log));
        Assert.Contains("game/shaders/b.shader: the shader \"A\" is also in game/shaders/a.shader", log.ToString());
    }
}
