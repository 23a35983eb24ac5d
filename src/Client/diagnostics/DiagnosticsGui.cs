using System.Numerics;
using Engine.Math;
using Engine.Rendering;

namespace Client.Diagnostics;

/// <summary>A label style of the overlays: text colour and font size.</summary>
public sealed record GuiLabelStyle(Color TextColor, int FontSize);

/// <summary>
/// One label of an overlay: its rectangle in GUI pixels (origin top-left, as the immediate GUI
/// lays out), its text and its style (null: the GUI's default style).
/// </summary>
public readonly record struct GuiLabel(Rect Rect, string Text, GuiLabelStyle? Style);

/// <summary>One line from <see cref="From"/> to <see cref="To"/> in normalised screen coordinates (0..1, origin bottom-left).</summary>
public readonly record struct GuiLine(Vector3 From, Vector3 To);

/// <summary>Lines drawn together in one colour (one begin/end of the immediate line drawing).</summary>
public sealed record GuiLineBatch(Color Color, IReadOnlyList<GuiLine> Lines);

/// <summary>
/// Where the diagnostics meet engine features that are still being built: the immediate-mode
/// GUI (labels, windows, buttons), immediate line drawing after a camera renders, shaders found
/// by name, camera replacement shaders, scene fog and the vertical-sync setting. Every overlay
/// builds its content as data first and passes it here; until the engine has each feature these
/// draw nothing and hold the settings as plain values. Each member is replaced by the engine
/// call of the same meaning.
/// </summary>
public static class DiagnosticsGui
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, ReplacementShader> s_replacements = [];

    /// <summary>Draws a label in the current GUI pass.</summary>
    public static Action<GuiLabel> Label { get; set; } = static _ => { };

    /// <summary>Shows a window (id, rectangle, drawing callback with the id, title) in the current GUI pass.</summary>
    public static Action<int, Rect, Action<int>, string> Window { get; set; } = static (_, _, _, _) => { };

    /// <summary>Draws a button inside the current window; true on the frame it is pressed.</summary>
    public static Func<Rect, string, bool> Button { get; set; } = static (_, _) => false;

    /// <summary>Draws line batches with a line material, after the camera rendered.</summary>
    public static Action<DiagnosticsLineMaterial, IReadOnlyList<GuiLineBatch>> DrawLines { get; set; } = static (_, _) => { };

    /// <summary>A shader asset by name; null when there is none.</summary>
    public static Func<string, object?> FindShader { get; set; } = static _ => null;

    /// <summary>Gives a camera a replacement shader for all objects (with a replacement tag), or removes it (null).</summary>
    public static Action<Camera, object?, string> SetReplacementShader { get; set; } = static (camera, shader, tag) =>
    {
        if (shader is null) s_replacements.Remove(camera);
        else s_replacements.AddOrUpdate(camera, new ReplacementShader(shader, tag));
    };

    /// <summary>The replacement shader a camera was given through the default <see cref="SetReplacementShader"/>.</summary>
    public static ReplacementShader? GetReplacementShader(Camera camera) => s_replacements.TryGetValue(camera, out ReplacementShader? r) ? r : null;

    /// <summary>The scene's fog switch.</summary>
    public static bool Fog { get; set; }

    /// <summary>The engine's vertical-sync count setting (0: off).</summary>
    public static int VSyncCount { get; set; }

    /// <summary>
    /// The UI system's own queues of elements waiting for a layout and a graphic rebuild (the
    /// live lists, not copies); null while the engine has no canvas update registry.
    /// </summary>
    public static Func<(IReadOnlyList<object?> Layout, IReadOnlyList<object?> Graphic)?> CanvasRebuildQueues { get; set; } = static () => null;

    /// <summary>The name of a queued element's transform and of the canvas of the UI graphic on it (null without one).</summary>
    public static Func<object, (string TransformName, string? CanvasName)> DescribeCanvasElement { get; set; } =
        static element => element is Engine.Core.Component c ? (c.Transform.Name, null) : (element.ToString() ?? "", null);
}

/// <summary>A replacement shader and its tag as a camera holds it.</summary>
public sealed record ReplacementShader(object Shader, string Tag);

/// <summary>
/// The material of the frame-rate graph, built from inline shader source: a colour property and
/// one alpha-blended pass without depth writes, culling or fog, reading vertex position and
/// colour. Hidden, never saved and kept when unreferenced assets are unloaded.
/// </summary>
public sealed class DiagnosticsLineMaterial
{
    public const string ShaderName = "Lines/Colored Blended";

    public const string ShaderSource = """
        Shader "Lines/Colored Blended" {
            Properties { _Color ("MainColor", Color) = (1,1,1,1) }
            SubShader {
                Pass {
                    Blend SrcAlpha OneMinusSrcAlpha
                    ZWrite Off
                    Cull Off
                    Fog { Mode Off }
                    BindChannels { Bind "vertex", vertex Bind "color", color }
                }
            }
        }
        """;

    public Color Color { get; set; } = Color.white;

    public bool Hidden { get; init; } = true;
    public bool DontSave { get; init; } = true;
    public bool KeepWhenUnused { get; init; } = true;
}
