using Client.Scripting;
using Lua;

// The inspector's results as scripts read them: Count and ToArray (0-based elements).
// Sizes are the host's: a script's capacity would be an allocation of any size.
[assembly: LuaBindType(typeof(List<LuaValueInfo>), Module = "System.Collections.Generic",
    Ignore = [nameof(List<LuaValueInfo>.ConvertAll), "Item", "EnsureCapacity", "Capacity", "TrimExcess", ".ctor"])]
