using Engine.Core;

namespace Engine.Rendering;

/// <summary>Render targets as material textures: what a full-screen pass samples besides its source.</summary>
public sealed partial class Material
{
    private readonly Dictionary<int, RenderTexture?> _targets = [];

    /// <summary>Any texture under a property: a render target is kept beside the 2D textures, and replaces one of the same name.</summary>
    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture? texture)
    {
        if (texture is RenderTexture target)
        {
            _targets[id] = target;
            if (id == MainTexId) MainTexture = null;
            else _textures.Remove(id);
            return;
        }
        _targets.Remove(id);
        SetTexture(id, texture as Texture2D);
    }

    /// <summary>The render target set under the property, or null.</summary>
    public RenderTexture? GetRenderTexture(string name) => GetRenderTexture(Shader.PropertyToID(name));

    public RenderTexture? GetRenderTexture(int id) => _targets.TryGetValue(id, out RenderTexture? t) && t.IsAlive() ? t : null;

    /// <summary>What the property samples: a render target set last, else the 2D texture.</summary>
    public Texture? GetAnyTexture(int id) => GetRenderTexture(id) is { } t ? t : GetTexture(id);
}
