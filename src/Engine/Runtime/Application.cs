namespace Engine.Runtime;

/// <summary>Kinds of message carried by <see cref="Application.LogMessageReceived"/>.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>How the device reaches the internet (numbers as the scripts compare them).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The application: its four folder roots, platform, the log-message event and quit.
/// Folders are set once by the program (or a test) before the client starts.
/// </summary>
/// <remarks>
/// Two ways to quit: <see cref="EngineLoop.RequestQuit"/> (the window's close) asks every
/// <see cref="WantsToQuit"/> handler first and any false vetoes it; <see cref="Quit"/> is the
/// forced quit and asks nobody. Both then run OnApplicationQuit on the behaviours and raise
/// <see cref="Quitting"/>.
/// </remarks>
public static class Application
{
    /// <summary>Application data folder (read-only install data).</summary>
    public static string DataPath { get; private set; } = "";

    /// <summary>Writable root: everything downloaded, extracted or written at run time.</summary>
    public static string PersistentDataPath { get; private set; } = "";

    /// <summary>Packaged read-only root: the shipped copies.</summary>
    public static string StreamingAssetsPath { get; private set; } = "";

    /// <summary>Temporary cache folder.</summary>
    public static string TemporaryCachePath { get; private set; } = "";

    /// <summary>The platform the client presents itself as; its data folders are "android"/"android64".</summary>
    public static string Platform { get; set; } = "Android";

    public static bool IsDebugBuild { get; set; }
    public static bool IsEditor => false;
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Echo of unheard errors on the console; log handlers get every message whatever it says.</summary>
    public static bool ConsoleEchoEnabled { get; set; } = true;
    public static int TargetFrameRate { get; set; } = -1;
    public static string[] CommandLine { get; set; } = [];
    public static string Version { get; set; } = "1.0.0";

    private const int MaxUnheardMessages = 256;
    private static readonly Lock s_logLock = new();
    private static LogCallback? s_logHandlers;
    private static readonly Queue<(string Condition, string StackTrace, LogType Type)> s_unheard = new();

    /// <summary>
    /// Raised for every log message of the engine and of host code that reports through it.
    /// Messages reported while nobody listened (the last few hundred) go to the first handler added.
    /// </summary>
    public static event LogCallback? LogMessageReceived
    {
        add
        {
            if (value is null) return;
            (string Condition, string StackTrace, LogType Type)[] unheard;
            lock (s_logLock)
            {
                s_logHandlers += value;
                unheard = [.. s_unheard];
                s_unheard.Clear();
            }
            foreach ((string condition, string stackTrace, LogType type) in unheard) Deliver(value, condition, stackTrace, type);
        }
        remove
        {
            lock (s_logLock) s_logHandlers -= value;
        }
    }

    /// <summary>
    /// Quit-request handlers, asked in order on a quit request; any false keeps the application
    /// running. A handler that throws is reported and does not veto.
    /// </summary>
    public static event Func<bool>? WantsToQuit;

    /// <summary>Raised once when the application quits, after the behaviours' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>The network state the operating system reports (<see cref="NetworkState"/>); setting it forces a state.</summary>
    public static NetworkReachability InternetReachability
    {
        get => NetworkState.Current;
        set => NetworkState.Override = value;
    }

    /// <summary>Quits without asking the quit-request handlers; inside a frame the quit runs when the frame ends.</summary>
    public static void Quit() => EngineLoop.Current.ForceQuit();

    /// <summary>The caller's call stack as text.</summary>
    public static string GetStackTrace() => new System.Diagnostics.StackTrace(1, true).ToString();

    internal static bool AskWantsToQuit()
    {
        Func<bool>? handlers = WantsToQuit;
        if (handlers is null) return true;
        bool allow = true;
        foreach (Func<bool> handler in handlers.GetInvocationList().Cast<Func<bool>>())
        {
            try
            {
                if (!handler()) allow = false;
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
        return allow;
    }

    internal static void RaiseQuitting()
    {
        Action? handlers = Quitting;
        if (handlers is null) return;
        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
    }

    /// <summary>Run state that a new loop starts without.</summary>
    internal static void ResetForLoop()
    {
        WantsToQuit = null;
        Quitting = null;
        NetworkState.Override = null;
    }

    /// <summary>Sets the four folder roots; the writable and cache roots are created when missing.</summary>
    public static void SetFolders(string dataPath, string persistentDataPath, string streamingAssetsPath, string temporaryCachePath)
    {
        DataPath = dataPath;
        PersistentDataPath = persistentDataPath;
        StreamingAssetsPath = streamingAssetsPath;
        TemporaryCachePath = temporaryCachePath;
        if (persistentDataPath.Length > 0) Directory.CreateDirectory(persistentDataPath);
        if (temporaryCachePath.Length > 0) Directory.CreateDirectory(temporaryCachePath);
    }

    /// <summary>Raises the log-message event; a failing handler does not stop the others.</summary>
    public static void ReportLog(string condition, string stackTrace, LogType type)
    {
        LogCallback? handlers;
        lock (s_logLock)
        {
            handlers = s_logHandlers;
            if (handlers is null)
            {
                // Nobody listens yet: the first handler hears it.
                if (s_unheard.Count == MaxUnheardMessages) s_unheard.Dequeue();
                s_unheard.Enqueue((condition, stackTrace, type));
            }
        }
        if (handlers is null)
        {
            if (ConsoleEchoEnabled && type is LogType.Error or LogType.Exception or LogType.Assert) Console.Error.WriteLine($"{type}: {condition}\n{stackTrace}");
            return;
        }
        foreach (LogCallback handler in handlers.GetInvocationList().Cast<LogCallback>()) Deliver(handler, condition, stackTrace, type);
    }

    private static void Deliver(LogCallback handler, string condition, string stackTrace, LogType type)
    {
        try
        {
            handler(condition, stackTrace, type);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"log handler failed: {ex}");
        }
    }

    /// <summary>Removes every log-message handler and forgets the messages nobody heard.</summary>
    public static void ClearLogHandlers()
    {
        lock (s_logLock)
        {
            s_logHandlers = null;
            s_unheard.Clear();
        }
    }
}
