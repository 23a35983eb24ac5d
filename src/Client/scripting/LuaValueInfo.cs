using Lua;

namespace Client.Scripting;

/// <summary>One member or element of a host object as the Lua debugger shows it.</summary>
[LuaBind]
public class LuaValueInfo
{
    /// <summary>The member's name, or an element's index or key between square brackets.</summary>
    public string name = "";

    /// <summary>Full name of the value's run-time type; one blank when the read failed.</summary>
    public string valueType = "";

    /// <summary>The value's text; "Null" for a null value or a failed read.</summary>
    public string valueStr = "";

    /// <summary>True when the value is of a complex type that can be opened further.</summary>
    public bool isValue;
}

/// <summary>One entry of a member listing: the value itself (null when it could not be read), its key and its record.</summary>
public sealed class LuaMemberEntry(object? value, string name, LuaValueInfo info)
{
    public object? value = value;
    public string name = name;
    public LuaValueInfo info = info;
}

/// <summary>The collection kind of a type.</summary>
public enum InsType
{
    Dictionary = 0,
    List = 1,
    Other = 2,
}
