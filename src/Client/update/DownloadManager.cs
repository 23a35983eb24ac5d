using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>The download queue. Stand-in: nothing is queued yet; its switches and limits are kept.</summary>
public sealed class DownloadManager : Singleton<DownloadManager>
{
    private bool m_paused;
    private int m_max_req_num_per_second;
    private int m_max_unhandle_res_num;
    private int m_save_tmp_download_per_req_num;
    private readonly List<string> m_waiting = [];

    public bool IsPaused => m_paused;

    public int MaxReqNumPerSecond => m_max_req_num_per_second;

    public int MaxUnHandleResNum => m_max_unhandle_res_num;

    public int SaveTmpDownloadPerReqNum => m_save_tmp_download_per_req_num;

    /// <summary>Per-frame step handing queued files to the resource service.</summary>
    public void Update()
    {
    }

    public void Pause()
    {
        m_paused = true;
        VuskLog.Log("DownloadManager Pause, {0} files waiting for download, res service unhandle request num {1}, downloader queue num {2}",
            m_waiting.Count, ResService.Instance.UnhandledRequestCount, 0);
    }

    public void Resume()
    {
        m_paused = false;
        VuskLog.Log("DownloadManager Resume, {0} files waiting for download, res service unhandle request num {1}, downloader queue num {2}",
            m_waiting.Count, ResService.Instance.UnhandledRequestCount, 0);
    }

    public void SetMaxReqNumPerSecond(int num)
    {
        m_max_req_num_per_second = num;
        VuskLog.Log("DownloadManager SetMaxReqNumPerSecond to {0}", num);
    }

    public void SetMaxUnHandleResNum(int num)
    {
        m_max_unhandle_res_num = num;
        VuskLog.Log("DownloadManager SetMaxUnHandleResNum to {0}", num);
    }

    public void SetSaveTmpDownloadPerReqNum(int num)
    {
        m_save_tmp_download_per_req_num = num;
        VuskLog.Log("DownloadManager SetSaveTmpDownloadPerReqNum to {0}", num);
    }
}
