using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// A texture that stands for a render texture wherever a plain texture is taken (a raw image, a
/// material slot): the device samples the target's current picture. The stand-in holds one
/// pixel of its own; one stand-in is kept per render texture.
/// </summary>
public static class RenderTextureView
{
    private static readonly ConditionalWeakTable<Texture2D, RenderTexture> s_sources = new();
    private static readonly ConditionalWeakTable<RenderTexture, Texture2D> s_views = new();

    /// <summary>The stand-in of the render texture, made on first use.</summary>
    public static Texture2D Of(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (s_views.TryGetValue(target, out Texture2D? view) && !view.IsDestroyed) return view;
        view = new Texture2D(1, 1, TextureFormat.RGBA32, false, "RenderTextureView");
        s_views.AddOrUpdate(target, view);
        s_sources.AddOrUpdate(view, target);
        return view;
    }

    /// <summary>The render texture a stand-in shows; null for any other texture or a destroyed target.</summary>
    public static RenderTexture? SourceOf(Texture2D? texture) =>
        texture is not null && s_sources.TryGetValue(texture, out RenderTexture? target) && !target.IsDestroyed ? target : null;
}
