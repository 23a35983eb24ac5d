/*
 * Tests the shadow, head light, burn, bloom and weapon trail of a ModelObject without packs. The
 * constructor points the engine's static load hooks at small in-memory objects and registers the
 * two effect shaders. A test then takes a model from the fixture, calls the visual's open or show
 * method and inspects the scene objects, the log or the load counts. Failure tests swap a hook for
 * one that gives null, then put the working one back to show that a later call succeeds. Frames
 * pass only through the fixture's Step.
 */
using System.Numerics;
using Client.Assets;
using Client.Host;
using Client.Model;
using Client.Render;
using Client.World;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Tests;

public sealed class ModelVisualsTests : IDisposable
{
    /// <summary>
    /// One path serves as both the key the load hook answers to and the key of the template
    /// factory.
    /// </summary>
    private const string ShadowKey = ObjectSpawn.DefaultDummyPath;
    private static readonly int DissolveId = Shader.PropertyToID("_DissolveThreshold");

    /// <summary>
    /// Field initialisers run before the constructor body, so the hooks set there replace any that
    /// the fixture installs.
    /// </summary>
    private readonly ModelFixture _f = new();
    /// <summary>
    /// Tells a shadow taken from the pool or the template apart from one that was loaded again.
    /// </summary>
    private int _shadowLoads;
    private readonly List<string> _textureBundles = [];

    public ModelVisualsTests()
    {
        EngineHooks.loadSceneletFromBundle = key =>
        {
            if (key != ShadowKey) return null;
            _shadowLoads++;
            var shadow = new SceneObject("circleshadow");
            shadow.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("shadow");
            shadow.AddComponent<MeshRenderer>();
            shadow.SetActive(false);
            return shadow;
        };
        EngineHooks.LoadTextureFromBundle = bundle =>
        {
            // The request is recorded and the texture is named after its bundle, so a test can
            // tell which bundle was asked for and which material slot it reached.
            _textureBundles.Add(bundle);
            return new Texture2D(4, 4) { Name = bundle };
        };
        EngineHooks.loadTexture = (path, _, _) => path == "textures/slash01.png" ? new Texture2D(4, 4) { Name = path } : null;
        foreach (string name in new[] { "R9/ModelEffect/ProjectorLight", "R9/Particles/Additive" })
            ShaderManager.GetInstance().AddShader(new Shader(name, RenderState.Additive, ShaderProgram.VertexColor));
    }

    /// <summary>
    /// Use2DHeadLight is static: left on by a failed test, it would stop later tests from getting a
    /// projector. Resetting it here covers that case.
    /// </summary>
    public void Dispose()
    {
        CommonConst.Use2DHeadLight = false;
        _f.Dispose();
    }

    // ---- circle shadow ---------------------------------------------------------------------

    [Theory]
    [InlineData(4f, 0.025f)]
    [InlineData(1.5f, 0.1f)]
    [InlineData(2f, 0.05f)]
    public void The_circle_shadow_sits_just_above_the_model_base_lower_for_big_models(float scale, float lift)
    {
        ModelObject model = _f.Ready(5, EntityType.Player);
        // The lift is not simply 0.1 / scale: that fits scale 2 (0.05) and scale 4 (0.025), but
        // would give about 0.067 at 1.5, where 0.1 is expected.
        model.SetScale(scale);
        Assert.True(model.OpenCircleShadow(true));
        SceneObject shadow = model.GetCircleShadow()!;
        Assert.Equal(lift, shadow.Transform.LocalPosition.Y, 5);
        // The name carries the scene key, and the parent is the model's own transform, not the
        // loaded instance.
        Assert.Equal(("circleShadow_5", model.GetTransform()), (shadow.Name, shadow.Transform.Parent));
        Assert.Equal(model.GetInstanceObj()!.Layer, shadow.Layer);
    }

    [Fact]
    public void The_template_is_loaded_once_with_a_permanent_reference_and_later_models_are_produced_from_it()
    {
        // The types matter below: the first model is a monster, which gets a MonoVisible on its
        // shadow, and the second is left at the fixture's default type, which does not.
        ModelObject first = _f.Ready(1, EntityType.Monster), second = _f.Ready(2);
        Assert.True(first.OpenCircleShadow(true));
        TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(ShadowKey)!;
        Assert.Equal(1, factory.GetRefCount());
        Assert.True(second.OpenCircleShadow(true));
        Assert.Equal(1, _shadowLoads);
        Assert.NotSame(first.GetCircleShadow(), second.GetCircleShadow());

        // Monsters and players report visibility from the shadow; other types do not.
        MonoVisible visible = first.GetCircleShadow()!.GetComponent<MonoVisible>()!;
        Assert.Same(visible, first.GetMonoVisible());
        Assert.Equal(1, visible.sceneKey);
        Assert.Null(second.GetCircleShadow()!.GetComponent<MonoVisible>());

        // Its destroy gives the shadow back to the pool, where the next model finds it.
        SceneObject pooled = first.GetCircleShadow()!;
        first.Destroy();
        ModelObject third = _f.Ready(3);
        Assert.True(third.OpenCircleShadow(true));
        Assert.Same(pooled, third.GetCircleShadow());
        // The same object was named circleShadow_1 before; reuse must rename it for its new owner.
        Assert.Equal("circleShadow_3", pooled.Name);
        Assert.Equal(1, _shadowLoads);
    }

    [Fact]
    public void Close_before_open_does_nothing_and_hide_then_show_keeps_the_same_shadow()
    {
        ModelObject model = _f.Ready(1);
        // Closing a shadow that was never opened counts as success and must not trigger a template
        // load.
        Assert.True(model.OpenCircleShadow(false));
        Assert.Null(model.GetCircleShadow());
        Assert.Equal(0, _shadowLoads);

        model.OpenCircleShadow(true);
        SceneObject shadow = model.GetCircleShadow()!;
        model.OpenCircleShadow(false);
        Assert.False(shadow.ActiveSelf);
        // Changed while the shadow is hidden: once shown again, the same object must stand at the
        // lift for scale 4, not at the one it was built with.
        model.SetScale(4f);
        Assert.True(model.OpenCircleShadow(true));
        Assert.Same(shadow, model.GetCircleShadow());
        Assert.True(shadow.ActiveSelf);
        Assert.Equal(0.025f, shadow.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_template_that_cannot_load_is_warned_builds_nothing_and_a_later_call_tries_again()
    {
        ModelObject model = _f.Ready(1);
        EngineHooks.LoadSceneletFromBundleHandler working = EngineHooks.loadSceneletFromBundle!;
        EngineHooks.loadSceneletFromBundle = _ => null;

        Assert.False(model.OpenCircleShadow(true));
        Assert.Null(model.GetCircleShadow());
        // A failed load must leave no factory under the key; a registered empty one could keep the
        // later call from loading again.
        Assert.Null(TemplateFactoryManager.Instance.GetTemplateFactory(ShadowKey));
        Assert.Contains("OpenCircleShadow: no circle shadow template " + ShadowKey, _f.Log);

        EngineHooks.loadSceneletFromBundle = working;
        Assert.True(model.OpenCircleShadow(true));
        Assert.NotNull(model.GetCircleShadow());
    }

    [Fact]
    public void Without_an_instance_the_shadow_is_refused_with_the_warning()
    {
        // A bare ModelObject has no instance, and its scene key is still -1, as the warning shows.
        var model = new ModelObject();
        Assert.False(model.OpenCircleShadow(true));
        Assert.Contains("OpenCircleShadow: Invalid InstanceObj, sceneKey = -1, ", _f.Log);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(2.5f, 2.5f)]
    public void Only_a_positive_shadow_scale_is_taken(float scale, float expected)
    {
        ModelObject model = _f.Ready(1);
        // Setting a scale before there is a shadow must not create one. The 3 also makes the
        // refused cases clear: 0 and -2 end at 1, so they neither keep the 3 nor get applied.
        model.SetCircleShadowScale(3f);
        Assert.Null(model.GetCircleShadow());
        model.OpenCircleShadow(true);
        model.SetCircleShadowScale(scale);
        Assert.Equal(new Vector3(expected), model.GetCircleShadow()!.Transform.LocalScale);
    }

    // ---- head light ----------------------------------------------------------------------------

    private static void OpenLight(ModelObject model, float size = 3f, int mask = 1 << 16, float far = 20f, float intensity = 1.5f, Vector3? offset = null) =>
        model.OpenHeadLight(size, intensity, far, mask, new Color(1f, 0.9f, 0.7f, 1f), 1f, offset ?? new Vector3(0f, 6f, 0f));

    [Fact]
    public void The_head_light_is_a_downward_projector_over_the_model_that_follows_it()
    {
        ModelObject model = _f.Ready(1, EntityType.Player);
        model.SetPosition(new Vector3(2f, 0f, 3f));
        OpenLight(model);

        SceneObject light = model.GetHeadLight()!;
        Projector projector = light.GetComponent<Projector>()!;
        Assert.Equal("HeadLight3D", light.Name);
        // With no parent the light inherits no movement, so the model has to move it itself
        // whenever its position is set.
        Assert.Null(light.Transform.Parent);
        // Size, far plane, aspect and ignored layers come from the caller's arguments; the
        // orthographic mode and the near plane of 0.1 are set by the model's code.
        Assert.Equal((true, 3f, 0.1f, 20f, 1f, 1 << 16), (projector.Orthographic, projector.OrthographicSize, projector.NearClipPlane, projector.FarClipPlane, projector.AspectRatio, projector.IgnoreLayers));
        // Compared by distance, because a direction that comes out of a rotation carries small
        // float errors.
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), light.Transform.Forward) < 1e-4f);
        // Model position (2, 0, 3) plus offset (0, 6, 0) gives (2, 6, 3).
        Assert.Equal(new Vector3(2f, 6f, 3f), light.Transform.Position);
        Material material = projector.Material!;
        Assert.Equal("R9/ModelEffect/ProjectorLight", material.Shader.Name);
        Assert.Equal(1.5f, material.GetFloat("_intensity"));
        Assert.Equal(new Color(1f, 0.9f, 0.7f, 1f), material.GetColor("_Color"));
        Texture2D falloff = material.GetTexture(Shader.PropertyToID("_FalloffTex"))!, disc = material.GetTexture(Shader.PropertyToID("_ShadowTex"))!;
        Assert.Equal(("model/auxTexture/commonTexture/CharacterShadowFadeout_png", "model/auxTexture/commonTexture/Light_png"), (falloff.Name, disc.Name));
        // With repeat wrapping, the disc would tile across surfaces outside the projected square.
        Assert.Equal((TextureWrapMode.Clamp, TextureWrapMode.Clamp), (falloff.WrapMode, disc.WrapMode));

        model.SetPosition(new Vector3(-1f, 0.5f, 0f));
        Assert.Equal(new Vector3(-1f, 6.5f, 0f), light.Transform.Position);
    }

    [Fact]
    public void A_refresh_changes_far_aspect_intensity_colour_and_offset_but_keeps_the_first_size_and_mask()
    {
        ModelObject model = _f.Ready(1, EntityType.Player);
        OpenLight(model);
        SceneObject light = model.GetHeadLight()!;
        // Closing only hides the light; the object stays with the model for the next open.
        model.CloseHeadLight();
        Assert.False(light.ActiveSelf);

        // Every argument differs from the first call, so the assertions show which are taken: size
        // 8 and mask 0 are ignored, while far 12, aspect 2, intensity and colour are applied.
        model.OpenHeadLight(8f, 0.5f, 12f, 0, Color.red, 2f, new Vector3(0f, 4f, 0f));
        Projector projector = light.GetComponent<Projector>()!;
        Assert.Same(light, model.GetHeadLight());
        Assert.True(light.ActiveSelf);
        Assert.Equal((3f, 1 << 16, 12f, 2f), (projector.OrthographicSize, projector.IgnoreLayers, projector.FarClipPlane, projector.AspectRatio));
        Assert.Equal((0.5f, Color.red), (projector.Material!.GetFloat("_intensity"), projector.Material.GetColor("_Color")));
        // The new offset applies at the next move.
        model.SetPosition(Vector3.Zero);
        Assert.Equal(new Vector3(0f, 4f, 0f), light.Transform.Position);
    }

    [Fact]
    public void With_the_2D_head_light_no_projector_is_made_and_close_does_nothing()
    {
        ModelObject model = _f.Ready(1, EntityType.Player);
        CommonConst.Use2DHeadLight = true;
        OpenLight(model);
        model.CloseHeadLight();
        Assert.Null(model.GetHeadLight());
        // No bundle was requested at all, so the flag is honoured before any texture is loaded.
        Assert.Empty(_textureBundles);
        Assert.Null(SceneObject.Find("HeadLight3D"));
    }

    [Fact]
    public void A_texture_that_cannot_load_builds_no_light_and_a_later_call_tries_again()
    {
        ModelObject model = _f.Ready(1, EntityType.Player);
        EngineHooks.LoadTextureFromBundleHandler working = EngineHooks.LoadTextureFromBundle!;
        EngineHooks.LoadTextureFromBundle = _ => null;
        OpenLight(model);
        Assert.Null(model.GetHeadLight());
        // Looks in the scene as well as at the model, so a half-built light left behind would be
        // found.
        Assert.Null(SceneObject.Find("HeadLight3D"));
        Assert.Contains("OpenHeadLight: no shader or texture for the head light, sceneKey = 1", _f.Log);

        EngineHooks.LoadTextureFromBundle = working;
        OpenLight(model);
        Assert.NotNull(model.GetHeadLight());
    }

    [Fact]
    public void The_head_light_needs_a_ready_instance_and_goes_with_the_model()
    {
        // Create gives a model whose instance is not ready yet, while Ready gives one that has it.
        ModelObject waiting = _f.Create(4);
        OpenLight(waiting);
        Assert.Null(waiting.GetHeadLight());
        Assert.Contains("OpenHeadLight: Invalid InstanceObj, sceneKey = 4", _f.Log);

        ModelObject model = _f.Ready(1, EntityType.Player);
        OpenLight(model);
        SceneObject light = model.GetHeadLight()!;
        model.Destroy();
        // The light is not below the model in the hierarchy, so the model must destroy it
        // explicitly; the step lets that destruction take effect.
        _f.Step();
        Assert.False(light.IsAlive());
    }

    // ---- burn ------------------------------------------------------------------------------------

    private ModelObject BurningReady(int key, EntityType type, string shader = "R9/ModelEffect/ModelBurn")
    {
        // The shader goes on the fixture's hero material before the model is made, because whether
        // a burn writes anything depends on the shader's name.
        _f.HeroMaterial.Shader = new Shader(shader, RenderState.Opaque, ShaderProgram.VertexColor);
        return _f.Ready(key, type);
    }

    /// <summary>
    /// A renderer without a property block reads as 0, the same as a threshold that was cleared.
    /// </summary>
    private static float Threshold(ModelObject model) =>
        model.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!.PropertyBlock?.GetFloat(DissolveId) ?? 0f;

    [Fact]
    public void A_burn_of_two_seconds_is_half_way_after_one_and_whole_after_two_then_stops()
    {
        ModelObject monster = BurningReady(1, EntityType.Monster);
        monster.ShowModelBurn(2f);
        Assert.True(monster.IsBurning());

        // 50 steps are one second of the two, so the threshold is 1 / 2 = 0.5, checked to two
        // decimals.
        _f.Step(50);
        Assert.Equal(0.5f, Threshold(monster), 2);
        // Each frame of a burn writes its threshold: that allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        monster.SetBurnThreshold(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 + 51 = 101 steps, one more than the 100 that make two seconds, so rounding in the
        // summed time cannot leave the burn just short of its end.
        _f.Step(51);
        Assert.Equal(1f, Threshold(monster));
        Assert.False(monster.IsBurning());
        // Stopped: nothing writes the threshold any more.
        monster.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!.SetPropertyBlock(null);
        _f.Step(5);
        Assert.Equal(0f, Threshold(monster));
        // The material itself was never copied.
        Assert.False(monster.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!.HasOwnMaterials);
    }

    [Fact]
    public void A_burn_of_zero_stops_it_and_clears_the_threshold()
    {
        ModelObject monster = BurningReady(1, EntityType.Monster);
        monster.ShowModelBurn(1f);
        _f.Step(10);
        Assert.True(Threshold(monster) > 0f);
        // A duration of zero takes effect inside the call: no step runs before the threshold and
        // the state are checked.
        monster.ShowModelBurn(0f);
        Assert.Equal(0f, Threshold(monster));
        Assert.False(monster.IsBurning());
    }

    [Theory]
    [InlineData(EntityType.Npc, "R9/ModelEffect/ModelBurn")]
    [InlineData(EntityType.Player, "R9/ModelEffect/ModelBurn")]
    [InlineData(EntityType.Monster, "R9/Character/Unlit/Texture")]
    public void Other_types_and_other_shaders_run_the_timer_and_write_nothing(EntityType type, string shader)
    {
        // Each case breaks one condition: the type is not Monster, or the shader is not the burn
        // shader. The 20 steps outlast the 0.2 s timer, which must still end by itself.
        ModelObject model = BurningReady(1, type, shader);
        model.ShowModelBurn(0.2f);
        _f.Step(20);
        Assert.False(model.IsBurning());
        Assert.Equal(0f, Threshold(model));
        Assert.DoesNotContain("no SkinMeshRender", _f.Log);
    }

    [Fact]
    public void A_monster_without_a_skinned_renderer_is_warned()
    {
        // The crate has no skinned renderer, so setting the threshold finds nothing to write to
        // and warns with the scene key and resource name.
        ModelObject prop = _f.Ready(7, EntityType.Monster, ModelFixture.Crate);
        prop.SetBurnThreshold(0.5f);
        Assert.Contains("Null OIbject or no SkinMeshRender, sceneKey = 7, item/crate", _f.Log);
    }

    // ---- bloom -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(15f, 10f)]
    [InlineData(-1f, 0f)]
    public void Bloom_goes_on_the_first_camera_below_the_instance_inactive_included(float? threshold, float expected)
    {
        ModelObject model = _f.Ready(1);
        // No camera has been placed below the instance yet; this early call must do no harm and
        // must not spoil the later one.
        model.AddBloom();
        var eye = new SceneObject("eye");
        eye.Transform.SetParent(model.GetInstanceObj()!.Transform);
        eye.AddComponent<Camera>();
        eye.SetActive(false);

        if (threshold is { } t) model.AddBloom(t);
        else model.AddBloom();

        BloomEffectSec bloom = Assert.Single(eye.GetComponents<BloomEffectSec>());
        // The threshold defaults to 1 and is held between 0 and 10: 15 becomes 10 and -1 becomes
        // 0.
        Assert.Equal(expected, bloom.Threshold);
        model.AddBloom(0.7f);
        Assert.Single(eye.GetComponents<BloomEffectSec>());
    }

    // ---- weapon trail --------------------------------------------------------------------------------

    private ModelObject Armed(int key)
    {
        // The bone is added to the cached template before Ready, so that the instance made from it
        // has the bone too. The null check keeps a second call from adding another.
        var template = (SceneObject)ModelResourceManager.instance.TryGetCacheObject(ModelFixture.Hero)!;
        if (template.Transform.Find("Bip_Prop1") is null) new SceneObject("Bip_Prop1").Transform.SetParent(template.Transform);
        return _f.Ready(key, EntityType.Player);
    }

    [Fact]
    public void The_trail_runs_between_two_points_under_the_weapon_bone_and_is_built_once()
    {
        ModelObject model = Armed(1);
        model.OpenWeaponTrail();
        WeaponTrail trail = model.GetWeaponTrail()!;
        Transform bone = model.GetBoneByName("Bip_Prop1", false)!;
        Assert.Equal(("startP", Vector3.Zero), (trail.StartPoint!.SceneObject.Name, trail.StartPoint.LocalPosition));
        Assert.Equal(("endP", new Vector3(0f, 0f, 1.2f)), (trail.EndPoint!.SceneObject.Name, trail.EndPoint.LocalPosition));
        Assert.Same(bone, trail.StartPoint.Parent);
        // The trail component sits on the instance root; only its two end points hang under the
        // weapon bone.
        Assert.Same(model.GetInstanceObj(), trail.SceneObject);
        Assert.Equal(("R9/Particles/Additive", "textures/slash01.png"), (trail.Material!.Shader.Name, trail.Material.MainTexture!.Name));
        Assert.True(trail.IsActive);

        model.CloseWeaponTrail();
        Assert.False(trail.IsActive);
        model.OpenWeaponTrail();
        Assert.Same(trail, model.GetWeaponTrail());
        Assert.True(trail.IsActive);
        Assert.Single(model.GetInstanceObj()!.GetComponents<WeaponTrail>());
        // Still two children after the second open, so reopening made no new points.
        Assert.Equal(2, bone.ChildCount);
    }

    [Fact]
    public void A_trail_rebuilt_on_a_pooled_instance_reuses_its_points()
    {
        ModelObject first = Armed(1);
        first.OpenWeaponTrail();
        SceneObject instance = first.GetInstanceObj()!;
        first.Destroy();
        _f.Step();

        // Ready is enough here, because the pooled instance kept its weapon bone from the first
        // model.
        ModelObject second = _f.Ready(2, EntityType.Player);
        Assert.Same(instance, second.GetInstanceObj());
        second.OpenWeaponTrail();
        _f.Step();
        Transform bone = second.GetBoneByName("Bip_Prop1", false)!;
        // Sorting the names makes the check independent of child order; a duplicated point would
        // make the list longer.
        Assert.Equal(["endP", "startP"], Enumerable.Range(0, bone.ChildCount).Select(i => bone.GetChild(i).SceneObject.Name).Order());
        Assert.Single(instance.GetComponents<WeaponTrail>());
        Assert.Same(bone.Find("startP"), second.GetWeaponTrail()!.StartPoint);
    }

    [Fact]
    public void A_missing_slash_texture_or_bone_is_warned_and_a_later_call_tries_again()
    {
        // The two models separate the causes: the crate has a texture to load but no bone, while
        // the armed hero has the bone but loses its texture below.
        ModelObject armed = Armed(2);
        ModelObject unarmed = _f.Ready(1, EntityType.Player, ModelFixture.Crate);
        unarmed.OpenWeaponTrail();
        Assert.Null(unarmed.GetWeaponTrail());
        Assert.Contains("OpenWeaponTrail: invalid texture textures/slash01.png or bone name Bip_Prop1, no weapon trail made, sceneKey = 1", _f.Log);

        EngineHooks.LoadTextureHandler working = EngineHooks.loadTexture!;
        EngineHooks.loadTexture = (_, _, _) => null;
        armed.OpenWeaponTrail();
        Assert.Null(armed.GetWeaponTrail());
        EngineHooks.loadTexture = working;
        armed.OpenWeaponTrail();
        Assert.NotNull(armed.GetWeaponTrail());
    }
}
