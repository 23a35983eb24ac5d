using Client.World;
using Lua;

// The map's path as scripts read it: Count, indexing and ToArray of the list of points.
[assembly: LuaBindType(typeof(List<AStarPoint>), Module = "System.Collections.Generic")]
