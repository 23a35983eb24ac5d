using Engine.Assets;
using Engine.Core;

namespace Client.Fx;

/// <summary>The template fields of the effect components of the program.</summary>
public static class FxSchemas
{
    public static void Register()
    {
        ComponentSchemas.Register<EffectChangeTrans>("EffectChangeTrans", f => f
            .Float("distance", c => c.distance, (c, v) => c.distance = v)
            .Float("angle", c => c.angle, (c, v) => c.angle = v)
            .Enum<EffectChangeMode>("effectchange", c => c.effectchange, (c, v) => c.effectchange = v));
        ComponentSchemas.Register<ParticleTimeout>("ParticleTimeout", f => f
            .Float("Timeout", c => c.Timeout, (c, v) => c.Timeout = v));
        ComponentSchemas.Register<FadeOutObject>("FadeOutObject", f => f
            .Float("mBeginAlpha", c => c.mBeginAlpha, (c, v) => c.mBeginAlpha = v)
            .Float("mEndAlpha", c => c.mEndAlpha, (c, v) => c.mEndAlpha = v)
            .Float("mDuration", c => c.mDuration, (c, v) => c.mDuration = v));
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
    }
}
