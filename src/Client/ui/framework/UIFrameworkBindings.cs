using Lua;
using UI;

// A layer's views and a view's pending sub-UI loads as scripts hold them: host objects, not copies.
[assembly: LuaBindType(typeof(List<UIView?>), Module = "System.Collections.Generic",
    Ignore = [nameof(List<UIView?>.ConvertAll), "Item"])]
[assembly: LuaBindType(typeof(Dictionary<int, SubUiLoadEntry>), Module = "System.Collections.Generic", Ignore = ["Item", "GetAlternateLookup", "TryGetAlternateLookup"])]
