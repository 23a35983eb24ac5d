using Client.Assets;
using Client.Host;

namespace Client.Tests;

public sealed class FileHelperTests
{
    private static FileHelper Helper => FileHelper.GetInstance();

    [Fact]
    public void Reads_prefer_the_writable_copy_and_fall_back_to_the_mapped_packaged_copy()
    {
        using var roots = new TestRoots();
        roots.WritePackaged("platform/platform.lua", "packaged"u8.ToArray());
        roots.WriteWritable("platform/platform.lua", "writable"u8.ToArray());
        Assert.Equal("writable", Helper.ReadFileText("platform/platform.lua"));
        Assert.Equal("packaged", Helper.ReadPackagedFileText("/platform/platform.lua"));

        roots.WritePackaged("bundles/7.ab", "mapped"u8.ToArray());
        AssetBundleConfig.SetMappedPath("/ui/a.ab", "bundles/7.ab");
        Assert.Equal("mapped", Helper.ReadFileText("ui/a.ab"));
        Assert.Null(Helper.ReadFile("ui/missing.ab"));
    }

    [Fact]
    public void Escaping_paths_read_nothing_and_raise_nothing()
    {
        using var roots = new TestRoots();
        File.WriteAllText(Path.Combine(roots.Root, "secret.txt"), "outside");
        Assert.Null(Helper.ReadFile("../secret.txt"));
        Assert.Null(Helper.ReadPackagedFile("../secret.txt"));
        Assert.False(Helper.ExportPackagedFile("../secret.txt"));
        Helper.WriteWritableText("../written.txt", "x");
        Assert.False(File.Exists(Path.Combine(roots.Root, "written.txt")));
        Assert.Contains("Write file ../written.txt error: ", roots.LogText);
    }

    [Fact]
    public void Writes_create_parent_folders_and_leave_no_temporary_file()
    {
        using var roots = new TestRoots();
        Helper.WriteWritableText("a/b/c.txt", "héllo");
        string full = Path.Combine(roots.Writable, "a/b/c.txt");
        Assert.Equal("héllo"u8.ToArray(), File.ReadAllBytes(full));

        Assert.True(FileHelper.WriteFile([1, 2, 3], full));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(full));
        Assert.Equal([full], Directory.GetFiles(Path.GetDirectoryName(full)!));
    }

    [Fact]
    public void Export_of_a_missing_packaged_file_keeps_the_writable_copy()
    {
        using var roots = new TestRoots();
        string full = roots.WriteWritable("scriptspak/x.pak", [9, 9]);
        Assert.False(Helper.ExportPackagedFile("scriptspak/x.pak"));
        Assert.Equal([9, 9], File.ReadAllBytes(full));

        roots.WritePackaged("scriptspak/x.pak", [4]);
        Assert.True(Helper.ExportPackagedFile("/scriptspak/x.pak"));
        Assert.Equal([4], File.ReadAllBytes(full));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_the_write()
    {
        using var roots = new TestRoots();
        string blocker = roots.WriteWritable("blocker", [0]);
        Assert.False(FileHelper.WriteFile([1], Path.Combine(blocker, "sub", "f.bin")));
        Assert.Contains("CreateParentDirectory error   file[", roots.LogText);
        Assert.False(FileHelper.WriteFile(null, Path.Combine(roots.Writable, "null.bin")));
        Assert.False(File.Exists(Path.Combine(roots.Writable, "null.bin")));
    }

    [Fact]
    public void Stream_copy_without_a_buffer_reads_in_4096_byte_chunks_and_leaves_the_stream_open()
    {
        using var roots = new TestRoots();
        byte[] data = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
        using var source = new RecordingStream(data);
        string full = Path.Combine(roots.Writable, "copy/out.bin");

        Assert.True(FileHelper.WriteFile(source, full, null));
        Assert.Equal(data, File.ReadAllBytes(full));
        Assert.All(source.RequestedCounts, n => Assert.Equal(4096, n));
        Assert.True(source.CanRead);
    }

    [Fact]
    public void A_failed_stream_copy_leaves_the_old_file_whole()
    {
        using var roots = new TestRoots();
        string full = roots.WriteWritable("copy/out.bin", [7, 7, 7]);
        using var source = new RecordingStream(new byte[10000]) { FailAfter = 5000 };

        Assert.False(FileHelper.WriteFile(source, full, new byte[1024]));
        Assert.Equal([7, 7, 7], File.ReadAllBytes(full));
        Assert.Equal([full], Directory.GetFiles(Path.GetDirectoryName(full)!));
        Assert.Contains("WriteFile error   file[", roots.LogText);
    }

    private sealed class RecordingStream(byte[] data) : MemoryStream(data)
    {
        public List<int> RequestedCounts { get; } = [];
        public int FailAfter { get; init; } = int.MaxValue;

        public override int Read(byte[] buffer, int offset, int count)
        {
            RequestedCounts.Add(count);
            if (Position >= FailAfter) throw new IOException("source broke");
            return base.Read(buffer, offset, count);
        }
    }
}
