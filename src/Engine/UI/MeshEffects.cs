using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The base of mesh effects: the graphic of its object calls it on every rebuild; enabling or
/// disabling it marks that graphic for a rebuild. Active means enabled on an active object.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The most vertices an effect's stream may reach: the mesh limit cut to whole glyph quads.</summary>
    public const int MaxStreamVertices = VertexHelper.MaxVertices - VertexHelper.MaxVertices % 6;

    private Graphic? _graphic;

    /// <summary>The graphic of the object, looked up again once the kept one is gone.</summary>
    public Graphic? graphic
    {
        get
        {
            if (!_graphic.IsAlive()) _graphic = GetComponent<Graphic>();
            return _graphic;
        }
    }

    public bool IsActive() => IsActiveAndEnabled;

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>The mesh form: the mesh goes into a helper, through the effect and back.</summary>
    public virtual void ModifyMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vh = new VertexHelper(mesh);
        ModifyMesh(vh);
        vh.FillMesh(mesh);
    }

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    /// <summary>
    /// How many vertices may be added to a stream of <paramref name="length"/> when
    /// <paramref name="wanted"/> are asked for: all, or what fits under the cap in whole glyph
    /// quads, with a warning.
    /// </summary>
    protected int RoomFor(int length, int wanted)
    {
        if ((long)length + wanted <= MaxStreamVertices) return wanted;
        int room = System.Math.Max(0, MaxStreamVertices - length);
        room -= room % 6;
        Application.ReportLog($"The mesh effect {GetType().Name} on '{Name}' would make {(long)length + wanted} vertices; it stops at {MaxStreamVertices}.", "", LogType.Warning);
        return room;
    }
}

/// <summary>Draws a copy of the mesh in the effect colour at the effect distance, underneath.</summary>
public class Shadow : BaseMeshEffect
{
    [ThreadStatic] private static List<UIVertex>? t_stream;

    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 effectDistance { get; set; } = new(1f, -1f);

    /// <summary>When set, the copies take the effect alpha times each vertex's own alpha.</summary>
    public bool useGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        ApplyCopies(vh, [effectDistance]);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);

    /// <summary>
    /// Puts one copy of the whole stream per offset before the stream (so the copies are drawn
    /// first), each whole stream copy keeping its groups of six; stops at the vertex cap.
    /// </summary>
    protected void ApplyCopies(VertexHelper vh, ReadOnlySpan<Vector2> offsets)
    {
        // One list per thread for every pass: the data stays in cache from effect to effect.
        List<UIVertex> stream = t_stream ??= [];
        vh.TakeUIVertexTriangleStream(ref stream);
        int n = stream.Count;
        int added = RoomFor(n, n * offsets.Length);
        UILists.SetCount(stream, n + added);
        Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
        s[..n].CopyTo(s[added..]);
        ReadOnlySpan<UIVertex> original = s[added..];
        Color32 c = effectColor;
        bool useAlpha = useGraphicAlpha;
        for (int k = 0, at = 0; k < offsets.Length && at < added; k++)
        {
            Vector3 offset = new(offsets[k], 0f);
            int count = System.Math.Min(n, added - at);
            for (int i = 0; i < count; i++, at++)
            {
                UIVertex v = original[i];
                v.position += offset;
                byte a = useAlpha ? (byte)(c.a * v.color.a / 255) : c.a;
                v.color = new Color32(c.r, c.g, c.b, a);
                s[at] = v;
            }
        }
        vh.PutUIVertexTriangleStream(ref stream);
        t_stream = stream;
    }
}

/// <summary>Draws four copies of the mesh in the effect colour, offset diagonally by the distance, underneath.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        Vector2 d = effectDistance;
        ApplyCopies(vh, [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)]);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}

/// <summary>Writes each vertex's local position into its second texture coordinate.</summary>
public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        Span<UIVertex> v = vh.GetVertexSpan();
        for (int i = 0; i < v.Length; i++) v[i].uv1 = new Vector2(v[i].position.X, v[i].position.Y);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}
