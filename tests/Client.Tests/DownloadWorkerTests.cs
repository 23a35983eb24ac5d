using Client.Update;

namespace Client.Tests;

public class DownloadWorkerTests
{
    /// <summary>Asks the service for one file (with the given expected md5 and size) and pumps until its answer.</summary>
    private static DownloadFileEntry Fetch(DownloadFixture f, string path, string md5, int size, int fileType = 0, int limitMs = 5000)
    {
        DownloadFileEntry? result = null;
        var entry = new DownloadFileEntry
        {
            path = path,
            md5 = md5,
            version = 5,
            size = size,
            priority = 1,
            file_type = fileType,
            retry_count = 3, // answered after one attempt
            callback = e => result = e,
        };
        if (Client.Host.Util.AcceptPath(path)) entry.save_path = f.WritablePath(path);
        ResService.Instance.AddDownloadRequest(entry);
        f.Pump(() => result is not null, limitMs);
        return result!;
    }

    public static TheoryData<int> Providers => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_body_is_checked_moved_into_place_and_recorded(int provider)
    {
        using var f = new DownloadFixture();
        byte[] data = DownloadFixture.Bytes(50_000, 3);
        string md5 = f.Serve("/ab/one.ab", data);
        f.Serve("/ab/typed.ab", data);
        f.Start(provider);

        DownloadFileEntry done = Fetch(f, "/ab/one.ab", md5.ToUpperInvariant(), data.Length);
        Assert.Equal(DownloadResult.Success, done.status);
        Assert.Equal(data.Length, done.received_size);
        Assert.Equal(data, File.ReadAllBytes(f.WritablePath("/ab/one.ab")));
        Assert.Equal(5, ResService.Instance.GetWritableFileVersion("/ab/one.ab"));
        Assert.Empty(Directory.GetFiles(f.WritablePath("/ab"), "*.part"));

        Assert.Equal(DownloadResult.Success, Fetch(f, "/ab/typed.ab", md5, data.Length, fileType: 1).status);
        Assert.True(File.Exists(f.WritablePath("/ab/typed.ab")));
        Assert.Equal(0, ResService.Instance.GetWritableFileVersion("/ab/typed.ab"));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_mismatch_keeps_the_old_file_and_row_unless_the_check_is_off(int provider)
    {
        using var f = new DownloadFixture();
        byte[] data = DownloadFixture.Bytes(9000, 4);
        string md5 = f.Serve("/m.bin", data);
        f.Server.Corrupt("/m.bin");
        f.Roots.WriteWritable("m.bin", "old"u8.ToArray());
        ResService.Instance.SetLocalFileInfo("/m.bin", 1, "oldmd5");
        f.Start(provider);

        Assert.Equal(DownloadResult.Md5Mismatch, Fetch(f, "/m.bin", md5, data.Length).status);
        Assert.Equal("old", File.ReadAllText(f.WritablePath("/m.bin")));
        Assert.Equal(1, ResService.Instance.GetWritableFileVersion("/m.bin"));
        Assert.Empty(Directory.GetFiles(f.Roots.Writable, "*.part"));

        ResService.Instance.m_check_md5 = false;
        Assert.Equal(DownloadResult.Success, Fetch(f, "/m.bin", md5, data.Length).status);
        Assert.NotEqual("old", File.ReadAllText(f.WritablePath("/m.bin")));
        Assert.Equal(5, ResService.Instance.GetWritableFileVersion("/m.bin"));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_cut_body_continues_by_range_a_plain_answer_starts_over_and_past_the_end_is_checked(int provider)
    {
        using var f = new DownloadFixture();
        byte[] data = DownloadFixture.Bytes(100_000, 5);
        string md5 = f.Serve("/r.bin", data);
        f.Start(provider);

        f.Server.DropAfter("/r.bin", 30_000);
        Assert.Equal(DownloadResult.DownloadError, Fetch(f, "/r.bin", md5, data.Length).status);
        Assert.Equal(DownloadResult.Success, Fetch(f, "/r.bin", md5, data.Length).status);
        Assert.Equal(data, File.ReadAllBytes(f.WritablePath("/r.bin")));
        Assert.Equal([null, "bytes=30000-"], f.Server.Requests.Select(r => r.Range));
        Assert.Equal([200, 206], f.Server.Requests.Select(r => r.Status));

        // A server that ignores Range: the partial is written again from the start.
        f.Server.ClearLog();
        File.Delete(f.WritablePath("/r.bin"));
        f.Server.DropAfter("/r.bin", 10_000);
        Fetch(f, "/r.bin", md5, data.Length);
        f.Server.IgnoreRange = true;
        Assert.Equal(DownloadResult.Success, Fetch(f, "/r.bin", md5, data.Length).status);
        Assert.Equal(data, File.ReadAllBytes(f.WritablePath("/r.bin")));

        // A whole partial left by a cut after its last byte: 416, then checked and taken.
        f.Server.IgnoreRange = false;
        f.Server.ClearLog();
        File.WriteAllBytes(DownloadTransfer.PartialPath(new DownloadFileEntry { save_path = f.WritablePath("/r.bin"), md5 = md5 }), data);
        Assert.Equal(DownloadResult.Success, Fetch(f, "/r.bin", md5, data.Length).status);
        Assert.Equal([416], f.Server.Requests.Select(r => r.Status));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void Oversize_bodies_refused_paths_and_unbuildable_addresses_fail_their_entry(int provider)
    {
        using var f = new DownloadFixture();
        byte[] data = DownloadFixture.Bytes(4000, 6);
        string md5 = f.Serve("/big.bin", data);
        f.Start(provider);

        Assert.Equal(DownloadResult.DownloadError, Fetch(f, "/big.bin", md5, 1000).status);
        Assert.False(File.Exists(f.WritablePath("/big.bin")));
        Assert.Equal(DownloadResult.DownloadError, Fetch(f, "/../escape.bin", md5, 10).status);
        Assert.False(File.Exists(Path.Combine(f.Roots.Root, "escape.bin")));

        ClientInfo.res_root = null;
        Assert.Equal(DownloadResult.DownloadError, Fetch(f, "/big.bin", md5, data.Length).status);
    }

    [Fact]
    public void The_web_request_limits_end_silent_headers_and_stalled_bodies_once()
    {
        using var f = new DownloadFixture();
        byte[] data = DownloadFixture.Bytes(20_000, 7);
        string md5 = f.Serve("/s.bin", data);
        f.Start(0, threads: 1);
        WebRequestDownloader.ResponseWaitMs = 200;
        f.Server.Silence("/s.bin");
        var answers = new List<DownloadResult>();
        ResService.Instance.AddDownloadRequest(new DownloadFileEntry
        {
            path = "/s.bin", md5 = md5, size = data.Length, priority = 1, retry_count = 3,
            save_path = f.WritablePath("/s.bin"), callback = e => answers.Add(e.status),
        });
        f.Pump(() => answers.Count > 0);
        Thread.Sleep(100);
        f.Pump(() => true);
        Assert.Equal([DownloadResult.TimeOut], answers);

        WebRequestDownloader.TotalTimeoutMs = 300;
        f.Server.StallAfter("/s.bin", 5000);
        Assert.Equal(DownloadResult.TimeOut, Fetch(f, "/s.bin", md5, data.Length).status);
        Assert.Equal(DownloadResult.Success, Fetch(f, "/s.bin", md5, data.Length).status);
        Assert.Equal("bytes=5000-", f.Server.Requests[^1].Range);
    }

    [Fact]
    public void The_threaded_read_limit_ends_a_stalled_body()
    {
        using var f = new DownloadFixture();
        byte[] data = DownloadFixture.Bytes(20_000, 8);
        string md5 = f.Serve("/t.bin", data);
        f.Start(1, threads: 1);
        WWWDownloader2.ReadTimeoutMs = 200;
        f.Server.StallAfter("/t.bin", 4096);
        Assert.Equal(DownloadResult.DownloadError, Fetch(f, "/t.bin", md5, data.Length).status);
        Assert.Contains("http request WebException", File.ReadAllText(Path.Combine(f.Roots.Writable, "client_download_normal_0.log")));
    }

    [Fact]
    public void Download_manager_megabytes_count_whole_8_KiB_blocks()
    {
        Assert.Equal(2.859375f, DownloadManager.Megabytes(3_000_000));
        Assert.Equal(0f, DownloadManager.Megabytes(8191));
    }
}
