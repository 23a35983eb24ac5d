using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>The metamethods shared by every binding: text, equality, collection, array handles.</summary>
public static unsafe partial class LuaStack
{
    // ---- functions shared by every binding ----------------------------------------------

    /// <summary>"__tostring": the object's text, or nil when there is none.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStringFunction(nint L)
    {
        try
        {
            object? o = GetNetObject(L, 1);
            PushString(L, o?.ToString());
            return 1;
        }
        catch (Exception e)
        {
            return HostError(L, e);
        }
    }

    /// <summary>"__eq": engine object equality of two objects; a destroyed engine object equals nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EqualsFunction(nint L)
    {
        try
        {
            CheckArgsCount(L, 2);
            object? a = ToObjectNoCheck(L, 1);
            object? b = ToObjectNoCheck(L, 2);
            lua_pushboolean(L, ObjectsEqual(a, b) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return HostError(L, e);
        }
    }

    /// <summary>Engine equality: missing (null or destroyed) objects are equal to each other, others by identity.</summary>
    public static bool ObjectsEqual(object? a, object? b)
    {
        if (a is EngineObject ea && ea.IsDestroyed) a = null;
        if (b is EngineObject eb && eb.IsDestroyed) b = null;
        if (a is null || b is null) return a is null && b is null;
        return ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b));
    }

    /// <summary>"__gc" of every bridge userdata: the translator frees its id.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CollectUserdata(nint L)
    {
        try
        {
            void* p = lua_touserdata(L, 1);
            if (p != null && lua_rawlen(L, 1) >= sizeof(int))
            {
                LuaState? state = LuaState.TryFromHandle(L);
                state?.Translator.OnUserdataCollected(p);
            }
        }
        catch (Exception e)
        {
            LuaLog.Safe(LuaLog.Error, "lua userdata finalizer failed: " + e.Message);
        }
        return 0;
    }

    /// <summary>Index of an array handle: a 0-based integer gives the element, "Length" the length.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ArrayIndex(nint L)
    {
        try
        {
            if (GetNetObject(L, 1) is not Array array) throw new LuaException("attempt to index a missing array");
            if (lua_type(L, 2) == TNumber)
            {
                long i = CheckInteger(L, 2);
                if (i < 0 || i >= array.Length)
                    throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "array index {0} out of range 0..{1}", i, array.Length - 1));
                PushVariant(L, array.GetValue(i));
                return 1;
            }
            if (ToStringRaw(L, 2) == "Length")
            {
                lua_pushinteger(L, array.Length);
                return 1;
            }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            return HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ArrayLength(nint L)
    {
        try
        {
            lua_pushinteger(L, GetNetObject(L, 1) is Array array ? array.Length : 0);
            return 1;
        }
        catch (Exception e)
        {
            return HostError(L, e);
        }
    }
}
