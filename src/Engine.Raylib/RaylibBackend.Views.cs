using Engine.Rendering;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Stand-ins of render textures sample the target's colour texture. The handle borrows the
/// frame buffer's texture: it is never freed through the stand-in, only with its target. It is
/// kept on the frame buffer's handle, so it goes with the buffer and never keeps the target alive.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private TextureGpu? ViewTexture(RenderTexture source)
    {
        Raylib_cs.RenderTexture2D fb = Target(source);
        if (source.GpuHandle is not TargetGpu handle) return null;
        if (handle.View is { } known) return known;
        var gpu = new TextureGpu(this, fb.Texture.Id, source.Width, source.Height);
        // Borrowed: the collector must never hand it over to be freed.
        GC.SuppressFinalize(gpu);
        return handle.View = gpu;
    }
}
