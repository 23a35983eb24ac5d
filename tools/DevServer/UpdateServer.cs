using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// The configuration server of the client's update, with a file server beside it. A GET of any
/// path with the client's query ("local_res_version", "os_type", ...) gets the two-part reply:
/// "zaq_lua_start:" a Lua chunk defining <c>MobileTable</c> (its "res_root" is the file server)
/// "zaq_lua_end", then "zaq_json_start:" the JSON part (status, zip mode, the diff list for the
/// client's version, the remote-list zip's md5 and size) "zaq_json_end".
///
/// The fixture folder (built by tools/Pack) holds "fixture.json" and "files/" (what the file
/// server serves). Without a fixture, or for a client already at the fixture's version, the
/// reply names the client's own version and an empty diff list: nothing to download.
/// Test switches change the reply's values, answer 404 or nothing at all.
/// </summary>
public sealed class UpdateServer : LoopbackHttpServer
{
    public const string FixtureFile = "fixture.json";
    public const string FilesFolder = "files";

    private readonly object _lock = new();
    private readonly List<HttpRequestInfo> _requests = [];
    private readonly JsonObject? _fixture;
    private int _notFound;
    private int _silent;

    public UpdateServer(string? fixtureDir, int port = 0, int filePort = 0) : base(port)
    {
        string files;
        if (fixtureDir is not null && File.Exists(Path.Combine(fixtureDir, FixtureFile)))
        {
            _fixture = JsonNode.Parse(File.ReadAllText(Path.Combine(fixtureDir, FixtureFile))) as JsonObject
                ?? throw new InvalidDataException(FixtureFile + " is not a JSON object");
            files = Path.Combine(fixtureDir, FilesFolder);
        }
        else
        {
            files = Path.Combine(Path.GetTempPath(), "devserver-empty-" + Guid.NewGuid().ToString("N"));
        }
        Directory.CreateDirectory(files);
        Files = new FileServer(files, filePort);
    }

    /// <summary>The routes of the platform side: the web log and the log upload, kept for tests.</summary>
    public PlatformRoutes Platform { get; } = new();

    /// <summary>The file server the reply's "res_root" points at.</summary>
    public FileServer Files { get; }

    /// <summary>The resource version the fixture updates to; 0 without a fixture.</summary>
    public int FixtureVersion => _fixture?["remote_version"]?.GetValue<int>() ?? 0;

    /// <summary>1 answers with the zip-mode diff list (one archive to extract) instead of single files.</summary>
    public int ZipMode { get; set; }

    /// <summary>Replaces MobileTable values of the reply (Lua literals as text, e.g. "2" or "\"x\"").</summary>
    public Dictionary<string, string> MobileOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>The reply's "status" (0 go on, 1 and 2 errors).</summary>
    public int Status { get; set; }

    /// <summary>A Lua part of the test's own instead of the generated one.</summary>
    public string? LuaPart { get; set; }

    /// <summary>The next requests are answered 404.</summary>
    public void NotFound(int times)
    {
        lock (_lock) _notFound = times;
    }

    /// <summary>The next requests get no answer.</summary>
    public void Silence(int times)
    {
        lock (_lock) _silent = times;
    }

    public IReadOnlyList<HttpRequestInfo> Requests
    {
        get
        {
            lock (_lock) return [.. _requests];
        }
    }

    /// <summary>Starts the configuration server and its file server.</summary>
    public override void Start()
    {
        Files.Start();
        base.Start();
    }

    /// <summary>Prints each configuration request as it is answered (the command line).</summary>
    public event Action<string>? Answered;

    protected override async Task HandleAsync(HttpRequestInfo request, HttpResponseWriter response)
    {
        // The platform's routes keep their own records and ignore the reply switches.
        if (await Platform.TryHandleAsync(request, response).ConfigureAwait(false)) return;
        bool notFound, silent;
        lock (_lock)
        {
            _requests.Add(request);
            notFound = _notFound > 0;
            if (notFound) _notFound--;
            silent = !notFound && _silent > 0;
            if (silent) _silent--;
        }
        if (silent)
        {
            Answered?.Invoke("(silent) " + request.Target);
            await response.StallAsync().ConfigureAwait(false);
            return;
        }
        if (notFound)
        {
            Answered?.Invoke("404 " + request.Target);
            await response.WriteTextAsync(404, "Not Found", "Not Found").ConfigureAwait(false);
            return;
        }
        string reply = BuildReply(request.Query);
        Answered?.Invoke("200 " + request.Target);
        await response.WriteTextAsync(200, "OK", reply).ConfigureAwait(false);
    }

    /// <summary>The reply for a client query.</summary>
    public string BuildReply(IReadOnlyDictionary<string, string> query)
    {
        int local = query.TryGetValue("local_res_version", out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int lv) ? lv : 0;
        bool update = _fixture is not null && local < FixtureVersion;
        int remote = update ? FixtureVersion : local;
        string root = Files.BaseUrl;
        var mobile = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["res_root"] = Quote(root),
            ["res_root_bak"] = Quote(root),
            ["remote_version"] = remote.ToString(CultureInfo.InvariantCulture),
            ["force_update"] = "0",
            ["android_update_url"] = Quote(""),
            ["error_url"] = Quote(""),
            ["in_maintain"] = "0",
            ["skip_download"] = "0",
            ["open_urlrewrite"] = "0",
            ["open_dllupdate"] = "0",
            ["upLoad_clientLog_url"] = Quote(BaseUrl + PlatformRoutes.UploadPath),
            ["upLoad_last_clientLog_flag"] = "1",
        };
        foreach ((string key, string value) in MobileOverrides) mobile[key] = value;
        string lua = LuaPart ?? "MobileTable = {" + string.Join(", ", mobile.Select(p => p.Key + " = " + p.Value)) + "}";

        var json = new JsonObject { ["status"] = Status, ["zip_mode"] = ZipMode };
        if (update)
        {
            JsonNode? diff = _fixture![ZipMode == 1 ? "zip_diff" : "diff"];
            if (diff is not null) json["diff_file_list"] = diff.DeepClone();
            json["remote_file_md5"] = _fixture["remote_file_md5"]?.DeepClone();
            json["remote_file_size"] = _fixture["remote_file_size"]?.DeepClone();
        }
        var sb = new StringBuilder();
        sb.Append("zaq_lua_start:").Append(lua).Append("zaq_lua_end\n");
        sb.Append("zaq_json_start:").Append(json.ToJsonString()).Append("zaq_json_end");
        return sb.ToString();
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text);

    public override void Dispose()
    {
        base.Dispose();
        Files.Dispose();
    }
}
