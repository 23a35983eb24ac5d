using Engine.Math;

namespace Pack;

/// <summary>The loose images the model effects read from "/misc/", drawn here at build time.</summary>
public static class ModelEffectsWriter
{
    public const string FadeOutPath = "misc/textures/fadeout.png";

    /// <summary>Adds the images to the outputs; one already there from game/packaged/ is a broken rule.</summary>
    public static void Add(SortedDictionary<string, byte[]> outputs, TextWriter log)
    {
        if (!outputs.TryAdd(FadeOutPath, FadeOut())) throw new InvalidDataException($"packaged file \"{FadeOutPath}\" is drawn by the content tool; remove it from game/packaged/");
        log.WriteLine($"Pack: drew {FadeOutPath}");
    }

    /// <summary>A falloff: white, opaque at the left edge and fading smoothly to nothing at the right.</summary>
    public static byte[] FadeOut() => ModelWriter.Png(64, 8, (x, _) =>
    {
        float t = 1f - x / 63f;
        float a = t * t * (3f - 2f * t);
        return new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
    });
}
