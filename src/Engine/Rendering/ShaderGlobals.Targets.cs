namespace Engine.Rendering;

public sealed partial class Shader
{
    private static readonly Dictionary<int, RenderTexture> s_globalTargets = [];
    private static Texture2D? s_whiteTexture;

    /// <summary>A global texture that may be a render target (a shadow map); a 2D texture goes with the other global textures.</summary>
    public static void SetGlobalRenderTexture(int id, Texture? value)
    {
        s_globalTargets.Remove(id);
        if (value is RenderTexture target) s_globalTargets[id] = target;
        else s_globalTextures[id] = value as Texture2D;
    }

    /// <summary>The live render target set globally under the id, else null.</summary>
    public static RenderTexture? GetGlobalRenderTarget(int id) =>
        s_globalTargets.TryGetValue(id, out RenderTexture? t) && !t.IsDestroyed ? t : null;

    /// <summary>The global texture of the id, render target or 2D.</summary>
    public static Texture? GetGlobalAnyTexture(int id) => GetGlobalRenderTarget(id) ?? (Texture?)s_globalTextures.GetValueOrDefault(id);

    /// <summary>The built-in 4 x 4 opaque white texture, made once.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_whiteTexture is { IsDestroyed: false }) return s_whiteTexture;
            var white = new Texture2D(4, 4, TextureFormat.RGBA32, false, "white");
            var pixels = new Engine.Math.Color32[16];
            Array.Fill(pixels, new Engine.Math.Color32(255, 255, 255, 255));
            white.SetPixels32(pixels);
            white.Apply();
            return s_whiteTexture = white;
        }
    }
}
