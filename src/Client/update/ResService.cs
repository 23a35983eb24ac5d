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
    public void OpenInfoDataBase()
    {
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
