using System.Numerics;
using Engine.Math;
using Engine.Runtime;

namespace Engine.UI;

public delegate void GuiWindowFunction(int id);

/// <summary>Look of an immediate-mode GUI element.</summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        TextColor = other.TextColor;
        FontSize = other.FontSize;
        Background = other.Background;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
        Font = other.Font;
    }

    /// <summary>The font of the text; null draws with the engine's default font.</summary>
    public Font? Font { get; set; }

    public Color TextColor { get; set; } = Color.white;

    /// <summary>Pixel size of the text; 0 means the default size.</summary>
    public int FontSize { get; set; }

    /// <summary>Fill behind the element; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.clear;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public RectOffset Padding { get; set; }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;
}

/// <summary>
/// One thing the GUI pass draws, in screen pixels with the origin at the top-left; a texture
/// command draws <see cref="Source"/> (texture pixels, origin bottom-left) of <see cref="Texture"/>.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, string? Text, int FontSize, TextAnchor Alignment, bool WordWrap)
{
    public Font? Font { get; init; }
    public Rendering.Texture2D? Texture { get; init; }
    public Rect Source { get; init; }
}

public enum GuiCommandKind
{
    Rect,
    Text,
    Texture,
}

/// <summary>
/// The immediate-mode GUI drawn after the scene: labels, boxes, buttons and windows, called from
/// behaviours' OnGUI. Rectangles are in screen pixels measured from the top-left corner, as
/// immediate-mode GUIs do. Windows are drawn after everything else, their callbacks running
/// with coordinates relative to the window.
/// </summary>
public static class Gui
{
    private static readonly List<GuiCommand> s_commands = [];
    private static readonly List<(int Id, Rect Rect, GuiWindowFunction Func, string Title, GuiStyle Style)> s_windows = [];
    private static Vector2 s_offset;
    private static Vector2 s_pointer = new(-1f, -1f);
    private static bool s_pointerDown;
    private static bool s_pointerPressed;
    private static bool s_pointerReleased;
    private static Vector2 s_pressPosition;

    public static GuiStyle LabelStyle { get; } = new();
    public static GuiStyle BoxStyle { get; } = new() { Background = new Color(0f, 0f, 0f, 0.6f), Alignment = TextAnchor.UpperCenter };
    public static GuiStyle ButtonStyle { get; } = new() { Background = new Color(0.3f, 0.3f, 0.3f, 0.9f), Alignment = TextAnchor.MiddleCenter };
    public static GuiStyle WindowStyle { get; } = new() { Background = new Color(0.12f, 0.12f, 0.12f, 0.92f), Alignment = TextAnchor.UpperCenter };

    /// <summary>Tint applied to every element's colours.</summary>
    public static Color Color { get; set; } = Color.white;

    /// <summary>Pointer for this frame, from the top-left; called once per frame before the GUI pass.</summary>
    public static void SetPointer(Vector2 topLeftPosition, bool down)
    {
        s_pointerPressed = down && !s_pointerDown;
        s_pointerReleased = !down && s_pointerDown;
        if (s_pointerPressed) s_pressPosition = topLeftPosition;
        s_pointerDown = down;
        s_pointer = topLeftPosition;
    }

    public static void Label(Rect position, string? text, GuiStyle? style = null) => Element(position, text, style ?? LabelStyle);

    public static void Box(Rect position, string? text, GuiStyle? style = null) => Element(position, text, style ?? BoxStyle);

    /// <summary>Draws a button; true in the frame the pointer is released over it after pressing on it.</summary>
    public static bool Button(Rect position, string? text, GuiStyle? style = null)
    {
        Element(position, text, style ?? ButtonStyle);
        Rect r = Absolute(position);
        return s_pointerReleased && r.Contains(s_pointer) && r.Contains(s_pressPosition);
    }

    /// <summary>Draws a texture, or the part <paramref name="source"/> of it (texture pixels, origin bottom-left), tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Rendering.Texture2D texture, Rect? source = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        s_commands.Add(new GuiCommand(GuiCommandKind.Texture, Absolute(position), Color, null, 0, TextAnchor.UpperLeft, false)
        {
            Texture = texture,
            Source = source ?? new Rect(0, 0, texture.Width, texture.Height),
        });
    }

    /// <summary>Draws a sprite: its rectangle of its texture.</summary>
    public static void DrawSprite(Rect position, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        DrawTexture(position, sprite.texture, sprite.rect);
    }

    /// <summary>Queues a window; its function draws its content later in this GUI pass.</summary>
    public static Rect Window(int id, Rect clientRect, GuiWindowFunction func, string? title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        s_windows.Add((id, Absolute(clientRect), func, title ?? "", style ?? WindowStyle));
        return clientRect;
    }

    public static Vector2 CalcSize(string text, GuiStyle? style = null)
    {
        style ??= LabelStyle;
        Font? font = FontLocator.Default;
        if (font is null) return new Vector2(text.Length * style.EffectiveFontSize * 0.6f, style.EffectiveFontSize);
        return TextLayout.Measure(font, text, style.EffectiveFontSize) + new Vector2(style.Padding.horizontal, style.Padding.vertical);
    }

    /// <summary>Screen text outside any element, from the top-left.</summary>
    public static void DrawText(string text, Rect position, int fontSize, Color color, TextAnchor alignment = TextAnchor.UpperLeft) =>
        s_commands.Add(new GuiCommand(GuiCommandKind.Text, Absolute(position), color * Color, text, fontSize, alignment, false));

    /// <summary>Runs the queued windows and hands over this frame's commands; the caller clears the list once drawn.</summary>
    public static List<GuiCommand> FinishFrame()
    {
        for (int i = 0; i < s_windows.Count; i++)
        {
            var (id, rect, func, title, style) = s_windows[i];
            s_offset = Vector2.Zero;
            Element(rect, title, style);
            s_offset = new Vector2(rect.x, rect.y);
            try
            {
                func(id);
            }
            catch (Exception ex)
            {
                Application.ReportLog(ex.Message, ex.StackTrace ?? "", LogType.Exception);
            }
        }
        s_offset = Vector2.Zero;
        s_windows.Clear();
        s_pointerPressed = s_pointerReleased = false;
        return s_commands;
    }

    /// <summary>Forgets what was queued (a new run of the engine).</summary>
    internal static void Reset()
    {
        s_commands.Clear();
        s_windows.Clear();
        s_offset = Vector2.Zero;
        Color = Color.white;
    }

    private static Rect Absolute(Rect r) => new(r.x + s_offset.X, r.y + s_offset.Y, r.width, r.height);

    private static void Element(Rect position, string? text, GuiStyle style)
    {
        Rect r = Absolute(position);
        if (style.Background.a > 0f) s_commands.Add(new GuiCommand(GuiCommandKind.Rect, r, style.Background * Color, null, 0, style.Alignment, false));
        if (string.IsNullOrEmpty(text)) return;
        RectOffset p = style.Padding;
        var inner = new Rect(r.x + p.left, r.y + p.top, r.width - p.horizontal, r.height - p.vertical);
        s_commands.Add(new GuiCommand(GuiCommandKind.Text, inner, style.TextColor * Color, text, style.EffectiveFontSize, style.Alignment, style.WordWrap) { Font = style.Font });
    }
}
