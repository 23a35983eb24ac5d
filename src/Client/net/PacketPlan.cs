using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Client.Net;

/// <summary>What one step of a format walk moves.</summary>
internal enum PacketOp : byte { Int8, Int16, Int32, Int64, UInt64, Single, Double, Text, File }

/// <summary>One field of a format: its operation, letter (for the refusal log), width and where the format goes on.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PacketStep(PacketOp op, char letter, int width, int next)
{
    public readonly PacketOp Op = op;
    public readonly char Letter = letter;

    /// <summary>Bytes of a number field, N of a text field, 0 for a file field.</summary>
    public readonly int Width = width;

    /// <summary>Position in the format after this field's letter (and digits).</summary>
    public readonly int Next = next;

    /// <summary>Number fields in the unbroken run of number fields from this one on.</summary>
    public int Run;

    /// <summary>Bytes of the number fields of the run before this one.</summary>
    public int Offset;

    public readonly bool IsNumber => Op < PacketOp.Text;
}

/// <summary>Bytes (a format's, or the kinds a format takes) as two words and a length, so a compare reads no array; longer ones also compare the rest.</summary>
internal readonly struct FormatKey
{
    private readonly byte[] _format;
    private readonly ulong _head;
    private readonly ulong _tail;
    private readonly int _length;

    public FormatKey(byte[] format)
    {
        _format = format;
        _length = format.Length;
        Words(format, out _head, out _tail);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Matches(ReadOnlySpan<byte> format) => format.Length == _length && MatchesOfLength(format);

    /// <summary>Matches for bytes known to be of the key's length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MatchesOfLength(ReadOnlySpan<byte> format)
    {
        Words(format, out ulong head, out ulong tail);
        return head == _head && tail == _tail && (format.Length <= 16 || format.SequenceEqual(_format));
    }

    // Up to 16 bytes are covered whole by the two (overlapping) words.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Words(ReadOnlySpan<byte> format, out ulong head, out ulong tail)
    {
        int n = format.Length;
        ref byte a = ref MemoryMarshal.GetReference(format);
        if (n >= 8)
        {
            head = Unsafe.ReadUnaligned<ulong>(ref a);
            tail = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, n - 8));
        }
        else if (n >= 4)
        {
            head = Unsafe.ReadUnaligned<uint>(ref a);
            tail = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref a, n - 4));
        }
        else
        {
            head = n == 0 ? 0 : a | (uint)Unsafe.Add(ref a, n >> 1) << 8 | (uint)Unsafe.Add(ref a, n - 1) << 16;
            tail = 0;
        }
    }
}

/// <summary>
/// A format string parsed once: its fields in order up to the character that ends a walk. The
/// walks look plans up by the format's bytes, so a script's formats are parsed on first use only.
/// Plans never change once made.
/// </summary>
internal sealed class PacketPlan
{
    private const int FrontSlots = 64;
    private const int MaxPlans = 4096;

    private static readonly PacketPlan?[] s_front = new PacketPlan?[FrontSlots];
    private static readonly Dictionary<byte[], PacketPlan> s_all = new(FormatComparer.Instance);
    private static readonly Dictionary<byte[], PacketPlan>.AlternateLookup<ReadOnlySpan<byte>> s_lookup =
        s_all.GetAlternateLookup<ReadOnlySpan<byte>>();

    public readonly byte[] Format;
    public readonly PacketStep[] Steps;

    /// <summary>Bytes of the fixed-width fields from step k to the end (k = 0..Steps.Length); files count nothing.</summary>
    public readonly long[] FixedFrom;

    /// <summary>Bytes of all fixed-width fields (FixedFrom[0]).</summary>
    public readonly long Fixed;

    /// <summary>Position of the character that ended the walk; the format's length when every character was read.</summary>
    public readonly int End;

    /// <summary>The walk ended at an "s" with no digits after it.</summary>
    public readonly bool BadText;

    /// <summary>The plan has straight-line code (see <see cref="PacketCode"/>).</summary>
    public readonly bool Straight;

    // The straight-line code for the last source and sink types used; made on first use.
    private Code? _writer;
    private Code? _reader;

    private PacketPlan(byte[] format, PacketStep[] steps, int end, bool badText)
    {
        Format = format;
        Steps = steps;
        End = end;
        BadText = badText;
        FixedFrom = new long[steps.Length + 1];
        for (int k = steps.Length - 1; k >= 0; k--)
        {
            FixedFrom[k] = FixedFrom[k + 1] + (steps[k].Op == PacketOp.File ? 0 : steps[k].Width);
            if (steps[k].IsNumber) steps[k].Run = k + 1 < steps.Length && steps[k + 1].IsNumber ? steps[k + 1].Run + 1 : 1;
        }
        Fixed = FixedFrom[0];
        for (int k = 1; k < steps.Length; k++)
        {
            if (steps[k].IsNumber && steps[k - 1].IsNumber) steps[k].Offset = steps[k - 1].Offset + steps[k - 1].Width;
        }
        Straight = PacketCode.Fits(this);
    }

    // A type test against a constant is cheaper than a cast test on a generic delegate type.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PacketWriter<T> Writer<T>() where T : IPacketSource
    {
        Code? code = _writer;
        return code is not null && code.Type == typeof(T) ? Unsafe.As<PacketWriter<T>>(code.Fn) : MakeWriter<T>();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PacketReadCode<T> Reader<T>() where T : IPacketSink
    {
        Code? code = _reader;
        return code is not null && code.Type == typeof(T) ? Unsafe.As<PacketReadCode<T>>(code.Fn) : MakeReader<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private PacketWriter<T> MakeWriter<T>() where T : IPacketSource
    {
        PacketWriter<T> made = PacketChain.Make<T>(this) ?? new EmittedWriter<T>(this, PacketCode.MakeWriter<T>(this));
        _writer = new Code(typeof(T), made);
        return made;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private PacketReadCode<T> MakeReader<T>() where T : IPacketSink
    {
        var made = PacketCode.MakeReader<T>(this);
        _reader = new Code(typeof(T), made);
        return made;
    }

    private sealed record Code(Type Type, object Fn);

    /// <summary>The plan of a format, parsed on its first use.</summary>
    public static PacketPlan Of(ReadOnlySpan<byte> format)
    {
        int slot = Slot(format);
        PacketPlan? plan = s_front[slot];
        if (plan is not null && SameBytes(format, plan.Format)) return plan;
        return Miss(format, slot);
    }

    // Formats are short: up to 16 bytes compare as two overlapping words.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameBytes(ReadOnlySpan<byte> format, byte[] known)
    {
        int n = format.Length;
        if (n != known.Length) return false;
        if (n < 8 || n > 16) return format.SequenceEqual(known);
        ref byte a = ref MemoryMarshal.GetReference(format);
        ref byte b = ref MemoryMarshal.GetArrayDataReference(known);
        return Unsafe.ReadUnaligned<ulong>(ref a) == Unsafe.ReadUnaligned<ulong>(ref b)
            && Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, n - 8))
                == Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, n - 8));
    }

    private static int Slot(ReadOnlySpan<byte> format)
    {
        int n = format.Length;
        if (n == 0) return 0;
        return (n * 7 + format[0] * 31 + format[n - 1] * 131 + format[n >> 1] * 17) & (FrontSlots - 1);
    }

    private static PacketPlan Miss(ReadOnlySpan<byte> format, int slot)
    {
        PacketPlan? plan;
        lock (s_all)
        {
            if (!s_lookup.TryGetValue(format, out plan))
            {
                // Scripts that build formats on the fly must not grow the table without end.
                if (s_all.Count >= MaxPlans) s_all.Clear();
                plan = Parse(format);
                s_all.Add(plan.Format, plan);
            }
        }
        s_front[slot] = plan;
        return plan;
    }

    private static PacketPlan Parse(ReadOnlySpan<byte> format)
    {
        var steps = new List<PacketStep>();
        int pos = 0;
        bool badText = false;
        while (pos < format.Length)
        {
            char c = (char)format[pos];
            int width = Protocal.FieldWidth(c);
            if (width > 0)
            {
                steps.Add(new PacketStep(NumberOp(c), c, width, pos + 1));
                pos++;
            }
            else if (c == 's')
            {
                int n = Protocal.ReadDigits(format, pos + 1, out int next);
                if (next == pos + 1)
                {
                    badText = true;
                    break;
                }
                steps.Add(new PacketStep(PacketOp.Text, c, n, next));
                pos = next;
            }
            else if (c == 'F')
            {
                steps.Add(new PacketStep(PacketOp.File, c, 0, pos + 1));
                pos++;
            }
            else
            {
                break;
            }
        }
        return new PacketPlan(format.ToArray(), [.. steps], pos, badText);
    }

    private static PacketOp NumberOp(char letter) => letter switch
    {
        'c' or 'C' => PacketOp.Int8,
        'h' or 'H' => PacketOp.Int16,
        'i' or 'I' => PacketOp.Int32,
        'l' => PacketOp.Int64,
        'L' => PacketOp.UInt64,
        'f' => PacketOp.Single,
        _ => PacketOp.Double,
    };

    /// <summary>Format bytes compared by content, looked up by span without a copy.</summary>
    private sealed class FormatComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly FormatComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode([DisallowNull] byte[] obj) => GetHashCode(obj.AsSpan());

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate)
        {
            var hash = new HashCode();
            hash.AddBytes(alternate);
            return hash.ToHashCode();
        }

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }
}
