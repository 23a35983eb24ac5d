/*
 * Carries one model from request to reuse: it asks for a resource, binds the loaded instance to
 * the root part, updates it each frame, then gives the instance up and clears the record. Create
 * and UseBackNormalRes both lead to _CreateModelObject, which waits on a factory shared by
 * template key; OnSpawnFinished then binds the instance and queues the Lua callback, which
 * InvokeCreateCallback runs. The dummy path calls back directly. mIsLoaded gates Update and the
 * callback, while mIsReady gates GetInstanceObj and so IsValid. Destroy must release the instance
 * before Reset, which clears the key and state that the release reads.
 */
using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Fx;
using Client.Host;
using Client.World;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Model;

/// <summary>The kind of a model; Lua passes it as a number (-1 to 16).</summary>
public enum EntityType
{
    None = -1,
    User = 0,
    Player = 1,
    Npc = 2,
    Monster = 3,
    Item4 = 4,
    Item5 = 5,
    Kind6 = 6,
    Kind7 = 7,
    Mount = 8,
    Pet = 9,
    Wing = 10,
    Kind11 = 11,
    Kind12 = 12,
    Kind13 = 13,
    Kind14 = 14,
    Kind15 = 15,
    Kind16 = 16,
}

/// <summary>
/// One model in the game world as the game logic sees it: a character, a monster, an NPC, a
/// mount, an item. Made by <see cref="ModelObjectManager"/>, loaded through an
/// <see cref="ObjectSpawn"/>, bound to its root <see cref="PartElement"/>; lives until
/// <see cref="Destroy()"/>, which gives the instance back to its pool and the record to the manager.
/// </summary>
public sealed partial class ModelObject : IPoolable
{
    [LuaIgnore]
    public static float sPitchAngle;
    private static int sAnimCallbackSerial;
    private static Quaternion sTmpRotation;
    private static Vector3 sTmpPosition;

    /// <summary>
    /// -1 marks a record not in use. Destroy treats a negative id together with a missing spawn as
    /// nothing to release.
    /// </summary>
    private int mId;
    private int mSceneKey;
    private EntityType mEntityType;
    private string mResName = "";
    private string mAnimName = "";
    private bool mRapidCreate;
    /// <summary>
    /// Names both the factory the model loads from and the pool its instance returns to, so it has
    /// to survive until ReleaseRootInstance has run.
    /// </summary>
    private string mTemplateKey = "";
    /// <summary>
    /// Set once a spawn has finished, even if it brought no instance; it does not prove that
    /// something is bound.
    /// </summary>
    private bool mIsLoaded;
    /// <summary>
    /// Set only by OnSpawnFinished for a spawn that is not on its dummy. Until then GetInstanceObj
    /// hides whatever is bound.
    /// </summary>
    private bool mIsReady;
    private PartElement mRootPart = null!;
    private AnimManager mAnimManager = null!;
    private bool mIsHide;
    private string mBornAnimName = "";
    /// <summary>
    /// The instance's own local scale, read at binding before ApplyScale and put back when the
    /// instance goes to the pool.
    /// </summary>
    private Vector3 mOriginScale;
    private float mScale;
    /// <summary>
    /// Owned by the model: disposed after its one call, when UseBackNormalRes replaces it, or in
    /// Reset if it never ran.
    /// </summary>
    private LuaFunction? mOnCreated;
    private bool mHaveChangedFashion;
    private Vector3 mPosition;
    private float mCurAngle;
    private float mWantedAngle;
    private float mDeltaAngle;
    private float mSmoothRotateSpeed;
    private Vector3 mWantedDir;
    private List<AttachedFX> mAnimFxList = null!;
    private List<AttachedFX> mPlayOnceFxList = null!;
    private List<AttachedFX> mStaticFxList = null!;
    private bool mCircleShadowOn;
    private SceneObject? mCircleShadow;
    private Transform? mCircleShadowTransform;
    private bool mIsRiding;
    private bool mIsFlyMount;
    private ModelObject? mMount;
    private Transform? mOldParent;
    private Material?[]? mRawMaterials;
    private MaterialPropertyBlock? mPropertyBlock;
    private Color mBlockColor;
    /// <summary>
    /// Materials this model has to destroy itself, through DestroyCurrentMaterials.
    /// </summary>
    private Material?[]? mCurrentMaterials;
    private bool mSingleMaterialCopied;
    /// <summary>
    /// When false, ReleaseRootInstance destroys the instance even if the caller asked for the pool.
    /// </summary>
    private bool mInstanceReusable;
    private MonoVisible? mMonoVisible;
    private bool mMoveChangeAngle;

    /// <summary>The spawn that loads the model.</summary>
    [LuaIgnore]
    public ObjectSpawn? mSpawn;

    public ModelObject()
    {
        mBlockColor = Color.white;
        Init();
    }

    /// <summary>
    /// Gives the record fresh parts, lists and defaults but only drops old references: it disposes
    /// no callback and destroys no spawn or instance. A record that holds any of these needs Reset
    /// instead.
    /// </summary>
    [LuaIgnore]
    public void Init()
    {
        mId = mSceneKey = -1;
        mEntityType = EntityType.None;
        mResName = mAnimName = mTemplateKey = mBornAnimName = "";
        mRapidCreate = mIsLoaded = mIsReady = mIsHide = mHaveChangedFashion = false;
        mRootPart = new PartElement();
        mAnimManager = new AnimManager();
        mOriginScale = Vector3.One;
        mScale = 1f;
        mOnCreated = null;
        mPosition = Vector3.Zero;
        mCurAngle = mWantedAngle = mDeltaAngle = 0f;
        mSmoothRotateSpeed = 15f;
        mAnimFxList = new List<AttachedFX>(2);
        mPlayOnceFxList = new List<AttachedFX>(2);
        mStaticFxList = new List<AttachedFX>(2);
        mCircleShadowOn = mIsRiding = mIsFlyMount = false;
        mCircleShadow = null;
        mCircleShadowTransform = null;
        mMount = null;
        mOldParent = null;
        mRawMaterials = mCurrentMaterials = null;
        mPropertyBlock = null;
        mSingleMaterialCopied = false;
        mInstanceReusable = true;
        mMonoVisible = null;
        mSpawn = null;
    }

    /// <summary>
    /// False while only a dummy is bound, because GetInstanceObj answers null until mIsReady is
    /// set.
    /// </summary>
    [LuaIgnore]
    public bool IsValid() => GetInstanceObj().IsAlive();

    // ---- creation --------------------------------------------------------------------------

    [LuaIgnore]
    public void Create(int id, int sceneKey, EntityType eType, string? resName, LuaFunction? callback, bool rapidCreate)
    {
        // All fields are stored before _CreateModelObject is called, since it reads them to build
        // the spawn and the template key.
        mId = id;
        mSceneKey = sceneKey;
        mEntityType = eType;
        mResName = resName ?? "";
        mAnimName = GetAnimName(mResName);
        mOnCreated = callback;
        mRapidCreate = rapidCreate;
        _CreateModelObject();
    }

    /// <summary>
    /// Builds a spawn without resource or animator names and bypasses the template factories. The
    /// scene key and entity type are those already in the record, as only the id and callback are
    /// passed.
    /// </summary>
    public void CreateDummyObject(int id, LuaFunction? callback)
    {
        mId = id;
        mOnCreated = callback;
        mSpawn = new ObjectSpawn(mId, mSceneKey, mEntityType, mRapidCreate, null, null);
        // The callback is attached before CreateDummy so that a dummy finished within that call is
        // still reported.
        mSpawn.SetFinishCallback(OnDummySpawnFinished);
        mSpawn.CreateDummy();
    }

    /// <summary>
    /// Swaps a dummy for the real resource; without a spawn on its dummy it returns at once and
    /// changes nothing.
    /// </summary>
    public void UseBackNormalRes(int sceneKey, EntityType eType, string? resName, LuaFunction? callback, bool rapidCreate)
    {
        if (mSpawn is null || !mSpawn.IsUsingDummy()) return;
        mSpawn.SetUsingDummy(false);
        mSceneKey = sceneKey;
        mEntityType = eType;
        // Passing the callback already held must not dispose it, as it is stored again on the next
        // line.
        if (!ReferenceEquals(mOnCreated, callback)) mOnCreated?.Dispose();
        mOnCreated = callback;
        mResName = resName ?? "";
        mAnimName = GetAnimName(mResName);
        mRapidCreate = rapidCreate;
        _CreateModelObject();
    }

    /// <summary>The animator-controller bundle of a root asset name (a dependency of "model/{0}" ending with "_anim").</summary>
    [LuaIgnore]
    public static string GetAnimName(string? resName) =>
        string.IsNullOrEmpty(resName) ? "" : ModelObjectManager.GetInstance().GetAnimControllerBundle("model/" + resName);

    /// <summary>
    /// Starts loading mResName. Models with the same template key share one factory, so the spawn
    /// is entered as waiting and loads only if the factory still needs it.
    /// </summary>
    private void _CreateModelObject()
    {
        // An empty name starts nothing: the spawn, template key and callback stay as they were.
        if (string.IsNullOrEmpty(mResName))
        {
            VuskLog.LogWarning("Create _CreateModelObject failed:invalid partElement sceneKey = {0}", mSceneKey);
            return;
        }
        ObjectSpawn? previous = mSpawn;
        mSpawn = new ObjectSpawn(mId, mSceneKey, mEntityType, mRapidCreate, mResName, mAnimName);
        mSpawn.SetFinishCallback(OnSpawnFinished);
        mTemplateKey = BuildTemplateKey();
        // The replaced spawn lets go of its factory reference and assets; its root is the shown instance and stays.
        if (previous is not null)
        {
            previous.ClearRootObject();
            previous.Destroy();
        }
        TemplateFactory factory = TemplateFactoryManager.GetInstance().CreateTemplateFactory(mTemplateKey)!;
        mSpawn.SetTemplateKey(mTemplateKey);
        if (factory.IsReadyWithoutTemplate())
        {
            VuskLog.LogWarning("templateFactory is Ready, but gameobject is null! check it!! {0}", mTemplateKey);
            // A factory marked ready with no template has nothing to hand out, so its status is
            // cleared before NeedsLoad is asked.
            factory.SetStatus(TemplateFactoryStatus.None);
        }
        // Waiting and reference are both registered under the model's id before any load starts,
        // so a load that finishes at once already finds this model listed.
        factory.AddWaitingSpawn(mId);
        factory.AddRef(mId);
        if (factory.NeedsLoad())
        {
            // Marked as loading before the load begins, so another model asking for the same key
            // meanwhile sees that status. When NeedsLoad is false this spawn just waits.
            factory.SetStatus(TemplateFactoryStatus.Loading);
            mSpawn.CreateWithConfig();
        }
    }

    /// <summary>
    /// The key is the resource name, an underscore and a hash over resource and animator names:
    /// "npc/a" with hash 57 gives "npc/a_57". The same resource with another controller thus
    /// normally gets its own factory and pool. The hash differs between processes, so a key must
    /// not be saved.
    /// </summary>
    [LuaIgnore]
    public string BuildTemplateKey()
    {
        int h = HashUtil.InitialValue;
        HashUtil.Combine(ref h, StringHash(mResName));
        HashUtil.Combine(ref h, StringHash(mAnimName));
        // The buffer is shared, for instance with the circle shadow's naming, so it is cleared
        // first and turned into a string before other code can use it.
        CommonConst.StringBuffer.Clear();
        CommonConst.StringBuffer.AppendFormat("{0}_{1}", mResName, h);
        return CommonConst.StringBuffer.ToString();
    }

    /// <summary>A string hash stable for the run (the default string hash is seeded per process, which is enough).</summary>
    private static int StringHash(string? s) => s is null ? 0 : StringComparer.Ordinal.GetHashCode(s);

    // ---- spawn completion -------------------------------------------------------------------

    private void OnSpawnFinished()
    {
        bool bound = SetupInstance(false);
        // Set even when binding failed, because InvokeCreateCallback refuses to run the callback
        // of a model that is not loaded.
        mIsLoaded = true;
        ObjectSpawn? spawn = mSpawn;
        if (spawn is null) return;
        // A real spawn makes the model ready and queues its callback. A spawn on its dummy queues
        // it only once the load has failed, and leaves mIsReady alone; a dummy still awaiting its
        // load queues nothing.
        if (!spawn.IsUsingDummy())
        {
            // Never ready without an instance; the callback still runs once.
            mIsReady = bound || mRootPart.GetInstanceObject().IsAlive();
            ModelObjectManager.GetInstance().AddDelayCallBackModel(mId);
        }
        else if (spawn.IsFailed())
        {
            ModelObjectManager.GetInstance().AddDelayCallBackModel(mId);
        }
    }

    /// <summary>
    /// Unlike OnSpawnFinished, this runs the callback immediately and does not set mIsReady, so a
    /// script called here gets the dummy from GetTransform but not from GetInstanceObj.
    /// </summary>
    private void OnDummySpawnFinished()
    {
        SetupInstance(false);
        mIsLoaded = true;
        LuaFunction? callback = mOnCreated;
        if (callback is null) return;
        CallCreated(callback);
    }

    /// <summary>
    /// Runs the creation callback once and then lets it go. Only a LuaException is caught and
    /// logged, so a script error does not stop the spawn's completion.
    /// </summary>
    private void CallCreated(LuaFunction callback)
    {
        try
        {
            // A callback whose Lua function is already gone is skipped, but still cleared below.
            if (callback.IsAlive) callback.Call(this);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError(ex.Message);
        }
        // The callback may itself have destroyed the model or called UseBackNormalRes, which
        // disposes it and stores another. Clearing only the same reference avoids a second dispose
        // and keeps the new callback.
        if (ReferenceEquals(mOnCreated, callback))
        {
            callback.Dispose();
            mOnCreated = null;
        }
    }

    /// <summary>Binds the spawn's root object; false when there was none.</summary>
    private bool SetupInstance(bool useLoadedObject)
    {
        SceneObject? instance = mSpawn?.GetRootObject(useLoadedObject);
        // This check comes before anything is unbound, so a failed load leaves the instance on
        // show in place.
        if (!instance.IsAlive())
        {
            VuskLog.LogWarning("Create ModelObject Failed, instanceObject is Null. ResName:{0} AnimName:{1}", mResName, mAnimName);
            return false;
        }
        SceneObject? old = null;
        // The dummy on show told again (its load failed for good) stays bound as it is.
        bool rebound = ReferenceEquals(mRootPart.GetInstanceObject(), instance);
        if (!rebound && mRootPart.GetInstanceObject().IsAlive())
        {
            // Bound parts are detached while the old instance is still the root part's; after
            // ReleaseInstance it no longer is.
            DetachBoundParts();
            old = mRootPart.ReleaseInstance();
        }
        if (!rebound) mRootPart.SetInstance(instance, true);
        ModelRootManager.GetInstance().AttachToInstanceRoot(instance);
        if (old.IsAlive())
        {
            ModelObjectManager.GetInstance().UnLinkScenelet2Model(old);
            // Attachments move to the new instance before the old one is destroyed, or they would
            // go with it.
            MoveAttachmentsFrom(old);
            EngineObject.Destroy(old);
            // The reporter and the material copies belonged to the old instance;
            // SetupVisibilityReporter may find a new reporter below.
            mMonoVisible = null;
            DestroyCurrentMaterials();
        }
        mRawMaterials = null;
        ModelObjectManager.GetInstance().LinkScenelet2Model(mRootPart.GetInstanceObject(), mId);
        // Read before ApplyScale changes it, otherwise the pool would get the instance back with
        // this model's scale as its own.
        mOriginScale = instance!.Transform.LocalScale;
        ApplyScale();
        AddBoxColliderComponent();
        mAnimManager.OnInit(this);
        SkinnedMeshRenderer? skinned = mRootPart.GetSkinnedMeshRenderer();
        if (skinned is not null)
        {
            // Applies a hide state that was chosen before the instance existed. Without a skinned
            // renderer this is done only for exactly one mesh renderer; with none or several,
            // their state is left.
            skinned.Enabled = !mIsHide;
        }
        else if (mRootPart.GetMeshRenderers() is { Count: 1 } meshes)
        {
            meshes[0].Enabled = !mIsHide;
        }
        // Skipped for a dummy, so the born animation stays stored until the real instance arrives.
        if (mSpawn is not null && !mSpawn.IsUsingDummy())
        {
            if (!string.IsNullOrEmpty(mBornAnimName))
            {
                mAnimManager.PlayAnimation(mBornAnimName, 1f, 0f, AnimManager.WrapOnce, AnimPlayMode.Immediate, 0.3f, 0);
                // Cleared after playing, so a later rebinding does not start it again.
                mBornAnimName = "";
            }
            ApplyEntityLayer();
        }
        SetupVisibilityReporter(instance);
        return true;
    }

    /// <summary>
    /// Sets the layer by entity type; it runs for real instances only, not for dummies.
    /// </summary>
    private void ApplyEntityLayer()
    {
        switch (mEntityType)
        {
            case EntityType.User:
                mRootPart.SetLayer(CommonConst.UserLayer);
                break;
            case EntityType.Player or EntityType.Pet or EntityType.Kind11:
                mRootPart.SetLayer(CommonConst.PlayerLayer);
                break;
            case EntityType.Npc:
                mRootPart.SetLayer(CommonConst.NpcLayer);
                break;
            case EntityType.Monster:
                mRootPart.SetLayer(CommonConst.MonsterLayer);
                break;
            case EntityType.Mount:
                // Mounts share the monsters' layer but use the variant that leaves effects out.
                mRootPart.SetLayerNoContainEffect(CommonConst.MonsterLayer);
                break;
            case EntityType.Wing:
                // Wings go on the player layer, with AttachEffectLayer passed as the one to
                // exclude.
                mRootPart.SetLayerExcludeSpecialLayer(CommonConst.PlayerLayer, CommonConst.AttachEffectLayer);
                break;
            // Takes None, both item types and the numbered kinds other than Kind11.
            default:
                mRootPart.SetLayer(CommonConst.ItemLayer);
                break;
        }
    }

    /// <summary>
    /// Puts a MonoVisible on the skinned node named like the last part of the resource path:
    /// "npc/wolf/wolf01" looks for "wolf01". A name without a slash, a negative scene key or
    /// another entity type gets none here; players and monsters get theirs with the circle shadow.
    /// </summary>
    private void SetupVisibilityReporter(SceneObject instance)
    {
        if (mSceneKey < 0 || mEntityType is not (EntityType.User or EntityType.Npc or EntityType.Pet or EntityType.Kind14)) return;
        int slash = mResName.LastIndexOf('/');
        if (slash < 0) return;
        string name = mResName[(slash + 1)..];
        SceneObject? node = FindSkinnedNode(instance, name);
        if (node is null) return;
        mMonoVisible = node.GetComponent<MonoVisible>();
        if (mMonoVisible is null) mMonoVisible = node.AddComponent<MonoVisible>();
        else mMonoVisible.ChangeState(true);
        mMonoVisible.SetSceneKey(mSceneKey);
    }

    /// <summary>
    /// Returns the first match in depth-first order, inactive nodes included, or null. Name and
    /// renderer must both match, so a bone with the same name is passed over.
    /// </summary>
    private static SceneObject? FindSkinnedNode(SceneObject instance, string name)
    {
        foreach (Transform t in instance.Transform.DepthFirst(includeInactive: true))
        {
            if (string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal) && t.SceneObject.GetComponent<SkinnedMeshRenderer>() is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// Does nothing before the load has finished or after the callback was used, so repeated calls
    /// are harmless.
    /// </summary>
    [LuaIgnore]
    public void InvokeCreateCallback()
    {
        if (!mIsLoaded || mOnCreated is null) return;
        CallCreated(mOnCreated);
    }

    // ---- per frame ----------------------------------------------------------------------------

    [LuaIgnore]
    public void Update()
    {
        // Gated on loading, not on readiness: the steps below also run with a dummy bound or after
        // a load that gave no instance.
        if (!mIsLoaded) return;
        UpdateAttachedFx();
        UpdateSmoothDir();
        mAnimManager.Update();
        StepBurn();
        UpdateEffects();
    }

    // ---- release --------------------------------------------------------------------------------

    public void Destroy() => Destroy(true);

    /// <summary>
    /// Undoes effects, removes attached effects, releases the instance and finally clears the
    /// record. Each step needs what the next one takes away.
    /// </summary>
    public void Destroy(bool toPool)
    {
        // Reset leaves the id at -1 and no spawn, so a second Destroy ends here.
        if (mId < 0 && mSpawn is null) return;
        UndoPropertyBlockEffects();
        // A pooled instance must not come back to the next model still turning under drags.
        SceneObject? instance = GetMountOrSelfInstance();
        // Removed immediately, because a deferred removal could still be pending when another
        // model takes the instance from the pool.
        if (instance.IsAlive() && instance!.GetComponent<ModelDragRotate>() is { } drag) EngineObject.DestroyImmediate(drag);
        // Attached effects are taken off first, or they would follow the instance into the pool or
        // be destroyed with it.
        RemoveAllAttachedFX();
        ReleaseRootInstance(toPool);
        // Last, as it still needs the id. Reset is called here only when the manager answers false
        // for that id.
        if (!ModelObjectManager.GetInstance().RemoveModelData(mId)) Reset();
    }

    /// <summary>
    /// Sends a ready instance to the pool or destroys it, and unbinds it either way. Without a
    /// living, ready instance it does nothing.
    /// </summary>
    [LuaIgnore]
    public void ReleaseRootInstance(bool toPool)
    {
        if (!IsValid()) return;
        SceneObject instance = mRootPart.GetInstanceObject()!;
        ModelObjectManager.GetInstance().UnLinkScenelet2Model(instance);
        if (!toPool || !mInstanceReusable)
        {
            DestroyCurrentMaterials();
            SceneObject? released = mRootPart.ReleaseInstance();
            if (released.IsAlive()) EngineObject.Destroy(released);
            // The spawn must forget the root too, since Reset later destroys the spawn and the
            // instance is no longer its to handle.
            mSpawn?.ClearRootObject();
            return;
        }
        // Has to run before ReleaseInstance, because it reaches the transform through the root
        // part and checks IsValid.
        ResetForPool();
        SceneObject? pooled = mRootPart.ReleaseInstance();
        TemplateFactoryManager.GetInstance().AddInstaceToPool(mTemplateKey, pooled);
        // Undoes this model's scaling, so the next model reads the true original scale in
        // SetupInstance.
        if (pooled.IsAlive()) pooled!.Transform.LocalScale = mOriginScale;
        mSpawn?.ClearRootObject();
    }

    [LuaIgnore]
    public void ResetForPool()
    {
        if (!IsValid()) return;
        SetNormalEffect();
        Transform t = mRootPart.GetTransform()!;
        t.Position = Vector3.Zero;
        t.EulerAngles = Vector3.Zero;
    }

    /// <summary>
    /// Destroys the living entries of mCurrentMaterials and skips null or dead ones. mRawMaterials
    /// is not touched.
    /// </summary>
    [LuaIgnore]
    public void DestroyCurrentMaterials()
    {
        if (mCurrentMaterials is not null)
        {
            foreach (Material? m in mCurrentMaterials)
            {
                if (m.IsAlive()) EngineObject.Destroy(m);
            }
        }
        mCurrentMaterials = null;
        mSingleMaterialCopied = false;
    }

    /// <summary>
    /// Returns the record to its unused state and releases what it still owns: attached effects,
    /// spawn, callback, circle shadow, weapon trail and head light.
    /// </summary>
    [LuaIgnore]
    public void Reset()
    {
        ResetEffects();
        mId = mSceneKey = -1;
        mEntityType = EntityType.None;
        // Only unbinds what is left. A ready instance is pooled or destroyed earlier, by
        // ReleaseRootInstance, which needs the template key cleared below.
        mRootPart.ReleaseInstance();
        mIsLoaded = mIsReady = mRapidCreate = false;
        mTemplateKey = "";
        mOriginScale = Vector3.One;
        mIsHide = false;
        mBornAnimName = "";
        mAnimManager.Reset();
        mHaveChangedFashion = false;
        mScale = 1f;
        mCurrentMaterials = mRawMaterials = null;
        mPropertyBlock = null;
        mSingleMaterialCopied = false;
        // Effects still listed (a model reset without its destroy) go back to their pool.
        RemoveAllAttachedFX();
        mPosition = Vector3.Zero;
        mCircleShadowOn = mIsRiding = mIsFlyMount = false;
        mMount = null;
        mOldParent = null;
        mCurAngle = mWantedAngle = mDeltaAngle = 0f;
        mSmoothRotateSpeed = 15f;
        mInstanceReusable = true;
        if (mSpawn is not null)
        {
            mSpawn.Destroy();
            mSpawn = null;
        }
        if (mOnCreated is not null)
        {
            // Reached when the model goes away before its callback ran; disposing it frees the Lua
            // reference.
            mOnCreated.Dispose();
            mOnCreated = null;
        }
        if (mMonoVisible is not null)
        {
            // The component sits on the instance or the circle shadow and may already be destroyed
            // with it, hence the alive check.
            if (mMonoVisible.IsAlive()) mMonoVisible.ChangeState(false);
            mMonoVisible = null;
        }
        if (mCircleShadow is not null)
        {
            // Uses the same key as TakeCircleShadow, so the next model that opens a shadow can
            // take this one.
            TemplateFactoryManager.GetInstance().AddInstaceToPool(ObjectSpawn.GetDefaultResPath(), mCircleShadow);
            mCircleShadow = null;
            mCircleShadowTransform = null;
        }
        ResetVisuals();
    }

    // ---- getters --------------------------------------------------------------------------------

    public int GetId() => mId;

    public int GetSceneKey() => mSceneKey;

    public EntityType GetEntityType() => mEntityType;

    /// <summary>
    /// Null until the real instance is ready, even with a dummy on show.
    /// </summary>
    public SceneObject? GetInstanceObj() => mIsReady ? mRootPart.GetInstanceObject() : null;

    /// <summary>
    /// Not gated by mIsReady, so it also gives the transform of a bound dummy.
    /// </summary>
    public Transform? GetTransform() => mRootPart.GetTransform();

    [LuaIgnore]
    public PartElement GetRootPart() => mRootPart;

    public bool IsUsingDummy() => mSpawn?.IsUsingDummy() ?? false;

    public bool HaveChangedFashion() => mHaveChangedFashion;

    public MonoVisible? GetMonoVisible() => mMonoVisible;

    [LuaIgnore]
    public string GetResName() => mResName;

    [LuaIgnore]
    public string GetTemplateKey() => mTemplateKey;

    [LuaIgnore]
    public bool IsLoaded() => mIsLoaded;

    [LuaIgnore]
    public SceneObject? GetSpawnBoneTemplate(out bool fromTemplate)
    {
        // Assigned first because GetBoneTemplate is skipped when there is no spawn, and the out
        // value must be set even then.
        fromTemplate = false;
        return mSpawn?.GetBoneTemplate(out fromTemplate);
    }

    [LuaIgnore]
    public SceneObject? CloneSpawnRootObject() => mSpawn?.CloneRootObject();

    /// <summary>
    /// The operation name becomes part of the format string, so it must not contain braces.
    /// </summary>
    private void InvalidWarning(string operation) =>
        VuskLog.LogWarning(operation + ": Invalid InstanceObj, sceneKey = {0}", mSceneKey);
}
