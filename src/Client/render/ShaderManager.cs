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
