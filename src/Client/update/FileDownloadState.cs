using System.Globalization;
using Client.Diagnostics;

namespace Client.Update;

/// <summary>Hands the diff list to the download manager, shows megabytes, percent and speed, and maps the batch's result.</summary>
public sealed class FileDownloadState : UpdateState
{
    public const string StateName = "FileDownload";

    private DiffFileList m_list = new();
    private string m_downloaded = "已下载";
    private string m_of_total = "M/";
    private string m_speed_label = "M, 下载速度:";
    private string m_speed_unit = "KB/s";
    private string m_tip = "";
    private UpdateFileType m_file_type;

    public string GetStateName() => StateName;

    internal DiffFileList List => m_list;

    public void SetDownloadList(DiffFileList list, UpdateFileType fileType)
    {
        m_list = list;
        m_file_type = fileType;
    }

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        UpdateDevice.CallPlatformFunc("enter_download", "", "");
        UpdateDevice.CallPlatformFunc("reportEvent2", "game_hotfix_start", "");
        m_downloaded = Text("downloading_tips1", "已下载");
        m_of_total = Text("downloading_tips2", "M/");
        m_speed_label = Text("downloading_tips3", "M, 下载速度:");
        m_speed_unit = Text("downloading_tips4", "KB/s");
        m_tip = Text("downing_files", "正在下载最新文件");
        Panel.ShowTips(m_tip);
        DownloadManager.Instance.AddBatchDownload(m_list, OnDownloadFinished, m_file_type);
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        DownloadManager manager = DownloadManager.Instance;
        float done = manager.GetDownloadedMB();
        float total = manager.GetTotalMB();
        Panel.ShowUpdateTips(SpeedLine(done, total, manager.GetSpeed()));
        float progress = Progress(done, total);
        Panel.SetProcess(progress);
        Panel.ShowTips(m_tip + ((int)Math.Floor(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>"已下载10.00M/20.00M, 下载速度:512.00KB/s" with the default texts; numbers are invariant.</summary>
    internal string SpeedLine(float doneMB, float totalMB, float speedKBs) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1:N2}{2}{3:N2}{4}{5:N2}{6}", m_downloaded, doneMB, m_of_total, totalMB, m_speed_label, speedKBs, m_speed_unit);

    /// <summary>0.1 to 1 over the batch; a batch of 0 MB (files under 8 KiB) shows 0.1.</summary>
    internal static float Progress(float doneMB, float totalMB) => totalMB > 0 ? doneMB / totalMB * 0.9f + 0.1f : 0.1f;

    public void OnDownloadFinished(DownloadResult result)
    {
        switch (result)
        {
            case DownloadResult.Success:
                UpdateDevice.CallPlatformFunc("reportEvent2", "game_hotfix_success", "");
                Panel.ShowUpdateTips(null);
                VuskLog.Log("key->path>>>>> download complete file completed");
                if (m_file_type == UpdateFileType.Zip)
                {
                    try
                    {
                        ResService.Instance.LoadRemoteFileList();
                    }
                    catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
                    {
                        VuskLog.LogError("[KeyPath] remote file list unreadable: {0}", ex.Message);
                    }
                    Main.SwitchToFileExtract();
                }
                else
                {
                    Panel.SetProcess(1f);
                    Main.SwitchToUpdateFinish();
                }
                break;
            case DownloadResult.DownloadError:
                Main.SetError(100);
                break;
            case DownloadResult.TimeOut:
                Main.SetError(700);
                break;
            case DownloadResult.Md5Mismatch:
                Main.SetError(PlatformCommon.Text("ditch_name") == "88" ? 201 : 701);
                break;
        }
    }

    public override void OnStateQuit(MachineState state)
    {
        LogQuit(StateName);
        DownloadManager.Instance.OnQuitFileDownloadState();
    }
}

/// <summary>Unpacks the downloaded zips of a zip-mode update on the zip loader's thread and shows how many are done.</summary>
public sealed class FileExtractState : UpdateState
{
    public const string StateName = "FileExtract";

    private string[] m_files = [];
    private string m_tip = "";
    private float m_tip_timer;
    private bool m_started;

    public string GetStateName() => StateName;

    public void SetFiles(string[] names) => m_files = names;

    public bool HasFiles => m_files.Length > 0;

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        m_tip = Text("extracting_file", "正在解压文件");
        Panel.ShowTips(m_tip);
        m_started = false;
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        if (!m_started)
        {
            ZipLoader.Instance.StartUnzip([.. m_files], OnExtracted);
            m_started = true;
        }
        m_tip_timer += frameTime;
        if (m_tip_timer > 1f)
        {
            Panel.ShowTips(m_tip + ZipLoader.Instance.GetProgressText());
            m_tip_timer = 0;
        }
    }

    private void OnExtracted(ZipResult result)
    {
        if (result == ZipResult.Success)
        {
            // This line goes to the engine's own log, not the host log.
            Engine.Runtime.Application.ReportLog("key->path>>>>> unzip file completed", "", Engine.Runtime.LogType.Log);
            Panel.SetProcess(1f);
            Main.SwitchToUpdateFinish();
        }
        else
        {
            Main.SetError(900);
        }
    }

    public override void OnStateQuit(MachineState state) => LogQuit(StateName);
}
