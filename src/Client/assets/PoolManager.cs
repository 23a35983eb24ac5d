using Client.Host;

namespace Client.Assets;

/// <summary>Object pools. Stand-in: no pool exists yet.</summary>
public sealed class PoolManager : Singleton<PoolManager>
{
    /// <summary>Per-frame release step of the pools.</summary>
    public void OnUpdate()
    {
    }
}
