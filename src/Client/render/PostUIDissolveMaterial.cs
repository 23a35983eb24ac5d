using Client.Assets;
using Client.Diagnostics;
using Client.Host;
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

    [LuaIgnore]
    public override string ShaderName => DissolveShaderName;

    [LuaIgnore]
    public override Shader? SharedShader => Shared(ref State.SharedShader, ShaderName);

    [LuaIgnore]
    public override Material? SharedMaterial
    {
        get
        {
            DissolveState state = State;
            if (Made(ref state.SharedMaterial))
            {
                state.SharedMaterial!.RenderQueue = 3000;
                state.SharedMaterial.SetFloat("_ColorFactor", 1f);
                // The panel burns along its dissolve map rather than the models' noise.
                state.SharedMaterial.EnableKeyword(DissolveMapKeyword);
            }
            return state.SharedMaterial;
        }
    }

    public void SetDissolveValue(float threshold) => CurrentMaterial?.SetFloat("_DissolveThreshold", threshold);

    public void SetColorFactor(float factor) => CurrentMaterial?.SetFloat("_ColorFactor", factor);

    /// <summary>Loads the map by folder and name; the one it replaces gives back its reference.</summary>
    public void SetDissolveMap(string folder, string textureName)
    {
        if (CurrentMaterial is not { } material) return;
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
        DissolveState state = State;
        string? old = state.MapKey;
        state.MapKey = folder + "/" + textureName;
        material.SetTexture("_DissolveMap", texture);
        if (old is not null) UIResManager.Instance!.RemoveAssetReference(old);
    }

    internal static Material? CurrentMaterial => State.SharedMaterial is { } material && material.IsAlive() ? material : null;

    private static DissolveState State => Singleton<DissolveState>.Instance;

    /// <summary>The run's one material of the class, its shader and the key of the map it holds a reference to.</summary>
    internal sealed class DissolveState
    {
        public Shader? SharedShader;
        public Material? SharedMaterial;
        public string? MapKey;
    }
}
