using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Diagnostics;
using Client.Host;
using Client.Net;
using Lua;

[assembly: LuaBindType(typeof(Singleton<Client.Update.LevelZipManager>))]

namespace Client.Update;

/// <summary>
/// A JSON value for Lua scripts, over the runtime's JSON nodes: parse a text, read and set
/// members, and write it back as text.
/// </summary>
[LuaBind(Module = "", Name = "JsonValue")]
public sealed class JsonValue
{
    private readonly JsonNode? m_node;

    public JsonValue() => m_node = new JsonObject();

    private JsonValue(JsonNode? node) => m_node = node;

    /// <summary>The value of a JSON text; a text that is not JSON raises an error.</summary>
    public static JsonValue Parse(string text) => new(JsonNode.Parse(text));

    /// <summary>Members of an object, items of an array, 0 for anything else.</summary>
    public int Count => m_node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    public void SetString(string key, string value) => Object()[key] = value;

    public void SetNumber(string key, double value) => Object()[key] = value;

    public void SetBool(string key, bool value) => Object()[key] = value;

    public void SetValue(string key, JsonValue value) => Object()[key] = value.m_node?.DeepClone();

    /// <summary>A member as text (strings as they are, other values as JSON); the empty text when absent.</summary>
    public string GetString(string key) => m_node is JsonObject o && o[key] is { } v
        ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()
        : "";

    public bool Has(string key) => m_node is JsonObject o && o.ContainsKey(key);

    public string ToJson() => m_node?.ToJsonString() ?? "null";

    public override string ToString() => ToJson();

    private JsonObject Object() => m_node as JsonObject ?? throw new InvalidOperationException("the JSON value is not an object");
}

/// <summary>
/// Host services for the level packs the Lua scripts install after the start-up update: the
/// available list (cached in "pack/remote_pack_info.json"), the installed list the scripts keep
/// in "pack/local_pack_info.json", one pack's md5-checked download, extraction through the zip
/// loader and the local resource level. Main thread; results reach Lua from the frame steps.
/// </summary>
[LuaBind(Module = "", Name = "LevelZipManager")]
public sealed class LevelZipManager : Singleton<LevelZipManager>
{
    public const string RemotePackInfo = "pack/remote_pack_info.json";
    public const string LocalPackInfo = "pack/local_pack_info.json";
    private const int RequestTimeoutMs = 15000;

    /// <summary>Writes the value's JSON text to the available list when it has at least one member.</summary>
    public void SaveAvailableJson(JsonValue value)
    {
        if (value.Count < 1) return;
        FileHelper.GetInstance().WriteWritableText(RemotePackInfo, value.ToJson());
    }

    /// <summary>The server's reply form: written when not empty.</summary>
    public void SaveAvailableJson(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        FileHelper.GetInstance().WriteWritableText(RemotePackInfo, text);
    }

    public void SetLocalLevel(int level) => ClientInfo.SetLocalLevel(level);

    public void SaveLocalPackInfo(string text) => FileHelper.GetInstance().WriteWritableText(LocalPackInfo, text ?? "");

    public string GetLocalPackInfo() =>
        File.Exists(Util.GetWritablePath(LocalPackInfo)) ? FileHelper.GetInstance().ReadFileText(LocalPackInfo) ?? "" : "";

    /// <summary>The cached list at once, else the server's list: function(text, ok).</summary>
    public void GetAvailableZip(LuaFunction callback)
    {
        if (File.Exists(Util.GetWritablePath(RemotePackInfo)))
        {
            Call(callback, FileHelper.GetInstance().ReadFileText(RemotePackInfo) ?? "", true);
            return;
        }
        string? url = ListAddress(ClientInfo.config_url);
        if (url is null)
        {
            VuskLog.Log("LevelZipManager Download Error: {0}", "no configuration address");
            Call(callback, null, false);
            callback.Dispose();
            return;
        }
        HttpAccessor.Instance.AddRequest(url, response =>
        {
            if (!string.IsNullOrEmpty(response.text)) SaveAvailableJson(response.text);
            Call(callback, response.text, string.IsNullOrEmpty(response.error));
            callback.Dispose();
        }, RequestTimeoutMs, 0);
    }

    /// <summary>"{scheme}://{host}/control/level_pack.php?os_type=android": the configuration address's scheme and host; port and path dropped.</summary>
    internal static string? ListAddress(string? configUrl)
    {
        if (!Uri.TryCreate(configUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0}://{1}/control/level_pack.php?os_type={2}", uri.Scheme, uri.IdnHost,
            Uri.EscapeDataString(ClientInfo.GetOsType()));
    }

    /// <summary>Downloads one pack to its path under the writable root: function(id, path, size, ok).</summary>
    public int DownloadLevelZip(string path, string md5, LuaFunction callback)
    {
        if (!Util.AcceptPath(path))
        {
            VuskLog.Log("LevelZipManager Download Error: {0}", "refused path " + path);
            Call(callback, -1, path, 0, false);
            callback.Dispose();
            return -1;
        }
        string url;
        try
        {
            url = Util.GetHTTPDownloadPath(path, ClientInfo.remote_version, false);
        }
        catch (InvalidOperationException ex)
        {
            VuskLog.Log("LevelZipManager Download Error: {0}", ex.Message);
            Call(callback, -1, path, 0, false);
            callback.Dispose();
            return -1;
        }
        int id = -1;
        id = HttpAccessor.Instance.AddRequest(url, response =>
        {
            try
            {
                if (!string.IsNullOrEmpty(response.error))
                {
                    VuskLog.Log("LevelZipManager Download Error: {0}", response.error);
                    Call(callback, response.id, path, 0, false);
                    return;
                }
                byte[] body = response.data ?? [];
                if (!string.Equals(Util.MD5Buffer(body), md5 ?? "", StringComparison.OrdinalIgnoreCase))
                {
                    VuskLog.Log("LevelZipManager Download MD5 not match: {0}", path);
                    Call(callback, response.id, path, 0, false);
                    return;
                }
                FileHelper.GetInstance().WriteWritableBytes(path, body);
                Call(callback, response.id, path, body.Length, true);
            }
            finally
            {
                callback.Dispose();
            }
        }, RequestTimeoutMs, 0);
        return id;
    }

    /// <summary>Extracts the packs on the zip loader's thread: function(ok).</summary>
    public int ExtractZip(string[] paths, LuaFunction callback) =>
        ZipLoader.Instance.StartUnzip([.. paths], result =>
        {
            Call(callback, result == ZipResult.Success);
            callback.Dispose();
        });

    public int GetUnzipBytes(int jobId) => ZipLoader.Instance.GetUnzipBytes(jobId);

    public long GetByteDownloaded(int requestId) => HttpAccessor.Instance.GetByteDownloaded(requestId);

    public void StopZipFile(bool cancel) => ZipLoader.Instance.StopZipFile(cancel);

    private static void Call(LuaFunction callback, params object?[] args)
    {
        if (!callback.IsAlive) return;
        try
        {
            callback.Call(args);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("{0}", ex.Message);
        }
    }
}
