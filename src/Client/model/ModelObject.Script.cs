/*
 * Lists the ModelObject functions that Lua can call and writes two of them by hand against the raw
 * Lua stack. Both follow the same path: check the argument count, turn stack slot 1 into the
 * receiver through Self, call the instance method, push the results and return how many were
 * pushed. Slot 1 is the model itself, so script arguments start at slot 2. Bad arguments leave by
 * an exception, before the instance method is called.
 */
using Lua;

namespace Client.Model;

/// <summary>The model as the scripts see it: these functions, in this order, and no variables.</summary>
[LuaBind(Functions = new[]
{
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
    "SetOnlyShowNodeByName", "AddBloom", "HideModelUV",
})]
public sealed partial class ModelObject
{
    private const string LuaClassName = "ModelObject";

    /// <summary>
    /// The time forms only: the form is picked by argument 5 being a number (and, with six arguments,
    /// argument 6 a boolean); the other arguments are checked as they are read.
    /// </summary>
    [LuaRawFunction]
    public static int RegisterAnimCallback(nint L)
    {
        // The count includes the model in slot 1: a script call with name, callback, kind and time
        // arrives as 5, and one with the extra boolean as 6.
        int count = LuaStack.GetTop(L);
        bool six = count == 6 && LuaStack.IsNumber(L, 5) && LuaStack.IsBoolean(L, 6);
        // Six arguments whose last is not a boolean match neither form and are refused; the sixth
        // is not silently dropped. Four or fewer, or a fifth that is not a number, end here too.
        if (!six && !(count == 5 && LuaStack.IsNumber(L, 5)))
            throw LuaStack.InvalidArguments(L, LuaClassName + ".RegisterAnimCallback");
        ModelObject model = Self(L);
        string? animName = LuaStack.CheckString(L, 2);
        LuaFunction? callback = LuaStack.CheckLuaFunction(L, 3);
        // The cast does no range check: a number with no matching AnimCallbackKind member still
        // reaches the instance method as that kind.
        var kind = unchecked((AnimCallbackKind)LuaStack.CheckInteger(L, 4));
        float time = (float)LuaStack.CheckNumber(L, 5);
        string? key = six
            ? model.RegisterAnimCallback(animName, callback, kind, time, LuaStack.CheckBoolean(L, 6))
            : model.RegisterAnimCallback(animName, callback, kind, time);
        // The key comes from whichever instance overload ran and may be null. The 1 returned below
        // tells Lua to take one value from the stack.
        LuaStack.Push(L, key);
        return 1;
    }

    /// <summary>The materials and their count; nil and 0 when the model gives none.</summary>
    [LuaRawFunction]
    public static int GetAllElementMat(nint L)
    {
        LuaStack.CheckArgsCount(L, 1);
        Engine.Rendering.Material?[]? materials = Self(L).GetAllElementMat();
        LuaStack.PushObject(L, materials);
        // Pushed after the array, so the script receives the materials first and the count second.
        // The count is the array length, null entries included.
        LuaStack.Push(L, materials?.Length ?? 0);
        return 2;
    }

    // Gives the receiver or throws, so callers need no null check. The type test covers the normal
    // case; CheckMissing gets the chance to raise its own error first, and the throw after it
    // covers its returning normally.
    private static ModelObject Self(nint L)
    {
        if (LuaStack.ToObject(L, 1) is ModelObject model) return model;
        LuaStack.CheckMissing(L, 1, LuaClassName);
        throw LuaStack.ArgError(L, 1, LuaClassName + " expected, got nil");
    }
}
