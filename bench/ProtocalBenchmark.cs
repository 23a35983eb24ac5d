using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Client.Net;
using Platform;

namespace Bench;

/// <summary>
/// A 64-byte packet of mixed fields through the format walks of <see cref="Protocal"/> (values
/// from and to plain arrays: the Lua stack is left out) beside the same bytes written and read
/// with BinaryPrimitives; the packet cipher beside its raw block function; and one frame sent and
/// received over loopback through the native manager. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ProtocalBenchmark
{
    // 4 (type) + 3 x i + I + h + H + H + C + c + l + d + f + s16 = 64 bytes.
    public const string Format = "iiiIhHHCcldfs16";

    private static readonly byte[] s_format = Protocal.FormatBytes(Format);

    private static readonly byte[] s_text = "sixteen letters!"u8.ToArray();

    private Values _values;
    private Sum _sum;
    private Sum _floorSum;
    private readonly byte[] _floor = new byte[64];
    private byte[] _plain64 = null!;
    private byte[] _plain4k = null!;
    private uint[] _words64 = null!;
    private uint[] _words4k = null!;
    private readonly uint[] _key = [1, 2, 3, 4];

    private int _handle;
    private uint _client;
    private volatile int _received;
    private byte[] _frame = null!;

    private struct Values : IPacketSource
    {
        public PacketValueKind[] Kinds;
        public long[] Integers;
        public double[] Floats;

        public readonly int Count => Kinds.Length;
        public readonly PacketValueKind Kind(int index) => Kinds[index];
        public readonly ReadOnlySpan<PacketValueKind> KindsOf(int first, int count) => Kinds.AsSpan(first);
        public readonly long Integer(int index) => Integers[index];
        public readonly double Float(int index) => Floats[index];
        public readonly bool Boolean(int index) => false;
        public readonly ReadOnlySpan<byte> Bytes(int index) => s_text;
    }

    private struct Sum : IPacketSink
    {
        public long Total;

        public void Integer(long value) => Total += value;
        public void Float(double value) => Total += (long)value;
        public void Bytes(ReadOnlySpan<byte> value) => Total += value.Length;
        public void Text(string value) => Total += value.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        _values = new Values
        {
            Kinds = [.. Enumerable.Repeat(PacketValueKind.Integer, 9), PacketValueKind.Integer, PacketValueKind.Float, PacketValueKind.Float, PacketValueKind.String],
            Integers = [1, -2, 3, 4000000000, -5, 60000, 7, 200, -8, -9000000000, 0, 0, 0],
            Floats = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2.5, 0.25, 0],
        };
        Protocal.WriteBegin(258);
        Protocal.WriteFMT(s_format, ref _values);
        if (Protocal.g_cur_write_length != 64) throw new InvalidOperationException("the packet is " + Protocal.g_cur_write_length + " bytes");
        Protocal.PlaceReceived(Protocal.g_write_msg.AsSpan(0, 64), clearPrevious: true);

        var random = new Random(1);
        _plain64 = new byte[64];
        _plain4k = new byte[4096];
        random.NextBytes(_plain64);
        random.NextBytes(_plain4k);
        _words64 = new uint[17];
        _words4k = new uint[1025];

        SetupLoopback();
    }

    [GlobalCleanup]
    public void Cleanup() => VuskNet.NetworkManager_Stop(ref _handle);

    // ---- the walks and their floor ----------------------------------------------------------

    /// <summary>The same bytes from the same values, each field's kind and place known in advance.</summary>
    [Benchmark(Baseline = true)]
    public int WriteFloor()
    {
        Span<byte> b = _floor;
        long[] n = _values.Integers;
        double[] d = _values.Floats;
        b[..64].Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(b, 258);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], (int)n[0]);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], (int)n[1]);
        BinaryPrimitives.WriteInt32LittleEndian(b[12..], (int)n[2]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], (uint)n[3]);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], (short)n[4]);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)n[5]);
        BinaryPrimitives.WriteUInt16LittleEndian(b[24..], (ushort)n[6]);
        b[26] = (byte)n[7];
        b[27] = unchecked((byte)n[8]);
        BinaryPrimitives.WriteInt64LittleEndian(b[28..], n[9]);
        BinaryPrimitives.WriteDoubleLittleEndian(b[36..], d[10]);
        BinaryPrimitives.WriteSingleLittleEndian(b[44..], (float)d[11]);
        _values.Bytes(12).CopyTo(b[48..]);
        return b[63];
    }

    [Benchmark]
    public int WriteFMT()
    {
        Protocal.WriteBegin(258);
        return Protocal.WriteFMT(s_format, ref _values);
    }

    /// <summary>The same bytes read at known places, each value handed to a sink of the walk's kind (one store per field, as the walk makes).</summary>
    [Benchmark]
    public long ReadFloor()
    {
        ReadOnlySpan<byte> b = Protocal.g_read_msg;
        ref Sum s = ref _floorSum;
        s.Total = 0;
        s.Integer(BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        s.Integer(BinaryPrimitives.ReadInt32LittleEndian(b[8..]));
        s.Integer(BinaryPrimitives.ReadInt32LittleEndian(b[12..]));
        s.Integer(BinaryPrimitives.ReadUInt32LittleEndian(b[16..]));
        s.Integer(BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
        s.Integer(BinaryPrimitives.ReadUInt16LittleEndian(b[22..]));
        s.Integer(BinaryPrimitives.ReadUInt16LittleEndian(b[24..]));
        s.Integer(b[26]);
        s.Integer((sbyte)b[27]);
        s.Integer(BinaryPrimitives.ReadInt64LittleEndian(b[28..]));
        s.Float(BinaryPrimitives.ReadDoubleLittleEndian(b[36..]));
        s.Float(BinaryPrimitives.ReadSingleLittleEndian(b[44..]));
        ReadOnlySpan<byte> text = b.Slice(48, 16);
        int zero = text.IndexOf((byte)0);
        s.Bytes(zero < 0 ? text : text[..zero]);
        return s.Total;
    }

    [Benchmark]
    public long ReadFMT()
    {
        Protocal.g_read_msg_length = 4;
        _sum.Total = 0;
        Protocal.ReadFMT(s_format, ref _sum);
        return _sum.Total;
    }

    // ---- the cipher -------------------------------------------------------------------------

    [Benchmark]
    public int Cipher64() => RoundTrip(_plain64);

    [Benchmark]
    public void Block64()
    {
        VuskNet.Encrypt(_words64, _key);
        VuskNet.Decrypt(_words64, _key);
    }

    [Benchmark]
    public int Cipher4K() => RoundTrip(_plain4k);

    [Benchmark]
    public void Block4K()
    {
        VuskNet.Encrypt(_words4k, _key);
        VuskNet.Decrypt(_words4k, _key);
    }

    private static int RoundTrip(byte[] plain)
    {
        byte[] ciphered = VuskNet.xxtea_encrypt2(plain, plain.Length, out int n)!;
        byte[] back = VuskNet.xxtea_decrypt2(ciphered, n, out int m)!;
        VuskNet.xxtea_free(ciphered);
        VuskNet.xxtea_free(back);
        return m;
    }

    // ---- loopback -----------------------------------------------------------------------------

    /// <summary>One 64-byte frame sent on a loopback connection and delivered by the manager's update.</summary>
    [Benchmark]
    public int LoopbackSendReceive()
    {
        int before = _received;
        VuskNet.NetworkManager_Send(ref _handle, _client, _frame, _frame.Length);
        while (_received == before) VuskNet.NetworkManager_Update(ref _handle);
        return _received;
    }

    private void SetupLoopback()
    {
        _frame = Protocal.g_write_msg[..64];
        VuskNet.NetworkManager_Init(ref _handle);
        VuskNet.NetworkManager_RegisterCallback(ref _handle, () => { }, (id, message) => _received++, id => { }, (ok, tag, id, address, port) => { });
        VuskNet.NetworkManager_Start(ref _handle);
        if (!VuskNet.NetworkManager_Listen(_handle, 0x7F000001, 0, out _, "bench")) throw new InvalidOperationException("no listener");
        int port = VuskNet.ListenPort(_handle);
        VuskNet.NetworkManager_ConnectAsynByDotted(ref _handle, "127.0.0.1", (uint)port, out int id, 0);
        _client = (uint)id;
        // Until the connect and the accept arrived, and the connection carries frames.
        int warm = _received;
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (_received == warm)
        {
            if (DateTime.UtcNow > end) throw new InvalidOperationException("loopback did not connect");
            VuskNet.NetworkManager_Send(ref _handle, _client, _frame, _frame.Length);
            VuskNet.NetworkManager_Update(ref _handle);
            Thread.Sleep(1);
        }
        for (int i = 0; i < 1000; i++) LoopbackSendReceive();
    }
}
