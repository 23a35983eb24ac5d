using Client.Update;
using Microsoft.Data.Sqlite;

namespace Client.Tests;

public class UpdateDatabaseTests
{
    private static string DbFile(TestRoots roots) => Path.Combine(roots.Writable, ResService.DatabasePath);

    [Fact]
    public void A_first_start_creates_the_folder_and_the_three_tables()
    {
        using var roots = new TestRoots();
        ResService res = ResService.Instance;
        res.OpenInfoDataBase();
        Assert.True(File.Exists(DbFile(roots)));
        Assert.Contains("[key-path]:Open Info DataBase With Sync Off", roots.LogText);

        res.SetClientInfo("local_version", 7);
        res.SetLocalFileInfo("a/b.ab", 3, "ABC");
        Assert.True(res.SetFileVersion("/scriptspak/android64/config.pak", 5));
        Assert.Equal((7, 5, 0), (res.GetClientInfo("local_version"), res.GetLocalFileVersion("/scriptspak/android64/config.pak"), res.GetClientInfo("first_game")));

        // Reopening reads the rows back into the writable table.
        res.OpenInfoDataBase();
        Assert.Equal(3, res.GetWritableFileVersion("/a/b.ab"));
        Assert.Contains("[KeyPath]ResService InitLocalVersionDB done, rows: 1", roots.LogText);
    }

    [Fact]
    public void Counter_names_and_paths_are_bound_never_formatted_into_the_statement()
    {
        using var roots = new TestRoots();
        ResService res = ResService.Instance;
        res.OpenInfoDataBase();
        const string hostile = "x'); drop table client_info; --";
        res.SetClientInfo(hostile, 4);
        res.SetLocalFileInfo("/it's.ab", 2, "m");
        Assert.Equal(4, res.GetClientInfo(hostile));
        res.SetClientInfo("local_level", 1);
        Assert.Equal(1, res.GetClientInfo("local_level"));
        Assert.Equal(2, res.GetWritableFileVersion("/it's.ab"));
    }

    [Fact]
    public void A_broken_file_is_kept_as_broken_and_replaced_in_the_same_call()
    {
        using var roots = new TestRoots();
        roots.WriteWritable(ResService.DatabasePath, "this is no database at all, just text that is long enough"u8.ToArray());
        roots.WriteWritable(ResService.DatabasePath + ".broken", "older backup"u8.ToArray());

        ResService.Instance.OpenInfoDataBase();
        Assert.Equal("this is no database at all, just text that is long enough", File.ReadAllText(DbFile(roots) + ".broken"));
        Assert.Contains("backup the broken database and try create one.", roots.LogText);
        Assert.Contains("backup database already exist, delete it first.", roots.LogText);
        Assert.Equal(0, ResService.Instance.GetClientInfo("local_version"));
        ResService.Instance.SetClientInfo("local_version", 3);
        Assert.Equal(3, ResService.Instance.GetClientInfo("local_version"));
    }

    [Fact]
    public void A_missing_table_is_created_with_a_line_naming_it_and_wide_integers_read_cut_to_32_bits()
    {
        using var roots = new TestRoots();
        string file = DbFile(roots);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE client_info(info_type char(256),info_value integer,PRIMARY KEY (info_type));" +
                              "INSERT INTO client_info VALUES('wide', 4294967297);";
            cmd.ExecuteNonQuery();
        }

        ResService res = ResService.Instance;
        res.OpenInfoDataBase();
        Assert.Equal(1, res.GetClientInfo("wide"));
        Assert.True(res.SetFileVersion("/p", 9));
        Assert.Equal(9, res.GetLocalFileVersion("/p"));
        Assert.True(res.InitLocalVersionDB(res.info_db));
        Assert.Contains("[KeyPath] OpenOrCreateDB table update_file_info was missing from pack/rawpack/update_res.data and is created empty", roots.LogText);
        Assert.Contains("table uncompress_info was missing", roots.LogText);
        Assert.DoesNotContain("table client_info was missing", roots.LogText);

        // Once whole, a reopen creates and reports nothing.
        int lines = roots.LogText.Split("was missing").Length;
        res.OpenInfoDataBase();
        Assert.Equal(lines, roots.LogText.Split("was missing").Length);
    }

    [Fact]
    public void Without_a_database_every_operation_answers_its_neutral_value()
    {
        using var roots = new TestRoots();
        ResService res = ResService.Instance;
        Assert.Equal(-1, res.GetClientInfo("local_version"));
        Assert.False(res.IsFirstGame());
        Assert.False(res.SetFileVersion("/p", 1));
        Assert.False(res.SetLocalFileInfo("/p", 1, "m"));
        Assert.Equal(0, res.GetLocalFileVersion("/p"));
        Assert.False(res.InitLocalVersionDB(null));
        res.CloseDB();
        Assert.Contains("[KeyPath] GetClientInfo Fail info_db is NULL", roots.LogText);
        Assert.Contains("[KeyPath]ResService InitLocalVersionDB failed, db is null", roots.LogText);
        Assert.Contains("[KeyPath] CloseDB Fail info_db is NULL", roots.LogText);
    }

    [Fact]
    public void A_statement_without_rows_gives_an_empty_table_and_a_bad_one_null()
    {
        using var roots = new TestRoots();
        ResService res = ResService.Instance;
        res.OpenInfoDataBase();
        SqliteResult? empty = SqliteTool.Instance.ExecuteQuery(res.info_db, "select path from update_file_info");
        Assert.NotNull(empty);
        Assert.Equal(["path"], empty.Columns);
        Assert.Empty(empty.Rows);
        Assert.Null(SqliteTool.Instance.ExecuteQuery(res.info_db, "select nothing from no_table"));
        Assert.True(res.SetClientInfos(("origin_version", 2), ("origin_level", 3)));
        Assert.Equal((2, 3), (res.GetOriginVersion(), res.GetOriginLevel()));
    }
}
