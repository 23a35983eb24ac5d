using System.Numerics;
using Client.LuaBindings;
using Client.World;
using Lua;

namespace Client.Tests;

/// <summary>A map whose straight lines and searches a test steers: open, blocked, throwing, or a search that waits to be cancelled.</summary>
internal sealed class SteeredMap : ISceneWalkMap
{
    public readonly ManualResetEventSlim SearchStarted = new();
    public volatile bool Straight = true;
    public volatile bool Hold;
    public volatile bool Throw;

    public int GetAreaNoOfPosition(int x, int y) => 0;

    public bool IsStraightLine(Vector2 from, Vector2 to, bool ignoreJump)
    {
        if (Throw) throw new InvalidOperationException("broken table data");
        return Straight;
    }

    public bool FindWay(Vector2 from, Vector2 to, float stopDistance, List<AStarPoint> path, CancellationToken ct)
    {
        SearchStarted.Set();
        if (Hold) ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(10));
        ct.ThrowIfCancellationRequested();
        return false;
    }

    public bool isDisableFindPathOverOptimize() => false;
}

public sealed class WorldPathWorkerTests : IDisposable
{
    private readonly ScriptFixture mScript = new();
    private readonly SteeredMap mMap = new();
    private readonly DijFindPathAsync mWorker;

    public WorldPathWorkerTests()
    {
        LuaBinder.Bind(mScript.Lua);
        mScript.Lua.DoString("calls = {} function record(tag, ok, path, n, pos) calls[#calls + 1] = table.concat({ tag, tostring(ok), path and path.Length or 'nil', n, string.format('%g %g', pos.x, pos.y) }, ' ') end");
        mWorker = new DijFindPathAsync(mMap);
    }

    public void Dispose()
    {
        mWorker.Shutdown();
        mWorker.WorkerThread?.Join(TimeSpan.FromSeconds(5));
        mScript.Dispose();
    }

    private LuaFunction Callback(string tag) =>
        (LuaFunction)mScript.Lua.DoString("return function(...) record('" + tag + "', ...) end")[0]!;

    private string Calls() => (string)mScript.Lua.DoString("return table.concat(calls, ';')")[0]!;

    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the worker did not get there");
            Thread.Sleep(1);
        }
    }

    private LuaFunction Request(string tag)
    {
        LuaFunction cb = Callback(tag);
        mWorker.FindPathListAsync(new Vector2(1, 2), new Vector2(9, 2), 0, cb);
        return cb;
    }

    [Fact]
    public void ResultsArriveInRequestOrderOnePerPoll()
    {
        mWorker.InitSceneJumps(null, null, null);
        LuaFunction[] callbacks = [Request("a"), Request("b"), Request("c")];
        WaitUntil(() => mWorker.ResultCount == 3);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            mWorker.PollResult();
            seen.Add(Calls());
        }
        Assert.Equal(["a true 1 1 0 0", "a true 1 1 0 0;b true 1 1 0 0", "a true 1 1 0 0;b true 1 1 0 0;c true 1 1 0 0", "a true 1 1 0 0;b true 1 1 0 0;c true 1 1 0 0"], seen);
        Assert.All(callbacks, cb => Assert.False(cb.IsAlive));
    }

    [Fact]
    public void FailedAndThrowingSearchesAnswerFalse()
    {
        mWorker.InitSceneJumps(null, null, null);
        mMap.Straight = false;
        Request("none");
        WaitUntil(() => mWorker.ResultCount == 1);
        mMap.Throw = true;
        Request("throws");
        WaitUntil(() => mWorker.ResultCount == 2);
        mWorker.PollResult();
        mWorker.PollResult();
        Assert.Equal("none false nil 0 0 0;throws false nil 0 0 0", Calls());
        Assert.Contains("Engine (Error): DijFindPathAsync search failed: System.InvalidOperationException: broken table data", mScript.Log);
        Assert.True(mWorker.WorkerThread!.IsAlive);
    }

    [Fact]
    public void RequestsBeforeTheFirstTablesAreDroppedAndReleased()
    {
        LuaFunction early = Request("early");
        Assert.Null(mWorker.WorkerThread);
        mWorker.InitSceneJumps(null, null, null);
        Assert.False(early.IsAlive);
        Request("later");
        WaitUntil(() => mWorker.ResultCount == 1);
        mWorker.PollResult();
        Assert.Equal("later true 1 1 0 0", Calls());
    }

    [Fact]
    public void NewTablesCancelTheRunningSearchAndDropWhatWasQueued()
    {
        mWorker.InitSceneJumps(null, null, null);
        mMap.Straight = false;
        mMap.Hold = true;
        LuaFunction running = Request("running");
        LuaFunction waiting = Request("waiting");
        Assert.True(mMap.SearchStarted.Wait(TimeSpan.FromSeconds(10)));
        // Returns although the held search would wait ten seconds: it is cancelled, not awaited.
        mWorker.InitSceneJumps(null, null, null);
        Assert.False(waiting.IsAlive);
        mMap.Hold = false;
        mMap.Straight = true;
        Request("after");
        WaitUntil(() => mWorker.ResultCount >= 1 && !running.IsAlive || mWorker.ResultCount >= 2);
        for (int i = 0; i < 3; i++) mWorker.PollResult();
        Assert.Equal("after true 1 1 0 0", Calls());
        Assert.False(running.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShutdownEndsTheThreadAndDeliversNothing(bool duringSearch)
    {
        mWorker.InitSceneJumps(null, null, null);
        LuaFunction? cb = null;
        if (duringSearch)
        {
            mMap.Straight = false;
            mMap.Hold = true;
            cb = Request("running");
            Assert.True(mMap.SearchStarted.Wait(TimeSpan.FromSeconds(10)));
        }
        mWorker.Shutdown();
        Assert.True(mWorker.WorkerThread!.Join(TimeSpan.FromSeconds(5)));
        mWorker.PollResult();
        Assert.Equal("", Calls());
        Assert.Contains("Engine (Info): DijFindPathAsync thread stop.", mScript.Log);
        _ = cb;
    }

    [Fact]
    public void TheMapInstanceForwardsToItsWorkerAndDropsItAtQuit()
    {
        using var map = new MapFixture(mScript.Roots);
        MapInstance m = map.Load(WorldAStarTests.Grid(10, 10));
        m.InitSceneJumps(null, null, null);
        m.FindPathListAsync(new Vector2(0, 0), new Vector2(5, 0), 0, Callback("map"));
        WaitUntil(() => MapInstance.Worker!.ResultCount == 1);
        m.DispatchFindPathResult();
        Assert.Equal("map true 1 1 0 0", Calls());
        Thread? thread = MapInstance.Worker!.WorkerThread;
        m.StopFindPathThread();
        Assert.Null(MapInstance.Worker);
        Assert.True(thread!.Join(TimeSpan.FromSeconds(5)));
        LuaFunction late = Callback("late");
        m.FindPathListAsync(new Vector2(0, 0), new Vector2(5, 0), 0, late);
        m.DispatchFindPathResult();
        Assert.False(late.IsAlive);
    }

    [Fact]
    public void MainThreadSearchesAndWorkerRoutesDoNotDisturbEachOther()
    {
        using var map = new MapFixture(mScript.Roots);
        // A wall with a gap: neither thread's walk is a straight line, both run grid searches.
        var wall = Enumerable.Range(0, 119).Select(y => (60, y, (byte)1)).ToArray();
        MapInstance m = map.Load(WorldAStarTests.Grid(120, 120, wall));
        m.InitSceneJumps(null, null, null);
        Assert.True(m.FindWay(new Vector2(5, 5), new Vector2(110, 5), 0));
        AStarPoint[] expected = [.. m.resultPathList];
        const int routes = 30;
        for (int i = 0; i < routes; i++) m.FindPathListAsync(new Vector2(5, 100), new Vector2(110, 100), 0, Callback("r"));
        while (MapInstance.Worker!.ResultCount < routes)
        {
            Assert.True(m.FindWay(new Vector2(5, 5), new Vector2(110, 5), 0));
            Assert.Equal(expected, m.resultPathList);
            m.SetBlock(new Vector2(100, 50), true);
            m.SetBlock(new Vector2(100, 50), false);
        }
        for (int i = 0; i < routes; i++) m.DispatchFindPathResult();
        string[] answers = Calls().Split(';');
        Assert.Equal(routes, answers.Length);
        Assert.Single(answers.Distinct());
        Assert.StartsWith("r true ", answers[0]);
    }
}
