namespace Client.Net;

/// <summary>The kind of one value handed to a format write.</summary>
public enum PacketValueKind : byte { Nil, Boolean, Integer, Float, String, Other }

/// <summary>The values of a format write, by 0-based index (the Lua arguments after the format).</summary>
public interface IPacketSource
{
    int Count { get; }
    PacketValueKind Kind(int index);

    /// <summary>
    /// The kinds of the values from "first" on: at least "count" of them, or all there are where
    /// the values end first (more may follow). One compare then checks a whole format.
    /// </summary>
    ReadOnlySpan<PacketValueKind> KindsOf(int first, int count);

    long Integer(int index);
    double Float(int index);
    bool Boolean(int index);

    /// <summary>The bytes of a string value, as they are.</summary>
    ReadOnlySpan<byte> Bytes(int index);
}

/// <summary>Where a format read puts its values, in order.</summary>
public interface IPacketSink
{
    void Integer(long value);
    void Float(double value);

    /// <summary>A text field's bytes before its first zero.</summary>
    void Bytes(ReadOnlySpan<byte> value);

    /// <summary>The name a file field was saved under.</summary>
    void Text(string value);
}
