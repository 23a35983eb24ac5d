/*
 * Draws sprites and whole textures on a canvas as graphics whose mesh is made again only after a
 * change. Property setters store their value and mark vertices, material or layout dirty; the
 * canvas update then calls Rebuild, which reaches OnPopulateMesh. Image picks a generator there by
 * its type, and each generator adds quads or a triangle fan to the shared vertex helper. Mesh,
 * texture and preferred size all read the sprite through ActiveSprite, so they agree on which one
 * is shown. Sprite pixels become canvas units by division by pixelsPerUnit. RawImage takes the
 * same route with a single quad and its own UV rectangle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Shows a sprite: simple (one quad, corners bottom-left, top-left, top-right, bottom-right),
/// sliced (nine patches by the sprite's borders), tiled (the centre repeated) or filled
/// (horizontal or vertical part of the sprite by <see cref="fillAmount"/>).
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    /// <summary>
    /// Read according to the fill method. Horizontal and Vertical test only for 1, which keeps the
    /// right or top part, and treat other values as left or bottom. The radial methods wrap it to
    /// 0..3 and choose a corner, an edge or a starting direction with it.
    /// </summary>
    private int _fillOrigin;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            // The sprite decides the mesh, the texture handed over with the material and the
            // preferred size, so all three are marked. The shape settings below mark only the
            // vertices.
            SetAllDirty();
        }
    }

    public Sprite? overrideSprite
    {
        // An override that is null or destroyed gives way to the plain sprite, so setting null
        // brings the sprite back. The setter compares with the stored field, not with this result.
        get => _overrideSprite.IsAlive() ? _overrideSprite : _sprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// The getter above can still return a destroyed plain sprite; this second check turns that
    /// into null, so the code that draws and measures needs only a null test.
    /// </summary>
    private Sprite? ActiveSprite => overrideSprite.IsAlive() ? overrideSprite : null;

    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set => SetVerts(ref _preserveAspect, value); }
    public bool fillCenter { get => _fillCenter; set => SetVerts(ref _fillCenter, value); }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamped before the comparison: setting 1.5 on a full image compares 1 with 1 and causes no
    /// rebuild.
    /// </summary>
    public float fillAmount { get => _fillAmount; set => SetVerts(ref _fillAmount, Mathf.Clamp01(value)); }
    public bool fillClockwise { get => _fillClockwise; set => SetVerts(ref _fillClockwise, value); }
    public int fillOrigin { get => _fillOrigin; set => SetVerts(ref _fillOrigin, value); }

    // Enum settings compare with != : the shared comparer of an enum is compiled at run time.
    private void SetVerts<T>(ref T field, T value)
    {
        // An unchanged value must not queue the graphic, or code that sets the same value each
        // frame would rebuild the mesh each frame.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    public bool hasBorder => ActiveSprite is { } s && s.border != Vector4.Zero;

    /// <summary>
    /// Without a live sprite texture the default texture is used, so an image with no sprite shows
    /// as a plain rectangle in its colour.
    /// </summary>
    public override Texture2D mainTexture => ActiveSprite?.texture is { } t && t.IsAlive() ? t : UITextures.Default;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A missing sprite or canvas counts as 100. A sprite of 200 on a canvas of 100 gives
            // 2, so 64 sprite pixels cover 32 units. A canvas reference of zero or less gives 1,
            // which avoids dividing by it.
            float spritePpu = ActiveSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return reference > 0f ? spritePpu / reference : 1f;
        }
    }

    public override void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        float ppu = pixelsPerUnit;
        RectTransform rt = rectTransform;
        // With both anchors at one point no part of the size comes from the parent, so SizeDelta
        // below is the whole size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Sprite? s = ActiveSprite;
        // The type and the fill settings have no effect without a sprite: the base class fills the
        // full rectangle.
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            // A sliced sprite without borders has nothing to keep unstretched and falls through to
            // the simple quad. Tiled needs no such test, because with zero borders the outer
            // patches are empty and only the centre is drawn.
            case Type.Sliced when hasBorder:
                GenerateSliced(vh, s, tiled: false);
                break;
            case Type.Tiled:
                GenerateSliced(vh, s, tiled: true);
                break;
            case Type.Filled:
                GenerateFilled(vh, s);
                break;
            default:
                GenerateSimple(vh, s);
                break;
        }
    }

    /// <summary>
    /// The rectangle for simple and filled images, shrunk on one axis when the aspect is preserved;
    /// sliced and tiled images do not use it. The pivot shares out the space left over. A 200 x 100
    /// sprite in a 100 x 100 rectangle has ratio 2 against 1, so the height becomes 50, and a pivot
    /// of 0.5 moves it up by 25. Zero heights return early, since both ratios divide by a height.
    /// </summary>
    private Rect DrawingRect(Sprite s)
    {
        Rect r = GetPixelAdjustedRect();
        if (!_preserveAspect || s.rect.height <= 0f || r.height <= 0f) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        Vector2 pivot = rectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    private void GenerateSimple(VertexHelper vh, Sprite s)
    {
        Rect r = DrawingRect(s);
        Vector4 uv = s.OuterUV;
        Quad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), color);
    }

    private static void Quad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        // Indices are relative to the vertices already present, so several quads can share one
        // helper.
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Cuts the rectangle at the four border lines and draws up to nine patches. With tiled set
    /// only the centre repeats; the edge patches are still stretched.
    /// </summary>
    private void GenerateSliced(VertexHelper vh, Sprite s, bool tiled)
    {
        Rect r = GetPixelAdjustedRect();
        Vector4 outer = s.OuterUV, inner = s.InnerUV;
        float ppu = pixelsPerUnit;
        // X is left, Y bottom, Z right and W top, now in canvas units.
        Vector4 border = s.border / ppu;
        // Borders that do not fit shrink in proportion.
        float bw = border.X + border.Z, bh = border.Y + border.W;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and leave no
        // centre. The UVs below stay as they are, so the border art is squeezed rather than
        // cropped.
        if (bw > r.width && bw > 0f) { float k = r.width / bw; border.X *= k; border.Z *= k; }
        if (bh > r.height && bh > 0f) { float k = r.height / bh; border.Y *= k; border.W *= k; }
        // Positions and UVs share their indices: patch x, y spans entries x to x + 1 and y to y +
        // 1 in all four arrays, so their order has to match.
        float[] xs = [r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax];
        float[] ys = [r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax];
        float[] us = [outer.X, inner.X, inner.Z, outer.Z];
        float[] vs = [outer.Y, inner.Y, inner.W, outer.W];
        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                bool centre = x == 1 && y == 1;
                if (centre && !_fillCenter) continue;
                // Patches without area are dropped, such as the whole left column of a sprite with
                // no left border.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                if (tiled && centre)
                {
                    TileCentre(Name, vh, s, xs[1], ys[1], xs[2], ys[2], new Vector2(us[1], vs[1]), new Vector2(us[2], vs[2]), ppu, c);
                    continue;
                }
                Quad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    /// <summary>
    /// Tiles needed to cover a length, a partial last one included: 105 over 50 is 2.1 and counts
    /// 3. The small subtraction keeps a rounding excess from adding one, so 3.00003 still counts 3.
    /// The minimum of 1 keeps the product of two counts above zero.
    /// </summary>
    private static long TileCount(float length, float tile) => System.Math.Max(1L, (long)MathF.Ceiling(length / tile - 1e-4f));

    private static void TileCentre(string name, VertexHelper vh, Sprite s, float x0, float y0, float x1, float y1, Vector2 uvMin, Vector2 uvMax, float ppu, Color32 c)
    {
        // One tile is the sprite's area inside its borders: 64 pixels wide with borders of 16 and
        // 16 at 2 pixels per unit gives 16 units. If the borders leave no such area, the loops
        // below could not advance, so one stretched quad is drawn instead.
        float tileW = (s.rect.width - s.border.X - s.border.Z) / ppu, tileH = (s.rect.height - s.border.Y - s.border.W) / ppu;
        if (tileW <= 0f || tileH <= 0f)
        {
            Quad(vh, new Vector2(x0, y0), new Vector2(x1, y1), uvMin, uvMax, c);
            return;
        }
        // Keep the mesh inside the vertex limit whatever the sizes: larger tiles, with a warning.
        int budget = (VertexHelper.MaxVertices - vh.currentVertCount - 32) / 4;
        // A tile costs four vertices. The 32 held back from the budget cover the patches the
        // caller adds after the centre, at most four with 16 vertices. The count is a long because
        // small tiles in a large rectangle can pass the range of an int.
        long tiles = TileCount(x1 - x0, tileW) * TileCount(y1 - y0, tileH);
        if (tiles > budget)
        {
            // Scaling both sides by the root divides the count by about the needed factor: 20 x 20
            // tiles against a budget of 100 give scale 2 and 10 x 10 tiles. Rounding up partial
            // tiles can still exceed the budget, hence the steps of 5 percent that follow.
            float scale = MathF.Sqrt((float)tiles / budget);
            while (TileCount(x1 - x0, tileW * scale) * TileCount(y1 - y0, tileH * scale) > budget) scale *= 1.05f;
            Application.ReportLog($"The tiled image '{name}' needs {tiles} tiles; its tiles are drawn {scale:0.##} times larger to stay under {VertexHelper.MaxVertices} vertices.", "", LogType.Warning);
            tileW *= scale;
            tileH *= scale;
        }
        for (float y = y0; y < y1; y += tileH)
        {
            float yEnd = MathF.Min(y + tileH, y1);
            // The last row and column are cropped, not squeezed: in a width of 105 with tiles of
            // 50, the third tile is 5 wide and its UV runs only a tenth of the way. Each tile
            // starts again at uvMin, so repetition does not depend on texture wrapping.
            float vEnd = uvMin.Y + (uvMax.Y - uvMin.Y) * ((yEnd - y) / tileH);
            for (float x = x0; x < x1; x += tileW)
            {
                float xEnd = MathF.Min(x + tileW, x1);
                float uEnd = uvMin.X + (uvMax.X - uvMin.X) * ((xEnd - x) / tileW);
                Quad(vh, new Vector2(x, y), new Vector2(xEnd, yEnd), uvMin, new Vector2(uEnd, vEnd), c);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        // Nothing is added at zero, which leaves the mesh empty.
        if (_fillAmount <= 0f) return;
        Rect r = DrawingRect(s);
        Vector4 uv = s.OuterUV;
        Vector2 min = new(r.xMin, r.yMin), max = new(r.xMax, r.yMax);
        Vector2 uvMin = new(uv.X, uv.Y), uvMax = new(uv.Z, uv.W);
        if (_fillMethod == FillMethod.Vertical)
        {
            // Position and UV are cut by the same fraction, so the sprite is uncovered and not
            // squashed. In a rectangle from 0 to 100, a fill of 0.25 with origin 1 keeps 75 to 100
            // and the top quarter of the UVs.
            float h = (max.Y - min.Y) * _fillAmount, vh2 = (uvMax.Y - uvMin.Y) * _fillAmount;
            if (_fillOrigin == 1) { min.Y = max.Y - h; uvMin.Y = uvMax.Y - vh2; }
            else { max.Y = min.Y + h; uvMax.Y = uvMin.Y + vh2; }
        }
        else if (_fillMethod == FillMethod.Horizontal)
        {
            float w = (max.X - min.X) * _fillAmount, uw = (uvMax.X - uvMin.X) * _fillAmount;
            if (_fillOrigin == 1) { min.X = max.X - w; uvMin.X = uvMax.X - uw; }
            else { max.X = min.X + w; uvMax.X = uvMin.X + uw; }
        }
        else
        {
            GenerateRadial(vh, min, max, uvMin, uvMax);
            return;
        }
        Quad(vh, min, max, uvMin, uvMax, color);
    }

    /// <summary>
    /// A pie of the rectangle: from a corner (90), an edge's middle (180) or the centre (360),
    /// starting at the origin's side and turning clockwise or not by the fill amount.
    /// </summary>
    private void GenerateRadial(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        // Wrapped into 0..3 for the switches below: 5 and -1 both become 1.
        int origin = System.Math.Abs(_fillOrigin) % 4;
        Vector2 centre;
        // Angles are in degrees, anticlockwise from +x, so a clockwise turn counts down. The
        // switch sets the pie's tip, its starting angle and how far it turns.
        float from, dir = _fillClockwise ? -1f : 1f, amount;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                // Origins: bottom-left, top-left, top-right, bottom-right corners; the pie spans [lo, lo + 90].
                centre = origin switch { 0 => min, 1 => new Vector2(min.X, max.Y), 2 => max, _ => new Vector2(max.X, min.Y) };
                float lo = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                // Both directions cover the same quarter when full but start at opposite ends.
                // From the bottom-left corner a half fill runs from 90 down to 45 clockwise, or
                // from 0 up to 45 otherwise.
                from = _fillClockwise ? lo + 90f : lo;
                amount = 90f * _fillAmount;
                break;
            }
            case FillMethod.Radial180:
            {
                // Origins: bottom, left, top, right edges; the pie spans [lo, lo + 180].
                centre = origin switch
                {
                    0 => new Vector2((min.X + max.X) * 0.5f, min.Y),
                    1 => new Vector2(min.X, (min.Y + max.Y) * 0.5f),
                    2 => new Vector2((min.X + max.X) * 0.5f, max.Y),
                    _ => new Vector2(max.X, (min.Y + max.Y) * 0.5f),
                };
                float lo = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                from = _fillClockwise ? lo + 180f : lo;
                amount = 180f * _fillAmount;
                break;
            }
            default:
                // Origins: bottom, right, top, left.
                centre = (min + max) * 0.5f;
                // The angle that points from the centre to the chosen side, where the pie begins
                // in either direction.
                from = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                amount = 360f * _fillAmount;
                break;
        }
        Color32 c = color;
        // Walks the outline from the start, adding a point at each rectangle corner passed and one
        // at the end, because a straight line between two edges would cut the corner off. On a
        // square with Radial360, origin 0, clockwise and fill 0.5, the points lie at 270, 225, 135
        // and 90 degrees: bottom middle, two left corners, top middle. The variable done holds the
        // degrees turned so far.
        var points = new List<Vector2> { Edge(centre, from, min, max) };
        float done = 0f;
        while (done < amount)
        {
            float end = from + dir * amount;
            float? corner = NextCornerAngle(centre, from + dir * done, dir, min, max, end);
            float next = corner is { } k ? MathF.Min(amount, MathF.Abs(k - from)) : amount;
            // Forces progress: if rounding yields a corner no further than the last point, the
            // walk jumps to the end instead of looping forever.
            if (next <= done) next = amount;
            points.Add(Edge(centre, from + dir * next, min, max));
            done = next;
        }
        // A triangle fan around the centre vertex, which must be added before the outline points
        // since the indices count on from it. Four outline points give three triangles.
        int centreIndex = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0f), c, UvAt(centre, min, max, uvMin, uvMax));
        foreach (Vector2 p in points) vh.AddVert(new Vector3(p, 0f), c, UvAt(p, min, max, uvMin, uvMax));
        for (int i = 0; i + 1 < points.Count; i++) vh.AddTriangle(centreIndex, centreIndex + 1 + i, centreIndex + 2 + i);
    }

    private static Vector2 UvAt(Vector2 p, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        Vector2 size = max - min;
        // A rectangle with no width or height takes the lower UV on that axis instead of dividing
        // by zero.
        Vector2 t = new(size.X > 0f ? (p.X - min.X) / size.X : 0f, size.Y > 0f ? (p.Y - min.Y) / size.Y : 0f);
        return uvMin + (uvMax - uvMin) * t;
    }

    /// <summary>Where the ray from the centre at the angle (degrees, anticlockwise from +x) leaves the rectangle.</summary>
    private static Vector2 Edge(Vector2 centre, float degrees, Vector2 min, Vector2 max)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // Each side the ray heads for limits the distance, and the nearest wins. Components near
        // zero are ignored because the cosine of 90 degrees comes out as a tiny nonzero float:
        // from a bottom-left centre it would seem to hit the left side at distance 0 and collapse
        // the point onto the corner.
        if (d.X > 1e-6f) t = MathF.Min(t, (max.X - centre.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (min.X - centre.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (max.Y - centre.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (min.Y - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return centre + d * t;
    }

    /// <summary>The angle of the first rectangle corner met turning from <paramref name="at"/> towards <paramref name="end"/>, or null.</summary>
    private static float? NextCornerAngle(Vector2 centre, float at, float dir, Vector2 min, Vector2 max, float end)
    {
        float? best = null;
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)])
        {
            Vector2 d = corner - centre;
            // A pie centred on a corner has no direction to that corner, and Atan2 would report a
            // misleading 0.
            if (d.LengthSquared() < 1e-12f) continue;
            // Atan2 returns -180 to 180 while the current angle may lie outside that, so the
            // difference is wrapped into 0..360 along the turn. At 270 turning clockwise, the
            // bottom-left corner of a square reads -135; the difference 405 wraps to 45 and the
            // candidate is 225.
            float angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // The corner's angle in the turning direction, just past the current one.
            float delta = ((angle - at) * dir % 360f + 360f) % 360f;
            // The corner the walk stands on has a difference of about 0 and must be passed over,
            // or it would be found again.
            if (delta < 1e-4f) continue;
            float candidate = at + dir * delta;
            // Corners beyond the end would make the pie larger than the fill; one exactly at the
            // end is kept.
            if ((end - candidate) * dir < 0f) continue;
            if (best is null || MathF.Abs(candidate - at) < MathF.Abs(best.Value - at)) best = candidate;
        }
        return best;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// Sliced and tiled images ask only for the room their two borders take, since the centre can
    /// be any size; other types ask for the sprite's full size. Borders of 12 and 12 at 2 pixels
    /// per unit give 12. Without a sprite the result is 0.
    /// </summary>
    public virtual float preferredWidth => ActiveSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) : s.rect.width) / pixelsPerUnit : 0f;

    public virtual float preferredHeight => ActiveSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) : s.rect.height) / pixelsPerUnit : 0f;
}

/// <summary>Shows a whole texture (or the <see cref="uvRect"/> part of it) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    /// <summary>
    /// In fractions of the texture; the default covers all of it.
    /// </summary>
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            // The texture reaches the renderer along with the material, so a new one needs the
            // material marked as well.
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D mainTexture => _texture.IsAlive() ? _texture! : UITextures.Default;

    public override void SetNativeSize()
    {
        Texture2D tex = mainTexture;
        // With no live texture of its own the size stays as it is, rather than taking that of the
        // default texture.
        if (!_texture.IsAlive()) return;
        // The size of the shown part, one texture pixel to one unit: a 256 x 128 texture with a UV
        // width of 0.5 and height of 1 gives 128 x 128.
        float w = tex.Width * _uvRect.width, h = tex.Height * _uvRect.height;
        RectTransform rt = rectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(w, h);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        Rect uv = _uvRect;
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
