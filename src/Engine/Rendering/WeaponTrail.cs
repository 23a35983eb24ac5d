using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A ribbon swept by a blade: while active, each late step samples the world positions of
/// <see cref="StartPoint"/> and <see cref="EndPoint"/> into a ring of <see cref="SegmentCount"/>
/// samples and rebuilds the ribbon mesh in place (newest first, fading out with age over
/// <see cref="Lifetime"/>). The ribbon is drawn by a renderer of its own, on a root object in
/// world space on the layer of the trail's object, with <see cref="Material"/> (a transparent
/// one: the trail joins the transparent queue). Once built, a step allocates nothing.
/// </summary>
public sealed class WeaponTrail : Behaviour
{
    public const string RibbonObjectName = "WeaponTrailRibbon";

    private Sample[] _ring = [];
    private int _head;
    private int _count;
    private Vector3[] _vertices = [];
    private Color32[] _colors = [];
    private Vector4[] _uvs = [];
    private Mesh? _mesh;
    private SceneObject? _ribbon;
    private MeshRenderer? _renderer;
    private bool _active;

    public Transform? StartPoint { get; set; }
    public Transform? EndPoint { get; set; }

    /// <summary>The ribbon's material; it is given to the ribbon's renderer at <see cref="Init"/> and when set later.</summary>
    public Material? Material
    {
        get => field;
        set
        {
            field = value;
            if (_renderer.IsAlive()) _renderer!.SharedMaterial = value;
        }
    }

    /// <summary>Samples kept (at least 2); taken at <see cref="Init"/>.</summary>
    public int SegmentCount { get; set; } = 24;

    /// <summary>Seconds a sample lives: its alpha falls from 1 to 0 over it.</summary>
    public float Lifetime { get; set; } = 0.3f;

    /// <summary>Sampling and drawing.</summary>
    public bool IsActive => _active;

    /// <summary>Samples in the ring now (a fresh activation starts from none).</summary>
    public int SampleCount => _count;

    /// <summary>The ribbon mesh: two vertices a sample (start, end), newest first.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The ribbon's own object (null before <see cref="Init"/>).</summary>
    public SceneObject? Ribbon => _ribbon;

    /// <summary>Builds the ring, the mesh and the ribbon's renderer; a second call rebuilds them for a new <see cref="SegmentCount"/>.</summary>
    public void Init()
    {
        int n = System.Math.Max(SegmentCount, 2);
        _ring = new Sample[n];
        _vertices = new Vector3[n * 2];
        _colors = new Color32[n * 2];
        _uvs = new Vector4[n * 2];
        var triangles = new int[(n - 1) * 12];
        for (int i = 0, t = 0; i < n - 1; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            // Both windings: a blade sweeps either way round.
            triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
            triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
            triangles[t++] = b; triangles[t++] = d; triangles[t++] = c;
        }
        _mesh ??= new Mesh("WeaponTrail");
        _mesh.Clear();
        _mesh.Vertices = _vertices;
        _mesh.Colors = _colors;
        _mesh.SetUVs(0, _uvs);
        _mesh.SetTriangles(triangles, 0);
        if (!_ribbon.IsAlive())
        {
            _ribbon = new SceneObject(RibbonObjectName);
            _ribbon.AddComponent<MeshFilter>().Mesh = _mesh;
            _renderer = _ribbon.AddComponent<MeshRenderer>();
        }
        _ribbon!.Layer = SceneObject.Layer;
        _renderer!.SharedMaterial = Material;
        _head = _count = 0;
        _ribbon.SetActive(_active && IsActiveAndEnabled);
    }

    /// <summary>Starts a fresh ribbon (the samples of an earlier activation are dropped).</summary>
    public void Activate()
    {
        if (_ring.Length == 0) Init();
        _active = true;
        _head = _count = 0;
        RebuildMesh();
        if (_ribbon.IsAlive()) _ribbon!.SetActive(IsActiveAndEnabled);
    }

    public void Deactivate()
    {
        _active = false;
        _head = _count = 0;
        if (_ribbon.IsAlive()) _ribbon!.SetActive(false);
    }

    protected internal override void LateUpdate()
    {
        if (!_active || _ring.Length == 0) return;
        if (StartPoint.IsAlive() && EndPoint.IsAlive())
        {
            _head = (_head + 1) % _ring.Length;
            _ring[_head] = new Sample(StartPoint!.Position, EndPoint!.Position, Time.GameTime);
            if (_count < _ring.Length) _count++;
        }
        if (_ribbon.IsAlive()) _ribbon!.Layer = SceneObject.Layer;
        RebuildMesh();
    }

    /// <summary>The ribbon from the samples that are still alive; the rest collapse onto the oldest live one, clear.</summary>
    private void RebuildMesh()
    {
        if (_mesh is null || _ring.Length == 0) return;
        float now = Time.GameTime;
        float life = Lifetime > 0f ? Lifetime : float.Epsilon;
        int live = 0;
        for (int i = 0; i < _count; i++)
        {
            Sample s = _ring[(_head - i + _ring.Length) % _ring.Length];
            float age = now - s.Time;
            if (age > life) break;
            float alpha = 1f - age / life;
            _vertices[i * 2] = s.Start;
            _vertices[i * 2 + 1] = s.End;
            var c = new Color32(255, 255, 255, (byte)MathF.Round(Mathf.Clamp01(alpha) * 255f));
            _colors[i * 2] = _colors[i * 2 + 1] = c;
            float u = _count > 1 ? (float)i / (_ring.Length - 1) : 0f;
            _uvs[i * 2] = new Vector4(u, 0f, 0f, 0f);
            _uvs[i * 2 + 1] = new Vector4(u, 1f, 0f, 0f);
            live++;
        }
        // Dead samples leave the ring so a trail at rest fades to nothing.
        _count = live;
        Vector3 restStart = live > 0 ? _vertices[(live - 1) * 2] : StartPoint.IsAlive() ? StartPoint!.Position : Vector3.Zero;
        Vector3 restEnd = live > 0 ? _vertices[(live - 1) * 2 + 1] : restStart;
        for (int i = live; i < _ring.Length; i++)
        {
            _vertices[i * 2] = restStart;
            _vertices[i * 2 + 1] = restEnd;
            _colors[i * 2] = _colors[i * 2 + 1] = default;
            _uvs[i * 2] = new Vector4(1f, 0f, 0f, 0f);
            _uvs[i * 2 + 1] = new Vector4(1f, 1f, 0f, 0f);
        }
        _mesh.Vertices = _vertices;
        _mesh.Colors = _colors;
        _mesh.SetUVs(0, _uvs);
    }

    protected internal override void OnEnable()
    {
        if (_ribbon.IsAlive()) _ribbon!.SetActive(_active);
    }

    protected internal override void OnDisable()
    {
        if (_ribbon.IsAlive()) _ribbon!.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (_ribbon.IsAlive()) Destroy(_ribbon!);
        if (_mesh.IsAlive()) Destroy(_mesh!);
        _ribbon = null;
        _renderer = null;
        _mesh = null;
    }

    private readonly record struct Sample(Vector3 Start, Vector3 End, float Time);
}
