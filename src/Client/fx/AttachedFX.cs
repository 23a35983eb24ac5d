/*
 * Attaches a particle effect to a model and drives it through one use of a pooled object. Create
 * copies the request into private state, asks FxManager for an instance and either parents it to a
 * bone or root or leaves it in the world. Update does nothing until that instance is loaded and
 * has its object; then it sends the load notices, lets TryStartPlay run the delay down to Play,
 * and applies the stick mode. Play fixes the game-clock times that IsTimeOut and the later height
 * adjustment compare against. Clear gives the instance up while Reset wipes the state, so reuse
 * needs both before the next Create.
 */
using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Model;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Lua;

namespace Client.Fx;

/// <summary>
/// One effect attached to a model: an effect instance placed by the stick mode, then stepped by
/// the model every frame: it waits for its template, counts its play delay down, plays, follows
/// the model as its mode asks and tells the model when a play-once effect is over.
/// </summary>
[LuaBind]
public sealed class AttachedFX : IPoolable, IDisposable
{
    public delegate void mSuccessCallBack(AttachedFX fx);

    private static AttachFxBuildInfo sStaticBuildInfo = new();

    /// <summary>The one request record scripts and host code reset, fill and hand to the model; never none, as host callers fill it blindly.</summary>
    public static AttachFxBuildInfo mStaticBuildInfo
    {
        get => sStaticBuildInfo;
        // Null is swapped for a new record, which holds field defaults and not the values Reset
        // gives: its FxType is Anim, for example, where Reset sets Static.
        set => sStaticBuildInfo = value ?? new AttachFxBuildInfo();
    }

    [LuaIgnore]
    public ParticleInstance? mParticleInstance;

    /// <summary>One-shot host callback, run with this effect once its instance has loaded.</summary>
    [LuaIgnore]
    public mSuccessCallBack? mSuccCallBack;

    /// <summary>
    /// A private copy of the request's stick mode. Create and Update change its Mode as the effect
    /// falls back or breaks loose, and the shared request must not see that.
    /// </summary>
    private readonly FxStickMode mStickMode = new();
    /// <summary>
    /// World position handed over with the instance request only; following the owner later works
    /// from mOffset instead.
    /// </summary>
    private Vector3 mSpawnPos;
    private AttachFxType mAttachFxType;
    private float mEndTime;
    /// <summary>
    /// Starts as the stick mode's offset; AboveCollider raises it by the collider height, so it can
    /// differ from mStickMode.Offset.
    /// </summary>
    private Vector3 mOffset;
    /// <summary>
    /// Seconds left before the start. It ends at or below zero, and that overshoot is used by
    /// CalcTimeOut and CalcAttachTime before Play overwrites it.
    /// </summary>
    private float mDelayLeft;
    private float mPlayForwardTime;
    private float mBreakTimeLeft;
    private bool mIsPlaying;
    private bool mLoadNotified;
    /// <summary>
    /// World Euler angles that Update writes back each frame in BoneFixedRotation mode; zero until
    /// a rotation setter stores others.
    /// </summary>
    private Vector3 mHeldRotation;
    private ModelObject? mOwner;
    private bool mHoldHidden;
    private float mAttachTime;
    /// <summary>
    /// True means no height adjustment is pending. Only Play sets it to false.
    /// </summary>
    private bool mAttachDone = true;

    /// <summary>Made by the pool only; scripts get effects from the model.</summary>
    [LuaIgnore]
    public AttachedFX()
    {
        Reset();
        Clear();
    }

    private static float GameClock => Time.GameTime;

    // ---- creation ----------------------------------------------------------------------------

    [LuaIgnore]
    public bool Create(ModelObject? owner, AttachFxBuildInfo? info)
    {
        // The effect must hold no instance here: Request overwrites mParticleInstance without
        // releasing what was there.
        if (owner is null || info is null) return false;
        mOwner = owner;
        mDelayLeft = info.PlayDelay;
        mPlayForwardTime = info.PlayForwardTime;
        mBreakTimeLeft = info.BreakTime;
        mStickMode.Clone(info.StickMode);
        mOffset = mStickMode.Offset;
        mAttachFxType = info.FxType;

        PartElement? rootPart = owner.GetRootPart();
        Transform? root = rootPart?.GetTransform();
        // Without a live root, the bone modes and AboveCollider miss their guarded cases and drop
        // to the world-position case, while the root modes request nothing.
        bool hasRoot = rootPart is not null && !rootPart.IsEmpty() && root.IsAlive();
        switch (mStickMode.Mode)
        {
            case AttachMode.Bone or AttachMode.BoneFixedRotation or AttachMode.BoneZeroRotation or AttachMode.BoneKeepScale when hasRoot:
            {
                // BoneKeepScale uses the plain attach; the other three bone modes attach with unit
                // scale.
                Transform? bone = rootPart!.GetBoneByName(mStickMode.BoneName, false);
                if (bone.IsAlive())
                {
                    mSpawnPos = mOffset + bone!.Position;
                    if (Request(info, mSpawnPos) is { } instance)
                    {
                        if (mStickMode.Mode == AttachMode.BoneKeepScale) instance.AttachTo(bone, mOffset);
                        else instance.AttachToWithUnitScale(bone, mOffset);
                    }
                }
                else
                {
                    VuskLog.LogWarning("Not find stick bone, stickBone={0}, sceneKey={1}, fxName={2}", mStickMode.BoneName, owner.GetSceneKey(), info.PSName);
                    // From here on the effect behaves as a Root one, so Update and
                    // ApplyStartRotation apply no bone rotation to it.
                    mStickMode.Mode = AttachMode.Root;
                    Request(info, mSpawnPos)?.AttachTo(root, mOffset);
                }
                break;
            }
            case AttachMode.Root or AttachMode.RootThenWorld or AttachMode.RootUnitScale:
                // No request is made, so Create returns false.
                if (!hasRoot) break;
                if (Request(info, mSpawnPos) is { } under)
                {
                    if (mStickMode.Mode == AttachMode.RootUnitScale) under.AttachToWithUnitScale(root, mOffset);
                    else under.AttachTo(root, mOffset);
                }
                break;
            case AttachMode.AboveCollider when hasRoot:
                // The offset grows by the box height: an offset Y of 0.5 on a box 2 high becomes
                // 2.5. This has to come before the spawn position and the attach, as both read
                // mOffset.
                if (rootPart!.GetBoxCollider() is { } box) mOffset.Y += box.Size.Y;
                mSpawnPos = owner.GetPosition() + mOffset;
                Request(info, mSpawnPos)?.AttachTo(root, mOffset);
                break;
            case AttachMode.WorldPos or AttachMode.FollowPos or AttachMode.WorldPosNoAdjust or AttachMode.FollowPosNoAdjust or AttachMode.WorldPosNoRotation
                or AttachMode.Bone or AttachMode.BoneFixedRotation or AttachMode.BoneZeroRotation or AttachMode.AboveCollider or AttachMode.BoneKeepScale:
                mSpawnPos = owner.GetPosition() + mOffset;
                Request(info, mSpawnPos);
                break;
        }
        // Reached with no instance for mode None, for a root mode without a root, or when the
        // manager returned none.
        if (mParticleInstance is null) return false;
        if (mAttachFxType == AttachFxType.LoopStatic) mParticleInstance.SetLoop(true);
        mParticleInstance.SetLayer(info.EffectLayer);
        return true;
    }

    /// <summary>
    /// Stores the instance in mParticleInstance as well as returning it; Create's final test relies
    /// on the field. The script callback in the request goes to the manager here, whereas
    /// mSuccCallBack is run by Update.
    /// </summary>
    private ParticleInstance? Request(AttachFxBuildInfo info, Vector3 position)
    {
        mParticleInstance = FxManager.GetInstance().CreateParticleInstance(info.PSName, position, (int)info.FxWeight, info.SucCallBack,
            info.ForceCreate, (int)info.HideFxStrategy, false, (int)info.pri);
        return mParticleInstance;
    }

    // ---- per frame ---------------------------------------------------------------------------

    /// <summary>The model's per-frame step; the stored owner is used, not the argument.</summary>
    [LuaIgnore]
    public void Update(ModelObject? model)
    {
        _ = model;
        if (mOwner is null || !IsReady()) return;
        ParticleInstance instance = mParticleInstance!;
        // Once per use: the flag stays set until Reset.
        if (!mLoadNotified)
        {
            mLoadNotified = true;
            instance.OnFirstLoaded();
        }
        if (mSuccCallBack is { } callback)
        {
            // Cleared before the call, so the callback runs once and may register a new one
            // without it being wiped afterwards.
            mSuccCallBack = null;
            callback(this);
        }
        // While hidden by SetHideObject the delay does not count down in this step, so the start
        // is postponed by the hidden time. A direct call to TryStartPlay does not look at this
        // flag.
        if (!mHoldHidden) TryStartPlay();
        if (IsAttachTimeReached())
        {
            // One later attempt only: the flag is set whatever AdjustHeights returns this time.
            mAttachDone = true;
            instance.AdjustHeights(mOwner.GetPosition(), mOwner.GetWantedAngle());
        }
        Transform? t = instance.GetTransform();
        if (!t.IsAlive()) return;
        switch (mStickMode.Mode)
        {
            case AttachMode.BoneFixedRotation:
                // Rewritten each frame because the parent bone's turning would otherwise carry the
                // effect's world rotation along.
                t!.EulerAngles = mHeldRotation;
                break;
            case AttachMode.FollowPos or AttachMode.FollowPosNoAdjust:
                // Only the position follows the owner; the rotation was set once at the start.
                t!.Position = mOwner.GetPosition() + mOffset;
                break;
            case AttachMode.RootThenWorld:
                // This time runs from the first ready frame, not from the start of play, so it
                // also elapses during the play delay.
                mBreakTimeLeft -= Time.DeltaTime;
                if (mBreakTimeLeft <= 0f)
                {
                    instance.DetachFromParent();
                    // The mode change ends the countdown and makes later calls treat the effect as
                    // world-placed, for example when SetScale picks its targets.
                    mStickMode.Mode = AttachMode.WorldPos;
                }
                break;
        }
    }

    private bool IsReady() => mParticleInstance is { } p && p.IsLoaded() && p.HasObject();

    /// <summary>
    /// Counts the play delay down by a frame and plays once it has passed. The model calls it every
    /// frame once the instance is loaded; a call from a script before that waits for the load, so
    /// that a start is never spent on the placeholder of a loading template.
    /// </summary>
    public void TryStartPlay()
    {
        if (mIsPlaying || !IsReady()) return;
        // Each call takes off a whole frame, so an extra call in the same frame shortens the
        // delay. With 0.05 s and frames of 0.02 s the values are 0.03, 0.01 and -0.01, and the
        // third call plays. A zero delay plays on the first ready call.
        mDelayLeft -= Time.DeltaTime;
        if (mDelayLeft <= 0f)
        {
            ApplyStartRotation();
            Play();
        }
        else if (mParticleInstance!.IsActive())
        {
            // Kept out of sight while it waits.
            mParticleInstance.Stop();
        }
    }

    /// <summary>
    /// Sets the rotation once, just before play. Modes not listed keep the rotation they got from
    /// placing or attaching.
    /// </summary>
    private void ApplyStartRotation()
    {
        Transform? t = mParticleInstance?.GetTransform();
        if (!t.IsAlive() || mOwner is null) return;
        switch (mStickMode.Mode)
        {
            case AttachMode.WorldPos or AttachMode.FollowPos:
                t!.EulerAngles = mOwner.GetWantedEulerAngle();
                break;
            case AttachMode.WorldPosNoAdjust or AttachMode.FollowPosNoAdjust:
                t!.EulerAngles = mOwner.GetWantedEulerAngleWithoutAdjustAngle();
                break;
            case AttachMode.BoneZeroRotation:
                t!.LocalEulerAngles = Vector3.Zero;
                break;
        }
    }

    private void Play()
    {
        ParticleInstance? instance = mParticleInstance;
        instance?.Play(mPlayForwardTime, false);
        // Both times must be worked out before mDelayLeft becomes -1 below, or they would come out
        // about a second early.
        CalcTimeOut();
        CalcAttachTime();
        if (instance is not null && mOwner is not null && !instance.AdjustHeights(mOwner.GetPosition(), mOwner.GetWantedAngle()) && mAttachTime > 0f)
        {
            // No height follower yet: the template attachers make theirs later.
            mAttachDone = false;
        }
        mIsPlaying = true;
        mDelayLeft = -1f;
    }

    private void CalcTimeOut()
    {
        mEndTime = 0f;
        // mDelayLeft is zero or negative here, which takes the overshoot off: at clock 10 with
        // -0.01 left and a time-out of 2, the end is 11.99. An effect hidden for performance keeps
        // 0, so it counts as over as soon as it is playing and the clock is above zero.
        if (mParticleInstance is { } p && !p.IsFxHideByPerformance()) mEndTime = GameClock + mDelayLeft + p.GetTimeOut();
    }

    private void CalcAttachTime()
    {
        mAttachTime = 0f;
        // Stays 0 when there is no attach delay, and Play then schedules no second height
        // adjustment.
        if (mParticleInstance is { } p && !p.IsFxHideByPerformance() && p.GetAttachDelay() is > 0f and var delay) mAttachTime = GameClock + mDelayLeft + delay;
    }

    private bool IsAttachTimeReached()
    {
        if (mAttachDone || mParticleInstance is null || !mParticleInstance.IsLoaded() || !mIsPlaying) return false;
        return GameClock > mAttachTime;
    }

    [LuaIgnore]
    public bool IsTimeOut()
    {
        // No instance counts as over, but one still loading or waiting for its delay does not,
        // since mEndTime has no meaning until Play sets it.
        if (mParticleInstance is null) return true;
        if (!mParticleInstance.IsLoaded() || !mIsPlaying) return false;
        return GameClock > mEndTime;
    }

    // ---- life --------------------------------------------------------------------------------

    [LuaIgnore]
    public void Clear()
    {
        // Makes repeated calls harmless, so Dispose and Discard may both run on one effect.
        if (mParticleInstance is null) return;
        // Detached before release, so that the object given up no longer hangs in the model's
        // hierarchy.
        mParticleInstance.DetachFromParent();
        mParticleInstance.Release();
        mParticleInstance = null;
    }

    [LuaIgnore]
    public void Dispose() => Clear();

    [LuaIgnore]
    public void Discard() => Clear();

    /// <summary>
    /// Leaves the instance alone, which is Clear's job, and also mStickMode and mOffset, which
    /// Create fills from the request.
    /// </summary>
    [LuaIgnore]
    public void Reset()
    {
        mSpawnPos = Vector3.Zero;
        mAttachFxType = AttachFxType.Static;
        mEndTime = 0f;
        mDelayLeft = 0f;
        mPlayForwardTime = 0f;
        mBreakTimeLeft = 0f;
        mIsPlaying = false;
        mLoadNotified = false;
        mHeldRotation = Vector3.Zero;
        mOwner = null;
        mHoldHidden = false;
        mAttachTime = 0f;
        mAttachDone = true;
        mSuccCallBack = null;
    }

    // ---- what scripts and the model change ---------------------------------------------------

    [LuaIgnore]
    public FxStickMode GetStickMode() => mStickMode;

    public SceneObject? GetGameobject() => mParticleInstance?.GetInstanceObject();

    /// <summary>
    /// Null until the instance has its object. The setters that test it drop an earlier call
    /// instead of storing it for later.
    /// </summary>
    private Transform? ObjectTransform => mParticleInstance is { } p && p.HasObject() ? p.GetTransform() : null;

    public void SetHideObject(bool hide)
    {
        if (mParticleInstance is { } p && p.HasObject()) p.SetHideObject(hide);
        // Recorded even when there is no object yet, so a hide before loading still holds back the
        // start in Update.
        mHoldHidden = hide;
    }

    public void SetRotate(Vector3 axis, float angle, int space)
    {
        if (ObjectTransform is not { } t) return;
        Quaternion turn = Rotation.AngleAxis(angle, axis);
        // Space 0 turns about world axes by multiplying on the left; other values turn about the
        // effect's own axes by multiplying on the right.
        if (space == 0) t.Rotation = turn * t.Rotation;
        else t.LocalRotation = t.LocalRotation * turn;
        HoldRotation(t);
    }

    public void SetRotateZ(float angle)
    {
        if (ObjectTransform is not { } t) return;
        // Despite the name, the turn is about the local Y axis and adds to the current rotation.
        t.LocalRotation = t.LocalRotation * Rotation.AngleAxis(angle, Vector3.UnitY);
        HoldRotation(t);
    }

    public void SetAbsoluteZ(float angle)
    {
        if (ObjectTransform is not { } t) return;
        // Replaces the whole world rotation; the angle goes into Y, and X and Z become zero.
        t.EulerAngles = new Vector3(0f, angle, 0f);
        HoldRotation(t);
    }

    private void HoldRotation(Transform t)
    {
        // Without this, the next Update would put the old angles back in BoneFixedRotation mode.
        if (mStickMode.Mode == AttachMode.BoneFixedRotation) mHeldRotation = t.EulerAngles;
    }

    /// <summary>World-placed effects take the factor as their object scale too; every effect scales its particle sizes.</summary>
    public void SetScale(float factor)
    {
        if (mParticleInstance is null) return;
        // The object scale needs a loaded object, while the particle scale below is passed on as
        // soon as an instance exists.
        if (mStickMode.Mode is AttachMode.WorldPos or AttachMode.WorldPosNoAdjust or AttachMode.WorldPosNoRotation && ObjectTransform is { } t)
        {
            t.LocalScale = new Vector3(factor);
        }
        mParticleInstance.SetScale(factor);
    }

    public void LookAtTarget(Vector3 point, bool rootOnly)
    {
        if (ObjectTransform is not null) mParticleInstance!.LookAtTarget(point, rootOnly);
    }

    public void SetMaskDistortionEffect(string? childName, float timeFactor, float strength, float delay, float duration,
        bool useAlphaMask, string? noiseTextureName, float maskDownsample, float screenDownsample)
    {
        if (ObjectTransform is null) return;
        mParticleInstance!.SetMaskDistortionEffect(childName, timeFactor, strength, delay, duration, useAlphaMask, noiseTextureName,
            maskDownsample, screenDownsample);
    }

    public void SetLayer(int layer) => mParticleInstance?.SetLayer(layer);

    public void EnableEmission(bool on) => mParticleInstance?.EnableEmission(on);

    public void Pause() => mParticleInstance?.Pause();

    public void Resume() => mParticleInstance?.Resume();

    public void SetPlaySpeed(float speed) => mParticleInstance?.SetPlaySpeed(speed);

    public void OpenUiSpecialEffect(bool open) => mParticleInstance?.OpenUiSpecialEffect(open);

    /// <summary>Only the target point changes.</summary>
    public void SetLightningEffect(Vector3 targetPos) => Lightning(null, 0, targetPos, Vector3.Zero, default, 0f, 0f, 0f);

    /// <summary>Only the target transform (with an offset) changes.</summary>
    public void SetLightningEffect(Transform? target, Vector3 offset) => Lightning(target, 0, Vector3.Zero, offset, default, 0f, 0f, 0f);

    public void SetLightningEffect(Vector3 targetPos, Color color, float width, int segmentFactor, float noise) =>
        Lightning(null, segmentFactor, targetPos, Vector3.Zero, color, width, width, noise);

    public void SetLightningEffect(Transform? target, Vector3 offset, Color color, float width, int segmentFactor, float noise) =>
        Lightning(target, segmentFactor, Vector3.Zero, offset, color, width, width, noise);

    /// <summary>
    /// Shared end of the SetLightningEffect overloads, which fill what they do not take with null,
    /// zero or default. The styled ones pass their single width for both start and end.
    /// </summary>
    private void Lightning(Transform? target, int segmentFactor, Vector3 targetPos, Vector3 offset, Color color, float startWidth, float endWidth, float noise)
    {
        if (ObjectTransform is null) return;
        mParticleInstance!.SetLightningEffect(target, segmentFactor, targetPos, offset, color, startWidth, endWidth, noise);
    }

    // ---- tests -------------------------------------------------------------------------------

    internal Vector3 Offset => mOffset;
    internal float EndTime => mEndTime;
    internal float AttachTime => mAttachTime;
    internal bool IsPlaying => mIsPlaying;
    internal bool AttachDone => mAttachDone;
}

/// <summary>The pool of attached effects (50 made up front, at most 100 kept).</summary>
public sealed class AttachedFXPool : Singleton<AttachedFXPool>
{
    private readonly MonitoredObjectPool<AttachedFX> mPool = new();

    public AttachedFXPool()
    {
        mPool.Initialize(typeof(AttachedFX), null, 50, 100);
    }

    public AttachedFX? Get() => mPool.GetObject() as AttachedFX;

    public void Release(AttachedFX? fx)
    {
        // The pool finds the object by its hash code. AttachedFX does not override GetHashCode, so
        // the value belongs to the object and stays the same while its fields change; an override
        // based on fields would break the return.
        if (fx is not null) mPool.GiveBackObject(fx.GetHashCode());
    }

    /// <summary>Idle effects in the pool (tests).</summary>
    internal int IdleCount => mPool.IdleObjCount;
}
