using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Lua;

[assembly: LuaBindType(typeof(Client.Render.ShaderManager.ShaderFindComplete))]
[assembly: LuaBindType(typeof(Client.Render.ShaderManager.AllShaderFindComplete))]

namespace Client.Render;

/// <summary>
/// Shaders by name: the shader bundle ("shader/" + its name) registered in one step, plus the
/// shaders the effect, model and scene bundles add. The default shader is the first one named
/// "R9/Default" the shader bundle brings; a name nobody registered falls back to it with an
/// error line. Also the opaque-to-transparent map, the shared property ids and the global
/// shader LOD and mipmap biases Lua drives. Main thread only.
/// </summary>
[LuaBind(Base = typeof(Singleton<ShaderManager>))]
public sealed class ShaderManager : Singleton<ShaderManager>
{
    [LuaIgnore] public const string DefaultShaderName = "R9/Default";
    [LuaIgnore] public const string BundleFolder = "shader/";
    private const string CannotFind = "cann't find {0} ! use defaultshader !";
    private const string NotSupported = "Shader is not supported on this graphic card !!! shader = {0}";
    private const string ModelMipmapBias = "_gModelMipmapBias";
    private const string NormalMipmapBias = "_gNormalMipmapBias";

    /// <summary>Called with no arguments when the shader bundle is registered.</summary>
    public delegate void ShaderFindComplete();

    /// <summary>Takes the loaded objects of a shader bundle; Lua may make one, no host operation takes it.</summary>
    public delegate void AllShaderFindComplete(EngineObject[] assets);

    // Static ids of the property names other subsystems set, taken once when the class is first used.
    [LuaIgnore] public static readonly int ColorId = Shader.PropertyToID("_Color");
    [LuaIgnore] public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    [LuaIgnore] public static readonly int AlphaTexId = Shader.PropertyToID("_AlphaTex");
    [LuaIgnore] public static readonly int AlphaTex2Id = Shader.PropertyToID("_AlphaTex2");
    [LuaIgnore] public static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");
    [LuaIgnore] public static readonly int FlowTexId = Shader.PropertyToID("_FlowTex");
    [LuaIgnore] public static readonly int IntensityId = Shader.PropertyToID("_intensity");
    [LuaIgnore] public static readonly int GrayPercentId = Shader.PropertyToID("_GrayPercent");
    [LuaIgnore] public static readonly int CutoffId = Shader.PropertyToID("_Cutoff");
    [LuaIgnore] public static readonly int RimColorId = Shader.PropertyToID("_RimColor");
    [LuaIgnore] public static readonly int RimPowerId = Shader.PropertyToID("_RimPower");
    [LuaIgnore] public static readonly int NormalId = Shader.PropertyToID("_Normal");
    [LuaIgnore] public static readonly int UVStrengthId = Shader.PropertyToID("_UVStrength");
    [LuaIgnore] public static readonly int ColorIntensityId = Shader.PropertyToID("_ColorIntensity");
    [LuaIgnore] public static readonly int DissloveId = Shader.PropertyToID("_Disslove");
    [LuaIgnore] public static readonly int ZeroPosId = Shader.PropertyToID("_ZeroPos");

    // Opaque or cutout shader name to its transparent variant.
    private static readonly (string Opaque, string Transparent)[] s_transparentVariants =
    [
        ("R9/Character/Unlit/Texture", "R9/Character/Unlit/Transparent"),
        ("R9/Character/Unlit/Transparent Cutout", "R9/Character/Unlit/Transparent"),
        ("R9/ModelEffect/FlowLight", "R9/ModelEffect/FlowLightTransparent"),
        ("R9/ModelEffect/FlowLightCutout", "R9/ModelEffect/FlowLightTransparent"),
        ("R9/ModelEffect/FlowLightOneMask", "R9/ModelEffect/FlowLightOneMaskTransparent"),
        ("R9/ModelEffect/FlowLightOneMaskCutout", "R9/ModelEffect/FlowLightOneMaskTransparent"),
        ("R9/ModelEffect/FlowLightTwoMask", "R9/ModelEffect/FlowLightTwoMaskTransparent"),
        ("R9/ModelEffect/FlowLightTwoMaskCutout", "R9/ModelEffect/FlowLightTwoMaskTransparent"),
    ];

    private readonly Dictionary<string, Shader> mShaders = new(StringComparer.Ordinal);
    private Dictionary<string, string> mTransparentMap = new(StringComparer.Ordinal);
    private ShaderFindComplete? mFindCompleteCallback;
    private bool mAllLoaded;
    private Shader? mDefaultShader;

    /// <summary>A slot Lua reads and writes; the host does not use it.</summary>
    public Shader? SceneTexShader;

    /// <summary>Puts <see cref="FindShader(string?, bool)"/> into the plug-in layer's lookup hook.</summary>
    [LuaIgnore]
    public void Init() => ShaderLookupHook.instance.mFindShader = FindShader;

    /// <summary>Queues the load of the shader bundle; its registration runs from the loader's queued callback in a later late update.</summary>
    [LuaIgnore]
    public void LoadAll(string bundleName, ShaderFindComplete? callback)
    {
        VuskLog.Log("ShaderManager Load All");
        mFindCompleteCallback = callback;
        AllShaderLoadManagerEx loader = AllShaderLoadManagerEx.Instance;
        loader.LoadAll(bundleName);
        loader.mOnAllLoaded = OnAllShaderLoaded;
    }

    /// <summary>Loads and registers the shader bundle at once, without the loader's batch (fixtures that run no frames).</summary>
    [LuaIgnore]
    internal void LoadAllNow(string bundleName)
    {
        VuskLog.Log("ShaderManager Load All");
        AssetBundle? bundle = SyncResLoader.LoadBundle(BundleFolder + bundleName);
        if (bundle is null) return;
        EngineObject[] assets = bundle.LoadAllAssets();
        bundle.Unload(false);
        OnAllShaderLoaded(assets);
    }

    /// <summary>While set, a registration waits with its assets until <see cref="CompleteLoad"/> (tests of the start-up wait).</summary>
    [LuaIgnore]
    internal bool HoldLoads { get; set; }

    private EngineObject[]? m_heldAssets;

    /// <summary>Runs the registration that <see cref="HoldLoads"/> held back (an empty one when none arrived).</summary>
    [LuaIgnore]
    internal void CompleteLoad()
    {
        HoldLoads = false;
        EngineObject[]? assets = m_heldAssets;
        m_heldAssets = null;
        OnAllShaderLoaded(assets);
    }

    /// <summary>
    /// The registration of the shader bundle: every shader of the array under its name (the first
    /// "R9/Default" becoming the default, an unsupported one warned about and kept), a new
    /// transparent map, the complete flag, then the stored callback.
    /// </summary>
    [LuaIgnore]
    public void OnAllShaderLoaded(EngineObject[]? assets)
    {
        if (HoldLoads)
        {
            m_heldAssets = assets;
            return;
        }
        if (assets is not null)
        {
            foreach (EngineObject asset in assets)
            {
                if (asset is not Shader shader || !shader.IsAlive() || string.IsNullOrEmpty(shader.Name)) continue;
                mShaders[shader.Name] = shader;
                // Materials read later find it by name in the engine too.
                Shader.Register(shader);
                if (mDefaultShader is null && string.Equals(shader.Name, DefaultShaderName, StringComparison.Ordinal)) mDefaultShader = shader;
                if (!shader.IsSupported) VuskLog.LogWarning(NotSupported, shader.Name);
            }
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string opaque, string transparent) in s_transparentVariants) map[opaque] = transparent;
        mTransparentMap = map;
        mAllLoaded = true;
        mFindCompleteCallback?.Invoke();
    }

    /// <summary>Registers a shader under its name, replacing one of that name; null or unnamed is ignored. Never the default, never the map.</summary>
    [LuaIgnore]
    public void AddShader(Shader? shader)
    {
        if (shader is null || string.IsNullOrEmpty(shader.Name)) return;
        mShaders[shader.Name] = shader;
    }

    /// <summary>The loaded shader of that name, with the default fallback.</summary>
    public Shader? FindShader(string? name) => FindShader(name, true);

    /// <summary>
    /// The registered shader of that name; for an empty or unknown name null, or with
    /// <paramref name="useDefault"/> the default shader (null while none is chosen) after an error line.
    /// </summary>
    public Shader? FindShader(string? name, bool useDefault)
    {
        if (!string.IsNullOrEmpty(name) && mShaders.TryGetValue(name, out Shader? shader) && shader.IsAlive()) return shader;
        if (!useDefault) return null;
        VuskLog.LogError(CannotFind, name ?? "");
        return mDefaultShader.IsAlive() ? mDefaultShader : null;
    }

    public Shader? GetDefaultShader() => mDefaultShader.IsAlive() ? mDefaultShader : null;

    /// <summary>True once the shader bundle has been registered; never cleared.</summary>
    public bool CheckAllShaderLoadComplete() => mAllLoaded;

    /// <summary>
    /// The transparent variant of an opaque or cutout shader (looked up with the default
    /// fallback); the shader itself when it has no variant or the variant is missing or the
    /// default shader; null for null.
    /// </summary>
    public Shader? GetTransparentVersion(Shader? shader)
    {
        if (shader is null) return null;
        if (!mTransparentMap.TryGetValue(shader.Name, out string? name)) return shader;
        Shader? variant = FindShader(name, true);
        return variant is not null && !ReferenceEquals(variant, mDefaultShader) ? variant : shader;
    }

    /// <summary>The engine's maximum shader LOD for every shader.</summary>
    public void SetGlobalShaderLOD(int lod)
    {
        Shader.GlobalMaximumLOD = lod;
        VuskLog.Log("SetGlobalShaderLOD {0}", lod);
    }

    /// <summary>The maximum LOD of one registered shader; an error line when none is registered under the name.</summary>
    public void SetSingleShaderLOD(string? name, int lod)
    {
        Shader? shader = FindShader(name, false);
        if (shader is null)
        {
            VuskLog.LogError("SetSingleShaderLOD {0} failed, shader not found. {0}", name ?? "");
            return;
        }
        shader.MaximumLOD = lod;
    }

    public void SetGlobalModelMipmapBias(int value) => Shader.SetGlobalInt(ModelMipmapBias, value);

    public void SetGlobalNormalMipmapBias(int value) => Shader.SetGlobalInt(NormalMipmapBias, value);
}

/// <summary>
/// Loads the shader bundle through the loader batches and hands all its objects to the handler
/// <see cref="ShaderManager.LoadAll"/> sets. Keeps the objects of the last load.
/// </summary>
public sealed class AllShaderLoadManagerEx : Singleton<AllShaderLoadManagerEx>
{
    public const string BatchName = "LoadIndependentShader";
    private const string PathFormat = "shader/{0}";
    private const int LoadPriority = 4;

    public delegate void AllLoadedHandler(EngineObject[]? assets);

    public EngineObject[]? mAssets;
    public AllLoadedHandler? mOnAllLoaded;

    /// <summary>A batch of the bundle's loader whose completion runs from the queued callbacks of a later late update.</summary>
    public void LoadAll(string bundleName)
    {
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(OnBatchComplete, null, false);
        batch.SetBatchName(BatchName);
        if (!AddShaderLoader(bundleName, batch)) return;
        if (batch.GetLoaderCount() == 0) LoaderBatch.Release(batch);
        else batch.EndAddLoader();
    }

    /// <summary>Adds the bundle's loader to the batch with the bundle name as its one parameter; false when no path can be made.</summary>
    public bool AddShaderLoader(string? bundleName, LoaderBatch batch)
    {
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, bundleName);
        if (string.IsNullOrEmpty(path)) return false;
        string url = Util.GetAssetPath(path);
        LoaderHandle? handle = BatchManager.instance.AddDependentLoaderToBatch(batch, url, null, null, LoadPriority, false);
        if (handle is null) return true;
        WWWLoader loader = handle.GetLoader();
        loader.assetParams.Clear();
        loader.assetParams.Add(bundleName ?? "");
        return true;
    }

    /// <summary>The batch's answer: every loader with a parameter has its objects taken, then one batch reference goes.</summary>
    public void OnBatchComplete(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        foreach (LoaderHandle? handle in batch.GetLoaderHandles())
        {
            if (handle is null) break;
            WWWLoader? loader = handle.GetLoader();
            if (loader is null) continue;
            if (loader.assetParams.Count == 0) break;
            LoadMainAsset(loader);
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
    }

    public void LoadMainAsset(WWWLoader loader)
    {
        VuskLog.Log("[keypath] AllShaderLoadManagerEx mainAssetLoader.LoadAll Begin: {0}", Engine.Runtime.Time.RealtimeSinceStartup);
        mAssets = loader.LoadAll();
        VuskLog.Log("[keypath] AllShaderLoadManagerEx mainAssetLoader.LoadAll End: {0}", Engine.Runtime.Time.RealtimeSinceStartup);
        mOnAllLoaded?.Invoke(mAssets);
    }
}

/// <summary>The property ids and the keyword the blur, grey and luminance UI materials set.</summary>
public static class PostUIBlurIds
{
    public const string KESTO_UI_FASTBLUR = "KESTO_UI_FASTBLUR";

    public static readonly int _Luminance = Shader.PropertyToID("_Luminance");
    public static readonly int _BlurFactor = Shader.PropertyToID("_BlurFactor");
}
