using Lua;

// The keyboard for the scripts (held, pressed and released keys by key code) and the scene's lights.
[assembly: LuaBindType(typeof(Engine.Input.Input), Module = "Engine")]
[assembly: LuaBindType(typeof(Engine.Input.KeyCode), Module = "Engine")]
[assembly: LuaBindType(typeof(Engine.Rendering.Light), Module = "Engine", Base = typeof(Engine.Core.Component))]
[assembly: LuaBindType(typeof(Engine.Rendering.LightType), Module = "Engine")]
