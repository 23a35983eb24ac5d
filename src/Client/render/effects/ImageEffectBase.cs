using Client.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>
/// Base of the full-screen effects: the shader, the material made of it on first use, and the
/// start check that switches the effect off on devices that cannot run it.
/// </summary>
[LuaBind(Base = typeof(Behaviour))]
public class ImageEffectBase : Behaviour
{
    public Shader? shader;

    private Material? m_Material;

    /// <summary>Made of <see cref="shader"/> when first asked for (or after it was destroyed), hidden and never saved; null without a shader.</summary>
    [LuaIgnore]
    public Material? material
    {
        get
        {
            if (!m_Material.IsAlive() && shader.IsAlive()) m_Material = new Material(shader!) { hideFlags = HideFlags.HideAndDontSave };
            return m_Material.IsAlive() ? m_Material : null;
        }
    }

    /// <summary>Off unless the device runs image effects and the shader is set and supported.</summary>
    protected override void Start()
    {
        if (!SystemInfo.SupportsImageEffects || !shader.IsAlive() || !shader!.IsSupported) Enabled = false;
    }

    /// <summary>Looks a shader up through the shader manager, with its default as the fallback.</summary>
    internal static Shader? Find(string name) => ShaderManager.GetInstance().FindShader(name, true);
}

/// <summary>What the full-screen effects share: the size guard and the plain copy.</summary>
internal static class ImageEffectSteps
{
    public const string SourceText = " OnRenderImage source width or height <= 0";
    public const string DestinationText = " OnRenderImage destination width or height <= 0";

    /// <summary>Most blur iterations a pass runs: past them the blur no longer changes (as the bloom pyramid's slots).</summary>
    public const int MaxBlurIterations = 16;

    /// <summary>Largest down-sample (halvings or divisor steps) a blur takes: a 1 px image is reached well before it.</summary>
    public const int MaxDownSample = 16;

    public static int BlurIterations(int iterations) => System.Math.Clamp(iterations, 0, MaxBlurIterations);

    /// <summary>True (after the warning) when the source or the destination has no pixels: nothing is drawn then.</summary>
    public static bool Refused(string className, RenderTexture? source, RenderTexture? destination) =>
        Refused(source, destination, className, SourceText, DestinationText);

    public static bool Refused(string sourceText, string destinationText, RenderTexture? source, RenderTexture? destination) =>
        Refused(source, destination, "", sourceText, destinationText);

    // The warning's text is put together only for a refusal: an effect asks every frame it draws.
    private static bool Refused(RenderTexture? source, RenderTexture? destination, string prefix, string sourceText, string destinationText)
    {
        if (NoPixels(source)) VuskLog.LogWarning(prefix + sourceText);
        else if (NoPixels(destination)) VuskLog.LogWarning(prefix + destinationText);
        else return false;
        return true;
    }

    private static bool NoPixels(RenderTexture? texture) => texture is not null && (texture.Width <= 0 || texture.Height <= 0);

    /// <summary>Calls an end callback once and lets it go; its Lua errors are logged.</summary>
    public static void CallOnce(ref LuaFunction? callback)
    {
        LuaFunction? f = callback;
        callback = null;
        if (f is null) return;
        try
        {
            if (f.IsAlive) f.Invoke();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError(ex.Message);
        }
        finally
        {
            if (f.IsAlive) f.Dispose();
        }
    }

    /// <summary>Replaces a held callback: the one replaced is let go uncalled.</summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? next)
    {
        if (slot is { IsAlive: true } old && !ReferenceEquals(old, next)) old.Dispose();
        slot = next;
    }
}
