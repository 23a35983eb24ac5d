using System.Numerics;
using Client.LuaBindings;
using Client.World;
using Lua;
using static Client.Tests.WorldAStarTests;

namespace Client.Tests;

/// <summary>The map's own searches seen as a route plan's map, for plans run on the test's thread.</summary>
internal sealed class MainThreadMap(MapInstance map) : ISceneWalkMap
{
    public int GetAreaNoOfPosition(int x, int y) => map.GetAreaNoOfPosition(x, y);

    public bool IsStraightLine(Vector2 from, Vector2 to, bool ignoreJump) => map.IsStraightLine(from, to, ignoreJump);

    public bool FindWay(Vector2 from, Vector2 to, float stopDistance, List<AStarPoint> path, CancellationToken ct)
    {
        bool found = map.FindWay(from, to, stopDistance);
        path.Clear();
        path.AddRange(map.resultPathList);
        return found;
    }

    public bool isDisableFindPathOverOptimize() => map.isDisableFindPathOverOptimize();
}

/// <summary>
/// A 40 x 20 map split by a blocked river at x = 20: area 1 west of it, area 2 east, and three
/// jumps across it at z = 2, 10 and 18, with their jump edges in the weights table.
/// </summary>
internal sealed class RiverFixture : IDisposable
{
    public readonly ScriptFixture Script = new();
    public readonly MapFixture Map;
    public readonly SceneJumpGraph Graph;

    public const string Jumps = @"
        local function jump(z, special)
            return { IsSpecialJump = special or false, StartPoint = Vector3.New(18.9, 0, z), EndPoint = Vector3.New(22, 0, z + 0.7),
                     PointEffect = 'fx_jump', ContinuesPoint = { { Point = Vector3.New(20, 3, z) } } }
        end
        local function edge(z, w) return { weight = w, path_list = { { start_point = { x = 18, z = z }, end_point = { x = 22, z = z }, move_type = 2, way_config = 0 } } } end
        jumps = { jump(2), jump(10), jump(18, true) }
        weights = { [1] = { [4] = edge(2, 4) }, [2] = { [5] = edge(10, 4) }, [3] = { [6] = edge(18, 4) } }
    ";

    public RiverFixture(string areas = "areas = { [1] = { [2] = { { sindex = 2, eindex = 2, weight = 4 } }, [1] = { 1, 2 } } }")
    {
        LuaBinder.Bind(Script.Lua);
        Map = new MapFixture(Script.Roots);
        var river = Enumerable.Range(0, 20).Select(y => (20, y, (byte)1)).ToArray();
        Map.Load(Grid(40, 20, river));
        byte[][] area = Grid(40, 20);
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 20; y++) area[x][y] = (byte)(x < 20 ? 1 : 2);
        Map.Map.CreateAreaNoInfo(area, 40, 20);
        Graph = new SceneJumpGraph(new MainThreadMap(Map.Map));
        Script.Lua.DoString(Jumps + areas);
        Init(Graph);
    }

    public void Init(SceneJumpGraph graph) => graph.InitSceneJumps(Script.Lua.GetTable("jumps"), Script.Lua.GetTable("weights"), Script.Lua.GetTable("areas"));

    public string Route(Vector2 from, Vector2 to, float stop = 0) =>
        Graph.FindPathList(from, to, stop) ? string.Join(" ", Graph.GetPathArray().Select(m => m.ToString() + (m.way_config != 0 ? "#" + m.way_config : ""))) : "none";

    public string Log => Script.Log;

    public void Dispose()
    {
        Map.Dispose();
        Script.Dispose();
    }
}

public class WorldSceneJumpTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void TheTablesAreParsedWithTruncatedPlanePoints()
    {
        using var f = new RiverFixture();
        Assert.Equal(3, f.Graph.JumpCount);
        SceneJump j = f.Graph.Jumps[0];
        Assert.Equal((V(18, 2), V(22, 2), false, "fx_jump"), (j.StartPoint, j.EndPoint, j.IsSpecialJump, j.PointEffect));
        Assert.Equal(V(20, 2), Assert.Single(j.ContinuesPoint).Point);
        Assert.True(f.Graph.Jumps[2].IsSpecialJump);
        Assert.Equal(4f, f.Graph.Weight(1, 4));
        Assert.Equal(-1f, f.Graph.Weight(1, 5));
    }

    public static TheoryData<string, Vector2, Vector2, float, string> Routes => new()
    {
        { "across the river by the one route", V(5, 10), V(35, 10), 0, "[5,10 ... 18,10 ... Walk] [18,10 ... 22,10 ... Jump] [22,10 ... 35,10 ... Walk]" },
        { "stop distance on the last leg", V(5, 10), V(35, 10), 3, "[5,10 ... 18,10 ... Walk] [18,10 ... 22,10 ... Jump] [22,10 ... 32,10 ... Walk]" },
        { "same area, the direct walk is cheaper", V(2, 5), V(12, 5), 0, "[2,5 ... 12,5 ... Walk]" },
        { "ending next to jumps 1 and 3 appends jump 1", V(5, 2), V(17, 3), 0, "[5,2 ... 17,3 ... Walk] [18,2 ... 22,2 ... Jump]#1" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void RoutesWalkAndJump(string name, Vector2 from, Vector2 to, float stop, string expected)
    {
        _ = name;
        using var f = new RiverFixture();
        Assert.Equal(expected, f.Route(from, to, stop));
    }

    [Fact]
    public void WithNoJumpsTheRouteIsTheWalk()
    {
        using var f = new RiverFixture();
        f.Graph.InitSceneJumps(null, null, null);
        Assert.Equal("[0,0 ... 7,0 ... Walk]", f.Route(V(0, 0), V(10, 0), 3));
        Assert.Equal("[0,0 ... 10,0 ... Walk]", f.Route(V(0, 0), V(10, 0), 12));
        // No straight line across the river and no way round: nothing; no closing jump.
        Assert.Equal("none", f.Route(V(5, 10), V(35, 10)));
    }

    [Fact]
    public void AWalkRoundAnObstacleIsOneSegmentPerPathPoint()
    {
        using var f = new RiverFixture();
        f.Map.Map.CreateZoneInfo(Grid(10, 10, (5, 4, 1), (5, 5, 1), (5, 6, 1)), 10, 10);
        f.Graph.InitSceneJumps(null, null, null);
        List<AStarPoint> cells = f.Map.Map.FindWay(V(1, 5), V(9, 5), 0) ? [.. f.Map.Map.resultPathList] : [];
        Assert.True(cells.Count >= 3);
        Assert.True(f.Graph.FindPathList(V(1, 5), V(9, 5), 0));
        FWMovement[] path = f.Graph.GetPathArray();
        Assert.Equal(cells.Count - 1, path.Length);
        Assert.Equal(V(1, 5), path[0].start_point);
        Assert.Equal(V(9, 5), path[^1].end_point);
        Assert.All(path.Zip(path.Skip(1)), p => Assert.Equal(p.First.end_point, p.Second.start_point));
    }

    [Fact]
    public void DifferentAreasLinkOnlyTheRouteOfLowestEstimate()
    {
        // Route via jump 3 has the lowest estimate although jump 2 is nearer; the others get no walking edges.
        using var f = new RiverFixture("areas = { [1] = { [2] = { { sindex = 1, eindex = 1, weight = 9 }, { sindex = 3, eindex = 3, weight = -16 }, { sindex = 2, eindex = 2, weight = 7 } } } }");
        Assert.Equal("[5,10 ... 18,18 ... Walk] [18,18 ... 22,18 ... Jump] [22,18 ... 35,10 ... Walk]", f.Route(V(5, 10), V(35, 10)));
    }

    [Fact]
    public void TheOverOptimizeSwitchDropsTheClosingJump()
    {
        using var f = new RiverFixture();
        f.Map.Map.m_disable_over_optimize = true;
        Assert.Equal("[5,2 ... 17,3 ... Walk]", f.Route(V(5, 2), V(17, 3)));
    }

    [Theory]
    [InlineData("areas = {}", 35, false)]
    [InlineData("areas = { [1] = { [2] = { { sindex = 9, eindex = 9, weight = 0 } } } }", 35, false)]
    [InlineData("areas = { [1] = { [2] = { { sindex = 1, eindex = 1, weight = 0 } } } } weights[1][4].path_list = {}", 35, false)]
    [InlineData("areas = { [1] = { [2] = { { sindex = 2, eindex = 2, weight = 0 } } } }", 20, true)]
    public void RoutesWithoutUsableJumpsFail(string areas, float goalX, bool logged)
    {
        using var f = new RiverFixture(areas);
        Assert.Equal("none", f.Route(V(5, 10), V(goalX, 10)));
        Assert.Equal(logged, f.Log.Contains("Can't find the path from", StringComparison.Ordinal));
    }

    [Fact]
    public void BadEntriesAreLoggedAndSkipped()
    {
        using var f = new RiverFixture();
        f.Script.Lua.DoString(@"
            table.insert(jumps, 1, { IsSpecialJump = false, StartPoint = Vector3.New(1, 0, 1), EndPoint = Vector3.New(2, 0, 2) })
            weights[70] = { [1] = { weight = 1, path_list = {} } }
            weights[2][6] = { weight = 3 }
            areas[3] = { [4] = { 'x' } }");
        f.Init(f.Graph);
        Assert.Equal(3, f.Graph.JumpCount);
        Assert.Equal(V(18, 2), f.Graph.Jumps[0].StartPoint);
        Assert.Contains("Parse SceneJumps Table Error. ex:", f.Log);
        Assert.Contains("Parse Weights Config Table Error. ex:", f.Log);
        Assert.Contains("Parse Area List Config Table Error. ex:", f.Log);
        // A weight whose segments never came is no edge.
        Assert.Equal(-1f, f.Graph.Weight(2, 6));
        Assert.Equal("[5,10 ... 18,10 ... Walk] [18,10 ... 22,10 ... Jump] [22,10 ... 35,10 ... Walk]", f.Route(V(5, 10), V(35, 10)));
    }

    [Fact]
    public void MoreJumpsThanTheGraphHoldsAreRefusedAndRoutesWalk()
    {
        using var f = new RiverFixture();
        f.Script.Lua.DoString("for i = 1, 31 do jumps[i] = { IsSpecialJump = false, StartPoint = Vector3.New(i, 0, 1), EndPoint = Vector3.New(i, 0, 2), ContinuesPoint = {} } end");
        f.Init(f.Graph);
        Assert.Equal(0, f.Graph.JumpCount);
        Assert.Contains("31 jumps, at most 30 fit the graph", f.Log);
        Assert.Equal("[2,5 ... 12,5 ... Walk]", f.Route(V(2, 5), V(12, 5)));
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4, 2)]
    [InlineData(2.6, 3)]
    public void NumbersRoundHalfToEven(double value, int expected) => Assert.Equal(expected, SceneJumpGraph.ToInt(value, "n"));

    [Fact]
    public void DijkstraSettlesTheLowerNodeOnTiesAndNeverCrossesNegativeWeights()
    {
        var w = new float[SceneJumpGraph.MaxNodeCount, SceneJumpGraph.MaxNodeCount];
        for (int i = 0; i < SceneJumpGraph.MaxNodeCount; i++)
            for (int j = 0; j < SceneJumpGraph.MaxNodeCount; j++) w[i, j] = -1;
        w[0, 2] = 1;
        w[0, 1] = 1;
        w[2, 3] = 1;
        w[1, 3] = 1;
        w[0, 4] = -2;
        w[4, 5] = 0;
        Assert.Equal([0, 1, 3], SceneJumpGraph.DijFindWay(w, 0, 3)!);
        using var roots = new TestRoots();
        Assert.Null(SceneJumpGraph.DijFindWay(w, 0, 5));
        Assert.Contains("Can't find the path from 0 to 5", roots.LogText);
    }
}
