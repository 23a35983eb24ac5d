using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Draws the renderers of its culling mask into its viewport. Cameras render in depth order,
/// lowest first; the main camera is the first enabled camera tagged "MainCamera".
/// </summary>
public sealed partial class Camera : Behaviour
{
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public int CullingMask { get; set; } = -1;

    /// <summary>Viewport in normalised screen coordinates, origin bottom-left.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>When set, every renderer this camera draws uses this shader.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>Which renderers the replacement applies to; empty means all of them.</summary>
    public string ReplacementTag { get; private set; } = "";

    public void SetReplacementShader(Shader? shader, string? replacementTag)
    {
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>When set, the camera draws into this target instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Renders the camera now, outside the frame's camera order (into its target texture when set).</summary>
    public void Render()
    {
        if (EngineLoop.Current.Renderer is FrameRenderer renderer) renderer.RenderSingle(this);
        else FrameRenderer.NoteClear(this);
    }

    /// <summary>Cameras enabled on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineLoop.Current.World.Cameras;

    public static Camera? Main
    {
        get
        {
            foreach (Camera cam in EngineLoop.Current.World.Cameras)
            {
                if (cam.IsAlive() && cam.CompareTag("MainCamera")) return cam;
            }
            return null;
        }
    }

    public Rect PixelRect
    {
        get
        {
            RenderTexture? target = TargetTexture.IsAlive() ? TargetTexture : null;
            float w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
            return new(Rect.x * w, Rect.y * h, Rect.width * w, Rect.height * h);
        }
    }

    public float Aspect
    {
        get
        {
            if (_aspectOverride is { } fixedAspect) return fixedAspect;
            Rect px = PixelRect;
            return px.height > 0f ? px.width / px.height : 1f;
        }
    }

    /// <summary>World to camera space: camera at the origin looking along +Z, no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_viewOverride is { } view0) return view0;
            Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with depth -1 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix => _projectionOverride ?? (Orthographic
        ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane));

    /// <summary>
    /// World to clip space: the projection after the world-to-camera matrix (projection x view
    /// for column vectors; here, as everywhere, points are row vectors: p x view x projection).
    /// </summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 PerspectiveProjection(float fovDegrees, float aspect, float near, float far)
    {
        float t = MathF.Tan(fovDegrees * 0.5f * Mathf.Deg2Rad);
        float range = far - near;
        return new Matrix4x4(
            1f / (aspect * t), 0f, 0f, 0f,
            0f, 1f / t, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0f, 0f, 0f,
            0f, 1f / size, 0f, 0f,
            0f, 0f, 2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 cam = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0f, 0f, cam.Z);
        Rect px = PixelRect;
        return new Vector3(px.x + (clip.X / clip.W * 0.5f + 0.5f) * px.width, px.y + (clip.Y / clip.W * 0.5f + 0.5f) * px.height, cam.Z);
    }

    /// <summary>Ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Rect px = PixelRect;
        float nx = (screen.X - px.x) / px.width * 2f - 1f;
        float ny = (screen.Y - px.y) / px.height * 2f - 1f;
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out Matrix4x4 inverse);
        Vector4 near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        Vector4 far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        Vector3 a = new Vector3(near.X, near.Y, near.Z) / near.W;
        Vector3 b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    internal CameraPass BuildPass(int screenWidth, int screenHeight)
    {
        var viewport = new RectInt(
            (int)MathF.Round(Rect.x * screenWidth), (int)MathF.Round(Rect.y * screenHeight),
            (int)MathF.Round(Rect.width * screenWidth), (int)MathF.Round(Rect.height * screenHeight));
        return new CameraPass(viewport, ClearFlags, BackgroundColor, WorldToCameraMatrix, ProjectionMatrix);
    }

    protected internal override void OnEnable() => SceneObject.World.Cameras.Add(this);

    protected internal override void OnDisable() => SceneObject.World.Cameras.Remove(this);
}
