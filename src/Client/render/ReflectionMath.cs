using System.Numerics;

namespace Client.Render;

/// <summary>
/// Mirror and clip maths of the reflections. Matrices are in the engine's convention: points are
/// row vectors (p x view x projection), so a "row" of the usual column form is a column here.
/// </summary>
public static class ReflectionMath
{
    /// <summary>The reflection in the plane n · x + d = 0 (n a unit normal).</summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1f - 2f * x * x, -2f * x * y, -2f * x * z, 0f,
            -2f * y * x, 1f - 2f * y * y, -2f * y * z, 0f,
            -2f * z * x, -2f * z * y, 1f - 2f * z * z, 0f,
            -2f * d * x, -2f * d * y, -2f * d * z, 1f);
    }

    /// <summary>The reflection in the horizontal plane at height h.</summary>
    public static Matrix4x4 HorizontalMirror(float height)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        m.M22 = -1f;
        m.M42 = 2f * height;
        return m;
    }

    /// <summary>
    /// The plane through the point with the normal, taken into the space of the view, as
    /// (normal, distance); side -1 turns it round.
    /// </summary>
    public static Vector4 ClipPlaneInCameraSpace(Matrix4x4 view, Vector3 point, Vector3 normal, float side)
    {
        Vector3 p = Vector3.Transform(point, view);
        Vector3 n = Vector3.Normalize(Vector3.TransformNormal(normal, view)) * side;
        return new Vector4(n, -Vector3.Dot(p, n));
    }

    /// <summary>
    /// The projection with its near plane replaced by the clip plane (camera space): everything on
    /// the plane's back side is clipped away, the far plane tilts to keep depth in range.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out Matrix4x4 inverse)) return projection;
        Vector4 q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        float dot = Vector4.Dot(clipPlane, q);
        Vector4 c = dot == 0f ? Vector4.Zero : clipPlane * (2f / dot);
        // The third row of the column form is the third column here; the fourth row likewise.
        projection.M13 = c.X - projection.M14;
        projection.M23 = c.Y - projection.M24;
        projection.M33 = c.Z - projection.M34;
        projection.M43 = c.W - projection.M44;
        return projection;
    }
}
