/*
 * Decides what an accepted configuration reply leads to and hands the result to Main: a download,
 * an extraction, the finish or an error. DoUpdateStaff comes first and either takes up the stored
 * list, trimmed by DropFinished, or starts ResourceCheck as a coroutine to filter the reply's own
 * list. Both ways meet in GoToDownload. The steps share their result through reply.diff_file_list,
 * which is replaced on the way, and they compare the temporary version with
 * ClientInfo.remote_version, so that value must be set before the first call.
 */
using System.Collections;
using System.Text.Json;
using Client.Diagnostics;
using Client.Host;
using Engine.Runtime;

namespace Client.Update;

/// <summary>
/// The download decision of an accepted reply: resume the interrupted list when the server's
/// version is unchanged, otherwise keep the diff entries whose md5 differs (spread over frames
/// while frames are slow); add the remote list zip, check the free storage (64-bit), ask before
/// a download over mobile data, then download, extract or finish.
/// </summary>
public sealed partial class ConfigRequestState
{
    /// <summary>
    /// Local level from which ResourceCheck may finish at once when the versions match and nothing
    /// is listed; below it the run goes on to GoToDownload, which also looks for files to extract.
    /// </summary>
    private const int AllLevelsFrom = 31;

    /// <summary>
    /// Serves both as the key in the download list and as the name for the md5 check, so a resumed
    /// list that already holds the zip is recognised.
    /// </summary>
    public string RemoteZipName => "/version/remote/" + ClientInfo.GetOsType() + "_remote_file.zip";

    public void DoUpdateStaff(MobileConfigReply reply)
    {
        var fileType = (UpdateFileType)reply.zip_mode;
        if (fileType == UpdateFileType.Zip && reply.diff_file_list is { } zips)
        {
            // Must run before the list is replaced by the stored or filtered one, because only the
            // reply's own list is read here. Just the entries with version 0 are handed over for
            // extraction.
            Main.SetExtractFiles([.. zips.list.Where(e => e.Value.version == 0).Select(e => e.Key)]);
        }
        int tmp = ResService.Instance.GetTmpVersion();
        string tmpFile = Util.GetWritablePath(DownloadManager.TmpDownloadPath);
        if (!File.Exists(tmpFile))
        {
            VuskLog.Log("[KeyPath] DoUpdateStaff ResourceCheck .");
            StartCheck(reply, fileType);
            return;
        }
        // The stored list belongs to the temporary version: with 120 stored and 121 on the server
        // it is ignored and the reply's list is checked instead.
        if (tmp != ClientInfo.remote_version)
        {
            VuskLog.Log("[KeyPath] DoUpdateStaff ResourceCheck ");
            StartCheck(reply, fileType);
            return;
        }
        VuskLog.Log("[keypath] update with tmp_download.json");
        try
        {
            string text = FileHelper.GetInstance().ReadFileText(DownloadManager.TmpDownloadPath) ?? throw new IOException("unreadable");
            // Reading and parsing throw before the assignment takes place, so after either failure
            // the fallback check still works on the reply's own list.
            reply.diff_file_list = JsonSerializer.Deserialize<DiffFileList>(text) ?? throw new JsonException("empty");
            reply.diff_file_list.list ??= new Dictionary<string, DiffFileEntry>(StringComparer.Ordinal);
            DropFinished(reply.diff_file_list);
        }
        catch (Exception ex) when (ex is IOException or JsonException or NotSupportedException)
        {
            VuskLog.Log("[KeyPath] tmp_download.json is broken, go to download diff list");
            StartCheck(reply, fileType);
            return;
        }
        // The resumed list skips ResourceCheck, as DropFinished has already compared its md5
        // values.
        GoToDownload(reply, fileType);
    }

    /// <summary>
    /// The stored list is written every few finished files, so files that finished after its last
    /// write are still in it: those whose recorded md5 already matches are not fetched again.
    /// </summary>
    private static void DropFinished(DiffFileList stored)
    {
        ResService res = ResService.Instance;
        var kept = new Dictionary<string, DiffFileEntry>(stored.list.Count, StringComparer.Ordinal);
        int dropped = 0;
        foreach ((string name, DiffFileEntry entry) in stored.list)
        {
            // An entry without an md5 cannot be shown to be finished, so it stays in the list.
            if (!string.IsNullOrEmpty(entry.md5) && !res.IsNeedUpdate(name, entry.md5))
            {
                // The total later decides the free space check; a stored 500 less a finished 200
                // leaves 300, and the clamp stops an understated total from going negative.
                stored.size = Math.Max(0, stored.size - entry.size);
                dropped++;
            }
            else kept[name] = entry;
        }
        if (dropped == 0) return;
        stored.list = kept;
        VuskLog.Log("[KeyPath] tmp_download.json lists {0} files already downloaded, not fetched again", dropped);
    }

    private void StartCheck(MobileConfigReply reply, UpdateFileType fileType) => wubClientProxy.StartCoroutineFunc(ResourceCheck(reply, fileType));

    public IEnumerator ResourceCheck(MobileConfigReply reply, UpdateFileType fileType)
    {
        ResService res = ResService.Instance;
        int tmp = res.GetTmpVersion();
        VuskLog.Log("[KeyPath] ResourceCheck remote_version:{0} tmp_version:{1}", ClientInfo.remote_version, tmp);
        if (tmp != ClientInfo.remote_version && reply.diff_file_list is null)
        {
            VuskLog.Log("[KeyPath] ResourceCheck new diff_file_list");
            reply.diff_file_list = new DiffFileList();
        }
        // A missing list counts as empty here.
        if (tmp == ClientInfo.remote_version && reply.diff_file_list is not { list.Count: > 0 } && res.GetLocalLevel() >= AllLevelsFrom)
        {
            Panel.SetProcess(1f);
            Main.SwitchToUpdateFinish();
            yield break;
        }
        yield return null;

        // Frame time above which the loop pauses, equal to 15 target frames: 0.5 s at 30 fps, 0.25
        // s at 60 fps, and 0.5 s when no target is set.
        float step = Application.TargetFrameRate > 0 ? 15f / Application.TargetFrameRate : 0.5f;
        int count = reply.diff_file_list?.list.Count ?? 0;
        VuskLog.Log("[keypath] ResourceCheck diff_file begin, diff_list_count:{0}, time:{1}", count, Time.RealtimeSinceStartup);
        var result = new DiffFileList();
        if (reply.diff_file_list is { } diff)
        {
            // Iterates over a copy, since the loop can be suspended between entries and a change
            // to the dictionary meanwhile would break its enumeration.
            foreach ((string name, DiffFileEntry entry) in diff.list.ToArray())
            {
                if (res.IsNeedUpdate(name, entry.md5))
                {
                    result.list[name] = entry;
                    result.size += entry.size;
                }
                if (Time.UnscaledDeltaTime > step) yield return null;
            }
        }
        VuskLog.Log("[keypath] ResourceCheck diff_file end, count:{0}, time:{1}", result.list.Count, Time.RealtimeSinceStartup);
        // The size was summed again from the kept entries, so the reply's own total no longer
        // counts.
        reply.diff_file_list = result;
        GoToDownload(reply, fileType);
        Panel.CloseSimpletipsPanel();
    }

    /// <summary>
    /// Expects a list already reduced to what is still needed. It returns without waiting when the
    /// user must be asked; the answer callback then carries on.
    /// </summary>
    public void GoToDownload(MobileConfigReply reply, UpdateFileType fileType)
    {
        ResService res = ResService.Instance;
        int tmp = res.GetTmpVersion();
        VuskLog.Log("[KeyPath] GoToDownload remote_version:{0} tmp_version:{1}", ClientInfo.remote_version, tmp);
        // A version change alone is enough to enter, even with an empty list, because the remote
        // list zip may still have to be fetched.
        if (tmp != ClientInfo.remote_version || reply.diff_file_list is { list.Count: > 0 })
        {
            Panel.ShowTips(Text("downing_files", "正在下载最新文件"));
            if (reply.diff_file_list is null)
            {
                VuskLog.Log("[KeyPath] GoToDownload new diff_file_list");
                reply.diff_file_list = new DiffFileList();
            }
            DiffFileList list = reply.diff_file_list;
            // A remote-list zip already downloaded with this md5 (a resumed update) is not fetched again.
            if (!list.list.ContainsKey(RemoteZipName) && (reply.remote_file_md5.Length == 0 || res.IsNeedUpdate(RemoteZipName, reply.remote_file_md5)))
            {
                list.list[RemoteZipName] = new DiffFileEntry
                {
                    size = reply.remote_file_size,
                    md5 = reply.remote_file_md5,
                    priority = 0,
                    version = ClientInfo.remote_version,
                };
                // Counted in before the space check and the prompt, so both include the zip.
                list.size += reply.remote_file_size;
            }
            long free = UpdateDevice.GetSDCardAvailableSize();
            VuskLog.Log("[KeyPath] Available system space: {0}", free);
            if (free < list.size)
            {
                Main.SetError(302);
                return;
            }
            VuskLog.Log("[KeyPath] is2GConnected:{0} is3GConnected:{1} is4GConnected:{2} isWifiConnected:{3}",
                UpdateDevice.Is2GConnected(), UpdateDevice.Is3GConnected(), UpdateDevice.Is4GConnected(), UpdateDevice.IsWifiConnected());
            // Wi-Fi suppresses the question on a carrier network, but notice mode 2 asks on any
            // connection.
            bool ask = (UpdateDevice.IsCarrierDataNetwork() && !UpdateDevice.IsWifiConnected()) || ClientInfo.resource_update_notice_mode == 2;
            if (ask)
            {
                m_waiting_mobile_answer = true;
                Panel.ShowTips(Text("confirm_update_tips", "你当前未使用Wifi，是否使用手机流量下载资源?"));
                Panel.ShowConfirmUpdateButton(true, list.size, yes =>
                {
                    m_waiting_mobile_answer = false;
                    if (yes)
                    {
                        VuskLog.Log("[KeyPath]GoToDownload User sure to download resource without wifi");
                        Main.SwitchToFileDownload(list, fileType);
                    }
                    else
                    {
                        // A refusal ends in error 200 and starts no download.
                        VuskLog.Log("[KeyPath]GoToDownload User cancel download");
                        Main.SetError(200);
                    }
                });
                return;
            }
            Main.SwitchToFileDownload(list, fileType);
            return;
        }
        // Reached only when the versions match and the list is empty or null; the remote list is
        // loaded before the switch to extraction.
        if (Main.HasExtractFiles())
        {
            LoadRemoteList();
            Main.SwitchToFileExtract();
            return;
        }
        Panel.SetProcess(1f);
        Main.SwitchToUpdateFinish();
    }
}
