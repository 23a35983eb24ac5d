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
}
