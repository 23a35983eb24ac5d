/*
 * Gives Lua scripts access to the packet codec: each raw function takes its arguments from the Lua
 * stack, calls a static member of Protocal, pushes the answers and returns how many it pushed.
 * Single fields go through ReadOne and WriteOne, which pick the field type by a format letter. The
 * FMT pair streams many values through StackSink and StackSource, which work on the live stack,
 * while the Fmt pair carries them in an object array. Packet positions and buffers are kept behind
 * Protocal, so scripts must read and write fields in packet order, and a write opens with
 * WriteBegin and ends with Send.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Client.Host;
using Client.Scripting;
using Lua;

namespace Client.Net;

/// <summary>
/// The Lua functions of "Protocal". This binding raises no Lua errors: a function with a fixed
/// argument count logs a mismatch and goes on with what it was given (a missing number reads as
/// 0); the strict ones log "invalid arguments to method: Protocal." and their name as a Lua error
/// line and return nothing. Fields move between the Lua stack and the buffers without copies.
/// </summary>
public static unsafe class ProtocalLua
{
    private const string StrictFormat = "invalid arguments to method: Protocal.{0}";

    // ---- reading ----------------------------------------------------------------------------

    [LuaRawFunction]
    public static int ReadFmt(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        object?[]? slots = Protocal.ReadFmt(Bytes(L, 1));
        if (slots is null)
        {
            LuaStack.PushNil(L);
            LuaStack.Push(L, 0);
            return 2;
        }
        // The array crosses as one host object, not as a Lua table, so its length goes along as
        // the second result. A null result above gives nil and 0, which keeps the result count at
        // two.
        LuaStack.PushObject(L, slots);
        LuaStack.Push(L, slots.Length);
        return 2;
    }

    [LuaRawFunction]
    public static int ReadFMT(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        ReadOnlySpan<byte> format = Bytes(L, 1);
        // The arguments stay on the stack, so the result count is the growth from here. With one
        // argument and three fields read, the top goes from 1 to 4 and 3 is returned.
        int before = LuaNative.lua_gettop(L);
        // Lua does not grow the stack on a push, so room is reserved first: one slot per format
        // byte, capped at 7000, plus 8. A 10-byte format reserves 18.
        LuaNative.lua_checkstack(L, Math.Min(format.Length, 7000) + 8);
        var sink = new StackSink(L);
        Protocal.ReadFMT(format, ref sink);
        return LuaNative.lua_gettop(L) - before;
    }

    [LuaRawFunction]
    public static int ReadChar(nint L) => ReadOne(L, 'c', nameof(ReadChar));

    [LuaRawFunction]
    public static int ReadUchar(nint L) => ReadOne(L, 'C', nameof(ReadUchar));

    [LuaRawFunction]
    public static int ReadShort(nint L) => ReadOne(L, 'h', nameof(ReadShort));

    [LuaRawFunction]
    public static int ReadUshort(nint L) => ReadOne(L, 'H', nameof(ReadUshort));

    [LuaRawFunction]
    public static int ReadInt(nint L) => ReadOne(L, 'i', nameof(ReadInt));

    [LuaRawFunction]
    public static int ReadUint(nint L) => ReadOne(L, 'I', nameof(ReadUint));

    [LuaRawFunction]
    public static int ReadLong(nint L) => ReadOne(L, 'l', nameof(ReadLong));

    [LuaRawFunction]
    public static int ReadUlong(nint L) => ReadOne(L, 'L', nameof(ReadUlong));

    [LuaRawFunction]
    public static int ReadFloat(nint L) => ReadOne(L, 'f', nameof(ReadFloat));

    [LuaRawFunction]
    public static int ReadDouble(nint L) => ReadOne(L, 'd', nameof(ReadDouble));

    /// <summary>
    /// Shared body of the single-number reads. The case of the letter matters: 'i' serves ReadInt
    /// and 'I' serves ReadUint. Any argument at all is refused with no result, while a failed read
    /// still answers 0, which a script cannot tell from a field holding zero.
    /// </summary>
    private static int ReadOne(nint L, char letter, string name)
    {
        if (LuaNative.lua_gettop(L) != 0) return Strict(name);
        if (!Protocal.ReadNumber(letter, out PacketNumber n))
        {
            LuaStack.Push(L, 0);
            return 1;
        }
        var sink = new StackSink(L);
        // The number pushes itself through the sink in its own kind, integer or float; the fixed
        // result count of 1 relies on it pushing one value.
        n.Emit(ref sink);
        return 1;
    }

    [LuaRawFunction]
    public static int ReadString(nint L)
    {
        // The type is tested, not convertibility, so the string "16" is refused although Lua could
        // turn it into a number.
        if (LuaNative.lua_gettop(L) != 1 || LuaNative.lua_type(L, 1) != LuaTypeNumber) return Strict(nameof(ReadString));
        // Clamped before the cast so that a huge width cannot wrap into a small one: 4294967297
        // becomes 2147483647, not 1. Negative widths pass through to ReadText.
        int width = (int)Math.Clamp(Number(L, 1).Truncated(), int.MinValue, int.MaxValue);
        if (!Protocal.ReadText(width, out ReadOnlySpan<byte> text)) text = [];
        // The bytes are decoded as UTF-8 on the way, so sequences that are not valid UTF-8 reach
        // Lua as replacement characters.
        LuaStack.PushString(L, System.Text.Encoding.UTF8.GetString(text));
        return 1;
    }

    [LuaRawFunction]
    public static int ReadFileHelp(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 0);
        LuaStack.PushString(L, Protocal.ReadFileHelp() ?? "");
        return 1;
    }

    [LuaRawFunction]
    public static int SetFileSavePath(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        Protocal.SetFileSavePath(Text(L, 1));
        return 0;
    }

    [LuaRawFunction]
    public static int SetFileSaveFormate(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        Protocal.g_cur_savefile_format = Text(L, 1);
        return 0;
    }

    // ---- writing ----------------------------------------------------------------------------

    [LuaRawFunction]
    public static int WriteBegin(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        LuaStack.Push(L, Protocal.WriteBegin((uint)Number(L, 1).TruncatedUnsigned()));
        return 1;
    }

    [LuaRawFunction]
    public static int WriteFMT(nint L)
    {
        // Slot 1 holds the format, so value 0 is slot 2. The answer is pushed only after WriteFMT
        // has returned; pushed earlier, it would be counted as one more value.
        var source = new StackSource(L, 2);
        LuaStack.Push(L, Protocal.WriteFMT(Bytes(L, 1), ref source));
        return 1;
    }

    [LuaRawFunction]
    public static int WriteFmt(nint L)
    {
        int top = LuaNative.lua_gettop(L);
        // With no arguments the top is 0 and the length would be -1, hence the floor. With a
        // format and two values the top is 3, and slots 2 and 3 land in elements 0 and 1.
        var values = new object?[Math.Max(0, top - 1)];
        for (int i = 2; i <= top; i++) values[i - 2] = Variant(L, i);
        LuaStack.Push(L, Protocal.WriteFmt(Bytes(L, 1), values));
        return 1;
    }

    [LuaRawFunction]
    public static int WriteChar(nint L) => WriteOne(L, 'c');

    [LuaRawFunction]
    public static int WriteUchar(nint L) => WriteOne(L, 'C');

    [LuaRawFunction]
    public static int WriteShort(nint L) => WriteOne(L, 'h');

    [LuaRawFunction]
    public static int WriteUshort(nint L) => WriteOne(L, 'H');

    [LuaRawFunction]
    public static int WriteInt(nint L) => WriteOne(L, 'i');

    [LuaRawFunction]
    public static int WriteUint(nint L) => WriteOne(L, 'I');

    [LuaRawFunction]
    public static int WriteLong(nint L) => WriteOne(L, 'l');

    [LuaRawFunction]
    public static int WriteUlong(nint L) => WriteOne(L, 'L');

    [LuaRawFunction]
    public static int WriteFloat(nint L) => WriteOne(L, 'f');

    [LuaRawFunction]
    public static int WriteDouble(nint L) => WriteOne(L, 'd');

    /// <summary>
    /// Unlike ReadOne, this goes on after a wrong argument count: a missing value is written as 0.
    /// The answer is the constant 1 whatever was passed.
    /// </summary>
    private static int WriteOne(nint L, char letter)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        Protocal.WriteNumber(letter, Number(L, 1));
        LuaStack.Push(L, 1);
        return 1;
    }

    [LuaRawFunction]
    public static int WriteString(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 2);
        int width = (int)Math.Clamp(Number(L, 2).Truncated(), int.MinValue, int.MaxValue);
        // The text goes down as raw Lua bytes without decoding. A number in its place is not
        // converted and counts as empty, because Bytes accepts strings only.
        LuaStack.Push(L, Protocal.WriteString(Bytes(L, 1), width));
        return 1;
    }

    [LuaRawFunction]
    public static int WriteFileHelp(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        LuaStack.Push(L, Protocal.WriteFileHelp(Text(L, 1)));
        return 1;
    }

    [LuaRawFunction]
    public static int Send(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 1);
        LuaStack.Push(L, Protocal.Send((uint)Number(L, 1).TruncatedUnsigned()));
        return 1;
    }

    [LuaRawFunction]
    public static int EncodeSupported(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 0);
        LuaStack.Push(L, 1);
        return 1;
    }

    [LuaRawFunction]
    public static int StartEncode(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 0);
        Protocal.StartEncode();
        return 0;
    }

    [LuaRawFunction]
    public static int StopEncode(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 0);
        Protocal.StopEncode();
        return 0;
    }

    [LuaRawFunction]
    public static int pset_gs_id(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 2);
        LuaStack.Push(L, 0);
        return 1;
    }

    [LuaRawFunction]
    public static int pcur_msg_to_hex_string(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 2);
        LuaStack.Push(L, 1);
        return 1;
    }

    [LuaRawFunction]
    public static int New(nint L)
    {
        if (LuaNative.lua_gettop(L) != 0) return Strict("New");
        // The functions here call Protocal's static members, so they work the same with or without
        // this object.
        LuaStack.PushObject(L, new Protocal());
        return 1;
    }

    // ---- the Lua stack ----------------------------------------------------------------------

    private const int LuaTypeNil = 0;
    /// <summary>
    /// These must equal the codes lua_type returns. Types with no constant here, such as tables and
    /// functions, fall to the default branches below.
    /// </summary>
    private const int LuaTypeBoolean = 1;
    private const int LuaTypeNumber = 3;
    private const int LuaTypeString = 4;

    /// <summary>
    /// The 0 returned is the result count, so a caller can end with "return Strict(name)"; it must
    /// not have pushed anything before.
    /// </summary>
    private static int Strict(string name)
    {
        LogFacade.LuaLog(1, string.Format(CultureInfo.InvariantCulture, StrictFormat, name));
        return 0;
    }

    /// <summary>A number argument with the truncating rules: absent or non-numeric is 0.</summary>
    private static PacketNumber Number(nint L, int index)
    {
        int type = LuaNative.lua_type(L, index);
        if (type == LuaTypeNumber)
        {
            // Integers keep their own path because a double holds only 53 bits: 9007199254740993
            // would come out as 9007199254740992.
            return LuaNative.lua_isinteger(L, index) != 0 ? PacketNumber.Of(LuaNative.lua_tointegerx(L, index, null)) : PacketNumber.Of(LuaNative.lua_tonumberx(L, index, null));
        }
        if (type != LuaTypeString) return default;
        // The flag is needed because a failed conversion also returns 0. "12" gives 12 by way of a
        // double, "abc" gives the default.
        int ok;
        double d = LuaNative.lua_tonumberx(L, index, &ok);
        return ok != 0 ? PacketNumber.Of(d) : default;
    }

    /// <summary>
    /// The span points straight at the string's memory, so it may be used only while that string
    /// stays on the Lua stack, and must not be kept after the call. The explicit length keeps
    /// embedded zero bytes.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(nint L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaTypeString) return [];
        nuint len;
        byte* p = LuaNative.lua_tostringbytes(L, index, &len);
        return p is null ? [] : new ReadOnlySpan<byte>(p, (int)len);
    }

    private static string Text(nint L, int index)
    {
        int type = LuaNative.lua_type(L, index);
        if (type == LuaTypeString) return System.Text.Encoding.UTF8.GetString(Bytes(L, index));
        return type == LuaTypeNumber ? LuaStack.NumberToText(L, index) : "";
    }

    /// <summary>
    /// An unconvertible value becomes a fresh object, since null already stands for nil.
    /// </summary>
    private static object? Variant(nint L, int index) => LuaNative.lua_type(L, index) switch
    {
        LuaTypeNil => null,
        LuaTypeBoolean => LuaNative.lua_toboolean(L, index) != 0,
        LuaTypeNumber => LuaNative.lua_isinteger(L, index) != 0 ? LuaNative.lua_tointegerx(L, index, null) : LuaNative.lua_tonumberx(L, index, null),
        LuaTypeString => Text(L, index),
        _ => LuaStack.ToVariant(L, index) ?? new object(),
    };

    // The kinds a format write asks for at once, kept for the next write.
    [ThreadStatic]
    private static PacketValueKind[]? t_kinds;

    /// <summary>
    /// Maps a zero-based value index to slot first + index. The getters do not check the type, so
    /// Kind has to be asked first: Integer on a value of 3.5 reads as 0.
    /// </summary>
    private readonly struct StackSource(nint L, int first) : IPacketSource
    {
        /// <summary>
        /// Read from the live top each time, so nothing may be pushed while a write is drawing on
        /// this source.
        /// </summary>
        public int Count => Math.Max(0, LuaNative.lua_gettop(L) - first + 1);

        // Most packet values are integers: asked first, they take one call.
        public PacketValueKind Kind(int index) => LuaNative.lua_isinteger(L, first + index) != 0 ? PacketValueKind.Integer : LuaNative.lua_type(L, first + index) switch
        {
            LuaTypeNil => PacketValueKind.Nil,
            LuaTypeBoolean => PacketValueKind.Boolean,
            LuaTypeNumber => PacketValueKind.Float,
            LuaTypeString => PacketValueKind.String,
            _ => PacketValueKind.Other,
        };

        public ReadOnlySpan<PacketValueKind> KindsOf(int from, int count)
        {
            // May give fewer kinds than asked: with 3 values, from 1 and count 5 yield 2, and a
            // start past the end yields none.
            int n = Math.Clamp(Count - from, 0, count);
            // The array is shared by all writes on the thread and replaced only when too short, so
            // the returned span is valid just until the next call.
            PacketValueKind[] kinds = t_kinds is { } held && held.Length >= n ? held : t_kinds = new PacketValueKind[Math.Max(n, 64)];
            for (int i = 0; i < n; i++) kinds[i] = Kind(from + i);
            return kinds.AsSpan(0, n);
        }

        public long Integer(int index) => LuaNative.lua_tointegerx(L, first + index, null);

        public double Float(int index) => LuaNative.lua_tonumberx(L, first + index, null);

        public bool Boolean(int index) => LuaNative.lua_toboolean(L, first + index) != 0;

        public ReadOnlySpan<byte> Bytes(int index) => ProtocalLua.Bytes(L, first + index);
    }

    /// <summary>
    /// Each call pushes one value, which ReadFMT's result count builds on. Stack room is the
    /// creator's concern.
    /// </summary>
    private readonly struct StackSink(nint L) : IPacketSink
    {
        public void Integer(long value) => LuaNative.lua_pushinteger(L, value);

        public void Float(double value) => LuaNative.lua_pushnumber(L, value);

        public void Bytes(ReadOnlySpan<byte> value)
        {
            // Lua copies the bytes during the call, so the pin need not last longer. An empty span
            // gives a null pointer with length 0.
            fixed (byte* p = value) LuaNative.lua_pushlstring(L, p, (nuint)value.Length);
        }

        public void Text(string value) => LuaStack.PushString(L, value);
    }
}
