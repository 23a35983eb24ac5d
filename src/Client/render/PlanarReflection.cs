/*
 * Gives a water surface its mirror image by rendering the scene a second time through a hidden
 * camera. A tile's call to WaterTileBeingRendered leads through RenderReflectionOnce, which makes
 * the camera when none is alive, to RenderReflection, and then binds the target to the water
 * material. LateUpdate clears the record of cameras already served, so the next frame renders
 * afresh. One reflection camera serves all viewing cameras, so its matrices, pose and mask are set
 * again for each render.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Render;

/// <summary>
/// The mirror image on a water object: one reflection camera renders the scene mirrored in the
/// object's plane and clipped at it into a half-size target, which becomes the water material's
/// reflection texture. The water tiles on the object ask for it once per frame per camera.
/// </summary>
[LuaBind(Functions = [])]
public sealed class PlanarReflection : Behaviour
{
    [LuaIgnore] public const string KeywordName = "REFLECTION_TEX";
    [LuaIgnore] public const string WaterLayerName = "Water";

    /// <summary>
    /// Layers the reflection may show. MirroredMask removes the Water layer, so water on it is not
    /// drawn into its own reflection; without such a layer the mask is used as it stands.
    /// </summary>
    [LuaIgnore] public LayerMask reflectionMask;
    [LuaIgnore] public bool reflectSkybox;
    [LuaIgnore] public Color clearColor = new(0.5f, 0.5f, 0.5f, 1f);
    [LuaIgnore] public string reflectionSampler = "_ReflectionTex";
    /// <summary>
    /// Raises the mirror plane and the clip point alike along the surface normal. For level water
    /// at height 2, d is -2.07 and both lie at height 2.07.
    /// </summary>
    [LuaIgnore] public float clipPlaneOffset = 0.07f;

    private Vector3 m_RenderingCameraPosition;
    private Camera? m_ReflectionCamera;
    /// <summary>
    /// True once a camera has been served since the last LateUpdate.
    /// </summary>
    private Dictionary<Camera, bool>? m_HelperCameras;

    /// <summary>The water material; scripts set it.</summary>
    public Material? sharedMaterial;

    private bool m_KeywordOn;

    /// <summary>The one reflection camera, once made.</summary>
    [LuaIgnore] public Camera? ReflectionCamera => m_ReflectionCamera.IsAlive() ? m_ReflectionCamera : null;

    /// <summary>Where the last camera the reflection was rendered for stood.</summary>
    [LuaIgnore] public Vector3 RenderingCameraPosition => m_RenderingCameraPosition;

    /// <summary>A tile of this water is about to be drawn by the camera.</summary>
    [LuaIgnore]
    public void WaterTileBeingRendered(Transform? tile, Camera? camera)
    {
        // The tile has no influence: the mirror plane comes from this component's own Transform.
        _ = tile;
        if (camera.IsAlive()) RenderReflectionOnce(camera!);
        // Covers a material that scripts set only after OnEnable, which skips the keyword when
        // there is none.
        if (!m_KeywordOn && sharedMaterial.IsAlive())
        {
            Shader.EnableKeyword(KeywordName);
            m_KeywordOn = true;
        }
        if (ReflectionCamera is { } reflection && sharedMaterial.IsAlive())
            sharedMaterial!.SetTexture(reflectionSampler, reflection.TargetTexture);
    }

    protected override void OnEnable()
    {
        if (!sharedMaterial.IsAlive() || m_KeywordOn) return;
        Shader.EnableKeyword(KeywordName);
        m_KeywordOn = true;
    }

    protected override void OnDisable()
    {
        if (!sharedMaterial.IsAlive() || !m_KeywordOn) return;
        Shader.DisableKeyword(KeywordName);
        m_KeywordOn = false;
    }

    protected override void LateUpdate() => m_HelperCameras?.Clear();

    private void RenderReflectionOnce(Camera camera)
    {
        m_HelperCameras ??= [];
        if (m_HelperCameras.TryGetValue(camera, out bool done) && done) return;
        // Stays false if the render throws, so the next tile tries again; an early return inside
        // RenderReflection still counts as done.
        m_HelperCameras[camera] = false;
        Camera reflection = ReflectionCamera ?? (m_ReflectionCamera = CreateReflectionCamera(camera));
        RenderReflection(camera, reflection);
        m_HelperCameras[camera] = true;
    }

    // Looked up as a single layer: the mask of names takes an array, and this runs twice a frame.
    private int MirroredMask => Layers.NameToLayer(WaterLayerName) is int water and >= 0 ? reflectionMask.Value & ~(1 << water) : reflectionMask.Value;

    private Camera CreateReflectionCamera(Camera camera)
    {
        string name = SceneObject.Name + "Reflection" + camera.SceneObject.Name;
        // A holder that already has this name is reused, along with its camera and live target.
        SceneObject holder = SceneObject.Find(name) ?? new SceneObject(name);
        Camera reflection = holder.GetComponent<Camera>() ?? holder.AddComponent<Camera>();
        reflection.AllowHDR = false;
        reflection.AllowMSAA = false;
        reflection.BackgroundColor = clearColor;
        reflection.ClearFlags = reflectSkybox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        SetReflectionCameraDefaults(reflection);
        if (!reflection.TargetTexture.IsAlive()) reflection.TargetTexture = CreateReflectionTarget(camera);
        return reflection;
    }

    private void SetReflectionCameraDefaults(Camera reflection)
    {
        reflection.CullingMask = MirroredMask;
        reflection.BackgroundColor = Color.black;
        // Keeps the engine from rendering this camera by itself; it draws only through the
        // explicit Render call.
        reflection.Enabled = false;
    }

    private static RenderTexture CreateReflectionTarget(Camera camera)
    {
        Rect px = camera.PixelRect;
        // Half the view, at least one pixel: 1920 x 1080 gives 960 x 540, and a width of 1 gives 1
        // instead of 0.
        int w = Math.Max(1, (int)MathF.Floor(px.width * 0.5f));
        int h = Math.Max(1, (int)MathF.Floor(px.height * 0.5f));
        return new RenderTexture(w, h, 24) { Name = "ReflectionTarget", hideFlags = HideFlags.DontSave };
    }

    private void RenderReflection(Camera camera, Camera? reflection)
    {
        if (!reflection.IsAlive()) return;
        // A material without the sampler could not show the result; with no material at all,
        // rendering goes on.
        if (sharedMaterial.IsAlive() && !sharedMaterial!.HasProperty(reflectionSampler)) return;

        reflection!.CullingMask = MirroredMask;
        reflection.DepthTextureMode = DepthTextureMode.None;
        reflection.BackgroundColor = Color.black;
        reflection.ClearFlags = CameraClearFlags.SolidColor;
        reflection.RenderingPath = RenderingPath.Forward;
        // These values replace the black and solid colour set just above and are what Render uses.
        reflection.BackgroundColor = clearColor;
        reflection.ClearFlags = reflectSkybox ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        if (reflectSkybox && camera.SceneObject.GetComponent<Skybox>() is { } sky)
        {
            Skybox own = reflection.SceneObject.GetComponent<Skybox>() ?? reflection.SceneObject.AddComponent<Skybox>();
            own.material = sky.material;
        }

        // Mirroring reverses triangle winding, so culling must flip too. The flag is global, so
        // every exit from here on has to reset it.
        GL.invertCulling = true;
        Transform eye = camera.Transform;
        Vector3 euler = eye.EulerAngles;
        reflection.Transform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
        reflection.Transform.Position = eye.Position;

        Vector3 pos = Transform.Position;
        Vector3 normal = Transform.Up;
        float d = -Vector3.Dot(normal, pos) - clipPlaneOffset;
        Matrix4x4 mirror = ReflectionMath.ReflectionMatrix(new Vector4(normal, d));
        m_RenderingCameraPosition = eye.Position;
        Vector3 mirroredPosition = Vector3.Transform(m_RenderingCameraPosition, mirror);
        // Row-vector order: points are mirrored first, then taken into the viewing camera's space.
        // The clip plane below reads this matrix back, so it must be set first.
        reflection.SetWorldToCameraMatrix(mirror * camera.WorldToCameraMatrix);

        Vector4 clip = ReflectionMath.ClipPlaneInCameraSpace(reflection.WorldToCameraMatrix, pos + normal * clipPlaneOffset, normal, 1f);
        Matrix4x4 oblique = ReflectionMath.CalculateObliqueMatrix(camera.ProjectionMatrix, clip);
        // Returns before the try block, so culling is reset by hand; the target keeps its earlier
        // picture.
        if (oblique.M43 == 0f)
        {
            GL.invertCulling = false;
            return;
        }
        reflection.SetProjectionMatrix(oblique);
        // Replaces the temporary pose set above before rendering.
        reflection.Transform.Position = mirroredPosition;
        reflection.Transform.EulerAngles = euler;
        try
        {
            reflection.Render();
        }
        finally
        {
            GL.invertCulling = false;
        }
    }
}
