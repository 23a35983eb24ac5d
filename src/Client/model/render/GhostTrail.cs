using System.Numerics;
using Client.Fx;
using Client.Host;
using Client.Render;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Model.Render;

/// <summary>
/// What the two afterimage components share: live ghosts, a free pool of retired ones, the
/// material arrays of each live ghost, copying a ghost (from an existing ghost or the model's
/// spawn), stripping a spawn copy of bound parts and effects, and hiding or destroying them all.
/// Retired ghosts keep their objects and material copies for reuse.
/// </summary>
public abstract class GhostTrail : Behaviour
{
    /// <summary>Most live ghosts of one trail, whatever a script asks: each is a posed copy of the model.</summary>
    public const int MaxGhosts = 32;

    /// <summary>Longest lifetime, fade or interval of a trail, in seconds.</summary>
    public const float MaxSeconds = 60f;

    private static readonly Vector3 s_parked = new(-10000f, -10000f, -10000f);

    /// <summary>A ghost count from a script within [0, <see cref="MaxGhosts"/>]; not a number gives 0.</summary>
    protected static int GhostCount(float count) => float.IsNaN(count) ? 0 : (int)System.Math.Clamp(count, 0f, MaxGhosts);

    /// <summary>A time from a script within [0, <see cref="MaxSeconds"/>]; not a number gives 0.</summary>
    protected static float Seconds(float seconds) => float.IsNaN(seconds) ? 0f : System.Math.Clamp(seconds, 0f, MaxSeconds);
    private readonly List<SkinnedMeshRenderer> _renderers = [];
    private readonly List<Transform> _nodes = [];
    // A pooled ghost's renderers keep their own materials: each one's array is taken once, not copied at every snapshot.
    private readonly Dictionary<SkinnedMeshRenderer, Material?[]> _ownMaterials = [];

    protected ModelObject? mOwner;
    protected readonly List<SceneObject> mGhostObjects;
    protected readonly List<SceneObject> mFreeGhostObjects;
    /// <summary>One entry per skinned renderer of every live ghost, in the order the ghosts were made; each entry knows its ghost.</summary>
    protected readonly List<(SceneObject Ghost, Material?[] Materials)> mGhostMaterials;

    protected GhostTrail(int ghostCapacity, int materialCapacity)
    {
        mGhostObjects = new List<SceneObject>(ghostCapacity);
        mFreeGhostObjects = new List<SceneObject>(ghostCapacity);
        mGhostMaterials = new List<(SceneObject, Material?[])>(materialCapacity);
    }

    public ModelObject? Owner => mOwner;

    public IReadOnlyList<SceneObject> LiveGhosts => mGhostObjects;

    public IReadOnlyList<SceneObject> FreeGhosts => mFreeGhostObjects;

    public int GhostMaterialCount => mGhostMaterials.Count;

    internal IEnumerable<Material?[]> GhostMaterialArrays => mGhostMaterials.Select(entry => entry.Materials);

    /// <summary>Whether the ghost keeps its world position when hidden (a hidden motion ghost is parked far away).</summary>
    protected virtual bool ParkHidden => false;

    /// <summary>Off, also when the component went with its instance and a holder still steps it.</summary>
    protected void SwitchOff()
    {
        if (!IsDestroyed) Enabled = false;
    }

    protected SceneObject? TakeFreeGhost(Vector3 position, Quaternion rotation)
    {
        if (mOwner is not null && mOwner.HaveChangedFashion())
        {
            foreach (SceneObject free in mFreeGhostObjects)
            {
                if (free.IsAlive()) EngineObject.Destroy(free);
            }
            mFreeGhostObjects.Clear();
            return null;
        }
        if (mFreeGhostObjects.Count == 0) return null;
        SceneObject ghost = mFreeGhostObjects[0];
        mFreeGhostObjects.RemoveAt(0);
        if (!ghost.IsAlive()) return null;
        ghost.Transform.Position = position;
        ghost.Transform.Rotation = rotation;
        return ghost;
    }

    /// <summary>A copy of the model from its spawn, placed; a copy of the spawn's live root is stripped.</summary>
    protected SceneObject? CopyFromSpawn(Vector3 position, Quaternion rotation, out bool fromTemplate)
    {
        fromTemplate = false;
        SceneObject? ghost = mOwner?.GetSpawnBoneTemplate(out fromTemplate);
        if (!ghost.IsAlive()) return null;
        ghost!.Transform.Position = position;
        ghost.Transform.Rotation = rotation;
        if (!fromTemplate) StripAttachments(ghost);
        return ghost;
    }

    protected SceneObject? CopyOfFirstGhost(Vector3 position, Quaternion rotation) =>
        mGhostObjects.Count > 0 && mGhostObjects[0].IsAlive() ? Instantiation.Instantiate(mGhostObjects[0], position, rotation) : null;

    protected void StripAttachments(SceneObject ghost)
    {
        _nodes.Clear();
        ghost.Transform.GetDepthFirst(_nodes, includeInactive: false);
        foreach (string bone in CommonConst.ModelBindBone)
        {
            DestroyFirstNamed(bone);
        }
        if (mOwner is null) return;
        StripEffects(mOwner.GetAnimFxList());
        StripEffects(mOwner.GetStaticFxList());
        StripEffects(mOwner.GetPlayOnceFxList());
        _nodes.Clear();
    }

    private void StripEffects(List<AttachedFX>? list)
    {
        if (list is null) return;
        foreach (AttachedFX fx in list)
        {
            // Only these modes hang the effect's object inside the model's hierarchy.
            if (!FxStickMode.IsParented(fx.GetStickMode().Mode)) continue;
            if (fx.GetGameobject() is { } obj && obj.IsAlive()) DestroyFirstNamed(obj.Name);
        }
    }

    private void DestroyFirstNamed(string name)
    {
        foreach (Transform node in _nodes)
        {
            if (!node.IsAlive() || !string.Equals(node.SceneObject.Name, name, StringComparison.Ordinal)) continue;
            EngineObject.DestroyImmediate(node.SceneObject);
            return;
        }
    }

    /// <summary>Dresses every skinned renderer of the ghost's active hierarchy and records its materials.</summary>
    protected void ApplyGhostMaterials(SceneObject ghost)
    {
        _renderers.Clear();
        ghost.GetComponentsInChildren(_renderers, includeInactive: false);
        foreach (SkinnedMeshRenderer r in _renderers)
        {
            Material?[] materials = OwnMaterials(r);
            r.Enabled = true;
            foreach (Material? m in materials)
            {
                if (m.IsAlive()) Dress(m!);
            }
            mGhostMaterials.Add((ghost, materials));
        }
        _renderers.Clear();
    }

    private Material?[] OwnMaterials(SkinnedMeshRenderer r)
    {
        if (r.HasOwnMaterials && _ownMaterials.TryGetValue(r, out Material?[]? kept)) return kept;
        Material?[] materials = r.Materials;
        _ownMaterials[r] = materials;
        return materials;
    }

    protected abstract void Dress(Material material);

    protected void SwitchRenderers(SceneObject ghost, bool on)
    {
        _renderers.Clear();
        ghost.GetComponentsInChildren(_renderers, includeInactive: false);
        foreach (SkinnedMeshRenderer r in _renderers) r.Enabled = on;
        _renderers.Clear();
    }

    /// <summary>Retires the oldest <paramref name="count"/> live ghosts to the free pool, with their material entries.</summary>
    protected void RetireOldest(int count)
    {
        count = System.Math.Min(count, mGhostObjects.Count);
        for (int i = 0; i < count; i++)
        {
            SceneObject ghost = mGhostObjects[0];
            mGhostObjects.RemoveAt(0);
            for (int k = mGhostMaterials.Count - 1; k >= 0; k--)
            {
                if (ReferenceEquals(mGhostMaterials[k].Ghost, ghost)) mGhostMaterials.RemoveAt(k);
            }
            if (!ghost.IsAlive()) continue;
            SwitchRenderers(ghost, false);
            mFreeGhostObjects.Add(ghost);
        }
    }

    protected void HideAll()
    {
        foreach (SceneObject ghost in mGhostObjects)
        {
            if (!ghost.IsAlive()) continue;
            SwitchRenderers(ghost, false);
            if (ParkHidden) ghost.Transform.LocalPosition = s_parked;
            mFreeGhostObjects.Add(ghost);
        }
        mGhostObjects.Clear();
        mGhostMaterials.Clear();
    }

    /// <summary>Destroys every ghost, live or pooled, and every material copy they drew with.</summary>
    protected void DestroyAll()
    {
        foreach ((_, Material?[] materials) in mGhostMaterials) DestroyMaterials(materials);
        mGhostMaterials.Clear();
        DestroyGhosts(mGhostObjects);
        DestroyGhosts(mFreeGhostObjects);
        _ownMaterials.Clear();
    }

    private void DestroyGhosts(List<SceneObject> ghosts)
    {
        foreach (SceneObject ghost in ghosts)
        {
            if (!ghost.IsAlive()) continue;
            _renderers.Clear();
            ghost.GetComponentsInChildren(_renderers, includeInactive: true);
            // A pooled ghost's copies are no longer listed: they live on its renderers.
            foreach (SkinnedMeshRenderer r in _renderers)
            {
                _ownMaterials.Remove(r);
                if (r.HasOwnMaterials) DestroyMaterials(r.Materials);
            }
            EngineObject.Destroy(ghost);
        }
        _renderers.Clear();
        ghosts.Clear();
    }

    private static void DestroyMaterials(Material?[] materials)
    {
        foreach (Material? m in materials)
        {
            if (m.IsAlive()) EngineObject.Destroy(m);
        }
    }

    protected static void AttachToTempRoot(SceneObject? ghost) => ModelRootManager.GetInstance().AttachToTempRoot(ghost);

    protected static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    protected static Shader? TransparentOf(Shader shader) => ShaderManager.Instance.GetTransparentVersion(shader);
}
