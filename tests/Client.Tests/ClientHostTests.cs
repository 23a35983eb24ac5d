/*
 * Pins down how ClientHost owns the client's services: the order they stop and release in, how
 * they are found through Singleton, and what happens when they are replaced, moved or made without
 * a host. The small Recorded services write their calls to a shared static list, which the
 * assertions compare in order. Only one host may run at a time, so the constructor first disposes
 * any leftover. The last class repeats this with real services, running two script fixtures one
 * after the other.
 */
using System.Numerics;
using Client.LuaBindings;
using Client.Net;
using Client.World;
using Lua;
using Client.Host;

namespace Client.Tests;

public sealed class ClientHostTests
{
    private static readonly List<string> s_calls = [];

    private abstract class Recorded : IRunService
    {
        /// <summary>
        /// Stop is recorded before it throws, so a failing service still appears in the list.
        /// </summary>
        public bool FailStop { get; set; }

        public void Stop()
        {
            s_calls.Add("stop " + GetType().Name);
            if (FailStop) throw new InvalidOperationException("worker would not join");
        }

        public void Release() => s_calls.Add("release " + GetType().Name);
    }

    private sealed class First : Recorded
    {
    }

    private sealed class Second : Recorded
    {
    }

    private sealed class Third : Recorded
    {
    }

    private sealed class Plain : Singleton<Plain>
    {
        public int Value;
    }

    /// <summary>
    /// Runs before each test. The leftover host goes first and the list is cleared second, because
    /// disposing may itself add stop and release entries.
    /// </summary>
    public ClientHostTests()
    {
        ClientHost.Current?.Dispose();
        s_calls.Clear();
    }

    /// <summary>
    /// All stops come before the first release, so no service loses another that is still running.
    /// The exception from First neither escapes Dispose nor cancels the release pass, and the
    /// second Dispose adds no entries.
    /// </summary>
    [Fact]
    public void Teardown_stops_every_service_then_releases_them_last_built_first_and_empties_the_doors()
    {
        var host = new ClientHost();
        var first = host.Add(new First());
        host.Add(new Second());
        host.Add(new Third());
        first.FailStop = true;

        host.Dispose();
        host.Dispose();

        Assert.Equal(["stop Third", "stop Second", "stop First", "release Third", "release Second", "release First"], s_calls);
        Assert.Null(Singleton<First>.GetInstance(0));
        Assert.Null(Singleton<Third>.GetInstance(0));
        Assert.Null(ClientHost.Current);
    }

    [Fact]
    public void A_quit_s_stop_pass_leaves_the_services_in_place_and_the_teardown_stops_each_once()
    {
        var host = new ClientHost();
        var first = host.Add(new First());
        host.Add(new Second());

        // Stop alone keeps the service reachable and releases nothing; the later Dispose remembers
        // the pass and goes straight to the releases.
        host.Stop();
        Assert.Same(first, Singleton<First>.GetInstance(0));
        host.Dispose();

        Assert.Equal(["stop Second", "stop First", "release Second", "release First"], s_calls);
    }

    [Fact]
    public void A_miss_is_kept_by_the_current_host_and_DestroyInstance_tears_down_that_one_service()
    {
        using var host = new ClientHost();
        host.Add(new First());
        // Reading Instance for a missing service builds it and appends it to the running host,
        // whereas GetInstance(0) returns null on a miss.
        Third made = Singleton<Third>.Instance;
        Assert.Same(made, Singleton<Third>.Instance);
        Assert.Equal([typeof(First), typeof(Third)], host.Services.Select(s => s.GetType()));

        Singleton<First>.DestroyInstance();

        Assert.Equal(["stop First", "release First"], s_calls);
        Assert.Null(Singleton<First>.GetInstance(0));
        Assert.Same(made, Singleton<Third>.GetInstance(0));
        Assert.Equal([typeof(Third)], host.Services.Select(s => s.GetType()));
    }

    [Fact]
    public void A_service_made_with_no_host_running_is_taken_over_by_the_next_host()
    {
        // No host is running here, as the constructor saw to that. The next host adopts the
        // instance with its value of 7, and so also takes it down at the end.
        Plain.Instance.Value = 7;
        using (var host = new ClientHost())
        {
            Assert.Equal(7, Plain.Instance.Value);
            Assert.Throws<InvalidOperationException>(() => new ClientHost());
        }
        Assert.Null(Plain.GetInstance(0));
    }

    [Fact]
    public void A_stage_keeps_the_service_a_test_put_in_first_and_moves_it_to_its_place_in_the_order()
    {
        using var host = new ClientHost();
        var fake = host.Add(new Second());
        host.Add(new First());

        // The list goes from Second, First to First, Second: Add without an instance keeps the
        // fake but moves it to the end. Its place matters because teardown runs in reverse.
        Assert.Same(fake, host.Add<Second>());
        host.Add<Third>();

        Assert.Equal([typeof(First), typeof(Second), typeof(Third)], host.Services.Select(s => s.GetType()));
    }

    [Fact]
    public void Adding_over_a_service_tears_the_old_one_down()
    {
        using var host = new ClientHost();
        host.Add(new First());
        // Unlike Add without an instance, passing one replaces the service of that type, and the
        // old one is stopped and released at once.
        var replacement = host.Add(new First());

        Assert.Equal(["stop First", "release First"], s_calls);
        Assert.Same(replacement, Singleton<First>.GetInstance(0));
        Assert.Single(host.Services);
    }
}

/// <summary>Two runs in one process, each with its own host: nothing of the first is seen by the second.</summary>
public sealed class ClientHostRunsTests
{
    [Fact]
    public void A_second_host_after_the_first_starts_from_nothing_and_the_first_run_s_workers_are_gone()
    {
        MapInstance firstMap;
        CookieManager firstCookies;
        Thread? firstWorker;
        object[] firstServices;
        using (var run = new ScriptFixture())
        {
            LuaBinder.Bind(run.Lua);
            firstMap = MapInstance.Instance;
            firstMap.CreateZoneInfo(WorldAStarTests.Grid(10, 10), 10, 10);
            firstMap.InitSceneJumps(null, null, null);
            // The asynchronous search gives the map a worker thread. The thread and the services
            // are noted now, because the host's teardown empties the static doors to them.
            firstMap.FindPathListAsync(new Vector2(0, 0), new Vector2(5, 0), 0, (LuaFunction)run.Lua.DoString("return function() end")[0]!);
            firstWorker = MapInstance.Worker!.WorkerThread;
            firstCookies = (CookieManager)run.Lua.DoString("return CookieManagerSpace.CookieManager.GetInstance()")[0]!;
            firstServices = [.. run.Roots.Host.Services];
            Assert.Contains(firstMap, firstServices);
            Assert.Contains(firstCookies, firstServices);
        }

        Assert.Null(ClientHost.Current);
        Assert.Null(MapInstance.GetInstance(0));
        Assert.Null(CookieManager.GetInstance(0));
        Assert.True(firstWorker!.Join(TimeSpan.FromSeconds(5)));

        using (var run = new ScriptFixture())
        {
            LuaBinder.Bind(run.Lua);
            MapInstance map = MapInstance.Instance;
            Assert.NotSame(firstMap, map);
            // The first run built a 10 by 10 zone, so a width of 0 shows that the static finder
            // was reset too.
            Assert.Equal(0, MapInstance.Finder.mWidth);
            Assert.Null(map.m_v_original);
            Assert.NotSame(firstMap.resultPathList, map.resultPathList);
            Assert.NotSame(firstCookies, run.Lua.DoString("return CookieManagerSpace.CookieManager.GetInstance()")[0]);
            Assert.Empty(run.Roots.Host.Services.Intersect(firstServices));
        }
    }
}
