using Lua;

// The keyboard for the scripts: held, pressed and released keys by key code.
[assembly: LuaBindType(typeof(Engine.Input.Input), Module = "Engine")]
[assembly: LuaBindType(typeof(Engine.Input.KeyCode), Module = "Engine")]
