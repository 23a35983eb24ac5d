using System.Numerics;
using Client.Diagnostics;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    private static readonly Material?[] s_noMaterials = [];

    /// <summary>Copies made for skinned renderers other than the main one; destroyed with the instance.</summary>
    private readonly HashSet<Material> mSkinnedCopies = new(ReferenceEqualityComparer.Instance);

    /// <summary>A skinned model: a real instance whose root part finds a skinned renderer.</summary>
    private SkinnedMeshRenderer? SkinnedMain => IsValid() ? mRootPart.GetSkinnedMeshRenderer() : null;

    /// <summary>The single mesh renderer that is the main renderer of a model without skinned mesh.</summary>
    private MeshRenderer? MeshMain => IsValid() && SkinnedMain is null && mRootPart.GetMeshRenderers() is { Count: 1 } list ? list[0] : null;

    private bool HasMainRenderer => SkinnedMain is not null || MeshMain is not null;

    private Material?[] MainSharedMaterials()
    {
        if (SkinnedMain is { } skinned) return skinned.SharedMaterial is null ? s_noMaterials : [skinned.SharedMaterial];
        return MeshMain?.SharedMaterials ?? s_noMaterials;
    }

    private void AssignMain(Material?[] materials)
    {
        if (SkinnedMain is { } skinned) skinned.SharedMaterial = materials.Length > 0 ? materials[0] : null;
        else if (MeshMain is { } mesh) mesh.Materials = materials;
    }

    [LuaIgnore]
    public Material?[] GetCurrentMaterials()
    {
        TrySaveRawMats();
        return GetCurrentMaterialsRaw();
    }

    [LuaIgnore]
    public Material?[] GetCurrentMaterialsRaw()
    {
        if (mCurrentMaterials is not null) return mCurrentMaterials;
        return HasMainRenderer ? MainSharedMaterials() : s_noMaterials;
    }

    [LuaIgnore]
    public void SetCurrentMaterials(Material?[]? materials)
    {
        if (!HasMainRenderer || materials is null) return;
        // The copies it replaces are the model's own: none outlives its place on the renderer.
        if (mCurrentMaterials is not null && !ReferenceEquals(mCurrentMaterials, materials))
        {
            foreach (Material? old in mCurrentMaterials)
            {
                if (old.IsAlive() && Array.IndexOf(materials, old) < 0 && Array.IndexOf(mRawMaterials ?? s_noMaterials, old) < 0) EngineObject.Destroy(old);
            }
        }
        mCurrentMaterials = materials;
        AssignMain(materials);
    }

    [LuaIgnore]
    public void TrySaveRawMats()
    {
        if (!HasMainRenderer)
        {
            mPropertyBlock = null;
            return;
        }
        if (mRawMaterials is null)
        {
            mRawMaterials = MainSharedMaterials();
            if (mRawMaterials.Length == 1 && MeshMain is { } mesh)
            {
                mPropertyBlock ??= new MaterialPropertyBlock();
                mesh.GetPropertyBlock(mPropertyBlock);
            }
        }
        if (mCurrentMaterials is not null) return;
        if (mRawMaterials.Length == 0 || !mRawMaterials[0].IsAlive())
        {
            VuskLog.LogError("Model TrySaveRawMats failed, raw material is null. {0}", mResName);
            return;
        }
        var copies = new Material?[mRawMaterials.Length];
        for (int i = 0; i < copies.Length; i++) copies[i] = mRawMaterials[i].IsAlive() ? mRawMaterials[i]!.Copy() : null;
        mCurrentMaterials = copies;
        AssignMain(copies);
    }

    public void SetNormalEffect()
    {
        if (mRawMaterials is null || !HasMainRenderer) return;
        if (mRawMaterials.Length == 0 || !mRawMaterials[0].IsAlive())
        {
            VuskLog.LogError("Model SetNormalEffect failed. raw material is null. {0}", mResName);
            return;
        }
        DestroyCurrentMaterials();
        if (SkinnedMain is { } skinned) skinned.SharedMaterial = mRawMaterials[0];
        else if (MeshMain is { } mesh)
        {
            mesh.SharedMaterials = mRawMaterials;
            if (mPropertyBlock is not null) mesh.SetPropertyBlock(mPropertyBlock);
        }
    }

    public Material?[]? GetAllElementMat()
    {
        if (SkinnedMain is null) return null;
        TrySaveRawMats();
        return GetCurrentMaterialsRaw();
    }

    public Material? GetPartElementMat(string? namePart)
    {
        if (SkinnedMain is null || string.IsNullOrEmpty(namePart)) return null;
        foreach (Material? m in GetCurrentMaterialsRaw())
        {
            if (m.IsAlive() && m!.Name.Contains(namePart, StringComparison.Ordinal)) return m;
        }
        return null;
    }

    /// <summary>
    /// The one shape of every material change: a skinned model edits its own copies on the main
    /// renderer; a model of mesh renderers is edited in place and no longer goes back to the pool.
    /// </summary>
    private void ChangeMaterials(Action<Material> change)
    {
        if (SkinnedMain is not null)
        {
            TrySaveRawMats();
            foreach (Material? m in GetCurrentMaterialsRaw())
            {
                if (m.IsAlive()) change(m!);
            }
            return;
        }
        if (!mRootPart.GetInstanceObject().IsAlive() || mRootPart.GetMeshRenderers() is not { } meshes) return;
        foreach (MeshRenderer r in meshes)
        {
            foreach (Material? m in r.Materials)
            {
                if (m.IsAlive()) change(m!);
            }
        }
        mInstanceReusable = false;
    }

    public void ChangeMaterialShader(Shader? shader)
    {
        if (shader is null) return;
        ChangeMaterials(m => m.Shader = shader);
    }

    private static void MakeTransparent(Material m, float alpha)
    {
        Shader? transparent = ShaderManager.Instance.GetTransparentVersion(m.Shader);
        if (transparent is not null) m.Shader = transparent;
        if (m.HasProperty(ShaderManager.ColorId))
        {
            Color c = m.GetColor(ShaderManager.ColorId);
            m.SetColor(ShaderManager.ColorId, new Color(c.r, c.g, c.b, alpha));
        }
    }

    public void ChangeMaterialAlpha(float alpha) => ChangeMaterials(m => MakeTransparent(m, alpha));

    /// <summary>
    /// Alpha change meant to go through a property block; our skinned renderers take no block,
    /// so both kinds of model change their materials as <see cref="ChangeMaterialAlpha"/> does.
    /// </summary>
    public void ChangeMaterialAlpha2(float alpha) => ChangeMaterialAlpha(alpha);

    public void ChangeMaterialColor(int id, Color color) => ChangeMaterials(m => m.SetColor(id, color));

    public void ChangeMaterialColor(string name, Color color) => ChangeMaterialColor(Shader.PropertyToID(name), color);

    public void ChangeMaterialVector(int id, float x, float y, float z, float w) => ChangeMaterials(m => m.SetVector(id, new Vector4(x, y, z, w)));

    public void ChangeMaterialVector(string name, float x, float y, float z, float w) => ChangeMaterialVector(Shader.PropertyToID(name), x, y, z, w);

    public void ChangeMaterialFloat(int id, float value) => ChangeMaterials(m => m.SetFloat(id, value));

    public void ChangeMaterialFloat(string name, float value) => ChangeMaterialFloat(Shader.PropertyToID(name), value);

    public void ChangeMaterialTexture(int id, Texture2D? texture) => ChangeMaterials(m => m.SetTexture(id, texture));

    public void ChangeMaterialTexture(string name, Texture2D? texture) => ChangeMaterialTexture(Shader.PropertyToID(name), texture);

    /// <summary>The texture's tiling and offset, kept as the property's "_ST" vector (scale x, y, offset x, y).</summary>
    public void ChangeMaterialTextureArg(string name, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        int id = Shader.PropertyToID(name + "_ST");
        ChangeMaterials(m => m.SetVector(id, new Vector4(scaleX, scaleY, offsetX, offsetY)));
    }

    public bool MaterialHasProperty(int id)
    {
        if (SkinnedMain is { } skinned) return skinned.SharedMaterial.IsAlive() && skinned.SharedMaterial!.HasProperty(id);
        if (!mRootPart.GetInstanceObject().IsAlive() || mRootPart.GetMeshRenderers() is not { } meshes) return false;
        foreach (MeshRenderer r in meshes)
        {
            foreach (Material? m in r.SharedMaterials)
            {
                if (m.IsAlive() && m!.HasProperty(id)) return true;
            }
        }
        return false;
    }

    public bool MaterialHasProperty(string name) => MaterialHasProperty(Shader.PropertyToID(name));

    public void SetMaterialRenderQueue(int queue) => ShiftRenderQueues(_ => queue, int.MaxValue);

    public void SetMaterialRenderQueueOffset(int offset) => SetMaterialRenderQueueOffset(offset, 2500);

    public void SetMaterialRenderQueueOffset(int offset, int limit) => ShiftRenderQueues(q => q + offset, limit);

    /// <summary>The render queue of the own materials of every active renderer; one whose shared queue is above the limit is left.</summary>
    private void ShiftRenderQueues(Func<int, int> queueOf, int limit)
    {
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (!instance.IsAlive()) return;
        foreach (MeshRenderer r in instance!.GetComponentsInChildren<MeshRenderer>(false))
        {
            Material? shared = r.SharedMaterial;
            if (shared.IsAlive() && shared!.RenderQueue > limit) continue;
            foreach (Material? m in r.Materials)
            {
                if (m.IsAlive()) m!.RenderQueue = queueOf(m.RenderQueue);
            }
        }
        foreach (SkinnedMeshRenderer r in instance.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            Material? own = OwnMaterial(r, out Material? shared);
            if (shared.IsAlive() && shared!.RenderQueue > limit) continue;
            if (own.IsAlive()) own!.RenderQueue = queueOf(own.RenderQueue);
        }
    }

    /// <summary>
    /// A skinned renderer's own material: the model's copy on the main renderer, else a copy made
    /// for that renderer alone (its instance is then not pooled). shared is what it drew before.
    /// </summary>
    private Material? OwnMaterial(SkinnedMeshRenderer r, out Material? shared)
    {
        shared = r.SharedMaterial;
        if (mCurrentMaterials is not null && ReferenceEquals(r, SkinnedMain))
        {
            shared = mRawMaterials is { Length: > 0 } raw ? raw[0] : shared;
            return r.SharedMaterial;
        }
        if (!shared.IsAlive()) return null;
        if (mSkinnedCopies.Contains(shared!)) return shared;
        Material copy = shared!.Copy();
        mSkinnedCopies.Add(copy);
        r.SharedMaterial = copy;
        mInstanceReusable = false;
        return copy;
    }

    public void ChangeUvShader(Shader? shader)
    {
        if (!mRootPart.GetInstanceObject().IsAlive() || mRootPart.GetUVSkinnedRenderers() is not { } renderers) return;
        foreach (SkinnedMeshRenderer r in renderers)
        {
            if (r.IsAlive() && shader is not null && OwnMaterial(r, out _) is { } own) own.Shader = shader;
            mInstanceReusable = false;
        }
    }

    public void HideModelUV(bool hide)
    {
        if (mRootPart.GetUVSkinnedRenderers() is not { } renderers) return;
        foreach (SkinnedMeshRenderer r in renderers)
        {
            if (r.IsAlive()) r.Enabled = !hide;
        }
    }

    [LuaIgnore]
    public bool IsInstanceReusable() => mInstanceReusable;

    private void DestroySkinnedCopies()
    {
        foreach (Material m in mSkinnedCopies)
        {
            if (m.IsAlive()) EngineObject.Destroy(m);
        }
        mSkinnedCopies.Clear();
    }
}
