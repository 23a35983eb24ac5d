using System.Collections;
using Client.Diagnostics;
using Client.Host;
using Engine.Rendering;
using Engine.Web;
using Lua;

namespace Client.Net;

/// <summary>
/// Two one-shot transfers for the scripts: a file POSTed as a multipart form (announced by default
/// as the picture "head.jpg") and an image downloaded and stored as PNG. Each is waited for by a
/// frame-stepped task of the host and reports once to its own callback, (true) or (false, error),
/// whose reference is released right after. Local files must lie under the client's folders.
/// Main thread only.
/// </summary>
public sealed class UploadFile
{
    private readonly List<KeyValuePair<string, string>> m_params = [];
    public LuaFunction? uploadCallback;
    public LuaFunction? downloadCallback;
    public string? savePath;
    public string fileField = "myFile";
    public string fileName = "head.jpg";
    public string mimeType = "image/jpg";

    public void SetParams(string? key, string? value)
    {
        if (key is null)
        {
            VuskLog.Log("UploadFile SetParams: {0}", new ArgumentNullException(nameof(key)).Message);
            return;
        }
        int i = m_params.FindIndex(kv => kv.Key == key);
        var entry = new KeyValuePair<string, string>(key, value ?? "");
        if (i >= 0) m_params[i] = entry;
        else m_params.Add(entry);
    }

    public void SetUploadFileParam(string? field, string? name, string? type)
    {
        fileField = field ?? "";
        fileName = name ?? "";
        mimeType = type ?? "";
    }

    public void StartUploadFile(string? url, string? localPath, LuaFunction? callback)
    {
        string path = localPath ?? "";
        if (NetLimits.LinkRefusal(url) is { } refused)
        {
            VuskLog.LogWarning("UploadFile {0}", refused);
            Report(callback, false, refused);
            return;
        }
        // Read where it really lies: a link cannot lead the read out of the client's folders.
        string? real = Util.ResolveUnderRoots(path);
        if (real is null || !File.Exists(real))
        {
            VuskLog.Log("Warning file:{0} is null", NetLimits.ForLog(path));
            // The caller hears of it instead of waiting for an answer that never comes.
            Report(callback, false, "file not found: " + Path.GetFileName(path));
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(real);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(callback, false, ex.Message);
            return;
        }
        var form = new WebForm();
        foreach (KeyValuePair<string, string> kv in m_params) form.AddField(kv.Key, kv.Value);
        form.AddBinaryData(fileField, bytes, fileName, mimeType);
        uploadCallback = callback;
        WebRequest request = WebRequest.Post(url ?? "", form);
        wubClientProxy.StartCoroutineFunc(WaitUpload(request, callback));
    }

    public void StartDownLoadFile(string? url, LuaFunction? callback, string? save)
    {
        string target = HttpManager.BuildUrl(url ?? "", m_params);
        if (NetLimits.LinkRefusal(target) is { } refused)
        {
            VuskLog.LogWarning("UploadFile {0}", refused);
            Report(callback, false, refused);
            return;
        }
        downloadCallback = callback;
        savePath = save;
        WebRequest request = WebRequest.Get(target);
        wubClientProxy.StartCoroutineFunc(WaitDownload(request, callback, save ?? "", target));
    }

    private IEnumerator WaitUpload(WebRequest request, LuaFunction? callback)
    {
        yield return request.SendWebRequest();
        if (request.Error is { } error)
        {
            VuskLog.Log("UploadFile error : {0}", error);
            Report(callback, false, error);
        }
        else
        {
            VuskLog.Log("UploadFile : {0}", request.Text);
            Report(callback, true, null);
        }
        if (ReferenceEquals(uploadCallback, callback)) uploadCallback = null;
        request.Dispose();
    }

    private IEnumerator WaitDownload(WebRequest request, LuaFunction? callback, string save, string target)
    {
        yield return request.SendWebRequest();
        if (request.Error is { } error)
        {
            VuskLog.Log("DownLoadFile error : {0}  url : {1}", error, NetLimits.ForLog(target));
            Report(callback, false, error);
        }
        else
        {
            string? failure = SaveImage(request.Data, save);
            Report(callback, failure is null, failure);
        }
        if (ReferenceEquals(downloadCallback, callback)) downloadCallback = null;
        request.Dispose();
    }

    /// <summary>Decodes the body as PNG or JPEG and writes it as PNG; the failure's text, or null.</summary>
    private static string? SaveImage(byte[]? body, string save)
    {
        var texture = new Texture2D(2, 2);
        try
        {
            if (body is null || !texture.LoadImage(body)) return "the body is no image";
            // Written where it really lies, so a link cannot lead the write out of the client's folders.
            string? real = save.Length == 0 ? null : Util.ResolveUnderRoots(save);
            if (real is null) return "save path outside the client's folders: " + NetLimits.ForLog(save);
            return FileHelper.WriteFile(texture.EncodeToPNG(), real) ? null : "cannot write " + Path.GetFileName(save);
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>Calls the transfer's callback once, if set and alive, then releases the reference.</summary>
    private static void Report(LuaFunction? callback, bool ok, string? error)
    {
        if (callback is null) return;
        try
        {
            if (!callback.IsAlive) return;
            callback.BeginPCall();
            callback.Push(ok);
            if (!ok) callback.Push(error ?? "");
            callback.PCall();
            callback.EndPCall();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("UploadFile callback failed: {0}", ex.Message);
        }
        finally
        {
            callback.Dispose();
        }
    }
}
