using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace Client.UI.Widgets;

/// <summary>The program's text widget: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class Text : Engine.UI.Text;

/// <summary>The program's button: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class Button : Engine.UI.Button;

/// <summary>The program's slider: every value change reaches the Lua function, once.</summary>
[LuaBind(Module = "UILib")]
public class Slider : Engine.UI.Slider
{
    public LuaFunction? OnValueChangeCallback;

    private void OnValueChangedHandler(float value) => LuaCallbacks.Call(OnValueChangeCallback, value, null, "OnValueChangeCallback");

    protected override void OnEnable()
    {
        base.OnEnable();
        onValueChanged.AddListener(OnValueChangedHandler);
    }

    protected override void OnDisable()
    {
        onValueChanged.RemoveListener(OnValueChangedHandler);
        base.OnDisable();
    }
}

/// <summary>The program's content size fitter: the engine's, with nothing added.</summary>
[LuaBind(Module = "UILib")]
public class ContentSizeFitter : Engine.UI.ContentSizeFitter;

/// <summary>The program's image: native sizing on demand and a list of frames to step through.</summary>
[LuaBind(Module = "UILib")]
public class Image : Engine.UI.Image
{
    private static Sprite? s_white;

    /// <summary>When set, a sprite applied through the UI helpers resizes the rectangle to it.</summary>
    public bool autoNativeSize;

    /// <summary>Name of the atlas the frame names belong to (only stored).</summary>
    public string? atlas;

    public string[]? spriteList;

    /// <summary>Index of the next frame; a new image starts at 1.</summary>
    public int curSpriteIndex = 1;

    /// <summary>One white sprite over the whole white texture, pivot (0, 0), made once.</summary>
    public static Sprite DefaultWhiteSprite
    {
        get
        {
            if (!s_white.IsAlive())
            {
                Texture2D white = UITextures.White;
                s_white = Sprite.Create(white, new Engine.Math.Rect(0, 0, white.Width, white.Height), System.Numerics.Vector2.Zero, name: "DefaultWhiteSprite",
                    extrude: 0, meshType: SpriteMeshType.Tight);
            }
            return s_white!;
        }
    }

    public void SetDefaultWhiteSprite() => sprite = DefaultWhiteSprite;

    /// <summary>From the first enabled image on, graphics without a texture draw black; plain panels take the white sprite.</summary>
    protected override void OnEnable()
    {
        UITextures.Default = UITextures.Black;
        base.OnEnable();
    }

    /// <summary>The name at the current index (index 0 once it passed the end); null without at least two names.</summary>
    public string? GetNextFrameSpriteName()
    {
        if (spriteList is null || spriteList.Length < 2) return null;
        return curSpriteIndex >= spriteList.Length ? spriteList[0] : spriteList[curSpriteIndex];
    }

    public void ToNextSpriteIndex()
    {
        string[] list = spriteList ?? throw new InvalidOperationException("The image has no sprite list.");
        curSpriteIndex = curSpriteIndex + 1 <= list.Length ? curSpriteIndex + 1 : 1;
    }
}
