/*
 * Drives one playing effect through a bound scene object whose parts are gathered at binding and
 * then switched, timed and sped up together. SetInstance is the hub: it trims the object for the
 * hide strategy, then fills the part lists that SetVisible, Play, SetPlaySpeed and GetTimeOut
 * read. While a placeholder is bound the performance flag is up, until LoadResourceComplete swaps
 * in a pooled or cloned object. Release hides the object and hands the record to FxManager; Reset
 * prepares the record for its next use. The serial counter and the burst buffer are shared by all
 * records.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Model;
using Client.Render;
using Client.World;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Fx;

/// <summary>
/// One live effect: the object the effect manager bound (a template copy, a pooled object or a
/// placeholder) and the lists of its animated and rendered parts, so owners can play, stop,
/// hide, speed up, scale, turn and time it. While a placeholder is bound the instance is hidden
/// by performance and every visual operation does nothing. Records are pooled by the manager.
/// </summary>
public class ParticleInstance : PartElement
{
    /// <summary>
    /// Last serial handed out, shared by all records. GetSerial raises it before reading it, so the
    /// first serial is 1.
    /// </summary>
    private static int mSerialCounter;
    /// <summary>
    /// Scratch space for GetTimeOut, shared by all records. It is replaced when a system has more
    /// bursts than it holds and otherwise kept, so only the first n entries belong to the system
    /// being read.
    /// </summary>
    private static ParticleBurst[] mBurstBuffer = new ParticleBurst[4];

    private Animator[]? mAnimators;
    private ClipAnimation[]? mAnimations;
    private CurveAnimation[]? mCurveAnimations;
    private IEffectTemplateAttacher[]? mAttachPrefabs;
    /// <summary>
    /// Filled by GatherParts only when the object has animators, because SetVisible reaches the
    /// renderers on its animator path alone.
    /// </summary>
    private Behaviour[]? mRenderers;
    private ParticleSystem[]? mParticleSystems;
    private LineRenderer[]? mLineRenderers;
    private TrailRenderer[]? mTrailRenderers;
    private Camera? mCamera;
    private IEffectChainLighting? mChainLighting;
    private bool mHasTimeout;
    private float mParticleTimeout;
    /// <summary>
    /// -1 until GetSerial is first called. Reset leaves it alone, so a recycled record keeps its
    /// number.
    /// </summary>
    private int mSerial = -1;
    private string mFxName = "";
    private string mInstanceKey = "";
    /// <summary>
    /// Up while a placeholder is bound. Play and the lightning and distortion calls return early on
    /// it, SetPlaySpeed then only stores the speed, and LoadResourceComplete acts only while it is
    /// up.
    /// </summary>
    private bool mIsFxHideByPerformance;
    private bool mIsPlaying;
    private bool mIsHidden;
    private bool mIsLoaded;
    private bool mPoolable = true;
    private bool mLoop;
    private bool mAlwaysShown;
    private bool mFitScale;
    private bool mReused;
    /// <summary>
    /// 0 hides the "_gj" parts, 1 hides the "_gj" and "_zj" parts, and any other value shows the
    /// direct children with those endings again.
    /// </summary>
    private int mHideAdvanceEffect = 2;
    private int mLayer = CommonConst.EffectLayer;
    /// <summary>
    /// Cached result of GetTimeOut; a negative value means it has not been computed in this use.
    /// mAttachDelay works the same way for GetAttachDelay.
    /// </summary>
    private float mTimeOut = -1f;
    private float mTrailTime;
    private Vector3 mOriginalEulerAngles;
    private Lua.LuaFunction? mSucCallBack;
    private float mPlaySpeed = 1f;
    private float mAttachDelay = -1f;

    // ---- binding ---------------------------------------------------------------------------

    public override void SetInstance(SceneObject? instance, bool destroyOld)
    {
        base.SetInstance(instance, destroyOld);
        if (mInstance.IsAlive())
        {
            SceneObject obj = mInstance!;
            if (!mAlwaysShown)
            {
                // Trimming must come before GatherParts, which passes over inactive children when
                // it lists particle systems, lines and trails: a part hidden here stays out of
                // playback and out of the play length. A reused object or a placeholder is bound
                // without it.
                if (!mReused && !mIsFxHideByPerformance) ApplyHideStrategy();
                OpenUiSpecialEffect(false);
            }
            mOriginalEulerAngles = obj.Transform.LocalEulerAngles;
            GatherParts(obj);
            // Done only after GatherParts, because SetVisible works through the lists just filled.
            // It raises the hidden flag, which OnFirstLoaded lowers again for these effects.
            if (mAlwaysShown && !mIsFxHideByPerformance) SetVisible(false, false);
        }
        else
        {
            mChainLighting = null;
            mParticleSystems = null;
            mLineRenderers = null;
            mTrailRenderers = null;
            mAnimators = null;
            mAnimations = null;
            mCurveAnimations = null;
            mAttachPrefabs = null;
            mRenderers = null;
        }
        // The longest trail decides: trails of 0.5 and 1.2 give 1.2. Starting from zero keeps the
        // former object's value out, and an object without trails ends with 0.
        mTrailTime = 0f;
        if (mTrailRenderers is not null)
        {
            foreach (TrailRenderer trail in mTrailRenderers) mTrailTime = Math.Max(mTrailTime, trail.time);
        }
    }

    /// <summary>
    /// Two rules apply here. Particle systems, lines, trails, the camera and the chain lighting
    /// come from active parts only, while animators, animations and attachers are taken from
    /// inactive children too. The lists are a snapshot: a part activated later is not added until
    /// the next binding.
    /// </summary>
    private void GatherParts(SceneObject obj)
    {
        mParticleSystems = [.. ActiveParts<ParticleSystem>(obj)];
        mLineRenderers = [.. ActiveParts<LineRenderer>(obj)];
        mTrailRenderers = [.. ActiveParts<TrailRenderer>(obj)];
        mAnimators = obj.GetComponentsInChildren<Animator>(true);
        mAnimations = obj.GetComponentsInChildren<ClipAnimation>(true);
        mCurveAnimations = obj.GetComponentsInChildren<CurveAnimation>(true);
        mAttachPrefabs = obj.GetComponentsInChildren<IEffectTemplateAttacher>(true);
        mCamera = ActiveParts<Camera>(obj).FirstOrDefault();
        (mHasTimeout, mParticleTimeout) = EffectParts.FindTimeout(obj);
        // Without animators the renderers are not listed, since SetVisible then returns before it
        // would use them.
        if (mAnimators.Length > 0)
        {
            var renderers = new List<Behaviour>();
            renderers.AddRange(obj.GetComponentsInChildren<Renderer>(true));
            renderers.AddRange(obj.GetComponentsInChildren<ParticleSystemRenderer>(true));
            mRenderers = [.. renderers];
        }
        mChainLighting = ActiveParts<IEffectChainLighting>(obj).FirstOrDefault();
    }

    /// <summary>Components of the object and of the children that are active themselves (the bound root counts whatever its state).</summary>
    private static List<T> ActiveParts<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        Collect(root, found);
        return found;

        static void Collect(SceneObject obj, List<T> found)
        {
            obj.GetComponents(found);
            Transform t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                SceneObject child = t.GetChild(i).SceneObject;
                // An inactive child ends the walk for its whole subtree, so an active grandchild
                // below it is not found. The root is exempt because its own state is not tested.
                if (child.ActiveSelf) Collect(child, found);
            }
        }
    }

    public override SceneObject? ReleaseInstance()
    {
        SceneObject? old = base.ReleaseInstance();
        mChainLighting = null;
        mParticleSystems = null;
        mLineRenderers = null;
        // The ribbons are wiped while the list still exists; otherwise a reused object that is
        // moved elsewhere could draw a streak from its old place.
        if (mTrailRenderers is not null)
        {
            for (int i = mTrailRenderers.Length - 1; i >= 0; i--) mTrailRenderers[i].Clear();
        }
        mTrailRenderers = null;
        // The flag belongs to the object just let go, so whoever binds another placeholder has to
        // raise it again.
        mIsFxHideByPerformance = false;
        mRenderers = null;
        mAnimators = null;
        mAnimations = null;
        mCurveAnimations = null;
        mAttachPrefabs = null;
        return old;
    }

    /// <summary>The record pool's reset: the object is released, the state back to a fresh record's (serial, key and layer stay).</summary>
    public override void Reset()
    {
        // The release comes first because Release hides the object through the part lists, which
        // the lines below drop.
        ReleaseIfHeld();
        base.Reset();
        mIsFxHideByPerformance = false;
        mIsPlaying = false;
        mIsHidden = false;
        mIsLoaded = false;
        mPoolable = true;
        mLoop = false;
        mAlwaysShown = false;
        mFitScale = false;
        mReused = false;
        mFxName = "";
        mAnimators = null;
        mAnimations = null;
        mCurveAnimations = null;
        mAttachPrefabs = null;
        mRenderers = null;
        mParticleSystems = null;
        mLineRenderers = null;
        mTrailRenderers = null;
        mCamera = null;
        mChainLighting = null;
        mHideAdvanceEffect = 2;
        // Back to "not computed", so the next effect on this record measures its own length
        // instead of reading the old one.
        mTimeOut = -1f;
        mTrailTime = 0f;
        mOriginalEulerAngles = Vector3.Zero;
        mPlaySpeed = 1f;
        mAttachDelay = -1f;
        // A callback that was not called by now is dropped without a call.
        DisposeCallback();
    }

    public override void Dispose()
    {
        ReleaseIfHeld();
        base.Dispose();
    }

    /// <summary>
    /// Tests for null, not for a living object, so a record whose object was destroyed elsewhere
    /// still goes back through the manager.
    /// </summary>
    public void ReleaseIfHeld()
    {
        if (mInstance is not null) Release();
    }

    /// <summary>
    /// Hides first, while the object is still bound, then lowers the playing flag and gives the
    /// record to the manager. Stop does the same without the hand-over, so a stopped record can be
    /// played again.
    /// </summary>
    public void Release()
    {
        SetVisible(false, true);
        mIsPlaying = false;
        FxManager.GetInstance().ReleaseParticleInstance(this);
    }

    public void Stop()
    {
        SetVisible(false, true);
        mIsPlaying = false;
    }

    // ---- hide strategies -------------------------------------------------------------------

    private void ApplyHideStrategy()
    {
        if (!mInstance.IsAlive()) return;
        switch (mHideAdvanceEffect)
        {
            case 0: HideHighLevelChildren(mInstance!); break;
            case 1: HideLeveledChildren(mInstance!); break;
            default: ShowLeveledChildren(mInstance!); break;
        }
    }

    /// <summary>Hides the parts shown only at the high level ("_gj"); delayed attachers hide theirs too.</summary>
    public static void HideHighLevelChildren(SceneObject? obj) => HideChildren(obj, midToo: false);

    /// <summary>Hides the parts shown only at the high level and at mid level ("_gj", "_zj").</summary>
    public static void HideLeveledChildren(SceneObject? obj) => HideChildren(obj, midToo: true);

    /// <summary>
    /// ActiveParts returns a finished list before the first part is switched off, so a matching
    /// part inside another matching part is switched off as well.
    /// </summary>
    private static void HideChildren(SceneObject? obj, bool midToo)
    {
        if (!obj.IsAlive()) return;
        // Active parts of the effect, its own root whatever that root's state (templates and parked copies are inactive).
        foreach (Transform t in ActiveParts<Transform>(obj!))
        {
            string name = t.SceneObject.Name;
            if (StringUtil.EndsWith(name, FxManager.HighLevelPostFix) || (midToo && StringUtil.EndsWith(name, FxManager.MidLevelPostFix)))
            {
                t.SceneObject.SetActive(false);
            }
        }
        // This second walk sees the new state: attachers below a child that was just hidden are
        // not reached. Those still reached take the mode only if they create their part with a
        // delay, 1 when the mid level is hidden too and 0 otherwise.
        foreach (IEffectTemplateAttacher attacher in ActiveParts<IEffectTemplateAttacher>(obj!))
        {
            if (attacher.IsDealyCreate) attacher.SetHideMode(midToo ? 1 : 0);
        }
    }

    /// <summary>
    /// Looks at direct children only, whereas hiding goes through all active levels. A matching
    /// part deeper down keeps the state it has.
    /// </summary>
    private static void ShowLeveledChildren(SceneObject obj)
    {
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            string name = child.Name;
            if (!child.ActiveSelf && (StringUtil.EndsWith(name, FxManager.HighLevelPostFix) || StringUtil.EndsWith(name, FxManager.MidLevelPostFix)))
            {
                child.SetActive(true);
            }
        }
    }

    /// <summary>Opens or closes the parts shown only on request ("_spcl").</summary>
    public void OpenUiSpecialEffect(bool open)
    {
        if (!mInstance.IsAlive() || mIsFxHideByPerformance) return;
        // Inactive parts must be walked too, or a closed part could not be found for opening.
        // SetInstance closes these parts before the lists are gathered, so opening one later
        // activates it without adding its particle systems to what Play and GetTimeOut handle.
        foreach (Transform t in mInstance!.Transform.DepthFirst(includeInactive: true))
        {
            SceneObject so = t.SceneObject;
            if (!StringUtil.EndsWith(so.Name, FxManager.UISpecialPostFix)) continue;
            if (open && !so.ActiveSelf) so.SetActive(true);
            else if (!open && so.ActiveSelf) so.SetActive(false);
        }
    }

    // ---- showing and playing ---------------------------------------------------------------

    public void SetVisible(bool visible, bool resetPosition)
    {
        // A destroyed or missing object leaves even the hidden flag unchanged. The performance
        // flag is not tested here, so a bound placeholder is switched too.
        if (!mInstance.IsAlive()) return;
        bool hide = !visible;
        mIsHidden = hide;
        mInstance!.SetActive(visible);
        // Without animators the active state of the object does the work, and only the legacy
        // animations are switched besides. This path returns early, so camera, emission, lines and
        // renderers keep their settings and the position is not reset.
        if (mAnimators is null || mAnimators.Length == 0)
        {
            if (mAnimations is null) return;
            foreach (ClipAnimation animation in mAnimations)
            {
                if (hide) animation.Stop();
                animation.Enabled = visible;
            }
            return;
        }
        if (mCamera is not null) mCamera.Enabled = visible;
        if (mParticleSystems is not null)
        {
            for (int i = mParticleSystems.Length - 1; i >= 0; i--)
            {
                ParticleSystem ps = mParticleSystems[i];
                if (hide)
                {
                    // Stopping alone would leave the particles already born in the system;
                    // clearing removes them, so none of them shows up when the effect is shown
                    // again.
                    ps.Stop();
                    ps.Clear();
                }
                ps.enableEmission = visible;
            }
        }
        if (mChainLighting is not null) mChainLighting.Enabled = visible;
        if (mLineRenderers is not null) foreach (LineRenderer line in mLineRenderers) line.Enabled = visible;
        if (mTrailRenderers is not null) for (int i = mTrailRenderers.Length - 1; i >= 0; i--) mTrailRenderers[i].Enabled = visible;
        foreach (Animator animator in mAnimators) animator.Enabled = visible;
        if (mAnimations is not null)
        {
            foreach (ClipAnimation animation in mAnimations)
            {
                if (hide) animation.Stop();
                animation.Enabled = visible;
            }
        }
        if (mRenderers is not null) foreach (Behaviour renderer in mRenderers) renderer.Enabled = visible;
        // The position is reset only when hiding; for a visible effect the argument has no effect,
        // as in the call from Play.
        if (hide && resetPosition) SetPosition(Vector3.Zero);
    }

    /// <summary>
    /// The light way to hide: it changes the flag and the active state but leaves emission,
    /// animations, position and the playing flag as they are, unlike SetVisible. The flag is kept
    /// even when no living object is bound.
    /// </summary>
    public void SetHideObject(bool hide)
    {
        mIsHidden = hide;
        if (mInstance.IsAlive()) mInstance!.SetActive(!hide);
    }

    /// <summary>Shows and plays every part at the play speed; the forward time is not used.</summary>
    public void Play(float forwardTime, bool clearFirst)
    {
        _ = forwardTime;
        if (!mInstance.IsAlive() || mIsFxHideByPerformance) return;
        // Showing comes before playing because SetVisible enables the animators and animations
        // that are started below.
        SetVisible(true, true);
        if (!mInstance!.ActiveSelf) mInstance.SetActive(true);
        if (mAnimators is not null) foreach (Animator animator in mAnimators) animator.Speed = mPlaySpeed;
        if (mAnimations is not null)
        {
            foreach (ClipAnimation animation in mAnimations)
            {
                // The speed is set before the tests below, so an animation that is skipped here
                // and started by a curve or an attacher already has it.
                ApplySpeed(animation, mPlaySpeed);
                string name = animation.SceneObject.Name;
                if (mCurveAnimations is not null && mCurveAnimations.Any(c => c.HasCurveInfo(name))) continue;
                // This ends the loop instead of skipping one entry: animations after an object
                // named exactly "clone" get neither the speed nor a start from this call.
                if (string.Equals(name, "clone", StringComparison.Ordinal)) break;
                if (mAttachPrefabs is not null && mAttachPrefabs.Any(a => a.IsPlayAnimationByAttach(name))) continue;
                animation.Play();
            }
        }
        if (mParticleSystems is not null)
        {
            for (int i = mParticleSystems.Length - 1; i >= 0; i--)
            {
                ParticleSystem ps = mParticleSystems[i];
                if (clearFirst) ps.Clear(false);
                ps.playbackSpeed = mPlaySpeed;
                // A pooled copy whose emission an owner switched off (an effect easing out) plays again whole.
                ps.enableEmission = true;
                ps.Play(false);
                // The setting can only turn looping on. When it is off, the system keeps its own
                // loop value, so effects built to loop still do.
                if (mLoop) ps.loop = true;
            }
        }
        mIsPlaying = true;
    }

    public void SetPlaySpeed(float speed)
    {
        // Clamped before the comparison, so two requests beyond the same limit count as the same
        // speed and the second one returns at once.
        speed = ParticleSystem.ClampSpeed(speed);
        // float.Epsilon is the smallest positive float, so this is in effect a test for equality
        // and even a tiny change of speed goes through.
        if (Math.Abs(speed - mPlaySpeed) <= float.Epsilon) return;
        mPlaySpeed = speed;
        // The new speed is already stored at this point. An effect that is not playing, or is
        // still a placeholder, gets it from the next Play.
        if (!mIsPlaying || !mInstance.IsAlive() || mIsFxHideByPerformance) return;
        if (mAnimators is not null) foreach (Animator animator in mAnimators) animator.Speed = speed;
        if (mAnimations is not null) foreach (ClipAnimation animation in mAnimations) ApplySpeed(animation, speed);
        if (mParticleSystems is not null) for (int i = mParticleSystems.Length - 1; i >= 0; i--) mParticleSystems[i].playbackSpeed = speed;
    }

    /// <summary>The speed goes to the state of the animation's own clip; one without a clip is left as it is.</summary>
    private static void ApplySpeed(ClipAnimation animation, float speed)
    {
        if (animation.Clip is { } clip) animation.SetSpeed(clip.Name, speed);
    }

    /// <summary>
    /// Only particle systems are paused; animators and legacy animations run on, and IsPlaying
    /// keeps its value.
    /// </summary>
    public void Pause()
    {
        if (!mInstance.IsAlive() || mParticleSystems is null) return;
        for (int i = mParticleSystems.Length - 1; i >= 0; i--) mParticleSystems[i].Pause();
    }

    /// <summary>
    /// Plays every listed system, whether or not Pause had stopped it, and does not touch the
    /// playing flag or the speed.
    /// </summary>
    public void Resume()
    {
        if (!mInstance.IsAlive() || mParticleSystems is null) return;
        for (int i = mParticleSystems.Length - 1; i >= 0; i--) mParticleSystems[i].Play();
    }

    /// <summary>
    /// Switching emission off lets the particles already born live out their time, so the effect
    /// fades instead of vanishing. Play switches it on again.
    /// </summary>
    public void EnableEmission(bool on)
    {
        if (!mInstance.IsAlive() || mParticleSystems is null) return;
        for (int i = mParticleSystems.Length - 1; i >= 0; i--) mParticleSystems[i].enableEmission = on;
    }

    /// <summary>Start sizes grow in place, so the object can no longer be pooled.</summary>
    public void SetScale(float factor)
    {
        // The factor multiplies the current size, so calls add up: 2 and then 3 make the start
        // size six times as large. The pooling mark falls even with no systems bound, and only
        // Reset or SetPoolable raises it again.
        if (mParticleSystems is not null) foreach (ParticleSystem ps in mParticleSystems) ps.startSize *= factor;
        mPoolable = false;
    }

    public void LookAtTarget(Vector3 point, bool rootOnly)
    {
        if (!mTransform.IsAlive()) return;
        LookAt(mTransform!, point);
        if (rootOnly || mParticleSystems is null) return;
        // Each system turns from its own position, so systems set apart from each other converge
        // on the point instead of sharing the root's direction.
        for (int i = mParticleSystems.Length - 1; i >= 0; i--) LookAt(mParticleSystems[i].Transform, point);
    }

    private static void LookAt(Transform t, Vector3 point)
    {
        Vector3 forward = point - t.Position;
        // A target closer than one millionth of a unit gives no usable direction, so the present
        // rotation stays.
        if (forward.LengthSquared() < 1e-12f) return;
        t.Rotation = Rotation.LookRotation(forward, Vector3.UnitY);
    }

    public override void SetLayer(int layer)
    {
        // Stored even without an object, because LoadResourceComplete gives this layer to the real
        // object. If the root already has the layer, the children are not visited, even if theirs
        // differ.
        mLayer = layer;
        if (!mInstance.IsAlive() || mInstance!.Layer == layer) return;
        SetLayerKeepingUi(mInstance, layer);
    }

    /// <summary>The object and every child take the layer, except children on the UI layer.</summary>
    internal static void SetLayerKeepingUi(SceneObject obj, int layer)
    {
        // Layers are bit positions in a 32-bit mask, so only 0 to 31 exist; any other value
        // changes nothing.
        if (layer is < 0 or > 31) return;
        obj.Layer = layer;
        foreach (Transform t in obj.Transform.DepthFirst(includeInactive: true))
        {
            // The root was set above, and it takes the layer even if it was on the UI layer; the
            // exception holds for its children only.
            if (t.SceneObject == obj || t.SceneObject.Layer == CommonConst.UINormalLayer) continue;
            t.SceneObject.Layer = layer;
        }
    }

    public void SetLightningEffect(Transform? targetTrans, int segmentFactor, Vector3 targetPos, Vector3 offset, Color color,
        float startWidth, float endWidth, float noise)
    {
        if (!mIsLoaded || !mInstance.IsAlive() || mIsFxHideByPerformance) return;
        // An added line goes into the list so that SetVisible switches it with the other parts. An
        // object that already has a line keeps it, and where the hook is not set nothing is added.
        if ((mLineRenderers is null || mLineRenderers.Length == 0) && EffectParts.AddLine?.Invoke(mInstance!) is { } line) mLineRenderers = [line];
        mChainLighting ??= EffectParts.AddChainLighting?.Invoke(mInstance!);
        if (mChainLighting is null) return;
        mChainLighting.SetChainTarget(targetPos, targetTrans, offset);
        // The target is set on every call, but colour, widths and noise only with a positive
        // segment factor. With 0 or less the lighting keeps the values it had.
        if (segmentFactor > 0) mChainLighting.SetChainArg(color, startWidth, endWidth, segmentFactor, noise);
    }

    /// <summary>
    /// Moves every direct child with exactly this name to the distortion layer, then starts the
    /// screen effect once, however many matched. Without a match the screen effect is not touched.
    /// </summary>
    public void SetMaskDistortionEffect(string? childName, float timeFactor, float strength, float delay, float duration,
        bool useAlphaMask, string? noiseTextureName, float maskDownsample, float screenDownsample)
    {
        if (!mIsLoaded || !mInstance.IsAlive() || mIsFxHideByPerformance) return;
        Transform t = mInstance!.Transform;
        if (t.ChildCount == 0) return;
        bool matched = false;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (!string.Equals(child.Name, childName, StringComparison.Ordinal)) continue;
            // The mask keeps the low five bits, so the result lies between 0 and 31 and is a valid
            // layer.
            child.Layer = MaskScreenDistortionEffect.SPECIALlAYER & 31;
            matched = true;
        }
        if (matched) ImageEffectManager.MaskScreenDistortionEffect(true, timeFactor, strength, delay, duration, useAlphaMask, noiseTextureName, maskDownsample, screenDownsample);
    }

    // ---- timing ----------------------------------------------------------------------------

    /// <summary>The play length owners add to the game clock; computed once per use.</summary>
    public float GetTimeOut()
    {
        // The first result is kept until Reset, so a play speed set after the first call does not
        // change the length returned.
        if (mTimeOut >= 0f) return mTimeOut;
        mTimeOut = 0f;
        // A fixed length wins over all measured parts and is returned as it stands, without the
        // division by the play speed below.
        if (mHasTimeout)
        {
            // A negative fixed length counts as none: a play-once effect ends at once, and the value stays cached.
            mTimeOut = Math.Max(0f, mParticleTimeout);
            return mTimeOut;
        }
        if (mParticleSystems is { Length: > 0 })
        {
            for (int i = mParticleSystems.Length - 1; i >= 0; i--)
            {
                ParticleSystem ps = mParticleSystems[i];
                float lifetime = ps.startLifetime;
                float t = ps.startDelay + lifetime;
                int n = ps.emission.burstCount;
                // Bursts are counted one after another, each with its time and a full lifetime.
                // With delay 0.5, lifetime 2 and bursts at 0 and 1, t starts at 2.5, grows to 4.5
                // and 7.5, and ends at 5.5 once the lifetime counted at the start is taken off.
                if (n > 0)
                {
                    if (mBurstBuffer.Length < n) mBurstBuffer = new ParticleBurst[n];
                    ps.emission.GetBursts(mBurstBuffer);
                    for (int b = 0; b < n; b++) t += mBurstBuffer[b].time + lifetime;
                    t -= lifetime;
                }
                // A system that emits steadily and does not loop gives birth until its duration
                // ends, so that is added: 5.5 with a duration of 5 makes 10.5. A looping system
                // counts without its duration.
                if (!ps.loop && ps.emissionRate >= 0.01f) t += ps.duration;
                mTimeOut = Math.Max(mTimeOut, t);
            }
            // Clips run beside the particles, so the longest part decides and the lengths are not
            // added up.
            if (mAnimations is not null)
            {
                foreach (ClipAnimation animation in mAnimations)
                {
                    if (animation.Clip is { } clip) mTimeOut = Math.Max(mTimeOut, clip.Length);
                }
            }
        }
        else if (mAnimations is { Length: > 0 })
        {
            foreach (ClipAnimation animation in mAnimations)
            {
                if (animation.Clip is { } clip) mTimeOut = Math.Max(mTimeOut, clip.Length);
            }
        }
        else if (mAnimators is { Length: > 0 })
        {
            try
            {
                // Reached only when there are neither particle systems nor legacy animations. The
                // first animator's current state on layer 0 stands for the whole effect, and a
                // failure counts as length 0.
                mTimeOut = mAnimators[0].GetCurrentAnimatorStateInfo(0).length;
            }
            catch (Exception)
            {
                VuskLog.LogWarning("Get Animator length failed !!! fx = {0}", mFxName);
                mTimeOut = 0f;
            }
        }
        // Turns content time into clock time: 10.5 at speed 2 lasts 5.25. At speed 0 the undivided
        // length is kept, which avoids a division by zero.
        if (mPlaySpeed != 0f) mTimeOut /= mPlaySpeed;
        return mTimeOut;
    }

    public float GetAttachDelay()
    {
        if (mAttachDelay >= 0f) return mAttachDelay;
        mAttachDelay = 0f;
        if (mAttachPrefabs is null) return mAttachDelay;
        for (int i = mAttachPrefabs.Length - 1; i >= 0; i--)
        {
            // The longest delay wins, with a margin of 0.1: delays of 0.5 and 0.2 give 0.6. Delays
            // of zero or less are passed over, so an effect with no others returns 0.
            float delay = mAttachPrefabs[i].m_fDelayTime;
            if (delay > 0f && delay + 0.1f > mAttachDelay) mAttachDelay = delay + 0.1f;
        }
        return mAttachDelay;
    }

    /// <summary>Moves terrain-following parts by the ground height difference around the owner; true when the effect has any such part.</summary>
    public bool AdjustHeights(Vector3 ownerPosition, float ownerYaw)
    {
        if (!mInstance.IsAlive()) return false;
        IEffectHeightFollower[] parts = mInstance!.GetComponentsInChildren<IEffectHeightFollower>(true);
        if (parts.Length == 0) return false;
        TerrainHelper terrain = TerrainHelper.GetInstance();
        float baseHeight = terrain.GetNowPosHeight(ownerPosition.X, ownerPosition.Z);
        foreach (IEffectHeightFollower part in parts)
        {
            // Skipped parts keep their height but still count for the result, which says only that
            // such parts exist.
            if (part.effectchange != 1 || part.distance <= 0f) continue;
            // Turns a yaw measured from +Z into an angle measured from +X, in radians. With yaw 0
            // and part angle 0 this is 90 degrees, so the height is sampled at Z plus the
            // distance; with yaw 90 it is 0 and the sample lies at X plus the distance.
            float a = (90f - ownerYaw - part.angle) * 0.017453292f;
            float h = terrain.GetNowPosHeight(ownerPosition.X + MathF.Cos(a) * part.distance, ownerPosition.Z + MathF.Sin(a) * part.distance);
            part.ChangeHeight(h - baseHeight);
        }
        return true;
    }

    // ---- loading ---------------------------------------------------------------------------

    /// <summary>Swaps the waiting placeholder for the real object once the template is in.</summary>
    public void LoadResourceComplete(ParticleInstance instance)
    {
        _ = instance;
        // Only a record still waiting on a living placeholder is served, so a second call after
        // the swap does nothing.
        if (!mIsFxHideByPerformance || !mInstance.IsAlive()) return;
        FxManager manager = FxManager.GetInstance();
        // A pooled object is preferred, and a clone is made only when the pool has none. If both
        // fail, the record stays on its placeholder with the flag up.
        SceneObject? real = manager.GetFromInstancePool(mInstanceKey);
        bool pooled = real is not null;
        real ??= manager.CloneTemplate(mFxName);
        if (real is null)
        {
            VuskLog.LogError("Error:Load effect failed! name: {0}", mFxName);
            return;
        }
        SceneObject placeholder = mInstance!;
        // A layer given to the placeholder meanwhile takes precedence over the stored one, unless
        // it is the default layer.
        if (placeholder.Layer != CommonConst.DefaultLayer) mLayer = placeholder.Layer;
        SetLayerKeepingUi(real, mLayer);
        // Bound like a first binding: a fresh clone is trimmed for the strategy, "_spcl" parts close.
        mIsFxHideByPerformance = false;
        // Tells the binding whether to trim: an object from the pool skips the hide strategy, a
        // new clone goes through it.
        mReused = pooled;
        SceneObject? old = ReplaceInstance(real);
        manager.ReturnPlaceholder(old);
        manager.AddActiveParticleCount(mFxName, this);
        mIsLoaded = true;
        if (StatHelper.mInstance is { } stat && stat.GetOpenLogDebug())
        {
            VuskLog.LogDebug("ParticleInstance LoadResourceComplete name {0}  instance partical over ", mFxName);
        }
    }

    public void OnFirstLoaded()
    {
        if (mAlwaysShown) mIsHidden = false;
        if (mSucCallBack is null) return;
        Lua.LuaFunction callback = mSucCallBack;
        // The field is emptied before the call, so a callback that registers a new one does not
        // have it wiped afterwards, and a nested call cannot run the same function twice.
        mSucCallBack = null;
        try
        {
            callback.Call();
        }
        catch (Lua.LuaException ex)
        {
            // An error in the script is logged and goes no further. The function is disposed in
            // either case, and other exceptions pass on to the caller.
            VuskLog.LogError("{0}", ex.Message);
        }
        finally
        {
            callback.Dispose();
        }
    }

    private void DisposeCallback()
    {
        mSucCallBack?.Dispose();
        mSucCallBack = null;
    }

    // ---- counts and accessors --------------------------------------------------------------

    public int GetSerial()
    {
        // Given on first request, so records that are never asked use up no number.
        if (mSerial == -1) mSerial = ++mSerialCounter;
        return mSerial;
    }

    public int GetPlayingSystemCount()
    {
        if (mParticleSystems is null) return 0;
        int n = 0;
        foreach (ParticleSystem ps in mParticleSystems) if (ps.IsAlive() && ps.isPlaying) n++;
        return n;
    }

    public int GetParticleCount()
    {
        if (mParticleSystems is null) return 0;
        int n = 0;
        foreach (ParticleSystem ps in mParticleSystems) if (ps.IsAlive() && ps.isPlaying) n += ps.particleCount;
        return n;
    }

    /// <summary>Stops and disables every legacy animation under the object, inactive ones too.</summary>
    public static void StopAllAnimations(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        foreach (ClipAnimation animation in obj!.GetComponentsInChildren<ClipAnimation>(true))
        {
            animation.Stop();
            animation.Enabled = false;
        }
    }

    public bool HasObject() => mInstance.IsAlive();

    public string GetFxName() => mFxName;
    public void SetFxName(string? name) => mFxName = name ?? "";
    public string GetInstanceKey() => mInstanceKey;
    public void SetInstanceKey(string? key) => mInstanceKey = key ?? "";
    public int GetHideAdvanceEffect() => mHideAdvanceEffect;
    public void SetHideAdvanceEffect(int strategy) => mHideAdvanceEffect = strategy;
    public bool IsFxHideByPerformance() => mIsFxHideByPerformance;
    public void SetFxHideByPerformance(bool hidden) => mIsFxHideByPerformance = hidden;
    public bool IsLoaded() => mIsLoaded;
    public void SetLoaded(bool loaded) => mIsLoaded = loaded;
    public bool IsPoolable() => mPoolable;
    public void SetPoolable(bool poolable) => mPoolable = poolable;
    public bool IsHidden() => mIsHidden;
    public bool IsPlaying() => mIsPlaying;
    public void SetLoop(bool loop) => mLoop = loop;
    public void SetAlwaysShown(bool shown) => mAlwaysShown = shown;
    public void SetFitScale(bool fit) => mFitScale = fit;
    public bool IsFitScale() => mFitScale;
    public void SetReused(bool reused) => mReused = reused;
    public bool IsReused() => mReused;
    public Vector3 GetOriginalEulerAngles() => mOriginalEulerAngles;
    public float GetTrailTime() => mTrailTime;
    public int GetLayerSetting() => mLayer;

    public void SetSucCallBack(Lua.LuaFunction? callback)
    {
        // The record owns the function it is given: the one held before is disposed here uncalled,
        // and the new one after its call or on Reset. Null just clears it.
        DisposeCallback();
        mSucCallBack = callback;
    }

    /// <summary>Starts serials from 1 again (tests).</summary>
    internal static void ResetSerialsForTests() => mSerialCounter = 0;
}
