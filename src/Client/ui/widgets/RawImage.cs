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
            if (!s_transparent.IsAlive()) s_transparent = new Texture2D(4, 4, TextureFormat.Alpha8, false, "DefaultTransparentTexture");
            return s_transparent!;
        }
    }

    /// <summary>The texture; without one, transparent (never the white default).</summary>
    public override Texture2D mainTexture => texture.IsAlive() ? texture! : DefaultTransparentTexture;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectTransform rt = rectTransform;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera)) return false;
        if (eventSize == Vector2.Zero) return true;
        Vector2 former = rt.Size;
        rt.SizeDelta = eventSize;
        bool inside = RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
        rt.SizeDelta = former;
        return inside;
    }
}
