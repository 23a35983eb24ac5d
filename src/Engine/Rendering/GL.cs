using System.Numerics;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>One end of an immediate line.</summary>
public readonly record struct LineVertex(Vector3 Position, Color32 Color);

/// <summary>
/// Immediate-mode lines, drawn over the picture of the camera whose post-render step issues them
/// (or over the whole frame during the GUI pass). Coordinates go through the current matrices:
/// the camera's view and projection, or after <see cref="LoadOrtho"/> a screen from 0 to 1 on both
/// axes with the origin at the bottom left. Lines are not depth tested.
/// </summary>
public static class GL
{
    public const int LINES = 1;

    private static readonly List<LineVertex> s_vertices = [];
    private static readonly Stack<(Matrix4x4 ModelView, Matrix4x4 Projection)> s_stack = new();
    private static Matrix4x4 s_modelView = Matrix4x4.Identity;
    private static Matrix4x4 s_projection = Matrix4x4.Identity;
    private static Color32 s_color = new(255, 255, 255, 255);
    private static bool s_inBatch;

    /// <summary>Turns round which faces count as front for every draw (mirrored reflection cameras).</summary>
    public static bool invertCulling { get; set; }

    /// <summary>Set by <see cref="Material.SetPass"/>; its colour tints every line.</summary>
    public static Material? CurrentMaterial { get; internal set; }

    /// <summary>Where finished batches go: the frame renderer while a frame is being drawn.</summary>
    internal static Action<ReadOnlySpan<LineVertex>, Matrix4x4, Material?>? Sink { get; set; }

    public static void PushMatrix() => s_stack.Push((s_modelView, s_projection));

    public static void PopMatrix()
    {
        if (s_stack.Count > 0) (s_modelView, s_projection) = s_stack.Pop();
    }

    /// <summary>Screen from 0 to 1 on both axes, origin bottom-left.</summary>
    public static void LoadOrtho()
    {
        s_modelView = Matrix4x4.Identity;
        s_projection = Matrix4x4.CreateOrthographicOffCenter(0f, 1f, 0f, 1f, -1f, 100f);
    }

    /// <summary>Screen in pixels, origin bottom-left.</summary>
    public static void LoadPixelMatrix()
    {
        s_modelView = Matrix4x4.Identity;
        s_projection = Matrix4x4.CreateOrthographicOffCenter(0f, Runtime.Screen.Width, 0f, Runtime.Screen.Height, -1f, 100f);
    }

    internal static void LoadCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        s_modelView = view;
        s_projection = projection;
    }

    public static void Begin(int mode)
    {
        if (mode != LINES) throw new ArgumentOutOfRangeException(nameof(mode), mode, "only lines are drawn immediately");
        s_vertices.Clear();
        s_inBatch = true;
        s_color = CurrentMaterial?.Color ?? Engine.Math.Color.white;
    }

    public static void Color(Color color) => s_color = color;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 position)
    {
        if (!s_inBatch) throw new InvalidOperationException("GL.Vertex outside GL.Begin/GL.End");
        s_vertices.Add(new LineVertex(position, s_color));
    }

    public static void End()
    {
        if (!s_inBatch) throw new InvalidOperationException("GL.End without GL.Begin");
        s_inBatch = false;
        int count = s_vertices.Count & ~1;
        if (count > 0) Sink?.Invoke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_vertices)[..count], s_modelView * s_projection, CurrentMaterial);
        s_vertices.Clear();
    }

    internal static void Reset()
    {
        s_vertices.Clear();
        s_stack.Clear();
        s_modelView = s_projection = Matrix4x4.Identity;
        s_inBatch = false;
        CurrentMaterial = null;
        invertCulling = false;
    }
}

/// <summary>Quality settings the backend applies each frame.</summary>
public static partial class QualitySettings
{
    /// <summary>0: no vertical sync; 1: wait for every vertical blank.</summary>
    public static int VSyncCount { get; set; }
}
