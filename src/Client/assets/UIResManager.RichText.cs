using Client.Diagnostics;
using Engine.Core;
using Engine.UI;
using UIAtlasHolder = Client.UI.Widgets.UIAtlasHolder;

namespace UI;

/// <summary>The fonts and atlas sprites of the rich text, served from this manager's tables.</summary>
public sealed partial class UIResManager : IRichTextResources
{
    private sealed class RichAtlas(UIAtlasHolder holder) : IRichAtlas
    {
        public Sprite? GetSprite(string name) => holder.GetSprite(name);
    }

    Font? IRichTextResources.GetDynamicsFont(string name) => this.IsAlive() ? GetDynamicsFont(name) : null;

    /// <summary>An atlas that cannot be loaded gives no sprite (logged), so the image takes its unobtainable path.</summary>
    Sprite? IRichTextResources.GetOrLoadSprite(string atlas, string sprite, out string? assetName)
    {
        assetName = null;
        if (!this.IsAlive()) return null;
        try
        {
            return GetOrLoadSprite(atlas, sprite, out assetName);
        }
        catch (InvalidOperationException ex)
        {
            VuskLog.LogError("[UIResManager](Error) {0}", ex.Message);
            return null;
        }
    }

    Sprite? IRichTextResources.GetOrLoadSpriteAsync(string atlas, string sprite, Action<RichSpriteLoad> loaded, out string? assetName)
    {
        assetName = null;
        if (!this.IsAlive()) return null;
        // Served from the table at once: no callback to wrap.
        if (TryGetAtlasEntry(atlas, out _)) return GetOrLoadSpriteAsync(atlas, sprite, null, out assetName);
        return GetOrLoadSpriteAsync(atlas, sprite,
            info => loaded(new RichSpriteLoad(info.asset is UIAtlasHolder holder ? new RichAtlas(holder) : null, info.itemName, info.assetKey)),
            out assetName);
    }

    void IRichTextResources.RemoveAssetReference(string assetName)
    {
        if (this.IsAlive()) RemoveAssetReference(assetName);
    }
}
