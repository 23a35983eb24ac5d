using System.Collections;
using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.Net;
using Client.Update;
using Engine.Web;

namespace Client.Platform;

// The first-run web log and the upload of the previous run's log.
public sealed partial class PlatformMsgHandler
{
    public const int WebLogTimeoutSeconds = 10;
    public const int WebLogRetries = 3;
    public const int UploadTimeoutSeconds = 60;

    /// <summary>The web log's route on the program's own update server.</summary>
    public const string DevWebLogPath = "/weblog";

    /// <summary>
    /// Sends the first-run web log once per install: a GET to "plat_url_device_static" with the
    /// channel, the device id, the device model and "ac=init_loading". The install's flag is set
    /// at once; success is logged only when the reply comes back with code 1.
    /// </summary>
    public static void WebLog()
    {
        string uid = WubDevice.Instance.getDeviceId();
        VuskLog.Log("PlatformMsgHandler WebLog, client_uid: {0}", uid);
        if (uid.Length == 0)
        {
            VuskLog.Log("PlatformMsgHandler WebLog client_uid is empty");
            return;
        }
        if (ResService.Instance.IsWebLogInitLoadingDone())
        {
            VuskLog.Log("PlatformMsgHandler WebLog log before");
            return;
        }
        // Without the SDK-version parameter: the web log carries exactly its four. The values
        // are escaped, or a device model with spaces would end the URL early.
        var http = new HttpManager(false);
        http.SetUrl(WebLogUrl());
        http.SetParams("ditch_name", Uri.EscapeDataString(ClientInfo.DitchName ?? ""));
        http.SetParams("client_uid", Uri.EscapeDataString(uid));
        http.SetParams("client_type", Uri.EscapeDataString(WubDevice.Instance.getDeviceModel()));
        http.SetParams("ac", "init_loading");
        http.SetConnectTimeOut(WebLogTimeoutSeconds);
        http.SetRetryCount(WebLogRetries);
        http.SetHostCallBack((code, _, _, _) =>
        {
            if (code == 1) VuskLog.Log("PlatformMsgHandler WebLog success");
        });
        http.AsyncHttpGetRequest();
        ResService.Instance.SetWebLogInitLoading();
    }

    /// <summary>
    /// "plat_url_device_static"; when the platform table gives none, the web log goes to the
    /// update server that the configuration request asks (the command line's or the program's own).
    /// </summary>
    internal static string WebLogUrl()
    {
        if (ClientInfo.plat_url_device_static is { Length: > 0 } url) return url;
        string? server = ClientInfo.ConfigUrlOverride is { Length: > 0 } chosen ? chosen : ClientInfo.DevConfigUrl;
        return server is not null && Uri.TryCreate(server, UriKind.Absolute, out Uri? uri)
            ? uri.GetLeftPart(UriPartial.Authority) + DevWebLogPath
            : "";
    }

    /// <summary>Uploads "last_client.log" with the device's facts once per run, when the configuration asks for it.</summary>
    public void StartPostUpload(string? platUserName)
    {
        if (is_upload_last_log) return;
        if (!ClientInfo.upLoad_last_clientLog_flag)
        {
            VuskLog.Log("upload log ===> False Open");
            return;
        }
        WubDevice device = WubDevice.Instance;
        string netType = device.is2GConnected() ? "2g" : device.is3GConnected() ? "3g" : device.is4GConnected() ? "4g" : device.isWifiConnected() ? "wifi" : "default";
        var form = new WebForm();
        form.AddField("appName", "zaq_game");
        form.AddField("appVersion", ResService.Instance.GetLocalVersion().ToString(CultureInfo.InvariantCulture));
        form.AddField("client_uid", device.getDeviceId());
        form.AddField("deviceInfo", device.getDeviceModel());
        form.AddField("ditch_name", ClientInfo.DitchName ?? "");
        form.AddField("fileType", "log");
        form.AddField("game", "wubgame");
        form.AddField("netType", netType);
        form.AddField("problemMsg", "log upload");
        form.AddField("platUserName", platUserName ?? "");
        if (ReadLastLog() is { } log) form.AddBinaryData("clientLog", log, LastClientLog, "text/plain");
        var request = WebRequest.Post(ClientInfo.upLoad_clientLog_url ?? "", form);
        request.Timeout = UploadTimeoutSeconds;
        StartCoroutine(PostData(request));
        is_upload_last_log = true;
        VuskLog.Log("upload log ===> StartPostUpload");
    }

    /// <summary>Waits until the upload is done; its reply is not examined.</summary>
    private static IEnumerator PostData(WebRequest request)
    {
        yield return request.SendWebRequest();
        request.Dispose();
    }

    private static byte[]? ReadLastLog()
    {
        string path = Path.Combine(Engine.Runtime.Application.PersistentDataPath, LastClientLog);
        try
        {
            if (!File.Exists(path)) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxFileBytes)
            {
                // The end of an oversized log is what matters.
                stream.Seek(-MaxFileBytes, SeekOrigin.End);
            }
            var bytes = new byte[System.Math.Min(stream.Length, MaxFileBytes)];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VuskLog.Log("upload log ===> {0} unreadable: {1}", LastClientLog, e.Message);
            return null;
        }
    }
}
