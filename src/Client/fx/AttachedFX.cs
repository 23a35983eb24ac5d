using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Model;
using Engine.Core;
using Lua;

namespace Client.Fx;

/// <summary>Where an attached effect sits: a mode (0 to 13), a bone and a local offset.</summary>
[LuaBind]
public sealed class FxStickMode
{
    public int Mode;
    public string BoneName = "";
    public Vector3 Offset;

    public void Set(int mode, string? boneName, float x, float y, float z)
    {
        Mode = mode;
        BoneName = boneName ?? "";
        Offset = new Vector3(x, y, z);
    }

    public void Reset() => Set(0, "", 0f, 0f, 0f);

    /// <summary>Modes that hang the effect under a bone of the model (its root part when the bone is missing).</summary>
    [LuaIgnore]
    public bool OnBone => Mode is 1 or 2 or 3 or 10;

    /// <summary>Modes that hang the effect under the model's root part.</summary>
    [LuaIgnore]
    public bool OnRoot => Mode is 4 or 6 or 7 or 11;
}

/// <summary>A request to attach an effect to a model; callers reset and fill the shared one.</summary>
[LuaBind]
public sealed class AttachFxBuildInfo
{
    public string PSName = "";
    public FxStickMode StickMode = new();
    /// <summary>0 bound to the current animation, 1 and 4 static, 3 played once.</summary>
    public int FxType = 4;
    public float PlayDelay;
    public bool ForceCreate;

    public void Reset()
    {
        PSName = "";
        StickMode.Reset();
        FxType = 4;
        PlayDelay = 0f;
        ForceCreate = false;
    }
}

/// <summary>
/// An effect attached to a model. Until the effect tables and their particle systems exist, the
/// effect is an empty object named after the effect, placed by the request's stick mode.
/// </summary>
[LuaBind]
public sealed class AttachedFX : IPoolable
{
    public delegate void mSuccessCallBack(AttachedFX fx);

    /// <summary>The one request callers reset and fill before attaching.</summary>
    public static readonly AttachFxBuildInfo SharedInfo = new();

    private ParticleInstance? m_instance;
    private readonly FxStickMode m_stick = new();
    private bool m_hide;

    public bool Create(ModelObject? model, AttachFxBuildInfo? info)
    {
        if (model is null || info is null || string.IsNullOrEmpty(info.PSName)) return false;
        PartElement root = model.GetRootPart();
        m_stick.Set(info.StickMode.Mode, info.StickMode.BoneName, info.StickMode.Offset.X, info.StickMode.Offset.Y, info.StickMode.Offset.Z);
        var obj = new SceneObject(info.PSName);
        m_instance = new ParticleInstance();
        m_instance.SetFxName(info.PSName);
        m_instance.SetInstance(obj, false);
        Transform? parent = null;
        if (m_stick.OnBone)
        {
            parent = root.GetBoneByName(m_stick.BoneName, false);
            if (parent is null)
            {
                VuskLog.LogWarning("Not find stick bone, stickBone={0}, sceneKey={1}, fxName={2}", m_stick.BoneName, model.GetSceneKey(), info.PSName);
                parent = root.GetTransform();
            }
        }
        else if (m_stick.OnRoot)
        {
            parent = root.GetTransform();
        }
        if (parent.IsAlive()) m_instance.AttachTo(parent, m_stick.Offset);
        else m_instance.SetPosition(model.GetPosition() + m_stick.Offset);
        if (m_hide) obj.SetActive(false);
        return true;
    }

    /// <summary>Follows the model: a world-placed effect keeps to the model's position and facing.</summary>
    public void Update(ModelObject? model)
    {
        if (model is null || m_instance is null || m_instance.IsEmpty() || m_stick.OnBone || m_stick.OnRoot) return;
        Transform t = m_instance.GetTransform()!;
        t.Position = model.GetPosition() + m_stick.Offset;
        t.EulerAngles = new Vector3(0f, model.GetWantedAngle(), 0f);
    }

    public bool IsTimeOut() => m_instance is null || m_instance.IsEmpty();

    public void SetHideObject(bool hide)
    {
        m_hide = hide;
        m_instance?.SetActive(!hide);
    }

    public void Clear()
    {
        if (m_instance is null) return;
        m_instance.DetachFromParent();
        SceneObject? obj = m_instance.ReleaseInstance();
        if (obj.IsAlive()) EngineObject.Destroy(obj);
        m_instance = null;
    }

    public SceneObject? GetGameobject() => m_instance?.GetInstanceObject();

    public FxStickMode GetStickMode() => m_stick;

    public void Reset()
    {
        Clear();
        m_stick.Reset();
        m_hide = false;
    }
}

/// <summary>The pool of attached effects (50 made up front, at most 100 idle).</summary>
public static class AttachedFXPool
{
    private static MonitoredObjectPool<AttachedFX>? s_pool;

    private static MonitoredObjectPool<AttachedFX> Pool
    {
        get
        {
            if (s_pool is null)
            {
                s_pool = new MonitoredObjectPool<AttachedFX>();
                s_pool.Initialize(typeof(AttachedFX), null, 50, 100);
            }
            return s_pool;
        }
    }

    public static AttachedFX? Get() => Pool.GetObject();

    public static void Release(AttachedFX? fx)
    {
        if (fx is not null) Pool.GiveBackObject(fx.GetHashCode());
    }

    /// <summary>Idle effects in the pool (tests).</summary>
    internal static int IdleCount => Pool.IdleObjCount;

    internal static void ResetForTests() => s_pool = null;
}
