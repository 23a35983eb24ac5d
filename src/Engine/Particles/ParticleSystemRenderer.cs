using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Particles;

/// <summary>One vertex of a particle triangle: world position, colour, texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct ParticleVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public ParticleVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// One pass of one particle system's triangles (world space, three vertices each) in the camera's
/// shared vertex buffer: <see cref="Count"/> vertices from <see cref="First"/>, drawn with the
/// renderer's material; <see cref="SortKey"/> is the renderer's sorting layer and order, and
/// <see cref="Distance"/> the squared distance from a perspective camera (0 for other cameras).
/// </summary>
public readonly record struct ParticleDraw(ParticleSystemRenderer Renderer, Material Material, int Pass, ParticleVertex[] Vertices, int First, int Count, long SortKey, float Distance = 0f)
{
    public ReadOnlySpan<ParticleVertex> Span => Vertices.AsSpan(First, Count);

    /// <summary>The material's variant of its enabled keywords for this draw's pass; null for a built-in program.</summary>
    public ShaderVariant? Variant => Material.VariantOfPass(Pass);
}

/// <summary>
/// Draws the particles of the system on its object: camera-facing, stretched, flat, upright
/// quads or a mesh per particle, with the texture sheet's frame as texture coordinates. Each
/// camera builds every system's triangles into one shared buffer and hands them to the device in
/// the transparent order: sorting layer, then order, then far to near.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    /// <summary>The additive particle shader.</summary>
    public const string AdditiveShaderName = "R9/Particles/Additive";

    /// <summary>The alpha-blended particle shader.</summary>
    public const string AlphaBlendedShaderName = "R9/Particles/AlphaBlended";

    private static readonly List<ParticleSystemRenderer> s_live = [];
    private static EngineLoop? s_liveLoop;
    private static readonly List<Entry> s_entries = [];
    private static ParticleVertex[] s_vertices = new ParticleVertex[1024];

    private string _sortingLayerName = "Default";

    public ParticleSystemRenderMode renderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    private Material? _shared;
    private Material? _own;

    /// <summary>The material asset other renderers may draw too; setting it drops this renderer's own copy.</summary>
    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>
    /// This renderer's own material: on first access a copy of the shared one, drawn from then on
    /// instead of it; setting it gives the renderer a material of its own.
    /// </summary>
    public Material? material
    {
        get => _own ??= _shared.IsAlive() ? _shared!.Copy() : null;
        set => _own = value;
    }

    /// <summary>True once the renderer draws a material of its own rather than the shared one.</summary>
    public bool HasOwnMaterial => _own is not null;

    /// <summary>The material drawn: the own one once made or given, else the shared one.</summary>
    public Material? DrawnMaterial => _own ?? _shared;

    /// <summary>The mesh drawn per particle in <see cref="ParticleSystemRenderMode.Mesh"/>.</summary>
    public Mesh? mesh { get; set; }

    /// <summary>Stretched particles: length in sizes.</summary>
    public float lengthScale { get; set; } = 2f;

    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    public float velocityScale { get; set; }

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = value ?? "Default";
    }

    public int sortingLayerID => Engine.UI.SortingLayer.GetLayerValueFromName(_sortingLayerName);

    public int sortingOrder { get; set; }

    /// <summary>Sorting layer, then order, as one number that orders like the canvases'.</summary>
    public long SortKey => ((long)sortingLayerID << 32) | (uint)(sortingOrder ^ int.MinValue);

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

    private readonly record struct Entry(ParticleSystemRenderer Renderer, ParticleSystem System, Material Material, long SortKey, float Distance, int Order);

    private static readonly Comparison<Entry> s_byKeyThenFarFirst = static (a, b) =>
        a.SortKey != b.SortKey ? a.SortKey.CompareTo(b.SortKey) : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);

    private static readonly Comparison<Entry> s_byKeyQueueThenFarFirst = static (a, b) =>
        a.SortKey != b.SortKey ? a.SortKey.CompareTo(b.SortKey)
        : a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
        : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);

    /// <summary>Builds and hands to the device the particles this camera sees, in the transparent order.</summary>
    public static void DrawAll(IRenderBackend backend, Camera cam) => DrawAll(backend, cam, null);

    /// <summary>As <see cref="DrawAll(IRenderBackend, Camera)"/>; with a list, the draws are added to it in order instead of handed over.</summary>
    public static void DrawAll(IRenderBackend backend, Camera cam, List<ParticleDraw>? deferred)
    {
        if (s_liveLoop != EngineLoop.Current) return;
        int mask = cam.CullingMask;
        Vector3 eye = cam.Transform.Position;
        s_entries.Clear();
        foreach (ParticleSystemRenderer r in s_live)
        {
            if (!r.IsAlive() || !r.IsActiveAndEnabled) continue;
            SceneObject obj = r.SceneObject;
            if ((mask & (1 << (obj.Layer & 31))) == 0) continue;
            if (r.DrawnMaterial is not { } material || !material.IsAlive() || !material.Shader.IsAlive()) continue;
            if (obj.GetComponent<ParticleSystem>() is not { } ps || ps.particleCount == 0) continue;
            if (r.renderMode == ParticleSystemRenderMode.Mesh && (!r.mesh.IsAlive() || r.mesh!.VertexCount == 0)) continue;
            float distance = cam.Orthographic ? 0f : Vector3.DistanceSquared(eye, r.Transform.Position);
            s_entries.Add(new Entry(r, ps, material, r.SortKey, distance, s_entries.Count));
        }
        if (s_entries.Count == 0) return;
        // Within a sorting key: a perspective camera by render queue, then far to near (the order the
        // camera's transparent renderers take, so the two can be merged); ties keep the enable order.
        s_entries.Sort(cam.Orthographic ? s_byKeyThenFarFirst : s_byKeyQueueThenFarFirst);

        int used = 0;
        Transform view = cam.Transform;
        var basis = new ViewBasis(view.Right, view.Up, view.Forward);
        foreach (Entry e in s_entries)
        {
            int first = used;
            used = e.Renderer.Build(e.System, basis, used);
            int count = used - first;
            if (count == 0) continue;
            int passes = e.Material.Shader.PassCount;
            for (int p = 0; p < passes; p++)
            {
                var draw = new ParticleDraw(e.Renderer, e.Material, p, s_vertices, first, count, e.SortKey, e.Distance);
                if (deferred is null) backend.DrawParticles(draw);
                else deferred.Add(draw);
            }
        }
        s_entries.Clear();
    }

    private readonly record struct ViewBasis(Vector3 Right, Vector3 Up, Vector3 Forward);

    private static void Reserve(int needed)
    {
        if (needed <= s_vertices.Length) return;
        int size = s_vertices.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref s_vertices, size);
    }

    /// <summary>Writes the system's triangles from <paramref name="at"/>; answers the end.</summary>
    private int Build(ParticleSystem ps, in ViewBasis view, int at)
    {
        ReadOnlySpan<Vector3> positions = ps.Positions;
        ReadOnlySpan<Vector3> velocities = ps.Velocities;
        ReadOnlySpan<float> sizes = ps.Sizes;
        ReadOnlySpan<Color> colors = ps.Colors;
        ReadOnlySpan<float> rotations = ps.Rotations;
        ReadOnlySpan<int> frames = ps.Frames;
        int n = positions.Length;
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        Quaternion turn = Transform.Rotation;
        TextureSheetAnimationModule sheet = ps.textureSheetAnimation;
        int tilesX = sheet.enabled ? sheet.numTilesX : 1, tilesY = sheet.enabled ? sheet.numTilesY : 1;
        Mesh? shape = renderMode == ParticleSystemRenderMode.Mesh ? mesh : null;
        int[] triangles = shape?.Triangles ?? [];
        int perParticle = shape is null ? 6 : triangles.Length;
        Reserve(at + n * perParticle);
        ParticleVertex[] into = s_vertices;
        Vector3[] meshVertices = shape?.Vertices ?? [];
        Vector4[] meshUvs = shape?.GetUVs(0) ?? [];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
            float half = sizes[i] * 0.5f;
            Color32 c = ToColor32(colors[i]);
            int frame = frames[i];
            float u0 = (float)(frame % tilesX) / tilesX, u1 = (float)(frame % tilesX + 1) / tilesX;
            float v1 = 1f - (float)(frame / tilesX) / tilesY, v0 = 1f - (float)(frame / tilesX + 1) / tilesY;
            float angle = rotations[i] * Mathf.Deg2Rad;
            if (shape is not null)
            {
                Matrix4x4 model = Matrix4x4.CreateScale(sizes[i]) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(p);
                if (local) model = Matrix4x4.CreateScale(sizes[i]) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(p);
                for (int k = 0; k < triangles.Length; k++)
                {
                    int index = triangles[k];
                    Vector2 uv = index < meshUvs.Length ? new Vector2(meshUvs[index].X, meshUvs[index].Y) : Vector2.Zero;
                    into[at++] = new ParticleVertex(Vector3.Transform(meshVertices[index], model), c, new Vector2(u0 + uv.X * (u1 - u0), v0 + uv.Y * (v1 - v0)));
                }
                continue;
            }
            Vector3 right, up;
            switch (renderMode)
            {
                case ParticleSystemRenderMode.HorizontalBillboard:
                    right = Vector3.UnitX;
                    up = Vector3.UnitZ;
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    var flat = new Vector3(view.Right.X, 0f, view.Right.Z);
                    right = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
                    up = Vector3.UnitY;
                    break;
                }
                case ParticleSystemRenderMode.Stretch:
                {
                    Vector3 v = local ? Vector3.Transform(velocities[i], turn) : velocities[i];
                    float speed = v.Length();
                    if (speed > 1e-6f)
                    {
                        Vector3 axis = v / speed;
                        Vector3 side = Vector3.Cross(axis, view.Forward);
                        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : view.Right;
                        float length = sizes[i] * lengthScale + speed * velocityScale;
                        // The head at the particle, the tail behind it along its movement.
                        Vector3 tail = p - axis * length, w = side * half;
                        at = Quad(into, at, tail - w, tail + w, p + w, p - w, c, u0, u1, v0, v1);
                        continue;
                    }
                    right = view.Right;
                    up = view.Up;
                    break;
                }
                default:
                    right = view.Right;
                    up = view.Up;
                    break;
            }
            if (angle != 0f)
            {
                (float sin, float cos) = MathF.SinCos(angle);
                (right, up) = (right * cos + up * sin, up * cos - right * sin);
            }
            Vector3 r = right * half, u = up * half;
            at = Quad(into, at, p - r - u, p + r - u, p + r + u, p - r + u, c, u0, u1, v0, v1);
        }
        return at;
    }

    /// <summary>Two triangles: bottom-left, bottom-right, top-right, top-left.</summary>
    private static int Quad(ParticleVertex[] into, int at, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Color32 c, float u0, float u1, float v0, float v1)
    {
        into[at++] = new ParticleVertex(bl, c, new Vector2(u0, v0));
        into[at++] = new ParticleVertex(tl, c, new Vector2(u0, v1));
        into[at++] = new ParticleVertex(tr, c, new Vector2(u1, v1));
        into[at++] = new ParticleVertex(bl, c, new Vector2(u0, v0));
        into[at++] = new ParticleVertex(tr, c, new Vector2(u1, v1));
        into[at++] = new ParticleVertex(br, c, new Vector2(u1, v0));
        return at;
    }

    private static Color32 ToColor32(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
