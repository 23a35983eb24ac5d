using Lua;

namespace Client.Platform;

/// <summary>Held Lua callbacks: a replaced reference is released at once, not left to the finaliser.</summary>
internal static class LuaCallbacks
{
    public static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (!ReferenceEquals(slot, func)) slot?.Dispose();
        slot = func;
    }
}
