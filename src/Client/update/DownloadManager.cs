using Client.Host;

namespace Client.Update;

/// <summary>The download queue. Stand-in: nothing is queued yet.</summary>
public sealed class DownloadManager : Singleton<DownloadManager>
{
    /// <summary>Per-frame step handing queued files to the resource service.</summary>
    public void Update()
    {
    }
}
