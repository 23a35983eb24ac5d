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

    protected internal override void OnEnable() => SceneObject.World.Renderers.Add(this);

    protected internal override void OnDisable()
    {
        SceneObject.World.Renderers.Remove(this);
        // A disabled renderer is seen by no camera.
        if (isVisible) Visibility.Change(this, false);
    }
}
