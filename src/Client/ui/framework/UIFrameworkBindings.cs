using Lua;
using UI;

// A layer's views and a view's pending sub-UI loads as scripts hold them: host objects, not copies.
// Sizes are the host's: a script's capacity would be an allocation of any size.
[assembly: LuaBindType(typeof(List<UIView?>), Module = "System.Collections.Generic",
    Ignore = [nameof(List<UIView?>.ConvertAll), "Item", "EnsureCapacity", "Capacity", "TrimExcess", ".ctor"])]
[assembly: LuaBindType(typeof(Dictionary<int, SubUiLoadEntry>), Module = "System.Collections.Generic",
    Ignore = ["Item", "GetAlternateLookup", "TryGetAlternateLookup", "EnsureCapacity", "Capacity", "TrimExcess", ".ctor"])]
