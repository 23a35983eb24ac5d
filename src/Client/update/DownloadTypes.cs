using System.Text.Json.Serialization;

namespace Client.Update;

/// <summary>Where a resource is read from.</summary>
public enum ResStatus
{
    ReadOnly = 0,
    Writable = 1,
    NotFound = 2,
}

/// <summary>What a diff list names: single files, or zips that the extraction unpacks.</summary>
public enum UpdateFileType
{
    Single = 0,
    Zip = 1,
}

/// <summary>The status of a download request and the result of a download batch.</summary>
public enum DownloadResult
{
    NotFinished = 0,
    Success = 1,
    DownloadError = 2,
    TimeOut = 3,
    Md5Mismatch = 4,
}

/// <summary>The download back end chosen by "download_provider".</summary>
public enum DownloadProvider
{
    WebRequest = 0,
    Threaded = 1,
}

/// <summary>Called once per request, on the main thread, after the service's retries.</summary>
public delegate void DownloadCompleteCallback(DownloadFileEntry entry);

/// <summary>End of a background download: 1 when every file arrived, 2 when one failed; the list is always null.</summary>
public delegate void ResCompleteCallback(int result, List<string>? files);

/// <summary>One file of a table: its md5 and version.</summary>
public sealed class LocalFileInfo
{
    public string md5 = "";
    public int version;

    public LocalFileInfo()
    {
    }

    public LocalFileInfo(string md5, int version)
    {
        this.md5 = md5;
        this.version = version;
    }
}

/// <summary>One file of a diff list.</summary>
public class DiffFileEntry
{
    [JsonPropertyName("priority")] public int priority { get; set; }
    [JsonPropertyName("md5")] public string md5 { get; set; } = "";
    [JsonPropertyName("version")] public int version { get; set; }
    [JsonPropertyName("size")] public int size { get; set; }
}

/// <summary>The files of an update: name -> entry, their total size and what kind of files they are.</summary>
public sealed class DiffFileList
{
    [JsonPropertyName("list")] public Dictionary<string, DiffFileEntry> list { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Sum of the sizes in bytes (64-bit: an update may pass 2 GiB).</summary>
    [JsonPropertyName("size")] public long size { get; set; }

    [JsonPropertyName("file_type")] public UpdateFileType file_type { get; set; }

    public DiffFileList()
    {
    }

    /// <summary>Copies the dictionary (sharing its entries), the size and the file type.</summary>
    public DiffFileList(DiffFileList other)
    {
        list = new Dictionary<string, DiffFileEntry>(other.list, StringComparer.Ordinal);
        size = other.size;
        file_type = other.file_type;
    }
}

/// <summary>One download request with its result.</summary>
public class DownloadFileEntry : DiffFileEntry
{
    public string path = "";
    public int retry_count;
    public DownloadCompleteCallback? callback;
    public DownloadResult status;
    public int received_size;
    public byte[]? data;
    public string save_path = "";
    public int file_type;

    /// <summary>The batch of the download manager that asked for it (0: none); late answers of an ended batch are told apart by it.</summary>
    internal int batch_id;

    public DownloadFileEntry()
    {
    }

    public DownloadFileEntry(DownloadFileEntry other)
    {
        priority = other.priority;
        md5 = other.md5;
        version = other.version;
        size = other.size;
        path = other.path;
        retry_count = other.retry_count;
        callback = other.callback;
        status = other.status;
        received_size = other.received_size;
        data = other.data;
        save_path = other.save_path;
        file_type = other.file_type;
        batch_id = other.batch_id;
    }
}

/// <summary>A record of the background scan; ordered by priority alone.</summary>
public readonly record struct PriorityInfo(string path, int priority, int size) : IComparable<PriorityInfo>
{
    public int CompareTo(PriorityInfo other) => priority.CompareTo(other.priority);
}

/// <summary>One batch-ensure call of Lua: path -> status (0 until answered) and its two Lua functions.</summary>
public sealed class BatchRequest
{
    public readonly Dictionary<string, DownloadResult> files = new(StringComparer.Ordinal);
    public Lua.LuaFunction? onError;
    public Lua.LuaFunction? onComplete;

    public bool IsComplete()
    {
        foreach (DownloadResult status in files.Values)
        {
            if (status == DownloadResult.NotFinished) return false;
        }
        return true;
    }
}
