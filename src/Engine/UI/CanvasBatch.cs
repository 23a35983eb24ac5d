using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One draw of a canvas: graphics next to each other in depth-first order that share material,
/// texture (or glyph atlas), clip rectangle and stencil, merged. Vertices are in root canvas
/// space (<see cref="LocalToWorld"/> places them), indices are 16-bit.
/// </summary>
public sealed class UIDrawRecord
{
    internal UIDrawVertex[] VertexArray = new UIDrawVertex[64];
    internal ushort[] IndexArray = new ushort[96];

    /// <summary>The canvas whose sorting the record draws in (the root, or a nested canvas with override sorting).</summary>
    public Canvas Canvas { get; internal set; } = null!;
    public Canvas RootCanvas { get; internal set; } = null!;
    public Material Material { get; internal set; } = null!;
    public Texture2D? Texture { get; internal set; }
    /// <summary>Set for text: an alpha-only atlas that samples as white with alpha.</summary>
    public GlyphAtlas? Atlas { get; internal set; }
    public bool HasClip { get; internal set; }
    /// <summary>Clip rectangle in root canvas space.</summary>
    public Rect ClipRect { get; internal set; }
    /// <summary>The stencil reference: the mask depth the draw tests (a mask's write tests its parent's).</summary>
    public int Stencil { get; internal set; }
    public UIStencilOp StencilOp { get; internal set; }
    /// <summary>False for a mask that writes only the stencil (hidden mask graphic, restore draws).</summary>
    public bool ColorWrite { get; internal set; } = true;
    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }
    public int SortingLayer { get; internal set; }
    public int SortingOrder { get; internal set; }
    /// <summary>Sorting layer, then sorting order; records of one canvas keep their draw order.</summary>
    public long SortKey { get; internal set; }
    /// <summary>Root canvas space to world space.</summary>
    public Matrix4x4 LocalToWorld { get; internal set; }
    /// <summary>How many graphics were merged into this record.</summary>
    public int GraphicCount { get; internal set; }

    /// <summary>The variant of the material's shader for its keywords now (null for a built-in program).</summary>
    public ShaderVariant? Variant => Material.Variant;

    /// <summary>The texture a copy of the target goes into before this record draws; null when the shader does not grab.</summary>
    public string? GrabTexture => Material.Shader.GrabTexture;

    public ReadOnlySpan<UIDrawVertex> Vertices => VertexArray.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => IndexArray.AsSpan(0, IndexCount);
}

/// <summary>
/// The batcher of one root canvas. Each canvas update it walks the tree (no allocation) and
/// compares what it finds with the last batch; only a change of a graphic's mesh, material,
/// texture, clipping, transform or of the tree rebuilds the records.
/// </summary>
internal sealed class CanvasBatch
{
    private readonly Canvas _canvas;
    private readonly List<Entry> _entries = [];
    private readonly List<Scan> _scan = [];
    private readonly List<UIDrawRecord> _records = [];
    private readonly List<UIDrawRecord> _pool = [];
    private readonly List<(Canvas Canvas, int Start, int End)> _groups = [];
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    // The last walk met rectangle clipping (moves change what is outside) / the hierarchy stamp it saw.
    private bool _anyClip;
    private int _hierarchyStamp = -1;
    private readonly List<ParentPlace> _parents = [];
    // Vertices of each parent's direct graphics, as runs in their records.
    private readonly List<VertexRun> _runs = [];
    // Entries whose renderer changed since the last update; renderers the walk left out, as it saw them.
    private readonly List<int> _changed = [];
    private readonly List<Skipped> _skipped = [];
    // Renderers met by the last walk that changed since the last update, each once per round.
    private readonly List<CanvasRenderer> _noted = [];
    private int _noteStamp = ++s_noteStamps;
    private static int s_noteStamps;
    private bool _updating, _patched;
    // The update the records stand as (numbered over every batch): vertices lent in one are
    // placed by its matrices into its records' lists.
    private int _round;
    private static int s_rounds;
    // Some parent moved since the walk: the entries' matrices lag by its shift.
    private bool _shifted;
    // Every renderer and rectangle as the entries last saw them while these stay.
    private int _rendererStamp = -1, _rectStamp = -1;

    /// <summary>What one canvas update finds of a graphic.</summary>
    private struct Scan
    {
        public Graphic Graphic;
        public CanvasRenderer Renderer;
        public int Version;
        public Matrix4x4 ToRoot;
        public Canvas Group;
        public Stencil Stencil;
        public Place Place;
    }

    /// <summary>Where a graphic's transform stood at the walk, for the move-only update.</summary>
    private struct Place
    {
        public Transform Transform;
        public RectTransform? Rect;
        /// <summary>The parent's slot in the parent list (-1: the root).</summary>
        public int Parent;
        public int LocalVersion, RectVersion;
    }

    /// <summary>A transform with children: its root-space matrix at the last walk or move.</summary>
    private struct ParentPlace
    {
        public Transform Transform;
        public Matrix4x4 ToRoot;
        /// <summary>Its own parent's slot (-1: none); slots come in walk order, parents first.</summary>
        public int Parent;
        public int LocalVersion, ChildVersion;
        /// <summary>How far it moved since the walk; whether it moved in this update.</summary>
        public Vector3 Shift;
        public bool Moved;
        /// <summary>The move-only update took its matrix since the last walk or relay.</summary>
        public bool Touched;
        /// <summary>Heads of the lists of its direct graphics' entries and vertex runs (-1: none).</summary>
        public int FirstEntry, FirstRun, LastRun;
    }

    /// <summary>Vertices next to each other in one record, moved together.</summary>
    private struct VertexRun
    {
        public UIDrawRecord Record;
        public int Start, End, Next;
    }

    private readonly record struct Skipped(CanvasRenderer Renderer, int Version);

    /// <summary>How a graphic's draw uses the stencil.</summary>
    private readonly record struct Stencil(int Ref, UIStencilOp Op, bool ColorWrite)
    {
        public static readonly Stencil None = new(0, UIStencilOp.None, true);
    }

    private struct Entry
    {
        public Graphic Graphic;
        public CanvasRenderer Renderer;
        public int Version;
        public Matrix4x4 ToRoot;
        public Canvas Group;
        public Stencil Stencil;
        public Place Place;
        /// <summary>The next entry of the same parent (-1: none).</summary>
        public int NextInParent;
        // Where the last rebuild put it, and what it merged by.
        public UIDrawRecord? Record;
        public int VertexOffset, VertexCount, IndexOffset, IndexCount, IndexVersion;
        public Material? Material;
        public Texture2D? Texture;
        public GlyphAtlas? Atlas;
        public bool HasClip;
        public Rect Clip;
        /// <summary>Its mesh and matrix are those its vertices in the record were written from (set by the relay).</summary>
        public bool Kept;
    }

    public CanvasBatch(Canvas canvas) => _canvas = canvas;

    public IReadOnlyList<UIDrawRecord> Records => _records;

    /// <summary>How often the records were rebuilt (tests and benchmarks read it).</summary>
    public int RebuildCount { get; private set; }

    public void MarkDirty() => _dirty = true;

    /// <summary>Drops every record (the canvas was disabled).</summary>
    public void Clear()
    {
        // In the order a rebuild takes them back: each record finds its own arrays again.
        for (int i = _records.Count - 1; i >= 0; i--) _pool.Add(_records[i]);
        _records.Clear();
        _entries.Clear();
        _shifted = false;
        _dirty = true;
    }

    public void Update()
    {
        if (!_canvas.IsActiveAndEnabled) return;
        _round = ++s_rounds;
        _updating = true;
        try
        {
            UpdateRecords();
        }
        finally
        {
            _updating = false;
            _noted.Clear();
            _noteStamp = ++s_noteStamps;
            if (_patched) PatchCount++;
            _patched = false;
        }
    }

    /// <summary>A renderer of the last walk changed: the next update looks at it.</summary>
    internal void Note(CanvasRenderer r)
    {
        if (r.NoteStamp == _noteStamp) return;
        r.NoteStamp = _noteStamp;
        _noted.Add(r);
    }

    /// <summary>
    /// Writes a renderer's new mesh over its entry's vertices at once, while they are still in the
    /// cache, when the records stand as the last update left them and it merges as before; false
    /// leaves it to the next update.
    /// </summary>
    /// <param name="placed">The renderer's mesh was written into the place lent for it.</param>
    internal bool TryWriteMesh(CanvasRenderer r, bool placed)
    {
        int slot;
        // Written where it was lent in this update, the renderer changed by nothing but this mesh
        // since: what the lending found still holds, and only the indices are looked at.
        if (placed && r.LentRound == _round && r.Version == r.LentVersion + 1 && StillLent(r, out slot))
        {
            PatchIndices(ref CollectionsMarshal.AsSpan(_entries)[slot]);
            _patched = true;
            return true;
        }
        if (!Writable(r, r.Mesh.Count, r.IndexCount, out slot)) return false;
        ref Entry e = ref CollectionsMarshal.AsSpan(_entries)[slot];
        // Vertices written where they were lent, placed as they would be placed here, stay: no
        // update since the lending moved anything or changed a record's list.
        if (placed && r.LentRound == _round && r.LentAt == e.VertexOffset && r.Untinted) PatchIndices(ref e);
        else PatchEntry(ref e, PlacedToRoot(in e));
        _patched = true;
        return true;
    }

    /// <summary>
    /// Lends the renderer the place in its record where its next mesh of <paramref name="vertexCount"/>
    /// quad vertices would be written at once, so its maker writes it there as well while making
    /// it (placed by an axis-aligned matrix, untinted: <paramref name="into"/> from
    /// <see cref="CanvasRenderer.LentAt"/> on); false when it would not be written at once or not so.
    /// </summary>
    internal bool TryLend(CanvasRenderer r, int vertexCount, out UIDrawVertex[]? into)
    {
        into = null;
        if (!r.Untinted || !Writable(r, vertexCount, vertexCount / 4 * 6, out int slot)) return false;
        ref Entry e = ref CollectionsMarshal.AsSpan(_entries)[slot];
        // The placing matrix is the entry's moved by its parent's shift (see PlacedToRoot): read in place.
        ref readonly Matrix4x4 m = ref e.ToRoot;
        if (!CanvasRenderer.IsAxisAligned(m)) return false;
        Vector3 move = m.Translation;
        if (_shifted && e.Place.Parent >= 0) move += CollectionsMarshal.AsSpan(_parents)[e.Place.Parent].Shift;
        into = e.Record!.VertexArray;
        r.LentAt = e.VertexOffset;
        r.LentRound = _round;
        r.LentVersion = r.Version;
        r.LentScale = new Vector3(m.M11, m.M22, m.M33);
        r.LentMove = move;
        return true;
    }

    /// <summary>Whether a mesh of these counts from the renderer can be written over its entry's at once (its entry's slot then).</summary>
    private bool Writable(CanvasRenderer r, int vertexCount, int indexCount, out int slot)
    {
        slot = r.Slot;
        if (_updating || _dirty || _anyClip || _hierarchyStamp != Transform.HierarchyStamp) return false;
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        if ((uint)slot >= (uint)entries.Length) return false;
        ref Entry e = ref entries[slot];
        if (e.Renderer != r || vertexCount != e.VertexCount || indexCount != e.IndexCount) return false;
        // A renderer unchanged since the batch last took its state merges by what it merged by then
        // (every change of its keys bumps its version; only a missing material leaves it to the default's).
        if (!(r.Version == e.Version && e.Record is not null && r.material is not null) && !MergesByKeys(r, in e)) return false;
        // A graphic that moved itself is written at its new place by the update: not twice.
        return !MovedItself(in e);
    }

    /// <summary>The renderer's entry (its slot then) is still the one lent to it, where it was, and its graphic did not move itself.</summary>
    private bool StillLent(CanvasRenderer r, out int slot)
    {
        slot = r.Slot;
        if (_updating || _dirty || _hierarchyStamp != Transform.HierarchyStamp) return false;
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        if ((uint)slot >= (uint)entries.Length) return false;
        ref Entry e = ref entries[slot];
        return e.Renderer == r && e.VertexOffset == r.LentAt && e.VertexCount == r.Mesh.Count && !MovedItself(in e);
    }

    /// <summary>
    /// The entry's transform moved since its version was taken. While no direct child of its parent
    /// moved since then, it did not (the parent is shared by its siblings, so it is likely in the
    /// cache where the graphic's own transform is not).
    /// </summary>
    private bool MovedItself(in Entry e)
    {
        if (e.Place.Parent >= 0)
        {
            ref readonly ParentPlace p = ref CollectionsMarshal.AsSpan(_parents)[e.Place.Parent];
            if (p.Transform.ChildVersion == p.ChildVersion) return false;
        }
        return e.Place.Transform.LocalVersion != e.Place.LocalVersion;
    }

    /// <summary>The entry's matrix with its parent's moves since the walk.</summary>
    private Matrix4x4 PlacedToRoot(in Entry e)
    {
        Matrix4x4 toRoot = e.ToRoot;
        // Without a move since the matrices were settled every shift is zero: the parent is not read.
        if (_shifted && e.Place.Parent >= 0) toRoot.Translation += CollectionsMarshal.AsSpan(_parents)[e.Place.Parent].Shift;
        return toRoot;
    }

    /// <summary>Tells every renderer met by the walk which entry it is, so its changes reach this batch.</summary>
    private void KeepSlots()
    {
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        foreach (ref Entry e in entries) e.Renderer.Slot = int.MinValue;
        for (int i = 0; i < entries.Length; i++)
        {
            CanvasRenderer r = entries[i].Renderer;
            r.Batch = this;
            r.Slot = r.Slot == int.MinValue ? i : -2;
        }
        foreach (Skipped k in CollectionsMarshal.AsSpan(_skipped))
        {
            k.Renderer.Batch = this;
            k.Renderer.Slot = -1;
        }
    }

    private void UpdateRecords()
    {
        Matrix4x4 rootToWorld = _canvas.Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(rootToWorld, out Matrix4x4 worldToRoot)) worldToRoot = Matrix4x4.Identity;
        // Nothing joined, left or changed its mesh since the last walk: only moved transforms are looked at.
        bool same = !_dirty && !_anyClip && _hierarchyStamp == Transform.HierarchyStamp && rootToWorld == _localToWorld;
        if (same && TryMoveOnly(worldToRoot))
        {
            KeepStamps();
            return;
        }
        if (same && TryRelay(worldToRoot)) return;
        SettleShifts();
        _hierarchyStamp = Transform.HierarchyStamp;
        _anyClip = false;
        _scan.Clear();
        _skipped.Clear();
        _groups.Clear();
        _parents.Clear();
        int depth = 0;
        Collect(_canvas.Transform, _canvas, worldToRoot, ref depth, 0, null, -1);
        bool structural = _dirty || _scan.Count != _entries.Count || rootToWorld != _localToWorld;
        bool changed = structural;
        ReadOnlySpan<Scan> scanned = CollectionsMarshal.AsSpan(_scan);
        ReadOnlySpan<Entry> kept = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; !structural && i < scanned.Length; i++)
        {
            ref readonly Scan a = ref scanned[i];
            ref readonly Entry b = ref kept[i];
            if (a.Renderer != b.Renderer || a.Group != b.Group || a.Stencil != b.Stencil) structural = true;
            else if (a.Version != b.Version || a.ToRoot != b.ToRoot) changed = true;
        }
        // A reorder or reparent alone changes no mesh, but the draw order.
        changed |= structural;
        if (!changed)
        {
            KeepPlaces();
            IndexParents();
            KeepSlots();
            KeepStamps();
            return;
        }
        _dirty = false;
        _localToWorld = rootToWorld;
        if (!structural && TryPatch())
        {
            KeepPlaces();
            IndexParents();
            KeepSlots();
            KeepStamps();
            return;
        }
        CollectionsMarshal.SetCount(_entries, scanned.Length);
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly Scan a = ref scanned[i];
            entries[i] = new Entry { Graphic = a.Graphic, Renderer = a.Renderer, Version = a.Version, ToRoot = a.ToRoot, Group = a.Group, Stencil = a.Stencil, Place = a.Place };
        }
        Rebuild();
        IndexParents();
        KeepSlots();
        KeepStamps();
    }

    /// <summary>Brings the entries' matrices up to the parents' moves before they are compared with a walk.</summary>
    private void SettleShifts()
    {
        if (!_shifted) return;
        _shifted = false;
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        ReadOnlySpan<ParentPlace> parents = CollectionsMarshal.AsSpan(_parents);
        for (int i = 0; i < entries.Length; i++)
        {
            int slot = entries[i].Place.Parent;
            if (slot >= 0) entries[i].ToRoot.Translation += parents[slot].Shift;
        }
    }

    /// <summary>Links each parent to its direct graphics' entries and their vertices, merged into runs.</summary>
    private void IndexParents()
    {
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        Span<ParentPlace> parents = CollectionsMarshal.AsSpan(_parents);
        _runs.Clear();
        for (int i = 0; i < entries.Length; i++)
        {
            ref Entry e = ref entries[i];
            e.NextInParent = -1;
            if (e.Place.Parent < 0 || e.Record is null) continue;
            ref ParentPlace p = ref parents[e.Place.Parent];
            e.NextInParent = p.FirstEntry;
            p.FirstEntry = i;
            if (p.LastRun >= 0 && _runs[p.LastRun].Record == e.Record && _runs[p.LastRun].End == e.VertexOffset)
            {
                CollectionsMarshal.AsSpan(_runs)[p.LastRun].End += e.VertexCount;
                continue;
            }
            _runs.Add(new VertexRun { Record = e.Record, Start = e.VertexOffset, End = e.VertexOffset + e.VertexCount, Next = -1 });
            if (p.LastRun >= 0) CollectionsMarshal.AsSpan(_runs)[p.LastRun].Next = _runs.Count - 1;
            else p.FirstRun = _runs.Count - 1;
            p.LastRun = _runs.Count - 1;
        }
    }

    private void KeepStamps()
    {
        _rendererStamp = CanvasRenderer.AnyVersion;
        _rectStamp = RectTransform.AnyRectVersion;
    }

    private void KeepPlaces()
    {
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        ReadOnlySpan<Scan> scan = CollectionsMarshal.AsSpan(_scan);
        for (int i = 0; i < entries.Length; i++) entries[i].Place = scan[i].Place;
    }

    /// <summary>
    /// The update when only transforms moved: each parent that moved without turning or scaling
    /// moves its direct graphics' vertices along, as runs. False when a mesh or rectangle changed,
    /// a graphic moved itself or something turned or scaled: the walk then finds the rest (what
    /// was moved here already agrees with the parents' shifts).
    /// </summary>
    private bool TryMoveOnly(in Matrix4x4 worldToRoot)
    {
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        Span<ParentPlace> parents = CollectionsMarshal.AsSpan(_parents);
        _changed.Clear();
        bool rects = RectTransform.AnyRectVersion != _rectStamp;
        // Renderers of single entries that told of a change are looked at alone; after a rectangle
        // changed, or a change of another renderer of the walk, every graphic is.
        bool all = rects;
        for (int n = 0; !all && n < _noted.Count; n++)
        {
            CanvasRenderer r = _noted[n];
            all = (uint)r.Slot >= (uint)entries.Length || entries[r.Slot].Renderer != r;
        }
        if (all)
        {
            for (int i = 0; i < entries.Length; i++)
            {
                ref Entry e = ref entries[i];
                if (e.Record is null || e.Place.Transform.IsDestroyed || (e.Place.Rect is { } rt && rt.RectVersion != e.Place.RectVersion)) return false;
                if (e.Renderer.Version == e.Version) continue;
                // A new mesh that merges as before is written over the old one below.
                if (!MergesAsBefore(e.Renderer, in e)) return false;
                _changed.Add(i);
            }
            // A graphic left out (culled, no mesh) that changed may draw now.
            foreach (Skipped k in CollectionsMarshal.AsSpan(_skipped))
            {
                if (k.Renderer.Version != k.Version) return false;
            }
        }
        else
        {
            foreach (CanvasRenderer r in CollectionsMarshal.AsSpan(_noted))
            {
                ref Entry e = ref entries[r.Slot];
                if (e.Record is null) return false;
                if (r.Version == e.Version) continue;
                if (!MergesAsBefore(r, in e)) return false;
                _changed.Add(r.Slot);
            }
        }
        bool moved = false;
        for (int s = 0; s < parents.Length; s++)
        {
            ref ParentPlace p = ref parents[s];
            Transform t = p.Transform;
            if (t.ChildVersion != p.ChildVersion)
            {
                // A child moved itself: the walk places a graphic that did; other children are parents seen below.
                for (int i = p.FirstEntry; i >= 0; i = entries[i].NextInParent)
                {
                    if (entries[i].Place.Transform.LocalVersion != entries[i].Place.LocalVersion) return false;
                }
                p.ChildVersion = t.ChildVersion;
            }
            p.Moved = false;
            if (t.LocalVersion == p.LocalVersion && (p.Parent < 0 || !parents[p.Parent].Moved)) continue;
            Matrix4x4 now = t.LocalToWorldMatrix * worldToRoot;
            if (!SameLinear(now, p.ToRoot)) return false;
            Vector3 by = now.Translation - p.ToRoot.Translation;
            p.ToRoot = now;
            p.LocalVersion = t.LocalVersion;
            p.Touched = true;
            if (by == Vector3.Zero) continue;
            p.Moved = true;
            p.Shift += by;
            _shifted = true;
            moved = true;
            for (int r = p.FirstRun; r >= 0; r = _runs[r].Next)
            {
                VertexRun run = _runs[r];
                foreach (ref UIDrawVertex v in run.Record.VertexArray.AsSpan(run.Start, run.End - run.Start)) v.position += by;
            }
        }
        if (moved) MoveCount++;
        if (_changed.Count == 0) return true;
        foreach (int i in CollectionsMarshal.AsSpan(_changed))
        {
            ref Entry e = ref entries[i];
            PatchEntry(ref e, PlacedToRoot(in e));
        }
        _patched = true;
        return true;
    }

    /// <summary>
    /// The update when the tree is as the last walk found it (the same graphics drawn, in the same
    /// order and groups, none left out changed) but meshes changed size or graphics moved: every
    /// entry's place is read again from its transform, as the walk reads it, and the records are
    /// rewritten in place or rebuilt from the entries, without walking the tree. False when a
    /// graphic would be left out, clipped or rebuilt by the walk: the walk then runs.
    /// </summary>
    private bool TryRelay(in Matrix4x4 worldToRoot)
    {
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        foreach (Skipped k in CollectionsMarshal.AsSpan(_skipped))
        {
            if (k.Renderer.Version != k.Version) return false;
        }
        // An entry whose renderer and rectangle are as the last look found them still passes it.
        foreach (ref readonly Entry e in entries)
        {
            CanvasRenderer r = e.Renderer;
            if (r.Version == e.Version && (e.Place.Rect?.RectVersion ?? 0) == e.Place.RectVersion) continue;
            if (e.Record is null || e.Place.Transform.IsDestroyed || r.cull || r.IndexCount == 0 || r.hasRectClipping) return false;
            Graphic g = e.Graphic;
            if (!g.IsVerticesDirty && g.rectTransform.Rect != g.BuiltRect) return false;
        }
        SettleShifts();
        // Parents come before their children: one that neither moved itself nor sits under one
        // that moved keeps its matrix, and so do its graphics that did not move themselves.
        Span<ParentPlace> parents = CollectionsMarshal.AsSpan(_parents);
        foreach (ref ParentPlace p in parents)
        {
            Transform t = p.Transform;
            p.Moved = p.Touched || t.LocalVersion != p.LocalVersion || (p.Parent >= 0 && parents[p.Parent].Moved);
            if (p.Moved) p.ToRoot = t.LocalToWorldMatrix * worldToRoot;
            p.LocalVersion = t.LocalVersion;
            p.ChildVersion = t.ChildVersion;
            p.Shift = Vector3.Zero;
            p.Touched = false;
        }
        bool fits = true, sameKeys = true;
        _changed.Clear();
        Canvas group = entries.Length > 0 ? entries[0].Group : _canvas;
        for (int i = 0; i < entries.Length; i++)
        {
            ref Entry e = ref entries[i];
            Transform t = e.Place.Transform;
            bool moved = t.LocalVersion != e.Place.LocalVersion || (e.Place.Parent >= 0 && parents[e.Place.Parent].Moved);
            Matrix4x4 toRoot = moved ? t.LocalToWorldMatrix * worldToRoot : e.ToRoot;
            e.Place.LocalVersion = t.LocalVersion;
            e.Place.RectVersion = e.Place.Rect?.RectVersion ?? 0;
            sameKeys &= e.Group == group;
            e.Kept = e.Renderer.Version == e.Version && toRoot == e.ToRoot;
            if (e.Kept) continue;
            _changed.Add(i);
            if (!MergesAsBefore(e.Renderer, in e))
            {
                fits = false;
                sameKeys &= MergesByKeys(e.Renderer, in e);
            }
            e.ToRoot = toRoot;
        }
        foreach (ref ParentPlace p in parents)
        {
            p.Moved = false;
            p.FirstEntry = p.FirstRun = p.LastRun = -1;
        }
        if (_changed.Count > 0 && fits)
        {
            foreach (int i in CollectionsMarshal.AsSpan(_changed)) PatchEntry(ref entries[i], entries[i].ToRoot);
            _patched = true;
        }
        else if (_changed.Count > 0 && !(sameKeys && TryRepack()))
        {
            foreach (ref Entry e in entries) e.Version = e.Renderer.Version;
            _groups.Clear();
            Rebuild();
        }
        IndexParents();
        KeepStamps();
        return true;
    }

    /// <summary>
    /// Lays the records out again where graphics changed their vertex or index counts but every
    /// graphic merges by what it merged by before (one sorting group): each record keeps its
    /// graphics, a record is rewritten only from its first graphic that changed size on, and the
    /// others have their changed graphics written in place. The records come out as a rebuild
    /// makes them. False (records left for a rebuild) when a record was split for its size.
    /// </summary>
    private bool TryRepack()
    {
        ReadOnlySpan<UIDrawRecord> records = CollectionsMarshal.AsSpan(_records);
        // A record split for its size may split elsewhere now.
        for (int k = 1; k < records.Length; k++)
        {
            if (SameMerge(records[k - 1], records[k])) return false;
        }
        RebuildCount++;
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        // Changed entries in order; a record's graphics stand next to each other (one group).
        int next = 0;
        foreach (int c in CollectionsMarshal.AsSpan(_changed))
        {
            if (c < next) continue;
            ref Entry e = ref entries[c];
            CanvasRenderer r = e.Renderer;
            if (r.Mesh.Count == e.VertexCount && r.IndexCount == e.IndexCount)
            {
                PatchEntry(ref e, e.ToRoot);
                continue;
            }
            // From here to the record's end its graphics move: laid out again as a rebuild lays them.
            UIDrawRecord rec = e.Record!;
            int end = c + 1;
            while (end < entries.Length && entries[end].Record == rec) end++;
            rec.VertexCount = e.VertexOffset;
            rec.IndexCount = e.IndexOffset;
            rec.GraphicCount -= end - c;
            for (int i = c; i < end; i++)
            {
                ref Entry m = ref entries[i];
                CanvasRenderer mr = m.Renderer;
                if (rec.VertexCount + mr.Mesh.Count > ushort.MaxValue + 1)
                {
                    // Records written so far are no place to keep vertices in.
                    foreach (ref Entry k in entries) k.Kept = false;
                    return false;
                }
                m.Version = mr.Version;
                Append(rec, ref m, m.Material!, m.Texture);
            }
            next = end;
        }
        _patched = true;
        return true;
    }

    /// <summary>Two records a rebuild would have merged but for the vertex limit.</summary>
    private static bool SameMerge(UIDrawRecord a, UIDrawRecord b) =>
        a.Material == b.Material && a.Material.Shader.GrabTexture is null && a.Texture == b.Texture && a.Atlas == b.Atlas
        && a.Stencil == b.Stencil && a.StencilOp == b.StencilOp && a.ColorWrite == b.ColorWrite
        && a.HasClip == b.HasClip && a.ClipRect == b.ClipRect;

    /// <summary>True when the renderer merges by the same material, texture and clip as the entry did (whatever its counts).</summary>
    private static bool MergesByKeys(CanvasRenderer r, in Entry e) =>
        e.Record is not null && !r.cull
        && (r.material ?? Graphic.defaultGraphicMaterial) == e.Material && (r.atlas is null ? r.texture : null) == e.Texture && r.atlas == e.Atlas
        && r.hasRectClipping == e.HasClip && (!r.hasRectClipping || r.clipRect == e.Clip);

    /// <summary>True when the renderer's mesh still fits the entry's place and merges by the same material, texture and clip.</summary>
    private static bool MergesAsBefore(CanvasRenderer r, in Entry e) =>
        r.Mesh.Count == e.VertexCount && r.IndexCount == e.IndexCount && MergesByKeys(r, in e);

    /// <summary>Writes the renderer's mesh over the entry's vertices (and indices, when they changed) in its record.</summary>
    private static void PatchEntry(ref Entry e, in Matrix4x4 toRoot)
    {
        e.Renderer.WriteRootSpace(toRoot, e.Record!.VertexArray.AsSpan(e.VertexOffset, e.VertexCount));
        PatchIndices(ref e);
    }

    /// <summary>Writes the renderer's indices over the entry's when they changed, and takes its version.</summary>
    private static void PatchIndices(ref Entry e)
    {
        CanvasRenderer r = e.Renderer;
        UIDrawRecord rec = e.Record!;
        // The same indices at the same place are already written.
        if (r.IndexVersion != e.IndexVersion) WriteIndices(r, rec.IndexArray.AsSpan(e.IndexOffset, e.IndexCount), e.VertexOffset);
        e.IndexVersion = r.IndexVersion;
        e.Version = r.Version;
    }

    private static bool SameLinear(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M14 == b.M14
        && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 && a.M24 == b.M24
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M34 == b.M34 && a.M44 == b.M44;

    /// <summary>How often only moved vertices were placed again, without a walk of the tree.</summary>
    public int MoveCount { get; private set; }

    /// <summary>
    /// Rewrites in place the graphics whose mesh or place changed when they still merge the same
    /// way and keep their vertex and index counts (a colour change); false when a rebuild is needed.
    /// </summary>
    private bool TryPatch()
    {
        ReadOnlySpan<Scan> scan = CollectionsMarshal.AsSpan(_scan);
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < scan.Length; i++)
        {
            ref readonly Scan a = ref scan[i];
            ref Entry b = ref entries[i];
            if (a.Version == b.Version && a.ToRoot == b.ToRoot) continue;
            if (!MergesAsBefore(a.Renderer, in b)) return false;
        }
        for (int i = 0; i < scan.Length; i++)
        {
            ref readonly Scan a = ref scan[i];
            ref Entry b = ref entries[i];
            if (a.Version == b.Version && a.ToRoot == b.ToRoot) continue;
            b.ToRoot = a.ToRoot;
            PatchEntry(ref b, a.ToRoot);
        }
        _patched = true;
        return true;
    }

    private static void WriteIndices(CanvasRenderer r, Span<ushort> dst, int baseVertex)
    {
        ReadOnlySpan<int> src = CollectionsMarshal.AsSpan(r.Indices);
        dst = dst[..src.Length];
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Eight at a time: moved by the base, then cut to 16 bits as the cast below cuts them.
            Vector128<int> by = Vector128.Create(baseVertex);
            ref int from = ref MemoryMarshal.GetReference(src);
            ref ushort to = ref MemoryMarshal.GetReference(dst);
            for (; i + 8 <= src.Length; i += 8)
            {
                Vector128<uint> lo = (Vector128.LoadUnsafe(ref from, (nuint)i) + by).AsUInt32();
                Vector128<uint> hi = (Vector128.LoadUnsafe(ref from, (nuint)(i + 4)) + by).AsUInt32();
                Vector128.Narrow(lo, hi).StoreUnsafe(ref to, (nuint)i);
            }
        }
        for (; i < src.Length; i++) dst[i] = (ushort)(src[i] + baseVertex);
    }

    /// <summary>How often records were rewritten in place instead of rebuilt.</summary>
    public int PatchCount { get; private set; }

    private void Collect(Transform t, Canvas group, in Matrix4x4 worldToRoot, ref int depth, int maskDepth, Rect? clip, int parentSlot)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (t != _canvas.Transform)
        {
            Canvas? nested = so.GetComponent<Canvas>();
            // A disabled canvas hides everything under it.
            if (nested is not null && !nested.Enabled) return;
            if (nested is not null && nested.IsActiveAndEnabled && nested.overrideSorting) group = nested;
        }
        List<Component> comps = so.ComponentList;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask m && m.MaskEnabled()) mask = m;
            else if (comps[i] is RectMask2D rm && rm.IsActiveAndEnabled) clip = Intersect(clip, RootRect(rm.rectTransform, t.LocalToWorldMatrix * worldToRoot));
        }
        if (clip is not null) _anyClip = true;
        Matrix4x4 toRoot = t.LocalToWorldMatrix * worldToRoot;
        var place = new Place
        {
            Transform = t,
            Rect = t as RectTransform,
            Parent = parentSlot,
            LocalVersion = t.LocalVersion,
            RectVersion = (t as RectTransform)?.RectVersion ?? 0,
        };
        Graphic? maskGraphic = mask?.graphic;
        int childMaskDepth = mask is null ? maskDepth : maskDepth + 1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.depth = depth++;
            // A new parent can change the size without telling the graphic: made again now.
            if (!g.IsVerticesDirty && g.rectTransform.Rect != g.BuiltRect)
            {
                g.SetVerticesDirty();
                g.Rebuild(CanvasUpdate.PreRender);
                CanvasUpdateRegistry.UnregisterGraphic(g);
            }
            CanvasRenderer? r = g.canvasRenderer;
            if (r is null) continue;
            if (r.cull || r.IndexCount == 0)
            {
                _skipped.Add(new Skipped(r, r.Version));
                continue;
            }
            if (r.hasRectClipping && !r.MaskClip) _anyClip = true;
            bool maskable = g is MaskableGraphic { maskable: true };
            if (clip is { } c && maskable)
            {
                // Wholly outside the clipping: no record at all.
                if (!RootRect(g.rectTransform, toRoot).Overlaps(c)) continue;
                r.EnableRectClipping(c);
                r.MaskClip = true;
            }
            else if (r.MaskClip)
            {
                // Clipping this walk set before; clipping set by other code stays.
                r.DisableRectClipping();
                r.MaskClip = false;
            }
            Stencil stencil = g == maskGraphic
                ? new Stencil(maskDepth, UIStencilOp.Write, mask!.showMaskGraphic)
                : maskable && maskDepth > 0 ? new Stencil(maskDepth, UIStencilOp.Test, true) : Stencil.None;
            // The rectangle again: the rebuild above may have bumped it.
            place.RectVersion = place.Rect?.RectVersion ?? 0;
            _scan.Add(new Scan { Graphic = g, Renderer = r, Version = r.Version, ToRoot = toRoot, Group = group, Stencil = stencil, Place = place });
        }
        int slot = -1;
        if (t.ChildCount > 0)
        {
            slot = _parents.Count;
            _parents.Add(new ParentPlace
            {
                Transform = t, ToRoot = toRoot, Parent = parentSlot, LocalVersion = t.LocalVersion, ChildVersion = t.ChildVersion,
                FirstEntry = -1, FirstRun = -1, LastRun = -1,
            });
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), group, worldToRoot, ref depth, childMaskDepth, clip, slot);
        if (maskGraphic is not null && maskGraphic.canvasRenderer is { cull: false } mr && mr.IndexCount > 0)
        {
            // Back to the parent's reference once the children are drawn.
            _scan.Add(new Scan { Graphic = maskGraphic, Renderer = mr, Version = mr.Version, ToRoot = toRoot, Group = group, Stencil = new Stencil(childMaskDepth, UIStencilOp.Restore, false), Place = place });
        }
    }

    private static Rect RootRect(RectTransform rt, in Matrix4x4 toRoot)
    {
        Rect r = rt.Rect;
        Vector3 a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), toRoot), b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), toRoot);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o) return inner;
        float xMin = MathF.Max(o.xMin, inner.xMin), yMin = MathF.Max(o.yMin, inner.yMin);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, MathF.Min(o.xMax, inner.xMax)), MathF.Max(yMin, MathF.Min(o.yMax, inner.yMax)));
    }

    private void Rebuild()
    {
        RebuildCount++;
        // Taken back in the same order, so a graphic landing where it was finds its vertices and indices there.
        for (int i = _records.Count - 1; i >= 0; i--) _pool.Add(_records[i]);
        _records.Clear();
        // Groups in sorting order; the entries of a group keep their depth order.
        for (int i = 0; i < _entries.Count; i++)
        {
            Canvas g = _entries[i].Group;
            bool known = false;
            foreach ((Canvas c, _, _) in _groups) known |= c == g;
            if (!known) _groups.Add((g, i, i));
        }
        _groups.Sort(static (a, b) =>
        {
            int c = a.Canvas.sortingLayerID.CompareTo(b.Canvas.sortingLayerID);
            if (c == 0) c = a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder);
            return c == 0 ? a.Start.CompareTo(b.Start) : c;
        });
        foreach ((Canvas group, _, _) in _groups)
        {
            UIDrawRecord? current = null;
            Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
            for (int i = 0; i < entries.Length; i++)
            {
                ref Entry e = ref entries[i];
                if (e.Group != group) continue;
                CanvasRenderer r = e.Renderer;
                Material mat = r.material ?? Graphic.defaultGraphicMaterial;
                Texture2D? tex = r.atlas is null ? r.texture : null;
                int vertexCount = r.Mesh.Count;
                // A grabbing shader reads what lies under each graphic: never merged.
                if (current is null || mat.Shader.GrabTexture is not null || current.Material != mat || current.Texture != tex || current.Atlas != r.atlas
                    || current.Stencil != e.Stencil.Ref || current.StencilOp != e.Stencil.Op || current.ColorWrite != e.Stencil.ColorWrite
                    || current.HasClip != r.hasRectClipping || (r.hasRectClipping && current.ClipRect != r.clipRect)
                    || current.VertexCount + vertexCount > ushort.MaxValue + 1)
                {
                    current = NewRecord(group, mat, tex, r, e.Stencil);
                }
                Append(current, ref e, mat, tex);
            }
        }
    }

    private UIDrawRecord NewRecord(Canvas group, Material mat, Texture2D? tex, CanvasRenderer r, Stencil stencil)
    {
        UIDrawRecord rec;
        if (_pool.Count > 0)
        {
            rec = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else
        {
            rec = new UIDrawRecord();
        }
        rec.Canvas = group;
        rec.RootCanvas = _canvas;
        rec.Material = mat;
        rec.Texture = tex;
        rec.Atlas = r.atlas;
        rec.HasClip = r.hasRectClipping;
        rec.ClipRect = r.hasRectClipping ? r.clipRect : default;
        rec.Stencil = stencil.Ref;
        rec.StencilOp = stencil.Op;
        rec.ColorWrite = stencil.ColorWrite;
        rec.VertexCount = 0;
        rec.IndexCount = 0;
        rec.GraphicCount = 0;
        rec.SortingLayer = group.sortingLayerID;
        rec.SortingOrder = group.sortingOrder;
        rec.SortKey = ((long)rec.SortingLayer << 32) | (uint)(rec.SortingOrder ^ int.MinValue);
        rec.LocalToWorld = _localToWorld;
        _records.Add(rec);
        return rec;
    }

    private static void Append(UIDrawRecord rec, ref Entry e, Material mat, Texture2D? tex)
    {
        CanvasRenderer r = e.Renderer;
        // Nothing else wrote this range of the record since this graphic did: earlier graphics of the
        // rebuild fill the record only up to where it starts.
        bool samePlace = e.Record == rec && e.VertexOffset == rec.VertexCount && e.VertexCount == r.Mesh.Count;
        bool keepVertices = samePlace && e.Kept;
        bool keepIndices = samePlace && e.IndexOffset == rec.IndexCount && e.IndexCount == r.IndexCount && e.IndexVersion == r.IndexVersion;
        e.Kept = false;
        e.Record = rec;
        e.VertexOffset = rec.VertexCount;
        e.VertexCount = r.Mesh.Count;
        e.IndexOffset = rec.IndexCount;
        e.IndexCount = r.IndexCount;
        e.IndexVersion = r.IndexVersion;
        e.Material = mat;
        e.Texture = tex;
        e.Atlas = r.atlas;
        e.HasClip = r.hasRectClipping;
        e.Clip = r.clipRect;
        int baseVertex = rec.VertexCount;
        int vc = baseVertex + e.VertexCount;
        if (rec.VertexArray.Length < vc) Array.Resize(ref rec.VertexArray, UILists.Room(vc));
        if (!keepVertices) r.WriteRootSpace(e.ToRoot, rec.VertexArray.AsSpan(baseVertex, e.VertexCount));
        int ic = rec.IndexCount + r.IndexCount;
        if (rec.IndexArray.Length < ic) Array.Resize(ref rec.IndexArray, UILists.Room(ic));
        if (!keepIndices) WriteIndices(r, rec.IndexArray.AsSpan(rec.IndexCount, r.IndexCount), baseVertex);
        rec.VertexCount = vc;
        rec.IndexCount = ic;
        rec.GraphicCount++;
    }
}
