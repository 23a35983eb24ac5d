/*
 * Runs the native network manager over loopback against a plain socket, so tests control exactly
 * what the peer reads, sends and when it goes. The constructor hooks the static logs, registers
 * callbacks that write to _events and starts manager and listener; Connect then yields a
 * connection id and the peer's socket. Events are awaited with PumpUntil, which keeps calling the
 * manager's Update. On the wire a frame is a four-byte little-endian length followed by that many
 * bytes.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Platform;

namespace Client.Tests;

/// <summary>The native manager's connections against a raw peer: the send queue, frame lengths and the reasons of closes.</summary>
public sealed class NetConnectionTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Connect reads back from LocalEndpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// A concurrent queue, because the flood thread sends while the test thread may be reading.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// The log hooks are static, so the earlier ones are kept here and put back in Dispose.
    /// </summary>
    private readonly Action<string>? _oldLog, _oldInfo;
    private int _handle;

    public NetConnectionTests()
    {
        (_oldLog, _oldInfo) = (VuskNet.Log, VuskNet.Info);
        VuskNet.Log = text => _log.Enqueue("warning " + text);
        VuskNet.Info = text => _log.Enqueue("info " + text);
        _handle = VuskNet.NetworkManager_Init(ref _handle);
        VuskNet.NetworkManager_RegisterCallback(ref _handle, () => _events.Add("accept"),
            (id, data) => _events.Add($"recv {id} {data.Length}"),
            id => _events.Add($"disconnect {id}"),
            (ok, _, id, _, _) => _events.Add($"connect {ok} {id}"));
        VuskNet.NetworkManager_Start(ref _handle);
        _listener.Start();
    }

    public void Dispose()
    {
        VuskNet.NetworkManager_Stop(ref _handle);
        (VuskNet.Log, VuskNet.Info) = (_oldLog, _oldInfo);
        _listener.Stop();
    }

    private string Log => string.Join("\n", _log);

    /// <summary>
    /// Checks the condition before pumping, so one that already holds returns at once. Gives up
    /// with false after 10 s, which lets the caller fail with its own message.
    /// </summary>
    private bool PumpUntil(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
            VuskNet.NetworkManager_Update(ref _handle);
        }
        return true;
    }

    private (uint Id, Socket Peer) Connect()
    {
        // The number is the loopback address written as an integer with its first byte highest.
        Assert.True(VuskNet.NetworkManager_Connect(ref _handle, 0x7F000001, (uint)((IPEndPoint)_listener.LocalEndpoint).Port, out int id, 1));
        Socket peer = _listener.AcceptSocket();
        // Bytes that never arrive then raise an exception after 10 s instead of hanging the test.
        peer.ReceiveTimeout = 10000;
        Assert.True(PumpUntil(() => _events.Contains($"connect 1 {id}")));
        return ((uint)id, peer);
    }

    /// <summary>
    /// One Receive may return only part of a frame, so this loops until count bytes are in; 0 bytes
    /// means the stream has ended.
    /// </summary>
    private static byte[] ReceiveExactly(Socket peer, int count)
    {
        byte[] bytes = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = peer.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException($"the stream ended after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_peer_that_stops_reading_never_blocks_the_sender_and_the_stream_stays_framed(bool peerReadsAgain)
    {
        (uint id, Socket peer) = Connect();
        using (peer)
        {
            const int PacketLength = 60000;
            int accepted = 0, refused = 0, mostQueued = 0;
            // Sending runs on a thread of its own so that a blocked Send shows up as a Join
            // timeout and not as a hung test.
            var flood = new Thread(() =>
            {
                byte[] packet = new byte[PacketLength];
                for (int i = 0; i < 2000; i++)
                {
                    // A packet starts with its sequence number and is filled with that number's
                    // low byte. The number grows only on acceptance, so the peer must see 0, 1, 2
                    // without gaps however many sends were refused. The array is reused, so a Send
                    // that kept it without copying would show up as a mixed frame.
                    BinaryPrimitives.WriteInt32LittleEndian(packet, accepted);
                    packet.AsSpan(4).Fill((byte)accepted);
                    if (VuskNet.NetworkManager_Send(ref _handle, id, packet, packet.Length)) accepted++;
                    else refused++;
                    mostQueued = Math.Max(mostQueued, VuskNet.PendingSends(_handle, id).Bytes);
                }
            });
            flood.Start();
            Assert.True(flood.Join(TimeSpan.FromSeconds(30)), "a send waited for the peer");
            // 2000 packets of 60000 bytes are 120 MB, meant to overrun socket buffers and queue
            // together, so both outcomes must occur.
            Assert.True(refused > 0 && accepted > 0, $"{accepted} accepted, {refused} refused");
            Assert.InRange(mostQueued, 1, VuskNet.MaxQueuedSendBytes);
            Assert.Contains($"NetworkManager send queue of connection {id} full", Log);

            if (!peerReadsAgain)
            {
                // A reset while frames are queued and written: the connection ends and Lua hears of it.
                peer.LingerState = new LingerOption(true, 0);
                peer.Close();
                Assert.True(PumpUntil(() => _events.Contains($"disconnect {id}")), Log);
                Assert.Contains($"NetworkManager connection {id} closed: ", Log);
                Assert.False(VuskNet.NetworkManager_Send(ref _handle, id, new byte[8], 8));
                return;
            }

            for (int i = 0; i < accepted; i++)
            {
                // The frame is the length prefix plus the packet: bytes 0 to 3 hold 60000, 4 to 7
                // the sequence number and the rest the fill byte.
                byte[] frame = ReceiveExactly(peer, 4 + PacketLength);
                Assert.Equal(PacketLength, BinaryPrimitives.ReadInt32LittleEndian(frame));
                Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4)));
                Assert.True(frame.AsSpan(8).IndexOfAnyExcept((byte)i) < 0, $"frame {i} is mixed");
            }
            // The queue can drain only now that the peer has read; after that a new send must be
            // accepted on the same connection.
            Assert.True(PumpUntil(() => VuskNet.PendingSends(_handle, id).Frames == 0));
            Assert.True(VuskNet.NetworkManager_Send(ref _handle, id, new byte[8], 8));
            // Kernel buffers that grow meanwhile may take frames between spells of refusals.
            Assert.Contains($"NetworkManager send queue of connection {id} takes frames again after refusing ", Log);
            // 12 bytes are the prefix and the 8 bytes just sent; arriving next in line, they show
            // that no refused packet left a partial frame behind.
            Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(ReceiveExactly(peer, 12)));
            Assert.DoesNotContain($"disconnect {id}", _events);
        }
    }

    [Fact]
    public void A_disconnect_still_writes_what_was_sent_before_it()
    {
        (uint id, Socket peer) = Connect();
        using (peer)
        {
            // The peer reads nothing until the disconnect: the socket buffers fill and frames wait in the queue.
            int frames = 0;
            // Frames pile up here once the socket takes no more, so five pending ones prove that
            // the disconnect meets unwritten data.
            while (VuskNet.PendingSends(_handle, id).Frames < 5)
            {
                Assert.True(VuskNet.NetworkManager_Send(ref _handle, id, new byte[100_000], 100_000));
                frames++;
            }
            VuskNet.NetworkManager_Disconnect(ref _handle, id);
            // From the disconnect on new sends are refused, while the frames already queued still
            // go out.
            Assert.False(VuskNet.NetworkManager_Send(ref _handle, id, new byte[8], 8));
            for (int i = 0; i < frames; i++) Assert.Equal(100_000, BinaryPrimitives.ReadInt32LittleEndian(ReceiveExactly(peer, 100_004)));
            // A receive of 0 bytes is the orderly end of the stream, directly after the last
            // frame.
            Assert.Equal(0, peer.Receive(new byte[1]));
            Assert.True(PumpUntil(() => _events.Contains($"disconnect {id}")));
            Assert.Contains($"info NetworkManager connection {id} closed: disconnected by the host", Log);
        }
    }

    /// <summary>
    /// The second value is the text expected after "closed: "; the empty one for the reset accepts
    /// any reason.
    /// </summary>
    public static TheoryData<string, string> PeerEnds => new()
    {
        { "length 0xFFFFFFFF", "frame length 4294967295 is no frame" },
        { "length 2^31", "frame length 2147483648 is no frame" },
        { "cut frame", "frame cut short" },
        { "close", "closed by the peer" },
        { "reset", "" },
    };

    [Theory]
    [MemberData(nameof(PeerEnds))]
    public void Every_close_by_the_peer_or_its_bytes_is_logged_with_its_reason(string what, string reason)
    {
        (uint id, Socket peer) = Connect();
        using (peer)
        {
            byte[] header = new byte[4];
            switch (what)
            {
                case "length 0xFFFFFFFF":
                case "length 2^31":
                    // The peer stays open: the length alone ends the connection.
                    BinaryPrimitives.WriteUInt32LittleEndian(header, what.EndsWith("FFFF", StringComparison.Ordinal) ? 0xFFFFFFFF : 0x80000000);
                    peer.Send([.. header, 1, 2, 3]);
                    break;
                case "cut frame":
                    // The prefix promises 100 bytes but only 3 follow before the stream ends.
                    BinaryPrimitives.WriteInt32LittleEndian(header, 100);
                    peer.Send([.. header, 1, 2, 3]);
                    peer.Shutdown(SocketShutdown.Send);
                    break;
                case "close":
                    // Ends the peer's sending side between frames, with no bytes outstanding, so
                    // it counts as a normal close and not a cut frame.
                    peer.Shutdown(SocketShutdown.Send);
                    break;
                case "reset":
                    peer.LingerState = new LingerOption(true, 0);
                    peer.Close();
                    break;
            }
            Assert.True(PumpUntil(() => _events.Contains($"disconnect {id}")), Log);
            Assert.Contains($"warning NetworkManager connection {id} closed: {reason}", Log);
            // The third word of the reason is the length itself, for example 4294967295, which the
            // message about the dropped frame must repeat.
            if (what.StartsWith("length", StringComparison.Ordinal))
                Assert.Contains($"NetworkManager frame of {reason.Split(' ')[2]} bytes from connection {id} dropped", Log);
            // Bytes of a refused or unfinished frame must not reach the receive callback.
            Assert.DoesNotContain(_events, e => e.StartsWith("recv", StringComparison.Ordinal));
        }
    }
}
