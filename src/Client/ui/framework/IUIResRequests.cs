using Engine.Core;
using Lua;
using UI;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;
using Text = Client.UI.Widgets.Text;

namespace Client.UI.Framework;

/// <summary>
/// The request operations of the UI resource manager that views use. Each builds its record
/// (<see cref="UIViewLoadInfo"/>) and serves it inside the call when the asset or its bundle is
/// ready, later otherwise.
/// </summary>
public interface IUIResRequests
{
    void LoadUIViewPrefab(UIView view, string templatePath);
    void LoadUIPrefab(UIView? view, string templatePath, LuaFunction? callback);
    void SetImageSprite(UIView? view, Image? image, string atlasName, string spriteName, LuaFunction? callback, SceneObject? subUiObject, Action<UIViewLoadInfo>? onLoaded);
    void SetRawImageTexture(UIView? view, RawImage? rawImage, string dirName, string textureName, LuaFunction? callback, SceneObject? subUiObject, Action<UIViewLoadInfo>? onLoaded);
    void SetTextStaticFont(UIView? view, Text? text, string fontName, LuaFunction? callback, SceneObject? subUiObject, Action<UIViewLoadInfo>? onLoaded);
    void SetTextDynamicsFont(Text text, string fontName, LuaFunction? callback);
    void UnloadUIViewAsset(IReadOnlyList<string> assetKeys);
    void AddStaticCacheAsset(string assetKey);
}

/// <summary>Where views send their requests: the resource manager registers itself here.</summary>
public static class UIResRequests
{
    private static IUIResRequests? s_current;

    public static IUIResRequests Current
    {
        get => s_current ?? throw new InvalidOperationException("No UI resource manager is registered.");
        set => s_current = value;
    }

    public static bool IsRegistered => s_current is not null;
}
