/*
 * Pins down the Lua face of ModelObject: which functions exist, which argument forms they take,
 * what they fill in, and the exact errors they raise. The constructor publishes a ready hero and a
 * crate as Lua globals and defines a helper "show" that turns results into text. The theories then
 * run small Lua chunks against those globals and compare the text, or read the converted value
 * back from the model's material. Since scripts depend on names, counts and messages, a change in
 * a binding should be made together with the table here.
 */
using System.Reflection;
using Client.Model;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Tests;

/// <summary>The model's Lua class as the scripts call it: its functions, their forms, fills and errors.</summary>
public sealed class ModelObjectScriptTests : IDisposable
{
    /// <summary>
    /// The order is part of the contract: this list is compared in sequence with the functions
    /// declared in the class's binding attribute. A new function has to be put at the same position
    /// in both places, ahead of the closing New, __tostring and GetClassType.
    /// </summary>
    private static readonly string[] s_functions =
    [
        "Destroy", "GetSceneKey", "IsUsingDummy", "UseBackNormalRes", "HaveChangedFashion", "RefreshDir", "CreateDummyObject", "GetId",
        "GetCircleShadow", "SetCircleShadowScale", "GetInstanceObj", "ChangeToPhysicWorld", "ChangeToNormalWorld", "SetAnimation",
        "SetAnimation2", "GetCurrentAnimationName", "GetCurrentAnimationNormalizedTime", "IsInAnimationPlayingState", "PlayAnimation",
        "SetBornAnimName", "PauseAnimation", "ResumeAnimation", "SetAnimationSpeed", "GetAnimateLength", "SetAnimateCrossFade",
        "RegisterAnimCallback", "UnRegisterAnimCallback", "GetTransform", "GetPosition", "SetPosition", "SetPositionByDistance",
        "SetLocalPosition", "SetScale", "SetBoundsCenter", "SetBoundsSize", "SetSkinMeshRenderBounds", "SetSkinMeshRenderAlwaysUpdate",
        "SetSkinMeshRenderQuality", "SetLayer", "SetLayerNoContainEffect", "SmoothDir", "ImmediateDir", "SetRotateZ", "SetRotate",
        "SetRotateByEuler", "SetLocalRotate", "SetSmoothRotateSpeed", "GetForwardDir", "GetWantedEulerAngle",
        "GetWantedEulerAngleWithoutAdjustAngle", "GetEntityType", "GetBoneByName", "SetHideObject", "GetModelHeight", "GetBoneHeight",
        "GetModelAspect", "SetFlyMountModel", "SetNormalEffect", "AddComponent", "MaterialHasProperty", "ChangeMaterialShader",
        "ChangeUvShader", "ChangeMaterialTexture", "ChangeMaterialColor", "ChangeMaterialAlpha", "ChangeMaterialAlpha2",
        "ChangeMaterialFloat", "ChangeMaterialVector", "ChangeMaterialTextureArg", "GetPartElementMat", "GetAllElementMat",
        "OpenWeaponTrail", "CloseWeaponTrail", "OpenFlashEffect", "CloseFlashEffect", "SetBlinkEffect", "StopBlinkEffect",
        "SetBlinkEffectUseCustomFrame", "SetBlinkEffectRimLight", "StopBlinkEffectRimLight", "SetFadeOutEffect", "SetWaveFadeEffect",
        "SetDynamicDissloveEffect", "OpenHeadLight", "CloseHeadLight", "OpenCircleShadow", "OpenMotionGhost", "CloseMotionGhost",
        "OpenSkillGhost", "OpenGenGuSystem", "LightenByLevel", "CloseGenGuSystem", "AttachFx", "RemoveAnimFx", "RemovePlayOnceFx",
        "RemoveStaticFx", "RemoveAllAttachedFX", "HideAllAttachedFx", "BindMount", "UnBindMount", "BindModel", "UnBindModel",
        "AttachObject", "ConstantHighLightOn", "ConstantHighLightOff", "FlashHighLightOn", "FlashHighLightOff", "SetAnimationActive",
        "GetMonoVisible", "SetMaterialRenderQueue", "SetMaterialRenderQueueOffset", "ShowModelBurn", "OpenMoveChangeAngle",
        "SetOnlyShowNodeByName", "AddBloom", "HideModelUV", "New", "__tostring", "GetClassType",
    ];

    private readonly ModelFixture _f = new();

    public ModelObjectScriptTests()
    {
        // Scene keys 7 and 8 are independent of the ids the manager gives out. The crate is there
        // for the cases where a model has no skinned renderer.
        _f.Lua.State["hero"] = _f.Ready(7);
        _f.Lua.State["crate"] = _f.Ready(8, EntityType.Item4, ModelFixture.Crate);
        // Property ids are handed out at run time, so a script cannot write one as a literal; it
        // gets the number through this global for the forms that take an id in place of a name.
        _f.Lua.State["colorId"] = Shader.PropertyToID("_Color");
        // The results of a call as text: integers bare, floats to four digits, nil as "nil".
        _f.Lua.Run("""
            function show(...)
              local r = table.pack(...)
              for i = 1, r.n do
                local v = r[i]
                r[i] = math.type(v) == 'float' and string.format('%.4g', v) or tostring(v)
              end
              return table.concat(r, ',', 1, r.n)
            end
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fetched from the Lua state on each use, so it is the same object the scripts act on. It can
    /// still be read after a script has destroyed the model.
    /// </summary>
    private ModelObject Hero => (ModelObject)_f.Lua.State["hero"]!;

    [Fact]
    public void The_class_has_exactly_its_functions_in_their_order_and_no_variables()
    {
        // The table's iteration order is not defined in Lua, so the names are sorted before they
        // are joined.
        object?[] r = _f.Lua.Run("""
            local names = {}
            for k, v in pairs(ModelObject) do if type(v) == 'function' then names[#names + 1] = k end end
            table.sort(names)
            return table.concat(names, ',')
            """);
        // Ordinal comparison matches a bytewise sort in Lua; a culture-aware sort could place
        // "__tostring" or the capitals differently. Here the set of names is checked, while the
        // declared order is checked just below.
        Assert.Equal(s_functions.Order(StringComparer.Ordinal), ((string)r[0]!).Split(','));
        string[] listed = typeof(ModelObject).GetCustomAttribute<LuaBindAttribute>()!.Functions!;
        // The attribute lists the model's own functions; the last three come from the binding
        // itself, so they are appended before comparing.
        Assert.Equal(s_functions, listed.Concat(["New", "__tostring", "GetClassType"]));

        // Surplus arguments to GetClassType are ignored, unlike most count errors in the theory
        // below, and the C# type itself comes back.
        Assert.Same(typeof(ModelObject), _f.Lua.Eval("ModelObject.GetClassType(hero, 3)"));
        Assert.IsType<ModelObject>(_f.Lua.Eval("ModelObject.New()"));

        // No field or property reads through, on the class or on a model.
        foreach (string hidden in new[] { "sPitchAngle", "mSpawn", "mId", "mSceneKey", "mEntityType" })
        {
            // Reading an unbound member gives nil instead of raising an error, both on the class
            // table and on an instance.
            Assert.Null(_f.Lua.Eval("ModelObject." + hidden));
            Assert.Null(_f.Lua.Eval("hero." + hidden));
        }
    }

    /// <summary>
    /// A case is a Lua function body and its expected text. Plain text is the joined results: a yaw
    /// of 90 prints as "90", two results as "true,true". Text after "error: " has to occur within
    /// the raised message. Counts in messages include the model itself, so hero:GetId(1) reports
    /// '2' arguments. A numeric string such as '45' is refused where a form is picked by type,
    /// though Lua could convert it.
    /// </summary>
    [Theory]
    // Forms picked by type.
    [InlineData("hero:SmoothDir(Vector3.New(1, 0, 0)) return hero:GetWantedEulerAngle().y", "90")]
    [InlineData("hero:SmoothDir(45) return hero:GetWantedEulerAngle().y", "45")]
    [InlineData("hero:SmoothDir('45')", "error: invalid arguments to method: ModelObject.SmoothDir")]
    [InlineData("return hero:MaterialHasProperty('_Color'), hero:MaterialHasProperty(colorId)", "true,true")]
    [InlineData("return hero:MaterialHasProperty('_Nope'), crate:MaterialHasProperty('_Color')", "false,true")]
    [InlineData("return hero:RegisterAnimCallback('run', function() end, 0, 0.5):match('^run#') ~= nil", "true")]
    [InlineData("return hero:RegisterAnimCallback('run', function() end, 0, 0.5, true):match('^run#') ~= nil", "true")]
    [InlineData("hero:RegisterAnimCallback('run', function() end, 0, '0.5')", "error: invalid arguments to method: ModelObject.RegisterAnimCallback")]
    [InlineData("hero:RegisterAnimCallback('run', function() end, 0, 0.5, 1)", "error: invalid arguments to method: ModelObject.RegisterAnimCallback")]
    [InlineData("hero:RegisterAnimCallback('run', function() end, 0)", "error: invalid arguments to method: ModelObject.RegisterAnimCallback")]
    [InlineData("hero:RegisterAnimCallback('run', {}, 0, 0.5)", "error: bad argument #3 to 'ModelObject.RegisterAnimCallback' (function expected, got table)")]
    // Filled last arguments.
    [InlineData("return hero:GetBoneByName('ride') == hero:GetBoneByName('ride', false), hero:GetBoneByName('ride', true) ~= nil", "true,true")]
    // Nil callbacks, nil and zero results.
    [InlineData("return hero:RegisterAnimCallback('run', nil, 0, 0.5)", "nil")]
    [InlineData("hero:SetFadeOutEffect(1, 0, 1, nil) hero:SetWaveFadeEffect(1, 1, 1, nil) return 'ok'", "ok")]
    [InlineData("return hero:GetBoneByName('nope', true), hero:GetPartElementMat('nope')", "nil,nil")]
    [InlineData("return crate:GetAllElementMat()", "nil,0")]
    [InlineData("local mats, n = hero:GetAllElementMat() return n, mats.Length", "1,1")]
    [InlineData("local m = ModelObject.New() return m:GetEntityType(), math.type(m:GetEntityType()), m:GetId(), m:GetCurrentAnimationName()", "-1,integer,-1,nil")]
    [InlineData("return hero:GetEntityType(), math.type(hero:GetModelHeight())", "2,float")]
    // Counts and kinds.
    [InlineData("hero:GetId(1)", "error: no overload for method takes '2' arguments")]
    [InlineData("hero:SetPosition(1, 2)", "error: no overload for method takes '3' arguments")]
    [InlineData("hero:Destroy(true, 1)", "error: invalid arguments to method: ModelObject.Destroy")]
    [InlineData("hero:GetBoneByName()", "error: invalid arguments to method: ModelObject.GetBoneByName")]
    [InlineData("hero:AddBloom(1, 2)", "error: invalid arguments to method: ModelObject.AddBloom")]
    [InlineData("hero:SetMaterialRenderQueueOffset()", "error: invalid arguments to method: ModelObject.SetMaterialRenderQueueOffset")]
    [InlineData("hero:GetAllElementMat(1)", "error: no overload for method takes '2' arguments")]
    [InlineData("hero:SetScale('big')", "error: bad argument #2 to 'ModelObject.SetScale' (number expected, got string)")]
    [InlineData("ModelObject.New(1)", "error: invalid arguments to ctor method: ModelObject.New")]
    [InlineData("ModelObject.GetId(nil)", "error: attempt to call 'ModelObject.GetId' on a nil value")]
    [InlineData("ModelObject.GetAllElementMat(nil)", "error: ModelObject expected, got nil")]
    [InlineData("ModelObject.RegisterAnimCallback(nil, 'run', nil, 0, 0.5)", "error: ModelObject expected, got nil")]
    // The class itself.
    [InlineData("return ModelObject.GetClassType() == ModelObject.GetClassType(1, 'x'), tostring(ModelObject.New()) ~= nil", "true,true")]
    public void Scripts_reach_each_form_with_its_fills_results_and_errors(string chunk, string expected)
    {
        // The chunk runs inside its own function so that "show" receives its results, including
        // trailing nils, and pcall turns an error into a second return value instead of ending the
        // test.
        object?[] r = _f.Lua.Run("local ok, e = pcall(function() return show((function() " + chunk + " end)()) end) return ok, e");
        // "error: " is seven characters long, so the slice leaves the bare message. It is searched
        // for within the error because Lua may put a source position in front.
        if (expected.StartsWith("error: ", StringComparison.Ordinal)) Assert.Contains(expected[7..], Assert.IsType<string>(r[1]));
        else Assert.Equal(expected, r[1]);
        // Checks the pcall flag separately: a chunk that returns the error text as an ordinary
        // result would otherwise pass.
        Assert.Equal(!expected.StartsWith("error: ", StringComparison.Ordinal), r[0]);
    }

    /// <summary>
    /// The shared queue defaults to 2000 and is given only where the offset's limit matters. With a
    /// limit of 2500, an offset of 7 turns 2400 into 2407, while 2600 stays as it is; passing 2600
    /// as the limit lets the same queue become 2607.
    /// </summary>
    [Theory]
    // Integers truncate toward zero.
    [InlineData("hero:SetMaterialRenderQueue(5.9)", "queue", 5f)]
    [InlineData("hero:SetMaterialRenderQueue(-1.5)", "queue", -1f)]
    // The limit filled in is 2500: a shared queue of 2600 is above it, one of 2400 is not.
    [InlineData("hero:SetMaterialRenderQueueOffset(7)", "queue", 2400f + 7f, 2400)]
    [InlineData("hero:SetMaterialRenderQueueOffset(7)", "queue", 2600f, 2600)]
    [InlineData("hero:SetMaterialRenderQueueOffset(7, 2600)", "queue", 2600f + 7f, 2600)]
    // Vectors reach the operation whole.
    [InlineData("hero:ChangeMaterialVector('_Tint', Vector4.New(1, 2, 3, 4))", "_Tint", 4f)]
    [InlineData("hero:ChangeMaterialVector(tintId, Vector4.New(1, 2, 3, 5))", "_Tint", 5f)]
    [InlineData("hero:ChangeMaterialTextureArg('_MainTex', Vector2.New(2, 3), Vector2.New(0.5, 0.25))", "_MainTex_ST", 0.25f)]
    public void Numbers_and_vectors_reach_the_material_operations_converted(string chunk, string read, float expected, int sharedQueue = 2000)
    {
        // The instance shares this material, so setting the queue after the model is ready still
        // reaches it, as long as no own copy has been made yet.
        _f.HeroMaterial.RenderQueue = sharedQueue;
        _f.Lua.State["tintId"] = Shader.PropertyToID("_Tint");
        _f.Lua.Run(chunk);
        // Vector cases compare only W, the last component, so a vector cut short on its way would
        // be noticed. For _MainTex_ST the components are scale x, scale y, offset x and offset y,
        // which makes W the 0.25 of the second vector.
        if (read == "queue")
            Assert.Equal(expected, Hero.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!.Materials[0]!.RenderQueue);
        else
            Assert.Equal(expected, Assert.Single(Hero.GetAllElementMat()!)!.GetVector(read).W);
    }

    [Theory]
    [InlineData("hero:Destroy()", true)]
    [InlineData("hero:Destroy(true)", true)]
    [InlineData("hero:Destroy(false)", false)]
    public void Destroy_without_an_argument_gives_the_instance_back_to_its_pool(string call, bool pooled)
    {
        // Held from before the call because a destroyed model returns null for its instance.
        SceneObject instance = Hero.GetInstanceObj()!;
        _f.Lua.Run(call);
        // One frame lets deferred destruction take effect, so that a pooled instance and a
        // destroyed one can be told apart.
        _f.Step();
        // Being pooled means both still alive and parented under the pool root. With false the
        // instance is destroyed, and the first half of the condition already fails.
        Assert.Equal(pooled, !instance.IsDestroyed && instance.Transform.Parent?.Name == ModelRootManager.ModelInstancePoolName);
        Assert.Null(Hero.GetInstanceObj());
    }
}
