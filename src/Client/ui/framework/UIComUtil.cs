using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace Client.UI.Framework;

/// <summary>One-line setters of the widgets' sprite, texture, text and colour, and a child finder, for the scripts.</summary>
[LuaBind(Module = "UI")]
public static class UIComUtil
{
    /// <summary>The descendant's scene object at the path; a path that names none is an error.</summary>
    public static SceneObject FindObject(Component parent, string path)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"'{parent.Name}' has no descendant at '{path}'.");
    }

    public static void SetImage(Image image, Sprite? sprite)
    {
        image.sprite = sprite;
        if (image.autoNativeSize) image.SetNativeSize();
    }

    public static void SetImageAlpha(Image image, float a) => SetAlpha(image, a);
    public static void SetImageColor(Image image, float r, float g, float b) => image.color = new Color(r, g, b, 1f);
    public static void SetImageColorC4(Image image, float r, float g, float b, float a) => image.color = new Color(r, g, b, a);

    public static void SetRawImage(RawImage image, Texture2D? texture)
    {
        image.texture = texture;
        if (image.autoNativeSize) image.SetNativeSize();
    }

    public static void SetRawImageAlpha(RawImage image, float a) => SetAlpha(image, a);
    public static void SetRawImageColor(RawImage image, float r, float g, float b) => image.color = new Color(r, g, b, 1f);
    public static void SetRawImageColorC4(RawImage image, float r, float g, float b, float a) => image.color = new Color(r, g, b, a);

    public static void SetText(Text text, string? value) => text.text = value ?? "";
    public static void SetTextAlpha(Text text, float a) => SetAlpha(text, a);
    public static void SetTextColor(Text text, float r, float g, float b) => text.color = new Color(r, g, b, 1f);
    public static void SetTextColorC4(Text text, float r, float g, float b, float a) => text.color = new Color(r, g, b, a);

    private static void SetAlpha(Graphic graphic, float a)
    {
        Color c = graphic.color;
        graphic.color = new Color(c.r, c.g, c.b, a);
    }
}
