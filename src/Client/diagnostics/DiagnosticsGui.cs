using System.Numerics;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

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
/// The drawing calls of the overlays, in one place so tests can watch what would be drawn.
/// Every overlay builds its content as data first and passes it here; by default each member
/// draws through the engine's immediate GUI and immediate lines.
/// </summary>
public static class DiagnosticsGui
{
    private static readonly Dictionary<GuiLabelStyle, GuiStyle> s_styles = [];

    /// <summary>Draws a label in the current GUI pass.</summary>
    public static Action<GuiLabel> Label { get; set; } = DrawLabel;

    /// <summary>Shows a window (id, rectangle, drawing callback with the id, title) in the current GUI pass.</summary>
    public static Action<int, Rect, Action<int>, string> Window { get; set; } = DrawWindow;

    /// <summary>Draws a button inside the current window; true on the frame it is pressed.</summary>
    public static Func<Rect, string, bool> Button { get; set; } = static (rect, text) => Gui.Button(rect, text);

    /// <summary>Draws line batches with a line material, after the camera rendered.</summary>
    public static Action<DiagnosticsLineMaterial, IReadOnlyList<GuiLineBatch>> DrawLines { get; set; } = DrawLineBatches;

    /// <summary>A shader by name; null when there is none.</summary>
    public static Func<string, Shader?> FindShader { get; set; } = Shader.Find;

    /// <summary>
    /// The UI system's own queues of elements waiting for a layout and a graphic rebuild (the
    /// live lists, not copies); null while the engine has no canvas update registry.
    /// </summary>
    public static Func<(IReadOnlyList<object?> Layout, IReadOnlyList<object?> Graphic)?> CanvasRebuildQueues { get; set; } = static () => null;

    /// <summary>The name of a queued element's transform and of the canvas of the UI graphic on it (null without one).</summary>
    public static Func<object, (string TransformName, string? CanvasName)> DescribeCanvasElement { get; set; } =
        static element => element is Engine.Core.Component c ? (c.Transform.Name, null) : (element.ToString() ?? "", null);

    /// <summary>Puts every drawing member back to the engine's.</summary>
    public static void ResetToEngine()
    {
        Label = DrawLabel;
        Window = DrawWindow;
        Button = static (rect, text) => Gui.Button(rect, text);
        DrawLines = DrawLineBatches;
        FindShader = Shader.Find;
    }

    private static void DrawLabel(GuiLabel label)
    {
        GuiStyle? style = null;
        if (label.Style is { } s && !s_styles.TryGetValue(s, out style))
        {
            style = new GuiStyle { TextColor = s.TextColor, FontSize = s.FontSize };
            s_styles[s] = style;
        }
        Gui.Label(label.Rect, label.Text, style);
    }

    private static void DrawWindow(int id, Rect rect, Action<int> draw, string title) => Gui.Window(id, rect, i => draw(i), title);

    private static void DrawLineBatches(DiagnosticsLineMaterial material, IReadOnlyList<GuiLineBatch> batches)
    {
        GL.PushMatrix();
        material.Material.SetPass(0);
        GL.LoadOrtho();
        foreach (GuiLineBatch batch in batches)
        {
            GL.Begin(GL.LINES);
            GL.Color(batch.Color);
            foreach (GuiLine line in batch.Lines)
            {
                GL.Vertex(line.From);
                GL.Vertex(line.To);
            }
            GL.End();
        }
        GL.PopMatrix();
    }
}

/// <summary>
/// The material of the frame-rate graph, built from inline shader source: a colour property and
/// one alpha-blended pass without depth writes, culling or fog, reading vertex position and
/// colour. Hidden, never saved and kept when unreferenced assets are unloaded.
/// </summary>
public sealed class DiagnosticsLineMaterial
{
    public const string ShaderName = "Lines/Colored Blended";

    private static Shader? s_shader;

    public DiagnosticsLineMaterial()
    {
        // Alpha blending, no depth writes, no culling, vertex position and colour only.
        s_shader ??= new Shader(ShaderName, RenderState.AlphaBlended with { Cull = CullMode.Off }, ShaderProgram.VertexColor);
        Material = new Material(s_shader);
    }

    public Material Material { get; }

    /// <summary>"_Color" of the material; every line is tinted by it.</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    public bool Hidden { get; init; } = true;
    public bool DontSave { get; init; } = true;
    public bool KeepWhenUnused { get; init; } = true;
}
