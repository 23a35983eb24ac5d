using Client.Diagnostics;
using Client.Host;

namespace Client.Render;

/// <summary>
/// Shaders by name. Stand-in until shader bundles exist: a load of all shaders finishes at once,
/// so every shader counts as loaded and the completion callback runs inside the call.
/// </summary>
public sealed class ShaderManager : Singleton<ShaderManager>
{
    /// <summary>Called with no arguments when a load of all shaders has finished.</summary>
    public delegate void ShaderFindComplete();

    private bool m_all_loaded;
    private ShaderFindComplete? m_callback;

    /// <summary>Installs the shader lookup of the plug-in layer; there is no lookup to install yet.</summary>
    public void Init()
    {
    }

    /// <summary>Loads every shader of the bundle, then sets the all-loaded flag and calls the stored callback.</summary>
    public void LoadAll(string bundleName, ShaderFindComplete? callback)
    {
        _ = bundleName;
        VuskLog.Log("ShaderManager Load All");
        m_callback = callback;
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

    private readonly Dictionary<string, Engine.Rendering.Shader> m_shaders = new(StringComparer.Ordinal);

    /// <summary>Registers a shader under its object name, replacing one of that name; null is ignored.</summary>
    public void AddShader(Engine.Rendering.Shader? shader)
    {
        if (shader is null) return;
        m_shaders[shader.Name] = shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public Engine.Rendering.Shader? GetShader(string name) => m_shaders.GetValueOrDefault(name);

    /// <summary>True once a load of all shaders has finished; never cleared.</summary>
    public bool CheckAllShaderLoadComplete() => m_all_loaded;
}
