using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Tweening;

/// <summary>How a path runs through its points.</summary>
public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear = 0,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom = 1,
}

/// <summary>The space a path lives in; it would orient a follower looking along the path, which no tween asks for yet, so the position is always full 3D.</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sidescroller2D = 3,
}

/// <summary>
/// Moves a transform from where it is when the tween starts through the points, at an even
/// speed along the path's length, ending exactly on the last point. Curves are measured with
/// <see cref="Resolution"/> samples per stretch between two points.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private Vector3[] _samples = [];
    private float[] _distances = [];

    internal PathTween(Transform transform, Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode, int resolution, Color? gizmoColor)
    {
        _transform = transform;
        _waypoints = (Vector3[])waypoints.Clone();
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        PathType = pathType;
        PathMode = pathMode;
        Resolution = System.Math.Max(1, resolution);
        GizmoColor = gizmoColor;
        SetTarget(transform);
    }

    public PathType PathType { get; }
    public PathMode PathMode { get; }
    public int Resolution { get; }

    /// <summary>Colour for drawing the path in a debug view; nothing draws it yet.</summary>
    public Color? GizmoColor { get; }

    /// <summary>The points the path goes through (the start position not included).</summary>
    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    /// <summary>Length of the path, known once the tween started.</summary>
    public float PathLength => _distances.Length == 0 ? 0f : _distances[^1];

    private protected override void Startup()
    {
        var points = new Vector3[_waypoints.Length + 1];
        points[0] = _transform.Position;
        _waypoints.CopyTo(points, 1);
        _samples = PathType == PathType.CatmullRom ? SampleCurve(points, Resolution) : points;
        _distances = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _distances[i] = _distances[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    private protected override void Render(int loop, float eased)
    {
        Vector3 first = _samples[0], last = _samples[^1];
        Vector3 p = eased == 1f ? last : eased == 0f ? first : PointAt(eased * _distances[^1]);
        if (LoopType == LoopType.Incremental && loop > 0) p += (last - first) * loop;
        _transform.Position = p;
    }

    private Vector3 PointAt(float distance)
    {
        float[] d = _distances;
        if (d[^1] <= 0f) return _samples[^1];
        int hi = Array.BinarySearch(d, distance);
        if (hi >= 0) return _samples[hi];
        hi = ~hi;
        if (hi >= d.Length) return _samples[^1];
        if (hi == 0) return _samples[0];
        float span = d[hi] - d[hi - 1];
        float f = span > 0f ? (distance - d[hi - 1]) / span : 0f;
        return Vector3.Lerp(_samples[hi - 1], _samples[hi], f);
    }

    /// <summary>Points along a uniform Catmull-Rom curve through <paramref name="points"/>; the ends are extended by reflection.</summary>
    private static Vector3[] SampleCurve(Vector3[] points, int resolution)
    {
        int segments = points.Length - 1;
        var samples = new Vector3[segments * resolution + 1];
        for (int s = 0; s < segments; s++)
        {
            Vector3 p1 = points[s], p2 = points[s + 1];
            Vector3 p0 = s > 0 ? points[s - 1] : p1 + (p1 - p2);
            Vector3 p3 = s + 2 < points.Length ? points[s + 2] : p2 + (p2 - p1);
            for (int k = 0; k < resolution; k++)
            {
                float t = (float)k / resolution;
                samples[s * resolution + k] = CatmullRom(p0, p1, p2, p3, t);
            }
        }
        // The curve ends on the last point exactly.
        samples[^1] = points[^1];
        return samples;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
