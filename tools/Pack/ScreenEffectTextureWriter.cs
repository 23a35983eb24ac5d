using Engine.Math;
using Engine.Rendering;

namespace Pack;

/// <summary>
/// The loose pictures of the screen effects, drawn by the tool into "misc/": the red overlay
/// "textures/RedScreen.png", clear in the middle and red towards the borders (its red is the
/// overlay's weight, as it is loaded without alpha).
/// </summary>
public static class ScreenEffectTextureWriter
{
    public const string RedScreenPath = "misc/textures/RedScreen.png";
    private const int Size = 128;

    public static void Add(SortedDictionary<string, byte[]> outputs)
    {
        if (!outputs.TryAdd(RedScreenPath, RedScreen()))
            throw new InvalidDataException($"\"{RedScreenPath}\" is drawn by the tool; remove the file of that name from game/packaged");
    }

    public static byte[] RedScreen()
    {
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                // Zero near the middle, full at the corners, smooth in between.
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                float t = System.Math.Clamp((d - 0.32f) / 0.68f, 0f, 1f);
                t = t * t * (3f - 2f * t);
                pixels[y * Size + x] = new Color32((byte)MathF.Round(255f * t), (byte)MathF.Round(24f * t), (byte)MathF.Round(24f * t), 255);
            }
        }
        var texture = new Texture2D(Size, Size);
        try
        {
            texture.SetPixels32(pixels);
            return texture.EncodeToPNG();
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(texture);
        }
    }
}
