using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>Pushes of host values and their conversion back from Lua values.</summary>
public static unsafe partial class LuaStack
{
    // ---- pushes -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, double value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, float value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, int value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, uint value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, long value) => lua_pushinteger(L, value);

    /// <summary>64-bit unsigned values above the signed range keep their bit pattern as a Lua integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, ulong value) => lua_pushinteger(L, unchecked((long)value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, short value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, ushort value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, sbyte value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, byte value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, char value) => lua_pushinteger(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void Push(nint L, decimal value) => lua_pushnumber(L, (double)value);

    public static void Push(nint L, string? value) => PushString(L, value);

    /// <summary>Bytes reach Lua as a Lua string (null as nil).</summary>
    public static void Push(nint L, byte[]? value) => PushBytes(L, value);

    public static void Push(nint L, LuaRef? value)
    {
        if (value is null || !value.IsAlive) lua_pushnil(L);
        else lua_rawgeti(L, RegistryIndex, value.Reference);
    }

    /// <summary>
    /// Pushes a host object through the translator: the object keeps one userdata (and one id)
    /// while Lua holds it. Null and destroyed engine objects are pushed as nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(nint L, object? value)
    {
        if (value is null || (value is EngineObject eo && eo.IsDestroyed))
        {
            lua_pushnil(L);
            return;
        }
        LuaState.FromHandle(L).Translator.PushObject(L, value);
    }

    /// <summary>Pushes a boxed copy of a struct; each push makes a new id.</summary>
    public static void PushStruct<T>(nint L, T value) where T : struct => LuaState.FromHandle(L).Translator.PushObject(L, value);

    /// <summary>Pushes any host value by its run-time kind.</summary>
    public static void PushVariant(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case uint ui:
                lua_pushinteger(L, ui);
                return;
            case short sh:
                lua_pushinteger(L, sh);
                return;
            case ushort us:
                lua_pushinteger(L, us);
                return;
            case byte by:
                lua_pushinteger(L, by);
                return;
            case sbyte sb:
                lua_pushinteger(L, sb);
                return;
            case ulong ul:
                Push(L, ul);
                return;
            case char ch:
                lua_pushinteger(L, ch);
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef r:
                Push(L, r);
                return;
            case Enum e:
                PushEnum(L, e);
                return;
            case ValueType when ValueCodec.ForType(value.GetType()) is { } codec:
                codec.PushBoxed(L, value);
                return;
            default:
                PushObject(L, value);
                return;
        }
    }

    private static void PushEnum(nint L, Enum e)
    {
        switch (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())))
        {
            case TypeCode.UInt64:
                Push(L, Convert.ToUInt64(e, CultureInfo.InvariantCulture));
                return;
            default:
                lua_pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
        }
    }

    /// <summary>
    /// A host value for any Lua value: nil gives null, booleans, numbers as double, strings,
    /// value-type tables as their values, other tables and functions as references, bridge
    /// userdata as their live objects.
    /// </summary>
    public static object? ToVariant(nint L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case TBoolean:
                return lua_toboolean(L, pos) != 0;
            case TNumber:
                return lua_tonumberx(L, pos, null);
            case TString:
                return ToStringRaw(L, pos);
            case TTable:
                return ToTableValue(L, pos);
            case TFunction:
                lua_pushvalue(L, pos);
                return new LuaFunction(LuaState.FromHandle(L), luaL_ref(L, RegistryIndex));
            case TUserData:
                return GetNetObject(L, pos);
            case TLightUserData:
                return (nint)lua_touserdata(L, pos);
            default:
                return null;
        }
    }

    /// <summary><see cref="ToVariant"/> as a check function (it raises nothing).</summary>
    public static object? CheckVariant(nint L, int pos) => ToVariant(L, pos);

    private static object ToTableValue(nint L, int pos)
    {
        LuaState s = LuaState.FromHandle(L);
        if (s.ValueCodecOfTable(L, pos) is { } codec) return codec.CheckBoxed(L, pos);
        lua_pushvalue(L, pos);
        return new LuaTable(s, luaL_ref(L, RegistryIndex));
    }
}
