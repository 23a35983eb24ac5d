using System.Globalization;
using System.Text;

namespace Client.Net;

/// <summary>A number of a field: a 64-bit integer (signed, or unsigned above the signed range) or a double.</summary>
public readonly struct PacketNumber
{
    private readonly long _int;
    private readonly double _float;
    private readonly byte _kind; // 0 integer, 1 unsigned integer, 2 float

    private PacketNumber(long i, double f, byte kind)
    {
        _int = i;
        _float = f;
        _kind = kind;
    }

    public static PacketNumber Of(long value) => new(value, 0, 0);

    public static PacketNumber OfUnsigned(ulong value) => value <= long.MaxValue ? new((long)value, 0, 0) : new(unchecked((long)value), 0, 1);

    public static PacketNumber Of(double value) => new(0, value, 2);

    /// <summary>The value at an index of a source with the truncating rules: non-numbers are 0 (numeric texts parse).</summary>
    public static PacketNumber From<TSource>(ref TSource source, int index) where TSource : IPacketSource => source.Kind(index) switch
    {
        PacketValueKind.Integer => Of(source.Integer(index)),
        PacketValueKind.Float => Of(source.Float(index)),
        PacketValueKind.String => ParseText(source.Bytes(index)),
        _ => default,
    };

    private static PacketNumber ParseText(ReadOnlySpan<byte> text)
    {
        string s = Encoding.UTF8.GetString(text).Trim();
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i)) return Of(i);
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? Of(d) : default;
    }

    public bool IsFloat => _kind == 2;

    public double AsDouble() => _kind switch
    {
        0 => _int,
        1 => unchecked((ulong)_int),
        _ => _float,
    };

    /// <summary>Truncated toward zero to a signed 64-bit value (saturating; NaN is 0).</summary>
    public long Truncated()
    {
        if (_kind != 2) return _int;
        double t = System.Math.Truncate(_float);
        if (double.IsNaN(t)) return 0;
        if (t >= 9223372036854775807d) return long.MaxValue;
        if (t <= -9223372036854775808d) return long.MinValue;
        return (long)t;
    }

    /// <summary>A negative value as the two's complement of its signed truncation, a non-negative one as its unsigned truncation.</summary>
    public ulong TruncatedUnsigned()
    {
        if (_kind == 1) return unchecked((ulong)_int);
        if (_kind == 0) return unchecked((ulong)_int);
        double t = System.Math.Truncate(_float);
        if (double.IsNaN(t)) return 0;
        if (t < 0) return unchecked((ulong)Truncated());
        return t >= 18446744073709551615d ? ulong.MaxValue : (ulong)t;
    }

    /// <summary>Integers as Lua integers while they fit 64 signed bits; above that the nearest double.</summary>
    public void Emit<TSink>(ref TSink sink) where TSink : IPacketSink
    {
        switch (_kind)
        {
            case 0: sink.Integer(_int); break;
            case 1: sink.Float(unchecked((ulong)_int)); break;
            default: sink.Float(_float); break;
        }
    }

    /// <summary>The value in the field type of the letter.</summary>
    public object Boxed(char letter) => letter switch
    {
        'c' => (sbyte)_int,
        'C' => (byte)_int,
        'h' => (short)_int,
        'H' => (ushort)_int,
        'i' => (int)_int,
        'I' => (uint)_int,
        'l' => _int,
        'L' => unchecked((ulong)_int),
        'f' => (float)_float,
        _ => _float,
    };
}
