/*
 * Keeps where a model stands, which way it faces, its size and whether it shows, and carries this
 * over to its root transform or, while it rides, to its mount's. Position changes go through
 * SetPosition, which also sees to ground tilt, circle shadow and head light. Turning works in
 * increments: SmoothDir stores the wanted angle and the remaining turn, UpdateSmoothDir works that
 * off a step per call, and ImmediateDir does it at once. So the root must be turned by just as
 * much as mCurAngle changes, or the stored and the visible facing drift apart. Position, angle and
 * scale are fields, so they outlast an instance and can be applied to the next.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.World;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    /// <summary>
    /// A remaining turn of this many degrees or less counts as finished.
    /// </summary>
    private const float AngleEpsilon = 0.001f;
    /// <summary>
    /// Ground counts as flat while both X and Z of its normal lie within this; for a unit normal
    /// leaning along one axis that is a slope of about 2.9 degrees.
    /// </summary>
    private const float FlatNormal = 0.05f;
    private const float NoGroundProbe = -1f;

    // ---- placement ------------------------------------------------------------------------

    public void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    /// <summary>
    /// The position is stored first, because AlignToGround and the circle shadow read mPosition.
    /// While riding, only the mount is moved: the rider hangs on its bone and follows.
    /// </summary>
    [LuaIgnore]
    public void SetPosition(Vector3 position)
    {
        mPosition = position;
        if (mEntityType == EntityType.User) PlaneReflection.SetTransformPosition(position);
        AlignToGround();
        if (mIsRiding && mMount is not null)
        {
            mMount.SetPosition(position);
        }
        else
        {
            mRootPart.SetPosition(mPosition);
            if (mCircleShadowOn) UpdateCircleShadowPosition();
        }
        UpdateHeadLightPosition();
    }

    public void SetPositionByDistance(Vector3 delta) => SetPosition(mPosition + delta);

    public Vector3 GetPosition() => mPosition;

    public void SetLocalPosition(float x, float y, float z)
    {
        // Needs a parent, and leaves mPosition as it was, so the next SetPosition overrides what
        // is set here.
        if (IsValid() && mRootPart.GetTransform()!.Parent is not null) mRootPart.GetTransform()!.LocalPosition = new Vector3(x, y, z);
    }

    [LuaIgnore]
    public void UpdateCircleShadowPosition()
    {
        if (!mCircleShadowTransform.IsAlive()) return;
        // Large models get a smaller lift: scale 4 gives 0.025, while anything under 2 keeps 0.1.
        float lift = mScale < 2f ? 0.1f : 0.1f / mScale;
        float ground = TerrainHelper.Instance.GetNowPosHeight(mPosition.X, mPosition.Z);
        // The probe answers -1 where it finds no ground: the shadow keeps the model's own height.
        float y = MathF.Abs(ground - NoGroundProbe) < 1e-4f ? mPosition.Y : ground + lift;
        sTmpPosition = new Vector3(mPosition.X, y, mPosition.Z);
        mCircleShadowTransform!.Position = sTmpPosition;
    }

    public void OpenMoveChangeAngle(bool on)
    {
        // Switching off stands the model upright and keeps its yaw. Switching on turns nothing
        // until the next AlignToGround.
        if (mMoveChangeAngle && !on && mRootPart.GetTransform() is { } t) t.EulerAngles = new Vector3(0f, t.EulerAngles.Y, 0f);
        mMoveChangeAngle = on;
    }

    /// <summary>
    /// Leans the model to the slope under mPosition. An upright model takes the full tilt at once;
    /// one already leaning follows by at most 1 degree per axis and call, which smooths changes of
    /// slope. Yaw is kept on each path.
    /// </summary>
    [LuaIgnore]
    public void AlignToGround()
    {
        if (!mMoveChangeAngle || mRootPart.GetTransform() is not { } t) return;
        Vector3 e = t.EulerAngles;
        Vector3 n = TerrainHelper.Instance.GetNowPosNormal(mPosition.X, mPosition.Z);
        if (n.X > -FlatNormal && n.X < FlatNormal && n.Z > -FlatNormal && n.Z < FlatNormal)
        {
            if (e.X != 0f && e.Z != 0f) t.EulerAngles = new Vector3(0f, e.Y, 0f);
            return;
        }
        float r = MathF.Sqrt(n.X * n.X + n.Z * n.Z);
        // The slope's direction relative to the model's yaw, which splits the tilt into pitch and
        // roll. Normal (0, 0.866, 0.5) at yaw 0 gives a = 0, so targetX is 30 and targetZ 0; at
        // yaw 90 the same slope gives targetX 0 and targetZ 30.
        float a = MathF.Atan2(n.X, n.Z) - e.Y / 180f * MathF.PI;
        float targetX = 90f - MathF.Atan2(n.Y, r * MathF.Cos(a)) * 180f / MathF.PI;
        float targetZ = MathF.Atan2(n.Y, r * MathF.Sin(a)) * 180f / MathF.PI - 90f;
        if (e.X == 0f && e.Z == 0f)
        {
            t.EulerAngles = new Vector3(targetX, e.Y, targetZ);
            return;
        }
        // Angles may be given as 350 or as -10, so the difference is wrapped: from 350 to a target
        // of 10 it is -340, which becomes 20.
        float dx = Wrap180(targetX - e.X);
        float dz = Wrap180(targetZ - e.Z);
        if (dx == 0f && dz == 0f) return;
        // Within 1 degree the target itself is taken, so the tilt settles instead of swinging
        // around it.
        float x = dx < -1f ? e.X - 1f : dx > 1f ? e.X + 1f : targetX;
        float z = dz < -1f ? e.Z - 1f : dz > 1f ? e.Z + 1f : targetZ;
        t.EulerAngles = new Vector3(x, e.Y, z);
    }

    private static float Wrap180(float d)
    {
        // Two passes, as one can fall short: 700 becomes 340, then -20. Differences up to 900
        // either way end within 180.
        for (int i = 0; i < 2; i++)
        {
            if (d > 180f) d -= 360f;
            else if (d < -180f) d += 360f;
        }
        return d;
    }

    // ---- rotation ---------------------------------------------------------------------------

    /// <summary>The root turned for the model: the mount's while riding.</summary>
    private PartElement TurnTarget => mIsRiding && mMount is not null ? mMount.mRootPart : mRootPart;

    public void SetRotate(Vector3 axis, float angle, int space)
    {
        // A zero axis is refused because normalising it would give NaN and spoil the rotation.
        if (!IsValid() || TurnTarget.GetTransform() is not { } t || axis.LengthSquared() == 0f) return;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathF.PI / 180f);
        // The side of the product picks the axes: with space 0 the turn is about the world's axes,
        // otherwise about the model's own. mCurAngle is not updated.
        t.Rotation = space == 0 ? q * t.Rotation : t.Rotation * q;
    }

    /// <summary>
    /// Turns about the world's Y axis, on top of the present rotation.
    /// </summary>
    public void SetRotateZ(float angle)
    {
        if (!IsValid() || TurnTarget.GetTransform() is not { } t) return;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f) * t.Rotation;
    }

    public void SetRotateByEuler(Vector3 euler)
    {
        if (IsValid() && TurnTarget.GetTransform() is { } t) t.EulerAngles = euler;
    }

    public void SetLocalRotate(Vector3 euler)
    {
        if (IsValid()) mRootPart.GetTransform()!.LocalEulerAngles = euler;
    }

    /// <summary>
    /// Adds mCurAngle to the rotation the root has now, so it yields the stored facing only on a
    /// root not yet turned; a second call would turn it again.
    /// </summary>
    public void RefreshDir()
    {
        if (TurnTarget.GetTransform() is { } t) RotateSelfUp(t, mCurAngle);
    }

    /// <summary>
    /// As the right factor the turn goes about the model's own up axis, so a pitch or ground tilt
    /// is kept.
    /// </summary>
    private static void RotateSelfUp(Transform t, float degrees) =>
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    // ---- facing -----------------------------------------------------------------------------

    public void SmoothDir(Vector3 direction)
    {
        // A vertical direction has no facing, so a turn already under way simply goes on.
        if (!WantDirection(direction, out float e)) return;
        mWantedAngle = e;
        mDeltaAngle = NormaliseTurn(e - mCurAngle);
    }

    /// <summary>
    /// Only records the turn; UpdateSmoothDir carries it out. From 350 to 10 the difference of -340
    /// becomes a turn of 20.
    /// </summary>
    public void SmoothDir(float angle)
    {
        mWantedAngle = angle;
        mDeltaAngle = NormaliseTurn(angle - mCurAngle);
    }

    /// <summary>Records the horizontal direction; false for a vertical one. e is its facing in degrees.</summary>
    private bool WantDirection(Vector3 direction, out float e)
    {
        // Height is dropped before normalising: (3, 5, 4) becomes (0.6, 0, 0.8).
        var flat = new Vector3(direction.X, 0f, direction.Z);
        e = 0f;
        mWantedDir = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Vector3.Zero;
        if (mWantedDir.X == 0f && mWantedDir.Z == 0f) return false;
        sTmpRotation = Rotation.LookRotation(mWantedDir, Vector3.UnitY);
        e = Rotation.ToEuler(sTmpRotation).Y;
        return true;
    }

    /// <summary>The signed turn the short way; a half turn goes the negative way.</summary>
    private static float NormaliseTurn(float t)
    {
        // 190 becomes -170, 180 becomes -180, and -180 stays. It wraps only once, so differences
        // beyond 540 either way would remain out of range.
        if (t > 0f) return t >= 180f ? t - 360f : t;
        if (t < 0f) return t < -180f ? t + 360f : t;
        return 0f;
    }

    public void ImmediateDir(Vector3 direction)
    {
        if (!IsValid()) return;
        if (!WantDirection(direction, out float e)) return;
        mWantedAngle = e;
        // Must be worked out before mCurAngle is overwritten. Measuring from mCurAngle also
        // replaces a smooth turn in progress, as the root has been turned just that far.
        mDeltaAngle = NormaliseTurn(e - mCurAngle);
        mCurAngle = e;
        if (TurnTarget.GetTransform() is { } t) RotateSelfUp(t, mDeltaAngle);
        mDeltaAngle = 0f;
    }

    /// <summary>
    /// mSmoothRotateSpeed is in degrees per call, with no time factor, so the turning rate depends
    /// on how often this is called.
    /// </summary>
    [LuaIgnore]
    public void UpdateSmoothDir()
    {
        if (MathF.Abs(mDeltaAngle) <= AngleEpsilon) return;
        float s = mSmoothRotateSpeed;
        float step;
        float before = mDeltaAngle;
        if (mDeltaAngle > 0f)
        {
            mCurAngle += s;
            if (mCurAngle > 360f) mCurAngle -= 360f;
            mDeltaAngle -= s;
            step = s;
            if (mDeltaAngle <= 0f)
            {
                // The last step is only what remained: with 5 degrees left and a speed of 8 the
                // root turns by 5, and mCurAngle is set to the wanted angle, so no rounding error
                // is left over.
                step = before;
                mCurAngle = mWantedAngle;
                mDeltaAngle = 0f;
            }
        }
        else
        {
            mCurAngle -= s;
            if (mCurAngle < 0f) mCurAngle += 360f;
            mDeltaAngle += s;
            step = -s;
            if (mDeltaAngle >= 0f)
            {
                step = before;
                mCurAngle = mWantedAngle;
                mDeltaAngle = 0f;
            }
        }
        // Unlike TurnTarget this leaves out a flying mount: there the rider's own root is turned.
        PartElement target = mIsRiding && mMount is not null && !mMount.mIsFlyMount ? mMount.mRootPart : mRootPart;
        if (target.GetTransform() is { } t && t.IsAlive()) RotateSelfUp(t, step);
    }

    public void SetSmoothRotateSpeed(float speed) => mSmoothRotateSpeed = speed;

    public Vector3 GetWantedEulerAngle() => WantedEuler(0f);

    public Vector3 GetWantedEulerAngleWithoutAdjustAngle() => WantedEuler(sPitchAngle);

    /// <summary>
    /// Finds the facing after the pending turn by turning the root for real, reading its angles and
    /// putting the old rotation back. The restore must stay on each path that turns the root.
    /// </summary>
    private Vector3 WantedEuler(float pitch)
    {
        if (!IsValid()) return Vector3.Zero;
        Transform t = mRootPart.GetTransform()!;
        if (MathF.Abs(mDeltaAngle) <= AngleEpsilon && pitch == 0f) return t.EulerAngles;
        Quaternion kept = t.Rotation;
        RotateSelfUp(t, mDeltaAngle);
        // The left factor with a negative angle takes off the world X pitch that UnBindMount puts
        // on.
        if (pitch != 0f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.PI / 180f) * t.Rotation;
        Vector3 euler = t.EulerAngles;
        t.Rotation = kept;
        return euler;
    }

    public Vector3 GetForwardDir() => IsValid() ? mRootPart.GetTransform()!.Forward : Vector3.Zero;

    [LuaIgnore]
    public float GetWantedAngle() => mWantedAngle;

    [LuaIgnore]
    public float GetCurAngle() => mCurAngle;

    [LuaIgnore]
    public float GetDeltaAngle() => mDeltaAngle;

    // ---- scale and bounds -----------------------------------------------------------------

    public void SetScale(float scale)
    {
        // Zero is refused as well as negative values, and the last scale stays.
        if (scale <= 0f)
        {
            VuskLog.LogWarning("SetScale:Scale can't be negative");
            return;
        }
        mScale = scale;
        ApplyScale();
        if (mCircleShadowOn) UpdateCircleShadowPosition();
    }

    [LuaIgnore]
    public void ApplyScale()
    {
        // Starts from mOriginScale each time, so repeated calls do not multiply up: origin 1.5
        // with scale 2 is 3 however often this runs.
        if (IsValid()) mRootPart.GetTransform()!.LocalScale = mOriginScale * mScale;
    }

    public void SetBoundsSize(Vector3 size)
    {
        if (!IsValid())
        {
            InvalidWarning("SetBoundsSize");
            return;
        }
        if (mRootPart.GetBoxCollider() is { } c) c.Size = size;
    }

    public void SetBoundsCenter(Vector3 center)
    {
        if (!IsValid())
        {
            InvalidWarning("SetBoundsCenter");
            return;
        }
        if (mRootPart.GetBoxCollider() is { } c) c.Center = center;
    }

    public void SetSkinMeshRenderBounds(Vector3 center, Vector3 size)
    {
        if (!IsValid())
        {
            InvalidWarning("SetSkinMeshRenderBounds");
            return;
        }
        if (mRootPart.GetSkinnedMeshRenderer() is { } r) r.LocalBounds = new Bounds(center, size);
    }

    public void SetSkinMeshRenderQuality(int quality)
    {
        SkinnedMeshRenderer? r = IsValid() ? mRootPart.GetSkinnedMeshRenderer() : null;
        // A number that SkinQuality does not define ends here too, with the same warning as a
        // missing renderer.
        if (r is null || !Enum.IsDefined((SkinQuality)quality))
        {
            VuskLog.LogWarning("SetSkinMeshRenderQuality: skinmeshrender is null, sceneKey = {0}", mSceneKey);
            return;
        }
        r.Quality = (SkinQuality)quality;
    }

    public void SetSkinMeshRenderAlwaysUpdate(bool on)
    {
        SkinnedMeshRenderer? r = IsValid() ? mRootPart.GetSkinnedMeshRenderer() : null;
        if (r is null)
        {
            VuskLog.LogWarning("SetSkinMeshRenderAlwaysUpdate: skinmeshrender is null, sceneKey = {0}", mSceneKey);
            return;
        }
        r.UpdateWhenOffscreen = on;
    }

    /// <summary>The skinned renderer's local half-sizes of a skinned model; false otherwise.</summary>
    private bool SkinnedExtents(out Vector3 extents)
    {
        SkinnedMeshRenderer? r = IsValid() ? mRootPart.GetSkinnedMeshRenderer() : null;
        extents = r?.LocalBounds.extents ?? Vector3.Zero;
        return r is not null;
    }

    [LuaIgnore]
    public float GetBoundsHeight()
    {
        // A skinned model's height is read along X of its local bounds: an extent of 0.9 gives
        // 1.8.
        if (SkinnedExtents(out Vector3 e)) return e.X * 2f;
        return mRootPart.GetBoxCollider() is { } c ? c.Size.Y * 2f : 0f;
    }

    public float GetModelHeight()
    {
        // A mount is measured by its spine bone, not its bounds; if that bone is missing the
        // bounds are used after all.
        if (mEntityType == EntityType.Mount && IsValid() && mRootPart.GetBoneByName("Bip_Spine1_g", false) is { } spine)
        {
            float h = spine.LocalPosition.Y;
            int slash = mResName.LastIndexOf('/');
            // Adds the height of the node named like the last part of the resource path:
            // "mount/horse_01" looks for "horse_01". With the spine at 1.1 and the node at 0.2 the
            // result is 1.3. A node that carries the skinned renderer itself is not added.
            if (slash >= 0 && mRootPart.GetBoneByName(mResName[(slash + 1)..], false) is { } node && node.SceneObject.GetComponent<SkinnedMeshRenderer>() is null)
                h += node.LocalPosition.Y;
            return h;
        }
        return GetBoundsHeight();
    }

    /// <summary>
    /// Each divisor is tested first, so flat bounds fall through to the collider, and a model with
    /// neither gets 1.
    /// </summary>
    public float GetModelAspect()
    {
        if (SkinnedExtents(out Vector3 e) && e.Z > 0f) return e.X / e.Z;
        if (mRootPart.GetBoxCollider() is { } c && c.Size.X > 0f) return c.Size.Y / c.Size.X;
        return 1f;
    }

    [LuaIgnore]
    public float GetModelRadius()
    {
        if (SkinnedExtents(out Vector3 e)) return MathF.Max(e.X, e.Y);
        return mRootPart.GetBoxCollider() is { } c ? MathF.Max(c.Size.X, c.Size.Y) : 0f;
    }

    // ---- layers -----------------------------------------------------------------------------

    public void SetLayer(int layer)
    {
        if (IsValid()) mRootPart.SetLayer(layer);
        else InvalidWarning("SetLayer");
    }

    public void SetLayerNoContainEffect(int layer)
    {
        if (IsValid()) mRootPart.SetLayerNoContainEffect(layer);
        else InvalidWarning("SetLayerNoContainEffect");
    }

    [LuaIgnore]
    public void SetLayerExcludeSpecialLayer(int layer, int specialLayer)
    {
        if (IsValid()) mRootPart.SetLayerExcludeSpecialLayer(layer, specialLayer);
        else InvalidWarning("SetLayerExcludeSpecialLayer");
    }

    // ---- visibility and physics -------------------------------------------------------------

    public void SetHideObject(bool hide)
    {
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (!instance.IsAlive())
        {
            VuskLog.LogWarning("SetHideObject: Invalid InstanceObj, sceneKey = {0}, {1}", mSceneKey, mResName);
            return;
        }
        // Leaves early if the state is unchanged, so renderers and effects are not switched again.
        if (hide == mIsHide) return;
        // With one main renderer only that is switched and the instance stays active, so attached
        // effects must be hidden separately. In the last case the whole instance is deactivated,
        // and what hangs below it goes too.
        if (mRootPart.GetSkinnedMeshRenderer() is { } skinned)
        {
            skinned.Enabled = !hide;
            HideAllAttachedFx(hide);
        }
        else if (mRootPart.GetMeshRenderers() is { Count: 1 } meshes)
        {
            meshes[0].Enabled = !hide;
            HideAllAttachedFx(hide);
        }
        else
        {
            instance!.SetActive(!hide);
        }
        mIsHide = hide;
    }

    public void SetOnlyShowNodeByName(string? name)
    {
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (!instance.IsAlive()) return;
        foreach (Transform t in instance!.Transform.DepthFirst(includeInactive: true))
        {
            // Only switches objects off: the instance root is spared, and a matching node that was
            // inactive stays so. Names are compared case-sensitively.
            if (t.SceneObject != instance && !string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal)) t.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Hands the root to the physics engine, which then moves it under gravity; mPosition is not
    /// updated here. Without a rigid body nothing happens.
    /// </summary>
    public void ChangeToPhysicWorld()
    {
        if (mRootPart.GetRootComponent<Rigidbody>() is not { } body) return;
        body.isKinematic = false;
        body.useGravity = true;
    }

    public void ChangeToNormalWorld()
    {
        if (mRootPart.GetRootComponent<Rigidbody>() is not { } body) return;
        // A kinematic body is no longer driven by forces, so the transform obeys SetPosition
        // again.
        body.isKinematic = true;
        body.useGravity = false;
    }
}
