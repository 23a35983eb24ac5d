/*
 * Loads effect templates, keeps them inactive under mTemplateRoot for copying, and destroys those
 * left idle. LoadTemplate either copies a built-in resource at once or fills a batch whose end
 * starts the FinishTemplateLoad coroutine. Both routes lead to AddTemplate, which registers the
 * template and runs the preload function, and then to ServeWaitingInstances, which turns to the
 * records that were given placeholders. A load that fails under a known name goes through
 * FailLoad, which clears its state. That state is keyed by effect name in mLoadingTemplates,
 * mPreloadCallbacks and m_raisedTextures.
 */
using System.Collections;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Fx;

public sealed partial class FxManager
{
    internal const int DefaultLoadPriority = 6;
    internal const string BuiltinFolder = "Effect/";

    /// <summary>The built-in resource of a path ("Effect/" + name), used when effect_load_mode is 1.</summary>
    [LuaIgnore]
    public static Func<string, Template?>? LoadBuiltinTemplate = Engine.Effects.EffectResources.Load;

    /// <summary>A registered template: the inactive object, whether it may be copied, and its main-role key.</summary>
    public readonly record struct TemplateEntry(SceneObject? Template, bool Usable, string MainRoleKey);

    private Dictionary<string, TemplateEntry> mTemplates = null!;
    /// <summary>
    /// Time of last use by name. ReleaseIdleTemplates writes -1 once it has destroyed the template,
    /// and passes over values not above 0.
    /// </summary>
    private Dictionary<string, float> mTemplateLastUse = null!;
    private Dictionary<string, bool> mTemplateInUse = null!;
    private Dictionary<string, LuaFunction?> mPreloadCallbacks = null!;
    private Dictionary<string, int> mFxWeights = null!;
    private float mLastTemplateCheck;

    /// <summary>Shared textures each load under way has raised, by effect name: lowered once at binding, given back on failure.</summary>
    private readonly Dictionary<string, HashSet<string>> m_raisedTextures = new(StringComparer.Ordinal);

    internal bool HasTemplate(string name) => mTemplates.ContainsKey(name);

    internal SceneObject? TemplateOf(string name) => mTemplates.TryGetValue(name, out TemplateEntry e) ? e.Template : null;

    internal int TemplateCount => mTemplates.Count;

    internal int? WeightOf(string name) => mFxWeights.TryGetValue(name, out int w) ? w : null;

    internal bool IsPreloading(string name) => mPreloadCallbacks.ContainsKey(name);

    internal float LastUseOf(string name) => mTemplateLastUse.GetValueOrDefault(name, float.NaN);

    // ---- requests --------------------------------------------------------------------------

    /// <summary>Loads the effect's template ahead; the function runs once it is in. False when it is loaded or loading already.</summary>
    public bool PreLoadFxTemplate(string? name, LuaFunction? callback, int weight, bool flag, int priority)
    {
        _ = flag;
        return RequestTemplate(name, callback, weight, "", priority);
    }

    public bool PreLoadFxTemplate(string? name, LuaFunction? callback, int weight, bool flag) =>
        PreLoadFxTemplate(name, callback, weight, flag, DefaultLoadPriority);

    /// <summary>Loads the template and keeps one copy, trimmed for the strategy, in the main-role slot of its key.</summary>
    public bool PreInstanceMainRoleFx(string? name, LuaFunction? callback, int weight, int strategy, int priority) =>
        RequestTemplate(name, callback, weight, GetInstanceKey(name, strategy), priority);

    public bool PreInstanceMainRoleFx(string? name, LuaFunction? callback, int weight, int strategy) =>
        PreInstanceMainRoleFx(name, callback, weight, strategy, DefaultLoadPriority);

    public bool PreInstanceMainRoleFx(string? name, LuaFunction? callback, int weight, bool flag1, bool flag2, int priority)
    {
        _ = flag1;
        _ = flag2;
        // Strategy 2 makes GetInstanceKey return the bare name, so the slot's key gets no suffix
        // to make OnTemplateLoaded hide children.
        return PreInstanceMainRoleFx(name, callback, weight, 2, priority);
    }

    public bool PreInstanceMainRoleFx(string? name, LuaFunction? callback, int weight, bool flag1, bool flag2) =>
        PreInstanceMainRoleFx(name, callback, weight, flag1, flag2, DefaultLoadPriority);

    [LuaIgnore]
    public bool RequestTemplate(string? name, LuaFunction? callback, int weight, string key, int priority)
    {
        if (string.IsNullOrEmpty(name)) return false;
        // The weight is replaced even when the call then returns false, so a later request can
        // change how a loaded template is kept.
        mFxWeights[name] = weight;
        if (mTemplates.ContainsKey(name) || mPreloadCallbacks.ContainsKey(name)) return false;
        // Stored before the load starts, because a built-in load or an early failure ends inside
        // LoadTemplate and looks for the function there.
        mPreloadCallbacks[name] = callback;
        LoadTemplate(name, OnTemplateBatchLoaded, key, priority);
        return true;
    }

    [LuaIgnore]
    public void LoadTemplate(string name, LoaderBatch.BatchCallBack callback, string key, int priority)
    {
        if (ClientInfo.effect_load_mode == 1)
        {
            LoadTemplateFromResources(name, key);
            return;
        }
        // One load per name: a second caller returns here, and its waiting records or preload
        // function are dealt with when the first load ends.
        if (!mLoadingTemplates.Add(name)) return;
        LoadTemplateBundle(name, callback, key, priority);
    }

    private void LoadTemplateFromResources(string name, string key)
    {
        if (!IsSafeName(name))
        {
            FailLoad(name, "name leaves the effect folder");
            return;
        }
        if (LoadBuiltinTemplate?.Invoke(BuiltinFolder + name) is not Template template)
        {
            FailLoad(name, "no built-in template");
            return;
        }
        SceneObject copy = Instantiation.Instantiate(template);
        copy.Name = name;
        // Layers run from 0 to 31, so a setting of -1 becomes 0 and 40 becomes 31.
        copy.Layer = Math.Clamp(CommonConst.EffectLayer, 0, 31);
        if (!AddTemplate(copy, true, key)) ReturnToInstancePool(copy.Name, copy, copy.Transform.LocalEulerAngles);
        ServeWaitingInstances(name);
    }

    /// <summary>Effect and dependency names become bundle paths: they must stay inside the effect folder.</summary>
    internal static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        foreach (string part in name.Split('/'))
        {
            // A doubled or trailing slash gives an empty part, so "fx//fire" and "fx/" are
            // refused. Dots are refused just as whole parts, so "fx/fire..old" passes.
            if (part.Length == 0 || part == "." || part == "..") return false;
        }
        return true;
    }

    private void LoadTemplateBundle(string name, LoaderBatch.BatchCallBack callback, string key, int priority)
    {
        List<string>? assets = [];
        List<string>? textures = [];
        if (!GetEffectAssetList(name, ref assets, ref textures) || assets is null || textures is null)
        {
            FailLoad(name, "not in effect.txt");
            return;
        }
        if (!IsSafeName(name) || assets.Any(a => !IsSafeName(a)))
        {
            FailLoad(name, "a name leaves the effect folder");
            return;
        }
        var raised = new HashSet<string>(StringComparer.Ordinal);
        foreach (string texture in textures)
        {
            // A texture that is already shared is not loaded again: it gets a reference for the
            // length of this load and leaves the list of assets. The others stay in that list.
            if (GetShareTexture(texture) is null) continue;
            AddShareTextureRef(texture, 1);
            raised.Add(texture);
            assets.Remove(texture);
        }
        // Stored before the batch exists, because FinishTemplateLoad and FailLoad look the set up
        // by name to give the references back.
        m_raisedTextures[name] = raised;
        CreateTemplateBatch(name, assets, callback, key, priority);
    }

    private static void CreateTemplateBatch(string name, List<string> assets, LoaderBatch.BatchCallBack callback, string key, int priority)
    {
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(callback, null, false);
        // A loader in error finishes the batch through its failure callback: the fix-up rejects it, so the name is not left loading.
        batch.mBatchFailCallBack = callback;
        batch.SetBatchName(name);
        List<object> user = batch.GetUserDataList();
        // The order is a contract: FinishTemplateLoad reads the effect name at index 0 and the
        // main-role key at index 1.
        user.Add(name);
        user.Add(key);
        // The effect's own bundle goes in first, since FinishTemplateLoad takes handle 0 as the
        // template and the rest as dependencies.
        manager.AddDependentLoaderToBatch(batch, Util.GetAssetPath(string.Format("effect/{0}", name)), null, null, priority, false);
        string folder = ClientInfo.GetOsType();
        foreach (string asset in assets)
        {
            LoaderHandle? handle = manager.AddDependentLoaderToBatch(batch, string.Format("assetbundle/{0}/effect/{1}", folder, asset), null, null, priority, false);
            handle?.GetLoader().assetParams.Add(asset);
        }
        batch.EndAddLoader();
    }

    private void OnTemplateBatchLoaded(LoaderBatch batch)
    {
        IEnumerator task = FinishTemplateLoad(batch);
        // Without a host (tools, tests) the batch manager's object runs the task.
        if (EngineHooks.StartCoroutine(task) is null) BatchManager.instance.StartCoroutine(task);
    }

    private static string WithoutExtension(string file)
    {
        // Drops the folder and the last extension: "mat/fire.v2.mat" gives "fire.v2". A dot counts
        // only after the last slash, so "v1.0/fire" gives "fire".
        int dot = file.LastIndexOf('.');
        int slash = file.LastIndexOf('/');
        string stem = dot > slash ? file[..dot] : file;
        return slash >= 0 ? stem[(slash + 1)..] : stem;
    }

    /// <summary>The fix-up of a loaded batch: dependencies, materials and their textures, then the template; at most four loads a frame.</summary>
    internal IEnumerator FinishTemplateLoad(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch))
        {
            // A failed batch arrives by the same callback, so its name is taken from the user data
            // to clear the loading state.
            if (batch is not null && batch.GetUserDataList().Count > 0 && batch.GetUserDataList()[0] is string failed)
            {
                FailLoad(failed, "invalid batch");
            }
            yield break;
        }
        List<object> user = batch.GetUserDataList();
        string name = user.Count > 0 ? user[0] as string ?? "" : "";
        // Read once, before the first yield, so a weight changed in a later frame does not affect
        // the textures of this load.
        bool persistent = IsPersistentWeight(name);
        string key = user.Count > 1 ? user[1] as string ?? "" : "";
        var materials = new List<(string File, Material? Material)>();
        var textureLoaders = new Dictionary<string, WWWLoader>(StringComparer.Ordinal);
        int counter = 0;
        List<LoaderHandle> handles = batch.GetLoaderHandles();
        for (int i = 1; i < handles.Count; i++)
        {
            LoaderHandle? handle = handles[i];
            WWWLoader? loader = handle?.GetLoader();
            if (handle is null || !handle.IsDone() || handle.HasError() || loader is null)
            {
                // The exits past the validity check give back one batch reference each, as the
                // normal end does.
                batch.SetRefCount(batch.GetRefCount() - 1);
                FailLoad(name, "a dependency did not load");
                yield break;
            }
            string file = loader.assetParams.Count > 0 ? loader.assetParams[0] as string ?? "" : "";
            if (StringUtil.EndsWith(file, ".mat"))
            {
                materials.Add((file, loader.Load(WithoutExtension(file), typeof(Material)) as Material));
                counter++;
            }
            else if (StringUtil.EndsWith(file, ".png") || StringUtil.EndsWith(file, ".tga"))
            {
                // Kept unloaded until a material names it, so a texture that no material uses, or
                // that is shared by then, is not loaded here.
                textureLoaders[file] = loader;
            }
            else
            {
                loader.Load(WithoutExtension(file));
                counter++;
            }
            // With 9 materials and no other dependencies the task pauses after the 4th and the
            // 8th. Textures do not count here because they are not loaded yet.
            if (counter > 3)
            {
                counter = 0;
                yield return null;
            }
        }
        // This is the set stored in m_raisedTextures, not a copy, so a texture removed while
        // binding is not lowered again by GiveBackRaises.
        HashSet<string> raised = m_raisedTextures.GetValueOrDefault(name) ?? [];
        counter = 0;
        foreach ((string file, Material? material) in materials)
        {
            if (material is not null && mEffectMatTable.m_info.TryGetValue(file, out Dictionary<string, string>? roles) && roles is { Count: > 0 })
            {
                foreach (string role in TextureRoles)
                {
                    if (!roles.TryGetValue(role, out string? textureName) || string.IsNullOrEmpty(textureName)) continue;
                    Texture2D? tex = GetShareTexture(textureName);
                    if (tex is not null)
                    {
                        // Remove succeeds once per name, so two materials with the same texture
                        // lower its count a single time.
                        if (!textureLoaders.ContainsKey(textureName) && raised.Remove(textureName)) AddShareTextureRef(textureName, -1);
                    }
                    else if (textureLoaders.TryGetValue(textureName, out WWWLoader? texLoader))
                    {
                        tex = texLoader.Load(WithoutExtension(textureName), typeof(Texture2D)) as Texture2D;
                        // Sharing it lets the next material with this texture take the branch
                        // above instead of loading it again. The number passed is 1 for a
                        // persistent effect and 0 otherwise.
                        AddShareTexture(textureName, tex, persistent ? 1 : 0);
                        counter++;
                    }
                    if (tex is null) continue;
                    tex.Name = textureName;
                    if (role == "maintext") material.MainTexture = tex;
                    else material.SetTexture(role == "masktext" ? "_MaskTex" : "_FlowTex", tex);
                }
            }
            if (counter > 3)
            {
                counter = 0;
                yield return null;
            }
        }
        WWWLoader? own = handles.Count > 0 ? handles[0]?.GetLoader() : null;
        // The template comes after its dependencies, so the materials have been given their
        // textures when it is copied.
        if (own?.Load(WithoutExtension(name), typeof(Template)) is not Template template)
        {
            batch.SetRefCount(batch.GetRefCount() - 1);
            FailLoad(name, "the template is missing from its bundle");
            yield break;
        }
        SceneObject? copy = Instantiation.Instantiate(template);
        if (copy is null)
        {
            VuskLog.LogWarning("Error: Effect Prefab Gameobject is null!!: {0}", name);
            FailLoad(name, "the template could not be copied");
        }
        else
        {
            copy.Name = template.Name;
            ParticleInstance.StopAllAnimations(copy);
            copy.Name = name;
            copy.Layer = Math.Clamp(CommonConst.EffectLayer, 0, 31);
            // AddTemplate also runs the preload function, so that happens before the waiting
            // records are served.
            if (!AddTemplate(copy, true, key)) ReturnToInstancePool(copy.Name, copy, copy.Transform.LocalEulerAngles);
            GiveBackRaises(name);
            ServeWaitingInstances(name);
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
    }

    /// <summary>
    /// A load that cannot finish: the loading mark, the waiting list and its hash codes go (their
    /// placeholders stay hidden), the preload function runs once, the shared textures it raised are
    /// given back, so a later request loads the name anew.
    /// </summary>
    private void FailLoad(string name, string reason)
    {
        VuskLog.LogWarning("FxManager: effect {0} not loaded: {1}", name, reason);
        // The loading state is cleared before OnTemplateLoaded runs the script, so the script may
        // ask for the same name again and start a new load.
        mLoadingTemplates.Remove(name);
        if (mWaitingInstances.Remove(name, out List<WaitingInstance>? waiting))
        {
            foreach (WaitingInstance entry in waiting) mHashCodeEffectMap.Remove(entry.HashCode);
        }
        GiveBackRaises(name);
        // With an empty key OnTemplateLoaded makes no main-role copy; it goes straight to the
        // preload function.
        OnTemplateLoaded(name, "");
    }

    private void GiveBackRaises(string name)
    {
        // The entry is taken out first, so a second call for the name does nothing.
        if (!m_raisedTextures.Remove(name, out HashSet<string>? raised)) return;
        foreach (string texture in raised) AddShareTextureRef(texture, -1);
    }

    [LuaIgnore]
    public bool AddTemplate(SceneObject? obj, bool usable, string key)
    {
        // On false the caller still has the object and must deal with it; on true mTemplates holds
        // it until ClearAllCache or ReleaseIdleTemplates removes it.
        if (obj is null || mTemplates.ContainsKey(obj.Name)) return false;
        EngineObject.DontDestroyOnLoad(obj);
        obj.SetActive(false);
        obj.Transform.SetParent(mTemplateRoot);
        string name = obj.Name;
        mTemplates[name] = new TemplateEntry(obj, usable, key ?? "");
        mTemplateLastUse[name] = Clock();
        mTemplateInUse[name] = true;
        if (usable) OnTemplateLoaded(name, key ?? "");
        return true;
    }

    [LuaIgnore]
    public void OnTemplateLoaded(string name, string key)
    {
        mLoadingTemplates.Remove(name);
        if (!mPreloadCallbacks.TryGetValue(name, out LuaFunction? callback)) return;
        if (!string.IsNullOrEmpty(key) && CloneTemplate(name) is { } copy)
        {
            // If the slot holds another living object, the extra copy is queued for destruction.
            // Otherwise the key's suffix, set by GetInstanceKey, picks the children to hide:
            // strategy 0 leads to HideHighLevelChildren, 1 to HideLeveledChildren.
            if (!AddMainRoleObject(key, copy, copy.Transform.LocalEulerAngles)) QueueDestroy(copy);
            else if (StringUtil.EndsWith(key, HighLevelEffectPoolName)) ParticleInstance.HideHighLevelChildren(copy);
            else if (StringUtil.EndsWith(key, MidLevelEffectPoolName)) ParticleInstance.HideLeveledChildren(copy);
        }
        // Removed before the call, so the function is not run twice and may itself request the
        // name.
        mPreloadCallbacks.Remove(name);
        if (callback is null) return;
        try
        {
            callback.Call();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("{0}", ex.Message);
        }
        finally
        {
            callback.Dispose();
        }
    }

    [LuaIgnore]
    public void ServeWaitingInstances(string name)
    {
        mLoadingTemplates.Remove(name);
        if (!mTemplates.TryGetValue(name, out TemplateEntry entry) || !entry.Template.IsAlive()) return;
        // The list leaves the map before the handlers run, so a handler that creates more of the
        // same effect does not change the list being walked.
        if (!mWaitingInstances.Remove(name, out List<WaitingInstance>? list)) return;
        foreach (WaitingInstance waiting in list)
        {
            mHashCodeEffectMap.Remove(waiting.HashCode);
            if (mParticleInstancePool.GetByHashCode(waiting.HashCode) is not ParticleInstance record) continue;
            // A record queued with serial 3 that now has serial 4 has gone to another use and is
            // passed over.
            if (record.GetSerial() != waiting.Serial || waiting.Handler is null) continue;
            // The template itself is moved, not a copy, so each handler finds it at its own
            // record's position.
            entry.Template!.Transform.Position = record.GetPosition();
            waiting.Handler(record);
        }
    }

    private void OnWaitingInstanceReady(ParticleInstance record) => record.LoadResourceComplete(record);

    [LuaIgnore]
    public bool IsPersistentWeight(string name) => mFxWeights.TryGetValue(name, out int weight) && weight == (int)FxWeight.Persistent;

    /// <summary>Every interval, templates nobody used for the live time (weight not 0, no pooled instances) are destroyed.</summary>
    [LuaIgnore]
    public void ReleaseIdleTemplates()
    {
        HardWareQuality.QualityInfo quality = HardWareQuality.GetQualityInfo();
        float now = Clock();
        if (!(now - mLastTemplateCheck > quality.mFxUpdateFrequency)) return;
        mLastTemplateCheck = now;
        m_scratch.Clear();
        foreach ((string name, bool inUse) in mTemplateInUse)
        {
            // A name with pooled objects keeps its flag as it was; while the flag is true the
            // second loop leaves its template alone.
            if (mInstancePool.HasKey(name)) continue;
            // For example, a template used at 100 and checked at 110 gets 110 as last use and a
            // false flag. With a live time of 60 and no further use, the first check from 170 on
            // destroys it.
            if (inUse) mTemplateLastUse[name] = now;
            m_scratch.Add(name);
        }
        foreach (string name in m_scratch) mTemplateInUse[name] = false;
        m_scratch.Clear();
        foreach ((string name, float lastUse) in mTemplateLastUse)
        {
            // Keys without a weight, such as pool keys with a suffix, are passed over, as are
            // persistent effects.
            if (!mFxWeights.TryGetValue(name, out int weight) || weight == (int)FxWeight.Persistent) continue;
            if (mTemplateInUse.GetValueOrDefault(name)) continue;
            if (lastUse > 0f && now - lastUse >= quality.mFxTemplateLiveTime && mTemplates.TryGetValue(name, out TemplateEntry entry) && entry.Template.IsAlive())
            {
                mTemplates.Remove(name);
                EngineObject.DestroyImmediate(entry.Template);
                EngineHooks.UnloadUnusedAssets(1);
                m_scratch.Add(name);
            }
        }
        // Marks the name as gone so that later checks skip it; AddTemplate writes a fresh time if
        // the effect is loaded again. Its weight stays in mFxWeights.
        foreach (string name in m_scratch) mTemplateLastUse[name] = -1f;
        m_scratch.Clear();
    }
}
