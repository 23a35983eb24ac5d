using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.World;

namespace Bench;

/// <summary>
/// One frame of the area of interest: 5,000 entities (100 watchers) on 2,000 x 2,000, 10 % of
/// them moving past the move threshold, enter and leave counted by delegates. Beside it the peer
/// (every watcher tested against every target with the same hysteresis) and the limit (the same
/// moves and one loop touching each entity once). Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AoiBenchmark
{
    public const int Entities = 5000;
    public const int Watchers = 100;
    public const float Side = 2000;
    public const int Frames = 64;
    public const int MovingPerFrame = Entities / 10;

    private Aoi _aoi = null!;
    private int[] _keys = null!;
    private Vector2[] _start = null!;
    private int[][] _movers = null!;
    private Vector2[][] _moves = null!;
    private int _frame;
    private int _events;

    private Vector2[] _peerPositions = null!;
    private bool[] _peerInside = null!;
    private Record[] _records = null!;

    /// <summary>An entity as any store keeps one: key, type, id, flags, position and anchor.</summary>
    private sealed class Record
    {
        public int Key, Type, Id, Flags;
        public Vector2 Position, Anchor;
    }

    private static bool IsWatcher(int i) => i % (Entities / Watchers) == 0;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5000);
        _start = new Vector2[Entities];
        for (int i = 0; i < Entities; i++) _start[i] = new Vector2(random.NextSingle() * Side, random.NextSingle() * Side);
        // Each frame a tenth of the entities steps 20 to 30 units (past the 19.5 threshold), staying on the map.
        var at = (Vector2[])_start.Clone();
        _movers = new int[Frames][];
        _moves = new Vector2[Frames][];
        for (int f = 0; f < Frames; f++)
        {
            _movers[f] = new int[MovingPerFrame];
            _moves[f] = new Vector2[MovingPerFrame];
            for (int k = 0; k < MovingPerFrame; k++)
            {
                int i = random.Next(Entities);
                float angle = random.NextSingle() * MathF.Tau, step = 20 + random.NextSingle() * 10;
                Vector2 p = at[i] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * step;
                p = Vector2.Clamp(p, Vector2.Zero, new Vector2(Side));
                at[i] = p;
                _movers[f][k] = i;
                _moves[f][k] = p;
            }
        }

        _aoi = new Aoi();
        _aoi.SetEnable(true);
        _keys = new int[Entities];
        for (int i = 0; i < Entities; i++) _keys[i] = _aoi.AddEntity(IsWatcher(i), AoiEntityType.Type1, i, _start[i]);
        _aoi.RegisterEnterCallBackDelegate(AoiEntityType.Type1, (_, _) => _events++);
        _aoi.RegisterLeaveCallBackDelegate(AoiEntityType.Type1, (_, _) => _events--);

        _peerPositions = (Vector2[])_start.Clone();
        _peerInside = new bool[Watchers * Entities];
        _records = new Record[Entities];
        for (int i = 0; i < Entities; i++) _records[i] = new Record { Key = _keys[i], Type = 1, Id = i, Position = _start[i], Anchor = _start[i] };

        // Past the first frames' growth of the lists.
        for (int i = 0; i < 3 * Frames; i++)
        {
            Frame();
            Peer();
            Limit();
        }
    }

    [Benchmark]
    public int Frame()
    {
        int f = _frame++ % Frames;
        int[] movers = _movers[f];
        Vector2[] moves = _moves[f];
        for (int k = 0; k < movers.Length; k++) _aoi.EntityUpdate(_keys[movers[k]], moves[k]);
        _aoi.OnUpdate();
        return _events;
    }

    /// <summary>Every watcher against every target each frame: enter below 39, leave beyond 45.</summary>
    [Benchmark(Baseline = true)]
    public int Peer()
    {
        int f = _frame++ % Frames;
        int[] movers = _movers[f];
        Vector2[] moves = _moves[f];
        for (int k = 0; k < movers.Length; k++) _peerPositions[movers[k]] = moves[k];
        const float enter = 39 * 39, leave = 45 * 45;
        int w = 0;
        for (int i = 0; i < Entities; i++)
        {
            if (!IsWatcher(i)) continue;
            Vector2 wp = _peerPositions[i];
            int row = w++ * Entities;
            for (int t = 0; t < Entities; t++)
            {
                if (IsWatcher(t)) continue;
                float d2 = Vector2.DistanceSquared(wp, _peerPositions[t]);
                ref bool inside = ref _peerInside[row + t];
                if (!inside && d2 < enter)
                {
                    inside = true;
                    _events++;
                }
                else if (inside && d2 > leave)
                {
                    inside = false;
                    _events--;
                }
            }
        }
        return _events;
    }

    /// <summary>The same moves and one pass touching each entity's record once.</summary>
    [Benchmark]
    public int Limit()
    {
        int f = _frame++ % Frames;
        int[] movers = _movers[f];
        Vector2[] moves = _moves[f];
        for (int k = 0; k < movers.Length; k++) _records[movers[k]].Position = moves[k];
        int sum = 0;
        foreach (Record r in _records)
        {
            sum += r.Flags;
            r.Flags = r.Position.X > Side / 2 ? 1 : 0;
        }
        return sum;
    }
}
