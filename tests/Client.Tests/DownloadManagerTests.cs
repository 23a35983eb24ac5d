using System.Text.Json;
using Client.Update;

namespace Client.Tests;

public class DownloadManagerTests
{
    private static DiffFileList List(params (string Path, int Size, int Priority)[] files)
    {
        var list = new DiffFileList();
        foreach ((string path, int size, int priority) in files)
        {
            list.list[path] = new DiffFileEntry { md5 = "m" + path, version = 2, size = size, priority = priority };
            list.size += size;
        }
        return list;
    }

    /// <summary>Hands over every waiting file (no per-second limit) and answers the queued requests itself, in queue order.</summary>
    private static List<DownloadFileEntry> HandOverAll()
    {
        DownloadManager.Instance.SetMaxReqNumPerSecond(0);
        while (DownloadManager.Instance.WaitCount > 0) DownloadManager.Instance.Update();
        return [.. ResService.Instance.NormalQueue];
    }

    private static void Answer(DownloadFileEntry entry, DownloadResult status)
    {
        entry.status = status;
        entry.received_size = entry.size;
        entry.callback!(entry);
    }

    private static string TmpFile(TestRoots roots) => Path.Combine(roots.Writable, DownloadManager.TmpDownloadPath);

    private static void WaitFor(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 5000) throw new TimeoutException();
            Thread.Sleep(2);
        }
    }

    private static int ListedCount(TestRoots roots)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(TmpFile(roots)));
            return doc.RootElement.GetProperty("list").EnumerateObject().Count();
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return -1;
        }
    }

    [Fact]
    public void The_list_file_holds_7_then_4_then_1_entries_and_is_deleted_with_the_last_file()
    {
        using TestRoots roots = ResServiceTests.Roots();
        ClientInfo.remote_version = 42;
        DownloadResult? result = null;
        DiffFileList list = List([.. Enumerable.Range(1, 7).Select(i => ($"/f{i}", 100 * i, i % 3))]);
        DownloadManager.Instance.AddBatchDownload(list, r => result = r, UpdateFileType.Zip);
        WaitFor(() => ListedCount(roots) == 7);
        string text = File.ReadAllText(TmpFile(roots));
        Assert.StartsWith("""{"list":{"/f1":{"priority":1,"md5":"m/f1","version":2,"size":100}""", text);
        Assert.EndsWith(""","size":2800,"file_type":0}""", text);
        Assert.Equal(42, ResService.Instance.GetTmpVersion());

        List<DownloadFileEntry> queued = HandOverAll();
        Assert.Equal(7, queued.Count);
        for (int i = 0; i < 7; i++)
        {
            Answer(queued[i], DownloadResult.Success);
            if (i == 2) WaitFor(() => ListedCount(roots) == 4);
            if (i == 5) WaitFor(() => ListedCount(roots) == 1);
        }
        Assert.Equal(DownloadResult.Success, result);
        WaitFor(() => !File.Exists(TmpFile(roots)));
        // The writer thread logs right after it deletes the file.
        WaitFor(() => roots.LogText.Contains("TmpDownloadWriter delete tmp_download", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_file_ends_the_batch_once_and_late_answers_stay_out_of_the_next_batch()
    {
        using TestRoots roots = ResServiceTests.Roots();
        var results = new List<DownloadResult>();
        DownloadManager manager = DownloadManager.Instance;
        manager.AddBatchDownload(List(("/a", 10, 0), ("/b", 10, 9), ("/c", 10, 2), ("/d", 10, 3), ("/e", 10, 4)), results.Add, UpdateFileType.Single);
        manager.AddBatchDownload(List(("/a", 10, 0)), results.Add, UpdateFileType.Single);
        Assert.Equal(5, manager.TotalCount);
        Dictionary<string, DownloadFileEntry> queued = HandOverAll().ToDictionary(e => e.path);
        Assert.Equal(6, queued["/b"].priority);

        Answer(queued["/a"], DownloadResult.Success);
        Answer(queued["/b"], DownloadResult.Md5Mismatch);
        Assert.Equal([DownloadResult.Md5Mismatch, DownloadResult.Md5Mismatch], results);
        WaitFor(() => ListedCount(roots) == 5);

        manager.AddBatchDownload(List(("/z", 10, 0)), results.Add, UpdateFileType.Single);
        Answer(queued["/c"], DownloadResult.Success);   // from the ended batch
        Assert.Equal((1, 0), (manager.TotalCount, manager.FinishedCount));
        Assert.Contains("EachFileDownloadComplete: /b Md5Mismatch Fail", roots.LogText);
    }

    [Fact]
    public void An_empty_list_succeeds_at_once_and_limits_hold_back_hand_overs()
    {
        using TestRoots roots = ResServiceTests.Roots();
        DownloadManager manager = DownloadManager.Instance;
        var results = new List<DownloadResult>();
        manager.AddBatchDownload(new DiffFileList(), results.Add, UpdateFileType.Single);
        Assert.Equal([DownloadResult.Success], results);
        Assert.False(File.Exists(TmpFile(roots)));

        manager.SetMaxUnHandleResNum(2);
        manager.SetMaxReqNumPerSecond(0);
        manager.AddBatchDownload(List(("/a", 1, 0), ("/b", 1, 0), ("/c", 1, 0)), results.Add, UpdateFileType.Single);
        for (int i = 0; i < 5; i++) manager.Update();
        Assert.Equal(2, ResService.Instance.GetUnhandledRequestCount());
        manager.Pause();
        manager.SetMaxUnHandleResNum(0);
        manager.Update();
        Assert.Equal(2, ResService.Instance.GetUnhandledRequestCount());
        manager.Resume();
        manager.Update();
        Assert.Equal(3, ResService.Instance.GetUnhandledRequestCount());

        manager.SetSaveTmpDownloadPerReqNum(0);
        manager.Reset();
        Assert.Equal(3, manager.SaveEveryN);
    }
}
