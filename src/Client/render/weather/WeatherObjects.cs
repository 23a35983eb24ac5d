using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Render;

/// <summary>Asset lookup in a loaded weather bundle: by name and type, null when missing or of another type.</summary>
public delegate EngineObject? WeatherAssets(string name, Type type);

/// <summary>The scene objects rain and snow share: templates on the "Water" layer, their copies, falling groups.</summary>
internal static class WeatherObjects
{
    public const string WaterLayer = "Water";

    /// <summary>Most copies of one template a weather makes (falling or on the ground): each is an object with a renderer.</summary>
    public const int MaxObjects = 512;

    /// <summary>Most falling groups of a weather.</summary>
    public const int MaxGroups = 16;

    /// <summary>A count from a script within the object budget.</summary>
    public static int Budget(int count) => Math.Clamp(count, 0, MaxObjects);

    public static Mesh?[] ReadMeshes(WeatherAssets assets, string prefix, int count)
    {
        var meshes = new Mesh?[Math.Max(count, 0)];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = assets(prefix + i, typeof(Mesh)) as Mesh;
        return meshes;
    }

    public static Mesh? MeshAt(Mesh?[]? meshes, int index) => meshes is { Length: > 0 } && (uint)index < (uint)meshes.Length ? meshes[index] : null;

    public static Shader? FindShader(string name) => ShaderManager.Instance.FindShader(name);

    /// <summary>A hidden-free template object: a mesh renderer with a new material of the shader and texture.</summary>
    public static SceneObject MakeTemplate(string name, string shaderName, Texture2D? texture, Mesh? mesh)
    {
        var obj = new SceneObject(name) { Layer = Layers.NameToLayer(WaterLayer) };
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        if (FindShader(shaderName) is { } shader) renderer.SharedMaterial = new Material(shader) { MainTexture = texture };
        return obj;
    }

    /// <summary>A copy sharing the template's material; its mesh is set by the caller.</summary>
    public static SceneObject Copy(SceneObject template)
    {
        var obj = new SceneObject(template.Name) { Layer = template.Layer };
        obj.AddComponent<MeshFilter>().Mesh = template.GetComponent<MeshFilter>()?.Mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = template.GetComponent<MeshRenderer>()?.SharedMaterial;
        return obj;
    }

    public static void SetMesh(Transform t, Mesh? mesh)
    {
        if (t.SceneObject.GetComponent<MeshFilter>() is { } filter) filter.Mesh = mesh;
    }

    /// <summary>
    /// The falling meshes: <paramref name="groupCount"/> groups ahead of the weather camera, 15 apart
    /// in height, and copies of the template (the template itself first) dealt round them, each with
    /// its mesh variant.
    /// </summary>
    public static void BuildFalling(Transform parent, string groupName, Vector3 camera, float ahead, int groupCount, int perGroup,
        SceneObject? template, Mesh?[]? meshes, int variants, List<Transform> groups)
    {
        int groupTotal = Math.Clamp(groupCount, 0, MaxGroups);
        for (int i = 0; i < groupTotal; i++) groups.Add(NewChild(groupName, parent, camera + new Vector3(0f, 15f * i, ahead)));
        // The product in 64 bits, then the budget: two large counts neither overflow nor pass it.
        int total = (int)Math.Min((long)groupTotal * Math.Max(perGroup, 0), MaxObjects);
        for (int i = 0; i < total && template is not null; i++)
        {
            SceneObject copy = i == 0 ? template : Copy(template);
            SetMesh(copy.Transform, MeshAt(meshes, Variant(i, variants)));
            copy.Transform.SetParent(groups[i % groupTotal], false);
            copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>
    /// The meshes on the ground (splashes, snow patches): copies of the template (itself first)
    /// under a new inactive root, at <paramref name="main"/> (the ground the main camera sees) 1 above the ground, each with its mesh
    /// variant; returns the root.
    /// </summary>
    public static SceneObject BuildGround(Transform parent, string rootName, SceneObject template, int count,
        Mesh?[]? meshes, int variants, Vector3 main, List<Transform> into)
    {
        Transform root = NewChild(rootName, parent, Vector3.Zero);
        int total = Budget(count);
        for (int i = 0; i < total; i++)
        {
            SceneObject copy = i == 0 ? template : Copy(template);
            SetMesh(copy.Transform, MeshAt(meshes, Variant(i, variants)));
            copy.Transform.SetParent(root, false);
            copy.Transform.LocalPosition = new Vector3(main.X, 1f, main.Z);
            into.Add(copy.Transform);
        }
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private static int Variant(int i, int variants) => variants > 0 ? i % variants : 0;

    // Views flatter than this, or ground farther than this, keep the ground objects under the camera.
    private const float LowestLookDown = 0.1f, FarthestGround = 100f;

    /// <summary>
    /// Where the camera's view meets the ground (y = 0): splashes and lying snow go there, so a
    /// camera that looks ahead of itself sees them; a camera looking level or up keeps them below it.
    /// </summary>
    public static Vector3 GroundInView(Transform camera)
    {
        Vector3 at = camera.Position, forward = camera.Forward;
        if (forward.Y < -LowestLookDown && at.Y > 0f)
        {
            float along = at.Y / -forward.Y;
            if (along <= FarthestGround) return new Vector3(at.X + forward.X * along, 0f, at.Z + forward.Z * along);
        }
        return new Vector3(at.X, 0f, at.Z);
    }

    public static Transform NewChild(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    /// <summary>One frame of a falling group: down its own up axis, sideways with the wind, tilted.</summary>
    public static void Fall(Transform group, float fallSpeed, float windStrength, float tilt, float dt)
    {
        group.Position -= group.Up * fallSpeed * dt;
        group.Position += group.Right * windStrength * dt;
        group.EulerAngles = new Vector3(0f, 0f, tilt);
    }

    public static float TiltOf(float windStrength, float fallSpeed) => MathF.Atan(windStrength / fallSpeed) * (180f / MathF.PI);

    /// <summary>Moves a group that fell below the bottom back to the top, over the weather camera.</summary>
    public static void Wrap(Transform group, Vector3 cameraPosition, float forward, float top, float bottom)
    {
        float y = group.Position.Y;
        group.Position = new Vector3(cameraPosition.X, top - (bottom - y), cameraPosition.Z + forward);
    }

    public static void DestroyAll(List<Transform> objects)
    {
        foreach (Transform t in objects)
        {
            if (t.IsAlive()) EngineObject.DestroyImmediate(t.SceneObject);
        }
        objects.Clear();
    }

    public static void DestroyObject(Component? c)
    {
        if (c.IsAlive()) EngineObject.DestroyImmediate(c!.SceneObject);
    }

    public static void CallSound(LuaFunction? sound)
    {
        if (sound is null || !sound.IsAlive) return;
        try
        {
            sound.Call();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("weather sound callback failed: {0}", ex.Message);
        }
    }

    /// <summary>A weather camera far from the world, drawing only the "Water" layer over the main image.</summary>
    public static Camera MakeCamera(string name, float fieldOfView, float near, float far, Vector3 position, Vector3 angles)
    {
        var obj = new SceneObject(name);
        var cam = obj.AddComponent<Camera>();
        cam.ClearFlags = Engine.Backend.CameraClearFlags.Depth;
        cam.FieldOfView = fieldOfView;
        cam.Depth = 1f;
        cam.NearClipPlane = near;
        cam.FarClipPlane = far;
        cam.CullingMask = 1 << Layers.NameToLayer(WaterLayer);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = angles;
        return cam;
    }
}

/// <summary>
/// The weather bundle's load, recorded so a second open while loading is ignored and a close while
/// loading drops what arrives. A failed load ends the record, so the weather may open again.
/// </summary>
internal sealed class WeatherBundleLoad(string bundle, string batchName)
{
    /// <summary>Replaces the bundle load in tests: gets the path and the completion (null assets: the load failed).</summary>
    internal static Action<string, Action<WeatherAssets?>>? LoadOverride;

    private int m_token;

    public bool Loading { get; private set; }

    public void Start(Action<WeatherAssets> loaded)
    {
        Loading = true;
        int token = ++m_token;
        string path = Util.GetAssetPath(bundle);
        if (LoadOverride is { } load)
        {
            load(path, assets => Arrive(token, assets, loaded));
            return;
        }
        BatchManager manager = BatchManager.instance;
        LoaderBatch batch = manager.CreateBatchLoader(b => OnBatch(token, b, loaded), null, false);
        batch.mBatchFailCallBack = _ => Arrive(token, null, loaded);
        batch.SetBatchName(batchName);
        manager.AddDependentLoaderToBatch(batch, path, null, null, 5, false);
        batch.EndAddLoader();
    }

    /// <summary>Forgets the load under way: whatever arrives later is dropped.</summary>
    public void Cancel()
    {
        Loading = false;
        m_token++;
    }

    private void OnBatch(int token, LoaderBatch batch, Action<WeatherAssets> loaded)
    {
        if (!LoaderBatch.IsValid(batch))
        {
            Arrive(token, null, loaded);
            return;
        }
        WWWLoader loader = batch.GetLoaderHandles()[0].GetLoader();
        Arrive(token, (name, type) => loader.Load(name, type), loaded);
        batch.SetRefCount(batch.GetRefCount() - 1);
    }

    private void Arrive(int token, WeatherAssets? assets, Action<WeatherAssets> loaded)
    {
        if (token != m_token || !Loading) return;
        Loading = false;
        if (assets is not null) loaded(assets);
    }
}
