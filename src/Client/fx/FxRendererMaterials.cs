using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

namespace Client.Fx;

/// <summary>The material of an object's renderer, whether a mesh renderer or a particle renderer draws it.</summary>
internal static class FxRendererMaterials
{
    public static bool HasRenderer(SceneObject obj) => obj.GetComponent<Renderer>() is not null || obj.GetComponent<ParticleSystemRenderer>() is not null;

    /// <summary>The shared material (an asset other renderers may draw too), or null.</summary>
    public static Material? Shared(SceneObject obj) =>
        obj.GetComponent<Renderer>() is { } r ? r.SharedMaterial : obj.GetComponent<ParticleSystemRenderer>()?.sharedMaterial;

    /// <summary>The renderer's own material (copied from the shared one on first use), or null.</summary>
    public static Material? Own(SceneObject obj) =>
        obj.GetComponent<Renderer>() is { } r ? r.Material : obj.GetComponent<ParticleSystemRenderer>()?.material;

    public static void SetShared(SceneObject obj, Material material)
    {
        if (obj.GetComponent<Renderer>() is { } r) r.SharedMaterial = material;
        else if (obj.GetComponent<ParticleSystemRenderer>() is { } p) p.sharedMaterial = material;
    }

    /// <summary>Makes the material the renderer's own, drawn instead of the shared one.</summary>
    public static void SetOwn(SceneObject obj, Material material)
    {
        if (obj.GetComponent<Renderer>() is { } r) r.Material = material;
        else if (obj.GetComponent<ParticleSystemRenderer>() is { } p) p.material = material;
    }
}
