using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using Client.Diagnostics;
using Client.Host;
using Engine.Runtime;
using Platform;

namespace Client.Net;

/// <summary>
/// The codec of game-server packets over the run's state (<see cref="ProtocalState"/>): a receive
/// buffer and its read position, a send buffer and its write position, the message types and the
/// packet-ciphering switch. A packet is a 32-bit little-endian type, then fields by type letter (see
/// <see cref="FieldWidth"/>). No field ever passes the end of its buffer: such a field is
/// refused and logged. Files carried in packets are read from and saved to the writable root only.
/// </summary>
public sealed class Protocal
{
    public const int BufferSize = 1024 * 1024;
    public const string FormatErrorText = "ERROR: pwrite_fmt param s has error format";
    public const string WriteFmtExceptionTitle = "WriteFmt Exception";
    public const string WriteFmtExceptionLogFormat = "WriteFmt Exception, msg_type {0}, index {1} value {2}, reason {3}";
    public const string WriteFmtExceptionTextFormat = "msg_type {0}, index {1}, value {2}, reason {3}";
    private const string PastEndFormat = "Protocal field '{0}' at {1} passes the end of the {2}-byte buffer, refused";
    private const string OutsideRootFormat = "Protocal file path outside the writable root refused: {0}";

    // The scripts' variables, in the order they are bound: each reads and writes the run's state.
    public static int g_read_msg_type { get => State.ReadMsgType; set => State.ReadMsgType = value; }
    public static int g_read_msg_length { get => State.ReadMsgLength; set => State.ReadMsgLength = value; }
    public static int g_cur_read_length { get => State.CurReadLength; set => State.CurReadLength = value; }
    public static uint g_write_msg_type { get => State.WriteMsgType; set => State.WriteMsgType = value; }
    public static int g_cur_write_length { get => State.CurWriteLength; set => State.CurWriteLength = value; }
    public static int g_write_msg_length { get => State.WriteMsgLength; set => State.WriteMsgLength = value; }
    public static sbyte m_reader_SByte { get => State.ReaderSByte; set => State.ReaderSByte = value; }
    public static byte m_reader_byte { get => State.ReaderByte; set => State.ReaderByte = value; }
    public static short m_reader_Int16 { get => State.ReaderInt16; set => State.ReaderInt16 = value; }
    public static ushort m_reader_UInt16 { get => State.ReaderUInt16; set => State.ReaderUInt16 = value; }
    public static int g_gs_id { get => State.GsId; set => State.GsId = value; }
    public static string g_cur_savefile_path { get => State.SaveFilePath; set => State.SaveFilePath = value; }
    public static string g_cur_savefile_format { get => State.SaveFileFormat; set => State.SaveFileFormat = value; }

    internal Protocal()
    {
    }

    /// <summary>The run's codec state.</summary>
    internal static ProtocalState State
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Singleton<ProtocalState>.Instance;
    }

    /// <summary>The receive buffer; setting it from Lua replaces it (nil is ignored).</summary>
    public static byte[] g_read_msg
    {
        get => State.Read;
        set
        {
            if (value is not null) State.Read = value;
        }
    }

    /// <summary>The send buffer; setting it from Lua replaces it (nil is ignored).</summary>
    public static byte[] g_write_msg
    {
        get => State.Write;
        set
        {
            if (value is not null) State.Write = value;
        }
    }

    /// <summary>The packet-ciphering switch, for sending and receiving.</summary>
    public static bool EncodeEnabled => State.Encode;

    public static void StartEncode() => State.Encode = true;

    public static void StopEncode() => State.Encode = false;

    /// <summary>Bytes of a field letter; 0 for text, file and anything that is no field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FieldWidth(char letter) => letter switch
    {
        'c' or 'C' => 1,
        'h' or 'H' => 2,
        'i' or 'I' or 'f' => 4,
        'l' or 'L' or 'd' => 8,
        _ => 0,
    };

    private static bool IsNumberLetter(char c) => FieldWidth(c) > 0;

    // ---- writing ----------------------------------------------------------------------------

    /// <summary>Starts a packet: the used part of the send buffer is cleared and the type written.</summary>
    public static int WriteBegin(uint type)
    {
        ProtocalState p = State;
        byte[] buf = p.Write;
        ClearWritten(p, buf);
        p.WriteMsgType = type;
        p.ReadMsgType = unchecked((int)type);
        if (buf.Length >= 4) BinaryPrimitives.WriteUInt32LittleEndian(buf, type);
        p.CurWriteLength = 4;
        return 0;
    }

    /// <summary>Writes one number field with the truncating conversions; false when it would pass the buffer's end.</summary>
    public static bool WriteNumber(char letter, PacketNumber value)
    {
        int width = FieldWidth(letter);
        ProtocalState p = State;
        if (!Fits(p.Write, p.CurWriteLength, width, letter)) return false;
        Span<byte> at = p.Write.AsSpan(p.CurWriteLength, width);
        switch (letter)
        {
            case 'c':
            case 'C':
                at[0] = unchecked((byte)value.Truncated());
                break;
            case 'h':
            case 'H':
                BinaryPrimitives.WriteUInt16LittleEndian(at, unchecked((ushort)value.Truncated()));
                break;
            case 'i':
            case 'I':
                BinaryPrimitives.WriteUInt32LittleEndian(at, unchecked((uint)value.Truncated()));
                break;
            case 'l':
                BinaryPrimitives.WriteInt64LittleEndian(at, value.Truncated());
                break;
            case 'L':
                BinaryPrimitives.WriteUInt64LittleEndian(at, value.TruncatedUnsigned());
                break;
            case 'f':
                BinaryPrimitives.WriteSingleLittleEndian(at, (float)value.AsDouble());
                break;
            case 'd':
                BinaryPrimitives.WriteDoubleLittleEndian(at, value.AsDouble());
                break;
        }
        p.CurWriteLength += width;
        return true;
    }

    /// <summary>An N-byte text field; 0 (nothing written) when the bytes are longer than N or the field passes the buffer.</summary>
    public static int WriteString(ReadOnlySpan<byte> text, int width)
    {
        if (width < 0 || text.Length > width) return 0;
        ProtocalState p = State;
        if (!Fits(p.Write, p.CurWriteLength, width, 's')) return 0;
        text.CopyTo(p.Write.AsSpan(p.CurWriteLength));
        p.CurWriteLength += width;
        return 1;
    }

    /// <summary>A file field from a file of the writable root: its length, then its bytes; a missing or refused file writes length 0.</summary>
    public static int WriteFileHelp(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        byte[]? bytes = ReadWritableFile(name, out _);
        WriteFileField(bytes ?? []);
        return 0;
    }

    private static bool WriteFileField(ReadOnlySpan<byte> bytes)
    {
        ProtocalState p = State;
        if (!Fits(p.Write, p.CurWriteLength, 4 + bytes.Length, 'F')) return false;
        BinaryPrimitives.WriteInt32LittleEndian(p.Write.AsSpan(p.CurWriteLength), bytes.Length);
        bytes.CopyTo(p.Write.AsSpan(p.CurWriteLength + 4));
        p.CurWriteLength += 4 + bytes.Length;
        return true;
    }

    /// <summary>The bytes of writable-root file "name"; null when missing, unreadable or outside the root (with the reason).</summary>
    private static byte[]? ReadWritableFile(string name, out string reason)
    {
        string path = Util.m_persistent_data_path + "/" + name;
        if (!NetPaths.IsInsideWritableRoot(path))
        {
            VuskLog.LogWarning(OutsideRootFormat, name);
            reason = "outside the writable root";
            return null;
        }
        try
        {
            if (!File.Exists(path))
            {
                reason = "file not found";
                return null;
            }
            reason = "";
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>Writes by format with the truncating conversions; the position reached in the format (see the Lua "WriteFMT").</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WriteFMT<TSource>(ReadOnlySpan<byte> format, ref TSource values) where TSource : IPacketSource
    {
        PacketWriter<TSource>? last = LastCode<TSource>.Write;
        if (last is null || !last.Key.Matches(format)) return WriteOther(format, ref values);
        return WriteStraight(last, ref values);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteStraight<TSource>(PacketWriter<TSource> code, ref TSource values) where TSource : IPacketSource
    {
        ProtocalState p = State;
        byte[] buf = p.Write;
        int at = p.CurWriteLength;
        // Too few values, or values of other kinds than their fields', are left to the walk.
        if ((ulong)(uint)at + code.Need <= (uint)buf.Length
            && code.Write(ref values, ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buf), at)))
        {
            p.CurWriteLength = at + code.Fixed;
            return code.End;
        }
        return WriteWalk(code.Plan, ref values);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int WriteOther<TSource>(ReadOnlySpan<byte> format, ref TSource values) where TSource : IPacketSource
    {
        PacketPlan plan = PacketPlan.Of(format);
        if (!plan.Straight) return WriteWalk(plan, ref values);
        PacketWriter<TSource> code = plan.Writer<TSource>();
        LastCode<TSource>.Write = code;
        return WriteStraight(code, ref values);
    }

    /// <summary>A plan's straight-line code with what its call needs at hand.</summary>
    private sealed class StraightCode<TCode>(PacketPlan plan, TCode code)
    {
        public readonly byte[] Format = plan.Format;
        public readonly TCode Code = code;
        public readonly int Fixed = (int)plan.Fixed;
        public readonly int Fields = plan.Steps.Length;
        public readonly int End = plan.End;
        public readonly PacketPlan Plan = plan;
    }

    // The code the walks ran last, per value source or sink type: a format sent or read over and
    // over finds its code without the plan table.
    private static class LastCode<T>
    {
        public static PacketWriter<T>? Write;
        public static StraightCode<PacketReadCode<T>>? Read;
    }

    // Out of line so the straight path above keeps a small frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int WriteWalk<TSource>(PacketPlan plan, ref TSource values) where TSource : IPacketSource
    {
        PacketStep[] steps = plan.Steps;
        ProtocalState p = State;
        byte[] buf = p.Write;
        int at = p.CurWriteLength;
        int count = values.Count;
        int n = Math.Min(count, steps.Length);
        // While the fields left and a word more all fit, runs of number fields are stored word-wise unchecked.
        bool check = !BitConverter.IsLittleEndian || !Room(buf, at, plan.Fixed + sizeof(ulong));
        ref PacketStep first = ref MemoryMarshal.GetArrayDataReference(steps);
        ref byte origin = ref MemoryMarshal.GetArrayDataReference(buf);
        int k = 0;
        while (k < n)
        {
            ref PacketStep step = ref Unsafe.Add(ref first, k);
            if (!step.IsNumber || check)
            {
                if (step.Op == PacketOp.Text && !check && values.Kind(k) == PacketValueKind.String)
                {
                    ReadOnlySpan<byte> text = values.Bytes(k);
                    if (text.Length <= step.Width)
                    {
                        text.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref origin, at), step.Width));
                        at += step.Width;
                    }
                    k++;
                    continue;
                }
                at = WriteChecked(ref values, k, in step, p, buf, at, plan, ref check);
                k++;
                continue;
            }
            // Each field stores a whole word; the next field overwrites the spill and the word
            // after the run is put back as it was.
            int stop = Math.Min(k + step.Run, n);
            ref PacketStep last = ref Unsafe.Add(ref first, stop - 1);
            ref byte after = ref Unsafe.Add(ref origin, at + last.Offset + last.Width);
            ulong kept = Unsafe.ReadUnaligned<ulong>(ref after);
            for (; k < stop; k++)
            {
                ref PacketStep s = ref Unsafe.Add(ref first, k);
                ulong word = s.Op <= PacketOp.UInt64 && values.Kind(k) == PacketValueKind.Integer ? unchecked((ulong)values.Integer(k)) : FieldWord(ref values, k, s.Op);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref origin, at), word);
                at += s.Width;
            }
            Unsafe.WriteUnaligned(ref after, kept);
        }
        p.CurWriteLength = at;
        // The values ran out first: the walk stops where the next field's letter is.
        if (n < steps.Length) return n == 0 ? 0 : steps[n - 1].Next;
        if (count > steps.Length && plan.BadText)
        {
            VuskLog.Log(FormatErrorText);
            return 0;
        }
        return plan.End;
    }

    /// <summary>The little-endian word whose first bytes are the field (a value not of the field's own kind converts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong FieldWord<TSource>(ref TSource values, int index, PacketOp op) where TSource : IPacketSource
    {
        if (values.Kind(index) == PacketValueKind.Float)
        {
            if (op == PacketOp.Double) return BitConverter.DoubleToUInt64Bits(values.Float(index));
            if (op == PacketOp.Single) return BitConverter.SingleToUInt32Bits((float)values.Float(index));
        }
        return SlowWord(ref values, index, op);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong SlowWord<TSource>(ref TSource values, int index, PacketOp op) where TSource : IPacketSource
    {
        PacketNumber number = PacketNumber.From(ref values, index);
        return op switch
        {
            PacketOp.UInt64 => number.TruncatedUnsigned(),
            PacketOp.Single => BitConverter.SingleToUInt32Bits((float)number.AsDouble()),
            PacketOp.Double => BitConverter.DoubleToUInt64Bits(number.AsDouble()),
            _ => unchecked((ulong)number.Truncated()),
        };
    }

    /// <summary>A text or file step, or any step once the fields left may pass the buffer's end; the new position.</summary>
    private static int WriteChecked<TSource>(ref TSource values, int k, in PacketStep step, ProtocalState p, byte[] buf, int at, PacketPlan plan, ref bool check)
        where TSource : IPacketSource
    {
        switch (step.Op)
        {
            case PacketOp.Text:
                ReadOnlySpan<byte> text = values.Kind(k) == PacketValueKind.String ? values.Bytes(k) : TextBytes(ref values, k);
                if (check)
                {
                    p.CurWriteLength = at;
                    WriteString(text, step.Width);
                    return p.CurWriteLength;
                }
                if (text.Length > step.Width) return at;
                text.CopyTo(buf.AsSpan(at));
                return at + step.Width;
            case PacketOp.File:
                p.CurWriteLength = at;
                WriteFileHelp(ValueText(ref values, k));
                at = p.CurWriteLength;
                check = !Room(buf, at, plan.FixedFrom[k + 1]);
                return at;
        }
        if (!Fits(buf, at, step.Width, step.Letter)) return at;
        Span<byte> dst = buf.AsSpan(at, step.Width);
        switch (step.Op)
        {
            case PacketOp.Int8:
                dst[0] = unchecked((byte)Truncated(ref values, k));
                break;
            case PacketOp.Int16:
                BinaryPrimitives.WriteUInt16LittleEndian(dst, unchecked((ushort)Truncated(ref values, k)));
                break;
            case PacketOp.Int32:
                BinaryPrimitives.WriteUInt32LittleEndian(dst, unchecked((uint)Truncated(ref values, k)));
                break;
            case PacketOp.Int64:
                BinaryPrimitives.WriteInt64LittleEndian(dst, Truncated(ref values, k));
                break;
            case PacketOp.UInt64:
                BinaryPrimitives.WriteUInt64LittleEndian(dst, values.Kind(k) == PacketValueKind.Integer ? unchecked((ulong)values.Integer(k)) : SlowUnsigned(ref values, k));
                break;
            case PacketOp.Single:
                BinaryPrimitives.WriteSingleLittleEndian(dst, values.Kind(k) == PacketValueKind.Float ? (float)values.Float(k) : (float)SlowDouble(ref values, k));
                break;
            default:
                BinaryPrimitives.WriteDoubleLittleEndian(dst, values.Kind(k) == PacketValueKind.Float ? values.Float(k) : SlowDouble(ref values, k));
                break;
        }
        return at + step.Width;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Truncated<TSource>(ref TSource values, int index) where TSource : IPacketSource =>
        values.Kind(index) == PacketValueKind.Integer ? values.Integer(index) : SlowTruncated(ref values, index);

    // Values that are not of the field's own kind: out of line, so the walk keeps its registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long SlowTruncated<TSource>(ref TSource values, int index) where TSource : IPacketSource =>
        PacketNumber.From(ref values, index).Truncated();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong SlowUnsigned<TSource>(ref TSource values, int index) where TSource : IPacketSource =>
        PacketNumber.From(ref values, index).TruncatedUnsigned();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double SlowDouble<TSource>(ref TSource values, int index) where TSource : IPacketSource =>
        PacketNumber.From(ref values, index).AsDouble();

    /// <summary>True when "need" bytes from "at" lie inside the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Room(byte[] buffer, int at, long need) => (uint)at <= (uint)buffer.Length && need <= buffer.Length - at;

    // Little-endian stores and loads at a checked place of a buffer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put<T>(ref byte at, T value) where T : unmanaged
    {
        if (!BitConverter.IsLittleEndian) value = Reverse(value);
        Unsafe.WriteUnaligned(ref at, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Get<T>(ref byte at) where T : unmanaged
    {
        T value = Unsafe.ReadUnaligned<T>(ref at);
        return BitConverter.IsLittleEndian ? value : Reverse(value);
    }

    private static T Reverse<T>(T value) where T : unmanaged
    {
        Span<byte> bytes = MemoryMarshal.AsBytes(new Span<T>(ref value));
        bytes.Reverse();
        return value;
    }

    /// <summary>Writes by format with the strict conversions; a field that fails is logged, alerted and left out.</summary>
    public static int WriteFmt(ReadOnlySpan<byte> format, IReadOnlyList<object?> values)
    {
        int pos = 0;
        int vi = 0;
        while (pos < format.Length && vi < values.Count)
        {
            char c = (char)format[pos];
            object? value = values[vi];
            if (IsNumberLetter(c))
            {
                if (!StrictNumber(c, value, out PacketNumber n, out string reason)) Fail(vi, value, reason);
                else if (!WriteNumber(c, n)) Fail(vi, value, "past the end of the buffer");
                vi++;
                pos++;
            }
            else if (c == 's')
            {
                if (pos == format.Length - 1)
                {
                    Fail(vi, value, "text field without a width");
                    return pos + 1;
                }
                int width = ReadDigits(format, pos + 1, out int next);
                if (next == pos + 1)
                {
                    VuskLog.Log(FormatErrorText);
                    return 0;
                }
                if (value is not string text) Fail(vi, value, value is null ? "text is nil" : "not a text");
                else if (WriteString(Encoding.UTF8.GetBytes(text), width) == 0) Fail(vi, value, "text longer than the field");
                vi++;
                pos = next;
            }
            else if (c == 'F')
            {
                string name = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                byte[]? bytes = name.Length == 0 ? null : ReadWritableFile(name, out _);
                if (bytes is null) Fail(vi, value, "file cannot be read: " + name);
                else if (!WriteFileField(bytes)) Fail(vi, value, "past the end of the buffer");
                vi++;
                pos++;
            }
            else
            {
                return pos;
            }
        }
        return pos;
    }

    private static void Fail(int index, object? value, string reason)
    {
        VuskLog.LogError(WriteFmtExceptionLogFormat, g_write_msg_type, index, value, reason);
        string text = string.Format(CultureInfo.InvariantCulture, WriteFmtExceptionTextFormat, g_write_msg_type, index, value, reason);
        StatHelper.Instance().AlertWindow(WriteFmtExceptionTitle, text, true);
    }

    /// <summary>The platform's strict conversion of a value to a letter's type (nearest, halves to even; texts parsed; nil 0).</summary>
    internal static bool StrictNumber(char letter, object? value, out PacketNumber number, out string reason)
    {
        number = default;
        reason = "";
        if (value is not (null or bool or long or double or string))
        {
            reason = "not a number";
            return false;
        }
        try
        {
            CultureInfo inv = CultureInfo.InvariantCulture;
            number = letter switch
            {
                'c' => PacketNumber.Of(Convert.ToSByte(value, inv)),
                'C' => PacketNumber.Of(Convert.ToByte(value, inv)),
                'h' => PacketNumber.Of(Convert.ToInt16(value, inv)),
                'H' => PacketNumber.Of(Convert.ToUInt16(value, inv)),
                'i' => PacketNumber.Of(Convert.ToInt32(value, inv)),
                'I' => PacketNumber.Of(Convert.ToUInt32(value, inv)),
                'l' => PacketNumber.Of(Convert.ToInt64(value, inv)),
                'L' => PacketNumber.OfUnsigned(Convert.ToUInt64(value, inv)),
                'f' => PacketNumber.Of((double)Convert.ToSingle(value, inv)),
                _ => PacketNumber.Of(Convert.ToDouble(value, inv)),
            };
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            reason = ex.Message;
            return false;
        }
    }

    internal static int ReadDigits(ReadOnlySpan<byte> format, int start, out int next)
    {
        int n = 0;
        int i = start;
        while (i < format.Length && (char)format[i] is >= '0' and <= '9')
        {
            n = n > (int.MaxValue - 9) / 10 ? int.MaxValue : n * 10 + (format[i] - (byte)'0');
            i++;
        }
        next = i;
        return n;
    }

    private static ReadOnlySpan<byte> TextBytes<TSource>(ref TSource values, int index) where TSource : IPacketSource =>
        values.Kind(index) is PacketValueKind.Integer or PacketValueKind.Float ? Encoding.UTF8.GetBytes(ValueText(ref values, index) ?? "") : [];

    private static string? ValueText<TSource>(ref TSource values, int index) where TSource : IPacketSource => values.Kind(index) switch
    {
        PacketValueKind.String => Encoding.UTF8.GetString(values.Bytes(index)),
        PacketValueKind.Integer => values.Integer(index).ToString(CultureInfo.InvariantCulture),
        PacketValueKind.Float => Lua.LuaStack.FormatNumber(values.Float(index)),
        _ => null,
    };

    /// <summary>Sends the packet written so far and clears the used part of the send buffer (the position stays).</summary>
    public static int Send(uint connectionId)
    {
        ProtocalState p = State;
        byte[] buf = p.Write;
        p.SendBytes(connectionId, buf, Math.Min(p.CurWriteLength, buf.Length), p.EncodedMsg);
        ClearWritten(p, buf);
        return 0;
    }

    /// <summary>The run's send step (see <see cref="ProtocalState.SendBytes"/>).</summary>
    public static bool SendBytes(uint connectionId, byte[] bytes, int length, byte[] staging) => State.SendBytes(connectionId, bytes, length, staging);

    /// <summary>The send step a heartbeat run takes when it starts: the run's, so its thread reaches no door.</summary>
    internal static Func<uint, byte[], int, byte[], bool> RunSender() => State.SendBytes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ClearWritten(ProtocalState p, byte[] buf)
    {
        uint n = (uint)p.CurWriteLength;
        // Most packets are small: two overlapping vector stores clear them without a call.
        if (n - 32 <= 32 && n <= (uint)buf.Length)
        {
            ref byte origin = ref MemoryMarshal.GetArrayDataReference(buf);
            Vector256.StoreUnsafe(Vector256<byte>.Zero, ref origin);
            Vector256.StoreUnsafe(Vector256<byte>.Zero, ref Unsafe.Add(ref origin, n - 32));
        }
        else
        {
            ClearOther(p, buf);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ClearOther(ProtocalState p, byte[] buf) => buf.AsSpan(0, Math.Clamp(p.CurWriteLength, 0, buf.Length)).Clear();

    // ---- reading ----------------------------------------------------------------------------

    /// <summary>Places a received message at the start of the receive buffer; false (nothing changed) when it does not fit.</summary>
    internal static bool PlaceReceived(ReadOnlySpan<byte> message, bool clearPrevious)
    {
        ProtocalState p = State;
        byte[] buffer = p.Read;
        if (message.Length > buffer.Length) return false;
        if (clearPrevious) Array.Clear(buffer, 0, Math.Clamp(p.ReadMsgLength, 0, buffer.Length));
        message.CopyTo(buffer);
        p.ReadMsgType = buffer.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(buffer) : 0;
        p.ReadMsgLength = 4;
        return true;
    }

    /// <summary>Reads one number field at the read position and advances it; false when it would pass the buffer's end.</summary>
    public static bool ReadNumber(char letter, out PacketNumber value)
    {
        value = default;
        int width = FieldWidth(letter);
        ProtocalState p = State;
        if (!Fits(p.Read, p.ReadMsgLength, width, letter)) return false;
        ReadOnlySpan<byte> at = p.Read.AsSpan(p.ReadMsgLength, width);
        value = letter switch
        {
            'c' => PacketNumber.Of(unchecked((sbyte)at[0])),
            'C' => PacketNumber.Of(at[0]),
            'h' => PacketNumber.Of(BinaryPrimitives.ReadInt16LittleEndian(at)),
            'H' => PacketNumber.Of(BinaryPrimitives.ReadUInt16LittleEndian(at)),
            'i' => PacketNumber.Of(BinaryPrimitives.ReadInt32LittleEndian(at)),
            'I' => PacketNumber.Of(BinaryPrimitives.ReadUInt32LittleEndian(at)),
            'l' => PacketNumber.Of(BinaryPrimitives.ReadInt64LittleEndian(at)),
            'L' => PacketNumber.OfUnsigned(BinaryPrimitives.ReadUInt64LittleEndian(at)),
            'f' => PacketNumber.Of((double)BinaryPrimitives.ReadSingleLittleEndian(at)),
            _ => PacketNumber.Of(BinaryPrimitives.ReadDoubleLittleEndian(at)),
        };
        p.ReadMsgLength += width;
        return true;
    }

    /// <summary>An N-byte text field: the bytes before its first zero; false when it would pass the buffer's end.</summary>
    public static bool ReadText(int width, out ReadOnlySpan<byte> text)
    {
        text = default;
        ProtocalState p = State;
        if (width < 0 || !Fits(p.Read, p.ReadMsgLength, width, 's')) return false;
        ReadOnlySpan<byte> field = p.Read.AsSpan(p.ReadMsgLength, width);
        int zero = field.IndexOf((byte)0);
        text = zero < 0 ? field : field[..zero];
        p.ReadMsgLength += width;
        return true;
    }

    /// <summary>
    /// Reads a file field and saves its bytes under the save folder, which must lie in the writable
    /// root; the file name, or null when the field is refused (the position still moves past it
    /// when its length is readable).
    /// </summary>
    public static string? ReadFileHelp()
    {
        ProtocalState p = State;
        byte[] buf = p.Read;
        if (!Fits(buf, p.ReadMsgLength, 4, 'F')) return null;
        int n = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(p.ReadMsgLength));
        if (n < 0 || !Fits(buf, p.ReadMsgLength + 4, n, 'F')) return null;
        ReadOnlySpan<byte> bytes = buf.AsSpan(p.ReadMsgLength + 4, n);
        p.ReadMsgLength += 4 + n;

        string name = FileFieldName(p);
        string folder = p.SaveFilePath ?? "";
        string path = folder.Length == 0 ? Path.Combine(Util.m_persistent_data_path, name) : Path.Combine(folder, name);
        if (!NetPaths.IsInsideWritableRoot(path))
        {
            VuskLog.LogWarning(OutsideRootFormat, path);
            return null;
        }
        FileHelper.WriteFile(bytes.ToArray(), path);
        return name;
    }

    /// <summary>"file_{frame time in microseconds}.{extension}"; a second file of the same frame gets "_1", then "_2"...</summary>
    private static string FileFieldName(ProtocalState p)
    {
        int stamp = (int)(Time.GameTime * 1000000f);
        string format = p.SaveFileFormat ?? "";
        if (Time.FrameCount != p.FileFrame)
        {
            p.FileFrame = Time.FrameCount;
            p.FilesThisFrame = 0;
        }
        int k = p.FilesThisFrame++;
        return k == 0
            ? string.Format(CultureInfo.InvariantCulture, "file_{0}.{1}", stamp, format)
            : string.Format(CultureInfo.InvariantCulture, "file_{0}_{1}.{2}", stamp, k, format);
    }

    /// <summary>The format as the walks take it: its ASCII bytes.</summary>
    public static byte[] FormatBytes(string format) => Encoding.ASCII.GetBytes(format ?? "");

    /// <summary>Reads by format into the sink; false when a text letter has no width (logged) or a field passes the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadFMT<TSink>(ReadOnlySpan<byte> format, ref TSink sink) where TSink : IPacketSink
    {
        StraightCode<PacketReadCode<TSink>>? last = LastCode<TSink>.Read;
        if (last is null || !PacketPlan.SameBytes(format, last.Format)) return ReadOther(format, ref sink);
        return ReadStraight(last, ref sink);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReadStraight<TSink>(StraightCode<PacketReadCode<TSink>> code, ref TSink sink) where TSink : IPacketSink
    {
        ProtocalState p = State;
        byte[] buf = p.Read;
        int at = p.ReadMsgLength;
        if (!Room(buf, at, code.Fixed)) return ReadWalk(code.Plan, ref sink);
        code.Code(ref sink, ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buf), at), p);
        p.ReadMsgLength = at + code.Fixed;
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ReadOther<TSink>(ReadOnlySpan<byte> format, ref TSink sink) where TSink : IPacketSink
    {
        PacketPlan plan = PacketPlan.Of(format);
        if (!plan.Straight) return ReadWalk(plan, ref sink);
        var code = new StraightCode<PacketReadCode<TSink>>(plan, plan.Reader<TSink>());
        LastCode<TSink>.Read = code;
        return ReadStraight(code, ref sink);
    }

    // Out of line so the straight path above keeps a small frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ReadWalk<TSink>(PacketPlan plan, ref TSink sink) where TSink : IPacketSink
    {
        PacketStep[] steps = plan.Steps;
        ProtocalState p = State;
        byte[] buf = p.Read;
        int at = p.ReadMsgLength;
        bool check = !Room(buf, at, plan.Fixed);
        ref PacketStep first = ref MemoryMarshal.GetArrayDataReference(steps);
        ref byte origin = ref MemoryMarshal.GetArrayDataReference(buf);
        for (int k = 0; k < steps.Length; k++)
        {
            PacketStep step = Unsafe.Add(ref first, k);
            if (step.Op >= PacketOp.Text)
            {
                if (step.Op == PacketOp.Text)
                {
                    ReadOnlySpan<byte> text;
                    if (check)
                    {
                        p.ReadMsgLength = at;
                        if (!ReadText(step.Width, out text)) return false;
                        at = p.ReadMsgLength;
                    }
                    else
                    {
                        text = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref origin, at), step.Width);
                        int zero = text.IndexOf((byte)0);
                        if (zero >= 0) text = text[..zero];
                        at += step.Width;
                    }
                    sink.Bytes(text);
                }
                else
                {
                    p.ReadMsgLength = at;
                    sink.Text(ReadFileHelp() ?? "");
                    at = p.ReadMsgLength;
                    check = !Room(buf, at, plan.FixedFrom[k + 1]);
                }
                continue;
            }
            if (check && !Fits(buf, at, step.Width, step.Letter))
            {
                p.ReadMsgLength = at;
                return false;
            }
            ref byte src = ref Unsafe.Add(ref origin, at);
            switch (step.Letter)
            {
                case 'c': sink.Integer(p.ReaderSByte = unchecked((sbyte)src)); break;
                case 'C': sink.Integer(p.ReaderByte = src); break;
                case 'h': sink.Integer(p.ReaderInt16 = Get<short>(ref src)); break;
                case 'H': sink.Integer(p.ReaderUInt16 = Get<ushort>(ref src)); break;
                case 'i': sink.Integer(Get<int>(ref src)); break;
                case 'I': sink.Integer(Get<uint>(ref src)); break;
                case 'l': sink.Integer(Get<long>(ref src)); break;
                case 'L':
                    ulong u = Get<ulong>(ref src);
                    if (u <= long.MaxValue) sink.Integer((long)u);
                    else sink.Float(u);
                    break;
                case 'f': sink.Float(Get<float>(ref src)); break;
                default: sink.Float(Get<double>(ref src)); break;
            }
            at += step.Width;
        }
        p.ReadMsgLength = at;
        if (!plan.BadText) return true;
        VuskLog.Log(FormatErrorText);
        return false;
    }

    /// <summary>The number of slots of a "ReadFmt" array: every character that is not a digit.</summary>
    public static int LetterCount(ReadOnlySpan<byte> format)
    {
        int n = 0;
        foreach (byte c in format) if ((char)c is < '0' or > '9') n++;
        return n;
    }

    /// <summary>
    /// Reads by format into an array with one slot per letter, each value in its field type (texts
    /// decoded as UTF-8); null when a text letter has no width.
    /// </summary>
    public static object?[]? ReadFmt(ReadOnlySpan<byte> format)
    {
        var slots = new object?[LetterCount(format)];
        int pos = 0;
        int slot = 0;
        while (pos < format.Length)
        {
            char c = (char)format[pos];
            if (IsNumberLetter(c))
            {
                if (!ReadNumber(c, out PacketNumber n)) break;
                slots[slot++] = n.Boxed(c);
                pos++;
            }
            else if (c == 's')
            {
                int width = ReadDigits(format, pos + 1, out int next);
                if (next == pos + 1)
                {
                    VuskLog.Log(FormatErrorText);
                    return null;
                }
                if (!ReadText(width, out ReadOnlySpan<byte> text)) break;
                slots[slot++] = Encoding.UTF8.GetString(text);
                pos = next;
            }
            else if (c == 'F')
            {
                slots[slot++] = ReadFileHelp();
                pos++;
            }
            else
            {
                break;
            }
        }
        return slots;
    }

    // ---- paths and bounds -------------------------------------------------------------------

    /// <summary>The save folder: the writable root combined with the path (an absolute path replaces it), created when inside the root.</summary>
    public static void SetFileSavePath(string? path)
    {
        string folder = Path.Combine(Util.m_persistent_data_path, path ?? "");
        g_cur_savefile_path = folder;
        if (!NetPaths.IsInsideWritableRoot(Path.Combine(folder, "x")))
        {
            VuskLog.LogWarning(OutsideRootFormat, folder);
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            VuskLog.LogWarning("Protocal save folder {0} cannot be made: {1}", folder, ex.Message);
        }
    }

    private static bool Fits(byte[] buffer, int at, int width, char letter)
    {
        if (at >= 0 && width >= 0 && (long)at + width <= buffer.Length) return true;
        VuskLog.LogWarning(PastEndFormat, letter, at, buffer.Length);
        return false;
    }
}

