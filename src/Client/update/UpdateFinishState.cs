using System.Globalization;
using System.Text.Json;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>What the finish writes to "dll_status.txt": a logic file was staged now, or one staged earlier still waits.</summary>
public sealed record DllStatus(bool Replace, bool Update);

/// <summary>
/// Records the new resource version, stages a downloaded logic file and asks for a restart when
/// there is one, and otherwise starts the host's reload; then the machine stops. The staged file
/// is never run here.
/// </summary>
public sealed class UpdateFinishState : UpdateState
{
    public const string StateName = "UpdateFinish";
    public const string DllStatusFile = "dll_status.txt";
    private const int AllLevels = 9999;

    public string GetStateName() => StateName;

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        Panel.ShowLoadCircle(false);
        Panel.ShowTips(Text("enter_game", "进入游戏中.."));
        Panel.SetProcess(1f);
        Reload();
    }

    public override void OnStateQuit(MachineState state) => LogQuit(StateName);

    public void Reload()
    {
        ResService res = ResService.Instance;
        if (!ClientInfo.bSkipUpdate)
        {
            int remote = ClientInfo.remote_version;
            if (!res.SetClientInfos(("local_version", remote), ("local_level", res.GetRemoteLevel()), ("remote_version", remote)))
            {
                VuskLog.LogError("[KeyPath]UpdateFinish could not record version {0}", remote);
            }
            string os = ClientInfo.GetOsType();
            string staged = Util.GetWritablePath(string.Format(CultureInfo.InvariantCulture, "misc/{0}/wub.bytes", os));
            string waiting = staged + ".new";
            if (ClientInfo.open_dllupdate && File.Exists(staged))
            {
                WriteStatus(new DllStatus(true, false));
                try
                {
                    if (File.Exists(waiting)) File.Delete(waiting);
                    File.Move(staged, waiting);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Nothing was staged: no restart to ask for, this run goes on.
                    VuskLog.LogError("[KeyPath]UpdateFinish cannot stage wub.bytes: {0}", ex.Message);
                    HandOver();
                    return;
                }
                VuskLog.Log("[KeyPath]UpdateFinish new wub.bytes");
                VuskLog.Log("[KeyPath]UpdateFinish request for restart comfirm");
                Panel.ShowTips(Text("tips_restart", "游戏已更新，请重启游戏体验最新功能"));
                Panel.ShowConfirmRestartButton(true, yes =>
                {
                    VuskLog.Log("[KeyPath]UpdateFinish confirm restart result {0}", yes);
                    // Declining goes on with this run's reload rather than leaving the client on the panel.
                    if (yes) UpdateDevice.RestartApp();
                    else HandOver();
                });
                return;
            }
            if (File.Exists(waiting)) WriteStatus(new DllStatus(false, true));
        }
        HandOver();
    }

    private void HandOver()
    {
        ResService res = ResService.Instance;
        UpdateMain main = Main;
        Util.ClearUrlCache();
        if (main.HasUpdate) res.ClearResStatusCache();
        int level = res.GetLocalLevel();
        if (level != AllLevels)
        {
            try
            {
                res.LoadRemoteFileList();
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                VuskLog.LogError("[KeyPath] remote file list unreadable: {0}", ex.Message);
            }
        }
        wubClientProxy.StartCoroutineFunc(wubClientProxy.Reload(main.HasUpdate));
        if (level == AllLevels) res.StopDownloadThread();
        main.MarkFinished();
    }

    private static void WriteStatus(DllStatus status)
    {
        string json = JsonSerializer.Serialize(status);
        FileHelper.GetInstance().WriteText(Util.GetWritablePath(DllStatusFile), json);
    }
}

/// <summary>A row of the error table: code, text key and default text.</summary>
public sealed class Triple<T1, T2, T3>(T1 item1, T2 item2, T3 item3)
{
    public T1 Item1 { get; set; } = item1;
    public T2 Item2 { get; set; } = item2;
    public T3 Item3 { get; set; } = item3;
}

/// <summary>Shows the failed step's code with its text on the panel and stops the queued downloads; waits there.</summary>
public sealed class UpdateErrorState : UpdateState
{
    public const string StateName = "UpdateError";

    private readonly List<Triple<int, string, string>> m_errors = [];

    /// <summary>The error codes with their text keys and default texts, in display-lookup order.</summary>
    internal static readonly Triple<int, string, string>[] ErrorRows =
    [
        new(500, "file_release_error", "文件释放失败"),
        new(103, "request_config_error", "请求配置文件失败，请检查网络"),
        new(102, "force_update", "当前客户端版本过低，请先更新客户端"),
        new(100, "file_download_error", "文件下载失败"),
        new(700, "file_download_timeout", "文件下载超时"),
        new(701, "file_md5_not_match", "文件下载校验失败"),
        new(900, "extract_error", "解压文件失败"),
        new(600, "platform_error", "本地配置文件有误"),
        new(301, "wifi_error", "没有网络，请检查网络连接"),
        new(302, "no_space_error", "内存空间不足"),
        new(300, "sd_card_unmount", "sd卡加载失败"),
        new(200, "cancel_update_error", "您取消了更新"),
        new(201, "server_updating", "88正在更新，请骚等片刻再进入游戏"),
        new(104, "config_paramter_error", "请求配置参数错误"),
        new(101, "diff_file_error", "差异文件生成失败"),
    ];

    private int m_code;

    public string GetStateName() => StateName;

    public int ErrorCode => m_code;

    public void SetErrorCode(int code) => m_code = code;

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        m_errors.Clear();
        m_errors.AddRange(ErrorRows);
        Triple<int, string, string>? row = m_errors.FirstOrDefault(r => r.Item1 == m_code);
        string text = row is null ? "" : Text(row.Item2, row.Item3);
        Panel.ShowLoadCircle(false);
        if (m_code == 200)
        {
            Panel.ShowTips(text);
        }
        else
        {
            string label = Text("error_code", "错误码");
            Panel.ShowTips(string.Format(CultureInfo.InvariantCulture, "{0}   {1}({2})", text, label, m_code));
        }
        ResService.Instance.StopDownloadOrWriteFile();
    }

    public override void OnStateQuit(MachineState state) => LogQuit(StateName);

    public override void Free() => m_errors.Clear();
}
