using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace Client.UI.Widgets;

/// <summary>The program's raw image: the engine's, with native sizing on demand and an event size of its own.</summary>
[LuaBind(Module = "UILib")]
public class RawImage : Engine.UI.RawImage, ICanvasRaycastFilter
{
    private static Texture2D? s_transparent;

    /// <summary>When set, a texture applied through the UI helpers resizes the rectangle to it.</summary>
    public bool autoNativeSize;

    /// <summary>The size that raycasts test instead of the rectangle's; (0, 0) tests the rectangle.</summary>
    public Vector2 eventSize;

    public void SetEventSize(float x, float y) => eventSize = new Vector2(x, y);

    /// <summary>One 4 x 4 alpha-only texture, every pixel transparent; made once, kept for the process.</summary>
    public static Texture2D DefaultTransparentTexture
    {
        get
        {
            if (s_transparent.IsAlive()) return s_transparent!;
            var t = new Texture2D(4, 4, TextureFormat.Alpha8, false, "DefaultTransparentTexture");
            var px = new Color32[16];
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++) px[y * 4 + x] = new Color32(0, 0, 0, 0);
            }
            t.SetPixels32(px);
            t.Apply(true, false);
            s_transparent = t;
            return t;
        }
    }

    /// <summary>The texture; without one, transparent (never the white default).</summary>
    public override Texture2D mainTexture =>
        texture.IsAlive() ? texture! : material.MainTexture is { } m && m.IsAlive() ? m : DefaultTransparentTexture;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectTransform rt = rectTransform;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera)) return false;
        if ((eventSize - Vector2.Zero).LengthSquared() < 1e-10f) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out Vector2 local)) return false;
        // The rectangle the widget would have at this size, split by its pivot in the same proportions;
        // computed, never written, so stretched anchors and layouts stay as they are.
        Vector2 pivot = rt.Pivot;
        float xMin = -pivot.X * eventSize.X, yMin = -pivot.Y * eventSize.Y;
        return local.X >= xMin && local.X <= xMin + eventSize.X && local.Y >= yMin && local.Y <= yMin + eventSize.Y;
    }
}
