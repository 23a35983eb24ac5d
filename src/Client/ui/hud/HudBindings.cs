using Engine.Animation;
using Lua;

// Curves reach the HUD texts from the scripts, built from keys.
[assembly: LuaBindType(typeof(Keyframe), Module = "Engine")]
[assembly: LuaBindType(typeof(AnimationCurve), Module = "Engine", Ignore = ["this[]", "Item"])]
