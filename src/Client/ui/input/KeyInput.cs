using Engine.Input;
using Lua;

namespace Client.UI.Input;

/// <summary>The game scripts' key reader: a key by its code name.</summary>
[LuaBind]
public static class KeyInput
{
    /// <summary>True in the frame the named key (a key code name such as "G") went down; false for an unknown name.</summary>
    public static bool GetKeyDown(string? key) => Enum.TryParse(key, ignoreCase: false, out KeyCode code) && Enum.IsDefined(code) && Engine.Input.Input.GetKeyDown(code);
}
