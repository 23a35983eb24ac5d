using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UIImage = Client.UI.Widgets.Image;
using UIRawImage = Client.UI.Widgets.RawImage;

namespace Client.UI.Effects;

/// <summary>
/// Draws one half (or quarter) of a symmetric picture and mirrors it into the rest of the
/// rectangle: the triangles are squeezed into the left, bottom or bottom-left part and mirrored
/// copies appended. Simple and sliced program images, any other graphic as a simple one.
/// </summary>
[LuaBind(Module = "UILib")]
public class GraphicMirrorEffect : PooledMeshEffect
{
    public enum MirrorType
    {
        Horizontal = 0,
        Vertical = 1,
        Both = 2,
    }

    public MirrorType mirrorType = MirrorType.Horizontal;

    public RectTransform? rectTransform;

    private Graphic? targetGraphic;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnDestroy()
    {
        targetGraphic = null;
        rectTransform = null;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        // Without a graphic there is no rectangle to mirror in.
        if (!CanRun(vh) || !targetGraphic.IsAlive()) return;
        List<UIVertex> stream = PooledStream.Take(vh);
        Rect r = targetGraphic!.GetPixelAdjustedRect();
        if (targetGraphic is UIImage image)
        {
            if (image.type == Engine.UI.Image.Type.Sliced && image.hasBorder) SlicedMirror(stream, r, image);
            else if (image.type is Engine.UI.Image.Type.Simple or Engine.UI.Image.Type.Sliced) SimpleMirror(stream, r);
        }
        else
        {
            SimpleMirror(stream, r);
        }
        PooledStream.Put(vh, stream);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);

    private bool MirrorsX => mirrorType is MirrorType.Horizontal or MirrorType.Both;

    private bool MirrorsY => mirrorType is MirrorType.Vertical or MirrorType.Both;

    private void SimpleMirror(List<UIVertex> stream, Rect r)
    {
        Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
        bool x = MirrorsX, y = MirrorsY;
        for (int i = 0; i < s.Length; i++)
        {
            if (x) s[i].position.X = (s[i].position.X + r.xMin) * 0.5f;
            if (y) s[i].position.Y = (s[i].position.Y + r.yMin) * 0.5f;
        }
        AppendMirrors(stream, r);
    }

    private void SlicedMirror(List<UIVertex> stream, Rect r, UIImage image)
    {
        Sprite sprite = image.overrideSprite!;
        Vector4 b = sprite.border / image.pixelsPerUnit;
        float w = r.width, h = r.height;
        if (b.X + b.Z != 0f && b.X + b.Z > w)
        {
            float k = w / (b.X + b.Z);
            b.X *= k;
            b.Z *= k;
        }
        if (b.Y + b.W != 0f && b.Y + b.W > h)
        {
            float k = h / (b.Y + b.W);
            b.Y *= k;
            b.W *= k;
        }
        float cx = r.center.X, cy = r.center.Y;
        Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
        bool mx = MirrorsX, my = MirrorsY;
        for (int i = 0; i < s.Length; i++)
        {
            // Offsets from the lower edge meet the border, wherever the pivot puts the rectangle.
            if (mx) s[i].position.X = Squeeze(s[i].position.X, r.xMin, b.X, w, cx);
            if (my) s[i].position.Y = Squeeze(s[i].position.Y, r.yMin, b.Y, h, cy);
        }
        RemoveDegenerate(stream);
        AppendMirrors(stream, r);
    }

    private static float Squeeze(float p, float min, float border, float size, float centre)
    {
        if (border > size * 0.5f && p >= centre) return centre;
        if (p - min >= border) return (p + min) * 0.5f;
        return p;
    }

    private static void RemoveDegenerate(List<UIVertex> stream)
    {
        Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
        int length = s.Length - s.Length % 3;
        int i = 0;
        while (i + 2 < length)
        {
            Vector3 a = s[i].position, b = s[i + 1].position, c = s[i + 2].position;
            if (Vector3.DistanceSquared(a, b) < 1e-10f || Vector3.DistanceSquared(b, c) < 1e-10f || Vector3.DistanceSquared(a, c) < 1e-10f)
            {
                length -= 3;
                s.Slice(length, 3).CopyTo(s.Slice(i, 3));
            }
            else
            {
                i += 3;
            }
        }
        stream.RemoveRange(length, stream.Count - length);
    }

    private void AppendMirrors(List<UIVertex> stream, Rect r)
    {
        int m = stream.Count;
        float cx2 = r.center.X * 2f, cy2 = r.center.Y * 2f;
        switch (mirrorType)
        {
            case MirrorType.Horizontal:
                AppendMirrored(stream, 0, m, RoomFor(m, m), cx2, true);
                break;
            case MirrorType.Vertical:
                AppendMirrored(stream, 0, m, RoomFor(m, m), cy2, false);
                break;
            case MirrorType.Both:
                int room = RoomFor(m, 3 * m);
                int first = System.Math.Min(m, room);
                AppendMirrored(stream, 0, m, first, cx2, true);
                AppendMirrored(stream, 0, stream.Count, room - first, cy2, false);
                break;
        }
    }

    /// <summary>Appends mirrored copies of the first <paramref name="count"/> of the given vertices.</summary>
    private static void AppendMirrored(List<UIVertex> stream, int start, int length, int count, float twiceCentre, bool onX)
    {
        count = System.Math.Min(count, length);
        if (count <= 0) return;
        int end = stream.Count;
        CollectionsMarshal.SetCount(stream, end + count);
        Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
        for (int i = 0; i < count; i++)
        {
            UIVertex v = s[start + i];
            if (onX) v.position.X = twiceCentre - v.position.X;
            else v.position.Y = twiceCentre - v.position.Y;
            s[end + i] = v;
        }
    }

    /// <summary>Sizes the rectangle to twice the picture's natural size along the mirrored axes.</summary>
    public void SetNativeSize()
    {
        if (!targetGraphic.IsAlive()) return;
        float w, h;
        if (targetGraphic is UIImage image)
        {
            Sprite? sprite = image.overrideSprite;
            if (!sprite.IsAlive()) return;
            w = sprite!.rect.width / image.pixelsPerUnit;
            h = sprite.rect.height / image.pixelsPerUnit;
        }
        else if (targetGraphic is UIRawImage raw)
        {
            Texture2D? t = raw.texture;
            if (!t.IsAlive()) return;
            w = t!.Width;
            h = t.Height;
        }
        else
        {
            return;
        }
        Vector2 size;
        switch (mirrorType)
        {
            case MirrorType.Horizontal: size = new Vector2(2f * w, h); break;
            case MirrorType.Vertical: size = new Vector2(w, 2f * h); break;
            case MirrorType.Both: size = new Vector2(2f * w, 2f * h); break;
            default: return;
        }
        if (rectTransform.IsAlive()) rectTransform!.SizeDelta = size;
    }
}

/// <summary>
/// The light mirror of a simple program image: works on its four-vertex quad, squeezes it into
/// half (or a quarter) of the rectangle and adds the vertices and triangles of the mirrored part.
/// </summary>
[LuaBind(Module = "UILib")]
public class ImageMirror : BaseMeshEffect
{
    public enum MirrorDirection
    {
        Horizontal = 0,
        Vertical = 1,
        Both = 2,
    }

    [LuaIgnore] public const int AxisX = 0;
    [LuaIgnore] public const int AxisY = 1;

    [LuaIgnore] public MirrorDirection _direction = MirrorDirection.Horizontal;

    private RectTransform? cachedRectTransform;

    public RectTransform? RectTrans
    {
        get
        {
            if (!cachedRectTransform.IsAlive()) cachedRectTransform = Transform as RectTransform;
            return cachedRectTransform;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        if (graphic is not UIImage image || image.type != Engine.UI.Image.Type.Simple) return;
        // The image's own quad is expected; anything else is left alone.
        if (vh.currentVertCount != 4) return;
        Rect r = image.GetPixelAdjustedRect();
        Vector2 c2 = 2f * r.center;
        bool x = _direction is MirrorDirection.Horizontal or MirrorDirection.Both;
        bool y = _direction is MirrorDirection.Vertical or MirrorDirection.Both;
        Span<UIVertex> v = vh.GetVertexSpan();
        for (int i = 0; i < v.Length; i++)
        {
            if (x) v[i].position.X = (v[i].position.X + r.xMin) * 0.5f;
            if (y) v[i].position.Y = (v[i].position.Y + r.yMin) * 0.5f;
        }
        if (x)
        {
            Mirror(vh, 0, AxisX, c2.X);
            Mirror(vh, 1, AxisX, c2.X);
            vh.AddTriangle(2, 4, 3);
            vh.AddTriangle(2, 5, 4);
        }
        if (_direction == MirrorDirection.Vertical)
        {
            Mirror(vh, 0, AxisY, c2.Y);
            Mirror(vh, 3, AxisY, c2.Y);
            vh.AddTriangle(2, 1, 4);
            vh.AddTriangle(2, 4, 5);
        }
        else if (_direction == MirrorDirection.Both)
        {
            Mirror(vh, 0, AxisY, c2.Y);
            Mirror(vh, 3, AxisY, c2.Y);
            Mirror(vh, 4, AxisY, c2.Y);
            vh.AddTriangle(7, 1, 6);
            vh.AddTriangle(7, 2, 1);
            vh.AddTriangle(7, 5, 2);
            vh.AddTriangle(7, 8, 5);
        }
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);

    private static void Mirror(VertexHelper vh, int k, int axis, float c)
    {
        UIVertex v = default;
        vh.PopulateUIVertex(ref v, k);
        if (axis == AxisX) v.position.X = c - v.position.X;
        else v.position.Y = c - v.position.Y;
        vh.AddVert(v);
    }

    /// <summary>Sizes the rectangle to the sprite, doubled along the mirror direction, anchors collapsed.</summary>
    public void SetNativeSize()
    {
        if (graphic is not UIImage image) return;
        Sprite? sprite = image.overrideSprite;
        if (!sprite.IsAlive()) return;
        float w = sprite!.rect.width / image.pixelsPerUnit, h = sprite.rect.height / image.pixelsPerUnit;
        RectTransform? rt = RectTrans;
        if (rt is null) return;
        rt.AnchorMax = rt.AnchorMin;
        switch (_direction)
        {
            case MirrorDirection.Horizontal: rt.SizeDelta = new Vector2(2f * w, h); break;
            case MirrorDirection.Vertical: rt.SizeDelta = new Vector2(w, 2f * h); break;
            case MirrorDirection.Both: rt.SizeDelta = new Vector2(2f * w, 2f * h); break;
        }
        image.SetVerticesDirty();
    }
}
