using System.Buffers.Binary;
using System.Collections;
using System.IO.Compression;
using Client.Host;
using Client.Scripting;
using Client.Update;
using Pack;

namespace Client.Tests;

public sealed class ScriptPackTests
{
    private const string PackDir = "scriptspak/android64";

    private static readonly byte[] WorkedExample = Convert.FromHexString(
        "41444653" + "01000000" + "01000000" + "14000000" +
        "08000000" + "6D61696E2E6C7561" + "00000000" + "05000000" +
        "68656C6C6F");

    /// <summary>Runs a frame-stepped task to its end, nested tasks included; returns the first bool yielded (the load's result).</summary>
    private static bool? RunTask(IEnumerator task)
    {
        bool? result = null;
        var stack = new Stack<IEnumerator>();
        stack.Push(task);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested) stack.Push(nested);
            else if (top.Current is bool b) result ??= b;
        }
        return result;
    }

    /// <summary>Puts extracted archives in place with their version recorded, so loading reads them as they are.</summary>
    private static void InstallExtracted(TestRoots roots, Dictionary<string, byte[]> archives)
    {
        foreach (string name in LuaLoader.PackNames)
        {
            byte[] archive = archives.TryGetValue(name, out byte[]? a) ? a : ScriptPackWriter.BuildArchive([]);
            roots.WriteWritable($"{PackDir}/{name}.ex", archive);
            ResService.Instance.SetFileVersion($"/{PackDir}/{name}", 1);
        }
    }

    /// <summary>Roots whose packaged list names the six packs at version 1, with the update database open.</summary>
    private static TestRoots PackRoots()
    {
        var roots = new TestRoots();
        string list = string.Join(",", LuaLoader.PackNames.Select(n => $"\"/{PackDir}/{n}\":{{\"version\":1,\"md5\":\"\"}}"));
        roots.WritePackaged("pack/rawpack/local_res.json", System.Text.Encoding.UTF8.GetBytes("{" + list + "}"));
        ResService.Instance.OpenInfoDataBase();
        return roots;
    }

    private static byte[] Archive(params (string Path, string Text)[] files) =>
        ScriptPackWriter.BuildArchive(files.Select(f => new PackFile(f.Path, System.Text.Encoding.ASCII.GetBytes(f.Text))).ToList());

    [Fact]
    public void The_worked_example_is_written_byte_for_byte_and_read_back()
    {
        using var roots = PackRoots();
        byte[] archive = ScriptPackWriter.BuildArchive([new PackFile("main.lua", "hello"u8.ToArray())]);
        Assert.Equal(WorkedExample, archive);

        InstallExtracted(roots, new() { ["config.pak"] = archive });
        LuaLoader loader = LuaLoader.Instance;
        Assert.False(loader.IsFileExist("/main.lua"));
        Assert.True(RunTask(loader.ReloadPacks()));

        Assert.Equal("hello"u8.ToArray(), loader.ReadLuaFile("/main.lua", out nint address, out int length));
        Assert.Equal((0, 0), ((int)address, length));
        Assert.Equal(6, loader.GetPakFileCount());
        Assert.Equal("/main.lua", Util.LuaPath("main"));
        Assert.Equal("/main.lua", Util.LuaPath("main.lua"));
        Assert.Equal("", Util.LuaPath("/main"));
        Assert.Equal("", Util.LuaPath("x.LUA"));
    }

    public static TheoryData<string, string, string> CorruptPacks()
    {
        static string Hex(Action<byte[]> change)
        {
            byte[] b = (byte[])WorkedExample.Clone();
            change(b);
            return Convert.ToHexString(b);
        }
        const string format = "Lua Pak File Format Error!";
        return new TheoryData<string, string, string>
        {
            { "shorter than its magic", "414446", format },
            { "bad magic", Hex(b => b[0] = 0x42), format },
            { "version 2", Hex(b => b[4] = 2), "Lua Pak File Update!" },
            { "index past the end", Hex(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 0x7FFFFFF0)), format },
            { "absurd entry count", Hex(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 0xFFFFFFFF)), format },
            { "offset past the end", Hex(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 1)), format },
            { "size past the end", Hex(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), 0xFFFFFFF0)), format },
            { "negative path length", Hex(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), -8)), format },
            { "path past the index", Hex(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 9)), format },
            { "truncated data", Convert.ToHexString(WorkedExample.AsSpan(0, WorkedExample.Length - 2)), format },
            { "truncated index", Convert.ToHexString(WorkedExample.AsSpan(0, 24)), format },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptPacks))]
    public void A_corrupt_first_pack_is_a_logged_format_error_that_stops_all_six(string why, string hex, string line)
    {
        using var roots = PackRoots();
        InstallExtracted(roots, new() { ["config.pak"] = Convert.FromHexString(hex) });

        Assert.False(RunTask(LuaLoader.Instance.ReloadPacks()), why);
        Assert.Contains($"Engine (Info): {line}\n", roots.LogText);
        Assert.Contains("Engine (Error): /scriptspak/android/config.pak Read Failed !!\n", roots.LogText);
        Assert.Equal(0, LuaLoader.Instance.GetPakFileCount());
        Assert.False(LuaLoader.Instance.IsFileExist("/main.lua"));
    }

    [Fact]
    public void Empty_packs_are_read_and_counted_with_a_collection_after_each()
    {
        using var roots = PackRoots();
        InstallExtracted(roots, new()
        {
            // Header bytes missing at the end count as zero: no index size, no entries.
            ["game.pak"] = Convert.FromHexString("41444653" + "01000000" + "00000000"),
        });
        Assert.True(RunTask(LuaLoader.Instance.LoadPak()));
        Assert.Equal(6, LuaLoader.Instance.GetPakFileCount());
        Assert.Equal(6, roots.LogText.Split("Engine (Info): KeyPath: wubClientProxy DoGCCollect, garbage collected\n").Length - 1);
    }

    [Fact]
    public void A_path_twice_across_packs_fails_the_later_pack_and_leaves_none_of_its_files()
    {
        using var roots = PackRoots();
        InstallExtracted(roots, new()
        {
            ["config.pak"] = Archive(("a/b.lua", "first"), ("A/b.lua", "upper")),
            ["game.pak"] = Archive(("0.lua", "before"), ("/a/b.lua", "second")),
        });
        LuaLoader loader = LuaLoader.Instance;

        Assert.False(RunTask(loader.ReloadPacks()));
        Assert.Contains("/scriptspak/android/game.pak Read Failed !!", roots.LogText);
        Assert.Equal(3, loader.GetPakFileCount());
        Assert.Equal("first"u8.ToArray(), loader.ReadLuaFile("/a/b.lua", out _, out _));
        Assert.Equal("upper"u8.ToArray(), loader.ReadLuaFile("A/b.lua", out _, out _));
        Assert.False(loader.IsFileExist("/0.lua"));
    }

    [Fact]
    public void Packs_built_by_the_tool_are_exported_extracted_and_read_and_unchanged_versions_skip_extraction()
    {
        using var roots = PackRoots();
        string game = Path.Combine(roots.Root, "game");
        WriteText(Path.Combine(game, "scripts/main.lua"), "print('main')");
        WriteText(Path.Combine(game, "core/core/global.lua"), "-- global");
        WriteText(Path.Combine(game, "config/.gitkeep"), "");
        WriteText(Path.Combine(game, "packaged/platform/platform.lua"), "PlatformTable = {}");
        Assert.Equal(0, PackBuilder.Run(game, roots.Packaged, TextWriter.Null));
        Assert.Equal("PlatformTable = {}", FileHelper.GetInstance().ReadPackagedFileText("platform/platform.lua"));

        LuaLoader loader = LuaLoader.Instance;
        Assert.True(RunTask(loader.ReloadPacks()));
        Assert.Equal("print('main')"u8.ToArray(), loader.ReadLuaFile(Util.LuaPath("main"), out _, out _));
        Assert.Equal("-- global"u8.ToArray(), loader.ReadLuaFile(Util.LuaPath("core/global"), out _, out _));
        Assert.Contains("RecursivePackageFile arm64 /scriptspak/android64/config.pak \n", roots.LogText);
        Assert.True(File.Exists(Path.Combine(roots.Writable, PackDir, "core.pak.ex")));

        loader.ClearLuaPak();
        Assert.Equal(0, loader.GetPakFileCount());
        Assert.Null(loader.ReadLuaFile("/main.lua", out _, out _));

        // Versions already recorded: the extracted archives are read as they are.
        Directory.Delete(Path.Combine(roots.Packaged, "scriptspak"), recursive: true);
        File.Delete(Path.Combine(roots.Writable, PackDir, "scripts.pak"));
        Assert.True(RunTask(loader.ReloadPacks()));
        Assert.Equal(6, loader.GetPakFileCount());
    }

    [Fact]
    public void A_missing_packaged_pack_fails_export_and_a_broken_zip_fails_extraction()
    {
        using var roots = PackRoots();
        Assert.False(RunTask(LuaLoader.Instance.ReloadPacks()));
        Assert.Contains("Engine (Error): /scriptspak/android64/config.pak Export From Package Failed !!\n", roots.LogText);

        roots.WritePackaged($"{PackDir}/config.pak", [1, 2, 3, 4]);
        Assert.False(RunTask(LuaLoader.Instance.ReloadPacks()));
        Assert.Contains("ZipLoader unzip_error", roots.LogText);
        Assert.Contains("Engine (Error): /scriptspak/android64/config.pak UnCompress Failed !!\n", roots.LogText);
        Assert.Equal(0, ResService.Instance.GetLocalFileVersion($"/{PackDir}/config.pak"));
    }

    [Fact]
    public void Unzip_refuses_entry_names_that_leave_the_writable_root()
    {
        using var roots = PackRoots();
        string zip = Path.Combine(roots.Root, "evil.zip");
        using (ZipArchive archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("ok.txt").Open())) w.Write("ok");
            using (var w = new StreamWriter(archive.CreateEntry("../escaped.txt").Open())) w.Write("bad");
        }

        Assert.Equal(ZipResult.WriteError, ZipLoader.Instance.Unzip(zip, ""));
        Assert.True(File.Exists(Path.Combine(roots.Writable, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(roots.Root, "escaped.txt")));
        Assert.Contains("ZipLoader res_write_error\tres[/../escaped.txt]", roots.LogText);
    }

    [Fact]
    public void The_tool_is_deterministic_and_writes_nothing_when_a_path_repeats()
    {
        using var roots = new TestRoots(openLog: false);
        string game = Path.Combine(roots.Root, "game");
        WriteText(Path.Combine(game, "scripts/main.lua"), "x");
        WriteText(Path.Combine(game, "scripts/b/z.lua"), "z");
        WriteText(Path.Combine(game, "game/a.lua"), "a");
        string first = Path.Combine(roots.Root, "out1");
        string second = Path.Combine(roots.Root, "out2");
        Assert.Equal(0, PackBuilder.Run(game, first, TextWriter.Null));
        File.SetLastWriteTimeUtc(Path.Combine(game, "scripts/main.lua"), new DateTime(2011, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        Assert.Equal(0, PackBuilder.Run(game, second, TextWriter.Null));
        foreach (string name in PackBuilder.PackNames)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, PackDir, name)), File.ReadAllBytes(Path.Combine(second, PackDir, name)));
        }

        WriteText(Path.Combine(game, "config/a.lua"), "again");
        string third = Path.Combine(roots.Root, "out3");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, third, log));
        Assert.Contains("\"a.lua\" is in both config.pak and game.pak", log.ToString());
        Assert.False(Directory.Exists(third));
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
