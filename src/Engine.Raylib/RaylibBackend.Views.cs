using Engine.Rendering;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Stand-ins of render textures sample the target's colour texture. The handle borrows the
/// frame buffer's texture: it is never freed through the stand-in, only with its target.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private readonly Dictionary<RenderTexture, TextureGpu> _views = [];

    private TextureGpu? ViewTexture(RenderTexture source)
    {
        Raylib_cs.RenderTexture2D fb = Target(source);
        if (_views.TryGetValue(source, out TextureGpu? known) && known.Id == fb.Texture.Id) return known;
        var gpu = new TextureGpu(this, fb.Texture.Id, source.Width, source.Height);
        // Borrowed: the collector must never hand it over to be freed.
        GC.SuppressFinalize(gpu);
        if (!_views.ContainsKey(source)) ForgetDestroyed(_views);
        _views[source] = gpu;
        return gpu;
    }
}
