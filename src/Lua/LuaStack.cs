using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// Stack functions of the bridge: argument checks and conversions, pushes, type tests and the
/// error protocol of bound functions. Check functions throw <see cref="LuaException"/>; the
/// bound function's catch-all turns that into its error return, never into lua_error.
/// </summary>
public static unsafe partial class LuaStack
{
    private const int StackBufferBytes = 256;

    // ---- strings ----------------------------------------------------------------------------

    /// <summary>Pushes a text as a Lua string; null pushes nil.</summary>
    public static void PushString(nint L, string? text)
    {
        if (text is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= StackBufferBytes)
        {
            byte* buffer = stackalloc byte[StackBufferBytes];
            int n;
            fixed (char* c = text) n = Encoding.UTF8.GetBytes(c, text.Length, buffer, StackBufferBytes);
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(text, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes the first <paramref name="length"/> bytes as a Lua string (nil for null).</summary>
    public static void PushBytes(nint L, byte[]? bytes, int length)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        if ((uint)length > (uint)bytes.Length) throw new ArgumentOutOfRangeException(nameof(length));
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)length);
    }

    public static void PushBytes(nint L, byte[]? bytes) => PushBytes(L, bytes, bytes?.Length ?? 0);

    /// <summary>The text of a Lua string at a position (null for any other type; numbers are not converted).</summary>
    internal static string? ToStringRaw(nint L, int idx)
    {
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    internal static byte* AllocUtf8Z(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte* p = (byte*)NativeMemory.Alloc((nuint)max);
        int n;
        fixed (char* c = text) n = Encoding.UTF8.GetBytes(c, text.Length, p, max - 1);
        p[n] = 0;
        return p;
    }

    internal static void FreeUtf8Z(byte* p) => NativeMemory.Free(p);

    /// <summary>
    /// The text of a number as scripts expect it: integers and integral floats without a
    /// fraction ("12"), other floats with 14 significant digits.
    /// </summary>
    public static string NumberToText(nint L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        return FormatNumber(lua_tonumberx(L, idx, null));
    }

    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
    }

    // ---- errors -----------------------------------------------------------------------------

    /// <summary>
    /// The error return of a bound function: pushes the error object with the message, marks it
    /// to be closed and returns no results. Lua raises the message when it closes the object,
    /// after the managed frame has returned.
    /// </summary>
    public static int ReturnError(nint L, string message)
    {
        LuaState? state = LuaState.TryFromHandle(L);
        // A full stack gives up the function's own values: nothing is returned but the error.
        if (!CanGrow(L, 4)) lua_settop(L, 0);
        lua_createtable(L, 1, 0);
        PushString(L, message);
        lua_rawseti(L, -2, 1);
        if (state is null) return 0;
        lua_rawgeti(L, RegistryIndex, state.ErrorMetaRef);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }

    /// <summary>
    /// Makes room for <paramref name="n"/> more values, or throws <see cref="LuaException"/> when the
    /// stack cannot grow (pushing past its end would corrupt the state).
    /// </summary>
    public static void EnsureStack(nint L, int n)
    {
        if (!CanGrow(L, n))
            throw new LuaException(string.Format(CultureInfo.InvariantCulture, "stack overflow (cannot make room for {0} more values)", n));
    }

    private static bool CanGrow(nint L, int n) => n >= 0 && lua_checkstack(L, n) != 0;

    /// <summary>Catch-all of bound functions: "{0}:\n{1}" (message, host call stack).</summary>
    public static int HostError(nint L, Exception e)
    {
        try
        {
            LuaState? state = LuaState.TryFromHandle(L);
            if (state is not null) state.LastHostError = e;
            string message = string.IsNullOrEmpty(e.Message) ? e.GetType().FullName ?? "error" : e.Message;
            return ReturnError(L, string.Format("{0}:\n{1}", message, e.StackTrace));
        }
        catch (Exception inner)
        {
            return ReturnError(L, "host error: " + inner.Message);
        }
    }

    /// <summary>
    /// Failure of a variable access: "attempt to index {name} on a nil value" when the object is
    /// nil or a destroyed engine object, else the host error's own message; no host stack.
    /// </summary>
    public static int VarError(nint L, Exception e, string name)
    {
        try
        {
            LuaState? state = LuaState.TryFromHandle(L);
            if (state is not null) state.LastHostError = e;
            object? obj = ToObjectNoCheck(L, 1);
            bool missing = obj is null || (obj is EngineObject eo && eo.IsDestroyed);
            return ReturnError(L, missing ? "attempt to index " + name + " on a nil value" : e.Message);
        }
        catch (Exception inner)
        {
            return ReturnError(L, "host error: " + inner.Message);
        }
    }

    /// <summary>The argument error for a position: "bad argument #{pos} to '{function}' ({message})".</summary>
    public static LuaException ArgError(nint L, int pos, string message)
    {
        string fn = GetCallerName(L);
        return new LuaException(string.Format(CultureInfo.InvariantCulture, "bad argument #{0} to '{1}' ({2})",
            pos, fn.Length == 0 ? "?" : fn, message));
    }

    /// <summary>"{0} expected, got {1}" with the Lua type name of the value at the position.</summary>
    public static LuaException TypeError(nint L, int pos, string expected) =>
        ArgError(L, pos, string.Format("{0} expected, got {1}", expected, LuaNative.TypeName(lua_type(L, pos))));

    private static string HostTypeName(nint L, object o)
    {
        LuaState? state = LuaState.TryFromHandle(L);
        return state?.GetLuaTypeName(o.GetType()) ?? o.GetType().Name;
    }

    /// <summary>Exact argument count check of a one-form function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArgsCount(nint L, int count)
    {
        int top = lua_gettop(L);
        if (top != count) throw CountError(top);
    }

    private static LuaException CountError(int top) =>
        new(string.Format(CultureInfo.InvariantCulture, "no overload for method takes '{0}' arguments", top));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(nint L) => lua_gettop(L);

    /// <summary>"invalid arguments to method: Class.Method" followed by the Lua traceback.</summary>
    public static LuaException InvalidArguments(nint L, string classAndMethod) =>
        new(Traceback(L, "invalid arguments to method: " + classAndMethod));

    /// <summary>"invalid arguments to ctor method: Class.New" followed by the Lua traceback.</summary>
    public static LuaException InvalidCtorArguments(nint L, string className) =>
        new(Traceback(L, "invalid arguments to ctor method: " + className + ".New"));

    /// <summary>The text followed by the Lua traceback of the script that called the bound function.</summary>
    public static string Traceback(nint L, string text)
    {
        // Level 0 is the bound function itself, level 1 the script that called it.
        byte* msg = AllocUtf8Z(text);
        try
        {
            luaL_traceback(L, L, msg, 1);
        }
        finally
        {
            FreeUtf8Z(msg);
        }
        string result = ToStringRaw(L, -1) ?? text;
        lua_settop(L, -2);
        return result;
    }

    /// <summary>"Class.Method" of the innermost running bound function, or "".</summary>
    public static string GetCallerName(nint L)
    {
        LuaState? state = LuaState.TryFromHandle(L);
        if (state is null) return "";
        byte* ar = stackalloc byte[512];
        new Span<byte>(ar, 512).Clear();
        byte* what = stackalloc byte[2];
        what[0] = (byte)'f';
        what[1] = 0;
        for (int level = 0; level < 3; level++)
        {
            if (lua_getstack(L, level, ar) == 0) return "";
            if (lua_getinfo(L, what, ar) == 0) return "";
            nint fn = lua_tocfunction(L, -1);
            lua_settop(L, -2);
            if (fn != 0)
            {
                string name = state.GetFunctionName(fn);
                if (name.Length > 0) return name;
            }
        }
        return "";
    }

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

    /// <summary>A reference to the Lua function at a position; nil gives null; anything else raises "function expected".</summary>
    public static LuaFunction? CheckLuaFunction(nint L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return null;
        if (t != TFunction) throw TypeError(L, pos, "function");
        lua_pushvalue(L, pos);
        LuaState s = LuaState.FromHandle(L);
        return new LuaFunction(s, luaL_ref(L, RegistryIndex));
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
            case System.Numerics.Vector3 v3:
                Push(L, v3);
                return;
            case System.Numerics.Vector2 v2:
                Push(L, v2);
                return;
            case System.Numerics.Vector4 v4:
                Push(L, v4);
                return;
            case System.Numerics.Quaternion q:
                Push(L, q);
                return;
            case Engine.Math.Color c:
                Push(L, c);
                return;
            case Engine.Math.Ray ray:
                Push(L, ray);
                return;
            case Engine.Math.Bounds bounds:
                Push(L, bounds);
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
        Type? valueType = s.ValueTypeOfTable(L, pos);
        if (valueType == typeof(System.Numerics.Vector3)) return CheckVector3(L, pos);
        if (valueType == typeof(System.Numerics.Vector2)) return CheckVector2(L, pos);
        if (valueType == typeof(System.Numerics.Quaternion)) return CheckQuaternion(L, pos);
        if (valueType == typeof(Engine.Math.Color)) return CheckColor(L, pos);
        if (valueType == typeof(System.Numerics.Vector4)) return CheckVector4(L, pos);
        if (valueType == typeof(Engine.Math.Ray)) return CheckRay(L, pos);
        if (valueType == typeof(Engine.Math.Bounds)) return CheckBounds(L, pos);
        lua_pushvalue(L, pos);
        return new LuaTable(s, luaL_ref(L, RegistryIndex));
    }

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
        if (t == typeof(System.Numerics.Vector3)) return IsVector3(L, pos);
        if (t == typeof(System.Numerics.Vector2)) return IsVector2(L, pos);
        if (t == typeof(System.Numerics.Vector4)) return IsVector4(L, pos);
        if (t == typeof(System.Numerics.Quaternion)) return IsQuaternion(L, pos);
        if (t == typeof(Engine.Math.Color)) return IsColor(L, pos);
        if (t == typeof(Engine.Math.Ray)) return IsRay(L, pos);
        if (t == typeof(Engine.Math.Bounds)) return IsBounds(L, pos);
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
        if (typeof(T) == typeof(System.Numerics.Vector3)) { var v = CheckVector3(L, pos); return Unsafe.As<System.Numerics.Vector3, T>(ref v); }
        if (typeof(T) == typeof(System.Numerics.Vector2)) { var v = CheckVector2(L, pos); return Unsafe.As<System.Numerics.Vector2, T>(ref v); }
        if (typeof(T) == typeof(System.Numerics.Vector4)) { var v = CheckVector4(L, pos); return Unsafe.As<System.Numerics.Vector4, T>(ref v); }
        if (typeof(T) == typeof(System.Numerics.Quaternion)) { var v = CheckQuaternion(L, pos); return Unsafe.As<System.Numerics.Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Engine.Math.Color)) { var v = CheckColor(L, pos); return Unsafe.As<Engine.Math.Color, T>(ref v); }
        if (typeof(T) == typeof(Engine.Math.Ray)) { var v = CheckRay(L, pos); return Unsafe.As<Engine.Math.Ray, T>(ref v); }
        if (typeof(T) == typeof(Engine.Math.Bounds)) { var v = CheckBounds(L, pos); return Unsafe.As<Engine.Math.Bounds, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object?)CheckString(L, pos)!;
        if (typeof(T) == typeof(object)) return (T)ToVariant(L, pos)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)CheckByteBuffer(L, pos)!;
        if (typeof(T) == typeof(LuaFunction)) return (T)(object?)CheckLuaFunction(L, pos)!;
        if (typeof(T) == typeof(LuaTable)) return (T)(object?)CheckLuaTable(L, pos)!;
        if (typeof(T).IsEnum) return CheckEnum<T>(L, pos);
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
        var result = new T[n];
        EnsureStack(L, 4);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            int top = lua_gettop(L);
            try
            {
                result[i] = CheckValue<T>(L, top);
            }
            catch (LuaException)
            {
                lua_settop(L, top - 1);
                throw ArgError(L, pos, string.Format("{0} expected, got table with a {1} entry", expected,
                    LuaNative.TypeName(lua_type(L, -1))));
            }
            lua_settop(L, top - 1);
        }
        return result;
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
        if (typeof(T) == typeof(System.Numerics.Vector3)) { Push(L, Unsafe.As<T, System.Numerics.Vector3>(ref value)); return; }
        if (typeof(T) == typeof(System.Numerics.Vector2)) { Push(L, Unsafe.As<T, System.Numerics.Vector2>(ref value)); return; }
        if (typeof(T) == typeof(System.Numerics.Vector4)) { Push(L, Unsafe.As<T, System.Numerics.Vector4>(ref value)); return; }
        if (typeof(T) == typeof(System.Numerics.Quaternion)) { Push(L, Unsafe.As<T, System.Numerics.Quaternion>(ref value)); return; }
        if (typeof(T) == typeof(Engine.Math.Color)) { Push(L, Unsafe.As<T, Engine.Math.Color>(ref value)); return; }
        if (typeof(T) == typeof(Engine.Math.Ray)) { Push(L, Unsafe.As<T, Engine.Math.Ray>(ref value)); return; }
        if (typeof(T) == typeof(Engine.Math.Bounds)) { Push(L, Unsafe.As<T, Engine.Math.Bounds>(ref value)); return; }
        PushVariant(L, value);
    }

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

    // ---- stack functions of the script manager ----------------------------------------

    /// <summary>The value as a number: 0 for a value that is no number or numeric string; never an error.</summary>
    public static double GetNumber(nint L, int pos)
    {
        int isnum;
        double d = lua_tonumberx(L, pos, &isnum);
        return isnum != 0 ? d : 0;
    }

    /// <summary>Text by the binding convention (<see cref="CheckString"/>).</summary>
    public static string? GetString(nint L, int pos) => CheckString(L, pos);

    /// <summary>A byte buffer (<see cref="CheckByteBuffer"/>); numbers raise the type error.</summary>
    public static byte[]? GetByteBuffer(nint L, int pos) => CheckByteBuffer(L, pos);

    /// <summary>
    /// Any value as text: nil gives null, booleans "True"/"False", numbers in 15 significant digits,
    /// strings themselves, host objects their text ("string expected, got nil" when gone), and
    /// anything else what the global "tostring" gives.
    /// </summary>
    public static string? GetLuaString(nint L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case TNil:
            case TNone:
                return null;
            case TBoolean:
                return lua_toboolean(L, pos) != 0 ? "True" : "False";
            case TNumber:
                return lua_tonumberx(L, pos, null).ToString("G15", CultureInfo.InvariantCulture);
            case TString:
                return ToStringRaw(L, pos);
            case TUserData:
                object? o = GetNetObject(L, pos);
                if (o is null) throw ArgError(L, pos, "string expected, got nil");
                return o as string ?? o.ToString();
            default:
                return CallToString(L, pos);
        }
    }

    /// <summary>The global "tostring" of the value at a position, in a protected call.</summary>
    public static string? CallToString(nint L, int pos)
    {
        LuaState s = LuaState.FromHandle(L);
        int abs = lua_absindex(L, pos);
        int top = lua_gettop(L);
        EnsureStack(L, 6);
        lua_rawgeti(L, RegistryIndex, s.TracebackRef);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, "tostring");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushvalue(L, abs);
        if (lua_pcall(L, 1, 1, top + 1) != StatusOk)
        {
            string msg = LuaState.PopErrorText(L, top);
            throw new LuaException(msg);
        }
        string? text = ToStringRaw(L, -1);
        lua_settop(L, top);
        return text;
    }
}
