using Client.Render;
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

    [Fact]
    public void The_shipped_shaders_load_from_their_bundle_and_unknown_names_fall_back_to_the_default_with_one_error_line()
    {
        using var fixture = new BundleFixture([], editGame: CopyShaders);
        ShaderManager.DestroyInstance();
        ShaderManager manager = ShaderManager.GetInstance();
        bool done = false;
        manager.LoadAll("shaderex", () => done = true);
        Assert.True(done && manager.CheckAllShaderLoadComplete());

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
        ShaderManager.GetInstance().LoadAll("shaderex", null);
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
