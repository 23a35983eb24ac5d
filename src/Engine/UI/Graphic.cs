using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>Components that rewrite the mesh of the graphic on their object after it is filled.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Components that replace the material their graphic draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Components that can refuse a raycast hit on their object's graphic.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Textures the UI uses when a graphic has none of its own.</summary>
public static class UITextures
{
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private static Texture2D? s_default;

    /// <summary>A 4 x 4 opaque white texture, made on first use and kept.</summary>
    public static Texture2D White => Plain(ref s_white, new Color32(255, 255, 255, 255), "UIWhite");

    /// <summary>A 4 x 4 opaque black texture, made on first use and kept.</summary>
    public static Texture2D Black => Plain(ref s_black, new Color32(0, 0, 0, 255), "UIBlack");

    /// <summary>What graphics without a texture of their own draw with: white until something replaces it.</summary>
    public static Texture2D Default
    {
        get => s_default.IsAlive() ? s_default! : White;
        set => s_default = value;
    }

    private static Texture2D Plain(ref Texture2D? slot, Color32 colour, string name)
    {
        if (slot.IsAlive()) return slot!;
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false, name);
        var px = new Color32[16];
        Array.Fill(px, colour);
        t.SetPixels32(px);
        t.Apply();
        slot = t;
        return t;
    }

    /// <summary>Back to the white default (between runs of the loop).</summary>
    internal static void ResetDefault() => s_default = null;
}

/// <summary>
/// Something drawn on a canvas: fills a vertex list from its rectangle when marked dirty (colour,
/// size, content), lets every mesh effect of its object rewrite it in component order, and hands
/// the result to its canvas renderer. The canvas update rebuilds dirty graphics once a frame.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(CanvasRenderer))]
public abstract class Graphic : Behaviour, IRectChangeListener, ICanvasElement
{
    private static Material? s_defaultMaterial;
    [ThreadStatic] private static VertexHelper? t_helper;
    [ThreadStatic] private static List<Component>? t_components;

    private Color _color = Color.white;
    private Material? _material;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;

    /// <summary>The shared "UI/Default" material.</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            if (!s_defaultMaterial.IsAlive() || !s_defaultMaterial!.Shader.IsAlive()) s_defaultMaterial = new Material(UIShaders.Default);
            return s_defaultMaterial!;
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public bool raycastTarget { get; set; } = true;

    /// <summary>The material set on this graphic, else the default one.</summary>
    public virtual Material material
    {
        get => _material.IsAlive() ? _material! : defaultMaterial;
        set
        {
            if (_material == value) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material after the material modifiers of the object.</summary>
    public Material materialForRendering
    {
        get
        {
            Material m = material;
            List<Component> list = SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is IMaterialModifier mod && !list[i].IsDestroyed) m = mod.GetModifiedMaterial(m) ?? m;
            }
            return m;
        }
    }

    public virtual Texture2D mainTexture => UITextures.Default;

    public RectTransform rectTransform => (RectTransform)Transform;

    private CanvasRenderer? _renderer;

    public CanvasRenderer canvasRenderer
    {
        get
        {
            // Looked up again only when the kept one is gone.
            if (_renderer is null || _renderer.IsDestroyed) _renderer = GetComponent<CanvasRenderer>();
            return _renderer!;
        }
    }

    private Canvas? _canvas;
    private int _canvasHierarchy = -1, _canvasEnables = -1;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            // Looked up again only once the tree changed or a canvas was enabled or disabled.
            if (_canvasHierarchy == Transform.HierarchyStamp && _canvasEnables == Canvas.EnableStamp && (_canvas is null || _canvas.IsActiveAndEnabled)) return _canvas;
            return FindCanvas();
        }
    }

    private Canvas? FindCanvas()
    {
        _canvas = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                _canvas = c;
                break;
            }
        }
        _canvasHierarchy = Transform.HierarchyStamp;
        _canvasEnables = Canvas.EnableStamp;
        return _canvas;
    }

    /// <summary>Depth-first position among the graphics of its canvas when last batched; -1 before.</summary>
    public int depth { get; internal set; } = -1;

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Set while the graphic waits in the canvas update's graphic queue.</summary>
    internal bool QueuedForRebuild;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        if (IsDestroyed) return;
        _verticesDirty = true;
        if (IsActiveAndEnabled) CanvasUpdateRegistry.RegisterGraphic(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (IsDestroyed) return;
        _materialDirty = true;
        if (IsActiveAndEnabled) CanvasUpdateRegistry.RegisterGraphic(this);
    }

    public virtual void SetLayoutDirty()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled) SetVerticesDirty();
    }

    /// <summary>Fills the vertex helper with this graphic's mesh in its local space.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle; with a pixel-perfect canvas rounded to whole screen pixels.</summary>
    public Rect GetPixelAdjustedRect()
    {
        Rect r = rectTransform.Rect;
        Canvas? c = canvas;
        if (c is null || !c.pixelPerfect || c.renderMode == RenderMode.WorldSpace) return r;
        float f = c.scaleFactor;
        return Rect.MinMaxRect(MathF.Round(r.xMin * f) / f, MathF.Round(r.yMin * f) / f, MathF.Round(r.xMax * f) / f, MathF.Round(r.yMax * f) / f);
    }

    /// <summary>Runs in the canvas update: geometry, then material, when marked.</summary>
    public virtual void Rebuild(CanvasUpdate stage)
    {
        if (stage != CanvasUpdate.PreRender || IsDestroyed) return;
        if (_verticesDirty)
        {
            _verticesDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            canvasRenderer.SetMaterial(materialForRendering, mainTexture);
        }
    }

    /// <summary>The rectangle the mesh was last made for.</summary>
    internal Rect BuiltRect;

    // The rectangle and pivot as last read; while no rectangle and no tree changed anywhere they
    // are read from here, and the rect transform (often out of the cache) is not touched.
    private int _keptRectVersion = -1, _keptRectHierarchy = -1;
    private Rect _keptRect;
    private Vector2 _keptPivot;

    /// <summary>The rectangle of <see cref="rectTransform"/> and its pivot.</summary>
    private protected Rect KeptRect(out Vector2 pivot)
    {
        if (_keptRectVersion != RectTransform.AnyRectVersion || _keptRectHierarchy != Transform.HierarchyStamp)
        {
            RectTransform rt = rectTransform;
            _keptRect = rt.Rect;
            _keptPivot = rt.Pivot;
            _keptRectVersion = RectTransform.AnyRectVersion;
            _keptRectHierarchy = Transform.HierarchyStamp;
        }
        pivot = _keptPivot;
        return _keptRect;
    }

    /// <summary>Fills, lets every mesh effect of the object run (enabled or not) and stores the mesh.</summary>
    protected virtual void UpdateGeometry()
    {
        Rect rect = rectTransform.Rect;
        BuiltRect = rect;
        VertexHelper vh = t_helper ??= new VertexHelper();
        vh.Clear();
        if (rect.width >= 0f && rect.height >= 0f) OnPopulateMesh(vh);
        if (HasMeshModifier()) ModifyMesh(vh);
        LimitVertices(vh);
        canvasRenderer.SetMesh(vh);
        vh.Clear();
    }

    // Whether the object had a mesh effect when its components were last as they are now; while
    // no component list anywhere changed since that look, the object is not looked at again.
    private int _modifierVersion = -1, _modifierStamp = -1;
    private bool _hasModifier;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected bool HasMeshModifier() => _modifierStamp == SceneObject.AnyComponentVersion ? _hasModifier : LookForMeshModifier();

    private bool LookForMeshModifier()
    {
        SceneObject so = SceneObject;
        _modifierStamp = SceneObject.AnyComponentVersion;
        if (_modifierVersion == so.ComponentVersion) return _hasModifier;
        List<Component> list = so.ComponentList;
        bool found = false;
        for (int i = 0; i < list.Count && !found; i++) found = list[i] is IMeshModifier;
        _hasModifier = found;
        _modifierVersion = so.ComponentVersion;
        return found;
    }

    private void ModifyMesh(VertexHelper vh)
    {
        // A copy: an effect may add or remove components while it runs.
        List<Component> comps = t_components ??= [];
        comps.Clear();
        comps.AddRange(SceneObject.ComponentList);
        foreach (Component c in comps)
        {
            if (c is IMeshModifier mod && !c.IsDestroyed)
            {
                try
                {
                    mod.ModifyMesh(vh);
                }
                catch (Exception ex)
                {
                    EngineLoop.ReportException(ex);
                }
            }
        }
        comps.Clear();
    }

    /// <summary>True (and warned) when a mesh of <paramref name="count"/> vertices is cut to <see cref="VertexHelper.MaxVertices"/>.</summary>
    private protected bool OverVertexLimit(long count)
    {
        if (count <= VertexHelper.MaxVertices) return false;
        Application.ReportLog($"The graphic '{Name}' has {count} vertices; only the first {VertexHelper.MaxVertices} are drawn.", "", LogType.Warning);
        return true;
    }

    private void LimitVertices(VertexHelper vh)
    {
        if (!OverVertexLimit(vh.currentVertCount)) return;
        List<UIVertex> verts = vh.Vertices;
        verts.RemoveRange(VertexHelper.MaxVertices, verts.Count - VertexHelper.MaxVertices);
        List<int> idx = vh.Indices;
        int keep = 0;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            if (idx[t] < VertexHelper.MaxVertices && idx[t + 1] < VertexHelper.MaxVertices && idx[t + 2] < VertexHelper.MaxVertices)
            {
                idx[keep++] = idx[t];
                idx[keep++] = idx[t + 1];
                idx[keep++] = idx[t + 2];
            }
        }
        idx.RemoveRange(keep, idx.Count - keep);
    }

    /// <summary>Whether a screen point hits this graphic (filters on the object may refuse it).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        // The filters of the object and of its parents (masks above it) all have to let the point through.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            List<Component> list = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Canvas { overrideSorting: true }) stop = true;
                if (list[i] is ICanvasRaycastFilter f && list[i] is not Behaviour { Enabled: false } && !list[i].IsDestroyed && !f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    public virtual void SetNativeSize() { }

    /// <summary>The tint of the control state (pressed, highlighted...) over the graphic's own colour.</summary>
    public Color StateTint
    {
        get => canvasRenderer.GetColor();
        set => canvasRenderer.SetColor(value);
    }

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _ = duration;
        _ = ignoreTimeScale;
        color = useAlpha ? target : new Color(target.r, target.g, target.b, color.a);
    }

    protected internal override void OnEnable()
    {
        _verticesDirty = true;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterGraphic(this);
        SetLayoutDirty();
        canvas?.rootCanvas.Batch.MarkDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnregisterGraphic(this);
        canvasRenderer?.Clear();
        canvas?.rootCanvas.Batch.MarkDirty();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnDestroy() => CanvasUpdateRegistry.UnregisterGraphic(this);

    bool ICanvasElement.IsDestroyed() => IsDestroyed;
    Transform ICanvasElement.transform => Transform;
}

/// <summary>A graphic that masks and clipping can act on.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable { get; set; } = true;
}
