using Client.Host;

namespace Client.World;

/// <summary>The map and its scene-jump path search. Stand-in: no path thread runs yet.</summary>
public sealed class MapInstance : Singleton<MapInstance>
{
    /// <summary>Main-thread step: hands at most one finished path result to its callback.</summary>
    public void DispatchFindPathResult()
    {
    }

    /// <summary>Stops and drops the path worker thread.</summary>
    public void StopFindPathThread()
    {
    }
}
