using Engine.Input;
using Lua;

namespace Client.Model.Render;

/// <summary>The keys the town's model-effects demo reads from Lua.</summary>
[LuaBind]
public static class ModelEffectsDemoInput
{
    /// <summary>True in the frame the named key (a key code name such as "G") went down; false for an unknown name.</summary>
    public static bool GetKeyDown(string? key) => Enum.TryParse(key, ignoreCase: false, out KeyCode code) && Enum.IsDefined(code) && Input.GetKeyDown(code);
}
