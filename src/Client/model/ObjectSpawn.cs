/*
 * Loads the root asset and animator controller of one model, from cache or bundles, and hands out
 * instances of the result. The owner sets the template key and finish callback, then calls
 * CreateWithConfig, which either finishes at once from the cache or waits for a loader batch.
 * Batch callbacks walk the loaded handles, fill the model resource cache, build the root copy and
 * report to the template factory if there is one. Failures go through FailLoad to a dummy object.
 * Once notified, the owner fetches its object with GetRootObject and ends with Destroy, after
 * which late callbacks build nothing more for this model.
 */
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Client.Model;

/// <summary>The model's handler for a finished spawn.</summary>
public delegate void SpawnFinishHandler();

/// <summary>What a loader's bundle is for.</summary>
public enum SpawnAssetKind
{
    /// <summary>
    /// Its paired name is a full bundle name, used for the path as it stands.
    /// </summary>
    AnimController = 0,
    /// <summary>
    /// Its paired name is relative to "model/"; BundleName adds the prefix before the path is
    /// built.
    /// </summary>
    RootObject = 1,
}

/// <summary>
/// Brings the root object of one model into being: loads the root bundle "model/{0}" and the
/// model's animator-controller bundle in one batch (or takes them from the model resource cache),
/// makes the root the template of the key's factory and installs the controller on it. Models of
/// one key share that work through the factory. A bundle still to be downloaded shows the dummy
/// meanwhile; a load that fails ends on the dummy, and so do the models waiting for it.
/// </summary>
public sealed class ObjectSpawn
{
    public const string BatchName = "ModelObjectSpawn";
    public const string DefaultDummyPath = "model/other/circleshadow/circleshadow";
    public const string EmptyDummyName = "Empty_DummyObj";
    private const string LoadFailed = "ObjectSpawn load failed, using dummy asset instead !!! scenekey = {0}, resName = {1}";

    private static string sDefaultResPath = DefaultDummyPath;

    private int mId;
    private int mSceneKey;
    private EntityType mEntityType;
    private bool mRapidCreate;
    /// <summary>
    /// Holds the loaded copy first, then the instance taken from the factory, or the dummy. Destroy
    /// destroys whatever is here at that time.
    /// </summary>
    private SceneObject? mRootObject;
    private bool mAlreadyDestroyed;
    private string mResName = "";
    private string mAnimName = "";
    /// <summary>
    /// While true, GetRootObject and GetBoneTemplate serve the dummy instead of the loaded root or
    /// the factory.
    /// </summary>
    private bool mUsingDummy;
    private string mTemplateKey = "";
    /// <summary>
    /// References this spawn took itself because it had no factory. With a factory the keys are
    /// handed to it and this list stays empty.
    /// </summary>
    private readonly List<ResKey> mResourceKeys;
    private TemplateFactory? mTemplateFactory;
    private SpawnFinishHandler? mOnFinished;
    /// <summary>
    /// Controllers already recorded by this spawn, so that installing one twice counts only one
    /// reference.
    /// </summary>
    private List<string>? mAnimNames;
    private bool mFailed;

    /// <summary>
    /// Reset has to come after the list is created, because it clears it, and before the
    /// assignments, because it blanks the names. Null or empty names therefore stay "" and are
    /// treated as missing later on.
    /// </summary>
    public ObjectSpawn(int id, int sceneKey, EntityType eType, bool rapidCreate, string? resName, string? animName)
    {
        mResourceKeys = new List<ResKey>(5);
        Reset();
        mId = id;
        mSceneKey = sceneKey;
        mEntityType = eType;
        mRapidCreate = rapidCreate;
        if (!string.IsNullOrEmpty(resName)) mResName = resName;
        if (!string.IsNullOrEmpty(animName)) mAnimName = animName;
    }

    public static string GetDefaultResPath() => sDefaultResPath;

    public static void SetDefaultResPath(string? path) => sDefaultResPath = path ?? "";

    private void Reset()
    {
        mRootObject = null;
        mTemplateFactory = null;
        mOnFinished = null;
        mAnimNames = null;
        mResName = mAnimName = mTemplateKey = "";
        mAlreadyDestroyed = mUsingDummy = mFailed = false;
        mResourceKeys.Clear();
    }

    public void SetFinishCallback(SpawnFinishHandler? handler) => mOnFinished = handler;

    /// <summary>
    /// Must be called before CreateWithConfig, which looks the factory up again under this key. The
    /// result may be null; the spawn then works alone, owning its root and its resource references.
    /// </summary>
    public void SetTemplateKey(string key)
    {
        mTemplateKey = key;
        mTemplateFactory = TemplateFactoryManager.GetInstance().GetTemplateFactory(key);
    }

    public string GetTemplateKey() => mTemplateKey;

    public bool IsUsingDummy() => mUsingDummy;

    public void SetUsingDummy(bool usingDummy) => mUsingDummy = usingDummy;

    /// <summary>The load failed and the dummy stands in for good: the model is told once, and takes its create callback then.</summary>
    public bool IsFailed() => mFailed;

    /// <summary>
    /// Drops the reference without destroying the object, so a later Destroy leaves it alone.
    /// </summary>
    public void ClearRootObject() => mRootObject = null;

    // ---- loading ---------------------------------------------------------------------------

    public void CreateWithConfig()
    {
        if (string.IsNullOrEmpty(mResName))
        {
            VuskLog.LogWarning("ModelObjectSpawn CreateWithConfig failed, Missing RootPart");
            FinishOnDummy(null);
            return;
        }
        // The root and the controller are both tried against the cache first; only misses add a
        // loader. The batch's loader count afterwards decides between waiting for callbacks and
        // finishing inside this call.
        mTemplateFactory = TemplateFactoryManager.GetInstance().GetTemplateFactory(mTemplateKey);
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(_OnBatchLoaded, _OnBatchError, mRapidCreate);
        batch.SetBatchName(BatchName);
        batch.mBatchFailCallBack = _OnBatchFailed;
        batch.GetUserDataList().Clear();
        int priority = mRapidCreate ? 4 : 5;
        _TryLoadRoot(batch, mResName, priority);
        _TryLoadDependencies(batch, mResName, mAnimName, priority);
        if (batch.GetLoaderCount() > 0)
        {
            // Cleared before the batch is closed, so that a completion arriving during
            // EndAddLoader could not have its result overwritten.
            mTemplateFactory?.SetAssetsLoaded(false);
            batch.EndAddLoader();
            return;
        }
        // Everything came from the cache, so the batch is given back unused and the finish
        // callback can run before CreateWithConfig returns. Callers must have set it beforehand.
        LoaderBatch.Release(batch);
        mTemplateFactory?.SetAssetsLoaded(true);
        _FinishLoad();
    }

    private void _TryLoadRoot(LoaderBatch batch, string resName, int priority)
    {
        if (string.IsNullOrEmpty(resName))
        {
            VuskLog.LogWarning("ModelObjectSpawn _TryLoadRoot failed, Missing RootPart");
            return;
        }
        EngineObject? cached = ModelResourceManager.instance.TryGetCacheObject(resName);
        if (cached.IsAlive())
        {
            _OnRootAssetReady(cached!, resName);
            return;
        }
        AddLoader(batch, resName, SpawnAssetKind.RootObject, priority);
    }

    /// <summary>
    /// Loads the controller only when the manifest lists it as a dependency of the root bundle.
    /// With dependencies "model/model_shader" and "model/a_anim" and the animation name
    /// "model/a_anim", the first is skipped as common and the second is loaded. Without a manifest,
    /// or without an animation name, the model gets no controller and this does not count as a
    /// failure.
    /// </summary>
    private void _TryLoadDependencies(LoaderBatch batch, string resName, string animName, int priority)
    {
        if (string.IsNullOrEmpty(resName))
        {
            VuskLog.LogWarning("ModelObjectSpawn _TryLoadDependencies failed, Missing RootPart");
            return;
        }
        ModelObjectManager manager = ModelObjectManager.GetInstance();
        if (!manager.GetBundleDependencies(BundleName(resName), out string[] dependencies)) return;
        foreach (string dependency in dependencies)
        {
            if (manager.IsCommonBundle(dependency) || string.IsNullOrEmpty(animName)) continue;
            if (string.Equals(animName, dependency, StringComparison.Ordinal)) _LoadAnim(batch, animName, priority);
        }
    }

    private void _LoadAnim(LoaderBatch batch, string animName, int priority)
    {
        if (string.IsNullOrEmpty(animName))
        {
            VuskLog.LogWarning("ModelObjectSpawn _LoadAnim failed");
            return;
        }
        EngineObject[]? cached = ModelResourceManager.instance.TryGetCacheAnim(animName);
        if (cached is not null)
        {
            // With the root still to be loaded, only the reference is taken now, which counts the
            // cached controller as used during the wait. _OnRootAssetReady installs it once the
            // root is there.
            if (mRootObject.IsAlive()) AddAnimClip(mRootObject, cached, animName);
            else _AddAnimController(animName);
            return;
        }
        AddLoader(batch, animName, SpawnAssetKind.AnimController, priority);
    }

    /// <summary>
    /// Adds the bundle's loader to the batch and records where its pair (kind, name) lies in the
    /// loader's parameters, which every batch of that bundle shares: a pair is entered once.
    /// </summary>
    private static void AddLoader(LoaderBatch batch, string name, SpawnAssetKind kind, int priority)
    {
        string? url = _GetBundlePath(kind == SpawnAssetKind.RootObject ? BundleName(name) : name);
        LoaderHandle? handle = BatchManager.instance.AddDependentLoaderToBatch(batch, url, null, null, priority, false);
        if (handle is null) return;
        // The list holds flat pairs of kind and name. The first user of a bundle enters its pair
        // at 0 and 1 and records index 0; a later batch with the same pair finds it and records 0
        // too, while a different pair would go to 2 and 3.
        List<object> parameters = handle.GetLoader().assetParams;
        int index = -1;
        for (int i = 0; i + 1 < parameters.Count; i += 2)
        {
            if (parameters[i] is SpawnAssetKind k && k == kind && parameters[i + 1] is string n && string.Equals(n, name, StringComparison.Ordinal))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            index = parameters.Count;
            parameters.Add(kind);
            parameters.Add(name);
        }
        // Entry i of the user data belongs to loader handle i, which is how ProcessHandle finds
        // the pair again. Adding a handle without an index, or an index without a handle, would
        // shift the ones after it.
        batch.GetUserDataList().Add(index);
    }

    /// <summary>The bundle of a root asset name: "model/{0}" (bundles carry no extension).</summary>
    private static string BundleName(string resName)
    {
        // The buffer is shared and must be emptied first, or the previous text would lead the
        // name. "other/a" becomes "model/other/a".
        CommonConst.StringBuffer.Clear();
        CommonConst.StringBuffer.AppendFormat("model/{0}", resName);
        return CommonConst.StringBuffer.ToString();
    }

    private static string? _GetBundlePath(string bundle) => EngineHooks.GetAssetPath(bundle) ?? Util.GetAssetPath(bundle);

    private void _OnBatchLoaded(LoaderBatch batch)
    {
        // A destroyed spawn stops here only if no factory is still loading. Otherwise it carries
        // on, so that FinishBatch or FailLoad can still settle the factory for the models that
        // share it.
        if (mAlreadyDestroyed && (mTemplateFactory is null || mTemplateFactory.HasFinishedLoading()))
        {
            batch.SetRefCount(batch.GetRefCount() - 1);
            return;
        }
        if (!LoaderBatch.IsValid(batch))
        {
            FailLoad(null);
            return;
        }
        // Rapid creation handles all bundles within this callback; otherwise a coroutine spreads
        // the work.
        if (mRapidCreate) _ProcessLoadedAssets(batch);
        else wubClientProxy.RunCoroutine(_ProcessLoadedAssetsStepped(batch));
    }

    private void _OnBatchFailed(LoaderBatch batch)
    {
        _ = batch;
        FailLoad(string.Format(LoadFailed, mSceneKey, mResName));
    }

    /// <summary>
    /// Shows the dummy but leaves mFailed false, so NotifyFinished keeps the handler and the model
    /// can be told again when the real root arrives.
    /// </summary>
    private void _OnBatchError(LoaderBatch batch, string text)
    {
        _ = batch;
        if (!string.IsNullOrEmpty(text)) VuskLog.Log("ObjectSpawn Asset not found {0}, using dummy asset instead !!! scenekey = {1}", text, mSceneKey);
        mUsingDummy = true;
        CreateDummy();
    }

    private void _ProcessLoadedAssets(LoaderBatch batch)
    {
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        for (int i = 0; i < handles.Count; i++)
        {
            if (!ProcessHandle(batch, handles, i)) return;
        }
        FinishBatch(batch);
    }

    /// <summary>
    /// Same work as _ProcessLoadedAssets, with a pause after each controller unless it is the last
    /// handle. The model may be destroyed during a pause, so the later steps check
    /// mAlreadyDestroyed themselves.
    /// </summary>
    private IEnumerator<float> _ProcessLoadedAssetsStepped(LoaderBatch batch)
    {
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        int count = handles.Count;
        for (int i = 0; i < count; i++)
        {
            if (!ProcessHandle(batch, handles, i)) yield break;
            if (WasController(batch, handles, i) && i + 1 < count) yield return 0f;
        }
        FinishBatch(batch);
    }

    private static bool WasController(LoaderBatch batch, List<LoaderHandle> handles, int i) =>
        i < batch.GetUserDataList().Count && batch.GetUserDataList()[i] is int p
        && handles[i].GetLoader().assetParams is { } parameters && p < parameters.Count && parameters[p] is SpawnAssetKind.AnimController;

    /// <summary>One loaded bundle of the batch; false (the batch's hold dropped, the spawn ended on the dummy) for a loader without parameters.</summary>
    private bool ProcessHandle(LoaderBatch batch, List<LoaderHandle> handles, int i)
    {
        WWWLoader loader = handles[i].GetLoader();
        List<object> userData = batch.GetUserDataList();
        // A pair needs two entries, and the index must exist for this handle. The hold on the
        // batch is given back here because the callers leave without reaching FinishBatch.
        if (!loader.IsAlive() || loader.assetParams.Count < 2 || i >= userData.Count || userData[i] is not int p)
        {
            batch.SetRefCount(batch.GetRefCount() - 1);
            FailLoad(string.Format(LoadFailed, mSceneKey, mResName));
            return false;
        }
        // An index beyond the list skips this bundle without failing the batch.
        if (p >= loader.assetParams.Count) return true;
        switch (loader.assetParams[p])
        {
            case SpawnAssetKind.AnimController:
                _LoadAnimAsset(loader, p);
                break;
            case SpawnAssetKind.RootObject:
                _LoadRootAsset(loader, p);
                break;
        }
        return true;
    }

    private void FinishBatch(LoaderBatch batch)
    {
        // Counterpart of the release in ProcessHandle: a processed batch gives its hold back in
        // one of the two places, not both.
        batch.SetRefCount(batch.GetRefCount() - 1);
        mTemplateFactory?.SetAssetsLoaded(true);
        _FinishLoad();
    }

    private void _LoadRootAsset(WWWLoader loader, int p)
    {
        if (loader.assetParams.Count < p + 2 || loader.assetParams[p + 1] is not string name) return;
        // Asked again because another spawn may have cached the same root while this batch was
        // loading.
        EngineObject? asset = ModelResourceManager.instance.TryGetCacheObject(name);
        if (!asset.IsAlive())
        {
            // The asset is looked up by the last part of its path, so "other/a/hero" loads "hero".
            asset = loader.Load(Path.GetFileNameWithoutExtension(name), typeof(Template));
            if (!asset.IsAlive())
            {
                VuskLog.LogError("_LoadRootAsset is null, rootName={0}", name);
                return;
            }
            ModelResourceManager.instance.SetResCache(asset, ResType.Object, name, (int)mEntityType);
        }
        _OnRootAssetReady(asset!, name);
    }

    private void _LoadAnimAsset(WWWLoader loader, int p)
    {
        if (loader.assetParams.Count < p + 2 || loader.assetParams[p + 1] is not string name) return;
        EngineObject[]? assets = ModelResourceManager.instance.TryGetCacheAnim(name);
        if (assets is null)
        {
            assets = loader.LoadAll();
            if (assets is null || assets.Length == 0)
            {
                VuskLog.LogError("_LoadAnimAsset Fail, controller not exists {0}", name);
                return;
            }
            ModelResourceManager.instance.SetResCache(assets, ResType.Anim, mAnimName, (int)mEntityType, false);
        }
        // If the root comes later in the batch, nothing is installed here; _OnRootAssetReady then
        // finds the controller in the cache filled above. The two bundles may thus be processed in
        // either order.
        if (mRootObject.IsAlive()) AddAnimClip(mRootObject, assets, name);
    }

    /// <summary>
    /// Works on a copy, leaving the cached asset untouched. An asset that is neither a Template nor
    /// a SceneObject is dropped without taking a reference.
    /// </summary>
    private void _OnRootAssetReady(EngineObject asset, string resName)
    {
        if (mAlreadyDestroyed) return;
        SceneObject? copy = asset switch
        {
            Template template => Instantiation.Instantiate(template),
            SceneObject original => Instantiation.Instantiate(original),
            _ => null,
        };
        if (copy is null) return;
        copy.Transform.SetParent(null);
        copy.Name = asset.Name;
        // A copy accepted as the factory's template keeps the asset's name. Any other copy is
        // named after its model: resource "hero" with scene key 12 gives "hero_12".
        bool isTemplate = mTemplateFactory is not null && mTemplateFactory.SetTemplateObject(copy);
        // A dummy on show stays until the model swaps it for its real instance.
        if (mRootObject.IsAlive() && !mUsingDummy) EngineObject.DestroyImmediate(mRootObject);
        mRootObject = copy;
        if (!isTemplate) copy.Name = string.Format("{0}_{1}", resName, mSceneKey);
        if (!string.IsNullOrEmpty(mAnimName) && ModelResourceManager.instance.TryGetCacheAnim(mAnimName) is { } clips)
            AddAnimClip(mRootObject, clips, mAnimName);
        _AddResRef(ResType.Object, resName);
    }

    private void AddAnimClip(SceneObject? root, EngineObject[]? assets, string animName)
    {
        if (assets is not null && !mAlreadyDestroyed && root.IsAlive())
        {
            // An Animator anywhere below the root is used before a new one is added to the root
            // itself. The first AnimatorController among the assets wins, and one that is already
            // installed is not assigned again.
            Animator animator = root!.GetComponentInChildren<Animator>(true) ?? root.AddComponent<Animator>();
            AnimatorController? controller = null;
            foreach (EngineObject asset in assets)
            {
                if (asset is AnimatorController c)
                {
                    controller = c;
                    break;
                }
            }
            if (controller is not null && !ReferenceEquals(animator.RuntimeAnimatorController, controller)) animator.RuntimeAnimatorController = controller;
            _AddAnimController(animName);
            return;
        }
        if (!mAlreadyDestroyed) VuskLog.Log("AddAnimClip failed, mAlreadyDestroyed={0}, animName={1}}", mAlreadyDestroyed, animName);
    }

    private void _AddAnimController(string animName)
    {
        mAnimNames ??= [];
        if (mAnimNames.Contains(animName)) return;
        mAnimNames.Add(animName);
        _AddResRef(ResType.Anim, animName);
    }

    private void _AddResRef(ResType type, string name)
    {
        if (mAlreadyDestroyed || string.IsNullOrEmpty(name)) return;
        ResKey key = ModelResourceManager.CreateKey(type, name);
        // A key whose count was not raised is not recorded, so that it is not lowered later
        // either. Recorded keys belong to the factory if there is one, otherwise to this spawn
        // until Destroy.
        if (!ModelResourceManager.instance.AddResRefCount(key)) return;
        if (mTemplateFactory is not null) mTemplateFactory.AddResourceRef(key);
        else mResourceKeys.Add(key);
    }

    private void _FinishLoad()
    {
        // Without a factory the spawn tells its model directly. With one, it only tries to mark
        // the factory loaded and does not call the handler here.
        if (mTemplateFactory is null)
        {
            NotifyFinished();
            return;
        }
        // Cleared before TryMarkLoaded, so that a notification raised from there would find the
        // real root in use and drop the handler afterwards.
        if (mTemplateFactory.AreAssetsLoaded()) mUsingDummy = false;
        mTemplateFactory.TryMarkLoaded();
    }

    // ---- ending ----------------------------------------------------------------------------

    public void NotifyFinished()
    {
        SpawnFinishHandler? handler = mOnFinished;
        if (handler is null) return;
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            VuskLog.LogWarning(ex.ToString());
            return;
        }
        // A dummy shown while a bundle downloads is told again once the real instance is in.
        if (!mUsingDummy || mFailed) mOnFinished = null;
    }

    /// <summary>This load failed: the factory starts over and its waiting models end on the dummy, and so does this one.</summary>
    private void FailLoad(string? warning)
    {
        // A load failing after its model went still frees the models waiting on it.
        mTemplateFactory?.FailLoad(this);
        if (!mAlreadyDestroyed) FinishOnDummy(warning);
    }

    /// <summary>Ends the spawn on the dummy for good (the model is told once); a dummy already on show is kept.</summary>
    public void FinishOnDummy(string? warning)
    {
        if (warning is not null) VuskLog.LogWarning(warning);
        // Set before any notification, so that NotifyFinished treats this call as the last one and
        // IsFailed already answers true inside the handler.
        mFailed = true;
        if (mUsingDummy && mRootObject.IsAlive())
        {
            NotifyFinished();
            return;
        }
        CreateDummy();
    }

    /// <summary>
    /// Takes a dummy from the factory of the default path. If that yields nothing, the asset is
    /// loaded synchronously, so the model is notified before this method returns either way.
    /// </summary>
    public void CreateDummy()
    {
        mUsingDummy = true;
        mRootObject = TemplateFactoryManager.GetInstance().ProduceFromFactory(sDefaultResPath);
        if (mRootObject is not null)
        {
            NotifyFinished();
            return;
        }
        SyncDummyAssetLoading();
    }

    private void SyncDummyAssetLoading()
    {
        try
        {
            // Falls back step by step: the hook, the synchronous loader, then an empty object if
            // neither gives something that can be copied. An exception ends on an empty object
            // too, so the notification below still has a root to offer.
            EngineObject? asset = EngineHooks.LoadSceneletFromBundle(sDefaultResPath) ?? SyncResLoader.LoadSceneObjectFromBundle(sDefaultResPath);
            SceneObject? copy = asset switch
            {
                Template template => Instantiation.Instantiate(template),
                SceneObject original => Instantiation.Instantiate(original),
                _ => null,
            };
            if (copy is not null)
            {
                TemplateFactoryManager factories = TemplateFactoryManager.GetInstance();
                TemplateFactory? factory = factories.CreateTemplateFactory(sDefaultResPath);
                if (factory is not null)
                {
                    factory.SetTemplateObject(copy);
                    // Id 0 is never a model's: the dummy template is never released.
                    factory.AddRef(0);
                    mRootObject = factory.Produce();
                }
                else
                {
                    // With no factory to hold a template, the copy itself becomes the dummy.
                    mRootObject = copy;
                }
            }
            else
            {
                mRootObject = new SceneObject(EmptyDummyName);
            }
        }
        catch (Exception ex)
        {
            VuskLog.LogWarning("SyncDummyAssetLoading Exception: {0}", ex.Message);
            if (!mRootObject.IsAlive()) mRootObject = new SceneObject(EmptyDummyName);
        }
        NotifyFinished();
    }

    /// <summary>
    /// The dummy takes precedence over the argument. Passing true returns the root already held;
    /// false may take a new instance from the factory and make it the held root.
    /// </summary>
    public SceneObject? GetRootObject(bool useLoadedObject)
    {
        if (mUsingDummy) return _GetDummyRoot();
        if (useLoadedObject) return mRootObject;
        return _TakeInstance();
    }

    /// <summary>
    /// For a created factory the instance pool is asked first. A loaded factory with a live
    /// template moves to Created, one whose template has died falls back to None, and other states
    /// are only logged. Whenever no pooled instance was found, the factory produces a new one.
    /// </summary>
    private SceneObject? _TakeInstance()
    {
        if (mTemplateFactory is null) return mRootObject;
        SceneObject? instance = null;
        TemplateFactoryStatus status = mTemplateFactory.GetStatus();
        if (mTemplateFactory.IsCreated())
        {
            instance = TemplateFactoryManager.GetInstance().GetInstaceFromPool(mTemplateKey);
        }
        else if (status != TemplateFactoryStatus.Loaded)
        {
            VuskLog.LogWarning("TemplateFactory status invalid, status = {0}, templateKey = {1}", status, mTemplateKey);
        }
        else if (mTemplateFactory.GetTemplateObject().IsAlive())
        {
            mTemplateFactory.SetStatus(TemplateFactoryStatus.Created);
        }
        else
        {
            mTemplateFactory.SetStatus(TemplateFactoryStatus.None);
            VuskLog.LogWarning("TemplateFactory create template failed, templateKey = {0}, templateObject = {1}", mTemplateKey, mTemplateFactory.GetTemplateObject());
        }
        instance ??= mTemplateFactory.Produce();
        instance.Name = string.Format("{0}_{1}", mTemplateKey, mSceneKey);
        // From here on the instance is what Destroy destroys, unless ClearRootObject is called
        // first.
        mRootObject = instance;
        return instance;
    }

    private SceneObject _GetDummyRoot()
    {
        if (!mRootObject.IsAlive())
        {
            // Made anew on each call and not stored in mRootObject, so it belongs to the caller.
            var empty = new SceneObject(EmptyDummyName);
            empty.AddComponent<SkinnedMeshRenderer>();
            return empty;
        }
        // Sets the pitch and zeroes yaw and roll, discarding any rotation the dummy had.
        mRootObject!.Transform.EulerAngles = new System.Numerics.Vector3(ModelObject.sPitchAngle, 0f, 0f);
        return mRootObject;
    }

    /// <summary>A fresh copy for bone look-up: of the dummy while it stands in, else from the template (fromTemplate true).</summary>
    public SceneObject? GetBoneTemplate(out bool fromTemplate)
    {
        fromTemplate = false;
        if (!mRootObject.IsAlive()) return null;
        if (mUsingDummy) return CloneRootObject();
        if (mTemplateFactory is null) return null;
        fromTemplate = true;
        return mTemplateFactory.Produce();
    }

    public SceneObject? CloneRootObject()
    {
        if (!mRootObject.IsAlive()) return null;
        SceneObject copy = Instantiation.Instantiate(mRootObject!);
        // Detached before the rotation is cleared, so that no parent transform affects the copy.
        copy.Transform.SetParent(null);
        copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
        return copy;
    }

    /// <summary>
    /// Runs once; later calls return at the flag. The factory reference is dropped but the field is
    /// kept, because a batch callback arriving afterwards still has to settle the factory. Only
    /// keys this spawn recorded itself are released here; those passed to the factory are the
    /// factory's to release.
    /// </summary>
    public void Destroy()
    {
        if (mAlreadyDestroyed) return;
        mAlreadyDestroyed = true;
        mTemplateFactory?.RemoveRef(mId);
        foreach (ResKey key in mResourceKeys) ModelResourceManager.instance.SubResRefCount(key);
        mResourceKeys.Clear();
        if (mRootObject.IsAlive()) EngineObject.Destroy(mRootObject);
        mRootObject = null;
    }
}
