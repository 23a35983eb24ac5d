using System.Numerics;
using Client.Assets;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Render;

/// <summary>One flower quad and its bend, written into its mesh's third uv channel.</summary>
public sealed class GrassBlade(SceneObject grassObject, Mesh mesh)
{
    public const float NoTarget = float.MinValue;

    public SceneObject GrassObject { get; } = grassObject;
    public Mesh Mesh { get; } = mesh;
    public float Bend { get; set; } = -0.01f;
    public float BendTarget { get; set; } = NoTarget;
}

/// <summary>
/// Flower and grass quads placed by Lua, filed by a grid key of their position; a push on a cell
/// bends every quad of it up to a strength and lets it spring back, frame by frame. The bend goes
/// into uv channel 2 (x - 1 on the top vertices), which the flower shader reads.
/// </summary>
[LuaBind(Base = typeof(Singleton<GrassManager>))]
public sealed class GrassManager : Singleton<GrassManager>, IRunService
{
    public const string RootName = "flower_root";
    public const string GrassObjectName = "bofu_flower";
    public const string FlowerShader = "R9/Scene/Flower";
    public const string FlowerTexture = "textures/flowers.png";
    private const float Rise = 0.4f, Fall = 0.04f, BendY = 161f;

    private static SceneObject? s_root;

    private readonly Dictionary<string, List<GrassBlade>> m_grassMap = new(StringComparer.Ordinal);
    private Texture2D? m_flowerTexture;
    private Material? m_flowerMaterial;

    /// <summary>The source of the sizes, offsets and turns; replaceable for a repeatable run.</summary>
    [LuaIgnore]
    public Random Rng { get; set; } = Random.Shared;

    [LuaIgnore]
    public IReadOnlyDictionary<string, List<GrassBlade>> GrassMap => m_grassMap;

    [LuaIgnore]
    public static SceneObject? Root => s_root.IsAlive() ? s_root : null;

    /// <summary>"x:-z", each rounded to the nearest integer, halves to even.</summary>
    [LuaIgnore]
    public static string GridKey(float x, float z) =>
        string.Concat(((int)MathF.Round(x, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture), ":",
            ((int)MathF.Round(-z, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void CreateGrass(Vector3 position)
    {
        // Grass asked for before the first scene change still gets its root.
        if (!s_root.IsAlive()) CreateRoot();
        string key = GridKey(position.X, position.Z);
        var obj = new SceneObject(GrassObjectName);
        obj.Transform.SetParent(s_root!.Transform, false);
        float width = Range(1.5f, 2f), height = Range(1f, 2.5f);
        Mesh mesh = BuildGrassMesh(width, height);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        if (m_flowerMaterial is null || !m_flowerMaterial.IsAlive() || m_flowerTexture is null || !m_flowerTexture.IsAlive())
        {
            Shader? shader = ShaderManager.Instance.FindShader(FlowerShader, true);
            m_flowerMaterial = shader is null ? null : new Material(shader) { Name = "flower" };
            m_flowerTexture = SyncResLoader.LoadTexture(FlowerTexture, false, SyncResLoader.DefaultFallbackTexture);
            if (m_flowerMaterial is not null) m_flowerMaterial.MainTexture = m_flowerTexture;
        }
        obj.AddComponent<MeshRenderer>().SharedMaterial = m_flowerMaterial;
        float r1 = Range(-1f, 1f), r2 = Range(-1f, 1f);
        obj.Transform.Position = new Vector3(position.X + r1, position.Y + r2, position.Z - r2);
        obj.Transform.Rotation = Rotation.Euler(60f, 0f, 0f);
        obj.Transform.LocalRotation *= Rotation.Euler(0f, Rng.Next(-30, 30), 0f);
        if (!m_grassMap.TryGetValue(key, out List<GrassBlade>? list)) m_grassMap[key] = list = [];
        list.Add(new GrassBlade(obj, mesh));
    }

    /// <summary>Bends every quad of the cell towards the strength; a later push replaces the target.</summary>
    public void AddForce(int x, int y, float strength)
    {
        if (!m_grassMap.TryGetValue(string.Concat(x.ToString(System.Globalization.CultureInfo.InvariantCulture), ":", y.ToString(System.Globalization.CultureInfo.InvariantCulture)), out List<GrassBlade>? list)) return;
        foreach (GrassBlade blade in list) blade.BendTarget = strength;
    }

    /// <summary>One frame of the bends: rise by 0.4 towards the target, else fall by 0.04 to rest.</summary>
    public void Update()
    {
        foreach (List<GrassBlade> list in m_grassMap.Values)
        {
            foreach (GrassBlade blade in list)
            {
                float bend = blade.Bend;
                if (bend < blade.BendTarget)
                {
                    bend += Rise;
                    if (blade.BendTarget < bend) blade.BendTarget = GrassBlade.NoTarget;
                }
                else if (bend > 0f)
                {
                    bend -= Fall;
                }
                else
                {
                    continue;
                }
                blade.Bend = bend;
                if (blade.Mesh.IsAlive()) WriteBend(blade.Mesh, bend);
            }
        }
    }

    /// <summary>Destroys every quad and makes the root (kept across scene loads) when it is missing.</summary>
    public void ChangeNewScene()
    {
        foreach (List<GrassBlade> list in m_grassMap.Values)
        {
            foreach (GrassBlade blade in list)
            {
                if (blade.GrassObject.IsAlive()) EngineObject.Destroy(blade.GrassObject);
                if (blade.Mesh.IsAlive()) EngineObject.Destroy(blade.Mesh);
            }
        }
        m_grassMap.Clear();
        if (!s_root.IsAlive()) CreateRoot();
    }

    void IRunService.Release() => OnDestroy();

    [LuaIgnore]
    public void OnDestroy()
    {
        ChangeNewScene();
        if (s_root.IsAlive()) EngineObject.Destroy(s_root);
        s_root = null;
    }

    /// <summary>The quad: bottom edge on the ground, its sway factors in uv channel 1 and the tangents, the bend in uv channel 2.</summary>
    [LuaIgnore]
    public Mesh BuildGrassMesh(float width, float height)
    {
        float a = Range(0.8f, 1.2f) * 0.2f * height / 2.5f, b = Range(0.8f, 1.2f) * 90f;
        var bottom = new Vector4(0f, 0.93f, 1.01f, 0f);
        var top = new Vector4(1f, a, b, 0f);
        var topTangent = new Vector4(1f, 0.77f, 60.5f, 0f);
        var mesh = new Mesh("ScriptedMesh")
        {
            Vertices = [new(-width / 2f, 0f, 0f), new(width / 2f, 0f, 0f), new(width / 2f, height, 0f), new(-width / 2f, height, 0f)],
            Tangents = [bottom, bottom, topTangent, topTangent],
        };
        mesh.SetUVs(0, [new Vector2(0.01f, 0.01f), new Vector2(0.1875f, 0.01f), new Vector2(0.1875f, 0.1875f), new Vector2(0.01f, 0.1875f)]);
        mesh.SetUVs(1, [bottom, bottom, top, top]);
        mesh.SetUVs(2, [new Vector2(1f, BendY), new Vector2(1f, BendY), new Vector2(1f, BendY), new Vector2(1f, BendY)]);
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Rewrites the channel in place: the mesh uploads it again, nothing is allocated.</summary>
    private static void WriteBend(Mesh mesh, float bend)
    {
        Vector4[] uvs = mesh.GetUVs(2);
        if (uvs.Length != 4) return;
        uvs[0] = uvs[1] = new Vector4(1f, BendY, 0f, 0f);
        uvs[2] = uvs[3] = new Vector4(1f + bend, BendY, 0f, 0f);
        mesh.SetUVs(2, uvs);
    }

    private float Range(float min, float max) => min + (max - min) * Rng.NextSingle();

    private static void CreateRoot()
    {
        s_root = new SceneObject(RootName);
        EngineObject.DontDestroyOnLoad(s_root);
    }
}
