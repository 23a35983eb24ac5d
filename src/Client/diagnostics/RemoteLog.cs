namespace Client.Diagnostics;

/// <summary>
/// The log server connection. Stand-in until the TCP remote log exists: it keeps the entry
/// points the log and the configuration load call, and holds what it is handed.
/// </summary>
public sealed class RemoteLog
{
    private const int MaxPending = 1000;
    private static readonly RemoteLog s_instance = new();
    private readonly List<(string Message, string StackTrace, int Type)> mPending = [];

    private RemoteLog() { }

    public static RemoteLog GetInstance() => s_instance;

    public string? Host { get; private set; }
    public int Port { get; private set; }

    public void Connect(string host, int port)
    {
        lock (mPending)
        {
            Host = host;
            Port = port;
        }
    }

    /// <summary>Called on whatever thread logs. Without a connection only the newest entries are kept.</summary>
    public void Send(string message, string stackTrace, int type)
    {
        lock (mPending)
        {
            if (mPending.Count >= MaxPending) mPending.RemoveAt(0);
            mPending.Add((message, stackTrace, type));
        }
    }

    internal List<(string Message, string StackTrace, int Type)> TakePending()
    {
        lock (mPending)
        {
            var copy = new List<(string, string, int)>(mPending);
            mPending.Clear();
            return copy;
        }
    }
}
