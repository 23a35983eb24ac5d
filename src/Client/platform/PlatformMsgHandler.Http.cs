using System.Collections;
using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.Update;

namespace Client.Platform;

// The first-run web log and the upload of the previous run's log.
public sealed partial class PlatformMsgHandler
{
    public const int WebLogTimeoutSeconds = 10;
    public const int WebLogRetries = 3;
    public const int UploadTimeoutMs = 60000;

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
        var query = new List<KeyValuePair<string, string>>
        {
            new("ditch_name", ClientInfo.DitchName ?? ""),
            new("client_uid", uid),
            new("client_type", WubDevice.Instance.getDeviceModel()),
            new("ac", "init_loading"),
        };
        PlatformHttp.Get(ClientInfo.plat_url_device_static ?? "", query, WebLogTimeoutSeconds, WebLogRetries, (status, _, _, _) =>
        {
            if (status == 1) VuskLog.Log("PlatformMsgHandler WebLog success");
        });
        ResService.Instance.SetWebLogInitLoading();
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
        var fields = new List<KeyValuePair<string, string>>
        {
            new("appName", "zaq_game"),
            new("appVersion", ResService.Instance.GetLocalVersion().ToString(CultureInfo.InvariantCulture)),
            new("client_uid", device.getDeviceId()),
            new("deviceInfo", device.getDeviceModel()),
            new("ditch_name", ClientInfo.DitchName ?? ""),
            new("fileType", "log"),
            new("game", "wubgame"),
            new("netType", netType),
            new("problemMsg", "log upload"),
            new("platUserName", platUserName ?? ""),
        };
        byte[]? log = ReadLastLog();
        HttpJob job = HttpJob.PostMultipart(ClientInfo.upLoad_clientLog_url ?? "", fields, "clientLog", log, LastClientLog, UploadTimeoutMs, 0);
        StartCoroutine(PostData(job));
        is_upload_last_log = true;
        VuskLog.Log("upload log ===> StartPostUpload");
    }

    /// <summary>Waits until the upload is done; its reply is not examined.</summary>
    private static IEnumerator PostData(HttpJob job)
    {
        while (!job.IsDone) yield return null;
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
