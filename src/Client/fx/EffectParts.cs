using Engine.Core;

namespace Client.Fx;

/// <summary>Fixes an effect's play length; a negative length means none (the root's component counts).</summary>
public interface IEffectTimeout
{
    float Timeout { get; }
}

/// <summary>A template attacher as an effect instance drives it.</summary>
public interface IEffectTemplateAttacher
{
    /// <summary>Delay before the first copy, seconds.</summary>
    float m_fDelayTime { get; }

    /// <summary>The attacher makes its copies later (so hiding must reach them).</summary>
    bool IsDealyCreate { get; }

    void SetHideMode(int mode);

    /// <summary>The attacher plays the legacy animation of the named object itself.</summary>
    bool IsPlayAnimationByAttach(string name);
}

/// <summary>A part that follows the terrain around its spawn point.</summary>
public interface IEffectHeightFollower
{
    /// <summary>1 follows the terrain; other modes stay.</summary>
    int effectchange { get; }
    float distance { get; }
    float angle { get; }
    void ChangeHeight(float delta);
}

/// <summary>A chain of lightning between the effect and a target.</summary>
public interface IEffectChainLighting
{
    bool Enabled { get; set; }
    void SetChainTarget(System.Numerics.Vector3 targetPos, Transform? targetTrans, System.Numerics.Vector3 offset);
    void SetChainArg(Engine.Math.Color color, float startWidth, float endWidth, int segmentFactor, float noise);
}

/// <summary>
/// Where the effect components that are not engine types come from: the effect-authoring
/// components implement the interfaces above; a lightning request adds its line and chain
/// through the factories.
/// </summary>
public static class EffectParts
{
    /// <summary>Adds a line to an effect object.</summary>
    public static Func<SceneObject, Engine.Rendering.LineRenderer?>? AddLine = static obj => obj.AddComponent<Engine.Rendering.LineRenderer>();

    /// <summary>Adds a chain-lightning component to an effect object.</summary>
    public static Func<SceneObject, IEffectChainLighting?>? AddChainLighting =
        static obj => obj.GetComponent<Client.Model.Render.ChainLightingFx>() ?? obj.AddComponent<Client.Model.Render.ChainLightingFx>();

    /// <summary>The registered component type whose "Timeout" field fixes a play length, when no interface is found.</summary>
    public const string TimeoutTypeName = "ParticleTimeout";

    /// <summary>The timeout component on the object itself: the interface first, then the registered type's field.</summary>
    internal static (bool Found, float Timeout) FindTimeout(SceneObject obj)
    {
        if (obj.GetComponent<IEffectTimeout>() is { } own) return (true, own.Timeout);
        Component? named = obj.GetComponent(TimeoutTypeName);
        if (named is null) return (false, 0f);
        Engine.Assets.FieldSchema? field = Engine.Assets.ComponentSchemas.Find(named.GetType())?.Find("Timeout");
        return field?.Get(named) is float value ? (true, value) : (true, -1f);
    }
}
