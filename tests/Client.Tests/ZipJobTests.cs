using System.IO.Compression;
using System.Text;
using Client.Update;

namespace Client.Tests;

public class ZipJobTests
{
    /// <summary>Writes a zip under the writable root and a remote list naming its entries with the given md5s.</summary>
    private static void Setup(TestRoots roots, string zip, (string Name, string Text)[] entries, Dictionary<string, string>? remoteMd5 = null)
    {
        string full = Path.Combine(roots.Writable, zip);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using (ZipArchive archive = ZipFile.Open(full, ZipArchiveMode.Create))
        {
            foreach ((string name, string text) in entries)
            {
                using var w = new StreamWriter(archive.CreateEntry(name).Open());
                w.Write(text);
            }
        }
        var list = new StringBuilder("{");
        foreach ((string name, string text) in entries)
        {
            string md5 = remoteMd5 is not null && remoteMd5.TryGetValue(name, out string? m) ? m : DownloadFixture.Md5(Encoding.UTF8.GetBytes(text));
            if (list.Length > 1) list.Append(',');
            list.Append($"\"{Client.Host.Util.NormalizePath(name)}\":{{\"version\":4,\"md5\":\"{md5}\",\"size\":{Encoding.UTF8.GetByteCount(text)},\"proprity\":0}}");
        }
        roots.WriteWritable(ResService.RemoteListJsonName, Encoding.UTF8.GetBytes(list.Append('}').ToString()));
        ResService.Instance.LoadRemoteFileList();
    }

    private static ZipResult Run(ZipLoader loader, params string[] zips)
    {
        ZipResult? result = null;
        loader.StartUnzip(zips, r => result = r);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (result is null && clock.ElapsedMilliseconds < 5000)
        {
            loader.Update();
            Thread.Sleep(1);
        }
        return result ?? throw new TimeoutException();
    }

    [Fact]
    public void Needed_entries_are_checked_written_and_recorded_and_the_zips_deleted()
    {
        using TestRoots roots = ResServiceTests.Roots();
        var loader = new ZipLoader();
        Setup(roots, "z/a.zip", [("ab/one.ab", "one"), ("ab/two.ab", "two")]);
        Assert.Equal(ZipResult.Success, Run(loader, "z/a.zip"));
        Assert.Equal("one", File.ReadAllText(Path.Combine(roots.Writable, "ab/one.ab")));
        Assert.Equal(4, ResService.Instance.GetWritableFileVersion("/ab/two.ab"));
        Assert.False(File.Exists(Path.Combine(roots.Writable, "z/a.zip")));

        // All current now: skipped as not needed, still a success.
        Setup(roots, "z/b.zip", [("ab/one.ab", "one")]);
        Assert.Equal(ZipResult.Success, Run(loader, "z/b.zip"));
        Assert.Contains("ZipLoader res_not_need_update\t[/ab/one.ab]", roots.LogText);
        Assert.Equal("(2/2)", loader.GetProgressText());
    }

    [Fact]
    public void A_wrong_md5_a_name_leaving_the_root_and_an_oversized_entry_are_not_written()
    {
        using TestRoots roots = ResServiceTests.Roots();
        var loader = new ZipLoader();
        Setup(roots, "z/m.zip", [("ab/good.ab", "good"), ("ab/bad.ab", "bad")], new() { ["ab/bad.ab"] = "00000000000000000000000000000000" });
        Assert.Equal(ZipResult.Md5Error, Run(loader, "z/m.zip"));
        Assert.True(File.Exists(Path.Combine(roots.Writable, "ab/good.ab")));
        Assert.False(File.Exists(Path.Combine(roots.Writable, "ab/bad.ab")));
        Assert.True(File.Exists(Path.Combine(roots.Writable, "z/m.zip")));

        ResService.Instance.m_check_md5 = false;
        Assert.Equal(ZipResult.Success, Run(loader, "z/m.zip"));
        Assert.True(File.Exists(Path.Combine(roots.Writable, "ab/bad.ab")));
        ResService.Instance.m_check_md5 = true;

        Setup(roots, "z/e.zip", [("../../escape.ab", "x")]);
        Assert.Equal(ZipResult.WriteError, Run(loader, "z/e.zip"));
        Assert.False(File.Exists(Path.Combine(roots.Root, "escape.ab")));

        Setup(roots, "z/o.zip", [("ab/long.ab", "0123456789")]);
        roots.WriteWritable(ResService.RemoteListJsonName, Encoding.UTF8.GetBytes(
            $"{{\"/ab/long.ab\":{{\"version\":4,\"md5\":\"{DownloadFixture.Md5(Encoding.UTF8.GetBytes("0123456789"))}\",\"size\":4}}}}"));
        ResService.Instance.LoadRemoteFileList();
        Assert.Equal(ZipResult.WriteError, Run(loader, "z/o.zip"));
        Assert.False(File.Exists(Path.Combine(roots.Writable, "ab/long.ab")));
        Assert.Empty(Directory.GetFiles(Path.Combine(roots.Writable, "ab"), "*.part"));
    }

    [Fact]
    public void A_missing_zip_stops_the_job_and_cancel_ends_it_early()
    {
        using TestRoots roots = ResServiceTests.Roots();
        var loader = new ZipLoader();
        Setup(roots, "z/ok.zip", [("ab/x.ab", "x")]);
        Assert.Equal(ZipResult.UnzipError, Run(loader, "z/none.zip", "z/ok.zip"));
        Assert.Contains("ZipLoader unzip_error\tzip_file[" + Path.Combine(roots.Writable, "z/none.zip"), roots.LogText);
        Assert.False(File.Exists(Path.Combine(roots.Writable, "ab/x.ab")));

        var job = new UnzipJob { zips = ["z/ok.zip"] };
        loader.StopZipFile(true);
        loader.ProcessJob(job);
        Assert.Equal(ZipResult.UserCancel, job.status);
        Assert.Contains("ZipLoader user_cancel", roots.LogText);
    }
}
