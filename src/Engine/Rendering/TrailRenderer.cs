using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Leaves a ribbon behind its moving object: a point is kept wherever the object has moved
/// <see cref="minVertexDistance"/> since the last one, and lives <see cref="time"/> seconds of game
/// time. The ribbon faces the main camera, narrows from <see cref="startWidth"/> at the object to
/// <see cref="endWidth"/> at its oldest point, and blends the colours alike. It is drawn by a mesh
/// renderer on an object of its own at the world's root (the ribbon is in world coordinates),
/// which follows this component's layer, activity and lifetime.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<(Vector3 Position, float Time)> _points = [];
    private SceneObject? _drawer;
    private Mesh? _mesh;
    private Material? _material;
    private float _time = 5f;

    /// <summary>Seconds a point of the trail lives (0 or more).</summary>
    public float time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? System.Math.Max(0f, value) : 0f;
    }

    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1f, 1f, 1f, 0f);
    public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>New points are added while set; the ones there keep ageing either way.</summary>
    public bool emitting { get; set; } = true;

    public Material? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            if (_drawer.IsAlive()) _drawer!.GetComponent<MeshRenderer>()!.SharedMaterial = value;
        }
    }

    public int positionCount => _points.Count;

    /// <summary>The world position of point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>The ribbon's mesh (world coordinates); null before the first frame.</summary>
    public Mesh? RibbonMesh => _mesh;

    /// <summary>Drops every point: the trail starts afresh from where the object is.</summary>
    public void Clear()
    {
        _points.Clear();
        _mesh?.Clear();
    }

    protected internal override void OnEnable()
    {
        if (_drawer.IsAlive()) _drawer!.SetActive(true);
    }

    protected internal override void OnDisable()
    {
        if (_drawer.IsAlive()) _drawer!.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (_drawer.IsAlive()) Destroy(_drawer);
        _drawer = null;
        if (_mesh.IsAlive()) Destroy(_mesh);
        _mesh = null;
    }

    protected internal override void LateUpdate()
    {
        Step(Engine.Runtime.Time.GameTime);
        Rebuild();
    }

    /// <summary>Ages the points to <paramref name="now"/> and adds the object's position when it moved far enough.</summary>
    internal void Step(float now)
    {
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].Time >= _time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!emitting || _time <= 0f) return;
        Vector3 here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= minVertexDistance) _points.Add((here, now));
    }

    private void Rebuild()
    {
        EnsureDrawer();
        if (_points.Count < 2)
        {
            _mesh!.Clear();
            return;
        }
        int n = _points.Count;
        var vertices = new Vector3[n * 2];
        var colors = new Color32[n * 2];
        var uvs = new Vector2[n * 2];
        var triangles = new int[(n - 1) * 6];
        Camera? cam = Camera.Main;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _points[i].Position;
            Vector3 along = i == 0 ? _points[1].Position - p : p - _points[i - 1].Position;
            Vector3 view = cam is null ? Vector3.UnitY : cam.Transform.Position - p;
            Vector3 side = VectorMath.SafeNormalize(Vector3.Cross(along, view));
            if (side == Vector3.Zero) side = Vector3.UnitX;
            // 0 at the object (the newest point), 1 at the oldest.
            float k = n == 1 ? 0f : 1f - i / (float)(n - 1);
            float half = (startWidth + (endWidth - startWidth) * k) * 0.5f;
            vertices[i * 2] = p - side * half;
            vertices[i * 2 + 1] = p + side * half;
            Color32 c = Color.Lerp(startColor, endColor, k);
            colors[i * 2] = c;
            colors[i * 2 + 1] = c;
            uvs[i * 2] = new Vector2(k, 0f);
            uvs[i * 2 + 1] = new Vector2(k, 1f);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int v = i * 2, t = i * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 1;
            triangles[t + 5] = v + 3;
        }
        _mesh!.Clear();
        _mesh.Vertices = vertices;
        _mesh.Colors = colors;
        _mesh.SetUVs(0, uvs);
        _mesh.SetTriangles(triangles, 0);
    }

    private void EnsureDrawer()
    {
        if (!_mesh.IsAlive()) _mesh = new Mesh(Name + " trail");
        if (!_drawer.IsAlive())
        {
            _drawer = new SceneObject(Name + " trail");
            _drawer.AddComponent<MeshFilter>().Mesh = _mesh;
            _drawer.AddComponent<MeshRenderer>().SharedMaterial = _material;
        }
        SceneObject drawer = _drawer!;
        drawer.Layer = SceneObject.Layer;
        if (SceneObject.SurvivesSceneLoad && !drawer.SurvivesSceneLoad) DontDestroyOnLoad(drawer);
    }
}

/// <summary>The template fields of trail renderers.</summary>
internal static class TrailSchemas
{
    internal static void Register() => ComponentSchemas.Register<TrailRenderer>("TrailRenderer", f => f
        .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
        .Float("time", c => c.time, (c, v) => c.time = v)
        .Float("startWidth", c => c.startWidth, (c, v) => c.startWidth = v)
        .Float("endWidth", c => c.endWidth, (c, v) => c.endWidth = v)
        .Color("startColor", c => c.startColor, (c, v) => c.startColor = v)
        .Color("endColor", c => c.endColor, (c, v) => c.endColor = v)
        .Float("minVertexDistance", c => c.minVertexDistance, (c, v) => c.minVertexDistance = v)
        .Bool("emitting", c => c.emitting, (c, v) => c.emitting = v)
        .Asset<Material>("material", c => c.sharedMaterial, (c, v) => c.sharedMaterial = v));
}
