using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, one draw per submesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Tint of the default shader until materials exist.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>The material drawn with (its main texture times its colour); null draws the default shader in <see cref="Color"/>.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>Kept by some camera's pass in the last rendered frame.</summary>
    public bool isVisible { get; internal set; }

    internal int SeenFrame = -1;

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
}
