using System.Numerics;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// A terrain surface from a grid of heights in its object's local space: sample (x, z) sits at
/// (x * cell width, height, z * cell length), from the local origin towards +X and +Z; each
/// cell is two triangles facing up. Casts hit it from above only.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] _heights = [];
    private float _minHeight, _maxHeight;

    /// <summary>Samples along X.</summary>
    public int CountX { get; private set; }

    /// <summary>Samples along Z.</summary>
    public int CountZ { get; private set; }

    /// <summary>Distance between samples along X and along Z (local units).</summary>
    public Vector2 CellSize { get; private set; } = Vector2.One;

    /// <summary>
    /// Sets the grid: <paramref name="heights"/> holds <paramref name="countX"/> x
    /// <paramref name="countZ"/> finite heights, row by row along Z (index z * countX + x).
    /// </summary>
    public void SetHeights(int countX, int countZ, float[] heights, Vector2 cellSize)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (countX < 2 || countZ < 2) throw new ArgumentOutOfRangeException(nameof(countX), $"A height field needs at least 2 x 2 samples, not {countX} x {countZ}.");
        if ((long)countX * countZ != heights.Length) throw new ArgumentException($"{countX} x {countZ} samples need {(long)countX * countZ} heights, not {heights.Length}.", nameof(heights));
        if (!(cellSize.X > 0f) || !(cellSize.Y > 0f) || !float.IsFinite(cellSize.X) || !float.IsFinite(cellSize.Y))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cells have a positive finite size.");
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (float h in heights)
        {
            if (!float.IsFinite(h)) throw new ArgumentException("Heights are finite numbers.", nameof(heights));
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        _heights = (float[])heights.Clone();
        CountX = countX;
        CountZ = countZ;
        CellSize = cellSize;
        _minHeight = min;
        _maxHeight = max;
    }

    /// <summary>The sample height at grid point (x, z).</summary>
    public float GetHeight(int x, int z)
    {
        if ((uint)x >= (uint)CountX || (uint)z >= (uint)CountZ) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {z}) lies outside the {CountX} x {CountZ} samples.");
        return _heights[z * CountX + x];
    }

    private Vector3 Sample(int x, int z) => new(x * CellSize.X, _heights[z * CountX + x], z * CellSize.Y);

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        bounds = default;
        if (CountX < 2) return false;
        bounds.SetMinMax(new Vector3(0f, _minHeight, 0f), new Vector3((CountX - 1) * CellSize.X, _maxHeight, (CountZ - 1) * CellSize.Y));
        return true;
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (!TryGetLocalBounds(out Bounds b)) return false;
        if (!RayBox(o, d, b.min, b.max, out float enter, out float exit, out _)) return false;
        enter = MathF.Max(enter, 0f);
        exit = MathF.Min(exit, maxT);
        if (enter > exit) return false;

        // Walk the cells under the ray in order of distance; the first cell with a hit holds the nearest.
        float cx = CellSize.X, cz = CellSize.Y;
        int lastX = CountX - 2, lastZ = CountZ - 2;
        Vector3 p = o + d * enter;
        int ix = System.Math.Clamp((int)MathF.Floor(p.X / cx), 0, lastX);
        int iz = System.Math.Clamp((int)MathF.Floor(p.Z / cz), 0, lastZ);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * cx - o.X) / d.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * cz - o.Z) / d.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : cx / MathF.Abs(d.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : cz / MathF.Abs(d.Z);
        int guard = CountX + CountZ + 2;
        while (guard-- > 0)
        {
            if (HitCell(ix, iz, o, d, maxT, out t, out normal)) return true;
            float cellExit = MathF.Min(nextX, nextZ);
            if (cellExit > exit) return false;
            if (nextX < nextZ)
            {
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                iz += stepZ;
                nextZ += deltaZ;
            }
            if (ix < 0 || ix > lastX || iz < 0 || iz > lastZ) return false;
        }
        return false;
    }

    private bool HitCell(int x, int z, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        Vector3 a = Sample(x, z), b = Sample(x, z + 1), c = Sample(x + 1, z + 1), e = Sample(x + 1, z);
        bool hit = RayTriangle(o, d, a, b, c, maxT, out t, out normal);
        if (RayTriangle(o, d, a, c, e, hit ? t : maxT, out float t2, out Vector3 n2))
        {
            t = t2;
            normal = n2;
            hit = true;
        }
        return hit;
    }
}
