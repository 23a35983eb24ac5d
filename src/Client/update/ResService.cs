using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>
/// Resource versions as the script packs ask for them. Stand-in until the update database and
/// file lists exist: the packaged version of every resource is 1 unless set, no download is
/// known (status 0: the packaged copy is the one to use), and extracted versions are kept in
/// memory for the run, so each run extracts the packs once.
/// </summary>
public sealed class ResService : Singleton<ResService>
{
    public const int PackagedVersion = 1;

    public const int DefaultDownloadTimeout = 120;
    private const string NoDatabaseText = "[KeyPath] GetClientInfo Fail info_db is NULL";

    /// <summary>Read every resource through the writable-first file reader ("read_out_res_first").</summary>
    public bool BResReadOutSide;

    /// <summary>Downloads with a wrong md5 are rejected ("check_md5").</summary>
    public bool m_check_md5;

    /// <summary>Request timeout of the download workers in seconds ("res_download_timeout_second").</summary>
    public int m_download_timeout = DefaultDownloadTimeout;

    /// <summary>Run the update database with synchronous writes off ("EngineModule.db_synchronous_off").</summary>
    public bool m_db_sync_off = true;

    private bool m_db_open;
    private int m_local_version;
    private int m_local_level;
    private int m_remote_level;

    private readonly Dictionary<string, int> m_res_versions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_file_versions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_res_status = new(StringComparer.Ordinal);

    /// <summary>The newest version known for a resource path ("/scriptspak/android64/config.pak").</summary>
    public int GetLocalResVersion(string path) =>
        m_res_versions.TryGetValue(Util.NormalizePath(path), out int v) ? v : PackagedVersion;

    /// <summary>The version the file had when it was last extracted; 0 when none is recorded.</summary>
    public int GetLocalFileVersion(string path) =>
        m_file_versions.TryGetValue(Util.NormalizePath(path), out int v) ? v : 0;

    /// <summary>Records the extracted version of a file.</summary>
    public bool SetFileVersion(string path, int version)
    {
        m_file_versions[Util.NormalizePath(path)] = version;
        return true;
    }

    /// <summary>1: the downloaded copy is current; 0: the packaged copy is newer or nothing was downloaded; 2: no version.</summary>
    public int GetResStatus(string path) =>
        m_res_status.TryGetValue(Util.NormalizePath(path), out int s) ? s : 0;

    /// <summary>Opens the update database; versions live in memory until the database exists.</summary>
    public void OpenInfoDataBase() => m_db_open = true;

    /// <summary>The client's local resource version; -1 (logged) before the database is open.</summary>
    public int GetLocalVersion() => ClientValue(m_local_version);

    public void SetLocalVersion(int version)
    {
        if (m_db_open) m_local_version = version;
    }

    /// <summary>The local resource level (9999: every level is local); -1 (logged) before the database is open.</summary>
    public int GetLocalLevel() => ClientValue(m_local_level);

    public void SetLocalLevel(int level)
    {
        if (m_db_open) m_local_level = level;
    }

    public int GetRemoteLevel() => ClientValue(m_remote_level);

    public void SetRemoteLevel(int level)
    {
        if (m_db_open) m_remote_level = level;
    }

    private int ClientValue(int value)
    {
        if (m_db_open) return value;
        VuskLog.Log(NoDatabaseText);
        return -1;
    }

    /// <summary>Main-thread step for finished downloads; nothing downloads yet.</summary>
    public void Update()
    {
    }

    /// <summary>Stops downloads and closes the database at quit.</summary>
    public void OnDestroy()
    {
        VuskLog.Log("[KeyPath]StopDownloadOrWriteFile");
    }

    internal void SetLocalResVersion(string path, int version) => m_res_versions[Util.NormalizePath(path)] = version;

    internal void SetResStatus(string path, int status) => m_res_status[Util.NormalizePath(path)] = status;

    // ---- download queue and background downloads ------------------------------------------
    // Stand-in until the download threads exist: requests are queued and kept, settings stored.

    private readonly Dictionary<string, string> m_remote_md5 = new(StringComparer.Ordinal);
    private readonly List<(string Path, int Priority, Action? Callback)> m_pending_downloads = [];
    private int m_normal_thread_num;
    private int m_back_thread_num;
    private int m_download_every_frame_num;
    private int m_download_check_num_per_frame;
    private int m_back_download_diff_num_per_frame;
    private bool m_back_download_flag;

    /// <summary>True when the remote file list has an md5 for the file and the local copy differs from it.</summary>
    public bool IsNeedUpdate(string path)
    {
        string key = Util.NormalizePath(path);
        if (!m_remote_md5.TryGetValue(key, out string? remote)) return false;
        string local = Util.GetReadablePath(key);
        try
        {
            return !File.Exists(local) || !string.Equals(Util.md5file(local), remote, StringComparison.Ordinal);
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>Queues a download of the file with its priority and completion callback.</summary>
    public void AddDownloadRequest(string path, int priority, Action? callback) =>
        m_pending_downloads.Add((Util.NormalizePath(path), priority, callback));

    /// <summary>Requests queued and not handed to a download thread yet.</summary>
    public int UnhandledRequestCount => m_pending_downloads.Count;

    internal IReadOnlyList<(string Path, int Priority, Action? Callback)> PendingDownloads => m_pending_downloads;

    internal void SetRemoteMd5(string path, string md5) => m_remote_md5[Util.NormalizePath(path)] = md5;

    /// <summary>Sum of the sizes of the background downloads finished so far.</summary>
    public double GetBackDownloadDoneSize() => 0;

    /// <summary>Total size of the current background download list (0 before it is built).</summary>
    public double GetBackDownloadTotalSize() => 0;

    public void SetNormalThreadNum(int threadNum)
    {
        if (threadNum == m_normal_thread_num) return;
        m_normal_thread_num = threadNum;
        VuskLog.Log("ResService SetNormalThreadNum, threadNum:{0}", threadNum);
    }

    public void SetBackThreadNum(int threadNum, int downloadEveryFrameNum, int downloadCheckNumPerFrame)
    {
        if (threadNum != m_back_thread_num) m_back_thread_num = threadNum;
        if (downloadEveryFrameNum != m_download_every_frame_num) m_download_every_frame_num = downloadEveryFrameNum;
        if (downloadCheckNumPerFrame != m_download_check_num_per_frame) m_download_check_num_per_frame = downloadCheckNumPerFrame;
        VuskLog.Log("ResService SetBackThreadNum, threadNum:{0} downloadEveryFrameNum:{1} downloadCheckNumPerFrame:{2}",
            threadNum, downloadEveryFrameNum, downloadCheckNumPerFrame);
    }

    public void SetBackDownloadDiffNumPerFrame(int num)
    {
        if (num == m_back_download_diff_num_per_frame) return;
        m_back_download_diff_num_per_frame = num;
        VuskLog.Log("ResService SetBackDownloadDiffNumPerFrame, Num:{0}", num);
    }

    /// <summary>Background downloads run on wifi when the wifi flag is set, on a mobile network when the mobile flag is.</summary>
    public void UpdateBackDownloadFlag(bool wifiFlag, bool mobileFlag)
    {
        bool wifi = Engine.Runtime.Application.InternetReachability == Engine.Runtime.NetworkReachability.ReachableViaLocalAreaNetwork;
        bool mobile = Engine.Runtime.Application.InternetReachability == Engine.Runtime.NetworkReachability.ReachableViaCarrierDataNetwork;
        m_back_download_flag = (wifi && wifiFlag) || (mobile && mobileFlag);
        VuskLog.Log("UpdateBackDownloadFlag back_download_flag:{0} wifi_flag:{1} wifi_connect:{2}, mobile_flag:{3} mobile_connect:{4}",
            m_back_download_flag, wifiFlag, wifi, mobileFlag, mobile);
    }
}
