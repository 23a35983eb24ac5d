using static Lua.LuaNative;

namespace Client.Net;

/// <summary>
/// Stack helpers of the packet walks and the cookie store, over the bridge's own Lua entry points.
/// None of them raises a Lua error except on out-of-memory, so none can unwind through a managed frame.
/// </summary>
internal static unsafe class NetLuaApi
{
    public static void Pop(nint L, int n) => lua_pop(L, n);

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushText(nint L, string text) => PushBytes(L, System.Text.Encoding.UTF8.GetBytes(text));

    public static ReadOnlySpan<byte> Bytes(nint L, int idx)
    {
        if (lua_type(L, idx) != TString) return [];
        nuint len;
        byte* p = lua_tostringbytes(L, idx, &len);
        return p is null ? [] : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>Pushes the global table's value at the name, without metamethods.</summary>
    public static int RawGetGlobal(nint L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushText(L, name);
        int type = lua_rawget(L, -2);
        lua_remove(L, -2);
        return type;
    }

    /// <summary>Sets the global at the name to the value on top (popped), without metamethods.</summary>
    public static void RawSetGlobal(nint L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushText(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }
}
