using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Model;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Runtime;

namespace Client.Render;

/// <summary>
/// Floats its object on water: the collider is approximated at start by a few voxel centres;
/// each physics step lifts the body at every voxel below the water surface, damped by that
/// point's velocity and varied by a random factor so the body bobs. Meeting water hands the
/// object's model to physics, leaving it hands the model back. Sits on template objects.
/// </summary>
public sealed class Buoyancy : Behaviour, ITriggerHandler
{
    private const float WaterDensity = 1000f;
    private const float DampingPerMass = 0.1f;
    private const float WaterProbeHeight = 500f;
    private const float PhysicsStepOnWater = 0.02f;

    public float Density = 700f;
    public int SlicesPerAxis = 2;
    public bool IsConcave;
    public int VoxelsLimit = 16;
    public float force1 = 0.2f;
    public float force2 = 1.2f;

    private float mVoxelHalfHeight;
    private float mLocalArchimedesForce;
    private List<Vector3> mVoxels = [];
    private bool mIsMeshCollider;
    private readonly List<(Vector3 Point, Vector3 Force)> mForces = [];
    private ModelObject? mModel;
    private Rigidbody? mBody;

    /// <summary>The source of the bobbing factor; replaceable for a repeatable run.</summary>
    internal Random Rng { get; set; } = Random.Shared;

    internal float VoxelHalfHeight => mVoxelHalfHeight;
    internal float ForcePerVoxel => mLocalArchimedesForce;
    internal IReadOnlyList<Vector3> Voxels => mVoxels;
    internal IReadOnlyList<(Vector3 Point, Vector3 Force)> LastForces => mForces;

    protected override void Start()
    {
        Transform t = Transform;
        Quaternion rotation = t.Rotation;
        Vector3 position = t.Position;
        t.Rotation = Quaternion.Identity;
        t.Position = Vector3.Zero;

        Collider? collider = GetComponent<Collider>();
        if (collider is null)
        {
            collider = SceneObject.AddComponent<MeshCollider>();
            VuskLog.LogWarning("{0}", "[Buoyancy] Object \"" + SceneObject.Name + "\" had no collider. MeshCollider has been added.");
        }
        mIsMeshCollider = collider is MeshCollider;
        Bounds bounds = collider.Bounds;
        Vector3 size = bounds.size;
        mVoxelHalfHeight = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / (2f * SlicesPerAxis);

        mBody = GetComponent<Rigidbody>();
        if (mBody is null)
        {
            mBody = SceneObject.AddComponent<Rigidbody>();
            VuskLog.LogWarning("{0}", "[Buoyancy] Object \"" + SceneObject.Name + "\" had no Rigidbody. Rigidbody has been added.");
        }
        mBody.centerOfMass = t.InverseTransformPoint(bounds.center);

        mVoxels = BuildVoxels(collider, mIsMeshCollider && IsConcave);
        t.Rotation = rotation;
        t.Position = position;
        MergeVoxels(mVoxels, VoxelsLimit);
        mLocalArchimedesForce = mBody.mass / Density * MathF.Abs(Physics.gravity.Y) * WaterDensity / mVoxels.Count;
    }

    protected override void FixedUpdate()
    {
        mForces.Clear();
        if (mBody is null || mBody.IsDestroyed || mVoxels.Count == 0) return;
        float r = force1 + (force2 - force1) * Rng.NextSingle();
        var lift = new Vector3(0f, r * mLocalArchimedesForce, 0f);
        Transform t = Transform;
        foreach (Vector3 voxel in mVoxels)
        {
            Vector3 p = t.TransformPoint(voxel);
            if (!WaterHeightAt(p.X, p.Z, out float h)) continue;
            if (!(h > p.Y - mVoxelHalfHeight)) continue;
            float k = Submersion(h, p.Y, mVoxelHalfHeight);
            Vector3 force = -mBody.GetPointVelocity(p) * DampingPerMass * mBody.mass + MathF.Sqrt(k) * lift;
            mBody.AddForceAtPosition(force, p);
            mForces.Add((p, force));
        }
    }

    /// <summary>The share of the lift a voxel gets: 0 with its centre half a voxel above the water, 1 half a voxel below.</summary>
    internal static float Submersion(float waterHeight, float centreY, float halfHeight) =>
        Math.Clamp((waterHeight - centreY) / (2f * halfHeight) + 0.5f, 0f, 1f);

    /// <summary>Voxel centres of the collider's bounds grid in local space; with the concave test only those inside the mesh.</summary>
    internal List<Vector3> BuildVoxels(Collider collider, bool concave)
    {
        var points = new List<Vector3>();
        int n = SlicesPerAxis;
        Bounds bounds = collider.Bounds;
        Vector3 min = bounds.min, size = bounds.size;
        MeshCollider? mesh = concave ? collider as MeshCollider : null;
        bool wasConvex = mesh?.convex ?? false;
        if (mesh is not null) mesh.convex = false;
        for (int ix = 0; ix < n; ix++)
        {
            for (int iy = 0; iy < n; iy++)
            {
                for (int iz = 0; iz < n; iz++)
                {
                    var world = new Vector3(min.X + (ix + 0.5f) * size.X / n, min.Y + (iy + 0.5f) * size.Y / n, min.Z + (iz + 0.5f) * size.Z / n);
                    Vector3 local = Transform.InverseTransformPoint(world);
                    if (mesh is null || ContainsPoint(mesh, local)) points.Add(local);
                }
            }
        }
        if (mesh is not null)
        {
            if (points.Count == 0) points.Add(Transform.InverseTransformPoint(bounds.center));
            mesh.convex = wasConvex;
        }
        return points;
    }

    private static readonly Vector3[] s_directions = [Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>Inside when rays from all six axis directions, cast at this collider alone, reach it before the point.</summary>
    internal static bool ContainsPoint(Collider collider, Vector3 point)
    {
        foreach (Vector3 d in s_directions)
        {
            if (!collider.Raycast(new Ray(point - 1000f * d, d), out _, 1000f)) return false;
        }
        return true;
    }

    /// <summary>Merges the closest pairs into their midpoints (appended) until at most <paramref name="limit"/> points remain.</summary>
    internal static void MergeVoxels(List<Vector3> voxels, int limit)
    {
        if (limit <= 1 || voxels.Count <= 2) return;
        while (voxels.Count > limit)
        {
            (int i, int j) = ClosestPair(voxels);
            Vector3 mid = (voxels[i] + voxels[j]) * 0.5f;
            voxels.RemoveAt(j);
            voxels.RemoveAt(i);
            voxels.Add(mid);
        }
    }

    /// <summary>The closest pair i &lt; j; the first pair found wins ties.</summary>
    internal static (int I, int J) ClosestPair(List<Vector3> points)
    {
        int bi = 0, bj = 1;
        float best = Vector3.DistanceSquared(points[0], points[1]);
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
            {
                float d = Vector3.DistanceSquared(points[i], points[j]);
                if (d < best) (best, bi, bj) = (d, i, j);
            }
        }
        return (bi, bj);
    }

    /// <summary>
    /// The water surface under a point: a line test down the water layer. A point with no water
    /// under it gets no height (its voxel gets no lift) rather than a surface at -1.
    /// </summary>
    internal static bool WaterHeightAt(float x, float z, out float height)
    {
        height = 0f;
        if (!Physics.Linecast(new Vector3(x, WaterProbeHeight, z), new Vector3(x, -WaterProbeHeight, z), out RaycastHit hit, 1 << CommonConst.WaterLayer)) return false;
        height = hit.point.Y;
        return true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsWater(other) || FindModel() is not { } model) return;
        model.ChangeToPhysicWorld();
        Time.FixedDeltaTime = PhysicsStepOnWater;
    }

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
        if (IsWater(other) && FindModel() is { } model) model.ChangeToNormalWorld();
    }

    private static bool IsWater(Collider other) => other.IsAlive() && other.SceneObject.Layer == CommonConst.WaterLayer;

    private ModelObject? FindModel() => mModel ??= ModelObjectManager.Instance.GetModelObjectByObject(SceneObject);
}
