using BenchmarkDotNet.Attributes;
using Client.World;

namespace Bench;

/// <summary>
/// 64 fixed reachable pairs on a 512 x 512 grid with seeded blocks and walls with gaps: the
/// finder's search and path build with the turn penalty 0 and with its own costs, beside a plain
/// textbook A* (same moves and corner rule, octile heuristic, goal test on pop, the BCL priority
/// queue, arrays made once). Steady searches should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AStarBenchmark
{
    public const int Size = 512;
    public const int Pairs = 64;

    private byte[][] _grid = null!;
    private AStar _finder = null!;
    private AStarSearch _noPenalty = null!;
    private readonly List<AStarPoint> _path = new(256);
    private readonly (AStarPoint s, AStarPoint e)[] _pairs = new (AStarPoint, AStarPoint)[Pairs];
    private TextbookAStar _textbook = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(512);
        _grid = new byte[Size][];
        for (int x = 0; x < Size; x++)
        {
            _grid[x] = new byte[Size];
            for (int y = 0; y < Size; y++) _grid[x][y] = random.NextDouble() < 0.2 ? (byte)1 : (byte)0;
        }
        // Walls across the map, each with a few gaps.
        for (int w = 1; w < 8; w++)
        {
            int at = w * Size / 8;
            bool vertical = w % 2 == 0;
            for (int i = 0; i < Size; i++)
            {
                if (vertical) _grid[at][i] = 1;
                else _grid[i][at] = 1;
            }
            for (int g = 0; g < 3; g++)
            {
                int gap = random.Next(Size - 4);
                for (int k = 0; k < 3; k++)
                {
                    if (vertical) _grid[at][gap + k] = 0;
                    else _grid[gap + k][at] = 0;
                }
            }
        }
        _finder = new AStar();
        _finder.SetMaxMapSize(Size, Size);
        _finder.SetMap(_grid, Size, Size);
        _noPenalty = new AStarSearch(_finder) { Costs = new AStarCosts(AStar.StraightCost, AStar.DiagonalCost, 0) };
        _textbook = new TextbookAStar(_grid);
        int found = 0;
        while (found < Pairs)
        {
            var s = new AStarPoint(random.Next(Size), random.Next(Size));
            var e = new AStarPoint(random.Next(Size), random.Next(Size));
            if (_grid[s.x][s.y] != 0 || _grid[e.x][e.y] != 0 || s == e) continue;
            if (_textbook.Find(s.x, s.y, e.x, e.y, _path) < 0) continue;
            if (!_noPenalty.FindWay(s, e, false) || _noPenalty.LastPathCost != _textbook.LastCost)
                throw new InvalidOperationException("the finder and the textbook search disagree on a shortest route");
            _pairs[found++] = (s, e);
        }
    }

    [Benchmark(Baseline = true)]
    public int Textbook()
    {
        int n = 0;
        foreach ((AStarPoint s, AStarPoint e) in _pairs) n += _textbook.Find(s.x, s.y, e.x, e.y, _path) >= 0 ? _path.Count : 0;
        return n;
    }

    [Benchmark]
    public int FinderPenaltyZero() => Run(_noPenalty);

    [Benchmark]
    public int FinderOwnCosts() => Run(_finder.MainSearch);

    private int Run(AStarSearch search)
    {
        int n = 0;
        foreach ((AStarPoint s, AStarPoint e) in _pairs)
        {
            if (!search.FindWay(s, e, false)) continue;
            search.BuildPath(_path, 0);
            n += _path.Count;
        }
        return n;
    }
}

/// <summary>The textbook grid A*: eight moves without squeezing past two blocked sides, octile heuristic, goal test on pop.</summary>
internal sealed class TextbookAStar
{
    private readonly byte[][] _grid;
    private readonly int _w, _h;
    private readonly long[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly PriorityQueue<int, long> _open = new(1024);
    private int _stamp;

    public TextbookAStar(byte[][] grid)
    {
        _grid = grid;
        _w = grid.Length;
        _h = grid[0].Length;
        _g = new long[_w * _h];
        _parent = new int[_w * _h];
        _seen = new int[_w * _h];
        _closed = new int[_w * _h];
    }

    public long LastCost { get; private set; }

    private bool Free(int x, int y) => (uint)x < (uint)_w && (uint)y < (uint)_h && _grid[x][y] == 0;

    private long H(int x, int y, int ex, int ey)
    {
        long dx = Math.Abs(x - ex), dy = Math.Abs(y - ey);
        return 10000 * (dx + dy) - 5858 * Math.Min(dx, dy);
    }

    /// <summary>The route's cells into the list (goal first) and its cost, or -1.</summary>
    public long Find(int sx, int sy, int ex, int ey, List<AStarPoint> path)
    {
        _stamp++;
        _open.Clear();
        path.Clear();
        int start = sx * _h + sy, goal = ex * _h + ey;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = _stamp;
        _open.Enqueue(start, H(sx, sy, ex, ey));
        while (_open.TryDequeue(out int c, out _))
        {
            if (_closed[c] == _stamp) continue;
            _closed[c] = _stamp;
            if (c == goal)
            {
                for (int k = c; k >= 0; k = _parent[k]) path.Add(new AStarPoint(k / _h, k % _h));
                LastCost = _g[c];
                return _g[c];
            }
            int cx = c / _h, cy = c % _h;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = cx + dx, ny = cy + dy;
                    if (!Free(nx, ny)) continue;
                    bool diagonal = dx != 0 && dy != 0;
                    if (diagonal && !Free(nx, cy) && !Free(cx, ny)) continue;
                    int n = nx * _h + ny;
                    if (_closed[n] == _stamp) continue;
                    long g = _g[c] + (diagonal ? 14142 : 10000);
                    if (_seen[n] == _stamp && _g[n] <= g) continue;
                    _seen[n] = _stamp;
                    _g[n] = g;
                    _parent[n] = c;
                    _open.Enqueue(n, g + H(nx, ny, ex, ey));
                }
            }
        }
        LastCost = -1;
        return -1;
    }
}
