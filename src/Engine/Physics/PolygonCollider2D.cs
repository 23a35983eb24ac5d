using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A flat polygon (points in the object's local x-y plane) with a point test in world space.</summary>
public class PolygonCollider2D : Behaviour
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2 offset { get; set; }

    /// <summary>The outline in local space, in order (copied in and out).</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set => _points = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>Whether the world point, brought into the collider's plane, lies inside the outline (even-odd rule).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsActiveAndEnabled || _points.Length < 3) return false;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 toLocal)) return false;
        Vector3 l = Vector3.Transform(new Vector3(point, 0f), toLocal);
        var p = new Vector2(l.X, l.Y) - offset;
        bool inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            Vector2 a = _points[i], b = _points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
