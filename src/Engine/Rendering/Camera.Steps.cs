using System.Numerics;

namespace Engine.Rendering;

/// <summary>Settings copied between cameras and matrices set from outside.</summary>
public sealed partial class Camera
{
    private Matrix4x4? _viewOverride;
    private Matrix4x4? _projectionOverride;

    /// <summary>Sets the world-to-camera matrix until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public void SetWorldToCameraMatrix(Matrix4x4 view) => _viewOverride = view;

    public void ResetWorldToCameraMatrix() => _viewOverride = null;

    /// <summary>Sets the projection (oblique ones included) until <see cref="ResetProjectionMatrix"/>.</summary>
    public void SetProjectionMatrix(Matrix4x4 projection) => _projectionOverride = projection;

    public void ResetProjectionMatrix() => _projectionOverride = null;

    private float? _aspectOverride;

    /// <summary>Fixes the width-to-height ratio of the projection until <see cref="ResetAspect"/> (else the viewport's).</summary>
    public void SetAspect(float aspect) => _aspectOverride = aspect;

    public void ResetAspect() => _aspectOverride = null;

    public bool HasViewOverride => _viewOverride.HasValue;

    public bool HasProjectionOverride => _projectionOverride.HasValue;

    /// <summary>Takes every setting of the other camera, its place in the world included.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Rect = other.Rect;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        TargetTexture = other.TargetTexture;
        _viewOverride = other._viewOverride;
        _projectionOverride = other._projectionOverride;
        _aspectOverride = other._aspectOverride;
        DepthTarget = other.DepthTarget;
        if (other.ReplacementShader is { } shader) SetReplacementShader(shader, other.ReplacementTag);
        else ResetReplacementShader();
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }
}

public sealed partial class Camera
{
    /// <summary>Screen pixel (origin bottom-left) to the world point at <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Engine.Math.Ray ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Matrix4x4 view = WorldToCameraMatrix;
        float z0 = Vector3.Transform(ray.origin, view).Z;
        float dz = Vector3.TransformNormal(ray.direction, view).Z;
        if (MathF.Abs(dz) < 1e-12f) return ray.origin;
        return ray.origin + ray.direction * ((screen.Z - z0) / dz);
    }
}

public sealed partial class Camera
{
    /// <summary>The depth buffer the camera draws with when it has a colour target: that target's instead of the colour target's own.</summary>
    public RenderTexture? DepthTarget { get; private set; }

    /// <summary>Draws colour into one target and depth into another (a depth target shaders can read afterwards).</summary>
    public void SetTargetBuffers(RenderTexture? colour, RenderTexture? depth)
    {
        TargetTexture = colour;
        DepthTarget = colour is null ? null : depth;
    }
}
