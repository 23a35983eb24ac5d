using Client.Diagnostics;
using Client.Host;
using Client.World;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>
/// The frame rate over the last 15 seconds as a smooth level: 0 smooth, 1 slower, 2 slow. A level
/// change lowers or restores the player quality level relative to the first level the scripts
/// chose. Seconds that end during a scene change (and 10 s after it) are not sampled, and the
/// 15-second wait before an evaluation starts again from there. A level lowered comes back only
/// after the rate has stayed above the better level's threshold by half again for a minute: the
/// better level costs more, and on a slow machine the rate a lower level frees would otherwise
/// raise it again at once and flip the look every window. Main thread only.
/// </summary>
[LuaBind(Base = typeof(Singleton<SmoothModule>))]
public sealed class SmoothModule : Singleton<SmoothModule>
{
    /// <summary>The window length in seconds, one sample a second.</summary>
    public static readonly int SampleCount = 15;

    private const float SecondUs = 1000000f;
    // Averages closer than this to the last evaluated one are taken as the same rate.
    private const int MinimumChange = 4;
    // A raise needs the better level's threshold times this, held this long.
    private const float RaiseMargin = 1.5f;
    private const float RaiseHoldUs = 60 * SecondUs;

    private int mFrameCount;
    private int mLastSecondFrames;
    private int mLastAverage;
    private float mNowUs;
    private float mLastSampleUs;
    private readonly int[] mFrameCounts = new int[SampleCount];
    private int mSmoothLevel;
    private float mLastLevelChangeUs;
    private float mHighFps;
    private float mLowFps;
    private bool m_evaluated;
    // Since when every evaluation would raise the level; -1 while one would not.
    private float mRaiseSinceUs = -1f;

    /// <summary>The clock of the steps in seconds since start-up (real time); tests replace it.</summary>
    [LuaIgnore]
    internal Func<float> Clock { get; set; } = static () => Time.RealtimeSinceStartup;

    /// <summary>Counts the frame; once a second samples it; every second past 15 s since the last level change evaluates the window.</summary>
    [LuaIgnore]
    public void OnUpdate()
    {
        float seconds = Clock();
        mNowUs = (float)(ulong)(seconds * SecondUs);
        mFrameCount++;
        if (mNowUs - mLastSampleUs <= SecondUs) return;
        if (TerrainHelper.changingScenetimeDelayFlag)
        {
            mFrameCount = 0;
            mLastSampleUs = mNowUs;
            mLastLevelChangeUs = mNowUs;
            return;
        }
        mLastSecondFrames = mFrameCount;
        mFrameCount = 0;
        Array.Copy(mFrameCounts, 0, mFrameCounts, 1, SampleCount - 1);
        mFrameCounts[0] = mLastSecondFrames;
        if (mNowUs - mLastLevelChangeUs > SampleCount * SecondUs) Evaluate();
        mLastSampleUs = mNowUs;
    }

    private void Evaluate()
    {
        int sum = 0, smallest = int.MaxValue;
        foreach (int n in mFrameCounts)
        {
            sum += n;
            if (n < smallest) smallest = n;
        }
        // The slowest second does not count.
        int average = (sum - smallest) / (SampleCount - 1);
        if (Raise(average)) return;
        // The first evaluation always counts; later ones only when the rate moved by 4 or more either way.
        if (m_evaluated && Math.Abs(mLastAverage - average) < MinimumChange) return;
        m_evaluated = true;
        int level = average > mHighFps ? 0 : average > mLowFps ? 1 : 2;
        if (level > mSmoothLevel) ChangeLevel(level, average);
        mLastAverage = average;
    }

    // A better level once the rate has held its margin over it for the hold time.
    private bool Raise(int average)
    {
        int better = average > mHighFps * RaiseMargin ? 0 : average > mLowFps * RaiseMargin ? 1 : 2;
        if (better >= mSmoothLevel)
        {
            mRaiseSinceUs = -1f;
            return false;
        }
        if (mRaiseSinceUs < 0f) mRaiseSinceUs = mNowUs - (SampleCount - 1) * SecondUs;
        if (mNowUs - mRaiseSinceUs < RaiseHoldUs) return false;
        ChangeLevel(better, average);
        mLastAverage = average;
        return true;
    }

    private void ChangeLevel(int level, int average)
    {
        VuskLog.Log("---------SmoothLevel->ave_fps : {0} ----------", average);
        mSmoothLevel = level;
        mLastLevelChangeUs = mNowUs;
        mRaiseSinceUs = -1f;
        SetPlayerQualityLevel(level);
    }

    public void SetSmoothFpsConfig(int high, int low)
    {
        mHighFps = high;
        mLowFps = low;
    }

    public int GetSmoothLevel() => mSmoothLevel;

    /// <summary>The player quality level for a smooth level, relative to the first level: High drops to Medium at 1; Medium to Low at 2; Low never moves.</summary>
    [LuaIgnore]
    public void SetPlayerQualityLevel(int smoothLevel)
    {
        switch (HardWareQuality.GetFirstQualityLevel())
        {
            case QualityLevel.High when smoothLevel == 0:
                HardWareQuality.SetPlayerQualityLevel((int)QualityLevel.High);
                break;
            case QualityLevel.High when smoothLevel == 1:
            case QualityLevel.Medium when smoothLevel == 1:
                HardWareQuality.SetPlayerQualityLevel((int)QualityLevel.Medium);
                break;
            case QualityLevel.Medium when smoothLevel == 2:
                HardWareQuality.SetPlayerQualityLevel((int)QualityLevel.Low);
                break;
        }
    }

    /// <summary>Frames of the last completed second.</summary>
    [LuaIgnore]
    internal int LastSecondFrames => mLastSecondFrames;

    /// <summary>The level a test wants without running the window.</summary>
    [LuaIgnore]
    internal int Level
    {
        get => mSmoothLevel;
        set => mSmoothLevel = value;
    }
}
