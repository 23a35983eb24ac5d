namespace Engine.Rendering;

/// <summary>
/// One pass of one submesh of a renderer, drawn with its material: its own values over the
/// material's (null when it has none), the sorting key it was ordered by among the canvases and
/// the pass of the material's shader. A skinned renderer's draw also carries its palette of
/// <see cref="BoneCount"/> bones (see <see cref="Skinning"/>): its vertices come out in world
/// space, so the draw's model matrix is the identity. <see cref="Distance"/> is the squared
/// distance from a perspective camera it was sorted by (0 for other cameras).
/// </summary>
public readonly record struct RendererDraw(Renderer Renderer, Mesh Mesh, int Submesh, Material Material, MaterialPropertyBlock? Block, long SortKey, int Pass = 0, float[]? Palette = null, int BoneCount = 0, float Distance = 0f)
{
    /// <summary>Materials of a queue above this draw after the opaque geometry, in the canvases' order.</summary>
    public const int TransparentQueue = 2500;

    /// <summary>The material's variant of its enabled keywords for this draw's pass; null for a built-in program.</summary>
    public ShaderVariant? Variant => Material.VariantOfPass(Pass);

    /// <summary>The skinned renderer of a skinned draw; null for a mesh renderer's.</summary>
    public SkinnedMeshRenderer? Skinned => Palette is null ? null : Renderer as SkinnedMeshRenderer;

    public ReadOnlySpan<float> PaletteSpan => Palette is null ? default : Palette.AsSpan(0, BoneCount * Skinning.FloatsPerBone);

    /// <summary>A palette a vertex shader can hold; more bones draw the renderer's CPU-deformed copy.</summary>
    public bool FitsGpu => Palette is not null && BoneCount is > 0 and <= SkinnedMeshRenderer.GpuBoneLimit;
}
