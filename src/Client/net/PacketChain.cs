using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Client.Net;

/// <summary>
/// A plan's straight-line writer for one value source type, with what its call needs at hand:
/// the walk finds its last writer and compares the format without touching another object.
/// </summary>
internal abstract class PacketWriter<T>(PacketPlan plan)
{
    public readonly FormatKey Key = new(plan.Format);
    public readonly int Fixed = (int)plan.Fixed;

    /// <summary>Room the call needs from the position on: the fields and a word more, as the walk's word stores need.</summary>
    public readonly ulong Need = (ulong)plan.Fixed + sizeof(ulong);
    public readonly int End = plan.End;
    public readonly PacketPlan Plan = plan;

    /// <summary>Writes every field of the plan from the values to "dst" on; false, with nothing stored, when the values are fewer than the fields or one is not of its field's own kind.</summary>
    public abstract bool Write(ref T values, ref byte dst);
}

/// <summary>
/// A plan's writer as a chain of generic struct types, one type argument per field, so the JIT
/// compiles it with every offset and conversion fixed. Unlike code emitted at run time it is
/// ordinary code: where a call site keeps meeting one format, the runtime's profile lets the JIT
/// inline the whole writer into its caller behind a type check.
/// </summary>
internal sealed class ChainWriter<TFields, T>(PacketPlan plan) : PacketWriter<T>(plan)
    where TFields : IPacketFields
    where T : IPacketSource
{
    // The kind each field takes, in order.
    private readonly FormatKey _kinds = new([.. plan.Steps.Select(s => (byte)(s.Op switch
    {
        PacketOp.Text => PacketValueKind.String,
        PacketOp.Single or PacketOp.Double => PacketValueKind.Float,
        _ => PacketValueKind.Integer,
    }))]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override bool Write(ref T values, ref byte dst)
    {
        // Every value is checked before the first store, so a refusal leaves the buffer untouched.
        // The kinds compare as words, the span's length known to the JIT.
        ReadOnlySpan<PacketValueKind> kinds = values.KindsOf(0, TFields.Count);
        if (kinds.Length < TFields.Count
            || !_kinds.MatchesOfLength(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<PacketValueKind, byte>(ref MemoryMarshal.GetReference(kinds)), TFields.Count))
            || !TFields.Check(ref values, 0))
        {
            return false;
        }
        TFields.Store(ref values, 0, ref dst);
        return true;
    }
}

/// <summary>The writer emitted at run time, for plans too long for a chain.</summary>
internal sealed class EmittedWriter<T>(PacketPlan plan, PacketWriteCode<T> code) : PacketWriter<T>(plan) where T : IPacketSource
{
    private readonly int _fields = plan.Steps.Length;

    public override bool Write(ref T values, ref byte dst) => values.Count >= _fields && code(ref values, ref dst);
}

/// <summary>The fields of a plan from some step on.</summary>
internal interface IPacketFields
{
    /// <summary>Fields from here to the end.</summary>
    static abstract int Count { get; }

    /// <summary>True when every text value from "index" on fits its field (the kinds are checked before).</summary>
    static abstract bool Check<T>(ref T values, int index) where T : IPacketSource;

    static abstract void Store<T>(ref T values, int index, ref byte dst) where T : IPacketSource;
}

/// <summary>One number field; a width of 0 is an unused slot of a run.</summary>
internal interface IPacketField
{
    static abstract int Width { get; }

    static abstract PacketValueKind Kind { get; }

    /// <summary>The field's little-endian bits from a value of its kind.</summary>
    static abstract ulong Take<T>(ref T values, int index) where T : IPacketSource;

    static abstract void Put(ref byte dst, int at, ulong bits);
}

internal static class PacketChain
{
    private const int RunLength = 8;

    // Bounds the generic nesting (and the inlining depth) of one chain.
    private const int MaxLinks = 8;

    // Types are never unloaded: scripts that build formats on the fly get collectible emitted
    // code once this many chain types exist. The count is the process's, as the types are.
    public const int MaxChains = 512;

    private static readonly HashSet<string> s_made = [];

    /// <summary>The chain writer of a plan of number and text fields; null when the plan is too long for one or the chains are used up.</summary>
    public static PacketWriter<T>? Make<T>(PacketPlan plan) where T : IPacketSource
    {
        // Checked by layout before any type is made, as each made type stays.
        string layout = typeof(T).FullName + ":" + string.Join(",", plan.Steps.Select(s => (int)s.Op + "/" + s.Width));
        lock (s_made)
        {
            if (s_made.Count >= MaxChains && !s_made.Contains(layout)) return null;
        }
        if (Links(plan.Steps) > MaxLinks || plan.Steps.Any(s => s.Op == PacketOp.Text && s.Width > MaxWidth)) return null;
        lock (s_made) s_made.Add(layout);
        Type fields = FieldsFrom(plan.Steps, 0);
        Type writer = typeof(ChainWriter<,>).MakeGenericType(fields, typeof(T));
        return (PacketWriter<T>)Activator.CreateInstance(writer, [plan])!;
    }

    /// <summary>Chain layouts made so far.</summary>
    internal static int Made
    {
        get
        {
            lock (s_made) return s_made.Count;
        }
    }

    // A link is a text field or a run of up to RunLength number fields.
    private static int Links(PacketStep[] steps)
    {
        int links = 0;
        for (int k = 0; k < steps.Length; links++)
        {
            int n = 0;
            while (n < RunLength && k + n < steps.Length && steps[k + n].IsNumber) n++;
            k += Math.Max(n, 1);
        }
        return links;
    }

    private static Type FieldsFrom(PacketStep[] steps, int k)
    {
        if (k == steps.Length) return typeof(EndOfFields);
        if (steps[k].Op == PacketOp.Text) return typeof(TextField<,>).MakeGenericType(WidthType(steps[k].Width), FieldsFrom(steps, k + 1));
        var args = new Type[RunLength + 1];
        int n = 0;
        while (n < RunLength && k + n < steps.Length && steps[k + n].IsNumber)
        {
            args[n] = FieldType(steps[k + n].Op);
            n++;
        }
        for (int slot = n; slot < RunLength; slot++) args[slot] = typeof(NoField);
        args[RunLength] = FieldsFrom(steps, k + n);
        return typeof(NumberRun<,,,,,,,,>).MakeGenericType(args);
    }

    private static readonly Type[] s_digits =
        [typeof(Digit0), typeof(Digit1), typeof(Digit2), typeof(Digit3), typeof(Digit4), typeof(Digit5), typeof(Digit6), typeof(Digit7), typeof(Digit8), typeof(Digit9)];

    private const int MaxWidth = 999999;

    // A width as six decimal digit types, so the JIT sees it as a constant.
    private static Type WidthType(int width)
    {
        var digits = new Type[6];
        for (int i = 5; i >= 0; i--, width /= 10) digits[i] = s_digits[width % 10];
        return typeof(TextWidth<,,,,,>).MakeGenericType(digits);
    }

    private static Type FieldType(PacketOp op) => op switch
    {
        PacketOp.Int8 => typeof(IntegerField<Digit1>),
        PacketOp.Int16 => typeof(IntegerField<Digit2>),
        PacketOp.Int32 => typeof(IntegerField<Digit4>),
        PacketOp.Single => typeof(SingleField),
        PacketOp.Double => typeof(DoubleField),
        _ => typeof(IntegerField<Digit8>),
    };
}

internal struct EndOfFields : IPacketFields
{
    public static int Count => 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Check<T>(ref T values, int index) where T : IPacketSource => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store<T>(ref T values, int index, ref byte dst) where T : IPacketSource
    {
    }
}

/// <summary>An N-byte text field, its padding left as it is, then the fields after it.</summary>
internal struct TextField<TWidth, TNext> : IPacketFields where TWidth : IPacketWidth where TNext : IPacketFields
{
    // Kept as values the JIT reads as constants, so a long chain spends little of its inlining on them.
    private static readonly int s_width = TWidth.Value;
    private static readonly int s_count = 1 + TNext.Count;

    public static int Count => s_count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Check<T>(ref T values, int index) where T : IPacketSource =>
        values.Bytes(index).Length <= s_width && TNext.Check(ref values, index + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store<T>(ref T values, int index, ref byte dst) where T : IPacketSource
    {
        ReadOnlySpan<byte> text = values.Bytes(index);
        text.CopyTo(MemoryMarshal.CreateSpan(ref dst, text.Length));
        TNext.Store(ref values, index + 1, ref Unsafe.Add(ref dst, s_width));
    }
}

/// <summary>Up to eight number fields in a row (the used slots first), then the fields after them.</summary>
internal struct NumberRun<F0, F1, F2, F3, F4, F5, F6, F7, TNext> : IPacketFields
    where F0 : IPacketField
    where F1 : IPacketField
    where F2 : IPacketField
    where F3 : IPacketField
    where F4 : IPacketField
    where F5 : IPacketField
    where F6 : IPacketField
    where F7 : IPacketField
    where TNext : IPacketFields
{
    // Kept as values the JIT reads as constants, so a long chain spends little of its inlining on them.
    private static readonly int s_used = Slot<F0>() + Slot<F1>() + Slot<F2>() + Slot<F3>() + Slot<F4>() + Slot<F5>() + Slot<F6>() + Slot<F7>();
    private static readonly int s_count = s_used + TNext.Count;

    public static int Count => s_count;

    private static int Slot<F>() where F : IPacketField => F.Width == 0 ? 0 : 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Check<T>(ref T values, int index) where T : IPacketSource => TNext.Check(ref values, index + s_used);

    // All values of the run are taken before its first store: a store into the buffer could alias
    // the source, so loads after it would each be fetched and bound-checked again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store<T>(ref T values, int index, ref byte dst) where T : IPacketSource
    {
        ulong b7 = F7.Take(ref values, index + 7);
        ulong b6 = F6.Take(ref values, index + 6);
        ulong b5 = F5.Take(ref values, index + 5);
        ulong b4 = F4.Take(ref values, index + 4);
        ulong b3 = F3.Take(ref values, index + 3);
        ulong b2 = F2.Take(ref values, index + 2);
        ulong b1 = F1.Take(ref values, index + 1);
        ulong b0 = F0.Take(ref values, index);
        int o1 = F0.Width;
        int o2 = o1 + F1.Width;
        int o3 = o2 + F2.Width;
        int o4 = o3 + F3.Width;
        int o5 = o4 + F4.Width;
        int o6 = o5 + F5.Width;
        int o7 = o6 + F6.Width;
        F0.Put(ref dst, 0, b0);
        F1.Put(ref dst, o1, b1);
        F2.Put(ref dst, o2, b2);
        F3.Put(ref dst, o3, b3);
        F4.Put(ref dst, o4, b4);
        F5.Put(ref dst, o5, b5);
        F6.Put(ref dst, o6, b6);
        F7.Put(ref dst, o7, b7);
        TNext.Store(ref values, index + s_used, ref Unsafe.Add(ref dst, o7 + F7.Width));
    }
}

internal struct NoField : IPacketField
{
    public static int Width => 0;

    public static PacketValueKind Kind => PacketValueKind.Nil;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Take<T>(ref T values, int index) where T : IPacketSource => 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(ref byte dst, int at, ulong bits)
    {
    }
}

/// <summary>A whole-number field of 1, 2, 4 or 8 bytes ("l" and "L" both take the value's 64 bits as they are).</summary>
internal struct IntegerField<TBytes> : IPacketField where TBytes : IPacketWidth
{
    private static readonly int s_width = TBytes.Value;

    public static int Width => s_width;

    public static PacketValueKind Kind => PacketValueKind.Integer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Take<T>(ref T values, int index) where T : IPacketSource => unchecked((ulong)values.Integer(index));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(ref byte dst, int at, ulong bits)
    {
        switch (s_width)
        {
            case 1:
                Unsafe.Add(ref dst, at) = unchecked((byte)bits);
                break;
            case 2:
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), unchecked((ushort)bits));
                break;
            case 4:
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), unchecked((uint)bits));
                break;
            default:
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), bits);
                break;
        }
    }
}

internal struct SingleField : IPacketField
{
    public static int Width => 4;

    public static PacketValueKind Kind => PacketValueKind.Float;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Take<T>(ref T values, int index) where T : IPacketSource => BitConverter.SingleToUInt32Bits((float)values.Float(index));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(ref byte dst, int at, ulong bits) => Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), unchecked((uint)bits));
}

internal struct DoubleField : IPacketField
{
    public static int Width => 8;

    public static PacketValueKind Kind => PacketValueKind.Float;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Take<T>(ref T values, int index) where T : IPacketSource => BitConverter.DoubleToUInt64Bits(values.Float(index));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(ref byte dst, int at, ulong bits) => Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at), bits);
}

/// <summary>A text field's width in bytes, known to the type.</summary>
internal interface IPacketWidth
{
    static abstract int Value { get; }
}

internal struct TextWidth<D5, D4, D3, D2, D1, D0> : IPacketWidth
    where D5 : IPacketWidth
    where D4 : IPacketWidth
    where D3 : IPacketWidth
    where D2 : IPacketWidth
    where D1 : IPacketWidth
    where D0 : IPacketWidth
{
    private static readonly int s_value = ((((D5.Value * 10 + D4.Value) * 10 + D3.Value) * 10 + D2.Value) * 10 + D1.Value) * 10 + D0.Value;

    public static int Value => s_value;
}

internal struct Digit0 : IPacketWidth { public static int Value => 0; }

internal struct Digit1 : IPacketWidth { public static int Value => 1; }

internal struct Digit2 : IPacketWidth { public static int Value => 2; }

internal struct Digit3 : IPacketWidth { public static int Value => 3; }

internal struct Digit4 : IPacketWidth { public static int Value => 4; }

internal struct Digit5 : IPacketWidth { public static int Value => 5; }

internal struct Digit6 : IPacketWidth { public static int Value => 6; }

internal struct Digit7 : IPacketWidth { public static int Value => 7; }

internal struct Digit8 : IPacketWidth { public static int Value => 8; }

internal struct Digit9 : IPacketWidth { public static int Value => 9; }
