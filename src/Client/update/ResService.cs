using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>
/// Resource versions, read paths and downloads. Keeps the packaged file table (from
/// "pack/rawpack/local_res.json"), the writable file table (from the update database), the
/// server's remote list and the update counters, and decides for every path which copy is read.
/// The writable table and the status cache are shared with worker threads under one lock; the
/// remote list is replaced whole by the main thread. The download half is in ResService.Downloads.
/// </summary>
public sealed partial class ResService : Singleton<ResService>, IRunService
{
    public const string DatabasePath = "pack/rawpack/update_res.data";
    public const string LocalResListPath = "pack/rawpack/local_res.json";
    public const string VersionFilePath = "version/version.txt";
    public const int DefaultDownloadTimeout = 120;

    /// <summary>Read every resource through the writable-first file reader ("read_out_res_first").</summary>
    public bool BResReadOutSide;

    /// <summary>Downloads with a wrong md5 are rejected ("check_md5").</summary>
    public bool m_check_md5 = true;

    /// <summary>Request time limit of the download workers in seconds ("res_download_timeout_second").</summary>
    public int m_download_timeout = DefaultDownloadTimeout;

    /// <summary>Run the update database with synchronous writes off ("EngineModule.db_synchronous_off").</summary>
    public bool m_db_sync_off = true;

    internal SqliteHandle? info_db;

    private Dictionary<string, LocalFileInfo>? m_local_res_list;
    private volatile RemoteFileList? m_remote_res_list;
    private Dictionary<string, LocalFileInfo>? m_update_res_list;

    // Guards the writable table and the status cache (worker threads record files).
    private readonly object m_table_lock = new();
    private readonly Dictionary<string, ResStatus> m_res_status_cache = new(StringComparer.Ordinal);
    // Normalised path -> the names it was cached under, so recording a file drops them all.
    private readonly Dictionary<string, List<string>> m_res_status_names = new(StringComparer.Ordinal);

    private static readonly UTF8Encoding s_utf8 = new(false);

    public ResService()
    {
        ServicePointManagerLimit();
        m_normal_downloader = new WWWDownloader2();
    }

#pragma warning disable SYSLIB0014 // the runtime's process-wide default; HttpClient handlers set their own limits too
    private static void ServicePointManagerLimit() => ServicePointManager.DefaultConnectionLimit = Math.Max(ServicePointManager.DefaultConnectionLimit, 50);
#pragma warning restore SYSLIB0014

    // ---- read decisions ----------------------------------------------------------------------

    public ResStatus GetResStatus(string name)
    {
        lock (m_table_lock)
        {
            if (m_res_status_cache.TryGetValue(name, out ResStatus cached)) return cached;
        }
        string path = Util.NormalizePath(name);
        int p = m_local_res_list is { } local && local.TryGetValue(path, out LocalFileInfo? pi) ? pi.version : 0;
        lock (m_table_lock)
        {
            int w = m_update_res_list is { } update && update.TryGetValue(path, out LocalFileInfo? wi) ? wi.version : 0;
            ResStatus status;
            if (p != 0) status = w >= p ? ResStatus.Writable : ResStatus.ReadOnly;
            else if (w == 0) return ResStatus.NotFound;
            else status = w >= 0 ? ResStatus.Writable : ResStatus.ReadOnly;
            m_res_status_cache[name] = status;
            if (!m_res_status_names.TryGetValue(path, out List<string>? names)) m_res_status_names[path] = names = [];
            if (!names.Contains(name)) names.Add(name);
            return status;
        }
    }

    public void ClearResStatusCache()
    {
        lock (m_table_lock)
        {
            m_res_status_cache.Clear();
            m_res_status_names.Clear();
        }
    }

    public ResLoadInfo GetResLoadInfo(string name)
    {
        string path = Util.NormalizePath(name);
        return new ResLoadInfo(path, GetResStatus(path));
    }

    public string? GetFilePathWithVersion(string path, ResStatus status)
    {
        if (BResReadOutSide) return Util.GetReadablePath(path, true);
        switch (status)
        {
            case ResStatus.NotFound:
                VuskLog.Log("[KeyPath]ResService->GetFilePathWithVersion: Local resource {0} not found", path);
                return null;
            case ResStatus.Writable:
                return Util.GetWritablePath(path);
            default:
                return Util.GetReadOnlyPath(path, true);
        }
    }

    public string? GetFilePath(string path) =>
        BResReadOutSide ? Util.GetReadablePath(path, true) : GetFilePathWithVersion(path, GetResStatus(path));

    public byte[]? ReadFileWithVersion(string path) => ReadFileWithVersion(path, GetResStatus(path));

    public byte[]? ReadFileWithVersion(string path, ResStatus status)
    {
        FileHelper files = FileHelper.GetInstance();
        if (BResReadOutSide) return files.ReadBytes(path);
        switch (status)
        {
            case ResStatus.NotFound:
                VuskLog.Log("[KeyPath]ResService->ReadFileWithVersion: Local resource {0} not found", path);
                return null;
            case ResStatus.Writable:
                return files.ReadBytes(path);
            default:
                return files.ReadPackagedFile(path);
        }
    }

    public string GetLocalMd5(string path)
    {
        string key = Util.NormalizePath(path);
        if (GetResStatus(key) == ResStatus.Writable)
        {
            lock (m_table_lock)
            {
                return m_update_res_list is { } update && update.TryGetValue(key, out LocalFileInfo? w) ? w.md5 : "";
            }
        }
        return m_local_res_list is { } local && local.TryGetValue(key, out LocalFileInfo? p) ? p.md5 : "";
    }

    public int GetLocalResVersion(string path)
    {
        string key = Util.NormalizePath(path);
        int p = m_local_res_list is { } local && local.TryGetValue(key, out LocalFileInfo? pi) ? pi.version : 0;
        return Math.Max(p, GetWritableFileVersion(key));
    }

    public int GetWritableFileVersion(string path)
    {
        string key = Util.NormalizePath(path);
        lock (m_table_lock)
        {
            return m_update_res_list is { } update && update.TryGetValue(key, out LocalFileInfo? w) ? w.version : 0;
        }
    }

    public List<string> GetLocalFileList() => m_local_res_list is { } local ? [.. local.Keys] : [];

    // ---- remote list -------------------------------------------------------------------------

    public static string RemoteListJsonName => "version/remote/" + ClientInfo.GetOsType() + "_remote_file.json";

    public static string RemoteListZipName => "version/remote/" + ClientInfo.GetOsType() + "_remote_file.zip";

    public bool HasRemoteList => m_remote_res_list is not null;

    /// <summary>Replaces the remote list; a zipped copy is unpacked first. A read or parse error is raised and the previous list stays.</summary>
    public void LoadRemoteFileList()
    {
        string json = RemoteListJsonName;
        string zip = RemoteListZipName;
        string zipPath = Util.GetWritablePath(zip);
        if (File.Exists(zipPath))
        {
            if (ZipLoader.Instance.Unzip(zipPath, json) != ZipResult.Success)
            {
                VuskLog.LogError("{0} UnCompress Failed !!\n", zip);
                return;
            }
            VuskLog.Log("{0} UnCompress Success !!\n", zip);
            File.Delete(zipPath);
        }
        byte[] bytes;
        if (File.Exists(Util.GetWritablePath(json)))
        {
            bytes = File.ReadAllBytes(Util.GetReadablePath(json, true));
        }
        else
        {
            bytes = FileHelper.GetInstance().ReadPackagedFile(json) ?? throw new FileNotFoundException(json + " not found");
            AssetBundleConfig.DecryptConfigBytes(bytes);
        }
        m_remote_res_list = RemoteFileList.Parse(bytes);
    }

    internal RemoteFileList? RemoteList => m_remote_res_list;

    public int GetRemoteVersion(string path)
    {
        RemoteFileList? list = m_remote_res_list;
        if (list is null) return -1;
        return list.TryGet(path, out RemoteFileList.Entry e) ? e.Version ?? 0 : 0;
    }

    public string GetRemoteMd5(string path) =>
        m_remote_res_list is { } list && list.TryGet(path, out RemoteFileList.Entry e) ? e.Md5 ?? "" : "";

    public int GetRemoteSize(string path) =>
        m_remote_res_list is { } list && list.TryGet(path, out RemoteFileList.Entry e) ? e.Size ?? 0 : 0;

    public bool IsNeedUpdate(string path)
    {
        string md5 = GetRemoteMd5(Util.NormalizePath(path));
        return md5.Length != 0 && IsNeedUpdate(path, md5);
    }

    public bool IsNeedUpdate(string path, string remoteMd5)
    {
        if (string.IsNullOrEmpty(remoteMd5))
        {
            VuskLog.Log("[KeyPath]CheckIsNeedUpdate md5 not exist   {0} ", path);
            return false;
        }
        return !string.Equals(remoteMd5, GetLocalMd5(Util.NormalizePath(path)), StringComparison.OrdinalIgnoreCase);
    }

    // ---- tables and database -----------------------------------------------------------------

    public void OpenInfoDataBase()
    {
        if (info_db is not null)
        {
            SqliteTool.Instance.Close(info_db);
            info_db = null;
        }
        if (!SqliteTool.Instance.OpenOrCreateDB(out info_db, DatabasePath, true))
        {
            VuskLog.LogError("open info db error");
        }
        else if (m_db_sync_off)
        {
            VuskLog.Log("[key-path]:Open Info DataBase With Sync Off");
            SqliteTool.Instance.SetSyncOff(info_db);
        }
        try
        {
            InitLocalVersionJson();
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            VuskLog.LogError("[KeyPath]ResService InitLocalVersionJson failed: {0}", ex.Message);
        }
        InitLocalVersionDB(info_db);
    }

    /// <summary>Loads the packaged table; a missing or malformed list raises and leaves the previous table.</summary>
    public void InitLocalVersionJson()
    {
        byte[] bytes = FileHelper.GetInstance().ReadPackagedFile(LocalResListPath) ?? throw new FileNotFoundException(LocalResListPath + " not found");
        AssetBundleConfig.DecryptConfigBytes(bytes);
        VuskLog.Log("[KeyPath]ResService InitLocalVersionJson begin");
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException(LocalResListPath + " is not a JSON object");
        var table = new Dictionary<string, LocalFileInfo>(StringComparer.Ordinal);
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) continue;
            int version = RemoteFileList.ReadInt(p.Value, "version") ?? 0;
            string md5 = p.Value.TryGetProperty("md5", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
            table[p.Name] = new LocalFileInfo(md5, version);
        }
        m_local_res_list = table;
        VuskLog.Log("[KeyPath]ResService InitLocalVersionJson end, items: {0}", table.Count);
    }

    public bool InitLocalVersionDB(SqliteHandle? db)
    {
        SqliteResult? result = db is null ? null : SqliteTool.Instance.ExecuteQuery(db, "select path, md5, version from update_file_info");
        if (result is null)
        {
            VuskLog.Log("[KeyPath]ResService InitLocalVersionDB failed, db is null");
            return false;
        }
        VuskLog.Log("[KeyPath]ResService InitLocalVersionDB begin");
        var table = new Dictionary<string, LocalFileInfo>(result.Rows.Count, StringComparer.Ordinal);
        foreach (Dictionary<string, object?> row in result.Rows)
        {
            if (SqliteResult.Get(row, "path") is not string path) continue;
            string md5 = SqliteResult.Get(row, "md5") as string ?? "";
            int version = SqliteResult.Get(row, "version") is int v ? v : 0;
            table[path] = new LocalFileInfo(md5, version);
        }
        lock (m_table_lock) m_update_res_list = table;
        VuskLog.Log("[KeyPath]ResService InitLocalVersionDB done, rows: {0}", table.Count);
        return true;
    }

    /// <summary>Records a file written into the writable root; any thread. False when nothing was recorded.</summary>
    public bool SetLocalFileInfo(string path, int version, string md5)
    {
        SqliteHandle? db = info_db;
        if (db is null) return false;
        string key = Util.NormalizePath(path);
        if (SqliteTool.Instance.Exec(db, "replace into update_file_info(path, md5, version) values($path, $md5, $version)",
                ("$path", key), ("$md5", md5), ("$version", version)) != 0)
        {
            VuskLog.LogError("[KeyPath] SetLocalFileInfo failed for {0}", key);
            return false;
        }
        lock (m_table_lock)
        {
            m_update_res_list ??= new Dictionary<string, LocalFileInfo>(StringComparer.Ordinal);
            if (m_update_res_list.TryGetValue(key, out LocalFileInfo? info))
            {
                info.version = version;
                info.md5 = md5;
            }
            else
            {
                m_update_res_list[key] = new LocalFileInfo(md5, version);
            }
            // A cached packaged status would keep reading the old copy and asking for it again.
            if (m_res_status_names.Remove(key, out List<string>? names))
            {
                foreach (string name in names) m_res_status_cache.Remove(name);
            }
        }
        return true;
    }

    public int GetLocalFileVersion(string path)
    {
        SqliteResult? result = SqliteTool.Instance.ExecuteQuery(info_db, "select version from uncompress_info where path = $path", ("$path", path));
        return result is { Rows.Count: > 0 } && SqliteResult.Get(result.Rows[0], "version") is int v ? v : 0;
    }

    public bool SetFileVersion(string path, int version)
    {
        if (info_db is null) return false;
        return SqliteTool.Instance.Exec(info_db, "replace into uncompress_info(path, version) values($path, $version)",
            ("$path", path), ("$version", version)) == 0;
    }

    public int GetClientInfo(string name)
    {
        if (info_db is null)
        {
            VuskLog.Log("[KeyPath] GetClientInfo Fail info_db is NULL");
            return -1;
        }
        SqliteResult? result = SqliteTool.Instance.ExecuteQuery(info_db, "select info_value from client_info where info_type = $name", ("$name", name));
        return result is { Rows.Count: > 0 } && SqliteResult.Get(result.Rows[0], "info_value") is int v ? v : 0;
    }

    public void SetClientInfo(string name, int value)
    {
        if (info_db is null)
        {
            VuskLog.Log("[KeyPath] SetClientInfo Fail info_db is NULL");
            return;
        }
        VuskLog.Log("[KeyPath] set {0} with {1}", name, value);
        SqliteTool.Instance.Exec(info_db, "replace into client_info(info_type, info_value) values($name, $value)", ("$name", name), ("$value", value));
    }

    /// <summary>Several counters in one transaction: all are written or none. False without database or on failure.</summary>
    public bool SetClientInfos(params (string Name, int Value)[] values)
    {
        if (info_db is null)
        {
            VuskLog.Log("[KeyPath] SetClientInfo Fail info_db is NULL");
            return false;
        }
        var statements = new (string, (string, object?)[])[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            VuskLog.Log("[KeyPath] set {0} with {1}", values[i].Name, values[i].Value);
            statements[i] = ("replace into client_info(info_type, info_value) values($name, $value)",
                [("$name", values[i].Name), ("$value", values[i].Value)]);
        }
        return SqliteTool.Instance.ExecInTransaction(info_db, statements);
    }

    public void CloseDB()
    {
        if (info_db is null)
        {
            VuskLog.Log("[KeyPath] CloseDB Fail info_db is NULL");
            return;
        }
        SqliteTool.Instance.Close(info_db);
        info_db = null;
    }

    // ---- counters ----------------------------------------------------------------------------

    public int GetOriginVersion() => GetClientInfo("origin_version");
    public void SetOriginVersion(int v) => SetClientInfo("origin_version", v);
    public int GetOriginLevel() => GetClientInfo("origin_level");
    public void SetOriginLevel(int v) => SetClientInfo("origin_level", v);

    /// <summary>"local_version", or the packaged version file's number while it reads 0; -1 without database.</summary>
    public int GetLocalVersion()
    {
        int v = GetClientInfo("local_version");
        if (v != 0) return v;
        string? text = FileHelper.GetInstance().ReadPackagedFileText(VersionFilePath);
        return text is not null && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int packaged) ? packaged : 0;
    }

    public void SetLocalVersion(int v) => SetClientInfo("local_version", v);
    public int GetLocalLevel() => GetClientInfo("local_level");
    public void SetLocalLevel(int v) => SetClientInfo("local_level", v);
    public void SetRemoteVersion(int v) => SetClientInfo("remote_version", v);
    public int GetRemoteLevel() => GetClientInfo("remote_level");
    public void SetRemoteLevel(int v) => SetClientInfo("remote_level", v);
    public bool IsFirstGame() => GetClientInfo("first_game") == 0;
    public void SetFirstGame(bool first) => SetClientInfo("first_game", first ? 0 : 1);
    public int GetExportFileFlag() => GetClientInfo("export_file");
    public void SetExportFileDone() => SetClientInfo("export_file", 1);
    public int GetTmpVersion() => GetClientInfo("tmp_version");
    public void SetTmpVersion(int v) => SetClientInfo("tmp_version", v);
    public bool IsWebLogInitLoadingDone() => GetClientInfo("weblog_init_loading") == 1;
    public void SetWebLogInitLoading() => SetClientInfo("weblog_init_loading", 1);

    internal static string Utf8(byte[] bytes) => s_utf8.GetString(bytes);
}

/// <summary>The read descriptor of one resource.</summary>
public sealed class ResLoadInfo
{
    public readonly string res_name;
    public readonly ResStatus status;
    private string? m_path;
    private string? m_returned_path;
    private byte[]? m_data;

    public ResLoadInfo(string res_name, ResStatus status)
    {
        this.res_name = res_name;
        this.status = status;
    }

    public bool IsExist() => status != ResStatus.NotFound;

    public bool IsStreamingAssets() => status == ResStatus.ReadOnly;

    public bool CanLoadWithPath() => status is not (ResStatus.Writable or ResStatus.NotFound);

    public string? GetPathForRead()
    {
        if (status == ResStatus.NotFound)
        {
            VuskLog.LogError("ResLoadInfo.GetPathForRead  error  res not exist!\tres[{0}]", res_name);
            return null;
        }
        m_path ??= ResService.Instance.GetFilePathWithVersion(res_name, status);
        m_returned_path = m_path;
        return m_path;
    }

    public byte[]? GetData()
    {
        if (status == ResStatus.NotFound)
        {
            VuskLog.LogError("ResLoadInfo.GetData  error  res not exist!\tres[{0}]", res_name);
            return null;
        }
        return m_data ??= ResService.Instance.ReadFileWithVersion(res_name, status);
    }

    internal string? ReturnedPath => m_returned_path;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "\nres_name:{0},\nres_status:{1}", res_name, status);
}

/// <summary>
/// The server's file list, parsed once: path -> version, md5, size and priority level, in the
/// file's order. Immutable after parsing, so worker threads may read it.
/// </summary>
internal sealed class RemoteFileList
{
    internal readonly record struct Entry(int? Version, string? Md5, int? Size, int? Proprity);

    private readonly Dictionary<string, Entry> m_entries;
    private readonly List<string> m_order;

    private RemoteFileList(Dictionary<string, Entry> entries, List<string> order)
    {
        m_entries = entries;
        m_order = order;
    }

    public int Count => m_order.Count;

    public IReadOnlyList<string> Paths => m_order;

    public bool TryGet(string path, out Entry entry) => m_entries.TryGetValue(path, out entry);

    public static RemoteFileList Parse(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the remote file list is not a JSON object");
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) continue;
            string? md5 = p.Value.TryGetProperty("md5", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            var entry = new Entry(ReadInt(p.Value, "version"), md5, ReadInt(p.Value, "size"), ReadInt(p.Value, "proprity"));
            if (!entries.ContainsKey(p.Name)) order.Add(p.Name);
            entries[p.Name] = entry;
        }
        return new RemoteFileList(entries, order);
    }

    /// <summary>An integer member, as a JSON number or as text; null when absent or not an integer.</summary>
    public static int? ReadInt(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement v)) return null;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out int i) ? i : null;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t)) return t;
        return null;
    }
}
