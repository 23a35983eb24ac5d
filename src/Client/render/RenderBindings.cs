using Engine.Rendering;
using Lua;

// What scripts of the screen effects hold: the material they give the scripted quad's renderer,
// the renderer itself and the shader the material is made of.

[assembly: LuaBindType(typeof(Material), Module = "Engine", Name = "Material",
    Ignore = [nameof(Material.VariantOfPass), nameof(Material.Variant), nameof(Material.ShaderKeywords)])]
[assembly: LuaBindType(typeof(Renderer), Module = "Engine", Name = "Renderer", Ignore = [nameof(Renderer.SharedMaterialCount)])]
[assembly: LuaBindType(typeof(MeshRenderer), Module = "Engine", Name = "MeshRenderer")]
[assembly: LuaBindType(typeof(Shader), Module = "Engine", Name = "Shader")]
