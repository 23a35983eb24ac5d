using Client.Scripting;
using Lua;

// The inspector's results as scripts read them: Count and ToArray (0-based elements).
[assembly: LuaBindType(typeof(List<LuaValueInfo>), Module = "System.Collections.Generic",
    Ignore = [nameof(List<LuaValueInfo>.ConvertAll), "Item"])]
