using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Engine.Input;
using Engine.Runtime;
using Lua;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>
/// Saves power while nobody touches the screen: once started it counts idle ticks (at most one
/// per tick interval); past the limit it lowers the target frame rate and asks the Android side
/// to dim the light, and the next touch restores both. Stopping while asleep restores them
/// first. Driven by the host once per frame. Main thread only.
/// </summary>
[LuaBind]
public sealed class CSSleepManager
{
    [LuaIgnore]
    public const float TickInterval = 0.05f;

    public bool canCheck;
    public bool IsWakeUp = true;

    private bool m_touched;
    private int m_idle_ticks;
    private int m_light_level;
    private int m_wake_frame_rate;
    private int m_sleep_frame_rate;
    private int m_idle_tick_limit = 6000;
    private float m_tick_timer;

    /// <summary>Made by the run's host behind <see cref="GetInstance"/>.</summary>
    [LuaIgnore]
    public CSSleepManager()
    {
    }

    public static CSSleepManager GetInstance() => Singleton<CSSleepManager>.Instance;

    [LuaIgnore]
    public static CSSleepManager Instance => GetInstance();

    /// <summary>Ticks without a touch while awake (tests).</summary>
    internal int IdleTicks => m_idle_ticks;

    /// <summary>A touch was seen in the last tick (tests).</summary>
    internal bool Touched => m_touched;

    /// <summary>Touches on the screen now; the engine's input unless a test replaces it.</summary>
    internal Func<int> TouchCount { get; set; } = static () => Input.TouchCount;

    public void StartSleepManager(int lightLevel, int wakeFrameRate, int sleepFrameRate, int idleTickLimit)
    {
        VuskLog.Log("[key-path] StartSleepManager");
        m_light_level = lightLevel;
        m_wake_frame_rate = wakeFrameRate;
        m_sleep_frame_rate = sleepFrameRate;
        m_idle_tick_limit = idleTickLimit;
        canCheck = true;
    }

    public void StopSleepManager()
    {
        // Left asleep, the game would keep the sleep frame rate and the dimmed light after the stop.
        if (!IsWakeUp) ResetLight();
        canCheck = false;
        IsWakeUp = true;
        m_idle_ticks = 0;
    }

    public void OnTick()
    {
        if (!canCheck) return;
        m_tick_timer += Time.DeltaTime;
        if (m_tick_timer < TickInterval) return;
        m_tick_timer = 0f;
        m_touched = false;
        if (TouchCount() > 0)
        {
            m_touched = true;
            m_idle_ticks = 0;
            if (!IsWakeUp)
            {
                ResetLight();
                IsWakeUp = true;
            }
        }
        else if (IsWakeUp)
        {
            m_idle_ticks++;
            if (m_idle_ticks > m_idle_tick_limit)
            {
                SetLight(0);
                IsWakeUp = false;
            }
        }
        else
        {
            m_idle_ticks = 0;
        }
    }

    /// <summary>Enters the sleep mode; the argument is not used.</summary>
    public void SetLight(int unused)
    {
        _ = unused;
        VuskLog.Log("[key-path] CSSleepManager SetLight, target frame rate {0} -> {1}", Application.TargetFrameRate, m_sleep_frame_rate);
        Application.TargetFrameRate = m_sleep_frame_rate;
        IsWakeUp = false;
        m_idle_ticks = 0;
        CallString(PlatformSDK.ActivityMethod, "SetLight", m_light_level.ToString(CultureInfo.InvariantCulture), "");
    }

    /// <summary>Restores the awake frame rate and the light; the awake flag stays as it is.</summary>
    public void ResetLight()
    {
        VuskLog.Log("[key-path] CSSleepManager ResetLight, target frame rate {0} -> {1}", Application.TargetFrameRate, m_wake_frame_rate);
        Application.TargetFrameRate = m_wake_frame_rate;
        m_idle_ticks = 0;
        CallString(PlatformSDK.ActivityMethod, "ResetLight", "", "");
    }

    public void OnSleep()
    {
        IsWakeUp = false;
        m_idle_ticks = 0;
    }

    public void OnWakeUp() => m_idle_ticks = 0;
}
