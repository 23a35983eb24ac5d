/*
 * Switches a model's visual effects on and off: blinks, colour flash, outline, afterimages, bone
 * light, dissolve and fades. An opening call checks the model, reuses or makes the helper, and
 * then passes it the arguments. Helpers that are components can vanish with the instance, so their
 * fields are read through Held, and FindOrAdd supplies a new one when needed. Dissolve, wave fade
 * and fade-out are not kept in fields; they take a Lua callback, which is disposed of when the
 * effect is refused. UpdateEffects steps the blinks and ghosts, and ResetEffects lets go of the
 * helpers held in fields.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Model.Render;
using Engine.Core;
using Engine.Math;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    /// <summary>
    /// Looked up by name through ComponentTypes in SetFadeOutEffect, so the class must be known
    /// there under exactly this text.
    /// </summary>
    private const string FadeOutComponentName = "FadeOutObject";
    private const string BlinkUnsupported = "Null object or multi meshrender, not support BlinkEffect!!!";

    private BlinkObject? mBlinkObject;
    private BlinkObjectRimLight? mBlinkRimLight;
    private BlinkObjectCustomFrame? mBlinkCustomFrame;
    private FlashObject? mFlashObject;
    private IModelHighlighter? mHighlighter;
    private MotionGhost2? mMotionGhost;
    private SkillGhost? mSkillGhost;
    private GenGuLightFx? mGenGuLightFx;

    /// <summary>A skinned model, or a prop of exactly one mesh renderer.</summary>
    private bool CanBlink => SkinnedMain is not null || (IsValid() && mRootPart.GetMeshRenderers() is { Count: 1 });

    /// <summary>The component of exactly that type on the instance, added when there is none.</summary>
    private T FindOrAdd<T>() where T : Component
    {
        // Callers must have checked that there is an instance, as a null one would throw on the
        // next line. A component of a type derived from T is not accepted; a plain T is added
        // beside it.
        SceneObject instance = GetInstanceObj()!;
        return instance.GetComponent(typeof(T)) is T existing && existing.GetType() == typeof(T) ? existing : instance.AddComponent<T>();
    }

    /// <summary>A held component that is gone (destroyed with its instance) counts as empty.</summary>
    private static T? Held<T>(T? component) where T : Component => component.IsAlive() ? component : null;

    // ---- blinks ---------------------------------------------------------------------------------

    public void SetBlinkEffect(float duration, float from, float to)
    {
        if (!CanBlink)
        {
            VuskLog.LogWarning(BlinkUnsupported);
            return;
        }
        // Made once and reused until ResetEffects. The arguments go in before enabling, so a
        // reused helper is not switched on with the values of its last use.
        mBlinkObject ??= new BlinkObject();
        mBlinkObject.SetArg(this, duration, from, to);
        mBlinkObject.SetEnable(true);
    }

    public void StopBlinkEffect()
    {
        // Disables the helper but keeps it for the next start; without an earlier start there is
        // nothing to do.
        if (CanBlink) mBlinkObject?.SetEnable(false);
    }

    public void SetBlinkEffectRimLight(float duration, float rimPower, Color color1, Color color2)
    {
        if (!CanBlink)
        {
            VuskLog.LogWarning(BlinkUnsupported);
            return;
        }
        // Separate from mBlinkObject, so starting or stopping one blink does not switch the other.
        mBlinkRimLight ??= new BlinkObjectRimLight();
        mBlinkRimLight.SetArg(this, duration, rimPower, color1, color2);
        mBlinkRimLight.SetEnable(true);
    }

    public void StopBlinkEffectRimLight()
    {
        if (CanBlink) mBlinkRimLight?.SetEnable(false);
    }

    public void SetBlinkEffectUseCustomFrame()
    {
        if (!CanBlink)
        {
            VuskLog.LogWarning(BlinkUnsupported);
            return;
        }
        // The held component may have been destroyed with an earlier instance, in which case Held
        // gives null and one is found on, or added to, the present instance.
        mBlinkCustomFrame = Held(mBlinkCustomFrame) ?? FindOrAdd<BlinkObjectCustomFrame>();
        mBlinkCustomFrame.SetArg(this);
        mBlinkCustomFrame.SetEnable(true);
    }

    // ---- colour flash ---------------------------------------------------------------------------

    public void OpenFlashEffect(Color baseColor, Color flashColor, float frequency)
    {
        // Stricter than CanBlink: a prop with a single mesh renderer can blink but not flash.
        if (SkinnedMain is null)
        {
            VuskLog.LogWarning("Null object or no SkinMeshRender, not support FlashEffect!!!");
            return;
        }
        mFlashObject = Held(mFlashObject) ?? FindOrAdd<FlashObject>();
        mFlashObject.SetArg(this, baseColor, flashColor, frequency);
        mFlashObject.SetEnable(true);
    }

    /// <summary>
    /// The component stays on the instance, so the next OpenFlashEffect reuses it.
    /// </summary>
    public void CloseFlashEffect() => Held(mFlashObject)?.SetEnable(false);

    // ---- outline highlight ----------------------------------------------------------------------

    private void LazyAddHightLightComponent()
    {
        SceneObject? instance = GetInstanceObj();
        if (!instance.IsAlive())
        {
            InvalidWarning("LazyAddHightLightComponent");
            return;
        }
        mHighlighter ??= ModelHighlighters.Add(instance!);
    }

    /// <summary>
    /// Null when there is no highlighter yet and no live instance to add one to, hence the ?. in
    /// the callers. An existing one is enabled again because both Off methods disable it.
    /// </summary>
    private IModelHighlighter? EnsureHighlighter()
    {
        if (mHighlighter is null) LazyAddHightLightComponent();
        else mHighlighter.Enabled = true;
        return mHighlighter;
    }

    public void ConstantHighLightOn(Color color) => EnsureHighlighter()?.ConstantOn(color);

    public void ConstantHighLightOff()
    {
        if (mHighlighter is null) return;
        mHighlighter.ConstantOff();
        // Enabled covers the whole highlighter, which flashing uses too; it stays off until the
        // next On call goes through EnsureHighlighter.
        mHighlighter.Enabled = false;
    }

    public void FlashHighLightOn(Color color1, Color color2, float frequency) => EnsureHighlighter()?.FlashingOn(color1, color2, frequency);

    public void FlashHighLightOff()
    {
        if (mHighlighter is null) return;
        mHighlighter.FlashingOff();
        mHighlighter.Enabled = false;
    }

    // ---- afterimages ----------------------------------------------------------------------------

    public void OpenMotionGhost(bool useSoulShader, Color color, float sampleInterval, float maxCount, float duration)
    {
        if (GetInstanceObj() is null)
        {
            InvalidWarning("OpenMotionGhost");
            return;
        }
        mMotionGhost = Held(mMotionGhost) ?? FindOrAdd<MotionGhost2>();
        mMotionGhost.SetArg(this, useSoulShader, color, sampleInterval, maxCount, duration);
        mMotionGhost.Open();
    }

    /// <summary>
    /// Closes without destroying, so a later OpenMotionGhost can pass new arguments to the same
    /// component.
    /// </summary>
    public void CloseMotionGhost() => Held(mMotionGhost)?.Close();

    public void OpenSkillGhost(float alpha, int maxCount, float lifeTime, float fadeOutTime, float createInterval, float deltaDistance)
    {
        if (GetInstanceObj() is null)
        {
            // The scripts know this failure by the motion-ghost text.
            InvalidWarning("OpenMotionGhost");
            return;
        }
        mSkillGhost = Held(mSkillGhost) ?? FindOrAdd<SkillGhost>();
        mSkillGhost.SetArg(this, alpha, maxCount, lifeTime, fadeOutTime, createInterval, deltaDistance);
        mSkillGhost.Open();
    }

    // ---- bone light -----------------------------------------------------------------------------

    public void OpenGenGuSystem(string? boneList, string? unlit, string? lit, string? halfLit, string? lighten, string? line, float lineWidth, int level, int maxLevel)
    {
        if (GetInstanceObj() is null)
        {
            InvalidWarning("OpenGenGuSystem");
            return;
        }
        // Calling this again while the light is open passes the new arguments to the component
        // already there.
        mGenGuLightFx = Held(mGenGuLightFx) ?? FindOrAdd<GenGuLightFx>();
        mGenGuLightFx.SetArg(this, boneList, unlit, lit, halfLit, lighten, line, lineWidth, level, maxLevel);
    }

    public void CloseGenGuSystem()
    {
        if (Held(mGenGuLightFx) is { } fx)
        {
            // Its effects leave the model now; the component itself goes at the end of the frame.
            fx.ReleaseEffects();
            EngineObject.Destroy(fx);
        }
        // Emptied right away, so LightenByLevel does nothing and GetGenGuLightFx returns null even
        // while the component waits to be destroyed.
        mGenGuLightFx = null;
    }

    public void LightenByLevel(int level) => Held(mGenGuLightFx)?.LightenByLevel(level);

    // ---- dissolve and fades ---------------------------------------------------------------------

    public void SetDynamicDissloveEffect(float speed, float startValue, float endValue, Vector4 zeroPos, string? materialPath, LuaFunction? callback)
    {
        // On refusal the callback is disposed of without being called, so a script must not count
        // on it to learn that the effect is over.
        if (SkinnedMain is null)
        {
            VuskLog.LogWarning("Null object or no SkinMeshRender, not support DynamicDissloveEffect!!!");
            callback?.Dispose();
            return;
        }
        // Not stored in a field: UpdateEffects does not step this component and ResetEffects does
        // not destroy it. The wave fade below works the same way.
        FindOrAdd<DynamicDisslove>().SetArg(this, speed, startValue, endValue, zeroPos, materialPath, callback);
    }

    public void SetWaveFadeEffect(float wavePower, float waveFrequency, float duration, LuaFunction? callback)
    {
        if (SkinnedMain is null)
        {
            VuskLog.LogWarning("Null object or no SkinMeshRender, not support WaveFadeEffect!!!");
            callback?.Dispose();
            return;
        }
        FindOrAdd<WaveFadeObject>().SetArg(this, wavePower, waveFrequency, duration, callback);
    }

    public void SetFadeOutEffect(float beginAlpha, float endAlpha, float duration, LuaFunction? callback)
    {
        if (SkinnedMain is null)
        {
            VuskLog.LogWarning("Null object or no SkinMeshRender, not support FadeOutEffect!!!");
            callback?.Dispose();
            return;
        }
        Type? type = ComponentTypes.Find(FadeOutComponentName);
        SceneObject instance = GetInstanceObj()!;
        // Stays null when the name is unknown; otherwise the component on the instance is taken,
        // or one is added.
        Component? component = type is null ? null : instance.GetComponent(type) ?? instance.AddComponent(type);
        // Catches both failures at once: a null component, and one that does not implement
        // IModelFadeOut.
        if (component is not IModelFadeOut fade)
        {
            VuskLog.LogWarning("SetFadeOutEffect: no fade-out component, sceneKey = {0}", mSceneKey);
            callback?.Dispose();
            return;
        }
        // From here the callback is the component's to call and dispose of.
        fade.SetArg(this, beginAlpha, endAlpha, duration, callback);
    }

    // ---- per frame and release ------------------------------------------------------------------

    /// <summary>The model's own step of its helpers, in order: blink, rim light, keyframed blink, motion and skill ghosts.</summary>
    private void UpdateEffects()
    {
        // The two plain blink helpers need a null check, the components also a check that they
        // still exist. Flash, bone light and highlighter get no step here.
        mBlinkObject?.OnUpdate();
        mBlinkRimLight?.OnUpdate();
        Held(mBlinkCustomFrame)?.OnUpdate();
        Held(mMotionGhost)?.OnUpdate();
        Held(mSkillGhost)?.OnUpdate();
    }

    /// <summary>Lets go of every helper: the plain ones are cleared, the components destroyed, the highlighter disposed of.</summary>
    private void ResetEffects()
    {
        mBlinkObject?.Clear();
        mBlinkObject = null;
        mBlinkRimLight?.Clear();
        mBlinkRimLight = null;
        // Comes before the destroy calls because the component itself lasts until the end of the
        // frame, while its effects must leave the model now.
        if (Held(mGenGuLightFx) is { } genGu) genGu.ReleaseEffects();
        DestroyHeld(mFlashObject);
        DestroyHeld(mBlinkCustomFrame);
        DestroyHeld(mMotionGhost);
        DestroyHeld(mSkillGhost);
        DestroyHeld(mGenGuLightFx);
        // Emptied so that the next opening call looks for a component on the instance of that
        // time.
        mFlashObject = null;
        mBlinkCustomFrame = null;
        mMotionGhost = null;
        mSkillGhost = null;
        mGenGuLightFx = null;
        if (mHighlighter is not null)
        {
            mHighlighter.Enabled = false;
            mHighlighter.Dispose();
            mHighlighter = null;
        }
    }

    private static void DestroyHeld(Component? component)
    {
        // Also takes null, so ResetEffects can pass fields that were never filled.
        if (component.IsAlive()) EngineObject.Destroy(component);
    }

    // ---- tests and tools ------------------------------------------------------------------------

    [LuaIgnore]
    public IModelHighlighter? GetHighlighter() => mHighlighter;

    /// <summary>
    /// Goes through Held like the getters below, so a component destroyed with its instance comes
    /// back as null.
    /// </summary>
    [LuaIgnore]
    public MotionGhost2? GetMotionGhost() => Held(mMotionGhost);

    [LuaIgnore]
    public SkillGhost? GetSkillGhost() => Held(mSkillGhost);

    [LuaIgnore]
    public GenGuLightFx? GetGenGuLightFx() => Held(mGenGuLightFx);

    [LuaIgnore]
    public BlinkObjectCustomFrame? GetBlinkCustomFrame() => Held(mBlinkCustomFrame);
}
