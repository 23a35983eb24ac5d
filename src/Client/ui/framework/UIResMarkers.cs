using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UI;

namespace Client.UI.Widgets;

/// <summary>Names the atlas sprite a view puts on its image when it loads.</summary>
[LuaBind(Module = "UILib")]
public sealed class SpriteReference : Component
{
    public Image? image;
    public string atlasName = "";
    public string spriteName = "";
}

/// <summary>Names the bundle texture a view puts on its raw image when it loads.</summary>
[LuaBind(Module = "UILib")]
public sealed class TextureReference : Component
{
    public RawImage? rawImage;
    public string dirName = "";
    public string textureName = "";
}

/// <summary>Names the bundle font a view puts on its text when it loads.</summary>
[LuaBind(Module = "UILib")]
public sealed class StaticFontReference : Component
{
    public Text? text;
    public string fontName = "";
}

/// <summary>Names the dynamic font a view puts on its text when it loads.</summary>
[LuaBind(Module = "UILib")]
public sealed class DynamicFontReference : Component
{
    public Text? text;
    public string fontName = "";
}

/// <summary>Saved fields of the marker components.</summary>
public static class UIResMarkerSchemas
{
    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        ComponentSchemas.Register<SpriteReference>("UILib.SpriteReference", f => f
            .Object<Image>("image", c => c.image, (c, v) => c.image = v)
            .String("atlasName", c => c.atlasName, (c, v) => c.atlasName = v)
            .String("spriteName", c => c.spriteName, (c, v) => c.spriteName = v));
        ComponentSchemas.Register<TextureReference>("UILib.TextureReference", f => f
            .Object<RawImage>("rawImage", c => c.rawImage, (c, v) => c.rawImage = v)
            .String("dirName", c => c.dirName, (c, v) => c.dirName = v)
            .String("textureName", c => c.textureName, (c, v) => c.textureName = v));
        ComponentSchemas.Register<StaticFontReference>("UILib.StaticFontReference", f => f
            .Object<Text>("text", c => c.text, (c, v) => c.text = v)
            .String("fontName", c => c.fontName, (c, v) => c.fontName = v));
        ComponentSchemas.Register<DynamicFontReference>("UILib.DynamicFontReference", f => f
            .Object<Text>("text", c => c.text, (c, v) => c.text = v)
            .String("fontName", c => c.fontName, (c, v) => c.fontName = v));
    }
}
