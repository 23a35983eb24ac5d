using Client.Host;

namespace Client.Assets;

/// <summary>The bundle-loading hub. Stand-in: no batch or loader exists yet.</summary>
public sealed class BatchManager : Singleton<BatchManager>
{
    /// <summary>The hub, created on first use.</summary>
    public static BatchManager instance => Instance;

    /// <summary>Late step: finished batches, idle loaders, queued callbacks.</summary>
    public void OnLateUpdate()
    {
    }
}
