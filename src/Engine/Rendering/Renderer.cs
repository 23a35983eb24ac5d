using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// What mesh and skinned-mesh renderers share: materials per submesh (shared ones, and the
/// renderer's own copies made on first access), the property block, world bounds, visibility
/// (with the object's <see cref="IVisibilityHandler"/>s told of each change) and the sorting
/// layer and order a transparent draw joins the canvases by. Enabled renderers are in the
/// world's list the frame's draw list is collected from.
/// </summary>
public abstract class Renderer : Behaviour
{
    private protected Renderer()
    {
    }

    /// <summary>Tint of the default shader until materials exist.</summary>
    public Color Color { get; set; } = Color.white;

    private static readonly Material?[] s_none = [];
    private Material?[] _shared = s_none;
    private Material?[]? _own;

    /// <summary>
    /// The first shared material (an asset other renderers may draw too); null draws the default
    /// shader in <see cref="Color"/>. Setting it replaces the shared materials with this one and
    /// drops the renderer's own materials, so the renderer draws what it was given.
    /// </summary>
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            _shared = value is null ? s_none : [value];
            _own = null;
        }
    }

    /// <summary>How many shared materials there are, read without the copy <see cref="SharedMaterials"/> makes.</summary>
    public int SharedMaterialCount => _shared.Length;

    /// <summary>The shared materials, one a submesh (a copy of the array); setting them drops the own materials.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = value is null || value.Length == 0 ? s_none : (Material?[])value.Clone();
            _own = null;
        }
    }

    /// <summary>
    /// The renderer's own first material: on first access the shared materials are copied once
    /// for this renderer alone (the shared ones stay as they are) and the copies are drawn from
    /// then on; later accesses return the same copy. Setting it makes the given material the
    /// renderer's own first material.
    /// </summary>
    public Material? Material
    {
        get
        {
            Material?[] own = OwnMaterials();
            return own.Length > 0 ? own[0] : null;
        }
        set
        {
            Material?[] own = OwnMaterials();
            if (own.Length == 0) _own = value is null ? s_none : [value];
            else own[0] = value;
        }
    }

    /// <summary>The renderer's own materials (copied from the shared ones on first access, as <see cref="Material"/>); setting them puts the given array on this renderer alone.</summary>
    public Material?[] Materials
    {
        get => (Material?[])OwnMaterials().Clone();
        set => _own = value is null ? s_none : (Material?[])value.Clone();
    }

    /// <summary>True once the renderer draws materials of its own rather than the shared ones.</summary>
    public bool HasOwnMaterials => _own is not null;

    private Material?[] OwnMaterials()
    {
        if (_own is not null) return _own;
        var own = new Material?[_shared.Length];
        for (int i = 0; i < own.Length; i++) own[i] = _shared[i].IsAlive() ? _shared[i]!.Copy() : null;
        _own = own;
        return own;
    }

    /// <summary>The materials drawn: the own ones once made or given, else the shared ones (no copy, for the draws).</summary>
    internal Material?[] DrawnMaterials => _own ?? _shared;

    /// <summary>The material submesh <paramref name="submesh"/> draws with: submeshes past the last material draw with the last one; null for none or a destroyed one.</summary>
    internal Material? DrawnMaterial(int submesh)
    {
        Material?[] materials = DrawnMaterials;
        if (materials.Length == 0) return null;
        Material? material = materials[System.Math.Min(submesh, materials.Length - 1)];
        return material.IsAlive() ? material : null;
    }

    /// <summary>Kept by some camera's pass in the last rendered frame.</summary>
    public bool isVisible { get; internal set; }

    internal int SeenFrame = -1;

    /// <summary>The world bounds (axis aligned); empty at the origin without a mesh.</summary>
    public abstract Bounds Bounds { get; }

    private string _sortingLayerName = "Default";
    private MaterialPropertyBlock? _block;

    /// <summary>
    /// The sorting layer among the canvases' layers (<see cref="Engine.UI.SortingLayer"/>): a
    /// transparent renderer draws in the UI's order, layer then <see cref="sortingOrder"/>.
    /// An unknown name sorts as "Default".
    /// </summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = value ?? "Default";
    }

    public int sortingLayerID => Engine.UI.SortingLayer.GetLayerValueFromName(_sortingLayerName);

    public int sortingOrder { get; set; }

    /// <summary>Sorting layer, then order: the key canvas draw records sort by.</summary>
    public long SortKey => ((long)sortingLayerID << 32) | (uint)(sortingOrder ^ int.MinValue);

    /// <summary>Values drawn over the material's own for this renderer alone; null when none were set.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    public bool HasPropertyBlock() => _block is { IsEmpty: false };

    /// <summary>Copies the renderer's values into <paramref name="properties"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.Clear();
        if (_block is not null) properties.CopyFrom(_block);
    }

    /// <summary>Takes a copy of <paramref name="properties"/>; null clears the renderer's values.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.Clear();
        _block.CopyFrom(properties);
    }

    protected internal override void OnEnable() => SceneObject.World.Renderers.Add(this);

    protected internal override void OnDisable()
    {
        SceneObject.World.Renderers.Remove(this);
        // A disabled renderer is seen by no camera.
        if (isVisible) Visibility.Change(this, false);
    }

    /// <summary>The axis-aligned box around <paramref name="local"/> taken through <paramref name="toWorld"/>.</summary>
    internal static Bounds WorldBox(in Bounds local, in Matrix4x4 toWorld)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? local.min.X : local.max.X, (i & 2) == 0 ? local.min.Y : local.max.Y, (i & 4) == 0 ? local.min.Z : local.max.Z);
            Vector3 w = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }
}
