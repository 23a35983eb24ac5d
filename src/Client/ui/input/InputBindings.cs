using Engine.UI;
using Lua;

// The engine's event trigger and base event data as the input listeners' scripts hold them.

[assembly: LuaBindType(typeof(EventTrigger), Module = "Engine", Ignore = [nameof(EventTrigger.triggers)])]
[assembly: LuaBindType(typeof(BaseEventData), Module = "Engine")]
