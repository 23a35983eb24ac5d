using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform;

public delegate void NetAcceptCallback();

/// <summary>A received message; the bytes live only during the call.</summary>
public delegate void NetRecvCallback(uint connectionId, ReadOnlySpan<byte> message);

public delegate void NetDisconnectCallback(uint connectionId);

/// <summary>The end of a connect attempt: success flag, the attempt's tag, connection, IPv4 address (most significant byte first; 0 for IPv6), port.</summary>
public delegate void NetConnectCallback(int success, int handle, uint connectionId, uint address, ushort port);

/// <summary>
/// Desktop stand-in for the network manager of the maker's native library: real TCP over IPv4
/// and IPv6 with name resolution and listening, frames of a 4-byte little-endian length and the
/// bytes. Sockets are read asynchronously; every event waits in a bounded queue (a full queue
/// stops reading) and is delivered only inside <see cref="NetworkManager_Update"/>, on its
/// caller's thread, at most the frame deal count per call and none while paused.
/// <see cref="NetworkManager_Send"/> may be called from any thread and never blocks: it puts the
/// frame on the connection's bounded queue, which one write at a time drains, so frames never
/// interleave; a full queue refuses the frame and a write that fails closes the connection.
/// Every close is logged with its reason.
/// </summary>
public static partial class VuskNet
{
    public const int DefaultFrameDealCount = 64;
    public const int MaxQueuedEvents = 1024;
    public const int ConnectTimeoutMs = 10000;

    /// <summary>Bounds of a connection's queue of frames waiting to be written.</summary>
    public const int MaxQueuedSendBytes = 4 * 1024 * 1024;
    public const int MaxQueuedSendFrames = 1024;

    /// <summary>How long a disconnect by the host still writes the frames queued before it.</summary>
    public const int DisconnectLingerMs = 2000;

    // Past 2 GiB a length is no frame of any peer but a broken stream: skipping it would read gigabytes.
    private const uint MaxSkippedLength = int.MaxValue;

    /// <summary>Where the manager reports dropped frames, failing callbacks and closes it did not ask for; the host sets it.</summary>
    public static Action<string>? Log;

    /// <summary>Where the manager reports what it was asked to do (closes by the host, failed connects); <see cref="Log"/> when unset.</summary>
    public static Action<string>? Info;

    private static void LogInfo(string text) => (Info ?? Log)?.Invoke(text);

    private static readonly object s_lock = new();
    private static readonly Dictionary<int, Manager> s_managers = [];
    private static int s_lastHandle;
    private static int s_lastConnection;
    private static volatile bool s_paused;
    private static volatile int s_frameDealCount = DefaultFrameDealCount;

    private enum EventKind { Accept, Receive, Disconnect, Connect }

    private struct NetEvent
    {
        public EventKind Kind;
        public uint Connection;
        public byte[]? Data;
        public int Length;
        public int Success;
        public int Tag;
        public uint Address;
        public ushort Port;
    }

    // A connection is its own thread-pool work item, so starting its writer allocates nothing.
    private sealed class Connection(uint id, Manager owner) : IThreadPoolWorkItem
    {
        public readonly uint Id = id;
        public readonly Manager Owner = owner;
        public readonly CancellationTokenSource Cancel = new();
        public Socket? Socket;
        public int Closed;
        public bool Connected;

        // The send queue, under SendLock. Its counts include the frame being written.
        public readonly object SendLock = new();
        public readonly Queue<(byte[] Frame, int Size)> Outbox = new();
        public readonly CancellationTokenSource WriteCancel = new();
        public int QueuedFrames;
        public int QueuedBytes;
        public bool Writing;
        public bool CloseWhenWritten;
        public int Refused;

        // The writer; it returns a cached task when every write completes at once.
        public void Execute() => _ = WriteLoop(this);
    }

    private sealed class Manager(int handle)
    {
        public readonly int Handle = handle;
        public readonly object Lock = new();
        public readonly Queue<NetEvent> Events = new();
        public readonly SemaphoreSlim Space = new(MaxQueuedEvents, MaxQueuedEvents);
        public readonly Dictionary<uint, Connection> Connections = [];
        public readonly List<Socket> Listeners = [];
        public CancellationTokenSource Life = new();
        public NetAcceptCallback? OnAccept;
        public NetRecvCallback? OnRecv;
        public NetDisconnectCallback? OnDisconnect;
        public NetConnectCallback? OnConnect;
    }

    // ---- lifecycle --------------------------------------------------------------------------

    /// <summary>Makes a manager (or keeps the live one the handle names); its handle.</summary>
    public static int NetworkManager_Init(ref int handle)
    {
        lock (s_lock)
        {
            if (s_managers.ContainsKey(handle)) return handle;
            int created = ++s_lastHandle;
            s_managers[created] = new Manager(created);
            handle = created;
            return created;
        }
    }

    public static void NetworkManager_RegisterCallback(ref int handle, NetAcceptCallback accept, NetRecvCallback recv,
        NetDisconnectCallback disconnect, NetConnectCallback connect)
    {
        Manager? m = Find(handle);
        if (m is null) return;
        m.OnAccept = accept;
        m.OnRecv = recv;
        m.OnDisconnect = disconnect;
        m.OnConnect = connect;
    }

    public static void NetworkManager_Start(ref int handle)
    {
        Manager? m = Find(handle);
        if (m is null) return;
        lock (m.Lock)
        {
            if (m.Life.IsCancellationRequested) m.Life = new CancellationTokenSource();
        }
    }

    /// <summary>Closes every connection and listener; queued events are dropped and none follow.</summary>
    public static void NetworkManager_Stop(ref int handle)
    {
        Manager? m = Find(handle);
        if (m is null) return;
        Connection[] connections;
        Socket[] listeners;
        lock (m.Lock)
        {
            m.Life.Cancel();
            connections = [.. m.Connections.Values];
            listeners = [.. m.Listeners];
            m.Connections.Clear();
            m.Listeners.Clear();
        }
        foreach (Socket l in listeners) l.Dispose();
        foreach (Connection c in connections) Close(c, StoppedReason, report: false);
        lock (m.Lock)
        {
            while (m.Events.TryDequeue(out NetEvent e))
            {
                xxteaFreeEvent(e);
                m.Space.Release();
            }
        }
    }

    public static void NetworkManager_SetPaused(int paused) => s_paused = paused != 0;

    /// <summary>Events delivered per update; below 1 means the default.</summary>
    public static void NetworkManager_SetFrameDealCount(int count) => s_frameDealCount = count < 1 ? DefaultFrameDealCount : count;

    /// <summary>Delivers the pending events, oldest first, on the calling thread.</summary>
    public static void NetworkManager_Update(ref int handle)
    {
        if (s_paused) return;
        Manager? m = Find(handle);
        if (m is null) return;
        int budget = s_frameDealCount;
        for (int i = 0; i < budget; i++)
        {
            NetEvent e;
            lock (m.Lock)
            {
                if (!m.Events.TryDequeue(out e)) return;
            }
            m.Space.Release();
            try
            {
                Deliver(m, e);
            }
            catch (Exception ex)
            {
                Log?.Invoke("NetworkManager callback failed: " + ex.Message);
            }
            finally
            {
                xxteaFreeEvent(e);
            }
        }
    }

    private static void Deliver(Manager m, NetEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Accept:
                m.OnAccept?.Invoke();
                break;
            case EventKind.Receive:
                m.OnRecv?.Invoke(e.Connection, e.Data.AsSpan(0, e.Length));
                break;
            case EventKind.Disconnect:
                m.OnDisconnect?.Invoke(e.Connection);
                break;
            case EventKind.Connect:
                m.OnConnect?.Invoke(e.Success, e.Tag, e.Connection, e.Address, e.Port);
                break;
        }
    }

    private static void xxteaFreeEvent(NetEvent e)
    {
        if (e.Data is not null) ArrayPool<byte>.Shared.Return(e.Data);
    }

    // ---- connecting -------------------------------------------------------------------------

    /// <summary>Connects to an IPv4 address (most significant byte first).</summary>
    public static bool NetworkManager_Connect(ref int handle, uint address, uint port, out int connectionId, ulong tag)
    {
        byte[] b = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, address);
        var ip = new IPAddress(b);
        return StartConnect(handle, port, tag, out connectionId, _ => Task.FromResult(new[] { ip }));
    }

    /// <summary>Connects to an address literal (IPv4 or IPv6); false for any other text.</summary>
    public static bool NetworkManager_ConnectAsynByDotted(ref int handle, string host, uint port, out int connectionId, ulong tag)
    {
        connectionId = -1;
        if (!IPAddress.TryParse(host ?? "", out IPAddress? ip)) return false;
        return StartConnect(handle, port, tag, out connectionId, _ => Task.FromResult(new[] { ip }));
    }

    /// <summary>Connects to a host given as zero-terminated UTF-8, resolving names off the caller's thread.</summary>
    public static bool NetworkManager_ConnectAsynByWithDns(ref int handle, ReadOnlySpan<byte> host, uint port, out int connectionId, ulong tag)
    {
        int end = host.IndexOf((byte)0);
        string text = Encoding.UTF8.GetString(end < 0 ? host : host[..end]);
        connectionId = -1;
        if (text.Length == 0) return false;
        return StartConnect(handle, port, tag, out connectionId, async ct =>
            IPAddress.TryParse(text, out IPAddress? ip) ? [ip] : await Dns.GetHostAddressesAsync(text, ct).ConfigureAwait(false));
    }

    private static bool StartConnect(int handle, uint port, ulong tag, out int connectionId, Func<CancellationToken, Task<IPAddress[]>> resolve)
    {
        connectionId = -1;
        Manager? m = Find(handle);
        if (m is null || port > ushort.MaxValue) return false;
        var c = new Connection(unchecked((uint)Interlocked.Increment(ref s_lastConnection)), m);
        CancellationToken life;
        lock (m.Lock)
        {
            life = m.Life.Token;
            m.Connections[c.Id] = c;
        }
        connectionId = unchecked((int)c.Id);
        _ = Task.Run(() => ConnectAndRead(c, (ushort)port, unchecked((int)tag), resolve, life));
        return true;
    }

    private static async Task ConnectAndRead(Connection c, ushort port, int tag, Func<CancellationToken, Task<IPAddress[]>> resolve, CancellationToken life)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(life, c.Cancel.Token);
        IPAddress? address = null;
        Socket? socket = null;
        try
        {
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(linked.Token))
            {
                limit.CancelAfter(ConnectTimeoutMs);
                IPAddress[] addresses = await resolve(limit.Token).ConfigureAwait(false);
                if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                address = addresses[0];
                socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(new IPEndPoint(address, port), limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ArgumentException or IOException)
        {
            socket?.Dispose();
            Forget(c);
            if (Volatile.Read(ref c.Closed) == 0)
                LogInfo($"NetworkManager connect of connection {c.Id} failed: {(ex is OperationCanceledException ? "timed out" : ex.Message)}");
            if (!life.IsCancellationRequested)
                await Enqueue(c.Owner, new NetEvent { Kind = EventKind.Connect, Success = 0, Tag = tag, Connection = c.Id, Address = V4(address), Port = port }, life).ConfigureAwait(false);
            return;
        }
        lock (c.Owner.Lock)
        {
            c.Socket = socket;
            c.Connected = true;
        }
        if (Volatile.Read(ref c.Closed) != 0)
        {
            socket.Dispose();
            return;
        }
        await Enqueue(c.Owner, new NetEvent { Kind = EventKind.Connect, Success = 1, Tag = tag, Connection = c.Id, Address = V4(address), Port = port }, life).ConfigureAwait(false);
        await ReadLoop(c, life).ConfigureAwait(false);
    }

    private static uint V4(IPAddress? address)
    {
        if (address is null || address.AddressFamily != AddressFamily.InterNetwork) return 0;
        Span<byte> b = stackalloc byte[4];
        address.TryWriteBytes(b, out _);
        return BinaryPrimitives.ReadUInt32BigEndian(b);
    }

    // ---- listening --------------------------------------------------------------------------

    /// <summary>Listens on an IPv4 address (0: any) and port; accepted peers raise the accept event and deliver their frames.</summary>
    public static bool NetworkManager_Listen(int handle, uint address, int port, out int listenerId, string name)
    {
        _ = name;
        listenerId = -1;
        Manager? m = Find(handle);
        if (m is null || port is < 0 or > ushort.MaxValue) return false;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            byte[] b = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, address);
            socket.Bind(new IPEndPoint(new IPAddress(b), port));
            socket.Listen(16);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return false;
        }
        CancellationToken life;
        lock (m.Lock)
        {
            m.Listeners.Add(socket);
            life = m.Life.Token;
        }
        listenerId = unchecked((int)Interlocked.Increment(ref s_lastConnection));
        _ = Task.Run(() => AcceptLoop(m, socket, life));
        return true;
    }

    /// <summary>Events waiting for the next update (never more than <see cref="MaxQueuedEvents"/>).</summary>
    public static int PendingEvents(int handle)
    {
        Manager? m = Find(handle);
        if (m is null) return 0;
        lock (m.Lock) return m.Events.Count;
    }

    /// <summary>The local port of a listener made by <see cref="NetworkManager_Listen"/> with port 0 (the last one of the manager).</summary>
    public static int ListenPort(int handle)
    {
        Manager? m = Find(handle);
        if (m is null) return 0;
        lock (m.Lock) return m.Listeners.Count == 0 ? 0 : ((IPEndPoint)m.Listeners[^1].LocalEndPoint!).Port;
    }

    private static async Task AcceptLoop(Manager m, Socket listener, CancellationToken life)
    {
        while (!life.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await listener.AcceptAsync(life).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            peer.NoDelay = true;
            var c = new Connection(unchecked((uint)Interlocked.Increment(ref s_lastConnection)), m) { Socket = peer, Connected = true };
            lock (m.Lock) m.Connections[c.Id] = c;
            _ = Task.Run(async () =>
            {
                await Enqueue(m, new NetEvent { Kind = EventKind.Accept, Connection = c.Id }, life).ConfigureAwait(false);
                await ReadLoop(c, life).ConfigureAwait(false);
            });
        }
    }

    // ---- reading ----------------------------------------------------------------------------

    private static async Task ReadLoop(Connection c, CancellationToken life)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(life, c.Cancel.Token);
        CancellationToken ct = linked.Token;
        Socket socket = c.Socket!;
        byte[] header = new byte[4];
        byte[]? discard = null;
        string reason;
        try
        {
            while (true)
            {
                if (!await ReadExactly(socket, header, 4, ct).ConfigureAwait(false))
                {
                    reason = "closed by the peer";
                    break;
                }
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(header);
                if (length > MaxCipheredLength)
                {
                    Log?.Invoke($"NetworkManager frame of {length} bytes from connection {c.Id} dropped");
                    if (length > MaxSkippedLength)
                    {
                        reason = $"frame length {length} is no frame";
                        break;
                    }
                    // Read past it in a small buffer: a peer cannot make us allocate its length.
                    discard ??= new byte[64 * 1024];
                    long left = length;
                    while (left > 0)
                    {
                        int n = await socket.ReceiveAsync(discard.AsMemory(0, (int)Math.Min(left, discard.Length)), SocketFlags.None, ct).ConfigureAwait(false);
                        if (n == 0) throw new IOException("frame cut short");
                        left -= n;
                    }
                    continue;
                }
                // A full queue stops reading here until the frame loop takes events.
                await c.Owner.Space.WaitAsync(ct).ConfigureAwait(false);
                byte[] data = ArrayPool<byte>.Shared.Rent(Math.Max((int)length, 1));
                bool queued = false;
                try
                {
                    if (!await ReadExactly(socket, data, (int)length, ct).ConfigureAwait(false)) throw new IOException("frame cut short");
                    queued = EnqueueTaken(c.Owner, new NetEvent { Kind = EventKind.Receive, Connection = c.Id, Data = data, Length = (int)length }, life);
                }
                finally
                {
                    if (!queued)
                    {
                        ArrayPool<byte>.Shared.Return(data);
                        c.Owner.Space.Release();
                    }
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // A deliberate close cancels or disposes; it has logged its own reason.
            reason = ex.Message;
        }
        if (!life.IsCancellationRequested) Close(c, reason, report: true);
    }

    // Pooled: a connection suspends here for every frame, and steady traffic must not allocate.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<bool> ReadExactly(Socket socket, byte[] buffer, int count, CancellationToken ct)
    {
        int read = 0;
        while (read < count)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(read, count - read), SocketFlags.None, ct).ConfigureAwait(false);
            if (n == 0)
            {
                if (read == 0) return false;
                throw new IOException("frame cut short");
            }
            read += n;
        }
        return true;
    }

    private static async Task Enqueue(Manager m, NetEvent e, CancellationToken life)
    {
        try
        {
            await m.Space.WaitAsync(life).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!EnqueueTaken(m, e, life)) m.Space.Release();
    }

    /// <summary>Queues an event whose space is already taken; false when the manager stopped meanwhile.</summary>
    private static bool EnqueueTaken(Manager m, NetEvent e, CancellationToken life)
    {
        lock (m.Lock)
        {
            if (life.IsCancellationRequested) return false;
            m.Events.Enqueue(e);
            return true;
        }
    }

    // ---- sending and closing ----------------------------------------------------------------

    /// <summary>
    /// Queues one frame for writing; false when the connection is not open, the length is wrong or
    /// the connection's queue is full. Never waits for the peer. Any thread.
    /// </summary>
    public static bool NetworkManager_Send(ref int handle, uint connectionId, ReadOnlySpan<byte> bytes, int length)
    {
        if (length < 0 || length > bytes.Length || length > MaxCipheredLength) return false;
        Manager? m = Find(handle);
        if (m is null) return false;
        Connection? c;
        lock (m.Lock)
        {
            if (!m.Connections.TryGetValue(connectionId, out c) || !c.Connected) return false;
        }
        int size = length + 4;
        string? line = null;
        bool queued = false, start = false;
        lock (c.SendLock)
        {
            if (c.Socket is null || Volatile.Read(ref c.Closed) != 0) return false;
            if (c.QueuedFrames > 0 && (c.QueuedFrames >= MaxQueuedSendFrames || c.QueuedBytes + size > MaxQueuedSendBytes))
            {
                // One line when the queue fills, one when it takes frames again: a stalled peer does not flood the log.
                if (c.Refused++ == 0)
                    line = $"NetworkManager send queue of connection {c.Id} full ({c.QueuedFrames} frames, {c.QueuedBytes} bytes): frames refused";
            }
            else
            {
                byte[] frame = ArrayPool<byte>.Shared.Rent(size);
                BinaryPrimitives.WriteInt32LittleEndian(frame, length);
                bytes[..length].CopyTo(frame.AsSpan(4));
                c.Outbox.Enqueue((frame, size));
                c.QueuedFrames++;
                c.QueuedBytes += size;
                queued = true;
                if (c.Refused > 0)
                {
                    line = $"NetworkManager send queue of connection {c.Id} takes frames again after refusing {c.Refused}";
                    c.Refused = 0;
                }
                start = !c.Writing;
                c.Writing = true;
            }
        }
        if (line is not null) Log?.Invoke(line);
        if (start) ThreadPool.UnsafeQueueUserWorkItem(c, preferLocal: false);
        return queued;
    }

    /// <summary>Frames and bytes a connection has queued and not yet written (0 for an unknown one).</summary>
    public static (int Frames, int Bytes) PendingSends(int handle, uint connectionId)
    {
        Manager? m = Find(handle);
        if (m is null) return (0, 0);
        Connection? c;
        lock (m.Lock)
        {
            if (!m.Connections.TryGetValue(connectionId, out c)) return (0, 0);
        }
        lock (c.SendLock) return (c.QueuedFrames, c.QueuedBytes);
    }

    /// <summary>The connection's one writer: takes queued frames in order and writes each whole.</summary>
    private static async Task WriteLoop(Connection c)
    {
        while (true)
        {
            byte[] frame;
            int size;
            Socket? socket;
            bool closeNow = false;
            lock (c.SendLock)
            {
                socket = c.Socket;
                if (socket is null || !c.Outbox.TryDequeue(out (byte[] Frame, int Size) next))
                {
                    c.Writing = false;
                    closeNow = c.CloseWhenWritten;
                    frame = [];
                    size = 0;
                }
                else
                {
                    (frame, size) = next;
                }
            }
            if (size == 0)
            {
                if (closeNow) DisposeSocket(c);
                return;
            }
            int sent = 0;
            try
            {
                while (sent < size)
                {
                    int n = await socket!.SendAsync(frame.AsMemory(sent, size - sent), SocketFlags.None, c.WriteCancel.Token).ConfigureAwait(false);
                    if (n <= 0) throw new IOException("the socket took no bytes");
                    sent += n;
                }
            }
            catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                ArrayPool<byte>.Shared.Return(frame);
                bool closedBefore, lingered;
                int dropped;
                lock (c.SendLock)
                {
                    c.Writing = false;
                    c.QueuedFrames--;
                    c.QueuedBytes -= size;
                    closedBefore = Volatile.Read(ref c.Closed) != 0;
                    lingered = c.CloseWhenWritten;
                    dropped = c.QueuedFrames + 1;
                }
                if (!closedBefore)
                {
                    // Part of a frame may have gone out: the stream is no longer framed, so the connection ends here.
                    Close(c, $"send failed after {sent} of {size} bytes: {ex.Message}", report: true);
                    return;
                }
                DisposeSocket(c);
                if (lingered) Log?.Invoke($"NetworkManager connection {c.Id}: {dropped} frames queued before the disconnect not written ({ex.Message})");
                return;
            }
            ArrayPool<byte>.Shared.Return(frame);
            lock (c.SendLock)
            {
                c.QueuedFrames--;
                c.QueuedBytes -= size;
            }
        }
    }

    /// <summary>Closes a connection; its disconnect event follows in a later update.</summary>
    public static void NetworkManager_Disconnect(ref int handle, uint connectionId)
    {
        Manager? m = Find(handle);
        if (m is null) return;
        Connection? c;
        lock (m.Lock)
        {
            if (!m.Connections.TryGetValue(connectionId, out c)) return;
        }
        // What was sent before still goes out (for a while), as a blocking send would have done.
        Close(c, DisconnectedReason, report: true, flush: true);
    }

    /// <summary>The peer's address and port as text, "" for an unknown connection.</summary>
    public static string NetworkManager_GetPeerName(int handle, uint connectionId)
    {
        Manager? m = Find(handle);
        if (m is null) return "";
        lock (m.Lock)
        {
            if (!m.Connections.TryGetValue(connectionId, out Connection? c)) return "";
            try
            {
                return c.Socket?.RemoteEndPoint is IPEndPoint ep ? ep.Address + ":" + ep.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            }
            catch (ObjectDisposedException)
            {
                return "";
            }
        }
    }

    private const string StoppedReason = "the manager stopped";
    private const string DisconnectedReason = "disconnected by the host";

    private static void Close(Connection c, string reason, bool report, bool flush = false)
    {
        if (Interlocked.Exchange(ref c.Closed, 1) != 0) return;
        string line = $"NetworkManager connection {c.Id} closed: {reason}";
        if (reason is StoppedReason or DisconnectedReason) LogInfo(line);
        else Log?.Invoke(line);
        c.Cancel.Cancel();
        bool wasConnected, lingering;
        lock (c.SendLock)
        {
            wasConnected = c.Connected;
            // While the writer runs, it closes the socket once the queue is empty.
            lingering = flush && c.Writing;
            c.CloseWhenWritten = lingering;
        }
        if (lingering) c.WriteCancel.CancelAfter(DisconnectLingerMs);
        else DisposeSocket(c);
        Forget(c);
        CancellationToken life;
        lock (c.Owner.Lock) life = c.Owner.Life.Token;
        if (report && wasConnected && !life.IsCancellationRequested)
            _ = Enqueue(c.Owner, new NetEvent { Kind = EventKind.Disconnect, Connection = c.Id }, life);
    }

    /// <summary>Ends the socket and gives back the queued frames (outside SendLock: cancelling may run the writer inline).</summary>
    private static void DisposeSocket(Connection c)
    {
        Socket? socket;
        lock (c.SendLock)
        {
            socket = c.Socket;
            while (c.Outbox.TryDequeue(out (byte[] Frame, int Size) left))
            {
                ArrayPool<byte>.Shared.Return(left.Frame);
                c.QueuedFrames--;
                c.QueuedBytes -= left.Size;
            }
        }
        c.WriteCancel.Cancel();
        try
        {
            socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        socket?.Dispose();
    }

    private static void Forget(Connection c)
    {
        lock (c.Owner.Lock)
        {
            c.Owner.Connections.Remove(c.Id);
            c.Connected = false;
        }
    }

    private static Manager? Find(int handle)
    {
        lock (s_lock) return s_managers.GetValueOrDefault(handle);
    }
}
