using Engine.UI;
using Lua;

// The engine's mesh-effect classes the library's effects extend, in the module "Engine".

[assembly: LuaBindType(typeof(VertexHelper), Module = "Engine", Ignore = [nameof(VertexHelper.AddUIVertexQuad), nameof(VertexHelper.GetVertexSpan)])]
[assembly: LuaBindType(typeof(BaseMeshEffect), Module = "Engine", Ignore = [nameof(BaseMeshEffect.MaxStreamVertices)])]
[assembly: LuaBindType(typeof(Shadow), Module = "Engine")]
[assembly: LuaBindType(typeof(Outline), Module = "Engine")]
[assembly: LuaBindType(typeof(PositionAsUV1), Module = "Engine")]
