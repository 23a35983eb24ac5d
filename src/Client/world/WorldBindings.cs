using Client.World;
using Lua;

// The map's path as scripts read it: Count and ToArray (0-based elements).
// Sizes are the host's: a script's capacity would be an allocation of any size.
[assembly: LuaBindType(typeof(List<AStarPoint>), Module = "System.Collections.Generic",
    Ignore = [nameof(List<AStarPoint>.ConvertAll), "Item", "EnsureCapacity", "Capacity", "TrimExcess", ".ctor"])]
