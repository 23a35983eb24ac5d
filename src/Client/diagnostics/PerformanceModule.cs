namespace Client.Diagnostics;

/// <summary>
/// Performance probe switches, set by the configuration load. Stand-in until the module with its
/// marks and reports exists; it keeps the static switches the log reads.
/// </summary>
public sealed class PerformanceModule
{
    public static bool mPrintPerformanceLog;
    public static bool mPrintFpsStatic;

    /// <summary>Memory marks on; also decides whether the log opens its performance agent.</summary>
    public static bool mPrintMemStatic;

    public static int mTimeIntervalPrint = 25;
}
