using System.Numerics;
using Lua;

namespace Client.Fx;

/// <summary>How an attached effect is placed at creation and moved while it plays.</summary>
[LuaBind]
public enum AttachMode
{
    WorldPos = 0,
    Bone = 1,
    BoneFixedRotation = 2,
    BoneZeroRotation = 3,
    Root = 4,
    FollowPos = 5,
    RootThenWorld = 6,
    AboveCollider = 7,
    WorldPosNoAdjust = 8,
    FollowPosNoAdjust = 9,
    BoneKeepScale = 10,
    RootUnitScale = 11,
    WorldPosNoRotation = 12,
    None = 13,
}

/// <summary>
/// Which of the model's effect lists keeps an attached effect: 0 the animation list (dropped when
/// the next animation starts), 1 and 4 the static list (kept until removed; 1 also loops its
/// particles), 3 the play-once list. 2 is valid but listed nowhere: its owner releases it.
/// </summary>
[LuaBind]
public enum AttachFxType
{
    Anim = 0,
    LoopStatic = 1,
    Unlisted = 2,
    PlayOnce = 3,
    Static = 4,
}

/// <summary>Which leveled parts of an effect are hidden; 0 and 1 also pick their own instance pools.</summary>
[LuaBind]
public enum FxHideStrategy
{
    HideHighLevel = 0,
    HideHighAndMidLevel = 1,
    ShowAllLevels = 2,
    NoStrategy = 3,
}

/// <summary>Bundle load priority of an effect template.</summary>
[LuaBind]
public enum FxLoadPriority
{
    Level0 = 0,
    Level1 = 1,
    Level2 = 2,
    Level3 = 3,
    Level4 = 4,
    Level5 = 5,
    Level6 = 6,
    Level7 = 7,
    Level8 = 8,
    Level9 = 9,
}

/// <summary>Where an attached effect sits: a mode, a bone and an offset.</summary>
[LuaBind]
public sealed class FxStickMode
{
    [LuaEnumObject]
    public AttachMode Mode;
    /// <summary>None until set; <see cref="Reset"/> makes it empty.</summary>
    public string? BoneName;
    public Vector3 Offset;

    public void Set(int mode, string? boneName, Vector3 offset)
    {
        Mode = (AttachMode)mode;
        BoneName = boneName;
        Offset = offset;
    }

    /// <summary>Copies the other record's values into this one.</summary>
    public void Clone(FxStickMode? other)
    {
        if (other is null) return;
        Mode = other.Mode;
        BoneName = other.BoneName;
        Offset = other.Offset;
    }

    public void Reset()
    {
        Mode = AttachMode.None;
        BoneName = "";
        Offset = Vector3.Zero;
    }

    /// <summary>Modes whose effect object hangs inside the model's hierarchy.</summary>
    [LuaIgnore]
    public static bool IsParented(AttachMode mode) => mode is AttachMode.Bone or AttachMode.BoneFixedRotation or AttachMode.BoneZeroRotation
        or AttachMode.Root or AttachMode.RootThenWorld or AttachMode.AboveCollider or AttachMode.BoneKeepScale or AttachMode.RootUnitScale;
}

/// <summary>A request to attach an effect to a model. Records are not pooled: callers reset and refill the shared one.</summary>
[LuaBind]
public sealed class AttachFxBuildInfo
{
    public string PSName = "";
    public FxStickMode StickMode = new();
    [LuaEnumObject]
    public AttachFxType FxType;
    public float PlayDelay;
    public float PlayForwardTime;
    public float BreakTime;
    [LuaEnumObject]
    public FxWeight FxWeight;
    public LuaFunction? SucCallBack;
    public bool ForceCreate;
    public bool IgnoreCount;
    [LuaEnumObject]
    public FxHideStrategy HideFxStrategy;
    public int RepeatTimes;
    public bool IsMainRole;
    public int LayerType;
    [LuaEnumObject]
    public FxLoadPriority pri;

    public void Reset()
    {
        PSName = "";
        StickMode ??= new FxStickMode();
        StickMode.Reset();
        FxType = AttachFxType.Static;
        PlayDelay = 0f;
        PlayForwardTime = 0f;
        BreakTime = 0f;
        FxWeight = FxWeight.Normal;
        // Dropped, not disposed: the effect made from the last fill may hold this same reference.
        SucCallBack = null;
        ForceCreate = false;
        IgnoreCount = false;
        HideFxStrategy = FxHideStrategy.HideHighAndMidLevel;
        RepeatTimes = 0;
        IsMainRole = false;
        LayerType = Client.Host.CommonConst.DefaultLayer;
        pri = FxLoadPriority.Level5;
    }

    /// <summary>The layer an effect of this request draws on.</summary>
    [LuaIgnore]
    public int EffectLayer => LayerType == Client.Host.CommonConst.FightingHideEffectLayer ? LayerType : Client.Host.CommonConst.AttachEffectLayer;
}
