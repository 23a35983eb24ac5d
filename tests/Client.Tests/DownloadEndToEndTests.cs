using Client.Update;

namespace Client.Tests;

public class DownloadEndToEndTests
{
    public static TheoryData<int> Providers => new() { 0, 1 };

    private static DiffFileList Diff(params (string Path, string Md5, int Size, int Priority)[] files)
    {
        var list = new DiffFileList();
        foreach ((string path, string md5, int size, int priority) in files)
        {
            list.list[path] = new DiffFileEntry { md5 = md5, version = 3, size = size, priority = priority };
            list.size += size;
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_batch_cut_by_quit_resumes_from_the_list_file_and_continues_the_cut_file_by_range(int provider)
    {
        using var f = new DownloadFixture();
        byte[] big = DownloadFixture.Bytes(400_000, 11);
        var files = new List<(string, string, int, int)>();
        for (int i = 0; i < 3; i++)
        {
            byte[] small = DownloadFixture.Bytes(2000, i);
            files.Add(($"/s/{i}.ab", f.Serve($"/s/{i}.ab", small), small.Length, 0));
        }
        files.Add(("/s/big.ab", f.Serve("/s/big.ab", big), big.Length, 1));
        f.Server.PaceBytesPerSecond = 200_000;
        f.Start(provider, threads: 1);
        DownloadResult? result = null;
        DownloadManager.Instance.SetMaxReqNumPerSecond(0);
        DownloadManager.Instance.AddBatchDownload(Diff([.. files]), r => result = r, UpdateFileType.Single);

        string partial = DownloadTransfer.PartialPath(new DownloadFileEntry { save_path = f.WritablePath("/s/big.ab"), md5 = files[3].Item2 });
        f.Pump(() => DownloadManager.Instance.FinishedCount == 3 && f.Server.Requests.Any(r => r.Path == "/s/big.ab"));
        Thread.Sleep(150);   // let some of the paced body arrive
        ResService.Instance.OnDestroy();
        Assert.True(ResService.Instance.WaitWorkersForTests(3000));
        Assert.Null(result);
        long cut = new FileInfo(partial).Length;
        Assert.InRange(cut, 1, big.Length - 1);

        // The next run: a new service and manager over the same writable root.
        ResService.DestroyInstance();
        DownloadManager.DestroyInstance();
        ResService.Instance.OpenInfoDataBase();
        Assert.Equal(3, ResService.Instance.GetWritableFileVersion("/s/0.ab"));
        DiffFileList? left = DownloadManager.ReadTmpDownload(f.WritablePath(DownloadManager.TmpDownloadPath));
        Assert.Equal(["/s/big.ab"], left!.list.Keys);
        f.Server.ClearLog();
        f.Server.PaceBytesPerSecond = 0;
        f.Start(provider, threads: 1);
        DownloadManager.Instance.AddBatchDownload(left, r => result = r, UpdateFileType.Single);
        f.Pump(() => result is not null);

        Assert.Equal(DownloadResult.Success, result);
        Assert.Equal(big, File.ReadAllBytes(f.WritablePath("/s/big.ab")));
        FileRequestRecordAssert(f, cut);
    }

    private static void FileRequestRecordAssert(DownloadFixture f, long cut)
    {
        DevServer.FileRequestRecord only = Assert.Single(f.Server.Requests);
        Assert.Equal(("/s/big.ab", $"bytes={cut}-", 206), (only.Path, only.Range, only.Status));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_corrupt_file_ends_the_batch_with_md5_mismatch_and_keeps_the_old_copy_and_row(int provider)
    {
        using var f = new DownloadFixture();
        byte[] good = DownloadFixture.Bytes(5000, 1);
        byte[] bad = DownloadFixture.Bytes(5000, 2);
        string goodMd5 = f.Serve("/c/good.ab", good);
        string badMd5 = f.Serve("/c/bad.ab", bad);
        f.Server.Corrupt("/c/bad.ab");
        f.Roots.WriteWritable("c/bad.ab", "old copy"u8.ToArray());
        ResService.Instance.SetLocalFileInfo("/c/bad.ab", 1, "oldmd5");
        f.Start(provider);
        DownloadResult? result = null;
        DownloadManager.Instance.SetMaxReqNumPerSecond(0);
        DownloadManager.Instance.AddBatchDownload(Diff(("/c/good.ab", goodMd5, 5000, 0), ("/c/bad.ab", badMd5, 5000, 1)), r => result = r, UpdateFileType.Single);
        f.Pump(() => result is not null);

        Assert.Equal(DownloadResult.Md5Mismatch, result);
        Assert.Equal("old copy", File.ReadAllText(f.WritablePath("/c/bad.ab")));
        Assert.Equal(1, ResService.Instance.GetWritableFileVersion("/c/bad.ab"));
        Assert.Equal(4, f.Server.Requests.Count(r => r.Path == "/c/bad.ab"));
    }
}
