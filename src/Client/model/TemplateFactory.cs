using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;

namespace Client.Model;

/// <summary>How far the template of a factory has come.</summary>
public enum TemplateFactoryStatus
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Created = 3,
}

/// <summary>
/// The one loaded template of a template key: the models that use it, the models waiting for
/// their instance, and the resource references that keep its assets. The first model of a key
/// loads; the factory then tells the waiting models, once per frame, to take their instances.
/// </summary>
public sealed class TemplateFactory(string key)
{
    private SceneObject? mTemplateObject;
    private readonly List<int> mRefIds = [];
    private readonly List<int> mWaitingIds = [];
    private readonly List<ResKey> mResourceKeys = [];
    private TemplateFactoryStatus mStatus = TemplateFactoryStatus.None;
    private float mIdleSince = Time.RealtimeSinceStartup;
    private readonly string mTemplateKey = key;
    private bool mAssetsLoaded;

    public string GetTemplateKey() => mTemplateKey;

    public TemplateFactoryStatus GetStatus() => mStatus;

    public void SetStatus(TemplateFactoryStatus status) => mStatus = status;

    public bool NeedsLoad() => mStatus == TemplateFactoryStatus.None;

    public bool IsLoaded() => mStatus == TemplateFactoryStatus.Loaded;

    public bool IsCreated() => mStatus == TemplateFactoryStatus.Created;

    public bool HasFinishedLoading() => mStatus is TemplateFactoryStatus.Loaded or TemplateFactoryStatus.Created;

    public bool IsReadyWithoutTemplate() => HasFinishedLoading() && !mTemplateObject.IsAlive();

    public void SetAssetsLoaded(bool loaded) => mAssetsLoaded = loaded;

    public bool AreAssetsLoaded() => mAssetsLoaded;

    public bool TryMarkLoaded()
    {
        if (!mAssetsLoaded) return false;
        mStatus = TemplateFactoryStatus.Loaded;
        return true;
    }

    public SceneObject? GetTemplateObject() => mTemplateObject;

    public bool SetTemplateObject(SceneObject? obj)
    {
        if (mRefIds.Count > 0 && mTemplateObject.IsAlive())
        {
            VuskLog.LogWarning("Try to set an already exit template to an another!! templateKey = {0}", mTemplateKey);
            return false;
        }
        if (mTemplateObject.IsAlive()) EngineObject.DestroyImmediate(mTemplateObject);
        mTemplateObject = obj;
        if (obj.IsAlive())
        {
            obj!.Name = mTemplateKey;
            ModelRootManager.GetInstance().ReturnToTemplatePool(obj);
        }
        return true;
    }

    public SceneObject Produce()
    {
        if (!mTemplateObject.IsAlive())
        {
            VuskLog.LogWarning("Template game object is still null when try to produce game object from template!!!");
            return new SceneObject();
        }
        SceneObject copy = Instantiation.Instantiate(mTemplateObject!);
        copy.Transform.SetParent(null);
        copy.SetActive(true);
        return copy;
    }

    public void AddRef(int id)
    {
        if (!mRefIds.Contains(id)) mRefIds.Add(id);
    }

    public void RemoveRef(int id)
    {
        if (mRefIds.Remove(id) && mRefIds.Count == 0) mIdleSince = Time.RealtimeSinceStartup;
    }

    public int GetRefCount() => mRefIds.Count;

    public void AddWaitingSpawn(int id) => mWaitingIds.Add(id);

    /// <summary>The models still waiting for their instance, in arrival order.</summary>
    public IReadOnlyList<int> GetWaitingIds() => mWaitingIds;

    public void AddResourceRef(ResKey resKey) => mResourceKeys.Add(resKey);

    public bool DispatchWaitingSpawns()
    {
        int n = mWaitingIds.Count;
        if (n == 0 || !HasFinishedLoading()) return false;
        for (int i = 0; i < n; i++)
        {
            ObjectSpawn? spawn = SpawnOf(mWaitingIds[i]);
            if (spawn is not null)
            {
                spawn.NotifyFinished();
                continue;
            }
            if (i != 0 || mStatus == TemplateFactoryStatus.Created) continue;
            // The loading model went before its instance confirmed the template: a later waiter loads again.
            if (mTemplateObject.IsAlive()) EngineObject.DestroyImmediate(mTemplateObject);
            mTemplateObject = null;
            for (int j = 1; j < n; j++)
            {
                ObjectSpawn? next = SpawnOf(mWaitingIds[j]);
                if (next is null) continue;
                mStatus = TemplateFactoryStatus.Loading;
                mWaitingIds.RemoveRange(0, j);
                next.CreateWithConfig();
                return false;
            }
            mStatus = TemplateFactoryStatus.None;
            break;
        }
        mWaitingIds.Clear();
        return true;
    }

    /// <summary>
    /// The load of this key failed: the factory starts over from <see cref="TemplateFactoryStatus.None"/>
    /// and every other waiting model ends on the dummy (each told once), so none waits for ever.
    /// </summary>
    public void FailLoad(ObjectSpawn? failed)
    {
        mStatus = TemplateFactoryStatus.None;
        mAssetsLoaded = false;
        int[] waiting = [.. mWaitingIds];
        mWaitingIds.Clear();
        foreach (int id in waiting)
        {
            ObjectSpawn? spawn = SpawnOf(id);
            if (spawn is not null && !ReferenceEquals(spawn, failed)) spawn.FinishOnDummy(null);
        }
    }

    /// <summary>The waiting model's spawn, when it is still one of this key (a model that started another spawn meanwhile is gone for this factory).</summary>
    private ObjectSpawn? SpawnOf(int id) =>
        ModelObjectManager.GetInstance().GetModelObject(id)?.mSpawn is { } spawn && string.Equals(spawn.GetTemplateKey(), mTemplateKey, StringComparison.Ordinal) ? spawn : null;

    public bool CanRelease(float seconds) => mRefIds.Count == 0 && Time.RealtimeSinceStartup - mIdleSince >= seconds;

    public void AgeIdleTime()
    {
        if (mRefIds.Count == 0) mIdleSince -= CommonConst.FactorySubTimeAfterChangeScene;
    }

    public void Destroy()
    {
        if (mTemplateObject.IsAlive()) EngineObject.DestroyImmediate(mTemplateObject);
        mTemplateObject = null;
        foreach (ResKey resKey in mResourceKeys) ModelResourceManager.instance.SubResRefCount(resKey);
        mResourceKeys.Clear();
    }
}
