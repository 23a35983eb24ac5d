using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>Argument checks and conversions from the stack to host values.</summary>
public static unsafe partial class LuaStack
{
    // ---- numbers, booleans, text --------------------------------------------------------

    /// <summary>A number or numeric string; anything else raises "number expected, got {1}".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint L, int pos)
    {
        int isnum;
        double d = lua_tonumberx(L, pos, &isnum);
        if (isnum == 0) throw TypeError(L, pos, "number");
        return d;
    }

    /// <summary>An integer: a float or numeric string is truncated toward zero (2.7 gives 2).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(nint L, int pos)
    {
        int isnum;
        long v = lua_tointegerx(L, pos, &isnum);
        if (isnum != 0) return v;
        double d = lua_tonumberx(L, pos, &isnum);
        if (isnum == 0) throw TypeError(L, pos, "number");
        return TruncateToLong(d);
    }

    internal static long TruncateToLong(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= 9.2233720368547758E18) return long.MaxValue;
        if (d <= -9.2233720368547758E18) return long.MinValue;
        return (long)d;
    }

    /// <summary>An unsigned 64-bit integer (Lua integers carry its bit pattern).</summary>
    public static ulong CheckUInt64(nint L, int pos)
    {
        int isnum;
        long v = lua_tointegerx(L, pos, &isnum);
        if (isnum != 0) return unchecked((ulong)v);
        double d = lua_tonumberx(L, pos, &isnum);
        if (isnum == 0) throw TypeError(L, pos, "number");
        if (double.IsNaN(d) || d <= 0) return 0;
        return d >= 1.8446744073709552E19 ? ulong.MaxValue : (ulong)d;
    }

    /// <summary>A boolean; nil reads as false; anything else (numbers included) raises "boolean expected, got {1}".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(nint L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TBoolean) return lua_toboolean(L, pos) != 0;
        if (t == TNil || t == TNone) return false;
        throw TypeError(L, pos, "boolean");
    }

    /// <summary>
    /// A text: nil gives null; a number or string gives its text; a userdata holding a host text
    /// gives it, one whose object is gone gives null, one holding another object raises
    /// "string expected, got {0}"; anything else raises "string expected, got {1}".
    /// </summary>
    public static string? CheckString(nint L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case TNil:
            case TNone:
                return null;
            case TString:
                return ToStringRaw(L, pos);
            case TNumber:
                return NumberToText(L, pos);
            case TUserData:
                object? o = GetNetObject(L, pos);
                if (o is null) return null;
                if (o is string s) return s;
                throw ArgError(L, pos, "string expected, got " + HostTypeName(L, o));
            default:
                throw TypeError(L, pos, "string");
        }
    }

    /// <summary>A byte buffer: nil gives null; a Lua string a copy of its bytes; a userdata holding bytes those bytes.</summary>
    public static byte[]? CheckByteBuffer(nint L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        if (t == TString)
        {
            nuint len;
            byte* p = lua_tolstring(L, pos, &len);
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (t == TUserData && GetNetObject(L, pos) is byte[] bytes) return bytes;
        throw TypeError(L, pos, "string");
    }

    // ---- host objects -------------------------------------------------------------------

    /// <summary>The live host object of the bridge userdata at a position; null for anything else or a destroyed engine object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? GetNetObject(nint L, int pos) => LuaState.FromHandle(L).Translator.GetLiveObject(L, pos);

    /// <summary>
    /// An object of class <typeparamref name="T"/> or derived: nil or a gone object gives null; an
    /// object of another class, or a value that is no userdata, raises "{0} expected, got {1}".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(nint L, int pos, string expected) where T : class
    {
        void* p = lua_touserdata(L, pos);
        if (p != null)
        {
            object? o = LuaState.FromHandle(L).Translator.GetLiveObject(L, pos, p);
            if (o is T value) return value;
            if (o is null) return null;
            throw ArgError(L, pos, string.Format("{0} expected, got {1}", expected, HostTypeName(L, o)));
        }
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        throw TypeError(L, pos, expected);
    }

    /// <summary>
    /// The live object at a position (null for nil, a gone object or any other value). Bindings
    /// cast it to the expected class and, when that gives null, call <see cref="CheckMissing"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(nint L, int pos) => LuaState.FromHandle(L).Translator.GetLiveObject(L, pos);

    /// <summary>
    /// The failure half of an object check: returns for nil, no value or a gone object; raises
    /// "{0} expected, got {1}" for an object of another class or a value that is no userdata.
    /// </summary>
    public static void CheckMissing(nint L, int pos, string expected)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return;
        if (t == TUserData)
        {
            object? o = GetNetObject(L, pos);
            if (o is null) return;
            throw ArgError(L, pos, string.Format("{0} expected, got {1}", expected, HostTypeName(L, o)));
        }
        throw TypeError(L, pos, expected);
    }

    /// <summary>The object at a position with no type check (null when absent): variable accessors and "__eq".</summary>
    public static object? ToObjectNoCheck(nint L, int pos) => GetNetObject(L, pos);

    /// <summary>
    /// The object at a position for <see cref="GetObject(nint,int,Type)"/>: nil gives null; a present
    /// object of the type or derived is returned; another type, or an absent object, raises the argument error.
    /// </summary>
    public static object? GetObject(nint L, int pos, Type type)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        object? o = GetNetObject(L, pos);
        if (o is null) throw ArgError(L, pos, string.Format("{0} expected, got nil", type.Name));
        if (type.IsInstanceOfType(o)) return o;
        throw ArgError(L, pos, string.Format("{0} expected, got {1}", type.Name, o.GetType().Name));
    }

    public static T? GetObject<T>(nint L, int pos) where T : class => (T?)GetObject(L, pos, typeof(T));

    /// <summary>A boxed struct held by a userdata.</summary>
    public static T CheckStruct<T>(nint L, int pos, string expected) where T : struct
    {
        object? o = lua_type(L, pos) == TUserData ? GetNetObject(L, pos) : null;
        if (o is T value) return value;
        if (o is null) throw TypeError(L, pos, expected);
        throw ArgError(L, pos, string.Format("{0} expected, got {1}", expected, HostTypeName(L, o)));
    }

    /// <summary>Writes a changed copy of a value back into the slot of the userdata at a position.</summary>
    public static void ReplaceObjectAt(nint L, int pos, object value)
    {
        LuaState s = LuaState.FromHandle(L);
        int id = s.Translator.GetUserdataId(L, pos);
        if (id > 0) s.Translator.ReplaceObject(id, value);
    }

    /// <summary>
    /// A script destroys the object at a position now: its id is released at once (it stays
    /// allocated until Lua collects the userdata). Returns the object for the caller to destroy.
    /// </summary>
    public static object? RemoveObjectAt(nint L, int pos)
    {
        LuaState s = LuaState.FromHandle(L);
        int id = s.Translator.GetUserdataId(L, pos);
        if (id <= 0) return null;
        object? obj = s.Translator.GetObject(id);
        s.Translator.RemoveObject(id);
        return obj;
    }

    /// <summary>A script destroys the object at a position after a time: a timed release of its id.</summary>
    public static void DelayDestroyAt(nint L, int pos, float seconds)
    {
        LuaState s = LuaState.FromHandle(L);
        int id = s.Translator.GetUserdataId(L, pos);
        if (id > 0) s.Translator.DelayDestroy(id, seconds);
    }

    /// <summary>
    /// A reference to the Lua function at a position; nil gives null; anything else raises "function
    /// expected". A function the host still holds a live reference to comes back as that object
    /// with one more use: each call's result is one use, to be disposed (at most) once by whoever
    /// received it, and an object handed on to another holder that disposes it needs its own
    /// <see cref="LuaRef.AddRef"/>.
    /// </summary>
    public static unsafe LuaFunction? CheckLuaFunction(nint L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        if (t != TFunction) throw TypeError(L, pos, "function");
        LuaState s = LuaState.FromHandle(L);
        nint address = (nint)lua_topointer(L, pos);
        if (s.Functions.Take(L, pos, address) is { } held) return held;
        lua_pushvalue(L, pos);
        var fn = new LuaFunction(s, luaL_ref(L, RegistryIndex));
        s.Functions.Put(address, fn);
        return fn;
    }

    /// <summary>A reference to the Lua table at a position; nil gives null; anything else raises "table expected".</summary>
    public static LuaTable? CheckLuaTable(nint L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        if (t != TTable) throw TypeError(L, pos, "table");
        lua_pushvalue(L, pos);
        LuaState s = LuaState.FromHandle(L);
        return new LuaTable(s, luaL_ref(L, RegistryIndex));
    }

    /// <summary>
    /// A delegate: nil gives null, a Lua function goes through the delegate factory, a delegate
    /// object of the type is taken unchanged.
    /// </summary>
    public static D? CheckDelegate<D>(nint L, int pos, string expected) where D : Delegate
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        if (t == TFunction)
        {
            LuaFunction fn = CheckLuaFunction(L, pos)!;
            return DelegateFactory.CreateDelegate<D>(fn);
        }
        if (t == TUserData)
        {
            object? o = GetNetObject(L, pos);
            if (o is D d) return d;
            if (o is null) return null;
            throw ArgError(L, pos, string.Format("{0} expected, got {1}", expected, HostTypeName(L, o)));
        }
        throw TypeError(L, pos, expected);
    }

    /// <summary>A host <see cref="Type"/> (from "GetClassType").</summary>
    public static Type? CheckType(nint L, int pos) => CheckObject<Type>(L, pos, "Type");

    // ---- generic conversions (arrays, params, delegates) --------------------------------

    /// <summary>Converts the value at a position to host type <typeparamref name="T"/> by the binding rules.</summary>
    public static T CheckValue<T>(nint L, int pos)
    {
        if (typeof(T) == typeof(int)) { int v = (int)CheckInteger(L, pos); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = CheckNumber(L, pos); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)CheckNumber(L, pos); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = CheckInteger(L, pos); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = CheckBoolean(L, pos); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)CheckInteger(L, pos); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)CheckInteger(L, pos); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)CheckInteger(L, pos); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)CheckInteger(L, pos); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)CheckInteger(L, pos); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = (char)CheckInteger(L, pos); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = CheckUInt64(L, pos); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { decimal v = (decimal)CheckNumber(L, pos); return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object?)CheckString(L, pos)!;
        if (typeof(T) == typeof(object)) return (T)ToVariant(L, pos)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)CheckByteBuffer(L, pos)!;
        if (typeof(T) == typeof(LuaFunction)) return (T)(object?)CheckLuaFunction(L, pos)!;
        if (typeof(T) == typeof(LuaTable)) return (T)(object?)CheckLuaTable(L, pos)!;
        if (typeof(T).IsEnum) return CheckEnum<T>(L, pos);
        if (typeof(T).IsValueType && ValueCodecOf<T>.Instance is { } codec) return codec.Check(L, pos);
        return (T)CheckValueSlow(L, pos, typeof(T))!;
    }

    private static T CheckEnum<T>(nint L, int pos)
    {
        long v = CheckInteger(L, pos);
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, T>(ref s); }
            case 4: { int i = (int)v; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    private static object? CheckValueSlow(nint L, int pos, Type type)
    {
        int t = lua_type(L, pos);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (t == TNil || t == TNone) return null;
            type = underlying;
        }
        string expected = type.Name;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (t == TNil || t == TNone) return null;
            if (t == TFunction) return DelegateFactory.CreateDelegate(type, CheckLuaFunction(L, pos));
        }
        if (t == TNil || t == TNone)
        {
            if (type.IsValueType) throw TypeError(L, pos, expected);
            return null;
        }
        if (t != TUserData) throw TypeError(L, pos, expected);
        object? o = GetNetObject(L, pos);
        if (o is null)
        {
            if (type.IsValueType) throw TypeError(L, pos, expected);
            return null;
        }
        if (type.IsInstanceOfType(o)) return o;
        throw ArgError(L, pos, string.Format("{0} expected, got {1}", expected, HostTypeName(L, o)));
    }

    /// <summary>
    /// An array: nil gives null, a userdata holding the array gives it, a Lua table's array part
    /// 1..n is converted element by element; anything else raises "{E}[] expected, got {1}".
    /// </summary>
    public static T[]? CheckArray<T>(nint L, int pos, string expected)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        if (t == TUserData)
        {
            object? o = GetNetObject(L, pos);
            if (o is T[] array) return array;
            if (o is null) return null;
            throw ArgError(L, pos, string.Format("{0} expected, got {1}", expected, HostTypeName(L, o)));
        }
        if (t != TTable) throw TypeError(L, pos, expected);
        int abs = lua_absindex(L, pos);
        int n = checked((int)lua_rawlen(L, abs));
        EnsureStack(L, 4);
        if (typeof(T) == typeof(string) && n <= SharedTextArrays.MaxLength) return (T[])(object)CheckSmallTextArray(L, pos, abs, n, expected);
        var result = new T[n];
        for (int i = 0; i < n; i++) result[i] = CheckArrayEntry<T>(L, pos, abs, i, expected);
        return result;
    }

    private static T CheckArrayEntry<T>(nint L, int pos, int abs, int i, string expected)
    {
        lua_rawgeti(L, abs, i + 1);
        int top = lua_gettop(L);
        T value;
        try
        {
            value = CheckValue<T>(L, top);
            // A gone object reads as a null text: in a list of texts that is no text at all.
            if (typeof(T) == typeof(string) && value is null) throw new LuaException("string expected");
        }
        catch (LuaException)
        {
            // The entry's type, read before the entry leaves the stack.
            string entry = LuaNative.TypeName(lua_type(L, top));
            lua_settop(L, top - 1);
            throw ArgError(L, pos, string.Format("{0} expected, got table with a {1} entry", expected, entry));
        }
        lua_settop(L, top - 1);
        return value;
    }

    /// <summary>
    /// A short table of texts as a host array, the same array as last time when a table of the
    /// same texts came before (a script passing its sprite names on every render makes no garbage).
    /// No host function writes into a text array it is given, so equal ones can be shared.
    /// </summary>
    private static string[] CheckSmallTextArray(nint L, int pos, int abs, int n, string expected)
    {
        if (n == 0) return [];
        var texts = new SharedTextArrays.Buffer();
        var hasher = new HashCode();
        for (int i = 0; i < n; i++)
        {
            string text = CheckArrayEntry<string>(L, pos, abs, i, expected);
            texts[i] = text;
            hasher.Add(text);
        }
        return SharedTextArrays.Get(texts[..n], hasher.ToHashCode());
    }

    /// <summary>A variable argument list: positions from <paramref name="start"/> to the top.</summary>
    public static T[] CheckParams<T>(nint L, int start)
    {
        int top = lua_gettop(L);
        if (top < start) return [];
        var result = new T[top - start + 1];
        for (int i = start; i <= top; i++) result[i - start] = CheckValue<T>(L, i);
        return result;
    }

    /// <summary>Pushes a value of host type <typeparamref name="T"/> without boxing the common kinds.</summary>
    public static void PushValue<T>(nint L, T value)
    {
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(uint)) { lua_pushinteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushinteger(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(char)) { lua_pushinteger(L, Unsafe.As<T, char>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { Push(L, Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T).IsValueType && ValueCodecOf<T>.Instance is { } codec)
        {
            codec.Push(L, value);
            return;
        }
        PushVariant(L, value);
    }
}

/// <summary>Recently converted short text arrays, found by their texts; each is filled before it is shared and never written again.</summary>
internal static class SharedTextArrays
{
    public const int MaxLength = 8;
    private const int Slots = 256;

    [InlineArray(MaxLength)]
    public struct Buffer
    {
        private string? _first;
    }

    // Read and replaced by any thread running a state: a slot holds a whole array or nothing.
    private static readonly string[]?[] s_slots = new string[Slots][];

    public static string[] Get(ReadOnlySpan<string?> texts, int hash)
    {
        ref string[]? slot = ref s_slots[hash & (Slots - 1)];
        string[]? known = Volatile.Read(ref slot);
        if (known is not null && known.AsSpan().SequenceEqual(texts!)) return known;
        string[] made = texts.ToArray()!;
        Volatile.Write(ref slot, made);
        return made;
    }
}
