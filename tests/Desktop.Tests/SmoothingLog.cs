using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// Reads the frame-rate smoothing's level changes from a client log and checks that a tier it
/// lowered came back only on a rate held half again over the better level's threshold for a
/// minute. Every window run of the town at its device tier is such a run: on a machine whose rate
/// sits near the thresholds the smoothing lowers the tier, and a raise too soon flips the look.
/// </summary>
internal static partial class SmoothingLog
{
    // The town's quality demo sets these thresholds.
    private const int High = 25, Low = 15;
    private const double Margin = 1.5;
    // A raise needs a minute of evaluations; the log's stamps are whole seconds.
    private const double HoldSeconds = 59;

    [GeneratedRegex(@"^\[(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d)\].*---------SmoothLevel->ave_fps : (\d+) ----------", RegexOptions.Multiline)]
    private static partial Regex ChangeLine();

    /// <summary>Null when every change keeps the rule, else what broke it.</summary>
    public static string? Check(string log)
    {
        int level = 0;
        DateTime? last = null;
        foreach (Match m in ChangeLine().Matches(log))
        {
            DateTime at = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            int average = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            int lowered = average > High ? 0 : average > Low ? 1 : 2;
            if (lowered > level)
            {
                level = lowered;
            }
            else
            {
                int better = average > High * Margin ? 0 : average > Low * Margin ? 1 : 2;
                double held = last is null ? 0 : (at - last.Value).TotalSeconds;
                if (better >= level || held < HoldSeconds)
                    return $"the smoothing raised level {level} at {average} fps {held:0} s after its last change ({m.Value.Trim()})";
                level = better;
            }
            last = at;
        }
        return null;
    }
}

public class SmoothingLogTests
{
    private static string Log(params (string Time, int Fps)[] changes) =>
        string.Concat(changes.Select(c => $"[2026-01-01 {c.Time}] Engine (Info): ---------SmoothLevel->ave_fps : {c.Fps} ----------\n"));

    [Fact]
    public void A_raise_needs_the_margin_held_for_a_minute()
    {
        Assert.Null(SmoothingLog.Check("no changes\n"));
        // Lowered, then back only after a minute well over the threshold.
        Assert.Null(SmoothingLog.Check(Log(("10:00:00", 17), ("10:01:05", 40), ("10:02:00", 16))));
        Assert.Null(SmoothingLog.Check(Log(("10:00:00", 10), ("10:01:10", 24))));
        // The flip a slow machine showed: back at the next window on the rate the lower tier freed.
        Assert.NotNull(SmoothingLog.Check(Log(("10:00:00", 17), ("10:00:15", 32))));
        Assert.NotNull(SmoothingLog.Check(Log(("10:00:00", 17), ("10:00:16", 40))));
        // A minute later, but under the margin.
        Assert.NotNull(SmoothingLog.Check(Log(("10:00:00", 17), ("10:02:00", 30))));
    }
}
