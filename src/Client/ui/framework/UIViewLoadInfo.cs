using Client.UI.Framework;
using Engine.Core;
using Engine.Rendering;
using Lua;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace UI;

/// <summary>The kind of one UI resource request.</summary>
public enum UIViewLoadType
{
    ViewPrefab = 0,
    LuaPrefab = 1,
    Sprite = 2,
    Texture = 3,
    StaticFont = 4,
}

/// <summary>One UI resource request on its way to the resource manager and its result on the way back.</summary>
public sealed class UIViewLoadInfo
{
    public UIView? uiView;
    public UIViewLoadType loadType;
    public string assetKey = "";
    public string abPath = "";
    public string groupName = "";
    public string itemName = "";
    public LuaFunction? luaCallback;
    public EngineObject? asset;
    public Image? image;
    public RawImage? rawImage;
    public Text? text;
    public SceneObject? subUiObject;
    public Action<UIViewLoadInfo>? onLoaded;
    public int resReqIndex;

    /// <summary>A template request (kind 0 or 1): bundle "uiprefab/" + path, key the path, the name after the first "/".</summary>
    public static UIViewLoadInfo ForPrefab(UIView? view, string templatePath, UIViewLoadType kind = UIViewLoadType.ViewPrefab)
    {
        string name = TemplateName(templatePath);
        return new UIViewLoadInfo
        {
            uiView = view, loadType = kind, abPath = "uiprefab/" + templatePath, assetKey = templatePath, groupName = name, itemName = name,
        };
    }

    /// <summary>A sprite from an atlas: the atlas bundle is also the key, so all sprites of one atlas share it.</summary>
    public static UIViewLoadInfo ForSprite(UIView? view, Image? image, string atlasName, string spriteName) => new()
    {
        uiView = view, loadType = UIViewLoadType.Sprite, abPath = "uiatlas/" + atlasName, assetKey = "uiatlas/" + atlasName,
        groupName = atlasName, itemName = spriteName, image = image, resReqIndex = view?.GetResReqIndex() ?? 0,
    };

    public static UIViewLoadInfo ForTexture(UIView? view, RawImage? rawImage, string dirName, string textureName) => new()
    {
        uiView = view, loadType = UIViewLoadType.Texture, abPath = "uitexture/" + dirName, assetKey = dirName + "/" + textureName,
        groupName = dirName, itemName = textureName, rawImage = rawImage, resReqIndex = view?.GetResReqIndex() ?? 0,
    };

    public static UIViewLoadInfo ForStaticFont(UIView? view, Text? text, string fontName) => new()
    {
        uiView = view, loadType = UIViewLoadType.StaticFont, abPath = "staticfont/" + fontName, assetKey = fontName,
        groupName = fontName, itemName = fontName, text = text, resReqIndex = view?.GetResReqIndex() ?? 0,
    };

    /// <summary>The part of a template path after its first "/" and up to any second one; a path without "/" is refused.</summary>
    public static string TemplateName(string templatePath)
    {
        int slash = templatePath.IndexOf('/');
        if (slash < 0) throw new ArgumentException($"The template path '{templatePath}' has no folder.", nameof(templatePath));
        int end = templatePath.IndexOf('/', slash + 1);
        return end < 0 ? templatePath[(slash + 1)..] : templatePath[(slash + 1)..end];
    }

    /// <summary>One delivery: stored, handed to the view, then to the host callback.</summary>
    public void OnGetUIRes(EngineObject? asset)
    {
        this.asset = asset;
        uiView?.OnGetUIRes(this);
        onLoaded?.Invoke(this);
    }
}

/// <summary>One request of a texture read from a local file.</summary>
public sealed class TextureLoadInfo
{
    public string texturePath = "";
    private Texture2D? texture;
    public Action<TextureLoadInfo>? onLoaded;

    public void OnTextureLoaded(Texture2D? texture)
    {
        this.texture = texture;
        onLoaded?.Invoke(this);
    }

    public Texture2D? GetTexture() => texture;
}
