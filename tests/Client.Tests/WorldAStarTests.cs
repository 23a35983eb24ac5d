using Client.World;

namespace Client.Tests;

public class WorldAStarTests
{
    internal static byte[][] Grid(int w, int h, params (int x, int y, byte flags)[] cells)
    {
        var grid = new byte[w][];
        for (int x = 0; x < w; x++) grid[x] = new byte[h];
        foreach ((int x, int y, byte f) in cells) grid[x][y] = f;
        return grid;
    }

    private static AStar Finder(byte[][] grid)
    {
        var finder = new AStar();
        finder.SetMap(grid, grid.Length, grid.Length == 0 ? 0 : grid[0].Length);
        return finder;
    }

    private static string Path(AStar finder, int sx, int sy, int ex, int ey, float radius = 0, bool ignoreDynamic = false)
    {
        if (!finder.FindWay(new AStarPoint(sx, sy), new AStarPoint(ex, ey), ignoreDynamic)) return "none";
        var list = new List<AStarPoint>();
        finder.BuildPath(list, radius);
        return string.Join(" ", list.Select(p => $"({p.x},{p.y})"));
    }

    private static (int, int, byte)[] Row(int from, int to, byte flag) => Enumerable.Range(from, to - from + 1).Select(x => (x, 0, flag)).ToArray();

    public static TheoryData<string, byte[][], int[], float, string> Cases => new()
    {
        { "straight", Grid(10, 10), [0, 0, 5, 0], 0, "(5,0) (0,0)" },
        { "diagonal", Grid(10, 10), [0, 0, 4, 4], 0, "(4,4) (0,0)" },
        { "straight then diagonal", Grid(10, 10), [0, 0, 6, 2], 0, "(6,2) (4,0) (0,0)" },
        { "start is the end", Grid(10, 10), [2, 2, 2, 2], 0, "none" },
        { "end outside", Grid(10, 10), [0, 0, 10, 0], 0, "none" },
        { "squeezed diagonal out of the start", Grid(3, 3, (1, 0, 1), (0, 1, 1)), [0, 0, 2, 2], 0, "none" },
        { "one blocked side passes", Grid(3, 3, (1, 0, 1)), [0, 0, 2, 2], 0, "(2,2) (0,0)" },
        { "squeezed diagonal into the end", Grid(2, 2, (1, 0, 1), (0, 1, 1)), [0, 0, 1, 1], 0, "none" },
        { "blocked start", Grid(4, 4, (0, 0, 5)), [0, 0, 3, 3], 0, "none" },
        { "walled off", Grid(5, 5, (2, 0, 1), (2, 1, 1), (2, 2, 1), (2, 3, 1), (2, 4, 1)), [0, 0, 4, 4], 0, "none" },
        { "radius trims the end", Grid(20, 3), [0, 0, 10, 0], 3, "(7,0) (0,0)" },
        { "start within the radius", Grid(20, 3), [0, 0, 10, 0], 20, "(0,0) (0,0)" },
        { "swim crossings", Grid(10, 3, Row(4, 6, MapFileConst.FLAG_SWIM)), [0, 0, 9, 0], 0, "(9,0) (7,0) (6,0) (4,0) (3,0) (0,0)" },
        { "jump crossings", Grid(10, 3, Row(4, 6, MapFileConst.FLAG_JUMP)), [0, 0, 9, 0], 0, "(9,0) (7,0) (6,0) (4,0) (3,0) (0,0)" },
        { "crossing at the first point", Grid(10, 3, (9, 0, MapFileConst.FLAG_SWIM)), [0, 0, 9, 0], 0, "(9,0) (9,0) (8,0) (0,0)" },
        { "jump end is not trimmed", Grid(20, 3, (10, 0, MapFileConst.FLAG_JUMP)), [0, 0, 10, 0], 3, "(10,0) (10,0) (9,0) (0,0)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsAndBuildsPaths(string name, byte[][] grid, int[] ends, float radius, string expected)
    {
        _ = name;
        Assert.Equal(expected, Path(Finder(grid), ends[0], ends[1], ends[2], ends[3], radius));
    }

    [Fact]
    public void CellQueriesAndBlocksOutsideTheMapAreRefused()
    {
        var finder = new AStar();
        Assert.Equal(MapFileConst.FLAG_BLOCK, finder.GetCellFlags(0, 0, false));
        Assert.False(finder.SetBlock(0, 0, true));
        Assert.False(finder.FindWay(new AStarPoint(0, 0), new AStarPoint(1, 1), false));
        finder.SetMap(Grid(10, 10, (3, 3, MapFileConst.FLAG_SAFE)), 10, 10);
        Assert.Equal(MapFileConst.FLAG_BLOCK, finder.GetCellFlags(10, 0, false));
        Assert.Equal(MapFileConst.FLAG_BLOCK, finder.GetCellFlags(-1, 0, false));
        Assert.False(finder.SetBlock(10, 0, true));
        Assert.True(finder.SetBlock(3, 3, true));
        Assert.Equal(MapFileConst.FLAG_SAFE | MapFileConst.FLAG_BLOCK, finder.GetCellFlags(3, 3, false));
        Assert.Equal(MapFileConst.FLAG_SAFE, finder.GetCellFlags(3, 3, true));
    }

    [Fact]
    public void DynamicBlocksHoldUntilTheNextMapAndCanBeIgnored()
    {
        AStar finder = Finder(Grid(5, 5));
        finder.SetBlock(4, 4, true);
        Assert.Equal("none", Path(finder, 0, 0, 4, 4));
        Assert.Equal("(4,4) (0,0)", Path(finder, 0, 0, 4, 4, ignoreDynamic: true));
        int allocations = 0;
        finder.LayerAllocated = (_, _) => allocations++;
        finder.SetMap(Grid(5, 5), 5, 5);
        Assert.Equal(0, allocations);
        Assert.Equal("(4,4) (0,0)", Path(finder, 0, 0, 4, 4));
    }

    [Fact]
    public void ObstructionBlockingStopsAtFlyCellsUntilTheNextMap()
    {
        byte[][] grid = Grid(5, 5, (0, 0, MapFileConst.FLAG_FLY));
        AStar finder = Finder(grid);
        finder.ObstructionBlocks = true;
        Assert.Equal("none", Path(finder, 0, 0, 4, 4));
        finder.SetMap(grid, 5, 5);
        Assert.False(finder.ObstructionBlocks);
        // Leaving the fly cell is a crossing: both of its cells are points.
        Assert.Equal("(4,4) (1,1) (0,0)", Path(finder, 0, 0, 4, 4));
    }

    [Fact]
    public void TheLayerIsAllocatedAtTheMaximaAndReallocatedOnlyWhenAMapOutgrowsIt()
    {
        var finder = new AStar();
        var sizes = new List<(int, int)>();
        finder.LayerAllocated = (w, h) => sizes.Add((w, h));
        finder.SetMaxMapSize(100, 100);
        Assert.Equal((100, 100), (finder.mMaxWidth, finder.mMaxHeight));
        finder.SetMap(Grid(50, 50), 50, 50);
        finder.SetMaxMapSize(20, 20);
        Assert.Equal((100, 100), (finder.mMaxWidth, finder.mMaxHeight));
        // Maxima raised after the layer exists: the next map that fits them must still be covered.
        finder.SetMaxMapSize(200, 120);
        finder.SetMap(Grid(150, 110), 150, 110);
        Assert.True(finder.SetBlock(149, 109, true));
        finder.SetMap(Grid(300, 10), 300, 10);
        Assert.Equal([(100, 100), (200, 120), (300, 120)], sizes);
        Assert.Equal(MapFileConst.FLAG_BLOCK, finder.GetCellFlags(299, 10, false));
        Assert.Equal(0, finder.GetCellFlags(299, 9, false));
    }

    [Fact]
    public void MaximaAndMapsStayWithinTheMapSizeLimit()
    {
        var finder = new AStar();
        finder.SetMaxMapSize(int.MaxValue, int.MaxValue);
        Assert.True((long)finder.mMaxWidth * finder.mMaxHeight <= AStar.MaxLayerCells);
        Assert.Throws<ArgumentException>(() => finder.SetMap(Grid(2, 2), 3, 2));
        Assert.Throws<ArgumentException>(() => finder.SetMap(null, 2, 2));
        Assert.Throws<ArgumentException>(() => finder.SetMap(Grid(1, 1), 100000, 100000));
        Assert.False(finder.MapSet);
        Assert.True(finder.SetMap(null, 0, 0));
        Assert.False(finder.FindWay(new AStarPoint(0, 0), new AStarPoint(0, 1), false));
    }

    [Fact]
    public void NodesPastThePoolAreKeptAndTheNextSearchWarnsOnce()
    {
        using var roots = new TestRoots();
        // An unreachable end makes the search touch every cell: 300 x 300 > 50000 nodes.
        var walls = Enumerable.Range(0, 300).Select(y => (298, y, (byte)1)).ToArray();
        AStar finder = Finder(Grid(300, 300, walls));
        Assert.False(finder.FindWay(new AStarPoint(0, 0), new AStarPoint(299, 299), false));
        Assert.True(finder.MainSearch.UsedNodeCount > AStar.MaxCacheCount);
        Assert.Equal("(5,0) (0,0)", Path(finder, 0, 0, 5, 0));
        Assert.Equal("(5,0) (0,0)", Path(finder, 0, 0, 5, 0));
        Assert.Equal(1, roots.LogText.Split('\n').Count(l => l.Contains("KeyPath:Max pointInfo cache info too small", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACancelledSearchEnds()
    {
        var walls = Enumerable.Range(0, 200).Select(y => (198, y, (byte)1)).ToArray();
        AStar finder = Finder(Grid(200, 200, walls));
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        Assert.Throws<OperationCanceledException>(() => finder.MainSearch.FindWay(new AStarPoint(0, 0), new AStarPoint(199, 199), false, cts.Token));
        Assert.Equal("(5,0) (0,0)", Path(finder, 0, 0, 5, 0));
    }

    [Fact]
    public void TwoSearchStatesOverOneMapKeepTheirOwnRoutes()
    {
        AStar finder = Finder(Grid(10, 10));
        var other = new AStarSearch(finder);
        Assert.True(finder.FindWay(new AStarPoint(0, 0), new AStarPoint(5, 0), false));
        Assert.True(other.FindWay(new AStarPoint(0, 0), new AStarPoint(0, 7), false));
        var a = new List<AStarPoint>();
        var b = new List<AStarPoint>();
        finder.BuildPath(a, 0);
        other.BuildPath(b, 0);
        Assert.Equal([new AStarPoint(5, 0), new AStarPoint(0, 0)], a);
        Assert.Equal([new AStarPoint(0, 7), new AStarPoint(0, 0)], b);
    }

    // ---- what the search guarantees, against an independent Dijkstra --------------------------

    private static readonly (int dx, int dy)[] Moves = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];

    private static bool Blocked(byte[][] g, int x, int y) => (g[x][y] & MapFileConst.FLAG_BLOCK) != 0;

    private static bool Legal(byte[][] g, int x, int y, int dx, int dy)
    {
        int nx = x + dx, ny = y + dy;
        if (nx < 0 || ny < 0 || nx >= g.Length || ny >= g[0].Length || Blocked(g, nx, ny)) return false;
        return dx == 0 || dy == 0 || !(Blocked(g, nx, y) && Blocked(g, x, ny));
    }

    /// <summary>Shortest step cost from start to end, or -1.</summary>
    private static long Dijkstra(byte[][] g, AStarPoint s, AStarPoint e)
    {
        int w = g.Length, h = g[0].Length;
        var dist = new long[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) dist[x, y] = long.MaxValue;
        var queue = new PriorityQueue<(int x, int y), long>();
        dist[s.x, s.y] = 0;
        queue.Enqueue((s.x, s.y), 0);
        while (queue.TryDequeue(out (int x, int y) c, out long d))
        {
            if (d > dist[c.x, c.y]) continue;
            if (c.x == e.x && c.y == e.y) return d;
            foreach ((int dx, int dy) in Moves)
            {
                if (!Legal(g, c.x, c.y, dx, dy)) continue;
                long nd = d + (dx != 0 && dy != 0 ? AStar.DiagonalCost : AStar.StraightCost);
                if (nd < dist[c.x + dx, c.y + dy])
                {
                    dist[c.x + dx, c.y + dy] = nd;
                    queue.Enqueue((c.x + dx, c.y + dy), nd);
                }
            }
        }
        return -1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(AStar.TurnPenalty)]
    public void RandomGridsAgreeWithDijkstra(int penalty)
    {
        var random = new Random(1234 + penalty);
        for (int round = 0; round < 300; round++)
        {
            int w = random.Next(2, 30), h = random.Next(2, 30);
            double density = random.NextDouble() * 0.45;
            byte[][] grid = Grid(w, h);
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++) grid[x][y] = random.NextDouble() < density ? (byte)1 : (byte)0;
            var s = new AStarPoint(random.Next(w), random.Next(h));
            var e = new AStarPoint(random.Next(w), random.Next(h));
            grid[s.x][s.y] = 0;
            grid[e.x][e.y] = 0;
            if (s == e) continue;

            AStar finder = Finder(grid);
            finder.MainSearch.Costs = new AStarCosts(AStar.StraightCost, AStar.DiagonalCost, penalty);
            long best = Dijkstra(grid, s, e);
            bool found = finder.FindWay(s, e, false);
            Assert.True(found == best >= 0, $"round {round}: found {found}, shortest {best}");
            if (!found) continue;

            var cells = new List<AStarPoint>();
            finder.MainSearch.GetPathCells(cells);
            Assert.Equal(e, cells[0]);
            Assert.Equal(s, cells[^1]);
            long steps = 0, turns = 0;
            for (int i = cells.Count - 1; i > 0; i--)
            {
                int dx = cells[i - 1].x - cells[i].x, dy = cells[i - 1].y - cells[i].y;
                Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && Legal(grid, cells[i].x, cells[i].y, dx, dy), $"round {round}: illegal step");
                steps += dx != 0 && dy != 0 ? AStar.DiagonalCost : AStar.StraightCost;
                if (i < cells.Count - 1 && (dx, dy) != (cells[i].x - cells[i + 1].x, cells[i].y - cells[i + 1].y)) turns++;
            }
            Assert.Equal(steps + turns * penalty, finder.MainSearch.LastPathCost);
            if (penalty == 0) Assert.Equal(best, steps);
            else Assert.True(steps >= best);

            // The built points are cells of the route, goal first, start last, in route order.
            var points = new List<AStarPoint>();
            finder.BuildPath(points, 0);
            Assert.Equal(e, points[0]);
            Assert.Equal(s, points[^1]);
            int at = 0;
            foreach (AStarPoint p in points)
            {
                while (at < cells.Count && cells[at] != p) at++;
                Assert.True(at < cells.Count, $"round {round}: point off the route");
            }
        }
    }
}
