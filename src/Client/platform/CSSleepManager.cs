using Client.Host;

namespace Client.Platform;

/// <summary>The sleep manager's idle timer. Stand-in: no timer runs yet.</summary>
public sealed class CSSleepManager : Singleton<CSSleepManager>
{
    /// <summary>Per-frame idle-timer tick.</summary>
    public void OnTick()
    {
    }
}
