using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A triangle mesh in its object's local space: <see cref="SharedMesh"/>, or the object's
/// <see cref="MeshFilter"/> mesh when none is set. Casts hit front faces only (clockwise seen
/// from the front, the engine's winding).
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Marks the mesh as a convex hull; casts and contacts test the mesh's own triangles either way.</summary>
    public bool convex { get; set; }

    /// <summary>The mesh the collider uses now.</summary>
    public Mesh? EffectiveMesh
    {
        get
        {
            Mesh? mesh = SharedMesh ?? GetComponent<MeshFilter>()?.Mesh;
            return mesh.IsAlive() ? mesh : null;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        Mesh? mesh = EffectiveMesh;
        bounds = mesh?.Bounds ?? default;
        return mesh is not null && mesh.VertexCount > 0;
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Mesh? mesh = EffectiveMesh;
        if (mesh is null || mesh.VertexCount == 0) return false;
        Bounds b = mesh.Bounds;
        if (!RayBox(o, d, b.min, b.max, out float enter, out float exit, out _) || exit < 0f || enter > maxT) return false;
        return MeshBvh.For(mesh).Raycast(o, d, maxT, out t, out normal);
    }
}
