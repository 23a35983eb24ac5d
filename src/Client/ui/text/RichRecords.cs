using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.UI;
using Lua;

namespace UI;

public partial class UIRichText
{
    /// <summary>A pushed element: text, image or forced line break.</summary>
    [LuaBind]
    public class RichElement
    {
        public RichElement()
        {
        }

        protected RichElement(RichElementType type, Color color, LuaFunction? onClick)
        {
            this.type = type;
            this.color = color;
            this.onClick = onClick;
        }

        public RichElementType type { get; private set; }

        public Color color { get; private set; }

        public LuaFunction? onClick { get; private set; }
    }

    public sealed class RichTextElement(Color color, string? txt, int size, bool b, bool i, bool underline, bool outline, bool shadow, bool gradient,
        Color oColor, int oWidth, Color sColor, float sX, float sY, Color gColorTop, Color gColorBottom, string? font, LuaFunction? onClick)
        : RichElement(RichElementType.Text, color, onClick)
    {
        public string? txt { get; } = txt;
        public int size { get; } = size;
        public bool b { get; } = b;
        public bool i { get; } = i;
        public bool underline { get; } = underline;
        public bool outline { get; } = outline;
        public bool shadow { get; } = shadow;
        public Color oColor { get; } = oColor;
        public int oWidth { get; } = oWidth;
        public Color sColor { get; } = sColor;
        public float sX { get; } = sX;
        public float sY { get; } = sY;
        public string? font { get; } = font;
        public bool gradient { get; } = gradient;
        public Color gColorTop { get; } = gColorTop;
        public Color gColorBottom { get; } = gColorBottom;
    }

    public sealed class RichImageElement(string? atlas, string[]? spriteList, LuaFunction? onClick, int width, int height)
        : RichElement(RichElementType.Image, default, onClick)
    {
        public string? atlas { get; } = atlas;
        public string[]? spriteList { get; } = spriteList;
        public int width { get; } = width;
        public int height { get; } = height;
    }

    public sealed class RichNewlineElement() : RichElement(RichElementType.Newline, default, null);

    /// <summary>One measured unit, image or line break; merged runs are records of the same kind.</summary>
    public struct RichRenderItem
    {
        public RichElementType type;
        public Color color;
        public Vector2 position;
        public int width;
        public int height;
        public IFontSource? font;
        public string? txt;
        public int size;
        public bool b, i, underline, outline, shadow;
        public Color oColor;
        public int oWidth;
        public Color sColor;
        public float sX, sY;
        public string? atlas;
        public string[]? sprites;
        public Sprite? sprite;
        public bool isNewline;
        public LuaFunction? onClick;
        public bool gradient;
        public Color gColorTop, gColorBottom;

        /// <summary>Unrounded width of a text record whose units measured plainly (one glyph each, no line feed).</summary>
        internal float advance;
        internal bool plain;
    }

    /// <summary>A pooled child object and whether it serves the current render.</summary>
    [LuaBind]
    public sealed class RichCacheElement(SceneObject? scenelet)
    {
        public SceneObject? scenelet = scenelet;
        public bool isUse;

        // The object's components as the rich text made them, so a render need not look them up.
        internal Client.UI.Widgets.Text? text;
        internal Client.UI.Widgets.ContentSizeFitter? fitter;
        internal Client.UI.Widgets.Image? image;
        internal Client.UI.Widgets.LayoutElement? layout;
        internal Client.UI.Widgets.HorizontalLayoutGroup? group;
        internal ClickLuaListener? listener;
        internal bool mayHaveEffects;

        /// <summary>Serves a new object: nothing of the old one's is held.</summary>
        internal void Reset(SceneObject go)
        {
            scenelet = go;
            (text, fitter, image, layout, group, listener, mayHaveEffects) = (null, null, null, null, null, null, false);
        }

        public void ResetCacheImage()
        {
            if (!scenelet.IsAlive()) return;
            Image? image = scenelet!.GetComponent<Image>();
            if (image is null) return;
            image.sprite = null;
            image.color = Color.white;
        }
    }
}

/// <summary>The atlas a sprite load produced, the sprite asked for and the asset name the atlas is held under.</summary>
public sealed record RichSpriteLoad(IRichAtlas? atlas, string spriteName, string? assetName);

/// <summary>A loaded sprite atlas.</summary>
public interface IRichAtlas
{
    Sprite? GetSprite(string name);
}

/// <summary>Fonts and atlas sprites of the UI resource manager as the rich text uses them.</summary>
public interface IRichTextResources
{
    Font? GetDynamicsFont(string name);

    /// <summary>The sprite, loading its atlas first when needed; <paramref name="assetName"/> is set when the atlas was already held.</summary>
    Sprite? GetOrLoadSprite(string atlas, string sprite, out string? assetName);

    /// <summary>The sprite at once when its atlas is held; otherwise none, and the callback later on the main thread.</summary>
    Sprite? GetOrLoadSpriteAsync(string atlas, string sprite, Action<RichSpriteLoad> loaded, out string? assetName);

    void RemoveAssetReference(string assetName);
}

/// <summary>No resources: no font, no sprite, every load fails at once.</summary>
public sealed class NoRichTextResources : IRichTextResources
{
    public static readonly NoRichTextResources Instance = new();

    public Font? GetDynamicsFont(string name) => null;

    public Sprite? GetOrLoadSprite(string atlas, string sprite, out string? assetName)
    {
        assetName = null;
        return null;
    }

    public Sprite? GetOrLoadSpriteAsync(string atlas, string sprite, Action<RichSpriteLoad> loaded, out string? assetName)
    {
        assetName = null;
        loaded(new RichSpriteLoad(null, sprite, null));
        return null;
    }

    public void RemoveAssetReference(string assetName)
    {
    }
}
