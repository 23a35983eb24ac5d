/*
 * Checks the components that swap a UI graphic's material for a post effect such as grey, blur or
 * frosted glass. A component class creates its material when the first component on a graphic
 * wakes, and later ones share it, so a value set through one shows on all. Because that material
 * outlives a test, the constructor forgets it and loads the shaders into a new manager. Img makes
 * a graphic, With puts a component on it, and the tests then compare the component's own fields
 * with what the shared material holds.
 */
using Client.Render;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using UI;

namespace Client.Tests.Render;

/// <summary>The UI material components over the shipped shaders, headless, with a fresh shader manager.</summary>
public sealed class PostUIMaterialTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly ClientLua _lua = new();
    private readonly SceneObject _canvas;

    public PostUIMaterialTests()
    {
        ShaderManager.DestroyInstance();
        // Each class keeps its material for the process: start every test without one.
        Forget<PostUIDiscolorMaterial>();
        Forget<PostUIGrayMaterial>();
        Forget<PostUIBlurMaterial>();
        Forget<PostUILinearDodgeMaterial>();
        Forget<PostUIFrostedGlassMaterial>();
        string shaders = Path.Combine(LoginViewFixture.GameFolder(), "shaders");
        // The callback given to Load looks up a file that a shader names, in the same folder, and
        // answers null when it is not there.
        foreach (string file in Directory.GetFiles(shaders, "*.shader"))
            ShaderManager.GetInstance().AddShader(ShaderFormat.Load(File.ReadAllText(file), file, n => File.Exists(Path.Combine(shaders, n)) ? File.ReadAllText(Path.Combine(shaders, n)) : null));
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Unloads the material and shader that a class keeps, reaching them through a throwaway
    /// component. The probe is made inactive before the component is added, so the component does
    /// not wake and create the very material that is to be removed.
    /// </summary>
    private static void Forget<T>() where T : BasePostUIMaterial, new()
    {
        var probe = new SceneObject("probe");
        probe.SetActive(false);
        T c = probe.AddComponent<T>();
        Resources.UnloadAsset(c.SharedMaterial);
        Resources.UnloadAsset(c.SharedShader);
        EngineObject.DestroyImmediate(probe);
    }

    private Image Img(string name)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>().SetParent(_canvas.Transform, false);
        return so.AddComponent<Image>();
    }

    /// <summary>
    /// The object is switched off while the component is added, so that set can fill its fields
    /// before it wakes. Waking happens on reactivation, and the first component of a class then
    /// copies its fields into the new material. Setting them after that would be too late.
    /// </summary>
    private static T With<T>(Graphic g, Action<T>? set = null) where T : BasePostUIMaterial
    {
        g.SceneObject.SetActive(false);
        T c = g.SceneObject.AddComponent<T>();
        set?.Invoke(c);
        g.SceneObject.SetActive(true);
        return c;
    }

    [Fact]
    public void A_class_shares_one_dont_save_material_and_values_reach_every_graphic_but_only_the_called_field()
    {
        Image a = Img("a"), b = Img("b"), c = Img("c");
        PostUIDiscolorMaterial da = With<PostUIDiscolorMaterial>(a), db = With<PostUIDiscolorMaterial>(b);
        Material shared = a.material;
        Assert.Same(shared, b.material);
        Assert.Equal("Hidden/R9/UI/Discolor", shared.Shader.Name);
        Assert.Equal(HideFlags.DontSave, shared.hideFlags);

        da.SetValue(0.75f);
        Assert.Equal(0.75f, b.material.GetFloat("_Scale"));
        // SetValue writes to the shared material and to the called component's own field. The
        // other component shows the new value on screen while its field still says 0.
        Assert.Equal((0.75f, 0f), (da.scale, db.scale));

        // Off and on again: the same object back, nothing new made.
        da.SetMaterialEnable(false);
        Assert.Same(Graphic.defaultGraphicMaterial, a.material);
        da.SetMaterialEnable(true);
        Assert.Same(shared, a.material);

        // Enabling or disabling the component changes nothing; destroying it resets its own graphic only.
        da.Enabled = false;
        Assert.Same(shared, a.material);
        EngineObject.DestroyImmediate(da);
        Assert.Same(Graphic.defaultGraphicMaterial, a.material);
        Assert.Same(shared, b.material);

        // Another class naming its own shader gets its own material.
        With<PostUIGrayMaterial>(c);
        // The material is kept per component class, so the grey graphic does not pick up the
        // discolour one.
        Assert.NotSame(shared, c.material);
    }

    [Fact]
    public void The_grey_and_blur_materials_take_their_creators_values_and_keywords()
    {
        Image a = Img("a"), b = Img("b");
        With<PostUIGrayMaterial>(a, g => g.luminance = 0.5f);
        PostUIGrayMaterial second = With<PostUIGrayMaterial>(b, g => g.luminance = 2f);
        // The first component made the material with 0.5. The second only joins it, so its own 2
        // is ignored.
        Assert.Equal(0.5f, b.material.GetFloat(PostUIBlurIds._Luminance));
        Assert.Equal("KESTO_UI_GRAYSCALE", b.material.Variant!.Name);
        second.luminance = 3f;
        // Assigning the field of a component that is already awake does not touch the material.
        Assert.Equal(0.5f, b.material.GetFloat("_Luminance"));

        Image slow = Img("slow");
        With<PostUIBlurMaterial>(slow, m => (m.IsFastBlur, m.blurFactor, m.luminance) = (false, 3f, 0.25f));
        Assert.Equal(("", 3f, 0.25f), (slow.material.Variant!.Name, slow.material.GetFloat("_BlurFactor"), slow.material.GetFloat("_Luminance")));
        // Without this the next component would share the slow material and its values. Once it is
        // unloaded, the fast one makes a new material from its own defaults, with a blur factor of
        // 1.
        Resources.UnloadAsset(slow.material);
        Image fast = Img("fast");
        With<PostUIBlurMaterial>(fast);
        Assert.Equal(("KESTO_UI_FASTBLUR", 1f), (fast.material.Variant!.Name, fast.material.GetFloat("_BlurFactor")));
    }

    [Fact]
    public void Setters_before_the_class_has_a_material_change_nothing_not_even_the_field()
    {
        var so = new SceneObject("no graphic");
        // Kept inactive so that neither component wakes and no material exists when the setters
        // run. The values compared below are therefore the untouched defaults.
        so.SetActive(false);
        PostUILinearDodgeMaterial dodge = so.AddComponent<PostUILinearDodgeMaterial>();
        PostUIFrostedGlassMaterial glass = so.AddComponent<PostUIFrostedGlassMaterial>();
        dodge.SetWeight(0.5f);
        dodge.SetColor(new Color(1, 0, 0, 1));
        glass.SetValue(9f);
        Assert.Equal((0f, new Color(1, 1, 1, 1), 2f), (dodge.weight, dodge.color, glass.scale));
        // Woken on an object without a maskable graphic: nothing happens, and nothing is made.
        so.SetActive(true);
        dodge.SetMaterialEnable(false);
        dodge.SetMaterialEnable(true);
        dodge.SetWeight(0.5f);
        Assert.Equal(0f, dodge.weight);
    }

    [Fact]
    public void An_unloaded_shader_falls_back_to_the_default_with_one_error_and_without_any_default_the_graphic_stays()
    {
        ShaderManager.DestroyInstance();
        // The log may already hold this line, so the checks below count from here.
        int before = Count("cann't find UI/LinearDodge ! use defaultshader !");
        Image a = Img("a"), b = Img("b");
        With<PostUILinearDodgeMaterial>(a);
        With<PostUILinearDodgeMaterial>(b);
        Assert.Same(Graphic.defaultGraphicMaterial, a.material);
        // With no default shader either, no material is kept. The second component has to search
        // again and logs a second error.
        Assert.Equal(before + 2, Count("cann't find UI/LinearDodge ! use defaultshader !"));

        var fallback = ShaderFormat.Load(File.ReadAllText(Path.Combine(LoginViewFixture.GameFolder(), "shaders", "r9_default.shader")), "r9_default.shader");
        ShaderManager.GetInstance().OnAllShaderLoaded([fallback]);
        Image c = Img("c"), d = Img("d");
        With<PostUILinearDodgeMaterial>(c);
        With<PostUILinearDodgeMaterial>(d);
        Assert.Same(fallback, c.material.Shader);
        Assert.Same(c.material, d.material);
        // Now the first component makes a material from the default shader and the next one shares
        // it without searching, so only one error is added.
        Assert.Equal(before + 3, Count("cann't find UI/LinearDodge ! use defaultshader !"));
    }

    [Fact]
    public void A_shader_the_device_cannot_compile_gives_no_material_and_every_later_wake_tries_again()
    {
        Shader discolor = ShaderManager.GetInstance().FindShader("Hidden/R9/UI/Discolor", false)!;
        // The failure is reported before a component wakes, so the shader can be found but is
        // already unusable. That is why SharedShader is set below while SharedMaterial is null.
        discolor.ReportCompileFailure(discolor.Base!, "rejected");
        Image a = Img("a");
        PostUIDiscolorMaterial d = With<PostUIDiscolorMaterial>(a);
        Assert.Same(Graphic.defaultGraphicMaterial, a.material);
        Assert.Same(discolor, d.SharedShader);
        Assert.Null(d.SharedMaterial);
        d.SetValue(1f);
        // Without a material SetValue returns before it stores anything, so the field keeps its 0.
        Assert.Equal(0f, d.scale);
    }

    /// <summary>
    /// Counts log lines that contain the text; a line holding it twice still counts once.
    /// </summary>
    private int Count(string line) => _roots.LogText.Split('\n').Count(l => l.Contains(line));

    [Fact]
    public void Shine_eases_the_weight_up_over_the_first_half_and_down_over_the_second()
    {
        Image a = Img("a");
        PostUILinearDodgeMaterial dodge = With<PostUILinearDodgeMaterial>(a);
        dodge.Shine(2f);
        var samples = new List<(double Time, float Weight)>();
        // Twenty-six steps of 0.1 s reach 2.6 s, past the 2 s of the effect, so the final value is
        // sampled as well.
        for (int i = 1; i <= 26; i++)
        {
            _lua.Step(1, 0.1);
            samples.Add((i * 0.1, a.material.GetFloat("_Weight")));
        }
        // Products such as 3 * 0.1 are not exact in floating point, so times are matched within a
        // small tolerance.
        float At(double t) => samples.First(s => System.Math.Abs(s.Time - t) < 1e-6).Weight;
        // Quick at first, slow at the end, then back down the same way; at the end 0.
        Assert.InRange(At(0.5), 0.9f, 1f);
        Assert.True(At(0.2) > 0.5f && At(0.2) < At(0.5));
        // 1.5 s is half a second into the way down, the mirror of 0.5 s on the way up: at least
        // 0.9 there means at most 0.1 here.
        Assert.InRange(At(1.5), 0f, 0.1f);
        Assert.Equal(0f, At(2.6), 3);
        Assert.True(samples.Max(s => s.Weight) > 0.99f);
        Assert.Equal(0f, dodge.weight, 3);
    }

    [Fact]
    public void Headless_the_grey_record_names_its_keyword_and_a_grab_comes_before_the_frosted_panel()
    {
        // Recording has to be switched on and the renderer replaced before the step below, as the
        // commands are read from the frame drawn there.
        var backend = new HeadlessBackend { RecordCommands = true };
        _lua.Loop.Renderer = new FrameRenderer(backend);
        Img("picture");
        With<PostUIFrostedGlassMaterial>(Img("panel"));
        With<PostUIGrayMaterial>(Img("locked"));
        _lua.Step();
        // Graphics are drawn in the order they were made. The grab must stand directly before the
        // frosted panel so that it catches the picture behind it, but not the grey graphic drawn
        // later.
        Assert.Equal(["ui UIWhite 4 6 \"UI/Default\" []", "grab _GrabTexture", "ui UIWhite 4 6 \"Hidden/R9/UI/UIFrostedGlass\" []", "ui UIWhite 4 6 \"UI/DefaultGray\" [KESTO_UI_GRAYSCALE]"],
            backend.Commands.Where(c => c.StartsWith("ui") || c.StartsWith("grab")));
    }

    [Fact]
    public void Lua_faces_set_values_and_fields_with_the_bridges_error_texts()
    {
        Image a = Img("a"), b = Img("b");
        PostUIDiscolorMaterial da = With<PostUIDiscolorMaterial>(a);
        With<PostUIDiscolorMaterial>(b);
        _lua.State.SetGlobal("d", da);
        _lua.State.SetGlobal("g", With<PostUIGrayMaterial>(Img("c")));
        _lua.Run("d:SetValue(0.25) d.scale = 0.5");
        // SetValue stored 0.25 in both the field and the material. The plain assignment to scale
        // then changed only the field to 0.5.
        Assert.Equal((0.5f, 0.25f), (da.scale, b.material.GetFloat("_Scale")));
        Assert.Equal(0.5, Convert.ToDouble(_lua.Eval("d.scale")));
        _lua.Run("g.luminance = 4 d:SetMaterialEnable(false)");
        Assert.Same(Graphic.defaultGraphicMaterial, a.material);

        (string Chunk, string Error)[] cases =
        [
            ("d:SetValue()", "no overload for method takes '1' arguments"),
            ("d:SetValue('x')", "number expected, got string"),
            ("local n = nil; n.scale = 1", "attempt to index"),
            ("return UI.PostUIDiscolorMaterial.New()", "New"),
        ];
        // The first case reports 1 argument although none is written, because the colon call
        // passes the object itself.
        foreach ((string chunk, string error) in cases) Assert.Contains(error, _lua.PcallError(chunk));
        // Lua still holds the component in d. Once it is destroyed, reading a field of it fails as
        // it would on nil.
        EngineObject.DestroyImmediate(da);
        Assert.Contains("attempt to index scale on a nil value", _lua.PcallError("return d.scale"));
    }

    /// <summary>
    /// Takes things down in the reverse of the order in which they were made: shaders, then Lua,
    /// then the folders and log.
    /// </summary>
    public void Dispose()
    {
        ShaderManager.DestroyInstance();
        _lua.Dispose();
        _roots.Dispose();
    }
}
