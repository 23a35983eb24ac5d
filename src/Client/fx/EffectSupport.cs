using System.Numerics;
using Client.Diagnostics;
using Client.Model;
using Engine.Core;
using Lua;

namespace Client.Fx;

/// <summary>How an effect part follows the ground.</summary>
public enum EffectChangeMode
{
    None = 0,
    FollowTerrain = 1,
    // 2 and 3 are stored by some templates and act as None.
    Reserved2 = 2,
    Reserved3 = 3,
}

/// <summary>
/// On a part of an effect template: where the part stood around the point its template attacher
/// spawned it, so the owning effect can lift or lower it by the ground height there.
/// </summary>
public sealed class EffectChangeTrans : Component, IEffectHeightFollower
{
    private bool mUseOrigin;
    private Vector3 mOrigin;
    private float mBaseYaw;
    private Vector3 mOffsetFromOrigin;

    /// <summary>Horizontal distance from the spawn origin.</summary>
    public float distance;

    /// <summary>Compass angle in degrees around the origin (0 along +z, 90 along +x), minus the spawner's yaw.</summary>
    public float angle;

    public EffectChangeMode effectchange;

    public bool UseOrigin => mUseOrigin;
    public Vector3 Origin => mOrigin;
    public float BaseYaw => mBaseYaw;
    public Vector3 OffsetFromOrigin => mOffsetFromOrigin;

    /// <summary>Records the spawn origin and the spawner's yaw, switches to following the ground and measures the part.</summary>
    public void AttachChangeInfo(Vector3 origin, float baseYaw)
    {
        mOrigin = origin;
        mBaseYaw = baseYaw;
        mUseOrigin = true;
        effectchange = EffectChangeMode.FollowTerrain;
        CalcChangeInfo();
    }

    public void CalcChangeInfo()
    {
        if (effectchange != EffectChangeMode.FollowTerrain)
        {
            mOffsetFromOrigin = Vector3.Zero;
            distance = 0f;
            angle = 0f;
            return;
        }
        Vector3 offset = Transform.Position - mOrigin;
        mOffsetFromOrigin = offset with { Y = mOrigin.Y };
        distance = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        angle = MathF.Atan2(offset.X, offset.Z) * 180f / 3.1415927f - mBaseYaw;
    }

    /// <summary>Puts the part at local height 0 under its parent, then moves it <paramref name="delta"/> up in the world.</summary>
    int IEffectHeightFollower.effectchange => (int)effectchange;

    float IEffectHeightFollower.distance => distance;

    float IEffectHeightFollower.angle => angle;

    public void ChangeHeight(float delta)
    {
        Transform t = Transform;
        t.LocalPosition = t.LocalPosition with { Y = 0f };
        Vector3 world = t.Position;
        t.Position = world with { Y = world.Y + delta };
    }
}

/// <summary>On the root of an effect template: the effect's play length in seconds (-1: none fixed).</summary>
public sealed class ParticleTimeout : Component
{
    public float Timeout = -1f;
}

/// <summary>
/// Added to a model's root object at run time: fades the model's material alpha from a begin to
/// an end value over a duration of frame time, then calls a Lua function once.
/// </summary>
public sealed class FadeOutObject : Behaviour, Client.Model.Render.IModelFadeOut
{
    public float mBeginAlpha;
    public float mEndAlpha = 1f;
    public float mDuration = 2f;

    private LuaFunction? mCallBack;
    private float mAlpha;
    private float mElapsed;
    private bool mActive;
    private ModelObject? mOwner;

    public float Alpha => mAlpha;
    public float Elapsed => mElapsed;
    public bool IsFading => mActive;

    /// <summary>Starts (or restarts) a fade of the owner's materials; a function held from an earlier fade is disposed without being called.</summary>
    public void SetArg(ModelObject? owner, float beginAlpha, float endAlpha, float duration, LuaFunction? callback)
    {
        if (mCallBack is not null && !ReferenceEquals(mCallBack, callback)) mCallBack.Dispose();
        mCallBack = null;
        mOwner = owner;
        mBeginAlpha = beginAlpha;
        mEndAlpha = endAlpha;
        mDuration = duration;
        mAlpha = beginAlpha;
        mElapsed = 0f;
        if (!mActive) Enabled = true;
        mActive = true;
        // A component that could not be enabled would never call it.
        if (Enabled) mCallBack = callback;
        else callback?.Dispose();
    }

    public void Init() => Enabled = true;

    public void Clear()
    {
        mActive = false;
        mOwner = null;
        mCallBack?.Dispose();
        mCallBack = null;
    }

    protected override void Update()
    {
        if (mOwner is null)
        {
            Enabled = false;
            return;
        }
        mElapsed += Engine.Runtime.Time.DeltaTime;
        if (mElapsed < mDuration)
        {
            // The alpha follows the time run, whatever the frame rate does meanwhile.
            mAlpha = mBeginAlpha + (mEndAlpha - mBeginAlpha) * (mElapsed / mDuration);
            mOwner.ChangeMaterialAlpha2(mAlpha);
            return;
        }
        mAlpha = mEndAlpha;
        mOwner.ChangeMaterialAlpha2(mAlpha);
        LuaFunction? callback = mCallBack;
        mCallBack = null;
        if (callback is not null)
        {
            try
            {
                callback.Call();
            }
            catch (LuaException ex)
            {
                VuskLog.LogError("FadeOutObject callback failed: {0}", ex.Message);
            }
            finally
            {
                callback.Dispose();
            }
        }
        Enabled = false;
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();
}
