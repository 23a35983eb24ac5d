using Client.Host;

namespace Client.World;

/// <summary>Area of interest. Stand-in: no watcher exists yet.</summary>
public sealed class Aoi : Singleton<Aoi>
{
    /// <summary>Per-frame enter and leave update of the watchers.</summary>
    public void OnUpdate()
    {
    }
}
