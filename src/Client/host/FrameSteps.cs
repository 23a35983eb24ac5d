using System.Globalization;
using Engine.Runtime;

namespace Client.Host;

/// <summary>
/// Runs the host's per-frame steps one at a time: a step that throws is reported as an engine
/// exception naming the step, and the steps after it still run. A step failing every frame is
/// reported once, then at most once per <see cref="ReportInterval"/> real seconds with the
/// count of failures in between. Main thread only.
/// </summary>
internal sealed class FrameSteps
{
    public const float ReportInterval = 5f;
    private const string ReportFormat = "wubClientProxy step {0} failed: {1}: {2}";
    private const string QuietFormat = " ({0} more failures since the last report)";

    private readonly Dictionary<string, Throttle> m_throttles = new(StringComparer.Ordinal);

    /// <summary>When set, the ticks each step took and the bytes it allocated are added up in it by name (a profile of the frame).</summary>
    internal static Dictionary<string, (long Ticks, long Bytes)>? StepTicks;

    private sealed class Throttle
    {
        public float LastReport = float.NegativeInfinity;
        public int Quiet;
    }

    public void Run(string name, Action step)
    {
        (long, long) start = StepTicks is null ? default : (System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Report(name, ex);
        }
        if (StepTicks is { } ticks && start.Item1 != 0) Add(ticks, name, start);
    }

    public void Run(string name, Action<float> step, float dt)
    {
        (long, long) start = StepTicks is null ? default : (System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        try
        {
            step(dt);
        }
        catch (Exception ex)
        {
            Report(name, ex);
        }
        if (StepTicks is { } ticks && start.Item1 != 0) Add(ticks, name, start);
    }

    private static void Add(Dictionary<string, (long Ticks, long Bytes)> ticks, string name, (long Ticks, long Bytes) start)
    {
        (long t, long b) = ticks.GetValueOrDefault(name);
        ticks[name] = (t + System.Diagnostics.Stopwatch.GetTimestamp() - start.Ticks, b + GC.GetAllocatedBytesForCurrentThread() - start.Bytes);
    }

    private void Report(string name, Exception ex)
    {
        if (!m_throttles.TryGetValue(name, out Throttle? throttle))
        {
            throttle = new Throttle();
            m_throttles[name] = throttle;
        }
        float now = Time.RealtimeSinceStartup;
        if (now - throttle.LastReport < ReportInterval)
        {
            throttle.Quiet++;
            return;
        }
        string text = string.Format(CultureInfo.InvariantCulture, ReportFormat, name, ex.GetType().Name, ex.Message);
        if (throttle.Quiet > 0) text += string.Format(CultureInfo.InvariantCulture, QuietFormat, throttle.Quiet);
        throttle.LastReport = now;
        throttle.Quiet = 0;
        Application.ReportLog(text, ex.StackTrace ?? "", LogType.Exception);
    }
}
