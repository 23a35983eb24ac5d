/*
 * Exercises LuaState from the host side: running chunks and files, globals by path, function and
 * table references, and the release of those references. Most checks run a script through TestLua
 * and compare what comes back, where Lua numbers arrive as doubles. References hold their Lua
 * value until they are disposed, or until a finalizer queues them and a later Step releases them.
 * Some tests compare the native stack top before and after, since a failed call must leave no
 * values behind.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Lua.Tests.Fixture;

namespace Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so globals, readers and flags set
    /// in one do not reach another.
    /// </summary>
    private readonly TestLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_lua_error_reaches_the_host_with_message_and_traceback()
    {
        var e = Assert.Throws<LuaException>(() => _lua.Run("local function inner() error('boom') end inner()"));
        // Message is the Lua message followed by the traceback, while LuaMessage holds the first
        // part alone.
        Assert.StartsWith("[string \"LuaState.DoString\"]:1: boom\nstack traceback:\n", e.Message);
        Assert.Contains("in local 'inner'", e.LuaTraceback);
        Assert.Equal("[string \"LuaState.DoString\"]:1: boom", e.LuaMessage);
        Assert.Contains(_lua.Debugs, l => l.StartsWith("Error [string \"LuaState.DoString\"]:1: boom", StringComparison.Ordinal));

        var syntax = Assert.Throws<LuaException>(() => _lua.Run("local = 1"));
        Assert.Contains("expected near '='", syntax.Message);

        // An error value that is a table is reported by its text, which ends in a varying address,
        // so only the start is compared.
        var table = Assert.Throws<LuaException>(() => _lua.Run("error({ code = 1 })"));
        Assert.StartsWith("table: ", table.Message);

        // The stack is balanced after failures.
        Assert.Equal(new object?[] { 1.0, "a", true, null, 2.5 }, _lua.Run("return 1, 'a', true, nil, 2.5"));
    }

    /// <summary>
    /// Dots become slashes, except in a closing ".lua", which is kept and not doubled: "a.b.lua"
    /// gives "a/b.lua", and "main.lua" does not become "main/lua.lua".
    /// </summary>
    [Theory]
    [InlineData("main.lua", "main.lua")]
    [InlineData("reload", "reload.lua")]
    [InlineData("core/global", "core/global.lua")]
    [InlineData("a.b", "a/b.lua")]
    [InlineData("a.b.lua", "a/b.lua")]
    public void The_file_runner_normalises_names(string name, string path)
    {
        Assert.Equal(path, LuaState.NormalizeScriptName(name));
    }

    [Fact]
    public void The_file_runner_reads_through_the_reader_and_runs_nothing_for_null()
    {
        // Records each path the reader is asked for, which shows that names are normalised before
        // the lookup.
        var asked = new List<string>();
        _lua.State.ScriptReader = path =>
        {
            asked.Add(path);
            // Null means that no such script exists; DoFile then returns an empty array and does
            // not throw.
            return path == "logic/main.lua" ? Encoding.UTF8.GetBytes("ran = (ran or 0) + 1 return 'done'") : null;
        };
        Assert.Equal(new object?[] { "done" }, _lua.State.DoFile("logic.main"));
        Assert.Empty(_lua.State.DoFile("missing"));
        Assert.Equal(new[] { "logic/main.lua", "missing.lua" }, asked);

        var e = Assert.Throws<LuaException>(() => _lua.State.DoBuffer(Encoding.UTF8.GetBytes("error('x')"), "named.lua"));
        Assert.StartsWith("named.lua:1: x", e.Message);

        // require finds scripts through the same reader.
        _lua.State.ScriptReader = path => path == "mod/util.lua" ? Encoding.UTF8.GetBytes("return { answer = 42 }") : null;
        // The dotted module name is turned into mod/util.lua in the same way as a DoFile name.
        Assert.Equal(42.0, _lua.Eval("require('mod.util').answer"));
        Assert.Contains("no script 'nope.lua' from the host", _lua.PcallError("require('nope')"));
    }

    [Fact]
    public void Binary_chunks_are_refused_unless_allowed()
    {
        // string.dump returns the compiled function as a Lua string, which is read off the stack
        // below as raw bytes.
        _lua.Run("dumped = string.dump(function() return 7 end)");
        nint L = _lua.State.Handle;
        _lua.State.PushPath("dumped");
        byte[] bytes = LuaStack.CheckByteBuffer(L, -1)!;
        // An index of -2 removes just the top value, the string that PushPath left there.
        LuaNative.lua_settop(L, -2);
        var e = Assert.Throws<LuaException>(() => _lua.State.DoBuffer(bytes, "compiled"));
        Assert.Contains("binary chunk", e.Message);
        _lua.State.AllowBinaryChunks = true;
        // The same bytes now run, so the earlier refusal came from the flag and not from the chunk
        // itself.
        Assert.Equal(new object?[] { 7.0 }, _lua.State.DoBuffer(bytes, "compiled"));
    }

    [Fact]
    public void The_start_script_defines_the_value_types()
    {
        Assert.Equal(new object?[] { "table", "table", "table", "table", "table", "table", "table", "table" },
            _lua.Run("return type(Vector2), type(Vector3), type(Vector4), type(Quaternion), type(Color), type(Ray), type(Bounds), type(int64)"));

        // A script of the game's packs takes precedence over the bridge's own copy.
        using var state = new LuaState();
        // Set before Start, because Start asks the reader for core/global.lua while it defines the
        // value types.
        state.ScriptReader = path => path == "core/global.lua" ? Encoding.UTF8.GetBytes("Vector3 = { mine = true }") : null;
        state.Start();
        Assert.Equal(true, state.GetGlobal("Vector3.mine"));
    }

    [Fact]
    public void Globals_by_name_and_dotted_path()
    {
        _lua.State.SetGlobal("PlatformTable.common.name", "x");
        _lua.State["flag"] = false;
        Assert.Equal("x", _lua.Eval("PlatformTable.common.name"));
        Assert.Equal(false, _lua.State["flag"]);
        // A missing step on the path gives null and no error.
        Assert.Null(_lua.State.GetGlobal("PlatformTable.missing.name"));
        // flag holds a boolean, which Lua code could not index without an error; the path lookup
        // gives null instead.
        Assert.Null(_lua.State.GetGlobal("flag.deeper"));

        // A strict globals table (erroring on unknown names) fails the call, not the process.
        _lua.Run("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k) end })");
        var e = Assert.Throws<LuaException>(() => _lua.State.GetGlobal("nothing"));
        Assert.Contains("undefined global nothing", e.Message);
        // The path leads to a string, so there is no function to return.
        Assert.Null(_lua.State.GetFunction("PlatformTable.common.name"));
    }

    [Fact]
    public void Function_and_table_references_are_cached_per_name()
    {
        _lua.Run("M = { f = function(a, b) return a + b, a * b end } function g() end T = { x = 1 }");
        LuaFunction? f = _lua.State.GetFunction("M.f");
        Assert.NotNull(f);
        // The second lookup returns the cached object and adds no use: the single Dispose further
        // down is enough to end it.
        Assert.Same(f, _lua.State.GetFunction("M.f"));
        Assert.Equal(new object?[] { 5.0, 6.0 }, f!.Call(2, 3));
        // A function without results gives an empty array, not null.
        Assert.Empty(_lua.State.GetFunction("g")!.Call());
        Assert.Null(_lua.State.GetFunction("T"));

        LuaTable? t = _lua.State.GetTable("T");
        Assert.Same(t, _lua.State.GetTable("T"));
        Assert.Null(_lua.State.GetTable("Nope.x"));
        Assert.Contains("Lua table Nope.x not exists", _lua.Warnings);

        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.Equal(-1, f.Reference);
        LuaFunction? again = _lua.State.GetFunction("M.f");
        // The disposed object has left the cache, so the name is looked up again and gets a new
        // live reference.
        Assert.NotSame(f, again);
        Assert.True(again!.IsAlive);
    }

    [Fact]
    public void Calls_without_allocation_forms_and_typed_results()
    {
        _lua.Run("function add(a, b) return a + b end function hello(s) return 'hi ' .. s end function fail() error('nope') end");
        LuaFunction add = _lua.State.GetFunction("add")!;
        // The order is fixed: begin, push the arguments, call, read the results, end. Results are
        // read before EndPCall, which finishes the call.
        add.BeginPCall();
        add.Push(2.5);
        add.Push(4);
        add.PCall();
        Assert.Equal(1, add.ResultCount);
        Assert.Equal(6.5, add.GetResult<double>(0));
        add.EndPCall();
        Assert.Equal(9, add.Invoke<int, int, int>(4, 5));
        Assert.Equal("hi bob", _lua.State.GetFunction("hello")!.Invoke<string, string>("bob"));

        int top = LuaNative.lua_gettop(_lua.State.Handle);
        LuaFunction fail = _lua.State.GetFunction("fail")!;
        // Failing twice shows that an error leaves the function usable; the stack top is compared
        // afterwards because there is no EndPCall by the caller.
        Assert.Throws<LuaException>(() => fail.Invoke());
        Assert.Throws<LuaException>(() => fail.Invoke());
        Assert.Equal(top, LuaNative.lua_gettop(_lua.State.Handle));

        fail.Dispose();
        var disposed = Assert.Throws<LuaException>(() => fail.Invoke());
        Assert.Equal("LuaFunction has been disposed", disposed.Message);
    }

    [Fact]
    public void Uses_and_equality_of_references()
    {
        _lua.Run("function f() end");
        LuaFunction a = _lua.State.GetFunction("f")!;
        var b = (LuaFunction)_lua.Eval("f")!;
        // Equality follows the Lua function referred to, so references obtained in two ways
        // compare equal and must hash alike.
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // b now has two uses, so the first Dispose keeps it alive and the second ends it.
        b.AddRef();
        b.Dispose();
        Assert.True(b.IsAlive);
        b.Dispose();
        Assert.False(b.IsAlive);
        // A disposed reference equals null and therefore no longer equals a, which has not been
        // disposed.
        Assert.True(b == null);
        Assert.False(a == b);
    }

    [Fact]
    public void Tables_read_write_and_enumerate()
    {
        _lua.Run("T = { 10, 20, 30, name = 'n', pos = Vector3.New(1, 2, 3) } P = setmetatable({}, { __index = { inherited = 'yes' }, __len = function() return 7 end })");
        LuaTable t = _lua.State.GetTable("T")!;
        // Counts only the sequence 10, 20, 30; the keys name and pos do not add to it.
        Assert.Equal(3, t.Length);
        Assert.Equal(20.0, t[2]);
        Assert.Equal("n", t["name"]);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), t["pos"]);
        Assert.Null(t["missing"]);
        t["name"] = "m";
        t[4] = 40;
        Assert.Equal("m", _lua.Eval("T.name"));
        Assert.Equal(new object?[] { 10.0, 20.0, 30.0, 40.0 }, t.ToArray());
        // Four sequence items plus name and pos make six entries.
        Assert.Equal(6, t.ToDictionary().Count);

        LuaTable p = _lua.State.GetTable("P")!;
        // Reads go through __index, and Length goes through __len: P is empty, yet it reports 7.
        Assert.Equal("yes", p["inherited"]);
        Assert.Equal(7, p.Length);
    }

    [Fact]
    public void References_dropped_by_finalizers_are_released_by_the_frame_step()
    {
        // Each table counts itself in __gc, so collected shows how many Lua has really freed.
        _lua.Run("collected = 0 function make() return setmetatable({}, { __gc = function() collected = collected + 1 end }) end");
        DropTables(20);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers only queue the references; nothing is released in Lua yet.
        Assert.Equal(20, _lua.State.PendingReleaseCount);
        _lua.State.FullCollect();
        // Still 0, because the queued references keep the tables reachable even through a full Lua
        // collection.
        Assert.Equal(0.0, _lua.Eval("collected"));

        // A step that releases dropped references does not advance the timed releases.
        var unit = new Unit("timed");
        _lua.State.SetGlobal("keep", unit);
        _lua.State.Translator.TryGetObjectId(unit, out int id);
        _lua.State.Translator.DelayDestroy(id, 1f);
        // This step empties the queue. Its 5 seconds would have passed the 1-second delay, yet the
        // unit stays, so timed releases did not advance.
        _lua.State.Step(5f);
        Assert.Equal(0, _lua.State.PendingReleaseCount);
        Assert.Same(unit, _lua.State.Translator.GetObject(id));
        _lua.State.FullCollect();
        Assert.Equal(20.0, _lua.Eval("collected"));
        // With nothing queued, the step counts its time, and 1 second is enough to release the
        // unit.
        _lua.State.Step(1f);
        Assert.Null(_lua.State.Translator.GetObject(id));

        // Deferred disposals run in a quiet step.
        var deferred = (LuaTable)_lua.Eval("make()")!;
        _lua.State.DeferDispose(deferred);
        Assert.True(deferred.IsAlive);
        // Zero elapsed time is enough, since a deferred disposal waits for a step with no queued
        // releases and not for a delay.
        _lua.State.Step(0f);
        Assert.False(deferred.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local of the calling test can still hold a table when GC.Collect
    /// runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropTables(int count)
    {
        for (int i = 0; i < count; i++) Assert.IsType<LuaTable>(_lua.Eval("make()"));
    }
}
