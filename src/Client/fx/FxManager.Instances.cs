/*
 * Hands out effect objects wrapped in pooled ParticleInstance records, takes them back and counts
 * those in use. CreateParticleInstance tries the main-role slot, the instance pool and a copy of a
 * loaded template in turn; failing these, the record holds a placeholder and waits in
 * mWaitingInstances until its template arrives. ReleaseParticleInstance undoes this: it lowers the
 * counts, parks or destroys the object, drops a waiting entry and gives the record back. The
 * record's hash code ties the steps together, as key of mActiveInstances and mHashCodeEffectMap
 * and for lookups in the record pool.
 */
using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Lua;

namespace Client.Fx;

public sealed partial class FxManager
{
    internal const int MaxInstancePoolCount = 80;

    /// <summary>An instance waiting for its template: hash code and serial tell records apart.</summary>
    public readonly record struct WaitingInstance(int HashCode, int Serial, Action<ParticleInstance>? Handler);

    private MonitoredObjectPool<ParticleInstance> mParticleInstancePool = null!;
    private SceneObjectPool mInstancePool = null!;
    private int mActiveParticleCount;
    private Dictionary<string, int> mActiveCountByKey = null!;
    /// <summary>
    /// Keyed by the record's hash code. Placeholders are registered here too, though they are left
    /// out of the counts.
    /// </summary>
    private Dictionary<int, ParticleInstance> mActiveInstances = null!;
    private Dictionary<string, List<WaitingInstance>> mWaitingInstances = null!;
    private HashSet<string> mLoadingTemplates = null!;
    /// <summary>
    /// Leads from a waiting record's hash code to its effect name, so that a release can find the
    /// right list in mWaitingInstances without searching them all.
    /// </summary>
    private Dictionary<int, string> mHashCodeEffectMap = null!;
    /// <summary>
    /// A key whose value is null marks a slot whose object is out on loan; the key stays so that
    /// ParkReleased can bring the object back to it.
    /// </summary>
    private Dictionary<string, SceneObject?> mMainRolePool = null!;

    internal SceneObjectPool InstancePool => mInstancePool;

    internal int ActiveParticleCount => mActiveParticleCount;

    internal int ActiveCountOf(string key) => mActiveCountByKey.GetValueOrDefault(key);

    internal int RegisteredCount => mActiveInstances.Count;

    internal int WaitingCount(string name) => mWaitingInstances.TryGetValue(name, out List<WaitingInstance>? list) ? list.Count : 0;

    internal int WaitingTotal => mWaitingInstances.Values.Sum(l => l.Count);

    internal bool IsLoading(string name) => mLoadingTemplates.Contains(name);

    internal bool HasHashCode(int hash) => mHashCodeEffectMap.ContainsKey(hash);

    internal SceneObject? MainRoleSlot(string key) => mMainRolePool.GetValueOrDefault(key);

    internal bool HasMainRoleKey(string key) => mMainRolePool.ContainsKey(key);

    /// <summary>The pool key of an effect at a hide strategy: "_gjpool" for 0, "_zjpool" for 1, else the bare name.</summary>
    [LuaIgnore]
    public string GetInstanceKey(string? name, int strategy) => strategy switch
    {
        0 => name + HighLevelEffectPoolName,
        1 => name + MidLevelEffectPoolName,
        _ => name ?? "",
    };

    /// <summary>
    /// An instance for the effect at the position: a real object (main-role slot, pool, or a fresh
    /// template copy), a placeholder while hidden or over budget, or a placeholder that the
    /// template replaces when it arrives. Null for an empty name.
    /// </summary>
    [LuaIgnore]
    public ParticleInstance? CreateParticleInstance(string? name, Vector3 position, int weight, LuaFunction? callback,
        bool forceCreate, int strategy, bool fitScale, int priority)
    {
        if (string.IsNullOrEmpty(name)) return null;
        bool debug = DebugLog;
        if (debug) VuskLog.LogDebug("CreateParticleInstance name {0}  begin ", name);
        if (mParticleInstancePool.GetObject() is not ParticleInstance record) return null;
        record.SetHideAdvanceEffect(strategy);
        record.SetSucCallBack(callback);
        string key = GetInstanceKey(name, strategy);
        record.SetInstanceKey(key);
        SceneObject? obj;
        // HideAll wins even over the Always weight and forceCreate. Those two exempt an effect
        // from the budget alone, and because they are tested first the walk over the active
        // instances is skipped for them.
        if (HideAll || (weight != (int)FxWeight.Always && !forceCreate && !IsWithinParticleBudget()))
        {
            obj = GetPlaceholderObject(position);
            record.SetFxHideByPerformance(true);
            if (debug) VuskLog.LogDebug("CreateParticleInstance name {0}  Get gameobject from fake pool ", name);
        }
        else
        {
            obj = TakeMainRoleObject(key) ?? GetFromInstancePool(key);
            if (obj is not null) record.SetReused(true);
            else obj = CloneTemplate(name);
            if (debug) VuskLog.LogDebug("CreateParticleInstance name {0}  Get gameobject from cache and GameObejct exist: {1}   ", name, obj is not null);
        }
        // TryAdd keeps a weight that is already known, for instance from a preload;
        // RequestTemplate, by contrast, overwrites it.
        mFxWeights.TryAdd(name, weight);
        if (weight == (int)FxWeight.Always)
        {
            record.SetAlwaysShown(true);
            record.SetFitScale(fitScale);
            // Not poolable means ParkReleased queues the object for destruction at release, unless
            // a main-role slot under its key takes it.
            record.SetPoolable(false);
        }
        if (obj is not null)
        {
            obj.Transform.SetParent(mSceneFxRoot);
            obj.Transform.Position = position;
            record.SetInstance(obj, true);
            record.SetLoaded(true);
            // The object's own name decides the counting: a placeholder is registered but adds
            // nothing to the active counts.
            AddActiveParticleCount(obj.Name, record);
            if (debug) VuskLog.LogDebug("CreateParticleInstance name {0}  recovert gameobject ", name);
            record.SetPosition(position);
            record.SetFxName(name);
            return record;
        }
        // Records are pooled, so the hash code alone could match a later use of the same record.
        // ServeWaitingInstances compares the serial as well before it hands over the template.
        int serial = record.GetSerial();
        int hash = record.GetHashCode();
        record.SetFxHideByPerformance(true);
        record.SetInstance(GetPlaceholderObject(position), true);
        var waiting = new WaitingInstance(hash, serial, OnWaitingInstanceReady);
        record.SetPosition(position);
        record.SetFxName(name);
        if (mHashCodeEffectMap.Remove(hash))
        {
            VuskLog.LogWarning("mHashCodeEffectMap contain the same hascode {0} {1}", hash, name);
        }
        mHashCodeEffectMap[hash] = name;
        // An existing list, even an empty one, means the load was already asked for, so the record
        // just joins it.
        if (mWaitingInstances.TryGetValue(name, out List<WaitingInstance>? list))
        {
            list.Add(waiting);
        }
        else
        {
            // Mapped first: a load that fails at once drops the mapping with its list.
            mWaitingInstances[name] = [waiting];
            // With effect_load_mode 1 the load finishes inside this call, so the waiting record
            // may already have been served, or its list dropped, when the method returns.
            LoadTemplate(name, OnTemplateBatchLoaded, "", priority);
        }
        return record;
    }

    private static bool DebugLog => StatHelper.mInstance is { } stat && stat.GetOpenLogDebug();

    private static bool HideAll => StatHelper.mInstance is { } stat && stat.GetHideAllEffect();

    /// <summary>The budget of the quality level against the registered instances shown in the scene.</summary>
    [LuaIgnore]
    public bool IsWithinParticleBudget()
    {
        // Counts what is alive and active in the hierarchy, so inactive placeholders take no
        // budget. The limit is inclusive: with a balance of 20, 20 shown effects still allow
        // another and 21 do not.
        int shown = 0;
        foreach (ParticleInstance instance in mActiveInstances.Values)
        {
            SceneObject? obj = instance.GetInstanceObject();
            if (obj.IsAlive() && obj!.ActiveInHierarchy) shown++;
        }
        return HardWareQuality.GetParticleBalanceCount() >= shown;
    }

    [LuaIgnore]
    public SceneObject GetPlaceholderObject(Vector3 position)
    {
        // Falls back to a new inactive object when the pool has none, so the result is not null.
        // The name is what later marks it as a placeholder.
        SceneObject? obj = GetFromInstancePool(FakeGameObjectName);
        if (obj is null)
        {
            obj = new SceneObject(FakeGameObjectName);
            obj.SetActive(false);
        }
        obj.Transform.SetParent(mSceneFxRoot);
        obj.Transform.Position = position;
        return obj;
    }

    [LuaIgnore]
    public SceneObject? GetFromInstancePool(string? key)
    {
        SceneObject? obj = mInstancePool.Get(key);
        if (obj is null) return null;
        mTemplateLastUse[key!] = Clock();
        mTemplateInUse[key!] = true;
        return obj;
    }

    [LuaIgnore]
    public SceneObject? CloneTemplate(string? name)
    {
        // A missing, destroyed or unusable template gives null, which CreateParticleInstance takes
        // as the sign to wait for a load.
        if (string.IsNullOrEmpty(name) || !mTemplates.TryGetValue(name, out TemplateEntry entry) || !entry.Template.IsAlive() || !entry.Usable) return null;
        SceneObject copy = Engine.Assets.Instantiation.Instantiate(entry.Template!, mSceneFxRoot);
        copy.Transform.LocalPosition = Vector3.Zero;
        // The copy must bear the effect name, since the counting and the placeholder checks go by
        // the object's name.
        copy.Name = name;
        mTemplateLastUse[name] = Clock();
        mTemplateInUse[name] = true;
        return copy;
    }

    [LuaIgnore]
    public void ReturnPlaceholder(SceneObject? obj)
    {
        if (obj is null || !string.Equals(obj.Name, FakeGameObjectName, StringComparison.Ordinal)) return;
        Park(obj, mInstanceRoot, Vector3.Zero);
        if (!mInstancePool.Add(FakeGameObjectName, obj)) QueueDestroy(obj);
    }

    [LuaIgnore]
    public void ReturnToInstancePool(string? key, SceneObject? obj, Vector3 localEuler)
    {
        if (string.IsNullOrEmpty(key) || obj is null) return;
        Park(obj, mInstanceRoot, localEuler);
        // False from Add means the pool did not take the object, so it is queued for destruction
        // instead of staying under mInstanceRoot.
        if (!mInstancePool.Add(key, obj)) QueueDestroy(obj);
    }

    private static void Park(SceneObject obj, Transform root, Vector3 localEuler)
    {
        // The parent is changed first because scale and rotation are local to it. Position is not
        // reset; CreateParticleInstance sets it on the next use.
        obj.Transform.SetParent(root);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalRotation = Rotation.Euler(localEuler);
    }

    // ---- main-role pool --------------------------------------------------------------------

    [LuaIgnore]
    public bool AddMainRoleObject(string? key, SceneObject? obj, Vector3 localEuler)
    {
        if (string.IsNullOrEmpty(key) || obj is null || obj.Name.Contains("_temp", StringComparison.Ordinal)) return false;
        // A different living object in the slot is kept and the newcomer refused. An empty slot, a
        // destroyed object or the same object again lets the call go on and park it.
        if (mMainRolePool.TryGetValue(key, out SceneObject? held) && held.IsAlive() && held!.GetHashCode() != obj.GetHashCode()) return false;
        mMainRolePool[key] = obj;
        Park(obj, mMainRoleRoot, localEuler);
        return true;
    }

    [LuaIgnore]
    public SceneObject? TakeMainRoleObject(string? key)
    {
        if (string.IsNullOrEmpty(key) || !mMainRolePool.TryGetValue(key, out SceneObject? held)) return null;
        // The value is cleared but the key stays, which is how ParkReleased knows to return the
        // object to this slot. A destroyed object gives null and leaves the slot empty.
        mMainRolePool[key] = null;
        return held.IsAlive() ? held : null;
    }

    public void ClearMainRoleGameObjectsPool()
    {
        foreach (SceneObject? obj in mMainRolePool.Values)
        {
            if (obj.IsAlive()) EngineObject.DestroyImmediate(obj);
        }
        // This drops the keys too, so an object still on loan goes to the ordinary pool or the
        // destroy queue when released.
        mMainRolePool.Clear();
    }

    // ---- counting --------------------------------------------------------------------------

    [LuaIgnore]
    public void AddActiveParticleCount(string? name, ParticleInstance? record)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (record is null)
        {
            VuskLog.LogWarning("Warning: AddActiveParticleCount failed, psName={0}", name);
            return;
        }
        int hash = record.GetHashCode();
        if (mActiveInstances.TryGetValue(hash, out ParticleInstance? known))
        {
            VuskLog.LogWarning("Warning: AddActiveParticleCount failed, instance already in dictionary. createPsName={0}, existPsName={1}, instanceEqual={2}",
                name, known.GetFxName(), ReferenceEquals(known, record));
            return;
        }
        mActiveInstances[hash] = record;
        if (string.Equals(name, FakeGameObjectName, StringComparison.Ordinal)) return;
        mActiveParticleCount++;
        string key = record.GetInstanceKey();
        int count = mActiveCountByKey.GetValueOrDefault(key) + 1;
        mActiveCountByKey[key] = count;
        mInstancePool.SetReleaseCount(key, count);
    }

    [LuaIgnore]
    public void SubActiveParticleCount(string? name, bool placeholder, ParticleInstance? record)
    {
        if (record is null)
        {
            VuskLog.LogWarning("Warning: SubActiveParticleCount failed, psName={0}", name);
            return;
        }
        // The counts fall only if a registration was removed, so a second release cannot lower
        // them again. CreateParticleInstance does not register a record that waits for its
        // template, hence no warning for a placeholder.
        if (!mActiveInstances.Remove(record.GetHashCode()))
        {
            if (!placeholder) VuskLog.LogWarning("Warning: SubActiveParticleCount failed, instance already not in dictionary. psName={0}", name);
            return;
        }
        if (placeholder) return;
        mActiveParticleCount--;
        if (mActiveParticleCount < 0)
        {
            VuskLog.LogWarning("Warning: Active particleCount small than zero, something wrong!!!! psName = {0}", name);
            mActiveParticleCount = 0;
        }
        string key = record.GetInstanceKey();
        if (mActiveCountByKey.TryGetValue(key, out int count))
        {
            count = Math.Max(0, count - 1);
            mActiveCountByKey[key] = count;
            mInstancePool.SetReleaseCount(key, count);
        }
    }

    // ---- release and caches ----------------------------------------------------------------

    /// <summary>Takes the record back: its object to the main-role slot, the pool or the destroy queue.</summary>
    [LuaIgnore]
    public void ReleaseParticleInstance(ParticleInstance? record)
    {
        if (record is null) return;
        SceneObject? obj = record.GetInstanceObject();
        if (obj is not null)
        {
            bool placeholder = string.Equals(obj.Name, FakeGameObjectName, StringComparison.Ordinal);
            SubActiveParticleCount(record.GetFxName(), placeholder, record);
            record.ReleaseInstance();
            // An object destroyed from outside only frees its record.
            if (obj.IsAlive())
            {
                // A UI effect's next user starts from its own shaders, not the clip of the last panel.
                obj.GetComponent<ParticleSystemClipper>()?.Release();
                ParkReleased(record, obj, placeholder);
            }
        }
        else
        {
            SubActiveParticleCount(record.GetFxName(), false, record);
        }
        // The waiting entry goes before the record returns to its pool, so a template arriving
        // later finds nothing queued for it.
        RemoveWaitingInstance(record.GetHashCode());
        mParticleInstancePool.GiveBackObject(record.GetHashCode());
    }

    private void ParkReleased(ParticleInstance record, SceneObject obj, bool placeholder)
    {
        string key = record.GetInstanceKey();
        Vector3 euler = record.GetOriginalEulerAngles();
        // A known main-role key is tried first, even for a record that is not poolable. If the
        // slot already holds another living object, this one falls through to the steps below.
        if (mMainRolePool.ContainsKey(key) && AddMainRoleObject(key, obj, euler)) return;
        if (!record.IsPoolable())
        {
            QueueDestroy(obj);
            return;
        }
        Park(obj, mInstanceRoot, euler);
        bool added;
        if (placeholder)
        {
            added = mInstancePool.Add(FakeGameObjectName, obj);
        }
        else
        {
            mTemplateInUse[record.GetFxName()] = true;
            added = mInstancePool.Add(key, obj);
        }
        if (!added) QueueDestroy(obj);
    }

    private void RemoveWaitingInstance(int hash)
    {
        if (!mHashCodeEffectMap.Remove(hash, out string? name)) return;
        if (!mWaitingInstances.TryGetValue(name, out List<WaitingInstance>? list)) return;
        int at = list.FindIndex(w => w.HashCode == hash);
        // An emptied list stays in the map: its presence keeps CreateParticleInstance from asking
        // for the same load twice.
        if (at >= 0) list.RemoveAt(at);
    }

    /// <summary>Empties the pools and drops templates (weight-0 ones only with the main-role objects).</summary>
    [LuaIgnore]
    public void ClearAllCache(bool withMainRole)
    {
        if (withMainRole) ClearMainRoleGameObjectsPool();
        mInstancePool.ClearAllCache();
        var drop = new List<string>();
        foreach ((string name, int weight) in mFxWeights)
        {
            // Names without a template, such as those still loading, keep their weight and waiting
            // list. The names are gathered first so that mFxWeights is not changed while it is
            // enumerated.
            if (mTemplates.ContainsKey(name) && (withMainRole || weight != (int)FxWeight.Persistent)) drop.Add(name);
        }
        foreach (string name in drop)
        {
            QueueDestroy(mTemplates[name].Template);
            mFxWeights.Remove(name);
            mTemplates.Remove(name);
            mTemplateLastUse.Remove(name);
            mTemplateInUse.Remove(name);
            mWaitingInstances.Remove(name);
        }
        DestroyAllQueued();
    }

    [LuaIgnore]
    public void UpdatePools()
    {
        mInstancePool.Update();
        // mIsOnlyChangeSceneRelease switches the idle check off; ReleaseIdleTemplates itself
        // limits how often it does any work.
        if (!mIsOnlyChangeSceneRelease) ReleaseIdleTemplates();
    }
}
