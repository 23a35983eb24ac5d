/*
 * Runs one particle effect in the world, from a build record to its return to a pool. A caller
 * takes a SceneFx from CSceneFxManager and calls Create, which asks FxManager for a
 * ParticleInstance and registers the effect there for its frame steps. Update waits for loading,
 * reports it once, starts play and applies the type's rule when the cycle is over. Ending goes
 * through Clear, which releases the instance and calls the Lua destroy function; the effect is
 * then taken out of FxManager and given back to the pool. The placement and look methods only
 * forward to the instance, so they need one to have any effect.
 */
using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Lua;

[assembly: LuaBindType(typeof(Singleton<Client.Fx.CSceneFxManager>))]

namespace Client.Fx;

/// <summary>How a scene effect plays: one cycle, a cycle per play, looping, or as authored.</summary>
[LuaBind]
public enum SceneFxType
{
    /// <summary>
    /// Ends by itself once its cycle has timed out; Destroy ignores this type.
    /// </summary>
    Once = 0,
    /// <summary>
    /// Hidden at the end of each cycle and kept; showing the instance again lets Update start the
    /// next cycle.
    /// </summary>
    Replay = 1,
    Loop = 2,
    /// <summary>
    /// Gets neither the loop flag nor an end check, so it stays until Destroy is called.
    /// </summary>
    Manual = 3,
}

/// <summary>What a scene effect is made from; Lua fills the shared one and passes it to <see cref="SceneFx.Create"/>.</summary>
[LuaBind]
public sealed class SceneFxBuildInfo
{
    public string fxName = null!;
    public Vector3 spawnPos;
    public SceneFxType fxType;
    public int fxWeight;
    public LuaFunction? sucCallBack;
    /// <summary>
    /// Create hands this function to the effect, which disposes it in Clear or Reset.
    /// </summary>
    public LuaFunction? destroyCallBack;
    public bool forceCreate;
    public int repeatTimes;
    public int hideFxStrategy;
    public bool isFitScale;
    public int pri;
    public SceneFx.mSuccessCallBack? mSuccessCallBack;

    /// <summary>
    /// Create only reads the record, so values set for one effect carry over to the next unless
    /// this runs in between. The defaults here differ from those of a fresh record: fxType becomes
    /// Manual rather than Once, fxWeight 1 rather than 0 and pri 5 rather than 0. The Lua functions
    /// are dropped without Dispose, because an effect made from the record may still hold
    /// destroyCallBack.
    /// </summary>
    public void Reset()
    {
        fxName = "";
        spawnPos = Vector3.Zero;
        fxType = SceneFxType.Manual;
        fxWeight = 1;
        sucCallBack = null;
        destroyCallBack = null;
        forceCreate = false;
        repeatTimes = 0;
        hideFxStrategy = 1;
        isFitScale = false;
        pri = 5;
        mSuccessCallBack = null;
    }
}

/// <summary>
/// An effect standing free in the world. Stepped every frame by the effect manager once created:
/// it reports the first loaded moment, starts play, and at the end of each cycle ends, hides for
/// a replay or runs on, as its type says. Pooled by <see cref="CSceneFxManager"/>.
/// </summary>
[LuaBind]
public sealed class SceneFx : IPoolable, IDisposable
{
    public delegate void mSuccessCallBack(SceneFx fx);

    /// <summary>The one shared build record Lua fills.</summary>
    public static SceneFxBuildInfo mSceneBuildInfo = new();

    /// <summary>
    /// Null before Create, after a failed creation and after Clear.
    /// </summary>
    public ParticleInstance? mParticleInstance;
    public mSuccessCallBack? mSuccCallBack;
    private Vector3 mSpawnPos;
    private float mStartTime;
    /// <summary>
    /// Game time at which the current cycle is over; CalcTimeOut sets it for Once and Replay only.
    /// </summary>
    private float mEndTime;
    private SceneFxType mFxType;
    private bool mLoadNotified;
    private LuaFunction? mDestroyCallBack;
    /// <summary>
    /// False until the first Play and again between two cycles of a Replay effect, which is how
    /// Update knows to start the next one.
    /// </summary>
    private bool mIsPlaying;
    private string mName = "";

    private static float Now => Time.GameTime;

    public void Create(SceneFxBuildInfo? info)
    {
        if (info is null) return;
        mDestroyCallBack = info.destroyCallBack;
        // The spawn position is passed on as given, without the z negation that SetPosition
        // applies.
        mSpawnPos = info.spawnPos;
        mFxType = info.fxType;
        mSuccCallBack = info.mSuccessCallBack;
        mStartTime = Now;
        mParticleInstance = FxManager.GetInstance().CreateParticleInstance(info.fxName, mSpawnPos, info.fxWeight, info.sucCallBack,
            info.forceCreate, info.hideFxStrategy, info.isFitScale, info.pri);
        // Without an instance the effect is not registered, so Update is not driven for it and no
        // load is reported.
        if (mParticleInstance is null) return;
        if (mFxType == SceneFxType.Loop) mParticleInstance.SetLoop(true);
        FxManager.GetInstance().AddSceneFx(this);
    }

    /// <summary>One frame's step, from the effect manager.</summary>
    [LuaIgnore]
    public void Update()
    {
        // The local keeps the instance for this step, while the field may be cleared by code that
        // runs on load.
        ParticleInstance? instance = mParticleInstance;
        if (instance is null || !instance.IsLoaded() || instance.IsEmpty()) return;
        if (!mLoadNotified)
        {
            // Set before the calls below, so that the load is reported only once even if they lead
            // back here.
            mLoadNotified = true;
            instance.OnFirstLoaded();
            // The field is read again because OnFirstLoaded may have ended this effect.
            if (mParticleInstance is null || mParticleInstance.IsEmpty()) return;
            if (mSuccCallBack is not null)
            {
                mSuccCallBack(this);
                // The callback may have ended or changed the effect, so play starts on the next
                // frame's step at the earliest.
                return;
            }
        }
        // A hidden effect neither starts nor ends, yet game time runs on. A Once effect hidden
        // past its end time is therefore destroyed on the first step after it is shown.
        if (instance.IsHidden()) return;
        if (!mIsPlaying) Play();
        switch (mFxType)
        {
            case SceneFxType.Replay when IsTimeOut():
                instance.SetVisible(false, true);
                // Clearing the flag makes the next step that finds the instance visible call Play,
                // which also sets a new end time.
                mIsPlaying = false;
                break;
            case SceneFxType.Once when IsTimeOut():
                DestroyOnTimeOut();
                break;
        }
    }

    public void Play()
    {
        if (mParticleInstance is null || !mParticleInstance.IsLoaded()) return;
        mIsPlaying = true;
        mParticleInstance.Play(0f, mFxType == SceneFxType.Replay);
        CalcTimeOut();
    }

    /// <summary>
    /// Starts the cycle's clock from now. With game time 10 and an instance timeout of 2, mEndTime
    /// becomes 12. Loop and Manual return before the null check, so only Once and Replay can throw
    /// here.
    /// </summary>
    public void CalcTimeOut()
    {
        if (mFxType is not (SceneFxType.Once or SceneFxType.Replay)) return;
        ParticleInstance instance = mParticleInstance ?? throw new InvalidOperationException("SceneFx.CalcTimeOut: fx instance is null");
        mStartTime = Now;
        mEndTime = mStartTime + instance.GetTimeOut();
    }

    public bool IsTimeOut()
    {
        if (mParticleInstance is null) return true;
        if (!mParticleInstance.IsLoaded() || !mIsPlaying) return false;
        // Strictly later than the end: with an end time of 12 the cycle is still running at 12
        // exactly.
        return Now > mEndTime;
    }

    /// <summary>
    /// Asks whether an effect that has stopped playing has been over for the extra seconds: with an
    /// end time of 12 and extra 3 it turns true after 15. While the effect plays it is false, and
    /// without an instance it is true.
    /// </summary>
    public bool IsOnceTimeOut(float extra)
    {
        if (mParticleInstance is null) return true;
        if (!mParticleInstance.IsLoaded() || mIsPlaying) return false;
        return Now > mEndTime + extra;
    }

    /// <summary>Hands the instance back (also one whose object was destroyed from outside) and calls the destroy function.</summary>
    public void Clear()
    {
        if (mParticleInstance is not null)
        {
            if (mParticleInstance.HasObject()) mParticleInstance.Release();
            else FxManager.GetInstance().ReleaseParticleInstance(mParticleInstance);
            // Nulling the field keeps a second Clear from releasing the same instance twice.
            mParticleInstance = null;
        }
        LuaFunction? callback = mDestroyCallBack;
        if (callback is null) return;
        try
        {
            callback.Call();
        }
        catch (LuaException ex)
        {
            // A script error is only logged, so the caller can still unregister the effect and
            // give it back.
            VuskLog.LogError("{0}", ex.Message);
        }
        // The field is checked again because the script may have led to Reset, which already
        // disposes the function and nulls it.
        if (mDestroyCallBack is not null)
        {
            mDestroyCallBack.Dispose();
            mDestroyCallBack = null;
        }
    }

    /// <summary>Ends a looping, replayed or manual effect; a play-once effect ends only at its timeout.</summary>
    public void Destroy()
    {
        if (mFxType == SceneFxType.Once) return;
        Clear();
        // The effect goes back to the pool only if RemoveSceneFx returns true, which guards
        // against giving it back on a repeated call.
        if (FxManager.GetInstance().RemoveSceneFx(this)) CSceneFxManager.GetInstance().DestroySceneFx(this);
    }

    /// <summary>
    /// The ending for Once effects, reached from Update, since Destroy refuses that type.
    /// </summary>
    private void DestroyOnTimeOut()
    {
        Clear();
        CSceneFxManager.GetInstance().DestroySceneFx(this);
        FxManager.GetInstance().RemoveSceneFx(this);
    }

    /// <summary>
    /// Readies the object for another use. It disposes the destroy function without calling it and
    /// does not release the particle instance, so Clear has to come first.
    /// </summary>
    [LuaIgnore]
    public void Reset()
    {
        mSpawnPos = Vector3.Zero;
        mStartTime = 0f;
        mEndTime = 0f;
        mLoadNotified = false;
        mDestroyCallBack?.Dispose();
        mDestroyCallBack = null;
        mIsPlaying = false;
        mSuccCallBack = null;
    }

    /// <summary>
    /// Works for Once effects too, but neither unregisters the effect nor gives it back to the
    /// pool.
    /// </summary>
    [LuaIgnore]
    public void Dispose() => Clear();

    [LuaIgnore]
    public void SetName(string? name) => mName = name ?? "";

    [LuaIgnore]
    public string GetName() => mName;

    [LuaIgnore]
    public bool IsPlaying() => mIsPlaying;

    [LuaIgnore]
    public SceneFxType GetFxType() => mFxType;

    // ---- placement and forwarding ----------------------------------------------------------

    /// <summary>World position with z negated (the scripts' map convention).</summary>
    public void SetPosition(Vector3 position) => mParticleInstance?.SetPosition(new Vector3(position.X, position.Y, -position.Z));

    /// <summary>
    /// Goes through the vector overload, so z is negated exactly once: (1, 2, 3) reaches the
    /// instance as (1, 2, -3).
    /// </summary>
    public void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    /// <summary>
    /// Unlike the world position, a local one is passed on with its z unchanged.
    /// </summary>
    public void SetLocalPosition(Vector3 position) => mParticleInstance?.SetLocalPosition(position);

    public void SetLocalPosition(float x, float y, float z) => SetLocalPosition(new Vector3(x, y, z));

    public Vector3 GetPosition() => mParticleInstance?.GetPosition() ?? Vector3.Zero;

    /// <summary>
    /// Null until the instance has its object. Methods that check it drop their call in that case;
    /// nothing is stored to be applied later.
    /// </summary>
    private Transform? TurnableTransform => mParticleInstance is { } i && i.HasObject() ? i.GetTransform() : null;

    public void SetRotate(Vector3 axis, float angle, int space)
    {
        if (TurnableTransform is not { } t) return;
        Quaternion turn = Rotation.AngleAxis(angle, axis);
        // The order picks the axes: with space 1 the turn is applied first, about the object's own
        // axes; with any other value it comes last, about the world's axes.
        t.Rotation = space == 1 ? t.Rotation * turn : turn * t.Rotation;
    }

    /// <summary>
    /// Despite the name this turns about the object's own Y axis, and it adds up: two calls with 30
    /// turn it by 60 degrees.
    /// </summary>
    public void SetRotateZ(float angle)
    {
        if (TurnableTransform is not { } t) return;
        t.Rotation *= Rotation.AngleAxis(angle, Vector3.UnitY);
    }

    /// <summary>
    /// Sets the angle about Y outright and zeroes the other two, so repeating a call changes
    /// nothing more.
    /// </summary>
    public void SetAbsoluteZ(float angle)
    {
        if (TurnableTransform is not { } t) return;
        t.EulerAngles = new Vector3(0f, angle, 0f);
    }

    public void LookAtTarget(Vector3 target, bool objectOnly)
    {
        if (TurnableTransform is null) return;
        mParticleInstance!.LookAtTarget(target, objectOnly);
    }

    public void SetLightningEffect(Vector3 targetPos) =>
        Lightning(null, targetPos, Vector3.Zero, default, 0f, 0f, 0, 0f);

    public void SetLightningEffect(Transform? target, Vector3 offset) =>
        Lightning(target, Vector3.Zero, offset, default, 0f, 0f, 0, 0f);

    public void SetLightningEffect(Vector3 targetPos, Color color, float width, int segmentFactor, float noise) =>
        Lightning(null, targetPos, Vector3.Zero, color, width, width, segmentFactor, noise);

    public void SetLightningEffect(Vector3 targetPos, Color color, float startWidth, float endWidth, int segmentFactor, float noise) =>
        Lightning(null, targetPos, Vector3.Zero, color, startWidth, endWidth, segmentFactor, noise);

    public void SetLightningEffect(Transform? target, Vector3 offset, Color color, float width, int segmentFactor, float noise) =>
        Lightning(target, Vector3.Zero, offset, color, width, width, segmentFactor, noise);

    public void SetLightningEffect(Transform? target, Vector3 offset, Color color, float startWidth, float endWidth, int segmentFactor, float noise) =>
        Lightning(target, Vector3.Zero, offset, color, startWidth, endWidth, segmentFactor, noise);

    /// <summary>
    /// All overloads end here. Those that take a point pass a null target and a zero offset; those
    /// that take a transform pass a zero point. A single width serves as both start and end. The
    /// instance takes segmentFactor second, so the argument order changes here.
    /// </summary>
    private void Lightning(Transform? target, Vector3 targetPos, Vector3 offset, Color color, float startWidth, float endWidth, int segmentFactor, float noise)
    {
        if (TurnableTransform is null) return;
        mParticleInstance!.SetLightningEffect(target, segmentFactor, targetPos, offset, color, startWidth, endWidth, noise);
    }

    public void SetMaskDistortionEffect(string? childName, float timeFactor, float strength, float delay, float duration,
        bool useAlphaMask, string? noiseTextureName, float maskDownsample, float screenDownsample)
    {
        if (TurnableTransform is null) return;
        mParticleInstance!.SetMaskDistortionEffect(childName, timeFactor, strength, delay, duration, useAlphaMask, noiseTextureName, maskDownsample, screenDownsample);
    }

    public void SetScale(float factor)
    {
        if (mParticleInstance is null) return;
        // Multiplies the current scale rather than setting it, so factors of 2 and then 3 scale by
        // 6 at this step.
        if (mParticleInstance.GetTransform() is { } t) t.LocalScale *= factor;
        mParticleInstance.SetScale(factor);
    }

    public void SetLayer(int layer) => mParticleInstance?.SetLayer(layer);

    public void SetPlaySpeed(float speed) => mParticleInstance?.SetPlaySpeed(speed);

    public void Pause() => mParticleInstance?.Pause();

    public void Resume() => mParticleInstance?.Resume();

    public void EnableEmission(bool on) => mParticleInstance?.EnableEmission(on);

    public void SetHideObject(bool hide) => mParticleInstance?.SetHideObject(hide);

    public void OpenUiSpecialEffect(bool open) => mParticleInstance?.OpenUiSpecialEffect(open);

    /// <summary>
    /// With no instance the effect counts as hidden, and a warning is logged.
    /// </summary>
    public bool IsFxHideByPerformance()
    {
        if (mParticleInstance is not null) return mParticleInstance.IsFxHideByPerformance();
        VuskLog.LogWarning("IsFxHideByPerformance: fx instance is null");
        return true;
    }

    public int GetHideAdvanceEffect()
    {
        if (mParticleInstance is not null) return mParticleInstance.GetHideAdvanceEffect();
        VuskLog.LogWarning("GetHideAdvanceEffect: fx instance is null");
        return 2;
    }

    public SceneObject? GetScenelet() => GetGameobject();

    /// <summary>
    /// A destroyed object is reported as null, so callers don't get a dead reference.
    /// </summary>
    public SceneObject? GetGameobject() => mParticleInstance?.GetInstanceObject() is { } obj && obj.IsAlive() ? obj : null;
}

/// <summary>Hands scene effects out of its pool (10 made up front) and takes them back.</summary>
[LuaBind(Base = typeof(Singleton<CSceneFxManager>))]
public sealed class CSceneFxManager : Singleton<CSceneFxManager>
{
    private readonly MonitoredObjectPool<SceneFx> mSceneFxPool = new();

    public CSceneFxManager()
    {
        mSceneFxPool.Initialize(typeof(SceneFx), null, 10, 10);
    }

    /// <summary>
    /// Falls back to a new object when the pool yields none. The effect shows nothing until Create
    /// is called on it.
    /// </summary>
    public SceneFx CreateSceneFx() => mSceneFxPool.GetObject() ?? new SceneFx();

    public void DestroySceneFx(SceneFx? fx)
    {
        // The pool finds the object by its hash code, so SceneFx must keep the default identity
        // hash; one based on its changing fields would break the lookup.
        if (fx is not null) mSceneFxPool.GiveBackObject(fx.GetHashCode());
    }

    [LuaIgnore]
    public int IdleCount => mSceneFxPool.IdleObjCount;
}
