using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>Type tests of overload choice.</summary>
public static unsafe partial class LuaStack
{
    // ---- type tests for overload choice -------------------------------------------------

    /// <summary>Nil or no value at the position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(nint L, int pos)
    {
        int t = lua_type(L, pos);
        return t == TNil || t == TNone;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int pos) => lua_type(L, pos) == TNumber;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int pos) => lua_type(L, pos) == TBoolean;

    public static bool IsString(nint L, int pos)
    {
        int t = lua_type(L, pos);
        return t == TString || t == TNil;
    }

    /// <summary>A Lua string (not a number, not nil).</summary>
    public static bool IsStringValue(nint L, int pos) => lua_type(L, pos) == TString;

    /// <summary>A string of exactly these bytes; reads it without making a host string.</summary>
    public static bool IsStringOf(nint L, int pos, ReadOnlySpan<byte> text)
    {
        if (lua_type(L, pos) != TString) return false;
        nuint len;
        byte* p = lua_tolstring(L, pos, &len);
        return p != null && new ReadOnlySpan<byte>(p, checked((int)len)).SequenceEqual(text);
    }

    /// <summary>A Lua integer (a float is not one).</summary>
    public static bool TryGetInteger(nint L, int pos, out long value)
    {
        value = 0;
        if (lua_type(L, pos) != TNumber || lua_isinteger(L, pos) == 0) return false;
        value = lua_tointegerx(L, pos, null);
        return true;
    }

    public static void SetTop(nint L, int top) => lua_settop(L, top);

    public static bool IsBytes(nint L, int pos)
    {
        int t = lua_type(L, pos);
        return t == TString || t == TNil || (t == TUserData && GetNetObject(L, pos) is byte[]);
    }

    public static bool IsFunction(nint L, int pos)
    {
        int t = lua_type(L, pos);
        return t == TFunction || t == TNil;
    }

    public static bool IsTable(nint L, int pos)
    {
        int t = lua_type(L, pos);
        return t == TTable || t == TNil;
    }

    /// <summary>Nil, or a bridge userdata whose object is gone or of the class (or derived).</summary>
    public static bool IsObject<T>(nint L, int pos) where T : class
    {
        int t = lua_type(L, pos);
        if (t == TNil) return true;
        if (t != TUserData) return false;
        object? o = GetNetObject(L, pos);
        return o is null || o is T;
    }

    public static bool IsStruct<T>(nint L, int pos) where T : struct =>
        lua_type(L, pos) == TUserData && GetNetObject(L, pos) is T;

    public static bool IsDelegate<D>(nint L, int pos) where D : Delegate
    {
        int t = lua_type(L, pos);
        if (t == TFunction || t == TNil) return true;
        if (t != TUserData) return false;
        object? o = GetNetObject(L, pos);
        return o is null || o is D;
    }

    public static bool IsArray<T>(nint L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TTable || t == TNil) return true;
        return t == TUserData && GetNetObject(L, pos) is T[];
    }

    /// <summary>Every position from <paramref name="start"/> to the top passes the element test.</summary>
    public static bool AreParams<T>(nint L, int start)
    {
        int top = lua_gettop(L);
        for (int i = start; i <= top; i++)
        {
            if (!IsValue<T>(L, i)) return false;
        }
        return true;
    }

    /// <summary>The type test of a value of host type <typeparamref name="T"/>.</summary>
    public static bool IsValue<T>(nint L, int pos)
    {
        Type t = typeof(T);
        if (t == typeof(object)) return true;
        if (t == typeof(string)) return IsString(L, pos);
        if (t == typeof(bool)) return IsBoolean(L, pos);
        if (t == typeof(byte[])) return IsBytes(L, pos);
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return IsNumber(L, pos);
        if (t.IsValueType && ValueCodecOf<T>.Instance is { } codec) return codec.Test(L, pos);
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return IsFunctionOrHolding(L, pos, t);
        if (t == typeof(LuaTable)) return IsTable(L, pos);
        int lt = lua_type(L, pos);
        if (lt == TNil) return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        if (lt != TUserData) return t.IsArray && lt == TTable;
        object? o = GetNetObject(L, pos);
        return o is null ? !t.IsValueType : t.IsInstanceOfType(o);
    }

    private static bool IsFunctionOrHolding(nint L, int pos, Type t)
    {
        int lt = lua_type(L, pos);
        if (lt == TFunction || lt == TNil) return true;
        return lt == TUserData && GetNetObject(L, pos) is { } o && t.IsInstanceOfType(o);
    }
}
