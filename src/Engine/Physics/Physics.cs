using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>
/// Ray and line casts against the enabled colliders of active objects, filtered by layer mask
/// (bit i is layer i). A collider is hit at most once per cast, at its nearest point.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static readonly List<RaycastHit> s_hits = [];

    /// <summary>The acceleration of rigid bodies that use gravity, in units per second squared.</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(origin, VectorMath.SafeNormalize(direction), maxDistance, layerMask, out hit);

    /// <summary>The hit nearest to <paramref name="start"/> on the segment to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        Vector3 delta = end - start;
        float length = delta.Length();
        if (!(length > 0f))
        {
            hit = default;
            return false;
        }
        return Cast(start, delta / length, length, layerMask, out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>Every collider the ray hits within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        List<RaycastHit> hits = s_hits;
        hits.Clear();
        Vector3 origin = ray.origin, direction = ray.direction;
        if (Usable(direction, maxDistance))
        {
            List<Collider> all = EngineLoop.Current.World.Colliders;
            for (int i = 0; i < all.Count; i++)
            {
                Collider c = all[i];
                if (!Candidate(c, layerMask)) continue;
                if (c.Raycast(origin, direction, maxDistance, out RaycastHit h)) hits.Add(h);
            }
        }
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        RaycastHit[] result = hits.ToArray();
        hits.Clear();
        return result;
    }

    // Only colliders whose world bounds the cast crosses are tested in detail.
    private static bool Crosses(Collider c, Vector3 origin, Vector3 direction, float maxDistance)
    {
        Bounds b = c.Bounds;
        return Collider.RayBox(origin, direction, b.min, b.max, out float enter, out float exit, out _) && exit >= 0f && enter <= maxDistance;
    }

    private static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Usable(direction, maxDistance) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        bool found = false;
        float best = maxDistance;
        List<Collider> all = EngineLoop.Current.World.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            Collider c = all[i];
            if (!Candidate(c, layerMask) || !Crosses(c, origin, direction, best)) continue;
            if (c.Raycast(origin, direction, best, out RaycastHit h) && (!found || h.distance < best))
            {
                hit = h;
                best = h.distance;
                found = true;
            }
        }
        return found;
    }

    private static bool Usable(Vector3 direction, float maxDistance) => maxDistance >= 0f && direction != Vector3.Zero;

    private static bool Candidate(Collider c, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << (c.Layer & 31))) != 0;
}
