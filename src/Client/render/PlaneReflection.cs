using System.Numerics;
using Client.Host;
using Engine.Core;
using Engine.Rendering;
using Time = Engine.Runtime.Time;

namespace Client.Render;

/// <summary>
/// The reflecting floor: on the object tagged "zudang01", a disabled camera that sees only the
/// main role's layer renders, at a capped rate, the view mirrored in the horizontal plane at the
/// main role's height into a square target, which the registered floor materials sample as
/// "_ReflectionTexture". No oblique clipping: the mirrored role is drawn whole.
/// </summary>
public class PlaneReflection : Behaviour
{
    public const string PlaneTag = "zudang01";
    public const string CameraObjectName = "ReflectionCamera";
    public const string TextureName = "ReflectionTexture";
    public const string TextureProperty = "_ReflectionTexture";

    private static Vector3 s_planePosition;
    private static Matrix4x4 s_mirror = ReflectionMath.HorizontalMirror(0f);

    private bool m_Busy;
    private int m_TextureSizeInUse;
    private SceneObject? m_CameraObject;
    private RenderTexture? m_ReflectionTexture;
    public int m_TextureSize = 512;
    private Dictionary<string, Material>? m_Materials;
    public int mReflectionMapRenderTargetFPS = 30;
    private float m_LastRenderTime;
    private float m_WindowStart;
    private int m_RendersInWindow;

    /// <summary>The position the mirror follows; only its height is used.</summary>
    public static Vector3 PlanePosition => s_planePosition;

    public static void SetTransformPosition(Vector3 position) => s_planePosition = position;

    public static void SetTransformPosition(float x, float y, float z) => s_planePosition = new Vector3(x, y, z);

    /// <summary>The reflection in the plane at the followed height, as the next render uses it.</summary>
    public static Matrix4x4 MirrorMatrix
    {
        get
        {
            s_mirror.M42 = 2f * s_planePosition.Y;
            return s_mirror;
        }
    }

    public Camera? ReflectionCamera => m_CameraObject.IsAlive() ? m_CameraObject!.GetComponent<Camera>() : null;

    public RenderTexture? ReflectionTexture => m_ReflectionTexture.IsAlive() ? m_ReflectionTexture : null;

    public IReadOnlyDictionary<string, Material>? Materials => m_Materials;

    /// <summary>The reflection of the tagged floor (added on first request), or null when the scene has no such floor.</summary>
    public static PlaneReflection? GetPlaneReflection()
    {
        SceneObject? floor = SceneObject.FindWithTag(PlaneTag);
        return floor is null ? null : floor.GetOrAddComponent<PlaneReflection>();
    }

    /// <summary>Registers the first shared material of the named object's renderer as a receiver.</summary>
    public void AddMaterial(string? objectName)
    {
        SceneObject? obj = SceneObject.Find(objectName);
        Renderer? renderer = obj?.GetComponent<Renderer>();
        if (renderer is null) return;
        Material?[] shared = renderer.SharedMaterials;
        if (shared.Length == 0 || !shared[0].IsAlive()) return;
        Material material = shared[0]!;
        m_Materials ??= [];
        m_Materials.TryAdd(material.Name, material);
        if (ReflectionTexture is { } texture && material.HasProperty(TextureProperty)) material.SetTexture(TextureProperty, texture);
    }

    public void ChangeTextureSize(int size)
    {
        if (size > 0) m_TextureSize = Math.Min(size, RenderTexture.MaxSide);
    }

    public void ChangeState(bool on) => Enabled = on;

    protected override void OnDisable() => ClearAll();

    protected override void OnDestroy() => ClearAll();

    protected override void LateUpdate()
    {
        if (m_Materials is not { Count: > 0 } || m_Busy) return;
        Camera? main = Camera.Main;
        if (main is null) return;
        m_Busy = true;
        try
        {
            Camera camera = EnsureCameraAndTexture();
            CopyCameraSettings(main, camera);
            camera.SetWorldToCameraMatrix(MirrorMatrix * main.WorldToCameraMatrix);
            camera.SetProjectionMatrix(main.ProjectionMatrix);
            if (TakeRenderTurn(Time.GameTime)) camera.Render();
        }
        finally
        {
            m_Busy = false;
        }
    }

    /// <summary>
    /// At most the set number of renders a second: a render is due a step after the last one, or
    /// sooner when the current one-second window has fallen behind its share.
    /// </summary>
    internal bool TakeRenderTurn(float t)
    {
        float step = 1f / mReflectionMapRenderTargetFPS;
        if (t > m_WindowStart + 1f)
        {
            m_WindowStart = t;
            m_RendersInWindow = 0;
        }
        if (t < m_LastRenderTime + step && t <= m_WindowStart + step * m_RendersInWindow) return false;
        m_LastRenderTime = t;
        m_RendersInWindow++;
        return true;
    }

    private Camera EnsureCameraAndTexture()
    {
        Camera? camera = ReflectionCamera;
        if (camera is null)
        {
            if (m_CameraObject.IsAlive()) DestroyImmediate(m_CameraObject);
            m_CameraObject = new SceneObject(CameraObjectName);
            camera = m_CameraObject.AddComponent<Camera>();
            camera.Enabled = false;
            m_CameraObject.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            camera.UseOcclusionCulling = false;
            camera.AllowHDR = false;
            camera.AllowMSAA = false;
            camera.CullingMask = LayerMask.MaskOf(CommonConst.UserLayer);
        }
        if (ReflectionTexture is { } current && m_TextureSizeInUse == m_TextureSize) return camera;

        if (m_ReflectionTexture.IsAlive()) DestroyImmediate(m_ReflectionTexture);
        var texture = new RenderTexture(m_TextureSize, m_TextureSize, 16) { Name = TextureName, filterMode = FilterMode.Point };
        m_ReflectionTexture = texture;
        m_TextureSizeInUse = m_TextureSize;
        camera.TargetTexture = texture;
        if (m_Materials is not null)
        {
            foreach (Material material in m_Materials.Values)
            {
                if (material.IsAlive() && material.HasProperty(TextureProperty)) material.SetTexture(TextureProperty, texture);
            }
        }
        return camera;
    }

    private static void CopyCameraSettings(Camera from, Camera to)
    {
        to.FarClipPlane = from.FarClipPlane;
        to.NearClipPlane = from.NearClipPlane;
        to.Orthographic = from.Orthographic;
        to.FieldOfView = from.FieldOfView;
        // The square target would otherwise give the mirrored view an aspect of 1.
        to.SetAspect(from.Aspect);
        to.OrthographicSize = from.OrthographicSize;
        to.RenderingPath = from.RenderingPath;
    }

    /// <summary>Forgets the receivers and frees the texture and the camera at once.</summary>
    public void ClearAll()
    {
        m_Materials?.Clear();
        m_Materials = null;
        if (m_ReflectionTexture.IsAlive()) DestroyImmediate(m_ReflectionTexture);
        m_ReflectionTexture = null;
        m_TextureSizeInUse = 0;
        if (m_CameraObject.IsAlive()) DestroyImmediate(m_CameraObject);
        m_CameraObject = null;
    }
}
