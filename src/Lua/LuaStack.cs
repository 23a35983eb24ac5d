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
        if (text is null) lua_pushnil(L);
        else PushChars(L, text);
    }

    /// <summary>Pushes characters as a Lua string, with no host string made.</summary>
    public static void PushChars(nint L, ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= StackBufferBytes)
        {
            byte* buffer = stackalloc byte[StackBufferBytes];
            int n = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, StackBufferBytes));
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

    /// <summary>
    /// The bytes of a Lua string at a position, without a host string (false for any other type;
    /// numbers are not converted). They stay valid while the string is on the stack.
    /// </summary>
    public static bool TryGetStringBytes(nint L, int idx, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (lua_type(L, idx) != TString) return false;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return false;
        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return true;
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

    /// <summary>Pushes the bytes as a Lua string.</summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The text of a Lua string at a position (null for any other type; numbers are not converted).</summary>
    internal static string? ToStringRaw(nint L, int idx)
    {
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        if (len <= ShortStringCache.MaxBytes && LuaState.TryFromHandle(L) is { } state) return state.ShortStrings.Get(p, (int)len);
        return Encoding.UTF8.GetString(p, (int)len);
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
        int top = PushToString(L, pos);
        string? text = ToStringRaw(L, -1);
        lua_settop(L, top);
        return text;
    }

    /// <summary>
    /// <see cref="CallToString(nint, int)"/> decoded into a buffer from an offset (the buffer grows as
    /// needed): the end of the text, or -1 when the result is no string. Makes no host string.
    /// </summary>
    public static int CallToString(nint L, int pos, ref char[] buffer, int at)
    {
        int top = PushToString(L, pos);
        try
        {
            if (lua_type(L, -1) != TString) return -1;
            nuint len;
            byte* p = lua_tolstring(L, -1, &len);
            if (p == null) return -1;
            var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
            int needed = at + Encoding.UTF8.GetMaxCharCount(bytes.Length);
            if (buffer.Length < needed) Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
            return at + Encoding.UTF8.GetChars(bytes, buffer.AsSpan(at));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls "tostring" on the value, leaving its result on top; the old top is returned.</summary>
    private static int PushToString(nint L, int pos)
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
        return top;
    }
}
