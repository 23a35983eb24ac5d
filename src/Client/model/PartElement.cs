/*
 * Binds one scene object at a time and routes placement, component look-ups and layer changes
 * through it. SetInstance, ReleaseInstance, ReplaceInstance and Reset change mInstance and
 * mTransform as a pair, directly or through one another, and run DropCaches; the getters then
 * refill the caches lazily from the hierarchy bound at that moment. Liveness is tested at the
 * point of use, so a placement call on an unbound holder returns silently instead of throwing.
 * Unbinding alone destroys nothing: here only SetInstance with destroyOld does, otherwise the
 * caller is left with the old object.
 */
using System.Numerics;
using Client.Assets;
using Client.Host;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Client.Model;

/// <summary>
/// Holder of one scene object that stands for a part: a model's root instance, or (derived) an
/// effect instance. Placement does nothing while no instance is held; the components model code
/// asks for again and again are cached per bound instance; layer walks leave UI subtrees alone.
/// </summary>
public class PartElement : IDisposable, IPoolable
{
    /// <summary>
    /// Matched as case-sensitive substrings by IsEffectChild, so "_uv" also catches a child named
    /// "body_uv2".
    /// </summary>
    private static readonly string[] s_effectNameParts = ["_tempFxObj", "modeleffect/zq", "_uv"];

    /// <summary>
    /// Transform of mInstance, changed only together with it; placement methods test this field,
    /// the others test mInstance.
    /// </summary>
    protected Transform? mTransform;
    protected SceneObject? mInstance;
    private SkinnedMeshRenderer? mSkinnedMeshRenderer;
    private List<MeshRenderer>? mMeshRenderers;
    private BoxCollider? mBoxCollider;
    private Animator? mAnimator;
    private List<Transform>? mTransforms;
    private List<SkinnedMeshRenderer>? mUVSkinnedRenderers;
    /// <summary>
    /// Records that the search ran, because a null mUVSkinnedRenderers alone could mean either
    /// "none found" or "not searched yet".
    /// </summary>
    private bool mUVSearched;

    public SceneObject? GetInstanceObject() => mInstance;

    public Transform? GetTransform() => mTransform;

    public bool IsEmpty() => !mInstance.IsAlive();

    /// <summary>
    /// Reads the object's own active flag, so an inactive parent is not taken into account.
    /// </summary>
    public bool IsActive() => mInstance.IsAlive() && mInstance!.ActiveSelf;

    public void SetActive(bool active)
    {
        if (mInstance.IsAlive()) mInstance!.SetActive(active);
    }

    /// <summary>
    /// Without a live instance the result is 0, which a caller can't tell from an object that
    /// really is on layer 0.
    /// </summary>
    public int GetLayer() => mInstance.IsAlive() ? mInstance!.Layer : 0;

    public Vector3 GetPosition() => mTransform.IsAlive() ? mTransform!.Position : Vector3.Zero;

    public void SetPosition(Vector3 position)
    {
        if (mTransform.IsAlive()) mTransform!.Position = position;
    }

    public void SetLocalPosition(Vector3 position)
    {
        if (mTransform.IsAlive()) mTransform!.LocalPosition = position;
    }

    public void DetachFromParent()
    {
        if (mTransform.IsAlive()) mTransform!.SetParent(null);
    }

    public void AttachTo(Transform? parent) => AttachTo(parent, Vector3.Zero);

    /// <summary>
    /// The parent is set first because the local position and rotation are relative to it. Rotation
    /// is reset to identity while scale is left as it is; the two variants below keep the rotation
    /// or also force the scale to one.
    /// </summary>
    public void AttachTo(Transform? parent, Vector3 localPosition)
    {
        if (!mTransform.IsAlive()) return;
        mTransform!.SetParent(parent);
        mTransform.LocalPosition = localPosition;
        mTransform.LocalRotation = Quaternion.Identity;
    }

    public void AttachToKeepRotation(Transform? parent, Vector3 localPosition)
    {
        if (!mTransform.IsAlive()) return;
        mTransform!.SetParent(parent);
        mTransform.LocalPosition = localPosition;
    }

    public void AttachToWithUnitScale(Transform? parent, Vector3 localPosition)
    {
        // Tested here as well as in AttachTo, whose early return isn't reported back and would let
        // the scale line run on a missing transform.
        if (!mTransform.IsAlive()) return;
        AttachTo(parent, localPosition);
        mTransform!.LocalScale = Vector3.One;
    }

    /// <summary>Visible to some camera; true without an enabled skinned renderer cached (the cache is not filled here).</summary>
    public bool IsVisible()
    {
        if (!mSkinnedMeshRenderer.IsAlive() || !mSkinnedMeshRenderer!.Enabled) return true;
        return mSkinnedMeshRenderer.isVisible;
    }

    // ---- binding ---------------------------------------------------------------------------

    public virtual void SetInstance(SceneObject? instance, bool destroyOld)
    {
        // With destroyOld false, the previous object is merely forgotten and stays in the scene,
        // so the caller must already hold it if it is to be cleaned up.
        if (destroyOld && mInstance.IsAlive())
        {
            SceneObject? old = ReleaseInstance();
            // ReleaseInstance is virtual and may return null, hence the second liveness test
            // before destroying.
            if (old.IsAlive()) EngineObject.Destroy(old);
        }
        mInstance = instance;
        mTransform = instance.IsAlive() ? instance!.Transform : null;
        DropCaches(all: true);
    }

    public virtual SceneObject? ReleaseInstance()
    {
        SceneObject? old = mInstance;
        mInstance = null;
        mTransform = null;
        DropCaches(all: true);
        return old;
    }

    /// <summary>
    /// Swaps in a new object at the old one's parent, local position and scale. The old object is
    /// returned undestroyed and still attached to its parent, unless an override changes that, so
    /// the caller decides its fate. If nothing alive was bound, the new object keeps its own
    /// placement and the dead or null reference is returned.
    /// </summary>
    public virtual SceneObject? ReplaceInstance(SceneObject? newInstance)
    {
        SceneObject? old = mInstance;
        if (!old.IsAlive())
        {
            SetInstance(newInstance, false);
            return old;
        }
        Transform t = old!.Transform;
        Transform? parent = t.Parent;
        Vector3 position = t.LocalPosition;
        Quaternion rotation = t.LocalRotation;
        Vector3 scale = t.LocalScale;
        ReleaseInstance();
        SetInstance(newInstance, false);
        if (newInstance.IsAlive())
        {
            Transform n = newInstance!.Transform;
            // Read before SetParent so that the test below sees the angles the new object arrived
            // with.
            Vector3 euler = n.LocalEulerAngles;
            n.SetParent(parent);
            n.LocalPosition = position;
            // The old rotation is copied only when the new object has none of its own: angles (0,
            // 0, 0) take it over, while (0, 90, 0) fails the Y test and stays.
            if (euler.X < 0.001f && euler.Y < 0.001f && euler.Z < 0.001f) n.LocalRotation = rotation;
            n.LocalScale = scale;
        }
        return old;
    }

    /// <summary>
    /// Forgets the instance without destroying it or handing it back.
    /// </summary>
    public virtual void Reset()
    {
        mInstance = null;
        mTransform = null;
        DropCaches(all: false);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    private void DropCaches(bool all)
    {
        mSkinnedMeshRenderer = null;
        mBoxCollider = null;
        mTransforms = null;
        mUVSkinnedRenderers = null;
        // Must be cleared along with the list, or the next instance would be reported as having no
        // UV renderers without a search.
        mUVSearched = false;
        // A partial drop, as Reset asks for, leaves mMeshRenderers and mAnimator filled until the
        // next SetInstance or ReleaseInstance.
        if (!all) return;
        mMeshRenderers = null;
        mAnimator = null;
    }

    // ---- component caches ------------------------------------------------------------------

    /// <summary>The component on the instance root itself; an inactive root is activated for the look-up only.</summary>
    public T? GetRootComponent<T>() where T : Component
    {
        if (!mInstance.IsAlive()) return null;
        bool inactive = !mInstance!.ActiveSelf;
        if (inactive) mInstance.SetActive(true);
        T? found = mInstance.GetComponent<T>();
        if (inactive) mInstance.SetActive(false);
        return found;
    }

    /// <summary>
    /// A miss is not remembered: with no collider on the root, each call looks again.
    /// </summary>
    public BoxCollider? GetBoxCollider()
    {
        if (mBoxCollider.IsAlive()) return mBoxCollider;
        mBoxCollider = GetRootComponent<BoxCollider>();
        return mBoxCollider;
    }

    /// <summary>
    /// Overrides the collider that GetBoxCollider returns until the caches are dropped; null makes
    /// the next call search the root again.
    /// </summary>
    public void SetBoxCollider(BoxCollider? collider) => mBoxCollider = collider;

    /// <summary>
    /// Prefers a renderer on the root and searches the children only if there is none. The result
    /// also feeds IsVisible, which answers true until this has been called for the current binding.
    /// </summary>
    public SkinnedMeshRenderer? GetSkinnedMeshRenderer()
    {
        if (mSkinnedMeshRenderer.IsAlive()) return mSkinnedMeshRenderer;
        SkinnedMeshRenderer? found = GetRootComponent<SkinnedMeshRenderer>();
        if (found is null && mInstance.IsAlive()) found = mInstance!.GetComponentInChildren<SkinnedMeshRenderer>(false);
        mSkinnedMeshRenderer = found;
        return found;
    }

    /// <summary>
    /// A renderer on the root wins and becomes the sole entry; the children are then not searched.
    /// An instance without any yields an empty list, which is cached too. Callers receive the
    /// cached list itself, so changing it changes later results.
    /// </summary>
    public List<MeshRenderer>? GetMeshRenderers()
    {
        if (mMeshRenderers is not null) return mMeshRenderers;
        MeshRenderer? own = GetRootComponent<MeshRenderer>();
        if (own is not null) mMeshRenderers = [own];
        else if (mInstance.IsAlive()) mMeshRenderers = [.. mInstance!.GetComponentsInChildren<MeshRenderer>(true)];
        return mMeshRenderers;
    }

    /// <summary>
    /// The look-up also sets the culling mode: CullUpdateTransforms for an animator on the root,
    /// AlwaysAnimate for one found below it. This happens only when the cache is filled, so a mode
    /// set afterwards stays while the cached animator lives.
    /// </summary>
    public Animator? GetAnimator()
    {
        if (mAnimator.IsAlive()) return mAnimator;
        Animator? found = GetRootComponent<Animator>();
        if (found is not null)
        {
            found.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        }
        else if (mInstance.IsAlive())
        {
            found = mInstance!.GetComponentInChildren<Animator>(false);
            if (found is not null) found.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
        mAnimator = found;
        return found;
    }

    /// <summary>The skinned renderers named "…uv" or "…wq" (UV-animated parts); null when none. Searched once per binding.</summary>
    public List<SkinnedMeshRenderer>? GetUVSkinnedRenderers()
    {
        if (!mUVSearched && mUVSkinnedRenderers is null && mInstance.IsAlive())
        {
            List<SkinnedMeshRenderer>? found = null;
            foreach (SkinnedMeshRenderer r in mInstance!.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                string name = r.SceneObject.Name;
                if (!name.EndsWith("uv", StringComparison.Ordinal) && !name.EndsWith("wq", StringComparison.Ordinal)) continue;
                (found ??= []).Add(r);
            }
            mUVSkinnedRenderers = found;
            mUVSearched = true;
        }
        return mUVSkinnedRenderers;
    }

    /// <summary>The instance's active transforms, the root first (the bone list); null without instance.</summary>
    public List<Transform>? GetTransforms()
    {
        // A snapshot: transforms added or activated later are missing from it until the caches are
        // dropped.
        if (mTransforms is null && mInstance.IsAlive()) mTransforms = [.. mInstance!.Transform.DepthFirst(includeInactive: false)];
        return mTransforms;
    }

    /// <summary>
    /// Exact, case-sensitive match; the first hit in depth-first order wins. Without searchAll the
    /// cached active transforms are scanned, with it the current hierarchy is walked, inactive
    /// objects included.
    /// </summary>
    public Transform? GetBoneByName(string? name, bool searchAll)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!searchAll)
        {
            List<Transform>? bones = GetTransforms();
            if (bones is null) return null;
            foreach (Transform t in bones)
            {
                // The cached list may hold transforms destroyed since it was built, so each is
                // tested before its name is read.
                if (t.IsAlive() && string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal)) return t;
            }
            return null;
        }
        if (!mInstance.IsAlive()) return null;
        foreach (Transform t in mInstance!.Transform.DepthFirst(includeInactive: true))
        {
            if (string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    // ---- layers ----------------------------------------------------------------------------

    public virtual void SetLayer(int layer)
    {
        if (mInstance.IsAlive()) WalkLayer(mInstance, layer, null, false);
    }

    public virtual void SetLayerNoContainEffect(int layer)
    {
        if (mInstance.IsAlive()) WalkLayer(mInstance, layer, null, true);
    }

    public virtual void SetLayerExcludeSpecialLayer(int layer, int specialLayer)
    {
        if (mInstance.IsAlive()) WalkLayer(mInstance, layer, specialLayer, false);
    }

    /// <summary>
    /// Sets the layer on obj and then recurses into its children. Each early return prunes the
    /// whole subtree, not just the one object. Layers outside 0 to 31 are ignored.
    /// </summary>
    private static void WalkLayer(SceneObject? obj, int layer, int? specialLayer, bool skipEffects)
    {
        if (!obj.IsAlive() || layer is < 0 or > 31) return;
        int current = obj!.Layer;
        // An object already on the target layer also ends the walk: with the root on 5 and 5
        // requested, a child on 0 stays on 0.
        if (current == layer || current == CommonConst.UINormalLayer || current == CommonConst.FightingHideEffectLayer) return;
        if (specialLayer is int special && current == special) return;
        obj.Layer = layer;
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            // Names are tested on children only, so the instance root is changed even if its own
            // name matches an effect part.
            if (skipEffects && IsEffectChild(child.Name)) continue;
            WalkLayer(child, layer, specialLayer, skipEffects);
        }
    }

    private static bool IsEffectChild(string name)
    {
        foreach (string part in s_effectNameParts)
        {
            if (name.Contains(part, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
