using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, one draw per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The filter's mesh, when there is a live one.</summary>
    internal Mesh? DrawnMesh => SceneObject.GetComponent<MeshFilter>()?.Mesh is { } mesh && mesh.IsAlive() ? mesh : null;

    /// <summary>The mesh's bounds through the renderer's transform.</summary>
    public override Bounds Bounds =>
        DrawnMesh is { } mesh ? WorldBox(mesh.Bounds, Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
