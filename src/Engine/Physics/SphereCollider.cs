using System.Numerics;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// A sphere given by centre and radius in its object's local space. It stays a sphere under
/// non-uniform scale: the radius grows with the largest scale axis.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Centre and radius in world space.</summary>
    public (Vector3 Center, float Radius) WorldSphere
    {
        get
        {
            Vector3 s = Vector3.Abs(Transform.LossyScale);
            return (Transform.TransformPoint(Center), MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        bounds = new Bounds(Center, new Vector3(MathF.Abs(Radius) * 2f));
        return true;
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        (Vector3 c, float r) = WorldSphere;
        if (!(r > 0f)) return false;
        Vector3 m = origin - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // Starting inside: no hit.
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, direction);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        Vector3 p = origin + direction * t;
        hit = new RaycastHit(p, VectorMath.SafeNormalize(p - c), t, this);
        return true;
    }
}
