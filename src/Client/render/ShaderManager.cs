using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Client.Render;

/// <summary>
/// Shaders by name, from the shader bundle ("shader/" + its name) and the scene shaders. The
/// default shader is the first loaded one named "R9/Default"; a name nobody loaded falls back
/// to it with an error line.
/// </summary>
public sealed class ShaderManager : Singleton<ShaderManager>
{
    public const string DefaultShaderName = "R9/Default";
    public const string BundleFolder = "shader/";
    private const string CannotFind = "cann't find {0} ! use defaultshader !";

    /// <summary>Called with no arguments when a load of all shaders has finished.</summary>
    public delegate void ShaderFindComplete();

    // Static ids of the property names other subsystems set, taken once when the class is first used.
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int AlphaTexId = Shader.PropertyToID("_AlphaTex");
    public static readonly int AlphaTex2Id = Shader.PropertyToID("_AlphaTex2");
    public static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");
    public static readonly int FlowTexId = Shader.PropertyToID("_FlowTex");
    public static readonly int IntensityId = Shader.PropertyToID("_intensity");
    public static readonly int GrayPercentId = Shader.PropertyToID("_GrayPercent");
    public static readonly int CutoffId = Shader.PropertyToID("_Cutoff");
    public static readonly int RimColorId = Shader.PropertyToID("_RimColor");
    public static readonly int RimPowerId = Shader.PropertyToID("_RimPower");
    public static readonly int NormalId = Shader.PropertyToID("_Normal");
    public static readonly int UVStrengthId = Shader.PropertyToID("_UVStrength");
    public static readonly int ColorIntensityId = Shader.PropertyToID("_ColorIntensity");
    public static readonly int DissloveId = Shader.PropertyToID("_Disslove");
    public static readonly int ZeroPosId = Shader.PropertyToID("_ZeroPos");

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

    private readonly Dictionary<string, string> mTransparentMap = new(StringComparer.Ordinal);

    private bool m_all_loaded;
    private ShaderFindComplete? m_callback;
    private readonly Dictionary<string, Shader> m_shaders = new(StringComparer.Ordinal);
    private Shader? m_default;

    /// <summary>Installs the shader lookup of the plug-in layer; there is no lookup to install yet.</summary>
    public void Init()
    {
    }

    /// <summary>Loads every shader of the bundle, then sets the all-loaded flag and calls the stored callback.</summary>
    public void LoadAll(string bundleName, ShaderFindComplete? callback)
    {
        VuskLog.Log("ShaderManager Load All");
        m_callback = callback;
        // A broken shader is logged by the bundle and left out: its name falls back to the default.
        if (SyncResLoader.LoadBundle(BundleFolder + bundleName) is { } bundle)
        {
            foreach (EngineObject asset in bundle.LoadAllAssets(typeof(Shader)))
            {
                var shader = (Shader)asset;
                Shader.Register(shader);
                AddShader(shader);
            }
            bundle.Unload(false);
            // Filled when the shader bundle's shaders are registered.
            mTransparentMap.Clear();
            foreach ((string opaque, string transparent) in s_transparentVariants) mTransparentMap[opaque] = transparent;
        }
        if (HoldLoads) return;
        CompleteLoad();
    }

    /// <summary>While set, a load of all shaders stays unfinished until <see cref="CompleteLoad"/> (tests).</summary>
    internal bool HoldLoads { get; set; }

    /// <summary>Finishes the current load: every shader counts as loaded and the stored callback runs.</summary>
    internal void CompleteLoad()
    {
        m_all_loaded = true;
        m_callback?.Invoke();
    }

    /// <summary>Registers a shader under its object name, replacing one of that name; null is ignored.</summary>
    public void AddShader(Shader? shader)
    {
        if (shader is null) return;
        m_shaders[shader.Name] = shader;
        if (!m_default.IsAlive() && string.Equals(shader.Name, DefaultShaderName, StringComparison.Ordinal)) m_default = shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public Shader? GetShader(string name) => m_shaders.GetValueOrDefault(name);

    /// <summary>
    /// The loaded shader of that name; for an empty or unknown name null, or with
    /// <paramref name="useDefault"/> the default shader (null while none is loaded) after an error line.
    /// </summary>
    public Shader? FindShader(string? name, bool useDefault)
    {
        if (!string.IsNullOrEmpty(name) && m_shaders.TryGetValue(name, out Shader? shader) && shader.IsAlive()) return shader;
        if (!useDefault) return null;
        VuskLog.LogError(CannotFind, name);
        return m_default.IsAlive() ? m_default : null;
    }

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
        return variant is not null && !ReferenceEquals(variant, m_default) ? variant : shader;
    }

    /// <summary>True once a load of all shaders has finished; never cleared.</summary>
    public bool CheckAllShaderLoadComplete() => m_all_loaded;
}

/// <summary>The property ids and the keyword the blur, grey and luminance UI materials set.</summary>
public static class PostUIBlurIds
{
    public const string KESTO_UI_FASTBLUR = "KESTO_UI_FASTBLUR";

    public static readonly int _Luminance = Shader.PropertyToID("_Luminance");
    public static readonly int _BlurFactor = Shader.PropertyToID("_BlurFactor");
}
