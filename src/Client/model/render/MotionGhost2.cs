/*
 * Leaves fading copies of a model behind it as it moves. SetArg names the owner and settings, Open
 * starts sampling, and the caller then drives OnUpdate, which fades the existing ghosts before it
 * adds a new one. TakeSnapshot reuses a free ghost or creates one, poses it like the owner where
 * needed and gives it ghost materials, which Dress styles. The ghost and material lists come from
 * GhostTrail. Close hides the ghosts at once, and OnUpdate lets go of the owner later.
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
/// A trail of pose snapshots behind a moving model: every sample interval a ghost copy takes the
/// model's pose, and every older ghost loses a share of its alpha, so a few fading copies follow.
/// The model steps it every frame, enabled or not.
/// </summary>
public sealed class MotionGhost2 : GhostTrail
{
    public const string SoulShaderName = "R9/ModelEffect/SoulModel";
    private const float SpawnScale = 0.667f;

    private float mSampleInterval = 0.03f;
    private float mSampleTimer;
    private float mFalloffFactor = 0.2f;
    private bool mIsOpen;
    private float mDuration = 1.5f;
    private float mCloseTimer;
    private Color mGhostColor = Color.white;
    private int mMaxCntGhostObj = 3;
    private Shader? mSoulShader;
    private bool mUseSoulShader;

    public MotionGhost2() : base(8, 8)
    {
    }

    public bool IsOpen => mIsOpen;

    public int MaxCount => mMaxCntGhostObj;

    public float FalloffFactor => mFalloffFactor;

    protected override bool ParkHidden => true;

    protected override void Awake() => mSoulShader = ShaderManager.Instance.FindShader(SoulShaderName, true);

    public void SetArg(ModelObject? owner, bool useSoulShader, Color color, float sampleInterval, float maxCount, float duration)
    {
        mOwner = owner;
        mUseSoulShader = useSoulShader;
        mGhostColor = color;
        mSampleInterval = Seconds(sampleInterval);
        mDuration = Seconds(duration);
        mMaxCntGhostObj = GhostCount(maxCount);
        // A limit of 3 gives 1 / 4 = 0.25 per fade pass; the added 1 also keeps the divisor above
        // zero for a limit of 0.
        mFalloffFactor = 1f / (mMaxCntGhostObj + 1);
    }

    public void Open()
    {
        HideAll();
        if (mOwner is null)
        {
            HideAll();
            SwitchOff();
            return;
        }
        Enabled = true;
        mIsOpen = true;
        // Starting below zero delays the first snapshot to two intervals: with 0.03 the timer runs
        // from -0.03 to 0.03, which takes 0.06 seconds.
        mSampleTimer = -mSampleInterval;
    }

    /// <summary>
    /// Keeps the owner for another mDuration seconds, so an Open within that time works without a
    /// new SetArg.
    /// </summary>
    public void Close()
    {
        HideAll();
        mCloseTimer = 0f;
        mIsOpen = false;
    }

    public void OnUpdate()
    {
        float dt = Time.DeltaTime;
        mSampleTimer += dt;
        // Fading runs before TakeSnapshot, so a new ghost is not faded in the frame that creates
        // it.
        if (mSampleTimer >= mSampleInterval) FadePass();
        if (!mIsOpen)
        {
            if (mOwner is null) return;
            mCloseTimer += dt;
            if (mCloseTimer >= mDuration)
            {
                HideAll();
                SwitchOff();
                mOwner = null;
            }
            return;
        }
        if (mSampleTimer >= mSampleInterval)
        {
            // The limit is tested before the new ghost is added, so the list can hold one more
            // than the limit: with 3, three ghosts pass the test and the new one makes four.
            if (mGhostObjects.Count > mMaxCntGhostObj) RetireOldest(mGhostObjects.Count - mMaxCntGhostObj);
            mSampleTimer = 0f;
            TakeSnapshot();
        }
    }

    private void FadePass()
    {
        for (int i = 0; i < mGhostMaterials.Count; i++)
        {
            // The try sits inside the loop so that a failure on one ghost's materials is logged
            // and the pass goes on with the next.
            try
            {
                if (MaterialWrites.FadeAlpha(mGhostMaterials[i].Materials, mFalloffFactor) <= 0.01f) RetireOldest(1);
            }
            catch (Exception ex)
            {
                VuskLog.LogWarning("MotionGhost2 Update Exception: {0}", ex.ToString());
            }
        }
    }

    private void TakeSnapshot()
    {
        if (mOwner is null) return;
        SceneObject? instance = mOwner.GetInstanceObj();
        if (!instance.IsAlive())
        {
            VuskLog.LogWarning("Scenelet is null!! Close motion ghost !!");
            HideAll();
            SwitchOff();
            mOwner = null;
            return;
        }
        Vector3 position = instance!.Transform.Position;
        Quaternion rotation = instance.Transform.Rotation;
        // Stays true when a free ghost is reused, because the right side of ?? is then not
        // evaluated and the out argument is not written; a reused ghost still has an old pose.
        bool needsPose = true;
        SceneObject? ghost = TakeFreeGhost(position, rotation) ?? CreateGhostObject(position, rotation, out needsPose);
        if (ghost is null) return;
        if (needsPose || mOwner.HaveChangedFashion()) PoseLikeOwner(ghost);
        mGhostObjects.Add(ghost);
        ApplyGhostMaterials(ghost);
    }

    /// <summary>
    /// Copies the first ghost when there is a live one and the owner's look is unchanged; otherwise
    /// it builds from the spawn copy, since an existing ghost would show the former look.
    /// </summary>
    private SceneObject? CreateGhostObject(Vector3 position, Quaternion rotation, out bool needsPose)
    {
        SceneObject? ghost;
        if (mOwner!.HaveChangedFashion() || mGhostObjects.Count == 0 || !mGhostObjects[0].IsAlive())
        {
            ghost = CopyFromSpawn(position, rotation, out bool fromTemplate);
            needsPose = fromTemplate;
            if (ghost is not null) ghost.Transform.LocalScale = new Vector3(SpawnScale);
        }
        else
        {
            ghost = CopyOfFirstGhost(position, rotation);
            needsPose = true;
        }
        AttachToTempRoot(ghost);
        return ghost;
    }

    private void PoseLikeOwner(SceneObject ghost)
    {
        if (ghost.GetComponent<Animator>() is not { } animator || mOwner is null) return;
        string? name = mOwner.GetCurrentAnimationName();
        // Without a current animation of positive length the ghost keeps the pose it has.
        if (string.IsNullOrEmpty(name) || mOwner.GetAnimateLength(name) <= 0f) return;
        animator.Play(name, 0, mOwner.GetCurrentAnimationNormalizedTime());
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        // A step of zero seconds applies the state set by Play at once, without moving the
        // animation on.
        animator.Update(0f);
    }

    protected override void Dress(Material material)
    {
        if (mUseSoulShader)
        {
            if (mSoulShader.IsAlive()) material.Shader = mSoulShader!;
        }
        else
        {
            if (TransparentOf(material.Shader) is { } transparent) material.Shader = transparent;
            // Asked after the shader swap, so the answer is for the shader now in use.
            if (material.HasProperty(ShaderManager.CutoffId)) material.SetFloat(ShaderManager.CutoffId, 0.05f);
            if (material.HasProperty(ShaderManager.IntensityId)) material.SetFloat(ShaderManager.IntensityId, 1f);
        }
        // Set in both cases, also when the soul shader was not found and the material keeps its
        // own; it gives the ghost its starting alpha.
        material.Color = mGhostColor;
    }

    protected override void OnDestroy() => DestroyAll();
}
