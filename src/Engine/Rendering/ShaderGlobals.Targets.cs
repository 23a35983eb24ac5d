namespace Engine.Rendering;

public sealed partial class Shader
{
    private static readonly Dictionary<int, Texture?> s_globalTargets = [];
    private static Texture2D? s_whiteTexture;

    /// <summary>A global texture that may be a render target (a shadow map); it hides a 2D texture of the same id.</summary>
    public static void SetGlobalRenderTexture(int id, Texture? value) => s_globalTargets[id] = value;

    public static Texture? GetGlobalRenderTexture(int id) =>
        s_globalTargets.TryGetValue(id, out Texture? value) ? value : s_globalTextures.GetValueOrDefault(id);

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
