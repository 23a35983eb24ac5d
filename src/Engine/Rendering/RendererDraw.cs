namespace Engine.Rendering;

/// <summary>
/// One submesh of a renderer drawn in the transparent order: with its material, its own values
/// over the material's (null when it has none) and the sorting key it was ordered by.
/// </summary>
public readonly record struct RendererDraw(MeshRenderer Renderer, Mesh Mesh, int Submesh, Material Material, MaterialPropertyBlock? Block, long SortKey)
{
    /// <summary>Transparent materials draw after the opaque geometry, in the canvases' order.</summary>
    public const int TransparentQueue = 2500;
}
