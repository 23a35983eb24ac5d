/*
 * Leaves a row of posed model copies ahead of the spot where the effect was opened. SetArg stores
 * the owner and timings, Open captures clip name, facing and position, and OnUpdate advances one
 * timer that creates the ghosts, starts the fade and finally calls Close. Close drops the owner,
 * so SetArg has to come before each Open.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Render;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Model.Render;

/// <summary>
/// A short row of poses of the playing clip spread along the model's facing direction for a
/// lifetime, fading out at its end. The model steps it every frame, enabled or not.
/// </summary>
public sealed class SkillGhost : GhostTrail
{
    private float mLifeTime = 2f;
    private float mTimer;
    private float mFadeOutTime = 1f;
    private float mFadeStep;
    private bool mIsOpen;
    private float mAlpha = 0.75f;
    private int mMaxCntGhostObj = 3;
    private float mDeltaDis = 5f;
    private Vector3 mDirection;
    private Vector3 mStartPosition;
    private Quaternion mStartRotation = Quaternion.Identity;
    private string mAnimName = "";
    private int mGhostIndex;
    private float mCreateIntervalTime = 0.2f;

    public SkillGhost() : base(3, 6)
    {
    }

    public bool IsOpen => mIsOpen;

    public float FadeStep => mFadeStep;

    public Vector3 Direction => mDirection;

    public void SetArg(ModelObject? owner, float alpha, int maxCount, float lifeTime, float fadeOutTime, float createInterval, float deltaDistance)
    {
        mOwner = owner;
        mAlpha = alpha;
        mMaxCntGhostObj = GhostCount(maxCount);
        mLifeTime = Seconds(lifeTime);
        mFadeOutTime = Seconds(fadeOutTime);
        mCreateIntervalTime = Seconds(createInterval);
        // NaN or infinity becomes 0, which stacks the ghosts on the start position instead of
        // giving them unusable coordinates.
        mDeltaDis = float.IsFinite(deltaDistance) ? deltaDistance : 0f;
        // Alpha step for one OnUpdate call, fixed here from the current frame's length: a 1 s fade
        // at 0.02 s per frame gives 1 / (1 / 0.02) = 0.02.
        mFadeStep = 1f / (mFadeOutTime / Time.DeltaTime);
    }

    public void Open()
    {
        HideAll();
        if (mOwner is null)
        {
            Close();
            return;
        }
        Enabled = true;
        mIsOpen = true;
        mTimer = 0f;
        mGhostIndex = 0;
        CaptureStart();
    }

    public void Close()
    {
        mIsOpen = false;
        SwitchOff();
        mOwner = null;
        mAnimName = "";
        HideAll();
    }

    /// <summary>
    /// Runs once per Open, so the row keeps its place and heading when the model moves or turns
    /// afterwards.
    /// </summary>
    private void CaptureStart()
    {
        mAnimName = mOwner!.GetCurrentAnimationName() ?? "";
        SceneObject? instance = mOwner.GetInstanceObj();
        if (!instance.IsAlive()) return;
        Transform t = instance!.Transform;
        // The facing direction without the model's pitch adjustment.
        Quaternion unpitched = Rotation.AngleAxis(-ModelObject.sPitchAngle, Vector3.UnitX) * t.Rotation;
        mDirection = Vector3.Transform(Vector3.UnitZ, unpitched);
        mStartPosition = t.Position;
        mStartRotation = t.Rotation;
    }

    private void CreateGhost()
    {
        if (mOwner is null || !mOwner.GetInstanceObj().IsAlive() || string.IsNullOrEmpty(mAnimName)) return;
        // The extra 2 keeps the last pose short of 1: with 3 ghosts the step is 1/5 and the
        // samples are 0.2, 0.4 and 0.6.
        float step = 1f / (mMaxCntGhostObj + 2);
        // Raised before use, so the first ghost stands one distance ahead of the start: 5, 10 and
        // 15 with the default spacing. The early return above leaves the index alone, so the next
        // OnUpdate tries that ghost again.
        mGhostIndex++;
        Vector3 position = mStartPosition + mDirection * mDeltaDis * mGhostIndex;
        SceneObject? ghost = TakeFreeGhost(position, mStartRotation) ?? CreateGhostObject(position, mStartRotation);
        if (ghost is not null) PoseAtStep(ghost, step);
    }

    private SceneObject? CreateGhostObject(Vector3 position, Quaternion rotation)
    {
        SceneObject? ghost = CopyOfFirstGhost(position, rotation) ?? CopyFromSpawn(position, rotation, out _);
        AttachToTempRoot(ghost);
        return ghost;
    }

    private void PoseAtStep(SceneObject ghost, float step)
    {
        if (ghost.GetComponent<ClipAnimation>() is { } animation) animation.SampleAt(mAnimName, mGhostIndex * step);
        mGhostObjects.Add(ghost);
        ApplyGhostMaterials(ghost);
    }

    protected override void Dress(Material material)
    {
        if (TransparentOf(material.Shader) is { } transparent) material.Shader = transparent;
        material.Color = WithAlpha(material.Color, mAlpha);
        if (material.HasProperty(ShaderManager.IntensityId)) material.SetFloat(ShaderManager.IntensityId, 1f);
    }

    public void OnUpdate()
    {
        if (!mIsOpen) return;
        mTimer += Time.DeltaTime;
        // Creates at most one ghost per call. With an interval of 0.2 s the thresholds are 0, 0.2
        // and 0.4, so the first appears on the first update.
        if (mGhostIndex < mMaxCntGhostObj && mTimer >= mCreateIntervalTime * mGhostIndex) CreateGhost();
        if (mTimer >= mLifeTime)
        {
            Close();
            return;
        }
        // A life of 2 s with a 1 s fade holds full alpha until 1 s.
        if (mTimer < mLifeTime - mFadeOutTime) return;
        foreach ((_, Material?[] materials) in mGhostMaterials)
        {
            // Caught per ghost, so one failing material set does not stop the others from fading.
            try
            {
                MaterialWrites.FadeAlpha(materials, mFadeStep);
            }
            catch (Exception ex)
            {
                VuskLog.LogWarning("SkillGhost Update Exception: {0}", ex.ToString());
            }
        }
    }

    protected override void OnDestroy()
    {
        mOwner = null;
        mAnimName = "";
        DestroyAll();
    }
}
