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

        public Color color { get; internal set; }

        public LuaFunction? onClick { get; internal set; }

        /// <summary>The render that last made records of the element (the component's count of renders).</summary>
        internal int renderedIn;
    }

    public sealed class RichTextElement(Color color, string? txt, int size, bool b, bool i, bool underline, bool outline, bool shadow, bool gradient,
        Color oColor, int oWidth, Color sColor, float sX, float sY, Color gColorTop, Color gColorBottom, string? font, LuaFunction? onClick)
        : RichElement(RichElementType.Text, color, onClick)
    {
        public string? txt { get; private set; } = txt;
        public int size { get; internal set; } = size;
        public bool b { get; internal set; } = b;
        public bool i { get; internal set; } = i;
        public bool underline { get; internal set; } = underline;
        public bool outline { get; internal set; } = outline;
        public bool shadow { get; internal set; } = shadow;
        public Color oColor { get; internal set; } = oColor;
        public int oWidth { get; internal set; } = oWidth;
        public Color sColor { get; internal set; } = sColor;
        public float sX { get; internal set; } = sX;
        public float sY { get; internal set; } = sY;
        public string? font { get; private set; } = font;
        public bool gradient { get; internal set; } = gradient;
        public Color gColorTop { get; internal set; } = gColorTop;
        public Color gColorBottom { get; internal set; } = gColorBottom;

        internal RichTextElement Copy() => (RichTextElement)MemberwiseClone();

        /// <summary>Makes a spare element what the constructor would make of these values; its old callback's use goes back.</summary>
        internal RichTextElement Reuse(Color color, string? txt, int size, bool b, bool i, bool underline, bool outline, bool shadow, bool gradient,
            Color oColor, int oWidth, Color sColor, float sX, float sY, Color gColorTop, Color gColorBottom, string? font, LuaFunction? onClick)
        {
            LuaRefs.DisposeLive(this.onClick);
            (this.color, this.onClick, this.txt, this.size, this.b, this.i, this.underline, this.outline, this.shadow, this.gradient) =
                (color, onClick, txt, size, b, i, underline, outline, shadow, gradient);
            (this.oColor, this.oWidth, this.sColor, this.sX, this.sY, this.gColorTop, this.gColorBottom, this.font) =
                (oColor, oWidth, sColor, sX, sY, gColorTop, gColorBottom, font);
            renderedIn = 0;
            return this;
        }
    }

    public sealed class RichImageElement(string? atlas, string[]? spriteList, LuaFunction? onClick, int width, int height)
        : RichElement(RichElementType.Image, default, onClick)
    {
        public string? atlas { get; internal set; } = atlas;
        public string[]? spriteList { get; internal set; } = spriteList;
        public int width { get; private set; } = width;
        public int height { get; private set; } = height;

        internal RichImageElement Copy() => (RichImageElement)MemberwiseClone();

        /// <summary>Makes a spare element what the constructor would make of these values; its old callback's use goes back.</summary>
        internal RichImageElement Reuse(string? atlas, string[]? spriteList, LuaFunction? onClick, int width, int height)
        {
            LuaRefs.DisposeLive(this.onClick);
            (this.atlas, this.spriteList, this.onClick, this.width, this.height, renderedIn) = (atlas, spriteList, onClick, width, height, 0);
            return this;
        }
    }

    public sealed class RichNewlineElement() : RichElement(RichElementType.Newline, default, null)
    {
        /// <summary>A spare one pushed again: as a new one.</summary>
        internal RichNewlineElement Reuse()
        {
            renderedIn = 0;
            return this;
        }
    }

    /// <summary>
    /// One measured unit, image or line break; merged runs are records of the same kind. The style
    /// and callback are read from the element the record came from (shared by all its units); a
    /// record whose style is changed gets its own copy first. A render keeps its units in flat form
    /// and makes their records only when they are asked for (a field added here is made there too).
    /// </summary>
    public struct RichRenderItem
    {
        public RichElementType type;
        public Vector2 position;
        public int width;
        public int height;
        public IFontSource? font;
        public string? txt;
        public Sprite? sprite;
        public bool isNewline;

        /// <summary>Unrounded width of a text record whose units measured plainly (one glyph each, no line feed).</summary>
        internal float advance;
        internal bool plain;

        /// <summary>1 + the index of the element the record came from in its render; 0 when not known.</summary>
        internal int element;

        private RichElement? _source;

        internal RichElement? source
        {
            readonly get => _source;
            set => _source = value;
        }

        private readonly RichTextElement? Text => _source as RichTextElement;

        public Color color { readonly get => _source?.color ?? default; set => Edit().color = value; }
        public LuaFunction? onClick
        {
            readonly get => _source?.onClick;
            set
            {
                // The value handed in is the record's own use; the copy's use of the old one goes back.
                RichElement own = Edit();
                LuaRefs.DisposeLive(own.onClick);
                own.onClick = value;
            }
        }
        public int size { readonly get => Text?.size ?? 0; set => EditText().size = value; }
        public bool b { readonly get => Text?.b ?? false; set => EditText().b = value; }
        public bool i { readonly get => Text?.i ?? false; set => EditText().i = value; }
        public bool underline { readonly get => Text?.underline ?? false; set => EditText().underline = value; }
        public bool outline { readonly get => Text?.outline ?? false; set => EditText().outline = value; }
        public bool shadow { readonly get => Text?.shadow ?? false; set => EditText().shadow = value; }
        public Color oColor { readonly get => Text?.oColor ?? default; set => EditText().oColor = value; }
        public int oWidth { readonly get => Text?.oWidth ?? 0; set => EditText().oWidth = value; }
        public Color sColor { readonly get => Text?.sColor ?? default; set => EditText().sColor = value; }
        public float sX { readonly get => Text?.sX ?? 0f; set => EditText().sX = value; }
        public float sY { readonly get => Text?.sY ?? 0f; set => EditText().sY = value; }
        public bool gradient { readonly get => Text?.gradient ?? false; set => EditText().gradient = value; }
        public Color gColorTop { readonly get => Text?.gColorTop ?? default; set => EditText().gColorTop = value; }
        public Color gColorBottom { readonly get => Text?.gColorBottom ?? default; set => EditText().gColorBottom = value; }
        public string? atlas { readonly get => (_source as RichImageElement)?.atlas; set => EditImage().atlas = value; }
        public string[]? sprites { readonly get => (_source as RichImageElement)?.spriteList; set => EditImage().spriteList = value; }

        // A record changed on its own gets a copy of its element; the copy holds a use of the
        // callback it shares, given back with the other elements' when the component goes.
        private RichElement Edit()
        {
            _source = _source switch
            {
                RichTextElement t => t.Copy(),
                RichImageElement im => im.Copy(),
                _ => Blank(default, null),
            };
            _source.onClick?.AddRef();
            element = 0;
            return _source;
        }

        private RichTextElement EditText()
        {
            RichTextElement t = _source is RichTextElement own ? own.Copy() : Blank(_source?.color ?? default, _source?.onClick);
            t.onClick?.AddRef();
            _source = t;
            element = 0;
            return t;
        }

        private RichImageElement EditImage()
        {
            RichImageElement im = _source is RichImageElement own ? own.Copy() : new RichImageElement(null, null, _source?.onClick, 0, 0);
            im.onClick?.AddRef();
            _source = im;
            element = 0;
            return im;
        }

        private static RichTextElement Blank(Color color, LuaFunction? onClick) =>
            new(color, null, 0, false, false, false, false, false, false, default, 0, default, 0f, 0f, default, default, null, onClick);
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
        /// <summary>The effects this component left on a text child (<see cref="EffectSet"/>): a render looks for a spare that has a run's.</summary>
        internal int effects;

        /// <summary>The callback this component put on the listener, with a use of its own there.</summary>
        internal LuaFunction? bound;

        /// <summary>The text this component last gave a text child.</summary>
        internal string? shown;

        /// <summary>Serves a new object: nothing of the old one's is held.</summary>
        internal void Reset(SceneObject go)
        {
            scenelet = go;
            (text, fitter, image, layout, group, listener, effects, bound, shown) = (null, null, null, null, null, null, 0, null, null);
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
