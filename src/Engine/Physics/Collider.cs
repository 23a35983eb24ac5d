using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// A shape that ray and line casts can hit. It counts while enabled on an active object, on
/// its object's layer, placed by its object's world transform (rotation and scale included).
/// A cast that starts inside a solid shape (box, sphere) does not hit it; meshes and height
/// fields are hit on their front faces only.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports its contacts with other colliders (see <see cref="ITriggerHandler"/>).</summary>
    public bool isTrigger { get; set; }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!TryGetLocalBounds(out Bounds local)) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(local, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The shape's box in its object's local space; false when the shape has none (no mesh).</summary>
    internal abstract bool TryGetLocalBounds(out Bounds bounds);

    /// <summary>The nearest hit of the ray on this collider alone within <paramref name="maxDistance"/>; disabled colliders are hit too.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Vector3 direction = ray.direction;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return false;
        return Raycast(ray.origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>
    /// The nearest hit along <paramref name="direction"/> (unit length, world space) within
    /// <paramref name="maxDistance"/>. The default casts in local space through the inverse of
    /// the world matrix, where distances along the ray stay the same.
    /// </summary>
    internal virtual bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) return false;
        Vector3 o = Vector3.Transform(origin, toLocal);
        Vector3 d = Vector3.TransformNormal(direction, toLocal);
        if (!RaycastLocal(o, d, maxDistance, out float t, out Vector3 localNormal)) return false;
        // The inverse transpose keeps a normal on its side of the surface under any scale.
        Vector3 normal = VectorMath.SafeNormalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(origin + direction * t, normal, t, this);
        return true;
    }

    /// <summary>Local-space cast: <paramref name="d"/> is not unit length; t counts in its units.</summary>
    internal virtual bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        return false;
    }

    protected internal override void OnEnable() => SceneObject.World.Colliders.Add(this);

    protected internal override void OnDisable() => SceneObject.World.Colliders.Remove(this);

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 min = local.min, max = local.max;
        var b = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            b.Encapsulate(Vector3.Transform(corner, m));
        }
        return b;
    }

    /// <summary>Slab test of a ray against a box: entry and exit parameters, and the axis of entry (sign-coded 1..3).</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out float tExit, out int enterAxis)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        enterAxis = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (min[i] - oi) * inv, t2 = (max[i] - oi) * inv;
            int axis = -(i + 1);
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                axis = i + 1;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        return true;
    }

    /// <summary>
    /// Ray against one triangle, front face only (front normal = cross(b - a, c - a)); t in the
    /// ray's units. Tested in local space, where a mirroring transform still keeps the side
    /// a face shows outwards its front.
    /// </summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(d, normal);
        if (facing >= 0f) return false;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-30f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }
}

/// <summary>What a cast hit: the point and surface normal (world space), the distance from the cast's start, and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    /// <summary>The transform of the collider that was hit.</summary>
    public readonly Transform? transform => collider?.Transform;
}
