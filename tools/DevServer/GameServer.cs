using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform;

namespace DevServer;

/// <summary>One packet as the game server read it (deciphered when the connection ciphers).</summary>
public sealed record GamePacket(int Connection, int Type, byte[] Fields);

/// <summary>
/// A loopback game server speaking the client's packet protocol: frames of a 4-byte little-endian
/// length and the bytes; each packet a 32-bit little-endian type and its fields. Types: login
/// (<see cref="Login"/>: s32 account) answered by <see cref="LoginReply"/> (i result, C cipher
/// flag, s64 welcome), after which a ciphered connection ciphers every frame both ways; echo
/// (<see cref="Echo"/>, any fields) answered by <see cref="EchoReply"/> with the same fields;
/// heartbeat (<see cref="Heartbeat"/>, no fields), counted. A connection silent for the idle
/// limit (30 s) is closed. Tests send raw bytes with <see cref="SendRaw"/>.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const int Login = 1001;
    public const int LoginReply = 1002;
    public const int Echo = 1003;
    public const int EchoReply = 1004;
    public const int Heartbeat = 1005;
    public const string DefaultKey = "6e6574776f726b2d7061636b65742d31";
    public const string Welcome = "welcome";

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Peer> _peers = new();
    private readonly ConcurrentQueue<GamePacket> _packets = new();

    /// <summary>How many of the latest packets <see cref="Packets"/> keeps: a client left running for hours must not grow the server.</summary>
    public const int KeptPackets = 1024;
    private readonly uint[] _key;
    private int _lastPeer;
    private int _heartbeats;
    private int _badFrames;

    private sealed class Peer(int id, TcpClient client)
    {
        public readonly int Id = id;
        public readonly TcpClient Client = client;
        public readonly SemaphoreSlim SendLock = new(1, 1);
        public volatile bool Ciphered;
        public long LastHeard = Environment.TickCount64;
    }

    public GameServer(int port = 0, string keyHex = DefaultKey, bool cipher = true, TimeSpan? idleLimit = null)
    {
        byte[] key = Convert.FromHexString(keyHex);
        if (key.Length != 16) throw new ArgumentException("the key is 32 hexadecimal digits", nameof(keyHex));
        _key = new uint[4];
        for (int i = 0; i < 4; i++) _key[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(i * 4));
        Cipher = cipher;
        IdleLimit = idleLimit ?? TimeSpan.FromSeconds(30);
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Whether the login reply asks the client to cipher.</summary>
    public bool Cipher { get; }

    public TimeSpan IdleLimit { get; }

    public int Port { get; private set; }

    /// <summary>False: logins are read and never answered (a stalled server).</summary>
    public bool AnswersLogin { get; set; } = true;

    public int HeartbeatCount => Volatile.Read(ref _heartbeats);

    /// <summary>Frames that could not be deciphered (dropped).</summary>
    public int BadFrameCount => Volatile.Read(ref _badFrames);

    /// <summary>The latest packets received, oldest first (at most <see cref="KeptPackets"/>).</summary>
    public IReadOnlyList<GamePacket> Packets => [.. _packets];

    public IReadOnlyCollection<int> Connections => [.. _peers.Keys];

    /// <summary>A packet arrived (on a server thread).</summary>
    public event Action<GamePacket>? PacketReceived;

    /// <summary>Something happened that a log shows (on a server thread).</summary>
    public event Action<string>? Message;

    public void Start()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
        _ = Task.Run(IdleLoop);
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (Peer p in _peers.Values) p.Client.Dispose();
    }

    public void Dispose() => Stop();

    /// <summary>Writes bytes as they are to a connection (frames of a test's own making: split, oversized, garbled).</summary>
    public async Task SendRaw(int connection, byte[] bytes, int splitAt = -1)
    {
        if (!_peers.TryGetValue(connection, out Peer? p)) return;
        await p.SendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            NetworkStream s = p.Client.GetStream();
            if (splitAt > 0 && splitAt < bytes.Length)
            {
                await s.WriteAsync(bytes.AsMemory(0, splitAt)).ConfigureAwait(false);
                await s.FlushAsync().ConfigureAwait(false);
                await Task.Delay(20).ConfigureAwait(false);
                await s.WriteAsync(bytes.AsMemory(splitAt)).ConfigureAwait(false);
            }
            else
            {
                await s.WriteAsync(bytes).ConfigureAwait(false);
            }
        }
        finally
        {
            p.SendLock.Release();
        }
    }

    /// <summary>Sends a packet as one frame, ciphered when the connection ciphers.</summary>
    public Task SendPacket(int connection, int type, ReadOnlySpan<byte> fields)
    {
        if (!_peers.TryGetValue(connection, out Peer? p)) return Task.CompletedTask;
        return SendRaw(connection, Frame(type, fields, p.Ciphered));
    }

    /// <summary>A frame of the packet, ciphered with the server's key when asked.</summary>
    public byte[] Frame(int type, ReadOnlySpan<byte> fields, bool ciphered)
    {
        byte[] packet = new byte[4 + fields.Length];
        BinaryPrimitives.WriteInt32LittleEndian(packet, type);
        fields.CopyTo(packet.AsSpan(4));
        byte[] body = ciphered ? Encipher(packet) : packet;
        byte[] frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>The cipher's form of a packet: its words and its length word, enciphered.</summary>
    public byte[] Encipher(ReadOnlySpan<byte> plain)
    {
        int words = (plain.Length + 3) / 4 + 1;
        var v = new uint[words];
        byte[] padded = new byte[words * 4];
        plain.CopyTo(padded);
        BinaryPrimitives.WriteInt32LittleEndian(padded.AsSpan((words - 1) * 4), plain.Length);
        for (int i = 0; i < words; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i * 4));
        VuskNet.Encrypt(v, _key);
        for (int i = 0; i < words; i++) BinaryPrimitives.WriteUInt32LittleEndian(padded.AsSpan(i * 4), v[i]);
        return padded;
    }

    private byte[]? Decipher(byte[] data)
    {
        if (data.Length < 8 || data.Length % 4 != 0) return null;
        var v = new uint[data.Length / 4];
        for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
        VuskNet.Decrypt(v, _key);
        int length = (int)v[^1];
        int room = data.Length - 4;
        if (length < 1 || length > room || length <= room - 4) return null;
        byte[] plain = new byte[room];
        for (int i = 0; i < v.Length - 1; i++) BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(i * 4), v[i]);
        return plain[..length];
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            var peer = new Peer(Interlocked.Increment(ref _lastPeer), client);
            _peers[peer.Id] = peer;
            Message?.Invoke($"[{peer.Id}] connected");
            _ = Task.Run(() => Serve(peer));
        }
    }

    private async Task IdleLoop()
    {
        TimeSpan tick = IdleLimit / 4 < TimeSpan.FromSeconds(1) ? IdleLimit / 4 : TimeSpan.FromSeconds(1);
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(tick, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            long now = Environment.TickCount64;
            foreach (Peer p in _peers.Values)
            {
                if (now - Interlocked.Read(ref p.LastHeard) < IdleLimit.TotalMilliseconds) continue;
                Message?.Invoke($"[{p.Id}] silent for {IdleLimit.TotalSeconds:0.#} s, closed");
                p.Client.Dispose();
            }
        }
    }

    private async Task Serve(Peer p)
    {
        try
        {
            NetworkStream s = p.Client.GetStream();
            byte[] header = new byte[4];
            while (!_stop.IsCancellationRequested)
            {
                await s.ReadExactlyAsync(header, _stop.Token).ConfigureAwait(false);
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 0 || length > VuskNet.MaxCipheredLength)
                {
                    Message?.Invoke($"[{p.Id}] frame of {length} bytes refused, closed");
                    return;
                }
                byte[] data = new byte[length];
                await s.ReadExactlyAsync(data, _stop.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref p.LastHeard, Environment.TickCount64);
                byte[]? packet = p.Ciphered ? Decipher(data) : data;
                if (packet is null || packet.Length < 4)
                {
                    Interlocked.Increment(ref _badFrames);
                    Message?.Invoke($"[{p.Id}] frame of {length} bytes unreadable, dropped");
                    continue;
                }
                var received = new GamePacket(p.Id, BinaryPrimitives.ReadInt32LittleEndian(packet), packet[4..]);
                _packets.Enqueue(received);
                while (_packets.Count > KeptPackets) _packets.TryDequeue(out _);
                PacketReceived?.Invoke(received);
                await Answer(p, received).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
            // The peer left or was closed.
        }
        finally
        {
            _peers.TryRemove(p.Id, out _);
            p.Client.Dispose();
            Message?.Invoke($"[{p.Id}] disconnected");
        }
    }

    private async Task Answer(Peer p, GamePacket packet)
    {
        switch (packet.Type)
        {
            case Login:
            {
                string account = Encoding.UTF8.GetString(packet.Fields.AsSpan(0, Math.Min(32, packet.Fields.Length))).TrimEnd('\0');
                if (!AnswersLogin)
                {
                    Message?.Invoke($"[{p.Id}] login {account} left unanswered");
                    break;
                }
                byte[] reply = new byte[4 + 1 + 64];
                reply[4] = Cipher ? (byte)1 : (byte)0;
                byte[] text = Encoding.UTF8.GetBytes(Welcome + " " + account);
                text.AsSpan(0, Math.Min(64, text.Length)).CopyTo(reply.AsSpan(5));
                await SendRaw(p.Id, Frame(LoginReply, reply, ciphered: false)).ConfigureAwait(false);
                p.Ciphered = Cipher;
                Message?.Invoke($"[{p.Id}] login {account}{(Cipher ? ", ciphered" : "")}");
                break;
            }
            case Echo:
                await SendRaw(p.Id, Frame(EchoReply, packet.Fields, p.Ciphered)).ConfigureAwait(false);
                break;
            case Heartbeat:
                Interlocked.Increment(ref _heartbeats);
                break;
        }
    }
}
