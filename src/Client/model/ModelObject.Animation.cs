/*
 * Gives a model its animation calls, its timed Lua callbacks and the effects attached to it.
 * Playing, pausing and queries go straight to mAnimManager, while RegisterAnimCallback fills a
 * pooled record and hands it over, returning a key for later removal. Attached effects come from a
 * pool and sit in one of three lists that decide how long they live. The two halves meet in
 * OnAnimFxEnd, which the manager calls after a full play request has gone through and which
 * releases the effects tied to the animation. UpdateAttachedFx has to be called for listed effects
 * to move on and for play-once ones to end.
 */
using Client.Assets;
using Client.Diagnostics;
using Client.Fx;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    /// <summary>0 and 1 drop a callback once it fired; 2 fires again each time its animation starts anew.</summary>
    public enum AnimCallbackKind
    {
        Once = 0,
        OnceToo = 1,
        Repeat = 2,
    }

    /// <summary>A callback time by name: 0 the start, 1 the end.</summary>
    public enum AnimCallbackPoint
    {
        Start = 0,
        End = 1,
    }

    /// <summary>A timed animation callback; pooled.</summary>
    public sealed class AnimCallback : IPoolable
    {
        private static bool sPoolReady;
        private static readonly MonitoredObjectPool<AnimCallback> sPool = new();

        public string animName = "";
        public float normalizedTime;
        public AnimCallbackKind kind;
        /// <summary>
        /// Belongs to the record once stored here: Reset disposes of it.
        /// </summary>
        public LuaFunction? callback;
        public string key = "";
        public bool fired;

        public static AnimCallback Create()
        {
            EnsurePool();
            return sPool.GetObject() ?? new AnimCallback();
        }

        public static void EnsurePool()
        {
            if (sPoolReady) return;
            // Raised before Initialize, so the pool, which the models share, is set up at most
            // once.
            sPoolReady = true;
            sPool.Initialize(typeof(AnimCallback), null, 5, 30);
        }

        public void Release() => GiveBack(this);

        public static void GiveBack(AnimCallback? record)
        {
            if (record is null) return;
            EnsurePool();
            // The pool is given the hash code and not the record. The type keeps the default
            // identity hash, which stays the same while the fields change; a GetHashCode built on
            // the contents would give another number here than at creation.
            sPool.GiveBackObject(record.GetHashCode());
        }

        /// <summary>Idle records in the pool (tests).</summary>
        internal static int IdleCount
        {
            get
            {
                EnsurePool();
                return sPool.IdleObjCount;
            }
        }

        public void Reset()
        {
            // kind is not cleared, so whoever takes a record must set it, as RegisterAnimCallback
            // does.
            normalizedTime = 0f;
            animName = key = "";
            fired = false;
            callback?.Dispose();
            callback = null;
        }
    }

    // ---- animation --------------------------------------------------------------------------

    public bool SetAnimation(string? name, int wrapMode, AnimPlayMode playMode, float normalizedTime) =>
        mAnimManager.PlayAnimation(name, 1f, normalizedTime, wrapMode, playMode, 0.3f, 0);

    /// <summary>
    /// The two SetAnimation forms use a fade of 0.3, which matters only in the cross-fade modes;
    /// SetAnimation2 takes the length from the caller. All four play at speed 1.
    /// </summary>
    public bool SetAnimation(string? name, int wrapMode, AnimPlayMode playMode, float normalizedTime, int layer) =>
        mAnimManager.PlayAnimation(name, 1f, normalizedTime, wrapMode, playMode, 0.3f, layer);

    public bool SetAnimation2(string? name, int wrapMode, AnimPlayMode playMode, float normalizedTime, float fadeLength) =>
        mAnimManager.PlayAnimation(name, 1f, normalizedTime, wrapMode, playMode, fadeLength, 0);

    public bool SetAnimation2(string? name, int wrapMode, AnimPlayMode playMode, float normalizedTime, float fadeLength, int layer) =>
        mAnimManager.PlayAnimation(name, 1f, normalizedTime, wrapMode, playMode, fadeLength, layer);

    public void PlayAnimation(string? name) => mAnimManager.PlayAnimation(name);

    public void PauseAnimation() => mAnimManager.PauseAnimation();

    public void ResumeAnimation() => mAnimManager.ResumeAnimation();

    public void SetAnimationSpeed(float speed) => mAnimManager.SetAnimationSpeed(speed);

    public void SetAnimateCrossFade(string? name, float duration) => mAnimManager.SetAnimateCrossFade(name, duration);

    public void SetAnimationActive(bool active) => mAnimManager.SetAnimationActive(active);

    public string? GetCurrentAnimationName() => mAnimManager.GetCurrentAnimationName();

    public float GetCurrentAnimationNormalizedTime() => mAnimManager.GetCurrentAnimationNormalizedTime();

    /// <summary>
    /// Compares with the name on record and not with the animator's state, so it stays true while
    /// paused or after the clip has run out.
    /// </summary>
    public bool IsInAnimationPlayingState(string? name) => mAnimManager.IsCurrentAnimation(name);

    public float GetAnimateLength(string? name) => mAnimManager.GetAnimateLength(name);

    public void SetBornAnimName(string? name) => mBornAnimName = name ?? "";

    [LuaIgnore]
    public AnimManager GetAnimManager() => mAnimManager;

    /// <summary>
    /// Returns the key that UnRegisterAnimCallback needs, or null when nothing was registered. With
    /// clearOld, earlier records of the same animation are dropped, but not those of others.
    /// </summary>
    public string? RegisterAnimCallback(string? animName, LuaFunction? callback, AnimCallbackKind kind, float time, bool clearOld)
    {
        if (!IsValid())
        {
            VuskLog.LogWarning("RegisterAnimCallback: Invalid InstanceObj, anim_name:{0}, sceneKey = {1}, {2}", animName, mSceneKey, mResName);
            return null;
        }
        if (string.IsNullOrEmpty(animName) || callback is null) return null;
        sAnimCallbackSerial = unchecked(sAnimCallbackSerial + 1);
        // The serial keeps apart several callbacks on one animation: "run" with serial 7 gives
        // "run#7".
        string key = animName + "#" + sAnimCallbackSerial.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AnimCallback record = AnimCallback.Create();
        record.animName = animName;
        record.callback = callback;
        record.kind = kind;
        record.normalizedTime = time;
        record.key = key;
        if (mAnimManager.RegisterAnimCallback(record, clearOld)) return key;
        // The manager took no ownership on false, so the record goes back to the pool from here.
        record.Release();
        VuskLog.LogWarning("RegisterAnimCallback failed, invalid animation name!!! objectName = {0}, animName = {1}", GetInstanceObj()?.Name, animName);
        return null;
    }

    public string? RegisterAnimCallback(string? animName, LuaFunction? callback, AnimCallbackKind kind, float time) =>
        RegisterAnimCallback(animName, callback, kind, time, false);

    /// <summary>
    /// Start becomes time 0 and End time 1; another value gives null before a record is taken from
    /// the pool.
    /// </summary>
    public string? RegisterAnimCallback(string? animName, LuaFunction? callback, AnimCallbackKind kind, AnimCallbackPoint point, bool clearOld) => point switch
    {
        AnimCallbackPoint.Start => RegisterAnimCallback(animName, callback, kind, 0f, clearOld),
        AnimCallbackPoint.End => RegisterAnimCallback(animName, callback, kind, 1f, clearOld),
        _ => null,
    };

    public string? RegisterAnimCallback(string? animName, LuaFunction? callback, AnimCallbackKind kind, AnimCallbackPoint point) =>
        RegisterAnimCallback(animName, callback, kind, point, false);

    /// <summary>
    /// True means that the model is valid, not that the key was found.
    /// </summary>
    public bool UnRegisterAnimCallback(string? key)
    {
        if (!IsValid()) return false;
        mAnimManager.UnRegisterAnimCallback(key);
        return true;
    }

    /// <summary>
    /// Runs after the new animation has started and clears the whole list whatever the names. An
    /// effect meant for the new animation must therefore be attached after the play call, or it is
    /// released here.
    /// </summary>
    [LuaIgnore]
    public void OnAnimFxEnd(string? oldName, string? newName)
    {
        _ = oldName;
        _ = newName;
        RemoveAnimFx();
    }

    // ---- attached effects -------------------------------------------------------------------

    public AttachedFX? AttachFx(AttachFxBuildInfo? info)
    {
        if (info is null || string.IsNullOrEmpty(info.PSName) || StatHelper.mInstance?.GetHideAllEffect() == true) return null;
        AttachedFX? fx = AttachedFXPool.Instance.Get();
        if (fx is null) return null;
        // Cleared before it goes back to the pool, the same order ReleaseFx keeps.
        if (!fx.Create(this, info))
        {
            fx.Clear();
            AttachedFXPool.Instance.Release(fx);
            return null;
        }
        // The list sets the lifetime: Anim effects end with the next play request that goes
        // through, PlayOnce ones when UpdateAttachedFx finds them timed out, and static ones stay
        // until they are removed by RemoveStaticFx or RemoveAllAttachedFX.
        switch (info.FxType)
        {
            case AttachFxType.Anim:
                mAnimFxList.Add(fx);
                break;
            case AttachFxType.PlayOnce:
                mPlayOnceFxList.Add(fx);
                break;
            case AttachFxType.LoopStatic or AttachFxType.Static:
                mStaticFxList.Add(fx);
                break;
            default:
                // Returned unlisted: the model never steps, hides or releases it; its caller does.
                VuskLog.LogWarning("Unknown FxType to Attach, fxName={0}", info.PSName);
                break;
        }
        return fx;
    }

    public void RemoveAnimFx()
    {
        for (int i = mAnimFxList.Count - 1; i >= 0; i--) ReleaseFx(mAnimFxList[i]);
        mAnimFxList.Clear();
    }

    public bool RemovePlayOnceFx(AttachedFX? fx) => RemoveFx(mPlayOnceFxList, fx);

    public bool RemoveStaticFx(AttachedFX? fx) => RemoveFx(mStaticFxList, fx);

    /// <summary>
    /// Searches by reference and releases the effect only when the list holds it, so a second
    /// removal of the same one returns false and does not hand it to the pool again.
    /// </summary>
    private static bool RemoveFx(List<AttachedFX> list, AttachedFX? fx)
    {
        if (fx is null) return false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], fx)) continue;
            ReleaseFx(fx);
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    private static void ReleaseFx(AttachedFX? fx)
    {
        if (fx is null) return;
        fx.Clear();
        AttachedFXPool.Instance.Release(fx);
    }

    /// <summary>
    /// Reaches the effects listed now; one attached later is not told of the setting.
    /// </summary>
    public void HideAllAttachedFx(bool hide)
    {
        foreach (AttachedFX fx in mAnimFxList) fx.SetHideObject(hide);
        foreach (AttachedFX fx in mPlayOnceFxList) fx.SetHideObject(hide);
        foreach (AttachedFX fx in mStaticFxList) fx.SetHideObject(hide);
    }

    public void RemoveAllAttachedFX()
    {
        foreach (List<AttachedFX> list in (List<AttachedFX>[])[mAnimFxList, mPlayOnceFxList, mStaticFxList])
        {
            foreach (AttachedFX fx in list) ReleaseFx(fx);
            list.Clear();
        }
    }

    [LuaIgnore]
    public void UpdateAttachedFx()
    {
        for (int i = mAnimFxList.Count - 1; i >= 0; i--) mAnimFxList[i].Update(this);
        for (int i = mStaticFxList.Count - 1; i >= 0; i--) mStaticFxList[i].Update(this);
        // Goes from the end, so that taking out a timed-out effect does not make the loop skip its
        // neighbour.
        for (int i = mPlayOnceFxList.Count - 1; i >= 0; i--)
        {
            AttachedFX fx = mPlayOnceFxList[i];
            fx.Update(this);
            if (!fx.IsTimeOut()) continue;
            // Unlisted before release, so the list does not hold an effect that is already back in
            // the pool.
            mPlayOnceFxList.RemoveAt(i);
            ReleaseFx(fx);
        }
    }

    /// <summary>
    /// This and the two getters below return the live list and not a copy: changes to it change
    /// what the model steps and releases.
    /// </summary>
    [LuaIgnore]
    public List<AttachedFX> GetAnimFxList() => mAnimFxList;

    [LuaIgnore]
    public List<AttachedFX> GetPlayOnceFxList() => mPlayOnceFxList;

    [LuaIgnore]
    public List<AttachedFX> GetStaticFxList() => mStaticFxList;
}
