using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Casts its material onto the renderers inside its view box, like a slide projector: each frame
/// it gathers its receivers (enabled renderers off <see cref="IgnoreLayers"/> whose world bounds
/// meet the box) and every camera that sees a receiver draws it once more with the projector's
/// material, which finds the projector's clip coordinates of each vertex in "_ProjectorClip"
/// (model to projector clip space). The projector looks along its +Z.
/// </summary>
public sealed class Projector : Behaviour
{
    /// <summary>The matrix property the projector's material reads its clip coordinates from.</summary>
    public static readonly int ProjectorClipId = Shader.PropertyToID("_ProjectorClip");

    private static readonly List<Projector> s_active = [];

    private readonly List<Renderer> _receivers = [];
    private readonly List<MaterialPropertyBlock> _blocks = [];
    private int _gatheredFrame = -1;

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public float FieldOfView { get; set; } = 60f;
    public float AspectRatio { get; set; } = 1f;
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic box.</summary>
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>The material drawn over the receivers; none draws nothing.</summary>
    public Material? Material { get; set; }

    /// <summary>Layer mask of the renderers the projector leaves alone.</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>World to projector space: the projector at the origin looking along +Z, no scale.</summary>
    public Matrix4x4 WorldToProjectorMatrix
    {
        get
        {
            Matrix4x4 toWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(toWorld, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Camera.OrthographicProjection(OrthographicSize, AspectRatio, NearClipPlane, FarClipPlane)
        : Camera.PerspectiveProjection(FieldOfView, AspectRatio, NearClipPlane, FarClipPlane);

    /// <summary>World to the projector's clip space (depth -1 at the near plane, 1 at the far one).</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToProjectorMatrix * ProjectionMatrix;

    /// <summary>The receivers found by the last <see cref="UpdateReceivers"/> (each rendered frame gathers them once).</summary>
    public IReadOnlyList<Renderer> Receivers => _receivers;

    /// <summary>Gathers the renderers the projector falls on now.</summary>
    public void UpdateReceivers()
    {
        _receivers.Clear();
        if (!IsActiveAndEnabled) return;
        Matrix4x4 clip = WorldToClipMatrix;
        int ignored = IgnoreLayers;
        foreach (Renderer renderer in SceneObject.World.Renderers)
        {
            if (!renderer.IsAlive() || !renderer.IsActiveAndEnabled) continue;
            if ((ignored & (1 << (renderer.SceneObject.Layer & 31))) != 0) continue;
            if (renderer is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            if (Visibility.InFrustum(renderer.Bounds, Matrix4x4.Identity, clip)) _receivers.Add(renderer);
        }
    }

    protected internal override void OnEnable() => s_active.Add(this);

    protected internal override void OnDisable()
    {
        s_active.Remove(this);
        _receivers.Clear();
    }

    /// <summary>The projectors' pass of one camera, after its opaque draws: each receiver the camera sees, again with the projector's material.</summary>
    internal static void DrawAll(IRenderBackend backend, Camera cam)
    {
        if (s_active.Count == 0) return;
        SortByQueue();
        World world = EngineLoop.Current.World;
        int frame = Time.FrameCount;
        for (int i = 0; i < s_active.Count; i++)
        {
            Projector p = s_active[i];
            if (!p.IsAlive() || !p.IsActiveAndEnabled || p.SceneObject.World != world) continue;
            if (p._gatheredFrame != frame)
            {
                p._gatheredFrame = frame;
                p.UpdateReceivers();
            }
            p.Draw(backend, cam.CullingMask);
        }
    }

    // Projectors overlap on the same receivers, so their order shows (a light screened over a
    // shadow washes it out): lower material queues first, otherwise in the order they were enabled.
    private static void SortByQueue()
    {
        for (int i = 1; i < s_active.Count; i++)
        {
            Projector p = s_active[i];
            int queue = Queue(p);
            int j = i - 1;
            while (j >= 0 && Queue(s_active[j]) > queue)
            {
                s_active[j + 1] = s_active[j];
                j--;
            }
            s_active[j + 1] = p;
        }
    }

    private static int Queue(Projector p) => p.IsAlive() && p.Material.IsAlive() ? p.Material!.RenderQueue : 0;

    private void Draw(IRenderBackend backend, int cullingMask)
    {
        Material? material = Material.IsAlive() ? Material : null;
        if (material is null || !material.Shader.IsAlive()) return;
        Matrix4x4 clip = WorldToClipMatrix;
        int passes = System.Math.Max(material.Shader.PassCount, 1);
        for (int r = 0; r < _receivers.Count; r++)
        {
            Renderer renderer = _receivers[r];
            if (!renderer.IsAlive() || (cullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0) continue;
            while (_blocks.Count <= r) _blocks.Add(new MaterialPropertyBlock());
            MaterialPropertyBlock block = _blocks[r];
            OverlayDraw.Renderer(backend, renderer, material, block, passes, clip, ProjectorClipId);
        }
    }
}

/// <summary>Draws a renderer once more with another material (the projector and outline passes).</summary>
internal static class OverlayDraw
{
    /// <summary>
    /// Every submesh and pass of <paramref name="renderer"/> with <paramref name="material"/>; the
    /// block carries <paramref name="clip"/> taken from the drawn vertices' space under <paramref name="matrixId"/>
    /// (a skinned draw's vertices are in the world already). False when the renderer has nothing to draw.
    /// </summary>
    public static bool Renderer(IRenderBackend backend, Renderer renderer, Material material, MaterialPropertyBlock block, int passes, in Matrix4x4 clip, int matrixId)
    {
        if (renderer is SkinnedMeshRenderer skinned)
        {
            if (skinned.DrawnMesh is not { } skinnedMesh) return false;
            skinned.EnsurePalette();
            block.SetMatrix(matrixId, clip);
            for (int s = 0; s < skinnedMesh.SubMeshCount; s++)
                for (int p = 0; p < passes; p++)
                    backend.DrawRenderer(new RendererDraw(skinned, skinnedMesh, s, material, block, skinned.SortKey, p, skinned.PaletteArray, skinned.BoneCount), Matrix4x4.Identity);
            return true;
        }
        if (renderer is not MeshRenderer meshRenderer || meshRenderer.DrawnMesh is not { } mesh) return false;
        Matrix4x4 model = renderer.Transform.LocalToWorldMatrix;
        block.SetMatrix(matrixId, model * clip);
        for (int s = 0; s < mesh.SubMeshCount; s++)
            for (int p = 0; p < passes; p++)
                backend.DrawRenderer(new RendererDraw(renderer, mesh, s, material, block, renderer.SortKey, p), model);
        return true;
    }
}
