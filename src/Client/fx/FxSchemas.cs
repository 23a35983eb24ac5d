/*
 * Registers a schema for eight effect components with ComponentSchemas, each under a string name.
 * A schema is a chain of fields, and each field joins a text key to a getter and a setter, so
 * values can be read and written by key without the caller knowing the component's class. The
 * lambdas get the component as an argument and capture nothing, so one registration serves any
 * number of instances. Nothing is registered until Register runs, and the calls in it do not
 * depend on one another.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Client.Fx;

/// <summary>The template fields of the effect components of the program.</summary>
public static class FxSchemas
{
    /// <summary>
    /// The builder method chosen for a field (Float, Enum, Asset and so on) fixes the type its two
    /// lambdas exchange. Keys are plain strings, apart from the C# members: renaming a member
    /// leaves its key as it was, while changing a string changes the key. A new field needs its
    /// getter and setter on the same member, or a value written would not be the one read back.
    /// </summary>
    public static void Register()
    {
        // The type argument of Enum ties the key to EffectChangeMode, so both lambdas work with
        // the enum itself and need no cast.
        ComponentSchemas.Register<EffectChangeTrans>("EffectChangeTrans", f => f
            .Float("distance", c => c.distance, (c, v) => c.distance = v)
            .Float("angle", c => c.angle, (c, v) => c.angle = v)
            .Enum<EffectChangeMode>("effectchange", c => c.effectchange, (c, v) => c.effectchange = v));
        // The value is handed over as it comes; this setter applies no limit or default.
        ComponentSchemas.Register<ParticleTimeout>("ParticleTimeout", f => f
            .Float("Timeout", c => c.Timeout, (c, v) => c.Timeout = v));
        // The three values are set independently, with no check here of one against another, so
        // the order in which they are written does not matter.
        ComponentSchemas.Register<FadeOutObject>("FadeOutObject", f => f
            .Float("mBeginAlpha", c => c.mBeginAlpha, (c, v) => c.mBeginAlpha = v)
            .Float("mEndAlpha", c => c.mEndAlpha, (c, v) => c.mEndAlpha = v)
            .Float("mDuration", c => c.mDuration, (c, v) => c.mDuration = v));
        // Two keys share the member m_AttachPrefab, which holds either a Template or a
        // SceneObject; each getter gives null when the other kind is held. A null written through
        // one key keeps a value of the other kind: with a Template held, null under m_AttachObject
        // leaves it, while null under m_AttachPrefab clears it. If both keys bring a value, the
        // later write wins. The casts to EngineObject give the two sides of ?? a common type. A
        // null animation name becomes an empty string.
        ComponentSchemas.Register<NcAttachPrefab>("NcAttachPrefab", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Enum<NcAttachPrefab.AttachTrigger>("m_AttachType", c => c.m_AttachType, (c, v) => c.m_AttachType = v)
            .Float("m_fDelayTime", c => c.m_fDelayTime, (c, v) => c.m_fDelayTime = v)
            .Float("m_fRepeatTime", c => c.m_fRepeatTime, (c, v) => c.m_fRepeatTime = v)
            .Int("m_nRepeatCount", c => c.m_nRepeatCount, (c, v) => c.m_nRepeatCount = v)
            .Asset<Template>("m_AttachPrefab", c => c.m_AttachPrefab as Template, (c, v) => c.m_AttachPrefab = (EngineObject?)v ?? (c.m_AttachPrefab as SceneObject))
            .Object<SceneObject>("m_AttachObject", c => c.m_AttachPrefab as SceneObject, (c, v) => c.m_AttachPrefab = (EngineObject?)v ?? (c.m_AttachPrefab as Template))
            .Float("m_fPrefabSpeed", c => c.m_fPrefabSpeed, (c, v) => c.m_fPrefabSpeed = v)
            .Float("m_fPrefabLifeTime", c => c.m_fPrefabLifeTime, (c, v) => c.m_fPrefabLifeTime = v)
            .Bool("m_bWorldSpace", c => c.m_bWorldSpace, (c, v) => c.m_bWorldSpace = v)
            .Vector3("m_AddStartPos", c => c.m_AddStartPos, (c, v) => c.m_AddStartPos = v)
            .Vector3("m_AccumStartRot", c => c.m_AccumStartRot, (c, v) => c.m_AccumStartRot = v)
            .Vector3("m_RandomRange", c => c.m_RandomRange, (c, v) => c.m_RandomRange = v)
            .Int("m_nSpriteFactoryIndex", c => c.m_nSpriteFactoryIndex, (c, v) => c.m_nSpriteFactoryIndex = v)
            .Bool("m_bDetachParent", c => c.m_bDetachParent, (c, v) => c.m_bDetachParent = v)
            .String("m_AnimationName", c => c.m_AnimationName, (c, v) => c.m_AnimationName = v ?? ""));
        // Unlike the shared attach member above, each asset here has a member of its own, so a
        // null simply replaces the old reference. The mask keys repeat the main texture's offset,
        // scale and rotation keys with the prefix "mask"; a change to one set usually concerns the
        // other.
        ComponentSchemas.Register<EffectMaterialScript>("EffectMaterialScript", f => f
            .Asset<Shader>("AlphaBlendShader", c => c.AlphaBlendShader, (c, v) => c.AlphaBlendShader = v)
            .Asset<Shader>("AdditiveShader", c => c.AdditiveShader, (c, v) => c.AdditiveShader = v)
            .Asset<Material>("material", c => c.material, (c, v) => c.material = v)
            .Enum<EffectMaterialScript.BlendMode>("blend", c => c.blend, (c, v) => c.blend = v)
            .Enum<EffectMaterialScript.RenderLayer>("layer", c => c.layer, (c, v) => c.layer = v)
            .Enum<EffectMaterialScript.SequenceType>("seqType", c => c.seqType, (c, v) => c.seqType = v)
            .Bool("savematfile", c => c.savematfile, (c, v) => c.savematfile = v)
            .Color("color", c => c.color, (c, v) => c.color = v)
            .Float("brightness", c => c.brightness, (c, v) => c.brightness = v)
            .Asset<Texture2D>("mainTex", c => c.mainTex, (c, v) => c.mainTex = v)
            .Float("uoffset", c => c.uoffset, (c, v) => c.uoffset = v)
            .Float("voffset", c => c.voffset, (c, v) => c.voffset = v)
            .Float("uscale", c => c.uscale, (c, v) => c.uscale = v)
            .Float("vscale", c => c.vscale, (c, v) => c.vscale = v)
            .Float("uvrotate", c => c.uvrotate, (c, v) => c.uvrotate = v)
            .Asset<Texture2D>("maskTex", c => c.maskTex, (c, v) => c.maskTex = v)
            .Float("maskuoffset", c => c.maskuoffset, (c, v) => c.maskuoffset = v)
            .Float("maskvoffset", c => c.maskvoffset, (c, v) => c.maskvoffset = v)
            .Float("maskuscale", c => c.maskuscale, (c, v) => c.maskuscale = v)
            .Float("maskvscale", c => c.maskvscale, (c, v) => c.maskvscale = v)
            .Float("maskuvrotate", c => c.maskuvrotate, (c, v) => c.maskuvrotate = v)
            .Asset<Texture2D>("flowTex", c => c.flowTex, (c, v) => c.flowTex = v)
            .Float("flowuspeed", c => c.flowuspeed, (c, v) => c.flowuspeed = v)
            .Float("flowvspeed", c => c.flowvspeed, (c, v) => c.flowvspeed = v)
            .Float("flowDelayTime", c => c.flowDelayTime, (c, v) => c.flowDelayTime = v)
            .Float("flowStopTime", c => c.flowStopTime, (c, v) => c.flowStopTime = v)
            .Float("flowOffset", c => c.flowOffset, (c, v) => c.flowOffset = v)
            .Float("flowRotate", c => c.flowRotate, (c, v) => c.flowRotate = v)
            .Float("flowStrengthValue", c => c.flowStrengthValue, (c, v) => c.flowStrengthValue = v)
            .Curve("flowStrengthCurve", c => c.flowStrengthCurve, (c, v) => c.flowStrengthCurve = v)
            .Int("tileCol", c => c.tileCol, (c, v) => c.tileCol = v)
            .Int("tileRow", c => c.tileRow, (c, v) => c.tileRow = v)
            .Float("seqValue", c => c.seqValue, (c, v) => c.seqValue = v)
            .Float("delay", c => c.delay, (c, v) => c.delay = v)
            .Bool("once", c => c.once, (c, v) => c.once = v));
        // One delay per component, passed through unchanged, zero included.
        ComponentSchemas.Register<DelayPlay>("DelayPlay", f => f
            .Float("delayTime", c => c.delayTime, (c, v) => c.delayTime = v));
        // Registered by name alone: no field is described, so this schema offers no values to read
        // or write.
        ComponentSchemas.Register<ParticleAndAnimation>("ParticleAndAnimation");
        // The reference is declared with Object, as m_AttachObject is, and not with Asset. A null
        // is stored as null.
        ComponentSchemas.Register<ParticleSystemClipper>("ParticleSystemClipper", f => f
            .Object<Engine.UI.RectTransform>("m_rectTrans", c => c.m_rectTrans, (c, v) => c.m_rectTrans = v));
    }
}
