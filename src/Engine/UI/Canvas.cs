using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>The sorting layers, drawn in this order: "Default", then the UI layers.</summary>
public static class SortingLayer
{
    private static readonly string[] s_names =
        ["Default", "UILowest", "UIBottom", "UINormal", "UITop", "UIFullScreen", "UIPopup", "UIHighest", "UILoading", "UITips", "UISystem"];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The draw position of the named layer; an unknown name sorts as "Default" (0).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (name is null) return 0;
        int i = Array.IndexOf(s_names, name);
        return i < 0 ? 0 : i;
    }

    public static bool IsValid(string? name) => name is not null && Array.IndexOf(s_names, name) >= 0;
}

/// <summary>
/// The root of a UI tree, or a nested canvas. A root canvas in screen space drives its own
/// rectangle transform: over the whole screen, at the plane distance ahead of its camera (or in
/// pixel space without one), one canvas unit being one reference pixel times the scale factor.
/// A nested canvas with override sorting draws in its own place of the sorting order.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_enabled = [];

    private RenderMode _renderMode;
    private float _scaleFactor = 1f;
    private bool _overrideSorting;
    private string _sortingLayerName = "Default";
    private int _sortingOrder;

    internal readonly CanvasBatch Batch;

    public Canvas()
    {
        Batch = new CanvasBatch(this);
    }

    public RenderMode renderMode
    {
        get => _renderMode;
        set { _renderMode = value; Batch.MarkDirty(); }
    }

    /// <summary>The camera that draws a screen-space camera canvas (and the event camera of a world canvas).</summary>
    public Camera? worldCamera { get; set; }

    public float planeDistance { get; set; } = 100f;

    public bool pixelPerfect { get; set; }

    public float referencePixelsPerUnit { get; set; } = 100f;

    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }

    /// <summary>Canvas units per screen pixel divisor; a value that is not positive and finite is kept at 1.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            float v = float.IsFinite(value) && value > 0f ? value : 1f;
            if (v == _scaleFactor) return;
            _scaleFactor = v;
            // Glyphs are made at the on-screen pixel size.
            CanvasUpdateRegistry.MarkAllTextsDirty(this);
        }
    }

    public bool overrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; RootBatchDirty(); }
    }

    public string sortingLayerName
    {
        get => isRootCanvas || _overrideSorting ? _sortingLayerName : ParentCanvas?.sortingLayerName ?? _sortingLayerName;
        set { _sortingLayerName = value ?? "Default"; RootBatchDirty(); }
    }

    public int sortingLayerID => SortingLayer.GetLayerValueFromName(sortingLayerName);

    public int sortingOrder
    {
        get => isRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas?.sortingOrder ?? _sortingOrder;
        set { _sortingOrder = value; RootBatchDirty(); }
    }

    public RectTransform rectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public bool isRootCanvas => ParentCanvas is null;

    public Canvas rootCanvas
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // Looked up again only once the tree changed or a canvas was enabled or disabled.
            if (_root is not null && _rootHierarchy == Transform.HierarchyStamp && _rootEnables == EnableStamp) return _root;
            return FindRoot();
        }
    }

    private Canvas FindRoot()
    {
        Canvas c = this;
        while (c.ParentCanvas is { } p) c = p;
        _root = c;
        _rootHierarchy = Transform.HierarchyStamp;
        _rootEnables = EnableStamp;
        return c;
    }

    private Canvas? _root;
    private int _rootHierarchy = -1, _rootEnables = -1;

    /// <summary>Screen-space canvases without a camera, and world canvases, have no drawing camera of their own.</summary>
    public Camera? DrawingCamera => renderMode switch
    {
        RenderMode.ScreenSpaceCamera => worldCamera.IsAlive() ? worldCamera : null,
        RenderMode.WorldSpace => null,
        _ => null,
    };

    /// <summary>The draw records of this root canvas's tree, in draw order (empty for a nested canvas).</summary>
    public IReadOnlyList<UIDrawRecord> DrawRecords => isRootCanvas ? Batch.Records : [];

    public static IReadOnlyList<Canvas> AllCanvases => s_enabled;

    /// <summary>Brings every canvas's layout and geometry up to date now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Bumped whenever a canvas is enabled or disabled: graphics look their canvas up again.</summary>
    internal static int EnableStamp;

    protected internal override void OnEnable()
    {
        EnableStamp++;
        s_enabled.Add(this);
        RootBatchDirty();
    }

    protected internal override void OnDisable()
    {
        EnableStamp++;
        s_enabled.Remove(this);
        RootBatchDirty();
        Batch.Clear();
    }

    private void RootBatchDirty()
    {
        if (OwnerOrNull is null) return;
        Batch.MarkDirty();
        ParentCanvas?.rootCanvas.Batch.MarkDirty();
    }

    /// <summary>Places a screen-space root canvas over the screen (the canvas update does this each frame).</summary>
    internal void DriveRootTransform()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        GetComponent<CanvasScaler>()?.Apply(this);
        RectTransform rt = rectTransform;
        float w = System.Math.Max(Screen.Width, 0), h = System.Math.Max(Screen.Height, 0);
        Camera? cam = DrawingCamera;
        if (cam is not null)
        {
            Rect px = cam.PixelRect;
            w = px.width;
            h = px.height;
        }
        float factor = _scaleFactor;
        Vector2 size = new(w / factor, h / factor);
        Vector3 position;
        Quaternion rotation;
        float unit;
        if (cam is null)
        {
            position = new Vector3(w * 0.5f, h * 0.5f, 0f);
            rotation = Quaternion.Identity;
            unit = factor;
        }
        else
        {
            Transform ct = cam.Transform;
            position = ct.Position + ct.Forward * planeDistance;
            rotation = ct.Rotation;
            float worldHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
            // A window of no height keeps the last finite scale.
            unit = h > 0f ? worldHeight / h * factor : rt.LocalScale.X;
            if (!float.IsFinite(unit)) unit = 1f;
        }
        Vector3 scale = new(unit, unit, unit);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.Position != position) rt.Position = position;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
    }

    internal static void ResetAll() => s_enabled.Clear();

    internal static List<Canvas> Registered => s_enabled;
}

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
    ConstantPhysicalSize = 2,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}

/// <summary>Sets its root canvas's scale factor from the screen size.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight { get; set; }
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>
    /// The least factor a scale with the screen size gives (0: none), so texts stay readable on a
    /// small window; the layout then has less room than its reference and keeps to its anchors.
    /// </summary>
    public float minimumScaleFactor { get; set; }

    /// <summary>The factor for a screen of the given pixel size; never NaN, never 0.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        float f = uiScaleMode switch
        {
            ScaleMode.ScaleWithScreenSize => MathF.Max(ScaleWithScreen(width, height), minimumScaleFactor),
            _ => scaleFactor,
        };
        return float.IsFinite(f) && f > 0f ? f : 1f;
    }

    private float ScaleWithScreen(float width, float height)
    {
        Vector2 reference = referenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float rw = width / reference.X, rh = height / reference.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => rw > 0f && rh > 0f ? MathF.Pow(2f, Mathf.Lerp(MathF.Log2(rw), MathF.Log2(rh), Mathf.Clamp01(matchWidthOrHeight))) : 0f,
        };
    }

    internal void Apply(Canvas canvas)
    {
        if (!IsActiveAndEnabled) return;
        float w = Screen.Width, h = Screen.Height;
        if (canvas.DrawingCamera is { } cam)
        {
            Rect px = cam.PixelRect;
            w = px.width;
            h = px.height;
        }
        canvas.scaleFactor = ComputeScaleFactor(w, h);
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}

/// <summary>
/// Holds the mesh a graphic made (in the graphic's local space), its material and texture and
/// its clipping, for the canvas batcher.
/// </summary>
public sealed class CanvasRenderer : Component
{
    /// <summary>The mesh in the graphic's local space, as the device reads it.</summary>
    internal List<UIDrawVertex> Mesh = [];
    internal List<int> Indices = [];

    /// <summary>How many indices <see cref="Indices"/> holds, kept here so a batch reads it without touching the list.</summary>
    internal int IndexCount { get; private set; }

    /// <summary>The mesh as full vertices (normal, tangent and the fourth coordinates as a simple vertex has them).</summary>
    internal List<UIVertex> Vertices
    {
        get
        {
            var list = new List<UIVertex>(Mesh.Count);
            foreach (UIDrawVertex d in CollectionsMarshal.AsSpan(Mesh))
            {
                UIVertex v = UIVertex.simpleVert;
                v.position = d.position;
                v.color = d.color;
                v.uv0 = d.uv0;
                v.uv1 = d.uv1;
                v.uv2 = d.uv2;
                list.Add(v);
            }
            return list;
        }
    }
    private Rect _clipRect;
    private bool _hasClip;

    /// <summary>Bumped whenever mesh, material, texture, colour or clipping change.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped with any renderer's <see cref="Version"/>: batchers skip looking at each while it stays.</summary>
    internal static int AnyVersion;

    private void Bump(bool mesh = false, bool placed = false)
    {
        Version++;
        AnyVersion++;
        // The batch that drew this renderer hears of the change; a new mesh it can take at once is written now.
        if (Batch is { } batch && !(mesh && batch.TryWriteMesh(this, placed))) batch.Note(this);
    }

    /// <summary>
    /// Where the batch lent this renderer's vertices in its record for the next mesh to be
    /// written into while made, in which of its updates, and the scale and move that place them.
    /// </summary>
    internal int LentAt, LentRound;
    /// <summary>The renderer's <see cref="Version"/> when lent: one more once the lent mesh is set, if nothing else changed.</summary>
    internal int LentVersion;
    internal Vector3 LentScale, LentMove;

    /// <summary>The batch whose last walk met this renderer, and its entry there (-1: left out, -2: drawn twice).</summary>
    internal CanvasBatch? Batch;
    internal int Slot = -1;
    /// <summary>The batch's note round in which this renderer last told it of a change.</summary>
    internal int NoteStamp = -1;

    public int vertexCount => Mesh.Count;

    public Material? material { get; private set; }

    public Texture2D? texture { get; private set; }

    /// <summary>Clip rectangle in root canvas space, when clipping is on.</summary>
    public Rect clipRect => _clipRect;

    public bool hasRectClipping => _hasClip;

    /// <summary>Set while the clipping comes from a rectangle mask above the graphic.</summary>
    internal bool MaskClip;

    /// <summary>Drawn when false; a culled renderer draws nothing.</summary>
    public bool cull
    {
        get => _cull;
        set
        {
            if (_cull == value) return;
            _cull = value;
            Bump();
        }
    }

    private bool _cull;

    public void EnableRectClipping(Rect rect)
    {
        if (_hasClip && _clipRect == rect) return;
        _clipRect = rect;
        _hasClip = true;
        Bump();
    }

    public void DisableRectClipping()
    {
        if (!_hasClip) return;
        _hasClip = false;
        Bump();
    }

    public void SetMaterial(Material? mat, Texture2D? tex)
    {
        if (material == mat && texture == tex) return;
        material = mat;
        texture = tex;
        Bump();
    }

    /// <summary>The glyph atlas a text draws from (instead of <see cref="texture"/>).</summary>
    public GlyphAtlas? atlas { get; private set; }

    public void SetAtlas(GlyphAtlas? value)
    {
        if (atlas == value) return;
        atlas = value;
        Bump();
    }

    public void SetTexture(Texture2D? tex)
    {
        if (texture == tex) return;
        texture = tex;
        Bump();
    }

    /// <summary>Bumped when a new mesh brings other indices (a text made again keeps its indices).</summary>
    internal int IndexVersion { get; private set; }

    /// <summary>Takes the helper's mesh: what the device reads of its vertices, and its indices.</summary>
    internal void SetMesh(VertexHelper vh)
    {
        ReadOnlySpan<UIVertex> src = vh.VertexSpan;
        UILists.Renew(ref Mesh, src.Length);
        ToDrawVertices(src, CollectionsMarshal.AsSpan(Mesh));
        // Quads over as many vertices as the kept quads: the same indices.
        if (!(vh.HoldsQuads && _quads && vh.currentIndexCount == IndexCount))
        {
            _quads = vh.HoldsQuads;
            ReadOnlySpan<int> indices = vh.IndexSpan;
            // Copied, not swapped: the helper keeps the room it grew to, and this list only what it needs.
            if (!indices.SequenceEqual(CollectionsMarshal.AsSpan(Indices)))
            {
                IndexVersion++;
                UILists.SetCount(Indices, indices.Length);
                indices.CopyTo(CollectionsMarshal.AsSpan(Indices));
                IndexCount = indices.Length;
            }
        }
        vh.Clear();
        Bump(mesh: true);
    }

    /// <summary>
    /// Takes a text's quads (the lists change hands; nothing is copied; a text fills this
    /// renderer's own list and hands it back in place): triangles (0, 1, 2) and (2, 3, 0) of every
    /// four vertices. A list handed back in exchange still holds the old mesh: its next filling empties it.
    /// </summary>
    /// <param name="placed">The quads were also written into the place lent for them (see <see cref="LentAt"/>).</param>
    internal void SetQuadMesh(ref List<UIDrawVertex> quads, bool placed = false)
    {
        // A list filled in place needs no exchange.
        if (quads != Mesh) (Mesh, quads) = (quads, Mesh);
        int indexCount = Mesh.Count / 4 * 6;
        if (!(_quads && IndexCount == indexCount))
        {
            _quads = true;
            IndexVersion++;
            UILists.SetCount(Indices, indexCount);
            VertexHelper.WriteQuadIndices(CollectionsMarshal.AsSpan(Indices), 0);
            IndexCount = indexCount;
        }
        Bump(mesh: true, placed);
    }

    // The indices are the quad pattern over all the vertices.
    private bool _quads;

    private Color _tint = Color.white;
    // Whether the tint is white, kept with it: the batch asks for every mesh it is lent or given.
    private bool _untinted = true;

    public Color GetColor() => _tint;

    /// <summary>Multiplies the mesh's colours when drawn (the control state tint).</summary>
    public void SetColor(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        _untinted = tint == Color.white;
        Bump();
    }

    /// <summary>The mesh's colours are drawn as they are (no tint).</summary>
    internal bool Untinted => _untinted;

    internal static bool IsAxisAligned(in Matrix4x4 m)
    {
        // Row by row: every lane off the diagonal equal to zero (as == compares), the last row's w one.
        ref Vector128<float> row = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref Unsafe.AsRef(in m));
        Vector128<float> zero = Vector128<float>.Zero;
        Vector128<float> off = (Vector128.Equals(row, zero) | Vector128.Create(-1, 0, 0, 0).AsSingle())
            & (Vector128.Equals(Unsafe.Add(ref row, 1), zero) | Vector128.Create(0, -1, 0, 0).AsSingle())
            & (Vector128.Equals(Unsafe.Add(ref row, 2), zero) | Vector128.Create(0, 0, -1, 0).AsSingle());
        return Vector128.EqualsAll(off.AsInt32(), Vector128<int>.AllBitsSet) && m.M44 == 1f;
    }

    /// <summary>Writes what the device reads of the mesh, in root canvas space, into <paramref name="dst"/>.</summary>
    internal void WriteRootSpace(in Matrix4x4 toRoot, Span<UIDrawVertex> dst)
    {
        ReadOnlySpan<UIDrawVertex> src = CollectionsMarshal.AsSpan(Mesh);
        dst = dst[..src.Length];
        // UI transforms rarely rotate: scale and move then, without the full matrix.
        if (IsAxisAligned(toRoot))
        {
            WriteScaled(src, dst, new Vector3(toRoot.M11, toRoot.M22, toRoot.M33), toRoot.Translation);
        }
        else
        {
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly UIDrawVertex s = ref src[i];
                ref UIDrawVertex d = ref dst[i];
                d = s;
                d.position = Vector3.Transform(s.position, toRoot);
            }
        }
        if (!_untinted)
        {
            for (int i = 0; i < dst.Length; i++) dst[i].color = (Color)dst[i].color * _tint;
        }
    }

    /// <summary>
    /// Positions scaled and moved (lane by lane, as <see cref="Vector3"/> does it), the colour
    /// beside them kept bit for bit, the coordinates copied: three stores a vertex.
    /// </summary>
    private static void WriteScaled(ReadOnlySpan<UIDrawVertex> src, Span<UIDrawVertex> dst, Vector3 scale, Vector3 move)
    {
        dst = dst[..src.Length];
        Vector128<float> by = Vector128.Create(scale.X, scale.Y, scale.Z, 1f), plus = Vector128.Create(move.X, move.Y, move.Z, 0f);
        Vector128<float> colourLane = Vector128.Create(0, 0, 0, -1).AsSingle();
        for (int i = 0; i < dst.Length; i++)
        {
            ref byte s = ref Unsafe.As<UIDrawVertex, byte>(ref Unsafe.AsRef(in src[i]));
            ref byte d = ref Unsafe.As<UIDrawVertex, byte>(ref dst[i]);
            Vector128<float> head = Unsafe.ReadUnaligned<Vector128<float>>(ref s);
            Unsafe.WriteUnaligned(ref d, Vector128.ConditionalSelect(colourLane, head, head * by + plus));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 16), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref s, 16)));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 32), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref s, 32)));
        }
    }

    /// <summary>
    /// Full vertices as draw vertices: position, then colour and the three coordinates, which
    /// follow each other in both layouts (28 bytes from colour on), in overlapping wide copies.
    /// </summary>
    private static void ToDrawVertices(ReadOnlySpan<UIVertex> src, Span<UIDrawVertex> dst)
    {
        const int From = 40, To = 12;
        dst = dst[..src.Length];
        for (int i = 0; i < dst.Length; i++)
        {
            ref byte s = ref Unsafe.As<UIVertex, byte>(ref Unsafe.AsRef(in src[i]));
            ref byte d = ref Unsafe.As<UIDrawVertex, byte>(ref dst[i]);
            Vector128<byte> head = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref s, From));
            Vector128<byte> tail = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref s, From + 12));
            Unsafe.WriteUnaligned(ref d, Unsafe.ReadUnaligned<Vector128<byte>>(ref s));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, To), head);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, To + 12), tail);
        }
    }

    public void Clear()
    {
        Mesh.Clear();
        Indices.Clear();
        IndexCount = 0;
        _quads = false;
        IndexVersion++;
        Bump();
    }
}
