using Engine.Rendering;
using Lua;

// What scripts of the screen effects hold: the material they give the scripted quad's renderer,
// the renderer itself and the shader the material is made of; the keyboard for the demo keys.

[assembly: LuaBindType(typeof(Material), Module = "Engine", Name = "Material",
    Ignore = [nameof(Material.VariantOfPass), nameof(Material.Variant), nameof(Material.ShaderKeywords)])]
[assembly: LuaBindType(typeof(Renderer), Module = "Engine", Name = "Renderer")]
[assembly: LuaBindType(typeof(MeshRenderer), Module = "Engine", Name = "MeshRenderer")]
[assembly: LuaBindType(typeof(Shader), Module = "Engine", Name = "Shader")]
[assembly: LuaBindType(typeof(Engine.Input.Input), Module = "Engine", Name = "Input")]
