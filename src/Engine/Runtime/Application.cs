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

/// <summary>
/// The application: its four folder roots, platform, the log-message event and quit.
/// Folders are set once by the program (or a test) before the client starts.
/// </summary>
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
    public static int TargetFrameRate { get; set; } = -1;
    public static string[] CommandLine { get; set; } = [];
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Raised for every log message of the engine and of host code that reports through it.</summary>
    public static event LogCallback? LogMessageReceived;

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
        LogCallback? handlers = LogMessageReceived;
        if (handlers is null) return;
        foreach (LogCallback handler in handlers.GetInvocationList().Cast<LogCallback>())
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
    }

    /// <summary>Removes every log-message handler.</summary>
    public static void ClearLogHandlers() => LogMessageReceived = null;
}
