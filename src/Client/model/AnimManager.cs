/*
 * Starts animations on a model's animator and calls Lua functions when the running one reaches
 * their time. OnInit binds the model and reads its clips; Reset unbinds it, and requests then do
 * nothing until OnInit runs again. A full request goes from PlayAnimation through Play, which may
 * turn it down, to ApplyPlay, which drives the animator and writes mCurrent; Play then has the
 * model drop its animation effects. ArmCallbacks picks the callback list of the new animation, and
 * Update checks that list against mCurrent, so callbacks fire only while Update keeps being
 * called.
 */
using Client.Diagnostics;
using Engine.Animation;
using Engine.Core;
using Engine.Runtime;

namespace Client.Model;

/// <summary>How a play request starts: 0 at once, 1 and 2 by a cross-fade.</summary>
public enum AnimPlayMode
{
    Immediate = 0,
    CrossFade = 1,
    /// <summary>
    /// Handled just like CrossFade: PlayAnimation turns both into crossFade = true, and nothing is
    /// queued.
    /// </summary>
    CrossFadeQueued = 2,
}

/// <summary>One play request, or the animation last played.</summary>
public struct AnimPlayInfo
{
    public string? animName;
    public float speed;
    /// <summary>1 once, 2 loop, 8 clamp forever.</summary>
    public int wrapMode;
    public bool crossFade;
    public float normalizedTime;
    public float fadeLength;
    public int layer;
    public float playFrame;

    /// <summary>
    /// wrapMode stays 0, so ShouldPlay lets the first request after Reset through, and playFrame -1
    /// matches no frame number.
    /// </summary>
    public static AnimPlayInfo Default => new() { speed = 1f, playFrame = -1f };
}

/// <summary>
/// Drives the animator of one model: the clip lengths of its controller (the names it accepts),
/// the animation last played (a loop already looping is not restarted; "loopPlay" follows the
/// wrap mode), and timed Lua callbacks per animation that fire once the current animation passes
/// their normalized time.
/// </summary>
public sealed class AnimManager
{
    public const int WrapOnce = 1;
    public const int WrapLoop = 2;
    public const int WrapClampForever = 8;

    private static AnimPlayInfo sRequest;
    private static readonly int sLoopPlayHash = Animator.StringToHash(Animator.LoopPlayParameter);

    private ModelObject? mModel;
    private Animator? mAnimator;
    private AnimPlayInfo mCurrent;
    private Dictionary<string, List<ModelObject.AnimCallback>>? mCallbacks;
    /// <summary>
    /// The same list object that mCallbacks holds for the animation last armed, so records added or
    /// removed there show up in Update without a new play.
    /// </summary>
    private List<ModelObject.AnimCallback>? mCurrentCallbacks;
    private Dictionary<string, float>? mClipLengths;
    private ModelObject.AnimCallback? mFiring;
    private bool mFiringRemoved;

    public void OnInit(ModelObject? model)
    {
        if (model is null) return;
        mModel = model;
        mAnimator = model.GetRootPart().GetAnimator();
        AnimatorController? controller = mAnimator.IsAlive() ? mAnimator!.RuntimeAnimatorController : null;
        if (controller is null) return;
        mAnimator!.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        mClipLengths = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (AnimationClip clip in controller.AnimationClips)
        {
            // The first clip of a name sets its length; later ones of the same name are skipped.
            if (clip.IsAlive()) mClipLengths.TryAdd(clip.Name, clip.Length);
        }
    }

    private bool HasAnimator => mAnimator.IsAlive();

    public bool IsValidAnimation(string? name)
    {
        if (string.IsNullOrEmpty(name) || !HasAnimator) return false;
        // Accepted without a clip while the animator is alive. Unless a clip bears this name,
        // GetAnimateLength gives 0 for it and RegisterAnimCallback refuses it.
        if (name == "null") return true;
        return mClipLengths is not null && mClipLengths.ContainsKey(name);
    }

    public float GetAnimateLength(string? name) =>
        IsValidAnimation(name) && mClipLengths is not null && mClipLengths.TryGetValue(name!, out float length) ? length : 0f;

    /// <summary>
    /// Returns true just when the animator was told to play. An empty name, an unbound manager, a
    /// loop already running or an unknown name gives false, and the last of these still changes
    /// mCurrent.
    /// </summary>
    public bool PlayAnimation(string? name, float speed, float normalizedTime, int wrapMode, AnimPlayMode playMode, float fadeLength, int layer)
    {
        if (string.IsNullOrEmpty(name)) return false;
        sRequest.animName = name;
        sRequest.speed = speed;
        sRequest.normalizedTime = normalizedTime;
        sRequest.fadeLength = fadeLength;
        sRequest.layer = layer;
        sRequest.wrapMode = wrapMode == 0 ? WrapClampForever : wrapMode;
        sRequest.crossFade = playMode is AnimPlayMode.CrossFade or AnimPlayMode.CrossFadeQueued;
        return Play(sRequest);
    }

    private bool Play(AnimPlayInfo request)
    {
        if (mModel is null || !ShouldPlay(mCurrent, request)) return false;
        string? oldName = mCurrent.animName;
        bool played = ApplyPlay(request);
        mModel.OnAnimFxEnd(oldName, request.animName);
        // A name outside the clips plays nothing: the answer says so.
        return played;
    }

    private bool ShouldPlay(AnimPlayInfo current, AnimPlayInfo request)
    {
        // A request is turned down when both sides loop, the names match and loopPlay is still on
        // or the animator is gone. With "run" recorded at mode 2, another "run" at 2 goes on to
        // the next line, while "run" at 1 or "walk" at 2 starts.
        if (current.wrapMode != WrapLoop || request.wrapMode != WrapLoop || !string.Equals(current.animName, request.animName, StringComparison.Ordinal)) return true;
        return HasAnimator && !mAnimator!.GetBool(sLoopPlayHash);
    }

    private bool ApplyPlay(AnimPlayInfo request)
    {
        bool ok;
        if (IsValidAnimation(request.animName))
        {
            // The parameter is written when the mode changes: 1 to 2 sets true, 2 to 8 sets false.
            // If the mode stays 2, the parameter may have been cleared meanwhile, as by the
            // failing branch below, and is put back.
            if (mCurrent.wrapMode != request.wrapMode) mAnimator!.SetBool(sLoopPlayHash, request.wrapMode == WrapLoop);
            else if (mCurrent.wrapMode == WrapLoop && !mAnimator!.GetBool(sLoopPlayHash)) mAnimator.SetBool(sLoopPlayHash, true);
            mAnimator!.Speed = request.speed;
            // With no name recorded there is nothing to fade from, so a first request starts at
            // once even in a cross-fade mode.
            if (string.IsNullOrEmpty(mCurrent.animName) || !request.crossFade) mAnimator.Play(request.animName!, request.layer, request.normalizedTime);
            else mAnimator.CrossFade(request.animName!, request.fadeLength, request.layer, request.normalizedTime);
            ArmCallbacks(request.animName!);
            ok = true;
        }
        else
        {
            VuskLog.LogWarning("PlayAnimation Failed, AnimationName = {0}", request.animName);
            if (HasAnimator) mAnimator!.SetBool(sLoopPlayHash, false);
            ok = false;
        }
        // Recorded for a refused name as well, so GetCurrentAnimationName returns it. The list
        // armed earlier stays, but its records no longer match the current name and Update passes
        // over them.
        mCurrent.wrapMode = request.wrapMode;
        mCurrent.animName = request.animName;
        mCurrent.speed = request.speed;
        mCurrent.playFrame = Time.FrameCount;
        return ok;
    }

    /// <summary>
    /// Clearing fired lets a Repeat record fire again at the next start. An animation without
    /// records leaves mCurrentCallbacks null, which ends Update early.
    /// </summary>
    private void ArmCallbacks(string name)
    {
        if (mCallbacks is null) return;
        mCurrentCallbacks = mCallbacks.GetValueOrDefault(name);
        if (mCurrentCallbacks is null) return;
        foreach (ModelObject.AnimCallback r in mCurrentCallbacks) r.fired = false;
    }

    /// <summary>Starts the state at once on layer 0 from its start; the current record keeps its wrap mode, speed and start frame.</summary>
    public void PlayAnimation(string? name)
    {
        // Goes round Play, so a loop already running starts over, loopPlay is not touched and the
        // model's animation effects stay attached.
        if (!IsValidAnimation(name)) return;
        mCurrent.animName = name;
        mAnimator!.Play(name!, 0, 0f);
        ArmCallbacks(name!);
    }

    /// <summary>
    /// Leaves mCurrent and the armed callbacks alone: the name, speed and start frame on record
    /// remain those from before.
    /// </summary>
    public void SetAnimateCrossFade(string? name, float duration)
    {
        if (IsValidAnimation(name)) mAnimator!.CrossFade(name!, duration, 0);
    }

    public void SetAnimationSpeed(float speed)
    {
        if (!HasAnimator) return;
        mAnimator!.Speed = speed;
        mCurrent.speed = speed;
    }

    public void SetAnimationActive(bool active)
    {
        if (HasAnimator) mAnimator!.Enabled = active;
    }

    /// <summary>
    /// mCurrent.speed keeps its value, since ResumeAnimation reads the speed to restore from it.
    /// </summary>
    public void PauseAnimation()
    {
        if (HasAnimator) mAnimator!.Speed = 0f;
    }

    public void ResumeAnimation()
    {
        if (HasAnimator) mAnimator!.Speed = mCurrent.speed;
    }

    public string? GetCurrentAnimationName() => mCurrent.animName;

    public bool IsCurrentAnimation(string? name) =>
        !string.IsNullOrEmpty(mCurrent.animName) && string.Equals(name, mCurrent.animName, StringComparison.Ordinal);

    public float GetCurrentAnimationNormalizedTime()
    {
        if (!HasAnimator)
        {
            VuskLog.LogError("[AnimManager] GetNormalize Failed!");
            return 0f;
        }
        // During a transition the state being faded in is measured, which for a cross-fading
        // request is the one it put in mCurrent. Layer 0 is read whatever layer was asked for.
        return mAnimator!.IsInTransition(0)
            ? mAnimator.GetNextAnimatorStateInfo(0).normalizedTime
            : mAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime;
    }

    /// <summary>
    /// On true the manager owns the record and releases it later; on false it stays with the
    /// caller, which has to release it.
    /// </summary>
    public bool RegisterAnimCallback(ModelObject.AnimCallback record, bool clearOld)
    {
        string? name = record.animName;
        if (!IsValidAnimation(name) || mClipLengths is null || !mClipLengths.ContainsKey(name!)) return false;
        mCallbacks ??= new Dictionary<string, List<ModelObject.AnimCallback>>(StringComparer.Ordinal);
        if (!mCallbacks.TryGetValue(name!, out List<ModelObject.AnimCallback>? list) || list is null)
        {
            list = [];
            mCallbacks[name!] = list;
        }
        else if (clearOld)
        {
            foreach (ModelObject.AnimCallback old in list) GiveBack(old);
            list.Clear();
        }
        list.Add(record);
        return true;
    }

    public void UnRegisterAnimCallback(string? key)
    {
        if (mCallbacks is null) return;
        foreach (List<ModelObject.AnimCallback> list in mCallbacks.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (!string.Equals(list[i].key, key, StringComparison.Ordinal)) continue;
                GiveBack(list[i]);
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// A record leaving the lists goes back to the pool once; the one firing right now goes back
    /// when its call returns, so the sweep never hands it back a second time.
    /// </summary>
    private void GiveBack(ModelObject.AnimCallback record)
    {
        // Releasing it here would put the record back in the pool while its function is still
        // running and Update still reads it.
        if (ReferenceEquals(record, mFiring))
        {
            mFiringRemoved = true;
            return;
        }
        record.Release();
    }

    /// <summary>
    /// False in the frame of the full request itself, so even a callback at time 0 waits for a
    /// later frame.
    /// </summary>
    private bool IsCurrentAnimationStarted(string? name) =>
        HasAnimator && IsCurrentAnimation(name) && mCurrent.playFrame != Time.FrameCount;

    public void Update()
    {
        List<ModelObject.AnimCallback>? list = mCurrentCallbacks;
        if (list is null || list.Count == 0) return;
        for (int index = list.Count - 1; index >= 0; index--)
        {
            if (index >= list.Count) continue;
            ModelObject.AnimCallback r = list[index];
            if (r.fired || !IsCurrentAnimationStarted(r.animName)) continue;
            if (GetCurrentAnimationNormalizedTime() < r.normalizedTime) continue;
            // Set before the call: if the function replays its own animation, ArmCallbacks clears
            // the flag, and setting it afterwards would keep a Repeat record from firing in the
            // new run.
            r.fired = true;
            mFiring = r;
            mFiringRemoved = false;
            try
            {
                if (r.callback is { IsAlive: true } fn) fn.Call();
            }
            catch (Lua.LuaException ex)
            {
                VuskLog.LogError(ex.Message);
            }
            finally
            {
                mFiring = null;
            }
            if (mFiringRemoved)
            {
                // Unregistered (and so taken out of its list) during its own call.
                r.Release();
            }
            else if (r.callback is not { IsAlive: true } || r.kind != ModelObject.AnimCallbackKind.Repeat)
            {
                // Looked up anew, since the call may have removed other records and so moved this
                // one.
                int at = list.IndexOf(r);
                if (at >= 0) list.RemoveAt(at);
                r.Release();
            }
            // The call armed a different list, so the rest of this one belongs to an animation no
            // longer current.
            if (!ReferenceEquals(mCurrentCallbacks, list)) break;
            // The loop's decrement follows, so Count leads to the last record: if a call at index
            // 4 leaves 2 records, index becomes 2 and then 1.
            if (index > list.Count) index = list.Count;
        }
    }

    private void ClearCallbacks()
    {
        if (mCallbacks is not null)
        {
            foreach (List<ModelObject.AnimCallback> list in mCallbacks.Values)
            {
                foreach (ModelObject.AnimCallback r in list) r.Release();
            }
        }
        mCallbacks = null;
    }

    public void Reset()
    {
        mCurrent = AnimPlayInfo.Default;
        mCurrentCallbacks = null;
        mModel = null;
        mAnimator = null;
        ClearCallbacks();
        mClipLengths = null;
    }
}
