using Client.Host;

namespace Client.Assets;

/// <summary>Cached model resources. Stand-in: nothing is cached yet.</summary>
public sealed class ModelResourceManager : Singleton<ModelResourceManager>
{
    /// <summary>Per-frame step; releases resources idle past their cache time.</summary>
    public void OnUpdate()
    {
    }

    /// <summary>Releases every cached resource not in use at once.</summary>
    public void ImmediateReleaseAllUnUsedCache()
    {
    }
}
