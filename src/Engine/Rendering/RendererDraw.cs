namespace Engine.Rendering;

/// <summary>
/// One pass of one submesh of a renderer, drawn with its material: its own values over the
/// material's (null when it has none), the sorting key it was ordered by among the canvases and
/// the pass of the material's shader.
/// </summary>
public readonly record struct RendererDraw(MeshRenderer Renderer, Mesh Mesh, int Submesh, Material Material, MaterialPropertyBlock? Block, long SortKey, int Pass = 0)
{
    /// <summary>Materials of a queue above this draw after the opaque geometry, in the canvases' order.</summary>
    public const int TransparentQueue = 2500;

    /// <summary>The material's variant of its enabled keywords for this draw's pass; null for a built-in program.</summary>
    public ShaderVariant? Variant => Material.VariantOfPass(Pass);
}
