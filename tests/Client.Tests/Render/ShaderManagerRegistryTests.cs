using Client.LuaBindings;
using Client.Render;
using Client.UI.Framework;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Render;

public class ShaderManagerRegistryTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly ShaderManager _manager;

    public ShaderManagerRegistryTests()
    {
        LuaBinder.Bind(_f.Lua);
        ShaderManager.DestroyInstance();
        _manager = ShaderManager.Instance;
    }

    public void Dispose()
    {
        ShaderManager.DestroyInstance();
        Shader.ResetGlobals();
        _f.Dispose();
        GC.SuppressFinalize(this);
    }

    private static Shader Make(string name) => ShaderFormat.Load($"shader {name}\nglsl\n", "s.shader");

    private int Lines(string text) => _f.Log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_first_default_of_the_bundle_is_the_default_while_a_later_one_replaces_it_by_name()
    {
        Shader added = Make("R9/Default"), first = Make("R9/Default"), second = Make("R9/Default");
        // Added before the bundle: registered, but never the default.
        _manager.AddShader(added);
        Assert.Null(_manager.GetDefaultShader());
        Assert.Same(added, _manager.FindShader("R9/Default", false));
        int calls = 0;
        _manager.LoadAll("missing", () => calls++);
        _manager.OnAllShaderLoaded([first, new Material(first), null!, second]);
        Assert.Same(first, _manager.GetDefaultShader());
        Assert.Same(second, _manager.FindShader("R9/Default", false));
        Assert.Equal(1, calls);
        Assert.True(_manager.CheckAllShaderLoadComplete());
        // A second registration keeps the default and calls the stored callback again.
        _manager.OnAllShaderLoaded(null);
        Assert.Same(first, _manager.GetDefaultShader());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_unsupported_shader_is_warned_about_and_registered_all_the_same()
    {
        Shader broken = Make("R9/Broken");
        broken.ReportCompileFailure(broken.Base!, "rejected");
        _manager.OnAllShaderLoaded([broken]);
        Assert.Same(broken, _manager.FindShader("R9/Broken", false));
        Assert.Equal(1, Lines("Shader is not supported on this graphic card !!! shader = R9/Broken"));
    }

    [Fact]
    public void Lookups_of_empty_and_null_names_and_the_transparent_variants()
    {
        Shader fallback = Make("R9/Default"), cutout = Make("R9/ModelEffect/FlowLightCutout");
        Assert.Same(cutout, _manager.GetTransparentVersion(cutout));
        _manager.OnAllShaderLoaded([fallback, cutout]);
        Assert.Same(fallback, _manager.FindShader("", true));
        Assert.Equal(1, Lines("cann't find  ! use defaultshader !"));
        Assert.Null(_manager.FindShader(null, false));
        // A missing variant: the error line, and the cutout shader itself rather than the default.
        Assert.Same(cutout, _manager.GetTransparentVersion(cutout));
        Assert.Equal(1, Lines("cann't find R9/ModelEffect/FlowLightTransparent ! use defaultshader !"));
        Shader transparent = Make("R9/ModelEffect/FlowLightTransparent");
        _manager.AddShader(transparent);
        Assert.Same(transparent, _manager.GetTransparentVersion(cutout));
    }

    [Fact]
    public void The_lod_and_mipmap_settings_reach_the_engine()
    {
        Shader lit = ShaderFormat.Load("shader R9/Lit\nsubshader 300\nsubshader 100\nglsl\n", "lit.shader");
        _manager.AddShader(lit);
        _manager.SetGlobalShaderLOD(250);
        Assert.Equal(250, Shader.GlobalMaximumLOD);
        Assert.Equal(1, Lines("SetGlobalShaderLOD 250"));
        Assert.Equal(1, lit.ActiveSubShader);
        _manager.SetSingleShaderLOD("R9/Lit", 50);
        Assert.Equal(50, lit.MaximumLOD);
        _manager.SetSingleShaderLOD("R9/Nothing", 50);
        Assert.Equal(1, Lines("SetSingleShaderLOD R9/Nothing failed, shader not found. R9/Nothing"));
        Assert.Equal(0, Lines("cann't find R9/Nothing"));
        _manager.SetGlobalModelMipmapBias(2);
        _manager.SetGlobalNormalMipmapBias(-1);
        Assert.Equal((2, -1), (Shader.GetGlobalInt("_gModelMipmapBias"), Shader.GetGlobalInt("_gNormalMipmapBias")));
    }

    [Fact]
    public void Init_puts_the_lookup_into_the_plug_in_hook()
    {
        Shader fallback = Make("R9/Default");
        _manager.OnAllShaderLoaded([fallback]);
        _manager.Init();
        Assert.Same(fallback, ShaderLookupHook.instance.mFindShader!("nope", true));
        Assert.Null(ShaderLookupHook.instance.mFindShader!("nope", false));
    }

    [Fact]
    public void Lua_finds_with_the_default_unless_told_otherwise_and_keeps_its_own_slot()
    {
        Shader fallback = Make("R9/Default"), other = Make("R9/Other");
        _manager.OnAllShaderLoaded([fallback, other]);
        _f.Lua.DoString("m = ShaderManager.GetInstance()");
        Assert.Same(fallback, _f.Eval("m:FindShader('R9/Missing')"));
        Assert.Null(_f.Eval("m:FindShader('R9/Missing', false)"));
        Assert.Same(other, _f.Eval("m:FindShader('R9/Other', false)"));
        Assert.Equal(true, _f.Eval("m:CheckAllShaderLoadComplete()"));
        Assert.Equal(false, _f.Eval("ShaderManager.New():CheckAllShaderLoadComplete()"));
        _f.Lua.DoString("m.SceneTexShader = m:FindShader('R9/Other')");
        Assert.Same(other, _manager.SceneTexShader);
        Assert.Null(_f.Eval("m.AddShader"));
        Assert.Contains("invalid arguments to method: ShaderManager.FindShader", _f.PcallError("m:FindShader('a', true, 1)"));
        Assert.Same(ShaderManager.Instance, _f.Eval("Singleton_ShaderManager.Instance"));
    }
}

public class ShaderWaitTests
{
    [Fact]
    public void Past_the_limit_the_panel_says_so_once_the_line_comes_once_a_minute_and_a_late_registration_still_starts_lua()
    {
        using var f = new HostFixture();
        ShaderManager.Instance.HoldLoads = true;
        f.StepUntilUpdateFinished();
        f.Step(25, 1f);
        string log = f.Roots.LogText;
        Assert.Equal(0, Lines(log, "Shaders were not registered within 30 s"));
        f.Step(40, 1f);
        Assert.False(f.Mgr.HasUpdateHook);
        log = f.Roots.LogText;
        Assert.Equal(1, Lines(log, "Engine (Error): Shaders were not registered within 30 s; Lua starts when they are"));
        Assert.Equal("着色器加载失败，请检查资源后重启游戏", UILoadPanel.Instance.TipText);
        int waits = Lines(log, "Shader not load complete yet, can't start lua!!!");
        // Once a minute past the limit: a minute of one-second frames writes it once.
        f.Step(60, 1f);
        Assert.Equal(waits + 1, Lines(f.Roots.LogText, "Shader not load complete yet, can't start lua!!!"));
        f.Step(60, 1f);
        Assert.Equal(waits + 2, Lines(f.Roots.LogText, "Shader not load complete yet, can't start lua!!!"));

        ShaderManager.Instance.CompleteLoad();
        f.Step();
        Assert.True(f.Mgr.HasUpdateHook);
        Assert.Equal(1, Lines(f.Roots.LogText, "Shaders were not registered within 30 s"));
    }

    private static int Lines(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
