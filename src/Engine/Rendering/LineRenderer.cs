using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>One pass of one line renderer's camera-facing strip: world-space triangles from the camera's shared buffer.</summary>
public readonly record struct LineStripDraw(LineRenderer Renderer, Material Material, int Pass, ParticleVertex[] Vertices, int First, int Count, long SortKey)
{
    public ReadOnlySpan<ParticleVertex> Span => Vertices.AsSpan(First, Count);

    /// <summary>The material's variant of its enabled keywords for this draw's pass; null for a built-in program.</summary>
    public ShaderVariant? Variant => Material.VariantOfPass(Pass);
}

/// <summary>
/// A polyline drawn as a strip that faces the camera: positions (world space, or the object's
/// local space), a width and a colour interpolated from start to end along the vertices, and a
/// material. Each camera builds the strips on the CPU, two triangles per segment, and hands
/// them to the device after the particles.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private static readonly List<LineRenderer> s_live = [];
    private static EngineLoop? s_liveLoop;
    private static ParticleVertex[] s_vertices = new ParticleVertex[256];

    // The world positions of a local-space line while its strip is built (main thread only).
    private static Vector3[] s_world = new Vector3[16];

    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.white;

    public Color EndColor { get; set; } = Color.white;

    public bool ReceiveShadows { get; set; } = true;

    public Material? SharedMaterial { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>The number of vertices; growing keeps the earlier positions and adds zeros.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, System.Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "No such line vertex.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "No such line vertex.");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public void SetWidth(float start, float end)
    {
        StartWidth = start;
        EndWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }

    /// <summary>Triangles the strip needs for its vertices (6 per segment).</summary>
    public int TriangleVertexCount => _count < 2 ? 0 : (_count - 1) * 6;

    /// <summary>
    /// Writes the strip as seen from <paramref name="eye"/> into <paramref name="output"/> (at least
    /// <see cref="TriangleVertexCount"/> long): each vertex widens across the view, its width and
    /// colour taken at its place along the vertices; answers the vertices written.
    /// </summary>
    public int BuildStrip(Vector3 eye, Span<ParticleVertex> output)
    {
        int n = _count;
        if (n < 2) return 0;
        ReadOnlySpan<Vector3> points = _positions.AsSpan(0, n);
        if (!UseWorldSpace)
        {
            if (s_world.Length < n) s_world = new Vector3[System.Math.Max(n, s_world.Length * 2)];
            Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
            for (int i = 0; i < n; i++) s_world[i] = Vector3.Transform(points[i], toWorld);
            points = s_world.AsSpan(0, n);
        }
        Vector3 prevLeft = default, prevRight = default;
        Color32 prevColor = default;
        float prevU = 0f;
        int written = 0;
        float startWidth = StartWidth, widthGrowth = EndWidth - StartWidth;
        Color startColor = StartColor, endColor = EndColor;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = points[i];
            Vector3 after = points[i + 1 < n ? i + 1 : i], before = points[i > 0 ? i - 1 : 0];
            Vector3 tangent = after - before;
            Vector3 side = Vector3.Cross(tangent, eye - p);
            float length = side.Length();
            // Seen end-on or degenerate: widen along any axis across the tangent.
            side = length > 1e-6f ? side / length : Perpendicular(tangent);
            float t = (float)i / (n - 1);
            float half = (startWidth + widthGrowth * t) * 0.5f;
            Vector3 left = p - side * half, right = p + side * half;
            var color = (Color32)Color.Lerp(startColor, endColor, t);
            if (i > 0)
            {
                output[written++] = new ParticleVertex(prevLeft, prevColor, new Vector2(prevU, 0f));
                output[written++] = new ParticleVertex(prevRight, prevColor, new Vector2(prevU, 1f));
                output[written++] = new ParticleVertex(left, color, new Vector2(t, 0f));
                output[written++] = new ParticleVertex(prevRight, prevColor, new Vector2(prevU, 1f));
                output[written++] = new ParticleVertex(right, color, new Vector2(t, 1f));
                output[written++] = new ParticleVertex(left, color, new Vector2(t, 0f));
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
            prevU = t;
        }
        return written;
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 axis = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 c = Vector3.Cross(v, axis);
        float l = c.Length();
        return l > 1e-6f ? c / l : Vector3.UnitX;
    }

    protected internal override void OnEnable()
    {
        if (s_liveLoop != EngineLoop.Current)
        {
            s_live.Clear();
            s_liveLoop = EngineLoop.Current;
        }
        if (!s_live.Contains(this)) s_live.Add(this);
    }

    protected internal override void OnDisable() => s_live.Remove(this);

    /// <summary>Builds and draws every enabled line of the camera's layers, in the order they were enabled.</summary>
    public static void DrawAll(IRenderBackend backend, Camera cam)
    {
        if (s_liveLoop != EngineLoop.Current || s_live.Count == 0) return;
        int mask = cam.CullingMask;
        Vector3 eye = cam.Transform.Position;
        int used = 0;
        foreach (LineRenderer r in s_live)
        {
            if (!r.IsAlive() || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            if (r.SharedMaterial is not { } material || !material.IsAlive() || !material.Shader.IsAlive()) continue;
            int needed = used + r.TriangleVertexCount;
            if (needed > s_vertices.Length) Array.Resize(ref s_vertices, System.Math.Max(needed, s_vertices.Length * 2));
            int first = used;
            used += r.BuildStrip(eye, s_vertices.AsSpan(used));
            int count = used - first;
            if (count == 0) continue;
            for (int p = 0; p < material.Shader.PassCount; p++) backend.DrawLineStrip(new LineStripDraw(r, material, p, s_vertices, first, count, r.sortingOrder));
        }
    }
}
