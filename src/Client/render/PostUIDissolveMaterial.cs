using Client.Assets;
using Client.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace UI;

/// <summary>
/// Burns its graphic away under a dissolve map. The material is one for the whole class: a
/// setter called through any instance changes every dissolving graphic.
/// </summary>
[LuaBind(Module = "UI")]
public class PostUIDissolveMaterial : BasePostUIMaterial
{
    internal const string DissolveShaderName = "R9/ModelEffect/ModelBurn";
    internal const string DissolveMapKeyword = "DISSOLVE_MAP";
    private const string TextureNotFound = "Texture Not Found！";

    private static Shader? sharedShader;
    private static Material? sharedMaterial;
    private static string? s_mapKey;

    [LuaIgnore]
    public override string ShaderName => DissolveShaderName;

    [LuaIgnore]
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);

    [LuaIgnore]
    public override Material? SharedMaterial
    {
        get
        {
            if (Made(ref sharedMaterial))
            {
                sharedMaterial!.RenderQueue = 3000;
                sharedMaterial.SetFloat("_ColorFactor", 1f);
                // The panel burns along its dissolve map rather than the models' noise.
                sharedMaterial.EnableKeyword(DissolveMapKeyword);
            }
            return sharedMaterial;
        }
    }

    public void SetDissolveValue(float threshold)
    {
        if (sharedMaterial.IsAlive()) sharedMaterial!.SetFloat("_DissolveThreshold", threshold);
    }

    public void SetColorFactor(float factor)
    {
        if (sharedMaterial.IsAlive()) sharedMaterial!.SetFloat("_ColorFactor", factor);
    }

    /// <summary>Loads the map by folder and name; the one it replaces gives back its reference.</summary>
    public void SetDissolveMap(string folder, string textureName)
    {
        if (!sharedMaterial.IsAlive()) return;
        Texture2D? texture;
        try
        {
            texture = UIResManager.Instance!.GetOrLoadTexture(folder, textureName);
        }
        catch (InvalidOperationException)
        {
            // No bundle of that folder: as missing as a missing texture.
            texture = null;
        }
        if (!texture.IsAlive())
        {
            VuskLog.LogWarning(TextureNotFound + folder + textureName);
            return;
        }
        string? old = s_mapKey;
        s_mapKey = folder + "/" + textureName;
        sharedMaterial!.SetTexture("_DissolveMap", texture);
        if (old is not null) UIResManager.Instance!.RemoveAssetReference(old);
    }

    internal static Material? CurrentMaterial => sharedMaterial.IsAlive() ? sharedMaterial : null;

    internal static void ResetForTests()
    {
        sharedShader = null;
        sharedMaterial = null;
        s_mapKey = null;
    }
}
