using System.Buffers.Binary;
using System.Text;
using Client.Assets;
using Client.LuaBindings;
using Client.Net;

namespace Client.Tests;

/// <summary>The cookie store as the scripts use it, and its files byte for byte.</summary>
public sealed class CookieTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public CookieTests()
    {
        LuaBinder.Bind(_f.Lua);
        _f.Lua.DoString("cm = CookieManagerSpace.CookieManager.GetInstance()");
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private string Folder => Path.Combine(_f.Roots.Writable, "cookies");

    private string FilePath(string name) => Path.Combine(Folder, name + ".cfg");

    private object? Eval(string expression) => _f.Eval(expression);

    /// <summary>A cookie file around a chunk, made the way the store makes them.</summary>
    private void WriteFile(string name, string chunk, int? version = null, int lengthDelta = 0)
    {
        byte[] text = Encoding.UTF8.GetBytes(chunk);
        byte[] payload = CookieHandler.Pack(text)!;
        FileCipher.Encrypt(payload, (uint)payload.Length, CookieConst.DesignedCipherKey);
        byte[] file = new byte[12 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, CookieConst.Magic);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), version ?? 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length + lengthDelta);
        payload.CopyTo(file, 12);
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(FilePath(name), file);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_run_exactly()
    {
        _f.Lua.DoString("""
            cm:CreateCookie("Player", nil)
            Cookies.Player = { name = 'a "b" \\ c\r\nd', flag = true, off = false, digits = "12", n = 3, neg = -20,
                big = 1e16, small = 1e-5, half = 0.5, nested = { deep = { x = 1 } }, [7] = "seven" }
            cm:WriteSingleCookie("Player", "Player", nil)
            """);
        byte[] file = File.ReadAllBytes(FilePath("player"));
        Assert.Equal("4b4f4f4301000000", Convert.ToHexString(file, 0, 8).ToLowerInvariant());
        Assert.Equal(file.Length - 12, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));

        CookieManager.DestroyInstance();
        _f.Lua.DoString("cm = CookieManagerSpace.CookieManager.New() assert(next(Cookies) == nil) cm:CreateCookie('player', nil)");
        object?[] r = _f.Lua.DoString("local p = Cookies.Player return p.name, p.flag, p.off, p.digits, math.type(p.n), p.neg, p.big, p.small, p.half, p.nested.deep.x, p[7]");
        Assert.Equal(["a \"b\" \\ c\r\nd", true, false, "12", "integer"], r[..5]);
        Assert.Equal([-20.0, 1e16, 1e-5, 0.5, 1.0], r[5..10].Select(Convert.ToDouble));
        Assert.Equal("seven", r[10]);
        // What came back is guarded like what was assigned.
        _f.Lua.DoString("Cookies.Player.nested.deep.f = function() end");
        Assert.Null(Eval("Cookies.Player.nested.deep.f"));
    }

    [Theory]
    [InlineData("magic", "CookieFile Format Error!")]
    [InlineData("version", "CookieFile Need Update!")]
    [InlineData("short", "cookie file size is less than CookieHeader's length  ")]
    [InlineData("length", "Read cfg buffer error 2")]
    [InlineData("garbled", "cookie DataDeflate.Inflate failed")]
    [InlineData("chunk", "push cookie table to lua failed")]
    public void A_bad_file_is_deleted_with_its_reason_and_the_cookie_starts_empty(string fault, string reason)
    {
        switch (fault)
        {
            case "magic":
                WriteFile("c", "Cookies.c = {}");
                byte[] b = File.ReadAllBytes(FilePath("c"));
                b[0] = 0;
                File.WriteAllBytes(FilePath("c"), b);
                break;
            case "version": WriteFile("c", "Cookies.c = {}", version: 2); break;
            case "short":
                Directory.CreateDirectory(Folder);
                File.WriteAllBytes(FilePath("c"), new byte[11]);
                break;
            case "length": WriteFile("c", "Cookies.c = {}", lengthDelta: 1000); break;
            case "garbled":
                WriteFile("c", "Cookies.c = {}");
                byte[] g = File.ReadAllBytes(FilePath("c"));
                for (int i = 12; i < g.Length; i++) g[i] ^= 0x5A;
                File.WriteAllBytes(FilePath("c"), g);
                break;
            case "chunk": WriteFile("c", "error('broken')"); break;
        }
        Assert.Equal(true, Eval("cm:CreateCookie('C', nil)"));
        Assert.False(File.Exists(FilePath("c")));
        Assert.Contains("Read cookie failed , error : " + reason, _f.Log);
        Assert.Equal(true, Eval("type(Cookies.c) == 'table' and next(Cookies.c) == nil and getmetatable(Cookies.c) == getmetatable(Cookies)"));
    }

    [Fact]
    public void A_tampered_chunk_reaches_nothing_but_Cookies()
    {
        WriteFile("d", "Cookies.d = { alone = os == nil and io == nil and print == nil and load == nil and _G == nil and string == nil }");
        _f.Lua.DoString("cm:CreateCookie('d', nil)");
        Assert.Equal(true, Eval("Cookies.d.alone"));
        WriteFile("e", "os.exit(1)");
        _f.Lua.DoString("cm:CreateCookie('e', nil)");
        Assert.Contains("push cookie table to lua failed", _f.Log);
        Assert.False(File.Exists(FilePath("e")));
        WriteFile("f", "while true do end");
        _f.Lua.DoString("cm:CreateCookie('f', nil)");
        Assert.Contains("push cookie table to lua failed cookie chunk runs too long", _f.Log);
        Assert.False(File.Exists(FilePath("f")));
    }

    [Fact]
    public void The_guard_takes_basic_values_and_trees_of_at_most_50_tables()
    {
        _f.Lua.DoString("""
            cm:CreateCookie("g", nil)
            local function chain(n) local t = {} local c = t for i = 2, n do c.next = {} c = c.next end return t end
            Cookies.g.fifty = chain(51)
            Cookies.g.more = chain(52)
            local loop = {} loop.self = loop
            Cookies.g.loop = loop
            Cookies.g.fn = function() end
            Cookies.g[true] = 1
            Cookies.g[0/0] = 1
            Cookies.g.s, Cookies.g.n, Cookies.g.b = "x", 1, false
            """);
        Assert.Equal([true, null, null, null, "x", 1.0, false], _f.Lua.DoString("local g = Cookies.g return g.fifty ~= nil, g.more, g.loop, g.fn, g.s, g.n, g.b").Select(v => v is long l ? (object)(double)l : v));
        Assert.Equal(2, _f.Count("Table Has Cycle!"));
        Assert.Contains("This Type Cannot Add to Cookies!Need[Table, Number, String]!", _f.Log);
        Assert.Contains("Need Number or String Here!", _f.Log);
        Assert.Contains("Cookies cannot take a NaN key", _f.Log);
    }

    [Fact]
    public void CreateCookie_survives_a_raising_newindex_and_still_guards_the_new_table()
    {
        // Without a raw set the error would unwind through the host's frame and take the process down.
        object?[] r = _f.Lua.DoString("""
            getmetatable(Cookies).__newindex = function() assert(false, "no new keys") end
            local ok = pcall(cm.CreateCookie, cm, "Raised", nil)
            local added, e = pcall(function() Cookies.raised.x = 1 end)
            return ok, type(Cookies.raised), added, e:find("no new keys", 1, true) ~= nil
            """);
        Assert.Equal([true, "table", false, true], r);
    }

    [Fact]
    public void Saving_defaults_to_common_pads_short_texts_and_bounds_the_writer()
    {
        _f.Lua.DoString("cm:CreateCookie('common', nil) Cookies.common.k = 1 cm:WriteSingleCookie('common', '', nil)");
        Assert.True(File.Exists(FilePath("common")));

        byte[] tiny = "x=1\n"u8.ToArray();
        byte[] packed = CookieHandler.Pack(tiny)!;
        Assert.True(packed.Length > tiny.Length);
        byte[] back = new byte[packed.Length];
        Assert.Equal(packed.Length, ZlibCodec.Decompress(packed, packed.Length, back, back.Length));
        Assert.StartsWith("x=1\n", Encoding.UTF8.GetString(back));
        Assert.Equal("", Encoding.UTF8.GetString(back)[4..].Trim());

        // A table that reached itself by replacing a key, and a function that did the same.
        _f.Lua.DoString("cm:CreateCookie('loop', nil) local t = Cookies.loop t.a = 0 t.a = t cm:WriteSingleCookie('loop', 'loop', nil)");
        Assert.False(File.Exists(FilePath("loop")));
        _f.Lua.DoString("cm:CreateCookie('f', nil) Cookies.f.a = 0 Cookies.f.a = print Cookies.f.b = 2 cm:WriteSingleCookie('f', 'f', nil)");
        Assert.Contains("This Type Cannot Write to Cookies!Need[Table, Number, String]!", _f.Log);
        Assert.True(File.Exists(FilePath("f")));
    }

    [Fact]
    public void WriteAllCookie_saves_each_entry_and_names_and_folders_stay_in_the_writable_root()
    {
        _f.Lua.DoString("cm:CreateCookie('one', nil) cm:CreateCookie('two', nil) Cookies.one.v = 1 Cookies.two.v = 2 cm:WriteAllCookie(nil)");
        Assert.True(File.Exists(FilePath("one")) && File.Exists(FilePath("two")));
        Assert.Equal(Folder + "/", Eval("cm:GetCookiePath()")!.ToString()!.Replace("/./", "/", StringComparison.Ordinal));

        _f.Lua.DoString($"Cookies['../evil'] = {{ v = 1 }} cm:WriteSingleCookie('../evil', '../evil', nil) cm:WriteSingleCookie('one', 'one', '{_f.Roots.Root}')");
        Assert.False(File.Exists(Path.Combine(_f.Roots.Writable, "evil.cfg")));
        Assert.False(File.Exists(Path.Combine(_f.Roots.Root, "one.cfg")));
        Assert.Contains("is outside the writable root, refused", _f.Log);
    }
}
