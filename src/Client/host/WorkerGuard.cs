using Client.Diagnostics;

namespace Client.Host;

/// <summary>
/// The outermost frame of every worker thread of the host: an exception escaping the thread's
/// body would end the process, so it is caught and logged (worker-thread error alerts reach
/// the main thread through the log's queue). The work itself reports a failed job to its owner.
/// </summary>
public static class WorkerGuard
{
    public const string FailedFormat = "{0} thread failed: {1}";

    /// <summary>Smallest and largest stack a worker gets: a script's or a file's size below would overflow at the first exception.</summary>
    public const int MinStackSize = 256 * 1024;
    public const int MaxStackSize = 16 * 1024 * 1024;

    /// <summary>A worker's stack size from a setting: 0 or less keeps the runtime's default, else within the bounds.</summary>
    public static int StackSize(int asked) => asked <= 0 ? 0 : Math.Clamp(asked, MinStackSize, MaxStackSize);

    public static ThreadStart Guard(string name, Action body) => () =>
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            Report(name, ex);
        }
    };

    public static void Report(string name, Exception ex)
    {
        try
        {
            VuskLog.LogError(FailedFormat, name, ex.ToString());
        }
        catch (Exception)
        {
            // The log itself failed: nothing is left to report to, and the thread must not end the process.
        }
    }
}
