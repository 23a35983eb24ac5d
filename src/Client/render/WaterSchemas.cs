/*
 * Registers the component schemas of four reflection and water components under their string
 * names. Each field entry pairs a saved name with a getter and a setter, so one line serves both
 * directions between component and stored value. WaterTile and AvatarReflectionCamHelper are
 * registered by name alone, with no fields listed.
 */
using Engine.Assets;

namespace Client.Render;

/// <summary>The saved fields of the reflecting water and floor components.</summary>
internal static class WaterSchemas
{
    internal static void Register()
    {
        // The mask is read as an integer through Value but assigned straight from one, so the
        // setter relies on a conversion from int to the mask's type.
        ComponentSchemas.Register<PlanarReflection>("PlanarReflection", f => f
            .Int("reflectionMask", c => c.reflectionMask.Value, (c, v) => c.reflectionMask = v)
            .Bool("reflectSkybox", c => c.reflectSkybox, (c, v) => c.reflectSkybox = v)
            .Color("clearColor", c => c.clearColor, (c, v) => c.clearColor = v)
            .String("reflectionSampler", c => c.reflectionSampler, (c, v) => c.reflectionSampler = v)
            .Float("clipPlaneOffset", c => c.clipPlaneOffset, (c, v) => c.clipPlaneOffset = v)
            .Asset<Engine.Rendering.Material>("sharedMaterial", c => c.sharedMaterial, (c, v) => c.sharedMaterial = v));
        ComponentSchemas.Register<WaterTile>("WaterTile");
        ComponentSchemas.Register<AvatarReflectionCamHelper>("AvatarReflectionCamHelper");
        ComponentSchemas.Register<PlaneReflection>("PlaneReflection", f => f
            .Int("m_TextureSize", c => c.m_TextureSize, (c, v) => c.m_TextureSize = v)
            .Int("mReflectionMapRenderTargetFPS", c => c.mReflectionMapRenderTargetFPS, (c, v) => c.mReflectionMapRenderTargetFPS = v));
    }
}
