using System.IO.Compression;
using System.Text;
using Client.Update;

namespace Client.Tests;

public class ResServiceTests
{
    /// <summary>Roots with a packaged list of the given path -> version and the database open.</summary>
    internal static TestRoots Roots(params (string Path, int Version)[] packaged)
    {
        var roots = new TestRoots();
        string list = string.Join(",", packaged.Select(p => $"\"{p.Path}\":{{\"version\":\"{p.Version}\",\"md5\":\"p{p.Version}\"}}"));
        roots.WritePackaged(ResService.LocalResListPath, Encoding.UTF8.GetBytes("{" + list + "}"));
        ResService.Instance.OpenInfoDataBase();
        return roots;
    }

    [Theory]
    [InlineData(3, 3, ResStatus.Writable)]
    [InlineData(3, 2, ResStatus.ReadOnly)]
    [InlineData(3, 0, ResStatus.ReadOnly)]
    [InlineData(0, 5, ResStatus.Writable)]
    [InlineData(0, -1, ResStatus.ReadOnly)]
    [InlineData(0, 0, ResStatus.NotFound)]
    public void Status_compares_the_writable_version_with_the_packaged_one(int packaged, int writable, ResStatus expected)
    {
        using TestRoots roots = packaged == 0 ? Roots() : Roots(("/a.ab", packaged));
        if (writable != 0) ResService.Instance.SetLocalFileInfo("/a.ab", writable, "w");
        ResService.Instance.ClearResStatusCache();
        Assert.Equal(expected, ResService.Instance.GetResStatus("a.ab"));
        Assert.Equal(expected, ResService.Instance.GetResStatus("/a.ab"));
        Assert.Equal(expected == ResStatus.Writable ? "w" : packaged == 0 ? "" : "p" + packaged, ResService.Instance.GetLocalMd5("a.ab"));
    }

    [Fact]
    public void Recording_a_file_drops_its_cached_status_and_not_found_is_never_cached()
    {
        using TestRoots roots = Roots(("/ui/a.ab", 2));
        ResService res = ResService.Instance;
        Assert.Equal(ResStatus.ReadOnly, res.GetResStatus("ui/a.ab"));
        Assert.Equal(ResStatus.ReadOnly, res.GetResStatus("/ui/a.ab"));
        Assert.Equal(ResStatus.NotFound, res.GetResStatus("/ui/new.ab"));

        res.SetLocalFileInfo("/ui/a.ab", 3, "w");
        res.SetLocalFileInfo("/ui/new.ab", 1, "n");
        Assert.Equal(ResStatus.Writable, res.GetResStatus("ui/a.ab"));
        Assert.Equal(ResStatus.Writable, res.GetResStatus("/ui/a.ab"));
        Assert.Equal(ResStatus.Writable, res.GetResStatus("/ui/new.ab"));
        Assert.Equal(3, res.GetLocalResVersion("ui/a.ab"));
    }

    [Fact]
    public void Read_paths_follow_the_status_and_reading_outside_first_ignores_the_tables()
    {
        using TestRoots roots = Roots(("/t.txt", 1));
        roots.WritePackaged("t.txt", "packaged"u8.ToArray());
        ResService res = ResService.Instance;
        Assert.Equal("packaged", Encoding.UTF8.GetString(res.ReadFileWithVersion("t.txt")!));
        Assert.Null(res.ReadFileWithVersion("/none.txt"));
        Assert.Null(res.GetResLoadInfo("none.txt").GetPathForRead());
        Assert.Contains("ResLoadInfo.GetPathForRead  error  res not exist!\tres[/none.txt]", roots.LogText);

        roots.WriteWritable("t.txt", "writable"u8.ToArray());
        res.BResReadOutSide = true;
        Assert.Equal("writable", Encoding.UTF8.GetString(res.ReadFileWithVersion("t.txt")!));
        Assert.Equal("\nres_name:/t.txt,\nres_status:ReadOnly", res.GetResLoadInfo("t.txt").ToString());
    }

    [Fact]
    public void Remote_getters_before_and_after_a_list_and_a_bad_zip_keeps_the_previous_list()
    {
        using TestRoots roots = Roots(("/a.ab", 1));
        ResService res = ResService.Instance;
        Assert.Equal(-1, res.GetRemoteVersion("/a.ab"));
        roots.WriteWritable(ResService.RemoteListJsonName,
            """{"/a.ab":{"version":4,"md5":"P1","size":10,"proprity":2},"/b.ab":{"version":"x","md5":"m"}}"""u8.ToArray());
        res.LoadRemoteFileList();
        Assert.Equal((4, 10, 0, 0), (res.GetRemoteVersion("/a.ab"), res.GetRemoteSize("/a.ab"), res.GetRemoteVersion("/b.ab"), res.GetRemoteVersion("/c.ab")));
        Assert.False(res.IsNeedUpdate("a.ab"));   // same md5 as the packaged copy, letter case aside
        Assert.True(res.IsNeedUpdate("b.ab"));
        Assert.False(res.IsNeedUpdate("c.ab"));

        string zip = roots.WriteWritable(ResService.RemoteListZipName, [1, 2, 3]);
        res.LoadRemoteFileList();
        Assert.Equal(4, res.GetRemoteVersion("/a.ab"));
        Assert.True(File.Exists(zip));
        Assert.Contains("version/remote/android_remote_file.zip UnCompress Failed !!", roots.LogText);
    }

    [Fact]
    public void Unzip_writes_to_the_destination_last_entry_wins_and_a_missing_archive_fails()
    {
        using var roots = new TestRoots();
        string zip = Path.Combine(roots.Root, "list.zip");
        using (ZipArchive archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("first.json").Open())) w.Write("first");
            archive.CreateEntry("folder/");
            using (var w = new StreamWriter(archive.CreateEntry("second.json").Open())) w.Write("second");
        }
        Assert.Equal(ZipResult.Success, ZipLoader.Instance.Unzip(zip, "version/remote/android_remote_file.json"));
        Assert.Equal("second", File.ReadAllText(Path.Combine(roots.Writable, "version/remote/android_remote_file.json")));
        Assert.Equal(ZipResult.Success, ZipLoader.Instance.Unzip(zip, ""));
        Assert.Equal("first", File.ReadAllText(Path.Combine(roots.Writable, "first.json")));

        string missing = Path.Combine(roots.Root, "missing.zip");
        Assert.Equal(ZipResult.UnzipError, ZipLoader.Instance.Unzip(missing, ""));
        Assert.Contains($"ZipLoader unzip_error\tzip_file[{missing}]", roots.LogText);
    }
}
