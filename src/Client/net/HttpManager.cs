using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.Update;
using Engine.Runtime;
using Engine.Web;
using Lua;

namespace Client.Net;

/// <summary>
/// The request object of the scripts' own HTTP traffic: URL, parameters, time limit, attempts,
/// method and a Lua callback; requests run through <see cref="HttpAccessor"/> and every outcome
/// comes back to the same callback as (code, text, length, flag). In write-file mode a body is
/// saved under the writable root instead. An upload is queued for the accessor's upload worker.
/// Settings persist between requests. Main thread, except the upload work, which uses copies.
/// </summary>
public sealed class HttpManager
{
    /// <summary>The host's own callback, with the Lua callback's four arguments.</summary>
    public delegate void ResponseHandler(int code, string text, int length, bool flag);

    public int timeoutMs;
    public string? url = "";
    public bool isPost;
    public LuaFunction? callBackFunc;
    public int loadPriority;
    public bool writeFileMode;
    public string? downloadPath = "";
    public int retryCount = 1;
    public string? upLoadPath = "";
    private readonly List<KeyValuePair<string, string>> m_params = [];
    private readonly List<KeyValuePair<string, string>> m_uploadFilePaths = [];
    public string? contentType = "";
    public string? upLoadFieldName = "";
    private HttpAccessor.UploadJob? uploadThread;
    private ResponseHandler? m_hostCallback;

    public HttpManager() : this(true)
    {
    }

    public HttpManager(bool isAddSdkVersionParam)
    {
        if (isAddSdkVersionParam) SetParams("sdk_version", ClientInfo.sdk_version ?? "");
    }

    /// <summary>The parameters in their order (tests and the host).</summary>
    [LuaIgnore]
    public IReadOnlyList<KeyValuePair<string, string>> Params => m_params;

    /// <summary>Within 0 (the accessor's default) and <see cref="NetLimits.MaxTimeOutSeconds"/>: the product stays an int32.</summary>
    public void SetConnectTimeOut(int seconds) => timeoutMs = Math.Clamp(seconds, 0, NetLimits.MaxTimeOutSeconds) * 1000;

    public void SetUrl(string? value) => url = value;

    public string? GetUrl() => url;

    /// <summary>Within 0 and <see cref="NetLimits.MaxRetryCount"/>: a failing address is not tried again without end.</summary>
    public void SetRetryCount(int count) => retryCount = Math.Clamp(count, 0, NetLimits.MaxRetryCount);

    public void SetIsPost(bool flag) => isPost = flag;

    public bool GetIsPost() => isPost;

    public void SetCallBackFunc(LuaFunction? function) => callBackFunc = function;

    /// <summary>A host callback beside the Lua one (the platform's web log).</summary>
    [LuaIgnore]
    public void SetHostCallBack(ResponseHandler? handler) => m_hostCallback = handler;

    public void SetLoadPriority(int priority) => loadPriority = priority;

    public void SetParams(string? key, string? value)
    {
        if (key is null)
        {
            VuskLog.Log("HttpManager SetParams: {0}", new ArgumentNullException(nameof(key)).Message);
            return;
        }
        Put(m_params, key, value ?? "");
    }

    public void SetWriteFileMode(bool flag) => writeFileMode = flag;

    public void SetDownloadPath(string? folder) => downloadPath = folder;

    public void SetContentType(string? type) => contentType = type;

    public void SetUpLoadPath(string? fieldName, string? filePath)
    {
        upLoadFieldName = fieldName;
        upLoadPath = filePath;
    }

    public void SetUploadFilePath(string? fieldName, string? filePath)
    {
        if (fieldName is null) return;
        Put(m_uploadFilePaths, fieldName, filePath ?? "");
    }

    public string GetUploadFilePathByKey(string? fieldName)
    {
        foreach (KeyValuePair<string, string> kv in m_uploadFilePaths)
            if (kv.Key == fieldName) return kv.Value;
        return "";
    }

    /// <summary>Starts a request: a POST form when <see cref="isPost"/> is set, else a GET with the parameters in the query.</summary>
    public void AsyncHttpRequest()
    {
        WebForm? form = null;
        string target = url ?? "";
        if (isPost)
        {
            form = new WebForm();
            foreach (KeyValuePair<string, string> kv in m_params) form.AddField(kv.Key, kv.Value);
            foreach (KeyValuePair<string, string> kv in m_uploadFilePaths)
            {
                if (NetLimits.ResolveUpload(kv.Value, out string? refused) is not { } real)
                {
                    VuskLog.LogWarning("HttpManager {0}", refused);
                    continue;
                }
                byte[]? bytes = ReadUploadFile(real);
                if (bytes is null)
                {
                    VuskLog.Log("Warning file:{0} is null", NetLimits.ForLog(kv.Value));
                    continue;
                }
                form.AddBinaryData(kv.Key, bytes, Path.GetFileName(kv.Value));
            }
        }
        else
        {
            target = BuildUrl(target, m_params);
        }
        var request = new HttpAccessorRequest
        {
            url = target,
            callback = AsyncHttpResponse,
            timeout = timeoutMs,
            retryCount = retryCount,
            form = form,
        };
        if (writeFileMode)
        {
            // The place is settled before the request: the body streams there as it arrives.
            string address = url ?? "";
            string name = address[(address.LastIndexOf('/') + 1)..];
            string folder = downloadPath ?? "";
            request.saveTo = SavePath(folder, name);
            request.callback = response => AsyncHttpFileResponse(response, name);
            if (request.saveTo is null)
            {
                string refused = string.Format(CultureInfo.InvariantCulture, "HttpManager write-file {0} under {1} refused", NetLimits.ForLog(name), NetLimits.ForLog(folder));
                VuskLog.LogWarning(refused);
                HttpAccessor.Instance.Refuse(request, refused);
                return;
            }
        }
        HttpAccessor.Instance.AddRequest(request);
    }

    public void AsyncHttpGetRequest() => AsyncHttpRequest();

    /// <summary>"{0}?{1}={2}" for the first parameter and "{0}&amp;{1}={2}" for the others; keys and values as given.</summary>
    public static string BuildUrl(string baseUrl, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        string result = baseUrl;
        for (int i = 0; i < parameters.Count; i++)
            result = string.Format(CultureInfo.InvariantCulture, i == 0 ? "{0}?{1}={2}" : "{0}&{1}={2}", result, parameters[i].Key, parameters[i].Value);
        return result;
    }

    /// <summary>
    /// Queues a multipart upload of <see cref="upLoadPath"/>; past the queue's size it is refused
    /// with a warning and a failure callback.
    /// </summary>
    public void StartToUploadFile()
    {
        if (url is null)
        {
            Application.ReportLog("HttpManager::StartToUploadFile url is null, please check your parament", "", LogType.Error);
            return;
        }
        if (upLoadPath is null && upLoadFieldName is null)
        {
            Application.ReportLog("HttpManager::StartToUploadFile upload_path is null, please check your parament", "", LogType.Error);
            return;
        }
        if (contentType is null)
        {
            Application.ReportLog("HttpManager::StartToUploadFile Warning: content-type is null, it make causes a mistake,  please check your parament", "", LogType.Warning);
        }
        VuskLog.Log("HttpManager::StartToUploadFile {0}", NetLimits.ForLog(url));
        string target = url;
        string file = upLoadPath ?? "";
        string field = upLoadFieldName ?? "";
        string type = contentType ?? "";
        KeyValuePair<string, string>[] fields = [.. m_params];
        HttpAccessor accessor = HttpAccessor.Instance;
        HttpAccessor.UploadJob? job = accessor.QueueUpload(cancel =>
        {
            VuskLog.Log("HttpManager::upload {0}", NetLimits.ForLog(target));
            accessor.HttpUploadFile(target, file, field, type, fields, AsyncHttpResponse, cancel);
        });
        if (job is null)
        {
            string refused = accessor.IsStopped
                ? string.Format(CultureInfo.InvariantCulture, HttpAccessor.UploadStoppedFormat, NetLimits.ForLog(file))
                : string.Format(CultureInfo.InvariantCulture, HttpAccessor.UploadQueueFullFormat, NetLimits.ForLog(file), HttpAccessor.MaxQueuedUploads);
            VuskLog.LogWarning("HttpManager::StartToUploadFile {0}", refused);
            // The refusal leaves the upload already recorded alone.
            accessor.Refuse(new HttpAccessorRequest { url = target, callback = Deliver }, refused);
            return;
        }
        uploadThread = job;
    }

    /// <summary>Text mode: (1, text) for status 200, else (-1, the error text); flag true.</summary>
    internal void AsyncHttpResponse(HttpAccessorResponse response)
    {
        Deliver(response);
        if (uploadThread is not null)
        {
            if (!uploadThread.IsDone) uploadThread.Cancel();
            uploadThread = null;
        }
    }

    private void Deliver(HttpAccessorResponse response)
    {
        if (response.status == System.Net.HttpStatusCode.OK)
        {
            VuskLog.Log("HttpManager::AsyncHttpResponse {0} ok", NetLimits.ForLog(url));
            AnswerBody(1, response.data ?? [], true);
        }
        else
        {
            VuskLog.Log("HttpManager::AsyncHttpResponse {0} error: {1} status: {2}", NetLimits.ForLog(url), response.error, response.status);
            Answer(-1, response.error ?? "", true);
        }
    }

    /// <summary>Write-file mode: the body was saved as downloadPath/NAME under the writable root, NAME the URL's last part.</summary>
    internal void AsyncHttpFileResponse(HttpAccessorResponse response, string name)
    {
        if (response.status != System.Net.HttpStatusCode.OK)
        {
            Answer(-1, response.error ?? "", false);
            return;
        }
        try
        {
            wubClientProxy.UnloadUnusedAssets(1);
            Answer(1, name, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or LuaException)
        {
            VuskLog.Log(ex.Message);
        }
    }

    /// <summary>
    /// Where a write-file body goes (its links followed), or null when the name is not plain or the
    /// place lies outside the writable root.
    /// </summary>
    internal static string? SavePath(string folder, string name)
    {
        if (!IsPlainName(name)) return null;
        if (!global::Platform.LogicalPath.StaysInsideRoot(folder)) return null;
        return Util.ResolveInside(Util.GetWritablePath(folder + "/" + name), Util.m_persistent_data_path);
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.Trim().Length == name.Length
        && !name.Any(c => c is '/' or '\\' or ':' || char.IsControl(c));

    /// <summary>
    /// A body as the callback's text, pushed to Lua from its bytes (no host string is made for it);
    /// a body that is not valid UTF-8 goes through the text, as a decoded string would.
    /// </summary>
    private void AnswerBody(int code, byte[] body, bool flag)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            Answer(code, System.Text.Encoding.UTF8.GetString(body), flag);
            return;
        }
        int length = System.Text.Encoding.UTF8.GetCharCount(body);
        m_hostCallback?.Invoke(code, System.Text.Encoding.UTF8.GetString(body), length, flag);
        Call(code, callback => callback.PushBytes(body), length, flag);
    }

    private void Answer(int code, string text, bool flag)
    {
        m_hostCallback?.Invoke(code, text, text.Length, flag);
        Call(code, callback => callback.Push(text), text.Length, flag);
    }

    private void Call(int code, Action<LuaFunction> pushText, int length, bool flag)
    {
        LuaFunction? callback = callBackFunc;
        if (callback is null || !callback.IsAlive) return;
        try
        {
            callback.BeginPCall();
            callback.Push((long)code);
            pushText(callback);
            callback.Push((long)length);
            callback.Push(flag);
            callback.PCall();
            callback.EndPCall();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("HttpManager callback of {0} failed: {1}", NetLimits.ForLog(url), ex.Message);
        }
    }

    private static byte[]? ReadUploadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static void Put(List<KeyValuePair<string, string>> list, string key, string value)
    {
        int i = list.FindIndex(kv => kv.Key == key);
        if (i >= 0) list[i] = new KeyValuePair<string, string>(key, value);
        else list.Add(new KeyValuePair<string, string>(key, value));
    }
}
