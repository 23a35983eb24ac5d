using System.Numerics;
using Client.Fx;
using Client.Render;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Client.Tests;

/// <summary>Particle systems of a UI effect switched to clipping shaders and cut to a panel.</summary>
public sealed class ParticleClipperTests
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly Shader _additive;
    private readonly Shader _alpha;

    public ParticleClipperTests()
    {
        _ = _loop;
        foreach (string file in EffectShaderFiles.All())
            ShaderManager.Instance.AddShader(ShaderFormat.Load(File.ReadAllText(file), file));
        _additive = new Shader(ParticleSystemRenderer.AdditiveShaderName, RenderState.Additive, ShaderProgram.VertexColor);
        _alpha = new Shader(ParticleSystemRenderer.AlphaBlendedShaderName, RenderState.AlphaBlended, ShaderProgram.VertexColor);
    }

    /// <summary>The UI root (scale given) with a panel of 200 x 100 at (50, 20) under a holder at (1000, 0).</summary>
    private static RectTransform Panel(float canvasScale = 1f)
    {
        var root = new SceneObject(ParticleSystemClipper.CanvasRootName);
        root.Transform.LocalScale = new Vector3(canvasScale, canvasScale, 1f);
        var holder = new SceneObject("holder");
        holder.AddComponent<RectTransform>();
        holder.Transform.SetParent(root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(1000f, 0f, 0f);
        var panel = new SceneObject("panel");
        RectTransform rect = panel.AddComponent<RectTransform>();
        rect.SetParent(holder.Transform, false);
        rect.SizeDelta = new Vector2(200f, 100f);
        rect.LocalPosition = new Vector3(50f, 20f, 0f);
        return rect;
    }

    private static ParticleSystemRenderer System(SceneObject parent, string name, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<ParticleSystem>();
        ParticleSystemRenderer r = obj.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Begin_switches_to_clip_shaders_keeps_queues_and_hands_every_material_the_world_area()
    {
        RectTransform panel = Panel();
        var fx = new SceneObject("fx");
        ParticleSystemClipper clipper = fx.AddComponent<ParticleSystemClipper>();
        var glow = new Material(_additive) { RenderQueue = 3100 };
        ParticleSystemRenderer a = System(fx, "glow", glow);
        ParticleSystemRenderer b = System(fx, "smoke", new Material(_alpha));
        ParticleSystemRenderer skipped = System(fx, "spark_no_cilp_01", new Material(_additive));
        ParticleSystemRenderer off = System(fx, "off", new Material(_additive));
        off.SceneObject.SetActive(false);

        clipper.Begin(panel, false, 0.5f);

        Assert.Same(panel, clipper.m_rectTrans);
        Assert.Equal("R9/Particles/AdditiveClip", a.material!.Shader.Name);
        Assert.Equal(3100, a.material.RenderQueue);
        Assert.Equal("R9/Particles/AlphaBlendedClip", b.material!.Shader.Name);
        Assert.Equal(ParticleSystemRenderer.AdditiveShaderName, skipped.DrawnMaterial!.Shader.Name);
        Assert.Equal(ParticleSystemRenderer.AdditiveShaderName, off.DrawnMaterial!.Shader.Name);
        Assert.Equal(2, clipper.ClipMaterials.Count);
        // Own copies: the shared material the template holds is untouched.
        Assert.Equal(ParticleSystemRenderer.AdditiveShaderName, glow.Shader.Name);
        Assert.Equal(new Vector4(950f, -30f, 1150f, 70f), a.material.GetVector("_Area"));
        Assert.Equal(0.5f, b.material.GetFloat("_AreaRadiusFactor"));
        Assert.Null(skipped.DrawnMaterial.Shader.FindProperty(Shader.PropertyToID("_Area")));
    }

    [Fact]
    public void Shared_materials_switch_for_every_user_and_a_second_begin_lists_nothing_twice_but_moves_the_area()
    {
        RectTransform panel = Panel(canvasScale: 2f);
        var fx = new SceneObject("fx");
        ParticleSystemClipper clipper = fx.AddComponent<ParticleSystemClipper>();
        var shared = new Material(_additive);
        System(fx, "one", shared);
        System(fx, "two", shared);
        var elsewhere = new SceneObject("elsewhere").AddComponent<ParticleSystemRenderer>();
        elsewhere.sharedMaterial = shared;

        clipper.Begin(panel, true);
        Assert.Equal("R9/Particles/AdditiveClip", elsewhere.DrawnMaterial!.Shader.Name);
        Assert.Single(clipper.ClipMaterials);
        // The root's scale widens the half sizes and then, through the parents, the corners once more.
        Assert.Equal(new Vector4(1700f, -160f, 2500f, 240f), shared.GetVector("_Area"));

        panel.LocalPosition = new Vector3(0f, 0f, 0f);
        clipper.Begin(panel, true);
        Assert.Single(clipper.ClipMaterials);
        Assert.Equal(new Vector4(1600f, -200f, 2400f, 200f), shared.GetVector("_Area"));
        Assert.Equal("R9/Particles/AdditiveClip", shared.Shader.Name);
    }

    [Fact]
    public void Release_and_destruction_give_back_the_shaders_and_queues()
    {
        RectTransform panel = Panel();
        var fx = new SceneObject("fx");
        ParticleSystemClipper clipper = fx.AddComponent<ParticleSystemClipper>();
        var shared = new Material(_alpha) { RenderQueue = 3005 };
        System(fx, "smoke", shared);
        clipper.Begin(panel, true);
        shared.RenderQueue = 3500;

        clipper.Release();
        Assert.Same(_alpha, shared.Shader);
        Assert.Equal(3005, shared.RenderQueue);
        Assert.Empty(clipper.ClipMaterials);

        clipper.Begin(panel, true);
        EngineObject.DestroyImmediate(fx);
        Assert.Same(_alpha, shared.Shader);
    }

    [Fact]
    public void Without_the_UI_root_or_a_parented_rectangle_nothing_changes()
    {
        var fx = new SceneObject("fx");
        ParticleSystemClipper clipper = fx.AddComponent<ParticleSystemClipper>();
        var shared = new Material(_additive);
        System(fx, "glow", shared);
        var lone = new SceneObject("lone").AddComponent<RectTransform>();

        clipper.Begin(lone, true);
        Assert.Same(_additive, shared.Shader);
        Assert.Null(clipper.m_rectTrans);

        Panel();
        clipper.Begin(lone, true);
        Assert.Same(_additive, shared.Shader);
        Assert.Empty(clipper.ClipMaterials);
    }

    [Fact]
    public void A_material_already_on_a_clip_shader_keeps_it_and_still_gets_the_area()
    {
        RectTransform panel = Panel();
        var fx = new SceneObject("fx");
        ParticleSystemClipper clipper = fx.AddComponent<ParticleSystemClipper>();
        Shader clip = ShaderManager.Instance.FindShader("R9/Effect/AlphaBlendClip", false)!;
        var m = new Material(clip);
        System(fx, "ring", m);
        clipper.Begin(panel, true);
        Assert.Same(clip, m.Shader);
        Assert.Equal(new Vector4(950f, -30f, 1150f, 70f), m.GetVector("_Area"));
    }
}

public sealed class ParticleClipperBindingTests
{
    [Fact]
    public void Lua_begins_with_two_or_three_arguments_and_any_other_count_is_refused()
    {
        using var f = new ScriptFixture();
        Client.LuaBindings.LuaBinder.Bind(f.Lua);
        var root = new SceneObject(ParticleSystemClipper.CanvasRootName);
        var panel = new SceneObject("panel");
        RectTransform rect = panel.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, false);
        rect.SizeDelta = new Vector2(10f, 10f);
        var fx = new SceneObject("fx");
        fx.AddComponent<ParticleSystemClipper>();
        f.Lua.SetGlobal("fx", fx);
        f.Lua.SetGlobal("panel", rect);
        object?[] r = f.Lua.DoString("""
            local c = fx:GetComponent(ParticleSystemClipper.GetClassType())
            c:Begin(panel, true)
            c:Begin(panel, false, 0.5)
            local ok, err = pcall(function() c:Begin(panel) end)
            c.m_rectTrans = nil
            return ok, err, c.m_rectTrans == nil
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to method: ParticleSystemClipper.Begin", Assert.IsType<string>(r[1]));
        Assert.Equal(true, r[2]);
        Assert.Null(fx.GetComponent<ParticleSystemClipper>()!.m_rectTrans);
    }
}

/// <summary>The game's UI sparkle, clipped to a panel.</summary>
public sealed class ParticleClipperSourceTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    public ParticleClipperSourceTests()
    {
        _ = _loop;
        Client.UI.UISchemas.RegisterAll();
        foreach (string file in EffectShaderFiles.All())
            ShaderManager.Instance.AddShader(ShaderFormat.Load(File.ReadAllText(file), file));
    }

    [Fact]
    public void The_sparkle_clips_its_driven_material_and_leaves_the_marked_part_alone()
    {
        var root = new SceneObject(ParticleSystemClipper.CanvasRootName);
        var panel = new SceneObject("panel").AddComponent<RectTransform>();
        panel.SetParent(root.Transform, false);
        panel.SizeDelta = new Vector2(300f, 200f);
        SceneObject fx = DelayPlaySourceTests.Play("fx_ui_sparkle");

        fx.GetComponent<ParticleSystemClipper>()!.Begin(panel, false);

        ParticleSystemRenderer sparkle = fx.Transform.Find("sparkle")!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal("R9/Effect/AdditiveClip", sparkle.DrawnMaterial!.Shader.Name);
        Assert.Equal(4001, sparkle.DrawnMaterial.RenderQueue);
        Assert.Equal(new Vector4(-150f, -100f, 150f, 100f), sparkle.DrawnMaterial.GetVector("_Area"));
        ParticleSystemRenderer marked = fx.Transform.Find("spark_no_cilp_01")!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        Assert.DoesNotContain("Clip", marked.DrawnMaterial!.Shader.Name);
    }
}
