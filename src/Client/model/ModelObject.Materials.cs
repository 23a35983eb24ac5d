/*
 * Changes how a model looks by way of private material copies on its main renderer, a property
 * block, or edits to its mesh renderers in place. TrySaveRawMats keeps the renderer's shared
 * materials in mRawMaterials and puts copies of them, held in mCurrentMaterials, on the renderer.
 * The colour, float, vector, texture and shader setters run through ChangeMaterials, which makes
 * sure of those copies first. SetNormalEffect goes the other way: it destroys the copies and gives
 * the raw set back. mSingleMaterialCopied tells ChangeMaterialAlpha2 whether the property block
 * may still stand in for a copy, so it has to follow each change of mCurrentMaterials.
 */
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
    private static readonly int DissolveThresholdId = Shader.PropertyToID("_DissolveThreshold");

    /// <summary>A skinned model: a real instance whose root part finds a skinned renderer.</summary>
    private SkinnedMeshRenderer? SkinnedMain => IsValid() ? mRootPart.GetSkinnedMeshRenderer() : null;

    /// <summary>The main renderer: the skinned one, else the single mesh renderer of a prop; null otherwise.</summary>
    private Renderer? MainRenderer
    {
        // Worked out afresh on each read, so it follows a replaced instance. A prop with two or
        // more mesh renderers gives null and thus takes no part in saving, copying or restoring
        // materials.
        get
        {
            if (SkinnedMain is { } skinned) return skinned;
            return IsValid() && mRootPart.GetMeshRenderers() is { Count: 1 } list ? list[0] : null;
        }
    }

    /// <summary>
    /// Makes the copies before reading, so a caller normally gets materials that belong to this
    /// model alone. Without a main renderer the result is the empty array, not null.
    /// </summary>
    [LuaIgnore]
    public Material?[] GetCurrentMaterials()
    {
        TrySaveRawMats();
        return GetCurrentMaterialsRaw();
    }

    /// <summary>
    /// Reads without copying. While no copies are held, the renderer's shared materials come back,
    /// and an edit to those would reach the template.
    /// </summary>
    [LuaIgnore]
    public Material?[] GetCurrentMaterialsRaw()
    {
        if (mCurrentMaterials is not null) return mCurrentMaterials;
        // No copies are held at this point, so the flag must be false; that leaves
        // ChangeMaterialAlpha2 free to use the property block.
        mSingleMaterialCopied = false;
        return MainRenderer?.SharedMaterials ?? s_noMaterials;
    }

    /// <summary>
    /// The model takes ownership of the materials passed in: the next replacement destroys those it
    /// does not carry over. With no main renderer or a null array nothing changes.
    /// </summary>
    [LuaIgnore]
    public void SetCurrentMaterials(Material?[]? materials)
    {
        Renderer? main = MainRenderer;
        if (main is null || materials is null) return;
        // The copies it replaces are the model's own: none outlives its place on the renderer.
        if (mCurrentMaterials is not null && !ReferenceEquals(mCurrentMaterials, materials))
        {
            foreach (Material? old in mCurrentMaterials)
            {
                // A material is spared if the new array still uses it or if it is a raw one that
                // SetNormalEffect must put back. Going from [A, B] to [B, C] destroys A alone.
                if (old.IsAlive() && Array.IndexOf(materials, old) < 0 && Array.IndexOf(mRawMaterials ?? s_noMaterials, old) < 0) EngineObject.Destroy(old);
            }
        }
        mCurrentMaterials = materials;
        // Own materials of the renderer: its shared ones stay the template's.
        main.Materials = materials;
        mSingleMaterialCopied = false;
    }

    /// <summary>
    /// May be called repeatedly: the raw set is read once, and copies are made only while none are
    /// held. ChangeMaterials and the material getters rely on this to call it without checking
    /// first.
    /// </summary>
    [LuaIgnore]
    public void TrySaveRawMats()
    {
        Renderer? main = MainRenderer;
        if (main is null)
        {
            mPropertyBlock = null;
            mSingleMaterialCopied = false;
            return;
        }
        if (mRawMaterials is null)
        {
            // Must be read before the copies go on the renderer, or the copies would be remembered
            // as the raw set.
            mRawMaterials = main.SharedMaterials;
            if (mRawMaterials.Length == 1)
            {
                // Only a single-material renderer gets a block here, filled with the values it
                // carries now. SetNormalEffect writes the same block back.
                mPropertyBlock ??= new MaterialPropertyBlock();
                main.GetPropertyBlock(mPropertyBlock);
            }
        }
        if (mCurrentMaterials is not null) return;
        mSingleMaterialCopied = false;
        // Only the first slot decides. On failure mCurrentMaterials stays null, so the next call
        // tries again.
        if (mRawMaterials.Length == 0 || !mRawMaterials[0].IsAlive())
        {
            VuskLog.LogError("Model TrySaveRawMats failed, raw material is null. {0}", mResName);
            return;
        }
        var copies = new Material?[mRawMaterials.Length];
        // Slots keep their index, because a renderer matches materials to mesh parts by position:
        // [A, dead, C] becomes [copy of A, null, copy of C].
        for (int i = 0; i < copies.Length; i++) copies[i] = mRawMaterials[i].IsAlive() ? mRawMaterials[i]!.Copy() : null;
        mCurrentMaterials = copies;
        main.Materials = copies;
        // From here on alpha has to go to the copy, so ChangeMaterialAlpha2 stops using the
        // property block.
        if (copies.Length == 1) mSingleMaterialCopied = true;
    }

    /// <summary>
    /// Does nothing until TrySaveRawMats has stored a raw set. The raw materials are checked before
    /// the copies are destroyed, so a model with nothing to return to keeps what it has.
    /// </summary>
    public void SetNormalEffect()
    {
        Renderer? main = MainRenderer;
        if (mRawMaterials is null || main is null) return;
        if (mRawMaterials.Length == 0 || !mRawMaterials[0].IsAlive())
        {
            VuskLog.LogError("Model SetNormalEffect failed. raw material is null. {0}", mResName);
            return;
        }
        DestroyCurrentMaterials();
        // Setting the shared materials drops the renderer's own: it draws the template's again.
        main.SharedMaterials = mRawMaterials;
        // ChangeMaterialAlpha2 fills this same block, so its values are written again here;
        // UndoPropertyBlockEffects is what resets alpha and dissolve.
        if (mPropertyBlock is not null) main.SetPropertyBlock(mPropertyBlock);
    }

    /// <summary>
    /// Takes back what effects left in the property block of a skinned model before it is
    /// destroyed: the alpha of <see cref="ChangeMaterialAlpha2"/> and a dissolve threshold.
    /// </summary>
    private void UndoPropertyBlockEffects()
    {
        if (SkinnedMain is not { } skinned || mPropertyBlock is null) return;
        bool changed = false;
        // mBlockColor remembers the last colour ChangeMaterialAlpha2 wrote, so only its alpha
        // needs resetting: (0.8, 0.6, 0.4, 0.3) becomes (0.8, 0.6, 0.4, 1).
        if (mBlockColor.a != 1f)
        {
            mBlockColor = new Color(mBlockColor.r, mBlockColor.g, mBlockColor.b, 1f);
            mPropertyBlock.SetColor(ShaderManager.ColorId, mBlockColor);
            changed = true;
        }
        // No field tracks the dissolve, so the block itself is asked for the value.
        if (mPropertyBlock.GetFloat(DissolveThresholdId) > 0f)
        {
            mPropertyBlock.SetFloat(DissolveThresholdId, 0f);
            changed = true;
        }
        if (changed) skinned.SetPropertyBlock(mPropertyBlock);
    }

    /// <summary>
    /// Null marks a model without a skinned renderer, where GetCurrentMaterials would give an
    /// array. For a skinned one the copies are made first.
    /// </summary>
    public Material?[]? GetAllElementMat()
    {
        if (SkinnedMain is null) return null;
        TrySaveRawMats();
        return GetCurrentMaterialsRaw();
    }

    /// <summary>
    /// Returns the first live material whose name contains the text, case-sensitively: "hair" finds
    /// "role_hair_01" but not "Hair". It makes no copies, so before any exist the match is a shared
    /// material.
    /// </summary>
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
            // Leaves before mInstanceReusable is cleared: the raw set is stored, so
            // SetNormalEffect can undo a skinned model's edits.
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
        // No raw set was stored for these renderers by this path, so the edits cannot be taken
        // back and must not reach the next user of the instance.
        mInstanceReusable = false;
    }

    public void ChangeMaterialShader(Shader? shader)
    {
        if (shader is null) return;
        ChangeMaterials(m => m.Shader = shader);
    }

    private static void MakeTransparent(Material m, float alpha)
    {
        // The shader is swapped before the colour property is looked up, because the properties a
        // material has depend on its shader. With no transparent version the shader stays and only
        // the alpha changes.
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
    /// Alpha through the property block while a single-material skinned model has no copy of its
    /// material, so no material is copied and batching stays; otherwise as <see cref="ChangeMaterialAlpha"/>.
    /// </summary>
    public void ChangeMaterialAlpha2(float alpha)
    {
        // The list pattern matches exactly one shared material; two or more go through
        // ChangeMaterialAlpha. A dead shared material gives white as the base colour.
        if (SkinnedMain is { } skinned && !mSingleMaterialCopied && skinned.SharedMaterials is [var shared])
        {
            mPropertyBlock ??= new MaterialPropertyBlock();
            Color c = shared.IsAlive() ? shared!.GetColor(ShaderManager.ColorId) : Color.white;
            mBlockColor = new Color(c.r, c.g, c.b, alpha);
            // Loads what the renderer already carries, so that writing the block back changes the
            // colour and keeps the other values, such as a dissolve threshold.
            skinned.GetPropertyBlock(mPropertyBlock);
            mPropertyBlock.SetColor(ShaderManager.ColorId, mBlockColor);
            skinned.SetPropertyBlock(mPropertyBlock);
            return;
        }
        ChangeMaterialAlpha(alpha);
    }

    public void ChangeMaterialColor(int id, Color color) => ChangeMaterials(m => m.SetColor(id, color));

    public void ChangeMaterialColor(string name, Color color) => ChangeMaterialColor(Shader.PropertyToID(name), color);

    public void ChangeMaterialVector(int id, Vector4 value) => ChangeMaterials(m => m.SetVector(id, value));

    public void ChangeMaterialVector(string name, Vector4 value) => ChangeMaterialVector(Shader.PropertyToID(name), value);

    public void ChangeMaterialFloat(int id, float value) => ChangeMaterials(m => m.SetFloat(id, value));

    public void ChangeMaterialFloat(string name, float value) => ChangeMaterialFloat(Shader.PropertyToID(name), value);

    public void ChangeMaterialTexture(int id, Texture2D? texture) => ChangeMaterials(m => m.SetTexture(id, texture));

    public void ChangeMaterialTexture(string name, Texture2D? texture) => ChangeMaterialTexture(Shader.PropertyToID(name), texture);

    /// <summary>The texture's tiling and offset, kept as the property's "_ST" vector (scale x, y, offset x, y).</summary>
    public void ChangeMaterialTextureArg(string name, Vector2 scale, Vector2 offset)
    {
        // For "_MainTex" the id is that of "_MainTex_ST"; scale (2, 2) with offset (0.5, 0) is
        // stored as (2, 2, 0.5, 0).
        int id = Shader.PropertyToID(name + "_ST");
        ChangeMaterials(m => m.SetVector(id, new Vector4(scale.X, scale.Y, offset.X, offset.Y)));
    }

    public bool MaterialHasProperty(int id)
    {
        if (SkinnedMain is { } skinned) return AnyHas(skinned, id);
        if (!mRootPart.GetInstanceObject().IsAlive() || mRootPart.GetMeshRenderers() is not { } meshes) return false;
        foreach (MeshRenderer r in meshes)
        {
            if (AnyHas(r, id)) return true;
        }
        return false;
    }

    private static bool AnyHas(Renderer r, int id)
    {
        // Asks the shared materials, so a mere question does not give the renderer materials of
        // its own.
        foreach (Material? m in r.SharedMaterials)
        {
            if (m.IsAlive() && m!.HasProperty(id)) return true;
        }
        return false;
    }

    public bool MaterialHasProperty(string name) => MaterialHasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// No queue can exceed int.MaxValue, so the limit leaves out no renderer.
    /// </summary>
    public void SetMaterialRenderQueue(int queue) => ShiftRenderQueues(_ => queue, int.MaxValue);

    /// <summary>
    /// The limit is inclusive: a shared queue of 2500 is still shifted, one of 2501 is left.
    /// </summary>
    public void SetMaterialRenderQueueOffset(int offset) => SetMaterialRenderQueueOffset(offset, 2500);

    public void SetMaterialRenderQueueOffset(int offset, int limit) => ShiftRenderQueues(q => q + offset, limit);

    /// <summary>The render queue of the own materials of every active renderer; one whose shared queue is above the limit is left.</summary>
    private void ShiftRenderQueues(Func<int, int> queueOf, int limit)
    {
        SceneObject? instance = mRootPart.GetInstanceObject();
        if (!instance.IsAlive()) return;
        foreach (Renderer r in instance!.GetComponentsInChildren<Renderer>(false))
        {
            // One shared material decides for the whole renderer, and a missing one does not
            // exclude it. The offset is added to each own material's present queue, so shifting
            // twice by 10 adds 20.
            Material? shared = r.SharedMaterial;
            if (shared.IsAlive() && shared!.RenderQueue > limit) continue;
            foreach (Material? m in r.Materials)
            {
                if (m.IsAlive()) m!.RenderQueue = queueOf(m.RenderQueue);
            }
        }
    }

    public void ChangeUvShader(Shader? shader)
    {
        if (!mRootPart.GetInstanceObject().IsAlive() || mRootPart.GetUVSkinnedRenderers() is not { } renderers) return;
        foreach (SkinnedMeshRenderer r in renderers)
        {
            if (r.IsAlive() && shader is not null)
            {
                foreach (Material? m in r.Materials)
                {
                    if (m.IsAlive()) m!.Shader = shader;
                }
            }
            // Set inside the loop, so a model with an empty list of UV renderers stays reusable.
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

    /// <summary>
    /// False once ChangeMaterials has edited mesh renderers or ChangeUvShader has met a UV
    /// renderer, since neither keeps what is needed to restore the instance.
    /// </summary>
    [LuaIgnore]
    public bool IsInstanceReusable() => mInstanceReusable;
}
