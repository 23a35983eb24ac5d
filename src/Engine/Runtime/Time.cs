namespace Engine.Runtime;

/// <summary>The loop's time values (one set per loop).</summary>
internal sealed class TimeState
{
    public int FrameCount;
    public double GameTime;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double LevelLoadTime;
    public double FixedTime;
    public bool InFixedStep;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public int MaximumFixedStepsPerFrame = 10;
}

/// <summary>
/// Frame time. Values are taken at the start of each frame; during fixed steps
/// <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    private static TimeState S => EngineLoop.Current.TimeState;

    /// <summary>Scaled seconds of this frame: the unscaled delta capped at <see cref="MaximumDeltaTime"/>, times the time scale.</summary>
    public static float DeltaTime
    {
        get
        {
            TimeState s = S;
            return s.InFixedStep ? s.FixedDeltaTime : s.DeltaTime;
        }
    }

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Scaled game time at the start of this frame.</summary>
    public static float GameTime => (float)S.GameTime;

    /// <summary>Scaled game time since the last scene load, at the start of this frame.</summary>
    public static float TimeSinceLevelLoad
    {
        get
        {
            TimeState s = S;
            return (float)System.Math.Max(0, s.GameTime - s.LevelLoadTime);
        }
    }

    /// <summary>Unscaled time at the start of this frame.</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Seconds of the loop's clock since the loop started, read now (monotonic).</summary>
    public static float RealtimeSinceStartup => (float)EngineLoop.Current.RealtimeSinceStartup;

    /// <summary>Game time of the current fixed step (the last one outside fixed steps).</summary>
    public static float FixedTime => (float)S.FixedTime;

    public static bool InFixedTimeStep => S.InFixedStep;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int FrameCount => S.FrameCount;

    /// <summary>Seconds of game time per fixed step (greater than 0).</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            S.FixedDeltaTime = value;
        }
    }

    /// <summary>Game time per real time; 0 stops game time (and fixed steps).</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            S.TimeScale = value;
        }
    }

    /// <summary>Cap on one frame's unscaled delta before scaling (a long stall does not become one huge step).</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta must be positive.");
            S.MaximumDeltaTime = value;
        }
    }

    /// <summary>Most fixed steps run in one frame; time beyond them is dropped.</summary>
    public static int MaximumFixedStepsPerFrame
    {
        get => S.MaximumFixedStepsPerFrame;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one fixed step per frame.");
            S.MaximumFixedStepsPerFrame = value;
        }
    }
}
