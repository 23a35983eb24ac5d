using System.Numerics;
using Engine.Math;

namespace Engine.Physics;

/// <summary>A box given by centre and size in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        bounds = new Bounds(Center, Vector3.Abs(Size));
        return true;
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        t = 0f;
        normal = default;
        if (!RayBox(o, d, Center - half, Center + half, out float enter, out _, out int axis)) return false;
        // Starting inside (or on the far side): no hit.
        if (enter < 0f || enter > maxT || axis == 0) return false;
        t = enter;
        int i = System.Math.Abs(axis) - 1;
        var n = Vector3.Zero;
        n[i] = axis < 0 ? -1f : 1f;
        normal = n;
        return true;
    }
}
