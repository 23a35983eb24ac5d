using Engine.Math;

namespace Pack;

/// <summary>The loose images of the UI model views, drawn into "misc/" at build time: the avatar mask and the preview panel's background.</summary>
public static class ModelAidsWriter
{
    public const string AvatarMaskPath = "misc/textures/avatarMask.png";
    public const string PreviewBackgroundPath = "misc/textures/model_preview_bg.png";

    /// <summary>Adds the images to the outputs; one already there from game/packaged/ is a broken rule.</summary>
    public static void Add(SortedDictionary<string, byte[]> outputs, TextWriter log)
    {
        foreach ((string path, byte[] png) in new[] { (AvatarMaskPath, AvatarMask()), (PreviewBackgroundPath, PreviewBackground()) })
        {
            if (!outputs.TryAdd(path, png)) throw new InvalidDataException($"packaged file \"{path}\" is drawn by the content tool; remove it from game/packaged/");
            log.WriteLine($"Pack: drew {path}");
        }
    }

    /// <summary>A round mask: opaque white inside a circle filling the square, with a soft two-pixel rim, transparent outside.</summary>
    public static byte[] AvatarMask() => ModelWriter.Png(128, 128, (x, y) =>
    {
        float dx = x - 63.5f, dy = y - 63.5f;
        float edge = 62f - MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(edge / 2f, 0f, 1f);
        return new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
    });

    /// <summary>The preview panel: a dusk gradient, dark blue at the bottom to a warm grey at the top, with a faint floor band.</summary>
    public static byte[] PreviewBackground() => ModelWriter.Png(64, 128, (x, y) =>
    {
        float t = y / 127f;
        float floor = y < 40 ? 0.08f * (1f - y / 40f) : 0f;
        byte R(float a, float b) => (byte)MathF.Round(Math.Clamp(a + (b - a) * t + floor, 0f, 1f) * 255f);
        _ = x;
        return new Color32(R(0.10f, 0.55f), R(0.12f, 0.50f), R(0.22f, 0.48f), 235);
    });
}
