/*
 * Hangs things on a model's bones and takes them off again: the model on another's bone, a rider
 * on a mount, or plain scene objects. It also adds components and fits the box collider. BindModel
 * and BindMount share mOldParent, the parent their undo methods return to, with the instance root
 * as fallback. When an instance is replaced, DetachBoundParts has to run while the root part still
 * holds the old one, and MoveAttachmentsFrom once it holds the new one; mDetachedParts carries the
 * bound models between the two calls.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Fx;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    private const string DefaultMountBone = "ride";
    /// <summary>
    /// Local turn of the rider against the mount's bone, so it only has its meaning once the rider
    /// is attached there.
    /// </summary>
    private static readonly Vector3 s_riderEuler = new(0f, -90f, -90f);
    private static readonly Vector3 s_circleShadowLocal = new(0f, 0.1f, 0f);
    /// <summary>
    /// Children of an instance root whose names start with this, in any letter case, count as
    /// skeleton and stay with the old instance when attachments move.
    /// </summary>
    private const string SkeletonPrefix = "Bip_";

    /// <summary>Models taken off the bind bones of an instance being replaced, to hang on the same bones of the next.</summary>
    private readonly List<(string Bone, Transform Child, Vector3 Position, Quaternion Rotation, Vector3 Scale)> mDetachedParts = [];

    /// <summary>
    /// Warns only about an invalid instance. A bone that a valid instance lacks is not logged here,
    /// so the binding methods report it themselves.
    /// </summary>
    public Transform? GetBoneByName(string? name, bool searchAll = false)
    {
        if (IsValid()) return mRootPart.GetBoneByName(name, searchAll);
        VuskLog.LogWarning("GetAllBoneByName: Invalid InstanceObj, sceneKey = {0}, boneName = {1}, {2}", mSceneKey, name, mResName);
        return null;
    }

    public bool BindModel(FxStickMode? stickMode, ModelObject? target)
    {
        if (stickMode is null || target is null || !IsValid()) return false;
        Transform? bone = target.GetBoneByName(stickMode.BoneName, false);
        if (!bone.IsAlive())
        {
            VuskLog.LogWarning("BindModel : Can't Find bone socket, sceneKey = {0}, boneName = {1}, {2}", mSceneKey, stickMode.BoneName, mResName);
            return false;
        }
        // Read before the attach, which changes the parent; UnBindModel needs the earlier one.
        mOldParent = mRootPart.GetTransform()!.Parent;
        mRootPart.AttachToKeepRotation(bone, stickMode.Offset);
        // A live bone can only have come from a valid target, so the target has an instance object
        // to take the layer from.
        SetLayerExcludeSpecialLayer(target.GetInstanceObj()!.Layer, CommonConst.AttachEffectLayer);
        return true;
    }

    public void UnBindModel()
    {
        if (!IsValid()) return;
        // If the former parent has died in the meantime, the model goes under the instance root
        // instead of staying on the bone.
        mRootPart.AttachToKeepRotation(mOldParent.IsAlive() ? mOldParent : ModelRootManager.GetInstance().GetInstanceRoot(), Vector3.Zero);
        // The attach used a zero offset, so the stored position is applied again; mPosition still
        // holds the last place the model was put.
        SetPosition(mPosition);
    }

    public bool BindMount(ModelObject? mount, Vector3 offset) => BindMount(mount, offset, DefaultMountBone);

    public bool BindMount(ModelObject? mount, Vector3 offset, string? boneName)
    {
        if (!IsValid())
        {
            VuskLog.LogWarning("BindMount failed: Invalid InstanceObj, sceneKey = {0}", mSceneKey);
            return false;
        }
        if (mount is null)
        {
            VuskLog.LogWarning("BindMount failed: mount is null");
            return false;
        }
        // Dismounting first brings the rider back under its ordinary parent; otherwise mOldParent
        // would record the previous mount's bone. As this precedes the bone lookup, a failed
        // lookup leaves the rider without a mount.
        UnBindMount();
        Transform? bone = mount.GetBoneByName(boneName, false);
        if (!bone.IsAlive())
        {
            VuskLog.LogWarning("BindMount : Can't Find bone socket, sceneKey = {0}, boneName = {1}, {2}", mSceneKey, boneName, mResName);
            return false;
        }
        Transform root = mRootPart.GetTransform()!;
        mOldParent = root.Parent;
        mMount = mount;
        mIsRiding = true;
        // The mount takes over the rider's facing now, because the lines below replace the rider's
        // own rotation with the fixed pose on the bone.
        if (mount.GetTransform() is { } mountRoot) mountRoot.EulerAngles = root.EulerAngles;
        mRootPart.AttachTo(bone, offset);
        root.LocalEulerAngles = s_riderEuler;
        // mIsRiding and mMount are already set, so this moves the mount to the rider's stored
        // position, and the rider comes along on the bone.
        SetPosition(mPosition);
        if (GetInstanceObj() is { } self) mount.SetLayerNoContainEffect(self.Layer);
        if (mCircleShadowTransform.IsAlive() && mount.GetTransform() is { } mountTransform)
        {
            // The shadow moves to the mount's root, since the rider's root now follows the bone
            // and is turned by s_riderEuler.
            mCircleShadowTransform!.SetParent(mountTransform);
            mCircleShadowTransform.LocalPosition = s_circleShadowLocal;
        }
        return true;
    }

    public void UnBindMount()
    {
        if (!mIsRiding || !IsValid()) return;
        // Cleared before the SetPosition below, which would otherwise still move the mount instead
        // of this model.
        mIsRiding = false;
        mMount = null;
        Transform? parent = mOldParent;
        if (!parent.IsAlive())
        {
            VuskLog.LogWarning("UnBindMount failed: mOldParent is null");
            parent = ModelRootManager.GetInstance().GetInstanceRoot();
        }
        mRootPart.AttachTo(parent);
        Transform root = mRootPart.GetTransform()!;
        // Facing is rebuilt from mCurAngle, which went on being tracked during the ride, because
        // the root's rotation was the pose on the bone.
        root.EulerAngles = new Vector3(0f, mCurAngle, 0f);
        // As the left factor the pitch, in degrees, turns about the world X axis after the facing
        // is set. WantedEuler takes it off with the opposite angle.
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, sPitchAngle * MathF.PI / 180f) * root.Rotation;
        SetPosition(mPosition);
        if (mCircleShadowTransform.IsAlive())
        {
            mCircleShadowTransform!.SetParent(root);
            mCircleShadowTransform.LocalPosition = s_circleShadowLocal;
        }
    }

    public void SetFlyMountModel(bool isFly) => mIsFlyMount = isFly;

    [LuaIgnore]
    public bool IsRiding() => mIsRiding;

    [LuaIgnore]
    public ModelObject? GetMount() => mMount;

    /// <summary>
    /// World height of the bone above the instance root, never below zero: a bone at 11.8 over a
    /// root at 10 gives 1.8. A missing bone or instance also gives 0.
    /// </summary>
    public float GetBoneHeight(string? boneName)
    {
        Transform? bone = GetBoneByName(boneName, false);
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (!bone.IsAlive() || !instance.IsAlive()) return 0f;
        float h = bone!.Position.Y - instance!.Transform.Position.Y;
        return h > 0f ? h : 0f;
    }

    public bool AttachObject(FxStickMode? stickMode, SceneObject? obj)
    {
        if (stickMode is null || !obj.IsAlive()) return false;
        Transform? bone = GetBoneByName(stickMode.BoneName, false);
        if (bone.IsAlive())
        {
            obj!.Transform.SetParent(bone);
            // The offset is in the bone's space. Only the position is set here, not the object's
            // rotation or scale.
            obj.Transform.LocalPosition = stickMode.Offset;
            return true;
        }
        VuskLog.LogWarning("AttachObject : Can't Find bone socket, sceneKey = {0}, boneName = {1}, {2}", mSceneKey, stickMode.BoneName, mResName);
        return false;
    }

    /// <summary>A component on the instance root by its registered name (never a type looked up by reflection).</summary>
    public Component? AddComponent(string? typeName, bool recreate)
    {
        if (!IsValid())
        {
            InvalidWarning("AddComponent");
            return null;
        }
        Type? type = ComponentTypes.Find(typeName);
        // A name that is not registered ends in null without a log entry.
        if (type is null) return null;
        SceneObject root = GetInstanceObj()!;
        Component? existing = root.GetComponent(type);
        if (existing is not null && !recreate)
        {
            // A component that is kept may have been switched off earlier, so it is enabled again
            // where its type allows that.
            if (existing is Behaviour behaviour) behaviour.Enabled = true;
            return existing;
        }
        // References to the old component held elsewhere are dead after this; callers must take
        // the returned one.
        if (existing is not null) EngineObject.Destroy(existing);
        return root.AddComponent(type);
    }

    [LuaIgnore]
    public void AddBoxColliderComponent()
    {
        // Compares by the numeric order of EntityType: only values from User through Item5 get a
        // collider, so reordering that enum changes who does.
        if (mEntityType is < EntityType.User or > EntityType.Item5) return;
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (mSpawn is null || !instance.IsAlive())
        {
            VuskLog.LogWarning("AddBoxColliderComponent: Invalid InstanceObj, sceneKey = {0}, {1}", mSceneKey, mResName);
            return;
        }
        BoxCollider? collider = mRootPart.GetBoxCollider();
        if (collider is not null)
        {
            collider.Enabled = true;
        }
        else
        {
            collider = instance!.AddComponent<BoxCollider>();
            // Recorded on the root part, so the next call reuses it and SetBoundsSize and
            // SetBoundsCenter can find it.
            mRootPart.SetBoxCollider(collider);
        }
        collider.isTrigger = false;
        Transform root = instance!.Transform;
        SkinnedMeshRenderer? skinned = mRootPart.GetSkinnedMeshRenderer();
        if (skinned is not null)
        {
            Bounds b = skinned.Bounds;
            // World bounds from (9, 0, 4) to (11, 2, 6) with the root at (10, 0, 5) give centre
            // (0, 1, 0) and size (2, 2, 2).
            collider.Center = b.center - root.Position;
            collider.Size = b.max - b.min;
            return;
        }
        List<MeshRenderer>? meshes = mRootPart.GetMeshRenderers();
        if (meshes is null) return;
        if (mSpawn.IsUsingDummy() && meshes.Count > 0)
        {
            Bounds first = meshes[0].Bounds;
            // A dummy mesh at most 1 unit high gets a fixed box of 2 units a side, standing on the
            // root.
            if (first.extents.Y <= 0.5f)
            {
                collider.Center = new Vector3(0f, 1f, 0f);
                collider.Size = new Vector3(2f, 2f, 2f);
                return;
            }
            collider.Center = root.InverseTransformPoint(first.center);
            // Extents are half sizes, so the box is one and a half times the mesh: extents of 1
            // give a side of 3 around a mesh of 2.
            collider.Size = first.extents * 3f;
            return;
        }
        Bounds all = default;
        for (int i = 0; i < meshes.Count; i++)
        {
            Bounds b = meshes[i].Bounds;
            // The first bounds are taken as they are; growing from the default value would stretch
            // the box to the world origin.
            if (i == 0) all = b;
            else all.Encapsulate(b);
        }
        collider.Center = root.InverseTransformPoint(all.center);
        collider.Size = all.extents * 2f;
    }

    /// <summary>Takes the models bound on the bind bones off a real instance about to be replaced; they hang on the next instance's bones.</summary>
    private void DetachBoundParts()
    {
        // Drops entries left by an earlier replacement, even when the model is not ready and
        // nothing new is collected.
        mDetachedParts.Clear();
        if (!mIsReady) return;
        foreach (string name in CommonConst.ModelBindBone)
        {
            Transform? bone = mRootPart.GetBoneByName(name, false);
            if (!bone.IsAlive()) continue;
            // Collected first and detached afterwards, because taking a child off while counting
            // through the bone would shift the indices and skip its neighbour.
            var children = new List<Transform>();
            for (int i = 0; i < bone!.ChildCount; i++)
            {
                Transform child = bone.GetChild(i);
                if (HasActiveSkinnedMesh(child)) children.Add(child);
            }
            foreach (Transform child in children)
            {
                // The local pose must be read while the child still hangs on the bone, since it is
                // relative to that parent.
                mDetachedParts.Add((name, child, child.LocalPosition, child.LocalRotation, child.LocalScale));
                child.SetParent(null);
            }
        }
    }

    /// <summary>
    /// Tells a bound model from other children of a bone. Inactive objects are not searched, and a
    /// disabled renderer does not count.
    /// </summary>
    private static bool HasActiveSkinnedMesh(Transform t)
    {
        foreach (SkinnedMeshRenderer r in t.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            if (r.Enabled) return true;
        }
        return false;
    }

    /// <summary>Moves the old instance's own attachments (children not of the skeleton) and the detached models onto the new instance.</summary>
    private void MoveAttachmentsFrom(SceneObject? old)
    {
        Transform? root = mRootPart.GetTransform();
        if (old.IsAlive() && root is not null)
        {
            var moving = new List<Transform>();
            Transform oldRoot = old!.Transform;
            for (int i = 0; i < oldRoot.ChildCount; i++)
            {
                Transform child = oldRoot.GetChild(i);
                if (!child.SceneObject.Name.StartsWith(SkeletonPrefix, StringComparison.OrdinalIgnoreCase)) moving.Add(child);
            }
            foreach (Transform child in moving)
            {
                // The local values are saved and set again after the move, so the child sits on
                // the new root just as it sat on the old one.
                Vector3 position = child.LocalPosition;
                Vector3 scale = child.LocalScale;
                Vector3 euler = child.LocalEulerAngles;
                child.SetParent(root);
                child.LocalPosition = position;
                child.LocalScale = scale;
                child.LocalEulerAngles = euler;
            }
        }
        foreach ((string boneName, Transform child, Vector3 position, Quaternion rotation, Vector3 scale) in mDetachedParts)
        {
            if (!child.IsAlive()) continue;
            // If the new instance lacks the bone, the model hangs on the root with the same local
            // pose. Entries that died since they were detached are passed over.
            Transform? bone = mRootPart.GetBoneByName(boneName, false) ?? root;
            if (bone is null) continue;
            child.SetParent(bone);
            child.LocalPosition = position;
            child.LocalRotation = rotation;
            child.LocalScale = scale;
        }
        mDetachedParts.Clear();
    }

    /// <summary>
    /// While a mount is set this gives the mount's instance, since that is what moves through the
    /// world. It is null until this model itself is ready.
    /// </summary>
    [LuaIgnore]
    public SceneObject? GetMountOrSelfInstance()
    {
        if (!mIsReady) return null;
        return mMount is not null ? mMount.GetInstanceObj() : mRootPart.GetInstanceObject();
    }
}
