using Client.World;
using Lua;

// The map's path as scripts read it: Count and ToArray (0-based elements).
[assembly: LuaBindType(typeof(List<AStarPoint>), Module = "System.Collections.Generic",
    Ignore = [nameof(List<AStarPoint>.ConvertAll), "Item"])]
