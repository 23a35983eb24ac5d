using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>
/// A log server for the client's remote log: accepts connections on a loopback port and reads
/// frames (32-bit little-endian length, then UTF-8 text). Every frame is kept in arrival order
/// (unless told not to) and handed to <see cref="FrameReceived"/>. A frame with an impossible length closes that
/// connection with a message; the listener goes on.
/// </summary>
public sealed class RemoteLogListener : IDisposable
{
    /// <summary>Largest frame text accepted; the client never sends more than 8188 bytes.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _frames = [];
    private readonly List<Task> _connections = [];
    private readonly object _lock = new();
    private Task? _acceptLoop;
    private int _connectionCount;

    private readonly bool _keepFrames;

    /// <param name="port">Loopback port; 0 picks a free one.</param>
    /// <param name="keepFrames">Keep every frame for <see cref="Frames"/> (tests); a long-running console listener only prints them.</param>
    public RemoteLogListener(int port = 0, bool keepFrames = true)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _keepFrames = keepFrames;
    }

    /// <summary>Called for each frame with the connection number (from 1) and the text; on a reader thread.</summary>
    public event Action<int, string>? FrameReceived;

    /// <summary>Called for a connection that sent a bad frame or failed; on a reader thread.</summary>
    public event Action<int, string>? ConnectionError;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    public void Start()
    {
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The frames received so far, in arrival order.</summary>
    public IReadOnlyList<string> Frames
    {
        get
        {
            lock (_lock) return [.. _frames];
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> frames arrived; false when the time ran out.</summary>
    public bool WaitForFrames(int count, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_frames.Count < count)
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        Task[] pending;
        lock (_lock) pending = [.. _connections];
        try
        {
            Task.WaitAll([.. pending, _acceptLoop ?? Task.CompletedTask], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            int id = Interlocked.Increment(ref _connectionCount);
            lock (_lock) _connections.Add(Task.Run(() => ReadFrames(client, id)));
        }
    }

    private async Task ReadFrames(TcpClient client, int id)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            byte[] header = new byte[4];
            try
            {
                while (true)
                {
                    if (!await ReadExactly(stream, header)) return;
                    int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                    if (length < 0 || length > MaxFrameBytes)
                    {
                        ConnectionError?.Invoke(id, $"bad frame length {length}");
                        return;
                    }
                    byte[] body = new byte[length];
                    if (!await ReadExactly(stream, body))
                    {
                        ConnectionError?.Invoke(id, $"connection closed inside a frame of {length} bytes");
                        return;
                    }
                    string text = Encoding.UTF8.GetString(body);
                    if (_keepFrames)
                    {
                        lock (_lock)
                        {
                            _frames.Add(text);
                            Monitor.PulseAll(_lock);
                        }
                    }
                    FrameReceived?.Invoke(id, text);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                if (!_stop.IsCancellationRequested) ConnectionError?.Invoke(id, ex.Message);
            }
        }
    }

    /// <summary>Fills the buffer; false when the stream ended before the first byte or inside it.</summary>
    private async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), _stop.Token);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
