using Engine.Math;
using Engine.Rendering;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Color = Engine.Math.Color;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Render targets: each <see cref="RenderTexture"/> gets a raylib frame buffer (colour, and a
/// depth buffer when it asked for one or a camera draws into it) on first use. While a target is
/// set, camera passes and draws go into it and Width and Height are its size. Frame buffers keep
/// GL's row order, bottom row first, the same as our textures, so read-back needs no flip; the
/// screen's read-back comes top row first and is turned round, unless the window is multisampled
/// and its samples were resolved into a frame buffer for it.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private RenderTexture? _target;
    private int _screenWidth, _screenHeight;
    // The multisampled window's picture resolved for read-back.
    private RenderTexture2D _resolved;

    public void SetRenderTarget(RenderTexture? target)
    {
        RequireOpen();
        if (ReferenceEquals(target, _target)) return;
        Rlgl.DrawRenderBatchActive();
        if (_target is not null)
        {
            Raylib_cs.Raylib.EndTextureMode();
            (Width, Height) = (_screenWidth, _screenHeight);
            _target = null;
        }
        if (target is null || target.IsDestroyed) return;
        RenderTexture2D fb = Target(target);
        (_screenWidth, _screenHeight) = (Width, Height);
        Raylib_cs.Raylib.BeginTextureMode(fb);
        (Width, Height) = (target.Width, target.Height);
        _target = target;
    }

    public void Blit(Texture2D picture, RenderTexture target)
    {
        RenderTexture? previous = _target;
        SetRenderTarget(target);
        DrawTexture(picture, new Rect(0f, 0f, target.Width, target.Height), Color.white);
        Rlgl.DrawRenderBatchActive();
        SetRenderTarget(previous);
    }

    public bool ReadPixels(RenderTexture? source, RectInt rect, Color32[] into)
    {
        RequireOpen();
        Rlgl.DrawRenderBatchActive();
        if (rect.Width <= 0 || rect.Height <= 0 || into.Length < rect.Width * rect.Height) return false;
        bool topRowFirst = false;
        Image image = source is null ? ScreenImage(out topRowFirst) : Raylib_cs.Raylib.LoadImageFromTexture(Target(source).Texture);
        try
        {
            if (image.Width == 0 || image.Height == 0) return false;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            byte* p = (byte*)image.Data;
            for (int row = 0; row < rect.Height; row++)
            {
                int y = rect.Y + row;
                if (y >= image.Height) break;
                int memoryRow = topRowFirst ? image.Height - 1 - y : y;
                for (int col = 0; col < rect.Width; col++)
                {
                    int x = rect.X + col;
                    if (x >= image.Width) break;
                    byte* px = p + ((long)memoryRow * image.Width + x) * 4;
                    into[row * rect.Width + col] = new Color32(px[0], px[1], px[2], px[3]);
                }
            }
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// What the window shows so far. Read straight from a multisampled window, the picture may
    /// come one sample a pixel (edges without their smoothing), so its samples are resolved into
    /// a single-sampled buffer first, read in GL's row order; the window itself reads top row first.
    /// </summary>
    private Image ScreenImage(out bool topRowFirst)
    {
        topRowFirst = ScreenSamples == 0 || _target is not null || !BlitReady;
        if (topRowFirst) return Raylib_cs.Raylib.LoadImageFromScreen();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        if (_resolved.Texture.Width != w || _resolved.Texture.Height != h)
        {
            if (_resolved.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_resolved);
            _resolved = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        }
        CopyCurrentInto(_resolved.Id, w, h);
        return Raylib_cs.Raylib.LoadImageFromTexture(_resolved.Texture);
    }

    private RenderTexture2D Target(RenderTexture target)
    {
        if (target.GpuHandle is TargetGpu { IsReleased: false } known && known.Owner == this) return known.Target;
        target.GpuHandle?.Dispose();
        RenderTexture2D fb = LoadTarget(target);
        target.GpuHandle = new TargetGpu(this, fb);
        return fb;
    }

    private sealed class TargetGpu(RaylibBackend owner, RenderTexture2D target) : GpuResource(owner._orphans)
    {
        public RaylibBackend Owner { get; } = owner;
        public RenderTexture2D Target { get; set; } = target;
        // Drawing with another target's depth buffer (a camera's depth target) attached in place of its own.
        public bool DepthBorrowed { get; set; }

        protected override void Free() => Raylib_cs.Raylib.UnloadRenderTexture(Target);
    }
}
