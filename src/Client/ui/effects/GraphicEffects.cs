using System.Runtime.InteropServices;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace Client.UI.Effects;

/// <summary>Recolours every vertex by its place between the mesh's extremes, left to right or top to bottom.</summary>
[LuaBind(Module = "UILib")]
public class GraphicColorGradientEffect : PooledMeshEffect
{
    public enum GradientDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public GradientDirection type = GradientDirection.Vertical;

    /// <summary>Shift of the gradient in the graphic's local units.</summary>
    public float gradientAdjust;

    /// <summary>Colour at the left (horizontal) or the top (vertical).</summary>
    public Color startColor = new(1f, 0f, 0f, 1f);

    /// <summary>Colour at the right (horizontal) or the bottom (vertical).</summary>
    public Color endColor = new(0f, 0f, 1f, 1f);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!CanRun(vh)) return;
        bool horizontal = type == GradientDirection.Horizontal;
        if (!horizontal && type != GradientDirection.Vertical) return;
        // Two passes over the helper's own vertices: extent, then colours.
        Span<UIVertex> v = vh.GetVertexSpan();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            float p = horizontal ? v[i].position.X : v[i].position.Y;
            if (p < min) min = p;
            if (p > max) max = p;
        }
        float extent = max - min;
        for (int i = 0; i < v.Length; i++)
        {
            // A flat mesh has no extent to spread over: everything takes the t = 0 colour.
            Color c;
            if (horizontal)
            {
                float t = extent != 0f ? (v[i].position.X - min + gradientAdjust) / extent : 0f;
                c = Color.Lerp(startColor, endColor, t);
            }
            else
            {
                float t = extent != 0f ? (v[i].position.Y - min - gradientAdjust) / extent : 0f;
                c = Color.Lerp(endColor, startColor, t);
            }
            v[i].color = c;
        }
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}

/// <summary>Mirrors every vertex about the centre of its object's rectangle.</summary>
[LuaBind(Module = "UILib")]
public class GraphicFlipEffect : PooledMeshEffect
{
    public enum FlipType
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
    }

    public FlipType type = FlipType.Horizontal;

    private RectTransform? targetRect;

    protected override void Awake() => targetRect = Transform as RectTransform;

    protected override void OnDestroy() => targetRect = null;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (type == FlipType.None) return;
        if (!CanRun(vh) || targetRect is null) return;
        bool flipX = type is FlipType.Horizontal or FlipType.Both, flipY = type is FlipType.Vertical or FlipType.Both;
        if (!flipX && !flipY) return;
        Rect r = targetRect.Rect;
        float cx = r.xMin + r.width / 2f, cy = r.yMin + r.height / 2f;
        Span<UIVertex> v = vh.GetVertexSpan();
        for (int i = 0; i < v.Length; i++)
        {
            if (flipX) v[i].position.X += (cx - v[i].position.X) * 2f;
            if (flipY) v[i].position.Y += (cy - v[i].position.Y) * 2f;
        }
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}
