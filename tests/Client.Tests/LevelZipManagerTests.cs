using Client.Update;

namespace Client.Tests;

public class LevelZipManagerTests
{
    [Fact]
    public void Pack_lists_are_stored_as_given_and_the_cached_list_answers_at_once()
    {
        using var f = new ScriptFixture();
        Client.LuaBindings.LuaBinder.Bind(f.Lua);
        f.Lua.DoString("""
            local m = LevelZipManager.GetInstance()
            m:SaveAvailableJson(JsonValue.New())
            savedEmpty = m:GetLocalPackInfo()
            m:SaveLocalPackInfo('{"installed":[1]}')
            local v = JsonValue.Parse('{"packs":[1,2]}')
            m:SaveAvailableJson(v)
            m:GetAvailableZip(function(text, ok) got, gotOk = text, ok end)
            """);
        Assert.Equal("", f.Lua.GetGlobal("savedEmpty"));
        Assert.Equal("{\"packs\":[1,2]}", f.Lua.GetGlobal("got"));
        Assert.Equal(true, f.Lua.GetGlobal("gotOk"));
        Assert.Equal("{\"installed\":[1]}", LevelZipManager.Instance.GetLocalPackInfo());
        var error = Assert.Throws<Lua.LuaException>(() => f.Lua.DoString("LevelZipManager.New(1)"));
        Assert.Contains("invalid arguments to ctor method: LevelZipManager.New", error.Message);
    }

    [Theory]
    [InlineData("https://cfg.example.test:8443/path/config.php?x=1", "https://cfg.example.test/control/level_pack.php?os_type=android")]
    [InlineData("http://127.0.0.1:5000/config", "http://127.0.0.1/control/level_pack.php?os_type=android")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void The_list_address_keeps_the_scheme_and_host_only(string config, string? expected) =>
        Assert.Equal(expected, LevelZipManager.ListAddress(config));

    [Fact]
    public void A_pack_whose_md5_differs_is_not_written_and_a_path_leaving_the_root_is_refused()
    {
        using var d = new DownloadFixture();
        d.Serve("/level/p1.zip", [1, 2, 3]);
        using var lua = new Lua.LuaState();
        lua.DoString("function done(id, path, size, ok) result = { id, path, size, ok } end");
        Client.Net.HttpAccessor.Instance.Start();
        // The manager keeps the function until the answer and releases it then.
        LevelZipManager.Instance.DownloadLevelZip("/level/p1.zip", "0123", lua.GetFunction("done")!);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (lua.GetGlobal("result") is null && clock.ElapsedMilliseconds < 5000)
        {
            Client.Net.HttpAccessor.Instance.OnUpdate();
            Thread.Sleep(1);
        }
        using (Lua.LuaTable result = (Lua.LuaTable)lua.GetGlobal("result")!)
        {
            Assert.Equal(["/level/p1.zip", 0.0, false], result.ToArray().Skip(1));
        }
        Assert.False(File.Exists(d.WritablePath("/level/p1.zip")));
        Assert.Contains("LevelZipManager Download MD5 not match: /level/p1.zip", d.Roots.LogText);

        Assert.Equal(-1, LevelZipManager.Instance.DownloadLevelZip("../x.zip", "", lua.GetFunction("done")!));
    }
}
