using Engine.Rendering;
using Raylib_cs;

namespace Engine.Backend.Raylib;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>Copies the screen drawn so far (null) or a target into another target, scaled to its size.</summary>
    public void CopyInto(RenderTexture? source, RenderTexture destination)
    {
        RequireOpen();
        if (destination.IsDestroyed || (source is not null && source.IsDestroyed) || !BlitReady) return;
        Rlgl.DrawRenderBatchActive();
        uint read = source is null ? 0 : Target(source).Id;
        int sw = source?.Width ?? (_target is null ? Width : _screenWidth), sh = source?.Height ?? (_target is null ? Height : _screenHeight);
        uint current = _target is not null ? Target(_target).Id : 0;
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, read);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, Target(destination).Id);
        _blit(0, 0, sw, sh, 0, 0, destination.Width, destination.Height, (int)GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, current);
    }
}
