using System.Numerics;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>Screen text for the current frame, drawn over the cameras when the frame is presented.</summary>
public static class ScreenOverlay
{
    internal readonly record struct Text(string Value, Vector2 Position, float FontSize, Color Color);

    private static readonly List<Text> s_texts = [];

    /// <summary>Position is the text's bottom-left corner in pixels, origin bottom-left.</summary>
    public static void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        s_texts.Add(new Text(text, position, fontSize, color));

    internal static List<Text> Pending => s_texts;
}
