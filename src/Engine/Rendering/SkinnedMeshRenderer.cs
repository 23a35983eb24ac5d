using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>How many bones may move one vertex: 0 lets the mesh's own four count.</summary>
public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}

/// <summary>
/// One submesh of a skinned renderer drawn by a built-in program (a material of our shader
/// format draws as a <see cref="RendererDraw"/> with the palette): the palette (bone to world times bind pose, see
/// <see cref="Skinning"/>) of <see cref="BoneCount"/> bones, so the vertices come out in world
/// space and the draw's model matrix is the identity. Up to <see cref="SkinnedMeshRenderer.GpuBoneLimit"/>
/// bones a GPU device skins in its vertex shader; above that, and on a device without
/// skinning, the renderer's CPU-deformed copy is drawn instead.
/// </summary>
public readonly record struct SkinnedDraw(SkinnedMeshRenderer Renderer, Mesh Mesh, int Submesh, Material? Material, Shader Shader, Color Tint, Texture2D? Texture, float[] Palette, int BoneCount)
{
    public ReadOnlySpan<float> PaletteSpan => Palette.AsSpan(0, BoneCount * Skinning.FloatsPerBone);

    public bool FitsGpu => BoneCount is > 0 and <= SkinnedMeshRenderer.GpuBoneLimit;
}

/// <summary>
/// Draws a mesh deformed by bones: each vertex follows up to four bones by its weights, from
/// the pose the mesh's bind poses describe. The bones are transforms of the model (set, or bound
/// by path below a root); <see cref="LocalBounds"/> lie in the root bone's space and decide
/// visibility, and a renderer outside the view is not drawn. Materials, property block, sorting
/// and visibility handlers are the <see cref="Renderer"/>'s, and the draws sort with the mesh
/// renderers'. The skinning phase, after late update so the palette sees the frame's last bone
/// moves, writes the palette of every renderer seen in the last frame (every one with
/// <see cref="UpdateWhenOffscreen"/>) into an array kept between frames.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones a vertex shader's palette holds (64 3x4 matrices: 192 vec4).</summary>
    public const int GpuBoneLimit = 64;

    private Mesh? _mesh;
    private Transform?[] _bones = [];
    private Bounds _localBounds;
    private bool _boundsSet;
    private SkinQuality _quality;
    private float[] _palette = [];
    private int _paletteFrame = -1;
    private BoneWeight[]? _weights;
    private int _weightsVersion = -1, _weightsBones = -1;
    private SkinQuality _weightsQuality;
    private Mesh? _deformed;
    private int _deformedFrame = -1, _deformedSource = -1;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _weights = null;
            _paletteFrame = -1;
        }
    }

    /// <summary>The bones, in the order of the mesh's bone indices and bind poses (a copy; setting takes one).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = value is null ? [] : (Transform?[])value.Clone();
            _paletteFrame = -1;
        }
    }

    public int BoneCount => _bones.Length;

    /// <summary>The transform the local bounds are in (the renderer's own when unset).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The space of <see cref="LocalBounds"/>: the root bone's once bounds were set, else the mesh's (the renderer's own).</summary>
    internal Transform BoundsSpace => _boundsSet && RootBone.IsAlive() ? RootBone! : Transform;

    /// <summary>The bounds in the root bone's space; until set, the mesh's own bounds in the renderer's space.</summary>
    public Bounds LocalBounds
    {
        get => _boundsSet ? _localBounds : _mesh?.Bounds ?? default;
        set
        {
            _localBounds = value;
            _boundsSet = true;
        }
    }

    public SkinQuality Quality
    {
        get => _quality;
        set => _quality = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "skin quality is 0, 1, 2 or 4");
    }

    /// <summary>Skin (and so keep the palette current) also in frames no camera sees it.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The world bounds: <see cref="LocalBounds"/> through the root bone.</summary>
    public override Bounds Bounds => WorldBox(LocalBounds, BoundsSpace.LocalToWorldMatrix);

    /// <summary>The palette last written: 12 floats per bone (see <see cref="Skinning"/>).</summary>
    public ReadOnlySpan<float> Palette => _palette.AsSpan(0, System.Math.Min(_palette.Length, _bones.Length * Skinning.FloatsPerBone));

    /// <summary>The frame the palette was last written in (-1 before the first).</summary>
    public int PaletteFrame => _paletteFrame;

    /// <summary>The palette array the draws of this frame carry (its first <see cref="BoneCount"/> bones hold the palette).</summary>
    internal float[] PaletteArray => _palette;

    /// <summary>The mesh, when there is a live one.</summary>
    internal Mesh? DrawnMesh => _mesh.IsAlive() ? _mesh : null;

    /// <summary>Writes the palette unless it was written this frame already.</summary>
    internal void EnsurePalette()
    {
        if (_paletteFrame != Time.FrameCount) UpdatePalette();
    }

    /// <summary>
    /// Binds the bones by their paths below <paramref name="root"/> ("" the root itself), and the
    /// root bone by its path when given; a path that finds nothing leaves that bone null. Answers
    /// how many paths were found.
    /// </summary>
    public int BindBones(Transform root, IReadOnlyList<string> paths, string? rootBonePath = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(paths);
        var bones = new Transform?[paths.Count];
        int found = 0;
        for (int i = 0; i < bones.Length; i++)
        {
            string path = paths[i] ?? "";
            bones[i] = path.Length == 0 ? root : root.Find(path);
            if (bones[i] is not null) found++;
        }
        _bones = bones;
        if (rootBonePath is not null) RootBone = rootBonePath.Length == 0 ? root : root.Find(rootBonePath);
        _paletteFrame = -1;
        return found;
    }

    /// <summary>
    /// Writes the palette now: for bone i, its bind pose then its world matrix (a missing bone
    /// keeps its vertices where the renderer's own transform puts them).
    /// </summary>
    public void UpdatePalette()
    {
        int n = _bones.Length;
        if (_palette.Length < n * Skinning.FloatsPerBone) _palette = new float[n * Skinning.FloatsPerBone];
        Matrix4x4[] bind = _mesh?.BindPoses ?? [];
        Span<float> palette = _palette;
        for (int i = 0; i < n; i++)
        {
            Transform? bone = _bones[i];
            if (bone is null || bone.IsDestroyed)
            {
                Skinning.Write(palette, i, Transform.LocalToWorldMatrix);
                continue;
            }
            Matrix4x4 world = bone.LocalToWorldMatrix;
            Skinning.Write(palette, i, i < bind.Length ? bind[i] * world : world);
        }
        _paletteFrame = Time.FrameCount;
    }

    /// <summary>The mesh's weights as <see cref="Quality"/> allows, checked against the bones; null without a skinned mesh.</summary>
    public BoneWeight[]? EffectiveWeights()
    {
        if (!_mesh.IsAlive() || _mesh!.BoneWeights.Length != _mesh.VertexCount || _mesh.VertexCount == 0 || _bones.Length == 0) return null;
        if (_weights is null || _weightsVersion != _mesh.Version || _weightsQuality != _quality || _weightsBones != _bones.Length)
        {
            _weights = Skinning.Limit(_mesh.BoneWeights, _quality == SkinQuality.Auto ? 4 : (int)_quality, _bones.Length);
            _weightsVersion = _mesh.Version;
            _weightsQuality = _quality;
            _weightsBones = _bones.Length;
        }
        return _weights;
    }

    /// <summary>Writes the mesh as the bones pose it into <paramref name="into"/>, in the renderer's own space.</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!_mesh.IsAlive()) throw new InvalidOperationException("the renderer has no mesh to bake");
        if (_paletteFrame != Time.FrameCount) UpdatePalette();
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
        Deform(into, toLocal, copyTopology: true);
    }

    /// <summary>The CPU-deformed copy in world space, skinned again when the palette changed since.</summary>
    public Mesh DeformedMesh()
    {
        _deformed ??= new Mesh(Name + " (skinned)");
        if (_paletteFrame != Time.FrameCount) UpdatePalette();
        if (_deformedFrame != _paletteFrame || _deformedSource != (_mesh?.Version ?? -1))
        {
            Deform(_deformed, Matrix4x4.Identity, copyTopology: _deformedSource != (_mesh?.Version ?? -1));
            _deformedFrame = _paletteFrame;
            _deformedSource = _mesh?.Version ?? -1;
        }
        return _deformed;
    }

    private void Deform(Mesh into, in Matrix4x4 after, bool copyTopology)
    {
        Mesh mesh = _mesh!;
        BoneWeight[]? weights = EffectiveWeights();
        Vector3[] source = mesh.Vertices, normals = mesh.Normals;
        bool sameSize = into.VertexCount == source.Length && into != mesh;
        Vector3[] positions = sameSize ? into.Vertices : new Vector3[source.Length];
        Vector3[] outNormals = normals.Length != source.Length ? [] : sameSize && into.Normals.Length == source.Length ? into.Normals : new Vector3[source.Length];
        if (weights is null)
        {
            Matrix4x4 own = Transform.LocalToWorldMatrix * after;
            for (int i = 0; i < source.Length; i++) positions[i] = Vector3.Transform(source[i], own);
            for (int i = 0; i < outNormals.Length; i++) outNormals[i] = VectorMath.SafeNormalize(Vector3.TransformNormal(normals[i], own));
        }
        else
        {
            Skinning.Deform(source, normals, weights, Palette, positions, outNormals);
            if (!after.IsIdentity)
            {
                for (int i = 0; i < positions.Length; i++) positions[i] = Vector3.Transform(positions[i], after);
                for (int i = 0; i < outNormals.Length; i++) outNormals[i] = VectorMath.SafeNormalize(Vector3.TransformNormal(outNormals[i], after));
            }
        }
        into.Vertices = positions;
        into.Normals = outNormals;
        if (!copyTopology && sameSize) return;
        into.Colors = mesh.Colors;
        for (int c = 0; c < 4; c++) into.SetUVs(c, mesh.GetUVs(c));
        into.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) into.SetTriangles(mesh.GetTriangles(s), s);
    }

    protected override void OnDestroyed()
    {
        _deformed?.MarkDestroyed();
        _deformed = null;
        base.OnDestroyed();
    }

    /// <summary>The skinning phase: the palette of every renderer seen in the last frame, or skinned off screen.</summary>
    public static void UpdateAll()
    {
        List<Renderer> renderers = EngineLoop.Current.World.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SkinnedMeshRenderer r || !r.IsActiveAndEnabled || (!r.isVisible && !r.UpdateWhenOffscreen)) continue;
            try
            {
                r.UpdatePalette();
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
    }

    /// <summary>Tells the animators on and above every renderer seen in <paramref name="frame"/> that they were seen.</summary>
    internal static void MarkSeenAnimators(int frame)
    {
        foreach (Renderer r in EngineLoop.Current.World.Renderers)
        {
            if (r.SeenFrame == frame && !r.IsDestroyed) MarkUp(r.Transform, frame);
        }
    }

    private static void MarkUp(Transform? t, int frame)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Engine.Animation.Animator>() is { } a) a.SeenFrame = frame;
        }
    }
}
