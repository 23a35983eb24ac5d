using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>A monotonic clock in seconds; the loop reads it once per frame.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>The process's monotonic high-resolution clock.</summary>
public sealed class RealClock : IClock
{
    public static readonly RealClock Instance = new();

    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told (deterministic tests of real-time code).</summary>
public sealed class ManualClock(double start = 0) : IClock
{
    public double Seconds { get; private set; } = start;

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A monotonic clock only moves forward.");
        Seconds += seconds;
    }
}

/// <summary>What the loop renders through: the cameras, then (after the GUI pass and end-of-frame tasks) the present.</summary>
public interface IFrameRenderer
{
    void RenderCameras();
    void Present();
}
