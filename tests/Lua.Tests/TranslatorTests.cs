using System.Numerics;
using Lua.Tests.Fixture;

namespace Lua.Tests;

public sealed class TranslatorTests
{
    [Fact]
    public void Ids_start_at_2_and_freed_ids_return_last_freed_first()
    {
        var t = new ObjectTranslator();
        Assert.Equal(0, t.CountObjects());
        Assert.Equal(2, t.AddObject(new object()));
        Assert.Equal(3, t.AddObject(new object()));
        Assert.Equal(4, t.AddObject(new object()));
        Assert.Equal(5, t.AddObject(new object()));
        t.CollectObject(3);
        t.CollectObject(5);
        Assert.Equal(new[] { 5, 3 }, t.Pool.GetFreeIds());
        Assert.Equal(5, t.AddObject(new object()));
        Assert.Equal(3, t.AddObject(new object()));
        Assert.Equal(6, t.AddObject(new object()));

        t.ClearSlot(4);
        Assert.Null(t.GetObject(4));
        Assert.Equal(7, t.AddObject(new object()));
        Assert.Equal(6, t.CountObjects());
        Assert.Null(t.GetObject(0));
        Assert.Null(t.GetObject(99));
        t.CollectObject(99);
        Assert.Equal(6, t.CountObjects());
    }

    [Fact]
    public void The_back_map_is_by_identity_and_skips_value_types()
    {
        var t = new ObjectTranslator();
        var a = new Unit("same");
        int first = t.AddObject(a);
        Assert.True(t.TryGetObjectId(a, out int id));
        Assert.Equal(first, id);
        Assert.False(t.TryGetObjectId(new Unit("same"), out id));
        Assert.Equal(-1, id);

        object boxed = new Vector3(1, 2, 3);
        int v1 = t.AddObject(boxed);
        int v2 = t.AddObject(boxed);
        Assert.NotEqual(v1, v2);
        Assert.False(t.TryGetObjectId(boxed, out _));

        // An explicit release of the older id leaves the newer entry in place.
        int newer = t.AddObject(a);
        t.RemoveObject(first);
        Assert.True(t.TryGetObjectId(a, out id));
        Assert.Equal(newer, id);

        // A replaced slot maps the new object; the old one leaves the map.
        var b = new Unit("b");
        t.ReplaceObject(newer, b);
        Assert.False(t.TryGetObjectId(a, out _));
        Assert.True(t.TryGetObjectId(b, out id));
        Assert.Equal(newer, id);
    }

    [Fact]
    public void Timed_releases_fall_due_at_zero_and_destroy_nothing()
    {
        var t = new ObjectTranslator();
        var unit = new Unit("timed");
        int id = t.AddObject(unit);
        t.DelayDestroy(id, 2f);
        for (int step = 1; step <= 3; step++)
        {
            t.Collect(0.5f);
            Assert.Same(unit, t.GetObject(id));
        }
        t.Collect(0.5f);
        Assert.Null(t.GetObject(id));
        Assert.False(t.TryGetObjectId(unit, out _));
        Assert.False(unit.IsDestroyed);
        Assert.Empty(t.DelayedReleases);

        // A release whose object was released explicitly first is dropped without effect.
        var other = new Unit("other");
        int otherId = t.AddObject(other);
        t.DelayDestroy(otherId, 1f);
        t.RemoveObject(otherId);
        Assert.Empty(t.DelayedReleases);

        var third = new Unit("third");
        int thirdId = t.AddObject(third);
        t.DelayDestroy(thirdId, 1f);
        t.ClearSlot(thirdId);
        var replacement = new Unit("replacement");
        t.ReplaceObject(thirdId, replacement);
        t.Collect(5f);
        Assert.Same(replacement, t.GetObject(thirdId));

        // Only live engine objects can be timed.
        int plain = t.AddObject(new object());
        t.DelayDestroy(plain, 1f);
        var dead = new Unit("dead");
        dead.Kill();
        t.DelayDestroy(t.AddObject(dead), 1f);
        Assert.Empty(t.DelayedReleases);
    }

    [Fact]
    public void Null_objects_count_the_destroyed_and_emptied_ids()
    {
        var t = new ObjectTranslator();
        var live = new Unit("live");
        var doomed = new Unit("doomed");
        t.AddObject(live);
        int d = t.AddObject(doomed);
        int c = t.AddObject(new object());
        Assert.Equal(0, t.CountNullObjects());
        doomed.Kill();
        t.ClearSlot(c);
        Assert.Equal(2, t.CountNullObjects());
        Assert.Equal(3, t.CountObjects());
        t.CollectObject(d);
        Assert.Equal(1, t.CountNullObjects());
    }

    [Fact]
    public void Pushing_an_object_keeps_one_userdata_while_lua_holds_it()
    {
        using var lua = new TestLua();
        var unit = new Unit("pushed");
        ObjectTranslator t = lua.State.Translator;
        lua.State.SetGlobal("a", unit);
        lua.State.SetGlobal("b", unit);
        Assert.Equal(true, lua.Eval("rawequal(a, b)"));
        Assert.True(t.TryGetObjectId(unit, out int id));

        lua.Run("a = nil b = nil");
        lua.State.FullCollect();
        Assert.Null(t.GetObject(id));
        Assert.Contains(id, t.Pool.GetFreeIds());
        lua.State.SetGlobal("a", unit);
        Assert.True(t.TryGetObjectId(unit, out int again));
        Assert.Equal(id, again);

        // Struct copies get a new id per push and no map entry.
        lua.State.SetGlobal("p", new Point(1, 2));
        lua.State.SetGlobal("q", new Point(1, 2));
        Assert.Equal(false, lua.Eval("rawequal(p, q)"));
    }

    [Fact]
    public void The_frame_step_collects_host_objects_at_the_rate_scripts_make_them()
    {
        using var lua = new TestLua();
        lua.Run("function churn(n) for i = 1, n do local u = Game.Unit.New('c') end end");
        LuaFunction churn = lua.State.GetFunction("churn")!;
        int most = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            churn.Invoke(2000);
            lua.State.Step(0.016f);
            most = Math.Max(most, lua.State.Translator.CountObjects());
        }
        // 200,000 objects made; those still held are a few frames' worth at most.
        Assert.InRange(most, 0, 20_000);
        Assert.InRange(lua.State.LuaHeapBytes, 0, 8 << 20);
    }

    [Fact]
    public void A_script_destroy_releases_the_id_now_or_after_a_time()
    {
        using var lua = new TestLua();
        var unit = new Unit("scripted");
        ObjectTranslator t = lua.State.Translator;
        lua.State.SetGlobal("u", unit);
        t.TryGetObjectId(unit, out int id);

        t.DelayDestroy(id, 1f);
        lua.State.Step(0.5f);
        Assert.Same(unit, t.GetObject(id));
        lua.State.Step(0.5f);
        Assert.Null(t.GetObject(id));
        Assert.Equal("attempt to index Name on a nil value", lua.PcallError("return u.Name"));

        // The id stays allocated until Lua collects the userdata.
        Assert.DoesNotContain(id, t.Pool.GetFreeIds());
        lua.Run("u = nil");
        lua.State.FullCollect();
        Assert.Contains(id, t.Pool.GetFreeIds());
    }

    [Fact]
    public void The_engine_object_destroy_functions_release_through_the_translator()
    {
        using var lua = new TestLua();
        ObjectTranslator t = lua.State.Translator;
        var now = new Unit("now");
        var later = new Unit("later");
        lua.State.SetGlobal("now", now);
        lua.State.SetGlobal("later", later);
        t.TryGetObjectId(now, out int nowId);
        t.TryGetObjectId(later, out int laterId);

        lua.Run("Engine.Object.Destroy(now) Engine.Object.Destroy(later, 2)");
        Assert.True(now.IsDestroyed);
        Assert.Null(t.GetObject(nowId));
        Assert.False(t.TryGetObjectId(now, out _));
        Assert.Same(later, t.GetObject(laterId));
        lua.State.Step(2f);
        Assert.Null(t.GetObject(laterId));
        Assert.False(later.IsDestroyed);
        Assert.Contains("no overload for method takes '3' arguments", lua.PcallError("Engine.Object.Destroy(now, 1, 2)"));
    }

    [Fact]
    public void Snapshots_are_written_only_while_tracking()
    {
        WithSnapshotFolder(folder =>
        {
            using var lua = new TestLua();
            ObjectTranslator t = lua.State.Translator;
            t.SnapshotFolder = folder;
            t.PrintLuaObject();
            t.PrintNullObjectName();
            Assert.Empty(Directory.GetFiles(folder));

            lua.Run("function traceback(msg) return 'trace line 1\\ntrace line 2' end");
            ObjectTranslator.EnableObjectTracking();
            var keep = new Unit("kept");
            var gone = new Unit("gone");
            lua.State.SetGlobal("keep", keep);
            lua.State.SetGlobal("gone", gone);
            lua.State.SetGlobal("temp", new Unit("temp"));
            lua.Run("temp = nil");
            gone.Kill();

            t.PrintLuaObject();
            t.PrintNullObjectName();
            string snap = File.ReadAllText(Path.Combine(folder, "snap0.txt"));
            string bnap = File.ReadAllText(Path.Combine(folder, "bnap1.txt"));
            t.TryGetObjectId(keep, out int keepId);
            t.TryGetObjectId(gone, out int goneId);
            Assert.Contains($"id[{keepId}]\tcurrent_name[{keep}]\tadd_name[{keep}]\ttrace[trace line 1|trace line 2]\n", snap);
            Assert.DoesNotContain("temp", snap);
            Assert.Equal($"lua_null_object   key[{goneId}]   name[ {gone} ]  trace : trace line 1\ntrace line 2", bnap);
            Assert.Contains(lua.Debugs, l => l.StartsWith("ObjectTranslator.PrintLuaObject objects.count[", StringComparison.Ordinal));
            Assert.Contains("PrintNullObjectName", lua.Debugs);
        });
    }

    [Fact]
    public void Two_states_alive_at_once_keep_their_own_translators_and_records()
    {
        WithSnapshotFolder(folder =>
        {
            using var first = new TestLua();
            using var second = new TestLua();
            Assert.Same(first.State.Translator, ObjectTranslator.GetTranslator(first.State.Handle));
            Assert.Same(second.State.Translator, ObjectTranslator.GetTranslator(second.State.Handle));

            ObjectTranslator.EnableObjectTracking();
            first.State.SetGlobal("a", new Unit("first-unit"));
            second.State.SetGlobal("b", new Unit("second-unit"));
            // Both objects hold the same id in their own states; releasing one must not drop the other's record.
            Assert.True(first.State.Translator.TryGetObjectId(first.State.GetGlobal("a")!, out int a));
            Assert.True(second.State.Translator.TryGetObjectId(second.State.GetGlobal("b")!, out int b));
            Assert.Equal(a, b);
            first.Run("a = nil");
            first.State.FullCollect();

            second.State.Translator.SnapshotFolder = folder;
            second.State.Translator.PrintLuaObject();
            string snap = File.ReadAllText(Path.Combine(folder, "snap0.txt"));
            Assert.Contains("add_name[second-unit (Unit)]", snap);
            Assert.DoesNotContain("first-unit", snap);
        });
    }

    /// <summary>Runs with a temporary snapshot folder; tracking is switched off again afterwards.</summary>
    private static void WithSnapshotFolder(Action<string> run)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lua-snap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            run(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            ObjectTranslator.DisableObjectTracking();
        }
    }

    [Fact]
    public void The_release_method_table_keeps_its_first_rows()
    {
        var table = new ReleaseMethodTable();
        table.Init([new(typeof(Unit), "Destroy"), new(typeof(Hero), "DestroyFromMgr"), new(typeof(Unit), "Other")]);
        table.Init([new(typeof(Boss), "Destroy")]);
        Assert.Equal(2, table.Count);
        Assert.True(table.TryGetMethodName(typeof(Unit), out string? name));
        Assert.Equal("Destroy", name);
        Assert.False(table.TryGetMethodName(typeof(Boss), out _));
    }
}
