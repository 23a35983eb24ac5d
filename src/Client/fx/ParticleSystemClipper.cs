/*
 * Restricts particle drawing to a UI rectangle by switching materials to clipping shaders and
 * feeding them the rectangle's corners. Begin collects the materials, remembers the shader and
 * queue of each one it switches, then writes the area to all collected so far, so a repeated call
 * refreshes earlier ones too. Release, which also runs on destruction, restores what was
 * remembered and empties both collections.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Render;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace Client.Fx;

/// <summary>
/// Clips the particle systems under its object to a UI rectangle: their materials switch to the
/// "Clip" variants of their shaders, which discard what lies outside "_Area" (world min x, min y,
/// max x, max y). Lua calls <see cref="Begin(RectTransform, bool)"/> again when the rectangle moves.
/// </summary>
[LuaBind(Base = typeof(Component))]
public sealed class ParticleSystemClipper : Behaviour
{
    [LuaIgnore]
    public const string CanvasRootName = "UICanvasRoot";
    [LuaIgnore]
    public const string ClipSuffix = "Clip";
    [LuaIgnore]
    public const string NoClipMark = "no_cilp";

    private static readonly int AreaId = Shader.PropertyToID("_Area");
    private static readonly int AreaRadiusFactorId = Shader.PropertyToID("_AreaRadiusFactor");

    public RectTransform? m_rectTrans;
    private readonly List<Material> mClipMaterials = [];
    private Transform? mCanvasRoot;
    private float mHalfWidth;
    private float mHalfHeight;
    /// <summary>
    /// The canvas root's X scale, used for both width and height.
    /// </summary>
    private float mCanvasScale;

    // Each switched material's shader and queue before the switch, put back on release.
    private readonly Dictionary<Material, (Shader Shader, int Queue)> _original = new(ReferenceEqualityComparer.Instance);

    public void Begin(RectTransform rectTrans, bool useSharedMaterial) => Begin(rectTrans, useSharedMaterial, 0f);

    public void Begin(RectTransform rectTrans, bool useSharedMaterial, float radiusFactor)
    {
        // Both checks come before any change, so a failed call leaves the materials and area of an
        // earlier one in force.
        Transform? root = SceneObject.Find(CanvasRootName)?.Transform;
        if (root is null)
        {
            VuskLog.LogWarning("ParticleSystemClipper.Begin: no {0}, nothing clipped", CanvasRootName);
            return;
        }
        if (rectTrans is null || rectTrans.IsDestroyed || rectTrans.Parent is null)
        {
            VuskLog.LogWarning("ParticleSystemClipper.Begin: the rectangle has no parent, nothing clipped");
            return;
        }
        m_rectTrans = rectTrans;
        mCanvasRoot = root;

        // Inactive systems are left out; one activated later is clipped only after another Begin.
        foreach (ParticleSystem ps in SceneObject.GetComponentsInChildren<ParticleSystem>(false))
        {
            SceneObject obj = ps.SceneObject;
            if (obj.Name.Contains(NoClipMark, StringComparison.Ordinal)) continue;
            if (obj.GetComponent<ParticleSystemRenderer>() is not { } renderer) continue;
            // A shared material carries the clipping to every renderer that uses it.
            Material? mat = useSharedMaterial ? renderer.sharedMaterial : renderer.material;
            if (mat is null || !mat.IsAlive()) continue;
            // Listed before the shader tests, so a material that already has a clip shader gets
            // the area as well. It has no saved entry unless it was switched here, so Release
            // leaves its shader alone.
            if (!mClipMaterials.Contains(mat)) mClipMaterials.Add(mat);
            string shaderName = mat.Shader.Name;
            if (shaderName.Contains(ClipSuffix, StringComparison.Ordinal)) continue;
            Shader? clip = ShaderManager.Instance.FindShader(shaderName + ClipSuffix, true);
            if (clip is null) continue;
            int queue = mat.RenderQueue;
            // TryAdd keeps the first entry, so a later switch cannot overwrite the shader and
            // queue saved first.
            _original.TryAdd(mat, (mat.Shader, queue));
            mat.Shader = clip;
            // Written back so that the draw order does not depend on what the change of shader
            // does to the queue.
            mat.RenderQueue = queue;
        }

        mCanvasScale = mCanvasRoot.LocalScale.X;
        Engine.Math.Rect rect = rectTrans.Rect;
        // Half the width times the canvas scale: 200 at scale 0.01 gives 1. GetClipArea reads both
        // halves, so they must be set before it is called.
        mHalfWidth = rect.width * 0.5f * mCanvasScale;
        mHalfHeight = rect.height * 0.5f * mCanvasScale;
        Vector4 area = GetClipArea(rectTrans);
        foreach (Material mat in mClipMaterials)
        {
            if (!mat.IsAlive()) continue;
            mat.SetVector(AreaId, area);
            mat.SetFloat(AreaRadiusFactorId, radiusFactor);
        }
    }

    /// <summary>Puts every switched material back on its own shader and queue and forgets the list.</summary>
    [LuaIgnore]
    public void Release()
    {
        foreach ((Material mat, (Shader shader, int queue)) in _original)
        {
            // A destroyed material or shader is passed over, so the others are still restored.
            if (!mat.IsAlive() || !shader.IsAlive()) continue;
            mat.Shader = shader;
            mat.RenderQueue = queue;
        }
        _original.Clear();
        mClipMaterials.Clear();
    }

    /// <summary>The materials clipped so far (each once).</summary>
    [LuaIgnore]
    public IReadOnlyList<Material> ClipMaterials => mClipMaterials;

    protected override void OnDestroy() => Release();

    private Vector4 GetClipArea(RectTransform rectTrans)
    {
        // The two opposite corners are built around the local position in the parent's space, then
        // transformed by the parent; this is why Begin refuses a rectangle without one. Only x and
        // y of the results are kept.
        Vector3 p = rectTrans.LocalPosition;
        Transform parent = rectTrans.Parent!;
        Vector3 a = parent.TransformPoint(new Vector3(p.X - mHalfWidth, p.Y - mHalfHeight, p.Z));
        Vector3 b = parent.TransformPoint(new Vector3(p.X + mHalfWidth, p.Y + mHalfHeight, p.Z));
        return new Vector4(a.X, a.Y, b.X, b.Y);
    }
}
