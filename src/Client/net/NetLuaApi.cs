using System.Runtime.InteropServices;

namespace Client.Net;

/// <summary>
/// The Lua entry points the packet walks and the cookie store use directly on the stack. None of
/// them raises a Lua error except on out-of-memory, so none can unwind through a managed frame.
/// </summary>
internal static unsafe class NetLuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_absindex(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(nint L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(nint L, int idx);

    // The number reads only convert (a string by the C library's parse): they neither allocate
    // nor raise nor call back, so they need no transition out of managed code.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary>lua_tolstring for a value known to be a string: then it only reads, so it needs no transition (a number would be converted, allocating).</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* lua_tostringbytes(nint L, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushnumber(nint L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushnil(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushvalue(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(nint L, nint fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawgeti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawequal(nint L, int a, int b);

    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushText(nint L, string text) => PushBytes(L, System.Text.Encoding.UTF8.GetBytes(text));

    public static ReadOnlySpan<byte> Bytes(nint L, int idx)
    {
        if (lua_type(L, idx) != TString) return [];
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p is null ? [] : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>Pushes the global table's value at the name, without metamethods.</summary>
    public static int RawGetGlobal(nint L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushText(L, name);
        int type = lua_rawget(L, -2);
        RemoveBelowTop(L);
        return type;
    }

    /// <summary>Sets the global at the name to the value on top (popped), without metamethods.</summary>
    public static void RawSetGlobal(nint L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushText(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        Pop(L, 2);
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_rotate(nint L, int idx, int n);

    // Drops the value just below the top (the globals table under a fetched value).
    private static void RemoveBelowTop(nint L)
    {
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }
}
