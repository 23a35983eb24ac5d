using Client.Fx;
using Client.Host;

namespace Client.Assets;

/// <summary>
/// The facade of the scene-object pools: their timed release step once per frame (model
/// instances first, effects second) and the effect caches' clearing on request.
/// </summary>
public sealed class PoolManager : Singleton<PoolManager>
{
    public static PoolManager instance => Instance;

    public void ClearAllCache() => ClearAllCache(false);

    public void ClearAllCache(bool flag) => FxManager.GetInstance().ClearAllCache(flag);

    /// <summary>Per-frame release step of the pools.</summary>
    public void OnUpdate()
    {
        TemplateFactoryManager.GetInstance().PoolUpdate();
        FxManager.GetInstance().UpdatePools();
    }
}
