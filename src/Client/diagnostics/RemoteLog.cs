using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Runtime;

namespace Client.Diagnostics;

/// <summary>One message waiting for the log server. The stack trace is kept but never sent.</summary>
public readonly struct RemoteLogEntry(string message, string stackTrace, int type)
{
    public string Message { get; } = message ?? "";
    public string StackTrace { get; } = stackTrace ?? "";

    /// <summary>The engine's log type: 0 Error, 2 Warning, 3 Log (1 Assert, 4 Exception).</summary>
    public int Type { get; } = type;

    /// <summary>"{type name}:\t{message}". Formats into its own text: it runs on socket threads too.</summary>
    public string Format() => string.Concat(TypeName(Type), ":\t", Message);

    internal static string TypeName(int type) => Enum.IsDefined(typeof(LogType), type) ? ((LogType)type).ToString() : type.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Sends the log's messages to a log server over one TCP connection as frames (32-bit
/// little-endian length, then UTF-8 text), the first of each connection being the greeting
/// "CMD_START {platform}\r\n". The client only sends. One frame is in flight at a time in the
/// one frame buffer; messages that cannot go at once wait in a bounded list, oldest first, and
/// each completed frame sends the next. The connection opens on demand, never before
/// <see cref="Connect"/> gave a host from the configuration, and after a failure the next
/// attempt waits (doubling from one second up to thirty) so an unreachable server is not hammered.
/// </summary>
/// <remarks>
/// Entered from every thread that logs and from socket completions. All state changes happen
/// under the lock of <see cref="mPending"/> (a monitor, so a warning logged on a thread that holds
/// it may come back in); the remote log's own warnings are logged after the lock is released.
/// </remarks>
public sealed class RemoteLog
{
    public const int BufferSize = 8192;
    public const int FrameHeaderSize = 4;

    /// <summary>Largest text a frame carries, in UTF-8 bytes; longer texts are cut to it.</summary>
    public const int MaxTextBytes = BufferSize - FrameHeaderSize;

    /// <summary>Most entries kept while nothing can be sent; the oldest go first.</summary>
    public const int MaxPending = 1000;

    public const string GreetingFormat = "CMD_START {0}\r\n";
    public const string NetworkErrorFormat = "RemoteLog网络错误：{0}";
    public const string SendStartErrorFormat = "RemoteLog网络错误：{0} ";
    public const string ConnectionLostText = "RemoteLog网络连接已经断开。";

    public const int StateIdle = 0;
    public const int StateConnected = 1;
    public const int StateConnecting = 2;

    internal static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    internal static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    // The process's: entered from every thread and from socket completions, with or without a host; the log's run end resets it.
    private static readonly RemoteLog s_instance = new();

    /// <summary>The one frame buffer.</summary>
    private readonly byte[] mBuffer = new byte[BufferSize];
    private int mBufferLength;

    /// <summary>Entries waiting, oldest first; also the lock of all the state below.</summary>
    private readonly List<RemoteLogEntry> mPending = [];
    private string mPlatformName = "";
    private Socket? mSocket;
    private int mState;
    private int mSending;
    private string? mHost;
    private int mPort;

    private SocketAsyncEventArgs? mSendArgs;
    private int mSendOffset;
    private long mNextAttempt;
    private TimeSpan mRetryDelay = FirstRetryDelay;
    private readonly List<(string Format, string Reason)> mDeferredWarnings = [];
    private readonly List<string> mDeferredConsole = [];

    private RemoteLog() { }

    public static RemoteLog GetInstance() => s_instance;

    /// <summary>The configured server address (numeric), null before <see cref="Connect"/>.</summary>
    public string? Host
    {
        get
        {
            lock (mPending) return mHost;
        }
    }

    public int Port
    {
        get
        {
            lock (mPending) return mPort;
        }
    }

    /// <summary>0 idle, 1 connected, 2 connecting.</summary>
    internal int State => Volatile.Read(ref mState);

    /// <summary>Connection attempts started since the last <see cref="Connect"/> (tests and diagnostics).</summary>
    internal int ConnectAttempts { get; private set; }

    /// <summary>Entries dropped because the pending list was full.</summary>
    internal int DroppedEntries { get; private set; }

    /// <summary>
    /// Sets the server from the configuration and starts connecting. A connection that exists is
    /// closed first; the entries waiting stay and go out after the greeting.
    /// </summary>
    public void Connect(string host, int port)
    {
        lock (mPending)
        {
            CloseSocket();
            Interlocked.Exchange(ref mState, StateIdle);
            Interlocked.Exchange(ref mSending, 0);
            mHost = host ?? "";
            mPort = port;
            mPlatformName = Application.Platform;
            mRetryDelay = FirstRetryDelay;
            mNextAttempt = 0;
            ConnectAttempts = 0;
            TryConnect(force: true);
        }
        FlushDeferred();
    }

    /// <summary>Queues one message and sends the oldest waiting one when the connection is free.</summary>
    public void Send(string message, string stackTrace, int type)
    {
        lock (mPending)
        {
            if (mPending.Count >= MaxPending)
            {
                mPending.RemoveAt(0);
                DroppedEntries++;
            }
            mPending.Add(new RemoteLogEntry(message, stackTrace, type));
            Pump();
        }
        FlushDeferred();
    }

    /// <summary>Shuts the connection down in both directions and closes it; the next message reconnects.</summary>
    internal void Disconnect()
    {
        lock (mPending) DisconnectLocked();
    }

    // ---- under the lock -------------------------------------------------------------------

    /// <summary>Starts the next frame when connected and free; starts a connection attempt when idle.</summary>
    private void Pump()
    {
        if (Volatile.Read(ref mSending) != 0) return;
        switch (Volatile.Read(ref mState))
        {
            case StateIdle:
                TryConnect(force: false);
                return;
            case StateConnecting:
                return;
        }
        if (StartNextEntry()) ContinueSend();
    }

    private void TryConnect(bool force)
    {
        if (Volatile.Read(ref mState) != StateIdle) return;
        // Off until the configuration names a server.
        if (string.IsNullOrEmpty(mHost) && !force) return;
        long now = Stopwatch.GetTimestamp();
        if (!force && now < mNextAttempt) return;
        mNextAttempt = now + (long)(mRetryDelay.TotalSeconds * Stopwatch.Frequency);
        mRetryDelay = TimeSpan.FromTicks(System.Math.Min(mRetryDelay.Ticks * 2, MaxRetryDelay.Ticks));

        Interlocked.Exchange(ref mState, StateConnecting);
        ConnectAttempts++;
        Socket? socket = null;
        try
        {
            if (!IPAddress.TryParse(mHost, out IPAddress? address)) throw new FormatException($"'{mHost}' is not a numeric IP address.");
            var endPoint = new IPEndPoint(address, mPort);
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            mSocket = socket;
            var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = socket };
            args.Completed += OnConnectCompleted;
            if (!socket.ConnectAsync(args)) OnConnected(args);
        }
        catch (Exception ex) when (ex is SocketException or FormatException or ArgumentException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
        {
            // A failed set-up goes back to idle: the next message after the back-off tries again.
            if (ReferenceEquals(mSocket, socket)) mSocket = null;
            socket?.Dispose();
            Interlocked.Exchange(ref mState, StateIdle);
            mDeferredWarnings.Add((NetworkErrorFormat, ex.Message));
        }
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs args)
    {
        lock (mPending) OnConnected(args);
        FlushDeferred();
    }

    /// <summary>Completion of a connect: the greeting goes first, then the waiting entries in order.</summary>
    private void OnConnected(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        if (!ReferenceEquals(socket, mSocket))
        {
            // A connection replaced by a later Connect.
            args.Dispose();
            socket.Dispose();
            return;
        }
        if (args.SocketError != SocketError.Success)
        {
            string reason = new SocketException((int)args.SocketError).Message;
            args.Dispose();
            mSocket = null;
            socket.Dispose();
            Interlocked.Exchange(ref mState, StateIdle);
            mDeferredWarnings.Add((NetworkErrorFormat, reason));
            return;
        }
        args.Dispose();
        Interlocked.Exchange(ref mState, StateConnected);
        mRetryDelay = FirstRetryDelay;
        mSendArgs = new SocketAsyncEventArgs { UserToken = socket };
        mSendArgs.SetBuffer(mBuffer, 0, 0);
        mSendArgs.Completed += OnSendCompleted;
        BuildFrame(string.Format(System.Globalization.CultureInfo.InvariantCulture, GreetingFormat, mPlatformName));
        ContinueSend();
    }

    /// <summary>Builds the frame of the oldest entry; false when there is none.</summary>
    private bool StartNextEntry()
    {
        if (mPending.Count == 0) return false;
        RemoteLogEntry entry = mPending[0];
        mPending.RemoveAt(0);
        BuildFrame(entry.Format());
        return true;
    }

    /// <summary>
    /// Writes one frame at the start of the buffer and marks the send in flight. A text longer
    /// than a frame holds is cut at a character boundary so it can never block the list.
    /// </summary>
    private void BuildFrame(string text)
    {
        Array.Clear(mBuffer, 0, mBufferLength);
        int n = EncodeLimited(text, mBuffer.AsSpan(FrameHeaderSize, MaxTextBytes));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(mBuffer, n);
        mBufferLength = FrameHeaderSize + n;
        mSendOffset = 0;
        Interlocked.Exchange(ref mSending, 1);
    }

    /// <summary>
    /// Sends the rest of the frame in flight; a partial send goes on from where it stopped, so a
    /// frame always reaches the server whole. Completions that happen at once are handled in this
    /// loop rather than by recursion.
    /// </summary>
    private void ContinueSend()
    {
        while (true)
        {
            SocketAsyncEventArgs? args = mSendArgs;
            Socket? socket = mSocket;
            if (args is null || socket is null)
            {
                Interlocked.Exchange(ref mSending, 0);
                return;
            }
            bool pending;
            try
            {
                args.SetBuffer(mSendOffset, mBufferLength - mSendOffset);
                pending = socket.SendAsync(args);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
            {
                // Never leave the flag set without a completion to clear it.
                Interlocked.Exchange(ref mSending, 0);
                DisconnectLocked();
                mDeferredWarnings.Add((SendStartErrorFormat, ex.Message));
                return;
            }
            if (pending) return;
            if (!AfterSend(args)) return;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
    {
        lock (mPending)
        {
            if (!ReferenceEquals(args, mSendArgs))
            {
                args.Dispose();
                return;
            }
            if (AfterSend(args)) ContinueSend();
        }
        FlushDeferred();
    }

    /// <summary>
    /// Accounts for one completed send. True when there is more to send now (the rest of the
    /// frame, or the next entry's frame already built).
    /// </summary>
    private bool AfterSend(SocketAsyncEventArgs args)
    {
        if (args.SocketError != SocketError.Success)
        {
            string reason = new SocketException((int)args.SocketError).Message;
            Interlocked.Exchange(ref mSending, 0);
            DisconnectLocked();
            mDeferredWarnings.Add((NetworkErrorFormat, reason));
            return false;
        }
        if (args.BytesTransferred <= 0)
        {
            Interlocked.Exchange(ref mSending, 0);
            DisconnectLocked();
            mDeferredConsole.Add(ConnectionLostText);
            return false;
        }
        mSendOffset += args.BytesTransferred;
        if (mSendOffset < mBufferLength) return true;
        Interlocked.Exchange(ref mSending, 0);
        return StartNextEntry();
    }

    private void DisconnectLocked()
    {
        if (Volatile.Read(ref mState) == StateIdle) return;
        CloseSocket();
        Interlocked.Exchange(ref mState, StateIdle);
    }

    private void CloseSocket()
    {
        Socket? socket = mSocket;
        mSocket = null;
        SocketAsyncEventArgs? args = mSendArgs;
        mSendArgs = null;
        // With a send in flight its completion disposes the args (they are no longer current).
        if (Volatile.Read(ref mSending) == 0) args?.Dispose();
        if (socket is not null)
        {
            try
            {
                if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
            socket.Dispose();
        }
    }

    // ---- outside the lock -----------------------------------------------------------------

    /// <summary>The remote log's own warnings, logged once the lock is released.</summary>
    private void FlushDeferred()
    {
        (string Format, string Reason)[] warnings;
        string[] console;
        lock (mPending)
        {
            if (mDeferredWarnings.Count == 0 && mDeferredConsole.Count == 0) return;
            warnings = [.. mDeferredWarnings];
            console = [.. mDeferredConsole];
            mDeferredWarnings.Clear();
            mDeferredConsole.Clear();
        }
        foreach (string text in console) Application.ReportLog(text, "", LogType.Warning);
        foreach ((string format, string reason) in warnings) VuskLog.LogWarning(format, reason);
    }

    /// <summary>UTF-8 of the text, at most the span's length, cut before a character that does not fit.</summary>
    internal static int EncodeLimited(string text, Span<byte> into)
    {
        if (Encoding.UTF8.GetByteCount(text) <= into.Length) return Encoding.UTF8.GetBytes(text, into);
        int written = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int size = rune.Utf8SequenceLength;
            if (written + size > into.Length) break;
            written += rune.EncodeToUtf8(into[written..]);
        }
        return written;
    }

    /// <summary>Entries waiting, as (message, stack trace, type), taken out of the list (tests).</summary>
    internal List<(string Message, string StackTrace, int Type)> TakePending()
    {
        lock (mPending)
        {
            var copy = new List<(string, string, int)>(mPending.Count);
            foreach (RemoteLogEntry e in mPending) copy.Add((e.Message, e.StackTrace, e.Type));
            mPending.Clear();
            return copy;
        }
    }

    /// <summary>The end of the log's run: no server, no connection, nothing waiting.</summary>
    internal void Reset()
    {
        lock (mPending)
        {
            CloseSocket();
            Interlocked.Exchange(ref mState, StateIdle);
            Interlocked.Exchange(ref mSending, 0);
            mHost = null;
            mPort = 0;
            mPending.Clear();
            mDeferredWarnings.Clear();
            mDeferredConsole.Clear();
            mRetryDelay = FirstRetryDelay;
            mNextAttempt = 0;
            ConnectAttempts = 0;
            DroppedEntries = 0;
            mBufferLength = 0;
        }
    }
}
